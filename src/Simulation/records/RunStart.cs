using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Records;

/// <summary>
/// The state every recorded run begins in, set at its first physics step by whoever plays it (the live run and every
/// re-simulation alike): the player on the start pad facing the pad's way, at rest, with no modifier running and no
/// guard pending, and the moving platforms at the step count the run began at. Whatever happened before (a finish in
/// mid-air, a push still running) cannot leak into the run.
/// </summary>
public static class RunStart
{
    /// <summary>Where the player stands at the start: just above the start box, as its spawn places it.</summary>
    public static (Vector3 position, Quaternion rotation)? SpawnPose()
    {
        var box = BaslangicKutu.Find();
        if (box is null) return null;
        var t = box.Transform;
        return (t.Position + BaslangicKutu.SpawnOffset, MathUtil.FromYaw(MathUtil.YawOf(t.Rotation)));
    }

    /// <summary>The step count of the scene's moving platforms (they all start together; 0 when there are none).</summary>
    public static long PlatformSteps()
    {
        foreach (var m in Component.FindObjectsOfType<PlatformMover>())
            if (m.moving) return m.steps;
        return 0;
    }

    /// <summary>Puts every moving platform of the scene at that step count and its place there.</summary>
    public static void SetPlatformSteps(long steps)
    {
        foreach (var m in Component.FindObjectsOfType<PlatformMover>()) m.PlaceAtStep(steps);
    }

    /// <summary>Resets the player for the first step of a run; returns the body's turn to start from (degrees).</summary>
    public static float Reset(FirstPersonController fpc)
    {
        var player = fpc.GameObject;
        PlatformCatcher.Release(player.Transform);
        var yaw = MathUtil.YawOf(player.Transform.Rotation);
        if (SpawnPose() is { } pose)
        {
            player.Transform.Position = pose.position;
            player.Transform.Rotation = pose.rotation;
            // The view's own target stays as the spawn set it (a start-up look may be under way); the step's turn is the pad's.
            yaw = MathUtil.YawOf(pose.rotation);
        }
        var walls = player.GetComponent<PlayerWallWalk>();
        fpc.ResetForRun(walls?.stickForce ?? MovementTuning.StickToGroundForce, walls?.gravityMultiplier ?? MovementTuning.GravityMultiplier);
        if (walls is not null)
        {
            walls.isWallLeft = walls.isWallRight = walls.wallWalking = false;
        }
        if (player.GetComponent<PlayerSlide>() is { } slide) slide.isOnSlider = false;
        player.GetComponent<PlayerFakeForce>()?.Reset();
        player.GetComponent<PlayerColliderControl>()?.ResetGuards();
        PortalManager.lastTeleportStep = long.MinValue / 2;
        return yaw;
    }
}

/// <summary>Takes each step's input from a record: the move vector, the buttons, the turn, whether the player moved.</summary>
public sealed class RecordedInput : IStepInput
{
    private readonly RunRecord record;
    internal int next;

    public RecordedInput(RunRecord record) => this.record = record;

    public RunRecord Record => record;

    /// <summary>Index of the step the next physics step plays.</summary>
    public int Next => next;

    public bool Done => next >= record.Steps.Count;

    /// <summary>Whether the controller took its input from here in the step now running.</summary>
    public bool SteppedThisStep;

    /// <summary>A step the controller sat out (it was switched off, as in the recorded run): its input is passed over.</summary>
    public void SkipInactive()
    {
        if (next < record.Steps.Count) next++;
    }

    public void BeforeStep(FirstPersonController fpc, ref float yaw)
    {
        SteppedThisStep = true;
        if (next == 0)
        {
            RunStart.SetPlatformSteps(record.PlatformSteps);
            RunStart.Reset(fpc);
        }
        if (next >= record.Steps.Count)
        {
            Apply(fpc.input!, default);
            return;
        }
        var s = record.Steps[next++];
        Apply(fpc.input!, s);
        yaw = s.Yaw;
        // The view between steps follows the record too (the steps set the body's turn themselves).
        fpc.m_MouseLook.SetLook(MathUtil.FromYaw(s.Yaw), MathUtil.FromEuler(-s.Pitch, 0f, 0f));
    }

