using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Dynamics;

/// <summary>
/// The physics of one scene: a Jitter world holding every enabled collider. Static colliders share one static
/// body (so a map of many blocks costs one shape each, not one body each); each <see cref="Rigidbody"/> has its own.
/// After the components' fixed steps it steps the simulation, writes the bodies back to their transforms and
/// reports trigger enters and exits. Moved transforms are brought over lazily, before the next query or step.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    private readonly World jw;
    private readonly JBody staticBody;
    /// <summary>
    /// MarkPoseDirty checks a flag before adding, which keeps repeated moves from piling up here.
    /// Entries can be out of date by the time Sync reads them, so it checks each again.
    /// </summary>
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> bodies = new();
    internal readonly List<CharacterController> controllers = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    // Static shapes of destroyed colliders, taken off the static body together before the next query or step:
    // one by one, each removal searches and shifts the static body's whole shape list.
    private readonly List<RigidBodyShape> staticGone = new();
    /// <summary>
    /// Shared by colliders and bodies and raised before use, so the first id is 1. A collider that
    /// registers again gets a new, higher id and moves to the end of the order.
    /// </summary>
    private int nextId;
    private int colliderCount;
    private bool disposed;
    // Set when the scene is torn down whole: the world is dropped in one piece afterwards, so the objects going
    // one by one only settle their own bookkeeping and leave the library's tree and bodies alone (taking thousands
    // of block shapes out of the tree singly costs tens of milliseconds, for a world about to be freed).
    private bool closing;
    private bool Gone => disposed || closing;

    // Trigger pairs (mover, trigger) of the last step, in callback order.
    private List<(Collider mover, Collider trigger)> pairs = new(), pairsNext = new();
    /// <summary>
    /// The same pairs as in the lists, packed by Key for quick lookup. List and set must change
    /// together.
    /// </summary>
    private HashSet<long> pairKeys = new(), pairKeysNext = new();
    private readonly List<Collider> foundTriggers = new();

    // Query state shared with the cached filter delegates (queries run on the main thread only).
    private int qMask;
    private bool qTriggers;
    private Collider? qOnly;
    private List<RaycastHit>? qAll;
    private JVector qOrigin, qDir;
    /// <summary>
    /// Built once in the constructor, so a query allocates no delegate. They read the q fields,
    /// which a query must set before it calls the tree.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        jw = new World();
        // Pairs between static shapes, trigger shapes and shapes of one body never need contacts; filtering them
        // before any shape is added keeps large static maps free of broad-phase pairs.
        jw.DynamicTree.Filter = TreeFilter;
        // It is given no pose, so its frame is world space and static shapes can be placed in
        // world coordinates.
        staticBody = jw.CreateRigidBody();
        staticBody.MotionType = MotionType.Static;
        staticBody.Tag = this;
        rayPre = p => p is ColliderShape cs && Accept(cs.Owner);
        rayPost = r => r.Normal.LengthSquared() > 0f; // a ray starting inside a collider does not hit it
        // Records the hit and then rejects it, which makes the tree go on searching instead of
        // settling for the nearest. A zero normal means the ray started inside the collider.
        rayCollect = r =>
        {
            if (r.Normal.LengthSquared() > 0f && r.Entity is ColliderShape cs)
                qAll!.Add(new RaycastHit { Collider = cs.Owner, Distance = r.Lambda, Normal = r.Normal.ToV(), Point = (qOrigin + qDir * r.Lambda).ToV() });
            return false;
        };
        sweepPre = p => p is ColliderShape cs && Accept(cs.Owner);
        sweepPost = r => r.Lambda > 0f; // shapes overlapping at the start are not reported
    }

    public static PhysicsWorld Of(Scene scene) => scene.GetSystem(s => new PhysicsWorld(s));

    public Scene Scene { get; }

    private Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of this world's dynamic bodies and, through the movement code, of the player.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!JConv.Finite(value)) { Log.Warning($"Gravity {value} is not finite; kept {gravity}"); return; }
            gravity = value;
        }
    }

    /// <summary>Whether queries report trigger volumes when they ask with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Registered colliders (character controllers included).</summary>
    public int ColliderCount => colliderCount;

    public int RigidbodyCount => bodies.Count;

    internal World Jitter => jw;

    internal DynamicTree Tree
    {
        get
        {
            FlushStaticRemovals();
            return jw.DynamicTree;
        }
    }

    /// <summary>
    /// True while OnFixedStep copies simulated poses to transforms, which sets those moves apart
    /// from moves by game code.
    /// </summary>
    internal bool WritingBack { get; private set; }

    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape ca && b is ColliderShape cb)
        {
            var ba = ca.RigidBody;
            var bb = cb.RigidBody;
            if (ba == bb) return false;
            if (ca.Owner.IsTrigger || cb.Owner.IsTrigger) return false;
            if (ba is null || bb is null) return false;
            if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            return true;
        }
        return World.DefaultDynamicTreeFilter(a, b);
    }

    private bool Accept(Collider c)
        => (qOnly is null || qOnly == c) && Layers.InMask(c.GameObject.Layer, qMask) && (qTriggers || !c.IsTrigger);

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (Gone) return;
        if (c.world == this && c.shape is not null) return;
        c.world = this;
        c.id = ++nextId;
        var rb = c is CharacterController ? null : c.GetComponent<Rigidbody>();
        // The body must already be in this world. If it comes later, the collider starts out
        // static and AddBody takes it over.
        if (rb is not null && rb.world == this && rb.jbody is not null)
        {
            c.body = rb;
            rb.colliders.Add(c);
        }
        Build(c);
        colliderCount++;
        if (c is CharacterController cc) controllers.Add(cc);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        // Must run while c.body is still set, because RemoveShape uses it to restore the body's
        // mass.
        RemoveShape(c);
        if (c.body is { } rb) rb.colliders.Remove(c);
        c.body = null;
        c.world = null;
        c.poseDirty = false;
        colliderCount--;
        if (c is CharacterController cc) controllers.Remove(cc);
        if (closing) return;
        // Pairs with a collider that is gone are dropped without an exit, as when its object is switched off.
        for (var i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].mover == c || pairs[i].trigger == c)
            {
                pairKeys.Remove(Key(pairs[i].mover, pairs[i].trigger));
                pairs.RemoveAt(i);
            }
    }

    internal void Rebuild(Collider c)
    {
        if (Gone || c.world != this || c.shape is null) return;
        RemoveShape(c);
        Build(c);
    }

    private void RemoveShape(Collider c)
    {
        if (c.shape is null) return;
        if (Gone) { c.shape = null; return; }
        var b = c.shape.RigidBody;
        if (b == staticBody) staticGone.Add(c.shape); // out before anything reads the tree or adds to the body
        else if (b is not null) b.RemoveShape(c.shape, MassInertiaUpdateMode.Update);
        c.shape = null;
        // Update has recomputed the mass from the remaining shapes, so the Rigidbody's own mass is
        // put back. With no shape left there is nothing to derive an inertia from.
        if (c.body is { jbody: { } jb } rb && jb.Shapes.Count > 0) jb.SetMassInertia(rb.Mass);
    }

    private void Build(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        RigidBodyShape core;
        // When no core can be made, the shape stays null: the collider counts as not registered,
        // and Sync and the trigger search pass over it.
        try { core = c.CreateCore(scale); }
        catch (Exception e)
        {
            Log.Error($"Collider '{c.Name}' has no usable shape: {e.Message}");
            return;
        }
        Pose(c, out var tr, out var rot);
        var shape = new ColliderShape(c, core, tr, rot);
        c.builtScale = scale;
        c.poseDirty = false;
        if (c.body is { jbody: { } jb } rb)
        {
            jb.AddShape(shape, MassInertiaUpdateMode.Update);
            jb.SetMassInertia(rb.Mass);
        }
        else
        {
            FlushStaticRemovals();
            staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.shape = shape;
    }

    /// <summary>
    /// Gives the shape's pose in the frame of the Jitter body that carries it. On a Rigidbody, a
    /// centre of (0, 1, 0) under a scale of 2 becomes an offset of (0, 2, 0), with position and
    /// rotation left to the body. On the static body the pose is in world space, and a character
    /// controller stays upright.
    /// </summary>
    private static void Pose(Collider c, out JVector translation, out JMatrix rotation)
    {
        var t = c.Transform;
        if (c.body is not null)
        {
            // In the frame of the body, which carries the transform's position and rotation.
            translation = (c.Center * t.LossyScale).ToJ();
            rotation = JMatrix.Identity;
            return;
        }
        if (c is CharacterController cc)
        {
            translation = cc.WorldCenter.ToJ();
            rotation = JMatrix.Identity;
            return;
        }
        translation = t.TransformPoint(c.Center).ToJ();
        rotation = JMatrix.CreateFromQuaternion(t.Rotation.ToJ());
    }

    internal void MarkDirty(Collider c) => dirtyColliders.Add(c);

    internal void MarkDirty(Rigidbody rb) => dirtyBodies.Add(rb);

    /// <summary>Brings moved, re-parented and resized transforms over to their shapes and bodies.</summary>
    public void Sync()
    {
        if (Gone) return;
        FlushStaticRemovals();
        if (dirtyBodies.Count > 0)
        {
            foreach (var rb in dirtyBodies)
            {
                rb.poseDirty = false;
                if (rb.world != this || rb.jbody is null) continue;
                rb.jbody.Position = rb.Transform.Position.ToJ();
                rb.jbody.Orientation = rb.Transform.Rotation.ToJ();
            }
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count == 0) return;
        for (var i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            if (c.world != this || c.shape is null || !c.poseDirty) continue;
            c.poseDirty = false;
            var s = c.Transform.LossyScale;
            // Sizes are baked into the core, so a new scale needs a new shape, while a move needs
            // just a new pose. The limit is on the squared distance: 1e-10 means a difference of
            // 1e-5, so going from 1 to 1.001 rebuilds and tiny rounding noise does not.
            if (c is not CharacterController && Vector3.DistanceSquared(s, c.builtScale) > 1e-10f)
            {
                Rebuild(c);
                continue;
            }
            Pose(c, out var tr, out var rot);
            var shape = c.shape;
            shape.Translation = tr;
            shape.Transformation = rot;
            // The tree files the shape by its bounding box, so the box must be refreshed before
            // Update.
            shape.UpdateWorldBoundingBox();
            jw.DynamicTree.Update(shape);
        }
        dirtyColliders.Clear();
    }

    private void FlushStaticRemovals()
    {
        if (staticGone.Count == 0 || Gone) return;
        staticBody.RemoveShapes(staticGone, MassInertiaUpdateMode.Preserve);
        staticGone.Clear();
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (Gone || rb.world == this) return;
        rb.world = this;
        rb.id = ++nextId;
        var t = rb.Transform;
        var jb = jw.CreateRigidBody();
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.Tag = rb;
        jb.AffectedByGravity = rb.UseGravity;
        rb.jbody = jb;
        // Takes over colliders that registered before the body. RemoveShape takes them off the
        // static body, and c.body is set before Build so that the new shape lands in the body's
        // frame. Colliders enabled later attach in Register.
        foreach (var c in rb.GetComponents<Collider>())
        {
            if (c is CharacterController || c.world != this) continue;
            RemoveShape(c);
            c.body = rb;
            rb.colliders.Add(c);
            Build(c);
        }
        bodies.Add(rb);
        // Comes after the shapes, since the inertia is computed from them. A kinematic body is
        // left with the zero velocity set here; a dynamic one gets back its stored velocities.
        ApplyMotionType(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.ToJ();
            jb.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        // Runs while rb.jbody is still set. AddBody reads the stored velocities when the body
        // comes back.
        rb.KeepState();
        var jb = rb.jbody!;
        foreach (var c in rb.colliders.ToArray())
        {
            // The shape leaves the body while c.body still points to it; with c.body null, Build
            // then makes the collider static at its transform's present pose.
            RemoveShape(c);
            c.body = null;
            if (!Gone) Build(c);
        }
        rb.colliders.Clear();
        if (!Gone) jw.Remove(jb);
        rb.jbody = null;
        rb.world = null;
        rb.poseDirty = false;
        bodies.Remove(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.jbody is not { } jb) return;
        if (rb.IsKinematic)
        {
            // A kinematic body keeps moving at whatever velocity it has, so the old one is
            // cleared.
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            // The mass is spread over the shapes, so a body without one gets its mass when Build
            // adds the first.
            if (jb.Shapes.Count > 0) jb.SetMassInertia(rb.Mass);
            jb.SetActivationState(true);
        }
    }

    // ---- the step ----

    public void OnFixedStep(float dt)
    {
        if (Gone) return;
        Sync();
        // Without bodies there is nothing to simulate, but character controllers can still enter
        // triggers, so UpdateTriggers runs either way.
        if (bodies.Count > 0)
        {
            jw.Gravity = gravity.ToJ();
            jw.Step(dt, multiThread: false);
            WritingBack = true;
            try
            {
                foreach (var rb in bodies)
                {
                    var jb = rb.jbody;
                    if (jb is null || jb.MotionType != MotionType.Dynamic || !jb.IsActive) continue;
                    rb.Transform.SetPositionAndRotation(jb.Position.ToV(), jb.Orientation.ToQ());
                }
            }
            finally { WritingBack = false; }
            // Moving the transforms raised WorldChanged and marked colliders dirty; they are
            // settled here so that the trigger tests see the poses after the step.
            Sync();
        }
        UpdateTriggers();
    }

    /// <summary>The trigger volumes each mover was inside after the last step, in the order they were met.</summary>
    public IReadOnlyList<(Collider mover, Collider trigger)> CaptureTriggers() => pairs.ToArray();

    /// <summary>
    /// Puts back which volumes each mover is inside (a replay going back to a step): the next step reports enters
    /// and exits against these, as it would have then. Pairs with a collider no longer registered are left out.
    /// </summary>
    public void RestoreTriggers(IReadOnlyList<(Collider mover, Collider trigger)> inside)
    {
        pairs.Clear();
        pairKeys.Clear();
        foreach (var p in inside)
        {
            if (p.mover.world != this || p.trigger.world != this) continue;
            if (pairKeys.Add(Key(p.mover, p.trigger))) pairs.Add(p);
        }
    }

    /// <summary>
    /// Mover id in the upper 32 bits, trigger id in the lower: ids 3 and 7 give 3 * 2^32 + 7 =
    /// 12884901895, while 7 and 3 give another key. The cast to uint keeps a sign bit from
    /// spreading into the upper half.
    /// </summary>
    private static long Key(Collider mover, Collider trigger) => ((long)mover.id << 32) | (uint)trigger.id;

    private void UpdateTriggers()
    {
        pairsNext.Clear();
        pairKeysNext.Clear();
        foreach (var cc in controllers) CollectTriggers(cc);
        foreach (var rb in bodies)
            foreach (var c in rb.colliders)
                if (!c.IsTrigger) CollectTriggers(c);

        (pairs, pairsNext) = (pairsNext, pairs);
        (pairKeys, pairKeysNext) = (pairKeysNext, pairKeys);
        // Now pairs = this step's, pairsNext = the last step's.
        if (pairsNext.Count == 0 && pairs.Count == 0) return;

        List<(Collider, Collider, bool)>? events = null;
        foreach (var p in pairsNext)
            if (!pairKeys.Contains(Key(p.mover, p.trigger))) (events ??= new()).Add((p.mover, p.trigger, false));
        foreach (var p in pairs)
            if (!pairKeysNext.Contains(Key(p.mover, p.trigger))) (events ??= new()).Add((p.mover, p.trigger, true));
        if (events is null) return;

        foreach (var (mover, trigger, enter) in events)
        {
            if (enter)
            {
                if (!mover.IsRegistered || !trigger.IsRegistered) continue;
                Component.SendToObject(trigger.GameObject, c => (c as ITriggerHandler)?.OnTriggerEnter(mover));
                Component.SendToObject(mover.GameObject, c => (c as ITriggerHandler)?.OnTriggerEnter(trigger));
            }
            else
            {
                Component.SendToObject(trigger.GameObject, c => (c as ITriggerHandler)?.OnTriggerExit(mover));
                Component.SendToObject(mover.GameObject, c => (c as ITriggerHandler)?.OnTriggerExit(trigger));
            }
        }
    }

    private void CollectTriggers(Collider mover)
    {
        var ms = mover.shape;
        if (ms is null) return;
        var box = ms.WorldBoundingBox;
        candidates.Clear();
        jw.DynamicTree.Query(candidates, box);
        foundTriggers.Clear();
        foreach (var p in candidates)
        {
            if (p is not ColliderShape ts || ts == ms) continue;
            var t = ts.Owner;
            // A null body must not count as a shared one: a character controller and a static
            // trigger both have null here, and they do have to meet.
            if (!t.IsTrigger || (t.body is not null && t.body == mover.body)) continue;
            if (Overlaps(ms, ts)) foundTriggers.Add(t);
        }
        if (foundTriggers.Count > 1) foundTriggers.Sort(static (a, b) => a.id.CompareTo(b.id));
        foreach (var t in foundTriggers)
        {
            var k = Key(mover, t);
            if (pairKeysNext.Add(k)) pairsNext.Add((mover, t));
        }
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var pa = ba.Position; var oa = ba.Orientation;
        var pb = bb.Position; var ob = bb.Orientation;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // A world on its way out still holds the shapes of objects already destroyed: it answers nothing.
        if (Gone) return false;
        Sync();
        qMask = mask; qTriggers = hitTriggers; qOnly = null;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (jw.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, rayPost, out var proxy, out var n, out var lambda)
            && proxy is ColliderShape cs)
        {
            // Lambda counts in lengths of dir, so it is a distance because callers pass a unit
            // vector; with a length of 2 it would be half the distance.
            hit = new RaycastHit { Collider = cs.Owner, Distance = lambda, Normal = n.ToV(), Point = origin + dir * lambda };
            return true;
        }
        return false;
    }

    internal void RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool hitTriggers, List<RaycastHit> into)
    {
        if (Gone) return;
        Sync();
        qMask = mask; qTriggers = hitTriggers; qOnly = null; qAll = into;
        qOrigin = origin.ToJ(); qDir = dir.ToJ();
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // The out values are ignored because rayCollect rejects each hit after adding it to the
        // list. Dropping qAll afterwards keeps the caller's list from being held.
        try { jw.DynamicTree.RayCast(qOrigin, qDir, max, rayPre, rayCollect, out _, out _, out _); }
        finally { qAll = null; }
    }

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Collider.Raycast has checked the shape and called Sync. Layers and the trigger setting
        // play no part here.
        var shape = c.shape!;
        var o = ray.Origin.ToJ();
        var d = ray.Direction.ToJ();
        if (!shape.RayCast(o, d, out var n, out var lambda) || n.LengthSquared() == 0f || lambda > maxDistance) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = n.ToV(), Point = ray.GetPoint(lambda) };
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (Gone) return false;
        Sync();
        qMask = mask; qTriggers = hitTriggers; qOnly = null;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (jw.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pB, out var n, out var lambda)
            && proxy is ColliderShape cs)
        {
            // The sweep's normal points from the sphere towards the collider, so it is negated to
            // face the query. pB is the contact point on the collider.
            hit = new RaycastHit { Collider = cs.Owner, Distance = lambda, Normal = -n.ToV(), Point = pB.ToV() };
            return true;
        }
        return false;
    }

    internal void Overlap<T>(in T support, Vector3 position, Quaternion rotation, Bounds bounds, int mask, bool hitTriggers, List<Collider> into)
        where T : ISupportMappable
    {
        if (Gone) return;
        Sync();
        qMask = mask; qTriggers = hitTriggers; qOnly = null;
        var box = new JBoundingBox(bounds.Min.ToJ(), bounds.Max.ToJ());
        candidates.Clear();
        jw.DynamicTree.Query(candidates, box);
        var pos = position.ToJ();
        var ori = rotation.ToJ();
        // Entries before start came from another world, whose ids are counted separately. With two
        // entries already there, sorting begins at index 2.
        var start = into.Count;
        foreach (var p in candidates)
        {
            if (p is not ColliderShape cs || !Accept(cs.Owner)) continue;
            var b = cs.RigidBody;
            var bp = b.Position; var bo = b.Orientation;
            if (NarrowPhase.Overlap(support, cs, ori, bo, pos, bp)) into.Add(cs.Owner);
        }
        if (into.Count - start > 1) into.Sort(start, into.Count - start, ColliderOrder.Instance);
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var shape = c.shape!;
        var point = new PointSupport();
        var b = shape.RigidBody;
        var pa = position.ToJ(); var oa = JQuaternion.Identity;
        var pb = b.Position; var ob = b.Orientation;
        // Distance fails or gives zero when the point touches or lies inside the shape, and the
        // position is then its own nearest point.
        if (!NarrowPhase.Distance(point, shape, oa, ob, pa, pb, out _, out var closest, out _, out var dist) || dist <= 0f) return position;
        return closest.ToV();
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? a, Collider? b) => a!.id.CompareTo(b!.id);
    }

    /// <summary>The scene goes whole: from here on removals are bookkeeping only and the world is freed in one piece.</summary>
    public void OnSceneUnloading() => closing = true;

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so that colliders and bodies removed later settle their own state without
        // touching the freed world.
        disposed = true;
        jw.Dispose();
    }
}

