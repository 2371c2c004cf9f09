/*
 * Draws a small flag for a language code with Skia and keeps it as a sprite, so later requests for
 * the same code reuse it. Flag checks the cache; on a miss it clears a bitmap to white, lets Draw
 * paint the design, adds a thin edge and stores the result. Draw picks the design by code and
 * layers it back to front, so later shapes cover earlier ones, using the band and star helpers or
 * plain Skia shapes. TranslateSO calls Flag for its languages in document order, which keeps its
 * flag list aligned with the language indexes.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Localisation;

/// <summary>A flag for each language of the game, drawn once at 3:2 (simplified where a flag has fine detail).</summary>
public static class LanguageFlags
{
    public const int W = 96, H = 64;

    private static readonly RunValue<Dictionary<string, Sprite>> cache = new(() => new());

    /// <summary>
    /// An unlisted code gets Draw's default design, cached under its own code; a null code throws
    /// at the dictionary lookup.
    /// </summary>
    public static Sprite Flag(string lang)
    {
        // Held across lookup, drawing and storing, so two threads asking for the same new code
        // can't both draw it.
        lock (cache.Value)
        {
            if (cache.Value.TryGetValue(lang, out var s)) return s;
            using var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The canvas is disposed at the end of this block, before the bitmap is read below.
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.White);
                Draw(c, lang);
                // A 2-pixel stroke centred 1 pixel inside the bounds covers exactly the outer 2
                // pixels; its low alpha darkens pale flags' borders against a light background.
                using var edge = new SKPaint { Color = new SKColor(0, 0, 0, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
                c.DrawRect(1, 1, W - 2, H - 2, edge);
            }
            var img = Picture.FromBitmap(bmp);
            img.Name = "flag_" + lang;
            return cache.Value[lang] = new Sprite(img, null, default, img.Name);
        }
    }

    /// <summary>
    /// Takes 0xRRGGBB and ORs in full alpha, without which the colour would be transparent. The
    /// caller disposes the paint.
    /// </summary>
    private static SKPaint P(uint rgb) => new() { Color = new SKColor(0xFF000000 | rgb), IsAntialias = true };

    private static void VBands(SKCanvas c, params uint[] cols)
    {
        var w = (float)W / cols.Length;
        for (var i = 0; i < cols.Length; i++)
        {
            using var p = P(cols[i]);
            // Each band is 1 pixel too wide so antialiased fractional edges (96 / 5 = 19.2) leave
            // no seam; the next band covers the excess.
            c.DrawRect(i * w, 0, w + 1, H, p);
        }
    }

    /// <summary>
    /// Shares are fractions of the height, top to bottom, and should add up to 1, or white stays
    /// visible below the last band.
    /// </summary>
    private static void HBands(SKCanvas c, params (uint col, float share)[] bands)
    {
        var y = 0f;
        foreach (var (col, share) in bands)
        {
            using var p = P(col);
            c.DrawRect(0, y, W, H * share + 1, p);
            y += H * share;
        }
    }

    /// <summary>
    /// Ten points 36° apart alternate between radius r and 0.4r, giving five tips. With y pointing
    /// down, a rot of -90 puts the first tip up, 0 right and 180 left. The caller disposes the
    /// path.
    /// </summary>
    private static SKPath Star(float cx, float cy, float r, float rot = -90f)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var a = (rot + i * 36f) * MathF.PI / 180f;
            var rr = i % 2 == 0 ? r : r * 0.4f;
            var pt = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt);
            else path.LineTo(pt);
        }
        path.Close();
        return path.Detach();
    }

    private static void Draw(SKCanvas c, string lang)
    {
        switch (lang)
        {
            case "fr": VBands(c, 0x0055A4, 0xFFFFFF, 0xEF4135); break;
            case "it": VBands(c, 0x009246, 0xFFFFFF, 0xCE2B37); break;
            case "de": HBands(c, (0x000000, 1 / 3f), (0xDD0000, 1 / 3f), (0xFFCE00, 1 / 3f)); break;
            case "ru": HBands(c, (0xFFFFFF, 1 / 3f), (0x0039A6, 1 / 3f), (0xD52B1E, 1 / 3f)); break;
            case "es": HBands(c, (0xAA151B, 0.25f), (0xF1BF00, 0.5f), (0xAA151B, 0.25f)); break;
            case "ja":
            {
                using var red = P(0xBC002D);
                c.DrawCircle(W / 2f, H / 2f, H * 0.3f, red);
                break;
            }
            case "tr":
            {
                c.Clear(new SKColor(0xFFE30A17));
                using var white = P(0xFFFFFF);
                using var red = P(0xE30A17);
                c.DrawCircle(W * 0.36f, H / 2f, H * 0.25f, white);
                // The red disc hides part of the white one: on the left 18.56 to 25.6 stays white,
                // on the right red reaches 51.2 past white's 50.56, so the crescent opens right.
                c.DrawCircle(W * 0.4f, H / 2f, H * 0.2f, red);
                using var star = Star(W * 0.56f, H / 2f, H * 0.12f, 180f);
                c.DrawPath(star, white);
                break;
            }
            case "zh":
            {
                c.Clear(new SKColor(0xFFDE2910));
                using var gold = P(0xFFDE00);
                using (var big = Star(W * 0.17f, H * 0.27f, H * 0.15f)) c.DrawPath(big, gold);
                foreach (var (x, y) in new[] { (0.33f, 0.1f), (0.4f, 0.2f), (0.4f, 0.35f), (0.33f, 0.45f) })
                {
                    using var s = Star(W * x, H * y, H * 0.05f, 0f);
                    c.DrawPath(s, gold);
                }
                break;
            }
            case "pt":
            {
                // Five equal bands, two green and three red, put the boundary at 0.4 of the width,
                // where the ring and shield are centred.
                VBands(c, 0x006600, 0x006600, 0xFF0000, 0xFF0000, 0xFF0000);
                using var yellow = P(0xFFCC00);
                using var ring = new SKPaint { Color = new SKColor(0xFFFFCC00), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
                c.DrawCircle(W * 0.4f, H / 2f, H * 0.2f, ring);
                using var shield = P(0xFFFFFF);
                using var edge = P(0xFF0000);
                c.DrawRect(W * 0.4f - 7, H / 2f - 8, 14, 16, edge);
                c.DrawRect(W * 0.4f - 4, H / 2f - 5, 8, 10, shield);
                break;
            }
            case "ko":
            {
                using var red = P(0xCD2E3A);
                using var blue = P(0x0047A0);
                var cx = W / 2f;
                var cy = H / 2f;
                var r = H * 0.24f;
                c.Save();
                // 33.7° is about the slope of the 3:2 diagonal, atan(64 / 96).
                c.RotateDegrees(33.7f, cx, cy);
                c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 180, 180, true, red);
                c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 180, true, blue);
                // Half-radius discs over the two half circles turn their straight border into an S
                // curve, so they must come after the arcs.
                c.DrawCircle(cx - r / 2, cy, r / 2, red);
                c.DrawCircle(cx + r / 2, cy, r / 2, blue);
                c.Restore();
                using var black = P(0x000000);
                foreach (var (x, y, a) in new[] { (0.2f, 0.22f, 56f), (0.8f, 0.78f, 56f), (0.8f, 0.22f, -56f), (0.2f, 0.78f, -56f) })
                {
                    c.Save();
                    c.RotateDegrees(a, W * x, H * y);
                    // Three bars, 4 pixels apart and 2.6 thick, turned about their group's own
                    // centre.
                    for (var k = -1; k <= 1; k++) c.DrawRect(W * x - 8, H * y + k * 4 - 1.2f, 16, 2.6f, black);
                    c.Restore();
                }
                break;
            }
            default: // English: a simplified union flag
            {
                c.Clear(new SKColor(0xFF012169));
                using var white = new SKPaint { Color = SKColors.White, StrokeWidth = 12, IsAntialias = true };
                using var red = new SKPaint { Color = new SKColor(0xFFC8102E), StrokeWidth = 4, IsAntialias = true };
                c.DrawLine(0, 0, W, H, white);
                c.DrawLine(W, 0, 0, H, white);
                c.DrawLine(0, 0, W, H, red);
                c.DrawLine(W, 0, 0, H, red);
                using var wc = P(0xFFFFFF);
                using var rc = P(0xC8102E);
                // The upright cross goes over the diagonals; 20 pixels of white under 12 of red
                // leave a 4-pixel margin on each side.
                c.DrawRect(W / 2f - 10, 0, 20, H, wc);
                c.DrawRect(0, H / 2f - 10, W, 20, wc);
                c.DrawRect(W / 2f - 6, 0, 12, H, rc);
                c.DrawRect(0, H / 2f - 6, W, 12, rc);
                break;
            }
        }
    }
}
