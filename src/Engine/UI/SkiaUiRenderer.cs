/*
 * Replays the commands of a UiDrawList in order onto a Skia canvas over a premultiplied RGBA
 * bitmap, which is kept between calls and replaced when the screen size changes. Clip commands map
 * to the canvas's save stack, and quads become plain rectangles or tinted images. Pictures are
 * turned into SKImages once per version and cached, so a renderer that is kept and reused saves
 * that work. The cache and the bitmap hold native memory until Dispose; Rasterize wraps the whole
 * cycle for a single picture.
 */
using SkiaSharp;
using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Draws a draw list into an RGBA picture on the CPU: the headless drawing of the interface (screenshots, tests),
/// and a fallback for a window (upload <see cref="Target"/> as one texture and draw it over the frame).
/// Only <see cref="Picture"/> textures can be read here; other textures are drawn as their tint.
/// </summary>
public sealed class SkiaUiRenderer : IUiRenderer, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two pictures with equal content have separate entries; the version
    /// tells when the pixels changed and the copy is out of date.
    /// </summary>
    private readonly Dictionary<ITextureSource, (int version, SKImage image)> images = new(ReferenceEqualityComparer.Instance);
    private SKBitmap? bitmap;

    /// <summary>Colour the picture is cleared to before drawing (transparent by default).</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The last drawn picture (straight alpha).</summary>
    public Picture Target { get; private set; } = new(0, 0);

    public void Draw(UiDrawList list)
    {
        // At least one pixel each way, so a list with a zero-sized screen still gets a valid
        // bitmap.
        var w = Math.Max(1, list.ScreenWidth);
        var h = Math.Max(1, list.ScreenHeight);
        if (bitmap is null || bitmap.Width != w || bitmap.Height != h)
        {
            bitmap?.Dispose();
            bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        using (var canvas = new SKCanvas(bitmap))
        {
            var (br, bg, bb, ba) = Background.ToBytes();
            canvas.Clear(new SKColor(br, bg, bb, ba));
            using var paint = new SKPaint { IsAntialias = false };
            Span<(RectF dst, RectF src)> pieces = stackalloc (RectF, RectF)[9];
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            foreach (var cmd in list.Commands)
            {
                switch (cmd.Kind)
                {
                    case UiDrawKind.PushClip:
                        canvas.Save();
                        // ClipRect intersects with the clip in force, so a nested clip can only
                        // narrow it; a push needs its pop to bring the outer one back.
                        canvas.ClipRect(ToSk(cmd.Clip));
                        break;
                    case UiDrawKind.PopClip:
                        canvas.Restore();
                        break;
                    case UiDrawKind.Quad:
                        var (r, g, b, a) = cmd.Color.ToBytes();
                        if (cmd.Texture is null)
                        {
                            paint.ColorFilter = null;
                            paint.Color = new SKColor(r, g, b, a);
                            canvas.DrawRect(ToSk(cmd.Rect), paint);
                            break;
                        }
                        var img = ImageOf(cmd.Texture);
                        if (img is null)
                        {
                            paint.ColorFilter = null;
                            paint.Color = new SKColor(r, g, b, a);
                            canvas.DrawRect(ToSk(cmd.Rect), paint);
                            break;
                        }
                        // The paint is shared by the quads and its alpha also fades images, so the
                        // colour left by an earlier quad is reset; the tint comes from the filter
                        // alone.
                        paint.Color = SKColors.White;
                        using (var filter = Tint(cmd.Color))
                        {
                            paint.ColorFilter = filter;
                            var n = cmd.GetPieces(pieces);
                            for (var i = 0; i < n; i++)
                                canvas.DrawImage(img, ToSk(pieces[i].src), ToSk(pieces[i].dst), sampling, paint);
                            // The filter is disposed at the end of this block, so the shared paint
                            // must let go of it first.
                            paint.ColorFilter = null;
                        }
                        break;
                }
            }
        }
        Target = Picture.FromBitmap(bitmap);
    }

    /// <summary>Draws a list into a new picture.</summary>
    public static Picture Rasterize(UiDrawList list, Color? background = null)
    {
        using var r = new SkiaUiRenderer { Background = background ?? Color.Clear };
        r.Draw(list);
        return r.Target;
    }

    private static SKColorFilter? Tint(Color c)
    {
        if (c == Color.White) return null;
        // A row-major 4 by 5 matrix that scales each channel: a tint of (1, 0.5, 0, 1) turns a
        // pixel (0.8, 0.8, 0.8, 1) into (0.8, 0.4, 0, 1).
        return SKColorFilter.CreateColorMatrix(new[]
        {
            c.R, 0, 0, 0, 0,
            0, c.G, 0, 0, 0,
            0, 0, c.B, 0, 0,
            0, 0, 0, c.A, 0,
        });
    }

    private SKImage? ImageOf(ITextureSource tex)
    {
        if (tex is not Picture pi || pi.Width == 0 || pi.Height == 0) return null;
        if (images.TryGetValue(tex, out var e) && e.version == pi.Version) return e.image;
        // Null for a new key; for a changed picture this frees the outdated copy before its entry
        // is overwritten.
        e.image?.Dispose();
        var info = new SKImageInfo(pi.Width, pi.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = SKImage.FromPixelCopy(info, pi.Pixels);
        images[tex] = (pi.Version, img);
        // Text bitmaps come and go; forget the pictures of those no longer drawn now and then.
        if (images.Count > 2048) Trim(tex);
        return img;
    }

    /// <summary>
    /// Drops every entry except the one about to be drawn; a dropped picture that is used again is
    /// copied anew by ImageOf.
    /// </summary>
    private void Trim(ITextureSource keep)
    {
        foreach (var k in images.Keys.ToArray())
        {
            if (k == keep) continue;
            images[k].image.Dispose();
            images.Remove(k);
        }
    }

    private static SKRect ToSk(RectF r) => new(r.X, r.Y, r.XMax, r.YMax);

    public void Dispose()
    {
        foreach (var (_, img) in images.Values) img.Dispose();
        images.Clear();
        bitmap?.Dispose();
        bitmap = null;
    }
}
