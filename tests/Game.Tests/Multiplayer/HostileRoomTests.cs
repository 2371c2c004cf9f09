/*
 * Runs the game against room servers that misbehave and checks that it stays bounded, tells the
 * player what happened and shuts down promptly. HostileRoom hosts a real Socket.IO server on a
 * loopback port and runs one loop per connection, which floods, kicks or idles by its settings.
 * The tests in HostileRoomTests either load the play scene in-process through Play and step its
 * frames, or start the built program and signal it. One test needs no server and feeds batches
 * straight into the network object. Play must run before mp is read, and a room must be disposed
 * for its loops to end.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.App;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Multiplayer;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Net;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Multiplayer;

/// <summary>
/// A room server on loopback that misbehaves as told: it floods the room with players that keep changing id, ends
/// the session, or goes away. It also answers the map-match read with its own address (or never, when silent).
/// </summary>
public sealed class HostileRoom : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Cancelled on disposal. It ends the session loops and releases match reads that are waiting
    /// for ever.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    public SocketIoServer Server { get; }
    public int Port { get; }
    public string IpPort => "127.0.0.1:" + Port;
    public string BaseUrl => "http://" + IpPort;

    /// <summary>New ids in each position batch, 20 batches a second, while a session lasts.</summary>
    public int FloodIds { get; init; }

    /// <summary>Ends each session from the server's side this long after it opened.</summary>
    public TimeSpan? KickAfter { get; init; }

    /// <summary>The map-match read never answers.</summary>
    public bool SilentMatch { get; init; }

    /// <summary>
    /// Private because a room is usable only once the web host is listening and its port is known;
    /// StartAsync does both first.
    /// </summary>
    private HostileRoom(WebApplication app, SocketIoServer server, int port)
    {
        this.app = app;
        Server = server;
        Port = port;
    }

    /// <summary>
    /// Starts listening and returns a room ready for connections. With the default arguments it is
    /// a quiet server: it registers the player and then sends nothing more.
    /// </summary>
    public static async Task<HostileRoom> StartAsync(int floodIds = 0, TimeSpan? kickAfter = null, bool silentMatch = false)
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so rooms of different tests cannot collide. The
        // real port is read back after the start.
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var a = b.Build();
        a.UseSocketIoWebSockets();
        // Short ping times, so that a dead connection is noticed within seconds and not after a
        // long default.
        var server = new SocketIoServer(new SocketIoServerOptions { PingInterval = TimeSpan.FromSeconds(1), PingTimeout = TimeSpan.FromSeconds(2) });
        a.MapSocketIo(server);
        // The match handler captures this variable before the room exists, since the room needs
        // the port and the port needs a started host. It is filled before the caller learns the
        // address, so a request made with that address finds it set.
        HostileRoom? room = null;
        a.MapGet("/api/match/{**name}", async (HttpContext c) =>
        {
            if (room!.SilentMatch) await Task.Delay(Timeout.Infinite, room.stop.Token);
            await c.Response.WriteAsync("{\"result\":{\"type\":\"mp\",\"map\":\"hostile\",\"online\":1,\"servername\":\"h\",\"ipport\":\"" + room.IpPort + "\"}}");
        });
        await a.StartAsync();
        var port = new Uri(a.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        room = new HostileRoom(a, server, port) { FloodIds = floodIds, KickAfter = kickAfter, SilentMatch = silentMatch };
        // The session loop runs on the thread pool, so the Connected handler returns at once while
        // the loop goes on for as long as the connection does.
        server.Connected += c => _ = Task.Run(() => room.Session(c));
        return room;
    }

    /// <summary>
    /// Shared by the sessions of this room, which may run on different threads, hence the
    /// interlocked increment. Ids do not repeat within a room, so each flooded player is new to the
    /// game.
    /// </summary>
    private long nextId;

    /// <summary>
    /// One pass every 50 ms until the client leaves, the room is disposed or the kick time is
    /// reached. The cancellation thrown by the delay is the normal way out on disposal.
    /// </summary>
    private async Task Session(SocketIoConnection c)
    {
        c.Emit("register", """{"id":"me"}""");
        var opened = Stopwatch.StartNew();
        try
        {
            while (c.IsConnected && !stop.IsCancellationRequested)
            {
                // Checked once per pass, before the flood, so the kick comes up to about one pass
                // later than KickAfter and no batch follows it.
                if (KickAfter is { } k && opened.Elapsed >= k)
                {
                    c.Disconnect();
                    return;
                }
                if (FloodIds > 0)
                {
                    var res = new StringBuilder("{\"res\":{");
                    var names = new StringBuilder("{\"res\":{");
                    for (var i = 0; i < FloodIds; i++)
                    {
                        var id = "p" + Interlocked.Increment(ref nextId);
                        if (i > 0) { res.Append(','); names.Append(','); }
                        // Lays the players out in rows of 50: for i = 123 the position is x 23, z
                        // 2.
                        res.Append($"\"{id}\":{{\"id\":\"{id}\",\"x\":{i % 50},\"y\":1,\"z\":{i / 50}}}");
                        names.Append($"\"{id}\":{{\"nick\":\"n{id}\",\"rank_str\":\"1\",\"rank_id\":1,\"score\":0}}");
                    }
                    // Names go out before positions, so the game first hears of players that have
                    // no avatar yet and has to hold their names.
                    c.Emit("playersinfo", names.Append("}}").ToString());
                    c.Emit("playersPos", res.Append("}}").ToString());
                }
                await Task.Delay(50, stop.Token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The order matters: cancelling first lets the loops and silent reads finish, otherwise
    /// stopping the host would wait on them. The stop itself is limited to 3 s, and the socket
    /// server goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        await app.StopAsync(new CancellationTokenSource(3000).Token);
        await app.DisposeAsync();
        await Server.DisposeAsync();
    }
}

public sealed class HostileRoomTests : IDisposable
{
    private readonly TestEnv env = new();
    /// <summary>
    /// Set by Play from the scene just loaded; null until then.
    /// </summary>
    private MultiplayerScreens.PlayParts mp = null!;

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Loads the play scene for the room "hostile" at the given address. The settings are written
    /// before the load because the scene is built from them, and GameClient.Fast is applied before
    /// the first frame runs.
    /// </summary>
    private void Play(string ipport)
    {
        GameNetworkSO.i.serverIpport = ipport;
        GameNetworkSO.i.serverRoom = "hostile";
        ActiveMapSO.i.activeMapData = null;
        PrefsSO.i.ServerNick = "Tester";
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        mp = GamePlayScene.Last!.Multiplayer;
        GameClient.Fast(mp.Network);
        env.H.Step(1);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays readable without keeping the
    /// document.
    /// </summary>
    private static JsonElement J(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>
    /// Builds a position batch that puts each id at the same point, 1, 1, 1; only the ids matter to
    /// the cap.
    /// </summary>
    private static string Batch(IEnumerable<string> ids)
        => "{\"res\":{" + string.Join(",", ids.Select(id => $"\"{id}\":{{\"id\":\"{id}\",\"x\":1,\"y\":1,\"z\":1}}")) + "}}";

    [Fact]
    public void AvatarsAndWaitingNamesStayCappedAndAnAvatarUnseenForNinetySecondsFreesItsSlot()
    {
        Play("");
        var net = mp.Network;
        var cap = net.maxAvatars;
        Assert.Equal(GameNetwork.RoomSize + 8, cap);
        // Exactly as many players as there are slots, so each later id meets a full room.
        var room = Enumerable.Range(0, cap).Select(i => "r" + i).ToList();
        net.Receive("playersPos", J(Batch(room)));
        // A flood of ids that are never seen again, and names for players that have no avatar.
        for (var b = 0; b < 40; b++)
        {
            // Four frames are about 0.067 s, enough for the next batch to be handled; batches that
            // follow too closely are skipped.
            env.H.Step(4);
            // 40 rounds of 100 make 4000 names without an avatar, and the next line adds 4000
            // other ids asking for one.
            net.Receive("playersinfo", J("{\"res\":{" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"n{b}-{i}\":{{\"nick\":\"x\",\"rank_str\":\"1\",\"rank_id\":1,\"score\":0}}")) + "}}"));
            net.Receive("playersPos", J(Batch(Enumerable.Range(0, 100).Select(i => $"f{b}-{i}"))));
        }
        Assert.Equal(cap, net.players.Count);
        // The first players keep their slots: a flood must not push out those already there.
        Assert.All(room, id => Assert.True(net.players.ContainsKey(id)));
        Assert.InRange(net.PendingNames, 0, cap);
        Assert.Equal(cap, GameObject.FindObjectsOfType<NetworkPlayerMp>(true).Count(p => p.GameObject.Name.StartsWith("NetworkPlayer ")));

        // For 91 s the room's first player keeps moving and a newcomer knocks; the others are gone from the batches.
        net.Receive("playersinfo", J("""{"res":{"late":{"nick":"Late","rank_str":"3","rank_id":3,"score":0}}}"""));
        // 60 frames are one second of game time. "r0" is refreshed each second and keeps its slot,
        // while the others pass 90 s unseen and are dropped, which lets "late" in.
        for (var s = 0; s < 91; s++)
        {
            env.H.Step(60);
            net.Receive("playersPos", J(Batch(new[] { "r0", "late" })));
        }
        Assert.True(net.players.ContainsKey("r0"));
        Assert.True(net.players.ContainsKey("late"), "no slot freed for the newcomer");
        // The name arrived once, before any slot was free, so it must have been kept until the
        // avatar was made.
        Assert.Equal("Late", net.players["late"].nick);
        Assert.Equal(2, net.players.Count);
        Assert.Equal(2, GameObject.FindObjectsOfType<NetworkPlayerMp>(true).Count(p => p.GameObject.Name.StartsWith("NetworkPlayer ") && !p.IsDestroyed));
    }

    [Fact]
    public void ARoomThatFloodsNewIdsThenEndsTheSessionKeepsTheCapAndSaysThePlayerWasRemoved()
    {
        // Blocks instead of awaiting, so the test body and the game's frames stay on one thread.
        // At 200 ids a batch and 20 batches a second, about 8000 ids can arrive before the kick.
        var room = HostileRoom.StartAsync(floodIds: 200, kickAfter: TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        try
        {
            Play(room.IpPort);
            var net = mp.Network;
            var peak = 0;
            Assert.True(env.StepUntil(() =>
            {
                // Sampled on each poll, so a brief overshoot between the start and the removal
                // counts as well as the final number.
                peak = Math.Max(peak, net.players.Count);
                return net.Link == GameNetwork.RoomLink.Removed;
            }, 30_000), "never told of the removal; link " + net.Link);
            // The lower bound of 1 shows that the flood did reach the game; without it the cap
            // would hold trivially.
            Assert.InRange(peak, 1, net.maxAvatars);
            Assert.InRange(net.PendingNames, 0, net.maxAvatars);
            Assert.Equal("You were removed from the room.", mp.Notices.StatusShown);
            Assert.True(net.Stopped);
            // No coming back by itself after the server sent the player away.
            var sessions = room.Server.ConnectionCount;
            // Both game frames and real time pass here, so a reconnect timed by either would show
            // up in the connection count.
            env.H.Step(120);
            Thread.Sleep(500);
            env.H.Step(10);
            Assert.Equal(0, room.Server.ConnectionCount);
            Assert.True(sessions <= 1);
        }
        finally
        {
            room.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void ARoomServerThatDiesIsAnnouncedAsReconnectingThenGoneAndTheRunsTimeStaysOnTheBoard()
    {
        var room = HostileRoom.StartAsync().GetAwaiter().GetResult();
        // Tells the finally block whether the room was already taken down in the middle of the
        // test, so it is disposed once.
        var disposed = false;
        try
        {
            Play(room.IpPort);
            var net = mp.Network;
            Assert.True(env.StepUntil(() => net.Link == GameNetwork.RoomLink.Open, 20_000), "never joined; link " + net.Link);
            Assert.Equal("", mp.Notices.StatusShown);
            var board = GamePlayScene.Last!.Hud.Scoreboard;
            board.RefreshUI(TimeSpan.FromSeconds(12.34));
            // The text for 12.34 s as the board formats it, kept to compare after the connection
            // is lost.
            var shown = board.playerLine!.time!.Value;

            room.DisposeAsync().AsTask().GetAwaiter().GetResult();
            disposed = true;
            Assert.True(env.StepUntil(() => net.Link == GameNetwork.RoomLink.Reconnecting, 20_000), "loss not seen; link " + net.Link);
            Assert.Equal("Connection to the room lost. Reconnecting…", mp.Notices.StatusShown);
            // Game time runs on; 20 s without a room server and it counts as gone (the retries go on).
            env.H.Step((int)(net.goneAfter * 60) + 10);
            // With goneAfter at 20 s the step above is 20 * 60 + 10 = 1210 frames, just past the
            // limit.
            Assert.Equal(GameNetwork.RoomLink.Gone, net.Link);
            Assert.Equal("The room server is gone. You play on alone; reconnecting…", mp.Notices.StatusShown);
            Assert.Equal(shown, board.playerLine.time.Value);
        }
        finally
        {
            if (!disposed) room.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The built program, started as a player would start it.</summary>
    private static ProcessStartInfo Program(params string[] args)
    {
        // Output is redirected so the test can read it. ArgumentList quotes each argument by
        // itself, so paths with spaces survive.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(AppHost).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Each signal is tried in two states: blocked on an unanswered request at start-up, and busy
    /// in a flooded room. The state's first word selects which room is started.
    /// </summary>
    [Theory]
    [InlineData("silent service at start-up", "TERM")]
    [InlineData("silent service at start-up", "INT")]
    [InlineData("room flooding new ids", "TERM")]
    [InlineData("room flooding new ids", "INT")]
    public void ASignalEndsTheProgramWithinTwoSeconds(string state, string signal)
    {
        var silent = state.StartsWith("silent");
        var room = HostileRoom.StartAsync(floodIds: silent ? 0 : 300, silentMatch: silent).GetAwaiter().GetResult();
        using var dir = new TempDir();
        var map = Vantor.Game.Tests.Play.CourseFiles.MapPath("tutorial");
        var trace = dir.File("t.jsonl");
        using var p = Process.Start(Program("--headless", "--server", room.BaseUrl, "--map", map, "--trace", trace, "--data-dir", dir.File("data")))!;
        // Read all along: a full pipe would hold the program's log writes.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var sw = Stopwatch.StartNew();
            // No session is expected in the silent case, so that loop is in effect a 3 s wait, cut
            // short if the program exits. The other case waits for the join, with time for a slow
            // start.
            if (silent)
                // The program waits on the silent match read before its first frame.
                while (room.Server.ConnectionCount == 0 && sw.Elapsed < TimeSpan.FromSeconds(3) && !p.HasExited) Thread.Sleep(50);
            else
                while (room.Server.ConnectionCount == 0 && sw.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited) Thread.Sleep(50);
            Assert.False(p.HasExited, "the program ended by itself");
            if (!silent)
            {
                Assert.True(room.Server.ConnectionCount == 1, $"the program never joined the room in {sw.Elapsed}");
                Thread.Sleep(1500); // in the flood for a while
            }
            using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill!.WaitForExit();
            // Restarted once the kill command has returned, so only the program's own shutdown is
            // measured.
            sw.Restart();
            // Waits longer than the 2 s allowed, so a slow shutdown is reported with its real
            // duration.
            var ended = p.WaitForExit(10_000);
            var took = sw.ElapsedMilliseconds;
            // A killed process closes its pipes, which lets the error read below complete.
            if (!ended) p.Kill();
            var err = stderr.Wait(5000) ? stderr.Result : "";
            Assert.True(ended && took < 2000, $"{state}: ended {ended} after {took} ms; {err}");
            Assert.DoesNotContain("Unhandled", err);
        }
        finally
        {
            // Reached with the program still running when an earlier assertion failed; it must not
            // outlive the test.
            if (!p.HasExited) p.Kill();
            room.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
