/*
 * Builds a JSON script of steps for two clients, a and b, and hands it to session.js under Node,
 * which runs it against a room server started in this process. The small helpers each build one
 * step or one payload. The script's output comes back as JSON lines, and all checks are made on
 * those lines after the process has ended. The run is skipped where Node cannot be used.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Tests.Shared;

namespace Vantor.Services.Tests;

/// <summary>The reference Socket.IO client (tests/interop) plays a whole room session against our room server.</summary>
public class RoomInteropTests
{
    /// <summary>
    /// A step without "arg" stands for an event sent with no argument, so the key is left out
    /// rather than set to null.
    /// </summary>
    private static JsonObject Emit(string name, JsonObject? arg = null) => arg is null ? new() { ["emit"] = name } : new() { ["emit"] = name, ["arg"] = arg };
    /// <summary>
    /// The limit is 15000 ms for each awaited event, well inside the 60000 ms allowed for the whole
    /// script.
    /// </summary>
    private static JsonObject Until(string name) => new() { ["until"] = name, ["ms"] = 15000 };
    private static JsonObject Sleep(int ms) => new() { ["sleep"] = ms };
    private static JsonObject Info(string nick) => new() { ["nick"] = nick, ["rank_str"] = "7", ["cape_str"] = "cape-", ["playereffect_str"] = "playereffect-", ["rank_id"] = 7, ["score"] = 0, ["userid"] = "" };
    private static JsonObject Move(double x) => new() { ["x"] = x, ["y"] = 1.5, ["z"] = -2, ["lx"] = x, ["ly"] = 1.5, ["lz"] = -2, ["ry"] = 0.1, ["rw"] = 0.99, ["pr"] = "-" };

    [SkippableFact]
    public async Task TheReferenceClientPlaysAWholeSession()
    {
        Skip.If(NodeScript.Unavailable() is not null, NodeScript.Unavailable());
        await using var host = await TestServices.StartAsync("sqlite", o => o.Rooms = true);
        var rooms = host.Host.RoomServers.Single();
        // A JsonNode can have just one parent, so the join payload is cloned for each client that
        // puts it in its steps; adding the same object twice would throw.
        var join = (JsonObject)Bot.Join("marathon").DeepClone();
        var script = new JsonObject
        {
            ["clients"] = new JsonObject
            {
                ["a"] = new JsonArray(
                    Emit("joinroom", (JsonObject)join.DeepClone()), Until("register"), Until("scores"),
                    Emit("savedata", new JsonObject { ["deviceid"] = "dev-a", ["nick"] = "RefA", ["os"] = "Linux", ["version"] = "0.1.0" }),
                    Emit("onlinecheck", new JsonObject { ["userid"] = "", ["url"] = rooms.SocketUrl, ["map"] = "marathon", ["nick"] = "RefA" }),
                    Emit("playerinfo", Info("RefA")), Emit("move", Move(3)), Until("chatinfo"), Sleep(300),
                    Emit("levelcomplete", new JsonObject { ["nick"] = "RefA [0:01.250]", ["score"] = 0, ["time"] = 1.25, ["str_time"] = "0:01.250", ["str_nick"] = "RefA", ["v"] = "0.1.0" }),
                    Emit("newscore", new JsonObject
                    {
                        ["nick"] = "RefA [0:01.250]", ["score"] = 0, ["time"] = 1.25, ["str_time"] = "0:01.250", ["str_nick"] = "RefA", ["flag"] = "de",
                        ["guid"] = "ga", ["rank"] = "7", ["installerName"] = "", ["installMode"] = "", ["operatingSystem"] = "Linux", ["v"] = "0.1.0",
                        ["timescale"] = 1, ["gravity"] = -9.81, ["total_frame"] = 75, ["total_speed"] = 600,
                    }),
                    Emit("chatking", new JsonObject { ["newking"] = "RefA" }), Until("ranking"),
                    Emit("chatmessage", new JsonObject { ["msg"] = "gg <b>all</b>", ["nick"] = "RefA" }), Until("chatmessage"), Sleep(300),
                    new JsonObject { ["close"] = true }),
                ["b"] = new JsonArray(
                    Sleep(300), Emit("joinroom", (JsonObject)join.DeepClone()), Until("register"), Emit("playerinfo", Info("RefB")), Emit("move", Move(-4)),
                    Until("levelcomplete"), Until("chatmessage"), Until("leaveroom")),
            },
        };
        // Client b begins with a 300 ms sleep so that a is in the room first. The chat number "1"
        // and b's sight of a's later finish, chat and leaving depend on that order.
        using var node = NodeScript.Start("session.js", $"http://{rooms.IpPort}", script.ToJsonString());
        // The exit is awaited before the exit code and the lines are read, so the checks below see
        // a finished run. Describe supplies the failure text.
        Assert.True(node.WaitForExit(60000), node.Describe());
        Assert.True(node.ExitCode == 0, node.Describe());
        var lines = node.Lines.ToArray();
        Assert.False(lines.Any(l => l.TryGetProperty("error", out _)), node.Describe());

        // Picks the arguments of one event as one client received it. TryGetProperty passes over
        // output lines that lack "c" or "event". Calling Single() on the result also asserts that
        // the event came exactly once.
        JsonElement[] Of(string c, string ev) => lines.Where(l => l.TryGetProperty("c", out var x) && x.GetString() == c &&
                                                                   l.TryGetProperty("event", out var e) && e.GetString() == ev)
            .Select(l => l.GetProperty("arg")).ToArray();
        var idA = Of("a", "register").Single().GetProperty("id").GetString()!;
        var idB = Of("b", "register").Single().GetProperty("id").GetString()!;
        Assert.Equal("marathon", Of("b", "connectToRoom").Single().GetProperty("room").GetString());
        // Positions are keyed by player id under "res". 3 and -4 are the x values each script
        // sent, and both are exact as doubles, so == is sound.
        Assert.Contains(Of("b", "playersPos"), p => p.GetProperty("res").TryGetProperty(idA, out var e) && e.GetProperty("x").GetDouble() == 3);
        Assert.Contains(Of("a", "playersPos"), p => p.GetProperty("res").TryGetProperty(idB, out var e) && e.GetProperty("x").GetDouble() == -4);
        Assert.Contains(Of("b", "playersinfo"), p => p.GetProperty("res").TryGetProperty(idA, out var e) && e.GetProperty("nick").GetString() == "RefA");
        Assert.Contains(Of("a", "chatinfo"), i => i.GetProperty("info").GetString()!.StartsWith("RefB joined the room"));
        // The script sent "0:01.250" in its label; the expected "00:01.250" is the server's own
        // format of the time 1.25.
        Assert.Equal("RefA [00:01.250]", Of("b", "levelcomplete").Single().GetProperty("res").GetProperty("nick").GetString());
        var ranking = Of("a", "ranking").Single().GetProperty("ranking");
        Assert.Equal((1, "00:01.250"), (ranking.GetProperty("rank").GetInt32(), ranking.GetProperty("besttime").GetString()));
        // A room's time is provisional: the shared board and the king wait for a verified record.
        Assert.DoesNotContain(Of("b", "scores"), s => s.GetProperty("scores").EnumerateArray().Any(r => r.GetProperty("nick").GetString() == "RefA"));
        // a did send "chatking", yet b must have received none.
        Assert.Empty(Of("b", "chatking"));
        var chat = Of("b", "chatmessage").Single();
        // The markup in the message arrives unchanged, so whoever displays a chat line has to
        // treat it as plain text.
        Assert.Equal(("gg <b>all</b>", "RefA", "1"), (chat.GetProperty("msg").GetString(), chat.GetProperty("nick").GetString(), chat.GetProperty("numb").GetString()));
        Assert.Equal(idA, Of("b", "leaveroom").Single().GetProperty("id").GetString());
        // The finish must leave the stored board empty too, not just the one sent to the room.
        Assert.Empty(await host.Get<Vantor.Services.Storage.Leaderboards>().TopAsync("marathon"));
    }
}
