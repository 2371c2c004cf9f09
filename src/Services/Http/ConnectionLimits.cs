using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Vantor.Services.Http;

/// <summary>
/// The bounds of one listener's TCP connections, below the process's descriptor limit: open connections in all
/// and per caller address (counted when the connection is accepted, before any request or upgrade), the time a
/// new connection has to complete its first request's headers, the idle time between requests and the slowest
/// body accepted.
/// </summary>
public sealed class ConnectionLimitOptions
{
    /// <summary>"web" or "rooms": the log's name for the listener.</summary>
    public string Listener { get; init; } = "web";
    public int MaxConnections { get; init; } = 1024;
    /// <summary>Open connections from one address; 0 for none.</summary>
    public int PerAddress { get; init; } = 64;
    public TimeSpan FirstRequest { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan RequestHeaders { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);
    public double MinBodyBytesPerSecond { get; init; } = 16 * 1024;
    public TimeSpan BodyGrace { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Addresses without a per-address cap (trusted proxies, through which every client comes).</summary>
    public IReadOnlyCollection<IPAddress> Exempt { get; init; } = Array.Empty<IPAddress>();

    /// <summary>
    /// Descriptors kept back from the listeners' budget for everything else the process opens (the runtime's own,
    /// about 250 on a machine of many cores; a pool of up to 100 database connections; files): a tenth of the
    /// limit, at least 512.
    /// </summary>
    public static long Reserve(long descriptorLimit, IConfiguration config) =>
        config.GetValue("Connections:ReserveDescriptors", 0) is > 0 and var r ? r : Math.Max(512, descriptorLimit / 10);

    /// <summary>
    /// The limits of a listener from the "Connections" section: its cap is "Connections:{Listener}Max" when set,
    /// else <paramref name="share"/> of the descriptors left after the reserve.
    /// </summary>
    public static ConnectionLimitOptions From(IConfiguration config, string listener, double share, int perAddressDefault, long descriptorLimit,
        IReadOnlyCollection<IPAddress>? exempt = null)
    {
        var s = config.GetSection("Connections");
        var budget = Math.Max(32, descriptorLimit - Reserve(descriptorLimit, config));
        var name = char.ToUpperInvariant(listener[0]) + listener[1..];
        var max = s.GetValue(name + "Max", 0) is > 0 and var m ? m : (int)Math.Clamp(budget * share, 16, int.MaxValue);
        return new ConnectionLimitOptions
        {
            Listener = listener,
            MaxConnections = max,
            PerAddress = Math.Max(0, s.GetValue(name + "PerAddress", perAddressDefault)),
            FirstRequest = TimeSpan.FromSeconds(Math.Clamp(s.GetValue("FirstRequestSeconds", 5.0), 0.1, 120)),
            RequestHeaders = TimeSpan.FromSeconds(Math.Clamp(s.GetValue("RequestHeadersSeconds", 5.0), 0.1, 120)),
            KeepAlive = TimeSpan.FromSeconds(Math.Clamp(s.GetValue("KeepAliveSeconds", 15.0), 1, 600)),
            MinBodyBytesPerSecond = Math.Clamp(s.GetValue("MinBodyBytesPerSecond", 16.0 * 1024), 1, 1 << 30),
            BodyGrace = TimeSpan.FromSeconds(Math.Clamp(s.GetValue("BodyGraceSeconds", 10.0), 2, 600)),
            Exempt = exempt ?? Array.Empty<IPAddress>(),
        };
    }
}

/// <summary>
/// Puts <see cref="ConnectionLimitOptions"/> on a Kestrel host: Kestrel's own concurrent and upgraded caps, its
/// time-outs and minimum body rate; a socket transport that stops accepting while the listener holds its cap of
/// sockets (so the listener never holds more descriptors than its cap, refusals in flight included); and a
/// connection middleware on every endpoint that counts connections per address when they are accepted, refuses
/// those beyond the caps at once (a flood costs an accept and a close each) and closes a connection that has not
/// completed a request's headers in time.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Applies the limits to the host being built (the web services or a room server).</summary>
    public static ConnectionGate AddConnectionLimits(this WebApplicationBuilder builder, ConnectionLimitOptions o)
    {
        var gate = new ConnectionGate(o);
        // Kestrel logs every connection it refuses; the gate logs the refusals once a second instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel's cap is the backstop; the gate refuses first and says so in the log.
            k.Limits.MaxConcurrentConnections = o.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = o.MaxConnections;
            k.Limits.KeepAliveTimeout = o.KeepAlive;
            k.Limits.RequestHeadersTimeout = o.RequestHeaders;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(o.MinBodyBytesPerSecond, o.BodyGrace);
            k.ConfigureEndpointDefaults(lo => lo.Use(next => c => gate.RunAsync(c, next)));
        });
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton<IStartupFilter>(sp => new MarkRequests(gate, sp.GetRequiredService<ILoggerFactory>()));
        // The socket transport behind a gate that stops accepting while the listener holds its cap of sockets:
        // refused connections too hold a descriptor until they are closed, and under a flood the accept loop would
        // otherwise take them faster than they close.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new GatedTransport(
            new SocketTransportFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>()), gate));
        return gate;
    }

    private sealed class GatedTransport(SocketTransportFactory inner, ConnectionGate gate) : IConnectionListenerFactory, IConnectionListenerFactorySelector
    {
        public bool CanBind(EndPoint endpoint) => inner.CanBind(endpoint);

        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new GatedListener(await inner.BindAsync(endpoint, cancellationToken), gate.Sockets);
    }

    private sealed class GatedListener(IConnectionListener inner, SemaphoreSlim sockets) : IConnectionListener
    {
        private readonly CancellationTokenSource unbinding = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbinding.Token);
            try { await sockets.WaitAsync(either.Token); }
            catch (OperationCanceledException) when (unbinding.IsCancellationRequested) { return null; }
            try
            {
                var c = await inner.AcceptAsync(cancellationToken);
                if (c is not null) return new CountedConnection(c, sockets);
                sockets.Release();
                return null;
            }
            catch
            {
                sockets.Release();
                throw;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbinding.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public ValueTask DisposeAsync()
        {
            unbinding.Cancel();
            return inner.DisposeAsync();
        }
    }

    // Gives its socket's place back once the socket is closed.
    private sealed class CountedConnection(ConnectionContext inner, SemaphoreSlim sockets) : ConnectionContext
    {
        private int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override void Abort() => inner.Abort();
        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try { await inner.DisposeAsync(); }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0) sockets.Release();
            }
        }
    }

    // The first middleware of the pipeline tells the gate that the connection's request headers are complete.
    private sealed class MarkRequests(ConnectionGate gate, ILoggerFactory logs) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            gate.Log = logs.CreateLogger("Vantor.Services.Connections");
            app.Use((ctx, nextMiddleware) =>
            {
                if (ctx.Features.Get<IConnectionItemsFeature>()?.Items is { } items && items.TryGetValue(ConnectionGate.ItemKey, out var f) && f is ConnectionGate.FirstRequest first)
                    first.Arrived();
                return nextMiddleware(ctx);
            });
            next(app);
        };
    }
}

