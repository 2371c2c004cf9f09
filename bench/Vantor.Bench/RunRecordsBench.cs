using System.Diagnostics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Simulation.Content;
using Vantor.Simulation.Host;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;
using Vantor.Testing;

namespace Vantor.Bench;

/// <summary>
/// Run records: their size per minute of play (the long course played by its script, and a minute of a player
/// turning and changing keys all the time), and the cost of re-simulating them, on one core and on all.
/// </summary>
public static class RunRecordsBench
{
    public static void Run(Report report)
    {
        Log.ToConsole = false;
        Console.WriteLine($"# load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        var course = Catalogue.Find("marathon")!;
        var record = Play(course);
        if (record is null)
        {
            Console.WriteLine("records: the long course was not finished by its script; nothing to measure");
            return;
        }
        var minutes = record.Steps.Count / 3000.0;
        var bytes = record.Encode().Length;
        report.Add("record_bytes_per_min", bytes / minutes, "bytes", "<= 30720", bytes / minutes <= 30 * 1024);
        var busy = BusyMinute().Encode().Length;
        report.Add("record_bytes_per_min_busy", busy, "bytes (stick, turn and pitch changing every step, a key every 0.2 s)", "<= 30720", busy <= 30 * 1024);

        // The re-simulation is the services' (SimHost): the rules alone, one physics step a frame. Loading the map is
        // a cost per record, not per minute: it is timed apart.
        Replay(record, course, out _); // warm the code
        var times = new List<double>();
        var loads = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            var finish = Replay(record, course, out var load);
            times.Add(sw.Elapsed.TotalMilliseconds - load);
            loads.Add(load);
            if (finish != record.FinishStep) Console.WriteLine($"records: replay finished at step {finish}, the record at {record.FinishStep}");
        }
        times.Sort();
        loads.Sort();
        var perMin = times[times.Count / 2] / minutes;
        report.Add("verify_load_ms", loads[loads.Count / 2], $"ms (a re-simulation host with the {course.Id} course loaded, once per record)");
        report.Add("verify_ms_per_min_of_play", perMin, $"ms (SimHost, one core; {minutes:0.00} min of play stepped, load apart; load average {LoadAverage()})", "<= 500", perMin <= 500);

        // All cores: as many replays side by side as there are cores, each in a run of its own.
        var cores = Environment.ProcessorCount;
        var total = Stopwatch.StartNew();
        var runs = 0;
        Parallel.For(0, cores * 2, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
        {
            Replay(record, course, out _);
            Interlocked.Increment(ref runs);
        });
        var perSecond = runs / total.Elapsed.TotalSeconds * minutes;
        report.Add("verify_runs_per_s", perSecond, $"60-s runs/s (SimHost, {cores} cores; the machine's other load shares them; load average {LoadAverage()})");
        Seeks(report, (course, record));
    }

    /// <summary>
    /// The replay viewer's seek in a five-minute run: the viewer opened on it (its snapshots taken, timed apart),
    /// then seeks to random steps, each restoring the nearest snapshot before it and re-simulating from there.
    /// </summary>
    private static void Seeks(Report report, (CatalogueMap course, RunRecord record)? heavy)
    {
        // Over a floor, so five minutes of wandering input stay on the map and meet its modifiers.
        var map = Vantor.Testing.FlooredCourses.Modifiers();
        var rng = new Random(5);
        var record = new RunRecord { MapId = "modifiers-floor", MapHash = RunRecorder.HashOf(map), Nick = "bench" };
        var yaw = 0f;
        var b = StepButtons.Forward | StepButtons.Run;
        for (var i = 0; i < 5 * 60 * 50; i++)
        {
            // Circles of about 20 m at a run: the player stays over the map and its modifiers the whole time.
            yaw += 0.63f + (float)(rng.NextDouble() - 0.5) * 2f;
            if (i % 35 == 0) b ^= StepButtons.Jump;
            if (rng.Next(200) == 0) b ^= StepButtons.Run;
            record.Steps.Add(new StepInput { Dz = 1f, Yaw = yaw, Buttons = b | StepButtons.Active }.Quantized());
        }

        var (median, worst, prepare) = TimeSeeks(map, record, rng, "five-minute run over the modifiers course");
        var load = LoadAverage();
        report.Add("replay_prepare_ms", prepare, $"ms (the viewer walks the 5-min run once for its snapshots, as it opens; load average {load})");
        report.Add("replay_seek_ms", median, $"ms (median of 200 random seeks in the 5-min run, a snapshot every {ReplayViewer.SnapshotEvery} steps; load average {load})", "<= 100", median <= 100);
        report.Add("replay_seek_ms_max", worst, $"ms (the slowest of the 200; load average {load})", "<= 100", worst <= 100);
        // The heaviest course's own run: fewer steps, but each one dearer on its much larger map.
        if (heavy is { } h)
        {
            var (hm, hw, _) = TimeSeeks(h.course.Document, h.record, rng, "the marathon course's scripted run");
            report.Add("replay_seek_ms_marathon", hm, $"ms (median of 200 random seeks in the marathon's run; the slowest {hw:0.00} ms; load average {LoadAverage()})", "<= 100", hw <= 100);
        }
    }

