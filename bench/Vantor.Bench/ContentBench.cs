using System.Diagnostics;
using Vantor.Game.Content.Sounds;

namespace Vantor.Bench;

/// <summary>
/// The game's own content made by code: generating the catalogue's courses (each proven by a replayed run while it
/// is laid out), drawing map thumbnails without a window, and synthesising the radio's music.
/// </summary>
public static class ContentBench
{
    public static void Run(Report report)
    {
        // One course at a time, then the whole catalogue table the way the catalogue builds it (in parallel).
        var single = Enumerable.Range(0, 8).Select(i => Measure.Millis(() => Catalogue.GenerateAt(i * 8))).Order().ToArray();
        report.Add("course generation (median of 8)", single[single.Length / 2], "ms");
        var all = Stopwatch.StartNew();
        var courses = Enumerable.Range(0, Catalogue.GeneratedCount).AsParallel().Select(Catalogue.GenerateAt).ToList();
        report.Add($"all {courses.Count} catalogue courses", all.Elapsed.TotalMilliseconds, "ms");

        var maps = Catalogue.All.Take(12).Select(m => m.Document).ToList();
        var k = 0;
        report.Add("thumbnail 300x200 JPEG", Measure.MicrosPerCall(() => MapThumbnail.Render(maps[k++ % maps.Count]), 6, rounds: 5) / 1000.0, "ms/map");

        // Music: seconds of processor time per track, and how much faster than real time that is.
        var style = MusicSynth.Tracks[0];
        var sw = Stopwatch.StartNew();
        var samples = MusicSynth.Render(style);
        var took = sw.Elapsed.TotalSeconds;
        var seconds = samples.Length / (double)MusicSynth.Rate;
        report.Add($"music track render ({seconds:F0} s track)", took * 1000, "ms");
        report.Add("music render speed", seconds / took, "x real time");
    }
}
