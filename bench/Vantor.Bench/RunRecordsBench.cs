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
        Console.WriteLine("replay_seek_ms: not measured — the replay viewer's seeking is not built yet");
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
