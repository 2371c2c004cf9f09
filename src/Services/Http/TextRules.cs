using System.Globalization;
using System.Text;

namespace Vantor.Services.Http;

/// <summary>
/// What text from a client may hold, in one place for the web API and the room server. Names and nicks are shown
/// to every player, so anything that draws nothing, draws like a blank, changes the text around it or stacks
/// marks into a smear is refused outright; relayed text (chat) is cleaned instead, by the same classes.
/// </summary>
public static class TextRules
{
    /// <summary>Combining marks kept on one character (enough for any language's accents, too few to stack a smear).</summary>
    public const int MaxMarksPerCharacter = 2;

    /// <summary>
    /// Letters and symbols that render as nothing or as a blank although they are not white space: the Hangul
    /// fillers, the Braille blank, the combining grapheme joiner, the Khmer inherent vowels, the Mongolian
    /// variation selectors and the object replacement character.
    /// </summary>
    public static bool IsFiller(Rune r) => r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or 0xFFFC or 0x1D159;

    /// <summary>Categories no shown text keeps: controls, format characters (bidirectional controls, zero-width and joiner marks, soft hyphen, tag characters), private use, unassigned code points, line and paragraph separators.</summary>
    public static bool IsHiddenCategory(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    public static bool IsMark(UnicodeCategory c) => c is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Why <paramref name="s"/> cannot be a name or nick, or null when it can. Refused: broken UTF-16 (a lone
    /// surrogate), U+FFFD (what a decoder leaves for bytes that were not UTF-8), the hidden categories, fillers,
    /// any blank other than the plain space, and more than <see cref="MaxMarksPerCharacter"/> marks on one character
    /// (or a mark with no character to sit on).
    /// </summary>
    public static string? NameProblem(string s)
    {
        var marks = 0;
        var bases = 0;
        var i = 0;
        while (i < s.Length)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out var used) != System.Buffers.OperationStatus.Done)
                return "broken characters";
            i += used;
            if (r == Rune.ReplacementChar) return "text that is not valid UTF-8";
            var c = Rune.GetUnicodeCategory(r);
            if (IsHiddenCategory(c) || IsFiller(r)) return "invisible or control characters";
            if (c == UnicodeCategory.SpaceSeparator && r.Value != ' ') return "blanks other than the space";
            if (IsMark(c))
            {
                if (bases == 0) return "a mark with no character under it";
                if (++marks > MaxMarksPerCharacter) return "too many marks on one character";
                continue;
            }
            bases++;
            marks = 0;
        }
        return null;
    }

    /// <summary>
    /// Relayed text made harmless without refusing it: broken UTF-16, hidden categories and fillers dropped, marks
    /// beyond <see cref="MaxMarksPerCharacter"/> per character dropped. Blanks and the rest are left to the caller.
    /// </summary>
    public static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        var marks = 0;
        foreach (var r in Runes(s))
        {
            if (Keep(r, ref marks)) sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// True when <paramref name="r"/> stays in relayed text; <paramref name="marks"/> counts the marks on the
    /// current character (start at 0). For callers that clean rune by rune.
    /// </summary>
    public static bool Keep(Rune r, ref int marks)
    {
        var c = Rune.GetUnicodeCategory(r);
        if (IsHiddenCategory(c) || IsFiller(r) || r == Rune.ReplacementChar) return false;
        if (IsMark(c)) return ++marks <= MaxMarksPerCharacter;
        marks = 0;
        return true;
    }

    /// <summary>The runes of a string with lone surrogates left out (never turned into U+FFFD).</summary>
    public static IEnumerable<Rune> Runes(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var status = Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out var used);
            i += Math.Max(1, used);
            if (status == System.Buffers.OperationStatus.Done) yield return r;
        }
    }
}
