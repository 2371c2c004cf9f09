using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Localisation;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Frontend;

/// <summary>
/// The key bindings screen: one row per action with its keyboard-and-mouse key and its pad button. A press on a
/// key's button waits for the next key of that device ("press a key"; Escape or a few seconds without one cancel),
/// keys shared by two actions that are read in one place are drawn red and named below, and Reset brings back the
/// defaults. Every change is stored at once.
/// </summary>
public sealed class ControlsCanvas : Component
{
    public const float CaptureSeconds = 6f;

    public sealed class Row
    {
        public GameAction Action;
        public Button? Key;
        public Button? Pad;
    }

    public readonly List<Row> rows = new();
    public UiText? txtStatus;

    private (GameAction action, BindDevice device)? capturing;
    private int captureFrame;
    private float captureStarted;

    public (GameAction action, BindDevice device)? Capturing => capturing;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopCapture();

    /// <summary>Waits for the next key of <paramref name="device"/> to bind it to <paramref name="action"/>.</summary>
    public void BeginCapture(GameAction action, BindDevice device)
    {
        capturing = (action, device);
        captureFrame = Time.FrameCount;
        captureStarted = Time.UnscaledTime;
        if (UiSystem.Current is { } ui) ui.HoldKeys = true;
        Refresh();
    }

    private void StopCapture()
    {
        capturing = null;
        if (UiSystem.Current is { } ui) ui.HoldKeys = false;
    }

    protected override void Update()
    {
        if (capturing is not { } c) return;
        // The press that began the capture (the pad's A on a focused button) is not the key asked for.
        if (Time.FrameCount == captureFrame) return;
        if (Input.GetKeyDown(Key.Escape) || Time.UnscaledTime - captureStarted > CaptureSeconds)
        {
            StopCapture();
            Refresh();
            return;
        }
        var first = c.device == BindDevice.Keyboard ? Key.A : Key.GamepadA;
        var last = c.device == BindDevice.Keyboard ? Key.Mouse2 : Key.GamepadDPadRight;
        for (var k = first; k <= last; k++)
        {
            if (!Input.GetKeyDown(k) || !KeyBindings.Fits(k, c.device)) continue;
            KeyBindings.Set(c.action, c.device, k);
            StopCapture();
            Refresh();
            return;
        }
    }

    public static string ActionName(GameAction a) => TranslateSO.Tr("bind_" + a, DefaultName(a));

    private static string DefaultName(GameAction a) => a switch
    {
        GameAction.Forward => "Forward",
        GameAction.Back => "Back",
        GameAction.Left => "Left",
        GameAction.Right => "Right",
        GameAction.Up => "Up",
        GameAction.Down => "Down",
        GameAction.Jump => "Jump",
        GameAction.Run => "Run",
        GameAction.Restart => "Restart",
        GameAction.Checkpoint => "Back to checkpoint",
        GameAction.Chat => "Chat",
        GameAction.Radio => "Radio",
        GameAction.Settings => "Settings",
        GameAction.BuildAdd => "Builder: add",
        GameAction.BuildRemove => "Builder: remove",
        GameAction.BuildItems => "Builder: items",
        GameAction.BuildGrid => "Builder: grid",
        GameAction.BuildTestPlay => "Builder: test play",
        GameAction.BuildPicture => "Builder: picture",
        _ => a.ToString(),
    };

    /// <summary>Shows every binding, the one waiting for a key, and the first conflict.</summary>
    public void Refresh()
    {
        string? conflict = null;
        foreach (var r in rows)
        {
            Show(r, r.Key, BindDevice.Keyboard, ref conflict);
            Show(r, r.Pad, BindDevice.Gamepad, ref conflict);
        }
        if (txtStatus is null) return;
        if (capturing is { } c)
        {
            txtStatus.Value = TranslateSO.Tr("bindWaiting", "Press the new key for {0}. Escape cancels.").Replace("{0}", ActionName(c.action));
            txtStatus.Color = Theme.Warn;
        }
        else if (conflict is not null)
        {
            txtStatus.Value = conflict;
            txtStatus.Color = Theme.Bad;
        }
        else
        {
            txtStatus.Value = TranslateSO.Tr("bindHint", "Choose a key, then press the new one. Scripted runs always use the defaults.");
            txtStatus.Color = Theme.TextDim;
        }
    }

    private void Show(Row r, Button? button, BindDevice d, ref string? conflict)
    {
        if (button?.GetComponentInChildren<UiText>(true) is not { } label) return;
        if (capturing is { } c && c.action == r.Action && c.device == d)
        {
            label.Value = TranslateSO.Tr("bindPressKey", "Press a key…");
            label.Color = Theme.Warn;
            return;
        }
        var key = KeyBindings.Stored(r.Action, d);
        // The pad's stick moves whatever is bound: an unbound pad row of the four ways says so.
        label.Value = key == Key.None && d == BindDevice.Gamepad && r.Action is GameAction.Forward or GameAction.Back or GameAction.Left or GameAction.Right
            ? TranslateSO.Tr("bindStick", "Left stick")
            : KeyBindings.Describe(key);
        var others = KeyBindings.Conflicts(r.Action, d);
        label.Color = others.Count > 0 ? Theme.Bad : Theme.Text;
        if (others.Count > 0 && conflict is null)
            conflict = TranslateSO.Tr("bindConflict", "{0} is bound to both {1} and {2}")
                .Replace("{0}", KeyBindings.Describe(key)).Replace("{1}", ActionName(r.Action)).Replace("{2}", ActionName(others[0]));
    }

