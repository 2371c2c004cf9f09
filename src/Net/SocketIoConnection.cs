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
public sealed class SocketIoConnection : SocketIoPeer
{
    private static readonly byte[] CloseMarker = [];

    private readonly SocketIoServer server;
    private readonly WebSocket ws;
    private readonly Channel<byte[]> queue;
    private readonly CancellationTokenSource cts = new();
    private readonly long acceptedAt = Environment.TickCount64;
    private volatile string? endReason;
    private volatile bool closing;
    private string? closeReason;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;

    internal SocketIoConnection(SocketIoServer server, WebSocket ws, string engineId, string remote)
        : base(engineId, remote, server.Logger, server.Options)
    {
        this.server = server;
        this.ws = ws;
        queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(4, server.Options.SendQueueLimit))
        {
            SingleReader = true, FullMode = BoundedChannelFullMode.Wait,
            // An idle sender writes the frame at once on the thread that queued it (the socket write seldom waits),
            // instead of waking a pool thread per frame: that hop cost more CPU than the write, and under load the
            // pool's queue delayed every batch. A write that has to wait leaves the queuing thread free; the sender
            // then goes on by itself, so a slow client still holds nobody up.
            AllowSynchronousContinuations = true,
        });
        PingFrom(acceptedAt);
    }

    public bool IsConnected => connected && !closing && endReason is null;

    /// <summary>Queues a pre-encoded Engine.IO frame. Returns false when the connection is closing or was too slow.</summary>
    public override bool Send(byte[] frame)
    {
        if (closing) return false;
        if (queue.Writer.TryWrite(frame)) return true;
        if (closing) return false;
        server.Logger.LogWarning("socket.io {Id}: send queue full, closing the connection", Id);
        Abort("send queue full", graceful: false);
        return false;
    }

    /// <summary>Sends a Socket.IO disconnect (the client does not reconnect by itself) and closes once it is written.</summary>
    public override void Disconnect() => CloseAfterQueue("server namespace disconnect", Codec.Disconnect, WebSocketCloseStatus.NormalClosure);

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
        if (connected && PingTimedOut(now)) Abort("ping timeout", graceful: false);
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
                    HandleBinary(len);
                    continue;
                }
                var end = HandleText(frame);
                if (end is not null) return end;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    private protected override void Connected() => server.OnConnected(this);
    private protected override bool RawEvent(string name, ReadOnlySpan<byte> arg) => server.OnRawEvent(this, name, arg);
    private protected override void Event(string name, System.Text.Json.JsonElement? arg) => server.OnEvent(this, name, arg);
}
