/*
 * Plays one game client for the room tests. The constructor registers handlers that append what
 * arrives to Got; Connect opens the socket, and Joined goes on to enter a room and send a nick.
 * Tests act through Emit and Move and read back with WaitFor and All, neither of which removes
 * anything from Got. An old event can therefore satisfy a later wait, so a test that needs a newer
 * one passes a match or compares counts.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Net;

namespace Vantor.Services.Tests;

/// <summary>A game-like client for the room server tests: our Socket.IO client, every event it gets kept in order.</summary>
public sealed class Bot : IDisposable
{
    /// <summary>The check value the game is built with (from the services' settings file), so every join here proves they agree.</summary>
    public static readonly int Check = new Vantor.Game.Online.GameNetworkSO().coinKontrol;
    private readonly SocketIoClient client;
    public ConcurrentQueue<(string Name, JsonElement? Arg)> Got { get; } = new();
    public string? Id { get; private set; }

    public Bot(string url)
    {
        // Handlers run on the network thread, as nothing here pumps them; Got is a concurrent
        // queue because the test thread reads it meanwhile.
        client = new SocketIoClient(url, new SocketIoClientOptions { DispatchOnNetworkThread = true, ReconnectionDelay = TimeSpan.FromMilliseconds(100) });
        // An event whose name is missing from this list is not recorded, and a wait for it times
        // out. Clone detaches the argument from its JSON document, so it stays readable later.
        foreach (var e in new[] { "register", "connectToRoom", "playersPos", "playersinfo", "leaveroom", "levelcomplete", "scores", "ranking",
                     "chatinfo", "chatmessage", "chatking", "notification", "info", "dc", "recordresult", "runresult" })
            client.On(e, a => Got.Enqueue((e, a?.Clone())));
        client.On("register", a => Id = a!.Value.GetProperty("id").GetString());
    }

    public SocketIoClient Client => client;

    public static Bot Connect(string url)
    {
        var b = new Bot(url);
        b.client.Connect();
        Assert.True(SpinWait.SpinUntil(() => b.client.State == SocketIoClientState.Open, 5000), "bot did not connect");
        return b;
    }

    /// <summary>
    /// A null c takes the matching Check value, so a test passes c just to be refused.
    /// </summary>
    public static JsonObject Join(string room, int? c = null, string v = "0.1.0", string guid = "") => new()
    {
        ["room"] = room, ["v"] = v, ["c"] = c ?? Check, ["socialId"] = "", ["platform"] = "desktop", ["installerName"] = "", ["installMode"] = "dev",
        ["operatingSystem"] = "Linux", ["guid"] = guid,
    };

    /// <summary>Connects, joins and waits for "register".</summary>
    public static Bot Joined(string url, string room, string nick, string? guid = null)
    {
        var b = Connect(url);
        b.Emit("joinroom", Join(room, guid: guid ?? nick + "-install"));
        // The nick is sent after "register" has arrived, when the player is already in the room.
        b.WaitFor("register");
        b.Emit("playerinfo", new JsonObject { ["nick"] = nick, ["rank_str"] = "3", ["cape_str"] = "cape-", ["playereffect_str"] = "playereffect-", ["rank_id"] = 3, ["score"] = 0, ["userid"] = "" });
        return b;
    }

    public void Emit(string name, JsonObject? arg = null)
    {
        var ok = arg is null ? client.Emit(name) : client.Emit(name, arg);
        Assert.True(ok, $"emit {name} failed");
    }

    public JsonElement WaitFor(string name, Func<JsonElement, bool>? match = null, int ms = 5000)
    {
        var until = Environment.TickCount64 + ms;
        do
        {
            // Each pass starts at the oldest event. A match function is run on object arguments
            // alone, and an event without an argument returns a default element.
            foreach (var (n, a) in Got)
                if (n == name && (match is null || (a is { } v && v.ValueKind == JsonValueKind.Object && match(v)))) return a ?? default;
            Thread.Sleep(5);
        } while (Environment.TickCount64 < until);
        throw new Xunit.Sdk.XunitException($"no '{name}' within {ms} ms; got: {string.Join(", ", Got.Select(g => g.Name + " " + g.Arg?.GetRawText()))}");
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so Count() inside a polling loop sees events that
    /// arrived since.
    /// </summary>
    public IEnumerable<JsonElement> All(string name) => Got.Where(g => g.Name == name).Select(g => g.Arg ?? default);

    public void Move(double x, double y = 1, double z = 2) => Emit("move", new JsonObject
    {
        ["x"] = x, ["y"] = y, ["z"] = z, ["lx"] = x, ["ly"] = y, ["lz"] = z, ["ry"] = 0.5, ["rw"] = 0.86, ["pr"] = "-",
    });

    public void Dispose() => client.Dispose();
}
