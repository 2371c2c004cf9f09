using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// Moves the player: yaw and pitch every frame from the look input; every physics step a fresh horizontal velocity
/// from the input (no inertia, full air control), the stick-to-ground speed or gravity, automatic re-jump while jump
/// is held, then the capsule move, and after the step the landing. Every rule that moves the player runs in physics
/// steps, never per drawn frame, so a run is the same at any frame rate. Drives footsteps, jump and landing sounds
/// and the three camera effects.
/// </summary>
public sealed class FirstPersonController : Component, IControllerHitHandler
{
    public ILookPrefs? Prefs;
    public InputData? input;
    public bool m_IsWalking;
    public float m_WalkSpeed;
    public float m_RunSpeed;
    public float m_RunstepLenghten;
    public float m_JumpSpeed;
    public float m_StickToGroundForce;
    public float m_GravityMultiplier;
    public MouseLook m_MouseLook = new();
    public bool m_UseFovKick;
    public FovKick m_FovKick = new();
    public bool m_UseHeadBob;
    public CurveControlledBob m_HeadBob = new();
    public LerpControlledBob m_JumpBob = new();
    public float m_StepInterval;
    public AudioClip[] m_FootstepSounds = Array.Empty<AudioClip>();
    public AudioClip? m_JumpSound;
    public AudioClip? m_LandSound;
    public Camera? m_Camera;
    public bool m_Jump;
    public Vector3 m_MoveDir;
    public CharacterController? m_CharacterController;
    public CollisionFlags m_CollisionFlags;
    public bool m_PreviouslyGrounded;
    public Vector3 m_OriginalCameraPosition;
    public float m_StepCycle;
    public float m_NextStep;
    public bool m_Jumping;
    public AudioSource? m_AudioSource;
    public bool forceInputZ;
    public float forceZSpeed = 1f;
    public bool cancelGroundForce;
    public readonly GameEvent OnJumpboxJump = new();
    public readonly GameEvent OnWallWalkJump = new();
    public readonly GameEvent OnInputJump = new();
    public bool wallWalking;

    private bool Grounded => m_CharacterController is { IsGrounded: true };

    private Vector3 CapsuleVelocity => m_CharacterController?.Velocity ?? Vector3.Zero;

    protected override void Start()
    {
        m_CharacterController = GetComponent<CharacterController>();
        m_AudioSource = GetComponent<AudioSource>();
        m_Camera = Camera.Main;
        if (m_Camera is not null)
        {
            m_OriginalCameraPosition = m_Camera.Transform.LocalPosition;
            m_FovKick.Setup(m_Camera);
            m_HeadBob.Setup(m_Camera, m_StepInterval);
        }
        m_StepCycle = 0f;
        m_NextStep = 0f;
        m_Jumping = false;
        if (m_Camera is not null) m_MouseLook.Init(Transform, m_Camera.Transform);
    }

    protected override void OnEnable() => ResetSpeed();

    public void ResetSpeed() => m_MoveDir = Vector3.Zero;

    protected override void Update()
    {
        if (input is null) return;
        RotateView();
    }

    /// <summary>
    /// Where each physics step takes its input from (the run recorder reads it there, a replay writes it), called
    /// before the step moves the player, with the body's turn about the vertical axis in degrees.
    /// </summary>
    public IStepInput? stepInput;

    // A jump by hand (slider, booster) holds the jump input off for the next step, so a held key does not replace it.
    internal bool jumpHeldOff;

    /// <summary>The position of the capsule when the step now running began (a finish is timed within the step from it).</summary>
    public Vector3 stepStartPosition;

    /// <summary>Back to the state every run begins in: at rest, no jump pending, the resting gravity and stick force.</summary>
    public void ResetForRun(float stickToGroundForce, float gravityMultiplier)
    {
        m_MoveDir = Vector3.Zero;
        m_Jump = false;
        jumpHeldOff = false;
        m_Jumping = false;
        m_PreviouslyGrounded = false;
        cancelGroundForce = false;
        forceInputZ = false;
        forceZSpeed = 1f;
        wallWalking = false;
        m_StickToGroundForce = stickToGroundForce;
        m_GravityMultiplier = gravityMultiplier;
        m_CharacterController?.ResetMotion();
    }

