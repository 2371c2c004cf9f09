using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>What a player can bind to a key or a pad button.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Up, Down, Jump, Run,
    Restart, Checkpoint, Chat, Radio, Settings,
    BuildAdd, BuildRemove, BuildItems, BuildGrid, BuildTestPlay, BuildPicture,
}

/// <summary>The two columns of bindings: keyboard and mouse, or the gamepad.</summary>
public enum BindDevice { Keyboard, Gamepad }

/// <summary>
/// The player's key and pad bindings, kept in the settings store ("bind_key_ACTION", "bind_pad_ACTION" with the
/// engine's key names). A run driven by an input script reads the defaults only, so a script means the same on
/// every machine whatever its player bound.
/// </summary>
public static class KeyBindings
{
    [Flags]
    private enum Where { Play = 1, Build = 2, Both = 3 }

    private readonly record struct Row(Key Keyboard, Key Pad, Where Where);

    // Where an action is read decides which others it may not share a key with: the builder's Space opens the items
    // while the play keys' Space jumps, and R removes in the builder while it restarts a run.
    private static readonly IReadOnlyDictionary<GameAction, Row> defaults = new Dictionary<GameAction, Row>
    {
        [GameAction.Forward] = new(Key.W, Key.None, Where.Both),
        [GameAction.Back] = new(Key.S, Key.None, Where.Both),
        [GameAction.Left] = new(Key.A, Key.None, Where.Both),
        [GameAction.Right] = new(Key.D, Key.None, Where.Both),
        [GameAction.Up] = new(Key.Q, Key.GamepadDPadUp, Where.Both),
        [GameAction.Down] = new(Key.E, Key.GamepadDPadDown, Where.Both),
        [GameAction.Jump] = new(Key.Space, Key.GamepadA, Where.Play),
        [GameAction.Run] = new(Key.LeftShift, Key.GamepadLB, Where.Both),
        [GameAction.Restart] = new(Key.R, Key.GamepadB, Where.Play),
        [GameAction.Checkpoint] = new(Key.X, Key.GamepadRightStick, Where.Play),
        [GameAction.Chat] = new(Key.C, Key.GamepadY, Where.Play),
        [GameAction.Radio] = new(Key.M, Key.GamepadX, Where.Both),
        [GameAction.Settings] = new(Key.Escape, Key.GamepadStart, Where.Play),
        [GameAction.BuildAdd] = new(Key.F, Key.GamepadRT, Where.Build),
        [GameAction.BuildRemove] = new(Key.R, Key.GamepadLT, Where.Build),
        [GameAction.BuildItems] = new(Key.Space, Key.GamepadY, Where.Build),
        [GameAction.BuildGrid] = new(Key.G, Key.GamepadDPadLeft, Where.Build),
        [GameAction.BuildTestPlay] = new(Key.Tab, Key.GamepadBack, Where.Both),
        [GameAction.BuildPicture] = new(Key.K, Key.None, Where.Build),
    };

    /// <summary>Keys the game keeps for itself: Escape cancels a capture, the others are the developer keys.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Escape, Key.F3, Key.F4, Key.F6, Key.F11, Key.BackQuote };

    public static IReadOnlyList<GameAction> Actions { get; } = Enum.GetValues<GameAction>();

    private static readonly RunValue<bool> scriptedLocal = new(false);
    private static readonly RunValue<Dictionary<(GameAction, BindDevice), Key>?> cache = new((Dictionary<(GameAction, BindDevice), Key>?)null);
    private static readonly RunValue<SettingsStore?> cacheStore = new((SettingsStore?)null);

    /// <summary>Set for runs driven by an input script: every action answers its default.</summary>
    public static bool ScriptedDefaults { get => scriptedLocal.Value; set => scriptedLocal.Value = value; }

    public static string StoreKey(GameAction a, BindDevice d) => (d == BindDevice.Keyboard ? "bind_key_" : "bind_pad_") + a;

    public static Key Default(GameAction a, BindDevice d) => d == BindDevice.Keyboard ? defaults[a].Keyboard : defaults[a].Pad;

    /// <summary>Whether <paramref name="key"/> belongs in the column of <paramref name="d"/> (pad buttons only in the pad's).</summary>
    public static bool Fits(Key key, BindDevice d)
        => key != Key.None && !Reserved.Contains(key) && (key >= Key.GamepadA) == (d == BindDevice.Gamepad);

