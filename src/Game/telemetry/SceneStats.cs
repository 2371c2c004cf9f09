using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Telemetry;

/// <summary>
/// The statistics a scene starts: the game-started event and the session ticker in the menu, play and builder
/// scenes; in the play scene also the map-enter event, the season unlock and the map-playing beat (first after
/// 5 s, then every 61 s). The routines belong to this component, so they end with the scene.
/// </summary>
public sealed class SceneStats : Component
{
    public AnalyticsManagerSO? analyticsManager;
    public GameStateSO? gameState;
    public bool playScene;

    private AnalyticsManagerSO M => analyticsManager ??= AnalyticsManagerSO.i;

    protected override void Start()
    {
        StartCoroutine(M.StartAnalytics());
        StartCoroutine(M.UpdateSessionTime());
        if (!playScene) return;
        if (GameObject.GetComponent<FpsCounter>() is null) GameObject.AddComponent<FpsCounter>();
        StartCoroutine(M.SendMapEnter());
        var state = gameState ?? GameStateSO.i;
        if (state.GameMode == GameMode.Season) StartCoroutine(M.SendSeasonUnlock(state.SeasonName, state.SeasonMapIdx));
        InvokeRepeating(nameof(MapPlaying), 5f, 61f);
    }

    /// <summary>Reports that the map is being played (spaced at least a minute apart by the sender).</summary>
    public void MapPlaying() => StartCoroutine(M.SendMapPlaying());
}
