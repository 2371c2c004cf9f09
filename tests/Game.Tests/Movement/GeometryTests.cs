using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Movement;

/// <summary>Map geometry the player walks through, up and under, on small set-ups on the test floor's clear lane.</summary>
public class GeometryTests
{
    private const float Floor = 0.5f; // top of the test floor
    private const float LaneX = 12f;

    private static BoxCollider Solid(Vector3 center, Vector3 size)
    {
        var go = new GameObject("solid");
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static Vector3 Standing(float x, float z, float ground = Floor) => new(x, ground + MovementTuning.CapsuleHeight / 2f + 0.05f, z);

    /// <summary>A tunnel one block wide and exactly as high as given, from z 4 to 8 on the lane.</summary>
    private static void Tunnel(float height)
    {
        Solid(new Vector3(LaneX - 1f, Floor + 1.5f, 6f), new Vector3(1f, 3f, 4f));
        Solid(new Vector3(LaneX + 1f, Floor + 1.5f, 6f), new Vector3(1f, 3f, 4f));
        Solid(new Vector3(LaneX, Floor + height + 0.5f, 6f), new Vector3(1f, 1f, 4f));
    }

    [Theory]
    [InlineData(2.0f)]
    [InlineData(2.1f)]
    [InlineData(3.0f)]
    public void ADoorwayTwoBlocksHighIsWalkedThroughAtFullSpeed(float height)
    {
        using var p = new PlayerHarness();
        Tunnel(height);
        p.Place(Standing(LaneX, 0f));
        p.Keys.Press(Key.W);
        p.Step(90); // 1.5 s at walk speed: 10.5 units
        Assert.True(p.Position.Z > 10f, $"stopped at z {p.Position.Z} in a tunnel {height} high");
        Assert.InRange(p.HorizontalSpeed, MovementTuning.WalkSpeed - 0.05f, MovementTuning.WalkSpeed + 0.05f);
        Assert.True(p.Rig.Capsule.IsGrounded);
    }

    /// <summary>Low steps are still climbed without jumping, and a block higher than the step offset still stops the walk.</summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void StepsWithinTheStepOffsetAreClimbedHigherOnesStop(float rise, bool climbed)
    {
        using var p = new PlayerHarness();
        Solid(new Vector3(LaneX, Floor + rise / 2f, 9f), new Vector3(3f, rise, 6f));
        p.Place(Standing(LaneX, 0f));
        p.Keys.Press(Key.W);
        p.Step(90);
        if (climbed)
        {
            Assert.True(p.Position.Z > 10f, $"stuck at z {p.Position.Z}");
            Assert.InRange(p.Position.Y - MovementTuning.CapsuleHeight / 2f, Floor + rise - 0.01f, Floor + rise + 0.05f);
        }
        else Assert.InRange(p.Position.Z, 5f, 6f);
    }

    /// <summary>A catalogue prop standing on the test floor with its centre at (x, bottom + half height, z), turned by yaw.</summary>
    private static GameObject Prop(string id, float x, float z, float yaw = 0f)
    {
        var loader = new GameObject("loader").AddComponent<MapLoadSave>();
        var def = Vantor.Simulation.Content.ItemCatalogue.AllProps.First(d => d.Name == id);
        var go = loader.InstantiateProp(new PropData { x = x, y = Floor + def.Size.Y / 2f, z = z, ry = yaw, id = id, c = new List<int> { 70 }, t = new List<int> { 0 } })!;
        return go;
    }

    [Theory]
    [InlineData("Stairs_2x2", 2f)]
    [InlineData("Stairs_2x4", 4f)]
    [InlineData("Ramp_4x8", 4f)]
    [InlineData("Ramp_2x2", 1f)]
    public void StairsAndRampsAreWalkedUpWithoutJumping(string id, float height)
    {
        using var p = new PlayerHarness();
        var def = Vantor.Simulation.Content.ItemCatalogue.AllProps.First(d => d.Name == id);
        // The front edge 2 ahead of the player; the top is a floor of its own beyond the back.
        Prop(id, LaneX, 2f + def.Size.Z / 2f);
        Solid(new Vector3(LaneX, Floor + height - 0.5f, 2f + def.Size.Z + 15f), new Vector3(4f, 1f, 30f));
        p.Place(Standing(LaneX, 0f));
        p.Keys.Press(Key.W);
        p.Step(180); // 3 s at walk speed: 21 units
        Assert.True(p.Position.Z > 2f + def.Size.Z + 1f, $"stuck at {p.Position} on {id}");
        Assert.InRange(p.Position.Y - MovementTuning.CapsuleHeight / 2f, Floor + height - 0.02f, Floor + height + 0.05f);
    }

    /// <summary>Walked into from the side or the back, a ramp or stairs stops the player at its outside.</summary>
    [Theory]
    [InlineData("Ramp_4x8", 90f)]
    [InlineData("Ramp_4x8", 180f)]
    [InlineData("Ramp_2x4", 90f)]
    [InlineData("Stairs_2x4", 90f)]
    [InlineData("Stairs_2x4", 180f)]
    public void StairsAndRampsAreSolidFromTheSideAndBehind(string id, float heading)
    {
        using var p = new PlayerHarness();
        var def = Vantor.Simulation.Content.ItemCatalogue.AllProps.First(d => d.Name == id);
        var at = new Vector3(LaneX, 0f, 8f);
        Prop(id, at.X, at.Z);
        // From the side, near the high back end, where a slab alone would leave room under it.
        if (heading == 90f) at.Z += def.Size.Z / 2f - 1f;
        // Start 3 outside the prop's box, walking towards its middle: from -x for a side, from +z (its back) for behind.
        var toward = heading == 90f ? Vector3.UnitX : -Vector3.UnitZ;
        var half = heading == 90f ? def.Size.X / 2f : def.Size.Z / 2f;
        var start = at - toward * (half + 3f);
        p.Place(Standing(start.X, start.Z), heading == 90f ? 90f : 180f);
        p.Keys.Press(Key.W);
        p.Step(120);
        var depth = Vector3.Dot(p.Position - at, toward) + half; // how far into the box the capsule centre got
        Assert.True(depth < -MovementTuning.CapsuleRadius + 0.05f, $"{id} from heading {heading}: {depth:0.00} into the box, at {p.Position}");
    }

    /// <summary>A jump into a low ceiling ends the rise at the hit: the player comes down at once instead of hanging under it.</summary>
    [Fact]
    public void AHitAboveEndsTheUpwardSpeed()
    {
        using var p = new PlayerHarness();
        // 0.6 above the standing head: the jump (8 u/s) reaches it in under 0.1 s.
        Solid(new Vector3(LaneX, Floor + MovementTuning.CapsuleHeight + 0.6f + 0.5f, 0f), new Vector3(4f, 1f, 4f));
        p.Place(Standing(LaneX, 0f));
        var probe = p.Rig.Player.AddComponent<UpProbe>();
        probe.fpc = p.Fpc;
        p.Fpc.InputJump(MovementTuning.JumpSpeed);
        p.Step(60);
        var hit = probe.Steps.FindIndex(s => (s.flags & CollisionFlags.Above) != 0);
        Assert.True(hit >= 0, "the jump reached the ceiling");
        Assert.True(probe.Steps[hit].moveY <= 0f, $"upward speed {probe.Steps[hit].moveY} kept after the hit");
        var landed = probe.Steps.FindIndex(hit, s => (s.flags & CollisionFlags.Below) != 0);
        // Falling 0.6 at twice gravity takes about 0.17 s (9 steps); hanging on would add 0.2 s more.
        Assert.InRange(landed - hit, 1, 12);
    }

    private sealed class UpProbe : Component
    {
        public FirstPersonController? fpc;
        public readonly List<(CollisionFlags flags, float moveY)> Steps = new();

        protected override void FixedUpdate() => Steps.Add((fpc!.m_CollisionFlags, fpc.m_MoveDir.Y));
    }
}
