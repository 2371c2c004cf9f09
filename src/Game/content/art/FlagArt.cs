/*
 * Draws small country flags with SkiaSharp and hands them out as sprites by code. Painters maps a
 * code to a delegate that paints one flag; Find and Sprites both go through Get, which keeps one
 * lazy sprite per code, and Make turns a delegate into a bitmap, borders it and wraps it. Register
 * gives Find to Flags and starts a worker that draws the whole set, so two threads may ask for the
 * same flag at once. The painters lay shapes over one another, so the order of their calls decides
 * what stays visible.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The flags a player can show beside their nick, drawn once in code at 3:2 and named by their two-letter country
/// code; plus the empty flag shown when none (or an unknown one) is chosen.
/// </summary>
public static class FlagArt
{
    /// <summary>
    /// Many painters use plain pixel positions made for 96 by 64 (the 44 by 32 corner cross, the
    /// star places), so a new size needs those numbers reworked too, not just these two.
    /// </summary>
    public const int Width = 96, Height = 64;

    /// <summary>
    /// Null until Sprites is first read. Filling it takes no lock, but the entries come from Get,
    /// so a list built twice would still hold the sprites kept in the drawn table.
    /// </summary>
    private static readonly RunValue<IReadOnlyList<Sprite>?> sprites = new(() => null);
    private static readonly RunValue<Sprite?> empty = new(() => null);
    // Each flag is drawn the first time it is asked for, by whichever thread asks first; the others wait for it.
    private static readonly RunValue<Dictionary<string, Lazy<Sprite>>> drawn = new(() => new(StringComparer.Ordinal));
    /// <summary>
    /// Holds the worker's task so that a second Register call finds it set and starts no other.
    /// </summary>
    private static readonly RunValue<Task?> warming = new(() => null);

    /// <summary>
    /// Splits 0xRRGGBB into its three bytes, the casts dropping the higher bits: 0xD8202C gives
    /// 216, 32, 44. The three-part SKColor is fully opaque.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// These must stay above Painters. Static fields are set in the order they are written, and
    /// calls such as Vertical(Blue, White, Red) read the colours while that table is being built;
    /// placed below it they would still be clear black there.
    /// </summary>
    private static readonly SKColor White = C(0xFFFFFF), Red = C(0xD8202C), Blue = C(0x1F3F93), Green = C(0x16924A),
        Yellow = C(0xFCD116), Black = C(0x141414), Orange = C(0xF47D20), Sky = C(0x74ACDF), Navy = C(0x0A2A6B);

    /// <summary>Every flag, in the order the chooser shows them (by code).</summary>
    public static IReadOnlyList<Sprite> Sprites => sprites.Value ??= Painters.Keys.Order(StringComparer.Ordinal).Select(Get).ToList();

    /// <summary>
    /// The code must be a key of Painters, which Find checks and Sprites ensures by walking the
    /// keys. An unknown code would throw only when the lazy value is read, and the failed entry
    /// would stay in the table.
    /// </summary>
    private static Sprite Get(string code)
    {
        Lazy<Sprite>? flag;
        // The lock covers only the lookup and the insertion of an undrawn entry, because a
        // Dictionary can't be changed by two threads at once. The drawing happens after it at
        // flag.Value, so a slow flag doesn't hold up a request for another one.
        lock (drawn.Value)
            if (!drawn.Value.TryGetValue(code, out flag))
                drawn.Value[code] = flag = new Lazy<Sprite>(() => Make(code, Painters[code]), LazyThreadSafetyMode.ExecutionAndPublication);
        return flag.Value;
    }

    /// <summary>
    /// The flag shown when none is chosen or the chosen one is unknown: the game's own banner (a white chevron on
    /// night blue over the menu's red stripe), so a new player's card looks finished rather than empty.
    /// </summary>
    public static Sprite Empty => empty.Value ??= Make("", c =>
    {
        c.Clear(new SKColor(24, 30, 46));
        // The stripe runs from about y 50 to the bottom edge: 0.78 and 0.22 of the height add up
        // to the whole.
        Rect(c, C(0xE81E1E), 0, Height * 0.78f, Width, Height * 0.22f);
        // The mitre join keeps the chevron's point sharp. With a 9 pixel stroke the tip reaches
        // about 8 pixels below the path's lowest point at y 39.7, to about y 48, just clear of the
        // stripe.
        using var v = new SKPaint { Color = White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeJoin = SKStrokeJoin.Miter };
        using var path = new SKPathBuilder();
        path.MoveTo(Width * 0.30f, Height * 0.16f);
        path.LineTo(Width * 0.50f, Height * 0.62f);
        path.LineTo(Width * 0.70f, Height * 0.16f);
        // The path is left open on purpose of shape: closing it would add a third stroke across
        // the top and make a triangle.
        c.DrawBuilt(path, v);
    });

    /// <summary>The flag of a code, or null when there is none.</summary>
    public static Sprite? Find(string? code) => string.IsNullOrEmpty(code) || !Painters.ContainsKey(code) ? null : Get(code);

    /// <summary>
    /// Lets the panels that show flags look them up (each drawn when first shown), and draws the rest on a worker
    /// so the chooser has them when opened.
    /// </summary>
    public static void Register()
    {
        // Set on every call, unlike the worker below, so calling Register again puts Find back if
        // something else took its place.
        Flags.Fallback = Find;
        // Reading Sprites is what draws the flags, one after another in code order. A flag that a
        // panel asks for meanwhile goes through the same lazy entry, so it is not drawn twice.
        warming.Value ??= Task.Run(() => _ = Sprites);
    }

    /// <summary>
    /// Runs the painter on a white canvas, then draws the edge over it, so no painter needs to
    /// leave room for a border. The name also goes into the sprite, where it is the flag's code, or
    /// empty for the banner.
    /// </summary>
    private static Sprite Make(string name, Action<SKCanvas> paint)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.White);
            paint(c);
            // A thin dark edge keeps white flags apart from light panels.
            using var edge = new SKPaint { Color = new SKColor(0, 0, 0, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
            // A 2 pixel stroke is centred on its line, so a rectangle inset by 1 covers just the
            // outer two pixels and loses nothing outside the bitmap. Alpha 60 of 255 turns white
            // into a grey of 195.
            c.DrawRect(new SKRect(1, 1, Width - 1, Height - 1), edge);
        }
        // Comes after the canvas is disposed, so the drawing is finished when the pixels are read.
        // The bitmap itself is disposed when Make returns, so the picture must not depend on it
        // afterwards.
        var img = Picture.FromBitmap(bmp);
        img.Name = "flag " + name;
        return new Sprite(img, null, default, name);
    }

    // ---- shapes ----

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true };

    /// <summary>The small cross in the upper corner that Australia's and New Zealand's flags share.</summary>
    private static void CrossCanton(SKCanvas c)
    {
        // The white bars go first and are 4 wide, the red ones 2 wide on the same middle lines,
        // which leaves a 1 pixel white rim: white spans y 14 to 18, red 15 to 17. The field isn't
        // painted here, so callers fill it before.
        Rect(c, White, 0, 14, 44, 4);
        Rect(c, White, 20, 0, 4, 32);
        Rect(c, Red, 0, 15, 44, 2);
        Rect(c, Red, 21, 0, 2, 32);
    }

    /// <summary>
    /// Takes a width and height, where SKRect wants right and bottom edges. Edges that fall between
    /// pixels are smoothed and blend with what is already there.
    /// </summary>
    private static void Rect(SKCanvas c, SKColor col, float x, float y, float w, float h)
    {
        using var p = Fill(col);
        c.DrawRect(new SKRect(x, y, x + w, y + h), p);
    }

    /// <summary>
    /// Returns a painter and draws nothing yet. Stripes are equal, so repeating a colour widens it:
    /// four colours give 24 pixels each. The extra half pixel runs under the next stripe, and the
    /// last one's falls outside the canvas.
    /// </summary>
    private static Action<SKCanvas> Vertical(params SKColor[] cols) => c =>
    {
        var w = (float)Width / cols.Length;
        for (var i = 0; i < cols.Length; i++) Rect(c, cols[i], i * w, 0, w + 0.5f, Height);
    };

    private static Action<SKCanvas> Horizontal(params SKColor[] cols) => c =>
    {
        // Three bands are 21.33 pixels high, so their borders fall inside a pixel row. Without the
        // half pixel of overlap the white base would show through the smoothed edges as a pale
        // line.
        var h = (float)Height / cols.Length;
        for (var i = 0; i < cols.Length; i++) Rect(c, cols[i], 0, i * h, Width, h + 0.5f);
    };

    /// <summary>Horizontal bands of given relative heights.</summary>
    private static void Bands(SKCanvas c, (SKColor col, float part)[] bands)
    {
        // Only the ratio of the parts matters: 2, 1, 1 add up to 4 and give heights of 32, 16 and
        // 16.
        var total = bands.Sum(b => b.part);
        var y = 0f;
        foreach (var (col, part) in bands)
        {
            var h = Height * part / total;
            Rect(c, col, 0, y, Width, h + 0.5f);
            y += h;
        }
    }

    private static void Disc(SKCanvas c, SKColor col, float x, float y, float r)
    {
        using var p = Fill(col);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Five points made of ten corners 36 degrees apart, alternately at r and 0.4 r from the
    /// centre. Y grows downwards, so starting at -90 degrees puts the first point at the top, and a
    /// positive rotation, in radians, turns the star clockwise.
    /// </summary>
    private static void Star(SKCanvas c, SKColor col, float x, float y, float r, float rotation = 0)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5 + rotation;
            var rr = i % 2 == 0 ? r : r * 0.4f;
            var px = x + MathF.Cos(a) * rr;
            var py = y + MathF.Sin(a) * rr;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        using var p = Fill(col);
        c.DrawBuilt(path, p);
    }

    // The right half of a maple leaf, top point to stem, in units of its half-height (y down); the left mirrors it.
    private static readonly (float x, float y)[] mapleHalf =
    {
        (0f, -1f), (0.17f, -0.66f), (0.33f, -0.76f), (0.27f, -0.30f), (0.52f, -0.56f), (0.58f, -0.43f), (0.86f, -0.48f),
        (0.76f, -0.18f), (0.90f, -0.10f), (0.50f, 0.24f), (0.57f, 0.42f), (0.06f, 0.36f), (0.06f, 0.85f),
    };

    /// <summary>
    /// Walks down the right half, then back up with x negated. The way back stops at index 1
    /// because index 0 lies on the middle line and closing the path returns to it. With y 31 and r
    /// 19 the leaf spans y 12 to about 47.
    /// </summary>
    private static void MapleLeaf(SKCanvas c, SKColor col, float x, float y, float r)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(x + mapleHalf[0].x * r, y + mapleHalf[0].y * r);
        for (var i = 1; i < mapleHalf.Length; i++) path.LineTo(x + mapleHalf[i].x * r, y + mapleHalf[i].y * r);
        for (var i = mapleHalf.Length - 1; i > 0; i--) path.LineTo(x - mapleHalf[i].x * r, y + mapleHalf[i].y * r);
        path.Close();
        using var p = Fill(col);
        c.DrawBuilt(path, p);
    }

    /// <summary>
    /// Cuts the crescent by painting a smaller disc in the background colour, so bg must match what
    /// lies beneath. The cut reaches 1.08 r to the right, past the outer rim, which opens the horns
    /// that way and leaves 0.48 r of thickness on the left. Draw anything that sits in the opening
    /// afterwards.
    /// </summary>
    private static void Crescent(SKCanvas c, SKColor col, SKColor bg, float x, float y, float r)
    {
        Disc(c, col, x, y, r);
        Disc(c, bg, x + r * 0.28f, y, r * 0.8f);
    }

    /// <summary>A Nordic cross: vertical arm left of the middle.</summary>
    private static Action<SKCanvas> Nordic(SKColor bg, SKColor cross, SKColor? inner = null) => c =>
    {
        Rect(c, bg, 0, 0, Width, Height);
        // The arms are centred on x 30 and on the middle height and are 14 thick, so the upright
        // one spans 23 to 37. The inner cross is half as thick and must come second, leaving 3.5
        // pixels of the outer colour on both sides.
        const float x = 30, t = 14;
        Rect(c, cross, x - t / 2, 0, t, Height);
        Rect(c, cross, 0, Height / 2f - t / 2, Width, t);
        if (inner is { } i)
        {
            Rect(c, i, x - t / 4, 0, t / 2, Height);
            Rect(c, i, 0, Height / 2f - t / 4, Width, t / 2);
        }
    };

    /// <summary>
    /// The base is the whole left edge and depth is the x of the tip at mid-height, so triangles of
    /// falling depth nest inside one another.
    /// </summary>
    private static void Triangle(SKCanvas c, SKColor col, float depth)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(0, 0);
        path.LineTo(depth, Height / 2f);
        path.LineTo(0, Height);
        path.Close();
        using var p = Fill(col);
        c.DrawBuilt(path, p);
    }

    /// <summary>
    /// Even stripes, counted from 0, take colour a, so an odd n starts and ends with a: 13 stripes
    /// give seven of a and six of b.
    /// </summary>
    private static void Stripes(SKCanvas c, int n, SKColor a, SKColor b)
    {
        var h = (float)Height / n;
        for (var i = 0; i < n; i++) Rect(c, i % 2 == 0 ? a : b, 0, i * h, Width, h + 0.5f);
    }

    /// <summary>
    /// A new entry here is enough for both Find and the chooser's list. Keys are compared exactly,
    /// so "fr" isn't found, and a code written twice silently keeps the later painter. The table
    /// isn't changed once built, so threads read it without a lock.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Painters = new Dictionary<string, Action<SKCanvas>>
    {
        ["FR"] = Vertical(Blue, White, Red),
        ["IT"] = Vertical(Green, White, Red),
        ["IE"] = Vertical(Green, White, Orange),
        ["BE"] = Vertical(Black, Yellow, Red),
        ["RO"] = Vertical(Blue, Yellow, Red),
        ["NG"] = Vertical(Green, White, Green),
        ["PE"] = Vertical(Red, White, Red),
        ["CI"] = Vertical(Orange, White, Green),
        ["ML"] = Vertical(Green, Yellow, Red),
        ["GN"] = Vertical(Red, Yellow, Green),
        ["MX"] = c => { Vertical(C(0x006847), White, C(0xCE1126))(c); Disc(c, C(0x8C5A2B), Width / 2f, Height / 2f, 8); },
        ["CA"] = c => { Vertical(Red, White, White, Red)(c); Rect(c, White, 24, 0, 48, Height); MapleLeaf(c, Red, Width / 2f, Height / 2f - 1, 19); },
        ["DE"] = Horizontal(Black, C(0xDD0000), C(0xFFCE00)),
        ["NL"] = Horizontal(C(0xAE1C28), White, C(0x21468B)),
        ["RU"] = Horizontal(White, C(0x0039A6), C(0xD52B1E)),
        ["AT"] = Horizontal(C(0xED2939), White, C(0xED2939)),
        ["HU"] = Horizontal(C(0xCD2A3E), White, C(0x436F4D)),
        ["BG"] = Horizontal(White, C(0x00966E), C(0xD62612)),
        ["EE"] = Horizontal(C(0x0072CE), Black, White),
        ["LT"] = Horizontal(C(0xFDB913), C(0x006A44), C(0xC1272D)),
        ["LU"] = Horizontal(C(0xEA141D), White, C(0x51ADDA)),
        ["YE"] = Horizontal(C(0xCE1126), White, Black),
        ["EG"] = c => { Horizontal(C(0xCE1126), White, Black)(c); Disc(c, C(0xC09300), Width / 2f, Height / 2f, 6); },
        ["AM"] = Horizontal(C(0xD90012), C(0x0033A0), C(0xF2A800)),
        ["GA"] = Horizontal(C(0x009E60), C(0xFCD116), C(0x3A75C4)),
        ["BO"] = Horizontal(C(0xD52B1E), C(0xF9E300), C(0x007934)),
        ["SL"] = Horizontal(C(0x1EB53A), White, C(0x0072C6)),
        ["CO"] = c => Bands(c, new[] { (C(0xFCD116), 2f), (C(0x003893), 1f), (C(0xCE1126), 1f) }),
        ["ES"] = c => { Bands(c, new[] { (C(0xAA151B), 1f), (C(0xF1BF00), 2f), (C(0xAA151B), 1f) }); Rect(c, C(0xAA151B), 22, 24, 10, 16); },
        ["TH"] = c => Bands(c, new[] { (C(0xA51931), 1f), (White, 1f), (C(0x2D2A4A), 2f), (White, 1f), (C(0xA51931), 1f) }),
        ["IN"] = c => { Horizontal(C(0xFF9933), White, C(0x138808))(c); Disc(c, C(0x000080), Width / 2f, Height / 2f, 8); Disc(c, White, Width / 2f, Height / 2f, 5.5f); Disc(c, C(0x000080), Width / 2f, Height / 2f, 2); },
        ["AR"] = c => { Horizontal(Sky, White, Sky)(c); Disc(c, C(0xF6B40E), Width / 2f, Height / 2f, 7); },
        ["PL"] = Horizontal(White, C(0xDC143C)),
        ["UA"] = Horizontal(C(0x0057B7), C(0xFFD700)),
        ["ID"] = Horizontal(C(0xCE1126), White),
        ["MC"] = Horizontal(C(0xCE1126), White),
        ["SE"] = Nordic(C(0x006AA7), C(0xFECC00)),
        ["NO"] = Nordic(C(0xBA0C2F), White, C(0x00205B)),
        ["DK"] = Nordic(C(0xC8102E), White),
        ["FI"] = Nordic(White, C(0x002F6C)),
        ["IS"] = Nordic(C(0x02529C), White, C(0xDC1E35)),
        ["JP"] = c => { Rect(c, White, 0, 0, Width, Height); Disc(c, C(0xBC002D), Width / 2f, Height / 2f, 19); },
        ["BD"] = c => { Rect(c, C(0x006A4E), 0, 0, Width, Height); Disc(c, C(0xF42A41), Width * 0.45f, Height / 2f, 19); },
        ["CH"] = c =>
        {
            Rect(c, C(0xDA291C), 0, 0, Width, Height);
            // Both bars are 40 long and 12 thick, shifted by half their size so that they cross in
            // the middle of the flag.
            Rect(c, White, Width / 2f - 6, Height / 2f - 20, 12, 40);
            Rect(c, White, Width / 2f - 20, Height / 2f - 6, 40, 12);
        },
        ["TR"] = c =>
        {
            var red = C(0xE30A17);
            Rect(c, red, 0, 0, Width, Height);
            Crescent(c, White, red, 36, Height / 2f, 16);
            // Turning by -18 degrees moves one point to exactly 180 degrees, facing the crescent.
            // That point ends at x 50, inside the crescent's cut, which reaches about 53, so the
            // star has to follow it.
            Star(c, White, 58, Height / 2f, 8, -MathF.PI / 10);
        },
        ["PK"] = c =>
        {
            var green = C(0x01411C);
            Rect(c, White, 0, 0, 24, Height);
            Rect(c, green, 24, 0, Width - 24, Height);
            Crescent(c, White, green, 58, Height / 2f, 16);
            Star(c, White, 74, Height / 2f - 8, 6);
        },
        ["AZ"] = c =>
        {
            Horizontal(C(0x0092BC), C(0xE4002B), C(0x00AF66))(c);
            // The cut uses the middle band's red, so the crescent must fit in that band: it spans
            // y 23 to 41, the band about 21.3 to 42.7.
            Crescent(c, White, C(0xE4002B), 44, Height / 2f, 9);
            Star(c, White, 56, Height / 2f, 4.5f);
        },
        ["US"] = c =>
        {
            Stripes(c, 13, C(0xB22234), White);
            // The corner is 7 of the 13 stripes high, about 34.5 pixels, so its lower edge meets a
            // stripe border. The dots below, four rows of five, end near x 37 and y 29, inside it.
            Rect(c, C(0x3C3B6E), 0, 0, 40, Height * 7f / 13f);
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 5; x++) Disc(c, White, 5 + x * 7.5f, 4.5f + y * 7.5f, 1.6f);
        },
        ["GB"] = c =>
        {
            Rect(c, C(0x012169), 0, 0, Width, Height);
            using var w = new SKPaint { Color = White, StrokeWidth = 12, IsAntialias = true };
            using var r = new SKPaint { Color = C(0xC8102E), StrokeWidth = 4, IsAntialias = true };
            // Diagonals come first, white under red, and the upright cross last, white under red
            // again, so that its white border cuts the diagonals off around the middle.
            c.DrawLine(0, 0, Width, Height, w);
            c.DrawLine(Width, 0, 0, Height, w);
            c.DrawLine(0, 0, Width, Height, r);
            c.DrawLine(Width, 0, 0, Height, r);
            Rect(c, White, Width / 2f - 10, 0, 20, Height);
            Rect(c, White, 0, Height / 2f - 10, Width, 20);
            Rect(c, C(0xC8102E), Width / 2f - 6, 0, 12, Height);
            Rect(c, C(0xC8102E), 0, Height / 2f - 6, Width, 12);
        },
        ["GR"] = c =>
        {
            var blue = C(0x0D5EAF);
            Stripes(c, 9, blue, White);
            // The corner square is five of the nine stripes high, about 35.6 pixels. Its white
            // arms are 7 thick, close to one stripe's 7.1, so the level arm lines up with the
            // third stripe.
            var s = Height * 5f / 9f;
            Rect(c, blue, 0, 0, s, s);
            Rect(c, White, s / 2 - 3.5f, 0, 7, s);
            Rect(c, White, 0, s / 2 - 3.5f, s, 7);
        },
        ["BR"] = c =>
        {
            Rect(c, C(0x009C3B), 0, 0, Width, Height);
            using var path = new SKPathBuilder();
            path.MoveTo(Width / 2f, 6);
            path.LineTo(Width - 8, Height / 2f);
            path.LineTo(Width / 2f, Height - 6);
            path.LineTo(8, Height / 2f);
            path.Close();
            using var y = Fill(C(0xFFDF00));
            c.DrawBuilt(path, y);
            Disc(c, C(0x002776), Width / 2f, Height / 2f, 13);
        },
        ["KR"] = c =>
        {
            Rect(c, White, 0, 0, Width, Height);
            using var red = Fill(C(0xCD2E3A));
            using var blue = Fill(C(0x0047A0));
            var r = 15f;
            var box = new SKRect(Width / 2f - r, Height / 2f - r, Width / 2f + r, Height / 2f + r);
            // Skia's angles run clockwise from the right, so 180 to 360 is the upper half and 0 to
            // 180 the lower. The two half-size discs must follow: the red one on the left bulges
            // into the blue half, the blue one on the right into the red, which makes the wavy
            // border.
            c.DrawArc(box, 180, 180, true, red);
            c.DrawArc(box, 0, 180, true, blue);
            Disc(c, C(0xCD2E3A), Width / 2f - r / 2, Height / 2f, r / 2);
            Disc(c, C(0x0047A0), Width / 2f + r / 2, Height / 2f, r / 2);
            using var bar = new SKPaint { Color = Black, StrokeWidth = 3 };
            // The third number is the slope of a corner's three bars: 1 drops 8 pixels from left
            // to right, -1 climbs as much. Opposite corners share a slope, and k spaces the bars 5
            // pixels apart.
            foreach (var (x, y, a) in new[] { (18f, 14f, 1f), (78f, 14f, -1f), (18f, 50f, -1f), (78f, 50f, 1f) })
                for (var k = -1; k <= 1; k++) c.DrawLine(x - 7, y + k * 5 - a * 4, x + 7, y + k * 5 + a * 4, bar);
        },
        ["CN"] = c =>
        {
            Rect(c, C(0xEE1C25), 0, 0, Width, Height);
            Star(c, C(0xFFFF00), 18, 16, 10);
            foreach (var (x, y) in new[] { (34f, 6f), (40f, 13f), (40f, 22f), (34f, 29f) }) Star(c, C(0xFFFF00), x, y, 3.2f);
        },
        ["VN"] = c => { Rect(c, C(0xDA251D), 0, 0, Width, Height); Star(c, C(0xFFFF00), Width / 2f, Height / 2f + 2, 19); },
        ["CL"] = c =>
        {
            Horizontal(White, C(0xD52B1E))(c);
            // Covers the left end of the white band with a 32 by 32 square, whose centre at 16, 16
            // is where the star goes.
            Rect(c, C(0x0039A6), 0, 0, 32, Height / 2f);
            Star(c, White, 16, Height / 4f, 8);
        },
        ["CZ"] = c => { Horizontal(White, C(0xD7141A))(c); Triangle(c, C(0x11457E), 48); },
        ["PH"] = c => { Horizontal(C(0x0038A8), C(0xCE1126))(c); Triangle(c, White, 52); Disc(c, C(0xFCD116), 17, Height / 2f, 6); },
        ["CU"] = c =>
        {
            Stripes(c, 5, C(0x002A8F), White);
            Triangle(c, C(0xCF142B), 46);
            Star(c, White, 15, Height / 2f, 8);
        },
        ["IL"] = c =>
        {
            var blue = C(0x0038B8);
            Rect(c, White, 0, 0, Width, Height);
            Rect(c, blue, 0, 7, Width, 8);
            Rect(c, blue, 0, Height - 15, Width, 8);
            using var s = new SKPaint { Color = blue, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, IsAntialias = true };
            // Two outlined triangles on one centre, the second turned by half a turn, form the
            // six-pointed star. They are stroked rather than filled so the crossing lines stay
            // visible.
            foreach (var rot in new[] { 0f, MathF.PI })
            {
                using var tri = new SKPathBuilder();
                for (var i = 0; i < 3; i++)
                {
                    var a = -MathF.PI / 2 + rot + i * 2 * MathF.PI / 3;
                    var px = Width / 2f + MathF.Cos(a) * 11;
                    var py = Height / 2f + MathF.Sin(a) * 11;
                    if (i == 0) tri.MoveTo(px, py); else tri.LineTo(px, py);
                }
                tri.Close();
                c.DrawBuilt(tri, s);
            }
        },
        ["PT"] = c =>
        {
            Rect(c, C(0xFF0000), 0, 0, Width, Height);
            Rect(c, C(0x006600), 0, 0, 38, Height);
            // Both discs are centred on the colour border at x 38; the smaller red one leaves a
            // yellow ring 4 pixels wide.
            Disc(c, C(0xFFCC00), 38, Height / 2f, 11);
            Disc(c, C(0xFF0000), 38, Height / 2f, 7);
        },
        ["AU"] = c =>
        {
            Rect(c, C(0x00008B), 0, 0, Width, Height);
            CrossCanton(c);
            Star(c, White, 22, 48, 7);
            foreach (var (x, y, r) in new[] { (72f, 14f, 4f), (62f, 30f, 4f), (82f, 28f, 4f), (72f, 50f, 4.5f) }) Star(c, White, x, y, r);
        },
        ["NZ"] = c =>
        {
            Rect(c, C(0x00247D), 0, 0, Width, Height);
            CrossCanton(c);
            foreach (var (x, y) in new[] { (72f, 14f), (62f, 30f), (82f, 28f), (72f, 50f) })
            {
                // The smaller red star goes over the white one at the same centre, so white
                // remains only as a rim.
                Star(c, White, x, y, 5.5f);
                Star(c, C(0xCC142B), x, y, 3.5f);
            }
        },
        ["ZA"] = c =>
        {
            Horizontal(C(0xDE3831), C(0x002395))(c);
            Rect(c, White, 0, Height / 2f - 9, Width, 18);
            Rect(c, C(0x007A4D), 0, Height / 2f - 5, Width, 10);
            Triangle(c, White, 42);
            Triangle(c, C(0x007A4D), 36);
            Triangle(c, C(0xFFB612), 28);
            Triangle(c, Black, 24);
        },
        ["SA"] = c =>
        {
            Rect(c, C(0x006C35), 0, 0, Width, Height);
            Rect(c, White, 22, 18, 52, 6);
            Rect(c, White, 26, 42, 44, 3);
        },
        ["AE"] = c =>
        {
            Horizontal(C(0x00732F), White, Black)(c);
            // Painted last because it runs the full height across all three bands.
            Rect(c, C(0xFF0000), 0, 0, 26, Height);
        },
        ["KE"] = c =>
        {
            // The parts add up to 20, so the wide bands are 19.2 pixels high and the thin white
            // ones 3.2. The disc, y 20 to 44, crosses both white bands but stops short of black
            // and green.
            Bands(c, new[] { (Black, 6f), (White, 1f), (C(0xBB0000), 6f), (White, 1f), (C(0x006600), 6f) });
            Disc(c, C(0xBB0000), Width / 2f, Height / 2f, 12);
        },
        ["GH"] = c => { Horizontal(C(0xCE1126), C(0xFCD116), C(0x006B3F))(c); Star(c, Black, Width / 2f, Height / 2f + 1, 10); },
        ["MA"] = c =>
        {
            Rect(c, C(0xC1272D), 0, 0, Width, Height);
            using var s = new SKPaint { Color = C(0x006233), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
            using var path = new SKPathBuilder();
            for (var i = 0; i <= 5; i++)
            {
                // Steps of 144 degrees join every second corner, drawing the star as one crossing
                // line. The sixth point, i = 5, is two full turns on and lands on the first, which
                // is why the loop includes 5. The centre sits 2 pixels low because a star reaches
                // further up than down: 16 against about 13.
                var a = -MathF.PI / 2 + i * 4 * MathF.PI / 5;
                var px = Width / 2f + MathF.Cos(a) * 16;
                var py = Height / 2f + 2 + MathF.Sin(a) * 16;
                if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
            }
            c.DrawBuilt(path, s);
        },
        ["KZ"] = c => { Rect(c, C(0x00AFCA), 0, 0, Width, Height); Disc(c, C(0xFEC50C), Width / 2f, Height / 2f - 2, 12); Rect(c, C(0xFEC50C), 6, 4, 5, Height - 8); },
        ["SI"] = c => { Horizontal(White, C(0x0000FF), C(0xFF0000))(c); Rect(c, C(0x0000FF), 20, 8, 18, 22); },
        ["HR"] = c =>
        {
            Horizontal(C(0xFF0000), White, C(0x171796))(c);
            for (var y = 0; y < 3; y++)
                for (var x = 0; x < 3; x++) Rect(c, (x + y) % 2 == 0 ? C(0xFF0000) : White, 38 + x * 7, 20 + y * 7, 7, 7);
        },
        ["RS"] = Horizontal(C(0xC6363C), C(0x0C4076), White),
        ["BY"] = c => { Bands(c, new[] { (C(0xC8313E), 2f), (C(0x4AA657), 1f) }); Rect(c, White, 0, 0, 10, Height); },
        ["GE"] = c =>
        {
            Rect(c, White, 0, 0, Width, Height);
            Rect(c, C(0xFF0000), Width / 2f - 5, 0, 10, Height);
            Rect(c, C(0xFF0000), 0, Height / 2f - 5, Width, 10);
            // The small crosses are centred 26 pixels left or right of the middle and 17 above or
            // below it, one per quarter; the offsets in the loop are half of each bar's size.
            foreach (var (x, y) in new[] { (22f, 15f), (74f, 15f), (22f, 49f), (74f, 49f) })
            {
                Rect(c, C(0xFF0000), x - 1.5f, y - 6, 3, 12);
                Rect(c, C(0xFF0000), x - 6, y - 1.5f, 12, 3);
            }
        },
    };
}
