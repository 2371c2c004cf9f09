using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Localisation;

/// <summary>
/// Shrinks a translated text until it fits its rectangle (down to a floor), since a translation can be longer than
/// the text the screen was laid out for. Measures again only when the text or the rectangle changes.
/// </summary>
public sealed class TextFit : Component
{
    public const float Floor = 0.55f;

    public float baseSize;
    private Text? text;
    private (string value, float w, float h) key;

    public static void Attach(Text t)
    {
        var fit = t.GetComponent<TextFit>() ?? t.GameObject.AddComponent<TextFit>();
        fit.text = t;
        if (fit.baseSize <= 0) fit.baseSize = t.FontSize;
        fit.key = default;
    }

    protected override void LateUpdate()
    {
        if (text is null || baseSize <= 0) return;
        var r = text.Rect.Rect;
        if (r.Width <= 1 || r.Height <= 1) return;
        var k = (text.Value, r.Width, r.Height);
        if (k == key) return;
        key = k;
        text.FontSize = baseSize;
        while (text.FontSize > baseSize * Floor && !Fits(text, r.Width, r.Height)) text.FontSize *= 0.94f;
    }

    private static bool Fits(Text t, float w, float h)
    {
        var size = t.PreferredSize(w);
        var wraps = t.HorizontalOverflow == HorizontalWrap.Wrap;
        return (wraps || size.X <= w + 0.5f) && size.Y <= h + 0.5f && (!wraps || !BreaksInsideWord(t, w));
    }

    // A wrapped text whose longest word is wider than the rectangle would be cut inside the word. Chinese, Japanese
    // and Korean text is broken between any two characters, so its runs without spaces are no words that must stay
    // whole (measured as one, a Japanese sentence shrank the text to the floor).
    private static bool BreaksInsideWord(Text t, float w)
    {
        var longest = t.Value.Split(' ', '\n').Where(s => !s.Any(IsCjk)).OrderByDescending(s => s.Length).FirstOrDefault() ?? "";
        if (longest.Length == 0) return false;
        var saved = t.Value;
        t.Value = longest;
        var width = t.PreferredSize().X;
        t.Value = saved;
        return width > w + 0.5f;
    }

    /// <summary>Kana, CJK ideographs and punctuation, full-width forms and Hangul: text that breaks anywhere.</summary>
    public static bool IsCjk(char c)
        => c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF';
}
