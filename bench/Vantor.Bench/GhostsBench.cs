/*
 * Measures ghosts in three stages on one headless runtime: frame time with four of them playing, a
 * download with its parse, and a parse from a file. Frame costs are differences, so the idle scene
 * is timed first and subtracted. The second stage steps frames while a coroutine fetches from the
 * loopback server and starts a parse job; the third starts and polls a job directly. Both repeat
 * nine times and report medians, and both throw if a parsed ghost doesn't hold 3,000 moves.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.Content.Courses;

namespace Vantor.Bench;

/// <summary>
/// Ghost replay cost on the main thread (4 ghosts of a 300-second run, headless), and one 3,000-sample ghost
/// downloaded from a loopback file host through the download cache and parsed on a worker, as the spawner does it,
/// with the main thread's share of it.
/// </summary>
public static class GhostsBench
{
    /// <summary>
    /// Empty component that gives the download coroutine an object in the scene to run on.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>A file host on loopback answering every address with the same ghost file; stops with its token.</summary>
    private static (string url, Task loop) Serve(byte[] body, CancellationToken stop)
    {
        // Binding to port 0 makes the system pick a free port, which the HttpListener prefix then
        // names explicitly. The probe has to let go of the port before the listener can take it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var listener = new System.Net.HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var loop = Task.Run(async () =>
        {
            // Cancelling stops the listener, which makes the pending GetContextAsync throw, and
            // the catch below ends the loop. Without this the loop would go on waiting for a
            // request after the cancel.
            using var _ = stop.Register(listener.Stop);
            while (!stop.IsCancellationRequested)
            {
                System.Net.HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { break; }
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });
        return ($"http://127.0.0.1:{port}/", loop);
    }

    /// <summary>
    /// Builds a circular path in whole numbers, one sample per 0.01 radian: 3,000 samples give a
    /// time of 300 and 30 radians, nearly five laps. Sample 0 is x 40000, y 2000, z 0, ry 0, rw
    /// 1000. The turn is about the vertical axis alone, so only the quaternion's Y and W are
    /// stored.
    /// </summary>
    private static GhostData Run(int samples)
    {
        var g = new GhostData { nick = "bench", mapname = "bench", mapid = "bench", time = samples / 10, len = samples, type = "king" };
        for (var i = 0; i < samples; i++)
        {
            var a = i * 0.01f;
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            g.moves.Add(new GhostPos { x = (int)(MathF.Cos(a) * 40000f), y = 2000 + (int)(MathF.Sin(a * 3f) * 500f), z = (int)(MathF.Sin(a) * 40000f), ry = (int)(yaw.Y * 1000f), rw = (int)(yaw.W * 1000f) });
        }
        return g;
    }

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.SetPersistentDataPath(dir);
        Settings.Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        try
        {
            GameContent.Register();
            // Declared inside the try so that the runtime is disposed before the finally block
            // deletes its directory.
            using var rt = new Runtime(new RuntimeOptions { Headless = true, ManualClock = true });
            rt.Scenes.Register("Bench", scene =>
            {
                var floor = new GameObject("Floor", scene);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            });
            rt.Scenes.Load("Bench");
            rt.Step();
            var scene = rt.Scenes.Active!;
            // Mean time of a frame, not a median, taken after 60 untimed frames that let the scene
            // settle.
            double FrameMicros(int frames)
            {
                for (var i = 0; i < 60; i++) rt.Step();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++) rt.Step();
                return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
            }
            // Taken before the template and its copies exist, so the later subtraction leaves only
            // what they add.
            var baseline = FrameMicros(1200);
            var template = GhostRig.BuildTemplate(scene, null);
            var record = Run(3000);
            for (var k = 0; k < 4; k++)
            {
                var copy = EngineObject.Instantiate(template);
                copy.SetActive(true);
                // The four copies share one record but get different second arguments: 0, 500,
                // 1000 and 1500.
                copy.GetComponent<GhostPlayer>()!.PlayGhost(record, k * 500);
            }
            var withGhosts = FrameMicros(1200);
            report.Add("ghost_frame_us", withGhosts - baseline, "us per frame (4 ghosts)", "< 500", withGhosts - baseline < 500);

            // The spawner's route: the cached download (a new address each round, so nothing is served from the
            // cache), then the parse on a worker polled once per frame. Frames are stepped with a millisecond between
            // them; the main thread's share is the time spent in those frames beyond an idle frame's.
            using var stop = new CancellationTokenSource();
            var (baseUrl, serving) = Serve(record.ToJsonBytes(), stop.Token);
            var host = new GameObject("Downloads", scene).AddComponent<Host>();
            // An idle frame measured the same way (a millisecond's sleep before each), so both see the same caches.
            double SleepyFrameMicros(int frames)
            {
                // Only the step is timed; the sleep stays outside the stopwatch.
                var spent = TimeSpan.Zero;
                for (var i = 0; i < frames; i++)
                {
                    Thread.Sleep(1);
                    var f = Stopwatch.StartNew();
                    rt.Step();
                    spent += f.Elapsed;
                }
                return spent.TotalMilliseconds * 1000.0 / frames;
            }
            // The first result is dropped: these 60 frames are a warm-up for the 400 that set the
            // idle figure.
            SleepyFrameMicros(60);
            var idle = SleepyFrameMicros(400);
            var route = new double[9];
            var routeMain = new double[9];
            for (var r = 0; r < route.Length; r++)
            {
                string? path = null;
                GhostSpawner.ParseJob? job = null;
                // If no path has arrived when the download routine ends, this ends without a job;
                // the loop below then runs to its ten-second limit and the count check throws.
                IEnumerator<object?> Fetch()
                {
                    yield return host.StartCoroutine(Vantor.Game.State.GameUtils.GetFileRoutine(baseUrl + "ghost-" + r + ".json", p => path = p, Vantor.Engine.Platform.HttpBodyKind.GhostFile));
                    if (path is null) yield break;
                    job = new GhostSpawner.ParseJob(path);
                    job.Start();
                    while (!job.Done) yield return null;
                }
                var total = Stopwatch.StartNew();
                var inFrames = TimeSpan.Zero;
                var frames = 0;
                host.StartCoroutine(Fetch());
                while (job is not { Done: true } && total.ElapsedMilliseconds < 10_000)
                {
                    var f = Stopwatch.StartNew();
                    rt.Step();
                    inFrames += f.Elapsed;
                    frames++;
                    // Leaves before the sleep, so a finished round isn't lengthened by another
                    // millisecond.
                    if (job is { Done: true }) break;
                    Thread.Sleep(1);
                }
                route[r] = total.Elapsed.TotalMilliseconds;
                // Takes an idle frame's cost off for each frame stepped: 20 frames taking 1,500 us
                // in all, at 50 us idle, leave 500 us. Noise can make the result negative.
                routeMain[r] = inFrames.TotalMilliseconds * 1000.0 - frames * idle;
                // A missing job or result gives null here, which also differs from 3000, so a
                // failed round stops the bench instead of entering the figures.
                if (job?.Result?.moves.Count != 3000) throw new InvalidOperationException("the bench ghost was not downloaded and parsed");
            }
            stop.Cancel();
            serving.Wait(TimeSpan.FromSeconds(5));
            // The arrays are sorted separately, so the two medians (index 4 of 9) may come from
            // different rounds.
            Array.Sort(route);
            Array.Sort(routeMain);
            report.Add("ghost_parse_ms", route[route.Length / 2], "ms (3,000 samples: loopback download through the cache + parse on a worker)");
            report.Add("main_thread_download_us", routeMain[routeMain.Length / 2], "us on the main thread for that download and parse, beyond idle frames (noise around 0)");

            var file = Path.Combine(dir, "ghost.json");
            File.WriteAllBytes(file, record.ToJsonBytes());
            var parse = new double[9];
            var main = new double[9];
            for (var r = 0; r < parse.Length; r++)
            {
                var job = new GhostSpawner.ParseJob(file);
                var total = Stopwatch.StartNew();
                // Runs only during Start and each look at Done, adding up the main thread's share;
                // total also covers the sleeps between polls.
                var onMain = Stopwatch.StartNew();
                job.Start();
                onMain.Stop();
                var polls = 0;
                while (true)
                {
                    onMain.Start();
                    var done = job.Done;
                    onMain.Stop();
                    polls++;
                    if (done) break;
                    Thread.Sleep(1); // a frame passes between polls
                }
                // Read once a poll has seen the job done, so the figure includes the rest of the
                // sleep during which it finished.
                parse[r] = total.Elapsed.TotalMilliseconds;
                main[r] = onMain.Elapsed.TotalMilliseconds * 1000.0;
                if (job.Result?.moves.Count != 3000) throw new InvalidOperationException("the bench ghost did not parse");
            }
            Array.Sort(parse);
            Array.Sort(main);
            report.Add("ghost_read_parse_ms", parse[parse.Length / 2], "ms (3,000 samples, file read + parse on a worker)");
            report.Add("main_thread_parse_us", main[main.Length / 2], "us on the main thread for that parse", "< 50", main[main.Length / 2] < 50);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
