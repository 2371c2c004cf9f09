using System.Numerics;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Inputs;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame (positions in pixels, origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum CursorLockMode { None, Locked, Confined }

/// <summary>The desktop cursor: locked to the window (and hidden) while looking around, free over menus.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => Input.State.CursorLock;
        set => Input.State.CursorLock = value;
    }

    public static bool Visible
    {
        get => Input.State.CursorVisible;
        set => Input.State.CursorVisible = value;
    }
}

/// <summary>
/// Named axes and buttons over the devices: "Horizontal" and "Vertical" (left stick, raw with a dead zone, up is
/// positive), "RightStickHorizontal" and "RightStickVertical" (right stick smoothed, as the device reports it: down is
/// positive; while the cursor is locked mouse movement adds to them), "Axis3" (right trigger 0..1), and the buttons
/// "Fire1".."Fire4" (A, B, X, Y), "Gamepad_RB" and "Gamepad_LB".
/// </summary>
public sealed class InputAxes
{
    /// <summary>Stick deflections below this count as rest.</summary>
    public const float DeadZone = 0.19f;

    /// <summary>
    /// Axis units per pixel of mouse movement. The look code turns one axis unit into 0.625 degrees at sensitivity 1,
    /// so a pixel turns the view 0.1 degrees: the feel of a desktop shooter at its default sensitivity.
    /// </summary>
    public const float MouseLookScale = 0.16f;

    /// <summary>Seconds for the smoothed stick to cover most of a change.</summary>
    public const float SmoothTime = 0.05f;

    private Vector2 smoothRight;
    private bool wasLocked;
    private readonly HashSet<string> reported = new();

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public float RightStickHorizontal { get; private set; }
    public float RightStickVertical { get; private set; }
    public float Axis3 { get; private set; }

    internal void Update(InputState s, float dt)
    {
        Horizontal = Dead(s.LeftStick.X);
        Vertical = Dead(-s.LeftStick.Y);
        var target = new Vector2(Dead(s.RightStick.X), Dead(s.RightStick.Y));
        var k = dt <= 0 ? 1f : 1f - MathF.Exp(-dt / SmoothTime);
        smoothRight += (target - smoothRight) * k;
        if (Vector2.DistanceSquared(smoothRight, target) < 1e-6f) smoothRight = target;
        var look = smoothRight;
        var locked = s.CursorLock == CursorLockMode.Locked;
        // Only after a whole frame locked: the first movement after locking is the cursor's jump to the centre.
        if (locked && wasLocked) look += s.MouseDelta * MouseLookScale;
        wasLocked = locked;
        RightStickHorizontal = look.X;
        RightStickVertical = look.Y;
        Axis3 = Math.Clamp(Math.Max(s.RightTrigger, s.GetKey(Key.GamepadRT) ? 1f : 0f), 0f, 1f);
    }

    private static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    public float Get(string name)
    {
        switch (name)
        {
            case "Horizontal": return Horizontal;
            case "Vertical": return Vertical;
            case "RightStickHorizontal": return RightStickHorizontal;
            case "RightStickVertical": return RightStickVertical;
            case "Axis3": return Axis3;
        }
        if (reported.Add(name)) Log.Error($"Input axis '{name}' is not set up");
        return 0f;
    }

    public Key ButtonKey(string name)
    {
        switch (name)
        {
            case "Fire1": return Key.GamepadA;
            case "Fire2": return Key.GamepadB;
            case "Fire3": return Key.GamepadX;
            case "Fire4": return Key.GamepadY;
            case "Gamepad_RB": return Key.GamepadRB;
            case "Gamepad_LB": return Key.GamepadLB;
        }
        if (reported.Add(name)) Log.Error($"Input button '{name}' is not set up");
        return Key.None;
    }
}
