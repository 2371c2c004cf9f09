using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Records;

/// <summary>
/// The content hash that names a map document in run records: SHA-256 (lower-case hex) of the document as the game
/// writes it. The game hashes the document it plays, the services the one they store; both go through here, so a
/// stored text that is written differently (spacing, field order) but holds the same map still names the same map.
/// </summary>
public static class MapHash
{
    public static string Of(MapData map) => RunRecord.HashOf(MapDocument.Encode(map));

    /// <summary>The hash of a stored document's text: decoded and written again; null when the text is no map.</summary>
    public static string? OfText(string text)
    {
        var r = MapDocument.DecodeQuiet(text);
        return r.Ok && r.Map is { } map ? Of(map) : null;
    }
}
