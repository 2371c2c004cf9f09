/*
 * Turns movement state into animator parameters, and separately nudges the view at scene start.
 * Update polls the movement components each frame and sends speed and changed states, while
 * event-started routines raise a jump flag once the player is really in the air and clear it on
 * landing or when another state takes over. The routines cooperate only through the shared flags:
 * one routine's flag can end another's wait, and the endless fall check acts when no flag explains
 * the air time. PlayerAnimFixTrick stands apart and feeds small turns through MouseLook.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.Movement;

/// <summary>
/// Drives the player model's animator from the movement state. Each kind of jump is followed by a small routine
/// started from its event, so the animator knows why the player is in the air: the jump input, a jump box, a wall-run
/// exit, a portal, or a plain fall.
/// </summary>
public sealed class PlayerAnimation : Component
{
    public float maxSpeed = 800f;
    public float animMaxSpeed = 10f;
    /// <summary>The value last sent to the animator.</summary>
    public float speed;
    public bool isWallLeft;
    public bool isWallRight;
    public bool isWallWalking;
    public bool isSurfing;
    public bool isFakeForcing;
    public bool isJumping;
    public bool isGrounded;
    public bool isJumpboxJumping;
    public bool isWallWalkJumping;
    public bool isInputJumping;
    public bool isPortalJumping;
    public bool isFalling;
    public Animator? animator;
    public SpeedMonitor? speedMonitor;
    public PlayerWallWalk? wallWalk;
    public PlayerSlide? slide;
    public PlayerFakeForce? playerFakeForce;
    public CharacterController? cc;
    public FirstPersonController? fpsc;
    public PlayerColliderControl? pcc;

    /// <summary>
    /// Read live on each use, so a routine's wait sees the present state, while the public fields
    /// hold what the last Update copied. A missing component reads as false.
    /// </summary>
    private bool Grounded => cc?.IsGrounded ?? false;
    private bool WallRunning => wallWalk?.wallWalking ?? false;
    private bool Pushed => playerFakeForce?.fakeForceActive ?? false;

    /// <summary>In the air for no reason the other routines track: what the fall check waits for.</summary>
    public bool InAirWithoutJump => !Grounded && !isInputJumping && !isWallWalkJumping && !isJumpboxJumping
        && !isFakeForcing && !isWallWalking && !isPortalJumping;

    protected override void Start()
    {
        animator ??= GetComponentInChildren<Animator>();
        speedMonitor ??= GetComponent<SpeedMonitor>();
        wallWalk ??= GetComponent<PlayerWallWalk>();
        slide ??= GetComponent<PlayerSlide>();
        playerFakeForce ??= GetComponent<PlayerFakeForce>();
        cc ??= GetComponent<CharacterController>();
        fpsc ??= GetComponent<FirstPersonController>();
        pcc ??= GetComponent<PlayerColliderControl>();
        if (fpsc is not null)
        {
            // Every event starts a new routine and does not stop one still running from an earlier
            // event.
            fpsc.OnJumpboxJump.AddListener(() => StartCoroutine(JumpboxJumpRoutine()));
            fpsc.OnWallWalkJump.AddListener(() => StartCoroutine(WallWalkJumpRoutine()));
            fpsc.OnInputJump.AddListener(() => StartCoroutine(InputJumpRoutine()));
        }
        pcc?.OnPortalTeleport.AddListener((_, _) => StartCoroutine(PortalJumpRoutine()));
        StartCoroutine(FallCheck());
    }

    private void SetBool(string name, bool value) => animator?.SetBool(name, value);

    protected override void Update()
    {
        // Rescales the measured speed so that maxSpeed maps to animMaxSpeed: with 800 and 10, a
        // speed of 80 is sent as 1.
        speed = (speedMonitor?.speed ?? 0f) / maxSpeed * animMaxSpeed;
        animator?.SetFloat("speed", speed);

        Edge("wallWalking", WallRunning, ref isWallWalking);
        Edge("isWallLeft", wallWalk?.isWallLeft ?? false, ref isWallLeft);
        Edge("isWallRight", wallWalk?.isWallRight ?? false, ref isWallRight);
        Edge("isSurfing", slide?.isOnSlider ?? false, ref isSurfing);
        var pushed = Pushed;
        // Has to run before the Edge call below, which overwrites isFakeForcing; after it, the
        // start of a push could no longer be recognised here.
        if (pushed && !isFakeForcing) SetBool("isInputJumping", false);
        Edge("isFakeForcing", pushed, ref isFakeForcing);

        isGrounded = Grounded;
        isJumping = fpsc?.m_Jumping ?? false;
    }

    // Set only on a change of the source, so routines may clear the same parameters in between.
    private void Edge(string parameter, bool source, ref bool remembered)
    {
        if (source != remembered) SetBool(parameter, source);
        remembered = source;
    }

    private IEnumerator JumpboxJumpRoutine()
    {
        Log.Info("OnJumpboxJump");
        isJumpboxJumping = false;
        // The event can come while the player still touches the ground. Without this wait the
        // landing test further down would be met at once and the jump would end before it began.
        yield return new WaitUntil(() => !Grounded);
        isJumpboxJumping = true;
        SetBool("isJumpboxJumping", true);
        SetBool("isInputJumping", false);
        yield return new WaitUntil(() => Grounded || WallRunning);
        isJumpboxJumping = false;
        SetBool("isJumpboxJumping", false);
    }

    private IEnumerator WallWalkJumpRoutine()
    {
        Log.Info("OnWwllWalkJump");
        isWallWalkJumping = false;
        // The flag goes up only after the wall is left, because a wall run is also one of the
        // conditions that end this jump.
        yield return new WaitUntil(() => !WallRunning);
        isWallWalkJumping = true;
        SetBool("isWallWalkJumping", true);
        yield return new WaitUntil(() => WallRunning || Grounded);
        isWallWalkJumping = false;
        SetBool("isWallWalkJumping", false);
    }

    /// <summary>
    /// Serves both as the check before the flag is raised and as the condition that ends it, so a
    /// push, jump box, portal or fall takes precedence over the input jump.
    /// </summary>
    private bool InputJumpEnds => WallRunning || Grounded || Pushed || isJumpboxJumping || isFalling || isPortalJumping;

    private IEnumerator InputJumpRoutine()
    {
        Log.Info("OnInputJump");
        isInputJumping = false;
        yield return new WaitUntil(() => !Grounded);
        // Grounded has just turned false, so this normally asks whether another cause already
        // accounts for the air time; if so, the input jump is never flagged.
        if (InputJumpEnds)
        {
            SetBool("isInputJumping", false);
            yield break;
        }
        isInputJumping = true;
        SetBool("isInputJumping", true);
        yield return new WaitUntil(() => InputJumpEnds);
        isInputJumping = false;
        SetBool("isInputJumping", false);
    }

    private IEnumerator PortalJumpRoutine()
    {
        Log.Info("OnPortalTeleport");
        isPortalJumping = false;
        SetBool("isPortalJumping", false);
        // Gives the player a moment to settle after the teleport; one who stands on the ground by
        // then gets no portal jump.
        yield return new WaitForSeconds(0.1f);
        if (Grounded) yield break;
        isPortalJumping = true;
        SetBool("isPortalJumping", true);
        // Only animator parameters are cleared here, not the matching fields. The input routine
        // drops its own flag when it sees isPortalJumping, and isFakeForcing keeps its value so
        // that Edge does not send true again for the same push.
        SetBool("isInputJumping", false);
        SetBool("isJumpboxJumping", false);
        SetBool("isFakeForcing", false);
        SetBool("isWallWalkJumping", false);
        yield return new WaitUntil(() => Grounded || WallRunning);
        isPortalJumping = false;
        SetBool("isPortalJumping", false);
    }

    private IEnumerator FallCheck()
    {
        while (true)
        {
            yield return new WaitUntil(() => InAirWithoutJump);
            yield return new WaitForSeconds(0.5f);
            // Tested again after the half second, so short drops are ignored: stepping off a ledge
            // and landing 0.3 s later does not count as a fall. The state between the two tests is
            // not looked at.
            if (InAirWithoutJump)
            {
                isFalling = true;
                SetBool("isFalling", true);
                // Lasts until landing or until another cause sets its flag. isFalling is not part
                // of InAirWithoutJump, so raising it does not end this wait.
                yield return new WaitWhile(() => InAirWithoutJump);
            }
            isFalling = false;
            SetBool("isFalling", false);
        }
    }
}

/// <summary>Turns the view a little right, left and back once when the scene starts (no net turn).</summary>
public sealed class PlayerAnimFixTrick : Component
{
    public FirstPersonController? fpsc;
    public Camera? m_Camera;
    public MouseLook? m_MouseLook;
    public float camfix_x = 5f;
    public float camfix_y = 0f;
    public float camfix_sec = 0.1f;
    public float camfix_frame1 = 1f;
    public float camfix_frame2 = 1f;
    public bool FixOnStart = true;

    protected override void Start()
    {
        fpsc ??= GetComponent<FirstPersonController>();
        m_MouseLook ??= fpsc?.m_MouseLook;
        m_Camera ??= fpsc?.m_Camera ?? Camera.Main;
        if (FixOnStart) StartCoroutine(CamFix());
    }

    private void Look(float x, float y)
    {
        if (m_MouseLook is null || m_Camera is null) return;
        // Overwrites the input fields of the look shared with the controller, then applies them at
        // once through LookRotation, so sensitivity, clamp and smoothing count here too.
        m_MouseLook.mouse_x = x;
        m_MouseLook.mouse_y = y;
        m_MouseLook.LookRotation(Transform, m_Camera.Transform);
    }

    private static IEnumerator FrameEnds(float count)
    {
        // A fractional count rounds up, so 1.5 waits two frame ends; zero or less waits none.
        for (var i = 0; i < count; i++) yield return WaitForEndOfFrame.Instance;
    }

    private IEnumerator CamFix()
    {
        Log.Info("camfix2 started. " + Time.FrameCount);
        yield return FrameEnds(camfix_frame1);
        Look(camfix_x, camfix_y);
        Log.Info("camfix2 step1 finished. ");
        yield return FrameEnds(camfix_frame2);
        // Twice the first turn, the other way, so the three steps cancel out: with camfix_x 5 and
        // sensitivity 5 the yaw inputs are 25, -50 and 25.
        Look(-2f * camfix_x, -2f * camfix_y);
        Log.Info("camfix2 step2 finished. ");
        yield return FrameEnds(camfix_frame2);
        Look(camfix_x, camfix_y);
        Log.Info("camfix2 finished. ");
    }
}
