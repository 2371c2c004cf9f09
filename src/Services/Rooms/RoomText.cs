using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Services.Http;

namespace Vantor.Services.Rooms;

/// <summary>Reading untrusted event fields: texts cleaned and cut, numbers finite and bounded, versions compared.</summary>
internal static class RoomText
{
    /// <summary>
    /// Line breaks and tabs made blanks, blanks collapsed; what <see cref="TextRules.Keep"/> drops removed (control
    /// and format characters, fillers, broken characters, marks beyond two per character); trimmed and cut to
    /// <paramref name="max"/> characters without splitting a surrogate pair.
    /// </summary>
    public static string Clean(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max + 8));
        var lastBlank = true;
        var marks = 0;
        foreach (var r in TextRules.Runes(s))
        {
            if (Rune.IsWhiteSpace(r))
            {
                marks = 0;
                if (lastBlank) continue;
                lastBlank = true;
                if (sb.Length + 1 > max) break;
                sb.Append(' ');
                continue;
            }
            if (!TextRules.Keep(r, ref marks)) continue;
            lastBlank = false;
            if (sb.Length + r.Utf16SequenceLength > max) break;
            sb.Append(r.ToString());
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// A nick from an event: cleaned as <see cref="Clean"/> does, and empty when what the client sent is not a
    /// name the web services would take (fillers, format characters, stacked marks, broken characters), so a
    /// disguised nick is not shown in a cleaned-up form either.
    /// </summary>
    public static string Nick(JsonElement o, string name, int max)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        var raw = v.GetString() ?? "";
        if (raw.Length > 4 * max) return "";
        var clean = Clean(raw, max);
        return TextRules.NameProblem(raw.Trim()) is null ? clean : "";
    }

    public static string Str(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Clean(v.GetString(), max) : "";

    /// <summary>A string field as sent (only its length bounded), or null when absent or not a string.</summary>
    public static string? Raw(JsonElement o, string name, int max) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s ? (s.Length > max ? s[..max] : s) : null;

    public static bool TryNum(JsonElement o, string name, out double value)
    {
        value = 0;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out value)) return false;
        return double.IsFinite(value);
    }

    public static long Int(JsonElement o, string name, long min, long max, long fallback = 0)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return (long)Math.Clamp(Math.Round(d), min, max);
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return Math.Clamp(n, min, max);
        return fallback;
    }

    /// <summary>Compares dotted version texts by number ("0.10.0" &gt; "0.9.1"); parts that are not numbers count as 0.</summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = Parts(a);
        var pb = Parts(b);
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : 0;
            var y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;

        static long[] Parts(string v) => v.Split('+', '-')[0].Split('.').Take(6)
            .Select(p => long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 1_000_000) : 0).ToArray();
    }

    /// <summary>True when the text is a version made of 1 to 6 dot-separated numbers (an optional "-…" or "+…" tail).</summary>
    public static bool IsVersion(string v)
    {
        var core = v.Split('+', '-')[0];
        var parts = core.Split('.');
        return parts.Length is >= 1 and <= 6 && parts.All(p => p.Length is > 0 and <= 7 && p.All(char.IsAsciiDigit));
    }
}
