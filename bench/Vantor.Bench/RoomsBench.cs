/*
 * Starts a room server as a child process, loads it with bots, and turns their traffic into
 * latency percentiles and messages per CPU second. Run does this for our server and then for the
 * Node one: RunAgainst takes a process and URL from a start method, hands them to Load and kills
 * the process afterwards. In Load, four driver threads send moves while socket callbacks record
 * the relayed ones, and a shared measuring flag limits the counts to one time window. A null
 * Result means that no figures could be taken.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vantor.Net;

namespace Vantor.Bench;

/// <summary>
/// Bots on loopback (our Socket.IO client) in rooms, each sending "move" 20 times a second: the relay latency from a
/// bot's send to another bot's receipt, and the messages (moves in, batches out) per CPU second of the server
/// process. The same load then runs against the reference Node server with the same relay (bench/peers/relay.js).
/// </summary>
public static class RoomsBench
{
    /// <summary>
    /// With 100 rooms this makes 20 bots per room, so a batch can carry the positions of up to 19
    /// others.
    /// </summary>
    private const int Clients = 2000;
    private const int Rooms = 100;
    /// <summary>
    /// Goes both into our server's environment and into each bot's joinroom message, so the two
    /// sides are given the same number.
    /// </summary>
    private const int CheckValue = 73815;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(15);

    public static void Run(Report report)
    {
        var ours = RunAgainst("ours", StartOurs);
        // Runs after our server has been killed, so the two do not compete for the processor.
        var node = Environment.GetEnvironmentVariable("VANTOR_BENCH_SKIP_NODE") == "1" ? null : RunAgainst("node", StartNode);
        report.Add("clients", Clients, "bots");
        report.Add("rooms", Rooms, "rooms");
        if (ours is null)
        {
            // The false makes a server that did not run show up as a failed check instead of a
            // missing row.
            report.Add("relay_p99_ms", double.NaN, "ms (our room server did not run)", "< 50", false);
            return;
        }
        report.Add("relay_p50_ms", ours.P50, "ms");
        report.Add("relay_p99_ms", ours.P99, "ms", "< 50", ours.P99 < 50);
        // The freshest position of each batch waited least for the 20 Hz tick: what is left is the server's and the
        // network's own delay. Every move also waits for the next tick, 0 to 50 ms (p99 of that wait alone: 49.5 ms).
        report.Add("relay_fresh_p50_ms", ours.FreshP50, "ms (freshest position per batch)");
        report.Add("relay_fresh_p99_ms", ours.FreshP99, "ms (freshest position per batch)");
        report.Add("msgs_per_core_s", ours.MsgsPerCoreSecond, "msgs per CPU second");
        if (node is null)
        {
            report.Add("node_msgs_per_core_s", double.NaN, "msgs per CPU second (node or bench/peers not available)");
            return;
        }
        report.Add("node_relay_p50_ms", node.P50, "ms");
        report.Add("node_relay_p99_ms", node.P99, "ms");
        report.Add("node_relay_fresh_p99_ms", node.FreshP99, "ms (freshest position per batch)");
        report.Add("node_msgs_per_core_s", node.MsgsPerCoreSecond, "msgs per CPU second");
        report.Ratio("ratio_vs_node", ours.MsgsPerCoreSecond, node.MsgsPerCoreSecond, "ours / reference, per core", 2);
    }

    private sealed record Result(double P50, double P99, double FreshP50, double FreshP99, double MsgsPerCoreSecond);

    private static Result? RunAgainst(string what, Func<(Process, string)?> start)
    {
        var started = start();
        if (started is not { } s)
        {
            Console.WriteLine($"# {what}: server not started");
            return null;
        }
        var (proc, url) = s;
        try
        {
            Console.WriteLine($"# {what}: {url}");
            return Load(proc, url);
        }
        finally
        {
            // Disposing a Process only releases the handle and leaves the program running, so it
            // is killed first, together with its children. The wait is bounded at five seconds.
            try { proc.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            proc.WaitForExit(5000);
            proc.Dispose();
        }
    }

    private static (Process, string)? StartOurs()
    {
        // The server is expected beside the benchmark's own binaries. Port 0 lets the system pick
        // a free port, so the real address has to be read from the server's output.
        var dll = Path.Combine(AppContext.BaseDirectory, "Vantor.Services.dll");
        var data = Path.Combine(Path.GetTempPath(), "vantor-bench-rooms-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--room-server", "--urls", "127.0.0.1:0", "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment["Rooms__CheckValue"] = CheckValue.ToString(CultureInfo.InvariantCulture);
        psi.Environment["Rooms__Capacity"] = "100000";
        // Every bot comes from loopback.
        psi.Environment["Rooms__MaxConnectionsPerAddress"] = "0";
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_GC") is { } gc) psi.Environment["DOTNET_gcServer"] = gc;
        var p = Process.Start(psi)!;
        var until = Environment.TickCount64 + 30_000;
        while (Environment.TickCount64 < until)
        {
            var line = p.StandardOutput.ReadLine();
            // A null line means the output has ended without an address, so the loop gives up and
            // the caller gets null.
            if (line is null) break;
            // "room server NAME at HOST:PORT"
            if (line.StartsWith("room server ", StringComparison.Ordinal) && line.LastIndexOf(" at ", StringComparison.Ordinal) is var i and > 0)
            {
                // Keeps draining the redirected output; otherwise a full pipe would block the
                // server on its next write.
                _ = p.StandardOutput.ReadToEndAsync();
                // The last " at " is used, so a name may contain one itself: "room server a at b
                // at HOST:PORT" still yields HOST:PORT. The 4 skips the separator.
                return (p, $"ws://{line[(i + 4)..].Trim()}/socket.io/?EIO=4&transport=websocket");
            }
        }
        p.Kill(true);
        return null;
    }

    private static (Process, string)? StartNode()
    {
        string? dir = null;
        // Walks up from the binaries towards the root and stops at the first directory that holds
        // the relay script.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && dir is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "bench", "peers", "relay.js"))) dir = Path.Combine(d.FullName, "bench", "peers");
        if (dir is null) return null;
        try
        {
            // Packages are installed only when socket.io is absent. A failed or overlong install
            // returns null, and Run then reports the Node figure as not available.
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
            {
                var npm = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error") { WorkingDirectory = dir })!;
                if (!npm.WaitForExit(120_000) || npm.ExitCode != 0) return null;
            }
            var psi = new ProcessStartInfo("node", "relay.js") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            var p = Process.Start(psi)!;
            var line = p.StandardOutput.ReadLine();
            if (line is null) return null;
            // The relay's first output line is JSON with its port, in the form {"listening":4000}.
            var port = JsonDocument.Parse(line).RootElement.GetProperty("listening").GetInt32();
            return (p, $"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // node or npm is not installed
        }
    }

    // Other work on the machine moves every figure here; the one-minute load average goes with them.
    private static string MachineLoad()
    {
        // The first field of this file is the one-minute average. Where the file does not exist,
        // the read throws an IOException and the figure becomes "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>Latency buckets of 0.05 ms up to 2 s; the last one holds everything slower.</summary>
    private sealed class Histogram
    {
        private const double Step = 0.05;
        private readonly long[] buckets = new long[40_001];
        public long Count => buckets.Sum();

        /// <summary>
        /// Callbacks on several threads add at once, hence the atomic increment. 12.34 ms falls
        /// into bucket 246; negative values are clamped into the first bucket.
        /// </summary>
        public void Add(double ms) => Interlocked.Increment(ref buckets[Math.Clamp((int)(ms / Step), 0, buckets.Length - 1)]);

        /// <summary>
        /// Finds the bucket holding the sample of the wanted rank and returns its upper edge, so
        /// the result errs high by at most 0.05 ms below the overflow bucket. Of 200 samples, p =
        /// 0.99 looks for the 198th smallest; if that was 12.34 ms, the answer is 12.35. An empty
        /// histogram gives NaN.
        /// </summary>
        public double Percentile(double p)
        {
            var total = Count;
            if (total == 0) return double.NaN;
            var target = (long)Math.Ceiling(total * p);
            long seen = 0;
            for (var i = 0; i < buckets.Length; i++)
            {
                seen += buckets[i];
                if (seen >= target) return (i + 1) * Step;
            }
            return buckets.Length * Step;
        }
    }

    private static Result? Load(Process server, string url)
    {
        // One clock serves both ends: a bot writes its send time into the move's "lx" field, the
        // server relays it, and the receiving bot subtracts it from the current time. No clock
        // synchronisation with the server is needed.
        var clock = Stopwatch.StartNew();
        double NowMs() => clock.Elapsed.TotalMilliseconds;
        var hist = new Histogram();
        var fresh = new Histogram();
        // Set to 1 only for the measured window. Senders and receivers both check it, so warm-up
        // traffic stays out of the counts.
        var measuring = 0;
        long received = 0, movesSent = 0, samples = 0;
        var bots = new SocketIoClient[Clients];
        var ids = new string?[Clients];
        var registered = 0;
        for (var i = 0; i < Clients; i++)
        {
            // The callbacks outlive the iteration, and a for loop has one shared variable, so each
            // needs its own copy of the index.
            var me = i;
            var c = new SocketIoClient(url, new SocketIoClientOptions { DispatchOnNetworkThread = true, ConnectTimeout = TimeSpan.FromSeconds(30) });
            c.On("register", a =>
            {
                if (a is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty("id", out var id))
                {
                    // Stored before the counter rises, so once all bots are counted every callback
                    // can recognise its own entry.
                    ids[me] = id.GetString();
                    Interlocked.Increment(ref registered);
                }
            });
            c.On("playersPos", a =>
            {
                if (Volatile.Read(ref measuring) == 0 || a is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty("res", out var res)) return;
                // Counts the batch as one message, however many positions it holds.
                Interlocked.Increment(ref received);
                var now = NowMs();
                var mine = ids[me];
                // Stays at MaxValue when the batch holds no other bot's position, and then no
                // fresh sample is added.
                var freshest = double.MaxValue;
                foreach (var p in res.EnumerateObject())
                {
                    if (p.Name == mine || !p.Value.TryGetProperty("lx", out var lx)) continue;
                    var ms = now - lx.GetDouble();
                    hist.Add(ms);
                    freshest = Math.Min(freshest, ms);
                    Interlocked.Increment(ref samples);
                }
                if (freshest < double.MaxValue) fresh.Add(freshest);
            });
            // Bots 0, 100, 200 and so on share room bench-0.
            c.Opened += () => c.EmitJson("joinroom", $"{{\"room\":\"bench-{me % Rooms}\",\"v\":\"9.9.9\",\"c\":{CheckValue},\"guid\":\"bot-{me}\"}}");
            bots[i] = c;
        }
        try
        {
            // Connect in waves so that the accept queue is not the thing measured.
            for (var i = 0; i < Clients; i++)
            {
                bots[i].Connect();
                if (i % 100 == 99) Thread.Sleep(20);
            }
            // The load starts only with every bot registered, since a partly filled server would
            // give figures that do not compare.
            if (!SpinWait.SpinUntil(() => Volatile.Read(ref registered) == Clients, 60_000))
            {
                Console.WriteLine($"# only {registered} of {Clients} bots joined");
                return null;
            }

            // Still a duration here, 20 seconds. It is shifted by the start time below before the
            // threads run, and they read the shifted value because the lambda captures the
            // variable.
            var end = Warmup + Window;
            var cpuStart = TimeSpan.Zero;
            var windowStart = 0.0;
            var drivers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                // Splits the bots by index modulo 4, 500 to a thread, so the arrays of due times
                // need no locking.
                var mine = Enumerable.Range(0, Clients).Where(i => i % 4 == t).ToArray();
                // Every bot has a phase of its own within the 50 ms (not one per room), as players are not in step.
                var next = mine.Select(i => NowMs() + new Random(i).Next(50)).ToArray();
                var seq = 0L;
                while (clock.Elapsed < end + TimeSpan.FromMilliseconds(200))
                {
                    var now = NowMs();
                    for (var k = 0; k < mine.Length; k++)
                    {
                        // For a bot due at 100 with now at 160, the loop below moves it to 200:
                        // one move goes out and the slot at 150 is dropped.
                        if (now < next[k]) continue;
                        // Each bot keeps its own phase, as players are not in step; a late driver skips the sends it
                        // missed instead of moving every late bot to the same moment.
                        do next[k] += 50; while (next[k] <= now);
                        if (clock.Elapsed >= end) continue;
                        // The invariant culture keeps the decimal point; a comma would break the
                        // JSON. The stamp is taken right before sending, so a late driver does not
                        // inflate the latency.
                        var stamp = NowMs().ToString("F3", CultureInfo.InvariantCulture);
                        var x = (++seq % 1000).ToString(CultureInfo.InvariantCulture);
                        // Only moves that EmitJson accepted inside the window are counted.
                        if (bots[mine[k]].EmitJson("move", $"{{\"x\":{x}.5,\"y\":1.25,\"z\":-3.5,\"lx\":{stamp},\"ly\":0,\"lz\":0,\"ry\":0.25,\"rw\":0.96,\"pr\":\"-\"}}")
                            && Volatile.Read(ref measuring) == 1)
                            Interlocked.Increment(ref movesSent);
                    }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "bench-driver-" + t }).ToArray();
            var startedAt = clock.Elapsed;
            end += startedAt;
            foreach (var d in drivers) d.Start();
            Thread.Sleep(Warmup);
            // Process caches its figures; Refresh drops them so that both readings of the
            // processor time are current.
            server.Refresh();
            cpuStart = server.TotalProcessorTime;
            var sysStart = server.PrivilegedProcessorTime;
            windowStart = NowMs();
            Volatile.Write(ref measuring, 1);
            Thread.Sleep(Window);
            Volatile.Write(ref measuring, 0);
            server.Refresh();
            var cpu = (server.TotalProcessorTime - cpuStart).TotalSeconds;
            var sys = (server.PrivilegedProcessorTime - sysStart).TotalSeconds;
            var wall = (NowMs() - windowStart) / 1000.0;
            // After the joins no thread adds to movesSent any more, so the plain read below is
            // complete.
            foreach (var d in drivers) d.Join();
            // A full window holds 2,000 × 20 × 15 = 600,000 moves, to which the received batches
            // are added.
            var msgs = movesSent + received;
            Console.WriteLine($"# window {wall:F1} s: {movesSent} moves sent, {received} batches received, {samples} relayed positions, server CPU {cpu:F2} s ({cpu / wall:F2} cores, {100 * sys / Math.Max(cpu, 1e-9):F0}% in the kernel); machine load {MachineLoad()}");
            // Per message: the process's own work and the kernel's (socket reads and writes) apart.
            Console.WriteLine($"# per message: {1e6 * (cpu - sys) / Math.Max(msgs, 1):F2} µs in the process, {1e6 * sys / Math.Max(msgs, 1):F2} µs in the kernel");
            // CPU time is summed over all cores, which makes the rate per core: 1,200,000 messages
            // in 24 CPU seconds are 50,000.
            return new Result(hist.Percentile(0.5), hist.Percentile(0.99), fresh.Percentile(0.5), fresh.Percentile(0.99), cpu > 0 ? msgs / cpu : double.NaN);
        }
        finally
        {
            // The array was filled before the try began, so there is no null entry even when
            // joining failed.
            Parallel.ForEach(bots, b => b.Dispose());
        }
    }
}
