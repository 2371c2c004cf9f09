/*
 * Checks the shared room records against a real database: which server holds a room, how many
 * players are online, provisional leaderboard times and invite codes. Each test runs once on
 * sqlite and once on pg, opens its own database through TestServices and drives the storage
 * classes directly, without a web host. Time is not waited for: tests that need old records open a
 * second connection and move the stored timestamps back with SQL. Order matters inside a test,
 * since later assertions build on the servers, heartbeats and runs written before them.
 */
using Dapper;
using Microsoft.Extensions.Configuration;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

/// <summary>The records the room server and the match service share, on both engines.</summary>
public class RoomStorageTests
{
    /// <summary>
    /// Builds settings from memory with only Rooms:LiveSeconds set, the window in which a server's
    /// last heartbeat still counts. The default of 20 suits tests where servers should stay live;
    /// the ageing test passes 5.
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
        // With no server registered there is nothing to assign, and the answer is null rather than
        // an exception.
        Assert.Null(await rooms.AssignAsync("tutorial"));

        await rooms.RegisterAsync(new RoomServerInfo("a", "eu-1", "127.0.0.1:4001", "127.0.0.1:4001", 100));
        await rooms.RegisterAsync(new RoomServerInfo("b", "eu-2", "127.0.0.1:4002", "127.0.0.1:4002", 100));
        // The heartbeats set the load that decides the next assignment: 30 players on a against 5
        // on b, so new rooms go to b.
        await rooms.HeartbeatAsync("a", new Dictionary<string, int> { ["bhop"] = 30 });
        await rooms.HeartbeatAsync("b", new Dictionary<string, int> { ["hazards"] = 5 });

