namespace Vantor.Game.State;

/// <summary>The game's scenes; a scene is loaded by the text of its enumerator.</summary>
public enum SceneName
{
    InitScene = 0,
    LoginScene = 1,
    MenuScene = 2,
    GameScene = 3,
    TestAdsScene = 4,
    BuildScene = 5,
    DemoHome = 6,
    PreInitScene = 7,
    MaxSampleScene = 9,
}
