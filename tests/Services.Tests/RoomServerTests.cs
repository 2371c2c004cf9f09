/*
 * Exercises the room server end to end: each test starts its own services host on sqlite, connects
 * Bot clients over real sockets, and checks both the events they receive and the server's
 * counters. Settings passed to StartAsync shrink limits and timeouts so that a test can reach them
 * quickly. Since events arrive asynchronously, presence is checked by waiting or polling. Absence
 * is mostly checked after a short sleep or after a later event that shows the earlier ones were
 * handled.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Services.Rooms;
using Vantor.Services.Storage;
using Vantor.Tests.Shared;

namespace Vantor.Services.Tests;

public class RoomServerTests
{
    /// <summary>
    /// Returns the host together with its one room server; Single() throws if there were none or
    /// several. The caller owns the host and must dispose it, which the tests do through their
    /// hostScope variable.
    /// </summary>
    private static async Task<(TestHost Host, RoomServerHost Rooms)> StartAsync(params (string Key, string Value)[] settings)
    {
        var host = await TestServices.StartAsync("sqlite", o =>
        {
            o.Rooms = true;
            foreach (var (k, v) in settings) o.Settings[k] = v;
        });
        return (host, host.Host.RoomServers.Single());
    }

    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    // On the room loops (Linux), and on Kestrel's WebSockets with one relay thread (elsewhere, or asked for).
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public async Task ASessionJoinsRelaysAndLeaves(string loops)
    {
        var (host, rooms) = await StartAsync(("Rooms:Loops", loops));
        // A deconstructed variable cannot itself be declared with using, so a second one carries
        // the disposal. Being declared before the bots, it is disposed after them, and the clients
        // close while the server still runs.
        await using var hostScope = host;
        // "0" expects the loops wherever the platform supports them, while "-1" expects none on
        // any platform.
        Assert.Equal(loops == "0" && Vantor.Net.Loops.LoopServer.Supported, rooms.Server.Loops is not null);
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        Assert.Equal("bhop", Str(ann.WaitFor("connectToRoom"), "room"));
        Assert.Empty(ann.WaitFor("scores").GetProperty("scores").EnumerateArray());
        // Sent before Bob joins, so that the room already holds a position for his welcome to
        // carry.
        ann.Move(5);

        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        Assert.NotEqual(ann.Id, bob.Id);
        // The newcomer sees who is there and where at once, positions before names (the game makes avatars from positions).
        var welcomePos = bob.WaitFor("playersPos");
        Assert.Equal(5, welcomePos.GetProperty("res").GetProperty(ann.Id!).GetProperty("x").GetDouble());
        Assert.Equal("Ann", Str(bob.WaitFor("playersinfo").GetProperty("res").GetProperty(ann.Id!), "nick"));
        // IndexOf gives the first occurrence. The waits above have already seen "playersPos" and
        // "playersinfo", so neither index can be -1 and pass the comparison by accident.
        var order = bob.Got.Select(g => g.Name).ToList();
        Assert.True(order.IndexOf("register") < order.IndexOf("connectToRoom") && order.IndexOf("playersPos") < order.IndexOf("playersinfo"));
        // Everybody hears of the arrival, with the nick once it is known.
        ann.WaitFor("chatinfo", a => Str(a, "info").StartsWith("Bob joined the room"));
        // The match is needed because an earlier "playersinfo" may not yet hold Bob or his nick.
        ann.WaitFor("playersinfo", a => a.GetProperty("res").TryGetProperty(bob.Id!, out var i) && Str(i, "nick") == "Bob");

        // Moves are kept per player; a batch holds only the players that changed, with their latest values.
        for (var i = 1; i <= 5; i++) bob.Move(i * 10);
        // The five moves go out as x = 10, 20, 30, 40, 50 and may be merged into fewer batches, so
        // the test waits for the last value and does not count batches.
        var batch = ann.WaitFor("playersPos", a => a.GetProperty("res").TryGetProperty(bob.Id!, out var p) && p.GetProperty("x").GetDouble() == 50);
        Assert.False(batch.GetProperty("res").TryGetProperty(ann.Id!, out _), "Ann did not move: she is not in the batch");
        var entry = batch.GetProperty("res").GetProperty(bob.Id!);
        Assert.Equal(bob.Id, Str(entry, "id"));
        Assert.Equal("-", Str(entry, "pr"));
        Assert.Equal(0.86, entry.GetProperty("rw").GetDouble());

        // Closing the client's connection, with no leave event sent, is enough for the others to
        // be told.
        bob.Client.Close();
        Assert.Equal(bob.Id, Str(ann.WaitFor("leaveroom"), "id"));
        ann.WaitFor("chatinfo", a => Str(a, "info") == "Bob left the room");
    }

    /// <summary>
    /// Each case spoils one field: the check value, a version below 0.1.0, a version that is no
    /// number, and an empty room name. A null c stands for the correct check value, so those cases
    /// fail for the field under test.
    /// </summary>
    [Theory]
    [InlineData(1, "0.1.0", "bhop", "cannot join the room server")]
    [InlineData(null, "0.0.9", "bhop", "version 0.1.0 or newer")]
    [InlineData(null, "dev", "bhop", "version 0.1.0 or newer")]
    [InlineData(null, "0.1.0", "", "does not exist")]
    public async Task JoinsWithAWrongCheckOrVersionAreRefusedWithAReason(int? c, string v, string room, string reason)
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var bot = Bot.Connect(rooms.SocketUrl);
        bot.Emit("joinroom", Bot.Join(room, c, v));
        var info = bot.WaitFor("info");
        Assert.Contains(reason, Str(info, "msg"));
        Assert.False(info.GetProperty("hide").GetBoolean());
        // "dc" follows the reason. Waiting for it first means the refusal is complete before the
        // test asserts that no "register" came and no room was created.
        bot.WaitFor("dc");
        Assert.DoesNotContain(bot.Got, g => g.Name == "register");
        Assert.Empty(rooms.Server.RoomCounts());
    }

    [Fact]
    public async Task ARepeatedJoinNeverDuplicatesAndAnotherRoomMovesThePlayer()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        bob.Emit("joinroom", Bot.Join("bhop", guid: "Bob-install")); // a doubled "open"
        // Joined has already consumed the first "register" without removing it, so WaitFor would
        // return at once; counting to two shows that the second join was answered.
        Assert.True(SpinWait.SpinUntil(() => bob.All("register").Count() == 2, 3000));
        Assert.Equal(bob.Id, Str(bob.All("register").Last(), "id"));
        // Still two players: the repeated join was answered with the same id and added nobody.
        Assert.Equal(new Dictionary<string, int> { ["bhop"] = 2 }, rooms.Server.RoomCounts());
        Assert.DoesNotContain(ann.Got, g => g.Name == "leaveroom");

        bob.Emit("joinroom", Bot.Join("hazards", guid: "Bob-install"));
        // Going to another room looks like leaving to those who stay, though Bob's connection
        // remains open.
        Assert.Equal(bob.Id, Str(ann.WaitFor("leaveroom"), "id"));
        bob.WaitFor("connectToRoom", a => Str(a, "room") == "hazards");
        Assert.Equal(new Dictionary<string, int> { ["bhop"] = 1, ["hazards"] = 1 }, rooms.Server.RoomCounts());
        // A refused join takes the player out of the room it was in.
        ann.Emit("joinroom", Bot.Join("bhop", c: 5));
        ann.WaitFor("dc");
        // Ann was the last player in "bhop", so the room drops out of the counts altogether
        // instead of showing zero. It is polled because "dc" reaching the client does not prove
        // the count has already changed.
        Assert.True(SpinWait.SpinUntil(() => !rooms.Server.RoomCounts().ContainsKey("bhop"), 3000));
    }

    [Fact]
    public async Task MovesBeyondThirtyASecondAreDroppedAndBadOnesChangeNothing()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        // This first move also sets y to 1, Move's default, which the check on the kept field at
        // the end relies on.
        bob.Move(1);
        ann.WaitFor("playersPos", a => a.GetProperty("res").TryGetProperty(bob.Id!, out _));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 100; i++) bob.Move(100 + i);
        // 101 is the first move plus the hundred of the loop. Waiting until each is counted as
        // taken or dropped keeps the bounds below from being tested halfway.
        Assert.True(SpinWait.SpinUntil(() => rooms.Server.MovesIn + rooms.Server.MovesDropped >= 101, 3000));
        // At most 30 in any one-second window get through, however long sending took on a busy machine.
        var windows = (int)Math.Ceiling(sw.Elapsed.TotalSeconds + 0.2) + 1;
        // Example: after 0.1 s, Ceiling(0.3) + 1 gives 2 windows, so at most 60 moves may be taken
        // and at least 100 - 60 = 40 must be dropped. The extra window allows for a burst that
        // straddles a boundary.
        Assert.InRange(rooms.Server.MovesIn, 1, 30 * windows);
        Assert.True(rooms.Server.MovesDropped >= 100 - 30 * windows, $"{rooms.Server.MovesDropped} dropped in {sw.Elapsed}");
        // A move with a nonsense field is dropped whole; a missing field keeps its value.
        bob.Emit("move", new JsonObject { ["x"] = 7, ["y"] = "high" });
        bob.Emit("move", new JsonObject { ["x"] = 1e300 });
        Thread.Sleep(1100); // a new second for the rate limit
        bob.Emit("move", new JsonObject { ["x"] = 42 });
        var last = ann.WaitFor("playersPos", a => a.GetProperty("res").TryGetProperty(bob.Id!, out var p) && p.GetProperty("x").GetDouble() == 42);
        // The last move carried x alone, so y must still be the 1 from Bob's earlier moves.
        Assert.Equal(1, last.GetProperty("res").GetProperty(bob.Id!).GetProperty("y").GetDouble());
        // Searches the whole history, not just the last batch, so a bad value that was briefly
        // relayed would also fail the test.
        Assert.DoesNotContain(ann.All("playersPos"), a => a.GetProperty("res").TryGetProperty(bob.Id!, out var p) && p.GetProperty("x").GetDouble() is 7 or 1e300);
    }

    /// <summary>
    /// Builds a finish with a client-made label, for example "Ann [0:01.500]" for 1.5 seconds. The
    /// default timescale and gravity are the ones the server accepts; tests override one of them to
    /// get a refusal.
    /// </summary>
    private static JsonObject Score(string nick, double time, double timescale = 1, double gravity = -9.81) => new()
    {
        ["nick"] = $"{nick} [0:0{time:F3}]", ["score"] = 0, ["time"] = time, ["str_time"] = $"0:0{time:F3}", ["str_nick"] = nick, ["flag"] = "tr",
        ["guid"] = "", ["rank"] = "3", ["installerName"] = "", ["installMode"] = "dev", ["operatingSystem"] = "Linux", ["v"] = "0.1.0",
        ["timescale"] = timescale, ["gravity"] = gravity, ["total_frame"] = 100, ["total_speed"] = 900,
    };

    [Fact]
    public async Task CompletionsAreCheckedAndAnsweredAsProvisionalWhileTheBoardWaitsForVerifiedRuns()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        // Takes in the empty board sent on joining. It is the one "scores" event Bob may have at
        // the end, where a second would mean the board was sent again.
        Assert.Empty(bob.WaitFor("scores").GetProperty("scores").EnumerateArray());

        // What the client says of the run is not relayed as sent: the label and the provisional time are rebuilt from
        // the nick the server knows and the time it checked; a wild score is no completion.
        ann.Emit("levelcomplete", new JsonObject { ["nick"] = "Bob [0:00.001]", ["score"] = 2147483647, ["time"] = 1.5, ["str_time"] = "0:00.001", ["v"] = "0.1.0" });
        // This one has a score of 0 and a believable time, so it is accepted, but its label names
        // Bob and hides a right-to-left mark. Bob must receive a label built for Ann instead.
        ann.Emit("levelcomplete", new JsonObject { ["nick"] = "Bob\u202e [0:00.001]", ["score"] = 0, ["time"] = 1.5, ["str_time"] = "0:00.001", ["str_nick"] = "Bob", ["v"] = "0.1.0" });
        // Sent over Ann's connection with Bob's name and a marked-up time text; the answer is
        // expected to depend on neither.
        var forged = Score("Bob", 1.5);
        forged["str_time"] = "<b>0:00.001</b>";
        ann.Emit("newscore", forged);
        ann.Emit("chatking", new JsonObject { ["newking"] = "Bob" });
        var done = bob.WaitFor("levelcomplete").GetProperty("res");
        // 1.5 seconds is written as minutes, seconds and milliseconds: "00:01.500". The name is
        // Ann's, from the connection that sent the event.
        Assert.Equal(("Ann [00:01.500]", 0), (Str(done, "nick"), done.GetProperty("score").GetInt32()));
        var ranking = ann.WaitFor("ranking").GetProperty("ranking");
        Assert.Equal(1, ranking.GetProperty("rank").GetInt32());
        Assert.Equal("00:01.500", Str(ranking, "besttime"));
        // The finisher hears the place its time would take; the room's board and its king wait for a verified record.
        Assert.Single(bob.All("levelcomplete"));

        // A slower run keeps the provisional best.
        Thread.Sleep(1100);
        // The sleep before this lets the limit of one score a second pass; sent sooner, the run
        // would be dropped without an answer and the count below would stay at 1.
        ann.Emit("newscore", Score("Ann", 1.9));
        Assert.True(SpinWait.SpinUntil(() => ann.All("ranking").Count() == 2, 3000));
        Assert.Equal("00:01.500", Str(ann.All("ranking").Last().GetProperty("ranking"), "besttime"));

        // Implausible runs are answered with an error.
        foreach (var (run, why) in new[]
                 {
                     (Score("Bob", 0.5), "at least a second"), (Score("Bob", 600), "longer than the time spent"),
                     (Score("Bob", 1.2, timescale: 0.5), "another speed"), (Score("Bob", 1.2, gravity: -4), "another gravity"),
                 })
        {
            // Refusals arrive under the same "ranking" name as successes, with "error" in place of
            // the place and time. The count taken before sending tells this answer from the
            // previous ones. No pause separates the four runs, so a refused run is expected not to
            // use up the one-a-second allowance.
            var before = bob.All("ranking").Count();
            bob.Emit("newscore", run);
            Assert.True(SpinWait.SpinUntil(() => bob.All("ranking").Count() == before + 1, 3000));
            Assert.Contains(why, Str(bob.All("ranking").Last(), "error"));
        }
        // Leaves time for a stray board or king event to arrive before their absence is asserted.
        Thread.Sleep(300);
        Assert.Single(bob.All("scores"));
        Assert.Empty(bob.All("chatking"));
        Assert.Empty(await host.Get<Leaderboards>().TopAsync("bhop"));
    }

    [Fact]
    public async Task ChatIsCleanedCutNumberedAndRateLimited()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        // The line carries the nick the server knows for the sender, not the one in the message.
        bob.Emit("chatmessage", new JsonObject { ["msg"] = "hi\u0007 there\n\u202e" + new string('x', 100), ["nick"] = "Ann" });
        // Bob joined second, hence the number "2" on his line.
        var m = ann.WaitFor("chatmessage");
        Assert.Equal(("Bob", "2"), (Str(m, "nick"), Str(m, "numb")));
        // Cleaning removes the bell and leaves one space for the newline and the direction mark:
        // "hi there " is 9 characters, so 71 of the 100 x's fit within the limit of 80.
        Assert.Equal(80, Str(m, "msg").Length);
        Assert.StartsWith("hi there x", Str(m, "msg"));
        bob.WaitFor("chatmessage"); // the sender gets its own line back

        // A disguised nick is not taken (Bob stays Bob), and stacked marks are cut to two a character.
        bob.Emit("playerinfo", new JsonObject { ["nick"] = "Ann\u3164", ["rank_str"] = "3", ["rank_id"] = 3, ["score"] = 0 });
        // Four combining accents follow the "e" and two must survive, while the plain text after
        // them is untouched.
        bob.Emit("chatmessage", new JsonObject { ["msg"] = "e\u0301\u0301\u0301\u0301 ok", ["nick"] = "Ann" });
        var disguised = ann.WaitFor("chatmessage", a => Str(a, "msg").EndsWith("ok"));
        Assert.Equal(("Bob", "e\u0301\u0301 ok"), (Str(disguised, "nick"), Str(disguised, "msg")));

        // A nick known only from "savedata" is the one its lines carry.
        using var sam = Bot.Connect(rooms.SocketUrl);
        // Sam is connected by hand because Joined would send "playerinfo", and the nick has to
        // come from "savedata" alone here.
        sam.Emit("joinroom", Bot.Join("bhop", guid: "Sam-install"));
        sam.WaitFor("register");
        sam.Emit("savedata", new JsonObject { ["deviceid"] = "d", ["nick"] = "Sam", ["os"] = "Linux", ["version"] = "0.1.0" });
        sam.Emit("chatmessage", new JsonObject { ["msg"] = "yo", ["nick"] = "Bob" });
        Assert.Equal("Sam", Str(ann.WaitFor("chatmessage", a => Str(a, "msg") == "yo"), "nick"));

        // Six lines at once exceed the chat allowance: the first three are relayed in order and
        // the rest are dropped, with a warning sent to Ann.
        for (var i = 0; i < 6; i++) ann.Emit("chatmessage", new JsonObject { ["msg"] = "spam " + i, ["nick"] = "Ann" });
        ann.WaitFor("chatinfo", a => Str(a, "info").Contains("too fast"));
        // Gives a fourth line time to show up, so that the exact list below proves the cut.
        Thread.Sleep(300);
        Assert.Equal(["spam 0", "spam 1", "spam 2"], bob.All("chatmessage").Select(c => Str(c, "msg")).Where(s => s.StartsWith("spam")));
        Assert.All(bob.All("chatmessage").Where(c => Str(c, "nick") == "Ann"), c => Assert.Equal("1", Str(c, "numb")));
    }

    [Fact]
    public async Task ConnectionsThatJoinNoRoomInTimeAreClosed()
    {
        // The limit is cut to 600 ms; the waits below allow seconds, so a slow machine does not
        // fail the test.
        var (host, rooms) = await StartAsync(("Rooms:JoinTimeoutMs", "600"));
        await using var hostScope = host;
        using var idle = Bot.Connect(rooms.SocketUrl);
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        idle.Emit("onlinecheck", new JsonObject { ["userid"] = "", ["url"] = "", ["map"] = "bhop", ["nick"] = "Idle" }); // talking is not joining
        Assert.True(SpinWait.SpinUntil(() => idle.Client.State != Vantor.Net.SocketIoClientState.Open, 5000), "a connection that never joins stays open");
        // Counted on the server's side as well: the one connection left is Ann's, so the closed
        // one has been released there too.
        Assert.True(SpinWait.SpinUntil(() => rooms.Server.ConnectionCount == 1, 3000), $"{rooms.Server.ConnectionCount} connections");
        // Ann connected after the idle client; the extra wait gives her connection time to outlive
        // the same limit, which joining should have lifted.
        Thread.Sleep(300);
        Assert.Equal(SocketIoClientStateOpen, ann.Client.State);
        ann.Emit("chatmessage", new JsonObject { ["msg"] = "still in", ["nick"] = "Ann" });
        ann.WaitFor("chatmessage");
    }

    [SkippableFact]
    public async Task TheRoomPortCapsTcpConnectionsPerAddressBeforeAnyUpgrade()
    {
        // The cap under test belongs to the Linux room loops, so elsewhere the test is skipped
        // rather than passed.
        Skip.IfNot(Vantor.Net.Loops.LoopServer.Supported, "the room loops need Linux");
        var (host, rooms) = await StartAsync(("Connections:RoomsPerAddress", "3"));
        await using var hostScope = host;
        // The port is what follows the last colon of the address, which would hold for an IPv6
        // host too.
        var port = int.Parse(rooms.IpPort[(rooms.IpPort.LastIndexOf(':') + 1)..]);
        System.Net.Sockets.Socket Tcp()
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.7"), 0));
            s.Connect(IPAddress.Loopback, port);
            return s;
        }
        // Sockets that never send a byte hold the address's slots; the next one is refused at once.
        var idle = Enumerable.Range(0, 3).Select(_ => Tcp()).ToList();
        // The idle list was built with ToList, so its three connections are already open and this
        // is the fourth against a cap of 3.
        using var extra = Tcp();
        extra.ReceiveTimeout = 3000;
        var buf = new byte[200];
        // Nothing has been sent on this socket, so a reply proves that the refusal comes before
        // any request is read. The receive timeout turns a missing reply into an exception instead
        // of a hang.
        var n = extra.Receive(buf);
        Assert.StartsWith("HTTP/1.1 429", System.Text.Encoding.ASCII.GetString(buf, 0, n));
        // Players from other addresses join, and the port still answers HTTP.
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var http = new HttpClient { BaseAddress = new Uri("http://" + rooms.IpPort) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        // Long polling is answered with an error: this port accepts Socket.IO over another
        // transport only, which the bots above use.
        var polling = await http.GetAsync("/socket.io/?EIO=4&transport=polling");
        Assert.Contains("Transport unknown", await polling.Content.ReadAsStringAsync());
        // Released at the end, since the slots must stay taken while the other address is tested.
        idle.ForEach(s => s.Dispose());
    }

    [Fact]
    public async Task AFullRoomOverflowsIntoTheMapsNextRoom()
    {
        var (host, rooms) = await StartAsync(("Rooms:MaxPlayersPerRoom", "2"));
        await using var hostScope = host;
        using var a = Bot.Joined(rooms.SocketUrl, "bhop", "A");
        using var b = Bot.Joined(rooms.SocketUrl, "bhop", "B");
        using var c = Bot.Joined(rooms.SocketUrl, "bhop", "C");
        // With room for two, the third player is sent to a room named after the map with "~2"
        // added.
        Assert.Equal("bhop~2", Str(c.WaitFor("connectToRoom"), "room"));
        Assert.Equal(new Dictionary<string, int> { ["bhop"] = 2, ["bhop~2"] = 1 }, rooms.Server.RoomCounts());
        // Rooms are counted separately but a map's rooms are summed: 2 in "bhop" and 1 in "bhop~2"
        // make 3 for the map.
        Assert.Equal(new Dictionary<string, int> { ["bhop"] = 3 }, rooms.Server.MapCounts());
        // A map that is called like the overflow room has a room of its own.
        using var d = Bot.Joined(rooms.SocketUrl, "bhop~2", "D");
        // D asked for a map whose name equals the overflow room's. The total for "bhop" stays at
        // 3, which shows that players are counted by the map they asked for and not by parsing
        // room names.
        Assert.Equal(new Dictionary<string, int> { ["bhop"] = 3, ["bhop~2"] = 1 }, rooms.Server.MapCounts());
        // The overflow room shares its map's board and its online count.
        c.WaitFor("scores");
        // Publishes the counts to the shared directory now, so the test need not wait for the next
        // regular heartbeat.
        await rooms.HeartbeatAsync();
        Assert.Equal(3, await host.Get<RoomDirectory>().OnlineAsync("bhop"));
    }

    [Fact]
    public async Task MalformedAndUnknownEventsAreDroppedAndTheSessionGoesOn()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        // Each event from here to the oversized one is wrong in its own way: unknown name, no
        // argument, number for text, object for a nick, text for a time. None may reach Ann or
        // close Bob's connection.
        bob.Client.EmitJson("explode", "{\"x\":1}");
        bob.Client.Emit("move");
        bob.Client.EmitJson("chatmessage", "{\"msg\":12}");
        bob.Client.EmitJson("playerinfo", "{\"nick\":{\"a\":1},\"rank_id\":\"lots\"}");
        bob.Client.EmitJson("newscore", "{\"time\":\"fast\"}");
        bob.Client.EmitJson("chatmessage", "{\"msg\":\"" + new string('z', 17_000) + "\"}"); // over the payload limit
        // Sent last on the same connection, so once Ann has it the bad events before it have been
        // dealt with, and the Single check below can show that no other chat line got through.
        bob.Emit("chatmessage", new JsonObject { ["msg"] = "still here", ["nick"] = "Bob" });
        Assert.Equal("still here", Str(ann.WaitFor("chatmessage"), "msg"));
        Assert.Single(ann.All("chatmessage"));
        Assert.Equal(SocketIoClientStateOpen, bob.Client.State);
    }

    private static readonly Vantor.Net.SocketIoClientState SocketIoClientStateOpen = Vantor.Net.SocketIoClientState.Open;

    [Fact]
    public async Task TheAdminInterfaceSendsNoticesToARoomOrAPlayer()
    {
        const string token = "a-long-enough-admin-token";
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Calls TestServices directly because the test also needs a log provider, which the
        // StartAsync helper above has no parameter for.
        var host = await TestServices.StartAsync("sqlite", o =>
        {
            o.Rooms = true;
            // The server is configured with a hash of the token; the token itself appears only in
            // the requests.
            o.Settings["Admin:TokenHash"] = AdminToken.Hash(token, 10_000);
            o.Logging = l => l.AddProvider(new LineCapture(lines));
        });
        var rooms = host.Host.RoomServers.Single();
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "bhop", "Ann");
        using var bob = Bot.Joined(rooms.SocketUrl, "bhop", "Bob");
        using var http = new HttpClient { BaseAddress = new Uri("http://" + rooms.IpPort) };
        // No Authorization header has been set yet, so this request tests the missing token and
        // the next one a wrong token.
        var denied = await http.PostAsJsonAsync("/rooms/admin/send", new { kind = "notification", text = "hello" });
        Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
        // A wrong token is logged as refused, and never written out.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token + "-wrong");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/rooms/admin/status")).StatusCode);
        Assert.Contains(lines, l => l.Contains("room admin token refused"));
        // The wrong token begins with the right one, so searching the log for the right one
        // catches either being written out.
        Assert.DoesNotContain(lines, l => l.Contains(token));
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);

        var r = await http.PostAsJsonAsync("/rooms/admin/send", new { kind = "notification", text = "Server restarts soon", room = "bhop" });
        // "sent" counts the receivers: a notice addressed to a room reaches both players in it.
        Assert.Equal(2, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sent").GetInt32());
        Assert.Equal("Server restarts soon", Str(ann.WaitFor("notification"), "noti"));
        bob.WaitFor("notification");

        r = await http.PostAsJsonAsync("/rooms/admin/send", new { kind = "info", text = "please login", player = bob.Id, time = 4, hide = true });
        // Addressed by player id, the notice has one receiver; the check on Ann's events below
        // confirms that the rest of the room was left out.
        Assert.Equal(1, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sent").GetInt32());
        var info = bob.WaitFor("info");
        Assert.Equal(("please login", 4.0, true), (Str(info, "msg"), info.GetProperty("time").GetDouble(), info.GetProperty("hide").GetBoolean()));
        Thread.Sleep(200);
        Assert.DoesNotContain(ann.Got, g => g.Name == "info");

        // An unknown kind is a bad request, even with a valid token.
        var bad = await http.PostAsJsonAsync("/rooms/admin/send", new { kind = "dance", text = "x" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        var status = await http.GetFromJsonAsync<JsonElement>("/rooms/admin/status");
        Assert.Equal(2, status.GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task TheServerRegistersAndReportsItsPlayers()
    {
        var (host, rooms) = await StartAsync();
        await using var hostScope = host;
        var dir = host.Get<RoomDirectory>();
        // The server is listed as soon as the host has started, before any player joins.
        var live = await dir.LiveServersAsync();
        Assert.Equal(rooms.IpPort, Assert.Single(live).IpPort);
        using var ann = Bot.Joined(rooms.SocketUrl, "tutorial", "Ann");
        // The directory learns player counts from heartbeats, so one is forced before the online
        // count is read.
        await rooms.HeartbeatAsync();
        Assert.Equal(1, await dir.OnlineAsync("tutorial"));
        // With a single live server, the map can be assigned to no other.
        Assert.Equal(rooms.IpPort, (await dir.AssignAsync("tutorial"))!.IpPort);
    }

    [Fact]
    public async Task FloodsOfJoinsAndScoresAreCutToTheirRatesAndEmptyRoomsDoNotPileUp()
    {
        var (host, rooms) = await StartAsync(("Rooms:MaxKeptRooms", "4"));
        await using var hostScope = host;
        using var ann = Bot.Joined(rooms.SocketUrl, "made-up-1", "Ann");
        // Joins: a few at once (a doubled "open"), then one a second; the rest are dropped without an answer.
        for (var i = 2; i <= 12; i++) ann.Emit("joinroom", Bot.Join("made-up-" + i, guid: "Ann-install"));
        // Joined used one join, and the loop sends eleven more. Three are allowed at once, so
        // "made-up-2" and "made-up-3" are taken and 4 to 12 are dropped, which gives the three
        // "register" events counted below.
        ann.WaitFor("connectToRoom", a => Str(a, "room") == "made-up-3");
        Thread.Sleep(300);
        Assert.Equal(3, ann.All("register").Count());
        Assert.Equal(new[] { "made-up-3" }, rooms.Server.RoomCounts().Keys);

        // Plausible scores: each is a database write, so one a second per player is taken.
        for (var i = 0; i < 10; i++) ann.Emit("newscore", Score(1.5));
        ann.WaitFor("ranking");
        Thread.Sleep(300);
        Assert.Single(ann.All("ranking"));
        // Together with the 300 ms above this passes the one-second limit, so the faster run that
        // follows is taken.
        Thread.Sleep(800);
        ann.Emit("newscore", Score(1.2));
        ann.WaitFor("ranking", a => a.TryGetProperty("ranking", out var r) && r.GetProperty("besttime").GetString() == "00:01.200");

        // Rooms left behind are kept for reconnections, but beyond the bound empty ones go at once.
        using var bob = Bot.Joined(rooms.SocketUrl, "made-up-20", "Bob");
        bob.Emit("joinroom", Bot.Join("made-up-21", guid: "Bob-install"));
        bob.WaitFor("connectToRoom", a => Str(a, "room") == "made-up-21");
        // Five rooms have been made by now (1, 2, 3, 20 and 21) against a bound of 4. The three
        // empty ones go, and those holding Ann and Bob stay.
        Assert.True(SpinWait.SpinUntil(() => rooms.Server.RoomsKept == 2, 3000), $"{rooms.Server.RoomsKept} rooms kept");
        // Ordinal order compares character by character, so "made-up-21" comes before "made-up-3".
        Assert.Equal(new[] { "made-up-21", "made-up-3" }, rooms.Server.RoomCounts().Keys.Order(StringComparer.Ordinal));

        // Hides the class's own Score within this test. The time text is left empty, so the answer
        // can be built from the number alone.
        static JsonObject Score(double time) => new()
        {
            ["nick"] = "Ann", ["score"] = 0, ["time"] = time, ["str_time"] = "", ["str_nick"] = "Ann", ["flag"] = "de", ["guid"] = "Ann-install",
            ["rank"] = "3", ["v"] = "0.1.0", ["timescale"] = 1, ["gravity"] = -9.81, ["total_frame"] = 100, ["total_speed"] = 900,
        };
    }

    /// <summary>
    /// Collects the host's log messages for the admin test. Every logger it creates writes to the
    /// same queue, which is concurrent because the server logs from its own threads while the test
    /// reads.
    /// </summary>
    private sealed class LineCapture(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(lines);
        public void Dispose() { }

        private sealed class Logger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// No level is filtered out here, so a message is not missed because of its severity.
            /// </summary>
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;
            /// <summary>
            /// Just the formatted text is stored; level, category and event id are dropped, and an
            /// exception shows up only if the formatter includes it.
            /// </summary>
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e,
                Func<TState, Exception?, string> format) => lines.Enqueue(format(state, e));
        }
    }
}
