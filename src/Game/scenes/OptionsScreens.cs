/*
 * Builds two settings dialogs in code and returns the component that runs each one. Dialog makes
 * the shared frame with its title and closing buttons; BuildDisplay and BuildControls then add
 * their component to the canvas, create the widgets, store them in the component's fields and
 * attach its methods as listeners. Both screens are handed back inactive, so the caller must
 * activate the canvas to show one. Starting values of the field of view, invert and vertical sync
 * widgets are read from PlayerOptions once, at build time.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>Builds the settings' two further screens: display and sound, and the key bindings.</summary>
public static class OptionsScreens
{
    private static readonly Vector2 BoxSize = new(1280, 900);

    /// <summary>
    /// Makes the frame both screens share and returns the canvas, for the component and for hiding,
    /// along with the box that the widgets are placed in. The cross and Done do the same thing:
    /// they deactivate the canvas without destroying it, so it can be shown again, and neither one
    /// undoes a change.
    /// </summary>
    private static (Canvas canvas, Image box) Dialog(string name, string titleName, string title, int sortingOrder)
    {
        // Above the settings panel they open from, below the flag chooser and the connection notices.
        var canvas = Theme.Canvas(name, sortingOrder);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, BoxSize);
        var t = Theme.Label(titleName, box, title, TextAnchor.UpperLeft, new Vector2(56, 30), new Vector2(900, 80), 56);
        t.FontStyle = FontStyle.Bold;
        var close = Theme.Button("btnClose", box, "", TextAnchor.UpperRight, new Vector2(-36, 36), new Vector2(72, 72), Theme.ButtonStyle.Quiet);
        // The icon lies on top of the button, so it must not catch the pointer itself; the click
        // has to reach the button below.
        UiFactory.CreateImage("Icon", close, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Cross, Theme.Text).RaycastTarget = false;
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        var done = Theme.Button("btnDone", box, "Done", TextAnchor.LowerLeft, new Vector2(56, -44), new Vector2(360, 84), Theme.ButtonStyle.Primary);
        done.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        return (canvas, box);
    }

    /// <summary>
    /// Adds a bold heading at a position counted from the box's upper left corner, so callers can
    /// line it up with their column.
    /// </summary>
    private static void Section(Component parent, string name, string text, float x, float y)
    {
        var t = Theme.Label(name, parent, text, TextAnchor.UpperLeft, new Vector2(x, y), new Vector2(520, 48), 28, Theme.Warn);
        t.FontStyle = FontStyle.Bold;
    }

    public static DisplayCanvas BuildDisplay()
    {
        var (canvas, box) = Dialog("DisplayCanvas", "txtDisplayTitle", "Display and sound", 64);
        var d = canvas.GameObject.AddComponent<DisplayCanvas>();
        // Two columns of 544 in a box 1280 wide: the left runs from 56 to 600, the right from 680
        // to 1224, which leaves 56 at both edges and 80 between them.
        const float lx = 56, rx = 680, colW = 544;

        Section(box, "txtFovSection", "Field of view", lx, 130);
        // Starts 120 before the column's end and is 120 wide, so the right-aligned number finishes
        // at 600, level with the slider's end below it.
        d.txtFovValue = Theme.Label("txtFovValue", box, "", TextAnchor.UpperLeft, new Vector2(lx + colW - 120, 130), new Vector2(120, 48), 34, Theme.Warn, TextAnchor.MiddleRight);
        d.sldFov = Theme.Slider("sldFov", box, TextAnchor.UpperLeft, new Vector2(lx, 190), new Vector2(colW, 48), PlayerOptions.MinFieldOfView, PlayerOptions.MaxFieldOfView, PlayerOptions.FieldOfView);
        d.sldFov.WholeNumbers = true;
        d.sldFov.NavigationStep = 1f;
        d.sldFov.OnValueChanged.AddListener(_ => d.On_Fov());

        Section(box, "txtVolumeSection", "Volume", lx, 280);
        // Builds one volume row: name, slider from 0 to 100 and value text. With lx 56 the name
        // starts at 56, the slider covers 256 to 450 and the value 490 to 600. The slider starts
        // at 100 whatever the player has stored. The three rows share On_Volumes, which is not
        // told which slider moved. The value text comes back through out because a local function
        // cannot set a different field of d per call.
        Slider Volume(string label, string text, string slider, string value, float y, out UiText valueText)
        {
            Theme.Label(label, box, text, TextAnchor.UpperLeft, new Vector2(lx, y), new Vector2(190, 56), 30);
            var s = Theme.Slider(slider, box, TextAnchor.UpperLeft, new Vector2(lx + 200, y + 4), new Vector2(colW - 200 - 150, 48), 0, 100, 100);
            s.WholeNumbers = true;
            s.NavigationStep = 5f;
            s.OnValueChanged.AddListener(_ => d.On_Volumes());
            valueText = Theme.Label(value, box, "", TextAnchor.UpperLeft, new Vector2(lx + colW - 110, y), new Vector2(110, 56), 30, Theme.Warn, TextAnchor.MiddleRight);
            return s;
        }
        d.sldMaster = Volume("txtMasterVolume", "Master", "sldMaster", "txtMasterValue", 336, out var mv);
        d.txtMasterValue = mv;
        d.sldFx = Volume("txtFxVolume", "Effects", "sldFx", "txtFxValue", 412, out var fv);
        d.txtFxValue = fv;
        d.sldMusic = Volume("txtMusicVolume", "Music", "sldMusic", "txtMusicValue", 488, out var muv);
        d.txtMusicValue = muv;

        Section(box, "txtLookOptionsSection", "Look", lx, 580);
        d.tglInvert = Theme.Switch("tglInvertLook", box, "Invert look up and down", TextAnchor.UpperLeft, new Vector2(lx, 636), new Vector2(colW, 72), PlayerOptions.InvertLook);
        d.tglInvert.OnValueChanged.AddListener(_ => d.On_Invert());

        Section(box, "txtWindowSection", "Window", rx, 130);
        d.btnWindowModeValue = Theme.Button("btnWindowModeValue", box, "", TextAnchor.UpperLeft, new Vector2(rx, 186), new Vector2(colW, 68), Theme.ButtonStyle.Normal, 28);
        d.btnWindowModeValue.OnClick.AddListener(d.On_WindowMode);
        d.btnWindowSizeValue = Theme.Button("btnWindowSizeValue", box, "", TextAnchor.UpperLeft, new Vector2(rx, 270), new Vector2(colW, 68), Theme.ButtonStyle.Normal, 28);
        d.btnWindowSizeValue.OnClick.AddListener(d.On_WindowSize);
        d.tglVSync = Theme.Switch("tglVSync", box, "Vertical sync", TextAnchor.UpperLeft, new Vector2(rx, 354), new Vector2(colW, 72), PlayerOptions.VSync);
        d.tglVSync.OnValueChanged.AddListener(_ => d.On_VSync());
        d.btnFrameCapValue = Theme.Button("btnFrameCapValue", box, "", TextAnchor.UpperLeft, new Vector2(rx, 442), new Vector2(colW, 68), Theme.ButtonStyle.Normal, 28);
        d.btnFrameCapValue.OnClick.AddListener(d.On_FrameCap);
        Theme.Label("txtFrameCapHint", box, "Automatic graphics keeps the frame rate at the cap.", TextAnchor.UpperLeft, new Vector2(rx, 522), new Vector2(colW, 80), 26, Theme.TextDim, TextAnchor.UpperLeft);

        // Gives keyboard and gamepad navigation a place to start when the screen opens.
        canvas.FirstSelected = d.sldFov;
        canvas.GameObject.SetActive(false);
        return d;
    }

    /// <summary>
    /// Makes one row per entry of KeyBindings.Actions, so a new action there gets its row here
    /// without further layout work. The buttons start with empty labels; the component reaches them
    /// through its rows list.
    /// </summary>
    public static ControlsCanvas BuildControls()
    {
        var (canvas, box) = Dialog("ControlsCanvas", "txtControlsTitle", "Controls", 64);
        var c = canvas.GameObject.AddComponent<ControlsCanvas>();
        const float keyX = 500, padX = 820, keyW = 300;
        // The headings sit outside the scroll area, so they stay put while the rows move. Their x
        // repeats the scroll's own 40 plus 14 plus the column offset, giving 554 and 874; move the
        // scroll or a column and these must follow.
        Theme.Label("txtBindKeyboard", box, "Keyboard and mouse", TextAnchor.UpperLeft, new Vector2(40 + 14 + keyX, 130), new Vector2(keyW, 48), 26, Theme.Warn, TextAnchor.MiddleCenter);
        Theme.Label("txtBindGamepad", box, "Gamepad", TextAnchor.UpperLeft, new Vector2(40 + 14 + padX, 130), new Vector2(keyW, 48), 26, Theme.Warn, TextAnchor.MiddleCenter);
        var content = Theme.GridScroll("bindScroll", box, new Vector2(40, 184), new Vector2(1200, 520), new Vector2(1160, 60), new Vector2(0, 8));
        Selectable? first = null;
        foreach (var action in KeyBindings.Actions)
        {
            var row = UiFactory.CreateRect("bindRow_" + action, content);
            // Within a row the name ends at 484, the keyboard button covers 500 to 800 and the
            // gamepad button 820 to 1120, inside the cell width of 1160.
            Theme.Label("bind_" + action, row, ControlsCanvas.ActionName(action), TextAnchor.UpperLeft, new Vector2(16, 0), new Vector2(keyX - 32, 60), 30);
            var key = Theme.Button("bind_" + action + "_keyValue", row, "", TextAnchor.UpperLeft, new Vector2(keyX, 2), new Vector2(keyW, 56), Theme.ButtonStyle.Normal, 28);
            var pad = Theme.Button("bind_" + action + "_padValue", row, "", TextAnchor.UpperLeft, new Vector2(padX, 2), new Vector2(keyW, 56), Theme.ButtonStyle.Normal, 28);
            var a = action;
            key.OnClick.AddListener(() => c.BeginCapture(a, BindDevice.Keyboard));
            pad.OnClick.AddListener(() => c.BeginCapture(a, BindDevice.Gamepad));
            c.rows.Add(new ControlsCanvas.Row { Action = action, Key = key, Pad = pad });
            // Keeps the keyboard button of the first row only. With no actions it stays null, and
            // so does FirstSelected.
            first ??= key;
        }
        c.txtStatus = Theme.Label("bindStatusValue", box, "", TextAnchor.LowerLeft, new Vector2(56, -150), new Vector2(1170, 56), 26, Theme.TextDim);
        var reset = Theme.Button("btnBindReset", box, "Reset to defaults", TextAnchor.LowerRight, new Vector2(-56, -44), new Vector2(420, 84), Theme.ButtonStyle.Normal, 30);
        reset.OnClick.AddListener(c.On_ResetClicked);
        canvas.FirstSelected = first;
        canvas.GameObject.SetActive(false);
        return c;
    }
}
