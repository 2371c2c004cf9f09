/*
 * Keeps the game's skies in one static table and feeds three uses from it: lookups by index or
 * name, registration with the engine, and small preview pictures. Register turns each look into a
 * material with its sun direction and must run before the library can find the skies by name.
 * Preview needs no registration, since it reads the table directly and computes each pixel from a
 * view ray, using Mix, Hash and ValueNoise. Registration and the preview cache each have their own
 * lock.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Art;

/// <summary>One sky of the game: its generated look, the flat ambient colour and the sun light it goes with.</summary>
public sealed record GameSky(string Name, string Label, SkySettings Look, Color Ambient, Color SunColor, float SunIntensity, Vector3 SunDirection);

/// <summary>
/// The game's skies in sky-index order (a map stores the index, so entries are only ever appended). They are
/// registered under their names with the engine's sky library, which also finds them as "Skyboxes/" + name.
/// </summary>
public static class GameSkies
{
    /// <summary>
    /// Turns +Z by the two angles to get the way the light travels, so code that needs the
    /// direction towards the sun negates it.
    /// </summary>
    private static Vector3 Dir(float pitchDown, float yaw) => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(pitchDown, yaw, 0f)));

    /// <summary>FROZEN order (append only): a map's <c>skyboxId</c> is the position here.</summary>
    public static readonly GameSky[] All =
    {
        new("Day", "Day", new SkySettings(), new Color(0.82f, 0.86f, 0.95f), new Color(1f, 0.97f, 0.9f), 0.8f, Dir(55f, 30f)),
        new("Cloudy", "Overcast", new SkySettings
        {
            TopColor = new(0.45f, 0.55f, 0.68f), HorizonColor = new(0.78f, 0.80f, 0.83f), CloudCover = 0.75f,
            CloudColor = new(0.9f, 0.91f, 0.93f), SunSize = 0f,
        }, new Color(0.85f, 0.86f, 0.88f), new Color(0.9f, 0.92f, 0.95f), 0.45f, Dir(70f, 10f)),
        new("Sunset", "Dusk", new SkySettings
        {
            TopColor = new(0.20f, 0.22f, 0.50f), HorizonColor = new(0.98f, 0.55f, 0.30f), BottomColor = new(0.25f, 0.18f, 0.20f),
            SunColor = new(1f, 0.6f, 0.3f), SunSize = 4f, CloudColor = new(0.95f, 0.6f, 0.5f), CloudCover = 0.3f,
        }, new Color(0.80f, 0.62f, 0.55f), new Color(1f, 0.62f, 0.35f), 0.75f, Dir(12f, -60f)),
        new("Night", "Night", new SkySettings
        {
            TopColor = new(0.01f, 0.02f, 0.06f), HorizonColor = new(0.06f, 0.09f, 0.18f), BottomColor = new(0.02f, 0.02f, 0.03f),
            SunColor = new(0.75f, 0.8f, 0.9f), SunSize = 1.5f, CloudColor = new(0.15f, 0.17f, 0.22f), CloudCover = 0.2f, Stars = 1f,
        }, new Color(0.40f, 0.45f, 0.65f), new Color(0.55f, 0.62f, 0.85f), 0.35f, Dir(40f, 140f)),
        new("Dawn", "Dawn", new SkySettings
        {
            TopColor = new(0.35f, 0.50f, 0.80f), HorizonColor = new(0.95f, 0.78f, 0.70f), SunColor = new(1f, 0.85f, 0.7f),
            CloudCover = 0.2f,
        }, new Color(0.85f, 0.78f, 0.78f), new Color(1f, 0.85f, 0.7f), 0.7f, Dir(15f, 80f)),
        new("Noon", "Clear noon", new SkySettings
        {
            TopColor = new(0.10f, 0.35f, 0.85f), HorizonColor = new(0.62f, 0.80f, 0.98f), CloudCover = 0.08f, SunSize = 2f,
        }, new Color(0.88f, 0.92f, 1f), new Color(1f, 1f, 0.96f), 0.85f, Dir(75f, 0f)),
        new("Storm", "Storm", new SkySettings
        {
            TopColor = new(0.18f, 0.20f, 0.24f), HorizonColor = new(0.42f, 0.44f, 0.46f), BottomColor = new(0.15f, 0.15f, 0.16f),
            CloudColor = new(0.32f, 0.34f, 0.37f), CloudCover = 0.9f, CloudScale = 0.8f, SunSize = 0f,
        }, new Color(0.60f, 0.63f, 0.68f), new Color(0.7f, 0.75f, 0.8f), 0.3f, Dir(65f, 20f)),
        new("Dusk", "Twilight", new SkySettings
        {
            TopColor = new(0.08f, 0.06f, 0.22f), HorizonColor = new(0.62f, 0.30f, 0.45f), BottomColor = new(0.10f, 0.07f, 0.12f),
            SunColor = new(1f, 0.45f, 0.4f), SunSize = 3f, CloudColor = new(0.45f, 0.25f, 0.40f), CloudCover = 0.25f, Stars = 0.35f,
        }, new Color(0.58f, 0.48f, 0.65f), new Color(0.9f, 0.5f, 0.5f), 0.5f, Dir(5f, -100f)),
        new("Arctic", "Arctic", new SkySettings
        {
            TopColor = new(0.55f, 0.72f, 0.90f), HorizonColor = new(0.92f, 0.96f, 1f), BottomColor = new(0.85f, 0.88f, 0.92f),
            SunColor = new(1f, 1f, 0.95f), SunSize = 2.2f, CloudColor = new(0.97f, 0.98f, 1f), CloudCover = 0.4f,
        }, new Color(0.90f, 0.94f, 1f), new Color(1f, 1f, 0.98f), 0.7f, Dir(25f, 45f)),
        new("Alien", "Alien", new SkySettings
        {
            TopColor = new(0.10f, 0.35f, 0.30f), HorizonColor = new(0.70f, 0.90f, 0.45f), BottomColor = new(0.12f, 0.20f, 0.10f),
            SunColor = new(0.9f, 0.4f, 1f), SunSize = 6f, CloudColor = new(0.55f, 0.85f, 0.60f), CloudCover = 0.35f, Stars = 0.2f,
        }, new Color(0.70f, 0.90f, 0.75f), new Color(0.95f, 0.7f, 1f), 0.6f, Dir(35f, -30f)),
        // Furnace haze: a steel-blue sky over an amber horizon, so grey metal decks stand out warm-lit.
        new("Smog", "Furnace haze", new SkySettings
        {
            TopColor = new(0.24f, 0.32f, 0.42f), HorizonColor = new(0.90f, 0.64f, 0.36f), BottomColor = new(0.22f, 0.17f, 0.14f),
            Exponent = 0.5f, SunColor = new(1f, 0.72f, 0.42f), SunSize = 5f, CloudColor = new(0.62f, 0.52f, 0.46f), CloudCover = 0.45f,
            CloudScale = 0.9f,
        }, new Color(0.80f, 0.72f, 0.64f), new Color(1f, 0.76f, 0.5f), 0.75f, Dir(18f, 120f)),
    };

    /// <summary>
    /// Builds a new array on each read, in table order, so a position here equals a map's sky
    /// index; keep the result when looping.
    /// </summary>
    public static string[] Names => All.Select(s => s.Name).ToArray();

    public static Vector4[] AmbientColors => All.Select(s => s.Ambient.ToVector4()).ToArray();

    /// <summary>
    /// Guarded by gate and set only after the whole loop, so a registration that throws partway is
    /// run again from the start by the next call.
    /// </summary>
    private static bool registered;
    private static readonly object gate = new();

    /// <summary>Puts every sky into the engine's sky library (once); the game does so when the program starts.</summary>
    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            foreach (var s in All)
            {
                var m = s.Look.ToMaterial(s.Name);
                // Negated because the material takes the direction towards the sun; w is 0 as this
                // is a direction, not a point.
                m.SetVector("_SunDirection", new Vector4(-s.SunDirection, 0f));
                SkyLibrary.Register(s.Name, m);
            }
            registered = true;
        }
    }

    /// <summary>
    /// Matches the exact, case-sensitive Name, not the Label, and gives null when nothing fits:
    /// "Dusk" finds the sky labelled "Twilight", not the one labelled "Dusk".
    /// </summary>
    public static GameSky? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    private static readonly RunValue<Dictionary<string, Picture>> previews = new(() => new());

    /// <summary>
    /// A small picture of a sky for the builder's sky panel, seen from the ground looking at the horizon, drawn on
    /// the processor with the same gradient, sun and star rules the sky shader uses (clouds as simple noise).
    /// </summary>
    public static Picture Preview(int index, int width = 96, int height = 64)
    {
        // An index outside the table takes the nearest end: -1 gives the first sky and 11, with
        // eleven entries, the last.
        var sky = All[Math.Clamp(index, 0, All.Length - 1)];
        var key = $"{sky.Name}:{width}x{height}";
        // Only the lookup is locked, not the drawing, so two threads missing the same key may both
        // draw it; the pixels come out equal and the later one stays in the cache.
        lock (previews.Value)
            if (previews.Value.TryGetValue(key, out var cached)) return cached;
        var img = new Picture(width, height);
        var look = sky.Look;
        var towardsSun = -sky.SunDirection;
        // Turn the view so the sun's side is in the picture.
        var yaw = MathF.Atan2(towardsSun.X, towardsSun.Z);
        // The 0.25 tilts the view about 14 degrees upwards, which puts the horizon roughly two
        // thirds down the picture, near row 42 of 64.
        var fwd = new Vector3(MathF.Sin(yaw), 0.25f, MathF.Cos(yaw));
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        var aspect = (float)width / height;
        // Cosine of the sun's angular radius, 2.5 degrees per unit of size: size 4 gives 10
        // degrees, about 0.985. Without a sun it is 2, which no dot product of unit vectors
        // reaches, so the disc is skipped.
        var sunCos = look.SunSize > 0 ? MathF.Cos(look.SunSize * 2.5f * MathF.PI / 180f) : 2f;
        for (var py = 0; py < height; py++)
            for (var px = 0; px < width; px++)
            {
                var nx = (px + 0.5f) / width * 2f - 1f;
                // Samples at pixel centres and flips the sign, because row 0 is the top of the
                // picture.
                var ny = 1f - (py + 0.5f) / height * 2f;
                // 0.8 is the tangent of half the vertical view angle, about 77 degrees in all;
                // aspect widens the horizontal span to keep pixels square.
                var dir = Vector3.Normalize(fwd + right * nx * aspect * 0.8f + up * ny * 0.8f);
                var h = dir.Y;
                // Height h is the sine of the elevation. An exponent below 1 leaves the horizon
                // colour quickly: with 0.5, h = 0.25 is already halfway to the top colour.
                var col = h >= 0
                    ? Mix(look.HorizonColor, look.TopColor, MathF.Pow(h, Math.Max(0.01f, look.Exponent)))
                    : Mix(look.HorizonColor, look.BottomColor, MathF.Sqrt(-h));
                // Hashing the pixel position gives the same stars on every draw; full Stars lights
                // about 2% of pixels. Sun and clouds are mixed in later and so cover them.
                if (look.Stars > 0 && h > 0.05f && Hash(px, py) > 1f - 0.02f * look.Stars) col = Mix(col, new Color(1, 1, 1), look.Stars);
                var d = Vector3.Dot(dir, towardsSun);
                // The factor 4 reaches full sun colour a quarter of the way from the rim's cosine
                // to 1, leaving a narrow soft edge.
                if (d > sunCos) col = Mix(col, look.SunColor, Math.Clamp((d - sunCos) / (1f - sunCos) * 4f, 0f, 1f));
                if (look.CloudCover > 0 && h > 0)
                {
                    // Dividing by height projects the ray onto a flat cloud layer, so clouds crowd
                    // together towards the horizon; the added 0.1 keeps the coordinates bounded
                    // there.
                    var n = ValueNoise(dir.X / (h + 0.1f) * 3f, dir.Z / (h + 0.1f) * 3f);
                    // More cover lowers the noise threshold: at 0.4, cloud begins at noise 0.6 and
                    // is full at 0.9. The second factor fades clouds out near the horizon.
                    var c = Math.Clamp((n - (1f - look.CloudCover)) / 0.3f, 0f, 1f) * Math.Clamp(h / 0.15f, 0f, 1f);
                    col = Mix(col, look.CloudColor, c * 0.85f);
                }
                img.SetPixel(px, py, new Color(col.R, col.G, col.B, 1f).ToColor32());
            }
        lock (previews.Value) previews.Value[key] = img;
        return img;
    }

    /// <summary>
    /// Does not clamp t, so callers keep it within 0 to 1; alpha is set to 1 whatever the inputs
    /// hold.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>
    /// Keeps the fraction of a hugely scaled sine, a repeatable scatter over 0 to 1. ValueNoise
    /// relies on the repeatability, since neighbouring cells must agree on their shared corners.
    /// </summary>
    private static float Hash(float x, float y)
    {
        var s = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    private static float ValueNoise(float x, float y)
    {
        float v = 0, a = 0.5f;
        for (var k = 0; k < 3; k++)
        {
            // Floor, not a cast, keeps negative coordinates in the right cell: -0.3 lies in cell
            // -1 with fraction 0.7.
            var ix = MathF.Floor(x);
            var iy = MathF.Floor(y);
            var fx = x - ix;
            var fy = y - iy;
            // Smoothstep flattens the slope at cell borders, where plain linear blending would
            // show creases; 0.25 becomes about 0.156.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            var top = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
            var bottom = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
            v += a * (top + (bottom - top) * fy);
            // Slightly more than doubling keeps the finer layers' grid lines from falling
            // regularly on the coarser ones.
            x *= 2.03f;
            y *= 2.03f;
            a *= 0.5f;
        }
        // The three weights 0.5, 0.25 and 0.125 add up to 0.875, so this brings the sum back to 0
        // to 1, as the cloud threshold expects.
        return v / 0.875f;
    }
}