    /// <summary>Whether the controller moves the player in the step <see cref="Next"/> will play.</summary>
    public bool ActiveAt(int index) => index < record.Steps.Count && record.Steps[index].Has(StepButtons.Active);

    public static void Apply(InputData input, StepInput s)
    {
        input.direction = new Vector3(s.Dx, s.Dy, s.Dz);
        input.fwd = s.Has(StepButtons.Forward);
        input.bck = s.Has(StepButtons.Back);
        input.left = s.Has(StepButtons.Left);
        input.right = s.Has(StepButtons.Right);
        input.up = s.Has(StepButtons.Up);
        input.down = s.Has(StepButtons.Down);
        input.run = s.Has(StepButtons.Run);
        input.jump = s.Has(StepButtons.Jump);
    }

    /// <summary>What the live input of this step is, as a record keeps it.</summary>
    public static StepInput Capture(InputData input, float yaw, float pitch, bool active)
    {
        var b = StepButtons.None;
        if (input.fwd) b |= StepButtons.Forward;
        if (input.bck) b |= StepButtons.Back;
        if (input.left) b |= StepButtons.Left;
        if (input.right) b |= StepButtons.Right;
        if (input.up) b |= StepButtons.Up;
        if (input.down) b |= StepButtons.Down;
        if (input.run) b |= StepButtons.Run;
        if (input.jump) b |= StepButtons.Jump;
        if (active) b |= StepButtons.Active;
        return new StepInput { Dx = input.direction.X, Dy = input.direction.Y, Dz = input.direction.Z, Yaw = yaw, Pitch = pitch, Buttons = b };
    }
}

/// <summary>
/// Plays a record into a scene's player: each step's input from the record, the controller switched on and off at
/// the steps it was in the recorded run, and the outcome (finish step and fraction, checkpoints, where the player
/// ended) collected as the simulation reports it.
/// </summary>
public sealed class RecordPlayer : Component
{
    public FirstPersonController? fpc;
    public PlayerColliderControl? colliderControl;
    public RecordedInput? source;
    /// <summary>The host's rules of checkpoints: a checkpoint counts when they keep it (the repeat rule is theirs).</summary>
    public Vantor.Simulation.Play.RunRules? rules;

    /// <summary>Index of the step the player entered the finish in (-1 until then) and how far into it.</summary>
    public int FinishStep = -1;
    public float FinishFraction;
    public Vector3 FinishPosition;
    public readonly List<int> Checkpoints = new();
    // The respawn point of the checkpoint reached last, as the play scene keeps it.
    internal Vector3? lastRespawn;

    /// <summary>Steps played (the record's index of the next step).</summary>
    public int Played => source?.Next ?? 0;

    public bool Done => FinishStep >= 0 || source is null || source.Done;

    private bool attached;

    /// <summary>
    /// Takes the controller's input and listens for the outcome. Called as the scene is built, before the play
    /// controller listens, so the finish is seen where the player entered it, before any respawn.
    /// </summary>
    public void Attach()
    {
        if (attached) return;
        attached = true;
        fpc ??= GetComponent<FirstPersonController>();
        colliderControl ??= GetComponent<PlayerColliderControl>();
        if (fpc is not null) fpc.stepInput = source;
        colliderControl?.OnLavelComplete.AddListener(() =>
        {
            if (FinishStep >= 0 || source is null) return;
            FinishStep = source.Next - 1;
            FinishFraction = colliderControl.lastFinishFraction;
            FinishPosition = Transform.Position;
        });
        colliderControl?.OnCheckpointSave.AddListener((pos, _) =>
        {
            if (FinishStep >= 0 || source is null) return;
            if (rules is not null ? rules.IsRepeat(pos) : Vantor.Simulation.Play.Checkpoints.IsRepeat(lastRespawn is not null, lastRespawn ?? default, pos)) return;
            lastRespawn = Vantor.Simulation.Play.Checkpoints.RespawnPoint(pos);
            Checkpoints.Add(source.Next - 1);
        });
    }

    protected override void Start() => Attach();

    protected override void LateFixedUpdate()
    {
        if (source is null || fpc is null) return;
        if (!source.SteppedThisStep && source.Next > 0) source.SkipInactive();
        source.SteppedThisStep = false;
        if (FinishStep >= 0) return;
        fpc.Enabled = source.Next == 0 || source.ActiveAt(source.Next);
    }
}
