/*
 * Answers ray, sphere-sweep and overlap queries by asking up to two physics worlds, the active
 * scene's and the persistent scene's, and merging what they report. Each query validates its
 * input, gets the worlds from Worlds, and lets each world bring its moved transforms up to date
 * before searching. Single-hit queries keep the nearest hit, while multi-hit ones gather into a
 * reused per-thread list that is copied out and cleared. The settings properties touch the active
 * scene's world alone.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Dynamics;

/// <summary>Engine-wide physics settings and scene queries (over the active scene and the persistent one).</summary>
public static class Physics
{
    /// <summary>Layer 2, "Ignore Raycast", is left out of ray queries by default.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// A mask with one bit per layer: the excluded constant is 1 &lt;&lt; 2 = 4, so its complement
    /// sets every bit except bit 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>The active scene's gravity (<see cref="PhysicsWorld.Gravity"/>).</summary>
    public static Vector3 Gravity
    {
        // Goes through Of, which hands the scene a factory for its world, whereas queries use
        // FindSystem and skip a scene that has none. The persistent scene's world keeps its own
        // gravity.
        get => PhysicsWorld.Of(Runtime.Current.Scenes.Active).Gravity;
        set => PhysicsWorld.Of(Runtime.Current.Scenes.Active).Gravity = value;
    }

    /// <summary>The active scene's <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Of(Runtime.Current.Scenes.Active).QueriesHitTriggers;
        // UseGlobal is resolved per world through HitsTriggers, so this does not alter how the
        // persistent world answers.
        set => PhysicsWorld.Of(Runtime.Current.Scenes.Active).QueriesHitTriggers = value;
    }

    /// <summary>
    /// Scratch lists reused between calls to avoid allocating. Thread-static field initialisers run
    /// on one thread only, so each list is created on first use instead.
    /// </summary>
    [ThreadStatic] private static List<PhysicsWorld>? worldList;
    [ThreadStatic] private static List<RaycastHit>? hitList;
    [ThreadStatic] private static List<Collider>? colliderList;

    /// <summary>
    /// Returns the shared per-thread list, active world first. A nested call clears it and would
    /// break a loop still enumerating it, so finish one use before starting the next.
    /// </summary>
    private static List<PhysicsWorld> Worlds()
    {
        var list = worldList ??= new List<PhysicsWorld>(2);
        list.Clear();
        var rt = Runtime.TryCurrent;
        // Without a running engine the list stays empty, and queries report nothing instead of
        // throwing.
        if (rt is null) return list;
        if (rt.Scenes.Active.FindSystem<PhysicsWorld>() is { } a) list.Add(a);
        if (rt.Scenes.Persistent.FindSystem<PhysicsWorld>() is { } p) list.Add(p);
        return list;
    }

    /// <summary>
    /// Gatekeeper for rays and sweeps: on success it leaves direction at unit length. Non-finite
    /// input is logged, but a zero direction or negative distance fails silently. Positive infinity
    /// is accepted, since the worlds replace it with float.MaxValue.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!JConv.Finite(origin) || !JConv.Finite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics query ignored: origin {origin}, direction {direction}, distance {maxDistance}");
            return false;
        }
        var len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        // The worlds return the ray parameter as the hit distance, which holds only for a unit
        // direction. With (0, 0, 5) left as it is, a wall 10 units away would be reported at 2.
        direction /= len;
        return true;
    }

    /// <summary>Brings every moved transform over to physics now (queries and steps do it anyway).</summary>
    public static void SyncTransforms()
    {
        foreach (var w in Worlds()) w.Sync();
    }

    // ---- rays ----

    /// <summary>The nearest hit of a ray. A collider that contains the origin is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        var found = false;
        foreach (var w in Worlds())
        {
            // Once one world has a hit, the next is searched only that far: after a hit at 4 with
            // a limit of 10, the second world looks no further than 4.
            if (!w.Raycast(origin, direction, found ? hit.Distance : maxDistance, layerMask, w.HitsTriggers(queryTriggers), out var h)) continue;
            // The strict comparison keeps the active world's hit on a tie.
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit of a ray, nearest first, written into <paramref name="results"/>; returns how many (at most its length).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0) return 0;
        var all = CollectAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggers);
        var n = Math.Min(all.Count, results.Length);
        // Entries from n onward keep their old contents, so callers must read only the returned
        // count. With 5 hits and room for 3, the nearest 3 are written.
        for (var i = 0; i < n; i++) results[i] = all[i];
        // Clearing drops the references to colliders, so the cached list does not keep destroyed
        // objects alive.
        all.Clear();
        return n;
    }

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(new Ray(origin, direction), results, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit of a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var all = CollectAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggers);
        var arr = all.ToArray();
        all.Clear();
        return arr;
    }

    /// <summary>
    /// The returned list is the shared one: copy it and clear it before another query runs on this
    /// thread.
    /// </summary>
    private static List<RaycastHit> CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        var list = hitList ??= new List<RaycastHit>();
        list.Clear();
        if (!ValidRay(origin, ref direction, maxDistance)) return list;
        foreach (var w in Worlds()) w.RaycastAll(origin, direction, maxDistance, layerMask, w.HitsTriggers(q), list);
        // Each world appends its hits in tree order, so sorting must wait until both have
        // reported. The sort is unstable, leaving hits at equal distance in no fixed order.
        if (list.Count > 1) list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }

    // ---- sweeps ----

    /// <summary>The first collider a moving sphere touches. Colliders the sphere overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance) || !float.IsFinite(radius) || radius <= 0f) return false;
        var found = false;
        foreach (var w in Worlds())
        {
            if (!w.SphereCast(origin, radius, direction, found ? hit.Distance : maxDistance, layerMask, w.HitsTriggers(queryTriggers), out var h)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    // ---- overlaps ----

    /// <summary>The colliders touching or inside a sphere, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = OverlapSphereList(position, radius, layerMask, queryTriggers);
        var arr = list.ToArray();
        list.Clear();
        return arr;
    }

    /// <summary>
    /// Leaves out the Ignore Raycast layer by default, unlike OverlapSphere, which starts from all
    /// layers.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = OverlapSphereList(position, radius, layerMask, queryTriggers);
        var any = list.Count > 0;
        list.Clear();
        return any;
    }

    private static List<Collider> OverlapSphereList(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        var list = colliderList ??= new List<Collider>();
        list.Clear();
        // A zero radius is allowed and tests a single point.
        if (!JConv.Finite(position) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"Physics overlap ignored: position {position}, radius {radius}");
            return list;
        }
        var support = new SphereSupport(radius);
        // Bounds takes the full size, so radius 0.5 gives a box 1 wide. It only preselects
        // candidates; the support shape decides the real overlap.
        var bounds = new Bounds(position, new Vector3(radius * 2f));
        // Each world sorts just the part it appends, because ids are counted per world. The active
        // scene's colliders therefore come before the persistent ones.
        foreach (var w in Worlds()) w.Overlap(support, position, Quaternion.Identity, bounds, layerMask, w.HitsTriggers(q), list);
        return list;
    }

    /// <summary>The colliders touching or inside a box of the given half sizes and orientation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = colliderList ??= new List<Collider>();
        list.Clear();
        if (!JConv.Finite(center) || !JConv.Finite(halfExtents) || !float.IsFinite(orientation.W))
        {
            Log.Warning($"Physics overlap ignored: centre {center}, half size {halfExtents}");
            return Array.Empty<Collider>();
        }
        // A default quaternion is all zeros and normalising it would yield NaN, so it counts as no
        // rotation.
        if (orientation.LengthSquared() < 1e-12f) orientation = Quaternion.Identity;
        orientation = Quaternion.Normalize(orientation);
        var half = Vector3.Abs(halfExtents);
        // World bounding box of the turned box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world axis sums the absolute share of every turned half axis. Half sizes (1, 2, 3)
        // turned 90 degrees about z give (2, 1, 3).
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var support = new BoxSupport(half);
        // The support works in the box's own frame with unrotated half sizes, while the bounds
        // need the turned extents, doubled to a full size.
        foreach (var w in Worlds()) w.Overlap(support, center, orientation, new Bounds(center, ext * 2f), layerMask, w.HitsTriggers(queryTriggers), list);
        var arr = list.ToArray();
        list.Clear();
        return arr;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);
}
