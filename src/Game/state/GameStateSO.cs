using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>How the current map was started.</summary>
public enum GameMode
{
    Undef = 0,
    /// <summary>A single map.</summary>
    Normal = 1,
    /// <summary>A map of a season, played in order.</summary>
    Season = 2,
}

/// <summary>The mode of the current game session, handed from the menu to the play scene.</summary>
public sealed class GameStateSO : SharedAsset<GameStateSO>
{
    public GameMode GameMode = GameMode.Undef;
    public string SeasonName = "";
    public int SeasonMapIdx;

    /// <summary>A run is in progress (the player is running, not on the finish or death panel).</summary>
    public bool gameActive;


    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    protected override void OnEnable() => gameActive = false;
}

/// <summary>What is known of the map being played, for the play scene, the ghost services and statistics.</summary>
public sealed class LastMapSO : SharedAsset<LastMapSO>
{
    // The two defaults let the play scene run on its own with a recognisable map.
    public string LastMapName = "GameSceneDebugMap";
    public string LastMapId = "GameSceneDebugMapID";
    public string LastMapNick = "";
    public string LastMapVersion = "";
    public string LastMapFeatured = "";
    public string LastSeasonName = "";
    public string LastMapSeasonName = "";
    public string LastMapSeasonMapIdx = "";


    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;
}
