/*
 * Puts an in-process services host under HTTP load and reports throughput and tail latency for map
 * lists, and throughput for uploads. RunAsync goes through the measurements one after another:
 * lists on SQLite, lists on PostgreSQL if one can be had, then uploads. Each measurement starts
 * its own host through Start, with a new data directory, and disposes it before the next begins.
 * Within a measurement, concurrent clients draw request numbers from one shared counter until
 * either a request count or a time limit is reached. PgCluster runs a shell helper to provide a
 * database when the environment names none.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Npgsql;
using Vantor.Services;
using Vantor.Services.Maps;

namespace Vantor.Bench;

/// <summary>
/// The services under load on loopback, with the seeded catalogue: map-list pages per second and their p99 latency
/// with 64 concurrent clients, on SQLite and on PostgreSQL, and map uploads per second (8 clients, each upload a
/// full check, a picture re-encoded and a write). PostgreSQL is the one named by VANTOR_TEST_PG, else a throwaway
/// cluster started with .ci/pg.sh for the run.
/// </summary>
public static class ServicesBench
{
    /// <summary>
    /// Each load ends at its request count or its time limit, whichever comes first, so a slow
    /// machine measures fewer requests instead of running longer.
    /// </summary>
    private const int Clients = 64, ListRequests = 40_000, UploadClients = 8, Uploads = 400;
    private static readonly TimeSpan ListTime = TimeSpan.FromSeconds(10), UploadTime = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Blocks until the asynchronous work is done; GetResult rethrows the exception itself, not
    /// wrapped in an AggregateException.
    /// </summary>
    public static void Run(Report report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(Report report)
    {
        Console.WriteLine($"# load average {Report.LoadAverage()}");
        var (rps, p99) = await ListLoad(null, cache: true);
        report.Add("list_rps_sqlite", rps, "pages/s (64 clients)");
        report.Add("list_p99_ms_sqlite", p99, "ms", "< 20", p99 < 20);
        // The same load with every page built from the database (what a cache miss costs).
        var (urps, up99) = await ListLoad(null, cache: false);
        report.Add("list_rps_sqlite_uncached", urps, "pages/s (64 clients, no page cache)");
        report.Add("list_p99_ms_sqlite_uncached", up99, "ms", "<= 20", up99 <= 20);

        var pg = Environment.GetEnvironmentVariable("VANTOR_TEST_PG");
        // Stays null when the environment names a server, so the finally block stops only a
        // cluster that this run started and leaves a given server running.
        PgCluster? own = null;
        if (string.IsNullOrEmpty(pg))
        {
            own = PgCluster.Start();
            pg = own?.ConnectionString;
        }
        try
        {
            if (pg is null) Console.WriteLine("# no PostgreSQL could be started: list_rps_pg and list_p99_ms_pg not measured");
            else
            {
                // Each of the two loads gets a schema of its own, so the uncached one seeds and
                // reads its own tables and not those left by the cached one.
                var (prps, pp99) = await ListLoad(FreshSchema(pg), cache: true);
                report.Add("list_rps_pg", prps, "pages/s (64 clients)");
                report.Add("list_p99_ms_pg", pp99, "ms", "< 20", pp99 < 20);
                var (uprps, upp99) = await ListLoad(FreshSchema(pg), cache: false);
                report.Add("list_rps_pg_uncached", uprps, "pages/s (64 clients, no page cache)");
                report.Add("list_p99_ms_pg_uncached", upp99, "ms", "<= 20", upp99 <= 20);
            }
        }
        finally
        {
            own?.Stop();
        }

        report.Add("upload_rps", await UploadLoad(), "uploads/s (8 clients)");
        Console.WriteLine($"# load average {Report.LoadAverage()} at the end");
    }

    /// <summary>
    /// A null db is how the SQLite measurements ask for their database. The GUID in the directory
    /// name keeps one host's data from being found by the next, and the callback runs last, so it
    /// can override anything set before it.
    /// </summary>
    private static async Task<ServicesHost> Start(string? db, bool seed, Action<ServicesOptions>? more = null)
    {
        var o = new ServicesOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N")),
            Db = db, Rooms = false, Seed = seed,
            Logging = l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        };
        o.Settings["Logging:LogLevel:Default"] = "Warning";
        o.Settings["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
        more?.Invoke(o);
        return await ServicesHost.StartAsync(o);
    }

    /// <summary>
    /// A client whose connections come from loopback addresses of their own (127.0.0.10 to 127.0.0.73, one after
    /// another), as players would, so the services' per-address connection cap stays on during the load.
    /// </summary>
    private static HttpClient Client(string baseUrl, int connections)
    {
        // Starts at -1 because Interlocked.Increment returns the new value: the first connection
        // gets 0 and so address .10. The mask keeps the offset in 0 to 63, so the 64th connection
        // gets .73 and the 65th is back at .10.
        var next = -1;
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = async (ctx, ct) =>
            {
                var from = IPAddress.Parse($"127.0.0.{10 + (Interlocked.Increment(ref next) & 63)}");
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free local port; only the source address is
                    // fixed.
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    // Until a NetworkStream owns the socket nothing else will close it, so a
                    // failed bind or connect has to dispose it here before the error goes on to
                    // the request.
                    s.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    // What the browser asks for: the default list, the others, their second pages, searches and season pages.
    private static readonly string[] Pages =
    {
        "/api/maps/featured/0?limit=25", "/api/maps/new/0?limit=25", "/api/maps/popular/0?limit=25", "/api/maps/new/25?limit=25",
        "/api/maps/search/hop/0?limit=25", "/api/maps/season/S1/0?limit=25", "/api/maps/season/S2/0?limit=25", "/api/maps/new/50?limit=25",
        "/api/maps/search/kestrel/0?limit=25", "/api/maps/season/S1/3?limit=1",
    };

    /// <summary>
    /// Requests walk through Pages in turn, so every page gets nearly the same share of the load.
    /// The rate is requests over wall time, and the 99th percentile comes from the individual
    /// latencies.
    /// </summary>
    private static async Task<(double Rps, double P99)> ListLoad(string? db, bool cache)
    {
        await using var host = await Start(db, seed: true, o => { if (!cache) o.Settings["Maps:ListCacheMs"] = "0"; });
        using var http = Client(host.BaseUrl, Clients);
        // Warm up the server, the connection pools and the JIT.
        for (var i = 0; i < 300; i++) (await http.GetAsync(Pages[i % Pages.Length])).Dispose();
        // Runs after the warm-up and before the clock starts, so the verbose query report does not
        // count towards the load figures.
        if (Report.Verbose && !cache) await Explain(host, db is null ? "sqlite" : "pg");

        // One slot per request number. A number is handed out once, so the clients write to
        // different slots and need no lock.
        var latencies = new double[ListRequests];
        var next = -1;
        var stop = Stopwatch.StartNew();
        var failed = 0;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < ListRequests && stop.Elapsed < ListTime)
            {
                var t = Stopwatch.GetTimestamp();
                using var r = await http.GetAsync(Pages[k % Pages.Length]);
                // The body is read inside the timed span, so a latency covers the whole page and
                // not just its headers. A response with an error status is counted as failed but
                // still keeps its latency.
                await r.Content.ReadAsByteArrayAsync();
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failed);
                latencies[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }));
        var elapsed = stop.Elapsed.TotalSeconds;
        // Every client claims one more number before it sees that the count is used up, so the
        // counter can end as high as 40,063; the cap brings that back to the 40,000 sent.
        var done = Math.Min(ListRequests, next);
        if (failed > 0) Console.WriteLine($"# {failed} list requests failed");
        var sorted = latencies.Take(done).Order().ToArray();
        // Nearest-rank percentile: with 40,000 samples the rank is 39,600, which is index 39,599
        // of the ascending array.
        return (done / elapsed, sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]);
    }

    // The list queries behind the pages: their plans, and each one's time from a single client straight on the catalogue.
    private static readonly (MapCatalogue.ListKind Kind, string? Arg, int Offset, int Limit)[] Queries =
    {
        (MapCatalogue.ListKind.Featured, null, 0, 25), (MapCatalogue.ListKind.New, null, 0, 25), (MapCatalogue.ListKind.Popular, null, 0, 25),
        (MapCatalogue.ListKind.New, null, 50, 25), (MapCatalogue.ListKind.Search, "hop", 0, 25), (MapCatalogue.ListKind.Season, "S1", 0, 25),
        (MapCatalogue.ListKind.Season, "S1", 3, 1),
    };

    /// <summary>
    /// Prints, for each query, the plan and the mean time of sequential calls made directly on the
    /// catalogue. Set against the HTTP latencies, these show how much of a page's cost lies outside
    /// the query.
    /// </summary>
    private static async Task Explain(ServicesHost host, string engine)
    {
        var maps = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var db = (Vantor.Services.Storage.Db)host.Services.GetService(typeof(Vantor.Services.Storage.Db))!;
        for (var i = 0; i < 200; i++) await db.ReadAsync(_ => 0);
        var hop = Stopwatch.StartNew();
        for (var i = 0; i < 2000; i++) await db.ReadAsync(_ => 0);
        // Total milliseconds times 1000, divided by the 2000 timed reads, gives microseconds per
        // read: 50 ms in total would print 25. The 200 reads before them are warm-up.
        Console.WriteLine($"# {engine} an empty read: {hop.Elapsed.TotalMilliseconds * 1000 / 2000:F0} us (the way to a connection and back)");
        foreach (var (kind, arg, offset, limit) in Queries)
        {
            var what = $"{kind}{(arg is null ? "" : " " + arg)} {offset}+{limit}";
            Console.WriteLine($"# {engine} plan of {what}:");
            foreach (var line in await maps.ExplainAsync(kind, arg, offset, limit)) Console.WriteLine("#   " + line);
            for (var i = 0; i < 200; i++) await maps.ListAsync(kind, arg, offset, limit);
            var t = Stopwatch.StartNew();
            const int n = 2000;
            for (var i = 0; i < n; i++) await maps.ListAsync(kind, arg, offset, limit);
            Console.WriteLine($"# {engine} {what}: {t.Elapsed.TotalMilliseconds * 1000 / n:F0} us a page from one client, no HTTP");
        }
    }

    /// <summary>
    /// Every upload sends the same document and picture bytes, prepared once before the clock
    /// starts, so building and rendering the course is not part of the rate. The hourly upload
    /// setting is raised far above the 400 uploads made here.
    /// </summary>
    private static async Task<double> UploadLoad()
    {
        await using var host = await Start(null, seed: false, o => o.Settings["Maps:UploadsPerHour"] = "1000000");
        using var http = Client(host.BaseUrl, UploadClients);
        var course = Courses.Build("bhop");
        // Has to be set before the course is encoded, because the encoded bytes are what each
        // upload sends.
        course.testStatus = TestStatus.FinishTestComplete;
        var doc = Encoding.UTF8.GetBytes(MapDocument.Encode(course));
        var img = MapThumbnail.Render(course);
        async Task Upload(int k)
        {
            using var f = new MultipartFormDataContent();
            // The remainder binds tighter than the plus, so uploads rotate through 50 nicknames: k
            // = 57 sends bench7.
            f.Add(new StringContent("bench" + k % 50), "nick");
            f.Add(new StringContent("1.5.1"), "version");
            var i = new ByteArrayContent(img);
            i.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            f.Add(i, "img", "img.jpg");
            f.Add(new ByteArrayContent(doc), "map", "map.json");
            using var r = await http.PostAsync("/upload/map/bench map " + k, f);
            var body = await r.Content.ReadAsStringAsync();
            // Success is judged by the body, not the status code. A refusal throws, which fails
            // the whole measurement, so a rate is never reported over rejected uploads.
            if (!body.Contains("\"success\"")) throw new InvalidOperationException("upload refused: " + body);
        }
        // Warm-up uses the numbers -1 to -10, so its map names cannot coincide with the measured
        // ones, which count up from 0.
        for (var i = 0; i < 10; i++) await Upload(-1 - i);
        var next = -1;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, UploadClients).Select(async _ =>
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < Uploads && stop.Elapsed < UploadTime) await Upload(k);
        }));
        return Math.Min(Uploads, next) / stop.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Creates a schema and returns the same connection string with its search path pointing there,
    /// so unqualified table names resolve inside it. The GUID's N format is hexadecimal digits
    /// without dashes, which lets the name stand unquoted in the SQL.
    /// </summary>
    internal static string FreshSchema(string cs)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>A throwaway cluster for the run, started and stopped by the CI helper script.</summary>
    internal sealed class PgCluster
    {
        /// <summary>
        /// The helper's directory, run and binary values joined by bars, kept from Start for Stop.
        /// </summary>
        private string state = "";

        public string ConnectionString { get; private set; } = "";

        /// <summary>
        /// Returns null when the script is not found, the command fails or it prints fewer than two
        /// lines; RunAsync then skips the PostgreSQL figures.
        /// </summary>
        public static PgCluster? Start()
        {
            var script = FindScript();
            if (script is null) return null;
            // The helper's own output is sent to stderr, so stdout holds just two lines: the
            // connection string, then the state for Stop. The steps are chained, so a failure in
            // any of them gives a non-zero exit code.
            var (code, output) = Bash($"source '{script}' && vantor_pg_start >&2 && [ -n \"$VANTOR_TEST_PG\" ] && echo \"$VANTOR_TEST_PG\" && echo \"$VANTOR_PG_DIR|${{VANTOR_PG_RUN:-}}|$VANTOR_PG_BIN\"");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (code != 0 || lines.Length < 2) return null;
            return new PgCluster { ConnectionString = lines[0], state = lines[1] };
        }

        public void Stop()
        {
            var p = state.Split('|');
            // Each Bash call is a new process that has lost the variables set by the starting one,
            // so they are handed back here. Split keeps empty fields, so a blank run value still
            // gives three parts; the initial empty state gives one, and nothing is run.
            if (p.Length == 3) Bash($"VANTOR_PG_DIR='{p[0]}' VANTOR_PG_RUN='{p[1]}' VANTOR_PG_BIN='{p[2]}'; source '{FindScript()}'; vantor_pg_stop");
        }

        /// <summary>
        /// Climbs from the program's directory to the file system root and takes the first
        /// .ci/pg.sh it meets, so it works from any build output depth inside the repository.
        /// </summary>
        private static string? FindScript()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, ".ci", "pg.sh"))) return Path.Combine(d.FullName, ".ci", "pg.sh");
            return null;
        }

        private static (int, string) Bash(string command)
        {
            // The command is passed as one element of an argument list, so its quotes and dollar
            // signs reach bash unchanged.
            var psi = new ProcessStartInfo("bash", new[] { "-c", command }) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) p.Kill(true);
            return (p.ExitCode, o);
        }
    }
}
