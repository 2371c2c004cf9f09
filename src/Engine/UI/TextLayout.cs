/*
 * Turns a string and a TextStyle into positioned lines of styled pieces, and can draw them into a
 * picture. Build flattens the rich-text spans into one visible string with a style index per
 * character, measures each character, breaks lines on those widths, then stacks, truncates and
 * aligns the lines. The order matters: the natural size is taken before truncation, and alignment
 * uses only the lines that remain. Rasterize draws a finished layout with fonts made by the same
 * MakeFont that served for measuring, so drawn text matches the measured positions.
 */
using System.Text;
using SkiaSharp;
using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Wrap breaks lines at the rectangle's width; with Overflow only a newline starts a new line.
/// </summary>
public enum HorizontalWrap { Wrap, Overflow }

public enum VerticalOverflow { Truncate, Overflow }

/// <summary>How a text is set: everything that changes its layout.</summary>
public readonly record struct TextStyle(
    UiFont Font, float Size, Color Color, bool Bold, bool Italic, TextAnchor Alignment,
    HorizontalWrap Wrap, VerticalOverflow Overflow, float LineSpacing, bool Rich);

/// <summary>A run of characters of one style on one line, in pixels relative to the text's rectangle.</summary>
public sealed class TextPiece
{
    /// <summary>
    /// Assigned by Build from the style's font or its fallback; the layout never disposes it.
    /// </summary>
    internal SKTypeface Face = null!;
    public float Size { get; internal set; }
    /// <summary>
    /// Asks Skia to thicken the glyphs; Bold below only records the style that was requested and
    /// does not affect drawing.
    /// </summary>
    public bool FakeBold { get; internal set; }
    public bool FakeItalic { get; internal set; }
    public Color Color { get; internal set; }
    public string Text { get; internal set; } = "";
    /// <summary>
    /// Build first counts this from the line's start, then adds the line's own X during alignment.
    /// </summary>
    public float X { get; internal set; }
    public float Baseline { get; internal set; }
    /// <summary>
    /// Sum of the character advances, trailing spaces included, unlike the line's Width.
    /// </summary>
    public float Width { get; internal set; }
    public bool Bold { get; internal set; }
    public bool Italic { get; internal set; }
}

public sealed class TextLine
{
    /// <summary>Index of the first character of the line in <see cref="TextLayout.Visible"/>.</summary>
    public int Start { get; internal set; }

    /// <summary>
    /// Leaves out the newline or space the line was broken at, so the next line starts one further
    /// on there, but directly at Start + Length when a word was split.
    /// </summary>
    public int Length { get; internal set; }

    /// <summary>
    /// Left edge after alignment. CaretX is not shifted with it, so a caret's place in the
    /// rectangle is X plus its CaretX value.
    /// </summary>
    public float X { get; internal set; }
    public float Top { get; internal set; }
    public float Height { get; internal set; }
    public float Baseline { get; internal set; }

    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; internal set; }

    /// <summary>x of each character boundary (Length + 1 values), for carets.</summary>
    public float[] CaretX { get; internal set; } = Array.Empty<float>();

    /// <summary>
    /// Stays empty for a line without characters.
    /// </summary>
    public List<TextPiece> Pieces { get; } = new();
}

/// <summary>A text laid out in a rectangle: lines of styled pieces, in pixels from the rectangle's top-left.</summary>
public sealed class TextLayout
{
    /// <summary>
    /// The text without the tags that take effect, newlines included; truncation removes lines but
    /// leaves this whole.
    /// </summary>
    public string Visible { get; private set; } = "";
    /// <summary>
    /// Holds at least one line, even for an empty text, so a caret has a height to stand on.
    /// </summary>
    public List<TextLine> Lines { get; } = new();

    /// <summary>The laid-out text's box (can lie outside the rectangle when it overflows).</summary>
    public RectF Bounds { get; private set; }

