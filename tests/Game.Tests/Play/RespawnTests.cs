/*
 * Drives the play scene through PlayHarness: a test places the player, presses keys or raises a
 * fall, steps frames, and checks what remains on the player, camera, checkpoint banner and
 * controller. The two respawn tests cover facing and repeated announcements, and the wall test
 * covers the controller values that wall running changes. Each test builds its own harness, so no
 * state passes between them. Waiting goes through StepUntil with a frame limit, which makes a
 * condition that is not met fail the assertion.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Tests.Play;

/// <summary>What every way back to the start or a checkpoint leaves behind.</summary>
public class RespawnTests
{
    /// <summary>
    /// Wraps the yaw into -180 up to 180, so small errors on either side of zero stay near zero:
    /// 359.9 becomes 539.9, then 179.9, then -0.1. Unwrapped it would look almost a full turn away
    /// from 0.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.Repeat(t.EulerAngles.Y + 180f, 360f) - 180f;

    /// <summary>Riding a platform turned a quarter, then R, a death, or a death after a checkpoint.</summary>
    [Theory]
    [InlineData("restart key")]
    [InlineData("death")]
    [InlineData("death after a checkpoint")]
    public void A_respawn_from_a_turned_moving_platform_faces_the_spawn_way_not_the_platform_turn(string how)
    {
        using var p = new PlayHarness(more: c => c.Prop("MovingPlatform_4x4", 0, 3, 20, 90));
        var player = p.P.Rig.Player.Transform;
        var platform = PlatformCatcher.FindPlatform("MovingPlatform_4x4")!;
        // The checkpoint is stored with no rotation, so all three cases expect a yaw of 0.
        if (how == "death after a checkpoint") p.Game.Olay_KontrolNoktasiKaydet(new Vector3(0, 2.5f, 10), Quaternion.Identity);
        p.Step(60);
        // Sets the player above wherever the platform is by now, to drop onto it and become its
        // child.
        player.Position = platform.Position + new Vector3(0, 1.5f, 0);
        Assert.True(p.Env.H.StepUntil(() => player.Parent == platform, 120), "the player rides the platform");
        p.Step(10);

        switch (how)
        {
            case "restart key":
                // The key stays down over exactly one frame, so the press is seen once.
                p.Keys.Press(Key.R);
                p.Step();
                p.Keys.Release(Key.R);
                break;
            default:
                // Both death cases raise the same event; they differ in whether a checkpoint was
                // stored earlier.
                p.Game.Olay_OyuncuDustu();
                break;
        }
        p.Step(30);
        // As a child of the platform the player would keep its quarter turn in the world rotation,
        // so the link has to be gone before the yaws mean anything.
        Assert.Null(player.Parent);
        Assert.Equal(0f, Yaw(player), 1);
        Assert.Equal(0f, Yaw(p.P.Rig.Camera.Transform), 1);
    }

    [Fact]
    public void A_respawn_at_the_checkpoint_does_not_announce_it_again()
    {
        using var p = new PlayHarness();
        var player = p.P.Rig.Player.Transform;
        // The harness's checkpoint gate stands at z 10: walk through it.
        player.Position = new Vector3(0, 1.5f, 8);
        p.Keys.Press(Key.W);
        Assert.True(p.Env.H.StepUntil(() => p.Game.checkpointActive, 200), "the checkpoint is reached");
        Assert.True(p.Env.H.StepUntil(() => player.Position.Z > 14, 200), "through the gate");
        p.Keys.Release(Key.W);
        Assert.Equal(1, p.Sounds.Count(s => s == "checkpoint"));
        p.Step(200); // the banner goes

        for (var death = 0; death < 2; death++)
        {
            // Both deaths happen beyond the gate at z 10, at z 16 and then 17.
            player.Position = new Vector3(0, 1.5f, 16 + death);
            p.Step(5);
            p.Game.Olay_OyuncuDustu();
            p.Step(30);
            p.Game.SpawnCheckpoint();
            // With the controller on, the next 60 frames give the gate a chance to fire again on
            // the respawned player.
            p.P.Rig.Controller.Enabled = true;
            p.Step(60);
            Assert.False(p.Game.checkpointCanvas!.ActiveSelf, "no banner after a respawn at the same checkpoint");
        }
        Assert.Equal(1, p.Sounds.Count(s => s == "checkpoint"));
    }
}

public class PlaySceneWallTests
{
    /// <summary>After a run along a wall and the jump off its end, the controller is back at its own resting values.</summary>
    [Fact]
    public void Leaving_a_run_wall_restores_the_controllers_gravity_and_stick_force()
    {
        using var p = new PlayHarness(more: c => c.Prop("RunWall_8x4", 1.0, 2.5, 16, 90));
        var fpc = p.P.Rig.Controller;
        // Read before the wall run, because that run changes them.
        var (gravity, stick) = (fpc.m_GravityMultiplier, fpc.m_StickToGroundForce);
        var ww = p.P.Modifiers.WallWalk;
        p.P.Rig.Player.Transform.Position = new Vector3(0, 1.5f, 12.5f);
        p.Step(10);
        p.Keys.Press(Key.W);
        p.Keys.Press(Key.LeftShift);
        Assert.True(p.Env.H.StepUntil(() => ww.wallWalking, 120), "the player runs along the wall");
        // The forward and run keys are still held, so the player leaves the wall by running past
        // its end.
        Assert.True(p.Env.H.StepUntil(() => !ww.wallWalking, 300), "and off its end");
        p.Keys.Release(Key.W);
        p.Keys.Release(Key.LeftShift);
        p.Step(5);
        Assert.Equal((gravity, stick), (fpc.m_GravityMultiplier, fpc.m_StickToGroundForce));
        // Pins the resting values themselves; the comparison above would also pass if both
        // readings were equally wrong.
        Assert.Equal((2f, 10f), (gravity, stick));
    }
}
