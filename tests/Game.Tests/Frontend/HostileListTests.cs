/*
 * Tests the menu's map lists and the thumbnail store against a server that sends too much. A
 * loopback server answers a list's first page with 100,000 entries and one picture that claims to
 * be huge, and the menu is run against it to see how many cards, downloads and decoded pictures
 * result. The store is also tested alone, for its memory budget and for the sizes it accepts.
 * Helpers at the end build the JPEG and the bare PNG header that the tests feed in.
 */
using System.Net;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>The menu's lists against a server that answers far more than asked and sends oversized pictures.</summary>
public sealed class HostileListTests : IDisposable
{
    /// <summary>
    /// Far above the 25 cards that a list is expected to show.
    /// </summary>
    private const int Entries = 100_000;
    private readonly TestEnv env = new();
    private readonly LoopbackServer server;
    private static readonly byte[] Thumbnail = Jpeg(300, 200);

    public HostileListTests() => server = new LoopbackServer(Answer);

    public void Dispose()
    {
        // The server goes first, so that it takes no more requests while the environment is torn
        // down.
        server.Dispose();
        env.Dispose();
    }

    // Every list's first page: 30 real maps, then empty entries up to 100,000 (about 300 KB). Map m03's picture
    // claims 8192 × 8192 in its header; the others are ordinary thumbnails.
    private static (int, byte[]) Answer(HttpListenerRequest r)
    {
        var path = r.Url!.AbsolutePath;
        // Matches page 0 of any list, so New, Featured and the strip all receive the same maps and
        // ask for the same pictures.
        if (path.StartsWith("/api/maps/") && path.EndsWith("/0"))
        {
            var sb = new StringBuilder("{\"data\":[");
            for (var k = 0; k < Entries; k++)
            {
                if (k > 0) sb.Append(',');
                // The named entries, m00 to m29, come first, so the 25 that are kept are all real
                // maps. The rest have no id or name at all.
                sb.Append(k < 30 ? $"{{\"name\":\"Map {k:00}\",\"nick\":\"x\",\"id\":\"m{k:00}\",\"version\":\"1.5.1\"}}" : "{}");
            }
            return (200, Encoding.UTF8.GetBytes(sb.Append("]}").ToString()));
        }
        // Later pages are empty, so a list that asks on finds its end.
        if (path.StartsWith("/api/maps/")) return (200, "{\"data\":[]}"u8.ToArray());
        if (path == "/files/images/m03.jpg") return (200, PngHeader(8192, 8192));
        if (path.StartsWith("/files/images/m")) return (200, Thumbnail);
        return (404, Array.Empty<byte>());
    }

    /// <summary>
    /// Points the game at the test server before the menu loads, then steps a few frames so that
    /// its parts exist. A picture budget must be set before this call, because loading begins here.
    /// </summary>
    private MenuScreens.Parts OpenMenu()
    {
        ApiConfigSO.UseServices(server.Base);
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        m.InfoPop.SetActive(false);
        return m;
    }

    /// <summary>
    /// Children without a thumbnail component are dropped by OfType, which skips nulls, and cards
    /// already destroyed but still listed are left out.
    /// </summary>
    private static List<CardThumbnail> Cards(UiRect content) =>
        content.Transform.Children.Select(c => c.GameObject.GetComponent<CardThumbnail>()).OfType<CardThumbnail>().Where(c => !c.IsDestroyed).ToList();

    [Fact]
    public void AHugePageGivesTheAskedCountAndPicturesAreFetchedOnceAndRefusedWhenTooLarge()
    {
        var m = OpenMenu();
        var slider = EngineObject.FindObjectOfType<MapSlider>()!;
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        // Of the 25 maps m00 to m24, only m03 has a refused picture, which leaves 24. The strip is
        // waited for as well because it loads on its own.
        Assert.True(env.StepUntil(() => list.ElementCount == 25 && list.ThumbnailsShown == 24 && Cards(slider.panelContent!).Count == 25),
            $"list {list.ElementCount} cards, {list.ThumbnailsShown} pictures, strip {Cards(slider.panelContent!).Count} cards");
        // Gives late answers time to add cards or pictures, so that the counts are checked once
        // things have settled.
        env.H.Step(30);
        Assert.Equal(25, list.ElementCount);
        Assert.Equal(25, Cards(slider.panelContent!).Count);

        // The strip and the list show the same maps: one download each, and the oversized one is refused from its header.
        Assert.Equal(1, server.HitsOf("/files/images/m00.jpg"));
        Assert.Equal(1, server.HitsOf("/files/images/m03.jpg"));
        // Single also fails if the list holds the map twice or not at all.
        var refused = Cards(list.panelContent!).Single(c => c.id == "m03");
        Assert.Null(refused.shown);
        Assert.True(refused.failed);
        var store = ThumbnailStore.Current;
        Assert.Equal(24, store.Count);
        Assert.All(Cards(list.panelContent!).Where(c => c.shown is not null), c => Assert.True(c.shown!.Width <= ThumbnailStore.CardWidth));

        // Switching lists keeps them decoded: the next list shows its pictures without another download.
        var hits = server.TotalHits;
        m.TopButtons.On_FeaturedMaps_Click();
        Assert.True(env.StepUntil(() => list.ElementCount == 25 && list.ThumbnailsShown == 24), $"featured: {list.ThumbnailsShown} pictures");
        Assert.Equal(0, server.Requests.Skip(hits).Count(r => r.Path.StartsWith("/files/images/")));
    }

