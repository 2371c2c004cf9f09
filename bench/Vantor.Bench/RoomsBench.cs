/*
 * Puts rising numbers of bot clients on the room server, and on a Node relay where one can run,
 * and reports messages per CPU second, latency, system calls, memory and the largest load carried.
 * Run chooses cores and settings and calls Measure for a side and a load. Measure starts servers
 * and then bots, waits out a warm-up, reads counters around a timed window and merges the bots'
 * answers into a Result. The bots are this program started again, steered by the lines go, measure
 * and stop. Costs come from /proc and perf, so the figures need Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vantor.Bench;

/// <summary>
/// Room server load: bots in rooms of 20 on loopback, each sending a "move" every 50 ms, against our room server and,
/// in the same run, the reference Node relay (bench/peers/relay.js) as four processes with the rooms split among them
/// and as one process. The servers get the same cores (taskset); the bots run in processes of their own on the other
/// cores, each bot on a loopback address shared by at most 60, so the per-address limits stay on.
/// A run counts only when every server delivered at least 99 % of its batches (one per bot per 50 ms) and the bots
/// sent at least 99 % of their moves; no ratio is printed from a run that did not.
/// </summary>
public static class RoomsBench
{
    /// <summary>
    /// Client counts are turned into rooms by this number, and FreshFloor simulates rooms of the
    /// same size, so its floor stays comparable with the measured latency.
    /// </summary>
    private const int PerRoom = 20;
    /// <summary>
    /// Handed both to our server, through its environment, and to the bots, on their command line,
    /// so both ends hold the same value.
    /// </summary>
    private const int CheckValue = 73815;
    private const double Needed = 0.99;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private enum Side { Ours, Node4, Node1 }

    /// <summary>
    /// One measured load. Delivered and MovesSent are shares of what the window should have held,
    /// 1.0 being all of it; CPU figures are seconds summed over the processes, and Msgs counts
    /// moves sent plus batches received. Ran is false when the load never got going.
    /// </summary>
    private sealed record Result(Side Side, int Clients, bool Ran, double Delivered, double MovesSent, double P50, double P99, double FreshP50, double FreshP99,
        double ServerCpu, double ServerSys, double BotsCpu, double Syscalls, string SyscallSource, double RssMb, double Wall, long Msgs, string Threads, string Note, double Waited = 0)
    {
        public bool Healthy => Ran && Delivered >= Needed && MovesSent >= Needed;
        /// <summary>
        /// Stricter than Healthy: a load counts towards capacity only if the 99th percentile of the
        /// freshest position also stays within 50 ms.
        /// </summary>
        public bool Fits => Healthy && FreshP99 <= 50;
        /// <summary>
        /// NaN rather than zero marks a rate that cannot be formed; a comparison with NaN is false,
        /// so a limit checked against it is not met.
        /// </summary>
        public double MsgsPerCpu => ServerCpu > 0 ? Msgs / ServerCpu : double.NaN;
        public double SyscallsPerMsg => Msgs > 0 ? Syscalls / Msgs : double.NaN;
    }

    public static void Run(Report report)
    {
        var cores = Environment.ProcessorCount;
        // Four server cores unless the variable says otherwise, held so that the bots keep at
        // least two on a machine of three or more. With 8 cores the servers get 0-3 and the bots
        // 4-7; with 4 cores the limit is 2, giving 0-1 and 2-3.
        var serverCores = Math.Clamp(int.TryParse(Environment.GetEnvironmentVariable("VANTOR_BENCH_SERVER_CORES"), out var sc) ? sc : 4, 1, Math.Max(1, cores - 2));
        var server = $"0-{serverCores - 1}";
        var bots = $"{serverCores}-{cores - 1}";
        var node = NodeDir();
        Console.WriteLine($"# {cores} cores: servers on {server}, bots on {bots}; machine load {MachineLoad()}");
        report.Add("server_cores", serverCores, "cores");
        var (floor50, floor99) = FreshFloor();
        Console.WriteLine($"# the freshest move of a room is already this old when a tick comes, before any server: p50 {floor50:F1} ms, p99 {floor99:F1} ms " +
                          $"({PerRoom} players each moving once per {RoomsBots.PeriodMs} ms at phases of their own)");

        // Must be set before the first Measure below, as the overload without a Setup reads this
        // field. The second spec stays null when its variable is unset or empty, and then no
        // before/after comparison is run.
        current = Setup.For(bots, Environment.GetEnvironmentVariable("VANTOR_BENCH_ROOMS_SETTINGS"));
        var before = Environment.GetEnvironmentVariable("VANTOR_BENCH_ROOMS_BEFORE") is { Length: > 0 } b ? Setup.For(bots, b) : null;

        // Efficiency at equal delivered load, then latency at 2,000, then the largest load each side carries.
        var ours1k = Measure(Side.Ours, 1000, server, bots, node);
        // Null here means Node cannot be used at all; a Node run that was tried and went wrong is
        // a Result with Ran false instead. The messages below tell the two apart.
        var node1k = node is null ? null : Measure(Side.Node1, 1000, server, bots, node);
        var ours2k = Measure(Side.Ours, 2000, server, bots, node);
        report.Add("msgs_per_cpu_s_1k", ours1k.MsgsPerCpu, "msgs per CPU second (ours, 1,000 clients)");
        if (node1k is not null) report.Add("node_msgs_per_cpu_s_1k", node1k.MsgsPerCpu, "msgs per CPU second (one Node process, 1,000 clients)");
        if (node1k is null) Console.WriteLine("# efficiency_ratio_vs_node_1k: not printed (node or bench/peers not available)");
        else if (ours1k.Healthy && node1k.Healthy) report.Ratio("efficiency_ratio_vs_node_1k", ours1k.MsgsPerCpu, node1k.MsgsPerCpu, "ours / one Node process, msgs per CPU second", 1.25);
        else Console.WriteLine($"# efficiency_ratio_vs_node_1k: not printed, a side delivered under 99 % (ours {ours1k.Delivered:P1}/{ours1k.MovesSent:P1}, node {node1k.Delivered:P1}/{node1k.MovesSent:P1})");

        // Latency from a run that lost batches would look better than it was, since a batch that
        // never came has no latency, so an unhealthy run reports none.
        if (ours2k.Healthy)
        {
            report.Add("relay_p99_ms_2k", ours2k.P99, "ms", "<= 60", ours2k.P99 <= 60);
            report.Add("relay_fresh_p99_ms_2k", ours2k.FreshP99, "ms (freshest position per batch)", "<= 20", ours2k.FreshP99 <= 20);
            report.Add("relay_p50_ms_2k", ours2k.P50, "ms");
            report.Add("syscalls_per_msg", ours2k.SyscallsPerMsg, $"system calls per message ({ours2k.SyscallSource}, 2,000 clients)", "<= 1.3", ours2k.SyscallsPerMsg <= 1.3);
        }
        else Console.WriteLine($"# 2,000 clients: ours delivered {ours2k.Delivered:P1} of its batches, bots sent {ours2k.MovesSent:P1}: no latency figures from it");
        if (before is not null) Compare(before, [ours1k, ours2k], server, bots, node);

        var steps = (Environment.GetEnvironmentVariable("VANTOR_BENCH_ROOMS_STEPS") ?? "2000,4000,6000,8000,10000").Split(',').Select(int.Parse).ToArray();
        // Runs already made are looked up here instead of being repeated. By default our server
        // starts measuring anew at 4,000 clients and the single Node process at 2,000, while the
        // four processes have nothing stored and begin at 1,000.
        var known = new Dictionary<(Side, int), Result> { [(Side.Ours, 1000)] = ours1k, [(Side.Ours, 2000)] = ours2k };
        if (node1k is not null) known[(Side.Node1, 1000)] = node1k;
        var allSteps = Environment.GetEnvironmentVariable("VANTOR_BENCH_ROOMS_ALL_STEPS") == "1";
        var capacity = new Dictionary<Side, Result?>();
        var measured = new List<Result>();
        foreach (var side in node is null ? [Side.Ours] : new[] { Side.Ours, Side.Node4, Side.Node1 })
        {
            Result? best = null;
            var failed = false;
            // The 1,000 step is put in front of whatever was asked for, and Distinct drops it if
            // the list names it too.
            foreach (var n in new[] { 1000 }.Concat(steps).Distinct())
            {
                var r = known.TryGetValue((side, n), out var k) ? k : Measure(side, n, server, bots, node);
                measured.Add(r);
                // The capacity is the last step of an unbroken run of fits; with every step asked for, the later
                // ones are still measured and printed, for a machine whose load comes and goes.
                if (!r.Fits) failed = true;
                // With fits at 1,000, 2,000 and 4,000 and a miss at 6,000, best stays at the 4,000
                // run, even if all steps are asked for and 8,000 fits again.
                if (!failed) best = r;
                else if (!allSteps) break;
            }
            capacity[side] = best;
        }
        var ours = capacity[Side.Ours];
        // A side that missed its first step has no best run and is reported as 0 clients, which
        // fails the limit instead of leaving the figure out.
        report.Add("capacity_clients", ours?.Clients ?? 0, $"clients (>= 99 % delivered, fresh p99 <= 50 ms; steps {string.Join(",", steps)})", ">= 8000", (ours?.Clients ?? 0) >= 8000);
        // Memory at the largest load carried, else (said so) at the largest load every bot joined.
        var rssAt = ours ?? known.Values.Concat(measured).Where(r => r.Side == Side.Ours && r.Ran).MaxBy(r => r.Clients);
        if (rssAt is not null)
        {
            // Scaled to a thousand clients so that different loads can be compared: 300 MB at
            // 6,000 clients gives 50.
            var perK = rssAt.RssMb / (rssAt.Clients / 1000.0);
            report.Add("rss_mb_per_1k_clients", perK, $"MB (RSS {rssAt.RssMb:F0} MB at {rssAt.Clients} clients{(ours is null ? ", a load it did not carry" : "")})", "<= 60", perK <= 60);
        }
        if (node is not null)
        {
            var n4 = capacity[Side.Node4];
            var n1 = capacity[Side.Node1];
            report.Add("node4_capacity_clients", n4?.Clients ?? 0, "clients (four Node processes on the same cores)");
            report.Add("node1_capacity_clients", n1?.Clients ?? 0, "clients (one Node process)");
            if (ours is not null && n4 is not null)
                report.Ratio("capacity_ratio_vs_node4_same_cores", ours.Clients, n4.Clients, "ours / four Node processes, clients carried", 1.5);
            else Console.WriteLine("# capacity_ratio_vs_node4_same_cores: not printed, a side carried no step");
        }
        Console.WriteLine($"# machine load at the end {MachineLoad()}");
    }

    /// <summary>Settings of a run: the server's environment (configuration keys) and the bot threads per process.</summary>
    private sealed record Setup(IReadOnlyDictionary<string, string> ServerEnv, int BotThreads, string? ServerDll = null)
    {
        /// <summary>
        /// Reads blank-separated key=value items. The keys bots.threads and server.dll steer the
        /// bench itself; any other key becomes an environment variable of our server. A null spec
        /// gives an empty environment and the default threads.
        /// </summary>
        public static Setup For(string botCores, string? spec)
        {
            // A bot thread per core the bots have, shared among the processes (at least two threads each): a batch
            // waits for a bot to read it no longer than it must.
            var env = new Dictionary<string, string>();
            var threads = 0;
            string? dll = null;
            foreach (var kv in (spec ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splitting at the first equals sign lets a value contain more of them; an item
                // without a sign, or with nothing before it, is skipped.
                var eq = kv.IndexOf('=');
                if (eq <= 0) continue;
                if (kv[..eq] == "bots.threads") threads = int.Parse(kv[(eq + 1)..], CultureInfo.InvariantCulture);
                else if (kv[..eq] == "server.dll") dll = Path.GetFullPath(kv[(eq + 1)..]);
                else env[kv[..eq]] = kv[(eq + 1)..];
            }
            // The sign carries the meaning: a positive number is a fixed thread count per process,
            // a negative one the number of bot cores still to be shared out. Bot cores 4-7 with no
            // bots.threads give -4.
            return new Setup(env, threads > 0 ? threads : -CoreCount(botCores), dll);
        }

        /// <summary>
        /// A fixed count is used as it is. Otherwise the cores are divided and held to 2 to 4: 12
        /// cores over 4 processes give 3 threads, 4 cores over 2 processes give 2.
        /// </summary>
        public int ThreadsFor(int processes) => BotThreads > 0 ? BotThreads : Math.Clamp(-BotThreads / processes, 2, 4);

        /// <summary>
        /// Both ends of the range belong to it, hence the one added: 4-7 is four cores. Text
        /// without a dash counts as one core.
        /// </summary>
        private static int CoreCount(string range)
        {
            var p = range.Split('-');
            return p.Length == 2 ? int.Parse(p[1], CultureInfo.InvariantCulture) - int.Parse(p[0], CultureInfo.InvariantCulture) + 1 : 1;
        }
    }

    private static Setup current = new(new Dictionary<string, string>(), -2);

    private static Result Measure(Side side, int clients, string serverCores, string botCores, string? nodeDir) => Measure(side, clients, serverCores, botCores, nodeDir, current);

    /// <summary>
    /// Returns a Result in the expected failure cases too, through Failed, so callers need no
    /// handling for a server or bot that did not start. Whatever was started before such a return
    /// is ended by the finally block.
    /// </summary>
    private static Result Measure(Side side, int clients, string serverCores, string botCores, string? nodeDir, Setup setup)
    {
        var rooms = Math.Max(1, clients / PerRoom);
        var servers = new List<Process>();
        var botProcs = new List<Process>();
        var label = $"{side} {clients}";
        try
        {
            var ports = new List<int>();
            var starts = side switch { Side.Ours => 1, Side.Node4 => 4, _ => 1 };
            for (var i = 0; i < starts; i++)
            {
                // The Node sides are only asked for when the relay's folder was found, which is
                // why nodeDir is taken as not null here.
                var started = side == Side.Ours ? StartOurs(serverCores, setup.ServerEnv, setup.ServerDll) : StartNode(serverCores, nodeDir!);
                if (started is not { } s) return Failed(side, clients, "server not started");
                servers.Add(s.Process);
                ports.Add(s.Port);
            }
            // The bots: up to 2,700 a process, at least two processes; each process holds whole rooms.
            var procs = Math.Max(2, (clients + 2699) / 2700);
            var epoch = Stopwatch.GetTimestamp();
            // Rooms are shared out rounding up and turned back into clients, so a room is not
            // split between processes. For 8,000 clients, 400 rooms over 3 processes make 134
            // rooms or 2,680 clients each, and the last process takes the remaining 2,640.
            var per = (rooms + procs - 1) / procs * PerRoom;
            for (var p = 0; p < procs; p++)
            {
                var first = p * per;
                var count = Math.Min(per, clients - first);
                if (count <= 0) break;
                var psi = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                // The order of these arguments is a contract with RoomsBots.RunBots, which gets
                // what follows the word rooms-bots. The epoch is one timestamp taken before the
                // loop, so all bot processes are given the same origin of time.
                foreach (var a in new[] { "-c", botCores, "dotnet", Path.Combine(AppContext.BaseDirectory, "Vantor.Bench.dll"), "rooms-bots", "127.0.0.1",
                             string.Join(",", ports), first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
                             rooms.ToString(CultureInfo.InvariantCulture), CheckValue.ToString(CultureInfo.InvariantCulture), epoch.ToString(CultureInfo.InvariantCulture),
                             setup.ThreadsFor(procs).ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                psi.Environment["DOTNET_TieredPGO"] = "0";
                botProcs.Add(Process.Start(psi)!);
            }
            var joined = 0;
            // All processes must report ready before any is told to go; otherwise the early ones
            // would load the servers while others were still joining. A timeout or closed output
            // gives a null line and fails the run.
            foreach (var b in botProcs)
            {
                var line = ReadLine(b, 90_000);
                if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal)) return Failed(side, clients, "bots did not start: " + line);
                joined += int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            if (joined < clients) return Failed(side, clients, $"only {joined} of {clients} bots joined");
            foreach (var b in botProcs) b.StandardInput.WriteLine("go");
            Thread.Sleep(Warmup);

            // The counters in /proc run from the start of a process, so they are read here and
            // again after the window, and only the difference is used. Taking them after the
            // warm-up leaves start-up, joining and early compilation out.
            var cpu0 = servers.Select(Cpu).ToArray();
            var threads0 = servers.Select(Threads).ToArray();
            var waited0 = servers.Sum(Waited);
            var bots0 = botProcs.Sum(p => Cpu(p).Total);
            var procSys0 = servers.Select(Syscalls).Sum();
            // Started just before the bots are told to measure, and given the same length, so that
            // its count covers nearly the same stretch of time.
            var perf = StartPerf(servers, Window);
            var clock = Stopwatch.StartNew();
            foreach (var b in botProcs) b.StandardInput.WriteLine("measure");
            Thread.Sleep(Window);
            foreach (var b in botProcs) b.StandardInput.WriteLine("stop");
            // The time that really passed, not the nominal ten seconds, since sleeping may run
            // over; expected counts and core figures are based on it.
            var wall = clock.Elapsed.TotalSeconds;
            var cpu1 = servers.Select(Cpu).ToArray();
            var threads1 = servers.Select(Threads).ToArray();
            var waited = servers.Sum(Waited) - waited0;
            var botsCpu = botProcs.Sum(p => Cpu(p).Total) - bots0;
            var rss = servers.Sum(RssMb);

            // Histograms are added bucket by bucket and percentiles taken only from the sum,
            // because percentiles of separate processes cannot be averaged into a correct one.
            long sent = 0, batches = 0, failed = 0, dead = 0;
            var hist = new long[Histo.Buckets];
            var fresh = new long[Histo.Buckets];
            var inBots = new long[Histo.Buckets];
            foreach (var b in botProcs)
            {
                var line = ReadLine(b, 30_000);
                if (line is null) return Failed(side, clients, "a bot process gave no result");
                var r = JsonDocument.Parse(line).RootElement;
                sent += r.GetProperty("sent").GetInt64();
                batches += r.GetProperty("batches").GetInt64();
                failed += r.GetProperty("sendFailed").GetInt64();
                dead += r.GetProperty("dead").GetInt64();
                Histo.AddSparse(hist, r.GetProperty("hist"));
                Histo.AddSparse(fresh, r.GetProperty("fresh"));
                if (r.TryGetProperty("inBots", out var ib)) Histo.AddSparse(inBots, ib);
            }
            var (syscalls, source, calls) = FinishPerf(perf, servers);
            var serverCpu = cpu1.Zip(cpu0, (a, b) => a.Total - b.Total).Sum();
            var serverSys = cpu1.Zip(cpu0, (a, b) => a.Sys - b.Sys).Sum();
            // Perf counts its own window only, while the /proc numbers run from process start, so
            // the earlier reading is taken off in that case alone.
            if (source == "/proc") syscalls -= procSys0;
            // A client is due one batch and sends one move per period, so the same number serves
            // both shares: with a period of 50 ms, 1,000 clients over 10 s make 200,000.
            var expected = clients * wall * 1000.0 / RoomsBots.PeriodMs;
            var threadText = ThreadText(threads0, threads1, wall);
            var run = new Result(side, clients, true, batches / expected, sent / expected, Histo.Percentile(hist, 0.5), Histo.Percentile(hist, 0.99),
                Histo.Percentile(fresh, 0.5), Histo.Percentile(fresh, 0.99), serverCpu, serverSys, botsCpu, syscalls, source, rss, wall, sent + batches, threadText,
                dead > 0 ? $"{dead} bots lost their connection" : "", waited);
            Print(run);
            // What of it the bench itself added: a batch the kernel held for a bot until its thread came to read it.
            Console.WriteLine($"#   of that, batches waiting in the bots' own reading: p50 {Histo.Percentile(inBots, 0.5):F1} ms, p99 {Histo.Percentile(inBots, 0.99):F1} ms " +
                              "(from the readers' wake-up; the time before it, in the kernel's queue, is not seen)");
            if (calls.Count > 0)
                Console.WriteLine("#   system calls per message: " + string.Join(", ", calls.OrderByDescending(c => c.Count).Take(10)
                    .Select(c => $"{c.Call} {c.Count / Math.Max(1, sent + batches):F3}")));
            return run;
        }
        finally
        {
            // Runs on the early returns as well, so no server or bot process stays behind to load
            // the next measurement. Bots go first, then servers; a process that has already ended
            // is not an error.
            foreach (var p in botProcs.Concat(servers))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// The same loads again with the settings of VANTOR_BENCH_ROOMS_BEFORE (server configuration keys and
    /// "bots.threads=N"), printed beside the figures above: a change measured in one run, on one machine load.
    /// The two runs follow each other, so the load may differ between them; it is printed with each.
    /// </summary>
    private static void Compare(Setup before, Result[] after, string server, string bots, string? node)
    {
        Console.WriteLine($"# before/after: before = {Environment.GetEnvironmentVariable("VANTOR_BENCH_ROOMS_BEFORE")}");
        foreach (var a in after)
        {
            // Only the old settings are run here; the figures for the new ones are those Run
            // measured earlier and passed in.
            var b = Measure(Side.Ours, a.Clients, server, bots, node, before);
            Console.WriteLine($"# {a.Clients} clients        before    after");
            void Row(string name, double x, double y, string f) => Console.WriteLine($"#   {name,-22} {x.ToString(f, CultureInfo.InvariantCulture),8}  {y.ToString(f, CultureInfo.InvariantCulture),8}");
            Row("delivered %", 100 * b.Delivered, 100 * a.Delivered, "F1");
            Row("relay p99 ms", b.P99, a.P99, "F1");
            Row("fresh p50 ms", b.FreshP50, a.FreshP50, "F1");
            Row("fresh p99 ms", b.FreshP99, a.FreshP99, "F1");
            Row("syscalls per msg", b.SyscallsPerMsg, a.SyscallsPerMsg, "F3");
            // CPU seconds over wall seconds is the average number of busy cores: 25 s in a 10 s
            // window is 2.5. A failed run has a wall time of 0, and the tiny minimum turns that
            // into 0 instead of NaN.
            Row("server cores", b.ServerCpu / Math.Max(b.Wall, 1e-9), a.ServerCpu / Math.Max(a.Wall, 1e-9), "F2");
            Row("msgs per CPU s", b.MsgsPerCpu, a.MsgsPerCpu, "F0");
            Row("bots cores", b.BotsCpu / Math.Max(b.Wall, 1e-9), a.BotsCpu / Math.Max(a.Wall, 1e-9), "F2");
        }
    }

    /// <summary>
    /// The age of the freshest other player's move at the moment of a tick, with every player of a room moving once a
    /// period at a phase of its own and the tick at any phase: what no server can take off the freshest latency.
    /// </summary>
    private static (double P50, double P99) FreshFloor()
    {
        // The fixed seed draws the same rooms on every run, so the printed floor does not shift
        // from one run to the next.
        var rnd = new Random(7);
        var ages = new List<double>();
        var phases = new double[PerRoom];
        for (var room = 0; room < 20_000; room++)
        {
            for (var i = 0; i < PerRoom; i++) phases[i] = rnd.NextDouble() * RoomsBots.PeriodMs;
            var tick = rnd.NextDouble() * RoomsBots.PeriodMs;
            var self = rnd.Next(PerRoom);
            var best = double.MaxValue;
            // The bot's own move is left out. The double remainder wraps a move that comes after
            // the tick back to the period before: with a period of 50, tick 10 and phase 30, -20
            // becomes 30, the age of that player's last move.
            for (var i = 0; i < PerRoom; i++)
                if (i != self) best = Math.Min(best, ((tick - phases[i]) % RoomsBots.PeriodMs + RoomsBots.PeriodMs) % RoomsBots.PeriodMs);
            ages.Add(best);
        }
        ages.Sort();
        return (ages[ages.Count / 2], ages[(int)(ages.Count * 0.99)]);
    }

    private static void Print(Result r)
    {
        Console.WriteLine($"# {r.Side} {r.Clients} clients, {r.Wall:F1} s: batches delivered {r.Delivered:P1}, moves sent {r.MovesSent:P1}{(r.Note.Length > 0 ? "; " + r.Note : "")}; machine load {MachineLoad()}");
        Console.WriteLine($"#   relay p50 {r.P50:F1} ms, p99 {r.P99:F1} ms; freshest per batch p50 {r.FreshP50:F1} ms, p99 {r.FreshP99:F1} ms");
        // The CPU lines show load in cores, with the kernel's share as a percentage; the lower
        // bounds on the divisors keep an idle or silent run from dividing by zero.
        Console.WriteLine($"#   server CPU {r.ServerCpu / r.Wall:F2} cores ({100 * r.ServerSys / Math.Max(r.ServerCpu, 1e-9):F0}% kernel), {r.MsgsPerCpu:F0} msgs per CPU second, " +
                          $"{r.SyscallsPerMsg:F2} system calls per message ({r.SyscallSource}), RSS {r.RssMb:F0} MB; bots CPU {r.BotsCpu / r.Wall:F2} cores " +
                          $"({1e6 * r.BotsCpu / Math.Max(r.Msgs, 1):F1} µs per message)");
        Console.WriteLine($"#   server threads (cores): {r.Threads}; ready but waiting for a core: {r.Waited / r.Wall:F2} cores' worth");
    }

    /// <summary>
    /// Ran false makes Healthy and Fits false, so such a run can end a capacity search but not win
    /// it. Latencies are NaN rather than 0, which would read as perfect.
    /// </summary>
    private static Result Failed(Side side, int clients, string why)
    {
        Console.WriteLine($"# {side} {clients} clients: {why}");
        return new Result(side, clients, false, 0, 0, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0, 0, 0, "", 0, 0, 0, "", why);
    }

    /// <summary>
    /// Null stands both for no line in time and for the end of the output. After a timeout the read
    /// is still pending on the stream, so the caller must give up on the process rather than read
    /// again.
    /// </summary>
    private static string? ReadLine(Process p, int ms)
    {
        var t = p.StandardOutput.ReadLineAsync();
        return t.Wait(ms) ? t.Result : null;
    }

    /// <summary>
    /// Starts our server on a port the system picks and learns it from the line the server prints.
    /// Null means no such line came, and the process has then been killed.
    /// </summary>
    private static (Process Process, int Port)? StartOurs(string cores, IReadOnlyDictionary<string, string> env, string? serverDll)
    {
        var dll = serverDll ?? Path.Combine(AppContext.BaseDirectory, "Vantor.Services.dll");
        var data = Path.Combine(Path.GetTempPath(), "vantor-bench-rooms-" + Guid.NewGuid().ToString("N"));
        // The taskset command sets the cores and then replaces itself with the given program, so
        // the process id is the server's own and the /proc readings are about it.
        var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", cores, "dotnet", dll, "--room-server", "--urls", "127.0.0.1:0", "--data", data }) psi.ArgumentList.Add(a);
        // A double underscore in an environment variable stands for the colon of a .NET
        // configuration key, so this sets Rooms:CheckValue.
        psi.Environment["Rooms__CheckValue"] = CheckValue.ToString(CultureInfo.InvariantCulture);
        psi.Environment["Rooms__Capacity"] = "100000";
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_GC") is { } gc) psi.Environment["DOTNET_gcServer"] = gc;
        // Applied last, so a setting from the run's spec wins over the values above, such as
        // another Rooms__Capacity.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var until = Environment.TickCount64 + 30_000;
        while (Environment.TickCount64 < until)
        {
            var line = p.StandardOutput.ReadLine();
            if (line is null) break;
            // "room server NAME at HOST:PORT"
            if (line.StartsWith("room server ", StringComparison.Ordinal) && line.LastIndexOf(':') is var i and > 0)
            {
                // Keeps emptying the output after the address line; if nobody read it, a full pipe
                // would block the server on its next write.
                _ = p.StandardOutput.ReadToEndAsync();
                return (p, int.Parse(line[(i + 1)..].Trim(), CultureInfo.InvariantCulture));
            }
        }
        p.Kill(true);
        return null;
    }

    /// <summary>
    /// Climbs from the program's folder until a parent holds bench/peers/relay.js. Null leaves the
    /// Node sides out of the whole run: when they are switched off, the relay is not found, or its
    /// packages cannot be installed.
    /// </summary>
    private static string? NodeDir()
    {
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_SKIP_NODE") == "1") return null;
        string? dir = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && dir is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "bench", "peers", "relay.js"))) dir = Path.Combine(d.FullName, "bench", "peers");
        if (dir is null) return null;
        try
        {
            // Packages are installed only when socket.io is missing, so later runs skip this wait
            // of up to two minutes.
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
            {
                var npm = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error") { WorkingDirectory = dir })!;
                if (!npm.WaitForExit(120_000) || npm.ExitCode != 0) return null;
            }
            return dir;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // npm is not installed
        }
    }

    private static (Process Process, int Port)? StartNode(string cores, string dir)
    {
        try
        {
            var psi = new ProcessStartInfo("taskset") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", cores, "node", "relay.js" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The relay's first line is JSON whose listening property holds its port; no line
            // within 20 s counts as not started.
            var line = ReadLine(p, 20_000);
            if (line is null) return null;
            return (p, JsonDocument.Parse(line).RootElement.GetProperty("listening").GetInt32());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // node is not installed
        }
    }

    // ---- what the processes cost, from /proc and perf ----------------------------------------------------------

    private static readonly double Tick = 100.0; // USER_HZ

    /// <summary>
    /// User and kernel time since the process started, turned from clock ticks into seconds: 250
    /// ticks are 2.5 s. If the process is gone, both are zero.
    /// </summary>
    private static (double Total, double Sys) Cpu(Process p)
    {
        try
        {
            var f = StatFields(File.ReadAllText($"/proc/{p.Id}/stat"));
            var u = double.Parse(f[11], CultureInfo.InvariantCulture) / Tick;
            var s = double.Parse(f[12], CultureInfo.InvariantCulture) / Tick;
            return (u + s, s);
        }
        catch (IOException) { return (0, 0); }
    }

    // Fields after the command name (which may hold blanks): f[0] is the state, f[11] utime, f[12] stime.
    private static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    /// <summary>
    /// CPU seconds of each thread, keyed by name and thread id, as many threads share a name and
    /// would otherwise overwrite one another. A thread that ends between the listing and the read
    /// is skipped.
    /// </summary>
    private static Dictionary<string, double> Threads(Process p)
    {
        var d = new Dictionary<string, double>();
        try
        {
            foreach (var t in Directory.GetDirectories($"/proc/{p.Id}/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(t, "stat"));
                    var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                    var f = StatFields(stat);
                    var cpu = (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / Tick;
                    d[name + "#" + Path.GetFileName(t)] = cpu;
                }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return d;
    }

    /// <summary>
    /// Groups threads by name and shows the eight busiest groups in cores. Three threads of one
    /// name using 5, 4 and 3 s in a 10 s window print as ×3 1.20. Both arrays must list the servers
    /// in the same order.
    /// </summary>
    private static string ThreadText(Dictionary<string, double>[] before, Dictionary<string, double>[] after, double wall)
    {
        var used = new Dictionary<string, (double Cpu, int N)>();
        for (var i = 0; i < after.Length; i++)
            foreach (var (k, v) in after[i])
            {
                // A thread born within the window has no earlier reading and counts from zero; one
                // that ended is absent from the later reading and is not counted.
                var delta = v - before[i].GetValueOrDefault(k);
                if (delta <= 0) continue;
                var name = k[..k.LastIndexOf('#')];
                var (c, n) = used.GetValueOrDefault(name);
                used[name] = (c + delta, n + 1);
            }
        return string.Join(", ", used.OrderByDescending(kv => kv.Value.Cpu).Take(8)
            .Select(kv => $"{kv.Key}{(kv.Value.N > 1 ? $" ×{kv.Value.N}" : "")} {kv.Value.Cpu / wall:F2}"));
    }

    /// <summary>Time the process's threads were ready to run but waited for a core (schedstat), in seconds.</summary>
    private static double Waited(Process p)
    {
        double total = 0;
        try
        {
            foreach (var t in Directory.GetDirectories($"/proc/{p.Id}/task"))
            {
                // The second number in schedstat is the time spent waiting on a run queue, in
                // nanoseconds.
                try { total += double.Parse(File.ReadAllText(Path.Combine(t, "schedstat")).Split(' ')[1], CultureInfo.InvariantCulture) / 1e9; }
                catch (IOException) { }
                catch (FormatException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return total;
    }

    private static double RssMb(Process p)
    {
        try
        {
            // The kernel gives VmRSS in kB, so 204,800 becomes 200 MB. A process that is gone
            // counts as 0.
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    // Read and write system calls only: what /proc counts when perf is not to be had.
    private static double Syscalls(Process p)
    {
        try
        {
            double n = 0;
            // Both labels are six characters long, so one slice serves for either. The counts run
            // from process start and need a reading from before the window taken off.
            foreach (var line in File.ReadLines($"/proc/{p.Id}/io"))
                if (line.StartsWith("syscr:", StringComparison.Ordinal) || line.StartsWith("syscw:", StringComparison.Ordinal))
                    n += double.Parse(line[6..].Trim(), CultureInfo.InvariantCulture);
            return n;
        }
        catch (IOException) { return 0; }
    }

    private static Process? StartPerf(List<Process> servers, TimeSpan window)
    {
        try
        {
            var psi = new ProcessStartInfo("perf") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // --verbose: every system call counted apart as well, to show where they go.
            var events = Report.Verbose ? "raw_syscalls:sys_enter,syscalls:sys_enter_*" : "raw_syscalls:sys_enter";
            // Perf counts for as long as the command after the double dash runs, so a sleep of the
            // window's length ends the count by itself. The -x option makes it print
            // comma-separated lines for FinishPerf.
            foreach (var a in new[] { "stat", "-x", ",", "-e", events, "-p", string.Join(",", servers.Select(s => s.Id)), "--", "sleep",
                         window.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            return Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>The window's system calls, by perf where it counted them, else the read and write calls /proc counts.</summary>
    private static (double Count, string Source, List<(string Call, double Count)> Calls) FinishPerf(Process? perf, List<Process> servers)
    {
        var calls = new List<(string, double)>();
        if (perf is not null)
        {
            // Perf writes its counts to standard error. Reading begins before the wait, so a long
            // list cannot fill the pipe and keep perf from ending.
            var err = perf.StandardError.ReadToEndAsync();
            double total = -1;
            if (perf.WaitForExit(15_000) && err.Wait(1000))
                foreach (var line in err.Result.Split('\n'))
                {
                    var f = line.Split(',');
                    // The first field is the count and the third the event. Lines without a number
                    // in front, such as notes or events perf could not count, are passed over.
                    if (f.Length < 3 || !double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) continue;
                    if (f[2] == "raw_syscalls:sys_enter") total = n;
                    else if (f[2].StartsWith("syscalls:sys_enter_", StringComparison.Ordinal) && n > 0) calls.Add((f[2]["syscalls:sys_enter_".Length..], n));
                }
            // The total stays at -1 unless the overall event was counted, so a true count of zero
            // is still accepted as perf's answer. Otherwise perf is ended and /proc is used.
            if (total >= 0) return (total, "perf", calls);
            try { perf.Kill(); } catch (InvalidOperationException) { }
        }
        return (servers.Select(Syscalls).Sum(), "/proc", calls);
    }

    // Other work on the machine moves every figure here; the one-minute load average goes with them.
    private static string MachineLoad()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
