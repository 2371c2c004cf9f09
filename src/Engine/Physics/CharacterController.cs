using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Dynamics;

/// <summary>
/// A kinematic upright capsule moved by swept collision: <see cref="Move"/> goes up, then sideways with sliding, then
/// down, and reports what it touched. A grounded move that runs into something is tried again lifted by the step
/// offset, which climbs steps. Setting the
/// transform's position places it without sweeping. A controller standing on a collider that moves is carried.
/// </summary>
public sealed class CharacterController : Collider, IMotionSource
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private float slopeLimit = 45f;
    [SerializeField] private float stepOffset = 0.3f;
    [SerializeField] private float skinWidth = 0.02f;

    private CollisionFlags collisionFlags;
    private bool isGrounded;
    private Vector3 velocity;

    // The collider stood on after the last move, and its pose then, to carry the controller when it moves.
    private Collider? ground;
    private Matrix4x4 groundPose;
    private int ownVersion = -1;

    private readonly List<(Collider collider, Vector3 point, Vector3 normal)> hits = new();
    private readonly List<IDynamicTreeProxy> nearby = new();
    private DynamicTree.SweepCastFilterPre? sweepPre;

    /// <summary>Ground normals with y above this count as touching below.</summary>
    private const float BelowY = 0.05f;
    private const int SlideIterations = 4;
    private const float MinSkin = 0.01f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"CharacterController '{Name}': radius {value} must be positive"); return; }
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CharacterController '{Name}': height {value} is not valid"); return; }
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"CharacterController '{Name}': slope limit {value} is not finite"); return; }
            slopeLimit = Math.Clamp(value, 0f, 90f);
        }
    }

    /// <summary>Highest step climbed without jumping.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CharacterController '{Name}': step offset {value} is not valid"); return; }
            stepOffset = value;
        }
    }

    /// <summary>Gap kept between the capsule and what it touches (at least 0.01).</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Warning($"CharacterController '{Name}': skin width {value} is not valid"); return; }
            skinWidth = value;
        }
    }

    public CollisionFlags CollisionFlags => collisionFlags;

    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded => isGrounded;

    /// <summary>Forgets the last move (grounded, velocity, contacts, the ground it rode): a fresh start after a teleport.</summary>
    public void ResetMotion()
    {
        isGrounded = false;
        velocity = Vector3.Zero;
        collisionFlags = CollisionFlags.None;
        ground = null;
        hits.Clear();
    }

    /// <summary>What the controller carries from one move to the next, kept so a replay can go back to a step exactly.</summary>
    public readonly struct MotionState
    {
        internal readonly bool Grounded, Following;
        internal readonly Vector3 Velocity;
        internal readonly CollisionFlags Flags;
        internal readonly Collider? Ground;
        internal readonly Matrix4x4 GroundPose;

        internal MotionState(bool grounded, bool following, Vector3 velocity, CollisionFlags flags, Collider? ground, Matrix4x4 groundPose)
            => (Grounded, Following, Velocity, Flags, Ground, GroundPose) = (grounded, following, velocity, flags, ground, groundPose);
    }

    public MotionState CaptureMotion()
        => new(isGrounded, Transform.Version == ownVersion, velocity, collisionFlags, ground, groundPose);

    /// <summary>Back to a captured state; call it after the transforms were put back, as the ground it rides is tied to them.</summary>
    public void RestoreMotion(in MotionState s)
    {
        isGrounded = s.Grounded;
        velocity = s.Velocity;
        collisionFlags = s.Flags;
        ground = s.Ground;
        groundPose = s.GroundPose;
        ownVersion = s.Following ? Transform.Version : Transform.Version - 1;
        hits.Clear();
    }

    /// <summary>Displacement of the last move divided by its time step.</summary>
    public Vector3 Velocity => velocity;

    bool? IMotionSource.IsGrounded => isGrounded;

    private float Skin => MathF.Max(skinWidth, MinSkin);
    private float R => radius;
    private float HalfLength => MathF.Max(0f, height * 0.5f - radius);
    private float CosLimit => DetMath.Cos(slopeLimit * MathF.PI / 180f);

    internal Vector3 WorldCenter => Transform.Position + Center;

    internal override bool FollowsRotation => false;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new CapsuleShape(radius, 2f * HalfLength);

    protected override void OnEnable()
    {
        ground = null;
        base.OnEnable();
    }

    // ---- the move ----

    /// <summary>Moves by <paramref name="motion"/> with collision; returns the sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JConv.Finite(motion))
        {
            Log.Warning($"CharacterController '{Name}': move {motion} is not finite; ignored");
            return CollisionFlags.None;
        }
        if (world is null || shape is null)
        {
            Log.Warning($"CharacterController '{Name}': Move called while disabled");
            return CollisionFlags.None;
        }
        var t = Transform;
        FollowGround();
        world.Sync();

        var start = WorldCenter;
        var pos = start;
        Depenetrate(ref pos);
        var afterPush = pos;

        var wasGrounded = isGrounded;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var lift = wasGrounded && horizontal.LengthSquared() > 1e-12f ? stepOffset : 0f;

        // The move is taken level first. Only when something stands in its way is it taken again lifted by the step
        // offset, and the lifted move is kept unless it gets less far: a lift before every move would snag the
        // lifted capsule on the top of a doorway just as tall as the player.
        hits.Clear();
        var flags = Pass(ref pos, motion, horizontal, 0f, out var groundHit, out _, out var blocked);
        if (lift > 0f && blocked)
        {
            var level = (pos, flags, groundHit, hits: hits.ToList());
            var lifted = afterPush;
            hits.Clear();
            var liftedFlags = Pass(ref lifted, motion, horizontal, lift, out var liftedGround, out var steepLanding, out _);
            var dir = Vector3.Normalize(horizontal);
            var gain = Vector3.Dot(lifted - afterPush, dir) - Vector3.Dot(level.pos - afterPush, dir);
            // The lift may not carry the capsule onto something too steep to stand on.
            if (!steepLanding && gain > -1e-4f)
            {
                pos = lifted;
                flags = liftedFlags;
                groundHit = liftedGround;
            }
            else
            {
                pos = level.pos;
                flags = level.flags;
                groundHit = level.groundHit;
                hits.Clear();
                hits.AddRange(level.hits);
            }
        }

        t.Position = pos - Center;
        ownVersion = t.Version;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        // Hit callbacks see the velocity of the move before this one, as they do in other engines: a body pushed
        // from a standstill (this move blocked by it) still gets the speed the capsule came in with.
        if (hits.Count > 0) SendHits(motion);
        var dt = Runtime.TryCurrent is not null ? Time.DeltaTime : 0f;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;

        if (isGrounded && groundHit is not null && !groundHit.IsDestroyed)
        {
            ground = groundHit;
            groundPose = groundHit.Transform.LocalToWorldMatrix;
        }
        else ground = null;
        return flags;
    }

    private CollisionFlags Pass(ref Vector3 pos, Vector3 motion, Vector3 horizontal, float lift, out Collider? groundHit, out bool steepLanding, out bool blocked)
    {
        var flags = CollisionFlags.None;
        groundHit = null;
        steepLanding = false;
        var skin = Skin;
        var startY = pos.Y;
        var up = MathF.Max(motion.Y, 0f);
        var down = MathF.Max(-motion.Y, 0f);

        // Up: the requested rise plus the step lift; only the requested part can hit a ceiling.
        var liftDone = 0f;
        var upTotal = up + lift;
        if (upTotal > 0f)
        {
            if (Sweep(pos, Vector3.UnitY, upTotal + skin, out var h))
            {
                var moved = MathF.Min(MathF.Max(0f, h.Distance - skin), upTotal);
                if (moved < up - 1e-5f) flags |= CollisionFlags.Above;
                AddHit(h);
                pos.Y += moved;
                liftDone = MathF.Max(0f, moved - up);
            }
            else
            {
                pos.Y += upTotal;
                liftDone = lift;
            }
        }

        var side = Slide(ref pos, horizontal);
        blocked = (side & (CollisionFlags.Sides | CollisionFlags.Above)) != 0;
        flags |= side;

        // Down: the requested fall plus whatever was lifted.
        var downTotal = down + liftDone;
        var walkableGround = true;
        var foundGround = false;
        var groundPointY = float.NegativeInfinity;
        if (downTotal > 0f)
        {
            var rem = new Vector3(0f, -downTotal, 0f);
            for (var i = 0; i < SlideIterations; i++)
            {
                var len = rem.Length();
                if (len < 1e-6f) break;
                var dir = rem / len;
                if (!Sweep(pos, dir, len + skin, out var h))
                {
                    pos += rem;
                    break;
                }
                var moved = MathF.Min(MathF.Max(0f, h.Distance - skin), len);
                pos += dir * moved;
                AddHit(h);
                var n = h.Normal;
                if (n.Y > BelowY)
                {
                    flags |= CollisionFlags.Below;
                    groundHit = h.Collider;
                    foundGround = true;
                    groundPointY = h.Point.Y;
                }
                else flags |= CollisionFlags.Sides;
                // Edges are stood on; faces only when flat enough.
                walkableGround = n.Y >= CosLimit || !IsFace(h);
                if (walkableGround) break;
                // Too steep: the rest of the fall slides down along the surface.
                rem = dir * (len - moved);
                rem -= n * Vector3.Dot(rem, n);
                if (rem.Y > 0f) rem.Y = 0f;
            }
        }
        // The lift may only carry the capsule onto something within the step offset, and never onto a steep face.
        var startFeet = startY - HalfLength - R;
        if (lift > 0f && foundGround && pos.Y > startY + up + 1e-4f
            && (!walkableGround || groundPointY > startFeet + up + stepOffset + skin)) steepLanding = true;

        // A short probe keeps the grounded flag right when the move itself did not reach the ground.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && Sweep(pos, -Vector3.UnitY, 2f * skin, out var g) && g.Normal.Y > BelowY)
        {
            flags |= CollisionFlags.Below;
            groundHit = g.Collider;
            pos.Y -= MathF.Max(0f, g.Distance - skin);
            AddHit(g);
        }
        return flags;
    }

    /// <summary>Sideways part of a move: slide along what is hit, climbing only walkable faces.</summary>
    private CollisionFlags Slide(ref Vector3 pos, Vector3 move)
    {
        var flags = CollisionFlags.None;
        var skin = Skin;
        var rem = move;
        var hasFirst = false;
        var firstN = Vector3.Zero;
        var firstWall = false;
        for (var i = 0; i < SlideIterations; i++)
        {
            var len = rem.Length();
            if (len < 1e-6f) break;
            var dir = rem / len;
            if (!Sweep(pos, dir, len + skin, out var h))
            {
                pos += rem;
                break;
            }
            AddHit(h);
            var n = h.Normal;
            var wall = !(n.Y >= CosLimit && IsFace(h));
            if (wall)
            {
                flags |= n.Y < -BelowY ? CollisionFlags.Above : CollisionFlags.Sides;
                // A wall (or an edge, or a steep face) never lifts the capsule: slide along its horizontal normal.
                n = new Vector3(n.X, 0f, n.Z);
                var nl = n.Length();
                n = nl > 1e-6f ? n / nl : new Vector3(-dir.X, 0f, -dir.Z);
                if (n.LengthSquared() < 1e-12f) break;
                n = Vector3.Normalize(n);
            }
            else flags |= CollisionFlags.Below;
            // Back off so that the gap along the normal is the skin, not just along the move.
            var cos = MathF.Max(Vector3.Dot(-dir, n), 0.2f);
            var moved = MathF.Min(MathF.Max(0f, h.Distance - skin / cos), len);
            pos += dir * moved;
            // Off a wall by a little more, so that the fall that follows does not graze its face.
            if (wall && !Sweep(pos, n, skin, out _)) pos += n * (skin * 0.5f);
            rem = dir * (len - moved);
            rem -= n * Vector3.Dot(rem, n);
            if (hasFirst && Vector3.Dot(rem, firstN) < 0f)
            {
                // In a crease: move only along the line both surfaces allow.
                var crease = Vector3.Cross(firstN, n);
                var cl = crease.Length();
                rem = cl > 1e-6f ? crease / cl * Vector3.Dot(rem, crease / cl) : Vector3.Zero;
                if (wall && firstWall) rem.Y = 0f;
            }
            if (wall && rem.Y > 0f) rem.Y = 0f;
            hasFirst = true;
            firstN = n;
            firstWall = wall;
        }
        return flags;
    }

    private struct Hit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal; // surface normal, facing the capsule
    }

    private bool Sweep(Vector3 center, Vector3 dir, float distance, out Hit hit)
    {
        hit = default;
        var tree = world!.Tree;
        sweepPre ??= p => p is ColliderShape cs && cs.Owner != this && !cs.Owner.IsTrigger;
        var d = dir.ToJ();
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pB, n;
        float lambda;
        if (MathF.Abs(dir.X) < 1e-7f && MathF.Abs(dir.Z) < 1e-7f)
        {
            // Straight up or down only the end sphere can touch anything new.
            var p = (center + new Vector3(0f, dir.Y > 0f ? HalfLength : -HalfLength, 0f)).ToJ();
            found = tree.SweepCastSphere(R, p, d, distance, sweepPre, null, out proxy, out _, out pB, out n, out lambda);
        }
        else
        {
            var p = center.ToJ();
            var q = JQuaternion.Identity;
            found = tree.SweepCastCapsule(R, HalfLength, q, p, d, distance, sweepPre, null, out proxy, out _, out pB, out n, out lambda);
        }
        if (!found || proxy is not ColliderShape cs) return false;
        var normal = -n.ToV();
        if (normal.LengthSquared() < 1e-12f) normal = -dir; // touching at the start: block this direction
        hit = new Hit { Collider = cs.Owner, Distance = lambda, Point = pB.ToV(), Normal = Vector3.Normalize(normal) };
        return true;
    }

    /// <summary>Whether a hit lies on a flat face of its collider rather than on an edge or corner.</summary>
    private bool IsFace(in Hit h)
    {
        if (h.Collider.shape is null) return false;
        var ray = new Ray(h.Point + h.Normal * 0.05f, -h.Normal);
        return world!.RaycastOne(h.Collider, ray, 0.1f, out var rh) && Vector3.Dot(rh.Normal, h.Normal) > 0.995f;
    }

    /// <summary>Pushes the capsule out of anything it overlaps or nearly touches (a platform moved into it, a start in contact).</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        var skin = Skin;
        var margin = skin * 0.5f;
        var r = R;
        var hl = HalfLength;
        var support = new CapsuleSupport(r, hl);
        for (var iter = 0; iter < 4; iter++)
        {
            var ext = new Vector3(r + margin, hl + r + margin, r + margin);
            var box = new JBoundingBox((pos - ext).ToJ(), (pos + ext).ToJ());
            nearby.Clear();
            world!.Tree.Query(nearby, box);
            var best = 0f;
            var push = Vector3.Zero;
            foreach (var p in nearby)
            {
                if (p is not ColliderShape cs || cs.Owner == this || cs.Owner.IsTrigger) continue;
                var wb = cs.WorldBoundingBox;
                if (JBoundingBox.Disjoint(wb, box)) continue;
                var b = cs.RigidBody;
                var pa = pos.ToJ(); var oa = JQuaternion.Identity;
                var pb = b.Position; var ob = b.Orientation;
                if (!NarrowPhase.Collision(support, cs, oa, ob, pa, pb, out _, out _, out var n, out var pen)) continue;
                var depth = pen + margin;
                if (depth <= 0f || depth <= best) continue;
                best = depth;
                push = -n.ToV() * depth;
            }
            if (best <= 0f || !JConv.Finite(push)) break;
            pos += push;
        }
    }

    private void FollowGround()
    {
        var g = ground;
        if (g is null) return;
        var t = Transform;
        if (t.Version != ownVersion || g.IsDestroyed || !g.IsRegistered)
        {
            // Placed by hand, carried by a parent, or the ground is gone.
            ground = null;
            return;
        }
        var now = g.Transform.LocalToWorldMatrix;
        if (now == groundPose) return;
        if (!Matrix4x4.Invert(groundPose, out var inv)) { ground = null; return; }
        var moved = Vector3.Transform(t.Position, inv * now);
        if (!JConv.Finite(moved)) return;
        t.Position = moved;
        ownVersion = t.Version;
        groundPose = now;
    }

    private void AddHit(in Hit h)
    {
        foreach (var e in hits)
            if (e.collider == h.Collider) return;
        hits.Add((h.Collider, h.Point, h.Normal));
    }

    private void SendHits(Vector3 motion)
    {
        var len = motion.Length();
        var dir = len > 1e-12f ? motion / len : Vector3.Zero;
        var list = hits.ToArray();
        hits.Clear();
        foreach (var (collider, point, normal) in list)
        {
            var hit = new ControllerColliderHit(this, collider, point, normal, dir, len);
            SendToObject(GameObject, c => (c as IControllerHitHandler)?.OnControllerColliderHit(hit));
        }
    }
}
