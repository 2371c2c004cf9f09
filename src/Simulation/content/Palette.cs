/*
 * Derives a fixed set of numbered colours and ties slot names to them. CreateColors walks each hue
 * through its shades, converts the pair with Hsv, then appends the hand-picked colours through
 * Rgb. CreateDefaults stores only ids, taken from Hue or the constants, so a default resolves only
 * against a list that numbers its colours the same way. Hue and CreateColors therefore have to
 * keep the same id formula.
 */
using System.Numerics;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>
/// The colour palette and the default colour of every slot name. Colour ids are stored in maps, so an id keeps its
/// colour for good: ids 0–69 are ten hues in seven shades (id = hue × 7 + shade, shade 0 darkest), 70 is the
/// neutral colour, 71–79 are greys and earth tones.
/// </summary>
public static class Palette
{
    public const int Neutral = MapItemColorsSO.NeutralColorId;

    private static readonly string[] hueNames = { "red", "orange", "yellow", "lime", "green", "teal", "blue", "indigo", "purple", "pink" };
    /// <summary>
    /// Hue angles in degrees, parallel to hueNames: the shared index is the hue number inside the
    /// id. Reordering or inserting an entry in either array would shift ids that maps already
    /// store.
    /// </summary>
    private static readonly float[] hues = { 0f, 28f, 52f, 85f, 125f, 175f, 210f, 235f, 275f, 325f };

    public static int Hue(string name, int shade)
    {
        // An unknown name gives -1 and throws, as does a shade outside 0 to 6, which would
        // otherwise land in a neighbouring hue's ids. Example: "blue" is index 6, so shade 3 gives
        // 6 * 7 + 3 = 45.
        var h = Array.IndexOf(hueNames, name);
        if (h < 0 || shade is < 0 or > 6) throw new ArgumentException($"no palette colour {name}/{shade}");
        return h * 7 + shade;
    }

    public const int White = 71, Black = 72, Grey = 73, DarkGrey = 74, LightGrey = 75, Brown = 76, Tan = 77, Olive = 78, Rust = 79;

    public static List<MapItemColor> CreateColors()
    {
        var list = new List<MapItemColor>();
        for (var h = 0; h < hues.Length; h++)
            for (var s = 0; s < 7; s++)
            {
                // From deep (low value) through the pure hue to pastel (low saturation).
                var value = Math.Min(1f, 0.35f + s * 0.13f);
                // Saturation stays at 0.85 up to shade 3, then drops to 0.65, 0.45 and 0.25, while
                // value climbs from 0.35 and is capped at 1 for shade 6, where the sum would be
                // 1.13.
                var sat = s <= 3 ? 0.85f : 0.85f - (s - 3) * 0.2f;
                list.Add(new MapItemColor(h * 7 + s, Hsv(hues[h], sat, value)));
            }
        list.Add(new MapItemColor(Neutral, Rgb(0.82f, 0.82f, 0.80f)));
        list.Add(new MapItemColor(White, Rgb(0.97f, 0.97f, 0.97f)));
        list.Add(new MapItemColor(Black, Rgb(0.08f, 0.08f, 0.09f)));
        list.Add(new MapItemColor(Grey, Rgb(0.50f, 0.50f, 0.52f)));
        list.Add(new MapItemColor(DarkGrey, Rgb(0.27f, 0.27f, 0.29f)));
        list.Add(new MapItemColor(LightGrey, Rgb(0.68f, 0.68f, 0.70f)));
        list.Add(new MapItemColor(Brown, Rgb(0.42f, 0.27f, 0.15f)));
        list.Add(new MapItemColor(Tan, Rgb(0.80f, 0.68f, 0.50f)));
        list.Add(new MapItemColor(Olive, Rgb(0.45f, 0.47f, 0.22f)));
        list.Add(new MapItemColor(Rust, Rgb(0.60f, 0.25f, 0.12f)));
        return list;
    }

    /// <summary>Default colour per slot name; every slot name of the catalogue has one.</summary>
    public static List<MapItemDefaultColor> CreateDefaults() => new()
    {
        new("wall", LightGrey),
        new("floor", Grey),
        new("floor_edge", DarkGrey),
        new("ramp", Hue("blue", 3)),
        new("stairs", Hue("teal", 3)),
        new("pillar", Tan),
        new("arrow", Hue("yellow", 4)),
        new("finish", Hue("green", 4)),
        new("finish_frame", White),
        new("checkpoint", Hue("lime", 4)),
        new("lava", Hue("orange", 3)),
        new("spikes", DarkGrey),
        new("portal_frame", DarkGrey),
        new("portal1", Hue("blue", 4)),
        new("portal2", Hue("orange", 4)),
        new("portal3", Hue("purple", 4)),
        new("portal4", Hue("green", 4)),
        new("portal5", Hue("pink", 4)),
        new("jumpbox", Hue("green", 3)),
        new("booster", Hue("indigo", 3)),
        new("booster_arrow", Hue("yellow", 5)),
        new("runwall", Hue("purple", 3)),
        new("slider", Hue("teal", 5)),
        new("platform", Hue("yellow", 2)),
        new("trunk", Brown),
        new("leaves", Hue("green", 2)),
        new("rock", Grey),
        new("crystal", Hue("teal", 4)),
        new("lamp", Black),
        new("lamp_light", Hue("yellow", 6)),
        new("sign", Tan),
        new("sign_text", Black),
    };

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static Vector4 Hsv(float hDeg, float s, float v)
    {
        var c = v * s;
        // The hue circle is cut into six sectors of 60 degrees; the sector decides which channel
        // gets the full chroma c and which the partial x. Hue 210 gives 3.5, so x is half of c and
        // blue leads.
        var hp = hDeg / 60f % 6f;
        var x = c * (1 - MathF.Abs(hp % 2 - 1));
        var (r, g, b) = hp switch
        {
            < 1 => (c, x, 0f),
            < 2 => (x, c, 0f),
            < 3 => (0f, c, x),
            < 4 => (0f, x, c),
            < 5 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Adding m to all three channels lifts the largest to exactly v and leaves the smallest at
        // v - c.
        var m = v - c;
        return new Vector4(r + m, g + m, b + m, 1f);
    }
}