/// <summary>Support functions of query shapes, without allocating Jitter shapes.</summary>
internal struct PointSupport : ISupportMappable
{
    public readonly void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;
    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>
/// A support function returns the farthest point of the shape in a direction, relative to its
/// centre. For radius 2 and direction (0, 3, 4), of length 5, that is (0, 1.2, 1.6); a direction
/// near zero gives the centre instead of dividing by zero.
/// </summary>
internal struct SphereSupport(float radius) : ISupportMappable
{
    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var l = direction.Length();
        result = l > 1e-12f ? direction * (radius / l) : JVector.Zero;
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>
/// The corner on the direction's side: half sizes (1, 2, 3) and direction (-1, 0, 5) give (-1, 2,
/// 3). A zero component takes the positive side.
/// </summary>
internal struct BoxSupport(Vector3 half) : ISupportMappable
{
    public readonly void SupportMap(in JVector d, out JVector result)
        => result = new JVector(d.X >= 0 ? half.X : -half.X, d.Y >= 0 ? half.Y : -half.Y, d.Z >= 0 ? half.Z : -half.Z);

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>
/// A sphere's support point moved to the end of the y segment on the direction's side. halfLength
/// leaves out the caps: radius 0.5 and halfLength 1 make a height of 3, and straight down gives (0,
/// -1.5, 0).
/// </summary>
internal struct CapsuleSupport(float radius, float halfLength) : ISupportMappable
{
    public readonly void SupportMap(in JVector d, out JVector result)
    {
        var l = d.Length();
        var s = l > 1e-12f ? d * (radius / l) : JVector.Zero;
        result = new JVector(s.X, s.Y + (d.Y >= 0 ? halfLength : -halfLength), s.Z);
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}
