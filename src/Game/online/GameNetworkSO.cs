using System.Text.Json;
using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>The room the play scene joins: the room server's address and the room's name, written by the map browser and the invite flow.</summary>
public sealed class GameNetworkSO : SharedAsset<GameNetworkSO>
{

    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    /// <summary>The room server, host and port joined by a colon.</summary>
    public string serverIpport = "127.0.0.1:80";

    /// <summary>The room to join: the map-match service names it after the map.</summary>
    public string serverRoom = "testmap";

    /// <summary>The check value every "joinroom" carries ("c"); built in from the services' settings file.</summary>
    public int coinKontrol = BuiltCheckValue.Value;

    /// <summary>"Rooms:CheckValue" of the services' appsettings.json, which is built into this assembly.</summary>
    internal static readonly Lazy<int> BuiltCheckValue = new(() =>
    {
        using var s = typeof(GameNetworkSO).Assembly.GetManifestResourceStream("Vantor.Game.services.appsettings.json")
                      ?? throw new InvalidOperationException("the services' settings are not built into the game");
        using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("Rooms").GetProperty("CheckValue").GetInt32();
    });
}
