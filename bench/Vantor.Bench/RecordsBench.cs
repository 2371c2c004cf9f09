using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Vantor.Services;
using Vantor.Services.Maps;
using Vantor.Services.Records;

namespace Vantor.Bench;

/// <summary>
/// Verified runs. The leaderboard route under 64 concurrent clients, each on a loopback address of its own
/// (127.0.0.2 up) so the per-address limits stay on, against boards of a few thousand verified runs, on SQLite and on
/// PostgreSQL. The route has no page cache: every answer is read from the database.
/// </summary>
public static class RecordsBench
{
    private const int Clients = 64, Requests = 30_000, Maps = 8, RunsPerMap = 3_000;
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(10);

    public static void Run(Report report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(Report report)
    {
        Console.WriteLine($"# load average before: {LoadAverage()}");
        // The figures of the run records themselves (record_bytes_per_min, verify_ms_per_min_of_play,
        // verify_runs_per_s, replay_seek_ms) are printed by the group "runrecords" for now; they belong here, before
        // the route's, once one group prints them all.

        var (p99, one) = await LeaderboardLoad(null);
        report.Add("leaderboard_p99_ms_sqlite", p99, "ms (64 clients, 64 addresses, no page cache)", "<= 20", p99 <= 20);
        report.Add("leaderboard_median_ms_sqlite_1_client", one, "ms (one client alone)");
        Console.WriteLine($"# load average: {LoadAverage()}");

        var pg = Environment.GetEnvironmentVariable("VANTOR_TEST_PG");
        ServicesBench.PgCluster? own = null;
        if (string.IsNullOrEmpty(pg))
        {
            own = ServicesBench.PgCluster.Start();
            pg = own?.ConnectionString;
        }
        try
        {
            if (pg is null) Console.WriteLine("# no PostgreSQL could be started: leaderboard_p99_ms_pg not measured");
            else
            {
                var (pp99, pone) = await LeaderboardLoad(ServicesBench.FreshSchema(pg));
                report.Add("leaderboard_p99_ms_pg", pp99, "ms (64 clients, 64 addresses, no page cache)", "<= 20", pp99 <= 20);
                report.Add("leaderboard_median_ms_pg_1_client", pone, "ms (one client alone)");
                Console.WriteLine($"# load average: {LoadAverage()}");
            }
        }
        finally
        {
            own?.Stop();
        }
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";

    private static async Task<(double P99, double OneClient)> LeaderboardLoad(string? db)
    {
        var o = new ServicesOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N")),
            Db = db, Rooms = false, Seed = false,
            Logging = l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        };
        o.Settings["Logging:LogLevel:Default"] = "Warning";
        o.Settings["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
        await using var host = await ServicesHost.StartAsync(o);
        var ids = await FillBoards(host);

        // Each client connects from an address of its own, as players behind their own addresses do.
        var clients = Enumerable.Range(0, Clients).Select(i => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1, PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + i}"), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        }) { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(30) }).ToArray();
        try
        {
            // What the game and the web page ask for: the top 100, further pages, and small pages for the map card.
            var pages = ids.SelectMany(id => new[] { $"/api/leaderboard/{id}?offset=0&limit=100", $"/api/leaderboard/{id}?offset=100&limit=100", $"/api/leaderboard/{id}?limit=10" }).ToArray();
            for (var i = 0; i < 300; i++) (await clients[i % Clients].GetAsync(pages[i % pages.Length])).Dispose();

            var latencies = new double[Requests];
            var next = -1;
            var failed = 0;
            var stop = Stopwatch.StartNew();
            await Task.WhenAll(clients.Select(async http =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next)) < Requests && stop.Elapsed < LoadTime)
                {
                    var t = Stopwatch.GetTimestamp();
                    using var r = await http.GetAsync(pages[k % pages.Length]);
                    await r.Content.ReadAsByteArrayAsync();
                    if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failed);
                    latencies[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
            }));
            var done = Math.Min(Requests, next);
            if (failed > 0) Console.WriteLine($"# {failed} leaderboard requests failed");
            Console.WriteLine($"# {done} requests in {stop.Elapsed.TotalSeconds:F1} s ({done / stop.Elapsed.TotalSeconds:F0}/s) on {(db is null ? "SQLite" : "PostgreSQL")}");
            var sorted = latencies.Take(done).Order().ToArray();
            var p99 = sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];

            // One client alone: what an answer costs when nothing waits in front of it (a reference on a loaded machine).
            var one = new double[500];
            for (var i = 0; i < one.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await clients[0].GetAsync(pages[i % pages.Length]);
                await r.Content.ReadAsByteArrayAsync();
                one[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(one);
            return (p99, one[one.Length / 2]);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    // Boards of a few thousand verified runs per map, written as the workers write them.
    private static async Task<string[]> FillBoards(ServicesHost host)
    {
        var maps = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var boards = (RunBoards)host.Services.GetService(typeof(RunBoards))!;
        var version = ((IRunVerifier)host.Services.GetService(typeof(IRunVerifier))!).CurrentVersion;
        var course = Courses.Build("bhop");
        var doc = Encoding.UTF8.GetBytes(MapDocument.Encode(course));
        var rng = new Random(7);
        var ids = new string[Maps];
        for (var m = 0; m < Maps; m++)
        {
            (_, ids[m]) = await maps.SaveAsync(new NewMap
            {
                Name = "bench board " + m, Nick = "bench", Version = "1.5.1", Document = doc, Thumbnail = new byte[] { 0xff, 0xd8 }, Who = "bench",
            }, overrideOwner: true);
            var mapId = ids[m];
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async w =>
            {
                for (var i = w; i < RunsPerMap; i += 8)
                {
                    var check = $"{m:x4}{i:x8}".PadLeft(24, '0');
                    double time;
                    lock (rng) time = Math.Round(20 + rng.NextDouble() * 40, 4);
                    await boards.AddCheckAsync(check, mapId, "bench", CheckStatus.Pending, "");
                    await boards.SaveVerifiedAsync(check, new NewVerifiedRun
                    {
                        MapId = mapId, KeyHash = $"player{i:x8}", Nick = "player " + i, Time = time, Steps = (long)(time * 50),
                        SimVersion = version, MapHash = "bench", Record = new byte[600],
                    });
                }
            }));
        }
        return ids;
    }
}
