using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;

namespace Vantor.Game.Builder;

/// <summary>
/// The builder's free flight: moves along the camera's right axis, its heading (looking down does not dive) and the
/// world's up axis, faster the longer a direction is held; looks with the input record, the pitch held within
/// <see cref="cam_limitangle"/>. Hands placed props to the gizmo.
/// </summary>
public sealed class BuildSystemCamera : Component
{
    public InputData? input;
    public TransformGizmo? transformGizmo;
    public PreviewSystem? previewSystem;
    public InputManager? inputManager;
    public float move_speed1 = 5f;
    public float move_speed2 = 10f;

    /// <summary>Hold time (seconds) to blend from the first speed to the second.</summary>
    public AnimationCurve speedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public float rot_speed = 5f;
    public float cam_limitangle = 89f;
    public float speedTime;
    public bool hasRotation;
    public bool gizmosEnabled = true;

    private Transform? pendingTarget;

    public float Speed => move_speed1 + (move_speed2 - move_speed1) * Math.Clamp(speedCurve.Evaluate(speedTime), 0f, 1f);

    protected override void Update()
    {
        if (input is null) return;
        var dt = Time.DeltaTime;
        var d = input.direction;
        if (d.X != 0 || d.Y != 0 || d.Z != 0) speedTime += dt;
        else speedTime = 0;
        var speed = Speed;

        var t = Transform;
        var e = t.EulerAngles;
        var heading = MathUtil.FromEuler(0, e.Y, 0);
        var pos = t.Position;
        pos += t.Right * (speed * d.X * dt);
        pos += Vector3.Transform(Vector3.UnitZ, heading) * (speed * d.Z * dt);
        pos += Vector3.UnitY * (speed * d.Y * dt);
        t.Position = BuildBounds.Clamp(pos);

        var dragging = transformGizmo is { isTransforming: true };
        if (!dragging) Look(input.look_x, input.look_y);

        if (previewSystem is not null)
        {
            if (input.hasInput && previewSystem.isActive && !previewSystem.Enabled) previewSystem.Enabled = true;
            if (dragging) previewSystem.Enabled = false;
        }
    }

    /// <summary>Turns the view by a frame's look input: pitch clamped to ±<see cref="cam_limitangle"/>, no roll.</summary>
    public void Look(float lookX, float lookY)
    {
        var e = Transform.EulerAngles;
        var current = MathUtil.NormalizeAngle(e.X);
        if (current > 180f) current -= 360f;
        var pitch = Math.Clamp(current - lookY * rot_speed, -cam_limitangle, cam_limitangle);
        var yaw = e.Y + rot_speed * lookX;
        hasRotation = lookX != 0 || lookY != 0;
        Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0);
    }

    /// <summary>At the end of the frame, the gizmo handles only <paramref name="target"/>.</summary>
    public void SetActiveItem(Transform target)
    {
        if (!gizmosEnabled) return;
        pendingTarget = target;
    }

    protected override void OnEndOfFrame()
    {
        if (pendingTarget is null) return;
        var t = pendingTarget;
        pendingTarget = null;
        if (!t.IsDestroyed) transformGizmo?.ClearAndAddTarget(t);
    }

    public void SetGizmoStatus(bool enabled)
    {
        if (!gizmosEnabled || transformGizmo is null) return;
        transformGizmo.Enabled = enabled;
    }
}
