using System.Text.Json;
using Vantor.Engine;

namespace Vantor.Simulation.Maps;

/// <summary>The outcome of decoding a map document: the record (null when nothing could be loaded) and what was wrong.</summary>
public sealed class MapDecodeResult
{
    public MapData? Map { get; init; }

    /// <summary>Why nothing was loaded; empty when <see cref="Map"/> is set.</summary>
    public string Error { get; init; } = "";

    /// <summary>One line per kind of problem found in a document that still loaded.</summary>
    public List<string> Warnings { get; } = new();

    public bool Ok => Map is not null;
}

/// <summary>
/// Reading and writing map documents. Documents come from other players, so reading is defensive: anything that is
/// not a map yields no record; a map with bad parts loads the good parts and logs one warning per kind of problem.
/// Limits (a document beyond them is cut, never refused outright): text of at most <see cref="MaxTextLength"/>
/// characters, nesting of at most 16 levels, <see cref="MaxBlocks"/> blocks, <see cref="MaxProps"/> props,
/// <see cref="MaxPropLists"/> colour and texture ids per prop, coordinates within ±<see cref="MaxCoordinate"/>.
/// </summary>
public static class MapDocument
{
    /// <summary>Largest document text in characters (about 16 MB; a 200,000-block map takes about 9 MB).</summary>
    public const int MaxTextLength = 16 * 1024 * 1024;

    public const int MaxBlocks = 200_000;
    public const int MaxProps = 20_000;

    /// <summary>Most colour ids and most texture ids kept per prop (props have a few slots).</summary>
    public const int MaxPropLists = 32;

    /// <summary>Longest prop id kept.</summary>
    public const int MaxIdLength = 128;

    /// <summary>Positions beyond this distance on any axis are dropped: nothing can be built or reached there.</summary>
    public const double MaxCoordinate = 100_000;

    private const int MaxDepth = 16;

    /// <summary>A document position rounded to 3 decimals, ties to the even digit (blocks and spawn).</summary>
    public static double Round3(float v) => Math.Round((double)v, 3, MidpointRounding.ToEven);

