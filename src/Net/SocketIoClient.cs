using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vantor.Net;

public sealed class SocketIoClientOptions
{
    /// <summary>First reconnection delay; each failed attempt doubles it up to <see cref="ReconnectionDelayMax"/>.</summary>
    public TimeSpan ReconnectionDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan ReconnectionDelayMax { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Each delay is spread by up to this fraction either way, so that clients dropped together do not return together.</summary>
    public double RandomizationFactor { get; set; } = 0.5;
    /// <summary>Time allowed from opening the WebSocket to the server's Socket.IO connect answer.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Frames waiting to be written; emits beyond it are dropped (and logged) rather than piling up.</summary>
    public int SendQueueLimit { get; set; } = 512;
    /// <summary>
    /// Bounds for the server's ping interval and ping time-out: a handshake's values are clamped into them, so a
    /// server that asks for hours of silence is still given up within twice the upper bound.
    /// </summary>
    public TimeSpan MinPing { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxPing { get; set; } = TimeSpan.FromSeconds(120);
    /// <summary>Largest frame accepted from the server; larger ones are dropped.</summary>
    public int MaxReceiveSize { get; set; } = 4 * 1024 * 1024;
    /// <summary>
    /// Run handlers on the network thread as frames arrive instead of queueing them for <see cref="SocketIoClient.Dispatch"/>.
    /// For tools and load generators only: the game keeps the default and dispatches on its main thread. The argument
    /// a handler gets is then valid only during the call.
    /// </summary>
    public bool DispatchOnNetworkThread { get; set; }
    /// <summary>Where the client's log lines go (level, text); may be called from network threads.</summary>
    public Action<LogLevel, string>? Log { get; set; }
}

public enum SocketIoClientState { Closed, Connecting, Open }

/// <summary>
/// A Socket.IO 5 client over Engine.IO 4 on WebSocket, default namespace. Network tasks only queue what arrives;
/// <see cref="Dispatch"/> runs the handlers on the caller's thread in arrival order. Every emit goes through one sender
/// per connection, so frames never interleave. While <see cref="AutoConnect"/> is on, a lost connection is retried
/// with exponential back-off and jitter; a server that stops pinging is given up within its ping time-out.
/// </summary>
public sealed class SocketIoClient : IDisposable
{
    private readonly SocketIoClientOptions options;
    private readonly Dictionary<string, List<Action<JsonElement?>>> handlers = new();
    private readonly ConcurrentQueue<Incoming> inbox = new();
    private readonly object gate = new();
    private Run? run;
    private volatile Session? session;
    private volatile bool autoConnect = true;
    private volatile SocketIoClientState state;
    private long droppedEmits;

    public SocketIoClient(string url = "", SocketIoClientOptions? options = null)
    {
        Url = url;
        this.options = options ?? new SocketIoClientOptions();
    }

    public string Url { get; set; }
    /// <summary>Reconnect by itself after a lost connection. Turning it off lets the current connection live but ends retries.</summary>
    public bool AutoConnect { get => autoConnect; set => autoConnect = value; }
    public SocketIoClientState State => state;
    /// <summary>The Socket.IO session id of the open connection, or null.</summary>
    public string? Sid => session?.Sid;
    /// <summary>Emits dropped because no connection was open or the send queue was full.</summary>
    public long DroppedEmits => Interlocked.Read(ref droppedEmits);
    /// <summary>Reconnection attempts since the last connection that opened.</summary>
    public int Attempts { get; private set; }

    /// <summary>Raised (by <see cref="Dispatch"/>) each time a connection has opened, once per connection.</summary>
    public event Action? Opened;
    /// <summary>Raised (by <see cref="Dispatch"/>) each time an open connection ended, with the reason.</summary>
    public event Action<string>? Closed;

    /// <summary>Adds a handler for a server event; handlers of one name run in the order they were added.</summary>
    public void On(string name, Action<JsonElement?> handler)
    {
        lock (handlers)
        {
            if (!handlers.TryGetValue(name, out var list)) handlers[name] = list = new List<Action<JsonElement?>>();
            list.Add(handler);
        }
    }

    public void Off(string name)
    {
        lock (handlers) handlers.Remove(name);
    }

    /// <summary>Closes any previous connection and starts connecting (and, with <see cref="AutoConnect"/>, keeps reconnecting).</summary>
    public void Connect()
    {
        lock (gate)
        {
            StopLocked();
            var r = new Run();
            run = r;
            state = SocketIoClientState.Connecting;
            r.Task = Task.Run(() => RunAsync(r));
        }
    }

    /// <summary>
    /// Closes the connection and stops reconnecting until <see cref="Connect"/> is called again. Returns at once (the
    /// game closes from its frame loop): the disconnect is written and the connection ended on the pool.
    /// </summary>
    public void Close()
    {
        lock (gate) StopLocked();
    }

    // One Connect's work: its reconnection loop and the connections it opens. A run that was stopped may still be
    // ending while the next one starts; it no longer touches the client's state.
    private sealed class Run
    {
        public readonly CancellationTokenSource Cts = new();
        public Task? Task;
    }

    private bool IsCurrent(Run r) => ReferenceEquals(run, r);

    private void StopLocked()
    {
        var r = run;
        run = null;
        if (r is null) return;
        var s = session;
        session = null;
        state = SocketIoClientState.Closed;
        _ = Task.Run(() => EndRunAsync(r, s));
    }

    private static async Task EndRunAsync(Run r, Session? s)
    {
        if (s is not null) await s.CloseGracefullyAsync();
        r.Cts.Cancel();
        try
        {
            if (r.Task is not null) await r.Task;
        }
        catch (Exception) { }
        r.Cts.Dispose();
    }

    public void Dispose() => Close();

    public bool Emit(string name) => EmitRaw(name, ReadOnlySpan<byte>.Empty);

    public bool Emit(string name, JsonObject arg) => EmitRaw(name, Encoding.UTF8.GetBytes(arg.ToJsonString()));

    /// <summary>Emits with an argument that is already JSON text; it must be a JSON object.</summary>
    public bool EmitJson(string name, string jsonObject)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonObject);
        if (!Codec.LooksLikeObject(bytes)) throw new ArgumentException("the argument must be a JSON object", nameof(jsonObject));
        return EmitRaw(name, bytes);
    }

