/*
 * Builds the settings panel and the flag chooser as two separate canvases, fills their first
 * values from the shared preferences and connects each control to a handler on SettingsCanvas or
 * FlagsSelectCanvas. Build lays out the panel in two columns, has OptionsScreens make the display
 * and controls screens, calls BuildFlags, and then links settings and flags to each other. Both
 * canvases are returned inactive. The bottom buttons depend on whether the panel is for the play
 * scene or the menu, and those without a handler are returned for the caller to connect.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>Builds the settings panel and the flag chooser, for the menu and for the play scene.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// MainMenu and Resume are set only for the play scene and DeleteAccount only for the menu; the
    /// others are null, so check before use.
    /// </summary>
    public sealed record Parts(SettingsCanvas Settings, FlagsSelectCanvas Flags, Button? MainMenu, Button? Resume, Button? DeleteAccount,
        DisplayCanvas Display, ControlsCanvas Controls);

    public static Parts Build(bool inPlayScene)
    {
        // Above the play scene's own overlays (HUD, radio, scoreboard), below the connection notices.
        var canvas = Theme.Canvas("SettingsCanvas", sortingOrder: 60);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1280, 900));
        var settings = canvas.GameObject.AddComponent<SettingsCanvas>();
        settings.prefsSo = PrefsSO.i;
        settings.adminSo = AdminSO.i;
        // The same object that SettingsCanvas works with also supplies the slider's and the nick
        // field's first values, so the panel starts in step with it.
        var prefs = settings.prefsSo;

        var title = Theme.Label("txtSettingsTitle", box, "Settings", TextAnchor.UpperLeft, new Vector2(56, 30), new Vector2(600, 80), 56);
        title.FontStyle = FontStyle.Bold;
        var close = Theme.Button("btnClose", box, "", TextAnchor.UpperRight, new Vector2(-36, 36), new Vector2(72, 72), Theme.ButtonStyle.Quiet);
        // The cross does not take the pointer, so a press on it reaches the button underneath.
        UiFactory.CreateImage("Icon", close, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Cross, Theme.Text).RaycastTarget = false;
        close.OnClick.AddListener(settings.CloseSettings);

        // Left column: look and sound.
        const float lx = 56, rx = 680, colW = 544;
        // The columns fill the 1280 wide panel evenly: the left one runs from 56 to 600, the right
        // one from 680 to 1224, with margins of 56 and a gap of 80.
        Section(box, "txtLookSection", "Look sensitivity", lx, 130);
        settings.txtSensivity = Theme.Label("txtSensivity", box, "", TextAnchor.UpperLeft, new Vector2(lx + colW - 120, 130), new Vector2(120, 48), 34, Theme.Warn, TextAnchor.MiddleRight);
        // The stored sensitivity goes in at creation, before the listener is attached, so setting
        // up the slider does not call the handler. Its width of 374 leaves 20 before the reset
        // button, which ends at the column's edge.
        var slider = Theme.Slider("sldSensivitySlider", box, TextAnchor.UpperLeft, new Vector2(lx, 190), new Vector2(colW - 170, 48), SettingsCanvas.MinSensitivity, SettingsCanvas.MaxSensitivity, prefs.Sensitivity);
        slider.NavigationStep = 0.25f;
        slider.OnValueChanged.AddListener(_ => settings.On_SensivitySlider());
        settings.sldSensivitySlider = slider;
        var reset = Theme.Button("btnSensivityReset", box, "Reset", TextAnchor.UpperLeft, new Vector2(lx + colW - 150, 184), new Vector2(150, 60), Theme.ButtonStyle.Normal, 28);
        reset.OnClick.AddListener(settings.On_SensivityResetClicked);

        Section(box, "txtSoundSection", "Sound and screen", lx, 280);
        // Makes one row of the left column and returns its toggle, together with the two objects
        // that picture the on and off states. Rows are 72 high and placed 82 apart, which leaves
        // 10 between them.
        Toggle Switch(string name, string label, float y, Action click, out GameObject on, out GameObject off)
        {
            var t = Theme.Switch(name, box, label, TextAnchor.UpperLeft, new Vector2(lx, y), new Vector2(colW, 72), false);
            // The new value is dropped, so the click handler has to find out the state by itself.
            t.OnValueChanged.AddListener(_ => click());
            // The on picture comes ready-made from Theme.Switch and is found by its path, so
            // renaming Track or On there would make this line throw.
            on = t.Transform.Find("Track/On")!.GameObject;
            // The off picture is added here as a child of the track and stretched over it, so it
            // follows the track's size.
            var offImg = UiFactory.CreatePanel("Off", t.Transform.Find("Track")!.GameObject.GetComponent<UiRect>()!, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, new Color(0.32f, 0.34f, 0.42f));
            offImg.Rect.Stretch();
            offImg.Sprite = Icons.Pill;
            offImg.RaycastTarget = false;
            // First among its siblings means drawn first, so the off picture stays behind the on
            // picture and the rest of the track.
            offImg.Transform.SetSiblingIndex(0);
            off = offImg.GameObject;
            return t;
        }
        // The ! lets nullable fields be passed as out arguments; Switch assigns both before it
        // returns.
        settings.fxToggle = Switch("btnFx", "Sound effects", 332, settings.OnFxClicked, out settings.fxOnImg!, out settings.fxOffImg!);
        settings.musicToggle = Switch("btnMusic", "Music", 414, settings.OnMusicClicked, out settings.musicOnImg!, out settings.musicOffImg!);
        settings.chatToggle = Switch("btnChat", "Chat", 496, settings.OnChatClicked, out settings.chatOnImg!, out settings.chatOffImg!);
        settings.inputGuiToggle = Switch("btnInputGui", "On-screen controls", 578, settings.OnInputGuiClicked, out settings.inputGuiOnImg!, out settings.inputGuiOffImg!);
        Localisation.LanguagePanel.Build(box, new Vector2(lx, 672), new Vector2(colW, 64));

        // Right column: who the player is, and the legal pages.
        Section(box, "txtNickSection", "Nickname", rx, 130);
        var nick = Theme.Field("txtNick", box, prefs.ServerNick, TextAnchor.UpperLeft, new Vector2(rx, 186), new Vector2(colW, 68));
        // The field accepts five characters more than the longest nick, so OnNickChanged can
        // receive a text above MaxNickLength.
        nick.CharacterLimit = PrefsSO.MaxNickLength + 5;
        // The handler runs when editing ends, not at each key, so a half-typed nick is not passed
        // on.
        nick.OnEndEdit.AddListener(_ => settings.OnNickChanged());
        settings.txtNick = nick;
        // This is null if the placeholder is some other kind of graphic than a text.
        settings.txtNickPh = nick.Placeholder as UiText;
        // The placeholder shows the nick itself, so it is named for what it holds.
        nick.Placeholder!.GameObject.Name = "txtNickPh";
        Theme.Label("txtNickHint", box, "Up to 15 characters; others see it in rooms and on scoreboards.", TextAnchor.UpperLeft, new Vector2(rx, 262), new Vector2(colW, 64), 22, Theme.TextDim, TextAnchor.UpperLeft);

        Section(box, "txtFlagSection", "Flag", rx, 336);
        var flagImg = UiFactory.CreateImage("settingsFlag", box, TextAnchor.UpperLeft, new Vector2(rx, 392), new Vector2(120, 80), FlagArt.Empty);
        settings.settingsFlag = flagImg;
        var chooseFlag = Theme.Button("btnChooseFlag", box, "Choose flag", TextAnchor.UpperLeft, new Vector2(rx + 150, 398), new Vector2(colW - 150, 68), Theme.ButtonStyle.Normal, 30);
        chooseFlag.OnClick.AddListener(settings.On_OpenFlags);

        Section(box, "txtAboutSection", "About", rx, 500);
        // Two buttons share a row: each is (544 - 20) / 2 = 262 wide, and the second starts 282
        // further right, which leaves 20 between them. The rows below repeat this sum.
        var privacy = Theme.Button("btnPrivacy", box, "Privacy policy", TextAnchor.UpperLeft, new Vector2(rx, 556), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Quiet, 26);
        privacy.OnClick.AddListener(settings.On_OpenPrivacy);
        var tos = Theme.Button("btnTerms", box, "Terms of service", TextAnchor.UpperLeft, new Vector2(rx + (colW + 20) / 2, 556), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Quiet, 26);
        tos.OnClick.AddListener(settings.On_OpenTOS);

        var quality = Theme.Button("btnQuality", box, "", TextAnchor.UpperLeft, new Vector2(rx, 636), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Normal, 26);
        quality.OnClick.AddListener(settings.On_QualityClicked);
        settings.txtQuality = quality.GetComponentInChildren<UiText>();
        // Its label is made by code (the choice shown), so it is not named for the document's entry of the button.
        settings.txtQuality!.GameObject.Name = "txtQuality";
        var admin = Theme.Button("adminButton", box, "Admin", TextAnchor.UpperLeft, new Vector2(rx + (colW + 20) / 2, 636), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Quiet, 26);
        settings.adminButton = admin.GameObject;

        // Display, sound and window options, and the key bindings, each on a screen of its own.
        var display = OptionsScreens.BuildDisplay();
        var controls = OptionsScreens.BuildControls();
        // Settings needs these objects to open the two screens from the buttons below; the same
        // screens are also returned in Parts.
        settings.displayPanel = display.GameObject;
        settings.controlsPanel = controls.GameObject;
        var btnDisplay = Theme.Button("btnDisplay", box, "Display and sound", TextAnchor.UpperLeft, new Vector2(rx, 712), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Normal, 26);
        btnDisplay.OnClick.AddListener(settings.On_OpenDisplay);
        var btnControls = Theme.Button("btnControls", box, "Controls", TextAnchor.UpperLeft, new Vector2(rx + (colW + 20) / 2, 712), new Vector2((colW - 20) / 2, 64), Theme.ButtonStyle.Normal, 26);
        btnControls.OnClick.AddListener(settings.On_OpenControls);

        Button? mainMenu = null, resume = null, delete = null;
        if (inPlayScene)
        {
            resume = Theme.Button("btnResume", box, "Resume", TextAnchor.LowerLeft, new Vector2(lx, -30), new Vector2(360, 84), Theme.ButtonStyle.Primary);
            resume.OnClick.AddListener(settings.CloseSettings);
            // No listener is added here, because leaving the scene is up to the caller, who gets
            // the button through Parts.
            mainMenu = Theme.Button("btnMainMenu", box, "Main menu", TextAnchor.LowerLeft, new Vector2(rx, -30), new Vector2(360, 84));
        }
        else
        {
            var done = Theme.Button("btnDone", box, "Done", TextAnchor.LowerLeft, new Vector2(lx, -30), new Vector2(360, 84), Theme.ButtonStyle.Primary);
            done.OnClick.AddListener(settings.CloseSettings);
            // As with the main menu button, the caller attaches the action.
            delete = Theme.Button("btnDeleteAccount", box, "Delete my account", TextAnchor.LowerLeft, new Vector2(rx, -30), new Vector2(colW, 84), Theme.ButtonStyle.Danger, 28);
        }
        canvas.FirstSelected = slider;

        // The links go both ways, from the chooser to the settings and back, so they can be set
        // only once both exist.
        var flags = BuildFlags();
        flags.settingsCanvas = settings;
        settings.canvasFlags = flags;
        canvas.GameObject.SetActive(false);
        return new Parts(settings, flags, mainMenu, resume, delete, display, controls);
    }

    /// <summary>
    /// Adds a bold heading at a position measured from the parent's upper left corner, so that the
    /// sections look alike.
    /// </summary>
    private static void Section(Component parent, string name, string text, float x, float y)
    {
        var t = Theme.Label(name, parent, text, TextAnchor.UpperLeft, new Vector2(x, y), new Vector2(520, 48), 28, Theme.Warn);
        t.FontStyle = FontStyle.Bold;
    }

    /// <summary>The flag chooser: a scrolling grid of every flag with its code.</summary>
    public static FlagsSelectCanvas BuildFlags()
    {
        // Order 70 puts the chooser above the settings panel (60) it is opened from.
        var canvas = Theme.Canvas("FlagsSelectCanvas", sortingOrder: 70);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1320, 900));
        var title = Theme.Label("txtFlagsTitle", box, "Choose your flag", TextAnchor.UpperLeft, new Vector2(56, 30), new Vector2(800, 80), 52);
        title.FontStyle = FontStyle.Bold;
        var flags = canvas.GameObject.AddComponent<FlagsSelectCanvas>();
        flags.prefsSo = PrefsSO.i;
        flags.emptyFlag = FlagArt.Empty;
        // The component is given its own canvas object as the thing to show and hide.
        flags.flagsCanvas = canvas.GameObject;
        var close = Theme.Button("btnClose", box, "", TextAnchor.UpperRight, new Vector2(-36, 36), new Vector2(72, 72), Theme.ButtonStyle.Quiet);
        UiFactory.CreateImage("Icon", close, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Cross, Theme.Text).RaycastTarget = false;
        close.OnClick.AddListener(flags.Hide);

        // Cells are 180 by 150 with gaps of 18. Six of them need 6 * 180 + 5 * 18 = 1170 of the
        // 1240 width, and a seventh would not fit.
        var content = Theme.GridScroll("flagsScroll", box, new Vector2(40, 130), new Vector2(1240, 730), new Vector2(180, 150), new Vector2(18, 18));
        flags.flagsContent = content;

        // This is the pattern for one flag's cell, with a picture above and the code below. Its
        // size has to match the grid's cell size given above.
        var template = Theme.Button("goFlag", content, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(180, 150), Theme.ButtonStyle.Quiet, 24);
        // The cell uses the separate Code label, so the button's own centred text is hidden to
        // keep it off the picture.
        template.Transform.Find("Text")!.GameObject.SetActive(false);
        UiFactory.CreateImage("Image", template, TextAnchor.UpperCenter, new Vector2(0, 16), new Vector2(120, 80)).RaycastTarget = false;
        Theme.Label("Code", template, "", TextAnchor.LowerCenter, new Vector2(0, -10), new Vector2(160, 36), 26, Theme.Text, TextAnchor.MiddleCenter);
        // The pattern itself stands for no flag, so it stays inactive; a copy made from it starts
        // inactive too and must be switched on.
        template.GameObject.SetActive(false);
        flags.goFlag = template.GameObject;
        canvas.GameObject.SetActive(false);
        return flags;
    }
}
