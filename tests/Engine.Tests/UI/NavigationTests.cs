/*
 * Drives the interface focus with keys, d-pad, stick and pointer through a UiHarness and checks
 * which widget Navigation has selected. A test builds its canvases, steps once so that a first
 * widget gets the focus, then sends input with Tap, a backend or Move and reads Selected. xUnit
 * creates a new instance for each test, so the harness field is never shared and Dispose ends it.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>Keyboard and gamepad focus over navigable canvases.</summary>
public sealed class NavigationTests : IDisposable
{
    private readonly UiHarness ui = new();

    public void Dispose() => ui.H.Dispose();

    /// <summary>
    /// Holds the key for one frame and releases it for the next. Without the second step, a
    /// repeated Tap of the same key would look like one long hold instead of a new press.
    /// </summary>
    private void Tap(Key k)
    {
        ui.Devices.Held.Add(k);
        ui.Step();
        ui.Devices.Held.Remove(k);
        ui.Step();
    }

    /// <summary>
    /// Builds two columns by three rows, indexed [col, row]. Canvas units equal screen pixels here,
    /// so b[1, 2] covers x 400 to 600 and y 340 to 420.
    /// </summary>
    private (Canvas, Button[,]) Grid(string name, int order)
    {
        var c = UiFactory.CreateCanvas(name, order, 1280, 720);
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.Navigable = true;
        var b = new Button[2, 3];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 2; col++)
                b[col, row] = UiFactory.CreateButton($"{name}{col}{row}", c, "x", TextAnchor.UpperLeft, new Vector2(100 + col * 300, 100 + row * 120), new Vector2(200, 80));
        return (c, b);
    }

    [Fact]
    public void ArrowsAndTheDpadMoveTheFocusToTheNearestWidgetThatWayAndEnterPressesIt()
    {
        var (_, b) = Grid("g", 0);
        var presses = new List<string>();
        foreach (var x in b) { var n = x.Name; x.OnClick.AddListener(() => presses.Add(n)); }
        ui.Step();
        var nav = ui.Ui.Navigation;
        Assert.Same(b[0, 0], nav.Selected);
        Tap(Key.DownArrow);
        Assert.Same(b[0, 1], nav.Selected);
        Assert.Equal(SelectionState.Highlighted, b[0, 1].CurrentState);
        Tap(Key.GamepadDPadRight);
        Assert.Same(b[1, 1], nav.Selected);
        // Nothing lies to the right of the last column, so the focus stays and does not wrap
        // round.
        Tap(Key.RightArrow);
        Assert.Same(b[1, 1], nav.Selected);
        Tap(Key.UpArrow);
        Assert.Same(b[1, 0], nav.Selected);
        Tap(Key.Return);
        Tap(Key.GamepadA);
        // Both names are column 1, row 0: Return and GamepadA each press the focused button once.
        Assert.Equal(new[] { "g10", "g10" }, presses);
        Assert.True(nav.KeyboardMode);
    }

    [Fact]
    public void AHeldStickRepeatsAfterAPause()
    {
        var (_, b) = Grid("g", 0);
        ui.Step();
        // A positive y moves the focus down.
        var s = new StickBackend { Stick = new Vector2(0, 1) };
        ui.H.Input.AddBackend(s);
        ui.Step();
        Assert.Same(b[0, 1], ui.Ui.Navigation.Selected);
        // The stick moved the focus on its first frame. Ten more frames are still inside the
        // pause, and the next thirty bring a repeat. Row 2 is the last one, so further repeats in
        // that time would not change the result.
        ui.Step(10);
        Assert.Same(b[0, 1], ui.Ui.Navigation.Selected);
        ui.Step(30);
        Assert.Same(b[0, 2], ui.Ui.Navigation.Selected);
    }

    private sealed class StickBackend : IInputBackend
    {
        public Vector2 Stick;
        /// <summary>
        /// Writes the stick on every poll, so it counts as held until the field changes.
        /// </summary>
        public void Poll(InputState state, int frame) => state.LeftStick = Stick;
    }

    [Fact]
    public void TheTopNavigableCanvasKeepsTheFocusAndTheOthersGetItBackWhenItCloses()
    {
        var (_, under) = Grid("under", 0);
        var (dialog, top) = Grid("top", 10);
        // Replaces the default choice, which would be the first button, as in the other grids.
        dialog.FirstSelected = top[1, 2];
        // Lies above the dialog but is not navigable, so its higher order must not win the focus.
        var plain = UiFactory.CreateCanvas("plain", 20, 1280, 720);
        UiFactory.CreateButton("p", plain, "x", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(50, 50));
        ui.Step();
        Assert.Same(top[1, 2], ui.Ui.Navigation.Selected);
        Tap(Key.LeftArrow);
        Assert.Same(top[0, 2], ui.Ui.Navigation.Selected);
        dialog.GameObject.SetActive(false);
        ui.Step();
        Assert.Same(under[0, 0], ui.Ui.Navigation.Selected);
    }

    [Fact]
    public void ASliderInFocusTakesLeftAndRightForItsValueAndAFieldTakesEnterForTyping()
    {
        var c = UiFactory.CreateCanvas("c", 0, 1280, 720);
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.Navigable = true;
        var slider = UiFactory.CreateSlider("s", c, TextAnchor.UpperLeft, new Vector2(100, 100), new Vector2(300, 40), 0, 10, 5);
        slider.NavigationStep = 0.5f;
        var field = UiFactory.CreateInputField("f", c, "type", TextAnchor.UpperLeft, new Vector2(100, 300), new Vector2(300, 60));
        ui.Step();
        Assert.Same(slider, ui.Ui.Navigation.Selected);
        Tap(Key.RightArrow);
        // One NavigationStep of 0.5 takes 5 to 5.5; the two steps left then end at 4.5.
        Assert.Equal(5.5f, slider.Value);
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);
        Assert.Equal(4.5f, slider.Value);
        Tap(Key.DownArrow);
        Assert.Same(field, ui.Ui.Navigation.Selected);
        Tap(Key.Return);
        Assert.True(field.IsFocused);
        // While typing, arrows belong to the field.
        Tap(Key.UpArrow);
        Assert.Same(field, ui.Ui.Navigation.Selected);
    }

    [Fact]
    public void ThePointerTakesTheFocusAlongAndCanvasesNotMarkedNavigableAreLeftAlone()
    {
        var (_, b) = Grid("g", 0);
        ui.Step();
        // The point lies inside b[1, 2], and moving the pointer there also leaves keyboard mode.
        ui.Move(new Vector2(450, 370));
        Assert.Same(b[1, 2], ui.Ui.Navigation.Selected);
        Assert.False(ui.Ui.Navigation.KeyboardMode);

        var game = UiFactory.CreateCanvas("hud", 50, 1280, 720);
        var hudButton = UiFactory.CreateButton("hudb", game, "x", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(50, 50));
        ui.Step();
        Assert.False(hudButton.IsSelected);
    }

    [Fact]
    public void FocusMovingPastTheEdgeOfAScrollViewScrollsItIntoView()
    {
        var c = UiFactory.CreateCanvas("c", 0, 1280, 720);
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.Navigable = true;
        // The view is 300 high and the twenty rows need at least 1200, so item 12 starts 720 or
        // more down and can only show after scrolling.
        var list = UiFactory.CreateScrollView("list", c, TextAnchor.UpperLeft, new Vector2(100, 100), new Vector2(400, 300));
        var items = Enumerable.Range(0, 20).Select(i => UiFactory.CreateButton("b" + i, list.Content!, "x", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(380, 60))).ToList();
        foreach (var b in items) b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        ui.Step(2);
        Assert.Same(items[0], ui.Ui.Navigation.Selected);
        for (var i = 0; i < 12; i++) Tap(Key.DownArrow);
        Assert.Same(items[12], ui.Ui.Navigation.Selected);
        var view = list.Viewport!.ScreenRect;
        var r = items[12].Rect.ScreenRect;
        // Both rectangles are in screen space, so the scroll offset is already in them; half a
        // pixel is allowed for rounding.
        Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, $"selected {r} outside {view}");
        for (var i = 0; i < 12; i++) Tap(Key.UpArrow);
        Assert.Same(items[0], ui.Ui.Navigation.Selected);
        Assert.True(items[0].Rect.ScreenRect.Y >= list.Viewport.ScreenRect.Y - 0.5f);
    }
}
