/*
 * Lays out one sample of each widget kind and state at fixed canvas coordinates, in a left column
 * at x 40 and a right one at x 1000, with a second canvas on top. Build creates everything in one
 * pass and then attaches a WidgetGalleryController. In a headless run Build also gives that
 * controller a file path, which is what makes it render the interface to a PNG after a few frames.
 * Without a path the controller stays idle and the gallery is only interactive.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Scenes;

/// <summary>
/// The developers' widget gallery (--scene WidgetGallery): every widget in its states on one screen. Run headless,
/// it writes the drawn interface of its third frame to "screenshots/WidgetGallery.png" in the data folder.
/// </summary>
public static class WidgetGalleryScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("GalleryCanvas");
        var bg = UiFactory.CreateImage("Background", canvas, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, null, new Color(0.06f, 0.07f, 0.09f));
        bg.Rect.Stretch();
        bg.RaycastTarget = false;

        // Rich text has to be switched on here, since the title carries bold, size and colour
        // tags.
        UiFactory.CreateText("Title", canvas, "<b>Widget gallery</b>  <size=26><color=#8FA3BFFF>every widget in its states</color></size>",
            TextAnchor.UpperLeft, new Vector2(40, 24), new Vector2(1200, 60), 44).RichText = true;

        // Buttons in each state.
        var col1 = 40f;
        Section(canvas, "ButtonsLabel", "Buttons", col1, 110);
        // A null state forces nothing, so the Normal button still reacts to the real pointer,
        // while the others are pinned to one look.
        var states = new[] { ("Normal", (SelectionState?)null), ("Hover", SelectionState.Highlighted), ("Pressed", SelectionState.Pressed), ("Disabled", SelectionState.Disabled) };
        for (var i = 0; i < states.Length; i++)
        {
            // These variables are declared inside the loop, so each click listener captures its
            // own label. Buttons are 170 wide at a pitch of 190, which leaves gaps of 20.
            var (label, forced) = states[i];
            var b = UiFactory.CreateButton("Button" + label, canvas, label, TextAnchor.UpperLeft, new Vector2(col1 + i * 190, 160), new Vector2(170, 64));
            b.ForcedState = forced;
            // Forcing the look alone would leave the button clickable, so the disabled sample is
            // also made non-interactable.
            if (forced == SelectionState.Disabled) b.Interactable = false;
            b.OnClick.AddListener(() => Log.Info($"WidgetGallery: {label} clicked"));
        }

        // Toggles.
        Section(canvas, "TogglesLabel", "Toggles", col1, 250);
        UiFactory.CreateToggle("ToggleOff", canvas, "Off", TextAnchor.UpperLeft, new Vector2(col1, 300), new Vector2(220, 48));
        UiFactory.CreateToggle("ToggleOn", canvas, "On", TextAnchor.UpperLeft, new Vector2(col1 + 250, 300), new Vector2(220, 48), isOn: true);
        var tDis = UiFactory.CreateToggle("ToggleDisabled", canvas, "Disabled", TextAnchor.UpperLeft, new Vector2(col1 + 500, 300), new Vector2(260, 48), isOn: true);
        tDis.Interactable = false;

        // Sliders.
        Section(canvas, "SlidersLabel", "Sliders", col1, 380);
        var s1 = UiFactory.CreateSlider("SliderLow", canvas, TextAnchor.UpperLeft, new Vector2(col1, 430), new Vector2(340, 40), 0, 100, 25);
        var s2 = UiFactory.CreateSlider("SliderHigh", canvas, TextAnchor.UpperLeft, new Vector2(col1 + 380, 430), new Vector2(340, 40), 0, 100, 80);
        s2.WholeNumbers = true;
        // The literal "80" repeats the start value of SliderHigh, because the listener below
        // updates the text only when the slider changes. Change both together.
        var sValue = UiFactory.CreateText("SliderValue", canvas, "80", TextAnchor.UpperLeft, new Vector2(col1 + 730, 432), new Vector2(100, 40), 28);
        s2.OnValueChanged.AddListener(v => sValue.Value = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        var s3 = UiFactory.CreateSlider("SliderDisabled", canvas, TextAnchor.UpperLeft, new Vector2(col1, 490), new Vector2(340, 40), 0, 1, 0.5f);
        s3.Interactable = false;
        _ = s1;

        // Input fields.
        Section(canvas, "InputsLabel", "Input fields", col1, 560);
        UiFactory.CreateInputField("InputEmpty", canvas, "Type your nick…", TextAnchor.UpperLeft, new Vector2(col1, 610), new Vector2(400, 60));
        var filled = UiFactory.CreateInputField("InputFilled", canvas, "Search", TextAnchor.UpperLeft, new Vector2(col1 + 420, 610), new Vector2(400, 60));
        // Fills the field without raising its change event. The sample mixes Turkish and Cyrillic
        // letters with an en dash, so it needs glyphs beyond basic Latin.
        filled.SetTextWithoutNotify("Çığ Ölçer – Ёжик");
        var number = UiFactory.CreateInputField("InputInteger", canvas, "Room code (digits)", TextAnchor.UpperLeft, new Vector2(col1, 690), new Vector2(400, 60));
        number.ContentType = ContentType.IntegerNumber;
        number.CharacterLimit = 6;
        var disabledField = UiFactory.CreateInputField("InputDisabled", canvas, "Disabled", TextAnchor.UpperLeft, new Vector2(col1 + 420, 690), new Vector2(400, 60));
        disabledField.Interactable = false;

        // Images.
        Section(canvas, "ImagesLabel", "Images", col1, 780);
        UiFactory.CreatePanel("ImageSliced", canvas, TextAnchor.UpperLeft, new Vector2(col1, 830), new Vector2(220, 120), new Color(0.2f, 0.6f, 0.4f));
        var filledImg = UiFactory.CreateImage("ImageFilled", canvas, TextAnchor.UpperLeft, new Vector2(col1 + 240, 830), new Vector2(220, 120), null, new Color(0.9f, 0.6f, 0.2f));
        filledImg.Type = ImageType.Filled;
        filledImg.FillAmount = 0.6f;
        // The box is 160 by 120, so without PreserveAspect the circle would be drawn as an
        // ellipse.
        UiFactory.CreateImage("ImageAspect", canvas, TextAnchor.UpperLeft, new Vector2(col1 + 480, 830), new Vector2(160, 120), UiSprites.Circle, new Color(0.8f, 0.3f, 0.5f)).PreserveAspect = true;
        UiFactory.CreateRawImage("RawImage", canvas, TextAnchor.UpperLeft, new Vector2(col1 + 660, 830), new Vector2(180, 120), Checker());

        // Rich text as chat lines use it.
        var col2 = 1000f;
        Section(canvas, "RichLabel", "Rich text", col2, 110);
        var richPanel = UiFactory.CreatePanel("RichPanel", canvas, TextAnchor.UpperLeft, new Vector2(col2, 160), new Vector2(860, 300));
        // The third line uses the arrowhead characters U+02C2 and U+02C3 instead of real angle
        // brackets, so its "b" is plain text and not a bold tag. The fourth line contains tags
        // other than colour, size, bold and italic, to show how they come out.
        var rich = UiFactory.CreateText("RichText", richPanel,
            "<color=#ff00baFF>Ayşe</color><color=#38fdffff>#12:</color> merhaba dünya! <b>bold</b> <i>italic</i> <b><i>both</i></b>\n" +
            "<color=#18ff00FF>Info:</color> Привет, игроки — ĞÜŞİÖÇ ğüşıöç\n" +
            "<color=#FFCD00FF>Leader:</color> \u02C2b\u02C3 not bold \u02C2/b\u02C3\n" +
            "<color=#0066ffff>Notification:</color> 87 <size=18>ms</size>  <color=red>broken <tag></color> <u>kept</u>",
            TextAnchor.UpperLeft, new Vector2(20, 16), new Vector2(820, 270), 28);
        rich.LineSpacing = 1.15f;
        rich.RichText = true;

        // A scrolling list of maps and a strip of colour swatches.
        Section(canvas, "ListLabel", "Scroll view", col2, 490);
        var list = UiFactory.CreateScrollView("MapList", canvas, TextAnchor.UpperLeft, new Vector2(col2, 540), new Vector2(420, 300));
        // Thirty rows of height 56 need at least 1680 units in a view 300 high, so the list has to
        // scroll.
        for (var i = 1; i <= 30; i++)
        {
            var b = UiFactory.CreateButton("Map" + i, list.Content!, $"Map {i} <color=#FFCD00FF>★</color>", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(100, 56), 24);
            // The star's colour tag needs rich text on the button's own label, which is looked up
            // as the child named "Text". If there is no such child, the row is simply left as it
            // is.
            if (b.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.RichText = true;
        }
        Section(canvas, "GridLabel", "Grid", col2 + 450, 490);
        var swatches = UiFactory.CreateRect("Swatches", canvas, TextAnchor.UpperLeft, new Vector2(col2 + 450, 540), new Vector2(410, 300));
        // Cells of 60 with gaps of 10 fit six to a row in the 410 width (6 * 60 + 5 * 10 = 410).
        // The 24 swatches then make four rows, 270 high in a 300 box. The swatches pass a zero
        // position because the grid places them.
        var grid = swatches.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60, 60);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 24; i++)
        {
            // Runs from 0 to 23/24 and stops short of 1, which would repeat the red of hue 0.
            var hue = i / 24f;
            var img = UiFactory.CreateImage("Swatch" + i, swatches, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(60, 60), UiSprites.RoundedBox, Hsv(hue, 0.7f, 0.95f));
            img.Type = ImageType.Sliced;
        }

        // An overlay canvas above the rest: sorting order decides who takes the pointer.
        var overlay = UiFactory.CreateCanvas("GalleryOverlay", sortingOrder: 10);
        var badge = UiFactory.CreatePanel("OverlayBadge", overlay, TextAnchor.LowerRight, new Vector2(-40, -40), new Vector2(420, 90), new Color(0.5f, 0.1f, 0.2f, 0.9f));
        UiFactory.CreateLabel("OverlayText", badge, "Overlay canvas (order 10)", 26, Color.White, TextAnchor.MiddleCenter);

        var controller = canvas.GameObject.AddComponent<WidgetGalleryController>();
        // Outside headless runs SnapshotPath stays null, so no file is written.
        if (Runtime.Current.Headless) controller.SnapshotPath = Path.Combine(AppPaths.PersistentDataPath, "screenshots", "WidgetGallery.png");
    }

    /// <summary>
    /// Adds a section heading. Callers put it 50 units above the widgets it names, for example 110
    /// for the buttons at 160.
    /// </summary>
    private static void Section(Canvas canvas, string name, string title, float x, float y)
        => UiFactory.CreateText(name, canvas, title, TextAnchor.UpperLeft, new Vector2(x, y), new Vector2(600, 40), 30, new Color(0.55f, 0.7f, 0.95f));

    /// <summary>
    /// Draws an 8 by 8 board of 8-pixel squares. Integer division gives the square, and an even sum
    /// of column and row is light: pixel (8, 0) gives 1 + 0 and is dark blue, pixel (8, 8) gives 1
    /// + 1 and is light.
    /// </summary>
    private static Picture Checker()
    {
        var img = new Picture(64, 64) { Name = "Checker" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                // Four bytes per pixel, row by row: pixel (1, 1) starts at (64 + 1) * 4 = 260.
                var i = (y * 64 + x) * 4;
                img.Pixels[i] = on ? (byte)230 : (byte)40;
                img.Pixels[i + 1] = on ? (byte)230 : (byte)90;
                img.Pixels[i + 2] = on ? (byte)230 : (byte)160;
                img.Pixels[i + 3] = 255;
            }
        // Pixels were written directly into the array, so the picture has to be told that its
        // content changed.
        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Converts hue, saturation and value to RGB, with hue as a fraction of a full turn, not
    /// negative. i picks one of six sectors and f is the position inside it. Hue 0.25 with s 0.7
    /// and v 0.95 gives i 1 and f 0.5, so p is 0.285 and q 0.6175, and the result (0.6175, 0.95,
    /// 0.285) is a yellow-green. The modulo brings hue 1 back to sector 0, and the default arm
    /// handles sector 5.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t),
            3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q),
        };
    }
}

/// <summary>Writes the gallery's drawn interface to a PNG once, a few frames in (headless runs, screenshots).</summary>
public sealed class WidgetGalleryController : Component
{
    /// <summary>
    /// Target of the PNG; null switches the snapshot off.
    /// </summary>
    public string? SnapshotPath;
    /// <summary>
    /// Which counted frame is written, starting from 1.
    /// </summary>
    public int SnapshotFrame = 3;
    private int frames;

    protected override void Update()
    {
        // The null test comes first, so frames are counted only while a path is set. The counter
        // keeps rising past SnapshotFrame, so the equality holds for a single frame and the file
        // is written once.
        if (SnapshotPath is null || ++frames != SnapshotFrame) return;
        try
        {
            // Renders the current UI draw list over black into an image, so only the interface
            // appears and nothing of a 3D scene.
            var img = SkiaUiRenderer.Rasterize(UiSystem.Ensure().BuildDrawList(), Color.Black);
            img.SavePng(SnapshotPath);
            Log.Info($"WidgetGallery: interface written to {SnapshotPath} ({img.Width}x{img.Height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and permission errors end in a warning, so the gallery keeps running, and there
            // is no second attempt because the counter has moved on. Other exceptions are not
            // caught here.
            Log.Warning($"WidgetGallery: cannot write {SnapshotPath}: {e.Message}");
        }
    }
}
