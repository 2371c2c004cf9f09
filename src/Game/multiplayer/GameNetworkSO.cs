using System.Text.Json;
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

    /// <summary>The check value every join carries ("c"); the room servers expect the same value.</summary>
    public int coinKontrol = RoomCheck.Value;
}

/// <summary>
/// The join check value, taken when the program is built from the room servers' own settings file (embedded in the
/// game), so that the game and the servers never disagree about it.
/// </summary>
public static class RoomCheck
{
    public const string ResourceName = "Vantor.Game.multiplayer.rooms.json";

    public static int Value { get; } = Read();

    private static int Read()
    {
        try
        {
            using var s = typeof(RoomCheck).Assembly.GetManifestResourceStream(ResourceName);
            if (s is null) return 0;
            using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("Rooms", out var rooms) && rooms.TryGetProperty("CheckValue", out var c) && c.TryGetInt32(out var v) ? v : 0;
        }
        catch (JsonException e)
        {
            Log.Error("room check value not read: " + e.Message);
            return 0;
        }
    }
}
