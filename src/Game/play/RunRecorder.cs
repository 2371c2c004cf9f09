using System.Numerics;
using Vantor.Engine;
using Vantor.Game.State;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Movement;
using Vantor.Simulation.Records;

namespace Vantor.Game.Play;

/// <summary>
/// Records the run being played as its inputs, step by step, from the spawn to the finish, and keeps the last and the
/// best finished run of each map as "records/&lt;map id&gt;/last.vrec" and "best.vrec" in the data folder.
/// </summary>
public sealed class RunRecorder : Component, IStepInput
{
    public FirstPersonController? fpc;
    /// <summary>The eye, whose pitch the record keeps for replays.</summary>
    public Transform? eye;
    public string mapId = "";
    public string mapHash = "";
    public string nick = "";
    public int seed;

    private RunRecord? current;
    private bool pendingStart;
    private bool stepped;
    private int startStep = -1;

    /// <summary>The run being recorded (null between a finish and the next attempt's first step).</summary>
    public RunRecord? Current => current;

    /// <summary>The last finished run.</summary>
    public RunRecord? LastFinished { get; private set; }

    /// <summary>Raised after a finished run was written: the record and whether it is the map's new best.</summary>
    public event Action<RunRecord, bool>? Finished;

    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, "records");

    /// <summary>The folder of one map's records; a map id that is no plain file name gets a hashed one.</summary>
    public static string FolderOf(string mapId) => Path.Combine(Folder, GameUtils.MapFileName(mapId));

    /// <summary>A new attempt from the start: the next physics step the player moves in is the record's first.</summary>
    public void BeginRun()
    {
        current = null;
        attemptSplits.Clear();
        pendingStart = true;
        startStep = -1;
    }

    /// <summary>The run timer started: the next step recorded is the first one timed.</summary>
    public void MarkStart()
    {
        if (startStep < 0) startStep = current?.Steps.Count ?? 0;
    }

    /// <summary>The split times of the map's best run (seconds from its start at each checkpoint), or none.</summary>
    public IReadOnlyList<double> BestSplits { get; private set; } = Array.Empty<double>();

    /// <summary>The split times of the map's record run (the global board's first), or none.</summary>
    public IReadOnlyList<double> RecordSplits { get; private set; } = Array.Empty<double>();

    /// <summary>The splits of the attempt now running (or the one that just ended), each with its differences.</summary>
    public IReadOnlyList<Split> AttemptSplits => attemptSplits;

    private readonly List<Split> attemptSplits = new();

    protected override void Start() => BestSplits = LoadBestSplits();

    private IReadOnlyList<double> LoadBestSplits()
    {
        var path = Path.Combine(FolderOf(mapId), "best.vrec");
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > RunRecord.MaxBytes) return Array.Empty<double>();
            var best = RunRecord.Decode(File.ReadAllBytes(path), out _);
            return best is null ? Array.Empty<double>() : SplitsFor(best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<double>();
        }
    }

    // Splits of another map text or other rules say nothing about this run.
    private IReadOnlyList<double> SplitsFor(RunRecord r) =>
        r.MapHash != mapHash || r.SimVersion != SimulationVersion.Current || r.FinishStep < 0 ? Array.Empty<double>() : r.Splits(Time.FixedDeltaTime).ToList();

    /// <summary>The map record's run, whose splits checkpoints are held against; one of another map text or version is ignored.</summary>
    public bool UseRecordSplits(RunRecord record)
    {
        RecordSplits = SplitsFor(record);
        return RecordSplits.Count > 0;
    }

    /// <summary>A checkpoint's split: seconds from the run's start, and the differences to the best run's and the record's (negative: ahead).</summary>
    public readonly record struct Split(double Time, double? VsBest, double? VsRecord);

    /// <summary>A checkpoint was reached in the step now running: its split, or null when there is no run to time.</summary>
    public Split? Checkpoint()
    {
        if (current is not { Steps.Count: > 0 } r) return null;
        var step = r.Steps.Count - 1;
        r.Checkpoints.Add(step);
        var start = startStep < 0 ? 0 : startStep;
        var split = (step - start + 1) * (double)Time.FixedDeltaTime;
        var i = r.Checkpoints.Count - 1;
        var s = new Split(split, i < BestSplits.Count ? split - BestSplits[i] : null, i < RecordSplits.Count ? split - RecordSplits[i] : null);
        attemptSplits.Add(s);
        return s;
    }

    /// <summary>"12.34" and, against a best, "  +0.56" or "  −0.56".</summary>
    public static string SplitText(double split, double? delta)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var text = split.ToString("0.00", ci);
        if (delta is { } d) text += "   " + DeltaText(d);
        return text;
    }

    /// <summary>"+0.56", "−0.56" or "±0.00".</summary>
    public static string DeltaText(double d) => (d > 0 ? "+" : d < 0 ? "\u2212" : "±") + Math.Abs(d).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    public void BeforeStep(FirstPersonController controller, ref float yaw)
    {
        if (pendingStart)
        {
            pendingStart = false;
            current = new RunRecord
            {
                MapId = mapId,
                MapHash = mapHash,
                Nick = nick,
                Seed = seed,
                PlatformSteps = RunStart.PlatformSteps(),
            };
            yaw = RunStart.Reset(controller);
        }
        if (current is null) return;
        if (current.Steps.Count >= RunRecord.MaxSteps)
        {
            // Longer than any record may be: this attempt is not recorded any further.
            current = null;
            return;
        }
        // The step uses the input as the record holds it, so the record replays to this very run.
        var step = RecordedInput.Capture(controller.input!, yaw, Pitch(), active: true).Quantized();
        controller.input!.direction = new Vector3(step.Dx, step.Dy, step.Dz);
        yaw = step.Yaw;
        current.Steps.Add(step);
        stepped = true;
    }

    // A step in which the controller did not move the player (between a death and the next attempt) still counts.
    protected override void LateFixedUpdate()
    {
        if (current is not null && !stepped && current.Steps.Count > 0 && current.Steps.Count < RunRecord.MaxSteps)
        {
            var s = current.Steps[^1];
            s.Buttons &= ~StepButtons.Active;
            current.Steps.Add(s);
        }
        stepped = false;
    }

    private float Pitch()
    {
        if (eye is null) return 0f;
        var q = eye.LocalRotation;
        return -2f * DetMath.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
    }

    /// <summary>The player entered the finish in the step now running: the record is complete and is kept.</summary>
    public RunRecord? Finish(double hudSeconds, float fraction)
    {
        var r = current;
        current = null;
        if (r is null || r.Steps.Count == 0) return null;
        r.StartStep = Math.Clamp(startStep < 0 ? 0 : startStep, 0, r.Steps.Count - 1);
        r.FinishStep = r.Steps.Count - 1;
        r.FinishFraction = Math.Clamp(fraction, 0f, 1f);
        r.Time = RunRecord.TimeOf(r.StartStep, r.FinishStep, r.FinishFraction, Time.FixedDeltaTime);
        r.HudTime = hudSeconds;
        var at = Transform.Position;
        (r.FinishX, r.FinishY, r.FinishZ) = (at.X, at.Y, at.Z);
        LastFinished = r;
        var best = Keep(r);
        // The next attempt is held against this run once it is the best.
        if (best) BestSplits = SplitsFor(r);
        Finished?.Invoke(r, best);
        return r;
    }

    /// <summary>Writes last.vrec, and best.vrec when the run beats the one kept (or that one is for another map text or rules).</summary>
    public static bool Keep(RunRecord r)
    {
        var dir = FolderOf(r.MapId);
        var bytes = r.Encode();
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(Path.Combine(dir, "last.vrec"), bytes);
            var bestPath = Path.Combine(dir, "best.vrec");
            var old = File.Exists(bestPath) ? RunRecord.Decode(File.ReadAllBytes(bestPath), out _) : null;
            var better = old is null || old.SimVersion != r.SimVersion || old.MapHash != r.MapHash || r.Time < old.Time;
            if (better) AtomicFile.WriteAllBytes(bestPath, bytes);
            Log.Info($"run record kept: {r.Time:0.000} s in {r.Steps.Count} steps ({bytes.Length} bytes){(better ? ", a new best" : "")}");
            return better;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"run record not written: {e.Message}");
            return false;
        }
    }

    /// <summary>The content hash the records of a map carry: of its document as this game writes it.</summary>
    public static string HashOf(MapData map) => MapHash.Of(map);
}
