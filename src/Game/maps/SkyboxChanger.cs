using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>
/// Applies a map's sky: the sky material "Skyboxes/" + name, a flat ambient colour, and the scene's sun light to
/// match. The play and build scenes each hold one; the loader selects the map's <c>skyboxId</c> at scene start.
/// </summary>
public sealed class SkyboxChanger : Component, ISkyboxSelector
{
    /// <summary>Sky material names, in sky-index order.</summary>
    public string[] skyboxNames = GameSkies.Names;

    /// <summary>Ambient colour per sky.</summary>
    public Vector4[] ambientColors = GameSkies.AmbientColors;

    public int skyboxIdx { get; set; }

    /// <summary>Scales the ambient colour (0 to 1).</summary>
    public float colorMultiplier = 1f;

    /// <summary>The light turned and tinted with the sky; the render settings' sun when unset.</summary>
    public Light? sun;

    public int Count => skyboxNames.Length;

    protected override void Awake() => GameSkies.Register();

    /// <summary>Selects sky <paramref name="idx"/>. An index outside the list is logged and leaves the sky as it is.</summary>
    public void SkyboxDegistir(int idx)
    {
        if (skyboxNames.Length == 0 || idx < 0 || idx >= skyboxNames.Length)
        {
            Log.Warning($"SkyboxDegistir: sky {idx} does not exist (0 to {skyboxNames.Length - 1}); sky {skyboxIdx} kept");
            return;
        }
        GameSkies.Register();
        skyboxIdx = idx;
        var name = skyboxNames[idx];
        var material = SkyLibrary.Get("Skyboxes/" + name);
        var look = RenderSettings.Of(GameObject.Scene);
        if (material is not null) look.Skybox = material;
        look.AmbientMode = AmbientMode.Flat;
        var a = idx < ambientColors.Length ? ambientColors[idx] : Vector4.One;
        var m = Math.Clamp(colorMultiplier, 0f, 1f);
        var old = look.AmbientLight;
        look.AmbientLight = new Color(a.X * m, a.Y * m, a.Z * m, old.A);
        look.AmbientIntensity = 0.5f;
        ApplySun(name);
    }

    // The engine lights from the sky's ambient colour and the sun; there is no reflection probe to refresh, so
    // matching the sun light to the sky is what "recomputing the environment lighting" amounts to here.
    private void ApplySun(string name)
    {
        var light = sun ?? RenderSettings.Of(GameObject.Scene).Sun;
        if (light is null || GameSkies.Find(name) is not { } sky) return;
        light.Color = sky.SunColor;
        light.Intensity = sky.SunIntensity;
        light.Transform.Rotation = MathUtil.LookRotation(sky.SunDirection, Vector3.UnitY);
    }

    /// <summary>Applies the current sky again.</summary>
    public void RefreshSkybox() => SkyboxDegistir(skyboxIdx);

    public void NextSkybox()
    {
        var n = skyboxNames.Length;
        if (n > 0) SkyboxDegistir((skyboxIdx + n + 1) % n);
    }

    public void PreviousSkyBox()
    {
        var n = skyboxNames.Length;
        if (n > 0) SkyboxDegistir((skyboxIdx + n - 1) % n);
    }

    public void SkyboxDegistirRandom()
    {
        if (skyboxNames.Length > 0) SkyboxDegistir(Rand.Range(0, skyboxNames.Length));
    }

    /// <summary>The preview picture of sky <paramref name="idx"/> for the builder's sky panel.</summary>
    public Picture GetPreview(int idx, int width = 96, int height = 64)
    {
        var name = idx >= 0 && idx < skyboxNames.Length ? skyboxNames[idx] : "";
        var k = Array.FindIndex(GameSkies.All, s => s.Name == name);
        return GameSkies.Preview(k < 0 ? 0 : k, width, height);
    }
}
