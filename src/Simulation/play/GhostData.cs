/*
 * Turns a recorded run into compact UTF-8 JSON and back. ToJsonBytes writes the header fields and
 * then the samples, and ToJson only decodes those bytes. Parse walks the same layout with a
 * forward-only reader, passed by ref to Text and Int so that they share one read position. A wrong
 * value throws inside Parse and comes out as null with a reason. A new field needs both a write in
 * ToJsonBytes and a case in Parse, or it is lost on the way.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Vantor.Simulation.Play;

/// <summary>One ghost sample: position and the yaw quaternion's y and w, each in thousandths.</summary>
[Serializable]
public struct GhostPos
{
    public int x;
    public int y;
    public int z;
    /// <summary>
    /// A pure yaw has no x or z part, so two numbers hold the heading: a 90° turn has y = w =
    /// 0.707, stored as 707 and 707.
    /// </summary>
    public int ry;
    public int rw;
}

/// <summary>A recorded run: ten samples a second of position and heading, with what the run was.</summary>
[Serializable]
public sealed class GhostData
{
    public string nick = "";
    public string mapname = "";
    public string mapid = "";
    public int time;
    public int len;
    public int distance;
    /// <summary>
    /// Stays "-" when the key is absent; a null in the file gives an empty text instead.
    /// </summary>
    public string type = "-";
    public List<GhostPos> moves = new();

    /// <summary>Most samples a ghost file may hold: the longest uploadable run at ten a second, with room to spare.</summary>
    public const int MaxSamples = 3000;

    /// <summary>Largest ghost file read (a full run of large coordinates is under 300 KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The file form: one compact object, keys in the record's order.</summary>
    public byte[] ToJsonBytes()
    {
        // Only a starting size, since the buffer grows when needed; the 64 also keeps it above
        // zero for a run without samples, which ArrayBufferWriter would refuse.
        var buffer = new ArrayBufferWriter<byte>(64 + moves.Count * 48);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes. The relaxed encoder leaves most non-ASCII letters in names unescaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("nick", nick);
            w.WriteString("mapname", mapname);
            w.WriteString("mapid", mapid);
            w.WriteNumber("time", time);
            w.WriteNumber("len", len);
            w.WriteNumber("distance", distance);
            w.WriteString("type", type);
            w.WriteStartArray("moves");
            foreach (var m in moves)
            {
                w.WriteStartObject();
                w.WriteNumber("x", m.x);
                w.WriteNumber("y", m.y);
                w.WriteNumber("z", m.z);
                w.WriteNumber("ry", m.ry);
                w.WriteNumber("rw", m.rw);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public string ToJson() => Encoding.UTF8.GetString(ToJsonBytes());

    /// <summary>
    /// Reads a ghost file. Missing keys keep their defaults, unknown keys are ignored; anything that is not a ghost
    /// (not an object, wrong types, more than <see cref="MaxSamples"/> samples, too large) gives null and a reason.
    /// </summary>
    public static GhostData? Parse(ReadOnlySpan<byte> utf8, out string error)
    {
        error = "";
        if (utf8.Length > MaxFileBytes)
        {
            error = $"ghost file too large ({utf8.Length} bytes)";
            return null;
        }
        try
        {
            // The format itself nests three deep (object, list, sample). Deeper nesting than 8
            // fails the read even under an unknown key.
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                error = "a ghost file is one JSON object";
                return null;
            }
            var g = new GhostData();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = r.GetString();
                if (!r.Read()) break;
                // The reader now stands on the value. Each case must leave it on that value's last
                // token, so that the next Read finds a key or the closing brace. A repeated plain
                // key overwrites the earlier value, while a repeated "moves" adds to the same
                // list.
                switch (key)
                {
                    case "nick": g.nick = Text(ref r); break;
                    case "mapname": g.mapname = Text(ref r); break;
                    case "mapid": g.mapid = Text(ref r); break;
                    case "time": g.time = Int(ref r); break;
                    case "len": g.len = Int(ref r); break;
                    case "distance": g.distance = Int(ref r); break;
                    case "type": g.type = Text(ref r); break;
                    case "moves":
                        if (r.TokenType == JsonTokenType.Null) break;
                        if (r.TokenType != JsonTokenType.StartArray) throw new FormatException("\"moves\" is not a list");
                        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        {
                            if (r.TokenType != JsonTokenType.StartObject) throw new FormatException("a sample is not an object");
                            // Checked before the sample is read: number 3000 is accepted, number
                            // 3001 rejects the whole file.
                            if (g.moves.Count >= MaxSamples) throw new FormatException($"more than {MaxSamples} samples");
                            var p = new GhostPos();
                            // Ends on the sample's closing brace, so the outer loop's next Read
                            // gives another sample or the end of the list. Keys left out stay 0.
                            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                            {
                                var k = r.GetString();
                                r.Read();
                                switch (k)
                                {
                                    case "x": p.x = Int(ref r); break;
                                    case "y": p.y = Int(ref r); break;
                                    case "z": p.z = Int(ref r); break;
                                    case "ry": p.ry = Int(ref r); break;
                                    case "rw": p.rw = Int(ref r); break;
                                    default: r.Skip(); break;
                                }
                            }
                            g.moves.Add(p);
                        }
                        break;
                    default: r.Skip(); break;
                }
            }
            return g;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // FormatException comes from the checks here, JsonException from malformed or cut-off
            // JSON, and InvalidOperationException from text that GetString cannot decode. The
            // half-filled record is dropped.
            error = "not a ghost file: " + e.Message;
            return null;
        }
    }

    private static string Text(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString() ?? "",
        JsonTokenType.Null => "",
        _ => throw new FormatException("expected a text"),
    };

    /// <summary>
    /// Whole numbers in range are taken directly. Others go through double, cut toward zero and
    /// clamped: 12.7 gives 12, -12.7 gives -12, and 3e9 gives 2147483647. Unlike in Text, null is
    /// refused.
    /// </summary>
    private static int Int(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out var i)) return i;
            if (r.TryGetDouble(out var d) && double.IsFinite(d)) return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        }
        throw new FormatException("expected an integer");
    }
}