    /// <summary>A document position rounded to 2 decimals, ties to the even digit (props).</summary>
    public static double Round2(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>
    /// A prop's turn for the document: 2 decimals like its position, in [0, 360). Unrounded, a turn read back from its
    /// single-precision rotation drifts with every save (180 becomes 180.0000153, then 180.0000305).
    /// </summary>
    public static double RoundTurn(float degrees) => RoundAngle(degrees, 2);

    /// <summary>An angle rounded to <paramref name="decimals"/> (ties to even) and brought into [0, 360).</summary>
    public static double RoundAngle(float degrees, int decimals)
    {
        var r = Math.Round((double)degrees, decimals, MidpointRounding.ToEven) % 360.0;
        if (r < 0) r += 360.0;
        return r == 0 ? 0 : Math.Round(r, decimals, MidpointRounding.ToEven);
    }

    /// <summary>The compact JSON text of a document, keys in record order.</summary>
    public static string Encode(MapData map) => Json.ToJson(map);

    /// <summary>Decodes a document and logs a warning per kind of problem (or the error when nothing loads).</summary>
    public static MapDecodeResult Decode(string? text, string source = "")
    {
        var r = DecodeQuiet(text);
        var where = source.Length > 0 ? $" ({source})" : "";
        if (!r.Ok) Log.Warning($"Map document not loaded{where}: {r.Error}");
        foreach (var w in r.Warnings) Log.Warning($"Map document{where}: {w}");
        return r;
    }

    /// <summary>Decodes without logging.</summary>
    public static MapDecodeResult DecodeQuiet(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new MapDecodeResult { Error = "the text is empty" };
        if (text.Length > MaxTextLength)
            return new MapDecodeResult { Error = $"the text has {text.Length} characters, more than the {MaxTextLength} a map may have" };
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { return new MapDecodeResult { Error = "not JSON: " + e.Message }; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new MapDecodeResult { Error = $"not a map document (a JSON {root.ValueKind}, not an object)" };
            if (!root.TryGetProperty("data", out _) && !root.TryGetProperty("props", out _) && !root.TryGetProperty("spawn", out _))
                return new MapDecodeResult { Error = "not a map document (none of the keys data, props, spawn)" };
            var map = new MapData();
            var result = new MapDecodeResult { Map = map };
            ReadRoot(root, map, result.Warnings);
            return result;
        }
    }

    private static void ReadRoot(JsonElement root, MapData map, List<string> warn)
    {
        // Keys by exact name; a key given twice takes its last value like the record reader does.
        JsonElement? data = null, props = null, spawn = null, cam = null, sky = null, miny = null, status = null;
        foreach (var p in root.EnumerateObject())
            switch (p.Name)
            {
                case "data": data = p.Value; break;
                case "props": props = p.Value; break;
                case "spawn": spawn = p.Value; break;
                case "cam": cam = p.Value; break;
                case "skyboxId": sky = p.Value; break;
                case "miny": miny = p.Value; break;
                case "testStatus": status = p.Value; break;
            }

        if (data is { } d) map.data = ReadBlocks(d, warn);
        if (props is { } pr && pr.ValueKind != JsonValueKind.Null) map.props = ReadProps(pr, warn);

        map.spawn = spawn is { } s ? ReadOne<SpawnBlockData>(s, "spawn", warn) : null;
        if (map.spawn is { } sp && !(Near(sp.x) && Near(sp.y) && Near(sp.z) && Near(sp.r)))
        {
            warn.Add("the spawn lies out of range; the start box is placed at the origin");
            map.spawn = null;
        }
        if (map.spawn is null)
        {
            if (spawn is null || spawn.Value.ValueKind == JsonValueKind.Null) warn.Add("no spawn; the start box is placed at the origin");
            map.spawn = new SpawnBlockData();
        }

        map.cam = cam is { } c ? ReadOne<CamData>(c, "cam", warn) : null;
        if (map.cam is { } cm && !(Near(cm.x) && Near(cm.y) && Near(cm.z) && Near(cm.rx) && Near(cm.ry) && Near(cm.rz)))
        {
            warn.Add("the builder camera lies out of range; it starts at its default pose");
            map.cam = null;
        }
        if (map.cam is null)
        {
            if (cam is null || cam.Value.ValueKind == JsonValueKind.Null) warn.Add("no builder camera; it starts at its default pose");
            map.cam = DefaultCam();
        }

        if (sky is { } sk)
        {
            var r = Json.FromElement<int>(sk);
            if (!r.Ok) warn.Add("skyboxId is not a whole number; sky 0 is used");
            else if (r.Value < 0) warn.Add($"skyboxId {r.Value} is negative; sky 0 is used");
            else map.skyboxId = r.Value;
        }
        if (miny is { } my)
        {
            var r = Json.FromElement<double>(my);
            if (!r.Ok || !double.IsFinite(r.Value)) warn.Add("miny is not a number; 0 is used");
            else if (r.Value > 0) warn.Add($"miny {r.Value} is above 0; 0 is used");
            else if (r.Value < -MaxCoordinate)
            {
                warn.Add($"miny {r.Value} is out of range; {-MaxCoordinate} is used");
                map.miny = -MaxCoordinate;
            }
            else map.miny = r.Value;
        }
        if (status is { } st)
        {
            if (st.ValueKind == JsonValueKind.String) map.testStatus = st.GetString() ?? TestStatus.NotTested;
            else warn.Add($"testStatus is not a text; \"{TestStatus.NotTested}\" is used");
        }
    }

    /// <summary>The builder camera of a document that has none: behind and above the origin, looking down a little.</summary>
    public static CamData DefaultCam() => new() { x = 0, y = 6, z = -10, rx = 20, ry = 0, rz = 0 };

    private static bool Near(double v) => double.IsFinite(v) && Math.Abs(v) <= MaxCoordinate;

    private static T? ReadOne<T>(JsonElement e, string key, List<string> warn) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var r = Json.FromElement<T>(e);
        if (r.Ok) return r.Value;
        warn.Add($"{key} is malformed ({r.Error})");
        return null;
    }