/// <summary>The counting half of <see cref="ConnectionLimits"/>: open connections in all and per address.</summary>
public sealed class ConnectionGate
{
    internal static readonly object ItemKey = new();
    private readonly ConnectionLimitOptions o;
    private readonly HashSet<IPAddress> exempt;
    private readonly ConcurrentDictionary<IPAddress, int> perAddress = new();
    private readonly int taken;
    private int open;
    private long refused, refusedLogged, lastLog;

    internal ConnectionGate(ConnectionLimitOptions o)
    {
        this.o = o;
        exempt = o.Exempt.Select(Normal).ToHashSet();
        // The cap bounds every socket of the listener, those being refused and closed included: connections are
        // taken up to a little below it, and the rest of it is room for the refusals in flight.
        Sockets = new SemaphoreSlim(o.MaxConnections, o.MaxConnections);
        taken = Math.Max(1, o.MaxConnections - Math.Max(8, o.MaxConnections / 16));
    }

    /// <summary>Places for accepted sockets, taken at accept and given back when the socket is closed.</summary>
    internal SemaphoreSlim Sockets { get; }

    internal ILogger? Log { get; set; }

    public ConnectionLimitOptions Options => o;

    /// <summary>Connections open now on the listener.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Connections refused since the start (over a cap) or closed for sending no request in time.</summary>
    public long Refused => Interlocked.Read(ref refused);

    internal async Task RunAsync(ConnectionContext c, ConnectionDelegate next)
    {
        var ip = c.RemoteEndPoint is IPEndPoint ep ? Normal(ep.Address) : null;
        var total = Interlocked.Increment(ref open);
        var counted = false;
        try
        {
            if (total > taken)
            {
                Refuse(c, "the listener is full", ip);
                return;
            }
            if (ip is not null && o.PerAddress > 0 && !exempt.Contains(ip))
            {
                counted = true;
                if (perAddress.AddOrUpdate(ip, 1, (_, n) => n + 1) > o.PerAddress)
                {
                    Refuse(c, "too many connections from the address", ip);
                    return;
                }
            }
            var first = new FirstRequest(c);
            c.Items[ItemKey] = first;
            using (var timer = new Timer(static s => ((FirstRequest)s!).Expire(), first, o.FirstRequest, Timeout.InfiniteTimeSpan))
                await next(c);
            if (first.Expired) Count("no request in time", ip);
        }
        finally
        {
            Interlocked.Decrement(ref open);
            if (counted && perAddress.AddOrUpdate(ip!, 0, (_, n) => n - 1) <= 0) perAddress.TryRemove(new KeyValuePair<IPAddress, int>(ip!, 0));
        }
    }

    private void Refuse(ConnectionContext c, string why, IPAddress? ip)
    {
        c.Abort(new ConnectionAbortedException(why));
        Count(why, ip);
    }

    // One line a second at most, with the count since the last one, so a flood cannot fill the log.
    private void Count(string why, IPAddress? ip)
    {
        var n = Interlocked.Increment(ref refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref lastLog);
        if (now - last < 1000 || Interlocked.CompareExchange(ref lastLog, now, last) != last) return;
        var since = n - Interlocked.Exchange(ref refusedLogged, n);
        Log?.LogWarning("{Listener}: connection from {Remote} closed: {Why} ({Count} closed since the last line, {Open} open, at most {Max}, {PerAddress} per address)",
            o.Listener, ip?.ToString() ?? "?", why, since, Open, o.MaxConnections, o.PerAddress);
    }

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    internal sealed class FirstRequest(ConnectionContext c)
    {
        private int state; // 0 waiting, 1 arrived, 2 expired

        public bool Expired => Volatile.Read(ref state) == 2;

        public void Arrived() => Interlocked.CompareExchange(ref state, 1, 0);

        public void Expire()
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) == 0) c.Abort(new ConnectionAbortedException("no request in time"));
        }
    }
}
