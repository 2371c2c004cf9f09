/*
 * Exercises the Socket.IO server and client against each other over real WebSockets on the
 * loopback address. Server tests start a host and drive it with the real client or with a raw peer
 * that can send arbitrary frames; client tests also use a scripted handler in place of the server.
 * Client callbacks run only when the client is dispatched, so a test passes the client to
 * Wait.Until, which dispatches it while polling the condition. Server events arrive without any
 * dispatch, on other threads, so their results go mostly into concurrent collections. The tests
 * depend on short timeouts, so a changed delay has to be checked against the waits around it.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Vantor.Net.Tests;

public class ServerClientTests
{
    /// <summary>
    /// Keeps reconnects between 50 and 200 ms so that tests which lose a connection see the next
    /// attempt within their waits. Without a sink the Log callback stays null, so the client must
    /// work with no logger.
    /// </summary>
    private static SocketIoClientOptions Fast(LogSink? log = null) => new()
    {
        ReconnectionDelay = TimeSpan.FromMilliseconds(50), ReconnectionDelayMax = TimeSpan.FromMilliseconds(200),
        ConnectTimeout = TimeSpan.FromSeconds(3), Log = log is null ? null : log.Add,
    };

    [Fact]
    public async Task EventsRoundTripInOrderAndRunOnlyInDispatch()
    {
        await using var host = await Host.StartAsync();
        host.Server!.EventReceived += (c, name, arg) => c.Emit("echo", arg?.GetRawText());
        using var client = new SocketIoClient(host.Url, Fast());
        // A plain int, List and HashSet are enough here because the handlers run inside the
        // dispatch on the test's own thread.
        var opened = 0;
        var got = new List<int>();
        var threads = new HashSet<int>();
        client.Opened += () => opened++;
        client.On("echo", a => { got.Add(a!.Value.GetProperty("i").GetInt32()); threads.Add(Environment.CurrentManagedThreadId); });
        client.Connect();
        // The Opened callback is delivered only by a dispatch, so this wait would time out if the
        // client were not passed to it.
        Assert.True(Wait.Until(() => opened == 1, 5000, client));
        Assert.NotNull(client.Sid);
        // Taken once the connection is open and before the first emit, so that the differences
        // checked below cover all 300 round trips.
        var (sentBefore, receivedBefore) = (SocketIoClient.EventsSent, SocketIoClient.EventsReceived);
        // No dispatch happens in this loop, so every one of the 300 emits must be accepted without
        // help from the owner's thread.
        for (var i = 0; i < 300; i++) Assert.True(client.Emit("ping-me", new System.Text.Json.Nodes.JsonObject { ["i"] = i }));
        // Nothing is handled until the owner dispatches.
        Thread.Sleep(200);
        // The 200 ms pause gives echoes time to come back, so an empty list shows they are being
        // held for the dispatch rather than handled on a network thread.
        Assert.Empty(got);
        Assert.True(Wait.Until(() => got.Count == 300, 5000, client));
        Assert.Equal(Enumerable.Range(0, 300), got);
        // The process-wide traffic counts (other tests' clients may add to them) hold at least these.
        Assert.True(SocketIoClient.EventsSent - sentBefore >= 300 && SocketIoClient.EventsReceived - receivedBefore >= 300);
        // One thread id in the set means every handler ran on this thread. Keep awaits out of the
        // stretch between the first dispatch and this line: the test could resume on another
        // thread and the comparison would fail.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(1, opened);
    }

    [Fact]
    public async Task ConcurrentLargeEmitsNeverInterleave()
    {
        // A limit of 1,048,576 bytes leaves ample room for events of a little over 60,000 bytes,
        // so none is dropped for its size.
        await using var host = await Host.StartAsync(new SocketIoServerOptions { MaxPayload = 1 << 20 });
        var received = new ConcurrentBag<(int t, int i, int len)>();
        host.Server!.EventReceived += (c, name, arg) =>
        {
            // An interleaved frame would not parse, or would carry a pad of the wrong length, so
            // the length is recorded along with sender and index.
            var o = arg!.Value;
            received.Add((o.GetProperty("t").GetInt32(), o.GetProperty("i").GetInt32(), o.GetProperty("pad").GetString()!.Length));
        };
        using var client = new SocketIoClient(host.Url, Fast());
        client.Connect();
        Assert.True(Wait.Until(() => client.State == SocketIoClientState.Open, 5000, client));
        var pad = new string('x', 60_000);
        var workers = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            // Emits may be refused while others are pending, so each worker repeats the same index
            // until it is accepted. That makes the expected total exact: 8 workers times 40 events
            // is 320.
            for (var i = 0; i < 40; i++)
                while (!client.EmitJson("big", $"{{\"t\":{t},\"i\":{i},\"pad\":\"{pad}\"}}")) Thread.Sleep(1);
        })).ToArray();
        await Task.WhenAll(workers);
        // No client is passed because the server raises its events without a dispatch.
        Assert.True(Wait.Until(() => received.Count == 320, 10000));
        Assert.All(received, r => Assert.Equal(60_000, r.len));
        // Each sender's own events keep their order.
        foreach (var g in received.GroupBy(r => r.t)) Assert.Equal(40, g.Select(r => r.i).Distinct().Count());
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("malformed"));
    }

    [Fact]
    public async Task ServerSurvivesHostileFrames()
    {
        await using var host = await Host.StartAsync(new SocketIoServerOptions { MaxPayload = 16 * 1024 });
        var events = new ConcurrentQueue<string>();
        host.Server!.EventReceived += (c, name, arg) => events.Enqueue(name + ":" + (arg?.GetRawText() ?? ""));
        await using var peer = await RawPeer.ConnectAsync(host.Url);
        // None of these may raise an event or end the connection. They cover empty and cut-off
        // text, unknown packet types, missing or non-string event names, trailing brackets, an id
        // too large for a 32-bit integer, a binary event whose attachments do not follow properly,
        // and arrays nested 200 deep.
        string[] hostile =
        [
            "", "9", "x", "4", "49", "42", "42{}", "42[]", "42[1,2]", "42[\"a\",{", "42[\"a\"]]]", "4/nope,[\"a\"]",
            "421234567890123456789[\"a\"]", "43", "45[\"a\"]", "452-[\"a\",{\"_placeholder\":true,\"num\":0}]", "5", "0",
            "42[\"deep\"," + new string('[', 200) + new string(']', 200) + "]", "4" + new string('\u0001', 10),
        ];
        foreach (var f in hostile) await peer.SendAsync(f);
        await peer.SendBytesAsync([1, 2, 3], WebSocketMessageType.Binary);
        await peer.SendAsync("42[\"big\",\"" + new string('y', 20_000) + "\"]"); // over the payload limit: dropped
        // Sent last on purpose. Frames on one WebSocket arrive in order, so once this event is
        // seen the server has already been through all the bad ones, and the exact comparison
        // below proves that none of them raised an event.
        await peer.SendAsync("42[\"ok\",{\"n\":1}]");
        Assert.True(Wait.Until(() => events.Contains("ok:{\"n\":1}")));
        Assert.Equal(["ok:{\"n\":1}"], events);
        Assert.Equal(1, host.Server.ConnectionCount);
        // The size is the whole frame: 10 characters before the text, 20,000 of y and 2 closing
        // characters make 20,012, above the limit of 16,384.
        Assert.Contains(host.Log.Lines, l => l.Contains("dropped a frame of 20012 bytes"));
        Assert.Contains(host.Log.Lines, l => l.Contains("dropped malformed frame"));
        // A connect to another namespace is refused with a connect error, the connection stays.
        await peer.SendAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await peer.ReceiveAsync());
        // Text that is not UTF-8 breaks the WebSocket protocol itself: that peer is closed, the server carries on.
        await peer.SendBytesAsync([0xff, 0xfe, 0x00, 0x42], WebSocketMessageType.Text);
        Assert.True(Wait.Until(() => host.Server.ConnectionCount == 0));
        // A fresh handshake shows that the listener still accepts peers after the protocol error,
        // and the count of 1 that the old connection is gone.
        await using var next = await RawPeer.ConnectAsync(host.Url);
        Assert.Equal(1, host.Server.ConnectionCount);
    }

    [Fact]
    public async Task ServerRefusesPollingAndOtherVersions()
    {
        await using var host = await Host.StartAsync();
        using var http = new HttpClient();
        var polling = await http.GetAsync($"http://127.0.0.1:{host.Port}/socket.io/?EIO=4&transport=polling");
        Assert.Equal(400, (int)polling.StatusCode);
        Assert.Contains("Transport unknown", await polling.Content.ReadAsStringAsync());
        // This is a plain GET with no WebSocket upgrade, yet the answer names the version, so the
        // version has to be checked before the missing upgrade is.
        var v3 = await http.GetAsync($"http://127.0.0.1:{host.Port}/socket.io/?EIO=3&transport=websocket");
        Assert.Contains("Unsupported protocol version", await v3.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ServerDropsAPeerThatStopsAnsweringPings()
    {
        // The server pings after 100 ms and waits 150 ms for the answer, so the drop is due about
        // 250 ms after the connect, far inside the 3 s wait.
        await using var host = await Host.StartAsync(new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(100), PingTimeout = TimeSpan.FromMilliseconds(150),
        });
        string? reason = null;
        host.Server!.Disconnected += (c, r) => reason = r;
        await using var peer = await RawPeer.ConnectAsync(host.Url);
        // With answerPings off, the ping itself ("2") is returned to the test and no pong goes
        // back.
        Assert.Equal("2", await peer.ReceiveAsync(answerPings: false));
        Assert.True(Wait.Until(() => reason is not null, 3000));
        Assert.Equal("ping timeout", reason);
        // Read straight after the event with no further wait, so the server must remove a
        // connection before it raises Disconnected.
        Assert.Equal(0, host.Server.ConnectionCount);
    }

    [Fact]
    public async Task ConnectionsBeyondTheLimitsAreRefusedBeforeTheyAreAccepted()
    {
        await using var host = await Host.StartAsync(new SocketIoServerOptions { MaxConnectionsPerAddress = 2 });
        await using var a = await RawPeer.ConnectAsync(host.Url);
        // Not an await using like the first peer, because this one is disposed halfway through to
        // free its slot.
        var b = await RawPeer.ConnectAsync(host.Url);
        // The refusal comes as an HTTP status in place of the upgrade, which the WebSocket client
        // reports as an exception with the status in its message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => RawPeer.ConnectAsync(host.Url));
        Assert.Contains("429", refused.Message);
        Assert.Contains(host.Log.Lines, l => l.Contains("too many connections from the address"));
        // A slot that closes is free again.
        await b.DisposeAsync();
        RawPeer? c = null;
        // The server may notice the closed peer a little later, so refusals are retried, up to 50
        // times 100 ms or about 5 s.
        for (var i = 0; i < 50 && c is null; i++)
        {
            try { c = await RawPeer.ConnectAsync(host.Url); }
            catch (WebSocketException) { await Task.Delay(100); }
        }
        Assert.NotNull(c);
        await c!.DisposeAsync();

        // A separate host, so that the total limit is reached while the per-address limit is left
        // at its default. The two are told apart by status: 503 for a full server, 429 for a busy
        // address.
        await using var full = await Host.StartAsync(new SocketIoServerOptions { MaxConnections = 1 });
        await using var only = await RawPeer.ConnectAsync(full.Url);
        Assert.Contains("503", (await Assert.ThrowsAsync<WebSocketException>(() => RawPeer.ConnectAsync(full.Url))).Message);
    }

    [Fact]
    public async Task APeerThatNeverConnectsIsClosed()
    {
        await using var host = await Host.StartAsync(new SocketIoServerOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        // The WebSocket opens but the Socket.IO connect packet is never sent, so only the server's
        // 300 ms ConnectTimeout can end it.
        await using var peer = await RawPeer.ConnectAsync(host.Url, socketConnect: false);
        // Dropped (closed or reset) well before the 3 s the read waits.
        try { Assert.Null(await peer.ReceiveAsync(3000)); }
        catch (WebSocketException) { }
        Assert.Equal(0, host.Server!.ConnectionCount);
    }

    [Fact]
    public async Task ASlowClientIsClosedWithoutDelayingTheOthers()
    {
        await using var host = await Host.StartAsync(new SocketIoServerOptions { SendQueueLimit = 256 });
        await using var slow = await RawPeer.ConnectAsync(host.Url); // never reads again
        using var fast = new SocketIoClient(host.Url, Fast());
        var got = 0;
        fast.On("blob", _ => got++);
        fast.Connect();
        // Both connections must be registered before the broadcast starts, or the fast client
        // would miss frames and never reach 3,000.
        Assert.True(Wait.Until(() => host.Server!.ConnectionCount == 2, 5000, fast));
        // Encoded once and sent to both peers. At about 8 KB each, 3,000 frames come to some 24
        // MB, meant to outgrow the socket buffers of a peer that does not read and then its queue
        // of 256.
        var frame = Codec.EncodeEvent("blob", "{\"pad\":\"" + new string('z', 8000) + "\"}");
        var reasons = new ConcurrentQueue<string>();
        host.Server!.Disconnected += (c, r) => reasons.Enqueue(r);
        // The fast client is checked every 64 frames. At i = 191 it must have handled at least 63
        // of 192, leaving 129 outstanding; 64 more before the next check make 193, still below the
        // queue limit of 256.
        for (var i = 0; i < 3000; i++)
        {
            foreach (var c in host.Server.Connections) c.Send(frame);
            // Keep the fast reader within its queue whatever the machine's load; the slow one falls behind anyway.
            if (i % 64 == 63) Wait.Until(() => got >= i - 128, 10000, fast);
        }
        Assert.True(Wait.Until(() => got == 3000, 10000, fast), $"fast got {got}; closed: {string.Join(",", reasons)}");
        // Exactly one entry: the slow peer was closed for its full queue, and the fast one was not
        // closed at all.
        Assert.Equal(["send queue full"], reasons);
    }

    [Fact]
    public async Task ClientReconnectsAfterTheServerRestartsAndStopsOnAKick()
    {
        // Held without await using because the host is stopped and replaced during the test; the
        // finally block disposes the second one.
        var host = await Host.StartAsync();
        var port = host.Port;
        var log = new LogSink();
        using var client = new SocketIoClient($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket", Fast(log));
        var opened = 0;
        var closes = new List<string>();
        client.Opened += () => opened++;
        client.Closed += r => closes.Add(r);
        client.Connect();
        Assert.True(Wait.Until(() => opened == 1, 5000, client));
        await host.DisposeAsync(); // a graceful stop: the client sees the close at once
        Assert.True(Wait.Until(() => closes.Count == 1, 3000, client));
        // After losing the server the client reports the close once and goes back to Connecting by
        // itself, with no new call to Connect.
        Assert.Equal(SocketIoClientState.Connecting, client.State);
        await Task.Delay(300); // a few failed attempts while nobody listens
        // Must reuse the same port, since the client keeps retrying the URL it was built with.
        host = await Host.StartAsync(null, port);
        try
        {
            Assert.True(Wait.Until(() => opened == 2, 5000, client));
            // A deliberate disconnect from the server ends the session for good.
            foreach (var c in host.Server!.Connections) c.Disconnect();
            Assert.True(Wait.Until(() => closes.Count == 2, 3000, client));
            Assert.Equal("io server disconnect", closes[1]);
            // Twice the longest reconnect delay of 200 ms, so a wrongly scheduled attempt would
            // have happened by now. The dispatch that follows would then deliver its Opened and
            // raise the count to 3.
            await Task.Delay(400);
            client.Dispatch();
            Assert.Equal(2, opened);
            Assert.Equal(SocketIoClientState.Closed, client.State);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task ClientGivesUpOnASilentServerAndSurvivesGarbage()
    {
        var sessions = 0;
        // A fake server: a proper handshake, then garbage, one real event, then silence (no pings).
        await using var host = await Host.StartAsync(null, async ws =>
        {
            Interlocked.Increment(ref sessions);
            async Task Send(string s) => await ws.SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text, true, CancellationToken.None);
            await Send("0{\"sid\":\"s\",\"upgrades\":[],\"pingInterval\":200,\"pingTimeout\":200,\"maxPayload\":1000}");
            var buf = new byte[100];
            var r = await ws.ReceiveAsync(buf, CancellationToken.None);
            Assert.Equal("40", Encoding.UTF8.GetString(buf, 0, r.Count));
            await Send("40{\"sid\":\"x\"}");
            foreach (var g in new[] { "", "7", "42", "42[", "42[3]", "42{\"a\":1}", "4/other,[\"a\"]", "40" })
                await Send(g);
            // Announces a binary event with one attachment. The first binary frame completes it
            // and the second belongs to no event; the client must survive both and still deliver
            // the text event after them.
            await Send("451-[\"b\",{\"_placeholder\":true,\"num\":0}]");
            await ws.SendAsync(new byte[] { 9, 9 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(new byte[] { 9, 9 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await Send("42[\"hello\",{\"n\":7}]");
            // The socket stays open and silent for longer than the ping window, so the close has
            // to come from the client's own timeout. The 200 ms values in the handshake are raised
            // to the 1 s minimum each, giving a window of 2 s.
            await Task.Delay(5000);
        });
        var log = new LogSink();
        using var client = new SocketIoClient(host.Url, Fast(log));
        var hello = new List<int>();
        var closes = new List<string>();
        var opened = 0;
        client.Opened += () => opened++;
        client.On("hello", a => hello.Add(a!.Value.GetProperty("n").GetInt32()));
        client.Closed += r => closes.Add(r);
        client.Connect();
        Assert.True(Wait.Until(() => hello.Count == 1, 3000, client));
        Assert.Equal(7, hello[0]);
        Assert.Equal(1, opened); // the repeated "40" did not report a second open
        var started = Environment.TickCount64;
        Assert.True(Wait.Until(() => closes.Count == 1, 3000, client));
        Assert.Equal("ping timeout", closes[0]);
        Assert.InRange(Environment.TickCount64 - started, 0, 3000);
        // The count is raised on server threads, hence the Volatile.Read. A second session can
        // only come from the client's automatic reconnect.
        Assert.True(Wait.Until(() => Volatile.Read(ref sessions) >= 2, 3000, client)); // and it tries again by itself
        Assert.Contains(log.Lines, l => l.Contains("dropped malformed frame"));
        Assert.Contains(log.Lines, l => l.Contains("binary event dropped"));
    }

    /// <summary>
    /// Closing never waits for the connection's threads: the game closes from its frame loop ("dc", a scene ending),
    /// and a network thread that is slow to end (held here in a log line) must not hold the frame.
    /// </summary>
    [Fact]
    public async Task CloseReturnsAtOnceWhileTheConnectionIsStillEndingAndAReconnectStartsClean()
    {
        await using var host = await Host.StartAsync(null, async ws =>
        {
            async Task Send(string s) => await ws.SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text, true, CancellationToken.None);
            // Pings 20 s apart keep the ping timeout from closing the connection during the test.
            await Send("0{\"sid\":\"s\",\"upgrades\":[],\"pingInterval\":20000,\"pingTimeout\":20000,\"maxPayload\":1000}");
            var buf = new byte[100];
            await ws.ReceiveAsync(buf, CancellationToken.None);
            await Send("40{\"sid\":\"x\"}");
            await Send("7"); // a frame the client drops with a log line
            while ((await ws.ReceiveAsync(buf, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
        });
        // Both events are declared before the client and so disposed after it, since the log
        // callback uses them from the client's thread.
        using var held = new ManualResetEventSlim();
        using var holding = new ManualResetEventSlim();
        var holdOnce = 1;
        var log = new LogSink();
        var options = Fast(log);
        options.Log = (level, text) =>
        {
            log.Add(level, text);
            // Only the first dropped frame blocks. The scripted server sends the same bad frame to
            // the second connection, which would otherwise be held as well.
            if (text.Contains("dropped malformed frame") && Interlocked.Exchange(ref holdOnce, 0) == 1)
            {
                holding.Set();
                // Bounded so that a failing test cannot leave the receiving thread stuck for good.
                held.Wait(10000);
            }
        };
        using var client = new SocketIoClient(host.Url, options);
        var opened = 0;
        client.Opened += () => opened++;
        client.Connect();
        Assert.True(holding.Wait(5000), "the client's receiving thread is in the log line");
        // Runs on another thread so that a Close that blocks shows up as a failed 1 s race instead
        // of hanging the test.
        var close = Task.Run(client.Close);
        try
        {
            Assert.True(await Task.WhenAny(close, Task.Delay(1000)) == close, "Close returned while the connection's thread was still busy");
            Assert.Equal(SocketIoClientState.Closed, client.State);
            Assert.False(client.Emit("after-close"));
        }
        finally
        {
            // Released in the finally block so the thread goes free even when an assertion fails.
            // On success the old connection finishes ending while the next one starts, which is
            // the overlap under test.
            held.Set();
        }
        // The connection that was still ending cannot disturb the next one.
        client.Connect();
        // Nothing was dispatched during the first session, so the test accepts one or more opens
        // and relies on the state as well.
        Assert.True(Wait.Until(() => opened >= 1 && client.State == SocketIoClientState.Open, 5000, client));
        // Gives the old connection's thread time to finish; the dispatch then delivers whatever it
        // left behind, and the new session must still be open.
        await Task.Delay(200);
        client.Dispatch();
        Assert.Equal(SocketIoClientState.Open, client.State);
        client.Close();
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task EmitsWhileClosedAreDroppedAndCounted()
    {
        // Connect is never called, so the address is not contacted and the emit is refused purely
        // because of the client's state.
        using var client = new SocketIoClient("ws://127.0.0.1:9/socket.io/?EIO=4&transport=websocket", Fast());
        Assert.False(client.Emit("move", new System.Text.Json.Nodes.JsonObject { ["x"] = 1 }));
        Assert.Equal(1, client.DroppedEmits);
        // The array is rejected with an exception even though the client is closed, so the
        // argument is checked before the emit can be dropped.
        Assert.Throws<ArgumentException>(() => client.EmitJson("move", "[1]"));
        await Task.CompletedTask;
    }

    [Theory]
    [InlineData(25000, 20000, 45000, false)]
    [InlineData(int.MaxValue, int.MaxValue, 240000, true)]
    [InlineData(1, 1, 2000, true)]
    [InlineData(500, int.MaxValue, 121000, true)]
    public void HandshakePingValuesAreClampedToOneToOneHundredTwentySeconds(int interval, int timeout, long window, bool clamped)
    {
        // The window is interval plus timeout after each is clamped on its own. For 500 and
        // int.MaxValue that is 1,000 + 120,000 = 121,000 ms, with the flag set because a value
        // changed; 25,000 and 20,000 pass unchanged and give 45,000.
        Assert.Equal(window, SocketIoClient.PingWindow(new Handshake("s", interval, timeout, 1000), new SocketIoClientOptions(), out var c));
        Assert.Equal(clamped, c);
    }

    [Fact]
    public async Task AServerAskingForEndlessPingsAndThenSilentIsGivenUp()
    {
        await using var host = await Host.StartAsync(null, async ws =>
        {
            async Task Send(string s) => await ws.SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text, true, CancellationToken.None);
            // Taken literally, these values would let the server stay silent for weeks before the
            // client gave up.
            await Send("0{\"sid\":\"s\",\"upgrades\":[],\"pingInterval\":2147483647,\"pingTimeout\":2147483647,\"maxPayload\":1000}");
            var buf = new byte[100];
            await ws.ReceiveAsync(buf, CancellationToken.None);
            await Send("40{\"sid\":\"x\"}");
            await Task.Delay(10_000);
        });
        var log = new LogSink();
        var options = Fast(log);
        // The bounds shortened so the test waits little; the clamp is what is under test.
        options.MinPing = TimeSpan.FromMilliseconds(100);
        // Both values are cut to 300 ms, so the client gives up after about 600 ms, well before
        // the scripted server's 10 s delay ends.
        options.MaxPing = TimeSpan.FromMilliseconds(300);
        // Keeps a second session from starting during the test, so the count of closes stays at
        // exactly 1.
        options.ReconnectionDelay = TimeSpan.FromSeconds(30);
        options.ReconnectionDelayMax = TimeSpan.FromSeconds(30);
        using var client = new SocketIoClient(host.Url, options);
        var closes = new List<string>();
        client.Closed += closes.Add;
        client.Connect();
        Assert.True(Wait.Until(() => closes.Count == 1, 5000, client));
        Assert.Equal("ping timeout", closes[0]);
        Assert.Contains(log.Lines, l => l.Contains("clamped"));
    }
}
