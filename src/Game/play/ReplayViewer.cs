using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Movement;
using Vantor.Simulation.Records;

namespace Vantor.Game.Play;

/// <summary>
/// Plays a record in the play scene at the viewer's pace: paused, slowed to a quarter or sped up to four times,
/// and anywhere on its timeline. The frames run no physics steps of their own; the viewer runs them. A seek puts the
/// scene back to the nearest kept snapshot at or before the step (one every <see cref="SnapshotEvery"/> steps, all
/// taken once as the viewer opens) and re-simulates from there, so every step shown is the one the run played.
/// </summary>
public sealed class ReplayViewer : Component
{
    /// <summary>Steps between two kept snapshots (two seconds of play).</summary>
    public const int SnapshotEvery = 100;

    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    public RecordPlayer? player;
    public GameScene? controller;

    private readonly List<SimSnapshot> snapshots = new();
    private int speedIndex = 2;
    private double owed;

    public RunRecord? Record => player?.source?.Record;

    /// <summary>Whether the snapshots were taken and the viewer runs the steps.</summary>
    public bool Ready { get; private set; }

    public bool Playing { get; private set; } = true;

    public float Speed => Speeds[speedIndex];

    /// <summary>The record's index of the next step to play: how far the replay has come.</summary>
    public int Step => player?.Played ?? 0;

    /// <summary>The steps the timeline spans: to the finish, or the whole record when it does not finish.</summary>
    public int Length { get; private set; }

    /// <summary>Snapshots kept (for the bench and tests).</summary>
    public int SnapshotCount => snapshots.Count;

    /// <summary>Raised after the replay jumped in time (a seek): what shows the run resets its blends.</summary>
    public event Action? Seeked;

    private int framesSeen;

    protected override void Awake() => Runtime.Current.HoldFixedSteps = true;

    protected override void OnDestroy()
    {
        if (Runtime.TryCurrent is { } rt) rt.HoldFixedSteps = false;
    }

    protected override void Update()
    {
        // The scene finishes setting up at the end of its first frame (the portals are listed then): the run is
        // walked through for its snapshots once that is done.
        if (!Ready)
        {
            if (framesSeen++ < 1) return;
            // A long record is walked over several frames, a slice of time each, so the window stays alive.
            PrepareFor(PrepareSliceSeconds);
            if (!Ready) return;
        }
        if (!Playing)
        {
            Runtime.Current.Time.FixedStepFraction = 1f;
            return;
        }
        // The frame's real time at the chosen speed, a long frame counting as a third of a second at most.
        owed += Math.Min(Time.UnscaledDeltaTime, 1f / 3f) * Speed;
        var dt = Time.FixedDeltaTime;
        while (owed + 1e-7 >= dt)
        {
            owed -= dt;
            if (!StepOnce())
            {
                Playing = false;
                owed = 0;
                break;
            }
        }
        Runtime.Current.Time.FixedStepFraction = Playing ? (float)Math.Clamp(owed / dt, 0, 1) : 1f;
    }

    /// <summary>Real time a frame spends walking the run for its snapshots while the viewer opens.</summary>
    public const double PrepareSliceSeconds = 0.03;

    /// <summary>How far the walk for the snapshots has come (0–1).</summary>
    public float Prepared => Record is { Steps.Count: > 0 } r ? Math.Clamp(Step / (float)r.Steps.Count, 0f, 1f) : 1f;

    /// <summary>Takes the snapshots: the run played through once from its first step, then back to the start.</summary>
    public void Prepare() => PrepareFor(double.PositiveInfinity);

