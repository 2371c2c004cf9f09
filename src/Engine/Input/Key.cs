/*
 * Numbers the inputs so that their values index InputState's per-key arrays, which Count sizes,
 * and resolves text names through a table built once when KeyNames is initialized.
 */
namespace Vantor.Engine.Inputs;

/// <summary>Keys, mouse buttons and gamepad buttons by the names scripts and bindings use.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Keep these consecutive and ascending: Build computes Alpha0 + i, so "7" gives Alpha7.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Escape, Return, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    /// <summary>
    /// Input reaches these as Mouse0 + button, so 2 gives Mouse2 and 3 would land on GamepadA.
    /// </summary>
    Mouse0, Mouse1, Mouse2,
    GamepadA, GamepadB, GamepadX, GamepadY, GamepadLB, GamepadRB, GamepadLT, GamepadRT,
    GamepadStart, GamepadBack, GamepadLeftStick, GamepadRightStick,
    /// <summary>
    /// GamepadDPadRight must stay the highest value, since Count derives from it; a key placed
    /// after it would index past InputState's arrays.
    /// </summary>
    GamepadDPadUp, GamepadDPadDown, GamepadDPadLeft, GamepadDPadRight,
}

public static class KeyNames
{
    private static readonly IReadOnlyDictionary<string, Key> byName = Build();

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // None gets no entry, so parsing "None" returns false.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d[k.ToString()] = k;
        for (var i = 0; i <= 9; i++) d[i.ToString()] = Key.Alpha0 + i;
        // Aliases join the enum names; the indexer silently replaces an entry whose name matches,
        // ignoring case.
        d["Enter"] = Key.Return;
        d["Esc"] = Key.Escape;
        d["Shift"] = Key.LeftShift;
        d["Ctrl"] = Key.LeftControl;
        d["Up"] = Key.UpArrow;
        d["Down"] = Key.DownArrow;
        d["Left"] = Key.LeftArrow;
        d["Right"] = Key.RightArrow;
        d["MouseLeft"] = Key.Mouse0;
        d["MouseRight"] = Key.Mouse1;
        d["MouseMiddle"] = Key.Mouse2;
        return d;
    }

    /// <summary>Parses a key name (case-insensitive; digits "0".."9" name the number row).</summary>
    public static bool TryParse(string name, out Key key) => byName.TryGetValue(name.Trim(), out key);

    public static int Count => (int)Key.GamepadDPadRight + 1;
}
