/*
 * Runs layout, clicks, typing, sliders and scrolling on real widgets in a UiHarness. A test builds
 * a canvas with UiFactory, steps once so that the rectangles are computed, then works the pretend
 * devices and reads widget state or the events its listeners recorded. Tests with fixed
 * coordinates set ConstantPixelSize, so that canvas units equal screen pixels; others multiply by
 * the canvas scale. Two and LongList return a running harness, and the test that called them must
 * dispose it.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 960)]
    [InlineData(2400, 1080)]
    public void Anchored_panels_keep_their_corners_and_sizes_at_any_aspect(int w, int h)
    {
        using var u = new UiHarness(w, h);
        var canvas = UiFactory.CreateCanvas("HUD");
        canvas.MatchWidthOrHeight = 1f; // follow the height: the reference height always fills the screen
        var bar = UiFactory.CreatePanel("BottomBar", canvas, TextAnchor.LowerCenter, Vector2.Zero, new Vector2(0, 120));
        // Anchors at x 0 and 1 stretch the bar over the canvas, so its own width of 0 adds
        // nothing. Since y grows downwards, an anchor y of 1 is the bottom edge.
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        var corner = UiFactory.CreatePanel("Corner", canvas, TextAnchor.UpperRight, new Vector2(-20, 20), new Vector2(200, 100));
        u.Step();

        // The reference height is 1080. At 1280 by 960 the scale is 0.889, so the bar is 106.7
        // high and the corner panel ends 17.8 pixels before the right edge.
        var scale = h / 1080f;
        Assert.Equal(scale, canvas.Scale, 4);
        var b = bar.Rect.ScreenRect;
        Assert.Equal(0, b.X, 2);
        Assert.Equal(w, b.Width, 2);
        Assert.Equal(h, b.YMax, 2);
        Assert.Equal(120 * scale, b.Height, 2);
        var c = corner.Rect.ScreenRect;
        Assert.Equal(w - 20 * scale, c.XMax, 2);
        Assert.Equal(20 * scale, c.Y, 2);
        Assert.Equal(200 / 100f, c.Width / c.Height, 3);
    }

    [Fact]
    public void Vertical_and_grid_groups_place_children_with_spacing_and_padding_and_the_content_fits()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // The height of 10 is only a start value; the fitter replaces it with the height the rows
        // need.
        var list = UiFactory.CreateRect("List", canvas, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(300, 10));
        var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        // Makes 5 at the left and right and 7 at the top and bottom, as the expected row
        // rectangles show.
        v.Padding = new UiInsets(5, 7, 5, 7);
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<UiRect>();
        for (var i = 0; i < 3; i++)
        {
            var r = UiFactory.CreateRect("Row" + i, list, size: new Vector2(50, 40));
            rows.Add(r);
        }
        var grid = UiFactory.CreateRect("Swatches", canvas, TextAnchor.UpperLeft, new Vector2(400, 0), new Vector2(220, 10));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UiFactory.CreateRect("Cell" + i, grid)).ToList();
        u.Step();

        // 7 + 120 + 20 + 7 = 154: the spacing counts between rows only, not after the last.
        Assert.Equal(7 + 3 * 40 + 2 * 10 + 7, list.Rect.Height, 2);
        for (var i = 0; i < 3; i++)
        {
            // Rows start at 7, 57 and 107. Their own width of 50 is replaced by 300 - 5 - 5 = 290,
            // while their height of 40 is kept.
            Assert.Equal(new RectF(5, 7 + i * 50, 290, 40), rows[i].Rect);
        }
        // 220 wide fits 3 columns of 50 with 10 between (4 would need 230); 7 cells make 3 rows.
        Assert.Equal(new RectF(400, 0, 50, 50), cells[0].Rect);
        // Each column is 50 + 10 further right, so the third starts at 400 + 120 = 520 and the
        // fourth cell opens the next row.
        Assert.Equal(new RectF(520, 0, 50, 50), cells[2].Rect);
        Assert.Equal(new RectF(400, 60, 50, 50), cells[3].Rect);
        Assert.Equal(3 * 50 + 2 * 10, grid.Rect.Height, 2);

        // A hidden child leaves the layout.
        rows[1].GameObject.SetActive(false);
        // Hiding a row takes effect in the layout on the next step; then row 2 moves up from 107
        // to 57.
        u.Step();
        Assert.Equal(new RectF(5, 57, 290, 40), rows[2].Rect);
    }

    [Fact]
    public void Wrapped_text_grows_its_fitted_line()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var list = UiFactory.CreateRect("Chat", canvas, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(200, 10));
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The size of 10 by 10 is overruled by the group, which gives each text the list's width
        // of 200 and the height its wrapped lines need.
        var shortLine = UiFactory.CreateText("L1", list, "hi", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(10, 10), 20);
        var longLine = UiFactory.CreateText("L2", list, "a much longer chat line that has to wrap over lines", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(10, 10), 20);
        u.Step();
        // More than twice the height of a single line means at least three lines.
        Assert.True(longLine.Rect.Rect.Height > shortLine.Rect.Rect.Height * 2);
        Assert.Equal(shortLine.Rect.Rect.YMax, longLine.Rect.Rect.Y, 2);
    }
}

public class PointerTests
{
    [Fact]
    public void A_click_goes_to_the_top_most_widget_only()
    {
        using var u = new UiHarness();
        var low = UiFactory.CreateCanvas("Low", sortingOrder: 0);
        var high = UiFactory.CreateCanvas("High", sortingOrder: 5);
        var under = UiFactory.CreateButton("Under", high, "under", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 200));
        // Created after Under on the same canvas, so it lies on top where the two overlap.
        var over = UiFactory.CreateButton("Over", high, "over", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(200, 100));
        var back = UiFactory.CreateButton("Back", low, "back", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(800, 400));
        int nUnder = 0, nOver = 0, nBack = 0;
        under.OnClick.AddListener(() => nUnder++);
        over.OnClick.AddListener(() => nOver++);
        back.OnClick.AddListener(() => nBack++);
        u.Step();

        // All three buttons are centred on this point, so only stacking decides who gets the
        // click.
        u.Click(new Vector2(640, 360));
        Assert.Equal((0, 1, 0), (nUnder, nOver, nBack));
        // The offsets pick one button each. 150 units left is outside Over, which reaches 100 from
        // the centre, but inside Under, which reaches 200. At 350 only Back, which reaches 400, is
        // left. The scale turns canvas units into pixels.
        u.Click(new Vector2(640 - 150 * low.Scale, 360));
        Assert.Equal((1, 1, 0), (nUnder, nOver, nBack));
        u.Click(new Vector2(640 - 350 * low.Scale, 360));
        Assert.Equal((1, 1, 1), (nUnder, nOver, nBack));

        // Hidden panels and switched-off canvases take nothing; disabled buttons block but do not click.
        over.GameObject.SetActive(false);
        u.Click(new Vector2(640, 360));
        Assert.Equal((2, 1, 1), (nUnder, nOver, nBack));
        under.Interactable = false;
        u.Click(new Vector2(640, 360));
        Assert.Equal((2, 1, 1), (nUnder, nOver, nBack));
        high.Enabled = false;
        u.Click(new Vector2(640, 360));
        Assert.Equal((2, 1, 2), (nUnder, nOver, nBack));
    }

    [Fact]
    public void Press_and_release_reach_any_widget_and_a_release_elsewhere_is_not_a_click()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        // Anchored at the bottom left, where a y of -100 lifts the image up from the edge.
        var pad = UiFactory.CreateImage("Fwd", canvas, TextAnchor.LowerLeft, new Vector2(100, -100), new Vector2(150, 150), UiSprites.Circle);
        var log = new List<string>();
        pad.Rect.PointerDown.AddListener(_ => log.Add("down"));
        pad.Rect.PointerUp.AddListener(_ => log.Add("up"));
        pad.Rect.PointerClick.AddListener(_ => log.Add("click"));
        u.Step();
        // Read after the step, since the centre depends on a computed rectangle.
        var at = UiHarness.CenterOf(pad);

        u.Devices.Mouse = at;
        u.Devices.Button = true;
        u.Step();
        Assert.True(UiInput.PointerOverUi);
        Assert.Equal(new[] { "down" }, log);
        u.Devices.Mouse = new Vector2(1200, 50); // slide off while held: the press stays with the widget
        u.Step();
        // The pointer is now over empty screen, but the held press keeps it counted as over the
        // interface until the button is released.
        Assert.True(UiInput.PointerOverUi);
        u.Devices.Button = false;
        u.Step();
        // The widget that took the press also gets the release, but no click, because the pointer
        // had left it.
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.False(UiInput.PointerOverUi);

        u.Click(at);
        // With press and release on the same spot, the click follows the up event.
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, log);
    }

    [Fact]
    public void Buttons_show_hover_and_pressed_tints()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        var b = UiFactory.CreateButton("B", canvas, "b", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 100));
        u.Step();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        u.Move(UiHarness.CenterOf(b));
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        u.Devices.Button = true;
        u.Step();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        u.Devices.Button = false;
        u.Step();
        b.Interactable = false;
        // No step comes in between: switching a button off shows at once and wins over the pointer
        // still resting on it.
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void Toggles_flip_and_report_and_groups_keep_one_on()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        var a = UiFactory.CreateToggle("A", canvas, "a", TextAnchor.UpperLeft, new Vector2(10, 10), new Vector2(300, 50), isOn: true);
        var b = UiFactory.CreateToggle("B", canvas, "b", TextAnchor.UpperLeft, new Vector2(10, 100), new Vector2(300, 50));
        var changes = new List<bool>();
        b.OnValueChanged.AddListener(changes.Add);
        u.Step();
        u.Click(UiHarness.CenterOf(b));
        Assert.True(b.IsOn);
        // The graphic is the toggle's mark and is shown only while it is on.
        Assert.True(b.Graphic!.Enabled);
        u.Click(UiHarness.CenterOf(b));
        Assert.False(b.IsOn);
        Assert.Equal(new[] { true, false }, changes);

        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        // At this point a is on and b is off, so the group starts with exactly one toggle on.
        a.Group = group;
        b.Group = group;
        u.Click(UiHarness.CenterOf(b));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        u.Click(UiHarness.CenterOf(b));
        Assert.True(b.IsOn); // a group without switch-off keeps its last one on
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Steps once before returning so that CenterOf finds laid-out fields. Neither field has the
    /// focus yet, and the caller owns the harness.
    /// </summary>
    private static (UiHarness u, InputField a, InputField b) Two()
    {
        var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        var a = UiFactory.CreateInputField("A", canvas, "name", TextAnchor.UpperLeft, new Vector2(20, 20), new Vector2(500, 60));
        var b = UiFactory.CreateInputField("B", canvas, "other", TextAnchor.UpperLeft, new Vector2(20, 120), new Vector2(500, 60));
        u.Step();
        return (u, a, b);
    }

    [Fact]
    public void Typing_backspace_and_submit_go_to_the_focused_field_only()
    {
        var (u, a, b) = Two();
        using var _ = u;
        var changes = new List<string>();
        string? submitted = null, ended = null;
        a.OnValueChanged.AddListener(changes.Add);
        a.OnSubmit.AddListener(s => submitted = s);
        a.OnEndEdit.AddListener(s => ended = s);

        // No field has the focus, so the typed text is dropped and not kept for later.
        u.Type("ignored");
        Assert.Equal("", a.Value);

        u.Click(UiHarness.CenterOf(a));
        Assert.True(a.IsFocused);
        Assert.True(UiInput.KeyboardCaptured);
        u.Type("Merhaba");
        u.Tap(Key.Backspace);
        u.Tap(Key.Backspace);
        // Two backspaces take Merhaba, seven letters, down to Merha.
        Assert.Equal("Merhab".Remove(5), a.Value);
        // The first report already holds the whole word: text typed in one go gives one change,
        // not one for each letter.
        Assert.Equal("Merhaba", changes[0]);
        Assert.Equal("", b.Value);
        Assert.False(a.Placeholder!.Enabled);

        // Home and the sign make >Merha. End and one step left put the caret before the last a,
        // which Delete removes, leaving >Merh.
        u.Tap(Key.Home);
        u.Type(">");
        u.Tap(Key.End);
        u.Tap(Key.LeftArrow);
        u.Tap(Key.Delete);
        Assert.Equal(">Merh", a.Value);

        // Return raises both events with the same text and also drops the focus, so the typing
        // after it changes nothing.
        u.Tap(Key.Return);
        Assert.Equal(">Merh", submitted);
        Assert.Equal(">Merh", ended);
        Assert.False(a.IsFocused);
        u.Type("more");
        Assert.Equal(">Merh", a.Value);

        // Focus moves with the press; the other field now gets the typing.
        u.Click(UiHarness.CenterOf(b));
        u.Type("x");
        Assert.Equal(("x", ">Merh"), (b.Value, a.Value));
        // A press on empty screen takes the focus away from the field.
        u.Click(new Vector2(1200, 700));
        Assert.Null(UiInput.FocusedField);
    }

    /// <summary>
    /// A limit of 0 means no limit. An integer field drops letters and takes a minus only at the
    /// start, so 12a-3 becomes 123 and --7 becomes -7. A decimal field takes one point, so 1.2.3
    /// becomes 1.23. A limit keeps the first characters, and tag characters count towards it.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "12a-3", "123")]
    [InlineData(ContentType.IntegerNumber, 0, "-5x0", "-50")]
    [InlineData(ContentType.IntegerNumber, 0, "--7", "-7")]
    [InlineData(ContentType.IntegerNumber, 3, "98765", "987")]
    [InlineData(ContentType.Standard, 4, "<b>bold", "<b>b")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    public void Content_type_and_limit_filter_typed_characters(ContentType type, int limit, string typed, string expected)
    {
        var (u, a, _) = Two();
        using var _u = u;
        a.ContentType = type;
        a.CharacterLimit = limit;
        u.Click(UiHarness.CenterOf(a));
        u.Type(typed);
        Assert.Equal(expected, a.Value);
        // Rich-text tags typed into a field show as typed.
        Assert.False(a.TextComponent!.RichText);
    }

    [Fact]
    public void Integer_field_refuses_a_minus_after_digits_when_the_caret_moves_home()
    {
        var (u, a, _) = Two();
        using var _u = u;
        a.ContentType = ContentType.IntegerNumber;
        u.Click(UiHarness.CenterOf(a));
        u.Type("42");
        // With the caret at the start a minus is accepted, and 42 becomes -42. A digit typed
        // before that minus is refused, so the 7 changes nothing.
        u.Tap(Key.Home);
        u.Type("-");
        Assert.Equal("-42", a.Value);
        u.Tap(Key.Home);
        u.Type("7");
        Assert.Equal("-42", a.Value);
    }
}

public class SliderAndScrollTests
{
    [Fact]
    public void Dragging_the_slider_follows_the_pointer_within_its_range()
    {
        using var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // The slider covers x 100 to 500 for the values 0 to 10, so 40 pixels are one unit; y =
        // 120 is its middle line.
        var s = UiFactory.CreateSlider("Sens", canvas, TextAnchor.UpperLeft, new Vector2(100, 100), new Vector2(400, 40), 0, 10, 2);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        u.Step();
        var y = 120f;

        u.Drag(new Vector2(200, y), new Vector2(400, y));
        // The pointer ends at 400: (400 - 100) / 400 = 0.75 of the range, which is 7.5.
        Assert.Equal(7.5f, s.Value, 3);
        Assert.Equal(7.5f, values[^1], 3);
        // The fill is stretched by its right anchor, which equals the value's share of the range.
        // Y is set to 0 so that only x is compared.
        Assert.Equal(new Vector2(0.75f, 0), s.FillRect!.AnchorMax with { Y = 0 });

        u.Drag(new Vector2(400, y), new Vector2(900, y)); // past the end clamps
        Assert.Equal(10f, s.Value);
        s.WholeNumbers = true;
        u.Drag(new Vector2(500, y), new Vector2(231, y));
        Assert.Equal(3f, s.Value); // 131/400 of 10 = 3.275 rounds to 3
        s.Interactable = false;
        u.Drag(new Vector2(231, y), new Vector2(450, y));
        // A disabled slider ignores the drag and keeps the 3 from before.
        Assert.Equal(3f, s.Value);
    }

    /// <summary>
    /// Builds a list of n buttons, each 90 high with 10 between, so row i starts at i * 100 in the
    /// content. The step computes the content and viewport sizes; the caller must dispose the
    /// harness.
    /// </summary>
    private static (UiHarness u, ScrollRect sr, List<Button> items) LongList(int n = 60)
    {
        var u = new UiHarness();
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var sr = UiFactory.CreateScrollView("Maps", canvas, TextAnchor.UpperLeft, new Vector2(100, 100), new Vector2(412, 512), spacing: 10);
        var items = new List<Button>();
        for (var i = 0; i < n; i++)
        {
            var b = UiFactory.CreateButton("Map" + i, sr.Content!, "Map " + i, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(100, 90));
            items.Add(b);
        }
        u.Step();
        return (u, sr, items);
    }

    [Fact]
    public void Scrolling_a_long_list_moves_the_content_and_the_position_is_readable_and_settable()
    {
        var (u, sr, items) = LongList();
        using var _ = u;
        // 60 rows of 90 with 10 between; the viewport is 500 high (6 inset on each side).
        Assert.Equal(60 * 90 + 59 * 10, sr.Content!.Rect.Height, 1);
        // The furthest position is the content height less the view, 5990 - 500 = 5490, where the
        // last row meets the bottom edge.
        Assert.Equal(5990 - 500, sr.MaxPosition.Y, 1);
        Assert.Equal(Vector2.Zero, sr.ContentPosition);

        // The pointer must rest over the list for the wheel to reach it.
        u.Devices.Mouse = new Vector2(300, 300);
        u.Devices.Scroll = new Vector2(0, -3); // three steps down
        u.Step();
        u.Step();
        Assert.Equal(120, sr.ContentPosition.Y, 2);

        u.Drag(new Vector2(300, 500), new Vector2(300, 200), steps: 6);
        sr.StopMovement();
        // The wheel left the content at 120, and it follows the upward drag of 300 pixels one to
        // one, which makes 420.
        Assert.Equal(420, sr.ContentPosition.Y, 2);

        // A position far past the end is accepted here and brought back to 5490 by the step. The
        // normalized position is then 1; 0 is the top of the list.
        sr.ContentPosition = new Vector2(0, 1e6f);
        u.Step();
        Assert.Equal(5490, sr.ContentPosition.Y, 1);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        Assert.Equal(sr.Content.Rect.Height - sr.ContentPosition.Y, sr.ViewRect.Rect.Height, 1);
        sr.VerticalNormalizedPosition = 0;
        u.Step();
        Assert.Equal(0, sr.ContentPosition.Y, 2);
    }

    [Fact]
    public void A_drag_started_on_a_list_button_scrolls_instead_of_clicking_and_hidden_rows_take_no_clicks()
    {
        var (u, sr, items) = LongList();
        using var _ = u;
        var clicks = new int[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy every listener
            // would read the final i, 60, and index past the end of the array.
            var k = i;
            items[i].OnClick.AddListener(() => clicks[k]++);
        }
        u.Drag(new Vector2(300, 400), new Vector2(300, 300), steps: 4);
        Assert.Equal(0, clicks.Sum());
        // The content follows the 100 pixels of the drag and may have moved further, so this is
        // only a lower limit.
        Assert.True(sr.ContentPosition.Y >= 100);

        sr.ContentPosition = Vector2.Zero;
        // The rows' screen rectangles follow the new position only after a step, and the checks
        // below read them.
        u.Step();
        // Row 6 lies below the viewport's bottom edge: a click there is outside the clip.
        var row6 = items[6].Rect.ScreenRect;
        Assert.True(row6.Y > sr.ViewRect.ScreenRect.YMax);
        // The viewport ends at y = 606, so this click is at 626. Row 5 covers 606 to 696 there but
        // is clipped away, so it must not count.
        u.Click(new Vector2(300, sr.ViewRect.ScreenRect.YMax + 20));
        Assert.Equal(0, clicks.Sum());
        // A visible row still takes its click, so the zeros above do not come from a list that
        // ignores the pointer.
        u.Click(items[0].Rect.ScreenRect.Center);
        Assert.Equal(1, clicks[0]);
    }
}