        var first = await rooms.AssignAsync("tutorial");
        Assert.Equal("b", first!.ServerId);
        Assert.Equal("127.0.0.1:4002", first.IpPort);
        Assert.Equal("eu-2", first.ServerName);
        // Everybody asking for the same room, at once, gets the same server.
        var many = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => rooms.AssignAsync("marathon")));
        // Sixteen parallel requests for an unassigned room must collapse to one distinct server
        // id, so losers of the race have to return the winner's row.
        Assert.Single(many.Select(m => m!.ServerId).Distinct());
        Assert.Equal("b", (await rooms.AssignAsync("tutorial"))!.ServerId);

        // Online counts per room add up over servers; rooms without players are absent.
        await rooms.HeartbeatAsync("b", new Dictionary<string, int> { ["hazards"] = 5, ["bhop"] = 2, ["empty"] = 0 });
        // A heartbeat replaces the server's earlier counts: hazards was reported as 5 twice and
        // stays 5, while bhop is 30 on a plus 2 on b, which makes 32.
        var online = await rooms.OnlineAsync(new[] { "bhop", "hazards", "empty", "nowhere" });
        Assert.Equal(32, online["bhop"]);
        Assert.Equal(5, online["hazards"]);
        Assert.False(online.ContainsKey("empty"));
        // The single-room overload answers 0 for an unknown room, where the dictionary overload
        // leaves the key out.
        Assert.Equal(0, await rooms.OnlineAsync("nowhere"));

        // A server that goes away loses its rooms to a live one.
        await rooms.UnregisterAsync("b");
        // The tutorial room was held by b, so this call has to reassign it. The players b reported
        // go with it, and bhop falls from 32 back to 30.
        Assert.Equal("a", (await rooms.AssignAsync("tutorial"))!.ServerId);
        Assert.Equal(30, await rooms.OnlineAsync("bhop"));
        Assert.Single(await rooms.LiveServersAsync());
        // A heartbeat does not register a server implicitly. After unregistering, b must call
        // RegisterAsync before it may report again.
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
        // Three rooms cover the cases: busy is old but has players, left is old and empty, fresh
        // is empty but recent.
        foreach (var r in new[] { "busy", "left", "fresh" }) await rooms.AssignAsync(r);
        await rooms.HeartbeatAsync("a", new Dictionary<string, int> { ["busy"] = 3 });
        // Backdates two assignments by 7,200,000 ms, two hours, which is past the one hour given
        // to PruneAsync below.
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE room_assignments SET assigned_at = assigned_at - 7200000 WHERE room <> 'fresh'");

        // The result is the number of rooms removed. Only left meets both conditions, being older
        // than the limit and without players.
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
        // One player on old makes new the less loaded server while both are live, and gives room r
        // a count that can disappear later.
        await rooms.HeartbeatAsync("old", new Dictionary<string, int> { ["r"] = 1 });
        Assert.Equal("new", (await rooms.AssignAsync("x"))!.ServerId);

        // Age the first server's heartbeat past the live window.
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("UPDATE room_servers SET heartbeat_at = heartbeat_at - 60000 WHERE id = 'old'");
        // The heartbeat is now 60 seconds older against a window of 5, so the player reported for
        // r no longer counts although the server never unregistered.
        Assert.Equal(0, await rooms.OnlineAsync("r"));
        Assert.Equal("new", (await rooms.AssignAsync("r"))!.ServerId);
        Assert.Equal(new[] { "new" }, (await rooms.LiveServersAsync()).Select(s => s.Id));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task RoomTimesAreProvisionalAndRankedAgainstTheVerifiedBoard(string engine)
    {
        await using var db = await TestServices.OpenDbAsync(engine);
        // The board shows runs of the version stored under this key, so it is set before any run
        // is read.
        await new Meta(db).SetAsync(Leaderboards.VersionKey, "v2");
        var (_, mapId) = await new Vantor.Services.Maps.MapCatalogue(db, Settings()).SaveAsync(new Vantor.Services.Maps.NewMap
        {
            Name = "bhop", Nick = "kestrel", Version = "1.5.1", Document = new byte[] { 1 }, Thumbnail = new byte[] { 1 }, Who = "t",
        }, overrideOwner: true);
        var runs = new Vantor.Services.Records.RunBoards(db);
        // Run c is the fastest at 10.0 seconds but carries v1, so it must be missing from a board
        // that shows v2.
        foreach (var (who, time, version) in new[] { ("a", 25.0, "v2"), ("b", 31.5, "v2"), ("c", 10.0, "v1") })
        {
            // The same check id links the two calls: the check is first added as pending, then
            // completed by the verified run.
            var check = "c" + who;
            await runs.AddCheckAsync(check, mapId, "t", Vantor.Services.Records.CheckStatus.Pending, "");
            await runs.SaveVerifiedAsync(check, new Vantor.Services.Records.NewVerifiedRun
            {
                MapId = mapId, KeyHash = who, Nick = who.ToUpperInvariant(), Flag = "tr", Time = time, Steps = (long)(time * 50), SimVersion = version,
                MapHash = "h", Record = new byte[] { 7 },
            });
        }

        var boards = new Leaderboards(db);
        // The board is the verified runs of the version the services verify, whatever the case of the room's name.
        Assert.Equal(new[] { ("A", 25_000L, "00:25.000", 1), ("B", 31_500L, "00:31.500", 2) },
            (await boards.TopAsync("BHOP")).Select(t => (t.Nick, t.TimeMs, t.StrTime, t.Rank)));
        // A room's time never changes it: the player hears the place it would take and keeps a provisional best.
        var r1 = await boards.SubmitAsync("bhop", "p1", "anna", "tr", "Linux", 30_000, "00:30.000");
        // 30,000 ms falls between 25,000 and 31,500, hence place 2. Improved is false even for a
        // player's first time, because the verified board has not changed.
        Assert.Equal((false, 2, 30_000L), (r1.Improved, r1.Rank, r1.BestMs));
        var slower = await boards.SubmitAsync("bhop", "p1", "anna", "tr", "Linux", 40_000, "00:40.000");
        // The slower 40,000 ms is not kept, so rank and best still come from the earlier 30,000.
        Assert.Equal((false, 2, 30_000L, "00:30.000"), (slower.Improved, slower.Rank, slower.BestMs, slower.BestStr));
        Assert.Equal(1, (await boards.SubmitAsync("bhop", "p2", "ben", "", "", 1_000, "00:01.000")).Rank);
        // The 1,000 ms that p2 submitted does not push p1 down: provisional times are ranked
        // against verified runs, not against each other.
        Assert.Equal(2, (await boards.RankAsync("bhop", "p1"))!.Rank);
        Assert.Null(await boards.RankAsync("bhop", "nobody"));
        Assert.Equal(2, (await boards.TopAsync("bhop")).Count);
        Assert.Empty(await boards.TopAsync("not a catalogue map"));
        // A time of zero is rejected with an exception instead of being ranked first.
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
        // Eight parallel first requests must agree on one code, and it must differ from the code
        // of the other room.
        var concurrent = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => codes.GetOrCreateAsync("eu-1", "tutorial")));
        Assert.Single(concurrent.Distinct());
        Assert.NotEqual(a, concurrent[0]);
        // The room keeps its code when it moves to another server; the lookup names the latest server.
        Assert.Equal(a, await codes.GetOrCreateAsync("eu-2", "bhop"));
        // The lookup goes from code to room and server. The server is eu-2 because the last
        // GetOrCreateAsync call for bhop named it.
        var found = await codes.FindAsync(a);
        Assert.Equal("bhop", found!.Room);
        Assert.Equal("eu-2", found.Server);
        // 99,999 lies just below the six-digit range, so no room can hold it and the lookup gives
        // null.
        Assert.Null(await codes.FindAsync(99_999));
    }
}
