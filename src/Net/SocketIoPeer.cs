using System.Text;
using Microsoft.Extensions.Logging;

namespace Vantor.Net;

/// <summary>
/// The Engine.IO and Socket.IO side of one server connection, whichever transport carries its WebSocket frames:
/// a transport hands it each complete text or binary frame, and it answers pings, takes the connect and raises the
/// events. Only this assembly's transports derive from it.
/// </summary>
public abstract class SocketIoPeer : ISocketIoPeer
{
    private readonly ILogger log;
    private readonly long pingInterval, pingTimeout;
    // When the next ping is due, and (not 0) when the pong to the last one must have come.
    private long nextPingAt, pongDeadline;
    private int pendingAttachments;
    private string? lastName;

    private protected SocketIoPeer(string engineId, string remote, ILogger log, SocketIoServerOptions options)
    {
        EngineId = engineId;
        Id = SocketIoServer.NewId();
        Remote = remote;
        this.log = log;
        pingInterval = (long)options.PingInterval.TotalMilliseconds;
        pingTimeout = (long)options.PingTimeout.TotalMilliseconds;
    }

    /// <summary>The Socket.IO session id of the connection (what the server's handlers key on).</summary>
    public string Id { get; }
    public string EngineId { get; }
    public string Remote { get; }
    /// <summary>Free for the application (the room server keeps its player here).</summary>
    public object? Tag { get; set; }

    public abstract bool Send(byte[] frame);
    /// <summary>Queues an event with one JSON argument (already encoded; null for none).</summary>
    public bool Emit(string name, string? json = null) => Send(Codec.EncodeEvent(name, json));
    public abstract void Disconnect();

    /// <summary>True once the client's Socket.IO connect was taken.</summary>
    private protected volatile bool connected;

    /// <summary>The first ping is due a ping interval after <paramref name="now"/>.</summary>
    private protected void PingFrom(long now) => nextPingAt = now + pingInterval;

    /// <summary>Sends the ping when it is due; true when the pong to the last one is late (the connection must end).</summary>
    private protected bool PingTimedOut(long now)
    {
        if (pongDeadline != 0) return now > pongDeadline;
        if (now >= nextPingAt)
        {
            pongDeadline = now + pingTimeout;
            Send(Codec.Ping);
        }
        return false;
    }

    // What the owning server does with a connection and its events.
    private protected abstract void Connected();
    private protected abstract bool RawEvent(string name, ReadOnlySpan<byte> arg);
    private protected abstract void Event(string name, System.Text.Json.JsonElement? arg);

    /// <summary>A binary frame: only ever an attachment, which is not accepted.</summary>
    private protected void HandleBinary(int size)
    {
        if (pendingAttachments > 0)
        {
            if (--pendingAttachments == 0) log.LogWarning("socket.io {Id}: binary event refused (attachments are not accepted)", Id);
        }
        else log.LogWarning("socket.io {Id}: unexpected binary frame dropped ({Size} bytes)", Id, size);
    }

    /// <summary>Handles one text frame; returns a reason when the connection must end.</summary>
    private protected string? HandleText(ReadOnlyMemory<byte> frame)
    {
        pendingAttachments = 0;
        if (!Codec.TryDecodeEngine(frame, out var type, out var data))
        {
            Drop("unknown engine packet", frame.Span);
            return null;
        }
        switch (type)
        {
            case EnginePacketType.Pong:
                pongDeadline = 0;
                nextPingAt = Environment.TickCount64 + pingInterval;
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
            Connected();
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
                if (RawEvent(name, arg.Span)) return null;
                if (arg.IsEmpty)
                {
                    Event(name, null);
                    return null;
                }
                using (var doc = Codec.TryParse(arg))
                    Event(name, doc?.RootElement);
                return null;
            case SocketPacketType.BinaryEvent:
            case SocketPacketType.BinaryAck:
                pendingAttachments = p.Attachments;
                if (p.Attachments == 0) log.LogWarning("socket.io {Id}: binary event refused", Id);
                return null;
            case SocketPacketType.Ack:
                return null; // this server never asks for acknowledgements
            default:
                Drop("unexpected packet", data.Span);
                return null;
        }
    }

    private void Drop(string why, ReadOnlySpan<byte> frame) =>
        log.LogWarning("socket.io {Id}: dropped malformed frame ({Why}): {Frame}", Id, why, Codec.Describe(frame));
}
