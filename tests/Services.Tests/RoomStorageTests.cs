/*
 * Checks the storage classes for room servers, best times and invite codes directly against a
 * database, with no server running. Each test runs once on SQLite and once on PostgreSQL, since
 * both have to give the same results. Time is not waited for: where age matters, the test moves a
 * stored timestamp back with SQL and asks again. Several results build on the calls before them,
 * so the steps inside a test cannot be reordered freely.
 */
using Dapper;
using Microsoft.Extensions.Configuration;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

/// <summary>The records the room server and the match service share, on both engines.</summary>
public class RoomStorageTests
{
    /// <summary>
    /// Sets only how many seconds a server counts as live after its last heartbeat; a test about
    /// expiry passes a smaller value.
    /// </summary>
    private static ServicesSettings Settings(int liveSeconds = 20) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Rooms:LiveSeconds"] = liveSeconds.ToString() }).Build());

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task RoomsStayOnTheirServerAndNewRoomsGoToTheLeastLoaded(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        var rooms = new RoomDirectory(db, Settings());
        // Without a registered server there is nothing to assign, and the answer is null instead
        // of an exception.
        Assert.Null(await rooms.AssignAsync("tutorial"));

        await rooms.RegisterAsync(new RoomServerInfo("a", "eu-1", "127.0.0.1:4001", "127.0.0.1:4001", 100));
        await rooms.RegisterAsync(new RoomServerInfo("b", "eu-2", "127.0.0.1:4002", "127.0.0.1:4002", 100));
        await rooms.HeartbeatAsync("a", new Dictionary<string, int> { ["bhop"] = 30 });
        await rooms.HeartbeatAsync("b", new Dictionary<string, int> { ["hazards"] = 5 });

        // Server a reports 30 players and b 5, so the new room goes to b.
        var first = await rooms.AssignAsync("tutorial");
        Assert.Equal("b", first!.ServerId);
        Assert.Equal("127.0.0.1:4002", first.IpPort);
        Assert.Equal("eu-2", first.ServerName);
        // Everybody asking for the same room, at once, gets the same server.
        var many = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => rooms.AssignAsync("marathon")));
        Assert.Single(many.Select(m => m!.ServerId).Distinct());
        // The room was given to b earlier and stays there, whatever was assigned in between.
        Assert.Equal("b", (await rooms.AssignAsync("tutorial"))!.ServerId);

        // Online counts per room add up over servers; rooms without players are absent.
        await rooms.HeartbeatAsync("b", new Dictionary<string, int> { ["hazards"] = 5, ["bhop"] = 2, ["empty"] = 0 });
        var online = await rooms.OnlineAsync(new[] { "bhop", "hazards", "empty", "nowhere" });
        // 30 on a and 2 on b make 32. Hazards stays at 5 although b reported it twice, so a
        // heartbeat replaces a server's earlier counts and does not add to them.
        Assert.Equal(32, online["bhop"]);
        Assert.Equal(5, online["hazards"]);
        Assert.False(online.ContainsKey("empty"));
        Assert.Equal(0, await rooms.OnlineAsync("nowhere"));

        // A server that goes away loses its rooms to a live one.
        await rooms.UnregisterAsync("b");
        Assert.Equal("a", (await rooms.AssignAsync("tutorial"))!.ServerId);
        // Only a's 30 are left; the 2 that b reported went with it.
        Assert.Equal(30, await rooms.OnlineAsync("bhop"));
        Assert.Single(await rooms.LiveServersAsync());
        // A heartbeat does not bring a server back: after unregistering, it has to register again
        // first.
        await Assert.ThrowsAsync<InvalidOperationException>(() => rooms.HeartbeatAsync("b", new Dictionary<string, int>()));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task EmptyRoomsAreForgottenAfterAWhileAndOccupiedOnesKept(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        var rooms = new RoomDirectory(db, Settings());
        await rooms.RegisterAsync(new RoomServerInfo("a", "eu-1", "127.0.0.1:4001", "127.0.0.1:4001", 100));
        foreach (var r in new[] { "busy", "left", "fresh" }) await rooms.AssignAsync(r);
        await rooms.HeartbeatAsync("a", new Dictionary<string, int> { ["busy"] = 3 });
        // Moves "busy" and "left" back by 7,200,000 ms, two hours, which is past the one-hour
        // limit used below. "fresh" keeps its time.
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE room_assignments SET assigned_at = assigned_at - 7200000 WHERE room <> 'fresh'");

        // Only "left" is both old and empty. "busy" is as old but has 3 players, and "fresh" is
        // empty but recent, so exactly one room is removed.
        Assert.Equal(1, await rooms.PruneAsync(TimeSpan.FromHours(1)));
        Assert.Null(await rooms.FindAsync("left"));
        Assert.Equal("a", (await rooms.FindAsync("busy"))!.ServerId);
        Assert.Equal("a", (await rooms.FindAsync("fresh"))!.ServerId);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task AServerWithoutHeartbeatCountsAsGone(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        var rooms = new RoomDirectory(db, Settings(liveSeconds: 5));
        await rooms.RegisterAsync(new RoomServerInfo("old", "old", "127.0.0.1:1", "127.0.0.1:1", 10));
        await rooms.RegisterAsync(new RoomServerInfo("new", "new", "127.0.0.1:2", "127.0.0.1:2", 10));
        await rooms.HeartbeatAsync("old", new Dictionary<string, int> { ["r"] = 1 });
        // While both are live the choice goes by load: "old" has one player and "new" none.
        Assert.Equal("new", (await rooms.AssignAsync("x"))!.ServerId);

        // Age the first server's heartbeat past the live window.
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE room_servers SET heartbeat_at = heartbeat_at - 60000 WHERE id = 'old'");
        // The heartbeat is now 60 seconds old against a window of 5, so the player that "old"
        // reported no longer counts, even though the server never unregistered.
        Assert.Equal(0, await rooms.OnlineAsync("r"));
        // The room goes to "new" because "old" is no longer a candidate.
        Assert.Equal("new", (await rooms.AssignAsync("r"))!.ServerId);
        Assert.Equal(new[] { "new" }, (await rooms.LiveServersAsync()).Select(s => s.Id));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task BestTimesKeepEachPlayersFastestRunAndRankIt(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        var boards = new Leaderboards(db);
        var r1 = await boards.SubmitAsync("bhop", "p1", "anna", "tr", "Linux", 30_000, "00:30.00");
        Assert.True(r1.Improved);
        Assert.Equal(1, r1.Rank);
        var r2 = await boards.SubmitAsync("bhop", "p2", "ben", "de", "Linux", 25_000, "00:25.00");
        Assert.Equal(1, r2.Rank);
        // A slower run keeps the best; a faster one replaces it.
        var slower = await boards.SubmitAsync("bhop", "p1", "anna2", "tr", "Linux", 40_000, "00:40.00");
        Assert.False(slower.Improved);
        // The answer describes the kept time, not the one just sent: 30 s stays p1's best and
        // ranks behind p2's 25 s.
        Assert.Equal(2, slower.Rank);
        Assert.Equal(30_000, slower.BestMs);
        var faster = await boards.SubmitAsync("bhop", "p1", "anna", "tr", "Linux", 20_000, "00:20.00");
        Assert.True(faster.Improved);
        Assert.Equal(1, faster.Rank);
        // The same time later ranks behind.
        Assert.Equal(2, (await boards.SubmitAsync("bhop", "p3", "cem", "tr", "Linux", 20_000, "00:20.00")).Rank);
        // Faster than all runs on "bhop", so it would show up in the checks below if boards were
        // not kept apart by room.
        await boards.SubmitAsync("other", "p9", "zed", "", "", 1_000, "00:01.00");

        for (var i = 0; i < 12; i++) await boards.SubmitAsync("bhop", "x" + i, "x" + i, "", "", 50_000 + i, "");
        // Twelve more players make 15 on the board, but the list stops at ten. p1 and p3 share 20
        // s, and the earlier run is listed first.
        var top = await boards.TopAsync("bhop");
        Assert.Equal(10, top.Count);
        Assert.Equal(new[] { "p1", "p3", "p2" }, top.Take(3).Select(t => t.Player));
        Assert.Equal(Enumerable.Range(1, 10), top.Select(t => t.Rank));
        // Ranks are also found beyond the top ten: three faster players and the twelve x's, with
        // x11 the slowest at 50,011 ms, give 15.
        Assert.Equal(15, (await boards.RankAsync("bhop", "x11"))!.Rank);
        Assert.Null(await boards.RankAsync("bhop", "nobody"));
        // A time of zero is refused with an exception and not stored as an unbeatable best.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => boards.SubmitAsync("bhop", "p1", "a", "", "", 0, ""));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task InviteCodesAreSixDigitsAndStablePerRoom(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        var codes = new InviteCodes(db);
        var a = await codes.GetOrCreateAsync("eu-1", "bhop");
        Assert.InRange(a, 100_000, 999_999);
        Assert.Equal(a, await codes.GetOrCreateAsync("eu-1", "bhop"));
        // Eight requests at once for a room without a code must agree on one, so creating it has
        // to withstand a race.
        var concurrent = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => codes.GetOrCreateAsync("eu-1", "tutorial")));
        Assert.Single(concurrent.Distinct());
        Assert.NotEqual(a, concurrent[0]);
        // The room keeps its code when it moves to another server; the lookup names the latest server.
        Assert.Equal(a, await codes.GetOrCreateAsync("eu-2", "bhop"));
        var found = await codes.FindAsync(a);
        Assert.Equal("bhop", found!.Room);
        // Asking with another server name changed the stored server but not the code, so codes
        // already handed out keep working.
        Assert.Equal("eu-2", found.Server);
        // One below the smallest six-digit code, so it belongs to no room and the lookup gives
        // null.
        Assert.Null(await codes.FindAsync(99_999));
    }
}
