using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Scenes;

/// <summary>The light of the hand-built scenes: the day sky, a soft ambient and a sun from the upper left.</summary>
public static class LightingRig
{
    /// <summary>
    /// The light of a scene that shows a map: a sun that the map's sky turns and tints, and the sky changer on
    /// <paramref name="world"/> that applies the map's sky to both.
    /// </summary>
    public static SkyboxChanger MapSky(Scene scene, GameObject world)
    {
        var sun = new GameObject("Sun", scene).AddComponent<Light>();
        RenderSettings.Of(scene).Sun = sun;
        var sky = world.AddComponent<SkyboxChanger>();
        sky.sun = sun;
        return sky;
    }

    public static Light Day(Scene scene)
    {
        var look = RenderSettings.Of(scene);
        look.AmbientLight = new Color(0.9f, 0.92f, 1f);
        look.AmbientIntensity = 0.55f;
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(55f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.7f;
        return light;
    }
}
