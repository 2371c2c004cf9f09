/*
 * Checks what the UI draws, at two levels. Pixel tests build a canvas in a UiHarness, step it so
 * that layout and drawing are up to date, then count colours in a snapshot. Draw list tests look
 * at the commands instead, to see which bitmap a text uses or whether a graphic was left out. The
 * last test fills a draw list by hand and rasterizes it directly, with no harness.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class RasterTests
{
    /// <summary>Pixels inside a screen rectangle that differ clearly from a colour.</summary>
    private static int CountDifferent(Picture img, RectF r, Color than)
    {
        var n = 0;
        // The rectangle is cut to the image, so one that reaches past an edge is counted only
        // where pixels exist, and one wholly outside gives 0.
        for (var y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(img.Height, r.YMax); y++)
            for (var x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(img.Width, r.XMax); x++)
            {
                Color c = img.GetPixel(x, y);
                // The differences of the three channels are added up and alpha is ignored. A pixel
                // off by 0.08 in each channel sums to 0.24 and is not counted, which lets slight
                // blending pass.
                if (MathF.Abs(c.R - than.R) + MathF.Abs(c.G - than.G) + MathF.Abs(c.B - than.B) > 0.3f) n++;
            }
        return n;
    }

    [Fact]
    public void Text_is_drawn_inside_its_rectangle_in_its_colours_and_clipped_by_masks()
    {
        using var u = new UiHarness(800, 400);
        var canvas = UiFactory.CreateCanvas("C");
        // One canvas unit is one pixel in this mode, so the positions below can be compared
        // directly with pixel coordinates.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var t = UiFactory.CreateText("Hello", canvas, "<color=#FF0000FF>Red</color> <color=#00FF00FF>Green</color>",
            TextAnchor.UpperLeft, new Vector2(100, 100), new Vector2(400, 60), 40);
        t.RichText = true;
        var panel = UiFactory.CreatePanel("Clip", canvas, TextAnchor.UpperLeft, new Vector2(100, 250), new Vector2(100, 60), new Color(0, 0, 1), sliced: false);
        panel.GameObject.AddComponent<RectMask>();
        // The text is 600 wide and may overflow, while its panel is only 100 wide, so the panel's
        // mask is the only thing that can cut it off.
        var clipped = UiFactory.CreateText("Clipped", panel, "WWWWWWWWWWWW", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(600, 60), 40, Color.White);
        clipped.HorizontalOverflow = HorizontalWrap.Overflow;
        u.Step();
        var img = u.Snapshot();

        var r = t.Rect.ScreenRect;
        Assert.True(CountDifferent(img, r, Color.Black) > 200, "no text drawn in the text's rectangle");
        // The text's rectangle starts at y = 100, so the strip above 95 must stay black.
        Assert.Equal(0, CountDifferent(img, new RectF(0, 0, 800, 95), Color.Black));
        // "Red" on the left half of the text, "Green" after it.
        int red = 0, green = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                Color c = img.GetPixel(x, y);
                // Only strongly coloured pixels count, so blended glyph edges belong to neither
                // word. The two limits, 190 for red and 170 for green, overlap by 20 pixels to
                // leave room for where exactly the words meet.
                if (c.R > 0.7f && c.G < 0.3f) { red++; Assert.True(x < 190, $"red pixel at x={x}"); }
                if (c.G > 0.7f && c.R < 0.3f) { green++; Assert.True(x > 170, $"green pixel at x={x}"); }
            }
        Assert.True(red > 50 && green > 50, $"red {red}, green {green}");
        // Nothing of the long white text leaks out of the blue panel.
        Assert.Equal(0, CountDifferent(img, new RectF(205, 250, 500, 60), Color.Black));
        // White glyphs must show on the blue inside the panel. Without this, a text that was not
        // drawn at all would pass the check for leaks.
        Assert.True(CountDifferent(img, new RectF(100, 250, 100, 60), new Color(0, 0, 1)) > 100);
    }

    [Fact]
    public void Texts_with_the_same_words_style_and_rectangle_share_one_bitmap_and_a_change_gets_its_own()
    {
        using var u = new UiHarness(800, 400);
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // The cards differ only in what the caller passes, so A and B are alike but for name and
        // height on the screen, and neither of those may keep them from sharing.
        Text Card(string name, string words, float y, Color color) =>
            UiFactory.CreateText(name, canvas, words, TextAnchor.UpperLeft, new Vector2(100, y), new Vector2(300, 40), 28, color);
        var a = Card("A", "by someone", 20, Color.White);
        Card("B", "by someone", 80, Color.White);
        Card("Red", "by someone", 140, new Color(1, 0, 0));
        var other = Card("Other", "by another", 200, Color.White);
        u.Step();
        // Builds the draw list anew on each call and expects exactly one command per owner; Single
        // throws if a text drew none or several.
        ITextureSource? Bitmap(string owner) => u.Ui.BuildDrawList().Commands.Single(c => c.Owner == owner).Texture;
        Assert.Same(Bitmap("A"), Bitmap("B"));
        Assert.NotSame(Bitmap("A"), Bitmap("Red"));
        Assert.NotSame(Bitmap("A"), Bitmap("Other"));

        // Words changed on one card: it draws its own; the other keeps the shared one, and the snapshot shows both.
        var shared = Bitmap("B");
        // A takes over the words that Other had until now, while Other gets new ones in the same
        // frame. Each must end up with the bitmap for its own present words, and B must not
        // notice.
        a.Value = "by another";
        other.Value = "by someone else";
        u.Step();
        Assert.Same(shared, Bitmap("B"));
        Assert.NotSame(shared, Bitmap("A"));
        Assert.NotSame(Bitmap("A"), Bitmap("Other"));
        var img = u.Snapshot();
        Assert.True(CountDifferent(img, a.Rect.ScreenRect, Color.Black) > 100);
        // Replaced bitmaps may stay in the cache, but the total number of pixels held must keep
        // within its limit.
        Assert.True(TextRasterCache.Held.pixels <= TextRasterCache.MaxPixels);
    }

    [Fact]
    public void Graphics_wholly_outside_their_mask_are_left_out_of_the_frame_unless_a_child_reaches_back_in()
    {
        using var u = new UiHarness(800, 400);
        var canvas = UiFactory.CreateCanvas("C");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var view = UiFactory.CreatePanel("View", canvas, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(400, 200), grey, sliced: false);
        // The view masks its children to x from 0 to 400 and y from 0 to 200.
        view.GameObject.AddComponent<RectMask>();
        UiFactory.CreatePanel("Inside", view, TextAnchor.UpperLeft, new Vector2(10, 10), new Vector2(50, 50), grey, sliced: false);
        // Starts at (380, 190) and is 50 wide and high, so only a corner of 20 × 10 is in view.
        // That is enough to be drawn.
        UiFactory.CreatePanel("Edge", view, TextAnchor.UpperLeft, new Vector2(380, 190), new Vector2(50, 50), grey, sliced: false);
        var below = UiFactory.CreatePanel("Below", view, TextAnchor.UpperLeft, new Vector2(10, 500), new Vector2(50, 50), grey, sliced: false);
        // Its offset counts from the parent: 500 - 480 = 20, so it is back in view although its
        // parent is not. Skipping a whole branch because its root is out of view would lose it.
        UiFactory.CreatePanel("BackInView", below, TextAnchor.UpperLeft, new Vector2(0, -480), new Vector2(50, 50), grey, sliced: false);
        var masked = UiFactory.CreatePanel("MaskedBelow", view, TextAnchor.UpperLeft, new Vector2(100, 500), new Vector2(50, 50), grey, sliced: false);
        masked.GameObject.AddComponent<RectMask>();
        // This one is also at y = 20 and inside the view, but its parent has a mask of its own
        // covering y from 500 to 550, so nothing of it can show.
        UiFactory.CreatePanel("UnderItsMask", masked, TextAnchor.UpperLeft, new Vector2(0, -480), new Vector2(50, 50), grey, sliced: false);
        u.Step();
        var owners = u.Ui.BuildDrawList().Commands.Select(c => c.Owner).ToHashSet();
        Assert.Contains("Inside", owners);
        Assert.Contains("Edge", owners);
        Assert.DoesNotContain("Below", owners);
        Assert.Contains("BackInView", owners);
        Assert.DoesNotContain("MaskedBelow", owners);
        Assert.DoesNotContain("UnderItsMask", owners);
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_tints_multiply()
    {
        var tex = new Picture(3, 3);
        tex.Fill(Color.White);
        tex.SetPixel(1, 1, new Color(0, 0, 0)); // the middle pixel is the stretched centre
        var list = new UiDrawList { ScreenWidth = 100, ScreenHeight = 100 };
        // Borders are 1 source pixel × a slice scale of 5 = 5 pixels on the screen. The target
        // runs from 10 to 90, so the left border covers x from 10 to 15 and the centre 15 to 85.
        list.AddTexture(new RectF(10, 10, 80, 80), tex, new RectF(0, 0, 3, 3), new Color(1, 0, 0), new UiInsets(1), sliceScale: 5);
        var img = SkiaUiRenderer.Rasterize(list, Color.Black);
        // White times the red tint gives pure red, while the black centre stays black whatever the
        // tint.
        Assert.Equal(Color.Red.ToColor32(), img.GetPixel(12, 50)); // left border, 5 px wide, tinted red
        Assert.True(img.GetPixel(50, 50).R < 26); // centre (linear sampling may bleed a little)
        Assert.Equal(Color.Black.ToColor32(), img.GetPixel(5, 5)); // outside
        Span<(RectF, RectF)> pieces = stackalloc (RectF, RectF)[9];
        // Three columns by three rows make nine pieces, and the span has room for exactly that
        // many.
        Assert.Equal(9, list.Commands[0].GetPieces(pieces));
    }
}
