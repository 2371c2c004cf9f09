/*
 * Draws the level badges with Skia from one colour table and hands them out in two forms, sprites
 * for the UI and textures for the world. Both forms go through Draw, where the index picks the
 * colour and the shape, and they differ in how alpha is stored. Results are kept in static fields:
 * the sprites are all made on the first read, the world textures one by one as they are asked for.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Content;

/// <summary>
/// The level badges, drawn once: index 0 a plain grey disc for the first levels, 1 to 8 a colour wheel that cycles
/// every five levels, 9 bronze, 10 silver and 11 gold stars for the highest levels.
/// </summary>
public static class LevelBadges
{
    private static List<Sprite>? sprites;

    /// <summary>
    /// The position is the badge index, and Draw gives stars to index 9 and up, so a colour
    /// inserted earlier would shift which badges are stars.
    /// </summary>
    private static readonly SKColor[] colours =
    {
        new(150, 150, 160),
        new(80, 170, 255), new(60, 210, 150), new(140, 220, 60), new(250, 210, 60),
        new(255, 150, 50), new(250, 80, 80), new(230, 80, 200), new(150, 100, 255),
        new(205, 127, 50), new(200, 205, 215), new(255, 205, 40),
    };

    public static int Count => colours.Length;

    /// <summary>The badge colours, for the level-up particles.</summary>
    public static IEnumerable<Color> Colours => colours.Select(c => new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1f));

    public static IReadOnlyList<Sprite> Sprites => sprites ??= Enumerable.Range(0, colours.Length).Select(Make).ToList();

    private static Sprite Make(int index)
    {
        using var bmp = Draw(index, SKAlphaType.Premul);
        var img = Picture.FromBitmap(bmp);
        img.Name = "LevelBadge" + index;
        return new Sprite(img, null, default, img.Name);
    }

    private static Engine.Texture2D?[]? worldTextures;

    /// <summary>The badge as a texture for the world (name tags above figures), made once per badge.</summary>
    public static Engine.Texture2D WorldTexture(int index)
    {
        worldTextures ??= new Engine.Texture2D?[colours.Length];
        // Out-of-range indices take the nearest badge: with 12 colours, 15 becomes 11 and -1
        // becomes 0.
        index = Math.Clamp(index, 0, colours.Length - 1);
        if (worldTextures[index] is { } t) return t;
        // The raw bytes are passed on here, so colours stay unmultiplied by alpha at the soft
        // edges.
        using var bmp = Draw(index, SKAlphaType.Unpremul);
        var image = new Picture(bmp.Width, bmp.Height, bmp.Bytes);
        return worldTextures[index] = new Engine.Texture2D(image) { Name = "LevelBadge" + index, WrapMode = Engine.TextureWrapMode.Clamp };
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Draw(int index, SKAlphaType alpha)
    {
        const int size = 64;
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, alpha));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var fill = colours[index];
            // The rim is the fill at 55 percent, cut to whole numbers: red 150 gives 82.
            var dark = new SKColor((byte)(fill.Red * 0.55f), (byte)(fill.Green * 0.55f), (byte)(fill.Blue * 0.55f));
            using var rim = new SKPaint { Color = dark, IsAntialias = true };
            using var body = new SKPaint { Color = fill, IsAntialias = true };
            using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 70), IsAntialias = true };
            var path = index >= 9 ? Star(size / 2f, size / 2f, 31f, 15f) : Hexagon(size / 2f, size / 2f, 31f);
            using (path) c.DrawPath(path, rim);
            // Drawn over the rim shape with a smaller radius, 26 against 31, so a dark border
            // stays visible around it.
            var inner = index >= 9 ? Star(size / 2f, size / 2f, 26f, 12.5f) : Hexagon(size / 2f, size / 2f, 26f);
            using (inner) c.DrawPath(inner, body);
            c.DrawOval(new SKRect(16, 10, 48, 26), shine);
        }
        return bmp;
    }

    private static SKPath Hexagon(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < 6; i++)
        {
            // Y grows downwards, so the quarter turn back puts the first corner on top: centre 32
            // and radius 31 give (32, 1).
            var a = MathF.PI / 3f * i - MathF.PI / 2f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt);
            else b.LineTo(pt);
        }
        b.Close();
        return b.Detach();
    }

    private static SKPath Star(float cx, float cy, float outer, float inner)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Even steps are the five tips, odd ones the notches between them, 36 degrees apart.
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / 5f * i - MathF.PI / 2f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt);
            else b.LineTo(pt);
        }
        b.Close();
        return b.Detach();
    }
}
