/*
 * Supplies the network tests with a log collector, a local web host, a polling wait and a
 * hand-driven WebSocket client. Host.StartAsync runs either a SocketIoServer or a caller's raw
 * WebSocket handler on the loopback address and exposes the port it got, from which Url is built.
 * RawPeer.ConnectAsync takes such a URL and performs the opening exchange, after which the test
 * sends and receives frames itself. Wait.Until bridges the gap to background work by polling a
 * condition while dispatching clients on the calling thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vantor.Net.Tests;

/// <summary>Collects log lines from the library (server logger and client log callback).</summary>
public sealed class LogSink : ILoggerProvider, ILogger
{
    /// <summary>
    /// A concurrent queue, because lines can arrive from server threads while a test reads them.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    /// <summary>
    /// Stores a line whatever its level; the Information threshold applies just to lines that come
    /// in through Log.
    /// </summary>
    public void Add(LogLevel level, string text) => Lines.Enqueue($"{level}: {text}");
    /// <summary>
    /// Returns the sink itself, so the lines of all categories end up in one queue.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) Add(logLevel, formatter(state, exception));
    }
    public void Dispose() { }
}

/// <summary>A Kestrel host on 127.0.0.1 (port 0 unless given) serving either our server or a raw WebSocket handler.</summary>
public sealed class Host : IAsyncDisposable
{
    private readonly WebApplication app;
    public SocketIoServer? Server { get; }
    public LogSink Log { get; }
    public int Port { get; }
    public string Url => $"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket";

    private Host(WebApplication app, SocketIoServer? server, int port, LogSink log)
    {
        this.app = app;
        Log = log;
        Server = server;
        Port = port;
    }

    /// <summary>
    /// Leaves raw null, which selects the real server.
    /// </summary>
    public static Task<Host> StartAsync(SocketIoServerOptions? options = null, int port = 0) => StartAsync(options, null, port);

    /// <summary>With <paramref name="raw"/>, the path is served by that handler instead of our server (a fake peer).</summary>
    public static async Task<Host> StartAsync(SocketIoServerOptions? options, Func<WebSocket, Task>? raw, int port = 0)
    {
        var sink = new LogSink();
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.Logging.AddProvider(sink);
        // With port 0 the system picks a free port, so hosts can run side by side; a fixed port
        // lets a test bring a host back at the same address.
        b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = b.Build();
        // Needed in both branches, as the raw handler accepts WebSockets too.
        app.UseSocketIoWebSockets();
        SocketIoServer? server = null;
        if (raw is null)
        {
            server = new SocketIoServer(options, sink);
            app.MapSocketIo(server);
        }
        else
        {
            app.Map("/socket.io/{**rest}", async (HttpContext c) =>
            {
                if (!c.WebSockets.IsWebSocketRequest) { c.Response.StatusCode = 400; return; }
                using var ws = await c.WebSockets.AcceptWebSocketAsync();
                // The socket lives as long as the handler's task. An exception from the handler
                // ends that connection quietly, since a fake peer may well break off in the
                // middle.
                try { await raw(ws); } catch (Exception) { }
            });
        }
        await app.StartAsync();
        // Read after StartAsync, because a port chosen by the system is known once the listener is
        // bound.
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Host(app, server, new Uri(addr).Port, sink);
    }

    public async ValueTask DisposeAsync()
    {
        // Allows five seconds for a graceful stop, so a connection that stays open cannot hang the
        // test run. The server is disposed after the app that feeds it connections.
        await app.StopAsync(new CancellationTokenSource(5000).Token);
        await app.DisposeAsync();
        if (Server is not null) await Server.DisposeAsync();
    }
}

public static class Wait
{
    /// <summary>Polls (and dispatches the given clients) until the condition holds or the time is up.</summary>
    public static bool Until(Func<bool> condition, int ms = 5000, params SocketIoClient[] dispatch)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            // Dispatches before testing the condition, so the check sees what the client handlers
            // have just recorded.
            foreach (var c in dispatch) c.Dispatch();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last round after the deadline catches an event that came in during the final sleep.
        // With ms at 0 this is the whole check.
        foreach (var c in dispatch) c.Dispatch();
        return condition();
    }
}

/// <summary>A bare WebSocket speaking Engine.IO by hand, for sending what a proper client never would.</summary>
public sealed class RawPeer : IAsyncDisposable
{
    public ClientWebSocket Ws { get; } = new();

    public static async Task<RawPeer> ConnectAsync(string url, bool socketConnect = true)
    {
        var p = new RawPeer();
        await p.Ws.ConnectAsync(new Uri(url), CancellationToken.None);
        // The server speaks first with the open packet, type 0 and its JSON. With socketConnect
        // false the method stops there, and the namespace connect, 40, is left to the test.
        var open = await p.ReceiveAsync();
        Assert.StartsWith("0{", open);
        if (socketConnect)
        {
            await p.SendAsync("40");
            Assert.StartsWith("40{\"sid\":", await p.ReceiveAsync());
        }
        return p;
    }

    public Task SendAsync(string text) => Ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) => Ws.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>Next text frame (answering pings on the way unless told not to); null when the server closed.</summary>
    public async Task<string?> ReceiveAsync(int ms = 5000, bool answerPings = true)
    {
        // One time limit for the whole call, pings included; when it runs out the receive throws
        // instead of returning null.
        using var cts = new CancellationTokenSource(ms);
        var buf = new byte[1 << 20];
        while (true)
        {
            var len = 0;
            ValueWebSocketReceiveResult r;
            // A message may arrive in pieces, so each is appended at len until EndOfMessage.
            do
            {
                r = await Ws.ReceiveAsync(buf.AsMemory(len), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                len += r.Count;
            } while (!r.EndOfMessage);
            var s = Encoding.UTF8.GetString(buf, 0, len);
            // Matches a message that is exactly "2", the ping, and answers "3"; an event such as
            // 42["a"] goes to the caller. Pass answerPings as false to see the pings or let the
            // heartbeat lapse.
            if (s == "2" && answerPings) { await SendAsync("3"); continue; }
            return s;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Drops the connection without a closing handshake, so the server sees a peer that
        // vanished.
        try { Ws.Abort(); } catch (Exception) { }
        Ws.Dispose();
        await Task.CompletedTask;
    }
}
