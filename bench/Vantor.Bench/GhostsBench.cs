using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Play;
using Vantor.Game.Scenes;

namespace Vantor.Bench;

/// <summary>
/// Ghost replay cost on the main thread (4 ghosts of a 300-second run, headless), and the read and parse of one
/// 3,000-sample ghost file on a worker with the main thread's share of it.
/// </summary>
public static class GhostsBench
{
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
            using var rt = new Runtime(new RuntimeOptions { Headless = true, ManualClock = true });
            rt.Scenes.Register("Bench", scene =>
            {
                var floor = new GameObject("Floor", scene);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            });
            rt.Scenes.Load("Bench");
            rt.Step();
            var scene = rt.Scenes.Active!;
            double FrameMicros(int frames)
            {
                for (var i = 0; i < 60; i++) rt.Step();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++) rt.Step();
                return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
            }
            var baseline = FrameMicros(1200);
            var template = GhostRig.BuildTemplate(scene, null);
            var record = Run(3000);
            for (var k = 0; k < 4; k++)
            {
                var copy = EngineObject.Instantiate(template);
                copy.SetActive(true);
                copy.GetComponent<GhostPlayer>()!.PlayGhost(record, k * 500);
            }
            var withGhosts = FrameMicros(1200);
            report.Add("ghost_frame_us", withGhosts - baseline, "us per frame (4 ghosts)", "< 500", withGhosts - baseline < 500);

            var file = Path.Combine(dir, "ghost.json");
            File.WriteAllBytes(file, record.ToJsonBytes());
            var parse = new double[9];
            var main = new double[9];
            for (var r = 0; r < parse.Length; r++)
            {
                var job = new GhostSpawner.ParseJob(file);
                var total = Stopwatch.StartNew();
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
                parse[r] = total.Elapsed.TotalMilliseconds;
                main[r] = onMain.Elapsed.TotalMilliseconds * 1000.0;
                if (job.Result?.moves.Count != 3000) throw new InvalidOperationException("the bench ghost did not parse");
            }
            Array.Sort(parse);
            Array.Sort(main);
            report.Add("ghost_parse_ms", parse[parse.Length / 2], "ms (3,000 samples, read + parse on a worker)");
            report.Add("main_thread_parse_us", main[main.Length / 2], "us on the main thread for that parse", "< 50", main[main.Length / 2] < 50);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
