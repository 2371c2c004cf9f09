using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>What a graphic needs to draw itself: where it is on the screen and the tint from above.</summary>
public readonly struct UiDrawContext
{
    internal UiDrawContext(UiDrawList list, RectF screenRect, float scale, float alpha, bool rasterize)
    {
        List = list;
        ScreenRect = screenRect;
        Scale = scale;
        Alpha = alpha;
        Rasterize = rasterize;
    }

    public UiDrawList List { get; }
    public RectF ScreenRect { get; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; }

    internal bool Rasterize { get; }
}

/// <summary>A component that draws around its children (carets, overlays): before them and after them.</summary>
public interface IUiDrawer
{
    void DrawBefore(in UiDrawContext ctx) { }
    void DrawAfter(in UiDrawContext ctx) { }
}

/// <summary>Something drawn in a rectangle. With <see cref="RaycastTarget"/> it takes the pointer, even when transparent.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    public bool RaycastTarget = true;

    /// <summary>Tint of a widget's state (hover, pressed, disabled), multiplied on top of <see cref="Color"/>.</summary>
    internal Color stateTint = Color.White;

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }

    internal Color FinalColor(float alpha)
    {
        var c = Color * stateTint;
        return c with { A = c.A * alpha };
    }

    /// <summary>Adds the graphic's commands to the frame's list.</summary>
    internal abstract void Populate(in UiDrawContext ctx);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>A sprite (or a flat colour without one), tinted; stretched, aspect-kept, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;

    /// <summary>0..1 of the rectangle shown by a filled image, from <see cref="FillOrigin"/>.</summary>
    public float FillAmount = 1f;
    public FillOrigin FillOrigin = FillOrigin.Left;

    /// <summary>The sprite's own size in canvas units.</summary>
    public Vector2 NativeSize => Sprite is null ? Vector2.Zero : Sprite.Rect.Size / (Sprite.PixelsPerUnit > 0 ? Sprite.PixelsPerUnit : 1);

    public void SetNativeSize()
    {
        if (Sprite is not null) Rect.SizeDelta = NativeSize;
    }

    internal override void Populate(in UiDrawContext ctx)
    {
        var color = FinalColor(ctx.Alpha);
        var r = ctx.ScreenRect;
        var src = Sprite?.Rect ?? RectF.Empty;
        if (Type == ImageType.Filled)
        {
            var f = Math.Clamp(FillAmount, 0f, 1f);
            (r, src) = FillOrigin switch
            {
                FillOrigin.Left => (r with { Width = r.Width * f }, src with { Width = src.Width * f }),
                FillOrigin.Right => (new RectF(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height), new RectF(src.XMax - src.Width * f, src.Y, src.Width * f, src.Height)),
                FillOrigin.Top => (r with { Height = r.Height * f }, src with { Height = src.Height * f }),
                _ => (new RectF(r.X, r.YMax - r.Height * f, r.Width, r.Height * f), new RectF(src.X, src.YMax - src.Height * f, src.Width, src.Height * f)),
            };
        }
        else if (PreserveAspect && Sprite is not null && src.Width > 0 && src.Height > 0 && Type == ImageType.Simple)
        {
            var aspect = src.Width / src.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        if (Sprite is null)
        {
            ctx.List.AddRect(r, color, Name);
            return;
        }
        var sliced = Type == ImageType.Sliced && !Sprite.Border.IsZero;
        var ppu = Sprite.PixelsPerUnit > 0 ? Sprite.PixelsPerUnit : 1;
        ctx.List.AddTexture(r, Sprite.Texture, src, color, sliced ? Sprite.Border : default, ctx.Scale / ppu, Name);
    }
}

/// <summary>A texture or render target shown as a whole (thumbnails, previews).</summary>
public sealed class RawImage : Graphic
{
    public ITextureSource? Texture;

    /// <summary>The part of the texture shown, as fractions of its size (0,0 top-left).</summary>
    public RectF UvRect = new(0, 0, 1, 1);

