/*
 * Copies keyboard, mouse and gamepad state from raylib into the engine's InputState once per Poll.
 * Poll first applies the cursor lock and visibility the game asked for, then reads keys, pointer,
 * typed characters and the first gamepad. Buttons of every kind pass through Report, which
 * forwards only changes, so values set by scripts survive while the hardware is idle. The class
 * remembers the cursor state it last applied, because raylib is told only about differences.
 */
using System.Numerics;
using Raylib_cs;
using Vantor.Engine.Inputs;

namespace Vantor.Engine;

/// <summary>
/// Keyboard, mouse and the first gamepad from the raylib window; also applies the game's cursor lock and visibility.
/// raylib turns the mouse into touch point 0 on the desktop, so touches are not reported from it (scripts can).
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private static readonly (Key key, KeyboardKey rl)[] keys = BuildKeys();
    /// <summary>
    /// The lock and visibility last handed to raylib, not what the game wants now; ApplyCursor
    /// compares the two.
    /// </summary>
    private CursorLockMode appliedLock = CursorLockMode.None;
    private bool appliedVisible = true;
    /// <summary>
    /// How many more pointer polls should throw their movement away after a lock change.
    /// </summary>
    private int ignoreMouseFrames;
    // The device's last state per key: only its changes are written, so scripted keys are not overwritten.
    private readonly bool[] device = new bool[KeyNames.Count];

    /// <summary>
    /// Example: a script holds Space while the real key is up. The device state stays false on both
    /// sides of the comparison, so nothing is written and the scripted press remains. Pressing and
    /// releasing the real key writes true, then false.
    /// </summary>
    private void Report(InputState state, Key key, bool down)
    {
        if (device[(int)key] == down) return;
        device[(int)key] = down;
        state.SetKey(key, down);
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The three loops rely on letters, digits and function keys being consecutive in both
        // enums: i = 3 pairs D with D. Inserting a value inside one of those runs would shift the
        // pairs after it.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>
    /// The lower triggers appear here as plain buttons; Poll also reports them as analogue values.
    /// </summary>
    private static readonly (Key key, GamepadButton button)[] pad =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft), (Key.GamepadY, GamepadButton.RightFaceUp),
        (Key.GamepadLB, GamepadButton.LeftTrigger1), (Key.GamepadRB, GamepadButton.RightTrigger1),
        (Key.GamepadLT, GamepadButton.LeftTrigger2), (Key.GamepadRT, GamepadButton.RightTrigger2),
        (Key.GamepadStart, GamepadButton.MiddleRight), (Key.GamepadBack, GamepadButton.MiddleLeft),
        (Key.GamepadLeftStick, GamepadButton.LeftThumb), (Key.GamepadRightStick, GamepadButton.RightThumb),
        (Key.GamepadDPadUp, GamepadButton.LeftFaceUp), (Key.GamepadDPadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadDPadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadDPadRight, GamepadButton.LeftFaceRight),
    };

    public void Poll(InputState state, int frame)
    {
        if (!Raylib.IsWindowReady()) return;
        state.WindowFocused = Raylib.IsWindowFocused();
        // Comes before the pointer is read, so that a lock change in this poll already suppresses
        // this poll's movement.
        ApplyCursor(state);
        foreach (var (k, rl) in keys) Report(state, k, Raylib.IsKeyDown(rl));
        // While a script drives the pointer, the real mouse's buttons, position, movement and
        // wheel are all left unread here.
        if (!state.PointerScripted) PollPointer(state);

        var typed = new System.Text.StringBuilder();
        // raylib queues typed characters and returns 0 when the queue is empty. Control codes are
        // dropped, and surrogates and values past 0x10FFFF are filtered because ConvertFromUtf32
        // throws on them.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // Appended rather than assigned, so text already waiting in the state is kept.
        if (typed.Length > 0) state.TypedText += typed.ToString();

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (k, b) in pad) Report(state, k, Raylib.IsGamepadButtonDown(0, b));
            state.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at -1 and go to 1 when pulled.
            state.LeftTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Maps the range -1 to 1 onto 0 to 1: a raw 0 is a half-pulled trigger and gives 0.5.
            state.RightTrigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
    }

    private void PollPointer(InputState state)
    {
        Report(state, Key.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Report(state, Key.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Report(state, Key.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        // Flips y so that it grows upward from the bottom edge: in a window 720 high, a raw y of
        // 100 becomes 620.
        state.MousePosition = new Vector2(mp.X, h - mp.Y);
        var d = Raylib.GetMouseDelta();
        // Screen y grows downward here as in the raw delta; the first frames after locking carry the jump to the centre.
        if (ignoreMouseFrames > 0) ignoreMouseFrames--;
        else state.MouseDelta += d;
        // Scroll and movement are added up, not replaced, so several polls before a reset lose
        // nothing.
        state.Scroll += Raylib.GetMouseWheelMoveV();
    }

    private void ApplyCursor(InputState state)
    {
        var wantLocked = state.CursorLock == CursorLockMode.Locked;
        // Compares only locked against not locked, so a change between two unlocked modes does not
        // touch the cursor here.
        if (wantLocked != (appliedLock == CursorLockMode.Locked))
        {
            if (wantLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            appliedLock = state.CursorLock;
            // raylib hides the cursor when disabling it and shows it when enabling it, so the
            // remembered visibility follows the lock.
            appliedVisible = !wantLocked;
            // With the pointer not scripted, this drops the movement of the current poll and the
            // next one, after locking and unlocking alike.
            ignoreMouseFrames = 2;
        }
        // Visibility is left alone while locked. On unlocking with a hidden cursor wanted, the
        // branch above has just shown it, and this one hides it again within the same call.
        if (!wantLocked && state.CursorVisible != appliedVisible)
        {
            if (state.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            appliedVisible = state.CursorVisible;
        }
    }
}
