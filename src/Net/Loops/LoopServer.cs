using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Vantor.Net.Loops;

/// <summary>
/// A Socket.IO 5 server (Engine.IO 4, WebSocket only, default namespace) on loops of its own, Linux only: each
/// loop is a thread with an epoll set that reads its connections until a short read, runs their handlers in place
/// and writes their output once per round, with no hop through the thread pool per message. The application
/// moves a connection to another loop (<see cref="LoopConnection.MoveTo"/>), for example to the loop of its room,
/// and gets a tick per loop (<see cref="Tick"/>) on that loop's thread.
/// Requests that are not Socket.IO upgrades are handed over, their first bytes included, to an HTTP server
/// (<see cref="HandOver"/>). Caps count TCP connections at accept, before anything is read.
/// </summary>
public sealed class LoopServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, LoopConnection> connections = new();
    private readonly ConcurrentDictionary<string, int> perAddress = new();
    private readonly ConcurrentDictionary<string, int> upgradedPerAddress = new();
    private HashSet<IPAddress> exempt = new();
    private readonly List<Socket> listeners = new();
    private readonly IoLoop[] loops;
    private long nextKey;
    private int next;
    private int open;
    private long refusedAt;
    private volatile bool shuttingDown;
    // Places for open sockets, taken before an accept and given back when the socket closes (null: no cap).
    private SemaphoreSlim? places;

    public LoopServer(SocketIoServerOptions options, int loopCount, ILogger? logger = null)
    {
        Options = options;
        Logger = logger ?? NullLogger.Instance;
        ReadBufferSize = Math.Max(64 * 1024, 2 * options.MaxPayload + 64);
        loops = new IoLoop[Math.Clamp(loopCount, 1, 256)];
        for (var i = 0; i < loops.Length; i++) loops[i] = new IoLoop(this, i, ReadBufferSize);
    }

    public static bool Supported => Native.Supported;

    public SocketIoServerOptions Options { get; }
    internal ILogger Logger { get; }
    internal int ReadBufferSize { get; }
    public int LoopCount => loops.Length;
    /// <summary>Time a new connection has to send its whole request head.</summary>
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>TCP connections open at once on the listeners (0: the Socket.IO cap plus an eighth); beyond it a new one is refused at accept.</summary>
    public int TcpMax { get; init; }
    /// <summary>TCP connections open at once from one address (-1: the Socket.IO cap per address; 0: none).</summary>
    public int TcpPerAddress { get; init; } = -1;
    /// <summary>Addresses without a per-address cap (trusted proxies).</summary>
    public IReadOnlyCollection<IPAddress> TcpExempt { get; init; } = Array.Empty<IPAddress>();
    /// <summary>Each loop's tick period, in milliseconds.</summary>
    public double TickPeriodMs { get; init; } = 50;
    /// <summary>
    /// While data arrives faster than this (in milliseconds), a loop lets it gather that long between waits instead
    /// of waking for each socket (0: wake for each). Moves are relayed at the tick anyway, which never waits for it.
    /// </summary>
    public int GatherMs { get; init; } = 4;

    /// <summary>Called on each loop's thread at its tick, with the loop's index.</summary>
    public Action<int>? Tick { get; set; }
    /// <summary>Takes a connection that is not a Socket.IO upgrade, with the bytes read from it so far; null closes it.</summary>
    public Action<Socket, byte[], Action>? HandOver { get; set; }

    public event Action<LoopConnection>? Connected;
    public event Action<LoopConnection, string, JsonElement?>? EventReceived;
    public RawEventHandler<LoopConnection>? RawEvent { get; set; }
    public event Action<LoopConnection, string>? Disconnected;

    public int ConnectionCount => connections.Count;
    /// <summary>TCP connections open now, those handed to the HTTP server included.</summary>
    public int OpenSockets => Volatile.Read(ref open);
    internal bool Full => Options.MaxConnections > 0 && connections.Count >= Options.MaxConnections;

    internal IoLoop LoopAt(int i) => loops[(int)((uint)i % (uint)loops.Length)];

    /// <summary>Runs <paramref name="a"/> on loop <paramref name="loop"/>'s thread.</summary>
    public void Post(int loop, Action a) => LoopAt(loop).Post(a);

    /// <summary>Listens on <paramref name="endpoint"/> (port 0 takes a free one) and returns where it listens.</summary>
    public IPEndPoint Listen(IPEndPoint endpoint)
    {
        if (listeners.Count == 0)
        {
            var tcpMax = TcpMax > 0 ? TcpMax : Options.MaxConnections > 0 ? Options.MaxConnections + Options.MaxConnections / 8 + 16 : 0;
            if (tcpMax > 0) places = new SemaphoreSlim(tcpMax, tcpMax);
        }
        exempt = TcpExempt.Select(a => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToHashSet();
        if (listeners.Count == 0) foreach (var l in loops) l.Start();
        var s = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (endpoint.AddressFamily == AddressFamily.InterNetworkV6) s.DualMode = false;
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        s.Bind(endpoint);
        s.Listen(4096);
        lock (listeners) listeners.Add(s);
        new Thread(() => AcceptLoop(s)) { IsBackground = true, Name = "room accept" }.Start();
        return (IPEndPoint)s.LocalEndPoint!;
    }

    private void AcceptLoop(Socket listener)
    {
        while (!shuttingDown)
        {
            // At the cap the acceptor stops taking sockets (they wait in the backlog, costing nothing) until one closes,
            // instead of accepting and refusing a flood as fast as it comes.
            if (places is { } gate && !gate.Wait(250)) continue;
            Socket s;
            try { s = listener.Accept(); }
            catch (SocketException)
            {
                places?.Release();
                if (shuttingDown) return;
                // Out of descriptors, most likely: the connection waits in the backlog; try again in a moment, not at once.
                Thread.Sleep(10);
                continue;
            }
            catch (ObjectDisposedException) { places?.Release(); return; }
            var address = (s.RemoteEndPoint as IPEndPoint)?.Address;
            if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
            var remote = address?.ToString() ?? "";
            Interlocked.Increment(ref open);
            var mine = perAddress.AddOrUpdate(remote, 1, (_, n) => n + 1);
            var tcpPerAddress = TcpPerAddress >= 0 ? TcpPerAddress : Options.MaxConnectionsPerAddress;
            // Caps before a byte is read: a flood of idle sockets costs each one an accept and a short answer.
            var refusal = shuttingDown ? "503 Service Unavailable"
                : tcpPerAddress > 0 && mine > tcpPerAddress && (address is null || !exempt.Contains(address)) ? "429 Too Many Requests" : null;
            if (refusal is not null)
            {
                RefusedLog(refusal, remote);
                try
                {
                    s.Blocking = false;
                    s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 {refusal}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), SocketFlags.None, out _);
                }
                catch (SocketException) { }
                s.Dispose();
                Release(remote);
                continue;
            }
            try
            {
                s.Blocking = false;
                s.NoDelay = true;
            }
            catch (SocketException)
            {
                s.Dispose();
                Release(remote);
                continue;
            }
            var c = new LoopConnection(this, s, remote, Interlocked.Increment(ref nextKey));
            loops[(int)((uint)Interlocked.Increment(ref next) % (uint)loops.Length)].Adopt(c);
        }
    }

    // At most one line a second, so a flood of refused sockets cannot fill the log.
    private void RefusedLog(string why, string remote)
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref refusedAt);
        if (now - last < 1000 || Interlocked.CompareExchange(ref refusedAt, now, last) != last) return;
        Logger.LogWarning("connection from {Remote} refused: {Why}", remote, why);
    }

    private void Release(string remote)
    {
        Interlocked.Decrement(ref open);
        places?.Release();
        if (perAddress.AddOrUpdate(remote, 0, (_, n) => n - 1) <= 0) perAddress.TryRemove(new KeyValuePair<string, int>(remote, 0));
    }

    /// <summary>Counts an upgrade against the Socket.IO cap per address; false when the address has its share.</summary>
    internal bool TryUpgrade(string remote)
    {
        var n = upgradedPerAddress.AddOrUpdate(remote, 1, (_, v) => v + 1);
        if (Options.MaxConnectionsPerAddress <= 0 || n <= Options.MaxConnectionsPerAddress || exempt.Contains(IPAddress.TryParse(remote, out var a) ? a : IPAddress.None))
            return true;
        ReleaseUpgrade(remote);
        RefusedLog("too many connections from the address", remote);
        return false;
    }

    internal void ReleaseUpgrade(string remote)
    {
        if (upgradedPerAddress.AddOrUpdate(remote, 0, (_, v) => v - 1) <= 0) upgradedPerAddress.TryRemove(new KeyValuePair<string, int>(remote, 0));
    }

    internal void Handover(LoopConnection c, byte[] head)
    {
        c.Detach();
        var remote = c.Remote;
        if (HandOver is not { } h)
        {
            c.Socket.Dispose();
            Release(remote);
            return;
        }
        var released = 0;
        h(c.Socket, head, () => { if (Interlocked.Exchange(ref released, 1) == 0) Release(remote); });
    }

    internal void OnConnected(LoopConnection c)
    {
        connections[c.Id] = c;
        Safe(() => Connected?.Invoke(c), "connect");
    }

    internal void OnEvent(LoopConnection c, string name, JsonElement? arg) => Safe(() => EventReceived?.Invoke(c, name, arg), name);

    internal bool OnRawEvent(LoopConnection c, string name, ReadOnlySpan<byte> arg)
    {
        if (RawEvent is not { } h) return false;
        try { return h(c, name, arg); }
        catch (Exception e)
        {
            Logger.LogError(e, "socket.io handler for '{Event}' failed", name);
            return true;
        }
    }

    internal void Closed(LoopConnection c, bool wasConnected, bool upgraded, string reason)
    {
        Release(c.Remote);
        if (upgraded) ReleaseUpgrade(c.Remote);
        if (wasConnected && connections.TryRemove(c.Id, out _)) Safe(() => Disconnected?.Invoke(c, reason), "disconnect");
    }

    private void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Logger.LogError(e, "socket.io handler for '{Event}' failed", what); }
    }

    /// <summary>Stops accepting, closes every connection as going away (clients reconnect) and stops the loops.</summary>
    public async ValueTask DisposeAsync()
    {
        if (shuttingDown) return;
        shuttingDown = true;
        lock (listeners)
            foreach (var l in listeners) l.Dispose();
        foreach (var l in loops) l.GoAway();
        for (var i = 0; i < 40 && !connections.IsEmpty; i++) await Task.Delay(50);
        foreach (var l in loops) l.Dispose();
    }
}

/// <summary>See <see cref="LoopServer.RawEvent"/>: sees every event first with its raw first argument; true handles it.</summary>
public delegate bool RawEventHandler<in T>(T connection, string name, ReadOnlySpan<byte> firstArg);