    [Fact]
    public void DecodedPicturesStayWithinTheirBudgetAndCardsInViewAskAgain()
    {
        // Four bytes a pixel make 240,000 bytes for each picture, so the budget of six is
        // 1,440,000 and cannot hold the 24 good pictures of the page.
        var perPicture = 300L * 200 * 4;
        ThumbnailStore.Current.BudgetBytes = 6 * perPicture;
        var m = OpenMenu();
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        // m24 is the last of the 25 cards. Its request shows that loading got to the end, and the
        // 60 steps after it leave time for the answer to be decoded and stored.
        Assert.True(env.StepUntil(() => list.ElementCount == 25 && server.HitsOf("/files/images/m24.jpg") == 1), "page");
        env.H.Step(60);
        var store = ThumbnailStore.Current;
        Assert.True(store.Bytes <= 6 * perPicture, $"{store.Bytes} bytes held");
        // Cards that lost their picture hold none of its memory.
        var showing = Cards(list.panelContent!).Where(c => c.shown is not null).ToList();
        // At least one picture must remain, or an empty store would pass the budget check.
        Assert.InRange(showing.Count, 1, 6);
        Assert.All(showing, c => Assert.True(store.Contains(c.id), c.id + " shows a picture the store dropped"));
    }

    [Fact]
    public void TheStoreDropsTheLeastRecentlyUsed()
    {
        // A 2 by 2 picture takes 16 bytes, so exactly three fit.
        var s = new ThumbnailStore { BudgetBytes = 3 * 16 };
        var dropped = new List<string>();
        s.Dropped += (id, _) => dropped.Add(id);
        foreach (var id in new[] { "a", "b", "c" }) s.Put(id, new Picture(2, 2));
        // Reading a makes it the most recently used, which leaves b as the oldest, so b and not a
        // is dropped when d comes in.
        Assert.NotNull(s.Get("a"));
        s.Put("d", new Picture(2, 2));
        Assert.Equal(new[] { "b" }, dropped);
        Assert.Equal(3, s.Count);
        Assert.Equal(48, s.Bytes);
        // One picture over the whole budget is still kept, alone.
        s.Put("big", new Picture(8, 8));
        // An 8 by 8 picture takes 256 bytes against a budget of 48, so all the others are dropped
        // for it.
        Assert.Equal(1, s.Count);
        Assert.NotNull(s.Get("big"));
    }

    /// <summary>
    /// Each row is the input and the size expected after decoding, where 0 by 0 means refused. A
    /// side of 1024 is accepted and 1025 is not; 1024 by 768 shrinks to 352 by 264 with its shape
    /// kept, and smaller pictures are not enlarged.
    /// </summary>
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "8192 header", 0, 0 },
        { "1025x300", 0, 0 },
        { "1024x768", 352, 264 },
        { "300x200", 300, 200 },
        { "40x30", 40, 30 },
        { "garbage", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ThumbnailsAreRefusedOverTheSideLimitAndScaledDownToTheCard(string what, int width, int height)
    {
        var bytes = what switch
        {
            "8192 header" => PngHeader(8192, 8192),
            "garbage" => "not a picture"u8.ToArray(),
            _ => Jpeg(int.Parse(what.Split('x')[0]), int.Parse(what.Split('x')[1])),
        };
        var p = ThumbnailStore.Decode(bytes, out var error);
        // A refusal must give both no picture and a message, so a caller can tell why.
        if (width == 0)
        {
            Assert.Null(p);
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        Assert.NotNull(p);
        Assert.Equal((width, height), (p!.Width, p.Height));
    }

    private static byte[] Jpeg(int w, int h)
    {
        var p = new Picture(w, h);
        p.Fill(new Color32(200, 120, 40, 255));
        return p.EncodeJpeg(80);
    }

    /// <summary>A PNG that is only its signature and a header claiming the size (what a codec reads before decoding).</summary>
    private static byte[] PngHeader(int w, int h)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Four bytes of chunk type and 13 of data: width, height, bit depth, colour type and three
        // bytes left at zero for compression, filter and interlace.
        var ihdr = new byte[17];
        "IHDR"u8.CopyTo(ihdr);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), h);
        ihdr[12] = 8; // bit depth
        ihdr[13] = 6; // RGBA
        var len = new byte[4];
        // The length counts only the 13 data bytes, while the checksum below covers the type as
        // well. Numbers in a PNG are big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, 13);
        ms.Write(len);
        ms.Write(ihdr);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(ihdr));
        ms.Write(crc);
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table, which is fast enough for 17
    /// bytes. A correct checksum makes the size the reason for refusal, not a damaged chunk.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // Shifts out the lowest bit eight times and mixes in the reversed polynomial whenever
            // that bit was 1.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
