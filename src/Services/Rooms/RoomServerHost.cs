using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vantor.Net;
using Vantor.Net.Loops;
using Vantor.Services.Http;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>How to run one room server.</summary>
public sealed class RoomHostOptions
{
    /// <summary>Where to listen, as "host:port" or a URL; port 0 takes a free port.</summary>
    public string Listen { get; set; } = "127.0.0.1:0";
    /// <summary>The address players are sent to ("host:port"); empty uses the bound address.</summary>
    public string PublicAddress { get; set; } = "";
    /// <summary>The name the invite service shows; empty derives one from the address.</summary>
    public string Name { get; set; } = "";
    /// <summary>The share of the process's descriptors this server's connections may take (a server alone takes nine tenths).</summary>
    public double ConnectionShare { get; set; } = 0.9;
}

/// <summary>
/// One room server on its own listener: the Socket.IO endpoint, a small admin interface, and its entry in the shared
/// room directory (registered at start, heart-beating with its rooms' players, removed at a clean stop). Runs inside
/// the services process or on its own (<c>--room-server</c>).
/// </summary>
public sealed class RoomServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly RoomDirectory directory;
    private readonly RoomServerInfo info;
    private readonly CancellationTokenSource stop = new();
    private readonly ILogger log;
    private Task heartbeats = Task.CompletedTask;
    private int stopped;

    private RoomServerHost(WebApplication app, RoomServer server, RoomDirectory directory, RoomServerInfo info, ILogger log)
    {
        this.app = app;
        Server = server;
        this.directory = directory;
        this.info = info;
        this.log = log;
    }

    public RoomServer Server { get; }
    /// <summary>The directory id of this server.</summary>
    public string Id => info.Id;
    public string Name => info.Name;
    /// <summary>"host:port" as players reach it.</summary>
    public string IpPort => info.IpPort;
    public string SocketUrl => $"ws://{info.IpPort}/socket.io/?EIO=4&transport=websocket";

    public static async Task<RoomServerHost> StartAsync(RoomHostOptions o, Db db, ServicesSettings settings, Action<ILoggingBuilder>? logging, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(RoomServerHost).Assembly.GetName().Name, ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        builder.WebHost.UseUrls(ListenUrl(o.Listen));
        var options = RoomServerOptions.From(settings.Config);
        long descriptors;
        using (var startLogs = LoggerFactory.Create(l => { if (logging is not null) logging(l); else l.AddSimpleConsole(c => c.SingleLine = true); }))
            descriptors = DescriptorLimit.Raise(startLogs.CreateLogger("Vantor.Rooms"));
        // The TCP cap per address leaves a few connections beyond the WebSocket cap for the admin and health routes.
        var gate = builder.AddConnectionLimits(ConnectionLimitOptions.From(settings.Config, "rooms", o.ConnectionShare,
            options.MaxConnectionsPerAddress > 0 ? options.MaxConnectionsPerAddress + 8 : 0, descriptors));
        // Socket completions run on the I/O threads instead of hopping to the thread pool: every handler here is short
        // and never blocks (database work is asynchronous), and a room server lives on many small frames.
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        // With loops, they accept every connection of the listener (counting it against the same caps) and hand
        // Kestrel what is not a Socket.IO upgrade; Kestrel's own limits and the gate then hold for those.
        RoomServer? server = null;
        if (options.Loops >= 0 && LoopServer.Supported)
        {
            builder.Services.RemoveAll<IConnectionListenerFactory>();
            builder.Services.AddSingleton<IConnectionListenerFactory>(new LoopTransportFactory(() => server!.Loops!));
        }
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Rooms");
        server = new RoomServer(options, new Leaderboards(db), log, gate.Options);
        app.UseSocketIoWebSockets();
        app.MapSocketIo(server.Io);
        MapAdmin(app, server, settings, log);
        await app.StartAsync(ct);

        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var host = bound.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : bound.Host;
        var ipport = o.PublicAddress.Length > 0 ? o.PublicAddress : $"{host}:{bound.Port}";
        var name = o.Name.Length > 0 ? o.Name : settings.Config["Rooms:Name"] is { Length: > 0 } n ? n : "rooms-" + bound.Port;
        var info = new RoomServerInfo(ipport, name, ipport, ipport, options.Capacity);
        var directory = new RoomDirectory(db, settings);
        await directory.RegisterAsync(info, ct);
        var h = new RoomServerHost(app, server, directory, info, log);
        h.heartbeats = Task.Run(() => h.HeartbeatLoop(options.HeartbeatSeconds));
        log.LogInformation("room server '{Name}' listening on {Address} (players reach it at {IpPort}); connections: at most {Max}, {PerAddress} per address",
            name, bound, ipport, gate.Options.MaxConnections, gate.Options.PerAddress);
        return h;
    }

    private static string ListenUrl(string listen)
    {
        var l = listen.Trim();
        if (l.Contains("://")) return l.Replace("ws://", "http://");
        return "http://" + l;
    }

    private async Task HeartbeatLoop(int seconds)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token)) await HeartbeatAsync();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Reports this server's players per map to the directory (registering again when its entry was lost).</summary>
    public async Task HeartbeatAsync()
    {
        try
        {
            var counts = Server.MapCounts();
            try { await directory.HeartbeatAsync(info.Id, counts, stop.Token); }
            catch (InvalidOperationException)
            {
                await directory.RegisterAsync(info, stop.Token);
                await directory.HeartbeatAsync(info.Id, counts, stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            // The database may be away for a moment; players in rooms carry on, and the next beat tries again.
            log.LogWarning("room server heartbeat failed: {Error}", e.Message);
        }
    }

    private static void MapAdmin(WebApplication app, RoomServer server, ServicesSettings settings, ILogger log)
    {
        // Failed tokens per address, in memory: the room server's admin port is its own. A locked-out address is
        // answered 429 so that it can be told from a wrong token (401).
        var lockout = new FailureLockout(settings.AdminFailuresPerWindow, TimeSpan.FromSeconds(settings.AdminFailureWindowSeconds));
        IResult? Refusal(HttpContext ctx)
        {
            var who = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
            var path = RoomText.Clean(ctx.Request.Path.Value, 60);
            if (!lockout.TryAttempt(who))
            {
                log.LogWarning("room admin {Path} from {Client} refused: too many failures", path, who);
                return Results.Json(new { error = "too many failed attempts; try again later" }, statusCode: 429);
            }
            var header = ctx.Request.Headers.Authorization.ToString();
            var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
            if (AdminToken.Verify(settings.AdminTokenHash, token))
            {
                lockout.Succeeded(who);
                return null;
            }
            // The token itself is never logged.
            log.LogWarning("room admin token refused for {Path} from {Client}", path, who);
            return Results.StatusCode(401);
        }

        app.MapGet("/healthz", () => Results.Json(new { status = "ok", players = server.Players }));
        app.MapGet("/rooms/admin/status", (HttpContext ctx) =>
            Refusal(ctx) ?? Results.Json(new { players = server.Players, rooms = server.Status() }));
        // {"kind": "notification"|"info", "text": "...", "room": map or room (optional), "player": id (optional), "time": s, "hide": bool}
        app.MapPost("/rooms/admin/send", async (HttpContext ctx) =>
        {
            if (Refusal(ctx) is { } refused) return refused;
            JsonElement body;
            try { body = (await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted)).RootElement; }
            catch (JsonException) { return Results.Json(new { error = "the body is not JSON" }, statusCode: 400); }
            if (body.ValueKind != JsonValueKind.Object) return Results.Json(new { error = "the body is not a JSON object" }, statusCode: 400);
            var kind = RoomText.Str(body, "kind", 20);
            var text = RoomText.Str(body, "text", 200);
            var room = RoomText.Str(body, "room", 100);
            var player = RoomText.Str(body, "player", 20);
            if (text.Length == 0) return Results.Json(new { error = "no text" }, statusCode: 400);
            var seconds = RoomText.TryNum(body, "time", out var t) ? t : 5;
            var hide = body.TryGetProperty("hide", out var hv) && hv.ValueKind == JsonValueKind.True;
            int sent = kind switch
            {
                "notification" => server.Notify(room, player, text),
                "info" => server.Info(room, player, text, seconds, hide),
                _ => -1,
            };
            return sent < 0 ? Results.Json(new { error = "kind is 'notification' or 'info'" }, statusCode: 400) : Results.Json(new { sent });
        });
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await stop.CancelAsync();
        try { await heartbeats; } catch (Exception) { }
        // Leave the directory first so that nobody new is sent here, then let the players go.
        try { await directory.UnregisterAsync(info.Id); }
        catch (Exception e) { log.LogWarning("room server could not leave the directory: {Error}", e.Message); }
        await Server.DisposeAsync();
        try { await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token); }
        finally { await app.DisposeAsync(); }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Parses "host:port" for a listen address (IPv6 in brackets).</summary>
    internal static bool TryParseAddress(string s, out string host, out int port)
    {
        host = "";
        port = 0;
        var i = s.LastIndexOf(':');
        if (i <= 0 || !int.TryParse(s[(i + 1)..], out port) || port is < 0 or > 65535) return false;
        host = s[..i].Trim('[', ']');
        return host.Length > 0 && (IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) != UriHostNameType.Unknown);
    }
}
