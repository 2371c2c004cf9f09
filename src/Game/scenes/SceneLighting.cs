using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Scenes;

/// <summary>The light of the hand-built scenes: the day sky, a soft ambient and a sun from the upper left.</summary>
public static class SceneLighting
{
    public static Light Day(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.Skybox = SkyLibrary.Get("Day");
        RenderSettings.AmbientLight = new Color(0.9f, 0.92f, 1f);
        RenderSettings.AmbientIntensity = 0.55f;
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(55f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.7f;
        return light;
    }
}
