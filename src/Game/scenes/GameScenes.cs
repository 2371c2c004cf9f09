using Vantor.Engine;

namespace Vantor.Game.Scenes;

/// <summary>Every scene of the game by name, and the one the program starts in.</summary>
public static class GameScenes
{
    /// <summary>An empty world, for engine checks and quiet runs.</summary>
    public const string Default = "Empty";

    /// <summary>The scene the program starts in.</summary>
    public const string Start = nameof(Frontend.SceneName.PreInitScene);

    public static void RegisterAll(SceneRegistry scenes)
    {
        // An empty world, a quiet scene for engine checks.
        scenes.Register("Empty", _ => { });
        scenes.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        scenes.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        scenes.Register(TestFloorScene.Name, TestFloorScene.Build);
        scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        scenes.Register(WorldCheckScene.Name, WorldCheckScene.Build);
        scenes.Register(ModifierCourseScene.Name, ModifierCourseScene.Build);
        scenes.Register(FigurePosesScene.Name, FigurePosesScene.Build);
        scenes.Register(BuildScene.SceneName, BuildScene.Build);
        scenes.Register(nameof(Frontend.SceneName.PreInitScene), StartupScreens.BuildPreInit);
        scenes.Register(nameof(Frontend.SceneName.InitScene), StartupScreens.BuildInit);
        scenes.Register(nameof(Frontend.SceneName.LoginScene), StartupScreens.BuildLogin);
        scenes.Register(nameof(Frontend.SceneName.MenuScene), MenuScreens.Build);
    }
}