    private static long eventsSent, eventsReceived;

    /// <summary>Events sent by every client of this process, for traffic figures (the game's developer overlay).</summary>
    public static long EventsSent => Interlocked.Read(ref eventsSent);

    /// <summary>Events and connection changes handed to handlers by every client of this process.</summary>
    public static long EventsReceived => Interlocked.Read(ref eventsReceived);

    private bool EmitRaw(string name, ReadOnlySpan<byte> json)
    {
        var s = session;
        if (s is null || !s.IsOpen || !s.TrySend(Codec.EncodeEvent(name, json)))
        {
            Interlocked.Increment(ref droppedEmits);
            return false;
        }
        Interlocked.Increment(ref eventsSent);
        return true;
    }

    /// <summary>Runs the handlers of everything that arrived since the last call, in arrival order. Returns how many were handled.</summary>
    public int Dispatch(int max = int.MaxValue)
    {
        var n = 0;
        while (n < max && inbox.TryDequeue(out var item))
        {
            n++;
            Deliver(item);
        }
        if (n > 0) Interlocked.Add(ref eventsReceived, n);
        return n;
    }

    private void Deliver(Incoming item)
    {
        try
        {
            switch (item.Kind)
            {
                case IncomingKind.Open:
                    Opened?.Invoke();
                    return;
                case IncomingKind.Close:
                    Closed?.Invoke(item.Name);
                    return;
            }
            Action<JsonElement?>[] list;
            lock (handlers)
            {
                if (!handlers.TryGetValue(item.Name, out var l)) return;
                list = l.ToArray();
            }
            foreach (var h in list)
            {
                try { h(item.Arg); }
                catch (Exception e) { Log(LogLevel.Error, $"socket.io handler for '{item.Name}' failed: {e.Message}"); }
            }
        }
        catch (Exception e)
        {
            Log(LogLevel.Error, $"socket.io lifecycle handler failed: {e.Message}");
        }
    }

    private void Queue(Incoming item)
    {
        if (options.DispatchOnNetworkThread) Deliver(item);
        else inbox.Enqueue(item);
    }