    /// <summary>Holds the jump input off for the next physics step.</summary>
    public void HoldJumpOff()
    {
        m_Jump = false;
        jumpHeldOff = true;
    }

    // The outcome of the step just run: landing, leaving the ground, the forced input that ends on the ground.
    protected override void LateFixedUpdate()
    {
        if (input is null || m_CharacterController is null) return;
        var grounded = Grounded;
        if (!m_PreviouslyGrounded && grounded)
        {
            StartCoroutine(m_JumpBob.DoBobCycle());
            PlayLandingSound();
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        if (!grounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        m_PreviouslyGrounded = grounded;
        if (grounded)
        {
            forceInputZ = false;
            forceZSpeed = 1f;
        }
    }

    private void RotateView()
    {
        var sens = Prefs?.Sensitivity ?? 1f;
        m_MouseLook.mouse_x = input!.look_x * sens;
        m_MouseLook.mouse_y = input.look_y * sens;
        if (m_Camera is not null) m_MouseLook.LookRotation(Transform, m_Camera.Transform);
    }

    protected override void FixedUpdate()
    {
        if (input is null || m_CharacterController is null) return;
        var dt = Time.FixedDeltaTime;
        // The body's turn is read and rebuilt from one angle, so a recorded run gives it back to the bit.
        var yaw = MathUtil.YawOf(Transform.LocalRotation);
        stepInput?.BeforeStep(this, ref yaw);
        stepStartPosition = Transform.Position;
        Transform.LocalRotation = MathUtil.FromYaw(yaw);
        m_Jump = input.jump && !jumpHeldOff;
        jumpHeldOff = false;
        var speed = GetInput();
        if (forceInputZ) input.direction.Z = 1f;

        // Not normalised: forward plus strafe is √2 times as fast, as players of the genre expect.
        var desired = Transform.Forward * input.direction.Z + Transform.Right * input.direction.X;
        var k = forceInputZ ? forceZSpeed : 1f;
        m_MoveDir.X = desired.X * speed;
        m_MoveDir.Z = desired.Z * speed * k;

        if (m_CharacterController.IsGrounded)
        {
            if (!cancelGroundForce) m_MoveDir.Y = -m_StickToGroundForce;
            if (m_Jump) InputJump(m_JumpSpeed);
        }
        else
        {
            m_MoveDir += PhysicsWorld.Of(GameObject.Scene).Gravity * m_GravityMultiplier * dt;
        }

        m_CollisionFlags = m_CharacterController.Move(m_MoveDir * dt);
        // A hit above ends the rise: the player falls from the ceiling at once instead of hanging under it.
        if ((m_CollisionFlags & CollisionFlags.Above) != 0 && m_MoveDir.Y > 0f) m_MoveDir.Y = 0f;
        ProgressStepCycle(speed, dt);
        UpdateCameraPosition(speed);
        if (m_MouseLook.lockCursor) m_MouseLook.InternalLockUpdate();
        cancelGroundForce = false;
    }

    private float GetInput()
    {
        var wasWalking = m_IsWalking;
        m_IsWalking = !input!.run;
        var speed = input.run ? m_RunSpeed : m_WalkSpeed;
        if (m_IsWalking != wasWalking && m_UseFovKick && CapsuleVelocity.LengthSquared() > 0f)
        {
            StopAllCoroutines();
            StartCoroutine(!m_IsWalking ? m_FovKick.FOVKickUp() : m_FovKick.FOVKickDown());
        }
        return speed;
    }

    public void InputJump(float jumpSpeed)
    {
        BeginJump(jumpSpeed);
        OnInputJump.Invoke();
    }

    public void JumpboxJump(float jumpSpeed)
    {
        BeginJump(jumpSpeed);
        OnJumpboxJump.Invoke();
    }

    public void WallWalkJump(float jumpSpeed)
    {
        BeginJump(jumpSpeed);
        OnWallWalkJump.Invoke();
    }

    public void Jump(float jumpSpeed) => BeginJump(jumpSpeed);

    private void BeginJump(float jumpSpeed)
    {
        m_MoveDir.Y = jumpSpeed;
        PlayJumpSound();
        m_Jump = false;
        m_Jumping = true;
        cancelGroundForce = true;
    }

    public void PlayJumpSound()
    {
        if (m_AudioSource is null || m_JumpSound is null) return;
        m_AudioSource.Clip = m_JumpSound;
        if (m_AudioSource.Enabled) m_AudioSource.Play();
    }

    public void PlayLandingSound()
    {
        if (m_AudioSource is not null && m_LandSound is not null)
        {
            m_AudioSource.Clip = m_LandSound;
            if (m_AudioSource.Enabled) m_AudioSource.Play();
        }
        m_NextStep = m_StepCycle + 0.5f;
    }

    private float StepWeight => m_IsWalking ? 1f : m_RunstepLenghten;

    private void ProgressStepCycle(float speed, float dt)
    {
        var vel = CapsuleVelocity;
        if (vel.LengthSquared() > 0f && (input!.direction.X != 0f || input.direction.Z != 0f))
            m_StepCycle += (vel.Length() + speed * StepWeight) * dt;
        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    /// <summary>Every footstep played, with its clip (for the animation and for tests).</summary>
    public event Action<AudioClip>? FootstepPlayed;

    private void PlayFootStepAudio()
    {
        if (!Grounded && !wallWalking) return;
        // With fewer than two clips there is nothing to alternate between; one clip just repeats.
        if (m_FootstepSounds.Length == 0 || m_AudioSource is null) return;
        if (m_FootstepSounds.Length == 1)
        {
            if (m_AudioSource.Enabled) m_AudioSource.PlayOneShot(m_FootstepSounds[0]);
            FootstepPlayed?.Invoke(m_FootstepSounds[0]);
            return;
        }
        var n = Rand.Range(1, m_FootstepSounds.Length);
        m_AudioSource.Clip = m_FootstepSounds[n];
        if (m_AudioSource.Enabled) m_AudioSource.PlayOneShot(m_AudioSource.Clip);
        // The played clip moves to the front so the next pick (from 1 on) cannot repeat it.
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = m_AudioSource.Clip;
        FootstepPlayed?.Invoke(m_AudioSource.Clip);
    }

    /// <summary>The clip the last footstep played (index 0 after a step).</summary>
    public AudioClip? LastFootstep => m_FootstepSounds.Length > 0 ? m_FootstepSounds[0] : null;

    private void UpdateCameraPosition(float speed)
    {
        if (!m_UseHeadBob || m_Camera is null) return;
        var cam = m_Camera.Transform;
        Vector3 pos;
        if (CapsuleVelocity.LengthSquared() > 0f && Grounded)
        {
            pos = m_HeadBob.DoHeadBob(CapsuleVelocity.Length() + speed * StepWeight);
            pos.Y -= m_JumpBob.Offset();
        }
        else
        {
            pos = cam.LocalPosition;
            pos.Y = m_OriginalCameraPosition.Y - m_JumpBob.Offset();
        }
        cam.LocalPosition = pos;
    }

    /// <summary>Pushes movable bodies the capsule runs into, but not one it only stands on.</summary>
    void IControllerHitHandler.OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (m_CollisionFlags == CollisionFlags.Below) return;
        var body = hit.Collider.attachedRigidbody;
        if (body is null || body.IsKinematic) return;
        body.AddForceAtPosition(CapsuleVelocity * 0.1f, hit.Point, ForceMode.Impulse);
    }
}
