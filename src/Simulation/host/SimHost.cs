using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Movement;
using Vantor.Simulation.Play;
using Vantor.Simulation.Records;

namespace Vantor.Simulation.Host;

/// <summary>What a re-simulated record did.</summary>
/// <param name="Finished">The player entered the finish.</param>
/// <param name="Step">The record's index of the finish step, or of the next step to play when unfinished.</param>
/// <param name="Time">The simulated time: steps from the timer's start to the finish plus the fraction, × the step.</param>
/// <param name="Fraction">How far into the finish step the finish was crossed.</param>
/// <param name="Position">Where the player stood at the end of the finish step (or now, when unfinished).</param>
/// <param name="Checkpoints">The step of each checkpoint reached.</param>
/// <param name="StepsPlayed">Physics steps stepped.</param>
public sealed record SimOutcome(bool Finished, int Step, double Time, float Fraction, Vector3 Position, IReadOnlyList<int> Checkpoints, int StepsPlayed);

/// <summary>
/// Re-simulates run records without a window, sound or drawing: a runtime and a scene of its own (so its own physics
/// world, templates and shared state), the map document loaded by the rules' load, the rules' player and the record
/// played into it one physics step at a time, exactly as the play scene plays a record.
/// <para>
/// A host belongs to the flow of execution that made it (it enters a run context of its own there): make it, step it
/// and dispose of it on one thread. Hosts on different threads run side by side without sharing anything, so a pool
/// of workers keeps one host per record at a time.
/// </para>
/// </summary>
public sealed class SimHost : IDisposable
{
    public const string SceneName = "SimHost";

    private readonly IDisposable run;
    private readonly Runtime runtime;
    private readonly RunRecord record;
    private readonly MapData map;
    private RecordPlayer? player;
    private bool disposed;

    /// <summary>Builds the scene: <paramref name="map"/> loaded, the player at its start box, <paramref name="record"/> ready to play.</summary>
    public SimHost(MapData map, RunRecord record)
    {
        this.map = map;
        this.record = record;
        run = RunContext.Enter();
        try
        {
            // Information lines would cost more than the steps; warnings still reach the log.
            Log.Enabled = false;
            runtime = new Runtime(new RuntimeOptions { Headless = true, ManualClock = true, FixedStep = StepSeconds, FrameStep = StepSeconds });
            runtime.Scenes.Register(SceneName, Build);
            runtime.Scenes.Load(SceneName);
            // The registry logs what a scene's building throws; a host without its player has nothing to play.
            if (player is null) throw new InvalidOperationException("the re-simulation's scene could not be built (see the log)");
        }
        catch
        {
            runtime?.Dispose();
            run.Dispose();
            throw;
        }
    }

    /// <summary>The physics step of every run (50 a second).</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>The player's object (for a viewer: position, turn).</summary>
    public GameObject Player { get; private set; } = null!;

    /// <summary>The record's steps played so far.</summary>
    public int Played => player?.Played ?? 0;

    /// <summary>The run finished, or the record has no step left.</summary>
    public bool Done => player is null || player.Done;

    private void Build(Scene scene)
    {
        GameLayers.Define();
        // The player first and the map at the first frame's start, in the order the play scene makes them.
        var body = PlayerBody.Build(scene, Vector3.Zero);
        var mods = PlayerBody.AddModifiers(body);
        Player = body.Player;
        var rules = new RunRules { Player = body.Player, Controller = body.Controller, FakeForce = mods.FakeForce };
        var portals = new GameObject("PortalManager", scene).AddComponent<PortalManager>();
        portals.m_player = body.Player;
        portals.fpsc = body.Controller;
        mods.ColliderControl.OnPortalTeleport.AddListener(portals.Olay_PortalTeleport);

        player = body.Player.AddComponent<RecordPlayer>();
        player.fpc = body.Controller;
        player.colliderControl = mods.ColliderControl;
        player.source = new RecordedInput(record);
        player.rules = rules;
        // The record's listener first, so the finish is seen where the player entered it, before the respawn.
        player.Attach();
        rules.Attach(mods.ColliderControl);

        var items = ItemTemplates.Catalogue();
        var loaded = MapPhysics.Load(map, items, ItemTemplates.BlockKinds, StartPad.Template());
        mods.ColliderControl.SetResetY(loaded.MinY);
        rules.SpawnAtStart();
        portals.ScanPortals();
    }

    /// <summary>Plays one physics step of the record; false when there was nothing left to play.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Done) return false;
        runtime.Step();
        return true;
    }

    /// <summary>
    /// Plays the record until it finishes or runs out, at most <paramref name="maxSteps"/> steps; throws
    /// <see cref="OperationCanceledException"/> when <paramref name="ct"/> is cancelled.
    /// </summary>
    public SimOutcome Run(long maxSteps, CancellationToken ct = default)
    {
        var limit = Math.Min(maxSteps, record.Steps.Count + 1L);
        for (var n = 0L; n < limit && Step(); n++)
            if ((n & 63) == 0) ct.ThrowIfCancellationRequested();
        ct.ThrowIfCancellationRequested();
        return Outcome();
    }

    /// <summary>What the record did so far.</summary>
    public SimOutcome Outcome()
    {
        var p = player!;
        var finished = p.FinishStep >= 0;
        var step = finished ? p.FinishStep : p.Played;
        var time = finished ? RunRecord.TimeOf(record.StartStep, step, p.FinishFraction, StepSeconds) : Math.Max(0, step - record.StartStep) * (double)StepSeconds;
        return new SimOutcome(finished, step, time, finished ? p.FinishFraction : 0f, finished ? p.FinishPosition : Player.Transform.Position,
            p.Checkpoints.ToArray(), Played);
    }

    /// <summary>Re-simulates <paramref name="record"/> on <paramref name="map"/> in a host of its own, on the calling thread.</summary>
    public static SimOutcome Replay(MapData map, RunRecord record, long maxSteps = RunRecord.MaxSteps, CancellationToken ct = default)
    {
        using var host = new SimHost(map, record);
        return host.Run(maxSteps, ct);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { runtime.Dispose(); }
        finally { run.Dispose(); }
    }
}
