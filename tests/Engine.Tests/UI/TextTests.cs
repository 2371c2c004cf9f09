/*
 * Checks how rich-text markup turns into styled spans and how styled text is broken into placed
 * lines. The parsing tests flatten a span list into one string, so a single comparison covers the
 * text, colour, size and flags of a whole case. The layout tests build with the shared Style
 * helper and read back Lines, whose Start and Length index into Visible. Widths come from the
 * default font, so the checks compare against the box or another measurement instead of fixed
 * glyph sizes.
 */
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class RichTextTests
{
    // Each case: input, then the spans as "text|colour|size|b|i" joined by " + " (colour as #RRGGBBAA, '-' for none).
    [Theory]
    [InlineData("plain", "plain|-|-||")]
    [InlineData("<color=#ff00baFF>nick</color> hi", "nick|#FF00BAFF|-|| + ' hi'|-|-||")]
    [InlineData("<color=\"#38fdffff\">#7:</color>", "#7:|#38FDFFFF|-||")]
    [InlineData("<color=#18ff00>Info:</color>", "Info:|#18FF00FF|-||")]
    [InlineData("<color=red>x</color>", "x|#FF0000FF|-||")]
    [InlineData("12 <size=44>ms</size>", "'12 '|-|-|| + ms|-|44||")]
    [InlineData("<b>bold</b><i>it</i>", "bold|-|-|b| + it|-|-||i")]
    [InlineData("<b>a<i>b<color=#0000FFFF>c</color></i></b>", "a|-|-|b| + b|-|-|b|i + c|#0000FFFF|-|b|i")]
    [InlineData("<B>caps</B>", "caps|-|-|b|")]
    // Broken or unknown tags stay as typed.
    [InlineData("<b>never closed", "<b>never closed|-|-||")]
    [InlineData("closed </b> only", "closed </b> only|-|-||")]
    [InlineData("<u>under</u>", "<u>under</u>|-|-||")]
    [InlineData("<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>|-|-||")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>|-|-||")]
    [InlineData("<color=\"#ff0000>x</color>", "<color=\"#ff0000>x</color>|-|-||")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>|-|-||")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>|-|-||")]
    [InlineData("<color>x</color>", "<color>x</color>|-|-||")]
    [InlineData("a < b > c", "a < b > c|-|-||")]
    [InlineData("<<b>x</b>", "<|-|-|| + x|-|-|b|")]
    [InlineData("<b><i>x</b></i>", "<b>|-|-|| + x</b>|-|-||i")]
    [InlineData("\u02C2b\u02C3 safe", "\u02C2b\u02C3 safe|-|-||")]
    [InlineData("<size=100000>big</size>", "big|-|400||")]
    public void Parses_tags_and_keeps_broken_ones_as_text(string input, string expected)
    {
        var spans = RichText.Parse(input);
        var got = string.Join(" + ", spans.Select(s =>
        {
            // Spaces at either end would be hard to see in a failure message, so such a text is
            // quoted: "12 " becomes '12 '.
            var t = s.Text.StartsWith(' ') || s.Text.EndsWith(' ') ? $"'{s.Text}'" : s.Text;
            // A span without a colour or size prints "-", which keeps "not set" apart from a
            // value. Eight hex digits show the alpha as well, so the short #18ff00 must come out
            // as #18FF00FF.
            return $"{t}|{(s.Color is { } c ? $"#{c.ToRgba32():X8}" : "-")}|{(s.Size is { } z ? z.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}|{(s.Bold ? "b" : "")}|{(s.Italic ? "i" : "")}";
        }));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Only tags that parse are taken out: the colour and bold pairs vanish, while the unknown
    /// &lt;x&gt; stays as text.
    /// </summary>
    [Fact]
    public void Strip_tags_gives_the_shown_text()
        => Assert.Equal("Leader: Ayşe <x>", RichText.StripTags("<color=#FFCD00FF>Leader:</color> <b>Ayşe</b> <x>"));
}

public class TextLayoutTests
{
    /// <summary>
    /// The size of 20 is the base the other numbers rest on: the size tag test doubles it with 40,
    /// and the truncation test counts how many lines of it fit in 50.
    /// </summary>
    private static TextStyle Style(TextAnchor align = TextAnchor.UpperLeft, HorizontalWrap wrap = HorizontalWrap.Wrap, VerticalOverflow ov = VerticalOverflow.Overflow)
        => new(UiFont.Default, 20, Color.White, false, false, align, wrap, ov, 1f, true);

    [Theory]
    [InlineData("Latin: The quick brown fox")]
    [InlineData("Türkçe: ğüşöçıİĞÜŞÖÇ")]
    [InlineData("Русский: Съешь же ещё этих мягких булок")]
    [InlineData("Arrows: \u02C2b\u02C3")]
    public void The_system_font_has_the_glyphs_the_game_shows(string text)
    {
        var font = UiFont.Default;
        // Checked before the glyphs, so a machine without the font fails with a hint on what to
        // install and not with a missing letter.
        Assert.False(font.IsBuiltIn, "DejaVu Sans should be installed (fonts-dejavu-core)");
        // Runes and not chars, so a character outside the basic plane would be looked up as one
        // code point and not as two surrogates.
        foreach (var r in text.EnumerateRunes())
            Assert.True(font.HasGlyph(r.Value), $"no glyph for U+{r.Value:X4} '{r}'");
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_long_words()
    {
        var lay = TextLayout.Build("one two three four five six", Style(), 120, 1000);
        Assert.True(lay.Lines.Count >= 2);
        // The half pixel allows for rounding in the summed widths.
        foreach (var l in lay.Lines) Assert.True(l.Width <= 120.5f, $"line {l.Width} wider than the box");
        // Trim drops a break space if a line keeps one, and the join puts exactly one back, so a
        // lost, repeated or split word changes the result.
        var rebuilt = string.Join(" ", lay.Lines.Select(l => lay.Visible.Substring(l.Start, l.Length).Trim()));
        Assert.Equal("one two three four five six", rebuilt);

        var word = TextLayout.Build("abcdefghijklmnopqrstuvwxyz", Style(), 60, 1000);
        Assert.True(word.Lines.Count > 2);
        // With no spaces to break at, all 26 letters must still land on some line, none dropped
        // and none counted twice.
        Assert.Equal(26, word.Lines.Sum(l => l.Length));
    }

    [Fact]
    public void Japanese_wraps_without_a_closing_mark_at_a_line_start_or_an_opening_one_at_a_line_end()
    {
        // The width of one character is measured and not assumed, so the boxes below fit whichever
        // font is in use.
        var one = TextLayout.Build("あ", Style(), 1000, 1000).Lines[0].Width;
        // Boxes a whole number of characters wide, so a plain break would put the mark first or last on a line.
        foreach (var (text, chars) in new[] { ("ああああ。いい", 4), ("あああ「いい」", 4), ("ああああ、」いい", 4) })
        {
            // The extra unit is slack for rounding: four characters fit, a fifth does not. In the
            // first text a plain break after four would start the next line with the full stop; in
            // the second it would leave the opening bracket at the end.
            var lay = TextLayout.Build(text, Style(), one * chars + 1, 1000);
            Assert.True(lay.Lines.Count >= 2, text);
            var lines = lay.Lines.Select(l => lay.Visible.Substring(l.Start, l.Length)).ToList();
            // No trimming here: Japanese has no break spaces, so the lines put together must give
            // the text exactly.
            Assert.Equal(text, string.Concat(lines));
            foreach (var l in lines)
            {
                Assert.DoesNotContain(l[0], "。、」");
                Assert.DoesNotContain(l[^1], "「");
            }
        }
    }

    [Fact]
    public void Aligns_lines_in_the_box_and_overflow_keeps_one_line()
    {
        var right = TextLayout.Build("hi", Style(TextAnchor.LowerRight, HorizontalWrap.Overflow), 200, 100);
        var line = right.Lines[0];
        // Lower right means both far edges touch the box: the line's right end at 200 and its
        // bottom at 100.
        Assert.Equal(200, line.X + line.Width, 0.5);
        Assert.Equal(100, line.Top + line.Height, 0.5);

        var over = TextLayout.Build("a long line that does not fit", Style(wrap: HorizontalWrap.Overflow), 50, 100);
        Assert.Single(over.Lines);
        Assert.True(over.Lines[0].Width > 50);

        var truncated = TextLayout.Build("a\nb\nc\nd", Style(ov: VerticalOverflow.Truncate), 100, 50);
        // Counting whole lines, two of the four fit in 50 when a line is more than 16.7 and at
        // most 25 high.
        Assert.Equal(2, truncated.Lines.Count);
    }

    [Fact]
    public void Size_tags_change_the_measured_width()
    {
        var small = TextLayout.Build("ms", Style(wrap: HorizontalWrap.Overflow), 1000, 100);
        var big = TextLayout.Build("<size=40>ms</size>", Style(wrap: HorizontalWrap.Overflow), 1000, 100);
        // 40 is twice the base size of 20, so the width should double, give or take one unit for
        // rounding.
        Assert.Equal(small.Lines[0].Width * 2, big.Lines[0].Width, 1.0);
        Assert.True(big.Lines[0].Height > small.Lines[0].Height);
    }
}
