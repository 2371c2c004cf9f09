using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Services.Rooms;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests.Records;

/// <summary>
/// Verification outcomes on the room socket: the web services verify, a room server of its own on the same database
/// (not told by the services, as one in another process is not) tells the finisher and refreshes its rooms' board.
/// </summary>
public class RoomOutcomeTests
{
    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    private static JsonObject NewScore(double time) => new()
    {
        ["nick"] = "x", ["score"] = 0, ["time"] = time, ["flag"] = "tr", ["operatingSystem"] = "Linux", ["v"] = "0.1.0", ["timescale"] = 1, ["gravity"] = -9.81,
    };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task TheFinisherHearsTheOutcomeAndTheRoomsOfTheMapGetTheBoardOnAnotherRoomServer(string engine)
    {
        TestServices.RequireEngine(engine);
        await using var s = await RecordServices.StartAsync(engine, rooms: false, seed: false, ("Rooms:AnsweredPollMs", "100"));
        await using var other = await RoomServerHost.StartAsync(new RoomHostOptions { Name = "rooms-b" }, s.Host.Get<Db>(), s.Host.Get<ServicesSettings>(), null);
        using var ann = Bot.Joined(other.SocketUrl, "Clover Springs", "Ann");
        using var bob = Bot.Joined(other.SocketUrl, "Clover Springs", "Bob");
        Assert.Equal(0, bob.WaitFor("scores").GetProperty("scores").GetArrayLength());
        Thread.Sleep(1100); // a run is no longer than the time spent in the room (and a little slack)

        // A finish is provisional: Ann hears the place it would take; the board stays empty.
        ann.Emit("newscore", NewScore(2.4));
        var provisional = ann.WaitFor("ranking").GetProperty("ranking");
        Assert.Equal((1, "00:02.400"), (provisional.GetProperty("rank").GetInt32(), Str(provisional, "besttime")));

        // The upload verifies; Ann named it on the room socket and hears the verified time, which replaces the
        // provisional one; the room hears of it and gets the board from the database.
        s.Verifier.Gate.Reset();
        var (status, up) = await s.UploadAsync(s.Run(2.35), "key-ann", "Ann");
        Assert.Equal((202, "pending"), (status, Str(up, "status")));
        ann.Emit("recordpending", new JsonObject { ["id"] = Str(up, "id") });
        // Someone else naming the same upload later takes nothing from her.
        Thread.Sleep(300);
        bob.Emit("recordpending", new JsonObject { ["id"] = Str(up, "id") });
        Thread.Sleep(300);
        s.Verifier.Gate.Set();
        var result = ann.WaitFor("recordresult");
        Assert.Equal((Str(up, "id"), "verified", 2.35, 1), (Str(result, "id"), Str(result, "status"), result.GetProperty("time").GetDouble(), result.GetProperty("rank").GetInt32()));
        var line = ann.WaitFor("ranking", r => r.GetProperty("ranking").TryGetProperty("verified", out _)).GetProperty("ranking");
        Assert.Equal((1, "00:02.350", true), (line.GetProperty("rank").GetInt32(), Str(line, "besttime"), line.GetProperty("verified").GetBoolean()));
        var seen = bob.WaitFor("runresult").GetProperty("res");
        Assert.Equal((ann.Id, "Ann [00:02.350]", "verified"), (Str(seen, "id"), Str(seen, "nick"), Str(seen, "status")));
        var board = bob.WaitFor("scores", b => b.GetProperty("scores").GetArrayLength() == 1).GetProperty("scores")[0];
        Assert.Equal(("Ann", "00:02.350"), (Str(board, "nick"), Str(board, "time")));
        Assert.Null(await other.Server.Boards.RankAsync("Clover Springs", "g:Ann-install"));

        // A faster finish whose record is refused (answered before Ann names it): the provisional time goes and her
        // line falls back to the verified best; the board does not move.
        Thread.Sleep(1000); // one plausible finish a second
        ann.Emit("newscore", NewScore(2.2));
        ann.WaitFor("ranking", r => r.GetProperty("ranking").TryGetProperty("besttime", out var b) && b.GetString() == "00:02.200");
        var (_, forged) = await s.UploadAsync(s.Run(2.2, ranTime: 2.3), "key-ann", "Ann");
        Assert.Equal("refused", Str(await s.OutcomeAsync(Str(forged, "id")), "status"));
        var scores = bob.All("scores").Count();
        ann.Emit("recordpending", new JsonObject { ["id"] = Str(forged, "id") });
        var refused = ann.WaitFor("recordresult", r => Str(r, "status") == "refused");
        Assert.Equal("time differs", Str(refused, "reason"));
        line = ann.WaitFor("ranking", r => r.GetProperty("ranking").TryGetProperty("verified", out var v) && !v.GetBoolean()).GetProperty("ranking");
        Assert.Equal((1, "00:02.350"), (line.GetProperty("rank").GetInt32(), Str(line, "besttime")));
        Assert.Equal("refused", Str(bob.WaitFor("runresult", r => Str(r.GetProperty("res"), "status") == "refused").GetProperty("res"), "status"));
        Assert.Null(await other.Server.Boards.RankAsync("Clover Springs", "g:Ann-install"));

        // A run verified for someone not in these rooms still reaches their board, once.
        await s.VerifyAsync(s.Run(2.0), "key-cem", "Cem");
        bob.WaitFor("scores", b => b.GetProperty("scores").GetArrayLength() == 2);
        Thread.Sleep(500);
        Assert.Equal(scores + 1, bob.All("scores").Count());
        // Names that are not upload ids are dropped, and nobody hears anything of them.
        ann.Emit("recordpending", new JsonObject { ["id"] = "../../etc" });
        ann.Emit("recordpending", new JsonObject { ["id"] = "0123456789abcdef01234567" });
        Thread.Sleep(300);
        Assert.Equal(2, ann.All("recordresult").Count());
        Assert.Empty(bob.All("recordresult"));
    }
}
