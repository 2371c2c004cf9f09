using Vantor.Engine;

namespace Vantor.Art;

/// <summary>
/// The generated pictures of the world: the 16 × 16 block atlas and the prop texture slices. Everything is painted
/// from a fixed hash so the pictures are the same on every run and every machine.
/// </summary>
public static class WorldTextures
{
    public const int TilesPerRow = 16;
    public const int TilePixels = 16;
    public const int SlicePixels = 32;

    /// <summary>Names of the prop texture slices in slice order (the texture ids of the builder).</summary>
    public static readonly string[] SliceNames = { "grid", "wood", "stone", "metal", "stripes", "checker", "brick", "tiles" };

    private static readonly RunValue<Texture2D?> atlas = new(() => null);
    private static readonly RunValue<TextureArray?> slices = new(() => null);

    /// <summary>The block atlas (256 × 256 pixels, 16 tiles a row, point filtered so tile edges stay crisp).</summary>
    public static Texture2D BlockAtlas => atlas.Value ??= MakeAtlas();

    /// <summary>The prop texture slices, each covering one world unit.</summary>
    public static TextureArray PropSlices => slices.Value ??= MakeSlices();

    /// <summary>The average colour of a block atlas tile, weighted by its cover (for pictures drawn without the atlas).</summary>
    public static Color32 TileAverage(int tile)
    {
        var painter = TilePainter(tile);
        float r = 0, g = 0, b = 0, a = 0;
        for (var y = 0; y < TilePixels; y++)
            for (var x = 0; x < TilePixels; x++)
            {
                var c = painter(x, y);
                var k = c.A / 255f;
                r += c.R * k; g += c.G * k; b += c.B * k; a += k;
            }
        if (a <= 0) return new Color32(0, 0, 0, 0);
        return new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)Math.Round(a / (TilePixels * TilePixels) * 255));
    }

    // ---- painting helpers ----

    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>A value in [0, 1) for a pixel.</summary>
    private static float Noise(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFF) / 65536f;

    private static Color32 Shade(Color c, float k, byte a = 255)
        => new((byte)Math.Clamp(c.R * k * 255f, 0, 255), (byte)Math.Clamp(c.G * k * 255f, 0, 255), (byte)Math.Clamp(c.B * k * 255f, 0, 255), a);

    private delegate Color32 Painter(int x, int y);

    private static Texture2D MakeAtlas()
    {
        var size = TilesPerRow * TilePixels;
        var tex = new Texture2D(size, size) { Name = "block atlas", FilterMode = FilterMode.Point };
        for (var t = 0; t < TilesPerRow * TilesPerRow; t++)
        {
            var painter = TilePainter(t);
            var ox = t % TilesPerRow * TilePixels;
            var oy = t / TilesPerRow * TilePixels;
            for (var y = 0; y < TilePixels; y++)
                for (var x = 0; x < TilePixels; x++)
                    tex.SetPixel(ox + x, oy + y, painter(x, y));
        }
        tex.Apply();
        return tex;
    }

    private static Painter Speckled(Color c, int seed, float amount = 0.18f, bool border = true)
        => (x, y) =>
        {
            var k = 1f - amount / 2f + Noise(x, y, seed) * amount;
            if (border && (x == 0 || y == 0 || x == TilePixels - 1 || y == TilePixels - 1)) k *= 0.78f;
            return Shade(c, k);
        };

    // Tiles by index (the catalogue names them): rows are counted from the top of the picture.
    private static Painter TilePainter(int t)
    {
        const int n = TilePixels;
        return t switch
        {
            0 => Speckled(new Color(0.36f, 0.66f, 0.28f), 1, 0.3f),                              // grass top
            1 => StoneTile(new Color(0.56f, 0.57f, 0.60f), 2),                                   // stone
            2 => Speckled(new Color(0.50f, 0.36f, 0.24f), 3, 0.35f),                              // dirt
            3 => (x, y) => y < 4 - (int)(Noise(x, 0, 4) * 2f)                                      // grass side
                ? Speckled(new Color(0.36f, 0.66f, 0.28f), 5, 0.3f, false)(x, y)
                : Speckled(new Color(0.50f, 0.36f, 0.24f), 3, 0.35f)(x, y),
            4 => Speckled(new Color(0.88f, 0.80f, 0.55f), 6, 0.15f),                              // sand
            5 => Planks(new Color(0.74f, 0.56f, 0.34f), 7),                                      // planks
            6 => (x, y) => Shade(new Color(0.52f, 0.37f, 0.22f), (x % 4 == 0 ? 0.8f : 1f) * (0.9f + Noise(x, y / 3, 8) * 0.15f)), // log
            7 => Brick(new Color(0.68f, 0.30f, 0.24f), new Color(0.80f, 0.78f, 0.72f)),          // brick
            8 => (x, y) => y < 5 ? Speckled(new Color(0.96f, 0.97f, 1f), 9, 0.06f, false)(x, y)   // snow side
                : Speckled(new Color(0.50f, 0.36f, 0.24f), 3, 0.35f)(x, y),
            9 => Speckled(new Color(0.96f, 0.97f, 1f), 9, 0.08f),                                 // snow
            10 => (x, y) => ((x / 4 + y / 4) & 1) == 0 ? new Color32(240, 60, 200) : new Color32(30, 30, 30), // marker
            11 => (x, y) =>                                                                        // metal plate
            {
                var rivet = (x is 2 or n - 3) && (y is 2 or n - 3);
                var k = rivet ? 1.25f : 0.92f + (x + y) % 5 * 0.02f;
                if (x == 0 || y == 0 || x == n - 1 || y == n - 1) k = 0.65f;
                return Shade(new Color(0.62f, 0.66f, 0.70f), k);
            },
            12 => (x, y) =>                                                                        // lava
            {
                var v = Noise(x / 2, y / 2, 12) * 0.6f + Noise(x, y, 13) * 0.4f;
                return v > 0.62f ? new Color32(255, 230, 90) : v > 0.35f ? new Color32(250, 120, 20) : new Color32(190, 40, 10);
            },
            13 => (x, y) =>                                                                        // leaves
            {
                var v = Noise(x, y, 14);
                return v < 0.18f ? new Color32(0, 0, 0, 0) : Shade(new Color(0.22f, 0.55f, 0.20f), 0.75f + v * 0.4f, 235);
            },
            14 => (x, y) =>                                                                        // glass
            {
                var edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                var glint = x + y == 5 || x + y == 7;
                return edge ? new Color32(200, 230, 245, 230) : glint ? new Color32(255, 255, 255, 150) : new Color32(170, 215, 240, 70);
            },
            15 => (x, y) =>                                                                        // portal
            {
                var dx = x - 7.5f;
                var dy = y - 7.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Atan2(dy, dx);
                var s = MathF.Sin(r * 1.2f - a * 2f);
                return s > 0 ? new Color32(150, 60, 230) : new Color32(60, 20, 120);
            },
            16 => (x, y) => ((x / 4 + y / 4) & 1) == 0 ? new Color32(245, 245, 245) : new Color32(25, 25, 25), // finish
            17 => (x, y) =>                                                                        // checkpoint
            {
                var edge = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                var flag = x is >= 6 and <= 7 && y is >= 3 and <= 12 || x is >= 8 and <= 11 && y is >= 3 and <= 6;
                return edge ? new Color32(30, 140, 230) : flag ? new Color32(255, 255, 255) : new Color32(60, 170, 245);
            },
            18 => (x, y) =>                                                                        // concrete: half-tile grid
            {
                var line = x == 0 || y == 0 || x == n / 2 || y == n / 2;
                return Shade(new Color(0.72f, 0.72f, 0.70f), line ? 0.8f : 0.95f + Noise(x, y, 18) * 0.08f);
            },
            19 => (x, y) =>                                                                        // ice
            {
                var crack = (x * 3 + y * 5) % 17 == 0 || (x * 7 - y * 2 + 40) % 23 == 0;
                var edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                return Shade(new Color(0.70f, 0.88f, 0.98f), crack ? 1.12f : edge ? 0.85f : 0.97f + Noise(x, y, 19) * 0.05f);
            },
            // Unused tiles: a neutral grid so a wrong tile index is easy to see but not alarming.
            _ => (x, y) => Shade(new Color(0.6f, 0.6f, 0.6f), x == 0 || y == 0 ? 0.7f : 1f),
        };
    }

    private static Painter StoneTile(Color c, int seed)
        => (x, y) =>
        {
            // Irregular slabs: darker joints on a staggered 8-pixel pattern, speckle inside.
            var row = y / 8;
            var jointX = (x + (row % 2) * 4) % 8 == 0;
            var jointY = y % 8 == 0;
            var k = jointX || jointY ? 0.72f : 0.9f + Noise(x, y, seed) * 0.18f;
            return Shade(c, k);
        };

    private static Painter Planks(Color c, int seed)
        => (x, y) =>
        {
            var board = y / 4;
            var seam = y % 4 == 0 || (x + board * 5) % 16 == 0;
            var grain = 0.92f + Noise(x / 3, y, seed + board) * 0.12f;
            return Shade(c, seam ? 0.7f : grain);
        };

    private static Painter Brick(Color brick, Color mortar)
        => (x, y) =>
        {
            var row = y / 4;
            var isMortar = y % 4 == 3 || (x + (row % 2) * 4) % 8 == 7;
            return isMortar ? Shade(mortar, 1f) : Shade(brick, 0.9f + Noise(x, y, 20) * 0.18f);
        };

    // ---- prop slices ----

    /// <summary>One prop texture slice as a picture (the builder's texture panel shows them).</summary>
    public static Picture SliceImage(int slice)
    {
        const int n = SlicePixels;
        var img = new Picture(n, n);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                img.SetPixel(x, y, SlicePixel(slice, x, y));
        return img;
    }

    private static TextureArray MakeSlices()
    {
        const int n = SlicePixels;
        var arr = new TextureArray(n, n, SliceNames.Length) { Name = "prop slices", FilterMode = FilterMode.Point };
        for (var s = 0; s < SliceNames.Length; s++)
        {
            arr.SetSlice(s, SliceImage(s));
        }
        return arr;
    }

    /// <summary>
    /// The slices are near-white so the prop's colour tints them; each spans exactly one world unit, and the edge
    /// lines of the grid slice fall on block boundaries once the world-aligned offsets are applied.
    /// </summary>
    private static Color32 SlicePixel(int s, int x, int y)
    {
        const int n = SlicePixels;
        var light = new Color(1f, 1f, 1f);
        float k;
        switch (s)
        {
            case 0: // grid: a line on every unit edge, a fainter one at the half
                k = x == 0 || y == 0 || x == n - 1 || y == n - 1 ? 0.55f : x == n / 2 || y == n / 2 ? 0.85f : 1f;
                break;
            case 1: // wood: four boards a unit, grain along x
            {
                var board = y / 8;
                var seam = y % 8 == 0 || (x + board * 11) % n == 0;
                k = seam ? 0.6f : 0.8f + Noise(x / 4, y, 31 + board) * 0.2f;
                break;
            }
            case 2: // stone: staggered slabs
            {
                var row = y / 16;
                var joint = y % 16 == 0 || (x + row * 8) % 16 == 0;
                k = joint ? 0.6f : 0.82f + Noise(x, y, 32) * 0.18f;
                break;
            }
            case 3: // metal: a plate per unit with rivets in the corners and brushed lines
            {
                var edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                var rivet = (x is 3 or n - 4) && (y is 3 or n - 4);
                k = edge ? 0.55f : rivet ? 1f : 0.86f + (y % 3 == 0 ? 0.06f : 0f);
                break;
            }
            case 4: // stripes: diagonal hazard bands
                k = (x + y) % 16 < 8 ? 1f : 0.35f;
                break;
            case 5: // checker: four squares a unit
                k = ((x / (n / 2) + y / (n / 2)) & 1) == 0 ? 1f : 0.45f;
                break;
            case 6: // brick
            {
                var row = y / 8;
                var mortar = y % 8 == 7 || (x + (row % 2) * 8) % 16 == 15;
                k = mortar ? 1f : 0.7f + Noise(x, y, 36) * 0.12f;
                break;
            }
            default: // tiles: four tiles a unit with grout
                k = x % 16 == 0 || y % 16 == 0 ? 0.6f : 0.95f;
                break;
        }
        return Shade(light, k);
    }
}
