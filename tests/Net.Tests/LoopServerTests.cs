/*
 * Tests LoopServer over real loopback sockets, with a LoopHost per server under test. Peers are
 * SocketIoClient for ordinary traffic, RawPeer for hand-written frames, bare sockets from Tcp for
 * what happens before an upgrade, and a NodeScript run for the reference client. Server events
 * arrive on loop threads, so handlers store what they see and the test polls for it with
 * Wait.Until before asserting. Several tests rest on short timeouts whose values depend on one
 * another.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Vantor.Net.Loops;
using Vantor.Tests.Shared;

namespace Vantor.Net.Tests;

/// <summary>The loop transport: the same protocol as the Kestrel server, on epoll loops, with caps at accept.</summary>
public class LoopServerTests
{
    /// <summary>
    /// Owns one server with two loops, listening from construction until disposal.
    /// </summary>
    private sealed class LoopHost : IAsyncDisposable
    {
        public LoopServer Server { get; }
        public LogSink Log { get; } = new();
        public int Port { get; }
        /// <summary>
        /// Asks for the websocket transport at once, with no long-polling phase before it.
        /// </summary>
        public string Url => $"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket";

        public LoopHost(SocketIoServerOptions? o = null, TimeSpan? headerTimeout = null)
        {
            // HeaderTimeout is set in the initializer, so it is in place before Listen lets
            // connections in.
            Server = new LoopServer(o ?? new SocketIoServerOptions(), 2, Log) { HeaderTimeout = headerTimeout ?? TimeSpan.FromSeconds(5) };
            // Port 0 has the system pick a free port, so hosts can run side by side; the real one
            // is read from the endpoint returned.
            Port = Server.Listen(new IPEndPoint(IPAddress.Loopback, 0)).Port;
        }

        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    /// <summary>
    /// Opens a connection that sends nothing by itself. The caller owns the socket and must dispose
    /// it.
    /// </summary>
    private static Socket Tcp(int port, string from = "127.0.0.1")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding the source to another 127.x address makes the server see a different client
        // address, which the per-address cap needs.
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>What the server sends before it closes (empty when it just closes), within the time given.</summary>
    private static string ReadToClose(Socket s, int ms = 3000)
    {
        // The limit applies to each Receive, not to the whole read. Running out of time throws,
        // and as just a connection reset is caught below, a socket the server leaves open fails
        // the test.
        s.ReceiveTimeout = ms;
        var got = new MemoryStream();
        var buf = new byte[4096];
        try
        {
            int n;
            while ((n = s.Receive(buf)) > 0) got.Write(buf, 0, n);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { }
        return Encoding.ASCII.GetString(got.ToArray());
    }

    [Fact]
    public async Task EventsRoundTripInOrderWhileTheConnectionMovesBetweenLoops()
    {
        await using var host = new LoopHost();
        var threads = new ConcurrentDictionary<string, byte>();
        host.Server.EventReceived += (c, name, arg) =>
        {
            // The dictionary serves as a thread-safe set of thread names, since handlers may run
            // on either loop.
            threads[Thread.CurrentThread.Name ?? "?"] = 0;
            var i = arg!.Value.GetProperty("i").GetInt32();
            // The first event of each round asks for a move: events 0, 50, 100 and so on up to 250
            // pass 0 to 5.
            if (i % 50 == 0) c.MoveTo(i / 50);
            c.Emit("echo", arg.Value.GetRawText());
        };
        using var client = new SocketIoClient(host.Url, new SocketIoClientOptions { ReconnectionDelay = TimeSpan.FromMilliseconds(50) });
        var got = new List<int>();
        client.On("echo", a => got.Add(a!.Value.GetProperty("i").GetInt32()));
        client.Connect();
        Assert.True(Wait.Until(() => client.State == SocketIoClientState.Open, 5000, client));
        // In rounds of 50, each answered before the next is sent, so every round is read after the move its first
        // event asked for (one burst could be read and handled whole before any move).
        for (var round = 0; round < 6; round++)
        {
            for (var i = round * 50; i < (round + 1) * 50; i++) Assert.True(client.Emit("n", new System.Text.Json.Nodes.JsonObject { ["i"] = i }));
            // A running total: 50 after the first round, 300 after the sixth.
            var want = (round + 1) * 50;
            Assert.True(Wait.Until(() => got.Count == want, 5000, client), $"got {got.Count}");
        }
        // Comparing the whole sequence shows that moves lost, repeated or reordered nothing.
        Assert.Equal(Enumerable.Range(0, 300), got);
        // Handled on the loops' own threads (both of them, as the connection moved), never on the thread pool.
        Assert.Equal(["room loop 0", "room loop 1"], threads.Keys.Order());
    }

    /// <summary>
    /// Skipped, not failed, where NodeScript reports that it cannot run.
    /// </summary>
    [SkippableFact]
    public async Task TheReferenceClientTalksToTheLoops()
    {
        Skip.If(NodeScript.Unavailable() is not null, NodeScript.Unavailable());
        // With a ping every 250 ms, the script's 700 ms sleep spans at least two, so the heartbeat
        // must go on after the move to the other loop.
        await using var host = new LoopHost(new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(250), PingTimeout = TimeSpan.FromMilliseconds(1500) });
        string? reason = null;
        host.Server.EventReceived += (c, name, arg) =>
        {
            if (name == "echo") c.Emit("echoed", arg?.GetRawText());
            c.MoveTo(1);
        };
        host.Server.Disconnected += (c, r) => reason = r;
        // The first message tests non-ASCII text and escaped quotes; the second, at 3000
        // characters, needs the longer length field that WebSocket frames use above 125 bytes.
        var script = new System.Text.Json.Nodes.JsonObject
        {
            ["clients"] = new System.Text.Json.Nodes.JsonObject
            {
                ["a"] = new System.Text.Json.Nodes.JsonArray(
                    new System.Text.Json.Nodes.JsonObject { ["emit"] = "echo", ["arg"] = new System.Text.Json.Nodes.JsonObject { ["msg"] = "héllo \"quoted\"" } },
                    new System.Text.Json.Nodes.JsonObject { ["until"] = "echoed" },
                    new System.Text.Json.Nodes.JsonObject { ["emit"] = "echo", ["arg"] = new System.Text.Json.Nodes.JsonObject { ["msg"] = new string('w', 3000) } },
                    new System.Text.Json.Nodes.JsonObject { ["sleep"] = 700 }, // several heartbeats, from another loop
                    new System.Text.Json.Nodes.JsonObject { ["close"] = true }),
            },
        };
        using var node = NodeScript.Start("session.js", $"http://127.0.0.1:{host.Port}", script.ToJsonString());
        Assert.True(node.WaitForExit(20000), node.Describe());
        Assert.Equal(0, node.ExitCode);
        var lines = node.Lines.ToArray();
        // Checked before the echoes, so an error reported by the script is what the failure shows.
        Assert.DoesNotContain(lines, l => l.TryGetProperty("error", out _));
        var echoed = lines.Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "echoed").Select(l => l.GetProperty("arg").GetProperty("msg").GetString()).ToArray();
        Assert.Equal(["héllo \"quoted\"", new string('w', 3000)], echoed);
        // The handler sets the reason on a server thread, which may come after the script has
        // exited.
        Assert.True(Wait.Until(() => reason is not null));
        // The client's own close must be reported as such and not as a ping timeout or lost
        // transport.
        Assert.Equal("client namespace disconnect", reason);
    }

    [Fact]
    public async Task HostileFramesAreDroppedAndTheSessionGoesOn()
    {
        // 16 KiB, or 16,384 bytes, is the limit that the sizes below are chosen around.
        await using var host = new LoopHost(new SocketIoServerOptions { MaxPayload = 16 * 1024 });
        var events = new ConcurrentQueue<string>();
        host.Server.EventReceived += (c, name, arg) => events.Enqueue(name + ":" + (arg?.GetRawText() ?? ""));
        await using var peer = await RawPeer.ConnectAsync(host.Url);
        // Broken or unexpected packets: empty text, unknown types, cut-off or unbalanced JSON,
        // events without a string name, an overlong id, binary events without their data, and deep
        // nesting.
        string[] hostile =
        [
            "", "9", "x", "4", "49", "42", "42{}", "42[]", "42[1,2]", "42[\"a\",{", "42[\"a\"]]]", "4/nope,[\"a\"]",
            "421234567890123456789[\"a\"]", "43", "45[\"a\"]", "452-[\"a\",{\"_placeholder\":true,\"num\":0}]", "5", "0",
            "42[\"deep\"," + new string('[', 200) + new string(']', 200) + "]", "4" + new string('\u0001', 10),
        ];
        // They go over one connection, so if any of them ended the session the later sends and
        // checks would fail.
        foreach (var f in hostile) await peer.SendAsync(f);
        await peer.SendBytesAsync([1, 2, 3], WebSocketMessageType.Binary);
        await peer.SendAsync("42[\"big\",\"" + new string('y', 20_000) + "\"]"); // over the payload limit: dropped
        await peer.SendAsync("42[\"huge\",\"" + new string('y', 40_000) + "\"]"); // larger than half the read buffer: thrown away as it comes
        // A message in three fragments is put together.
        foreach (var (part, end) in new[] { ("42[\"frag", false), ("ment\",{\"n\":", false), ("2}]", true) })
            await peer.Ws.SendAsync(Encoding.UTF8.GetBytes(part), WebSocketMessageType.Text, end, CancellationToken.None);
        // Frames are handled in order, so once this event has arrived the ones before it have been
        // dealt with.
        await peer.SendAsync("42[\"ok\",{\"n\":1}]");
        Assert.True(Wait.Until(() => events.Contains("ok:{\"n\":1}")), string.Join(" | ", host.Log.Lines));
        // The exact list proves that no hostile frame raised an event; only the fragmented message
        // and the last one did.
        Assert.Equal(["fragment:{\"n\":2}", "ok:{\"n\":1}"], events);
        // The prefix is 10 characters and the ending 2, so 20,000 of padding makes 20,012 bytes.
        Assert.Contains(host.Log.Lines, l => l.Contains("dropped a frame of 20012 bytes"));
        // The name is one letter longer here: 11 + 40,000 + 2 = 40,013.
        Assert.Contains(host.Log.Lines, l => l.Contains("dropped a frame of 40013 bytes"));
        Assert.Contains(host.Log.Lines, l => l.Contains("dropped malformed frame"));
        // Joining an unknown namespace is answered with an error, and the connection stays open.
        await peer.SendAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await peer.ReceiveAsync());
        Assert.Equal(1, host.Server.ConnectionCount);

        // A frame beyond 64 times the limit closes the connection before it is read to the end.
        await using var flood = await RawPeer.ConnectAsync(host.Url);
        // 64 times 16 KiB is 1,048,576 bytes, and the message goes past it. The server may close
        // in mid-send, so the send may fail or succeed; both are accepted.
        try { await flood.SendAsync("42[\"x\",\"" + new string('z', 64 * 16 * 1024 + 10) + "\"]"); }
        catch (WebSocketException) { }
        catch (IOException) { }
        // Back to 1 means that the flooding peer is gone and the first one remains.
        Assert.True(Wait.Until(() => host.Server.ConnectionCount == 1));
        Assert.Contains(host.Log.Lines, l => l.Contains("closing"));
    }

    [Fact]
    public async Task CapsCountTcpConnectionsBeforeAnyUpgradeAndSilentOnesAreClosed()
    {
        // 400 ms must be long enough for the third socket to be refused while the first two still
        // hold their slots, and short enough for them to be closed within the 3 s that ReadToClose
        // waits.
        await using var host = new LoopHost(new SocketIoServerOptions { MaxConnectionsPerAddress = 2 }, headerTimeout: TimeSpan.FromMilliseconds(400));
        using var a = Tcp(host.Port, "127.0.0.5");
        using var b = Tcp(host.Port, "127.0.0.5");
        // Connect can return before the server has accepted the socket, so the count must be
        // awaited before the cap is tried.
        Assert.True(Wait.Until(() => host.Server.OpenSockets == 2));
        // Two sockets that sent nothing fill the address's slots: the next is answered at once, unread.
        using (var c = Tcp(host.Port, "127.0.0.5")) Assert.StartsWith("HTTP/1.1 429", ReadToClose(c));
        // Other addresses are not held up.
        await using (var other = await RawPeer.ConnectAsync(host.Url)) Assert.Equal(1, host.Server.ConnectionCount);
        // Sockets that send no request head in time are closed, and free their slots.
        Assert.Equal("", ReadToClose(a));
        // Zero is required before reconnecting, as a slot still held could have the next socket
        // refused for the wrong reason.
        Assert.True(Wait.Until(() => host.Server.OpenSockets == 0, 3000), $"{host.Server.OpenSockets} open");
        // The same address gets in again, which shows that its slots were given back.
        using var d = Tcp(host.Port, "127.0.0.5");
        d.Send("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        // Not a Socket.IO upgrade and no HTTP side given: closed.
        Assert.Equal("", ReadToClose(d));

        // The limit is now on the whole server: the second peer gets 503, where the per-address
        // cap gave 429.
        await using var full = new LoopHost(new SocketIoServerOptions { MaxConnections = 1 });
        await using var only = await RawPeer.ConnectAsync(full.Url);
        // The refusal comes during the upgrade, so the client sees the status in its handshake
        // exception.
        Assert.Contains("503", (await Assert.ThrowsAsync<WebSocketException>(() => RawPeer.ConnectAsync(full.Url))).Message);
    }

    [Fact]
    public async Task PeersThatStopAnsweringOrNeverConnectAreDropped()
    {
        await using var host = new LoopHost(new SocketIoServerOptions
        {
            // Short, but with room for a busy machine: the peers must get through their handshakes first.
            PingInterval = TimeSpan.FromMilliseconds(600), PingTimeout = TimeSpan.FromMilliseconds(900), ConnectTimeout = TimeSpan.FromMilliseconds(900),
        });
        var reasons = new ConcurrentQueue<string>();
        host.Server.Disconnected += (c, r) => reasons.Enqueue(r);
        await using var silent = await RawPeer.ConnectAsync(host.Url);
        // "2" is the ping packet. It is left unanswered, so the ping timeout starts to run.
        Assert.Equal("2", await silent.ReceiveAsync(answerPings: false));
        // This peer completes the upgrade but does not join a namespace, so ConnectTimeout applies
        // to it.
        await using var never = await RawPeer.ConnectAsync(host.Url, socketConnect: false);
        // The end may show as a null result or, if the socket is cut without a close handshake, as
        // an exception.
        try { Assert.Null(await never.ReceiveAsync(5000)); }
        catch (WebSocketException) { }
        Assert.True(Wait.Until(() => reasons.Count == 1, 5000));
        // One reason for two dropped peers: the one that did not connect raises no Disconnected
        // event.
        Assert.Equal(["ping timeout"], reasons);
        // Both sockets must be released, including the one that raised no event.
        Assert.True(Wait.Until(() => host.Server.OpenSockets == 0, 5000));
    }

    [Fact]
    public async Task ASlowReaderIsClosedWithoutDelayingTheOthers()
    {
        await using var host = new LoopHost(new SocketIoServerOptions { SendQueueLimit = 256 });
        var peers = new ConcurrentQueue<LoopConnection>();
        // Collects the server's side of both connections, so the test can send to them directly.
        host.Server.Connected += peers.Enqueue;
        await using var slow = await RawPeer.ConnectAsync(host.Url); // never reads again
        using var fast = new SocketIoClient(host.Url, new SocketIoClientOptions());
        var got = 0;
        fast.On("blob", _ => got++);
        fast.Connect();
        // Both must be connected before the first send, or the fast client would miss frames and
        // could not reach 3000.
        Assert.True(Wait.Until(() => host.Server.ConnectionCount == 2, 5000, fast));
        var reasons = new ConcurrentQueue<string>();
        host.Server.Disconnected += (c, r) => reasons.Enqueue(r);
        // Encoded once and sent to both peers. 3000 frames of about 8 KB are some 24 MB each, more
        // than socket buffers are expected to absorb for a peer that does not read.
        var frame = Codec.EncodeEvent("blob", "{\"pad\":\"" + new string('z', 8000) + "\"}");
        for (var i = 0; i < 3000; i++)
        {
            foreach (var c in peers) c.Send(frame);
            // Paces the sender so the fast client's own queue stays below the limit: after a check
            // it is at most 129 frames behind, and 64 more follow before the next, making 193 of
            // 256. Raising either number could get it closed too.
            if (i % 64 == 63) Wait.Until(() => got >= i - 128, 10000, fast);
        }
        Assert.True(Wait.Until(() => got == 3000, 10000, fast), $"fast got {got}; closed: {string.Join(",", reasons)}");
        // Exactly one close, and for a full queue: the slow peer was dropped and the fast one
        // kept.
        Assert.Equal(["send queue full"], reasons);
    }
}
