/*
 * Turns look input into body yaw and camera pitch, and holds or frees the cursor. Input
 * accumulates in two target rotations, which LookRotation then writes to the transforms, so a turn
 * made only on a transform is overwritten from the targets. Init must seed the targets from the
 * current pose first. The body target is in the parent's space, and PlatformCatcher converts it
 * when the parent changes.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>Look state owned by the movement controller: target rotations of body (yaw) and camera (pitch), the pitch clamp and the cursor lock.</summary>
[Serializable]
public sealed class MouseLook
{
    public float mouse_x;
    public float mouse_y;
    public float XSensitivity = 5f;
    public float YSensitivity = 5f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool smooth;
    /// <summary>
    /// A rate, not a duration: at 5 and a 0.02 s frame, each frame covers 0.1 of the remaining
    /// turn.
    /// </summary>
    public float smoothTime = 5f;
    public bool lockCursor = true;
    public Quaternion m_CharacterTargetRot = Quaternion.Identity;
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
    public bool m_cursorIsLocked = true;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.LocalRotation;
        m_CameraTargetRot = camera.LocalRotation;
    }

    public void LookRotation(Transform character, Transform camera)
    {
        var yaw = mouse_x * XSensitivity;
        var pitch = mouse_y * YSensitivity;
        m_CharacterTargetRot *= MathUtil.FromEuler(0f, yaw, 0f);
        // Negated because a positive turn about x looks down, while positive input looks up.
        m_CameraTargetRot *= MathUtil.FromEuler(-pitch, 0f, 0f);
        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);

        if (smooth)
        {
            var t = smoothTime * Time.DeltaTime;
            character.LocalRotation = Quaternion.Slerp(character.LocalRotation, m_CharacterTargetRot, t);
            camera.LocalRotation = Quaternion.Slerp(camera.LocalRotation, m_CameraTargetRot, t);
        }
        else
        {
            character.LocalRotation = m_CharacterTargetRot;
            camera.LocalRotation = m_CameraTargetRot;
        }
        if (lockCursor) InternalLockUpdate();
    }

    /// <summary>Places the view: the body takes the given rotation, the camera the given one (level view at spawns).</summary>
    public void SetLook(Quaternion character, Quaternion camera)
    {
        // Only the targets change here; the transforms follow at the next LookRotation.
        m_CharacterTargetRot = character;
        m_CameraTargetRot = camera;
    }

    public void SetCursorLock(bool value)
    {
        // Locking waits for the next lock update, which resumes the state in m_cursorIsLocked;
        // freeing is immediate.
        lockCursor = value;
        if (!lockCursor) CursorControl.Free();
    }

    public void UpdateCursorLock()
    {
        if (lockCursor) InternalLockUpdate();
    }

    public void InternalLockUpdate()
    {
        // Escape wins over a click released in the same frame.
        if (Input.GetKeyUp(Key.Escape)) m_cursorIsLocked = false;
        else if (Input.GetMouseButtonUp(0)) m_cursorIsLocked = true;
        if (m_cursorIsLocked) CursorControl.Lock();
        else CursorControl.Free();
    }

    /// <summary>Clamps the pitch of a rotation about x into [MinimumX, MaximumX] degrees.</summary>
    public Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        if (q.W == 0f) return q;
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;
        // For a pure x turn, X/W is the tangent of half the angle: 120 degrees gives 1.732, is
        // clamped to 90, and X becomes 1.
        var angleX = 2f * MathUtil.Rad2Deg * DetMath.Atan(q.X);
        angleX = Math.Clamp(angleX, MinimumX, MaximumX);
        q.X = DetMath.Tan(0.5f * MathUtil.Deg2Rad * angleX);
        return q;
    }
}