    private void Log(LogLevel level, string text) => options.Log?.Invoke(level, text);

    private async Task RunAsync(Run run)
    {
        var ct = run.Cts.Token;
        var rng = new Random();
        Attempts = 0;
        while (!ct.IsCancellationRequested)
        {
            var outcome = SessionOutcome.Failed;
            try
            {
                outcome = await RunSessionAsync(run);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                Log(LogLevel.Warning, $"socket.io connection failed: {e.Message}");
            }
            if (outcome == SessionOutcome.Opened) Attempts = 0;
            if (outcome == SessionOutcome.Kicked || !autoConnect || ct.IsCancellationRequested) break;
            lock (gate)
                if (IsCurrent(run)) state = SocketIoClientState.Connecting;
            var delay = ReconnectDelay(Attempts++, rng);
            Log(LogLevel.Information, $"socket.io reconnecting in {delay.TotalMilliseconds:F0} ms (attempt {Attempts})");
            try { await Task.Delay(delay, ct); }
            catch (OperationCanceledException) { break; }
            if (!autoConnect) break;
        }
        lock (gate)
            if (IsCurrent(run)) state = SocketIoClientState.Closed;
    }

    internal TimeSpan ReconnectDelay(int attempt, Random rng)
    {
        var baseMs = options.ReconnectionDelay.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 30));
        var f = Math.Clamp(options.RandomizationFactor, 0, 1);
        var ms = baseMs * (1 + f * (rng.NextDouble() * 2 - 1));
        return TimeSpan.FromMilliseconds(Math.Clamp(ms, 0, options.ReconnectionDelayMax.TotalMilliseconds));
    }

    private static Uri BuildUri(string url)
    {
        var u = url.Trim();
        if (u.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) u = "ws://" + u[7..];
        else if (u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) u = "wss://" + u[8..];
        var b = new UriBuilder(new Uri(u));
        if (b.Path is "" or "/") b.Path = "/socket.io/";
        if (string.IsNullOrEmpty(b.Query) || b.Query == "?") b.Query = "EIO=4&transport=websocket";
        return b.Uri;
    }

    private async Task<SessionOutcome> RunSessionAsync(Run run)
    {
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero; // Engine.IO pings keep the connection alive
        using var link = CancellationTokenSource.CreateLinkedTokenSource(run.Cts.Token);
        var s = new Session(this, ws, link);
        lock (gate)
        {
            if (!IsCurrent(run)) return SessionOutcome.Failed;
            session = s;
        }
        try
        {
            s.Deadline = Environment.TickCount64 + (long)options.ConnectTimeout.TotalMilliseconds;
            var watchdog = s.WatchdogAsync();
            using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(link.Token))
            {
                connectTimeout.CancelAfter(options.ConnectTimeout);
                await ws.ConnectAsync(BuildUri(Url), connectTimeout.Token);
            }
            // Sends and receives run without tokens (a cancellable one takes the socket's slow path); cancelling aborts instead.
            using var abortOnCancel = link.Token.Register(static w => ((ClientWebSocket)w!).Abort(), ws);
            var sender = s.SendLoopAsync();
            var outcome = await s.ReceiveLoopAsync();
            link.Cancel();
            try { await Task.WhenAll(sender, watchdog); } catch (Exception) { }
            return outcome;
        }
        finally
        {
            lock (gate)
                if (session == s) session = null;
            if (s.IsOpen)
            {
                s.IsOpen = false;
                Queue(new Incoming(IncomingKind.Close, s.EndReason ?? "transport close", null));
            }
        }
    }

    /// <summary>How long the client waits for a frame before giving the server up: interval plus time-out, each clamped.</summary>
    internal static long PingWindow(Handshake h, SocketIoClientOptions o, out bool clamped)
    {
        var min = (long)o.MinPing.TotalMilliseconds;
        var max = Math.Max(min, (long)o.MaxPing.TotalMilliseconds);
        var interval = Math.Clamp(h.PingInterval, min, max);
        var timeout = Math.Clamp(h.PingTimeout, min, max);
        clamped = interval != h.PingInterval || timeout != h.PingTimeout;
        return interval + timeout;
    }

    private enum SessionOutcome { Failed, Opened, Kicked }

    private enum IncomingKind : byte { Event, Open, Close }

    private readonly record struct Incoming(IncomingKind Kind, string Name, JsonElement? Arg);

    /// <summary>One WebSocket connection from open to close.</summary>
    private sealed class Session(SocketIoClient owner, ClientWebSocket ws, CancellationTokenSource cts)
    {
        private static readonly byte[] CloseMarker = [];
        private readonly Channel<byte[]> queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(8, owner.options.SendQueueLimit))
        {
            SingleReader = true, FullMode = BoundedChannelFullMode.Wait,
        });
        private long pingWindow;
        private int pendingAttachments;
        private bool everOpened;

        public volatile bool IsOpen;
        public string? Sid;
        public string? EndReason;
        public long Deadline;

        public bool TrySend(byte[] frame) => queue.Writer.TryWrite(frame);

        public async Task CloseGracefullyAsync()
        {
            if (IsOpen) queue.Writer.TryWrite(Codec.Disconnect);
            queue.Writer.TryWrite(CloseMarker);
            EndReason ??= "io client disconnect";
            // Give the sender a moment to write the disconnect before the connection is cancelled.
            var until = Environment.TickCount64 + 100;
            while (Environment.TickCount64 < until && queue.Reader.Count > 0) await Task.Delay(5);
        }

        public async Task WatchdogAsync()
        {
            try
            {
                while (!cts.IsCancellationRequested)
                {
                    var step = pingWindow > 0 ? Math.Clamp(pingWindow / 8, 10, 1000) : 100;
                    await Task.Delay(TimeSpan.FromMilliseconds(step), cts.Token);
                    if (Environment.TickCount64 > Interlocked.Read(ref Deadline))
                    {
                        EndReason ??= everOpened ? "ping timeout" : "connect timeout";
                        owner.Log(LogLevel.Warning, $"socket.io {EndReason}: nothing heard from the server, closing");
                        ws.Abort();
                        cts.Cancel();
                        return;
                    }
                }
            }
            catch (OperationCanceledException) { }
        }

        public async Task SendLoopAsync()
        {
            try
            {
                await foreach (var frame in queue.Reader.ReadAllAsync(cts.Token))
                {
                    if (ReferenceEquals(frame, CloseMarker))
                    {
                        using var t = new CancellationTokenSource(1000);
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token);
                        return;
                    }
                    await ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
            {
                if (!cts.IsCancellationRequested) { EndReason ??= "transport error"; cts.Cancel(); }
            }
        }

        public async Task<SessionOutcome> ReceiveLoopAsync()
        {
            var max = owner.options.MaxReceiveSize;
            var buf = ArrayPool<byte>.Shared.Rent(8192);
            try
            {
                while (true)
                {
                    var len = 0;
                    var oversize = false;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        if (len == buf.Length)
                        {
                            if (len >= max) { oversize = true; len = 0; }
                            else
                            {
                                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buf.Length * 2, max));
                                buf.AsSpan(0, len).CopyTo(bigger);
                                ArrayPool<byte>.Shared.Return(buf);
                                buf = bigger;
                            }
                        }
                        r = await ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            EndReason ??= "transport close";
                            return Outcome();
                        }
                        len += r.Count;
                    } while (!r.EndOfMessage);
                    // Any frame proves the server is alive.
                    if (pingWindow > 0) Interlocked.Exchange(ref Deadline, Environment.TickCount64 + pingWindow);
                    if (oversize)
                    {
                        owner.Log(LogLevel.Warning, "socket.io dropped an oversized frame");
                        continue;
                    }
                    if (r.MessageType == WebSocketMessageType.Binary)
                    {
                        if (pendingAttachments > 0)
                        {
                            if (--pendingAttachments == 0) owner.Log(LogLevel.Warning, "socket.io binary event dropped (attachments are not supported)");
                        }
                        else owner.Log(LogLevel.Warning, "socket.io unexpected binary frame dropped");
                        continue;
                    }
                    pendingAttachments = 0;
                    var end = HandleText(buf.AsMemory(0, len));
                    if (end is { } o) return o;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
            {
                EndReason ??= "transport error";
                return Outcome();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buf);
            }
        }

        private SessionOutcome Outcome() => everOpened ? SessionOutcome.Opened : SessionOutcome.Failed;

        private SessionOutcome? HandleText(ReadOnlyMemory<byte> frame)
        {
            if (!Codec.TryDecodeEngine(frame, out var type, out var data))
            {
                Drop("unknown engine packet", frame.Span);
                return null;
            }
            switch (type)
            {
                case EnginePacketType.Open:
                    if (pingWindow > 0 || !Codec.TryDecodeOpen(data, out var h))
                    {
                        Drop("bad or repeated open packet", frame.Span);
                        return null;
                    }
                    pingWindow = PingWindow(h!, owner.options, out var clamped);
                    if (clamped)
                        owner.Log(LogLevel.Warning, $"socket.io handshake asked for ping interval {h!.PingInterval} ms and time-out {h.PingTimeout} ms; " +
                                                    $"clamped to {owner.options.MinPing.TotalMilliseconds:F0}–{owner.options.MaxPing.TotalMilliseconds:F0} ms");
                    TrySend(Codec.Connect);
                    return null;
                case EnginePacketType.Ping:
                    TrySend(Codec.Pong);
                    return null;
                case EnginePacketType.Close:
                    EndReason ??= "transport close";
                    return Outcome();
                case EnginePacketType.Message:
                    return HandleSocket(data);
                case EnginePacketType.Noop:
                case EnginePacketType.Pong:
                    return null;
                default:
                    Drop("unexpected engine packet", frame.Span);
                    return null;
            }
        }

        private SessionOutcome? HandleSocket(ReadOnlyMemory<byte> data)
        {
            if (!Codec.TryDecodeSocket(data, out var p, out var error))
            {
                Drop(error!, data.Span);
                return null;
            }
            if (p.Namespace != "/")
            {
                Drop("packet for another namespace", data.Span);
                return null;
            }
            switch (p.Type)
            {
                case SocketPacketType.Connect:
                    if (IsOpen) return null;
                    lock (owner.gate)
                    {
                        // A connection being closed does not open any more.
                        if (owner.session != this) return null;
                        Sid = ReadSid(p.Payload);
                        IsOpen = true;
                        everOpened = true;
                        owner.state = SocketIoClientState.Open;
                        owner.Attempts = 0;
                    }
                    owner.Queue(new Incoming(IncomingKind.Open, "open", null));
                    return null;
                case SocketPacketType.ConnectError:
                    EndReason = "connect error";
                    owner.Log(LogLevel.Warning, "socket.io connect refused: " + Codec.Describe(p.Payload.Span));
                    return SessionOutcome.Failed;
                case SocketPacketType.Disconnect:
                    // The server ended the session on purpose: like the reference client, do not come back by itself.
                    EndReason = "io server disconnect";
                    return SessionOutcome.Kicked;
                case SocketPacketType.Event:
                    if (!IsOpen)
                    {
                        Drop("event before connect", data.Span);
                        return null;
                    }
                    if (!Codec.TryReadEvent(p.Payload, out var name, out var doc, out var arg, out error))
                    {
                        Drop(error!, data.Span);
                        return null;
                    }
                    // Queued events outlive the frame's buffer and need a copy; handlers run at once can read it in place.
                    using (doc)
                        owner.Queue(new Incoming(IncomingKind.Event, name, owner.options.DispatchOnNetworkThread ? arg : arg?.Clone()));
                    return null;
                case SocketPacketType.BinaryEvent:
                case SocketPacketType.BinaryAck:
                    pendingAttachments = p.Attachments;
                    return null;
                default:
                    return null;
            }
        }

        private static string? ReadSid(ReadOnlyMemory<byte> payload)
        {
            try
            {
                using var doc = JsonDocument.Parse(payload);
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("sid", out var sid) &&
                       sid.ValueKind == JsonValueKind.String ? sid.GetString() : null;
            }
            catch (JsonException) { return null; }
        }

        private void Drop(string why, ReadOnlySpan<byte> frame) =>
            owner.Log(LogLevel.Warning, $"socket.io dropped malformed frame ({why}): {Codec.Describe(frame)}");
    }
}
