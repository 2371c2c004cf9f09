/*
 * Pins down how the first-person controller moves: hopping, air control, ledges, jumps started
 * from outside, forced input, looking, pushing and footsteps. A test sets keys or look input on a
 * PlayerHarness, steps frames, then checks the capsule, the controller or the objects around it,
 * often against MovementTuning. Where the state at single physics steps matters, AddProbe attaches
 * a Probe that logs one entry per fixed step and one per update, because frames and physics steps
 * need not match one to one. Tests that place the player rely on the layout of TestFloorScene.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Movement;

public class ControllerTests
{
    /// <summary>Records the controller's state after each of its fixed steps and each of its updates.</summary>
    private sealed class Probe : Component
    {
        public FirstPersonController? fpc;
        public CharacterController? cc;
        public readonly List<(bool groundedBefore, bool grounded, float moveY, Vector3 velocity)> Steps = new();
        public readonly List<(bool grounded, float moveY, bool jumping)> Frames = new();
        private bool lastGrounded;

        protected override void FixedUpdate()
        {
            // Pairs the grounded state from the end of the previous fixed step with the state now,
            // so a step that began on the ground can be told from one that ended there.
            // lastGrounded must be updated after this line.
            Steps.Add((lastGrounded, cc!.IsGrounded, fpc!.m_MoveDir.Y, cc.Velocity));
            lastGrounded = cc.IsGrounded;
        }

        protected override void Update() => Frames.Add((cc!.IsGrounded, fpc!.m_MoveDir.Y, fpc.m_Jumping));
    }

    private static Probe AddProbe(PlayerHarness p)
    {
        var probe = p.Rig.Player.AddComponent<Probe>();
        probe.fpc = p.Fpc;
        probe.cc = p.Rig.Capsule;
        // One frame lets the probe start and gives lastGrounded a real value. The entries from it
        // are then cleared, since the first groundedBefore would be the default false.
        p.Step();
        probe.Steps.Clear();
        probe.Frames.Clear();
        return probe;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void HeldJumpHopsOnEveryGroundedStepAtUnchangedRunSpeed()
    {
        using var p = new PlayerHarness();
        var probe = AddProbe(p);
        p.Place(TestFloorScene.Spawn + new Vector3(12f, 0f, 0f)); // a clear lane along +z
        p.Keys.Press(Key.W);
        p.Keys.Press(Key.LeftShift);
        p.Keys.Press(Key.Space);
        p.Step(240); // four seconds of hopping
        var steps = probe.Steps.Skip(5).ToList();
        var groundedStarts = steps.Where(s => s.groundedBefore).ToList();
        Assert.True(groundedStarts.Count >= 4, "several landings");
        // A step that began on the ground has to leave with exactly the jump speed, so a landing
        // costs no step of ordinary walking.
        Assert.All(groundedStarts, s => Assert.Equal(MovementTuning.JumpSpeed, s.moveY));
        Assert.All(steps, s => Assert.InRange(Flat(s.velocity), MovementTuning.RunSpeed - 0.01f, MovementTuning.RunSpeed + 0.01f));
        Assert.True(p.Position.Z > 40f, $"travelled to z {p.Position.Z}");
    }

    [Fact]
    public void AirControlStopsAndReversesAtOnceAndDiagonalIsRootTwoFaster()
    {
        using var p = new PlayerHarness();
        p.Keys.Press(Key.W);
        p.Keys.Press(Key.D);
        p.Step(30);
        // W and D are added without normalising, so both at walk speed 7 give 7 × 1.414, about
        // 9.9.
        Assert.Equal(MovementTuning.WalkSpeed * MathF.Sqrt(2f), Flat(p.Velocity), 2);

        p.Keys.Release(Key.D);
        p.Keys.Press(Key.Space);
        Assert.True(p.StepUntil(() => !p.Rig.Capsule.IsGrounded && p.Velocity.Y > 0), "airborne");
        p.Keys.Release(Key.W);
        p.Keys.Release(Key.Space);
        p.Step(3);
        Assert.False(p.Rig.Capsule.IsGrounded);
        Assert.Equal(0f, Flat(p.Velocity), 3);
        p.Keys.Press(Key.S);
        p.Step(3);
        Assert.False(p.Rig.Capsule.IsGrounded);
        Assert.Equal(-MovementTuning.WalkSpeed, p.Velocity.Z, 2);
    }

    [Fact]
    public void WalkingOffALedgeZeroesTheFallSpeedOnceButAJumpKeepsIts()
    {
        using var p = new PlayerHarness();
        var (x0, x1, z0, z1) = TestFloorScene.HighBlock;
        // Height of the capsule's centre when its foot is 0.05 above the block's top at 1.5.
        // Placed half a unit from the x1 edge and turned to +x, the player then walks off with W.
        var top = 1.5f + MovementTuning.CapsuleHeight / 2f + 0.05f;
        p.Place(new Vector3(x1 - 0.5f, top, (z0 + z1) / 2f), yaw: 90f);
        var probe = AddProbe(p);
        p.Keys.Press(Key.W);
        Assert.True(p.StepUntil(() => !p.Rig.Capsule.IsGrounded, 120));
        p.Step();
        // The probe's first airborne update holds the speed before gravity has built up, hence
        // exactly 0. The extra step above makes sure that entry exists.
        var firstAir = probe.Frames.First(f => !f.grounded);
        Assert.Equal(0f, firstAir.moveY);
        Assert.False(firstAir.jumping);

        p.Keys.Release(Key.W);
        Assert.True(p.StepUntil(() => p.Rig.Capsule.IsGrounded, 120));
        p.Step(5);
        p.Keys.Press(Key.Space);
        Assert.True(p.StepUntil(() => !p.Rig.Capsule.IsGrounded, 30));
        Assert.True(p.Fpc.m_Jumping);
        Assert.True(p.Fpc.m_MoveDir.Y > 0f, "a jump's upward speed is left alone when leaving the ground");
    }

    [Fact]
    public void AJumpStartedOutsideThePhysicsStepSurvivesTheNextGroundedStep()
    {
        using var p = new PlayerHarness();
        var probe = AddProbe(p);
        Assert.True(p.Rig.Capsule.IsGrounded);
        var raised = 0;
        p.Fpc.OnJumpboxJump.AddListener(() => raised++);
        p.Fpc.JumpboxJump(15f); // as a jump box's trigger does, between physics steps
        // Without this flag the next physics step, which still starts on the ground, would replace
        // the 15 with the force that holds the player down.
        Assert.True(p.Fpc.cancelGroundForce);
        Assert.Equal(1, raised);
        // The index of the next entry. Waiting for the list to grow is needed because a single
        // frame may run no physics step.
        var before = probe.Steps.Count;
        Assert.True(p.StepUntil(() => probe.Steps.Count > before, 5));
        var step = probe.Steps[before];
        Assert.True(step.groundedBefore);
        Assert.Equal(15f, step.moveY);
        Assert.False(p.Fpc.cancelGroundForce);
        Assert.True(step.velocity.Y > 10f);
    }

    /// <summary>
    /// The factor applies to world z after the input is turned to the facing: at yaw 0 that is 7 ×
    /// 2 = 14; at yaw 90 the vector is (7, 0, 0) and doubling its z changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 14f)]   // facing world z: twice the walk speed
    [InlineData(90f, 7f, 0f)]   // facing world x: unchanged, still pushed forward
    public void ForcedForwardInputScalesTheWorldZComponent(float yaw, float expectX, float expectZ)
    {
        using var p = new PlayerHarness();
        p.Place(TestFloorScene.Spawn + new Vector3(0, 0, -6), yaw);
        // The forced input ends on the ground after each step; the rule that forces it sets it again every step.
        for (var i = 0; i < 10; i++)
        {
            p.Fpc.forceInputZ = true;
            p.Fpc.forceZSpeed = 2f;
            p.Step();
        }
        Assert.Equal(expectX, p.Velocity.X, 2);
        Assert.Equal(expectZ, p.Velocity.Z, 2);
    }

    [Fact]
    public void PitchStopsAtNinetyDegreesAndEscapeAndClickToggleTheCursor()
    {
        using var p = new PlayerHarness();
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        var cam = p.Rig.Camera.Transform;
        p.Keys.Look = new Vector2(0, -2000); // mouse far up, frame after frame
        p.Step(20);
        // Euler angles run from 0 to 360, so looking straight up, -90, reads as 270. Twenty frames
        // of large input would go far past it without the limit.
        Assert.Equal(270f, cam.LocalEulerAngles.X, 1);
        p.Keys.Look = new Vector2(300, 4000);
        p.Step(20);
        Assert.Equal(90f, cam.LocalEulerAngles.X, 1);
        Assert.True(p.Rig.Player.Transform.EulerAngles.Y > 1f, "the body turned right");
        p.Keys.Look = Vector2.Zero;

        p.Keys.Press(Key.Escape);
        p.Step();
        p.Keys.Release(Key.Escape);
        p.Step(2);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
        p.Keys.Press(Key.Mouse0);
        p.Step();
        p.Keys.Release(Key.Mouse0);
        p.Step(2);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(Cursor.Visible);
    }

    [Fact]
    public void StandingOnABodyLeavesIt()
    {
        using var p = new PlayerHarness();
        var box = GameObject.Find("PushBox")!.Transform;
        var start = box.Position;
        p.Place(new Vector3(start.X, start.Y + 0.5f + MovementTuning.CapsuleHeight / 2f + 0.05f, start.Z));
        p.Step(60);
        Assert.True(p.Rig.Capsule.IsGrounded);
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(box.Position.X, box.Position.Z)) < 0.05f, "standing on the box leaves it");
    }

    [Fact]
    public void RunningIntoABodyPushesIt()
    {
        using var p = new PlayerHarness();
        var box = GameObject.Find("PushBox")!.Transform;
        var body = box.GameObject.GetComponent<Rigidbody>()!;
        var before = box.Position;
        p.Place(new Vector3(before.X, TestFloorScene.Spawn.Y, before.Z - 2f));
        p.Keys.Press(Key.W);
        // Each hit gives the box 0.1 × the capsule's speed as an impulse at the contact (0.7 at walking pace, for a box of
        // 0.4); part of it turns the box, and friction slows it by an amount that varies with how the contacts settle.
        var fastest = 0f;
        var furthest = before.Z;
        for (var i = 0; i < 45; i++)
        {
            p.Step();
            fastest = MathF.Max(fastest, body.Velocity.Z);
            furthest = MathF.Max(furthest, box.Position.Z);
        }
        Assert.True(fastest > 0.3f, $"the box reached only {fastest} units per second");
        Assert.True(furthest > before.Z + 0.02f, $"pushed forward only {furthest - before.Z}");
    }

    [Fact]
    public void FootstepsSoundOnTheGroundOrOnAWallNeverTheSameClipTwice()
    {
        using var p = new PlayerHarness();
        var played = new List<AudioClip>();
        p.Fpc.FootstepPlayed += played.Add;
        p.Keys.Press(Key.W);
        p.Step(180);
        Assert.True(played.Count >= 4, $"{played.Count} footsteps in three seconds of walking");
        // Neighbours alone are compared: A, B, A passes and A, A fails.
        for (var i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);

        played.Clear();
        // From 40 up, half a second of falling does not reach the floor, and W is still held, so
        // the silence comes from being airborne.
        p.Place(new Vector3(0, 40f, 0));
        p.Step(30);
        Assert.False(p.Rig.Capsule.IsGrounded);
        Assert.Empty(played);
        // Set by hand without building a wall; the flag alone must bring the footsteps back while
        // the player is in the air.
        p.Fpc.wallWalking = true;
        p.Step(40);
        Assert.NotEmpty(played);
    }
}
