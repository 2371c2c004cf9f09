using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>The one way of changing scene: by the text of a <see cref="SceneName"/>, at once or in the background.</summary>
public sealed class SceneLoader : Component
{
    public static void Load(SceneName name)
    {
        SceneManager.LoadScene(name.ToString());
    }

    public static SceneLoadOperation LoadAsync(SceneName name)
    {
        return SceneManager.LoadSceneAsync(name.ToString());
    }

    // For buttons in scenes.
    public void LoadScene(SceneName name) => Load(name);
    public void LoadPreinitScene() => Load(SceneName.PreInitScene);
    public void LoadMenuScene() => Load(SceneName.MenuScene);
    public void LoadTestAdsScene() => Load(SceneName.TestAdsScene);
    public void LoadMaxSampleScene() => Load(SceneName.MaxSampleScene);
    public void LoadEasyMobileDemo() => Load(SceneName.DemoHome);
}
