using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Vantor.Net;

/// <summary>Engine.IO 4 packet types (the first character of every frame).</summary>
public enum EnginePacketType : byte { Open = 0, Close = 1, Ping = 2, Pong = 3, Message = 4, Upgrade = 5, Noop = 6 }

/// <summary>Socket.IO 5 packet types (the first character inside an Engine.IO message).</summary>
public enum SocketPacketType : byte { Connect = 0, Disconnect = 1, Event = 2, Ack = 3, ConnectError = 4, BinaryEvent = 5, BinaryAck = 6 }

/// <summary>One decoded Socket.IO packet; <see cref="Payload"/> is the raw JSON after the header (may be empty).</summary>
public readonly struct SocketPacket
{
    public SocketPacketType Type { get; init; }
    public string Namespace { get; init; }
    /// <summary>The acknowledgement id, or -1 when the sender asked for none.</summary>
    public long AckId { get; init; }
    public int Attachments { get; init; }
    public ReadOnlyMemory<byte> Payload { get; init; }
}

/// <summary>The handshake the server sends in its Engine.IO open packet.</summary>
public sealed record Handshake(string Sid, int PingInterval, int PingTimeout, int MaxPayload);

/// <summary>Encoding and decoding of Engine.IO 4 / Socket.IO 5 text frames as UTF-8 bytes. Decoding never throws.</summary>
public static class Codec
{
    /// <summary>Binary events carry at most this many attachments; more is treated as hostile.</summary>
    public const int MaxAttachments = 16;

    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 32 };

    public static bool TryDecodeEngine(ReadOnlyMemory<byte> frame, out EnginePacketType type, out ReadOnlyMemory<byte> data)
    {
        type = default;
        data = default;
        if (frame.IsEmpty) return false;
        var c = frame.Span[0];
        if (c < (byte)'0' || c > (byte)'6') return false;
        type = (EnginePacketType)(c - '0');
        data = frame[1..];
        return true;
    }

    /// <summary>Decodes the Socket.IO header: type, optional attachment count, namespace and ack id.</summary>
    public static bool TryDecodeSocket(ReadOnlyMemory<byte> data, out SocketPacket packet, out string? error)
    {
        packet = default;
        error = null;
        var s = data.Span;
        if (s.IsEmpty) { error = "empty packet"; return false; }
        var t = s[0] - '0';
        if (t < 0 || t > 6) { error = "unknown packet type"; return false; }
        var type = (SocketPacketType)t;
        var i = 1;
        var attachments = 0;
        if (type is SocketPacketType.BinaryEvent or SocketPacketType.BinaryAck)
        {
            var start = i;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9' && i - start < 4) attachments = attachments * 10 + (s[i++] - '0');
            if (i == start || i >= s.Length || s[i] != '-') { error = "bad attachment count"; return false; }
            i++;
            if (attachments > MaxAttachments) { error = "too many attachments"; return false; }
        }
        var nsp = "/";
        if (i < s.Length && s[i] == '/')
        {
            var comma = s[i..].IndexOf((byte)',');
            // A namespace with nothing after it may end the packet (e.g. "1/admin").
            var end = comma < 0 ? s.Length : i + comma;
            if (end - i > 256) { error = "namespace too long"; return false; }
            nsp = Encoding.UTF8.GetString(s[i..end]);
            i = comma < 0 ? s.Length : end + 1;
        }
        long ack = -1;
        if (i < s.Length && s[i] >= '0' && s[i] <= '9')
        {
            var start = i;
            ack = 0;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9')
            {
                if (i - start >= 15) { error = "ack id too long"; return false; }
                ack = ack * 10 + (s[i++] - '0');
            }
        }
        if (type is SocketPacketType.Ack or SocketPacketType.BinaryAck && ack < 0) { error = "ack without id"; return false; }
        packet = new SocketPacket { Type = type, Namespace = nsp, AckId = ack, Attachments = attachments, Payload = data[i..] };
        return true;
    }

    /// <summary>
    /// Reads an event payload <c>["name", arg0, ...]</c>. On success <paramref name="doc"/> owns the parsed JSON (dispose it);
    /// <paramref name="firstArg"/> is the first argument or null when there is none.
    /// </summary>
    public static bool TryReadEvent(ReadOnlyMemory<byte> payload, out string name, out JsonDocument? doc, out JsonElement? firstArg, out string? error)
    {
        name = "";
        doc = null;
        firstArg = null;
        error = null;
        if (payload.IsEmpty) { error = "event without payload"; return false; }
        try
        {
            doc = JsonDocument.Parse(payload, DocOptions);
        }
        catch (JsonException e)
        {
            error = "invalid JSON: " + e.Message;
            return false;
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String)
        {
            doc.Dispose();
            doc = null;
            error = "event payload is not [name, ...]";
            return false;
        }
        name = root[0].GetString()!;
        if (root.GetArrayLength() > 1) firstArg = root[1];
        return true;
    }

    /// <summary>
    /// Splits an event payload <c>["name", arg0, ...]</c> without building a document: the name, and the raw JSON of
    /// the first argument (empty when there is none). The whole payload is still checked to be valid JSON.
    /// <paramref name="knownName"/> is returned instead of a new string when the name equals it.
    /// </summary>
    public static bool TrySplitEvent(ReadOnlyMemory<byte> payload, string? knownName, out string name, out ReadOnlyMemory<byte> firstArg, out string? error)
    {
        name = "";
        firstArg = default;
        error = null;
        try
        {
            var r = new Utf8JsonReader(payload.Span, new JsonReaderOptions { MaxDepth = DocOptions.MaxDepth });
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray || !r.Read() || r.TokenType != JsonTokenType.String)
            {
                error = "event payload is not [name, ...]";
                return false;
            }
            name = knownName is not null && r.ValueTextEquals(knownName) ? knownName : r.GetString()!;
            if (!r.Read()) { error = "unterminated event"; return false; }
            if (r.TokenType != JsonTokenType.EndArray)
            {
                var start = (int)r.TokenStartIndex;
                r.Skip();
                firstArg = payload[start..(int)r.BytesConsumed];
                while (r.Read() && r.CurrentDepth > 0) r.Skip();
                if (r.TokenType != JsonTokenType.EndArray || r.CurrentDepth != 0) { error = "unterminated event"; return false; }
            }
            if (r.Read()) { error = "data after the event"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            error = "invalid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Parses one JSON value (an event argument split off by <see cref="TrySplitEvent"/>).</summary>
    public static JsonDocument? TryParse(ReadOnlyMemory<byte> json)
    {
        try { return JsonDocument.Parse(json, DocOptions); }
        catch (JsonException) { return null; }
    }

    public static byte[] EncodeOpen(Handshake h)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["sid"] = h.Sid, ["upgrades"] = Array.Empty<string>(), ["pingInterval"] = h.PingInterval,
            ["pingTimeout"] = h.PingTimeout, ["maxPayload"] = h.MaxPayload,
        });
        return Encoding.UTF8.GetBytes("0" + json);
    }

    public static bool TryDecodeOpen(ReadOnlyMemory<byte> data, out Handshake? handshake)
    {
        handshake = null;
        try
        {
            using var doc = JsonDocument.Parse(data, DocOptions);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            if (!r.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String) return false;
            var interval = Int(r, "pingInterval", 25000);
            var timeout = Int(r, "pingTimeout", 20000);
            var max = Int(r, "maxPayload", 1_000_000);
            if (interval <= 0 || timeout <= 0 || max <= 0) return false;
            handshake = new Handshake(sid.GetString()!, interval, timeout, max);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }

        static int Int(JsonElement r, string name, int fallback) =>
            r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;
    }

    public static readonly byte[] Ping = "2"u8.ToArray();
    public static readonly byte[] Pong = "3"u8.ToArray();
    public static readonly byte[] Close = "1"u8.ToArray();
    public static readonly byte[] Connect = "40"u8.ToArray();
    public static readonly byte[] Disconnect = "41"u8.ToArray();

    public static byte[] EncodeConnectAck(string sid) => Encoding.UTF8.GetBytes("40" + JsonSerializer.Serialize(new { sid }));

    public static byte[] EncodeConnectError(string nsp, string message)
    {
        var prefix = nsp == "/" ? "44" : "44" + nsp + ",";
        return Encoding.UTF8.GetBytes(prefix + JsonSerializer.Serialize(new { message }));
    }

    /// <summary>
    /// <c>42["name"]</c> or <c>42["name",ARG]</c>, where <paramref name="jsonArg"/> is already-encoded JSON (empty for none).
    /// The argument is copied as given: callers pass JSON they produced themselves.
    /// </summary>
    public static byte[] EncodeEvent(string name, ReadOnlySpan<byte> jsonArg)
    {
        var nameLen = Encoding.UTF8.GetMaxByteCount(name.Length) * 6 + 2;
        var buffer = new ArrayBufferWriter<byte>(nameLen + jsonArg.Length + 8);
        "42["u8.CopyTo(buffer.GetSpan(3));
        buffer.Advance(3);
        using (var w = new Utf8JsonWriter(buffer))
            w.WriteStringValue(name);
        if (!jsonArg.IsEmpty)
        {
            var span = buffer.GetSpan(jsonArg.Length + 2);
            span[0] = (byte)',';
            jsonArg.CopyTo(span[1..]);
            buffer.Advance(jsonArg.Length + 1);
        }
        buffer.GetSpan(1)[0] = (byte)']';
        buffer.Advance(1);
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] EncodeEvent(string name, string? jsonArg = null) =>
        EncodeEvent(name, jsonArg is null ? ReadOnlySpan<byte>.Empty : Encoding.UTF8.GetBytes(jsonArg));

    /// <summary>True when <paramref name="json"/> looks like a JSON object (first non-blank character is '{').</summary>
    internal static bool LooksLikeObject(ReadOnlySpan<byte> json)
    {
        foreach (var b in json)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b == (byte)'{';
        }
        return false;
    }

    internal static string Describe(ReadOnlySpan<byte> frame)
    {
        // Log lines show at most the first 80 bytes, with anything non-printable escaped.
        var n = Math.Min(frame.Length, 80);
        var sb = new StringBuilder(n + 16);
        for (var i = 0; i < n; i++)
        {
            var b = frame[i];
            if (b >= 0x20 && b < 0x7f) sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("x2"));
        }
        if (frame.Length > n) sb.Append("… (").Append(frame.Length).Append(" bytes)");
        return sb.ToString();
    }

    internal static bool TryParseInt(ReadOnlySpan<byte> s, out int value) => Utf8Parser.TryParse(s, out value, out var used) && used == s.Length;
}
