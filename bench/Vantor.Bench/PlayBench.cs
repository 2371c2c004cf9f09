/*
 * Plays a scripted run through the real game loop and reports how long its frames take. Display,
 * temporary settings folder and window are set up in that order, then the scene is loaded, and
 * only after 60 untimed steps does timing begin. Without a display or a window it prints why and
 * adds no figures.
 */
using System.Diagnostics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using Vantor.Testing;
using Vantor.Game.State;

namespace Vantor.Bench;

/// <summary>The play scene on the long course in a 1280 × 720 window, the player hopping along it: frame times over 600 frames.</summary>
public static class PlayBench
{
    public static void Run(Report report)
    {
        Log.ToConsole = false;
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            Console.WriteLine($"play: skipped ({reason})");
            return;
        }
        // A new folder per run keeps settings saved on this machine from changing the figures; the
        // finally block deletes it, also when no window opened.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetPersistentDataPath(dir);
        Settings.Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        try
        {
            using var rt = BenchWindow.Open(out var input);
            if (rt is null)
            {
                Console.WriteLine("play: skipped (no window)");
                return;
            }
            input.AddBackend(new ScriptedInputBackend(InputScript.Parse("5:+W;5:+LeftShift;5:+Space")));
            ActiveMapSO.i.activeMapData = Courses.Build("marathon");
            rt.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
            rt.Scenes.Load(SceneName.GameScene);
            for (var i = 0; i < 60; i++) rt.Step(); // load, first uploads, warm code
            var ms = new double[600];
            for (var i = 0; i < ms.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                rt.Step();
                ms[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Once sorted, positions are percentiles: of 600 frames, index 300 is the median, 594
            // the 99th percentile and 599 the slowest.
            Array.Sort(ms);
            report.Add("frame_ms_p50", ms[ms.Length / 2], "ms");
            report.Add("frame_ms_p99", ms[(int)(ms.Length * 0.99)], "ms");
            report.Add("frame_ms_max", ms[^1], "ms");
            report.Add("fps_from_p50", 1000.0 / ms[ms.Length / 2], "frames/s");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
