/*
 * Renders map documents to 300 by 200 thumbnails and judges them by their pixels. The encoded
 * pictures are decoded again to prove the bytes are valid, while the colour tests work on the
 * unencoded image. Further tests feed in damaged documents and check which camera view is picked
 * for a course's shape. Colour checks use thresholds and counts instead of a stored picture, so
 * small drawing changes do not break them.
 */
using Vantor.Engine;

namespace Vantor.Game.Tests.ContentTests;

public class ThumbnailTests
{
    /// <summary>
    /// Sum of the differences of the three channels, from 0 for equal colours to 765 for black
    /// against white; alpha is ignored.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void ThumbnailIsAPictureOfTheMapInItsColours()
    {
        var map = Catalogue.All.First(m => !m.Showcase).Document;
        var bytes = MapThumbnail.Render(map);
        Assert.True(ImageCodec.TryDecode(bytes, out var img));
        Assert.Equal((300, 200), (img.Width, img.Height));
        // Not blank: the sky gradient alone has few colours; blocks and props add many.
        var colours = new HashSet<int>();
        for (var y = 0; y < img.Height; y += 2)
            for (var x = 0; x < img.Width; x += 2)
            {
                var c = img.GetPixel(x, y);
                // Each channel is cut to 32 steps and packed into 15 bits, so near-equal shades
                // count once: (255, 128, 0) becomes 31, 16, 0 and packs to 32256.
                colours.Add(c.R / 8 << 10 | c.G / 8 << 5 | c.B / 8);
            }
        Assert.True(colours.Count > 80, $"{colours.Count} colours");
        var png = MapThumbnail.Render(map, png: true);
        Assert.True(ImageCodec.TryDecode(png, out _));
    }

    /// <summary>A map of one red wall and one green floor shows both colours; without them the sky alone shows.</summary>
    [Fact]
    public void ThumbnailShowsTheColoursOfTheBlocksAndProps()
    {
        var floor = new MapData { spawn = new SpawnBlockData { x = 0, y = 1.25, z = 0 }, props = new() };
        for (var x = -4; x <= 4; x++)
            for (var z = -4; z <= 4; z++) floor.data.Add(new BlockData { x = x, y = 0, z = z, i = CourseThemes.Grass });
        // The wall stands on a floor of 9 by 9 grass blocks, so both colours have a large area to
        // show in.
        floor.props!.Add(new PropData { id = "Wall_4x4", x = 0, y = 2.5, z = 2, c = new() { Palette.Hue("red", 3) }, t = new() { 0 } });
        var img = MapThumbnail.RenderImage(floor);
        var grass = WorldTextures.TileAverage(ItemCatalogue.Blocks[CourseThemes.Grass].Tex2);
        int red = 0, green = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                // Red must be bright and over twice each other channel, which leaves room for
                // shading: (150, 60, 50) counts, (150, 80, 50) does not.
                if (c.R > 120 && c.R > c.G * 2 && c.R > c.B * 2) red++;
                if (c.G > c.R && c.G > c.B && Distance(c, grass) < 90) green++;
            }
        Assert.True(red > 300, $"red pixels {red}");
        Assert.True(green > 1000, $"grass pixels {green}");

        // A map with no blocks must still render, and two separate renders must agree at the
        // centre pixel.
        var empty = MapThumbnail.RenderImage(new MapData());
        Assert.Equal(empty.GetPixel(150, 100), MapThumbnail.RenderImage(new MapData()).GetPixel(150, 100));
    }

    [Fact]
    public void BrokenDocumentsStillGiveAPicture()
    {
        // Each entry is broken in its own way: a position that is not a number, block indexes 999
        // and -3, an unknown prop id, and a prop whose colour list is empty. Rendering must get
        // past them all without throwing.
        var bad = new MapData { data = new() { new BlockData { x = double.NaN, i = 1 }, new BlockData { i = 999 }, new BlockData { i = -3 } },
            props = new() { new PropData { id = "NoSuchProp" }, new PropData { id = "Tree", c = new() } } };
        var img = MapThumbnail.RenderImage(bad);
        Assert.Equal(300, img.Width);
    }

    [Fact]
    public void EachCourseIsPicturedByTheViewThatFitsItsShape()
    {
        // A long flat ribbon is seen from its start, a compact square from high, a tall climb from beside it.
        static MapData Map(Func<int, (int x, int y, int z)> at, int count)
        {
            var m = new MapData { spawn = new SpawnBlockData() };
            for (var k = 0; k < count; k++)
            {
                var (x, y, z) = at(k);
                m.data.Add(new BlockData { x = x, y = y, z = z, i = 0 });
            }
            return m;
        }
        // The three shapes use 600 blocks each, so only their layout differs: 3 wide by 200 long,
        // then 30 by 20, then 3 by 200 again but rising one block every two rows to a height of
        // 99.
        Assert.Equal(MapThumbnail.View.Chase, MapThumbnail.ViewOf(Map(k => (k % 3, 0, k / 3), 600)));
        Assert.Equal(MapThumbnail.View.Overview, MapThumbnail.ViewOf(Map(k => (k % 30, 0, k / 30), 600)));
        Assert.Equal(MapThumbnail.View.Side, MapThumbnail.ViewOf(Map(k => (k % 3, k / 6, k / 3), 600)));
        // The catalogue uses all three, so a list of its maps does not repeat one composition.
        Assert.Equal(3, Catalogue.All.Select(m => MapThumbnail.ViewOf(m.Document)).Distinct().Count());
    }
}
