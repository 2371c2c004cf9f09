using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// Carries out a booster's push: a jump by hand, then after every physics step an extra move along the facing
/// direction that decays by <see cref="multiplier"/>, with forward input forced, until the player lands, the push
/// fades to 0.1 or the player jumps from the input. Added after the wall walker and the slider, so the push follows
/// their checks in each step.
/// </summary>
public sealed class PlayerFakeForce : Component
{
    public CharacterController? cc;
    public FirstPersonController? fpsc;
    // Copies of the controller's state, for display.
    public bool isGrounded;
    public Vector3 vel;
    public Vector3 movedir;
    public bool jumping;
    /// <summary>The push now applied, units per second.</summary>
    public float currForwardForce;
    public float airControl;
    public float JumpForce = 15f;
    public float ForwardForce = 1f;
    /// <summary>Factor applied to the push every physics step.</summary>
    public float multiplier = 1f;
    /// <summary>Ends of step before the push starts, the booster's own step counting as the first.</summary>
    public int waitFrameCount = 1;
    public bool fakeForceActive;
    // Steps still to wait before pushing (-1 while no push runs), and whether the push has begun.
    internal int pushWait = -1;
    internal bool pushing;

    protected override void Start()
    {
        cc ??= GetComponent<CharacterController>();
        fpsc ??= GetComponent<FirstPersonController>();
        fpsc?.OnInputJump.AddListener(EndPush);
    }

    private void EndPush()
    {
        if (fpsc is not null) fpsc.forceInputZ = false;
        fakeForceActive = false;
        currForwardForce = 0f;
        pushWait = -1;
        pushing = false;
    }

    public void SetFakeForce(float forwardForce, float jumpForce, float airControl)
    {
        ForwardForce = forwardForce;
        JumpForce = jumpForce;
        this.airControl = airControl;
    }

    /// <summary>Starts the push, ending one that runs.</summary>
    public void ApplyFakeForce()
    {
        cc ??= GetComponent<CharacterController>();
        fpsc ??= GetComponent<FirstPersonController>();
        Log.Info("ApplyForce");
        fakeForceActive = true;
        currForwardForce = 0f;
        if (fpsc is not null)
        {
            // A jump by hand: no jump event, so the input-jump listener does not end this push at once.
            fpsc.m_MoveDir.Y = JumpForce;
            fpsc.PlayJumpSound();
            fpsc.m_Jump = false;
            fpsc.m_Jumping = true;
            fpsc.cancelGroundForce = true;
        }
        pushWait = Math.Max(0, waitFrameCount - 1);
        pushing = false;
    }

    /// <summary>Back to rest: no push, no forced input (the respawns call it).</summary>
    public void Reset()
    {
        currForwardForce = 0f;
        fakeForceActive = false;
        pushWait = -1;
        pushing = false;
        if (fpsc is not null)
        {
            fpsc.forceInputZ = false;
            fpsc.forceZSpeed = 1f;
        }
    }

    protected override void LateFixedUpdate()
    {
        if (cc is null || fpsc is null) return;
        if (cc.IsGrounded) currForwardForce = 0f;
        if (pushWait < 0) return;
        if (pushWait > 0)
        {
            pushWait--;
            return;
        }
        if (!pushing)
        {
            pushing = true;
            currForwardForce = ForwardForce;
        }
        if (currForwardForce > 0.1f && !cc.IsGrounded)
        {
            if (cc.IsRegistered) cc.Move(Transform.Forward * currForwardForce * Time.FixedDeltaTime);
            fpsc.forceInputZ = true;
            currForwardForce *= multiplier;
            return;
        }
        fpsc.forceInputZ = false;
        fakeForceActive = false;
        currForwardForce = 0f;
        pushWait = -1;
        pushing = false;
    }

    protected override void Update()
    {
        if (cc is null || fpsc is null) return;
        isGrounded = cc.IsGrounded;
        vel = cc.Velocity;
        movedir = fpsc.m_MoveDir;
        jumping = fpsc.m_Jumping;
    }
}
