using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Physics;

/// <summary>Builds small physics scenes for the tests.</summary>
internal static class Build
{
    public static BoxCollider Box(Vector3 center, Vector3 size, string name = "box", Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>A floor of unit blocks whose top is at y = 0, covering x and z from -n to n.</summary>
    public static void BlockFloor(int n)
    {
        for (var x = -n; x < n; x++)
            for (var z = -n; z < n; z++)
                Box(new Vector3(x + 0.5f, -0.5f, z + 0.5f), Vector3.One, $"block{x}_{z}");
    }

    /// <summary>A capsule 2 high and 0.5 in radius whose feet are at <paramref name="feet"/>.</summary>
    public static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player") { Tag = "Player" };
        go.Transform.Position = feet + new Vector3(0, 1f, 0);
        return go.AddComponent<CharacterController>();
    }

    public static float Feet(CharacterController cc) => cc.Transform.Position.Y - 1f;
}

/// <summary>Moves its controller each physics step like the game's movement code: a horizontal command, a
/// stick-to-ground speed while grounded and gravity while airborne.</summary>
internal sealed class Walker : Component
{
    public Vector3 Horizontal;
    public float VerticalSpeed;
    public float StickToGround = 10f;
    public CollisionFlags LastFlags;
    public readonly List<CollisionFlags> Flags = new();
    public readonly List<Vector3> Positions = new();
    public CharacterController? Cc;

    protected override void FixedUpdate()
    {
        Cc ??= GetComponent<CharacterController>();
        var dt = Time.FixedDeltaTime;
        if (Cc!.IsGrounded) VerticalSpeed = VerticalSpeed > 0 ? VerticalSpeed : -StickToGround;
        else VerticalSpeed += PhysicsWorld.Of(GameObject.Scene).Gravity.Y * dt;
        LastFlags = Cc.Move(new Vector3(Horizontal.X, VerticalSpeed, Horizontal.Z) * dt);
        if (Cc.IsGrounded && VerticalSpeed > 0) VerticalSpeed = 0;
        Flags.Add(LastFlags);
        Positions.Add(Transform.Position);
    }
}

/// <summary>Records the trigger and hit callbacks its object receives.</summary>
internal sealed class Recorder : Component, ITriggerHandler, IControllerHitHandler
{
    public readonly List<string> Events = new();
    public readonly List<ControllerColliderHit> Hits = new();

    void ITriggerHandler.OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    void ITriggerHandler.OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    void IControllerHitHandler.OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
}
