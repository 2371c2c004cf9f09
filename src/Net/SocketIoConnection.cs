using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vantor.Net;

/// <summary>
/// One client of <see cref="SocketIoServer"/>. Sending only queues: a single sender task per connection writes the
/// frames in order, so a slow client delays nobody else, and one that falls too far behind is closed.
/// </summary>
public sealed class SocketIoConnection : ISocketIoPeer
{
    private static readonly byte[] CloseMarker = [];

    private readonly SocketIoServer server;
    private readonly WebSocket ws;
    private readonly Channel<byte[]> queue;
    private readonly CancellationTokenSource cts = new();
    private readonly long acceptedAt = Environment.TickCount64;
    private long nextPingAt;
    private long pongDeadline;
    private volatile bool connected;
    private volatile string? endReason;
    private volatile bool closing;
    private string? closeReason;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private int pendingAttachments;
    private string? lastName;

    internal SocketIoConnection(SocketIoServer server, WebSocket ws, string engineId, string remote)
    {
        this.server = server;
        this.ws = ws;
        EngineId = engineId;
        Id = SocketIoServer.NewId();
        Remote = remote;
        queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(4, server.Options.SendQueueLimit))
        {
            SingleReader = true, FullMode = BoundedChannelFullMode.Wait,
            // An idle sender writes the frame at once on the thread that queued it (the socket write seldom waits),
            // instead of waking a pool thread per frame: that hop cost more CPU than the write, and under load the
            // pool's queue delayed every batch. A write that has to wait leaves the queuing thread free; the sender
            // then goes on by itself, so a slow client still holds nobody up.
            AllowSynchronousContinuations = true,
        });
        nextPingAt = acceptedAt + (long)server.Options.PingInterval.TotalMilliseconds;
    }

    /// <summary>The Socket.IO session id of the connection (what the server's handlers key on).</summary>
    public string Id { get; }
    public string EngineId { get; }
    public string Remote { get; }
    public bool IsConnected => connected && !closing && endReason is null;
    /// <summary>Free for the application (the room server keeps its player here).</summary>
    public object? Tag { get; set; }

    /// <summary>Queues a pre-encoded Engine.IO frame. Returns false when the connection is closing or was too slow.</summary>
    public bool Send(byte[] frame)
    {
        if (closing) return false;
        if (queue.Writer.TryWrite(frame)) return true;
        if (closing) return false;
        server.Logger.LogWarning("socket.io {Id}: send queue full, closing the connection", Id);
        Abort("send queue full", graceful: false);
        return false;
    }

    /// <summary>Queues an event with one JSON argument (already encoded; null for none).</summary>
    public bool Emit(string name, string? json = null) => Send(Codec.EncodeEvent(name, json));

    /// <summary>Sends a Socket.IO disconnect (the client does not reconnect by itself) and closes once it is written.</summary>
    public void Disconnect() => CloseAfterQueue("server namespace disconnect", Codec.Disconnect, WebSocketCloseStatus.NormalClosure);

    private void CloseAfterQueue(string reason, byte[]? last, WebSocketCloseStatus status)
    {
        lock (queue)
        {
            if (closing) return;
            closing = true;
            closeReason = reason;
            closeStatus = status;
        }
        // Outside the lock: queuing may run the sender (and its close) on this thread.
        var ok = (last is null || queue.Writer.TryWrite(last)) && queue.Writer.TryWrite(CloseMarker);
        queue.Writer.TryComplete();
        if (!ok) { HardAbort(reason); return; }
        // The peer has a moment to answer the close; after that the socket is dropped.
        cts.CancelAfter(TimeSpan.FromSeconds(3));
    }

    internal void Abort(string reason, bool graceful)
    {
        if (graceful) CloseAfterQueue(reason, null, WebSocketCloseStatus.EndpointUnavailable);
        else
        {
            lock (queue)
            {
                closing = true;
                closeReason ??= reason;
                queue.Writer.TryComplete();
            }
            HardAbort(reason);
        }
    }

    private void HardAbort(string reason)
    {
        endReason ??= reason;
        try { ws.Abort(); } catch (ObjectDisposedException) { }
        cts.Cancel();
    }

    internal void Heartbeat(long now)
    {
        if (closing || endReason is not null) return;
        if (!connected && now - acceptedAt > (long)server.Options.ConnectTimeout.TotalMilliseconds)
        {
            Abort("connect timeout", graceful: false);
            return;
        }
        if (!connected) return;
        if (pongDeadline != 0)
        {
            if (now > pongDeadline) Abort("ping timeout", graceful: false);
            return;
        }
        if (now >= nextPingAt)
        {
            pongDeadline = now + (long)server.Options.PingTimeout.TotalMilliseconds;
            Send(Codec.Ping);
        }
    }

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, cts.Token);
        // Sends and receives run without tokens (cheaper per frame); ending the connection aborts the socket instead.
        using var abortOnCancel = link.Token.Register(static w => ((WebSocket)w!).Abort(), ws);
        var o = server.Options;
        var handshake = new Handshake(EngineId, (int)o.PingInterval.TotalMilliseconds, (int)o.PingTimeout.TotalMilliseconds, o.MaxPayload);
        queue.Writer.TryWrite(Codec.EncodeOpen(handshake));
        var sender = Task.Run(() => SendLoop(link.Token));
        var reason = "transport close";
        try
        {
            reason = await ReceiveLoop(link.Token);
        }
        catch (OperationCanceledException) { reason = endReason ?? closeReason ?? "server shutting down"; }
        catch (WebSocketException) { reason = endReason ?? closeReason ?? "transport error"; }
        catch (IOException) { reason = endReason ?? closeReason ?? "transport error"; }
        finally
        {
            endReason ??= closeReason ?? reason;
            closing = true;
            queue.Writer.TryComplete();
            try { await sender.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
            if (ws.State == WebSocketState.CloseReceived)
            {
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(1000).Token); }
                catch (Exception) { }
            }
            if (ws.State is not WebSocketState.Closed and not WebSocketState.Aborted) ws.Abort();
            ws.Dispose();
            if (connected) server.OnDisconnected(this, endReason);
        }
    }

    private async Task SendLoop(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in queue.Reader.ReadAllAsync(ct))
            {
                if (ReferenceEquals(frame, CloseMarker))
                {
                    endReason ??= closeReason;
                    await ws.CloseOutputAsync(closeStatus, "", ct);
                    break;
                }
                // No token here: a cancellable send takes the socket's slow path; a stuck send ends by the abort below.
                await ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            if (!closing) Abort("transport error", graceful: false);
        }
    }

    private async Task<string> ReceiveLoop(CancellationToken ct)
    {
        var max = server.Options.MaxPayload;
        // Frames larger than this are not even read to the end: the sender is hostile or broken.
        var hardLimit = (long)max * 64;
        var buf = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, 8192));
        try
        {
            while (true)
            {
                var len = 0;
                long total = 0;
                var oversize = false;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (len == buf.Length)
                    {
                        if (len > max)
                        {
                            oversize = true;
                            len = 0; // keep reading into the same buffer and throw it away
                        }
                        else
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buf.Length * 2, max + 1));
                            buf.AsSpan(0, len).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buf);
                            buf = bigger;
                        }
                    }
                    r = await ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return endReason ?? closeReason ?? "transport close";
                    len += r.Count;
                    total += r.Count;
                    if (total > hardLimit)
                    {
                        server.Logger.LogWarning("socket.io {Id}: frame over {Limit} bytes, closing", Id, hardLimit);
                        try { await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "payload too large", CancellationToken.None); }
                        catch (Exception) { }
                        return "payload too large";
                    }
                } while (!r.EndOfMessage);
                if (oversize || total > max)
                {
                    server.Logger.LogWarning("socket.io {Id}: dropped a frame of {Size} bytes (limit {Max})", Id, total, max);
                    continue;
                }
                var frame = buf.AsMemory(0, len);
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    if (pendingAttachments > 0)
                    {
                        if (--pendingAttachments == 0) server.Logger.LogWarning("socket.io {Id}: binary event refused (attachments are not accepted)", Id);
                    }
                    else server.Logger.LogWarning("socket.io {Id}: unexpected binary frame dropped ({Size} bytes)", Id, len);
                    continue;
                }
                pendingAttachments = 0;
                var end = HandleText(frame);
                if (end is not null) return end;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    /// <summary>Handles one text frame; returns a reason when the connection must end.</summary>
    private string? HandleText(ReadOnlyMemory<byte> frame)
    {
        if (!Codec.TryDecodeEngine(frame, out var type, out var data))
        {
            Drop("unknown engine packet", frame.Span);
            return null;
        }
        switch (type)
        {
            case EnginePacketType.Pong:
                pongDeadline = 0;
                nextPingAt = Environment.TickCount64 + (long)server.Options.PingInterval.TotalMilliseconds;
                return null;
            case EnginePacketType.Ping:
                // Clients do not ping in protocol 4, but answering costs nothing ("probe" is for upgrades).
                Send(Encoding.UTF8.GetBytes("3" + Encoding.UTF8.GetString(data.Span)));
                return null;
            case EnginePacketType.Close:
                return "client close";
            case EnginePacketType.Noop:
                return null;
            case EnginePacketType.Message:
                return HandleSocket(data);
            default:
                Drop("unexpected engine packet", frame.Span);
                return null;
        }
    }

    private string? HandleSocket(ReadOnlyMemory<byte> data)
    {
        if (!Codec.TryDecodeSocket(data, out var p, out var error))
        {
            Drop(error!, data.Span);
            return null;
        }
        if (p.Type == SocketPacketType.Connect)
        {
            if (p.Namespace != "/")
            {
                Send(Codec.EncodeConnectError(p.Namespace, "Invalid namespace"));
                return null;
            }
            if (connected) return null;
            Send(Codec.EncodeConnectAck(Id));
            connected = true;
            server.OnConnected(this);
            return null;
        }
        if (!connected)
        {
            Drop("packet before connect", data.Span);
            return null;
        }
        if (p.Namespace != "/")
        {
            Drop("packet for unknown namespace", data.Span);
            return null;
        }
        switch (p.Type)
        {
            case SocketPacketType.Disconnect:
                return "client namespace disconnect";
            case SocketPacketType.Event:
                if (!Codec.TrySplitEvent(p.Payload, lastName, out var name, out var arg, out error))
                {
                    Drop(error!, data.Span);
                    return null;
                }
                lastName = name;
                if (server.OnRawEvent(this, name, arg.Span)) return null;
                if (arg.IsEmpty)
                {
                    server.OnEvent(this, name, null);
                    return null;
                }
                using (var doc = Codec.TryParse(arg))
                    server.OnEvent(this, name, doc?.RootElement);
                return null;
            case SocketPacketType.BinaryEvent:
            case SocketPacketType.BinaryAck:
                pendingAttachments = p.Attachments;
                if (p.Attachments == 0) server.Logger.LogWarning("socket.io {Id}: binary event refused", Id);
                return null;
            case SocketPacketType.Ack:
                return null; // this server never asks for acknowledgements
            default:
                Drop("unexpected packet", data.Span);
                return null;
        }
    }

    private void Drop(string why, ReadOnlySpan<byte> frame) =>
        server.Logger.LogWarning("socket.io {Id}: dropped malformed frame ({Why}): {Frame}", Id, why, Codec.Describe(frame));
}
