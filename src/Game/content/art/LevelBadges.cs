/*
 * Draws the level badges and a small sparkle with Skia and keeps them for reuse. Draw does the
 * work on a 96 × 96 bitmap: it takes sizes from the index, puts wings or a crown down first, then
 * layers the outline that Body builds. Sprites wraps the result for the interface, while
 * WorldTexture turns the raw pixels into a texture for the scene. The sprites are made as a whole
 * list on first use, the textures one at a time. Whoever calls Draw or a path method owns the
 * result and disposes it.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The twelve level badges, drawn once. Index 0 is a plain grey disc for the first levels; 1 to 8 cycle every five
/// levels, each with its own colour and outline (disc, hexagon, shield, diamond, octagon, winged hexagon, winged
/// shield, crowned octagon); 9 to 11 are bronze, silver and gold stars for the highest levels. The middle of every
/// badge stays a calm field, since the level number is written on it.
/// </summary>
public static class LevelBadges
{
    private const int Size = 96;

    private static readonly RunValue<List<Sprite>?> sprites = new(() => null);
    private static readonly RunValue<Sprite?> spark = new(() => null);

    /// <summary>
    /// The position is the badge index, and the length sets the count, the sprite list and the
    /// clamp in WorldTexture. Draw, Body and DrawRays test the index by number, so check them when
    /// adding an entry: index 12 would get Body's star and four rings of studs.
    /// </summary>
    private static readonly SKColor[] colours =
    {
        new(150, 152, 164),
        new(70, 160, 255), new(40, 200, 150), new(130, 210, 50), new(250, 200, 40),
        new(255, 140, 40), new(245, 70, 75), new(225, 75, 200), new(140, 95, 255),
        new(205, 127, 50), new(205, 212, 224), new(255, 200, 30),
    };

    public static int Count => colours.Length;

    /// <summary>The badge colours, for the level-up particles.</summary>
    public static IEnumerable<Color> Colours => colours.Select(c => new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1f));

    public static IReadOnlyList<Sprite> Sprites => sprites.Value ??= Enumerable.Range(0, colours.Length).Select(Make).ToList();

    /// <summary>A small four-pointed white sparkle, tinted by whoever draws it.</summary>
    public static Sprite SparkSprite => spark.Value ??= MakeSpark();

    /// <summary>
    /// Expects an index from 0 to Count - 1, since Draw looks up the colour without clamping.
    /// </summary>
    private static Sprite Make(int index)
    {
        using var bmp = Draw(index, SKAlphaType.Premul);
        var img = Picture.FromBitmap(bmp);
        img.Name = "LevelBadge" + index;
        return new Sprite(img, null, default, img.Name);
    }

    private static Sprite MakeSpark()
    {
        using var bmp = new SKBitmap(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var path = Star(16, 16, 15, 3.5f, 4);
            c.DrawPath(path, p);
        }
        var img = Picture.FromBitmap(bmp);
        img.Name = "LevelSpark";
        return new Sprite(img, null, default, img.Name);
    }

    private static readonly RunValue<Engine.Rendering.Texture2D?[]?> worldTextures = new(() => null);

    /// <summary>The badge as a texture for the world (name tags above figures), made once per badge.</summary>
    public static Engine.Rendering.Texture2D WorldTexture(int index)
    {
        worldTextures.Value ??= new Engine.Rendering.Texture2D?[colours.Length];
        // An index out of range takes the nearest badge instead of throwing: -1 gives 0 and 20
        // gives 11.
        index = Math.Clamp(index, 0, colours.Length - 1);
        if (worldTextures.Value[index] is { } t) return t;
        // The bitmap's bytes are passed on as they are, so they hold straight alpha; the sprites
        // go premultiplied through Picture.FromBitmap.
        using var bmp = Draw(index, SKAlphaType.Unpremul);
        var image = new Picture(bmp.Width, bmp.Height, bmp.Bytes);
        return worldTextures.Value[index] = new Engine.Rendering.Texture2D(image) { Name = "LevelBadge" + index, WrapMode = Engine.Rendering.TextureWrapMode.Clamp };
    }

    /// <summary>
    /// Scales each channel and cuts off the fraction: 150 at 0.45 is 67.5, stored as 67. The result
    /// is opaque, whatever the alpha of c.
    /// </summary>
    private static SKColor Shade(SKColor c, float f) => new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255));

    /// <summary>
    /// Moves each channel the fraction t of the way to white: 150 at 0.35 becomes 186. There is no
    /// clamp, so t has to stay between 0 and 1.
    /// </summary>
    private static SKColor Tint(SKColor c, float t) => new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t));

    private static SKBitmap Draw(int index, SKAlphaType alpha)
    {
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, alpha));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var fill = colours[index];
        const float cx = Size / 2f, cy = Size / 2f;
        var winged = index is 6 or 7;
        var crowned = index is 8 or 11;
        // The body shrinks a little when wings or a crown need room around it.
        var r = winged ? 32f : crowned ? 33f : 40f;
        // A crowned body moves down 6, which puts its centre at 54 and the crown's base at 54 - 33
        // - 2 = 19.
        var by = crowned ? cy + 6f : cy;

        using var rim = new SKPaint { Color = Shade(fill, 0.45f), IsAntialias = true };
        using var edge = new SKPaint { Color = Shade(fill, 0.3f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f };
        using var gold = new SKPaint { Color = index == 11 ? new SKColor(255, 236, 140) : Tint(fill, 0.35f), IsAntialias = true };
        // Wings and crown go first, so the body painted afterwards covers the parts that reach
        // under it.
        if (winged) DrawWings(c, cx, by, r, Tint(fill, 0.25f), Shade(fill, 0.4f));
        if (crowned) DrawCrown(c, cx, by - r - 2f, r * 0.9f, gold, rim);

        using var outer = Body(index, cx, by, r);
        c.DrawPath(outer, rim);
        // Body scales about the same centre, so a radius 5 smaller leaves the dark outer shape
        // showing as a rim all round.
        using var inner = Body(index, cx, by, r - 5f);
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, by - r * 0.4f), r * 1.5f,
                new[] { Tint(fill, 0.35f), fill, Shade(fill, 0.7f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawPath(inner, body);
        c.DrawPath(outer, edge);
        // An inner line that follows the outline frames the field the number sits on.
        using var ring = new SKPaint { Color = new SKColor(255, 255, 255, 90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f };
        using (var line = Body(index, cx, by, r - 10f)) c.DrawPath(line, ring);
        if (index >= 9) DrawRays(c, cx, by, r, index);
        // Shine across the upper part, clipped to the body.
        c.Save();
        // The oval reaches above the body, so the clip keeps the shine off the rim; Restore lifts
        // the clip again.
        c.ClipPath(inner, antialias: true);
        using var shine = new SKPaint { Color = new SKColor(255, 255, 255, (byte)(index == 0 ? 40 : 64)), IsAntialias = true };
        c.DrawOval(new SKRect(cx - r * 0.9f, by - r * 1.25f, cx + r * 0.9f, by - r * 0.15f), shine);
        c.Restore();
        return bmp;
    }

    /// <summary>
    /// The rim, the fill and the inner line all take their outline from here with different radii,
    /// so their shapes match. The diamond's factor gives it a reach of 43.2 when r is 40, inside
    /// the half-size of 48.
    /// </summary>
    private static SKPath Body(int index, float cx, float cy, float r) => index switch
    {
        0 or 1 => Circle(cx, cy, r),
        2 or 6 => Polygon(cx, cy, r, 6, -MathF.PI / 2f),
        3 or 7 => Shield(cx, cy, r),
        4 => Polygon(cx, cy, r * 1.08f, 4, -MathF.PI / 2f),
        5 or 8 => Polygon(cx, cy, r, 8, MathF.PI / 8f),
        _ => Star(cx, cy, r * 1.12f, r * 0.62f, 5),
    };

    /// <summary>
    /// side mirrors x, so one set of numbers serves both wings. Each later feather starts 0.3 r
    /// lower and is shorter and flatter: the tips reach 1.35, 1.13 and 0.91 r outward and rise
    /// 0.45, 0.25 and 0.05 r.
    /// </summary>
    private static void DrawWings(SKCanvas c, float cx, float cy, float r, SKColor light, SKColor dark)
    {
        using var p = new SKPaint { Color = light, IsAntialias = true };
        using var d = new SKPaint { Color = dark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
        foreach (var side in new[] { -1f, 1f })
        {
            // Three feathers fanning out and down from the body's side.
            for (var k = 0; k < 3; k++)
            {
                using var b = new SKPathBuilder();
                var x0 = cx + side * (r * 0.7f);
                var y0 = cy - r * 0.35f + k * r * 0.3f;
                b.MoveTo(x0, y0);
                b.LineTo(x0 + side * (r * (1.35f - k * 0.22f)), y0 - r * (0.45f - k * 0.2f));
                b.LineTo(x0 + side * (r * (1.1f - k * 0.22f)), y0 + r * 0.28f);
                b.Close();
                using var path = b.Detach();
                c.DrawPath(path, p);
                c.DrawPath(path, d);
            }
        }
    }

    /// <summary>
    /// The middle peak is at baseY - h, and the foot lies 4 below baseY, towards the body. Only the
    /// colour of rim is used, as that paint is a fill and the outline needs a stroke.
    /// </summary>
    private static void DrawCrown(SKCanvas c, float cx, float baseY, float w, SKPaint fill, SKPaint rim)
    {
        using var b = new SKPathBuilder();
        var h = w * 0.62f;
        b.MoveTo(cx - w * 0.62f, baseY + 4f);
        b.LineTo(cx - w * 0.72f, baseY - h * 0.75f);
        b.LineTo(cx - w * 0.32f, baseY - h * 0.3f);
        b.LineTo(cx, baseY - h);
        b.LineTo(cx + w * 0.32f, baseY - h * 0.3f);
        b.LineTo(cx + w * 0.72f, baseY - h * 0.75f);
        b.LineTo(cx + w * 0.62f, baseY + 4f);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, fill);
        using var stroke = new SKPaint { Color = rim.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f };
        c.DrawPath(path, stroke);
        foreach (var (x, y) in new[] { (cx - w * 0.72f, baseY - h * 0.75f), (cx, baseY - h), (cx + w * 0.72f, baseY - h * 0.75f) })
            c.DrawCircle(x, y, 3.2f, fill);
    }

    private static void DrawRays(SKCanvas c, float cx, float cy, float r, int index)
    {
        // Small studs between the star's points; one more ring of them for each metal.
        using var p = new SKPaint { Color = new SKColor(255, 255, 255, 170), IsAntialias = true };
        for (var k = 0; k < 5; k++)
        {
            // Starts straight down, whereas Star starts straight up; with five steps of 72 degrees
            // the studs fall in the notches between the points.
            var a = MathF.PI * 2f / 5f * k + MathF.PI / 2f;
            // Index 9 gets one stud per notch, 10 two and 11 three, at 0.78, 0.94 and 1.1 r.
            for (var ring = 0; ring <= index - 9; ring++)
            {
                var d = r * (0.78f + ring * 0.16f);
                c.DrawCircle(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), 2.4f, p);
            }
        }
    }

    private static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r);
        return b.Detach();
    }

    /// <summary>
    /// start is the angle of the first corner. As y grows downward, -π/2 puts a corner on top, and
    /// π/8 turns the octagon so that its top and sides are flat.
    /// </summary>
    private static SKPath Polygon(float cx, float cy, float r, int sides, float start)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.PI * 2f / sides * i + start;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt);
            else b.LineTo(pt);
        }
        b.Close();
        return b.Detach();
    }

    private static SKPath Shield(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(cx - r * 0.85f, cy - r * 0.85f);
        b.QuadTo(cx, cy - r * 1.1f, cx + r * 0.85f, cy - r * 0.85f);
        b.LineTo(cx + r * 0.85f, cy - r * 0.1f);
        b.QuadTo(cx + r * 0.8f, cy + r * 0.7f, cx, cy + r * 1.05f);
        b.QuadTo(cx - r * 0.8f, cy + r * 0.7f, cx - r * 0.85f, cy - r * 0.1f);
        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// Walks 2 × points corners, even ones at the outer and odd ones at the inner radius. Five
    /// points give ten corners 36 degrees apart, the first straight up.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / points * i - MathF.PI / 2f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(pt);
            else b.LineTo(pt);
        }
        b.Close();
        return b.Detach();
    }
}
