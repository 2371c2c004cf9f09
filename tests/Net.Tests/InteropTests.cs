/*
 * Runs the library against Node scripts that speak Socket.IO, once with SocketIoServer facing a
 * scripted client and once with SocketIoClient facing a scripted server. NodeScript starts the
 * process, passes it commands and exposes the JSON lines it prints, which the tests compare with
 * the events seen on the .NET side. Both tests are skipped where NodeScript reports itself
 * unavailable. The second test depends on its order of stop, start, kill and restart, as its
 * counters add up over the whole run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Tests.Shared;

namespace Vantor.Net.Tests;

/// <summary>Our client and server against the reference Socket.IO implementation (tests/interop).</summary>
public class InteropTests
{
    /// <summary>
    /// Short delays keep reconnects quick: from 100 ms, capped at 400 ms.
    /// </summary>
    private static SocketIoClientOptions Fast(LogSink log) => new()
    {
        ReconnectionDelay = TimeSpan.FromMilliseconds(100), ReconnectionDelayMax = TimeSpan.FromMilliseconds(400), Log = log.Add,
    };

    [SkippableFact]
    public async Task ReferenceClientTalksToOurServer()
    {
        Skip.If(NodeScript.Unavailable() is not null, NodeScript.Unavailable());
        // Pings every 250 ms, so the script's 700 ms sleep spans at least two of them, at about
        // 250 and 500 ms.
        await using var host = await Host.StartAsync(new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(250), PingTimeout = TimeSpan.FromMilliseconds(1500),
        });
        // Filled by server callbacks while the test thread waits for the script, hence the
        // concurrent queue.
        var got = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string? reason = null;
        host.Server!.EventReceived += (c, name, arg) =>
        {
            got.Enqueue(name + (arg is { } a ? a.GetRawText() : ""));
            if (name == "echo") c.Emit("echoed", arg?.GetRawText());
            if (name == "bare") c.Emit("adsupdate");
        };
        host.Server.Disconnected += (c, r) => reason = r;
        // The steps run in order, and each "until" holds the script back until the reply is there,
        // which fixes the order of events checked below.
        var script = new JsonObject
        {
            ["clients"] = new JsonObject
            {
                ["a"] = new JsonArray(
                    new JsonObject { ["emit"] = "echo", ["arg"] = new JsonObject { ["msg"] = "héllo \"quoted\"", ["n"] = 1.5 } },
                    new JsonObject { ["until"] = "echoed" },
                    new JsonObject { ["emit"] = "bare" },
                    new JsonObject { ["until"] = "adsupdate" },
                    new JsonObject { ["sleep"] = 700 }, // several heartbeats
                    new JsonObject { ["close"] = true }),
            },
        };
        using var node = NodeScript.Start("session.js", $"http://127.0.0.1:{host.Port}", script.ToJsonString());
        Assert.True(node.WaitForExit(20000), node.Describe());
        Assert.Equal(0, node.ExitCode);
        var lines = node.Lines.ToArray();
        Assert.DoesNotContain(lines, l => l.TryGetProperty("error", out _));
        // Single also fails if the reply arrives twice.
        var echoed = lines.Single(l => l.TryGetProperty("event", out var e) && e.GetString() == "echoed");
        Assert.Equal("héllo \"quoted\"", echoed.GetProperty("arg").GetProperty("msg").GetString());
        Assert.Contains(lines, l => l.TryGetProperty("event", out var e) && e.GetString() == "adsupdate" && l.GetProperty("arg").ValueKind == JsonValueKind.Null);
        // The one disconnect allowed is the script's own close; a heartbeat failure during the
        // sleep would show another reason.
        Assert.DoesNotContain(lines, l => l.TryGetProperty("event", out var e) && e.GetString() == "disconnect" &&
                                          l.GetProperty("arg").GetProperty("reason").GetString() != "io client disconnect");
        Assert.Equal(["echo", "bare"], got.Select(g => g.StartsWith("echo") ? "echo" : g));
        // Entries are the name followed directly by the raw JSON, so cutting the four characters
        // of "echo" leaves the argument.
        var arg = JsonSerializer.Deserialize<JsonElement>(got.First()[4..]);
        Assert.Equal("héllo \"quoted\"", arg.GetProperty("msg").GetString());
        Assert.Equal(1.5, arg.GetProperty("n").GetDouble());
        // The server may notice the disconnect slightly after the script has exited, so this waits
        // instead of checking at once.
        Assert.True(Wait.Until(() => reason is not null));
        Assert.Equal("client namespace disconnect", reason);
    }

    [SkippableFact]
    public void OurClientSurvivesTheReferenceServerStoppingRestartingAndDying()
    {
        Skip.If(NodeScript.Unavailable() is not null, NodeScript.Unavailable());
        var log = new LogSink();
        // Not a using declaration, because the variable is later given a second process; the
        // finally block disposes whichever one is current.
        var server = NodeScript.Start("server.js", "0", "300", "1000");
        try
        {
            var port = server.WaitFor(l => l.TryGetProperty("listening", out _))?.GetProperty("listening").GetInt32();
            Assert.True(port is > 0, server.Describe());
            using var client = new SocketIoClient($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket", Fast(log));
            // Plain variables are enough, as the test dispatches the client from its own thread.
            var opened = 0;
            var closes = new List<string>();
            var hellos = new List<int>();
            var echoes = new List<string>();
            client.Opened += () => opened++;
            client.Closed += r => closes.Add(r);
            client.On("hello", a => hellos.Add(a!.Value.GetProperty("n").GetInt32()));
            client.On("echoed", a => echoes.Add(a!.Value.GetProperty("m").GetString()!));
            client.Connect();
            Assert.True(Wait.Until(() => opened == 1, 10000, client), server.Describe());
            server.Send("{\"emit\":\"hello\",\"arg\":{\"n\":1}}");
            client.Emit("echo", new JsonObject { ["m"] = "one" });
            Assert.True(Wait.Until(() => hellos.Count == 1 && echoes.Count == 1, 5000, client));
            // Heartbeats every 300 ms: stay connected over several.
            Thread.Sleep(1500);
            // Delivers what came in during the sleep; without it a close or reopen could go
            // unnoticed by the two checks below.
            client.Dispatch();
            Assert.Equal(1, opened);
            Assert.Empty(closes);

            server.Send("{\"stop\":true}");
            Assert.True(Wait.Until(() => closes.Count == 1, 5000, client), server.Describe());
            Thread.Sleep(500); // attempts fail while nothing listens
            server.Send("{\"start\":true}");
            // Connect is not called again: the client has to come back by itself, with its
            // handlers still attached.
            Assert.True(Wait.Until(() => opened == 2, 10000, client), server.Describe());
            server.Send("{\"emit\":\"hello\",\"arg\":{\"n\":2}}");
            Assert.True(Wait.Until(() => hellos.Count == 2, 5000, client));

            server.Kill(); // gone without a goodbye
            Assert.True(Wait.Until(() => closes.Count == 2, 5000, client));
            server.Dispose();
            // Reuses the first port, since the client keeps dialling the URL it was created with.
            server = NodeScript.Start("server.js", port.ToString()!, "300", "1000");
            Assert.True(Wait.Until(() => opened == 3, 10000, client), server.Describe());
            client.Emit("echo", new JsonObject { ["m"] = "three" });
            Assert.True(Wait.Until(() => echoes.Count == 2, 5000, client));
            // Exact lists show that no message was lost or delivered twice across the two
            // reconnects.
            Assert.Equal(["one", "three"], echoes);
            Assert.Equal([1, 2], hellos);
            client.Close();
            // Read from the server's side, this shows that Close sent a proper disconnect and did
            // not just drop the connection.
            Assert.NotNull(server.WaitFor(l => l.TryGetProperty("reason", out var r) && r.GetString() == "client namespace disconnect", 5000));
        }
        finally
        {
            server.Dispose();
        }
    }
}
