using Vantor.Engine;

namespace Vantor.Game.Scenes;

/// <summary>Every scene of the game by name, and the one the program starts in.</summary>
public static class GameScenes
{
    /// <summary>The scene the program starts in when no --scene is given.</summary>
    public const string Default = "Empty";

    public static void RegisterAll(SceneRegistry scenes)
    {
        // An empty world: the start scene until the front end exists, and a quiet scene for engine checks.
        scenes.Register("Empty", _ => { });
        scenes.Register(RenderCheckScene.Name, RenderCheckScene.Build);
        scenes.Register(WidgetGallery.SceneName, WidgetGallery.Build);
        scenes.Register(TestFloorScene.Name, TestFloorScene.Build);
        scenes.Register(WorldCheckScene.Name, WorldCheckScene.Build);
        scenes.Register(BuildScene.SceneName, BuildScene.Build);
    }
}
