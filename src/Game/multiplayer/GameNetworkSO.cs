using Vantor.Engine;

namespace Vantor.Game.Multiplayer;

/// <summary>The room the play scene joins: the room server's address and the room's name, written by the map browser and the invite flow.</summary>
public sealed class GameNetworkSO : SharedAsset
{
    public static GameNetworkSO i => SharedAssets.Get<GameNetworkSO>();

    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    /// <summary>The room server, host and port joined by a colon.</summary>
    public string serverIpport = "127.0.0.1:80";

    /// <summary>The room to join: the map-match service names it after the map.</summary>
    public string serverRoom = "testmap";
}
