using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Records;

/// <summary>
/// Everything a replayed run carries from one physics step to the next, taken between two steps: the step counters,
/// the record's cursor and what it collected, the player's pose (and the platform it rides), the capsule's contact
/// state, the movement controller, the modifiers, the guards, the platforms by step, the trigger volumes the
/// player stands in and the rules' checkpoint. Putting it back and playing on gives the same steps, bit for bit, as playing through.
/// The play scene's maps hold no dynamic bodies; static shapes follow their transforms, so the physics library
/// keeps nothing else a step reads.
/// </summary>
public sealed class SimSnapshot
{
    /// <summary>The record's index of the next step to play.</summary>
    public int Played { get; private init; }

    private double fixedTime;
    private long fixedSteps;

    // The record player.
    private bool steppedThisStep;
    private int finishStep;
    private float finishFraction;
    private Vector3 finishPosition;
    private int[] checkpoints = Array.Empty<int>();
    private Vector3? lastRespawn;

    // The player's object.
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation;
    private CharacterController.MotionState motion;

    // The controller.
    private bool fpcEnabled, jump, jumpHeldOff, jumping, previouslyGrounded, cancelGround, forceZ, wallWalking, walking;
    private float forceZSpeed, stick, gravityMul, stepCycle, nextStep;
    private Vector3 moveDir, stepStart;
    private CollisionFlags flags;
    private Quaternion lookBody, lookCamera;
    private InputSnapshot input;

    // The modifiers and guards.
    private bool wallLeft, wallRight, wallOn, onSlider;
    private float pushForce, pushForward, pushJump, pushAir;
    private bool pushActive, pushing;
    private int pushWait;
    private long lastTeleported, lastDown, portalStep;
    private double resetY;
    private float lastFinishFraction;

    private Vantor.Simulation.Play.RunRules.State? rules;

    private (PlatformMover mover, long steps)[] platforms = Array.Empty<(PlatformMover, long)>();
    private IReadOnlyList<(Collider mover, Collider trigger)> triggers = Array.Empty<(Collider, Collider)>();

    private readonly record struct InputSnapshot(Vector3 Direction, bool Left, bool Right, bool Fwd, bool Bck, bool Jump, bool Run, bool Up, bool Down);

    /// <summary>The state between two steps of the scene the record player plays in.</summary>
    public static SimSnapshot Capture(RecordPlayer player)
    {
        var fpc = player.fpc ?? throw new InvalidOperationException("the record player has no controller");
        var go = player.GameObject;
        var t = go.Transform;
        var cc = go.GetComponent<CharacterController>()!;
        var walls = go.GetComponent<PlayerWallWalk>();
        var slide = go.GetComponent<PlayerSlide>();
        var push = go.GetComponent<PlayerFakeForce>();
        var pcc = player.colliderControl;
        var time = Runtime.Current.Time;
        var world = PhysicsWorld.Of(go.Scene);
        world.Sync();
        var i = fpc.input;
        return new SimSnapshot
        {
            Played = player.source?.Next ?? 0,
            fixedTime = time.FixedTime,
            fixedSteps = time.FixedStepCount,
            steppedThisStep = player.source?.SteppedThisStep ?? false,
            finishStep = player.FinishStep,
            finishFraction = player.FinishFraction,
            finishPosition = player.FinishPosition,
            checkpoints = player.Checkpoints.ToArray(),
            lastRespawn = player.lastRespawn,
            parent = t.Parent,
            localPosition = t.LocalPosition,
            localRotation = t.LocalRotation,
            motion = cc.CaptureMotion(),
            fpcEnabled = fpc.Enabled,
            jump = fpc.m_Jump,
            jumpHeldOff = fpc.jumpHeldOff,
            jumping = fpc.m_Jumping,
            previouslyGrounded = fpc.m_PreviouslyGrounded,
            cancelGround = fpc.cancelGroundForce,
            forceZ = fpc.forceInputZ,
            forceZSpeed = fpc.forceZSpeed,
            wallWalking = fpc.wallWalking,
            walking = fpc.m_IsWalking,
            stick = fpc.m_StickToGroundForce,
            gravityMul = fpc.m_GravityMultiplier,
            stepCycle = fpc.m_StepCycle,
            nextStep = fpc.m_NextStep,
            moveDir = fpc.m_MoveDir,
            stepStart = fpc.stepStartPosition,
            flags = fpc.m_CollisionFlags,
            lookBody = fpc.m_MouseLook.m_CharacterTargetRot,
            lookCamera = fpc.m_MouseLook.m_CameraTargetRot,
            input = i is null ? default : new InputSnapshot(i.direction, i.left, i.right, i.fwd, i.bck, i.jump, i.run, i.up, i.down),
            wallLeft = walls?.isWallLeft ?? false,
            wallRight = walls?.isWallRight ?? false,
            wallOn = walls?.wallWalking ?? false,
            onSlider = slide?.isOnSlider ?? false,
            pushForce = push?.currForwardForce ?? 0f,
            pushForward = push?.ForwardForce ?? 0f,
            pushJump = push?.JumpForce ?? 0f,
            pushAir = push?.airControl ?? 0f,
            pushActive = push?.fakeForceActive ?? false,
            pushing = push?.pushing ?? false,
            pushWait = push?.pushWait ?? -1,
            lastTeleported = pcc?.lastTeleported ?? 0,
            lastDown = pcc?.lastDownStep ?? 0,
            resetY = pcc?.resetY ?? 0,
            lastFinishFraction = pcc?.lastFinishFraction ?? 1f,
            portalStep = PortalManager.lastTeleportStep,
            platforms = Component.FindObjectsOfType<PlatformMover>().Select(m => (m, m.steps)).ToArray(),
            triggers = world.CaptureTriggers(),
            rules = player.rules?.CaptureState(),
        };
    }