    private static List<BlockData> ReadBlocks(JsonElement e, List<string> warn)
    {
        var list = new List<BlockData>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            if (e.ValueKind != JsonValueKind.Null) warn.Add($"data is a {e.ValueKind}, not a list; no blocks loaded");
            return list;
        }
        var total = e.GetArrayLength();
        if (total > MaxBlocks) warn.Add($"{total} blocks, more than the {MaxBlocks} a map may have; only the first {MaxBlocks} are loaded");
        list.Capacity = Math.Min(total, MaxBlocks);
        int malformed = 0, far = 0;
        string? firstError = null;
        foreach (var item in e.EnumerateArray())
        {
            if (list.Count + malformed + far >= MaxBlocks) break;
            var r = Json.FromElement<BlockData>(item);
            if (!r.Ok || r.Value is null)
            {
                malformed++;
                firstError ??= r.Error;
                continue;
            }
            var b = r.Value;
            if (!Near(b.x) || !Near(b.y) || !Near(b.z)) { far++; continue; }
            list.Add(b);
        }
        if (malformed > 0) warn.Add($"{malformed} blocks skipped, malformed (first: {firstError})");
        if (far > 0) warn.Add($"{far} blocks skipped, position out of range (beyond ±{MaxCoordinate})");
        return list;
    }

    private static List<PropData>? ReadProps(JsonElement e, List<string> warn)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            warn.Add($"props is a {e.ValueKind}, not a list; no props loaded");
            return null;
        }
        var total = e.GetArrayLength();
        if (total > MaxProps) warn.Add($"{total} props, more than the {MaxProps} a map may have; only the first {MaxProps} are loaded");
        var list = new List<PropData>(Math.Min(total, MaxProps));
        int malformed = 0, far = 0, badId = 0, cut = 0;
        string? firstError = null;
        var seen = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (seen++ >= MaxProps) break;
            var r = Json.FromElement<PropData>(item);
            if (!r.Ok || r.Value is null)
            {
                malformed++;
                firstError ??= r.Error;
                continue;
            }
            var p = r.Value;
            if (!Near(p.x) || !Near(p.y) || !Near(p.z) || !Near(p.ry)) { far++; continue; }
            if (string.IsNullOrEmpty(p.id) || p.id.Length > MaxIdLength) { badId++; continue; }
            p.c ??= new List<int>();
            p.t ??= new List<int>();
            if (p.c.Count > MaxPropLists) { p.c.RemoveRange(MaxPropLists, p.c.Count - MaxPropLists); cut++; }
            if (p.t.Count > MaxPropLists) { p.t.RemoveRange(MaxPropLists, p.t.Count - MaxPropLists); cut++; }
            list.Add(p);
        }
        if (malformed > 0) warn.Add($"{malformed} props skipped, malformed (first: {firstError})");
        if (far > 0) warn.Add($"{far} props skipped, position or turn out of range (beyond ±{MaxCoordinate})");
        if (badId > 0) warn.Add($"{badId} props skipped, no usable id");
        if (cut > 0) warn.Add($"{cut} colour or texture lists cut to {MaxPropLists} entries");
        return list;
    }

    /// <summary>
    /// The item name of a duplicated object: "Wall_4x4 (3)" becomes "Wall_4x4". Names not ending in ")" stay as
    /// they are. The name is cut at its last "(" and trimmed, so a copy number without a blank works too.
    /// </summary>
    public static string FixBracketName(string name)
    {
        if (!name.EndsWith(')')) return name;
        var open = name.LastIndexOf('(');
        if (open <= 0) return name;
        var cut = name[..open].Trim();
        return cut.Length > 0 ? cut : name;
    }
}