    private static Dictionary<(GameAction, BindDevice), Key> Map()
    {
        // Read once per store: the play keys are asked for many times a frame.
        if (cache.Value is { } m && ReferenceEquals(cacheStore.Value, Engine.Platform.Settings.Store)) return m;
        m = new Dictionary<(GameAction, BindDevice), Key>();
        var store = Engine.Platform.Settings.Store;
        foreach (var a in Actions)
            foreach (var d in new[] { BindDevice.Keyboard, BindDevice.Gamepad })
            {
                var key = Default(a, d);
                var text = store.GetString(StoreKey(a, d), "");
                // "None" unbinds on purpose; a name this build does not know, or of the other device, keeps the default.
                if (text == nameof(Key.None)) key = Key.None;
                else if (text.Length > 0 && KeyNames.TryParse(text, out var k) && Fits(k, d)) key = k;
                m[(a, d)] = key;
            }
        cache.Value = m;
        cacheStore.Value = store;
        return m;
    }

    /// <summary>The key an action answers to on a device (<see cref="Key.None"/> when unbound; the default in a scripted run).</summary>
    public static Key Get(GameAction a, BindDevice d) => ScriptedDefaults ? Default(a, d) : Map()[(a, d)];

    /// <summary>The key the player bound, as the settings show it (a scripted run plays with the defaults all the same).</summary>
    public static Key Stored(GameAction a, BindDevice d) => Map()[(a, d)];

    /// <summary>Binds a key; answers false (and changes nothing) for a key that does not fit the column.</summary>
    public static bool Set(GameAction a, BindDevice d, Key key)
    {
        if (key != Key.None && !Fits(key, d)) return false;
        Engine.Platform.Settings.SetString(StoreKey(a, d), key.ToString());
        Map()[(a, d)] = key;
        return true;
    }

    /// <summary>Every binding back to its default.</summary>
    public static void ResetAll()
    {
        foreach (var a in Actions)
        {
            Engine.Platform.Settings.DeleteKey(StoreKey(a, BindDevice.Keyboard));
            Engine.Platform.Settings.DeleteKey(StoreKey(a, BindDevice.Gamepad));
        }
        cache.Value = null;
    }

    /// <summary>The other actions sharing this action's key on its device where both are read (the builder or play).</summary>
    public static IReadOnlyList<GameAction> Conflicts(GameAction a, BindDevice d)
    {
        var key = Stored(a, d);
        if (key == Key.None) return Array.Empty<GameAction>();
        var list = new List<GameAction>();
        foreach (var b in Actions)
            if (b != a && Stored(b, d) == key && (defaults[a].Where & defaults[b].Where) != 0) list.Add(b);
        return list;
    }

    public static bool Held(GameAction a) => IsHeld(Get(a, BindDevice.Keyboard)) || IsHeld(Get(a, BindDevice.Gamepad));

    public static bool Pressed(GameAction a) => IsDown(Get(a, BindDevice.Keyboard)) || IsDown(Get(a, BindDevice.Gamepad));

    public static bool Released(GameAction a) => IsUp(Get(a, BindDevice.Keyboard)) || IsUp(Get(a, BindDevice.Gamepad));

    public static bool PressedOn(GameAction a, BindDevice d) => IsDown(Get(a, d));

    /// <summary>Whether a key is bound to an action read in play (the pad's extra jump inputs yield to such a binding).</summary>
    public static bool IsBoundInPlay(Key key)
    {
        foreach (var a in Actions)
            if ((defaults[a].Where & Where.Play) != 0 && (Get(a, BindDevice.Keyboard) == key || Get(a, BindDevice.Gamepad) == key)) return true;
        return false;
    }

    private static bool IsHeld(Key k) => k != Key.None && Input.GetKey(k);

    private static bool IsDown(Key k) => k != Key.None && Input.GetKeyDown(k);

    private static bool IsUp(Key k) => k != Key.None && Input.GetKeyUp(k);

    /// <summary>A key's name as the player reads it ("Left Shift", "Mouse left", "Pad A").</summary>
    public static string Describe(Key k) => k switch
    {
        Key.None => "-",
        Key.Mouse0 => "Mouse left",
        Key.Mouse1 => "Mouse right",
        Key.Mouse2 => "Mouse middle",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Return => "Enter",
        Key.UpArrow => "Up arrow",
        Key.DownArrow => "Down arrow",
        Key.LeftArrow => "Left arrow",
        Key.RightArrow => "Right arrow",
        Key.GamepadDPadUp => "Pad Up",
        Key.GamepadDPadDown => "Pad Down",
        Key.GamepadDPadLeft => "Pad Left",
        Key.GamepadDPadRight => "Pad Right",
        Key.GamepadLeftStick => "Pad L3",
        Key.GamepadRightStick => "Pad R3",
        >= Key.GamepadA => "Pad " + k.ToString()["Gamepad".Length..],
        _ => k.ToString(),
    };
}

