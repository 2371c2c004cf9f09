using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Rendering;

public enum AmbientMode { Flat }

/// <summary>A scene's look: the sky, flat ambient light and the sun. Each scene starts with the defaults.</summary>
public sealed class RenderSettings : ISceneSystem
{
    /// <summary>The sky drawn behind everything by cameras that clear to the sky (null: their background colour).</summary>
    public Material? Skybox { get; set; } = SkyLibrary.Get("Day");

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    public Color AmbientLight { get; set; } = new(0.55f, 0.58f, 0.65f);

    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>
    /// Distance fog in the colour of the sky's horizon, so far parts of the world fade into the sky instead of
    /// ending at the draw distance. Only cameras that clear to the sky get it (previews on a plain background do not).
    /// </summary>
    public bool Fog { get; set; } = true;

    /// <summary>Where the fog starts and where it is whole, as fractions of the camera's far plane.</summary>
    public float FogStart { get; set; } = 0.15f;

    public float FogEnd { get; set; } = 0.97f;

    /// <summary>The fog's colour; null: the sky's horizon colour.</summary>
    public Color? FogColor { get; set; }

    /// <summary>The light used as the sun; when null the first enabled directional light, else a default sun.</summary>
    public Light? Sun { get; set; }

    /// <summary>Sun used when the scene has no light: from above, a little from the front-left.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public const float DefaultSunIntensity = 0.8f;

    /// <summary>The settings of <paramref name="scene"/>, made with the defaults the first time.</summary>
    public static RenderSettings Of(Scene scene) => scene.GetSystem(static _ => new RenderSettings());

    /// <summary>Direction the sunlight travels, its colour times intensity.</summary>
    internal (Vector3 direction, Vector3 color) ResolveSun(RenderWorld world)
    {
        var light = Sun is { IsActiveAndEnabled: true } s ? s : null;
        if (light is null && world.Lights.Count > 0) light = world.Lights[0];
        if (light is null) return (DefaultSunDirection, new Vector3(DefaultSunIntensity));
        var c = light.Color;
        return (Vector3.Normalize(light.Transform.Forward), new Vector3(c.R, c.G, c.B) * light.Intensity);
    }

    internal (Vector3 color, float start, float end) ResolveFog(Camera cam)
    {
        if (!Fog || cam.ClearFlags != CameraClearFlags.Skybox) return (Vector3.Zero, 0f, 0f);
        var c = FogColor ?? (Skybox is { } sky && sky.HasProperty("_HorizonColor") ? sky.GetColor("_HorizonColor") : cam.BackgroundColor);
        var far = cam.FarClipPlane;
        var start = Math.Clamp(FogStart, 0f, 1f) * far;
        var end = Math.Max(start + 0.01f, Math.Clamp(FogEnd, 0f, 1f) * far);
        return (new Vector3(c.R, c.G, c.B), start, end);
    }

    internal Vector3 AmbientTerm()
    {
        var a = AmbientLight;
        return new Vector3(a.R, a.G, a.B) * AmbientIntensity;
    }
}

/// <summary>The values of a generated sky: a gradient, a sun disc, a cloud layer and stars.</summary>
public sealed record SkySettings
{
    public Color TopColor { get; init; } = new(0.22f, 0.45f, 0.85f);
    public Color HorizonColor { get; init; } = new(0.70f, 0.82f, 0.95f);
    public Color BottomColor { get; init; } = new(0.35f, 0.38f, 0.42f);
    /// <summary>Bends the gradient: above 1 keeps the horizon colour higher.</summary>
    public float Exponent { get; init; } = 0.6f;
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.85f);
    /// <summary>Angular radius of the sun disc in degrees (0: no disc).</summary>
    public float SunSize { get; init; } = 2.5f;
    public Color CloudColor { get; init; } = new(1f, 1f, 1f);
    /// <summary>Share of the sky covered by clouds, 0..1.</summary>
    public float CloudCover { get; init; } = 0.35f;
    public float CloudScale { get; init; } = 1.2f;
    /// <summary>Star brightness, 0 (day) to 1 (clear night).</summary>
    public float Stars { get; init; }

    public Material ToMaterial(string name)
    {
        var m = new Material(Shader.Find(Shader.SkyName)!) { Name = name };
        m.SetColor("_TopColor", TopColor);
        m.SetColor("_HorizonColor", HorizonColor);
        m.SetColor("_BottomColor", BottomColor);
        m.SetFloat("_Exponent", Exponent);
        m.SetColor("_SunColor", SunColor);
        m.SetFloat("_SunSize", SunSize);
        m.SetColor("_CloudColor", CloudColor);
        m.SetFloat("_CloudCover", CloudCover);
        m.SetFloat("_CloudScale", CloudScale);
        m.SetFloat("_Stars", Stars);
        return m;
    }
}

/// <summary>The game's generated skies by name; "Skyboxes/NAME" finds them too.</summary>
public static class SkyLibrary
{
    private static readonly Dictionary<string, Material> skies = new(StringComparer.OrdinalIgnoreCase);

    static SkyLibrary()
    {
        Register("Day", new SkySettings());
        Register("Cloudy", new SkySettings
        {
            TopColor = new(0.45f, 0.55f, 0.68f), HorizonColor = new(0.78f, 0.80f, 0.83f), CloudCover = 0.75f,
            CloudColor = new(0.9f, 0.91f, 0.93f), SunSize = 0f,
        });
        Register("Sunset", new SkySettings
        {
            TopColor = new(0.20f, 0.22f, 0.50f), HorizonColor = new(0.98f, 0.55f, 0.30f), BottomColor = new(0.25f, 0.18f, 0.20f),
            SunColor = new(1f, 0.6f, 0.3f), SunSize = 4f, CloudColor = new(0.95f, 0.6f, 0.5f), CloudCover = 0.3f,
        });
        Register("Dawn", new SkySettings
        {
            TopColor = new(0.35f, 0.50f, 0.80f), HorizonColor = new(0.95f, 0.78f, 0.70f), SunColor = new(1f, 0.85f, 0.7f),
            CloudCover = 0.2f,
        });
        Register("Night", new SkySettings
        {
            TopColor = new(0.01f, 0.02f, 0.06f), HorizonColor = new(0.06f, 0.09f, 0.18f), BottomColor = new(0.02f, 0.02f, 0.03f),
            SunColor = new(0.75f, 0.8f, 0.9f), SunSize = 1.5f, CloudColor = new(0.15f, 0.17f, 0.22f), CloudCover = 0.2f, Stars = 1f,
        });
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (skies) return skies.Keys.ToArray(); }
    }

    public static void Register(string name, SkySettings settings) => Register(name, settings.ToMaterial(name));

    public static void Register(string name, Material material)
    {
        lock (skies) skies[name] = material;
    }

    /// <summary>The sky of that name (or "Skyboxes/" + name); null, with a warning, when unknown.</summary>
    public static Material? Get(string name)
    {
        var key = name.StartsWith("Skyboxes/", StringComparison.Ordinal) ? name["Skyboxes/".Length..] : name;
        lock (skies)
            if (skies.TryGetValue(key, out var m)) return m;
        Log.Warning($"Sky '{name}' not found");
        return null;
    }
}
