using System.Buffers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Vantor.Net.Loops;

/// <summary>
/// One client of a <see cref="LoopServer"/>: its request head, then WebSocket frames carrying Engine.IO and
/// Socket.IO, all read and handled on the thread of the loop that owns it. Sends from any thread go into the
/// connection's output, which its loop writes with one system call per flush.
/// </summary>
public sealed unsafe class LoopConnection : SocketIoPeer
{
    private enum State { Head, Open, Closed }

    private const int MaxHead = 8 * 1024;
    private static readonly byte[] WsGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8.ToArray();

    private readonly LoopServer server;
    private readonly Socket socket;
    private readonly int fd;
    private readonly long acceptedAt = Environment.TickCount64;
    private long openedAt;
    private State state = State.Head;
    private bool upgraded;

    // Bytes of an unfinished frame (or request head) kept between reads.
    private byte[]? pending;
    private int pendingLen;
    // A fragmented message being put together, and how much of an oversized one is still to be thrown away.
    private byte[]? message;
    private int messageLen;
    private bool messageBinary;
    private bool messageOversize;
    private long messageTotal;

    // Output: WebSocket frames waiting for the loop to write them.
    private readonly object outGate = new();
    private byte[]? output;
    private int outStart, outLen, outFrames;
    private bool flushQueued, wantWrite, appClosed, shutDownAfterFlush, broken;
    private long closeDeadline;

    internal LoopConnection(LoopServer server, Socket socket, string remote, long key)
        : base(SocketIoServer.NewId(), remote, server.Logger, server.Options)
    {
        this.server = server;
        this.socket = socket;
        fd = (int)socket.SafeHandle.DangerousGetHandle();
        Key = key;
    }

    public bool IsConnected => connected && !appClosed && state == State.Open;
    internal long Key { get; }
    internal int Fd => fd;
    internal Socket Socket => socket;
    /// <summary>The loop that reads this connection now (it changes when the application moves it).</summary>
    internal volatile IoLoop? Loop;
    internal IoLoop? MoveTarget;
    internal bool WantsWrite { get { lock (outGate) return wantWrite; } }
    internal bool FlushQueued { get { lock (outGate) return flushQueued; } }

    /// <summary>
    /// Moves the connection to another loop once the frames read so far are handled (call it from the owning loop,
    /// during an event); from then on that loop reads it and runs its handlers.
    /// </summary>
    public void MoveTo(int loop)
    {
        var target = server.LoopAt(loop);
        if (target != Loop) MoveTarget = target;
    }

    // ---- sending, from any thread ------------------------------------------------------------------------------

    public override bool Send(byte[] frame) => SendFrame(0x81, frame, countsAsFrame: true);

    private bool SendFrame(byte opcode, ReadOnlySpan<byte> payload, bool countsAsFrame, bool last = false)
    {
        bool queue, overflow = false;
        lock (outGate)
        {
            if (appClosed || state == State.Closed) return false;
            if (countsAsFrame && ++outFrames > server.Options.SendQueueLimit) overflow = true;
            else
            {
                var head = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
                Ensure(head + payload.Length);
                var at = output!.AsSpan(outStart + outLen);
                at[0] = opcode;
                if (head == 2) at[1] = (byte)payload.Length;
                else if (head == 4) { at[1] = 126; at[2] = (byte)(payload.Length >> 8); at[3] = (byte)payload.Length; }
                else { at[1] = 127; System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(at[2..], (ulong)payload.Length); }
                payload.CopyTo(at[head..]);
                outLen += head + payload.Length;
                if (last) appClosed = true;
            }
            queue = !flushQueued && !overflow;
            if (queue) flushQueued = true;
        }
        if (overflow)
        {
            server.Logger.LogWarning("socket.io {Id}: send queue full, closing the connection", Id);
            Abort("send queue full");
            return false;
        }
        if (queue) Loop?.RequestFlush(this);
        return true;
    }

