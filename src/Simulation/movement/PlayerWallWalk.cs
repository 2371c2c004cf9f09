using Vantor.Engine;

namespace Vantor.Simulation.Movement;

public enum WallSide
{
    Left = 1,
    Right = 2,
}

/// <summary>
/// Lets the player run along walls on the layer "runwall": rays to both sides after every physics step attach
/// (forward forced, no stick-to-ground speed, a slow slide down) and detach with an automatic jump off the wall's end.
/// </summary>
public sealed class PlayerWallWalk : Component
{
    public const string RunWallLayer = "runwall";
    private const float RayLength = 1f;

    public FirstPersonController? fpsController;
    public bool isWallLeft;
    public bool isWallRight;
    public bool wallWalking;
    public RaycastHit leftHit;
    public RaycastHit rightHit;
    /// <summary>Gravity factor while sliding down a wall.</summary>
    public float wallGravity = 0.1f;
    /// <summary>Not used by the logic.</summary>
    public Transform? camOffset;
    public float jumpForce = 15f;
    public float stickForce = 15f;
    public float gravityMultiplier = 1.5f;

    protected override void Start() => fpsController ??= GetComponent<FirstPersonController>();

    protected override void LateFixedUpdate()
    {
        var fpc = fpsController;
        if (fpc is null) return;
        var pos = Transform.Position;
        var right = Transform.Right;
        var wallRight = Physics.Raycast(pos, right, out rightHit, RayLength) && IsRunWall(rightHit);
        var wallLeft = Physics.Raycast(pos, -right, out leftHit, RayLength) && IsRunWall(leftHit);

        if (wallRight && !isWallRight) Attach(fpc, WallSide.Right);
        else if (!wallRight && isWallRight) Detach(fpc, WallSide.Right);
        if (wallLeft && !isWallLeft) Attach(fpc, WallSide.Left);
        else if (!wallLeft && isWallLeft) Detach(fpc, WallSide.Left);
        isWallRight = wallRight;
        isWallLeft = wallLeft;

        if (wallWalking) fpc.m_GravityMultiplier = fpc.m_MoveDir.Y < 0f ? wallGravity : gravityMultiplier;
    }

    private static bool IsRunWall(in RaycastHit hit) => hit.GameObject is { } go && go.LayerName == RunWallLayer;

    private void Attach(FirstPersonController fpc, WallSide side)
    {
        Log.Info("attached to " + side + " wall");
        // Rising keeps its speed; falling stops, and the wall's low gravity takes over.
        if (fpc.m_MoveDir.Y <= 0f) fpc.m_MoveDir.Y = 0f;
        wallWalking = true;
        fpc.m_StickToGroundForce = 0f;
        fpc.wallWalking = true;
        fpc.forceInputZ = true;
    }

    private void Detach(FirstPersonController fpc, WallSide side)
    {
        Log.Info("detached from " + side + " wall");
        wallWalking = false;
        fpc.wallWalking = false;
        fpc.WallWalkJump(jumpForce);
        fpc.HoldJumpOff();
        fpc.m_StickToGroundForce = stickForce;
        fpc.m_GravityMultiplier = gravityMultiplier;
    }
}

/// <summary>
/// While the player stands on the layer "slider" it is forced forward and its world-Z speed multiplied; leaving the
/// slider launches it upward (a jump by hand, no event). Checked after every physics step.
/// </summary>
public sealed class PlayerSlide : Component
{
    public const string SliderLayer = "slider";
    private const float RayLength = 1f;

    public FirstPersonController? fpsController;
    public bool isOnSlider;
    public float jumpForce = 15f;
    public float slideSpeed = 2f;

    protected override void Start() => fpsController ??= GetComponent<FirstPersonController>();

    protected override void LateFixedUpdate()
    {
        var fpc = fpsController;
        if (fpc is null) return;
        var on = Physics.Raycast(Transform.Position, -Transform.Up, out var hit, RayLength)
            && hit.GameObject is { } go && go.LayerName == SliderLayer;
        if (on && !isOnSlider) Log.Info("slider attached");
        else if (!on && isOnSlider)
        {
            Log.Info("slider detached");
            fpc.m_MoveDir.Y = jumpForce;
            fpc.PlayJumpSound();
            fpc.HoldJumpOff();
            fpc.m_Jumping = true;
            fpc.cancelGroundForce = true;
        }
        isOnSlider = on;
        // After the controller's grounded reset of this step, so the slide wins on the ground.
        if (on)
        {
            fpc.forceInputZ = true;
            fpc.forceZSpeed = slideSpeed;
        }
    }
}

/// <summary>
/// The player's actual speed from its position change: an average over the last <see cref="speedCount"/> frames for
/// the display and the animation, and a running sum and frame count for the room's score message.
/// </summary>
public sealed class SpeedMonitor : Component
{
    public System.Numerics.Vector3 currVel;
    public System.Numerics.Vector3 prevPos;
    public float speed;
    private float[] speeds = Array.Empty<float>();
    private int index;
    public int speedCount = 8;
    public float total_speed;
    public float total_frame;

    protected override void Start()
    {
        speeds = new float[Math.Max(1, speedCount)];
        // From where the player stands, so the first frame is not measured from the origin.
        prevPos = Transform.Position;
    }

    /// <summary>Starts the measure afresh (the first movement of an attempt from the start).</summary>
    public void ResetVars()
    {
        speed = 0f;
        speeds = new float[Math.Max(1, speedCount)];
        total_speed = 0f;
        total_frame = 0f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (speeds.Length == 0) speeds = new float[Math.Max(1, speedCount)];
        var pos = Transform.Position;
        currVel = (prevPos - pos) / dt;
        prevPos = pos;
        var s = currVel.Length();
        index %= speeds.Length;
        speeds[index] = s;
        index = (index + 1) % speeds.Length;
        var sum = 0f;
        foreach (var v in speeds) sum += v;
        speed = sum / speeds.Length;
        total_speed += s;
        total_frame += 1f;
    }
}
