/*
 * Runs a player through jump boxes, boosters, run walls and a slider, and checks the vertical
 * speed, forced input, sounds and events that result. A player test creates a ModifierHarness,
 * puts boxes on the layer its modifier reacts to, advances frames with Step or StepUntil, and
 * reads the controller, capsule and modifiers between frames. Boost is the flight shared by two
 * booster tests: it returns samples taken per physics step, which they slice afterwards. The speed
 * monitor test has no player; Mover moves a bare object at a known velocity, so the average can be
 * worked out by hand.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Tests.Modifiers;

public class ModifierTests
{
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void JumpBoxThrowsUpWithItsEventAndKeepsTheHorizontalSpeed()
    {
        using var h = new ModifierHarness();
        var jb = h.Box("JumpBox", new Vector3(0f, 0.5f, 6f), new Vector3(2f, 1f, 2f), GameLayers.Jumper, trigger: true);
        jb.AddComponent<Jumpbox>();
        float? yAtEvent = null;
        // The listener copies the vertical speed at the moment of the event, before gravity can
        // lower it, which is why the test can ask for exactly 10. Null means not raised yet.
        h.Fpc.OnJumpboxJump.AddListener(() => yAtEvent = h.Fpc.m_MoveDir.Y);
        h.Keys.Press(Key.W);
        Assert.True(h.StepUntil(() => yAtEvent is not null, 120), "reached the jump box");
        Assert.Equal(10f, yAtEvent);
        Assert.Contains("jumper", h.Played);
        h.Step(3);
        Assert.False(h.Cc.IsGrounded);
        Assert.True(h.Cc.Velocity.Y > 8f, $"rising at {h.Cc.Velocity.Y}");
        Assert.Equal(MovementTuning.WalkSpeed, Flat(h.Cc.Velocity), 2);
    }

    /// <summary>Stands the player in a booster; returns the push seen after each physics step until it lands.</summary>
    private static List<(float force, bool active, bool forced, bool grounded, float z)> Boost(ModifierHarness h, float multiplier, float forward)
    {
        h.Mods.FakeForce.multiplier = multiplier;
        var b = h.Box("Booster", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), GameLayers.Booster, trigger: true).AddComponent<Booster>();
        b.forwardForce = forward;
        var seen = new List<(float, bool, bool, bool, float)>();
        h.StepUntil(() => h.Mods.FakeForce.fakeForceActive, 10);
        Assert.Contains("booster", h.Played);
        var f0 = h.Mods.FakeForce;
        seen.Add((f0.currForwardForce, f0.fakeForceActive, h.Fpc.forceInputZ, h.Cc.IsGrounded, h.Position.Z));
        for (var i = 0; i < 200 && !h.Cc.IsGrounded; i++)
        {
            var step = Time.FixedStepCount;
            h.Step();
            // A frame may run no physics step. Sampling it anyway would list the same force twice
            // and break the exact sequence the half-multiplier test expects.
            if (Time.FixedStepCount == step) continue;
            var ff = h.Mods.FakeForce;
            seen.Add((ff.currForwardForce, ff.fakeForceActive, h.Fpc.forceInputZ, h.Cc.IsGrounded, h.Position.Z));
        }
        return seen;
    }

    [Fact]
    public void BoosterPushKeepsItsForceUntilLandingWithMultiplierOne()
    {
        using var h = new ModifierHarness();
        var seen = Boost(h, 1f, 3f);
        var air = seen.TakeWhile(s => !s.grounded).ToList();
        Assert.True(air.Count > 50, $"a long flight ({air.Count} steps)");
        // The first sample is left out because Boost takes it in the frame where the push begins,
        // not after a counted physics step.
        Assert.All(air.Skip(1), s => Assert.Equal((3f, true, true), (s.force, s.active, s.forced)));
        // Forced forward input at walk speed plus the push along the facing direction.
        var a = air[10];
        var b = air[50];
        // Samples 10 and 50 are 40 physics steps apart, so the distance over that time is the
        // forward speed: 7 + 3 = 10, compared after rounding to whole units.
        Assert.Equal(MovementTuning.WalkSpeed + 3f, (b.z - a.z) / (40f * Time.FixedDeltaTime), 0);
        h.Step(2);
        Assert.False(h.Mods.FakeForce.fakeForceActive);
        Assert.False(h.Fpc.forceInputZ);
        Assert.Equal(0f, h.Mods.FakeForce.currForwardForce);
    }

    [Fact]
    public void BoosterPushWithMultiplierHalfStopsOnceItFallsToATenth()
    {
        using var h = new ModifierHarness();
        var seen = Boost(h, 0.5f, 1f);
        // Seen after each step's push: the pushes were 1, 0.5, 0.25 and 0.125.
        var pushed = seen.TakeWhile(s => s.active).Select(s => s.force).ToList();
        // The push of 0.125 is still above a tenth and leaves 0.0625 behind; the following step
        // finds that value too small and stops. Powers of two are exact in a float, so no
        // tolerance is needed.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.125f, 0.0625f }, pushed);
        // The index just past the active samples is the first one without a push. It must still be
        // airborne, or landing could have ended the push instead of the decay.
        var after = seen[pushed.Count];
        Assert.False(after.grounded, "the push ended in the air");
        Assert.Equal((0f, false, false), (after.force, after.active, after.forced));
    }

    [Fact]
    public void InputJumpEndsThePush()
    {
        using var h = new ModifierHarness();
        h.Mods.FakeForce.multiplier = 1f;
        var booster = h.Box("Booster", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), GameLayers.Booster, trigger: true).AddComponent<Booster>();
        booster.jumpForce = 6f;
        Assert.True(h.StepUntil(() => h.Mods.FakeForce.fakeForceActive, 10));
        // Switched off so that coming down inside its volume cannot start a second push.
        booster.GameObject.SetActive(false);
        // Held jump: the hop on landing is an input jump, and the capsule is airborne again before any update sees it grounded.
        h.Keys.Press(Key.Space);
        var jumped = false;
        h.Fpc.OnInputJump.AddListener(() => jumped = true);
        Assert.True(h.StepUntil(() => jumped, 120), "hopped on landing");
        Assert.False(h.Mods.FakeForce.fakeForceActive);
        Assert.Equal(0f, h.Mods.FakeForce.currForwardForce);
        Assert.False(h.Fpc.forceInputZ);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(-5f, false)]
    public void AttachingToAWallKeepsARiseAndStopsAFall(float vy, bool keepsRise)
    {
        using var h = new ModifierHarness();
        h.Place(new Vector3(0f, 5f, 2f));
        h.Fpc.m_Jumping = true;
        h.Step(3); // airborne, as seen by the controller
        // The wall's near face is at x = -1 + 0.25 = -0.75, to the left of a player at x = 0
        // facing +z. It appears only now, so attaching happens in the single step after m_MoveDir
        // is set.
        h.Box("RunWall", new Vector3(-1f, 5f, 5f), new Vector3(0.5f, 6f, 10f), GameLayers.RunWall);
        h.Fpc.m_MoveDir = new Vector3(0f, vy, 0f);
        using var log = Log.Capture();
        h.Step();
        Assert.True(log.Contains("attached to Left wall"));
        Assert.True(h.Mods.WallWalk.wallWalking && h.Fpc.wallWalking && h.Fpc.forceInputZ);
        Assert.Equal(0f, h.Fpc.m_StickToGroundForce);
        if (keepsRise) Assert.True(h.Fpc.m_MoveDir.Y > 4f, $"still rising at {h.Fpc.m_MoveDir.Y}");
        else Assert.Equal(0f, h.Fpc.m_MoveDir.Y);
        h.Step(30);
        // Sliding down: the wall's gravity while falling.
        Assert.Equal(h.Fpc.m_MoveDir.Y < 0f ? h.Mods.WallWalk.wallGravity : h.Mods.WallWalk.gravityMultiplier, h.Fpc.m_GravityMultiplier);
    }

    [Fact]
    public void RunningOffAWallsEndJumpsWithFifteenAndItsEvent()
    {
        using var h = new ModifierHarness();
        h.Place(new Vector3(0f, 3f, 3f));
        h.Fpc.m_Jumping = true;
        h.Step(2);
        // Covers z from 2 to 8, with the player starting beside it at z = 3; the final check of z
        // > 7.9 shows that the detachment came at the far end.
        h.Box("RunWall", new Vector3(-1f, 2f, 5f), new Vector3(0.5f, 4f, 6f), GameLayers.RunWall);
        h.Step();
        Assert.True(h.Mods.WallWalk.wallWalking);
        var events = new List<float>();
        h.Fpc.OnWallWalkJump.AddListener(() => events.Add(h.Fpc.m_MoveDir.Y));
        // Forward is forced along the wall (in the air; on the ground the fake force's reset clears it each frame).
        using var log = Log.Capture();
        Assert.True(h.StepUntil(() => events.Count > 0, 120), "ran off the end");
        Assert.Equal(new[] { 15f }, events);
        Assert.True(log.Contains("detached from Left wall"));
        Assert.False(h.Mods.WallWalk.wallWalking || h.Fpc.wallWalking);
        // The controller gets its own resting values back, not the wall's.
        Assert.Equal((MovementTuning.StickToGroundForce, MovementTuning.GravityMultiplier), (h.Fpc.m_StickToGroundForce, h.Fpc.m_GravityMultiplier));
        Assert.True(h.Fpc.forceInputZ, "forward stays forced until landing");
        Assert.True(h.Position.Z > 7.9f);
    }

    [Fact]
    public void LeavingASliderLaunchesWithFifteenAndNoEvent()
    {
        using var h = new ModifierHarness();
        h.Box("Slider", new Vector3(0f, 0.25f, 4f), new Vector3(4f, 0.5f, 6f), GameLayers.Slider);
        h.Place(ModifierHarness.Standing + new Vector3(0f, 0.5f, 2f));
        var events = 0;
        h.Fpc.OnInputJump.AddListener(() => events++);
        h.Fpc.OnJumpboxJump.AddListener(() => events++);
        h.Fpc.OnWallWalkJump.AddListener(() => events++);
        h.Step(10);
        Assert.True(h.Mods.Slide.isOnSlider);
        Assert.True(h.Fpc.forceInputZ);
        Assert.Equal(2f, h.Fpc.forceZSpeed);
        Assert.Equal(MovementTuning.WalkSpeed * 2f, h.Cc.Velocity.Z, 1);
        float? launch = null;
        for (var i = 0; i < 60 && launch is null; i++)
        {
            // The state before the step is kept to catch the one frame in which the slider is
            // left, when m_MoveDir.Y still holds the launch speed.
            var on = h.Mods.Slide.isOnSlider;
            h.Step();
            if (on && !h.Mods.Slide.isOnSlider) launch = h.Fpc.m_MoveDir.Y;
        }
        Assert.Equal(15f, launch);
        Assert.Same(h.Fpc.m_JumpSound, h.Rig.Player.GetComponent<AudioSource>()!.Clip);
        Assert.True(h.Fpc.m_Jumping);
        Assert.Equal(0, events);
    }

    private sealed class Mover : Component
    {
        public Vector3 velocity;
        protected override void Update() => Transform.Position += velocity * Time.DeltaTime;
    }

    [Fact]
    public void SpeedMonitorAveragesEightFramesAndResets()
    {
        using var env = new TestEnv();
        var go = new GameObject("Runner");
        var mover = go.AddComponent<Mover>();
        var monitor = go.AddComponent<SpeedMonitor>();
        env.H.Step(); // started, at rest
        mover.velocity = new Vector3(0f, 0f, 10f);
        env.H.Step(4);
        // The sum is divided by eight whether or not eight frames have moved: four frames at 10
        // give 40 / 8 = 5.
        Assert.Equal(5f, monitor.speed, 3);
        env.H.Step(4);
        Assert.Equal(10f, monitor.speed, 3);
        // total_speed keeps summing since the last reset: eight moving frames of 10 make 80, and
        // the resting frame added nothing.
        Assert.Equal(8f, monitor.total_speed / 10f, 3);
        monitor.ResetVars();
        Assert.Equal((0f, 0f, 0f), (monitor.speed, monitor.total_speed, monitor.total_frame));
        env.H.Step();
        // The reset empties the window too, so the first frame after it counts as 10 / 8 = 1.25.
        Assert.Equal(10f / 8f, monitor.speed, 3);
        env.H.Step(7);
        Assert.Equal(10f, monitor.speed, 3);
        Assert.Equal(8f, monitor.total_frame);
    }
}
