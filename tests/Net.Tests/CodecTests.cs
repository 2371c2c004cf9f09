/*
 * Checks the text format of the Engine.IO and Socket.IO packets that Codec reads and writes, and
 * the reconnect delays of SocketIoClient. The decoding tests follow the layers of a message:
 * TryDecodeEngine strips the outer type, TryDecodeSocket splits the packet header from its
 * payload, and TryReadEvent or TrySplitEvent takes the event name and first argument from that
 * payload. Refusals are tested as thoroughly as successes, since the decoders report bad input
 * through a false result and an error text. No test here opens a connection.
 */
using System.Text;
using System.Text.Json;

namespace Vantor.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// The decoders take UTF-8 bytes, so the readable test strings are converted here.
    /// </summary>
    private static ReadOnlyMemory<byte> B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The header is read left to right: type digit, attachment count ending in '-', namespace from
    /// '/' to ',', then ack id. In 61-/x,3[] that gives BinaryAck, 1 attachment, /x, id 3 and
    /// payload []. Just the first digit is the type, so 212 is an event with id 12. A missing
    /// namespace reads as "/", a missing id as -1.
    /// </summary>
    [Theory]
    [InlineData("0", SocketPacketType.Connect, "/", -1L, 0, "")]
    [InlineData("0{\"token\":\"x\"}", SocketPacketType.Connect, "/", -1L, 0, "{\"token\":\"x\"}")]
    [InlineData("0/admin,", SocketPacketType.Connect, "/admin", -1L, 0, "")]
    [InlineData("1/admin", SocketPacketType.Disconnect, "/admin", -1L, 0, "")]
    [InlineData("2[\"move\",{\"x\":1}]", SocketPacketType.Event, "/", -1L, 0, "[\"move\",{\"x\":1}]")]
    [InlineData("212[\"a\"]", SocketPacketType.Event, "/", 12L, 0, "[\"a\"]")]
    [InlineData("2/chat,7[\"a\"]", SocketPacketType.Event, "/chat", 7L, 0, "[\"a\"]")]
    [InlineData("35[]", SocketPacketType.Ack, "/", 5L, 0, "[]")]
    [InlineData("4{\"message\":\"no\"}", SocketPacketType.ConnectError, "/", -1L, 0, "{\"message\":\"no\"}")]
    [InlineData("52-[\"up\",{\"_placeholder\":true,\"num\":0}]", SocketPacketType.BinaryEvent, "/", -1L, 2, "[\"up\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("61-/x,3[]", SocketPacketType.BinaryAck, "/x", 3L, 1, "[]")]
    public void DecodesSocketPackets(string text, SocketPacketType type, string nsp, long ack, int attachments, string payload)
    {
        Assert.True(Codec.TryDecodeSocket(B(text), out var p, out var error), error);
        Assert.Equal(type, p.Type);
        Assert.Equal(nsp, p.Namespace);
        Assert.Equal(ack, p.AckId);
        Assert.Equal(attachments, p.Attachments);
        Assert.Equal(payload, Encoding.UTF8.GetString(p.Payload.Span));
    }

    /// <summary>
    /// The refused ack id has 16 digits and would still fit a long, so the decoder's limit lies
    /// below the range of the type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9[\"a\"]")]
    [InlineData("x")]
    [InlineData("3[]")]                     // an ack must carry its id
    [InlineData("5[\"a\"]")]                // binary event without attachment count
    [InlineData("5x-[\"a\"]")]
    [InlineData("517-[\"a\"]")]             // more attachments than accepted
    [InlineData("21234567890123456[\"a\"]")] // ack id that would overflow
    public void RefusesMalformedSocketPackets(string text)
    {
        Assert.False(Codec.TryDecodeSocket(B(text), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The packet is well formed apart from its 301-character namespace, so length is the one
    /// reason to refuse it.
    /// </summary>
    [Fact]
    public void RefusesAnOverlongNamespace() =>
        Assert.False(Codec.TryDecodeSocket(B("2/" + new string('a', 300) + ",[\"a\"]"), out _, out _));

    /// <summary>
    /// The last value is the kind of the first argument. Undefined stands for an event with a name
    /// and no argument; further arguments, like the 6 here, are not returned.
    /// </summary>
    [Theory]
    [InlineData("[\"chat\",{\"msg\":\"hi\"}]", "chat", JsonValueKind.Object)]
    [InlineData("[\"adsupdate\"]", "adsupdate", JsonValueKind.Undefined)]
    [InlineData("[\"n\",5,6]", "n", JsonValueKind.Number)]
    public void ReadsEvents(string payload, string name, JsonValueKind first)
    {
        Assert.True(Codec.TryReadEvent(B(payload), out var n, out var doc, out var arg, out _));
        // The argument is a view into the document, so it has to be read before the document is
        // disposed.
        using (doc)
        {
            Assert.Equal(name, n);
            Assert.Equal(first, arg?.ValueKind ?? JsonValueKind.Undefined);
            // The server's split reads the same name and hands over exactly the first argument's text.
            Assert.True(Codec.TrySplitEvent(B(payload), null, out var n2, out var raw, out _));
            Assert.Equal(name, n2);
            Assert.Equal(arg?.GetRawText() ?? "", Encoding.UTF8.GetString(raw.Span));
        }
    }

    /// <summary>
    /// Both readers must refuse the same input, including errors after a valid name, such as
    /// trailing text, a trailing comma or mismatched brackets. On failure the document is null, so
    /// the caller has nothing to dispose.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,{}]")]
    [InlineData("[\"a\",{")]
    [InlineData("[\"a\"] trailing")]
    [InlineData("[\"a\",{},]")]
    [InlineData("[\"a\",{\"b\":[1,2}]")]
    [InlineData("\"a\"")]
    public void RefusesMalformedEvents(string payload)
    {
        Assert.False(Codec.TryReadEvent(B(payload), out _, out var doc, out _, out var error));
        Assert.Null(doc);
        Assert.NotNull(error);
        Assert.False(Codec.TrySplitEvent(B(payload), null, out _, out _, out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void RefusesDeeplyNestedJson()
    {
        // The brackets balance and the name is valid, so depth alone, 501 arrays with the outer
        // one, must cause the refusal.
        var deep = "[\"a\"," + new string('[', 500) + new string(']', 500) + "]";
        Assert.False(Codec.TryReadEvent(B(deep), out _, out _, out _, out _));
        Assert.False(Codec.TrySplitEvent(B(deep), null, out _, out _, out _));
    }

    [Fact]
    public void EncodesEventsWithEscapedNames()
    {
        // The prefix 42 is two layers: 4 is an Engine.IO message and 2 a Socket.IO event. The
        // argument is passed as ready JSON text and appears unchanged, while the name is escaped.
        Assert.Equal("42[\"adsupdate\"]", Encoding.UTF8.GetString(Codec.EncodeEvent("adsupdate")));
        Assert.Equal("42[\"a\\u0022b\",{\"x\":1}]", Encoding.UTF8.GetString(Codec.EncodeEvent("a\"b", "{\"x\":1}")));
        // What we encode decodes back to the same event.
        Assert.True(Codec.TryDecodeEngine(Codec.EncodeEvent("hé", "{\"k\":\"ü\"}"), out var t, out var data));
        Assert.Equal(EnginePacketType.Message, t);
        // Here data no longer has the leading 4, so it starts with the 2 that this decoder
        // expects.
        Assert.True(Codec.TryDecodeSocket(data, out var p, out _));
        Assert.True(Codec.TryReadEvent(p.Payload, out var name, out var doc, out var arg, out _));
        using (doc)
        {
            Assert.Equal("hé", name);
            Assert.Equal("ü", arg!.Value.GetProperty("k").GetString());
        }
    }

    [Fact]
    public void HandshakeRoundTripsAndRejectsNonsense()
    {
        var frame = Codec.EncodeOpen(new Handshake("abc", 25000, 20000, 16384));
        Assert.True(Codec.TryDecodeEngine(frame, out var t, out var data));
        Assert.Equal(EnginePacketType.Open, t);
        Assert.True(Codec.TryDecodeOpen(data, out var h));
        Assert.Equal(new Handshake("abc", 25000, 20000, 16384), h);
        // Covers empty text, the wrong JSON type, a missing sid, a negative interval and JSON that
        // is cut off.
        foreach (var bad in new[] { "", "[]", "{\"pingInterval\":1}", "{\"sid\":\"a\",\"pingInterval\":-5}", "{\"sid\":" })
            Assert.False(Codec.TryDecodeOpen(B(bad), out _));
    }

    [Fact]
    public void ReconnectDelayDoublesWithJitterUpToTheCap()
    {
        // The client is never connected; it just carries the options that ReconnectDelay works
        // from.
        using var c = new SocketIoClient("", new SocketIoClientOptions
        {
            ReconnectionDelay = TimeSpan.FromMilliseconds(100), ReconnectionDelayMax = TimeSpan.FromMilliseconds(1000), RandomizationFactor = 0.5,
        });
        // A fixed seed makes each run draw the same delays.
        var rng = new Random(3);
        for (var attempt = 0; attempt < 6; attempt++)
        {
            // Nominal delays run 100, 200, 400, 800, 1600 and 2000 ms. Stopping at twice the cap
            // loses nothing, because half of 2000 is already 1000 and both bounds below then equal
            // the cap.
            var nominal = Math.Min(100 * Math.Pow(2, attempt), 1000 * 2);
            var seen = Enumerable.Range(0, 50).Select(_ => c.ReconnectDelay(attempt, rng).TotalMilliseconds).ToArray();
            Assert.All(seen, d => Assert.InRange(d, Math.Min(nominal * 0.5, 1000), Math.Min(nominal * 1.5, 1000)));
            // Up to attempt 2 the largest delay is 400 * 1.5 = 600 ms, below the cap, so the
            // jitter must show. Later the cap flattens the values, until at attempt 5 they are all
            // 1000.
            if (attempt < 3) Assert.True(seen.Distinct().Count() > 10, "delays must be spread");
        }
    }
}
