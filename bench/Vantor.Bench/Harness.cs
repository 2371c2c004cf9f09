using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vantor.Bench;

/// <summary>A figure printed by a benchmark, with an optional target.</summary>
public sealed record Figure(string Name, double Value, string Unit, string? Target, bool? Met);

/// <summary>Collects and prints a group's figures.</summary>
public sealed class Report
{
    private readonly List<Figure> figures = new();

    /// <summary>Set by --verbose: groups print what explains their figures (query plans, breakdowns).</summary>
    public static bool Verbose { get; set; }

    /// <summary>The machine's load averages (1, 5 and 15 minutes), printed beside figures that other work disturbs.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public IReadOnlyList<Figure> Figures => figures;

    /// <summary>
    /// Values from 100 up print with one decimal and smaller ones with three, so 123.456 shows as
    /// 123.5 and 12.3456 as 12.346.
    /// </summary>
    public void Add(string name, double value, string unit, string? target = null, bool? met = null)
    {
        var f = new Figure(name, value, unit, target, met);
        figures.Add(f);
        var line = $"{name,-34} {value.ToString(value >= 100 ? "F1" : "F3", CultureInfo.InvariantCulture),12} {unit}";
        if (target is not null) line += $"   target {target}: {(met == true ? "met" : "NOT met")}";
        Console.WriteLine(line);
    }

    public void Ratio(string name, double a, double b, string what, double? atLeast = null)
    {
        // A zero divisor gives infinity, which meets any finite target.
        var r = b == 0 ? double.PositiveInfinity : a / b;
        Add(name, r, $"x ({what})", atLeast is { } t ? $">= {t.ToString(CultureInfo.InvariantCulture)}" : null, atLeast is { } t2 ? r >= t2 : null);
    }

    public void WriteJson(string path)
    {
        // Names are the keys, so they must be unique within a report or ToDictionary throws. JSON
        // has no number for infinity or NaN, so those are written as -1.
        var dict = figures.ToDictionary(f => f.Name, f => double.IsFinite(f.Value) ? f.Value : -1);
        File.WriteAllText(path, JsonSerializer.Serialize(new { figures = dict }, new JsonSerializerOptions { WriteIndented = true }));
    }
}

public static class Measure
{
    /// <summary>Median time per call in microseconds over several rounds of <paramref name="iterations"/> calls.</summary>
    public static double MicrosPerCall(Action body, int iterations, int rounds = 7, int warmup = 1)
    {
        // Each warm-up pass makes a tenth of the iterations but at least one call: 200 gives 20, 6
        // gives 1. A body with side effects therefore runs more often than iterations times
        // rounds.
        for (var i = 0; i < warmup; i++)
            for (var j = 0; j < Math.Max(1, iterations / 10); j++) body();
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < iterations; i++) body();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>
    /// Times a single call with no warm-up, which suits work that cannot simply be repeated.
    /// </summary>
    public static double Millis(Action body)
    {
        var sw = Stopwatch.StartNew();
        body();
        return sw.Elapsed.TotalMilliseconds;
    }
}

public static class BenchWindow
{
    /// <summary>
    /// A runtime on the manual clock with its input, drawing into an unpaced 1280 × 720 window; null when no window
    /// opens (the caller reports the group as skipped).
    /// </summary>
    public static Engine.Core.Runtime? Open(out Engine.Inputs.InputModule input)
    {
        var rt = new Engine.Core.Runtime(new Engine.Core.RuntimeOptions { Headless = false, ManualClock = true });
        input = new Engine.Inputs.InputModule();
        rt.AddModule(input);
        var module = Engine.RaylibBackend.RaylibWindow.TryOpen(new Engine.RaylibBackend.WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0 }, input);
        if (module is null)
        {
            rt.Dispose();
            return null;
        }
        rt.AddModule(module);
        return rt;
    }
}
