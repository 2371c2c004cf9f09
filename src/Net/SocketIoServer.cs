using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Vantor.Net;

public sealed class SocketIoServerOptions
{
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Largest frame accepted from a client, in bytes; larger frames are read, dropped and logged.</summary>
    public int MaxPayload { get; set; } = 1_000_000;
    /// <summary>Frames waiting for one client; a client that lets more pile up is too slow and is closed.</summary>
    public int SendQueueLimit { get; set; } = 2048;
    /// <summary>Time a client has to send its Socket.IO connect after the WebSocket opened.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Open WebSockets in all; 0 for no limit. Beyond it a new one is answered 503 before it is accepted.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Open WebSockets from one address; 0 for no limit. Beyond it a new one is answered 429.</summary>
    public int MaxConnectionsPerAddress { get; set; }
}

/// <summary>
/// A Socket.IO 5 server over Engine.IO 4, WebSocket transport only, default namespace. Events are raised on the
/// connection's receive task, one at a time per connection; handlers must be thread-safe across connections.
/// </summary>
public sealed class SocketIoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, SocketIoConnection> connections = new();
    // Every open WebSocket, also those that never finish the Socket.IO connect (the heartbeat times them out).
    private readonly ConcurrentDictionary<string, SocketIoConnection> sockets = new();
    private readonly ConcurrentDictionary<string, int> perAddress = new();
    private int open;
    private long refusedAt;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task heartbeat;
    private volatile bool shuttingDown;

    public SocketIoServer(SocketIoServerOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoServerOptions();
        Logger = logger ?? NullLogger.Instance;
        heartbeat = Task.Run(HeartbeatLoop);
    }

    public SocketIoServerOptions Options { get; }
    internal ILogger Logger { get; }

    /// <summary>A client finished the Socket.IO connect; it may be sent events from now on.</summary>
    public event Action<SocketIoConnection>? Connected;
    /// <summary>An event from a client. The argument is valid only during the call (clone it to keep it).</summary>
    public event Action<SocketIoConnection, string, JsonElement?>? EventReceived;
    /// <summary>
    /// Sees every event first, with its first argument as raw JSON (valid only during the call); returning true
    /// handles it, and <see cref="EventReceived"/> is not raised. For hot events that are cheaper to read in place.
    /// </summary>
    public RawEventHandler? RawEvent { get; set; }

    /// <summary>A connection ended, with the reason; raised once per connected client.</summary>
    public event Action<SocketIoConnection, string>? Disconnected;

    public int ConnectionCount => connections.Count;
    public IEnumerable<SocketIoConnection> Connections => connections.Values;

    /// <summary>Handles one request to the Socket.IO path: only <c>EIO=4&amp;transport=websocket</c> upgrades are served.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var q = context.Request.Query;
        if (q["EIO"] != "4")
        {
            await Refuse(context, 5, "Unsupported protocol version");
            return;
        }
        if (q["transport"] != "websocket" || !context.WebSockets.IsWebSocketRequest)
        {
            await Refuse(context, 0, "Transport unknown");
            return;
        }
        if (shuttingDown)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var remote = context.Connection.RemoteIpAddress?.ToString() ?? "";
        // Counted before the accept, so that a flood of sockets costs a refusal each and nothing more.
        var total = Interlocked.Increment(ref open);
        var mine = perAddress.AddOrUpdate(remote, 1, (_, n) => n + 1);
        try
        {
            if (Options.MaxConnections > 0 && total > Options.MaxConnections)
            {
                RefusedLog("server full", remote);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (Options.MaxConnectionsPerAddress > 0 && mine > Options.MaxConnectionsPerAddress)
            {
                RefusedLog("too many connections from the address", remote);
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            }
            WebSocket ws;
            try
            {
                ws = await context.WebSockets.AcceptWebSocketAsync();
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or IOException)
            {
                Logger.LogInformation("websocket accept failed: {Error}", e.Message);
                return;
            }
            var conn = new SocketIoConnection(this, ws, NewId(), remote);
            sockets[conn.EngineId] = conn;
            try { await conn.RunAsync(stopping.Token); }
            finally { sockets.TryRemove(conn.EngineId, out _); }
        }
        finally
        {
            Interlocked.Decrement(ref open);
            if (perAddress.AddOrUpdate(remote, 0, (_, n) => n - 1) <= 0) perAddress.TryRemove(new KeyValuePair<string, int>(remote, 0));
        }
    }

    // At most one line a second, so a flood of refused sockets cannot fill the log.
    private void RefusedLog(string why, string remote)
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref refusedAt);
        if (now - last < 1000 || Interlocked.CompareExchange(ref refusedAt, now, last) != last) return;
        Logger.LogWarning("websocket from {Remote} refused: {Why}", remote, why);
    }

    private static async Task Refuse(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsJsonAsync(new { code, message });
    }

    internal void OnConnected(SocketIoConnection c)
    {
        connections[c.Id] = c;
        Safe(() => Connected?.Invoke(c), "connect");
    }

    internal void OnEvent(SocketIoConnection c, string name, JsonElement? arg) => Safe(() => EventReceived?.Invoke(c, name, arg), name);

    internal bool OnRawEvent(SocketIoConnection c, string name, ReadOnlySpan<byte> arg)
    {
        if (RawEvent is not { } h) return false;
        try { return h(c, name, arg); }
        catch (Exception e)
        {
            Logger.LogError(e, "socket.io handler for '{Event}' failed", name);
            return true;
        }
    }

    internal void OnDisconnected(SocketIoConnection c, string reason)
    {
        if (connections.TryRemove(c.Id, out _)) Safe(() => Disconnected?.Invoke(c, reason), "disconnect");
    }

    private void Safe(Action a, string what)
    {
        // A fault in one handler must not take the connection (or the server) down with it.
        try { a(); }
        catch (Exception e) { Logger.LogError(e, "socket.io handler for '{Event}' failed", what); }
    }

    public bool TryGet(string id, out SocketIoConnection connection) => connections.TryGetValue(id, out connection!);

    internal static string NewId()
    {
        Span<byte> b = stackalloc byte[15];
        RandomNumberGenerator.Fill(b);
        return Convert.ToBase64String(b).Replace('+', '-').Replace('/', '_');
    }

    private async Task HeartbeatLoop()
    {
        // One loop for every connection instead of a timer each: pings go out on time, silent clients are dropped.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(Options.PingInterval.TotalMilliseconds, Options.PingTimeout.TotalMilliseconds) / 4, 10, 1000));
        using var timer = new PeriodicTimer(tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                var now = Environment.TickCount64;
                foreach (var c in sockets.Values) c.Heartbeat(now);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Closes every connection as a going-away transport close (clients reconnect) and stops the heartbeat.</summary>
    public async ValueTask DisposeAsync()
    {
        if (shuttingDown) return;
        shuttingDown = true;
        foreach (var c in sockets.Values) c.Abort("server shutting down", graceful: true);
        for (var i = 0; i < 40 && !sockets.IsEmpty; i++) await Task.Delay(50);
        await stopping.CancelAsync();
        try { await heartbeat; } catch (OperationCanceledException) { }
    }
}

/// <summary>See <see cref="SocketIoServer.RawEvent"/>.</summary>
public delegate bool RawEventHandler(SocketIoConnection connection, string name, ReadOnlySpan<byte> firstArg);

public static class SocketIoEndpoints
{
    /// <summary>Serves <paramref name="server"/> at <paramref name="path"/> (the Socket.IO default is "/socket.io/").</summary>
    /// <summary>
    /// Serves <paramref name="server"/> at <paramref name="path"/> (the Socket.IO default is "/socket.io/"); when the host
    /// stops, its clients get a going-away close first so that they reconnect elsewhere instead of timing out.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder app, SocketIoServer server, string path = "/socket.io/")
    {
        var lifetime = app.ServiceProvider.GetService<IHostApplicationLifetime>();
        lifetime?.ApplicationStopping.Register(() => server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)));
        return app.Map(path.TrimEnd('/') + "/{**rest}", server.HandleAsync);
    }

    /// <summary>Enables WebSockets with the server's keep-alive left to Engine.IO's own pings.</summary>
    public static IApplicationBuilder UseSocketIoWebSockets(this IApplicationBuilder app) =>
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
}
