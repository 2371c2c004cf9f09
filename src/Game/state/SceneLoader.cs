using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>The one way of changing scene: by the text of a <see cref="SceneName"/>, at once or in the background.</summary>
public sealed class SceneLoader : Component
{
    /// <summary>Loads the scene; <paramref name="handOff"/> (one of the records of <see cref="SceneHandOffs"/>) is what the scene opens with.</summary>
    public static void Load(SceneName name, object? handOff = null)
    {
        SceneManager.LoadScene(name.ToString(), handOff);
    }

    public static SceneLoadOperation LoadAsync(SceneName name, object? handOff = null)
    {
        return SceneManager.LoadSceneAsync(name.ToString(), handOff);
    }

    // For buttons in scenes.
    public void LoadScene(SceneName name) => Load(name);
    public void LoadPreinitScene() => Load(SceneName.PreInitScene);
    public void LoadMenuScene() => Load(SceneName.MenuScene);
    public void LoadTestAdsScene() => Load(SceneName.TestAdsScene);
    public void LoadMaxSampleScene() => Load(SceneName.MaxSampleScene);
    public void LoadEasyMobileDemo() => Load(SceneName.DemoHome);
}