    /// <summary>The viewer opened on a record in a headless play scene; its walk timed, then 200 random seeks: (median, slowest, walk) ms.</summary>
    private static (double median, double worst, double prepare) TimeSeeks(MapData map, RunRecord record, Random rng, string what)
    {
        using var h = new Headless();
        Settings.Store = new SettingsStore(Path.Combine(Path.GetTempPath(), "vantor-bench-seek-settings.json"));
        Vantor.Game.Content.Courses.GameContent.Register();
        ActiveMapSO.i.activeMapData = map;
        var request = h.Runtime.Store.Service<ReplayRequest>();
        request.Record = record;
        request.View = true;
        h.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        h.Runtime.Scenes.Load(SceneName.GameScene);
        var viewer = request.Viewer!;
        // The first frame builds the scene and lists its portals; the viewer would walk the run in the next.
        h.Step();
        var sw = Stopwatch.StartNew();
        viewer.Prepare();
        var prepare = sw.Elapsed.TotalMilliseconds;
        viewer.Seek(viewer.Length);
        var at = viewer.player!.Transform.Position;
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var target = rng.Next(viewer.Length + 1);
            sw.Restart();
            viewer.Seek(target);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (viewer.Step != target) Console.WriteLine($"replay: a seek to {target} landed on {viewer.Step}");
        }
        times.Sort();
        Console.WriteLine($"# {what}: {viewer.Length} steps, {viewer.SnapshotCount} snapshots, ends at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}); "
            + $"seeks p10 {times[times.Count / 10]:0.00} ms, p90 {times[times.Count * 9 / 10]:0.00} ms; the walk {prepare / Math.Max(1, viewer.Length) * 1000:0.0} µs a step (physics steps only, no frames)");
        return (times[times.Count / 2], times[^1], prepare);
    }

    private static RunRecord? Play(CatalogueMap course)
    {
        using var h = new Headless();
        AppPaths.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N")));
        Settings.Store = new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, "settings.json"));
        Vantor.Game.Content.Courses.GameContent.Register();
        var script = InputScript.FromOption(course.Script);
        h.Input.AddBackend(new ScriptedInputBackend(script));
        ActiveMapSO.i.activeMapData = course.Document;
        LastMapSO.i.LastMapId = course.Id;
        h.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        h.Runtime.Scenes.Load(SceneName.GameScene);
        var recorder = GamePlayScene.Last!.Controller.runRecorder!;
        var end = script.Max(e => e.Frame) + 1;
        for (var f = 0; f < end && recorder.LastFinished is null; f++) h.Step();
        try { Directory.Delete(AppPaths.PersistentDataPath, true); }
        catch (IOException) { }
        return recorder.LastFinished;
    }

    // The services' re-simulator: a host of its own, the map loaded by the rules' load, no play scene, nothing drawn.
    private static int Replay(RunRecord record, CatalogueMap course, out double loadMs)
    {
        var sw = Stopwatch.StartNew();
        using var host = new SimHost(course.Document, record);
        loadMs = sw.Elapsed.TotalMilliseconds;
        var outcome = host.Run(RunRecord.MaxSteps);
        return outcome.Finished ? outcome.Step : -1;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static RunRecord BusyMinute()
    {
        var rng = new Random(3);
        var r = new RunRecord { MapId = "c001", MapHash = new string('0', 64), Nick = "bench" };
        var yaw = 0f;
        var b = StepButtons.Active | StepButtons.Forward | StepButtons.Run;
        for (var i = 0; i < 3000; i++)
        {
            yaw += (float)(rng.NextDouble() - 0.5) * 4f;
            if (rng.Next(10) == 0) b ^= (StepButtons)(1 << rng.Next(8));
            r.Steps.Add(new StepInput { Dx = (float)(rng.NextDouble() * 2 - 1), Dz = (float)rng.NextDouble(), Yaw = yaw, Pitch = (float)(rng.NextDouble() * 30), Buttons = b | StepButtons.Active });
        }
        return r;
    }
}
