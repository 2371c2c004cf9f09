using System.Globalization;
using System.Text;
using Vantor.Engine.Imaging;

namespace Vantor.Engine.UI;

/// <summary>A piece of text with one style. Null colour or size means the text component's own.</summary>
public readonly record struct RichSpan(string Text, Color? Color, float? Size, bool Bold, bool Italic);

/// <summary>
/// Parses the rich-text tags texts use: &lt;color=#RRGGBBAA&gt;, &lt;color="#RRGGBBAA"&gt;, &lt;color=#RRGGBB&gt;,
/// &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags, nested. A tag counts only when it is
/// well formed and closed in order; anything else, unknown tags included, stays in the text as typed.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Text that cannot format: every "&lt;" and "&gt;" becomes a look-alike arrowhead (U+02C2, U+02C3), so text from
    /// outside (other players, servers, file errors) shows as written.
    /// </summary>
    public static string Plain(string? text) => (text ?? "").Replace('<', '\u02C2').Replace('>', '\u02C3');

    /// <summary>Sizes above this are taken as this, so a stray tag cannot ask for an enormous bitmap.</summary>
    public const float MaxSize = 400f;

    private enum TagKind { Color, Size, Bold, Italic }

    private readonly record struct Tag(int Start, int Length, TagKind Kind, bool Closing, Color Color, float Size);

    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var tags = FindTags(text);

        // Pair opening and closing tags; a closing tag must close the innermost open one.
        var matched = new bool[tags.Count];
        var stack = new Stack<int>();
        for (var i = 0; i < tags.Count; i++)
        {
            var t = tags[i];
            if (!t.Closing) { stack.Push(i); continue; }
            if (stack.Count > 0 && tags[stack.Peek()].Kind == t.Kind)
            {
                matched[stack.Pop()] = true;
                matched[i] = true;
            }
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        var pos = 0;

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new RichSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            sb.Clear();
        }

        for (var i = 0; i < tags.Count; i++)
        {
            if (!matched[i]) continue;
            var t = tags[i];
            sb.Append(text, pos, t.Start - pos);
            pos = t.Start + t.Length;
            Flush();
            switch (t.Kind)
            {
                case TagKind.Color: if (t.Closing) colors.Pop(); else colors.Push(t.Color); break;
                case TagKind.Size: if (t.Closing) sizes.Pop(); else sizes.Push(t.Size); break;
                case TagKind.Bold: bold += t.Closing ? -1 : 1; break;
                case TagKind.Italic: italic += t.Closing ? -1 : 1; break;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();
        return spans;
    }

    /// <summary>The text as it shows, without the tags that take effect.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        var i = 0;
        while (i < text.Length)
        {
            var lt = text.IndexOf('<', i);
            if (lt < 0) break;
            var gt = text.IndexOf('>', lt + 1);
            if (gt < 0) break;
            // A '<' inside the candidate starts a new candidate: "<<b>" holds the tag "<b>".
            var inner = text.IndexOf('<', lt + 1, gt - lt - 1);
            if (inner >= 0) { i = inner; continue; }
            if (TryParseTag(text.AsSpan(lt + 1, gt - lt - 1), out var kind, out var closing, out var color, out var size))
                tags.Add(new Tag(lt, gt - lt + 1, kind, closing, color, size));
            i = gt + 1;
        }
        return tags;
    }

    private static bool TryParseTag(ReadOnlySpan<char> body, out TagKind kind, out bool closing, out Color color, out float size)
    {
        kind = default;
        color = default;
        size = 0;
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            var name = body[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Color; return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Size; return true; }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (value is null || value.Length == 0) return false;
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return Color.TryParse(value, out color);
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !float.IsFinite(size) || size <= 0)
                return false;
            size = MathF.Min(size, MaxSize);
            return true;
        }
        return false;
    }

    private static string? Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') )
            return v[^1] == v[0] ? v[1..^1].ToString() : null;
        foreach (var ch in v)
            if (ch == '"' || ch == '\'' || char.IsWhiteSpace(ch)) return null;
        return v.ToString();
    }
}
