using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>On a jump-box prop: throws a player that enters its trigger volume straight up, keeping its horizontal speed.</summary>
public sealed class Jumpbox : Component, ITriggerHandler
{
    public float jumpOffset = 0.1f;
    public float jumpForce = 10f;
    public IEffectSounds? audioSystem;

    protected override void Start() => audioSystem ??= FindObjectOfType<IEffectSounds>();

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        var fpc = other.GetComponent<FirstPersonController>();
        if (fpc is null) return;
        (audioSystem ??= FindObjectOfType<IEffectSounds>())?.Play("jumper");
        // Lifted off the ground first, so the next physics step does not see it grounded and replace the jump.
        var cc = other.GetComponent<CharacterController>();
        if (cc is { IsRegistered: true }) cc.Move(Vector3.UnitY * jumpOffset);
        fpc.JumpboxJump(jumpForce);
    }
}

/// <summary>On a booster prop: throws the player up and hands the forward push to its <see cref="PlayerFakeForce"/>.</summary>
public sealed class Booster : Component, ITriggerHandler
{
    public float forwardForce = 1f;
    public float jumpForce = 15f;
    public float jumpOffset = 0.1f;
    /// <summary>Passed on to the push; it has no effect there either.</summary>
    public float airControl = 1f;
    public IEffectSounds? audioSystem;

    protected override void Start() => audioSystem ??= FindObjectOfType<IEffectSounds>();

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        var ff = other.GetComponent<PlayerFakeForce>();
        var cc = other.GetComponent<CharacterController>();
        if (ff is null || cc is null) return;
        (audioSystem ??= FindObjectOfType<IEffectSounds>())?.Play("booster");
        if (cc.IsRegistered) cc.Move(Vector3.UnitY * jumpOffset);
        ff.JumpForce = jumpForce;
        ff.ForwardForce = forwardForce;
        ff.airControl = airControl;
        ff.ApplyFakeForce();
    }
}
