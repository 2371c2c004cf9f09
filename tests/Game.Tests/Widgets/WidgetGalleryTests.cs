/*
 * Renders the widget gallery once and checks the picture against the layout. The test builds the
 * scene in a 1600 by 900 harness, gives its controller a snapshot path, steps four frames and
 * loads the PNG found there. The expected places come from the live objects, so the harness stays
 * open while the pixels are counted.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Widgets;

public class WidgetGalleryTests
{
    /// <summary>Pixels inside a screen rectangle that differ clearly from a colour.</summary>
    private static int CountDifferent(Picture img, RectF r, Color than)
    {
        var n = 0;
        for (var y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(img.Height, r.YMax); y++)
            for (var x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(img.Width, r.XMax); x++)
            {
                Color c = img.GetPixel(x, y);
                // The three channel differences are summed: a shift of 0.05 in each gives 0.15 and
                // is not counted.
                if (MathF.Abs(c.R - than.R) + MathF.Abs(c.G - than.G) + MathF.Abs(c.B - than.B) > 0.3f) n++;
            }
        return n;
    }

    [Fact]
    public void The_gallery_draws_its_texts_where_they_are_laid_out()
    {
        using var u = new UiHarness(1600, 900);
        WidgetGalleryScene.Build(u.H.Runtime.Scenes.Active);
        // The process id keeps test processes running side by side out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-ui-" + Environment.ProcessId);
        var path = Path.Combine(dir, "WidgetGallery.png");
        GameObject.Find("GalleryCanvas")!.GetComponent<WidgetGalleryController>()!.SnapshotPath = path;
        u.Step(4);
        Assert.True(File.Exists(path));
        var img = Picture.Load(path)!;
        Assert.Equal((1600, 900), (img.Width, img.Height));

        Color bgColor = img.GetPixel(5, 895);
        foreach (var name in new[] { "Title", "ButtonsLabel", "TogglesLabel", "SlidersLabel", "InputsLabel", "RichLabel", "ListLabel" })
        {
            var t = GameObject.Find(name)!.GetComponent<Text>()!;
            var lay = t.GetLayout(t.Rect.Canvas!.Scale);
            // Layout bounds are relative to the text's own rectangle, so its screen corner is
            // added before looking up pixels.
            var box = lay.Bounds.Offset(t.Rect.ScreenRect.Min);
            Assert.True(CountDifferent(img, box, bgColor) > 20, $"{name}: no text pixels in {box}");
        }
        // The button labels show on the buttons: light pixels over the blue body.
        var label = GameObject.Find("ButtonNormal")!.GetComponent<UiRect>()!.ScreenRect;
        var white = 0;
        for (var y = (int)label.Y; y < (int)label.YMax; y++)
            for (var x = (int)label.X; x < (int)label.XMax; x++)
                if (img.GetPixel(x, y) is { R: > 216, G: > 216, B: > 216 }) white++;
        Assert.True(white > 30, $"label pixels {white}");
        Directory.Delete(dir, true);
    }
}
