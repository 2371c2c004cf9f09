/*
 * Maps scene names to the methods that build them, so that a scene can be loaded by name. Player
 * scenes and developer scenes come from two enums but share one registry keyed by the enumerator's
 * text, so a name must not appear in both.
 */
using Vantor.Engine;
using Vantor.Game.Frontend;

namespace Vantor.Game.Scenes;

/// <summary>Every scene of the game, registered with the runtime under the text of its enumerator.</summary>
public static class GameScenes
{
    /// <summary>The scene the program starts in.</summary>
    public const SceneName Start = SceneName.PreInitScene;

    public static void RegisterAll(SceneRegistry scenes)
    {
        // The builder does nothing, which leaves the world empty, but the entry is still needed
        // for the name to be loadable.
        scenes.Register(CheckScene.Empty, _ => { });
        scenes.Register(CheckScene.RenderCheck, RenderCheckScene.Build);
        scenes.Register(CheckScene.WidgetGallery, WidgetGallery.Build);
        scenes.Register(CheckScene.TestFloor, TestFloorScene.Build);
        scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        scenes.Register(CheckScene.WorldCheck, WorldCheckScene.Build);
        scenes.Register(CheckScene.ModifierCourse, ModifierCourseScene.Build);
        scenes.Register(CheckScene.FigurePoses, FigurePosesScene.Build);
        scenes.Register(SceneName.BuildScene, MapBuilderScene.Build);
        scenes.Register(SceneName.PreInitScene, StartupScreens.BuildPreInit);
        scenes.Register(SceneName.InitScene, StartupScreens.BuildInit);
        scenes.Register(SceneName.LoginScene, StartupScreens.BuildLogin);
        scenes.Register(SceneName.MenuScene, MenuScreens.Build);
    }
}
