/*
 * Drives the menu's map list, home strip, recents and own maps against a real services host on a
 * loopback port, with maps stored straight into its catalogue. A test adds its maps first, then
 * calls OpenMenu, which points the game at the host, loads the menu scene and returns its parts.
 * From there it presses buttons or cards and steps frames until the list or the scene changes.
 * Some tests swap a single service address afterwards to play a silent or oversized answer.
 * Dispose stops the host before it deletes the host's data folder.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Services;
using Vantor.Services.Maps;

namespace Vantor.Game.Tests.Screens;

/// <summary>The map browser in the menu against the real services on loopback.</summary>
public sealed class MapBrowserTests : IDisposable
{
    private readonly TestEnv env = new();
    /// <summary>
    /// A fresh GUID gives every test instance its own data folder, so maps stored by one test
    /// cannot show up in the lists another one counts.
    /// </summary>
    private readonly string serverDir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
    private readonly ServicesHost host;
    private readonly MapCatalogue catalogue;

    public MapBrowserTests()
    {
        // Port 0 lets the system pick a free port, which is why the address is read from
        // host.BaseUrl after the start. Seeding is off because the tests compare exact counts and
        // names.
        host = ServicesHost.StartAsync(new ServicesOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = serverDir,
            Rooms = false,
            Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        }).GetAwaiter().GetResult();
        catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
    }

    public void Dispose()
    {
        // The host goes first because it may still hold files open in serverDir. A folder that
        // cannot be deleted even then is left behind and does not fail the test.
        host.DisposeAsync().AsTask().Wait();
        env.Dispose();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Encoded once and shared by all the maps added, since the tests tell maps apart by name and
    /// version and not by content.
    /// </summary>
    private static readonly byte[] Tutorial = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));

    /// <summary>
    /// Stores a map through the catalogue itself and not over HTTP, blocks until it is saved, and
    /// returns the id that the season and featured calls need.
    /// </summary>
    private string Add(string name, string nick = "maker", string version = "1.5.1")
        => catalogue.SaveAsync(new NewMap { Name = name, Nick = nick, Version = version, Document = Tutorial, Thumbnail = Array.Empty<byte>(), Who = "test" },
            overrideOwner: true).GetAwaiter().GetResult().Id;

    /// <summary>
    /// GetResult rethrows a task's own exception, where Wait would wrap it in an
    /// AggregateException.
    /// </summary>
    private static void Wait(Task t) => t.GetAwaiter().GetResult();

    /// <summary>
    /// Can be called again within a test to return to a newly loaded menu. The parts are read after
    /// three frames and belong to that load, so callers must take the new result and drop the old
    /// one. The information pop-up is closed so that it does not cover the list.
    /// </summary>
    private MenuScreens.Parts OpenMenu()
    {
        ApiConfigSO.UseServices(host.BaseUrl);
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        m.InfoPop.SetActive(false);
        return m;
    }

    /// <summary>
    /// The panel also holds the card template and the new-map tile, which are not maps and have to
    /// be left out, or the counts and names would be wrong.
    /// </summary>
    private static List<string> Names(CanvasMapList list)
        => list.panelContent!.Transform.Children.Select(c => c.GameObject)
            .Where(g => g != list.panelElement && g != list.panelNewMap)
            .Select(g => CanvasMapList.TextOf(g, "TextMapName")).ToList();

    /// <summary>
    /// Throws when no card has the name, so a missing map fails at the lookup and not at a later
    /// press.
    /// </summary>
    private GameObject Element(CanvasMapList list, string name)
        => list.panelContent!.Transform.Children.Select(c => c.GameObject).First(g => g != list.panelElement && CanvasMapList.TextOf(g, "TextMapName") == name);

    /// <summary>Presses a card's own button, as a click does.</summary>
    private static void Press(GameObject card) => card.GetComponent<Vantor.Engine.UI.Button>()!.Press();

    [Fact]
    public void PagesComeAsThePlayerScrollsAndAShortPageEndsThem()
    {
        // Two digits keep text order and number order the same, so the sorted names can be
        // compared with 1 to 30 directly.
        for (var k = 1; k <= 30; k++) Add($"Course {k:00}");
        var m = OpenMenu();
        using var log = Log.Capture();
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        Assert.True(env.StepUntil(() => list.ElementCount == 25), "first page: " + list.ElementCount);
        // idxLoaded is the offset of the page last loaded: 0 after the first 25 entries, 25 after
        // the second page.
        Assert.Equal(0, list.idxLoaded);
        Assert.True(list.autoload, "a full page leaves more to fetch");
        // Half a second without scrolling: a full first page alone must not fetch the next one.
        env.H.Step(30);
        Assert.DoesNotContain(log.Lines, l => l.Text == "#ml# Fetching: 25");

        // Within 1,500 units of the end the next page comes: 5 entries, which ends the paging.
        list.scroll!.ContentPosition = new Vector2(0, list.panelContent!.Rect.Size.Y - 1400);
        Assert.True(env.StepUntil(() => list.ElementCount == 30), "second page: " + list.ElementCount);
        Assert.Equal(25, list.idxLoaded);
        Assert.False(list.autoload);
        Assert.Equal(Enumerable.Range(1, 30).Select(k => $"Course {k:00}"), Names(list).Order());
        // The list still stands near its end here, so another second of frames would bring a
        // request for offset 50 if the short page had not switched autoload off.
        env.H.Step(60);
        Assert.DoesNotContain(log.Lines, l => l.Text == "#ml# Fetching: 50");
        Assert.Equal(1, log.Lines.Count(l => l.Text == "#ml# Fetching: 25"));
    }

    [Fact]
    public void SearchWaitsASecondAfterTheLastKeyAndClearingReturnsToFeatured()
    {
        Add("Ice run");
        Add("Lava run");
        var m = OpenMenu();
        var list = m.MapList;
        m.TopButtons.On_FeaturedMaps_Click();
        env.H.Step(5);
        using var log = Log.Capture();
        // Five changes with 10 frames after each make 50 frames, less than the 60 of one second,
        // so no search may have started when the loop ends. The single search counted later shows
        // that the five changes share one request.
        foreach (var text in new[] { "i", "ic", "ice", "ice ", "ice r" })
        {
            list.inputSearchArea!.Value = text;
            env.H.Step(10);
        }
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("#ml# Search invokeSearch"));
        Assert.True(env.StepUntil(() => list.ElementCount == 1));
        Assert.Equal(1, log.Lines.Count(l => l.Text.StartsWith("#ml# Search invokeSearch")));
        // The text went into the path as typed, space and all, and found the map by its name.
        Assert.Equal("search/ice r", list.maptype);
        Assert.Equal(new[] { "Ice run" }, Names(list));

        list.inputSearchArea!.Value = "";
        // Three frames are enough because clearing the field takes effect without the one-second
        // wait that typing has.
        env.H.Step(3);
        Assert.Equal("featured", list.maptype);
        Assert.True(m.MainMenu.IsHomeShown);
    }

    [Fact]
    public async Task ASearchTextWithASlashReachesTheServerAsTyped()
    {
        await using var canned = CannedServer.Start();
        // The slash and the space stand unescaped in the expected path. Were the slash taken as a
        // separator or escaped twice, this answer would not match and the list would stay empty.
        canned.Answer("/api/maps/search/up/down run/0", """{"data":[{"name":"Up and down","nick":"x","id":"m1","version":"1.5.1"}]}""");
        ApiConfigSO.UseServices(canned.BaseUrl);
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var list = MenuScreens.Last!.MapList;
        // The list is activated and given a frame before the text changes, so that it is running
        // when the change reaches it.
        list.GameObject.SetActive(true);
        env.H.Step();
        list.inputSearchArea!.Value = "up/down run";
        using var log = Log.Capture();
        Assert.True(env.StepUntil(() => list.ElementCount == 1), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal(1, canned.Hits("/api/maps/search/up/down run/0"));
    }

    [Fact]
    public void RecentsKeepTheTwentyLatestAndSurviveARestart()
    {
        OpenMenu();
        var recents = Recents.i!;
        // 21 names against a limit of 20 push out "Map 1". Adding "Map 5" again then moves it to
        // the front without a second entry, which gives 5, 21, 20 and so on, still 20 long.
        for (var k = 1; k <= 21; k++) recents.Add("Map " + k);
        recents.Add("Map 5");
        // Read back from the file and not from the object in memory, since the file is what a
        // restart would see.
        var saved = Json.FromJson<Recents.RecentsData>(File.ReadAllText(Recents.FilePath)).Value!;
        Assert.Equal(20, saved.list_recents.Count);
        Assert.Equal("Map 5", saved.list_recents[0]);
        Assert.Equal("Map 21", saved.list_recents[1]);
        Assert.DoesNotContain("Map 1", saved.list_recents);
        Assert.Single(saved.list_recents, "Map 5");
    }

    [Fact]
    public void TheRecentsButtonListsThePlayedMapsMostRecentFirst()
    {
        Add("Played first");
        Add("Never played");
        Add("Played last");
        var m = OpenMenu();
        m.MapList.GameObject.SetActive(true);
        env.H.Step();
        m.MapList.On_RecentsButton();
        env.H.Step(30);
        Assert.Equal(0, m.MapList.ElementCount); // nothing played yet: the button does nothing
        Recents.i!.Add("Played first");
        Recents.i.Add("Played last");
        m.MapList.On_RecentsButton();
        Assert.True(env.StepUntil(() => m.MapList.ElementCount == 2));
        Assert.Equal(new[] { "Played last", "Played first" }, Names(m.MapList));
        // Recents are a fixed set of maps and not a paged path on the server, so the type is "-"
        // and scrolling must not fetch more.
        Assert.Equal("-", m.MapList.maptype);
        Assert.False(m.MapList.autoload);
    }

    [Fact]
    public void ASeasonMapOpensInSeasonModeAndTheSameMapFromFeaturedInNormal()
    {
        var first = Add("Season one");
        var second = Add("Season two");
        // The game's runtime belongs to this thread, so the catalogue is set up synchronously.
        Wait(catalogue.EnsureSeasonAsync("S7"));
        Wait(catalogue.SetSeasonActiveAsync("S7", true));
        Wait(catalogue.PutInSeasonAsync(first, "S7", 0));
        Wait(catalogue.PutInSeasonAsync(second, "S7", 1));
        Wait(catalogue.SetFeaturedAsync(second, 1));
        // "Season two" sits at index 1, so an unlock index of 5 leaves it open to play.
        SeasonsSO.i.SetSeasonUnlockIndex("S7", 5);
        var m = OpenMenu();
        var list = m.MapList;
        list.GameObject.SetActive(true);

        // The path names the season, and this is what makes the press below start in season mode.
        // The same map reached through "featured" later starts in normal mode.
        list.On_LoadMapsButton("season/S7");
        Assert.True(env.StepUntil(() => list.ElementCount == 2));
        Press(Element(list, "Season two"));
        Assert.True(FrontendRig.ReachScene(env, SceneName.GameScene), "the season map did not start");
        Assert.Equal(GameMode.Season, GameStateSO.i.GameMode);
        Assert.Equal("S7", GameStateSO.i.SeasonName);
        Assert.Equal(1, GameStateSO.i.SeasonMapIdx);
        // The id returned by the catalogue matches the map opened, so the press started this very
        // map and not its neighbour at index 0.
        Assert.Equal(second, LastMapSO.i.LastMapId);
        Assert.Equal("maker", LastMapSO.i.LastMapNick);
        Assert.NotNull(ActiveMapSO.i.activeMapData);
        // The room found for the map is what the play scene was opened with (its invite screen offers that room).
        Assert.Equal("Season two", SceneHandOffs.OfActive<PlayOpening>()?.Room?.RoomName);

        // The play scene has replaced the menu, so the earlier list is gone and a new one must be
        // taken from a new menu.
        list = OpenMenu().MapList;
        list.GameObject.SetActive(true);
        list.On_LoadMapsButton("featured");
        Assert.True(env.StepUntil(() => list.ElementCount == 1));
        Press(Element(list, "Season two"));
        Assert.True(FrontendRig.ReachScene(env, SceneName.GameScene));
        Assert.Equal(GameMode.Normal, GameStateSO.i.GameMode);
        Assert.Equal("Season two", Recents.Data.list_recents[0]);
    }

    [Fact]
    public void ANewerFormatMapIsListedWithTheFilterOffAndRefusedWhenOpened()
    {
        Add("Future map", version: "1.6");
        Add("Todays map");
        var m = OpenMenu();
        // The filter is static and has to be off before the list is requested. It is turned on
        // again further down, which also leaves it on for later tests.
        CanvasMapList.mapVersionFilter = false;
        using var log = Log.Capture();
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        Assert.True(env.StepUntil(() => list.ElementCount == 2));
        Press(Element(list, "Future map"));
        env.H.Step(3);
        // The refusal happens in the menu: the version panel opens and the scene stays, although
        // the map's document itself is one that this game could read.
        Assert.True(list.goVersionCanvas!.ActiveSelf);
        Assert.Equal("Invalid Version (Your Version: 1.5.1 - Map Version: 1.6) Please Update vantor.", list.txtVersionError!.Value);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));

        // With the filter on it is not listed at all.
        CanvasMapList.mapVersionFilter = true;
        list.On_LoadMapsButton("new");
        Assert.True(env.StepUntil(() => list.ElementCount == 1));
        Assert.Equal(new[] { "Todays map" }, Names(list));
    }

    [Fact]
    public void OwnMapsAreNumberedFromOneAndNumbersAreNotReusedAfterDeletion()
    {
        var m = OpenMenu();
        m.MainMenu.On_CreateNewMap();
        // The number is taken as soon as the map is created, before the build scene is up. The
        // file is there for the list once the builder has saved and left.
        Assert.Equal("1.json", ActiveMapSO.i.activeMapFileName);
        Assert.True(FrontendRig.ReachScene(env, SceneName.BuildScene));
        EngineObject.FindObjectOfType<Vantor.Game.Builder.BuildCanvasController>()!.On_SaveExit();
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        env.H.Step(3);
        // Leaving the builder loads the menu anew, so the parts held from before no longer belong
        // to the scene on screen.
        m = MenuScreens.Last!;
        m.MapList.GameObject.SetActive(true);
        m.MapList.On_ListUserMaps();
        var el = Element(m.MapList, "1.json");
        Assert.Equal("My map 1", CanvasMapList.TextOf(el, "TextMapName2"));
        Assert.True(m.MapList.panelNewMap!.ActiveSelf, "the new-map tile leads the own maps");

        Press(el);
        var pop = m.MapList.localMaps!.mpc!;
        Assert.True(pop.GameObject.ActiveSelf);
        pop.On_DeleteConfirm();
        pop.On_Delete();
        Assert.False(File.Exists(Path.Combine(MapFolders.UserMaps, "1.json")));
        Assert.Empty(Names(m.MapList));
        m.MainMenu.On_CreateNewMap();
        // The folder is empty by now, so a number worked out from the files present would be 1
        // again. Getting 2 shows that the last number is remembered apart from the files.
        Assert.Equal("2.json", ActiveMapSO.i.activeMapFileName);
    }

    [Fact]
    public void TheHomesStripShowsTheFirstPageOnlyAndOpensAMapFromIt()
    {
        // Two more maps than a page of 25, so a strip that went on paging would show 27 cards.
        for (var k = 1; k <= 27; k++) Add($"Strip {k:00}");
        var m = OpenMenu();
        var slider = EngineObject.FindObjectOfType<MapSlider>()!;
        // The template is left out, and so are inactive cards.
        int Cards() => slider.panelContent!.Transform.Children.Count(c => c.GameObject != slider.panelElement && c.GameObject.ActiveSelf);
        Assert.True(env.StepUntil(() => Cards() == 25), "strip cards: " + Cards());
        // Two seconds of frames give an unwanted second page time to arrive before the count is
        // taken again.
        env.H.Step(120);
        Assert.Equal(25, Cards());
        var card = slider.panelContent!.Transform.Children.Select(c => c.GameObject).First(g => g != slider.panelElement);
        var name = CanvasMapList.TextOf(card, "TextMapName");
        Press(card);
        Assert.True(FrontendRig.ReachScene(env, SceneName.GameScene), "the strip's map did not start");
        Assert.Equal(GameMode.Normal, GameStateSO.i.GameMode);
        Assert.Equal(name, LastMapSO.i.LastMapName);
        Assert.Equal("maker", LastMapSO.i.LastMapNick);
    }

    [Fact]
    public void TheCacheReviewRemovesOnlyFilesUnusedForThreeDays()
    {
        var dir = Path.Combine(env.Dir, "cache-review");
        Directory.CreateDirectory(dir);
        var now = DateTime.Now;
        // Ages in days on both sides of the limit: 3.1 must go, 2.9 must stay. The same fixed time
        // is used for dating the files and for the review, so the test's own run time cannot move
        // a file across the limit.
        foreach (var (name, age) in new[] { ("old.jpg", 3.1), ("edge.jpg", 2.9), ("new.json", 0.0) })
        {
            var f = Path.Combine(dir, name);
            File.WriteAllText(f, "x");
            File.SetLastWriteTime(f, now.AddDays(-age));
        }
        Assert.Equal(1, CanvasMapList.ReviewCache(dir, now));
        Assert.Equal(new[] { "edge.jpg", "new.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void TheLoadingOverlayGivesUpAfterTwentySecondsAndCancelReturnsAtOnce()
    {
        Add("Slow map");
        var m = OpenMenu();
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        Assert.True(env.StepUntil(() => list.ElementCount == 1));
        // Room information that never comes: a server that does not answer.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // A started listener lets the system complete connections although nothing accepts or
        // answers them. The request therefore hangs, where a closed port would fail at once and
        // never test the time limit.
        silent.Start();
        ApiConfigSO.i.urlMapMatchApi = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/api/match/";

        Press(Element(list, "Slow map"));
        env.H.Step(2);
        Assert.True(list.CanvasLoading!.GameObject.ActiveSelf);
        // Cancelling takes effect within one frame while the request is still unanswered, so
        // closing the overlay does not depend on the server.
        list.On_CancelLoading();
        env.H.Step();
        Assert.False(list.CanvasLoading.GameObject.ActiveSelf);
        Assert.Equal("Loading cancelled.", list.txtNotice!.Value);

        Press(Element(list, "Slow map"));
        env.H.Step(2);
        Assert.True(list.CanvasLoading.GameObject.ActiveSelf);
        // The limit is wide because the overlay closes only after its own twenty seconds. The
        // second press also shows that a cancelled load does not block a new one.
        Assert.True(env.StepUntil(() => !list.CanvasLoading.GameObject.ActiveSelf, 120_000), "the overlay stayed");
        Assert.True(list.txtNotice.GameObject.ActiveSelf);
        Assert.StartsWith("The map could not be loaded", list.txtNotice.Value);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
    }

    [Fact]
    public void AMapDocumentOverItsCapIsNeverCachedAndThePlayerIsTold()
    {
        Add("Huge map");
        var m = OpenMenu();
        m.TopButtons.On_NewMaps_Click();
        var list = m.MapList;
        Assert.True(env.StepUntil(() => list.ElementCount == 1));
        // The document host answers with more than a map document may hold.
        using var files = new LoopbackServer(_ => (200, new byte[17 * 1024 * 1024]));
        // Changed after the list has loaded, so the listing comes from the real host and only the
        // document fetch meets the 17 MiB answer.
        ApiConfigSO.i.urlMapsBase = files.Base;

        Press(Element(list, "Huge map"));
        Assert.True(env.StepUntil(() => list.txtNotice!.GameObject.ActiveSelf, 60_000), "nothing said");
        Assert.StartsWith("The map could not be downloaded", list.txtNotice!.Value);
        Assert.False(list.CanvasLoading!.GameObject.ActiveSelf);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
        var cache = Path.Combine(env.Dir, "cache");
        // The folder may not exist when nothing was cached, and listing a missing folder would
        // throw, so its absence counts as a pass.
        Assert.True(!Directory.Exists(cache) || !Directory.GetFiles(cache, "*.json").Any(), "the refused document was cached");
    }
}
