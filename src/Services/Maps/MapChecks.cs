using System.Text;
using System.Text.RegularExpressions;
using Vantor.Contract;
using Vantor.Simulation.Builder;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;

namespace Vantor.Services.Maps;

/// <summary>Why an upload was refused: a short code for programs and a sentence for the player.</summary>
public sealed record Refusal(string Code, string Message);

/// <summary>A document that passed the checks, in our own encoding.</summary>
public sealed class CheckedMap
{
    public required MapData Map { get; init; }
    public required byte[] Document { get; init; }
    public int Blocks => Map.data.Count;
    public int Props => Map.props?.Count ?? 0;
}

/// <summary>
/// The server's checks of an uploaded map. The client checks the same things first; the server repeats every one
/// because it trusts no client, and adds what a client cannot be trusted with: the document must decode with the
/// game's own decoder without damage, use only known items within the builder's limits, and is stored re-encoded.
/// </summary>
public static partial class MapChecks
{
    public const int MinName = PublishRules.MinName, MaxName = PublishRules.MaxName, MinNick = PublishRules.MinNick, MaxNick = PublishRules.MaxNick;

    private static readonly IReadOnlyDictionary<string, PropDef> Props = ItemCatalogue.AllProps.ToDictionary(p => p.Name);
    private static readonly IReadOnlyDictionary<string, int> LayerLimits = BuildLimits.DefaultLimits.ToDictionary(l => l.layer, l => l.limit);

    [GeneratedRegex(@"^\d{1,5}(\.\d{1,5}){1,3}$")]
    private static partial Regex VersionPattern();

    /// <summary>Decodes and checks a document. <paramref name="admin"/> may publish untested maps.</summary>
    public static (CheckedMap? Map, Refusal? Refusal) Document(byte[]? bytes, int maxBytes, bool admin)
    {
        if (bytes is null || bytes.Length == 0) return (null, new("no_map", "The upload has no map file."));
        if (bytes.Length > maxBytes)
            return (null, new("map_too_large", $"Your map is too large to publish ({bytes.Length / 1024} KiB, at most {maxBytes / 1024} KiB)."));
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return (null, new("bad_map", "The map file could not be read: it is not text.")); }

        var r = MapDocument.DecodeQuiet(text);
        if (!r.Ok) return (null, new("bad_map", "The map file could not be read: " + r.Error + "."));
        if (r.Warnings.Count > 0) return (null, new("bad_map", "The map file is damaged: " + r.Warnings[0] + "."));
        var map = r.Map!;

        var props = map.props ?? new List<PropData>();
        if (PublishRules.Document(ItemCatalogue.HasFinish(map), map.testStatus == TestStatus.FinishTestComplete, admin) is { } rule)
            return (null, From(rule));

        foreach (var b in map.data)
            if (b.i < 0 || b.i >= ItemCatalogue.Blocks.Length)
                return (null, new("unknown_item", $"Your map uses a block this game does not know (number {b.i})."));
        var counts = new Dictionary<string, int>();
        foreach (var p in props)
        {
            if (!Props.TryGetValue(p.id, out var def))
                return (null, new("unknown_item", $"Your map uses an item this game does not know ({Shorten(p.id)})."));
            counts[def.Layer] = counts.GetValueOrDefault(def.Layer) + 1;
        }
        foreach (var (layer, n) in counts)
            if (LayerLimits.TryGetValue(layer, out var limit) && n > limit)
                return (null, new("over_limit", $"Your map has too many items of the kind \"{layer}\" ({n}, at most {limit})."));

        return (new CheckedMap { Map = map, Document = Encoding.UTF8.GetBytes(MapDocument.Encode(map)) }, null);
    }

    /// <summary>The name and nick checks, in the order the game shows them, then the characters no name may hold.</summary>
    public static Refusal? Names(string name, string nick)
    {
        if (PublishRules.Names(name, nick) is { } rule) return From(rule);
        if (BadText(name)) return new("bad_name", "Map name may not contain / \\ ? # % < >, invisible or control characters");
        if (BadText(nick)) return new("bad_nick", "Nick name may not contain / \\ ? # % < >, invisible or control characters");
        return null;
    }

    /// <summary>
    /// Characters that would break the addresses names travel in (the game puts them into paths unescaped), or
    /// turn into formatting in the game's rich text, and everything <see cref="Http.TextRules.NameProblem"/> refuses
    /// (invisible, look-alike blank or stacked characters, and text that was not valid UTF-8).
    /// </summary>
    public static bool BadText(string s)
    {
        foreach (var ch in s)
            if (ch is '/' or '\\' or '?' or '#' or '%' or '<' or '>') return true;
        return Http.TextRules.NameProblem(s) is not null;
    }

    /// <summary>The format version sent with a map: dotted numbers, not newer than the server's own.</summary>
    public static Refusal? Version(string version, string serverVersion)
    {
        if (!VersionPattern().IsMatch(version)) return new("bad_version", "The map's format version is not valid.");
        if (Compare(version, serverVersion) > 0)
            return new("newer_version", $"This map was made by a newer game (format {version}); the server knows format {serverVersion}.");
        return null;
    }

    // Dotted versions compared from the left; a missing part is lower than any present one.
    private static int Compare(string a, string b)
    {
        var x = a.Split('.').Select(int.Parse).ToArray();
        var y = b.Split('.').Select(int.Parse).ToArray();
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            if (i >= x.Length) return -1;
            if (i >= y.Length) return 1;
            if (x[i] != y[i]) return x[i].CompareTo(y[i]);
        }
        return 0;
    }

    private static Refusal From(PublishRefusal r) => new(r.Code, r.Message);

    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "…";
}