    /// <summary>Width of the widest line and height of all lines, unclipped: the text's natural size.</summary>
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }

    /// <summary>
    /// Value equality makes this a dictionary key: characters that agree on all its fields share
    /// one index and one font.
    /// </summary>
    private readonly record struct Style(SKTypeface Face, float Size, Color Color, bool FakeBold, bool FakeItalic, bool Bold, bool Italic);

    /// <summary>
    /// Lays out <paramref name="text"/> in a rectangle of the given size. <paramref name="scale"/> multiplies every
    /// size (canvas units to pixels). A width of +inf means no wrapping.
    /// </summary>
    public static TextLayout Build(string text, in TextStyle st, float width, float height, float scale = 1f)
    {
        var layout = new TextLayout();
        text ??= "";
        var spans = st.Rich ? RichText.Parse(text) : new List<RichSpan> { new(text, null, null, false, false) };

        var styles = new List<Style>();
        var styleIndex = new Dictionary<Style, int>();
        var chars = new StringBuilder();
        var charStyle = new List<int>();
        // The floor keeps the font size above zero when the style's size or the scale is zero or
        // negative.
        var baseSize = MathF.Max(0.01f, st.Size * scale);

        int StyleOf(SKTypeface face, float size, Color color, bool fb, bool fi, bool b, bool i)
        {
            var s = new Style(face, size, color, fb, fi, b, i);
            if (!styleIndex.TryGetValue(s, out var idx))
            {
                idx = styles.Count;
                styles.Add(s);
                styleIndex[s] = idx;
            }
            return idx;
        }

        foreach (var span in spans)
        {
            // Tags can add bold or italic but cannot take away what the style asks for.
            var bold = st.Bold || span.Bold;
            var italic = st.Italic || span.Italic;
            var size = span.Size is { } sz ? MathF.Max(0.01f, sz * scale) : baseSize;
            var color = span.Color ?? st.Color;
            var (face, fb, fi) = st.Font.Face(bold, italic);
            var t = span.Text;
            for (var i = 0; i < t.Length;)
            {
                var pair = char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]);
                var cp = pair ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
                var n = pair ? 2 : 1;
                var f = face;
                // Control characters such as the newline are not looked up. A character the face
                // lacks takes the fallback's face for itself alone, and keeps the first face when
                // there is no fallback.
                if (cp >= 32 && !UiFont.Has(face, cp) && st.Font.Fallback(cp) is { } alt) f = alt;
                var idx = StyleOf(f, size, color, fb, fi, bold, italic);
                chars.Append(t, i, n);
                // One entry per UTF-16 unit keeps charStyle in step with the visible string, and
                // gives both halves of a surrogate pair the same style.
                for (var k = 0; k < n; k++) charStyle.Add(idx);
                i += n;
            }
        }
        var visible = chars.ToString();
        layout.Visible = visible;
        var count = visible.Length;

        // Advances per character, measured per run of one style.
        var adv = new float[count];
        var fonts = new SKFont[styles.Count];
        for (var s = 0; s < styles.Count; s++) fonts[s] = MakeFont(styles[s]);
        try
        {
            var i0 = 0;
            while (i0 < count)
            {
                var i1 = i0;
                while (i1 < count && charStyle[i1] == charStyle[i0]) i1++;
                Measure(fonts[charStyle[i0]], visible.AsSpan(i0, i1 - i0), adv.AsSpan(i0, i1 - i0));
                i0 = i1;
            }

            // Line breaking.
            var maxW = st.Wrap == HorizontalWrap.Wrap ? width * scale : float.PositiveInfinity;
            // The end is exclusive; a newline or space that caused the break belongs to neither
            // line.
            var breaks = new List<(int start, int end)>();
            // lastSpace is -1 while the current line has no space to break at.
            int lineStart = 0, lastSpace = -1;
            float x = 0;
            for (var i = 0; i < count; i++)
            {
                var c = visible[i];
                if (c == '\n')
                {
                    breaks.Add((lineStart, i));
                    lineStart = i + 1;
                    x = 0;
                    lastSpace = -1;
                    continue;
                }
                // Spaces may hang past the edge, and a line takes at least one character however
                // narrow the width. With characters 10 wide and a width of 25, "ab cd" reaches 30
                // at the space without a break; "c" would reach 40, so the lines are "ab" and
                // "cd".
                if (x + adv[i] > maxW + 0.01f && i > lineStart && c != ' ')
                {
                    if (lastSpace >= lineStart)
                    {
                        breaks.Add((lineStart, lastSpace));
                        lineStart = lastSpace + 1;
                    }
                    else
                    {
                        if (char.IsLowSurrogate(c)) { x += adv[i]; continue; }
                        // Closing marks never start a line and opening ones never end it: the break moves back
                        // and takes the character before it along.
                        var at = i;
                        while (at > lineStart + 1 && (NoLineStart(visible[at]) || NoLineEnd(visible[at - 1]))) at--;
                        // With characters 10 wide and a width of 20, "ab。" overflows at the mark,
                        // which may not start a line, so the break moves back to give "a" and
                        // "b。". The search stops one character after the line's start, so the line
                        // is never empty.
                        breaks.Add((lineStart, at));
                        lineStart = at;
                    }
                    x = 0;
                    // Characters already passed but moved to the new line count towards its width.
                    // None of them is a space, so clearing lastSpace loses nothing.
                    for (var k = lineStart; k < i; k++) x += adv[k];
                    lastSpace = -1;
                }
                x += adv[i];
                if (c == ' ') lastSpace = i;
            }
            // The rest of the text, possibly empty: "a\n" gives (0, 1) and (2, 2), so a final
            // newline shows as an empty last line.
            breaks.Add((lineStart, count));

            // Line boxes.
            var baseFont = MakeFont(new Style(st.Font.Face(st.Bold, st.Italic).face, baseSize, st.Color, false, false, st.Bold, st.Italic));
            // The style's own font gives empty lines their height, since they have no character to
            // take it from.
            baseFont.GetFontMetrics(out var baseMetrics);
            baseFont.Dispose();
            var metrics = new SKFontMetrics[styles.Count];
            for (var s = 0; s < styles.Count; s++) fonts[s].GetFontMetrics(out metrics[s]);
            var spacing = st.LineSpacing <= 0 ? 1f : st.LineSpacing;
            float y = 0, widest = 0;
            foreach (var (start, end) in breaks)
            {
                float asc = 0, desc = 0, lead = 0;
                var any = false;
                for (var i = start; i < end; i++)
                {
                    var m = metrics[charStyle[i]];
                    // Skia gives the ascent as a negative number, above the baseline. The largest
                    // values on the line win, so mixed sizes share one baseline without
                    // overlapping the lines around them at normal spacing.
                    asc = MathF.Max(asc, -m.Ascent);
                    desc = MathF.Max(desc, m.Descent);
                    lead = MathF.Max(lead, m.Leading);
                    any = true;
                }
                if (!any)
                {
                    asc = -baseMetrics.Ascent;
                    desc = baseMetrics.Descent;
                    lead = baseMetrics.Leading;
                }
                // With ascent 16, descent 4, leading 2 and spacing 1.5 the line is 33 high and its
                // baseline lies 17 below its top: the extra spacing all goes below the text.
                var line = new TextLine { Start = start, Length = end - start, Top = y, Height = (asc + desc + lead) * spacing };
                line.Baseline = y + asc + lead * 0.5f;
                var caret = new float[end - start + 1];
                float lx = 0, w = 0;
                for (var i = start; i < end; i++)
                {
                    caret[i - start] = lx;
                    lx += adv[i];
                    // Width ends at the last character that is not a space, so trailing spaces do
                    // not push centred or right-aligned text aside; the last caret still counts
                    // them.
                    if (visible[i] != ' ') w = lx;
                }
                caret[end - start] = lx;
                line.CaretX = caret;
                line.Width = w;
                widest = MathF.Max(widest, w);
                // Pieces of one style.
                var p0 = start;
                var px = 0f;
                while (p0 < end)
                {
                    var p1 = p0;
                    var pw = 0f;
                    while (p1 < end && charStyle[p1] == charStyle[p0]) pw += adv[p1++];
                    var s = styles[charStyle[p0]];
                    // A piece ends where the style changes or the line does.
                    line.Pieces.Add(new TextPiece
                    {
                        Face = s.Face, Size = s.Size, FakeBold = s.FakeBold, FakeItalic = s.FakeItalic, Color = s.Color,
                        Text = visible[p0..p1], X = px, Width = pw, Bold = s.Bold, Italic = s.Italic,
                    });
                    px += pw;
                    p0 = p1;
                }
                layout.Lines.Add(line);
                y += line.Height;
            }
            layout.ContentWidth = widest;
            layout.ContentHeight = y;

            // Vertical overflow: lines that do not fit are dropped (the first always stays).
            var boxH = height * scale;
            if (st.Overflow == VerticalOverflow.Truncate)
            {
                // Half a pixel of overhang is tolerated. In a box 50 high, lines of 20 end at 20,
                // 40 and 60, so two are kept.
                var keep = 1;
                while (keep < layout.Lines.Count && layout.Lines[keep].Top + layout.Lines[keep].Height <= boxH + 0.5f) keep++;
                if (keep < layout.Lines.Count) layout.Lines.RemoveRange(keep, layout.Lines.Count - keep);
            }

            // Alignment.
            var frac = st.Alignment.Fraction();
            // Read after truncation and before the tops are shifted, while the last line's bottom
            // still equals the total height.
            var shownH = layout.Lines.Count == 0 ? 0 : layout.Lines[^1].Top + layout.Lines[^1].Height;
            // Negative when the lines are taller than the box; a fraction of 0.5 then lets them
            // stick out equally above and below.
            var dy = (boxH - shownH) * frac.Y;
            var boxW = width * scale;
            float minX = float.MaxValue, maxX = float.MinValue;
            foreach (var line in layout.Lines)
            {
                // An infinite width has no edge to align to, and the arithmetic would give
                // infinity or NaN, so such lines start at 0.
                line.X = float.IsFinite(boxW) ? (boxW - line.Width) * frac.X : 0;
                line.Top += dy;
                line.Baseline += dy;
                foreach (var p in line.Pieces)
                {
                    p.X += line.X;
                    p.Baseline = line.Baseline;
                }
                minX = MathF.Min(minX, line.X);
                maxX = MathF.Max(maxX, line.X + line.Width);
            }
            // Text with nothing but spaces or newlines has no width and gets empty bounds, which
            // Rasterize answers with an empty picture.
            layout.Bounds = layout.Lines.Count == 0 || maxX <= minX
                ? RectF.Empty
                : new RectF(minX, layout.Lines[0].Top, maxX - minX, shownH);
        }
        finally
        {
            // The fonts hold native memory, so they are released even when the layout fails
            // half-way.
            foreach (var f in fonts) f.Dispose();
        }
        return layout;
    }

    /// <summary>
    /// These two lists are consulted only when a line has no space to break at; a break at a space
    /// ignores them.
    /// </summary>
    private const string ClosingMarks = "。、，．・：；！？）」』】〕〉》〙〗｝］ー々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥,.!?:;)]}";
    private const string OpeningMarks = "「『（【〔〈《〘〖｛［([{";

    private static bool NoLineStart(char c) => ClosingMarks.Contains(c);

    private static bool NoLineEnd(char c) => OpeningMarks.Contains(c);

    /// <summary>
    /// Hinting is off and metrics are linear and subpixel, so widths scale evenly with the size.
    /// The negative skew leans glyphs to the right. The caller disposes the font.
    /// </summary>
    private static SKFont MakeFont(Style s)
    {
        var f = new SKFont(s.Face, s.Size)
        {
            Subpixel = true,
            LinearMetrics = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Embolden = s.FakeBold,
            SkewX = s.FakeItalic ? -0.2f : 0f,
        };
        return f;
    }

    internal static SKFont MakeFont(TextPiece p) => MakeFont(new Style(p.Face, p.Size, p.Color, p.FakeBold, p.FakeItalic, p.Bold, p.Italic));

    /// <summary>
    /// Fills one advance per UTF-16 unit, so both spans need the same length. A newline still uses
    /// up its glyph, which keeps later characters matched to theirs, but gets no width.
    /// </summary>
    private static void Measure(SKFont font, ReadOnlySpan<char> text, Span<float> into)
    {
        // One glyph per code point; a surrogate pair's advance goes on its first half.
        var i = 0;
        var glyphs = font.GetGlyphs(text);
        var widths = font.GetGlyphWidths(glyphs, null);
        var g = 0;
        while (i < text.Length)
        {
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            into[i] = text[i] == '\n' ? 0 : g < widths.Length ? widths[g] : 0;
            if (pair) into[i + 1] = 0;
            i += pair ? 2 : 1;
            g++;
        }
    }

    /// <summary>Draws the layout into a new picture covering <see cref="Bounds"/> (plus a small margin).</summary>
    public (Picture image, RectF placed) Rasterize()
    {
        if (Bounds.IsEmpty) return (new Picture(0, 0), RectF.Empty);
        var pad = 2f;
        var maxSize = 0f;
        foreach (var l in Lines) foreach (var p in l.Pieces) maxSize = MathF.Max(maxSize, p.Size);
        // Extra room at the sides for glyphs that reach past their advance, such as slanted ones:
        // a largest size of 20 gives 7 pixels.
        var padX = pad + maxSize * 0.25f;
        // The origin is rounded down to a whole pixel and subtracted again when drawing: bounds
        // starting at 3.4 with a margin of 7 give -4, so text is drawn 4 to the right of its
        // layout position.
        var x0 = MathF.Floor(Bounds.X - padX);
        var y0 = MathF.Floor(Bounds.Y - pad);
        var w = (int)MathF.Ceiling(Bounds.XMax + padX - x0);
        var h = (int)MathF.Ceiling(Bounds.YMax + pad - y0);
        // A layout larger than this is cut off at the right and bottom, which bounds the bitmap's
        // memory.
        w = Math.Clamp(w, 1, 8192);
        h = Math.Clamp(h, 1, 8192);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var line in Lines)
                foreach (var p in line.Pieces)
                {
                    if (p.Text.Length == 0 || string.IsNullOrWhiteSpace(p.Text)) continue;
                    using var font = MakeFont(p);
                    var (r, g, b, a) = p.Color.ToBytes();
                    paint.Color = new SKColor(r, g, b, a);
                    canvas.DrawText(p.Text, p.X - x0, p.Baseline - y0, SKTextAlign.Left, font, paint);
                }
        }
        // The placed rectangle has the picture's exact size, so one picture pixel covers one
        // layout pixel.
        return (Picture.FromBitmap(bmp), new RectF(x0, y0, w, h));
    }
}