    public void On_ResetClicked()
    {
        StopCapture();
        KeyBindings.ResetAll();
        Refresh();
    }
}

/// <summary>
/// Display and sound: field of view, the three volumes, inverted look, window mode and size, vsync and the frame
/// cap; each applied and stored the moment it changes.
/// </summary>
public sealed class DisplayCanvas : Component
{
    public Slider? sldFov, sldMaster, sldFx, sldMusic;
    public UiText? txtFovValue, txtMasterValue, txtFxValue, txtMusicValue;
    public Toggle? tglInvert, tglVSync;
    public Button? btnWindowModeValue, btnWindowSizeValue, btnFrameCapValue;

    private bool started;

    protected override void Start()
    {
        TranslateSO.i.LangChanged.AddListener(Refresh);
        started = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (started) TranslateSO.i.LangChanged.RemoveListener(Refresh);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        sldFov?.SetValueWithoutNotify(PlayerOptions.FieldOfView);
        sldMaster?.SetValueWithoutNotify(PlayerOptions.MasterVolume);
        sldFx?.SetValueWithoutNotify(PlayerOptions.EffectsVolume);
        sldMusic?.SetValueWithoutNotify(PlayerOptions.MusicVolume);
        tglInvert?.SetIsOnWithoutNotify(PlayerOptions.InvertLook);
        tglVSync?.SetIsOnWithoutNotify(PlayerOptions.VSync);
        if (txtFovValue is not null) txtFovValue.Value = PlayerOptions.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°";
        if (txtMasterValue is not null) txtMasterValue.Value = PlayerOptions.MasterVolume + " %";
        if (txtFxValue is not null) txtFxValue.Value = PlayerOptions.EffectsVolume + " %";
        if (txtMusicValue is not null) txtMusicValue.Value = PlayerOptions.MusicVolume + " %";
        var mode = PlayerOptions.WindowMode;
        SetLabel(btnWindowModeValue, TranslateSO.Tr("optWindowMode", "Window") + ": " + TranslateSO.Tr("optMode" + mode, mode.ToString()));
        var (w, h) = PlayerOptions.WindowSize;
        SetLabel(btnWindowSizeValue, TranslateSO.Tr("optWindowSize", "Size") + ": " + w + " × " + h);
        if (btnWindowSizeValue is not null) btnWindowSizeValue.Interactable = mode == WindowMode.Windowed;
        var cap = PlayerOptions.FrameCap;
        SetLabel(btnFrameCapValue, TranslateSO.Tr("optFrameCap", "Frame cap") + ": " + (cap == 0 ? TranslateSO.Tr("optNoCap", "none") : cap.ToString(CultureInfo.InvariantCulture)));
    }

    private static void SetLabel(Button? b, string text)
    {
        if (b?.GetComponentInChildren<UiText>(true) is { } t) t.Value = text;
    }

    public void On_Fov()
    {
        if (sldFov is not null) PlayerOptions.FieldOfView = sldFov.Value;
        Refresh();
    }

    public void On_Volumes()
    {
        if (sldMaster is not null) PlayerOptions.MasterVolume = (int)MathF.Round(sldMaster.Value);
        if (sldFx is not null) PlayerOptions.EffectsVolume = (int)MathF.Round(sldFx.Value);
        if (sldMusic is not null) PlayerOptions.MusicVolume = (int)MathF.Round(sldMusic.Value);
        Refresh();
    }

    public void On_Invert()
    {
        PlayerOptions.InvertLook = tglInvert?.IsOn ?? !PlayerOptions.InvertLook;
        Refresh();
    }

    public void On_VSync()
    {
        PlayerOptions.VSync = tglVSync?.IsOn ?? !PlayerOptions.VSync;
        Refresh();
    }

    /// <summary>Windowed, borderless, fullscreen, and round again.</summary>
    public void On_WindowMode()
    {
        var modes = Enum.GetValues<WindowMode>();
        PlayerOptions.WindowMode = modes[(Array.IndexOf(modes, PlayerOptions.WindowMode) + 1) % modes.Length];
        Refresh();
    }

    /// <summary>The next size offered; a size from elsewhere (the command line) steps to the first larger one.</summary>
    public void On_WindowSize()
    {
        var sizes = PlayerOptions.WindowSizes;
        var (w, h) = PlayerOptions.WindowSize;
        var i = Array.FindIndex(sizes, s => s.W * s.H > w * h || (s.W * s.H == w * h && s.W > w));
        var at = Array.IndexOf(sizes, (w, h));
        var next = at >= 0 ? sizes[(at + 1) % sizes.Length] : sizes[i >= 0 ? i : 0];
        PlayerOptions.WindowSize = next;
        Refresh();
    }

    public void On_FrameCap()
    {
        var caps = PlayerOptions.FrameCaps;
        PlayerOptions.FrameCap = caps[(Array.IndexOf(caps, PlayerOptions.FrameCap) + 1) % caps.Length];
        Refresh();
    }
}
