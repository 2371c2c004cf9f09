using System.Collections;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// Carries out a booster's push: a jump by hand, then at the end of every frame an extra move along the facing
/// direction that decays by <see cref="multiplier"/>, with forward input forced, until the player lands, the push
/// fades to 0.1 or the player jumps from the input.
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
    /// <summary>Factor applied to the push every frame.</summary>
    public float multiplier = 1f;
    public int waitFrameCount = 1;
    public bool fakeForceActive;
    private Routine? pushRoutine;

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
        if (pushRoutine is not null) StopCoroutine(pushRoutine);
        pushRoutine = StartCoroutine(Push());
    }

    /// <summary>Back to rest: no push, no forced input (the respawns call it).</summary>
    public void Reset()
    {
        currForwardForce = 0f;
        fakeForceActive = false;
        if (fpsc is not null)
        {
            fpsc.forceInputZ = false;
            fpsc.forceZSpeed = 1f;
        }
        if (pushRoutine is not null)
        {
            StopCoroutine(pushRoutine);
            pushRoutine = null;
        }
    }

    private IEnumerator Push()
    {
        Log.Info("ApplyForce");
        fakeForceActive = true;
        if (fpsc is not null)
        {
            // A jump by hand: no jump event, so the input-jump listener does not end this push at once.
            fpsc.m_MoveDir.Y = JumpForce;
            fpsc.PlayJumpSound();
            fpsc.m_Jump = false;
            fpsc.m_Jumping = true;
            fpsc.cancelGroundForce = true;
        }
        for (var i = 0; i < waitFrameCount; i++) yield return WaitForEndOfFrame.Instance;
        currForwardForce = ForwardForce;
        while (currForwardForce > 0.1f && cc is { IsGrounded: false })
        {
            if (cc.IsRegistered) cc.Move(Transform.Forward * currForwardForce * Time.DeltaTime);
            if (fpsc is not null) fpsc.forceInputZ = true;
            currForwardForce *= multiplier;
            yield return WaitForEndOfFrame.Instance;
        }
        if (fpsc is not null) fpsc.forceInputZ = false;
        fakeForceActive = false;
        currForwardForce = 0f;
        pushRoutine = null;
    }

    protected override void Update()
    {
        if (cc is null || fpsc is null) return;
        isGrounded = cc.IsGrounded;
        vel = cc.Velocity;
        movedir = fpsc.m_MoveDir;
        jumping = fpsc.m_Jumping;
        if (isGrounded)
        {
            fpsc.forceInputZ = false;
            fpsc.forceZSpeed = 1f;
            currForwardForce = 0f;
        }
    }
}
