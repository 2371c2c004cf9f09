using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Telemetry;

namespace Vantor.Game.Scenes;

/// <summary>Every scene of the game, registered with the runtime under the text of its enumerator.</summary>
public static class GameScenes
{
    /// <summary>The scene the program starts in.</summary>
    public const SceneName Start = SceneName.PreInitScene;

    /// <summary>Points the statistics at the state the online and room code own (the telemetry knows neither).</summary>
    [RuntimeInitialize]
    public static void WireStatistics() => SharedAssets.Define(() =>
    {
        var stats = new AnalyticsManagerSO();
        stats.Sources.UrlStatsApi = () => ApiConfigSO.i.urlStatsApi;
        stats.Sources.MapFormatVersion = () => ApiConfigSO.i.MapFormatVersion;
        stats.Sources.ServerRoom = () => GameNetworkSO.i.serverRoom;
        stats.Sources.Level = () => PlayerRanksSO.i.Level;
        return stats;
    });

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(CheckScene.Empty, _ => { });
        scenes.Register(CheckScene.RenderCheck, RenderCheckScene.Build);
        scenes.Register(CheckScene.WidgetGallery, WidgetGalleryScene.Build);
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
