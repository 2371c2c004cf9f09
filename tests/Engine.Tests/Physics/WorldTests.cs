/*
 * Checks ray, sphere and box queries, trigger callbacks, rigid bodies and scene teardown in the
 * physics world. A test first opens a Headless run, then builds its objects, and the static calls
 * on P answer for what that run holds. Queries are made straight after a transform or an active
 * flag changes, with no step between, so they also check that the world keeps up by itself.
 * Callbacks and body motion need h.Step, and a Recorder on each object keeps the events in the
 * order they came. Expected distances follow from box faces, which lie half a size from the
 * centre.
 */
using System.Numerics;
using Vantor.Engine;
using P = Vantor.Engine.Dynamics.Physics;

namespace Vantor.Engine.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// Looks each name up first and defines it only when the index is negative, so calling this
    /// when the layers already exist changes nothing. It has to run before a LayerName is set or a
    /// mask is asked for by name.
    /// </summary>
    private static void DefineLayers()
    {
        if (Layers.NameToLayer("runwall") < 0) Layers.Define(8, "runwall");
        if (Layers.NameToLayer("grid") < 0) Layers.Define(9, "grid");
    }

    [Fact]
    public void Nearest_and_all_hits_respect_layer_masks_and_triggers()
    {
        using var h = new Headless();
        DefineLayers();
        // The four boxes stand on one line along z with front faces at 1.5, 4.5, 7.5 and 10.5, so
        // a single ray meets them in the order they are built and only the mask or trigger setting
        // decides which is reported.
        var near = Build.Box(new Vector3(0, 0, 2), Vector3.One, "near");
        near.GameObject.LayerName = "grid";
        Build.Box(new Vector3(0, 0, 5), Vector3.One, "mid");
        var trig = Build.Box(new Vector3(0, 0, 8), Vector3.One, "trigger");
        trig.IsTrigger = true;
        var far = Build.Box(new Vector3(0, 0, 11), Vector3.One, "far");
        far.GameObject.LayerName = "runwall";

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 250f));
        Assert.Equal("near", hit.GameObject!.Name);
        // The box is centred at z = 2 and 1 deep, so its front face is at 2 - 0.5 = 1.5. The
        // normal points back at the ray's origin, towards -z.
        Assert.InRange(hit.Distance, 1.499f, 1.501f);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.True(hit.Normal.Z < -0.999f);

        // Inverting the mask keeps each layer but "grid", so the nearest box is passed over and
        // the ray goes on to "mid".
        var notGrid = ~Layers.GetMask("grid");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 250f, notGrid));
        Assert.Equal("mid", hit.Collider!.Name);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 250f, Layers.GetMask("runwall")));
        Assert.Equal("far", hit.Collider!.Name);
        // With "near" masked out, the next face is at 4.5, beyond the reach of 3, so nothing may
        // be reported.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3f, notGrid));

        var buffer = new RaycastHit[25];
        var n = P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 250f);
        // Only the first n entries of the buffer are filled, hence Take(n). The hits come nearest
        // first, and triggers count unless the call says to ignore them.
        Assert.Equal(new[] { "near", "mid", "trigger", "far" }, buffer.Take(n).Select(x => x.Collider!.Name));
        n = P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 250f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "near", "mid", "far" }, buffer.Take(n).Select(x => x.Collider!.Name));
        // Four boxes could be hit but only two fit. The call returns what it stored, not what it
        // met, and keeps the nearest two, so the second slot holds "mid".
        var small = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), small, 250f));
        Assert.Equal("mid", small[1].Collider!.Name);
    }

    [Fact]
    public void Ray_from_inside_a_collider_skips_it()
    {
        using var h = new Headless();
        // The box reaches from -1 to 1 on each axis, so the ray starts at its very centre and
        // leaves through a face from within. That exit must not count, which makes "ahead", with
        // its face at 3.5, the first hit.
        Build.Box(Vector3.Zero, new Vector3(2, 2, 2), "around");
        Build.Box(new Vector3(0, 0, 4), Vector3.One, "ahead");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("ahead", hit.Collider!.Name);
    }

    [Fact]
    public void Colliders_follow_moves_rotation_scale_reparenting_and_switching_off()
    {
        using var h = new Headless();
        var box = Build.Box(new Vector3(0, 0, 5), new Vector3(1, 1, 1), "box");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.Transform.Position = new Vector3(3, 0, 5);
        // The box now covers x from 2.5 to 3.5, so the ray at x = 0 passes it. No step has run
        // since the move: a query must see the new position at once.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // A 4 × 0.2 box turned 90 degrees about z stands up: a ray along x at y = 1.5 hits it.
        box.Size = new Vector3(4, 0.2f, 1);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(P.Raycast(new Vector3(0, 1.5f, 5), Vector3.UnitX, out var hit, 10f));
        // Turned upright, the box is 0.2 wide in x, centred at 3, so its near side is at 3 - 0.1 =
        // 2.9. Unturned it would only reach y = 0.1 and the ray at 1.5 would miss.
        Assert.InRange(hit.Distance, 2.899f, 2.901f);

        // Scale grows it.
        box.Transform.Rotation = Quaternion.Identity;
        box.Transform.LocalScale = new Vector3(1, 10, 1);
        Assert.True(P.Raycast(new Vector3(3, 0.9f, 0), Vector3.UnitZ, out hit, 10f)); // 0.2 × 10 = 2 high
        Assert.False(P.Raycast(new Vector3(3, 1.1f, 0), Vector3.UnitZ, out _, 10f));

        // Re-parented under a moved parent, it moves with the parent.
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 100, 0);
        // Passing false keeps the local position (3, 0, 5) rather than the world one, so under a
        // parent at y = 100 the box lands at (3, 100, 5). The old spot must be empty and the new
        // one hit.
        box.Transform.SetParent(parent.Transform, false);
        Assert.False(P.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out _, 10f));
        Assert.True(P.Raycast(new Vector3(3, 100, 0), Vector3.UnitZ, out _, 10f));
        parent.Transform.Position = new Vector3(0, 200, 0);
        Assert.True(P.Raycast(new Vector3(3, 200, 0), Vector3.UnitZ, out _, 10f));

        // Switching off the parent must take the child's collider out of both rays and overlaps,
        // and switching it on must bring it back exactly once, which Assert.Single checks.
        parent.SetActive(false);
        Assert.False(P.Raycast(new Vector3(3, 200, 0), Vector3.UnitZ, out _, 10f));
        Assert.Empty(P.OverlapSphere(new Vector3(3, 200, 5), 1f));
        parent.SetActive(true);
        Assert.Single(P.OverlapSphere(new Vector3(3, 200, 5), 1f));
        // The child goes with its parent within this call, so the world must count no colliders
        // without a step having run.
        EngineObject.DestroyImmediate(parent);
        Assert.Empty(P.OverlapSphere(new Vector3(3, 200, 5), 1f));
        Assert.Equal(0, PhysicsWorld.Of(h.Runtime.Scenes.Active).ColliderCount);
    }

    [Fact]
    public void Overlaps_and_sphere_cast()
    {
        using var h = new Headless();
        var a = Build.Box(new Vector3(0, 0, 0), Vector3.One, "a");
        Build.Box(new Vector3(3, 0, 0), Vector3.One, "b");
        var s = new GameObject("s");
        s.Transform.Position = new Vector3(0, 0, 3);
        s.AddComponent<SphereCollider>().Radius = 0.5f;

        // The top of "a" is at y = 0.5, which is 0.7 below the sphere's centre and so within its
        // radius of 0.75.
        Assert.Equal(new[] { "a" }, P.OverlapSphere(new Vector3(0, 1.2f, 0), 0.75f).Select(c => c.Name));
        // The nearest point of the box is its edge at (0.5, 0.5), 0.4 away on both axes, so about
        // 0.566 in a straight line, which is more than the radius of 0.5.
        Assert.Empty(P.OverlapSphere(new Vector3(0.9f, 0.9f, 0), 0.5f)); // inside the bounding boxes' reach, not the box
        // The second argument is half the size: the box covers x from 0.3 to 2.7, overlapping "a",
        // which ends at 0.5, and "b", which starts at 2.5. Read as a full size it would cover 0.9
        // to 2.1 and touch neither.
        Assert.Equal(new[] { "a", "b" }, P.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.Identity).Select(c => c.Name));
        // Turned 90 degrees about y the same box reaches neither.
        Assert.Empty(P.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        // Two spheres of radius 0.5 touch when their centres are 1 apart. From z = 3 the centres
        // are 0.9 apart here and 1.1 apart in the next check.
        Assert.True(P.CheckSphere(new Vector3(0, 0, 3.9f), 0.5f));
        Assert.False(P.CheckSphere(new Vector3(0, 0, 4.1f), 0.5f));

        Assert.True(P.SphereCast(new Vector3(0, 0, -5), 0.5f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(a, hit.Collider);
        // The distance is how far the sphere's centre travels, not where it touches: the face is
        // at z = -0.5, the centre stops 0.5 before it at -1, and from -5 that is 4.
        Assert.InRange(hit.Distance, 3.999f, 4.001f);
        Assert.True(hit.Normal.Z < -0.99f);
        var b = a.Bounds;
        Assert.Equal(new Vector3(-0.5f), b.Min);
    }

    [Fact]
    public void Triggers_enter_and_exit_once_each_in_order()
    {
        using var h = new Headless();
        Build.BlockFloor(10);
        // The zone covers z from 3 to 5. The player's radius is 0.5, so it is clear of the zone
        // once its centre is past 5.5, and the check for z above 6 at the end proves it went right
        // through.
        var zone = Build.Box(new Vector3(0, 1, 4), new Vector3(4, 2, 2), "zone");
        zone.IsTrigger = true;
        var zoneRec = zone.GameObject.AddComponent<Recorder>();
        var cc = Build.Player(new Vector3(0, 0.02f, 0));
        // The controller is driven by the Walker, which calls Move in each fixed step. Both
        // objects carry a Recorder because each must be told about the other, once on the way in
        // and once on the way out.
        var w = cc.GameObject.AddComponent<Walker>();
        var rec = cc.GameObject.AddComponent<Recorder>();
        w.Horizontal = new Vector3(0, 0, 5);
        h.Step(120);
        Assert.Equal(new[] { "enter zone", "exit zone" }, rec.Events);
        Assert.Equal(new[] { "enter Player", "exit Player" }, zoneRec.Events);
        Assert.True(cc.Transform.Position.Z > 6f); // triggers do not block
    }

    [Fact]
    public void Trigger_moved_or_switched_on_over_a_standing_controller_enters()
    {
        using var h = new Headless();
        Build.BlockFloor(4);
        var cc = Build.Player(new Vector3(0, 0.02f, 0));
        // Horizontal is left at zero, so the player stays where it is while Move still runs in
        // each fixed step. Enter and exit here can only come from the trigger changing.
        cc.GameObject.AddComponent<Walker>();
        var rec = cc.GameObject.AddComponent<Recorder>();
        // At x = 10 the zone covers 9 to 11, well away from the player at the origin, so the first
        // ten steps must bring no event.
        var zone = Build.Box(new Vector3(10, 1, 0), new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        h.Step(10);
        Assert.Empty(rec.Events);
        zone.Transform.Position = new Vector3(0, 1, 0);
        h.Step(10);
        Assert.Equal(new[] { "enter zone" }, rec.Events);

        var other = Build.Box(new Vector3(0, 1, 0), new Vector3(1, 1, 1), "other");
        other.IsTrigger = true;
        // Switched off before the next step, so the overlap is not reported until the object is
        // switched on again three steps later.
        other.GameObject.SetActive(false);
        h.Step(3);
        other.GameObject.SetActive(true);
        h.Step(3);
        Assert.Equal(new[] { "enter zone", "enter other" }, rec.Events);
        // The zone leaves the player rather than the other way round, and only the zone may report
        // an exit. The player is still inside "other".
        zone.Transform.Position = new Vector3(10, 1, 0);
        h.Step(3);
        Assert.Equal(new[] { "enter zone", "enter other", "exit zone" }, rec.Events);
    }

    [Fact]
    public void Impulse_moves_a_dynamic_body_and_not_a_static_collider()
    {
        using var h = new Headless();
        Build.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        // The crate is 1 high and centred at 0.5, so it starts exactly on the ground, whose top is
        // at y = 0, and should neither sink nor jump.
        var crate = Build.Box(new Vector3(0, 0.5f, 0), Vector3.One, "crate");
        var rb = crate.GameObject.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        var wall = Build.Box(new Vector3(5, 0.5f, 5), Vector3.One, "static");
        h.Step(30);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f); // rests on the ground
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), crate.Transform.Position, ForceMode.Impulse);
        // Read before any step: an impulse changes the velocity at once, by impulse over mass. It
        // is applied at the crate's centre, so it pushes along z without a lever arm.
        Assert.InRange(rb.Velocity.Z, 4.9f, 5.1f); // 10 / 2
        h.Step(30);
        Assert.True(crate.Transform.Position.Z > 0.5f);
        // A sphere of 0.2 around the crate's centre stays inside the crate and clear of the
        // ground, so one single hit shows that the collider travelled with the body.
        Assert.Equal(crate, Assert.Single(P.OverlapSphere(crate.Transform.Position, 0.2f)));
        Assert.Null(wall.GetComponent<Rigidbody>());
        Assert.Equal(new Vector3(5, 0.5f, 5), wall.Transform.Position);

        // A falling body under gravity; a kinematic one stays put.
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(-5, 5, 0);
        ball.AddComponent<SphereCollider>();
        var brb = ball.AddComponent<Rigidbody>();
        var kin = Build.Box(new Vector3(8, 3, 0), Vector3.One, "kin").GameObject.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        h.Step(20);
        Assert.True(ball.Transform.Position.Y < 4.7f);
        Assert.Equal(new Vector3(8, 3, 0), kin.Transform.Position);
    }

    [Fact]
    public void Rigid_body_entering_a_trigger_calls_both_objects()
    {
        using var h = new Headless();
        // The zone covers y from -0.5 to 0.5 and there is no floor beneath it. The ball, 0.25 in
        // radius and dropped from 3, touches it with its centre at 0.75 and is clear below -0.75,
        // so one fall gives both events.
        var zone = Build.Box(new Vector3(0, 0, 0), new Vector3(4, 1, 4), "zone");
        zone.IsTrigger = true;
        var zr = zone.GameObject.AddComponent<Recorder>();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        var br = ball.AddComponent<Recorder>();
        h.Step(120);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zr.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, br.Events);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_warning()
    {
        using var h = new Headless();
        Build.Box(Vector3.Zero, Vector3.One);
        Assert.False(P.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 0), out _));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        var cc = Build.Player(new Vector3(5, 0, 0));
        // A move that is not finite must be dropped whole: no flags, and the position stays at (5,
        // 1, 0), the object's origin being 1 above its feet.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Equal(new Vector3(5, 1, 0), cc.Transform.Position);
        var g = P.Gravity;
        // A gravity with a NaN part is refused and the value read before stays in force. If it got
        // through, the Walker's speed and the bodies would turn into NaN as well.
        P.Gravity = new Vector3(0, float.NaN, 0);
        Assert.Equal(g, P.Gravity);
    }

    /// <summary>Asks the physics for the floor under it as its object is destroyed.</summary>
    private sealed class LooksDownOnDestroy : Component
    {
        /// <summary>
        /// Static so that the answers can still be read after the component is gone. The test
        /// clears it just before the scene change it wants to watch.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected override void OnDestroy()
            => Seen.Add(P.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 10f) ? hit.Collider!.Name : "nothing");
    }

    /// <summary>
    /// A scene is left whole: its world goes in one piece, a query made while its objects are being destroyed finds
    /// none of them (their shapes are no longer taken out one by one), and what survives or comes next works.
    /// </summary>
    [Fact]
    public void Leaving_a_scene_drops_its_physics_and_no_query_sees_its_dead_colliders()
    {
        using var h = new Headless();
        // The builders run when their scene is loaded. The looker hangs at (0.5, 1, 0.5), straight
        // above block0_0, so its downward ray would name that block if dead colliders could still
        // be found.
        h.Runtime.Scenes.Register("map", _ =>
        {
            Build.BlockFloor(10);
            Build.Box(new Vector3(3, 2, 3), Vector3.One, "crate").GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            var looker = new GameObject("looker");
            looker.Transform.Position = new Vector3(0.5f, 1, 0.5f);
            looker.AddComponent<LooksDownOnDestroy>();
        });
        h.Runtime.Scenes.Register("next", _ => Build.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "next floor"));
        h.Runtime.Scenes.Load("map");
        // Built after the load and marked to survive the next one. At x = 20 it lies beyond both
        // floors, so a ray there can meet nothing else.
        var keeper = Build.Box(new Vector3(20, -0.5f, 0), Vector3.One, "keeper");
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        h.Step(3);
        var old = PhysicsWorld.Of(h.Runtime.Scenes.Active);
        // The floor is 20 × 20 = 400 blocks, and the crate makes 401. The looker has no collider,
        // and the keeper is no longer counted in this scene's world.
        Assert.Equal(401, old.ColliderCount);
        // The block and the old world are held in locals so they can be questioned after the scene
        // that owned them is gone.
        var block = GameObject.Find("block0_0")!.GetComponent<BoxCollider>()!;
        LooksDownOnDestroy.Seen.Clear();

        h.Runtime.Scenes.Load("next");
        // No step has run since Load, so the old objects were destroyed within that call and the
        // looker's question was asked in the middle of it.
        Assert.Equal(new[] { "nothing" }, LooksDownOnDestroy.Seen);
        Assert.False(block.IsRegistered);
        Assert.Equal(0, old.ColliderCount);
        Assert.True(P.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("next floor", hit.Collider!.Name);
        // The keeper is not among the new scene's own objects, yet the same ray call must still
        // find it.
        Assert.True(P.Raycast(new Vector3(20, 2, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("keeper", hit.Collider!.Name);
        h.Step(3);
        Assert.True(keeper.IsRegistered);
    }
}