    internal override void Populate(in UiDrawContext ctx)
    {
        var color = FinalColor(ctx.Alpha);
        if (Texture is null || Texture.Width <= 0 || Texture.Height <= 0)
        {
            ctx.List.AddRect(ctx.ScreenRect, color, Name);
            return;
        }
        var src = new RectF(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        ctx.List.AddTexture(ctx.ScreenRect, Texture, src, color, owner: Name);
    }
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in its rectangle: font, size, colour, alignment, wrapping, overflow and rich-text tags. The text is drawn as
/// one bitmap made at the screen's pixel size and remade only when something that shows changes.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string text = "";

    public UiFont? Font;
    public float FontSize = 24;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrap HorizontalOverflow = HorizontalWrap.Wrap;
    public VerticalOverflow VerticalOverflow = VerticalOverflow.Truncate;
    public float LineSpacing = 1f;

    /// <summary>
    /// Whether the text's tags format it. Off by default: a text shows what it is given, so a name, notice or line
    /// that came from a server or another player never formats, wherever it is shown. Texts the program composes
    /// with tags of its own switch it on (and put any received part through <see cref="UI.RichText.Plain"/>).
    /// </summary>
    public bool RichText;

    /// <summary>Horizontal shift of the drawn text in canvas units (input fields scroll long texts with it).</summary>
    internal float scrollX;

    private (string text, TextStyle style, float w, float h, float scale) layoutKey;
    private TextLayout? layout;
    private (string text, TextStyle style, float w, float h, float scale) imageKey;
    private Picture? image;
    private RectF imagePlaced;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public UiFont EffectiveFont => Font ?? UiFont.Default;

    public TextStyle Style => new(EffectiveFont, FontSize, Color, FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing, RichText);

    /// <summary>The layout at a pixel scale for the current rectangle (cached).</summary>
    public TextLayout GetLayout(float scale)
    {
        var r = Rect.Rect;
        var key = (text, Style, r.Width, r.Height, scale);
        if (layout is null || layoutKey != key)
        {
            layout = TextLayout.Build(text, Style, r.Width, r.Height, scale);
            layoutKey = key;
        }
        return layout;
    }

    /// <summary>The size the text wants at its font size: unwrapped width, and height when wrapped at <paramref name="width"/>.</summary>
    public Vector2 PreferredSize(float? width = null)
    {
        var st = Style;
        var unwrapped = TextLayout.Build(text, st with { Wrap = HorizontalWrap.Overflow, Overflow = VerticalOverflow.Overflow }, float.PositiveInfinity, float.PositiveInfinity);
        var pw = unwrapped.ContentWidth;
        if (width is { } w && HorizontalOverflow == HorizontalWrap.Wrap && w < pw)
        {
            var wrapped = TextLayout.Build(text, st with { Overflow = VerticalOverflow.Overflow }, w, float.PositiveInfinity);
            return new Vector2(pw, wrapped.ContentHeight);
        }
        return new Vector2(pw, unwrapped.ContentHeight);
    }

    internal override void Populate(in UiDrawContext ctx)
    {
        if (text.Length == 0 || !ctx.Rasterize) return;
        var r = Rect.Rect;
        var key = (text, Style with { Color = Color }, r.Width, r.Height, ctx.Scale);
        if (image is null || imageKey != key)
        {
            var scale = ctx.Scale;
            (image, imagePlaced) = TextRasterCache.Get(key, () => GetLayout(scale).Rasterize());
            imageKey = key;
        }
        if (image.Width == 0) return;
        // Whole pixels keep the bitmap sharp.
        var origin = new Vector2(MathF.Round(ctx.ScreenRect.X - scrollX * ctx.Scale), MathF.Round(ctx.ScreenRect.Y));
        var dst = imagePlaced.Offset(origin);
        var tint = Color.White * stateTint;
        tint = tint with { A = tint.A * ctx.Alpha };
        ctx.List.AddTexture(dst, image, new RectF(0, 0, image.Width, image.Height), tint, owner: Name);
    }
}
