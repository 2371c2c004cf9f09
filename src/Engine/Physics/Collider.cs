using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Dynamics;

/// <summary>The Jitter shape of one collider: the convex core placed by a translation and rotation in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape core, JVector translation, JMatrix rotation)
        : base(core, translation, rotation) => Owner = owner;

    public readonly Collider Owner;
}

/// <summary>
/// A collision volume of an object. Without a <see cref="Rigidbody"/> on the same object it is static (it follows
/// its transform when moved); with one it moves with the body. A trigger has no collision response and reports
/// when character controllers and rigid bodies start or stop overlapping it.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector3 center;

    internal PhysicsWorld? world;
    internal ColliderShape? shape;
    internal Rigidbody? body;           // the rigid body that carries the shape, if any
    internal int id;                    // registration order, for stable trigger callbacks
    internal bool poseDirty;
    internal Vector3 builtScale;        // the scale the core shape was built for
    private Action<Transform>? onMoved;

    /// <summary>No collision response; enter and exit callbacks instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.Rebuild(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkPoseDirty();
        }
    }

    /// <summary>The rigid body that moves this collider, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => body;

    // The lower-case spelling used by scripts of this kind of game.
    public Rigidbody? attachedRigidbody => body;

    /// <summary>Whether the collider takes part in queries and triggers now.</summary>
    public bool IsRegistered => world is not null && shape is not null;

    /// <summary>World-space bounding box (empty at the object's position while not registered).</summary>
    public Bounds Bounds
    {
        get
        {
            if (world is null || shape is null) return new Bounds(Transform.Position, Vector3.Zero);
            world.Sync();
            var bb = shape.WorldBoundingBox;
            return Bounds.FromMinMax(bb.Min.ToV(), bb.Max.ToV());
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (world is null || shape is null) return position;
        world.Sync();
        return world.ClosestPoint(this, position);
    }

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (world is null || shape is null) return false;
        world.Sync();
        return world.RaycastOne(this, ray, maxDistance, out hit);
    }

    // ---- shape description, by the concrete colliders ----

    /// <summary>The convex core for the given world scale (sizes baked in).</summary>
    internal abstract RigidBodyShape CreateCore(Vector3 scale);

    /// <summary>Whether the core follows the transform's rotation (the character capsule stays upright).</summary>
    internal virtual bool FollowsRotation => true;

    /// <summary>Called by a size property: the core must be rebuilt.</summary>
    protected void ShapeChanged()
    {
        world?.Rebuild(this);
    }

    internal void MarkPoseDirty()
    {
        if (world is null || poseDirty) return;
        poseDirty = true;
        world.MarkDirty(this);
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        onMoved ??= _ => MarkPoseDirty();
        Transform.WorldChanged += onMoved;
        PhysicsWorld.Of(GameObject.Scene).Register(this);
    }

    protected override void OnDisable()
    {
        if (onMoved is not null) Transform.WorldChanged -= onMoved;
        world?.Unregister(this);
    }

    protected override void OnSceneChanged(Scene from, Scene to)
    {
        if (world is null) return;
        world.Unregister(this);
        PhysicsWorld.Of(to).Register(this);
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Max(MathF.Abs(s.X), 1e-4f), MathF.Max(MathF.Abs(s.Y), 1e-4f), MathF.Max(MathF.Abs(s.Z), 1e-4f));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, scaled and turned with its transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JConv.Finite(value))
            {
                Log.Warning($"BoxCollider '{Name}': size {value} is not finite; kept {size}");
                return;
            }
            size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var s = Vector3.Max(size * AbsScale(scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"SphereCollider '{Name}': radius {value} is not finite; kept {radius}");
                return;
            }
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var s = AbsScale(scale);
        return new SphereShape(MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f));
    }
}

/// <summary>A capsule along the object's local y axis: <see cref="Height"/> is the total height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"CapsuleCollider '{Name}': radius {value} is not finite"); return; }
            radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"CapsuleCollider '{Name}': height {value} is not finite"); return; }
            height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var s = AbsScale(scale);
        var r = MathF.Max(radius * MathF.Max(s.X, s.Z), 1e-4f);
        var h = height * s.Y;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