    /// <summary>Puts the scene back to this state; the next physics step plays the record's step <see cref="Played"/>.</summary>
    public void Restore(RecordPlayer player)
    {
        var fpc = player.fpc!;
        var go = player.GameObject;
        var t = go.Transform;
        var time = Runtime.Current.Time;
        time.FixedTime = fixedTime;
        time.FixedStepCount = fixedSteps;

        if (player.source is { } src)
        {
            src.next = Played;
            src.SteppedThisStep = steppedThisStep;
        }
        player.FinishStep = finishStep;
        player.FinishFraction = finishFraction;
        player.FinishPosition = finishPosition;
        player.Checkpoints.Clear();
        player.Checkpoints.AddRange(checkpoints);
        player.lastRespawn = lastRespawn;

        // The platforms first: the player may ride one, and its pose is local to it.
        foreach (var (mover, steps) in platforms)
            if (!mover.IsDestroyed) mover.PlaceAtStep(steps);
        if (t.Parent != parent) t.SetParent(parent is { IsDestroyed: false } ? parent : null, false);
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
        go.GetComponent<CharacterController>()!.RestoreMotion(motion);

        // Switching the controller on resets its speed: done before its fields are put back.
        fpc.Enabled = fpcEnabled;
        fpc.m_Jump = jump;
        fpc.jumpHeldOff = jumpHeldOff;
        fpc.m_Jumping = jumping;
        fpc.m_PreviouslyGrounded = previouslyGrounded;
        fpc.cancelGroundForce = cancelGround;
        fpc.forceInputZ = forceZ;
        fpc.forceZSpeed = forceZSpeed;
        fpc.wallWalking = wallWalking;
        fpc.m_IsWalking = walking;
        fpc.m_StickToGroundForce = stick;
        fpc.m_GravityMultiplier = gravityMul;
        fpc.m_StepCycle = stepCycle;
        fpc.m_NextStep = nextStep;
        fpc.m_MoveDir = moveDir;
        fpc.stepStartPosition = stepStart;
        fpc.m_CollisionFlags = flags;
        fpc.m_MouseLook.m_CharacterTargetRot = lookBody;
        fpc.m_MouseLook.m_CameraTargetRot = lookCamera;
        if (fpc.input is { } i)
        {
            i.direction = input.Direction;
            (i.left, i.right, i.fwd, i.bck, i.jump, i.run, i.up, i.down) = (input.Left, input.Right, input.Fwd, input.Bck, input.Jump, input.Run, input.Up, input.Down);
        }

        if (go.GetComponent<PlayerWallWalk>() is { } walls) (walls.isWallLeft, walls.isWallRight, walls.wallWalking) = (wallLeft, wallRight, wallOn);
        if (go.GetComponent<PlayerSlide>() is { } slide) slide.isOnSlider = onSlider;
        if (go.GetComponent<PlayerFakeForce>() is { } push)
        {
            push.currForwardForce = pushForce;
            push.ForwardForce = pushForward;
            push.JumpForce = pushJump;
            push.airControl = pushAir;
            push.fakeForceActive = pushActive;
            push.pushing = pushing;
            push.pushWait = pushWait;
        }
        if (player.colliderControl is { } pcc)
        {
            pcc.lastTeleported = lastTeleported;
            pcc.lastDownStep = lastDown;
            pcc.resetY = resetY;
            pcc.lastFinishFraction = lastFinishFraction;
        }
        PortalManager.lastTeleportStep = portalStep;
        if (rules is { } r) player.rules?.RestoreState(r);

        var world = PhysicsWorld.Of(go.Scene);
        world.Sync();
        world.RestoreTriggers(triggers);
        Runtime.Current.Interpolation.SnapAll();
    }
}