    private void PrepareFor(double seconds)
    {
        if (Ready || player?.source is null) return;
        if (snapshots.Count == 0)
        {
            // Play maps hold static shapes only; a body the physics library moves keeps contacts a snapshot cannot hold.
            if (PhysicsWorld.Of(GameObject.Scene).RigidbodyCount > 0) Log.Warning("replay: the scene has rigid bodies; a seek may not land exactly on the run");
            snapshots.Add(Capture());
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (Quiet())
        {
            while (StepOnce(ignoreLength: true))
            {
                if (Step % SnapshotEvery == 0) snapshots.Add(Capture());
                if (clock.Elapsed.TotalSeconds >= seconds) return;
            }
        }
        Length = player.FinishStep >= 0 ? player.FinishStep + 1 : player.Played;
        Restore(snapshots[0]);
        Ready = true;
        Seeked?.Invoke();
    }

    /// <summary>
    /// Steps run in bulk (the walk, a seek) make no sound: the effects are silenced while they run and what they
    /// started is stopped after. Music plays on.
    /// </summary>
    private IDisposable Quiet()
    {
        var volume = AudioListener.EffectsVolume;
        AudioListener.EffectsVolume = 0f;
        return new Scope(() =>
        {
            foreach (var src in FindObjectsOfType<AudioSource>())
                if (!src.IsMusic && src.IsPlaying) src.Stop();
            AudioListener.EffectsVolume = volume;
        });
    }

    private sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    private SimSnapshot Capture() => SimSnapshot.Capture(player!);

    private void Restore(SimSnapshot s) => s.Restore(player!);

    // One step of the record; false when there is none left to play.
    private bool StepOnce(bool ignoreLength = false)
    {
        if (player is null || player.Done || !ignoreLength && Step >= Length) return false;
        Runtime.Current.RunFixedStep();
        return true;
    }

    /// <summary>Goes to the record's step <paramref name="step"/>: the next step played is that one.</summary>
    public void Seek(int step)
    {
        if (!Ready) Prepare();
        if (player is null || snapshots.Count == 0) return;
        step = Math.Clamp(step, 0, Length);
        var i = Math.Min(step / SnapshotEvery, snapshots.Count - 1);
        // Already on the way there and nearer than the snapshot: play on from here.
        using (Quiet())
        {
            if (Step > step || Step < i * SnapshotEvery) Restore(snapshots[i]);
            while (Step < step && StepOnce()) { }
        }
        owed = 0;
        Runtime.Current.Interpolation.SnapAll();
        Seeked?.Invoke();
    }

    /// <summary>Moves by a number of seconds of the run (negative goes back).</summary>
    public void Skip(float seconds) => Seek(Step + (int)MathF.Round(seconds / Time.FixedDeltaTime));

    /// <summary>Plays or pauses; playing at the end starts again from the beginning.</summary>
    public void TogglePlay()
    {
        if (!Playing && Step >= Length) Seek(0);
        Playing = !Playing;
        owed = 0;
    }

    public void SetPlaying(bool value)
    {
        if (value != Playing) TogglePlay();
    }

    /// <summary>One step on or back while paused.</summary>
    public void StepBy(int steps)
    {
        Playing = false;
        Seek(Step + steps);
    }

    public void Faster() => speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);

    public void Slower() => speedIndex = Math.Max(speedIndex - 1, 0);

    public void SetSpeed(float speed)
    {
        var best = 0;
        for (var i = 0; i < Speeds.Length; i++)
            if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        speedIndex = best;
    }

    /// <summary>The input of the step shown (the last one played), as the record holds it.</summary>
    public StepInput ShownInput
    {
        get
        {
            var r = Record;
            if (r is null || r.Steps.Count == 0) return default;
            return r.Steps[Math.Clamp(Step - 1, 0, r.Steps.Count - 1)];
        }
    }

    /// <summary>The run's time at the step shown: from the step the timer started in, to the finish's exact time at the end.</summary>
    public double RunSeconds
    {
        get
        {
            var r = Record;
            if (r is null) return 0;
            if (player is { FinishStep: >= 0 } p && Step > p.FinishStep) return RunRecord.TimeOf(r.StartStep, p.FinishStep, p.FinishFraction, Time.FixedDeltaTime);
            return Math.Max(0, Step - r.StartStep) * (double)Time.FixedDeltaTime;
        }
    }

    /// <summary>The player's speed over the ground in the step shown, metres a second.</summary>
    public float GroundSpeed
    {
        get
        {
            var cc = player?.GetComponent<CharacterController>();
            if (cc is null) return 0f;
            var v = cc.Velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
    }

    public bool Finished => player is { FinishStep: >= 0 } p && Step > p.FinishStep;
}
