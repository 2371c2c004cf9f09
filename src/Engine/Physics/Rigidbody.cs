/*
 * Connects a scene component to a Jitter2 body held by the scene's PhysicsWorld. Enabling adds the
 * component to that world, disabling removes it, and a scene change moves it from one world to the
 * other. Property setters keep their value in a field and pass it on when jbody exists, so
 * settings can be made before there is a body. Forces have no such store: one that Accepts turns
 * down is dropped. Moves of the transform are only flagged here, through poseDirty and MarkDirty.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Dynamics;

/// <summary>
/// Makes the colliders of its object move: dynamic (gravity, forces, contacts) or kinematic (moved only through
/// its transform). The body's pose is written back to the transform after every physics step.
/// </summary>
public sealed class Rigidbody : Component, IMotionSource
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private bool isKinematic;
    [SerializeField] private bool useGravity = true;
    /// <summary>
    /// The getters read these only while jbody is null; with a body present they can lag behind the
    /// simulation until KeepState runs.
    /// </summary>
    private Vector3 velocity, angularVelocity;

    internal JBody? jbody;
    internal PhysicsWorld? world;
    internal int id;
    internal readonly List<Collider> colliders = new();
    internal bool poseDirty;
    private Action<Transform>? onMoved;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody '{Name}': mass {value} must be positive; kept {mass}");
                return;
            }
            mass = value;
            // On a body with no shapes the new mass stays in the field alone.
            if (jbody is not null && jbody.Shapes.Count > 0) jbody.SetMassInertia(mass);
        }
    }

    /// <summary>Moved only by its transform; forces, impulses and gravity do not act on it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jbody is not null) jbody.AffectedByGravity = value;
        }
    }

    public Vector3 Velocity
    {
        get => jbody is not null ? jbody.Velocity.ToV() : velocity;
        set
        {
            if (!JConv.Finite(value)) { Log.Warning($"Rigidbody '{Name}': velocity {value} is not finite"); return; }
            velocity = value;
            // Only a dynamic body takes the value, and it is woken so that a sleeping one moves.
            // Otherwise the value waits in the field, while the getter still reads any body there
            // is.
            if (jbody is not null && jbody.MotionType == MotionType.Dynamic) { jbody.Velocity = value.ToJ(); jbody.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody is not null ? jbody.AngularVelocity.ToV() : angularVelocity;
        set
        {
            if (!JConv.Finite(value)) { Log.Warning($"Rigidbody '{Name}': angular velocity {value} is not finite"); return; }
            angularVelocity = value;
            if (jbody is not null && jbody.MotionType == MotionType.Dynamic) { jbody.AngularVelocity = value.ToJ(); jbody.SetActivationState(true); }
        }
    }

    bool? IMotionSource.IsGrounded => null;

    public Vector3 Position => jbody is not null ? jbody.Position.ToV() : Transform.Position;

    public bool IsSleeping => jbody is null || !jbody.IsActive;

    public void WakeUp() => jbody?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        // Accepts returned true, so jbody cannot be null here.
        var b = jbody!;
        var j = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                b.AddForce(j);
                break;
            case ForceMode.Acceleration:
                // Scaling by mass cancels the body's own division: with mass 2, an acceleration of
                // 3 becomes a force of 6.
                j = (force * mass).ToJ();
                b.AddForce(j);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(j);
                break;
            case ForceMode.VelocityChange:
                b.Velocity = (b.Velocity.ToV() + force).ToJ();
                b.SetActivationState(true);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        if (!JConv.Finite(position)) { Log.Warning($"Rigidbody '{Name}': position {position} is not finite"); return; }
        var b = jbody!;
        var p = position.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                { var j = force.ToJ(); b.AddForce(j, p); }
                break;
            case ForceMode.Acceleration:
                { var j = (force * mass).ToJ(); b.AddForce(j, p); }
                break;
            case ForceMode.Impulse:
                { var j = force.ToJ(); b.ApplyImpulse(j, p); }
                break;
            // An impulse rather than a velocity write, because a push away from the centre must
            // also change the spin. With mass 2, a change of 3 becomes an impulse of 6.
            case ForceMode.VelocityChange:
                { var j = (force * mass).ToJ(); b.ApplyImpulse(j, p); }
                break;
        }
    }

    /// <summary>
    /// Sync comes before the jbody and shape tests, so they judge the state it leaves. Only a
    /// non-finite force is logged; other refusals are silent.
    /// </summary>
    private bool Accepts(Vector3 force)
    {
        if (!JConv.Finite(force)) { Log.Warning($"Rigidbody '{Name}': force {force} is not finite"); return false; }
        if (world is null) return false;
        world.Sync();
        return jbody is not null && jbody.MotionType == MotionType.Dynamic && jbody.Shapes.Count > 0;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>
    /// Needs to run while jbody is still set; afterwards the getters can go on reporting the last
    /// simulated velocities without a body.
    /// </summary>
    internal void KeepState()
    {
        if (jbody is null) return;
        velocity = jbody.Velocity.ToV();
        angularVelocity = jbody.AngularVelocity.ToV();
    }

    // A body moves in physics steps: it is drawn blended between them.
    protected override void Awake()
    {
        if (GetComponent<InterpolatedTransform>() is null) GameObject.AddComponent<InterpolatedTransform>();
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field because OnDisable must unsubscribe the same instance.
        // Moves made while the world writes poses back are ignored, and poseDirty lets repeated
        // moves mark the body once.
        onMoved ??= _ => { if (world is not null && !world.WritingBack && !poseDirty) { poseDirty = true; world.MarkDirty(this); } };
        Transform.WorldChanged += onMoved;
        PhysicsWorld.Of(GameObject.Scene).AddBody(this);
    }

    protected override void OnDisable()
    {
        if (onMoved is not null) Transform.WorldChanged -= onMoved;
        world?.RemoveBody(this);
    }

    protected override void OnSceneChanged(Scene from, Scene to)
    {
        // No world means nothing to move. Otherwise removal comes first, and the WorldChanged
        // subscription can stay, since its handler reads the world field at each call.
        if (world is null) return;
        world.RemoveBody(this);
        PhysicsWorld.Of(to).AddBody(this);
    }
}
