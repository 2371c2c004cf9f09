/*
 * Draws three small white pictures in memory and builds ready-made widgets from them as trees of
 * game objects. CreateCanvas makes a root object, and the other builders hang their objects under
 * a parent passed in. Most of them start from CreateRect, which makes the named child and places
 * it, and then add the image, text or control component. Compound widgets such as the toggle,
 * slider and input field create their parts first, hand them to the control component, and set the
 * starting value last without notifying. UiSprites keeps each picture after its first use, so
 * widgets share the same sprite and differ only in colour.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>Pictures the default widgets are drawn with, made on first use.</summary>
public static class UiSprites
{
    /// <summary>
    /// Each holder starts at null, and the matching property fills it through ??= the first time it
    /// is read. Drawing is thus put off until some widget asks for the picture.
    /// </summary>
    private static readonly RunValue<Sprite?> box = new(() => null), circle = new(() => null), check = new(() => null);

    /// <summary>A white rounded box with 10-pixel borders, for sliced panels and buttons.</summary>
    public static Sprite RoundedBox => box.Value ??= Make("RoundedBox", 32, 32, new UiInsets(10), c =>
    {
        // The corner radius of 8 lies inside the 10-pixel border, so slicing never stretches a
        // curve. The middle 12 pixels of the 32 (32 - 2 * 10) are the part that stretches.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawRoundRect(new SKRect(0, 0, 32, 32), 8, 8, p);
    });

    /// <summary>A white disc (slider handles, toggle marks).</summary>
    public static Sprite Circle => circle.Value ??= Make("Circle", 32, 32, default, c =>
    {
        // A radius of 15.5 around 16 covers 0.5 to 31.5, which leaves half a pixel on each side
        // for the smoothed edge.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(16, 16, 15.5f, p);
    });

    /// <summary>A white check mark.</summary>
    public static Sprite Checkmark => check.Value ??= Make("Checkmark", 32, 32, default, c =>
    {
        // The mark is two separate lines meeting at (13, 23), and their round caps fill the corner
        // there. Half the stroke width, 2.5, is added around the end points, so the ink spans 4.5
        // to 27.5 across and 6.5 to 25.5 down, inside the 32 by 32 bitmap.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        c.DrawLine(7, 17, 13, 23, p);
        c.DrawLine(13, 23, 25, 9, p);
    });

    /// <summary>
    /// Runs the drawing callback on a fresh bitmap and wraps the result as a sprite. The border is
    /// in texture pixels and matters only to pictures shown sliced; the disc and the check mark
    /// pass default.
    /// </summary>
    private static Sprite Make(string name, int w, int h, UiInsets border, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed at the end of this block, so drawing is finished before
        // Picture.FromBitmap reads the pixels.
        using (var c = new SKCanvas(bmp))
        {
            // Whatever the callback leaves unpainted, such as the area outside the rounded
            // corners, has to be transparent.
            c.Clear(SKColors.Transparent);
            draw(c);
        }
        var img = Picture.FromBitmap(bmp);
        img.Name = name;
        // The null rectangle makes the sprite cover the whole picture.
        return new Sprite(img, null, border, name);
    }
}

/// <summary>
/// Builds the usual widgets with a plain default look: objects named as given, so texts and panels can be found
/// by name. Every method returns the main component; its object carries the name.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 0.92f);
    public static readonly Color ButtonColor = new(0.25f, 0.5f, 0.9f);
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.97f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);
    /// <summary>
    /// For typed text, which sits on the light FieldColor; TextColor is nearly as light as that
    /// background and would be hard to read there.
    /// </summary>
    public static readonly Color DarkText = new(0.1f, 0.1f, 0.12f);

    /// <summary>A screen canvas with a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float referenceWidth = 1920, float referenceHeight = 1080)
    {
        var go = new GameObject(name);
        go.AddComponent<UiRect>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        return c;
    }

    /// <summary>An empty rectangle object under a parent.</summary>
    public static UiRect CreateRect(string name, Component parent, TextAnchor anchor = TextAnchor.UpperLeft, Vector2 position = default, Vector2? size = null)
    {
        var go = GameObject.Create(name, parent.Transform);
        var r = go.AddComponent<UiRect>();
        // Without a size the rectangle starts at 100 by 100. Callers that want it to follow its
        // parent must override that through Stretch, or through the anchors and SizeDelta.
        r.Place(anchor, position, size ?? new Vector2(100, 100));
        return r;
    }

    /// <summary>
    /// A null colour means PanelColor. With sliced false no sprite is set, so the rounded corners
    /// are left out.
    /// </summary>
    public static Image CreatePanel(string name, Component parent, TextAnchor anchor, Vector2 position, Vector2 size, Color? color = null, bool sliced = true)
    {
        var r = CreateRect(name, parent, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color ?? PanelColor;
        if (sliced)
        {
            img.Sprite = UiSprites.RoundedBox;
            img.Type = ImageType.Sliced;
        }
        return img;
    }

    /// <summary>
    /// Falls back to white, not PanelColor, so that a picture keeps its own colours.
    /// </summary>
    public static Image CreateImage(string name, Component parent, TextAnchor anchor, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var r = CreateRect(name, parent, anchor, position, size);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>
    /// Takes a texture directly instead of a Sprite, so there is no part rectangle or border to
    /// choose. A null texture is passed on, and the caller can set Texture later on the returned
    /// component.
    /// </summary>
    public static RawImage CreateRawImage(string name, Component parent, TextAnchor anchor, Vector2 position, Vector2 size, ITextureSource? texture)
    {
        var r = CreateRect(name, parent, anchor, position, size);
        var img = r.GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>
    /// The anchor places the rectangle within the parent, while the alignment places the words
    /// within that rectangle.
    /// </summary>
    public static Text CreateText(string name, Component parent, string text, TextAnchor anchor, Vector2 position, Vector2 size,
        float fontSize = 28, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var r = CreateRect(name, parent, anchor, position, size);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? TextColor;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A text filling its parent (labels of buttons and fields).</summary>
    public static Text CreateLabel(string name, Component parent, string text, float fontSize, Color color, TextAnchor alignment, UiInsets insets = default)
    {
        var go = GameObject.Create(name, parent.Transform);
        var r = go.AddComponent<UiRect>();
        r.Stretch(insets);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// The panel's object also carries the Button, and the panel image is its target graphic. The
    /// caption is a child named "Text" that stretches with the button, so resizing the button needs
    /// no change to the label.
    /// </summary>
    public static Button CreateButton(string name, Component parent, string label, TextAnchor anchor, Vector2 position, Vector2 size, float fontSize = 28)
    {
        var img = CreatePanel(name, parent, anchor, position, size, ButtonColor);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        CreateLabel("Text", img, label, fontSize, Color.White, TextAnchor.MiddleCenter, new UiInsets(8, 2, 8, 2));
        return b;
    }

    public static Toggle CreateToggle(string name, Component parent, string label, TextAnchor anchor, Vector2 position, Vector2 size, bool isOn = false, float fontSize = 28)
    {
        var root = CreateRect(name, parent, anchor, position, size);
        var hit = root.GameObject.AddComponent<Image>();
        // An invisible image over the full rectangle, so the label and the gap beside the box take
        // the pointer too.
        hit.Color = Color.Clear;
        var t = root.GameObject.AddComponent<Toggle>();
        // The box is a square as high as the toggle. For a size of 300 by 40 the box is 40 by 40,
        // the mark 32 by 32, and the label starts at 52 and is 248 wide. The width must exceed the
        // height plus 12, or nothing is left for the label.
        var box = size.Y;
        var bg = CreatePanel("Background", root, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(box, box), FieldColor);
        t.TargetGraphic = bg;
        var mark = CreateImage("Checkmark", bg, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(box * 0.8f, box * 0.8f), UiSprites.Checkmark, ButtonColor);
        t.Graphic = mark;
        var lbl = CreateText("Label", root, label, TextAnchor.MiddleLeft, new Vector2(box + 12, 0), new Vector2(size.X - box - 12, size.Y), fontSize, TextColor, TextAnchor.MiddleLeft);
        lbl.Rect.Pivot = new Vector2(0, 0.5f);
        // Comes after Graphic is assigned, so the mark is known when the state is set; building
        // the toggle notifies no listener.
        t.SetIsOn(isOn, notify: false);
        return t;
    }

    public static Slider CreateSlider(string name, Component parent, TextAnchor anchor, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var root = CreateRect(name, parent, anchor, position, size);
        var s = root.GameObject.AddComponent<Slider>();
        var track = CreateRect("Background", root);
        // The track takes the middle 30 percent of the height: 12 units of a slider 40 high.
        // SizeDelta must be zeroed as well, because CreateRect gave the rectangle a size of 100 by
        // 100 that would add to the anchored span.
        track.AnchorMin = new Vector2(0, 0.35f);
        track.AnchorMax = new Vector2(1, 0.65f);
        track.SizeDelta = Vector2.Zero;
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Color = new Color(0.3f, 0.32f, 0.36f);
        trackImg.Sprite = UiSprites.RoundedBox;
        trackImg.Type = ImageType.Sliced;
        var fillArea = CreateRect("Fill Area", root);
        fillArea.Stretch();
        // Narrows the stretched area to the same band as the track, so the fill lies exactly over
        // it.
        fillArea.AnchorMin = new Vector2(0, 0.35f);
        fillArea.AnchorMax = new Vector2(1, 0.65f);
        fillArea.SizeDelta = Vector2.Zero;
        var fill = CreateRect("Fill", fillArea);
        fill.Stretch();
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Color = ButtonColor;
        fillImg.Sprite = UiSprites.RoundedBox;
        fillImg.Type = ImageType.Sliced;
        var handleArea = CreateRect("Handle Slide Area", root);
        handleArea.Stretch();
        var handle = CreateRect("Handle", handleArea);
        handle.SizeDelta = new Vector2(size.Y, 0); // spans the height, as wide as high
        var handleImg = handle.GameObject.AddComponent<Image>();
        handleImg.Sprite = UiSprites.Circle;
        // The whole slider takes the pointer, not only the handle.
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        s.FillRect = fill;
        s.HandleRect = handle;
        s.TargetGraphic = handleImg;
        // The limits go in before the value, so a value of 50 on a 0 to 100 slider meets its own
        // range and not the one the component started with.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField CreateInputField(string name, Component parent, string placeholder, TextAnchor anchor, Vector2 position, Vector2 size, float fontSize = 28)
    {
        var bg = CreatePanel(name, parent, anchor, position, size, FieldColor);
        var f = bg.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        var area = GameObject.Create("Text Area", bg.Transform).AddComponent<UiRect>();
        area.Stretch(new UiInsets(12, 4, 12, 4));
        // Both texts below overflow sideways instead of wrapping, and this mask cuts off what runs
        // past the text area.
        area.GameObject.AddComponent<RectMask>();
        var ph = CreateLabel("Placeholder", area, placeholder, fontSize, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleLeft);
        ph.FontStyle = FontStyle.Italic;
        ph.HorizontalOverflow = HorizontalWrap.Overflow;
        var txt = CreateLabel("Text", area, "", fontSize, DarkText, TextAnchor.MiddleLeft);
        txt.HorizontalOverflow = HorizontalWrap.Overflow;
        f.TextComponent = txt;
        f.Placeholder = ph;
        // Starts the field empty once both texts are assigned, without raising a change.
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A scroll view: a viewport that clips, a content with a vertical (or horizontal) layout that sizes to its children.</summary>
    public static ScrollRect CreateScrollView(string name, Component parent, TextAnchor anchor, Vector2 position, Vector2 size, bool vertical = true, float spacing = 8)
    {
        var bg = CreatePanel(name, parent, anchor, position, size, new Color(0.08f, 0.09f, 0.12f, 0.9f));
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        var viewport = GameObject.Create("Viewport", bg.Transform).AddComponent<UiRect>();
        viewport.Stretch(new UiInsets(6));
        viewport.GameObject.AddComponent<RectMask>();
        var vpHit = viewport.GameObject.AddComponent<Image>();
        // Invisible, but it lets the viewport take the pointer in the gaps between the children.
        vpHit.Color = Color.Clear;
        var content = GameObject.Create("Content", viewport.Transform).AddComponent<UiRect>();
        content.Pivot = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            // The anchors span the viewport's width, so only the height comes from the children;
            // the fitter therefore leaves the horizontal axis alone. Rows belong under the Content
            // object, reached through the returned component's Content.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
            content.SizeDelta = Vector2.Zero;
            var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Spacing = spacing;
            g.ControlChildHeight = true;
            fit.VerticalFit = FitMode.PreferredSize;
            fit.HorizontalFit = FitMode.Unconstrained;
        }
        else
        {
            // The same arrangement turned on its side: the height follows the viewport and the
            // width grows with the children.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            content.SizeDelta = Vector2.Zero;
            var g = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = spacing;
            g.ControlChildWidth = true;
            fit.HorizontalFit = FitMode.PreferredSize;
            fit.VerticalFit = FitMode.Unconstrained;
        }
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = vertical;
        // Exactly one axis scrolls, and it must be the one the fitter sizes above.
        sr.Horizontal = !vertical;
        return sr;
    }
}
