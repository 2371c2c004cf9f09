using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Play;

/// <summary>
/// The replay viewer's two views: through the replayed player's eyes (the body's turn and the camera's pitch as the
/// record holds them), and a free camera that flies anywhere while the run goes on, with the player drawn as a figure.
/// The free camera moves in real time, whatever the replay's speed or pause.
/// </summary>
public sealed class ReplayCameras : Component
{
    public Camera? eye;
    public Camera? free;
    /// <summary>The parts of the replayed player's figure, drawn while the free camera flies.</summary>
    public readonly List<MeshRenderer> figure = new();

    public float speed = 10f;
    public float fastSpeed = 35f;
    public float lookSpeed = 0.15f;
    /// <summary>Degrees a second at a full stick.</summary>
    public float stickLook = 120f;

    private float yaw, pitch;

    public bool FreeView { get; private set; }

    protected override void Start() => Apply();

    /// <summary>Switches between the player's eyes and the free camera; the free camera starts where the eye is.</summary>
    public void Toggle() => SetFree(!FreeView);

    public void SetFree(bool value)
    {
        if (value && !FreeView && free is not null && eye is not null)
        {
            // A little behind and above the player, looking the way it looks.
            var e = eye.Transform;
            var euler = MathUtil.ToEuler(e.Rotation);
            yaw = euler.Y;
            pitch = Math.Clamp(euler.X + 15f, -89f, 89f);
            free.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0f);
            free.Transform.Position = e.Position - free.Transform.Forward * 4f + new Vector3(0f, 1.5f, 0f);
        }
        FreeView = value;
        Apply();
    }

    private void Apply()
    {
        if (eye is not null) eye.Enabled = !FreeView;
        if (free is not null)
        {
            free.Enabled = FreeView;
            free.GameObject.Tag = FreeView ? "MainCamera" : "Untagged";
        }
        if (eye is not null) eye.GameObject.Tag = FreeView ? "Untagged" : "MainCamera";
        foreach (var r in figure) r.Enabled = FreeView;
    }

    /// <summary>Moves the free camera: <paramref name="move"/> x right, y up, z forward; <paramref name="look"/> degrees of turn and pitch.</summary>
    public void Fly(Vector3 move, Vector2 look, bool fast, float dt)
    {
        if (!FreeView || free is null) return;
        yaw += look.X;
        pitch = Math.Clamp(pitch + look.Y, -89f, 89f);
        var t = free.Transform;
        t.Rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var level = MathUtil.FromEuler(0f, yaw, 0f);
        var world = Vector3.Transform(new Vector3(move.X, 0f, move.Z), level) + new Vector3(0f, move.Y, 0f);
        t.Position += world * (fast ? fastSpeed : speed) * dt;
    }
}
