/*
 * Builds the menu widgets in one look and draws their small icons. The methods of Theme pass
 * names, places and sizes to UiFactory, then apply state colours through Style and a focus frame
 * through AddFocusRing; scroll views are put together in CellScroll. Two small components keep
 * widgets current in each frame: FocusRing shows or hides the frame, SwitchLook moves the knob.
 * Icons draws a picture on first request and keeps it by name, so widgets share the sprites and
 * colour them through their own tint.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The front end's look: colours, icons and the widgets of the menu screens. Every widget is named so that its
/// texts can be found (and translated) by object name; labels are the child "Text" of their widget.
/// </summary>
public static class Theme
{
    /// <summary>The accent of the navigation and the main actions (the chosen navigation button shows it inverted).</summary>
    public static readonly Color Accent = new(1f, 2f / 255f, 0f, 230f / 255f);
    public static readonly Color AccentSolid = new(0.93f, 0.1f, 0.08f);
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.82f);
    public static readonly Color Panel = new(0.09f, 0.10f, 0.14f, 1f);
    public static readonly Color PanelLight = new(0.15f, 0.17f, 0.23f, 0.96f);
    public static readonly Color Control = new(0.19f, 0.21f, 0.28f);
    public static readonly Color ControlHover = new(0.28f, 0.31f, 0.40f);
    public static readonly Color ControlPressed = new(0.12f, 0.13f, 0.18f);
    /// <summary>
    /// Within this class Text means this colour, so the text widget is written UiText, the alias
    /// above.
    /// </summary>
    public static readonly Color Text = new(0.96f, 0.96f, 0.97f);
    public static readonly Color TextDim = new(0.70f, 0.74f, 0.82f);
    public static readonly Color Warn = new(1f, 0.74f, 0.28f);
    public static readonly Color Good = new(0.35f, 0.86f, 0.5f);
    public static readonly Color Bad = new(1f, 0.36f, 0.32f);
    public static readonly Color Focus = new(1f, 0.84f, 0.3f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    /// <summary>The dark backing of the play and build hint boxes.</summary>
    public static readonly Color HintBacking = new(0.05f, 0.06f, 0.09f, 0.6f);

    /// <summary>The reference size of the front end's canvases: laid out at 1920 × 1080 units, scaled to the window.</summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    /// <summary>
    /// Uses Reference for the size, so positions and sizes given to the widgets below are in 1920 ×
    /// 1080 units whatever the window.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, bool navigable = true)
    {
        var c = UiFactory.CreateCanvas(name, sortingOrder, Reference.X, Reference.Y);
        c.Navigable = navigable;
        return c;
    }

    /// <summary>A full-screen dark shade behind a dialog, taking every press so nothing behind reacts.</summary>
    public static Image ShadeBehind(Component parent, Color? color = null)
    {
        var r = UiFactory.CreateRect("Shade", parent).Stretch();
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color ?? Shade;
        return img;
    }

    public static Image PanelBox(string name, Component parent, TextAnchor anchor, Vector2 pos, Vector2 size, Color? color = null)
        => UiFactory.CreatePanel(name, parent, anchor, pos, size, color ?? Panel);

    public static UiText Label(string name, Component parent, string text, TextAnchor anchor, Vector2 pos, Vector2 size, float fontSize = 30,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
        => UiFactory.CreateText(name, parent, text, anchor, pos, size, fontSize, color ?? Text, alignment);

    public static UiText Title(string name, Component parent, string text, Vector2 pos, float width, float fontSize = 52)
    {
        // The box is 1.5 times the font size high, 78 for the default 52, which leaves room above
        // and below the line.
        var t = UiFactory.CreateText(name, parent, text, TextAnchor.UpperCenter, pos, new Vector2(width, fontSize * 1.5f), fontSize, Text, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        return t;
    }

    public enum ButtonStyle { Normal, Primary, Danger, Quiet }

    /// <summary>A button with hover, pressed and focus states; its label is the child "Text".</summary>
    public static Button Button(string name, Component parent, string label, TextAnchor anchor, Vector2 pos, Vector2 size,
        ButtonStyle style = ButtonStyle.Normal, float fontSize = 32)
    {
        var b = UiFactory.CreateButton(name, parent, label, anchor, pos, size, fontSize);
        Style(b, style);
        // Style sets colours only, so the weight is chosen here, and a later call to Style leaves
        // it as it is. The label must exist, or this line throws.
        b.GetComponentInChildren<UiText>()!.FontStyle = style == ButtonStyle.Quiet ? FontStyle.Normal : FontStyle.Bold;
        AddFocusRing(b);
        return b;
    }

    public static void Style(Selectable s, ButtonStyle style)
    {
        var (n, h, p) = style switch
        {
            ButtonStyle.Primary => (AccentSolid, new Color(1f, 0.3f, 0.24f), new Color(0.7f, 0.06f, 0.05f)),
            ButtonStyle.Danger => (new Color(0.55f, 0.12f, 0.12f), new Color(0.72f, 0.18f, 0.16f), new Color(0.38f, 0.08f, 0.08f)),
            ButtonStyle.Quiet => (new Color(1f, 1f, 1f, 0.06f), new Color(1f, 1f, 1f, 0.16f), new Color(1f, 1f, 1f, 0.03f)),
            _ => (Control, ControlHover, ControlPressed),
        };
        // The graphic's own colour goes to white so that it adds no tint to the state colours set
        // below; a widget without a graphic just gets the state colours.
        if (s.TargetGraphic is { } g) g.Color = Color.White;
        s.NormalColor = n;
        s.HighlightedColor = h;
        s.PressedColor = p;
        // The same hue at 40 percent of the normal opacity: 0.4 for a solid style, 0.024 for
        // Quiet, whose normal alpha is 0.06.
        s.DisabledColor = n with { A = n.A * 0.4f };
    }

    /// <summary>A frame around a widget, shown while it has the keyboard or gamepad focus.</summary>
    public static void AddFocusRing(Selectable s)
    {
        var ring = UiFactory.CreateImage("Focus", s, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Icons.Outline, Focus);
        // Negative insets push the frame 5 units beyond the widget on each side and replace the
        // zero size given above.
        ring.Rect.Stretch(new UiInsets(-5));
        ring.Type = ImageType.Sliced;
        // The frame lies over the widget and would otherwise take presses meant for it.
        ring.RaycastTarget = false;
        // The component goes on the widget's own object, because FocusRing looks for its
        // Selectable there.
        s.GameObject.AddComponent<FocusRing>().ring = ring;
    }

    /// <summary>An on/off switch drawn as a pill with a knob; the label is the child "Text".</summary>
    public static Toggle Switch(string name, Component parent, string label, TextAnchor anchor, Vector2 pos, Vector2 size, bool isOn)
    {
        var root = UiFactory.CreateRect(name, parent, anchor, pos, size);
        // This image covers the whole row, so a press on the label or the gap works the switch as
        // well as one on the pill, whose parts are not raycast targets.
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.White;
        hit.Sprite = UiSprites.RoundedBox;
        hit.Type = ImageType.Sliced;
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = hit;
        Style(t, ButtonStyle.Quiet);
        // The label starts 24 in and ends 136 before the right edge, clear of the pill, which
        // takes 92 plus a margin of 24.
        var text = UiFactory.CreateText("Text", root, label, TextAnchor.MiddleLeft, new Vector2(24, 0), new Vector2(size.X - 160, size.Y), 32, Text, TextAnchor.MiddleLeft);
        text.Rect.Pivot = new Vector2(0, 0.5f);
        var track = UiFactory.CreatePanel("Track", root, TextAnchor.MiddleRight, new Vector2(-24, 0), new Vector2(92, 44), new Color(0.32f, 0.34f, 0.42f));
        track.Sprite = Icons.Pill;
        track.RaycastTarget = false;
        var on = UiFactory.CreatePanel("On", track, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, AccentSolid);
        on.Rect.Stretch();
        on.Sprite = Icons.Pill;
        on.RaycastTarget = false;
        var knob = UiFactory.CreateImage("Knob", track, TextAnchor.MiddleLeft, new Vector2(4, 0), new Vector2(36, 36), UiSprites.Circle, Color.White);
        knob.RaycastTarget = false;
        knob.Rect.Pivot = new Vector2(0, 0.5f);
        t.Graphic = on;
        var look = root.GameObject.AddComponent<SwitchLook>();
        look.knob = knob.Rect;
        look.toggle = t;
        // Comes after Graphic is set, and sends no change notice, since building the switch is not
        // a choice by the player.
        t.SetIsOn(isOn, notify: false);
        AddFocusRing(t);
        return t;
    }

    public static InputField Field(string name, Component parent, string placeholder, TextAnchor anchor, Vector2 pos, Vector2 size, float fontSize = 32)
    {
        var f = UiFactory.CreateInputField(name, parent, placeholder, anchor, pos, size, fontSize);
        AddFocusRing(f);
        return f;
    }

    /// <summary>A clipping viewport over a grid of cells that grows downward; answers the grid's content.</summary>
    public static UiRect GridScroll(string name, Component parent, Vector2 pos, Vector2 size, Vector2 cell, Vector2 spacing)
    {
        var bg = UiFactory.CreatePanel(name, parent, TextAnchor.UpperLeft, pos, size, new Color(0.05f, 0.06f, 0.09f, 0.9f));
        // Of a width of 1000, the insets take 12 and the padding 28, so 960 remain for cells and
        // the gaps between them.
        return CellScroll(bg.Rect, new UiInsets(6), horizontal: false, cell, spacing, new UiInsets(14));
    }

    /// <summary>A clipping viewport filling <paramref name="area"/> over one row of cells that grows rightward; answers the row's content.</summary>
    public static UiRect RowScroll(UiRect area, Vector2 cell, float spacing) => CellScroll(area, default, horizontal: true, cell, new Vector2(spacing, 0), default);

    /// <summary>
    /// Nests area, viewport and content: the area holds the ScrollRect, the viewport clips, and the
    /// content carries the grid. Cells belong under the returned content, not under the area.
    /// </summary>
    private static UiRect CellScroll(UiRect area, UiInsets inset, bool horizontal, Vector2 cell, Vector2 spacing, UiInsets padding)
    {
        var sr = area.GameObject.AddComponent<ScrollRect>();
        var viewport = GameObject.Create("Viewport", area.Transform).AddComponent<UiRect>();
        viewport.Stretch(inset);
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = GameObject.Create("Content", viewport.Transform).AddComponent<UiRect>();
        // Anchored along the top edge and growing down as rows are added, or along the left edge growing right.
        content.AnchorMin = Vector2.Zero;
        // y 0 is the top, so (1, 0) spans the top edge and (0, 1) the left edge. With a SizeDelta
        // of zero the content matches the viewport along that edge, and the fitter below sets the
        // other direction.
        content.AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Padding = padding;
        if (horizontal)
        {
            // A row must stay a single line however many cells it gets; the downward grid is left
            // without a constraint.
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.ConstraintCount = 1;
        }
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        // Only the scrolling direction follows the cells. Fitting the other one too would work
        // against the anchors that tie it to the viewport.
        fit.VerticalFit = horizontal ? FitMode.Unconstrained : FitMode.PreferredSize;
        fit.HorizontalFit = horizontal ? FitMode.PreferredSize : FitMode.Unconstrained;
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = !horizontal;
        sr.Horizontal = horizontal;
        return content;
    }

    public static Slider Slider(string name, Component parent, TextAnchor anchor, Vector2 pos, Vector2 size, float min, float max, float value)
    {
        var s = UiFactory.CreateSlider(name, parent, anchor, pos, size, min, max, value);
        if (s.FillRect?.GetComponent<Image>() is { } fill) fill.Color = AccentSolid;
        s.HighlightedColor = new Color(1f, 0.9f, 0.6f);
        AddFocusRing(s);
        return s;
    }
}

/// <summary>Shows a widget's focus frame while it has the keyboard or gamepad focus.</summary>
public sealed class FocusRing : Component
{
    public Image? ring;
    private Selectable? owner;

    protected override void Awake() => owner = GetComponent<Selectable>();

    protected override void LateUpdate()
    {
        if (ring is null || owner is null) return;
        var nav = UiSystem.Current?.Navigation;
        // Selection alone is not enough: without keyboard mode, without a navigation or while the
        // widget can't be used, the frame is hidden.
        var show = owner.IsSelected && nav is { KeyboardMode: true } && owner.IsInteractable();
        if (ring.Enabled != show) ring.Enabled = show;
    }
}

/// <summary>Moves a switch's knob to its side.</summary>
public sealed class SwitchLook : Component
{
    public UiRect? knob;
    public Toggle? toggle;

    protected override void LateUpdate()
    {
        if (toggle is null || knob is null) return;
        // Off leaves 4 units on the left, on leaves 4 on the right: 52 plus the knob's 36 is 88 of
        // the track's 92. Reading the state each frame also catches changes made without a notice,
        // such as the first SetIsOn.
        knob.AnchoredPosition = new Vector2(toggle.IsOn ? 52 : 4, 0);
    }
}

/// <summary>The front end's small pictures, drawn once in white so that they take any tint.</summary>
public static class Icons
{
    private static readonly RunValue<Dictionary<string, Sprite>> made = new(() => new());

    /// <summary>
    /// The corners, 1.5 + 9 = 10.5 units deep, fit in the 12-unit border, so slicing stretches only
    /// straight edges. The 1.5 inset keeps the 3-wide line inside the picture.
    /// </summary>
    public static Sprite Outline => Get("Outline", 32, new UiInsets(12), c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawRoundRect(new SKRect(1.5f, 1.5f, 30.5f, 30.5f), 9, 9, p);
    });

    /// <summary>
    /// A plain circle of 44; borders of 21 leave a 2-unit middle to stretch, so a wider sliced pill
    /// keeps round ends.
    /// </summary>
    public static Sprite Pill => Get("Pill", 44, new UiInsets(21), c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawRoundRect(new SKRect(0, 0, 44, 44), 22, 22, p);
    });

    public static Sprite Home => Icon("Home", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(32, 10); path.LineTo(56, 30); path.LineTo(50, 30); path.LineTo(50, 54); path.LineTo(14, 54); path.LineTo(14, 30); path.LineTo(8, 30); path.Close();
        c.DrawBuilt(path, p);
    });

    /// <summary>
    /// The centre is at y 34 because a five-pointed star reaches less far down than up: it runs
    /// from 10 to about 53, close to the middle of the 64.
    /// </summary>
    public static Sprite Star => Icon("Star", (c, p) => c.DrawPath(StarPath(32, 34, 24), p));

    public static Sprite Flame => Icon("Flame", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(32, 6);
        path.CubicTo(44, 20, 54, 30, 50, 44);
        path.CubicTo(47, 54, 40, 58, 32, 58);
        path.CubicTo(22, 58, 14, 52, 14, 42);
        path.CubicTo(14, 32, 22, 28, 24, 18);
        path.CubicTo(30, 24, 30, 30, 32, 34);
        path.CubicTo(36, 26, 36, 16, 32, 6);
        path.Close();
        c.DrawBuilt(path, p);
    });

    public static Sprite Clock => Icon("Clock", (c, p) =>
    {
        using var s = Stroke(6);
        c.DrawCircle(32, 32, 22, s);
        c.DrawLine(32, 32, 32, 18, s);
        c.DrawLine(32, 32, 42, 38, s);
    });

    public static Sprite Trophy => Icon("Trophy", (c, p) =>
    {
        c.DrawRect(new SKRect(20, 10, 44, 34), p);
        c.DrawCircle(32, 32, 12, p);
        c.DrawRect(new SKRect(29, 40, 35, 50), p);
        c.DrawRect(new SKRect(20, 50, 44, 56), p);
        using var s = Stroke(5);
        // Angles run clockwise from the right, so 90 with a sweep of 180 draws a left half, and
        // -90 the right one.
        c.DrawArc(new SKRect(8, 12, 24, 30), 90, 180, false, s);
        c.DrawArc(new SKRect(40, 12, 56, 30), -90, 180, false, s);
    });

    public static Sprite Play => Icon("Play", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(20, 12); path.LineTo(52, 32); path.LineTo(20, 52); path.Close();
        c.DrawBuilt(path, p);
    });

    public static Sprite Build => Icon("Build", (c, p) =>
    {
        c.DrawRect(new SKRect(10, 34, 30, 54), p);
        c.DrawRect(new SKRect(34, 34, 54, 54), p);
        c.DrawRect(new SKRect(22, 10, 42, 30), p);
    });

    public static Sprite Folder => Icon("Folder", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(8, 16); path.LineTo(26, 16); path.LineTo(31, 22); path.LineTo(56, 22); path.LineTo(56, 52); path.LineTo(8, 52); path.Close();
        c.DrawBuilt(path, p);
    });

    public static Sprite Gear => Icon("Gear", (c, p) =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Save and Restore make each tooth turn from the upright position; without them the
            // angles would add up.
            c.Save();
            c.RotateDegrees(i * 45, 32, 32);
            c.DrawRect(new SKRect(27, 6, 37, 18), p);
            c.Restore();
        }
        c.DrawCircle(32, 32, 18, p);
        // Clear erases to transparent, which cuts a real hole; it has to come after the disc, or
        // the disc would fill it.
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawCircle(32, 32, 8, hole);
    });

    public static Sprite Help => Icon("Help", (c, p) =>
    {
        using var s = Stroke(6);
        c.DrawCircle(32, 32, 24, s);
        using var path = new SKPathBuilder();
        path.MoveTo(24, 26);
        path.CubicTo(24, 16, 40, 16, 40, 26);
        path.CubicTo(40, 32, 32, 32, 32, 39);
        c.DrawBuilt(path, s);
        c.DrawCircle(32, 47, 3.5f, p);
    });

    public static Sprite Power => Icon("Power", (c, p) =>
    {
        using var s = Stroke(6);
        // Starts at -60 and sweeps 300 degrees, leaving a 60-degree gap centred on the top for the
        // upright line.
        c.DrawArc(new SKRect(12, 14, 52, 54), -60, 300, false, s);
        c.DrawLine(32, 8, 32, 32, s);
    });

    public static Sprite Back => Icon("Back", (c, p) =>
    {
        using var s = Stroke(7);
        c.DrawLine(40, 12, 20, 32, s);
        c.DrawLine(20, 32, 40, 52, s);
    });

    public static Sprite Check => Icon("Check", (c, p) =>
    {
        using var s = Stroke(8);
        c.DrawLine(12, 34, 26, 48, s);
        c.DrawLine(26, 48, 52, 18, s);
    });

    public static Sprite Cross => Icon("Cross", (c, p) =>
    {
        using var s = Stroke(8);
        c.DrawLine(16, 16, 48, 48, s);
        c.DrawLine(48, 16, 16, 48, s);
    });

    public static Sprite Spinner => Icon("Spinner", (c, p) =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Alpha climbs from 60 to 228 and the radius from 3 to 6.5 around the circle, which
            // gives the look of a tail behind the last dot.
            using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(60 + i * 24)) };
            var a = i * MathF.PI / 4;
            c.DrawCircle(32 + MathF.Cos(a) * 20, 32 + MathF.Sin(a) * 20, 3 + i * 0.5f, dot);
        }
    });

    public static Sprite Wifi => Icon("Wifi", (c, p) =>
    {
        using var s = Stroke(6);
        // Both arcs share the centre (32, 40), with radii 26 and 16, and span the 90 degrees
        // facing up.
        c.DrawArc(new SKRect(6, 14, 58, 66), 225, 90, false, s);
        c.DrawArc(new SKRect(16, 24, 48, 56), 225, 90, false, s);
        c.DrawCircle(32, 48, 5, p);
    });

    /// <summary>
    /// Gives a new paint on each call; the caller disposes it. Round caps add half the width beyond
    /// each end and close the corners where two lines meet.
    /// </summary>
    private static SKPaint Stroke(float w) => new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static SKPath StarPath(float x, float y, float r)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            if (i == 0) path.MoveTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            else path.LineTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// For plain icons on a 64 × 64 field: p is a white fill paint, disposed after drawing, and the
    /// zero border leaves nothing to slice.
    /// </summary>
    private static Sprite Icon(string name, Action<SKCanvas, SKPaint> draw) => Get(name, 64, default, c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        draw(c, p);
    });

    /// <summary>
    /// name is the only key: size, border and draw count just on the first call, and a name used
    /// twice would answer the first picture. The lock is held while drawing, so two threads can't
    /// make the same icon twice.
    /// </summary>
    private static Sprite Get(string name, int size, UiInsets border, Action<SKCanvas> draw)
    {
        lock (made.Value)
        {
            if (made.Value.TryGetValue(name, out var s)) return s;
            using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                draw(c);
            }
            var img = Picture.FromBitmap(bmp);
            img.Name = name;
            s = new Sprite(img, null, border, name);
            made.Value[name] = s;
            return s;
        }
    }
}

internal static class SkiaPaths
{
    /// <summary>Draws the path a builder holds so far.</summary>
    public static void DrawBuilt(this SKCanvas c, SKPathBuilder b, SKPaint p)
    {
        // A snapshot leaves the builder and its contents with the caller, who disposes it; only
        // the temporary path is released here.
        using var path = b.Snapshot();
        c.DrawPath(path, p);
    }
}
