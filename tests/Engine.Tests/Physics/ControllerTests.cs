/*
 * Tests the character controller against box floors, walls, steps, slopes and a moving platform.
 * Walk places a player by its feet and adds a Walker, which moves it while the runtime steps and
 * records the flags and position of its moves; tests without a Walker call Move themselves. Frames
 * last 1/60 s, while one recorded move covers 0.02 s. The player has radius 0.5, its transform
 * sits 1 above its feet, and it stops a small gap short of surfaces, so many ranges allow a few
 * hundredths on one side only.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Physics;

public class ControllerTests
{
    /// <summary>
    /// Set Horizontal on the returned Walker to change course in the middle of a test.
    /// </summary>
    private static (Walker w, CharacterController cc) Walk(Vector3 feet, Vector3 horizontal)
    {
        var cc = Build.Player(feet);
        var w = cc.GameObject.AddComponent<Walker>();
        w.Horizontal = horizontal;
        return (w, cc);
    }

    [Fact]
    public void Standing_on_unit_blocks_keeps_height_and_grounded()
    {
        using var h = new Headless();
        Build.BlockFloor(4);
        var (w, cc) = Walk(new Vector3(0.0f, 0.05f, 0.0f), Vector3.Zero); // right over a corner where four blocks meet
        h.Step(30);
        // Taken after 30 frames of settling, so the next check measures drift alone: under 0.0001
        // in 2 s.
        var y0 = Build.Feet(cc);
        Assert.InRange(y0, 0f, 0.03f);
        h.Step(120);
        Assert.InRange(Build.Feet(cc) - y0, -1e-4f, 1e-4f);
        Assert.True(cc.IsGrounded);
        // The player starts 0.05 above the floor, so the first moves may still be falling and are
        // skipped.
        Assert.All(w.Flags.Skip(5), f => Assert.Equal(CollisionFlags.Below, f));
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(0f, 7f)]
    [InlineData(6f, 6f)]
    [InlineData(-9f, 3f)]
    public void Walking_across_seams_keeps_speed_and_height(float vx, float vz)
    {
        using var h = new Headless();
        Build.BlockFloor(10);
        var (w, cc) = Walk(new Vector3(-vx * 0.5f * 0.1f, 0.02f, -vz * 0.5f * 0.1f), Vector3.Zero);
        h.Step(10);
        w.Horizontal = new Vector3(vx, 0, vz);
        var y0 = cc.Transform.Position.Y;
        // Drops the records of the settling phase, so that index 0 is the first walking move.
        w.Positions.Clear();
        w.Flags.Clear();
        h.Step(60); // about 0.9 s, crossing several seams
        // Distance per move: for (6, 6) the speed is 8.49, which gives 0.17 units.
        var expected = new Vector2(vx, vz).Length() * 0.02f;
        for (var i = 1; i < w.Positions.Count; i++)
        {
            // Catching on a seam between blocks would show here as a short move, a jump in height
            // or an extra Sides flag.
            var d = w.Positions[i] - w.Positions[i - 1];
            Assert.InRange(new Vector2(d.X, d.Z).Length(), expected - 1e-3f, expected + 1e-3f);
            Assert.InRange(w.Positions[i].Y - y0, -1e-3f, 1e-3f);
            Assert.Equal(CollisionFlags.Below, w.Flags[i]);
        }
    }

    [Fact]
    public void Wall_stops_head_on_and_slides_at_an_angle()
    {
        using var h = new Headless();
        Build.BlockFloor(6);
        Build.Box(new Vector3(0, 1.5f, 3.5f), new Vector3(12, 3, 1), "wall"); // face at z = 3
        var (w, cc) = Walk(new Vector3(0, 0.02f, 0), new Vector3(0, 0, 5));
        var rec = cc.GameObject.AddComponent<Recorder>();
        // 1.5 s at speed 5 would cover 7.5 units, so the player has long been pressing against the
        // wall 3 units away.
        h.Step(90);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 3f - 0.5f - 0.05f, 3f - 0.5f); // radius 0.5 from the face, within the skin
        Assert.InRange(p.X, -1e-3f, 1e-3f);
        Assert.True((w.LastFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
        Assert.Contains(rec.Hits, x => x.Collider.Name == "wall" && x.Normal.Z < -0.99f);

        // 45 degrees into the wall: the part along the wall is kept.
        w.Horizontal = new Vector3(4, 0, 4);
        var x0 = cc.Transform.Position.X;
        h.Step(30);
        var moved = cc.Transform.Position.X - x0;
        // 30 frames are 0.5 s, so the part along the wall is 4 * 0.5 = 2 units; 10 percent may be
        // lost to friction or timing.
        Assert.InRange(moved, 4 * 0.5f * 0.9f, 4 * 0.5f * 1.01f);
        Assert.InRange(cc.Transform.Position.Z, 2.45f, 2.5f);
    }

    [Fact]
    public void Falling_lands_with_below_flag_on_the_landing_step()
    {
        using var h = new Headless();
        Build.BlockFloor(3);
        var (w, cc) = Walk(new Vector3(0.3f, 3f, 0.2f), Vector3.Zero);
        var landed = -1;
        for (var i = 0; i < 120 && landed < 0; i++)
        {
            h.Step();
            // The last recorded flag belongs to the move that first grounded the player. If that
            // never happens, landed stays -1 and the check below fails.
            if (cc.IsGrounded) landed = w.Flags.Count - 1;
        }
        Assert.True(landed > 0);
        Assert.Equal(CollisionFlags.Below, w.Flags[landed]);
        Assert.All(w.Flags.Take(landed), f => Assert.Equal(CollisionFlags.None, f));
        Assert.InRange(Build.Feet(cc), 0f, 0.03f); // no sinking
        Assert.True(cc.Velocity.Y < -1f); // the landing step itself moved down
    }

    [Fact]
    public void Ceiling_gives_above_flag()
    {
        using var h = new Headless();
        Build.BlockFloor(3);
        Build.Box(new Vector3(0, 3.5f, 0), new Vector3(6, 1, 6), "ceiling"); // underside at y = 3
        // No Walker here, so the flags and the grounded state come from this one Move.
        var cc = Build.Player(new Vector3(0, 0.02f, 0));
        h.Step();
        var flags = cc.Move(new Vector3(0, 2f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        // The head is 1 above the transform. It starts at about 2.02, so the 2 units asked for are
        // cut short at the ceiling.
        Assert.InRange(cc.Transform.Position.Y + 1f, 2.97f, 3f);
        Assert.False(cc.IsGrounded);
    }

    /// <summary>
    /// The test player's limit lies between 0.3, which must still be climbed, and 0.4, which must
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.4f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        using var h = new Headless();
        Build.BlockFloor(6);
        Build.Box(new Vector3(0, stepHeight / 2f, 3.5f), new Vector3(12, stepHeight, 3), "step"); // front face at z = 2, top ends at z = 5
        var (w, cc) = Walk(new Vector3(0, 0.02f, 0), new Vector3(0, 0, 5));
        // Far enough to reach z 3.75, past the face at 2, but short of the far edge at 5, where
        // the player would step down again.
        h.Step(45); // about 3.7 units of walking
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"stopped at z {p.Z}");
            Assert.InRange(Build.Feet(cc), stepHeight, stepHeight + 0.03f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // Held at the face: z 2 less the radius 0.5, with up to 0.1 of slack.
            Assert.InRange(p.Z, 1.4f, 1.5f);
            Assert.InRange(Build.Feet(cc), 0f, 0.03f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slopes_steeper_than_the_limit_are_not_climbed(float degrees, bool climbs)
    {
        using var h = new Headless();
        Build.BlockFloor(8);
        // A long slab turned about x, rising towards +z from z = 1.
        var rad = degrees * MathF.PI / 180f;
        var len = 10f;
        // The negative angle lifts the +z end: at 30 degrees dirUp is (0, 0.5, 0.87).
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
        var dirUp = Vector3.Transform(Vector3.UnitZ, rot);
        // Goes half the length up the slope, then half the thickness down along the slab's normal,
        // so that the top surface, not the middle of the slab, meets the floor at z 1.
        var center = new Vector3(0, 0, 1) + dirUp * (len / 2) + Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
        Build.Box(center, new Vector3(8, 1, len), "slope", rot);
        var (w, cc) = Walk(new Vector3(0, 0.02f, -1f), new Vector3(0, 0, 4));
        h.Step(150);
        var feet = Build.Feet(cc);
        // A blocked player may still ride a little way up the foot of the slope, so the bound is
        // 0.35 and not 0.
        if (climbs) Assert.True(feet > 2f, $"feet at {feet}");
        else Assert.True(feet < 0.35f, $"climbed to {feet}");
    }

    [Fact]
    public void Fast_move_does_not_tunnel_through_a_unit_block()
    {
        using var h = new Headless();
        Build.BlockFloor(20);
        Build.Box(new Vector3(0, 1.5f, 5.5f), new Vector3(1, 1, 1), "block"); // at body height
        // At speed 40 one move covers 0.8 units, so without a sweep the player could end a move
        // inside the block.
        var (w, cc) = Walk(new Vector3(0, 0.02f, 0), new Vector3(0, 0, 40));
        h.Step(30);
        Assert.InRange(cc.Transform.Position.Z, 4.45f, 4.5f);
    }

    [Fact]
    public void Starting_in_contact_or_overlap_does_not_stick()
    {
        using var h = new Headless();
        Build.BlockFloor(4);
        Build.Box(new Vector3(0, 1.5f, 1.5f), new Vector3(4, 3, 1), "wall"); // face at z = 1
        var cc = Build.Player(new Vector3(0, -0.1f, 0.6f)); // sunk 0.1 into the floor and 0.1 into the wall
        h.Step();
        // One move has to push the player out of both overlaps and still carry it the full 0.1
        // sideways.
        var flags = cc.Move(new Vector3(0.1f, -0.01f, 0f));
        var p = cc.Transform.Position;
        Assert.InRange(Build.Feet(cc), 0f, 0.03f);
        Assert.InRange(p.Z, 0.45f, 0.5f);
        Assert.InRange(p.X, 0.099f, 0.101f);
        Assert.True((flags & CollisionFlags.Below) != 0);
        // Moving away from the wall works at once.
        cc.Move(new Vector3(0, -0.01f, -0.2f));
        Assert.InRange(cc.Transform.Position.Z, 0.25f, 0.31f);
    }

    [Fact]
    public void Placing_the_controller_teleports_without_sweeping()
    {
        using var h = new Headless();
        Build.BlockFloor(4);
        Build.Box(new Vector3(0, 1.5f, 1.5f), new Vector3(8, 3, 1), "wall");
        var (w, cc) = Walk(new Vector3(0, 0.02f, 0), Vector3.Zero);
        h.Step(5);
        cc.Transform.Position = new Vector3(0, 1.05f, 3f); // beyond the wall
        h.Step(5);
        // A swept move would have been held at the near side of the wall, at about z 0.5.
        Assert.InRange(cc.Transform.Position.Z, 2.999f, 3.001f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Controller_on_a_moving_platform_is_carried()
    {
        using var h = new Headless();
        var platform = Build.Box(new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4), "platform");
        var (w, cc) = Walk(new Vector3(0, 0.02f, 0), Vector3.Zero);
        h.Step(10);
        Assert.True(cc.IsGrounded);
        for (var i = 0; i < 60; i++)
        {
            platform.Transform.Position += new Vector3(0.02f, 0.01f, 0);
            h.Step();
        }
        var p = cc.Transform.Position;
        // The platform went 60 * 0.02 = 1.2 along x and 60 * 0.01 = 0.6 up; the player may lag a
        // little in x.
        Assert.InRange(p.X, 0.95f, 1.25f);
        Assert.InRange(Build.Feet(cc), 0.58f, 0.63f);
        Assert.True(cc.IsGrounded);

        // Carried by re-parenting too, without being moved twice.
        cc.Transform.SetParent(platform.Transform, true);
        var x0 = cc.Transform.Position.X;
        for (var i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0.02f, 0, 0);
            h.Step();
        }
        // 30 * 0.02 = 0.6. Being moved both as a child and as a passenger would give about 1.2.
        Assert.InRange(cc.Transform.Position.X - x0, 0.55f, 0.65f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Hit_callback_reports_each_collider_once_per_move()
    {
        using var h = new Headless();
        Build.BlockFloor(3);
        // Over the middle of one block, so no neighbour can be touched and exactly one hit is due.
        var cc = Build.Player(new Vector3(0.5f, 0.02f, 0.5f));
        var rec = cc.GameObject.AddComponent<Recorder>();
        h.Step();
        cc.Move(new Vector3(0, -0.5f, 0));
        var hit = Assert.Single(rec.Hits);
        Assert.Equal(cc, hit.Controller);
        Assert.Equal("block0_0", hit.GameObject.Name);
        Assert.True(hit.Normal.Y > 0.99f);
        // MoveLength is the length asked for, 0.5, although the floor stops the player after about
        // 0.02.
        Assert.InRange(hit.MoveLength, 0.499f, 0.501f);
        Assert.Equal(-Vector3.UnitY, hit.MoveDirection);
    }
}
