using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>The ghost settings of the run; replaced by the service configuration at sign-in.</summary>
public sealed class GhostsSO : SharedAsset<GhostsSO>
{
    public GhostsCfg cfg = new();
}

/// <summary>How many ghosts a map may hold on the service before this player's runs stop being uploaded.</summary>
public sealed class GhostRecorderSO : SharedAsset<GhostRecorderSO>
{
    public int ghostLimit = 49;
}

/// <summary>The last ghost list fetched for the map being played.</summary>
public sealed class GhostSpawnerSO : SharedAsset<GhostSpawnerSO>
{
    public ResultGetGhosts? ghostsData;
}
