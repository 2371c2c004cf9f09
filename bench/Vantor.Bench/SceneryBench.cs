/*
 * Measures what a sky's scenery costs on the catalogue course with the largest sum of blocks and
 * props, and how long that course's thumbnail takes to render. Run times the thumbnail before any
 * window is opened, then borrows WorldBench's window and world check scene for the drawing part.
 * Each call to Frames reloads that scene under the static WorldCheckScene.Setup, so the switches
 * must be set before the call. Without a display or window, only the thumbnail figure is reported.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using Vantor.Testing;
using Vantor.Game.Content.Courses;

namespace Vantor.Bench;

/// <summary>
/// The heaviest catalogue course (most blocks and props) at 1280 × 720 from its start, with its sky's scenery and
/// without, side by side in one window at the play scene's draw distance; and the time to draw one map thumbnail.
/// </summary>
public static class SceneryBench
{
    public static void Run(Report report)
    {
        Log.ToConsole = false;
        var heaviest = Catalogue.All.OrderByDescending(m => m.Document.data.Count + (m.Document.props?.Count ?? 0)).First();
        var doc = heaviest.Document;
        Console.WriteLine($"course: {heaviest.Id} \"{heaviest.Name}\" ({heaviest.Theme}), {doc.data.Count} blocks, {doc.props?.Count ?? 0} props; load average {LoadAverage()}");

        var samples = new List<double>();
        // Six renders, the first left out as warm-up; of the five kept and sorted, index 5 / 2 = 2
        // is the median.
        for (var i = 0; i < 6; i++)
        {
            var sw = Stopwatch.StartNew();
            MapThumbnail.Render(doc);
            if (i > 0) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        report.Add("thumbnail_ms", samples[samples.Count / 2], "ms (one 300 x 200 JPEG)");

        var opened = WorldBench.OpenWorldCheck("scenery", out var display);
        // Taken over before the null check, because a display can exist even when no window
        // opened. Disposal runs in reverse order, so the runtime goes before the display it draws
        // on.
        using var shown = display;
        if (opened is null) return;
        using var rt = opened;
        WorldCheckScene.Setup.Sky = -1;
        WorldCheckScene.Setup.FarClip = 600f; // the play scene's High level

        // Alternating rounds, so a change in the machine's load falls on both alike.
        var bare = new List<(double fps, double calls)>();
        var dressed = new List<(double fps, double calls)>();
        for (var round = 0; round < 2; round++)
        {
            WorldCheckScene.Setup.Scenery = false;
            bare.Add(Frames(rt, heaviest.Document));
            WorldCheckScene.Setup.Scenery = true;
            dressed.Add(Frames(rt, heaviest.Document));
        }
        var fps = dressed.Average(d => d.fps);
        var calls = dressed.Max(d => d.calls);
        report.Add("scenery_fps", fps, "frames/s", ">= 60", fps >= 60);
        report.Add("bare_fps", bare.Average(d => d.fps), "frames/s (the same course without scenery)");
        report.Add("scenery_draw_calls", calls, "calls/frame", "<= 100", calls <= 100);
        report.Add("bare_draw_calls", bare.Max(d => d.calls), "calls/frame");
        Console.WriteLine($"load average {LoadAverage()}");
    }

    private static (double fps, double calls) Frames(Runtime rt, MapData map)
    {
        ActiveMapSO.i.activeMapData = map;
        rt.Scenes.Load(CheckScene.WorldCheck);
        for (var i = 0; i < 30; i++) rt.Step();
        var cam = Camera.Main!;
        var basePose = cam.Transform.EulerAngles;
        double frames = 0, seconds = 0, calls = 0;
        var samples = 0;
        for (var h = 0; h < 4; h++)
        {
            cam.Transform.EulerAngles = new Vector3(basePose.X, basePose.Y + h * 90f, 0f);
            for (var i = 0; i < 10; i++) rt.Step();
            const int n = 30;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                rt.Step();
                // Keeps the worst frame of the four headings, where WorldBench.Measure averages.
                // Run takes the maximum over the rounds too, so a single frame above 100 calls
                // misses the target.
                calls = Math.Max(calls, Graphics.Stats.DrawCalls);
                samples++;
            }
            frames += n;
            seconds += sw.Elapsed.TotalSeconds;
        }
        // 120 timed frames over their summed time, so 2 s in total gives 60. The settling steps
        // after the load and after each turn are outside the clock.
        return (frames / seconds, calls);
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
