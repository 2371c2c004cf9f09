/*
 * Tests platforms that move and carry a rider, and the animator flags and figure poses that follow
 * the player's movement. The platform tests build theirs with Platform, which joins a
 * PlatformMover to a trigger volume with a PlatformCatcher; riding shows as the player's transform
 * becoming a child of the platform's. The animation tests that need a player drive a
 * ModifierHarness with key presses and read animator parameters frame by frame, so that
 * short-lived flags are not missed. Tests that need just templates or a figure use a bare TestEnv.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.Content.Art;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Modifiers;

public class PlatformAnimationTests
{
    /// <summary>A 4 × 0.5 × 4 platform with its catcher volume over the deck, turned by <paramref name="yaw"/>.</summary>
    private static PlatformMover Platform(ModifierHarness h, Vector3 at, float yaw, float distance, float period)
    {
        var go = h.Box("MovingPlatform_4x4", at, new Vector3(4f, 0.5f, 4f), GameLayers.Platform);
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var catcher = go.AddComponent<BoxCollider>();
        // Local y from 0.25 to 0.75: the volume begins at the deck's top face, so whoever stands
        // there is inside it while the deck itself stays solid.
        catcher.Center = new Vector3(0f, 0.5f, 0f);
        catcher.Size = new Vector3(4f, 0.5f, 4f);
        catcher.IsTrigger = true;
        go.AddComponent<PlatformCatcher>();
        var m = go.AddComponent<PlatformMover>();
        m.distance = distance;
        m.period = period;
        return m;
    }

    /// <summary>
    /// The mover travels along its own x, so yaw 0 carries the player along world x and -90 along
    /// world z.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-90f)]
    public void MovingPlatformCarriesThePlayerWithoutSlippingOrTurningTheView(float yaw)
    {
        using var h = new ModifierHarness();
        var mover = Platform(h, new Vector3(0f, 5f, 20f), yaw, 6f, 4f);
        // The deck's top is 5 + 0.25 = 5.25. The player's own yaw of 20 differs from both platform
        // yaws, so taking over the platform's rotation would show.
        h.Place(new Vector3(0f, 5.25f + 0.92f, 20f), 20f);
        h.Step(10);
        Assert.Same(mover.Transform, h.Player.Parent);
        // Taken after the player has settled and become a child, so a later difference is slip and
        // not the landing.
        var offset = h.Position - mover.Transform.Position;
        var worldYaw = h.Player.EulerAngles.Y;
        h.Step(90); // through the far end and back part of the way
        Assert.True(Vector3.Distance(mover.Transform.Position, mover.origin) > 2f, "the platform moved");
        Assert.True(Vector3.Distance(offset, h.Position - mover.Transform.Position) < 0.02f, $"slipped by {h.Position - mover.Transform.Position - offset}");
        Assert.Equal(worldYaw, h.Player.EulerAngles.Y, 1);
        Assert.True(h.Cc.IsGrounded);

        // Walking off its side detaches the player to the scene root, still facing the same way.
        h.Keys.Press(Key.D);
        Assert.True(h.StepUntil(() => h.Player.Parent is null, 120), "left the platform");
        Assert.Equal(worldYaw, h.Player.EulerAngles.Y, 1);
    }

    [Fact]
    public void PlatformMoverFollowsItsPatternFromThePlacedPosition()
    {
        using var h = new ModifierHarness();
        var mover = Platform(h, new Vector3(3f, 2f, 10f), -90f, 8f, 4f);
        // The mover takes its origin from where it stands when it starts, so one frame must pass
        // before origin can be read.
        h.Step(1);
        Assert.Equal(new Vector3(3f, 2f, 10f), mover.origin);
        Assert.Equal(0f, mover.OffsetAt(0f), 4);
        Assert.Equal(8f, mover.OffsetAt(2f), 4);
        Assert.Equal(4f, mover.OffsetAt(1f), 4);
        // Turned by -90, its own x runs along world +z.
        h.Step(59); // 1 s
        Assert.Equal(3f, mover.Transform.Position.X, 2);
        // One second is a quarter of the period, an offset of 4 from z = 10. The half unit either
        // side allows for the frame in which the mover started.
        Assert.InRange(mover.Transform.Position.Z, 13.5f, 14.5f);
        mover.SetMoving(false);
        Assert.Equal(mover.origin, mover.Transform.Position);
    }

    [Fact]
    public void PlatformDirectoryListsCatchersByNameAndReleasesARiderWhenRemoved()
    {
        using var h = new ModifierHarness();
        var a = Platform(h, new Vector3(0f, 5f, 20f), 0f, 0f, 4f);
        var b = Platform(h, new Vector3(10f, 5f, 20f), 0f, 0f, 4f);
        // The directory goes by object name and Platform gives both the same one, so one is
        // renamed before the first frame.
        b.GameObject.Name = "Other";
        h.Place(new Vector3(0f, 6.2f, 20f));
        h.Step(5);
        var catcher = a.GetComponent<PlatformCatcher>()!;
        Assert.Equal(new[] { "MovingPlatform_4x4", "Other" }, catcher.platforms_keys.Order().ToArray());
        Assert.Same(b.Transform, PlatformCatcher.FindPlatform("Other"));
        Assert.Same(a.Transform, h.Player.Parent);
        // Switched off (the builder removing it releases the rider first the same way).
        a.GameObject.SetActive(false);
        h.Step();
        Assert.Null(h.Player.Parent);
        // A player still parented to the platform would have been switched off along with it, so
        // these checks show that the release left the player running.
        Assert.True(h.Rig.Player.ActiveInHierarchy);
        Assert.True(h.Fpc.IsActiveAndEnabled);
    }

    [Fact]
    public void CatalogueTemplatesCarryTheModifierComponents()
    {
        using var env = new TestEnv();
        var config = MapItemsConfigSO.i;
        Assert.Equal(10f, config.GetPropById("JumpBox")!.GetComponent<Jumpbox>()!.jumpForce);
        Assert.NotNull(config.GetPropById("JumpBox_Big")!.GetComponent<Jumpbox>());
        Assert.Equal(ModifierParts.BoosterForwardForce, config.GetPropById("Booster")!.GetComponent<Booster>()!.forwardForce);
        var plat = config.GetPropById("MovingPlatform_2x2")!;
        Assert.NotNull(plat.GetComponent<PlatformCatcher>());
        Assert.NotNull(plat.GetComponent<PlatformMover>());
        Assert.Null(config.GetPropById("Wall_2x2")!.GetComponent<PlatformMover>());
        // A placed copy starts moving from where it was put.
        var placed = EngineObject.Instantiate(plat, new Vector3(5f, 1f, 5f), Quaternion.Identity);
        env.H.Step(61);
        var m = placed.GetComponent<PlatformMover>()!;
        Assert.Equal(new Vector3(5f, 1f, 5f), m.origin);
        Assert.True(placed.Transform.Position.X > 5.5f);
    }

    // ---- animation ----

    [Fact]
    public void WalkingOffALedgeFallsAfterHalfASecondButAJumpNever()
    {
        using var h = new ModifierHarness();
        h.Box("Tower", new Vector3(0f, 10f, 30f), new Vector3(4f, 1f, 4f));
        var anim = h.Mods.Animation;
        h.Place(new Vector3(0f, 10.5f + 0.92f, 30f));
        h.Step(10);
        // A jump of 0.8 s in the air: no fall.
        h.Keys.Press(Key.Space);
        h.Step(2);
        h.Keys.Release(Key.Space);
        var airborne = 0;
        // 70 frames outlast the 0.8 s jump, so the landing is covered too; the count of airborne
        // frames afterwards proves that a jump took place at all.
        for (var i = 0; i < 70; i++)
        {
            h.Step();
            if (!h.Cc.IsGrounded) airborne++;
            Assert.False(h.Animator.GetBool("isFalling"));
        }
        Assert.True(airborne > 30, $"jumped ({airborne} frames up)");
        Assert.True(h.Cc.IsGrounded);
        // Off the edge.
        h.Keys.Press(Key.W);
        Assert.True(h.StepUntil(() => !h.Cc.IsGrounded, 60));
        h.Keys.Release(Key.W);
        // The clock starts in the first airborne frame, so the range of 0.45 to 0.6 s brackets a
        // half-second delay with a few frames to spare.
        var t0 = Time.GameTimeAsDouble;
        Assert.True(h.StepUntil(() => anim.isFalling, 60));
        var t = Time.GameTimeAsDouble - t0;
        Assert.InRange(t, 0.45, 0.6);
        Assert.True(h.Animator.GetBool("isFalling"));
        Assert.True(h.StepUntil(() => h.Cc.IsGrounded, 200));
        h.Step(2);
        Assert.False(h.Animator.GetBool("isFalling"));
    }

    [Fact]
    public void AnInputJumpLandingOnAWallEndsAsWallRunningStarts()
    {
        using var h = new ModifierHarness();
        // A run wall that starts above head height when standing: only a jump reaches it.
        h.Box("RunWall", new Vector3(-1f, 4.5f, 10f), new Vector3(0.5f, 5f, 20f), GameLayers.RunWall);
        h.Place(ModifierHarness.Standing + new Vector3(0f, 0f, 5f));
        h.Step(5);
        Assert.False(h.Mods.WallWalk.wallWalking);
        h.Keys.Press(Key.Space);
        h.Step(2);
        h.Keys.Release(Key.Space);
        var wasJumping = false;
        Assert.True(h.StepUntil(() =>
        {
            // The condition also samples the flag on each check, because the jump flag may already
            // be cleared once wall walking is seen.
            wasJumping |= h.Animator.GetBool("isInputJumping");
            return h.Mods.WallWalk.wallWalking;
        }, 60));
        Assert.True(wasJumping, "an input jump first");
        h.Step();
        Assert.False(h.Animator.GetBool("isInputJumping"));
        Assert.True(h.Animator.GetBool("wallWalking"));
        Assert.True(h.Animator.GetBool("isWallLeft"));
        Assert.Equal(FigurePose.WallRun, h.Mods.Figure.Poser.Pose);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APortalJumpCountsOnlyIfStillInTheAirAfterATenth(bool highExit, bool expected)
    {
        using var h = new ModifierHarness();
        h.Mods.ColliderControl.OnPortalTeleport.AddListener(h.Portals.Olay_PortalTeleport);
        h.Portal(5, new Vector3(0f, 1.5f, 6f));
        // Both portals carry the number 5 and so form a pair. The exit at y = 8 leaves the player
        // falling for longer than a tenth of a second; the one at 0.95 puts the player on the
        // floor before that.
        h.Portal(5, highExit ? new Vector3(15f, 8f, 20f) : new Vector3(15f, 0.95f, 20f));
        h.Step(20);
        h.Portals.ScanPortals();
        h.Keys.Press(Key.W);
        var seen = false;
        Assert.True(h.StepUntil(() => h.Position.X > 10f, 120));
        for (var i = 0; i < 30; i++)
        {
            h.Step();
            seen |= h.Animator.GetBool("isPortalJumping");
        }
        Assert.Equal(expected, seen);
    }

    private sealed class Mover : Component
    {
        public Vector3 velocity;
        protected override void Update() => Transform.Position += velocity * Time.DeltaTime;
    }

    [Fact]
    public void MonitoredSpeedEightHundredGivesTen()
    {
        using var env = new TestEnv();
        var go = new GameObject("Runner");
        go.AddComponent<Mover>().velocity = new Vector3(800f, 0f, 0f);
        go.AddComponent<SpeedMonitor>();
        var figure = CharacterFigure.Build(go.Transform, Vector3.Zero, Color.White);
        var anim = go.AddComponent<PlayerAnimation>();
        // Twelve frames are more than the monitor's window of eight, so the average has reached
        // the full 800 before it is read.
        env.H.Step(12);
        Assert.Equal(10f, figure.Animator.GetFloat("speed"), 2);
        Assert.Equal(10f, anim.speed, 2);
    }

    [Fact]
    public void FigurePoseFollowsTheMostSpecificParameter()
    {
        using var env = new TestEnv();
        var fig = CharacterFigure.Build(new GameObject("Ghost").Transform, Vector3.Zero, Color.Red);
        var a = fig.Animator;
        // Parameters are switched on one after another without clearing the earlier ones, so each
        // new pose proves its precedence: Fall over InputJump, then WallRun, Surf, Run and Idle.
        Assert.Equal(FigurePose.Idle, FigurePoser.Choose(a));
        a.SetFloat("speed", 1f);
        Assert.Equal(FigurePose.Run, FigurePoser.Choose(a));
        a.SetBool("isSurfing", true);
        Assert.Equal(FigurePose.Surf, FigurePoser.Choose(a));
        a.SetBool("wallWalking", true);
        Assert.Equal(FigurePose.WallRun, FigurePoser.Choose(a));
        a.SetBool("isInputJumping", true);
        Assert.Equal(FigurePose.InputJump, FigurePoser.Choose(a));
        a.SetBool("isFalling", true);
        Assert.Equal(FigurePose.Fall, FigurePoser.Choose(a));
        // The pose reaches the limbs: a running figure swings its legs apart.
        a.SetBool("isFalling", false);
        a.SetBool("isInputJumping", false);
        a.SetBool("wallWalking", false);
        a.SetBool("isSurfing", false);
        var legL = fig.Poser.legL!;
        var legR = fig.Poser.legR!;
        var apart = 0f;
        for (var i = 0; i < 60; i++)
        {
            env.H.Step();
            // Turns the straight-down direction by the leg's rotation; Z is then how far the foot
            // swings forward per unit of leg. Legs at 30 degrees either way give 0.5 and -0.5,
            // which is 1 apart.
            var dl = Vector3.Transform(-Vector3.UnitY, legL.LocalRotation).Z;
            var dr = Vector3.Transform(-Vector3.UnitY, legR.LocalRotation).Z;
            apart = MathF.Max(apart, MathF.Abs(dl - dr));
        }
        Assert.True(apart > 0.5f, $"stride {apart}");
    }

    [Fact]
    public void ViewFixTurnsRightLeftAndBackToNoNetTurn()
    {
        using var h = new ModifierHarness();
        var start = h.Fpc.m_MouseLook.m_CharacterTargetRot;
        var fix = h.Rig.Player.AddComponent<PlayerAnimFixTrick>();
        using var log = Log.Capture();
        h.Step();
        var yaws = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            yaws.Add(MathUtil.ToEuler(h.Fpc.m_MouseLook.m_CharacterTargetRot).Y);
            h.Step();
        }
        // DeltaAngle brings the yaw into -180 to 180 first: 340 degrees reads as -20 and counts as
        // a turn of 20. The next check then wants the view back where it began.
        Assert.Contains(yaws, y => MathF.Abs(MathUtil.DeltaAngle(0f, y)) > 10f);
        Assert.True(MathUtil.Angle(start, h.Fpc.m_MouseLook.m_CharacterTargetRot) < 0.01f);
        Assert.True(log.Contains("camfix2 finished. "));
    }
}