    // Under outGate.
    private void Ensure(int more)
    {
        if (output is null)
        {
            output = ArrayPool<byte>.Shared.Rent(Math.Max(4096, more));
            outStart = outLen = 0;
            return;
        }
        if (outStart + outLen + more <= output.Length) return;
        if (outLen + more <= output.Length)
        {
            output.AsSpan(outStart, outLen).CopyTo(output);
            outStart = 0;
            return;
        }
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(output.Length * 2, outLen + more));
        output.AsSpan(outStart, outLen).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(output);
        output = bigger;
        outStart = 0;
    }

    public override void Disconnect()
    {
        SendFrame(0x81, Codec.Disconnect, countsAsFrame: false);
        CloseGracefully(1000, "server namespace disconnect");
    }

    /// <summary>A WebSocket close with <paramref name="code"/> after what is queued; the socket goes once the peer answers, or soon after.</summary>
    internal void CloseGracefully(int code, string reason)
    {
        Span<byte> body = [(byte)(code >> 8), (byte)code];
        lock (outGate)
        {
            if (appClosed || state == State.Closed) return;
            closeReason ??= reason;
            closeDeadline = Environment.TickCount64 + 3000;
        }
        SendFrame(0x88, body, countsAsFrame: false, last: true);
    }

    private string? closeReason;

    /// <summary>Drops the connection at once (from any thread; the owning loop does the closing).</summary>
    internal void Abort(string reason)
    {
        lock (outGate)
        {
            if (state == State.Closed) return;
            closeReason ??= reason;
            broken = true;
            appClosed = true;
        }
        var loop = Loop;
        if (loop is null) return;
        loop.Post(() => Close(closeReason ?? reason));
    }

    /// <summary>Writes what is queued; on the owning loop (or under the output lock from wherever the flush was asked).</summary>
    internal void Flush()
    {
        var done = false;
        lock (outGate)
        {
            flushQueued = false;
            while (outLen > 0 && !broken)
            {
                nint n;
                fixed (byte* p = &output![outStart]) n = Native.send(fd, p, outLen, Native.MSG_NOSIGNAL | Native.MSG_DONTWAIT);
                if (n > 0)
                {
                    outStart += (int)n;
                    outLen -= (int)n;
                    continue;
                }
                var err = Marshal.GetLastPInvokeError();
                if (n < 0 && err == Native.EINTR) continue;
                if (n < 0 && err == Native.EAGAIN)
                {
                    // The peer reads slowly: write the rest when the socket has room again.
                    if (!wantWrite)
                    {
                        wantWrite = true;
                        Loop?.Watch(this, write: true);
                    }
                    flushQueued = true;
                    return;
                }
                broken = true;
                closeReason ??= "transport error";
            }
            if (outLen == 0 && output is not null)
            {
                ArrayPool<byte>.Shared.Return(output);
                output = null;
                outFrames = 0;
                if (wantWrite)
                {
                    wantWrite = false;
                    Loop?.Watch(this, write: false);
                }
                if (appClosed && !shutDownAfterFlush)
                {
                    shutDownAfterFlush = true;
                    done = true;
                }
            }
        }
        if (broken)
        {
            // The loop that owns the connection closes it: a flush asked of the loop it just left runs elsewhere.
            if (Loop is { OnThread: false } owner) owner.Post(() => Close(closeReason ?? "transport error"));
            else Close(closeReason ?? "transport error");
            return;
        }
        if (done)
        {
            // Everything, the close frame last, is written: the peer answers with its close (or just goes).
            try { socket.Shutdown(SocketShutdown.Send); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }
    }

    // ---- reading, on the owning loop ---------------------------------------------------------------------------

    /// <summary>Reads until a short read and handles every complete frame.</summary>
    internal void OnReadable(byte[] buffer)
    {
        while (state != State.Closed)
        {
            var have = 0;
            if (pendingLen > 0)
            {
                if (pendingLen >= buffer.Length)
                {
                    Close("frame too large");
                    return;
                }
                pending.AsSpan(0, pendingLen).CopyTo(buffer);
                have = pendingLen;
            }
            nint n;
            fixed (byte* p = &buffer[have]) n = Native.recv(fd, p, buffer.Length - have, Native.MSG_DONTWAIT);
            if (n == 0) { Close(closeReason ?? "transport close"); return; }
            if (n < 0)
            {
                var err = Marshal.GetLastPInvokeError();
                if (err == Native.EINTR) continue;
                if (err == Native.EAGAIN) return;
                Close(closeReason ?? "transport error");
                return;
            }
            var total = have + (int)n;
            var used = 0;
            if (state == State.Head) used = ReadHead(buffer.AsSpan(0, total));
            else used = SkipDiscarded(buffer.AsSpan(0, total));
            if (state == State.Open) used += ReadFrames(buffer, used, total - used);
            if (state == State.Closed || Loop is null) return;
            Keep(buffer.AsSpan(used, total - used));
            if (n < buffer.Length - have) return; // a short read: nothing more waiting
        }
    }

    private void Keep(ReadOnlySpan<byte> rest)
    {
        if (rest.Length == 0)
        {
            if (pending is not null) { ArrayPool<byte>.Shared.Return(pending); pending = null; }
            pendingLen = 0;
            return;
        }
        if (pending is null || pending.Length < rest.Length)
        {
            if (pending is not null) ArrayPool<byte>.Shared.Return(pending);
            pending = ArrayPool<byte>.Shared.Rent(Math.Max(256, rest.Length));
        }
        rest.CopyTo(pending);
        pendingLen = rest.Length;
    }

    /// <summary>The request head: a Socket.IO WebSocket upgrade is taken here, anything else goes to the HTTP side.</summary>
    private int ReadHead(Span<byte> data)
    {
        var end = data.IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            if (data.Length > MaxHead) Refuse(431, "Request Header Fields Too Large");
            return 0;
        }
        var head = Encoding.Latin1.GetString(data[..end]);
        var used = end + 4;
        if (!IsSocketIoUpgrade(head, out var key))
        {
            // Admin, health, refusals of other transports: the HTTP server answers, from the first byte on.
            server.Handover(this, data.ToArray());
            return data.Length;
        }
        if (server.Full)
        {
            Refuse(503, "Service Unavailable");
            return data.Length;
        }
        if (!server.TryUpgrade(Remote))
        {
            Refuse(429, "Too Many Requests");
            return data.Length;
        }
        upgraded = true;
        Span<byte> hash = stackalloc byte[20];
        var keyBytes = Encoding.ASCII.GetBytes(key);
        var both = new byte[keyBytes.Length + WsGuid.Length];
        keyBytes.CopyTo(both, 0);
        WsGuid.CopyTo(both, keyBytes.Length);
        SHA1.HashData(both, hash);
        var answer = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + Convert.ToBase64String(hash) + "\r\n\r\n";
        lock (outGate)
        {
            var bytes = Encoding.ASCII.GetBytes(answer);
            Ensure(bytes.Length);
            bytes.CopyTo(output.AsSpan(outStart + outLen));
            outLen += bytes.Length;
        }
        state = State.Open;
        var o = server.Options;
        // The Socket.IO connect is due from the moment the WebSocket is open, however long the request took.
        openedAt = Environment.TickCount64;
        PingFrom(openedAt);
        Send(Codec.EncodeOpen(new Handshake(EngineId, (int)o.PingInterval.TotalMilliseconds, (int)o.PingTimeout.TotalMilliseconds, o.MaxPayload)));
        return used;
    }

    private static bool IsSocketIoUpgrade(string head, out string key)
    {
        key = "";
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || first[0] != "GET") return false;
        var target = first[1];
        var q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        if (path.TrimEnd('/') != "/socket.io") return false;
        string? eio = null, transport = null;
        if (q >= 0)
            foreach (var kv in target[(q + 1)..].Split('&'))
            {
                var eq = kv.IndexOf('=');
                var (k, v) = eq < 0 ? (kv, "") : (kv[..eq], kv[(eq + 1)..]);
                if (k == "EIO") eio = v;
                else if (k == "transport") transport = v;
            }
        if (eio != "4" || transport != "websocket") return false;
        string? upgrade = null, connection = null, version = null, wsKey = null;
        foreach (var line in lines.AsSpan(1))
        {
            var c = line.IndexOf(':');
            if (c <= 0) continue;
            var name = line[..c].Trim();
            var value = line[(c + 1)..].Trim();
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase)) version = value;
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) wsKey = value;
        }
        if (!string.Equals(upgrade, "websocket", StringComparison.OrdinalIgnoreCase) || connection is null ||
            !connection.Contains("upgrade", StringComparison.OrdinalIgnoreCase) || version != "13" || string.IsNullOrEmpty(wsKey)) return false;
        key = wsKey;
        return true;
    }

    private void Refuse(int status, string text)
    {
        var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {text}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        lock (outGate)
        {
            Ensure(answer.Length);
            answer.CopyTo(output.AsSpan(outStart + outLen));
            outLen += answer.Length;
            appClosed = true;
            closeDeadline = Environment.TickCount64 + 1000;
        }
        Flush();
    }

    /// <summary>Handles the complete frames at the start of <paramref name="data"/>; returns the bytes used.</summary>
    private int ReadFrames(byte[] buffer, int start, int length)
    {
        var data = buffer.AsSpan(start, length);
        var used = 0;
        var max = server.Options.MaxPayload;
        var hardLimit = (long)max * 64;
        while (state == State.Open)
        {
            var d = data[used..];
            if (d.Length < 2) break;
            var fin = (d[0] & 0x80) != 0;
            var op = d[0] & 0x0F;
            if ((d[0] & 0x70) != 0 || (d[1] & 0x80) == 0)
            {
                // Reserved bits (no extension was agreed) or an unmasked client frame: a broken peer.
                Fail(1002, "protocol error");
                return used;
            }
            long len = d[1] & 0x7F;
            var h = 2;
            if (len == 126) { if (d.Length < 4) break; len = (d[2] << 8) | d[3]; h = 4; }
            else if (len == 127) { if (d.Length < 10) break; len = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(d[2..]); h = 10; }
            if (op >= 8 && (len > 125 || !fin)) { Fail(1002, "protocol error"); return used; }
            if (len > hardLimit || messageTotal + len > hardLimit)
            {
                server.Logger.LogWarning("socket.io {Id}: frame over {Limit} bytes, closing", Id, hardLimit);
                Fail(1009, "payload too large");
                return used;
            }
            if (d.Length < h + 4 + len)
            {
                // Not all here yet. A frame too big for the read buffer is over the payload limit anyway: it is
                // consumed as it comes and thrown away.
                if (d.Length >= h + 4 && h + 4 + len > server.ReadBufferSize / 2 && op < 8) return used + Discard(d, h, len, op, fin);
                break;
            }
            var mask = d.Slice(h, 4);
            var payload = d.Slice(h + 4, (int)len);
            for (var i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
            used += h + 4 + (int)len;
            if (op >= 8) { Control(op, payload); continue; }
            if (op == 0 && message is null && !messageOversize) { Fail(1002, "protocol error"); return used; }
            if (op != 0) { messageBinary = op == 2; messageTotal = 0; messageOversize = false; }
            messageTotal += len;
            if (fin && message is null && !messageOversize)
            {
                if (len > max) Oversize(len);
                else Deliver(buffer.AsMemory(start + used - (int)len, (int)len), messageBinary);
                messageTotal = 0;
                continue;
            }
            // A fragment: put the message together (within the payload limit).
            if (!messageOversize && messageTotal > max)
            {
                messageOversize = true;
                if (message is not null) { ArrayPool<byte>.Shared.Return(message); message = null; }
            }
            if (!messageOversize)
            {
                if (message is null) { message = ArrayPool<byte>.Shared.Rent(Math.Max(1024, max + 1)); messageLen = 0; }
                payload.CopyTo(message.AsSpan(messageLen));
                messageLen += payload.Length;
            }
            if (fin)
            {
                if (messageOversize) Oversize(messageTotal);
                else Deliver(message.AsMemory(0, messageLen), messageBinary);
                if (message is not null) { ArrayPool<byte>.Shared.Return(message); message = null; }
                messageOversize = false;
                messageTotal = 0;
            }
        }
        return used;
    }

    // Bytes of an oversized frame still to be thrown away.
    private long discard;

    private int Discard(Span<byte> d, int h, long len, int op, bool fin)
    {
        if (op != 0) { messageBinary = op == 2; messageTotal = 0; }
        messageOversize = true;
        messageTotal += len;
        if (message is not null) { ArrayPool<byte>.Shared.Return(message); message = null; }
        discard = h + 4 + len - d.Length;
        discardFin = fin;
        return d.Length;
    }

    private bool discardFin;

    private void Oversize(long size) =>
        server.Logger.LogWarning("socket.io {Id}: dropped a frame of {Size} bytes (limit {Max})", Id, size, server.Options.MaxPayload);

    private void Control(int op, Span<byte> payload)
    {
        switch (op)
        {
            case 8:
                // The peer closes: answer (unless we began) and go.
                var code = payload.Length >= 2 ? (payload[0] << 8) | payload[1] : 1000;
                lock (outGate) closeReason ??= connected ? "transport close" : "transport close";
                if (!appClosed) SendFrame(0x88, payload.Length >= 2 ? payload[..2] : [], countsAsFrame: false, last: true);
                Flush();
                Close(closeReason ?? "transport close");
                _ = code;
                return;
            case 9:
                SendFrame(0x8A, payload, countsAsFrame: false);
                return;
            default:
                return; // pongs and unknown control frames
        }
    }

    private void Fail(int code, string reason)
    {
        lock (outGate) closeReason ??= reason;
        CloseGracefully(code, reason);
        Flush();
        Close(reason);
    }

    private void Deliver(ReadOnlyMemory<byte> frame, bool binary)
    {
        if (appClosed) return; // closing: nothing more is handled
        if (binary)
        {
            HandleBinary(frame.Length);
            return;
        }
        // Decoded where it lies (the loop's read buffer or the reassembled message): handlers see it only during the
        // call, as they do with the Kestrel transport, and nothing reads into that memory until they return.
        if (HandleText(frame) is { } end)
        {
            lock (outGate) closeReason ??= end;
            CloseGracefully(1000, end);
        }
    }

    private protected override void Connected() => server.OnConnected(this);
    private protected override bool RawEvent(string name, ReadOnlySpan<byte> arg) => server.OnRawEvent(this, name, arg);
    private protected override void Event(string name, System.Text.Json.JsonElement? arg) => server.OnEvent(this, name, arg);

    // ---- time-outs and the end, on the owning loop -------------------------------------------------------------

    internal void Heartbeat(long now)
    {
        if (state == State.Closed) return;
        bool closingDue;
        lock (outGate) closingDue = closeDeadline != 0 && now > closeDeadline;
        if (closingDue) { Close(closeReason ?? "closed"); return; }
        if (state == State.Head)
        {
            if (now - acceptedAt > (long)server.HeaderTimeout.TotalMilliseconds) Close("no request head in time");
            return;
        }
        if (appClosed) return;
        if (!connected)
        {
            if (now - openedAt > (long)server.Options.ConnectTimeout.TotalMilliseconds) Close("connect timeout");
            return;
        }
        if (PingTimedOut(now)) Close("ping timeout");
    }

    /// <summary>Leaves the loop without closing: the HTTP server takes the socket over.</summary>
    internal void Detach()
    {
        state = State.Closed;
        Loop?.Forget(this);
        Loop = null;
        lock (outGate)
        {
            if (output is not null) { ArrayPool<byte>.Shared.Return(output); output = null; }
            appClosed = true;
        }
        if (pending is not null) { ArrayPool<byte>.Shared.Return(pending); pending = null; }
    }

    internal void Close(string reason)
    {
        if (state == State.Closed) return;
        var wasConnected = connected;
        state = State.Closed;
        Loop?.Forget(this);
        lock (outGate)
        {
            appClosed = true;
            if (output is not null) { ArrayPool<byte>.Shared.Return(output); output = null; }
            outLen = 0;
        }
        if (pending is not null) { ArrayPool<byte>.Shared.Return(pending); pending = null; }
        if (message is not null) { ArrayPool<byte>.Shared.Return(message); message = null; }
        try { socket.Dispose(); } catch (ObjectDisposedException) { }
        server.Closed(this, wasConnected, upgraded, closeReason ?? reason);
    }

    /// <summary>True while bytes of an oversized frame are still to be thrown away (consumed before any parsing).</summary>
    internal int SkipDiscarded(Span<byte> data)
    {
        if (discard <= 0) return 0;
        var n = (int)Math.Min(discard, data.Length);
        discard -= n;
        if (discard == 0)
        {
            if (discardFin)
            {
                Oversize(messageTotal);
                messageOversize = false;
                messageTotal = 0;
            }
        }
        return n;
    }
}
