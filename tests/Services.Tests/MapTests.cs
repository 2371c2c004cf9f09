/*
 * Runs the map service end to end: maps are published over HTTP or saved through MapCatalogue,
 * then read back through the lists, the file addresses and the match call. Tests that depend on
 * the database run once for SQLite and once for PostgreSQL, each on its own TestServices instance.
 * Some steps write straight to the catalogue, the database or RoomDirectory to set up what the
 * HTTP interface then has to show. Two rules recur: a replaced map gets a new id, and names are
 * matched without regard to case.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using SkiaSharp;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

public class MapTests
{
    /// <summary>
    /// Keeps the order of the page, so comparing with an array also checks the sorting.
    /// </summary>
    private static string[] Names(JsonElement page) => page.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();

    /// <summary>
    /// The theory runs once per engine, and a skippable one can be reported as skipped instead of
    /// failed.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task APublishedMapIsListedFetchedAndServedWithCacheValidators(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        await t.PublishAsync("Sky Run", "alice", img: Uploads.Jpeg(1200, 800));
        await t.PublishAsync("Lava Lake", "bob", "hazards");

        var page = await t.GetJsonAsync("/api/maps/new/0?limit=25");
        Assert.Equal(new[] { "Lava Lake", "Sky Run" }, Names(page));
        // The list has the newest first, so index 1 is the map published first.
        var e = page.GetProperty("data")[1];
        Assert.Equal("alice", e.GetProperty("nick").GetString());
        Assert.Equal("1.5.1", e.GetProperty("version").GetString());
        Assert.Equal(0, e.GetProperty("online").GetInt32());
        var id = e.GetProperty("id").GetString()!;
        Assert.Matches("^[a-z0-9]{24}$", id);

        // The document is stored as the game's own encoding of what it decoded.
        using var doc = await t.Http.GetAsync($"/files/maps/{id}.json");
        Assert.Equal(HttpStatusCode.OK, doc.StatusCode);
        Assert.Equal("application/json", doc.Content.Headers.ContentType?.MediaType);
        var text = await doc.Content.ReadAsStringAsync();
        Assert.True(Vantor.Simulation.Maps.MapDocument.DecodeQuiet(text).Ok);
        // The value is 365 days in seconds. Such long caching works because a replaced map moves
        // to a new id, so the content behind one address does not change.
        Assert.Contains("max-age=31536000", doc.Headers.CacheControl!.ToString());
        Assert.NotNull(doc.Content.Headers.LastModified);
        var etag = doc.Headers.ETag!;

        // Sending the ETag back must give 304 without the document. The picture below is asked for
        // by date instead, with a time later than its upload.
        using var again = new HttpRequestMessage(HttpMethod.Get, $"/files/maps/{id}.json");
        again.Headers.IfNoneMatch.Add(etag);
        using var notModified = await t.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        using var since = new HttpRequestMessage(HttpMethod.Get, $"/files/images/{id}.jpg");
        since.Headers.IfModifiedSince = DateTimeOffset.UtcNow.AddMinutes(1);
        Assert.Equal(HttpStatusCode.NotModified, (await t.Http.SendAsync(since)).StatusCode);

        // The picture was re-encoded and scaled to fit 600 x 400.
        var jpg = await t.Http.GetByteArrayAsync($"/files/images/{id}.jpg");
        // The 1200 x 800 upload is halved on both sides, which keeps its proportions.
        using (var bmp = SKBitmap.Decode(jpg))
            Assert.Equal((600, 400), (bmp.Width, bmp.Height));
        // A map sent without a picture gets one drawn.
        var lavaId = page.GetProperty("data")[0].GetProperty("id").GetString();
        using (var drawn = SKBitmap.Decode(await t.Http.GetByteArrayAsync($"/files/images/{lavaId}.jpg")))
            Assert.Equal((300, 200), (drawn.Width, drawn.Height));

        var byName = await t.GetJsonAsync("/upload/map/sky run");
        Assert.Equal("success", byName.GetProperty("res").GetString());
        Assert.Equal("Sky Run", byName.GetProperty("map").GetString());
        // The lookup by name must return exactly the text that the file address serves.
        Assert.Equal(text, byName.GetProperty("data").GetString());
        await t.GetJsonAsync("/upload/map/Nothing Here", 404);
        // Among these are a real id with the wrong extension, a real map id in the ghosts folder,
        // and an id of the right shape that belongs to no map. A well-formed address alone must
        // not be enough.
        foreach (var bad in new[] { "/files/maps/../x.json", $"/files/maps/{id}.exe", "/files/maps/ffffffffffffffffffffffff.json", $"/files/ghosts/{id}.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync(bad)).StatusCode);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task NamesBelongToTheUserKeyThatFirstPublishedThemAndAReuploadReplacesUnderANewId(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        var alice = await t.NewUserKeyAsync();
        await t.PublishAsync("Sky Run", "alice", userKey: alice);
        // Kept to show later that the replacement gets another id and that the files under this
        // one are gone.
        var first = (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("id").GetString();

        // The nick is only shown: alice's nick with another key, no key, a made-up key or a deleted one owns nothing.
        var mallory = await t.NewUserKeyAsync();
        var deleted = await t.NewUserKeyAsync();
        Assert.Equal(200, (await t.PostFormAsync("/api/delete_acc", ("u_key", deleted))).Status);
        // The upload uses the name in capitals, so a different spelling of case must not get round
        // the ownership check either.
        foreach (var key in new[] { mallory, null, "made-up-key", deleted })
        {
            var (_, taken) = await t.UploadAsync("SKY RUN", Uploads.Form("alice", Uploads.TestedMap("bhop"), userKey: key));
            Assert.Equal("Map name already taken", taken.GetProperty("res").GetString());
            Assert.Equal("name_taken", taken.GetProperty("error").GetString());
        }

        // The owner's key replaces the map, under another nick too; the key is kept only as a hash.
        await t.PublishAsync("Sky Run", "Alice B", "bhop", userKey: alice);
        var page = await t.GetJsonAsync("/api/maps/new/0");
        // Still one entry: the upload replaced the map and did not add a second one beside it.
        Assert.Single(page.GetProperty("data").EnumerateArray());
        Assert.Equal("Alice B", page.GetProperty("data")[0].GetProperty("nick").GetString());
        var second = page.GetProperty("data")[0].GetProperty("id").GetString();
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync($"/files/maps/{first}.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync($"/files/images/{first}.jpg")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await t.Http.GetAsync($"/files/maps/{second}.json")).StatusCode);
        await using var c = await t.Get<Db>().OpenAsync();
        // The query needs no condition because only one map exists at this point. Further maps
        // published before it would make the row it reads arbitrary.
        var stored = await Dapper.SqlMapper.ExecuteScalarAsync<string>(c, "SELECT owner_key FROM maps");
        Assert.Equal(Vantor.Services.Api.UserApi.KeyHash(alice), stored);
        Assert.NotEqual(alice, stored);

        // Deleting the account takes the ownership with the key: the map stays, and nobody replaces it any more.
        Assert.Equal(200, (await t.PostFormAsync("/api/delete_acc", ("u_key", alice))).Status);
        Assert.Equal("", await Dapper.SqlMapper.ExecuteScalarAsync<string>(c, "SELECT owner_key FROM maps"));
        // The key that used to own the map is refused like a stranger's, since deleting the
        // account cleared owner_key.
        Assert.Equal("name_taken", (await t.UploadAsync("Sky Run", Uploads.Form("alice", Uploads.TestedMap(), userKey: alice))).Body.GetProperty("error").GetString());

        // A map published without a key belongs to nobody: not even the same upload replaces it.
        await t.PublishAsync("Orphan", "bob", userKey: "");
        var (_, orphan) = await t.UploadAsync("Orphan", Uploads.Form("bob", Uploads.TestedMap(), userKey: ""));
        Assert.Equal("name_taken", orphan.GetProperty("error").GetString());
    }

    /// <summary>Catalogue, featured and season maps are replaced by an administrator only, whatever key or nick is sent.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task CatalogueFeaturedAndSeasonMapsAreReplacedOnlyByAnAdministrator(string engine)
    {
        const string token = "correct-horse-battery-staple-42";
        // The service is given only a hash of the token; the token itself travels in the form's
        // auth field when the administrator uploads below.
        await using var t = await TestServices.StartAsync(engine, o => o.Settings["Admin:TokenHash"] = AdminToken.Hash(token, 10_000));
        var maps = t.Get<MapCatalogue>();
        var owner = await t.NewUserKeyAsync();
        await t.PublishAsync("Featured One", "alice", userKey: owner);
        await t.PublishAsync("Season One", "alice", userKey: owner);
        // Featuring and seasons work on ids, so each name is first resolved through ByNameAsync.
        await maps.SetFeaturedAsync((await maps.ByNameAsync("Featured One"))!.Id, 3);
        await maps.EnsureSeasonAsync("S1");
        await maps.PutInSeasonAsync((await maps.ByNameAsync("Season One"))!.Id, "S1", 0);
        var doc = MapChecks.Document(Uploads.TestedMap(), int.MaxValue, true).Map!;
        // Saved directly with Seeded set, which is what marks it as a catalogue map here; it has
        // neither a featured mark nor a season.
        await maps.SaveAsync(new NewMap
        {
            Name = "Catalogue One", Nick = "Vantor", Version = "1.5.1", Document = doc.Document, Thumbnail = Uploads.Jpeg(), Who = "seed", Seeded = true,
        }, false);

        foreach (var name in new[] { "Featured One", "Season One", "Catalogue One" })
        {
            var before = (await maps.ByNameAsync(name))!.Id;
            // Not even the key that published it, nor the author's nick.
            var (_, refused) = await t.UploadAsync(name, Uploads.Form(name == "Catalogue One" ? "Vantor" : "alice", Uploads.TestedMap("bhop"), userKey: owner));
            Assert.Equal("name_reserved", refused.GetProperty("error").GetString());
            // A replacement always brings a new id in these tests, so an unchanged id shows the
            // refused upload altered nothing. The administrator's upload below is confirmed by the
            // opposite check.
            Assert.Equal(before, (await maps.ByNameAsync(name))!.Id);

            var (_, replaced) = await t.UploadAsync(name, Uploads.Form("admin", Uploads.TestedMap("bhop"), auth: token));
            Assert.Equal("success", replaced.GetProperty("res").GetString());
            var after = (await maps.ByNameAsync(name))!;
            Assert.NotEqual(before, after.Id);
        }
        // The marks stay with the replaced maps.
        Assert.Equal(3, (await maps.ByNameAsync("Featured One"))!.Featured);
        Assert.Equal("S1", (await maps.ByNameAsync("Season One"))!.SeasonName);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task PopularCountsTheLastDaysOnlyOnceTheWindowMovesAndKeepsAReplacedMapsPlays(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        var maps = t.Get<MapCatalogue>();
        await t.PublishAsync("Old Hit", "ann");
        await t.PublishAsync("Steady", "bob");
        await t.PublishAsync("Fresh", "cid");
        // Finds the id in a page that was already fetched. The ids taken from all below are thus
        // those from before Fresh is replaced.
        string Id(JsonElement page, string name) => page.GetProperty("data").EnumerateArray().First(e => e.GetProperty("name").GetString() == name).GetProperty("id").GetString()!;
        var all = await t.GetJsonAsync("/api/maps/new/0?limit=25");
        // Whole days since 1970 in UTC, the unit of the day column: 172,800 seconds, for instance,
        // is day 2.
        var today = (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86_400);
        // Plays counted on earlier days: Old Hit's are all older than the 7-day window, Steady's inside it.
        await using (var c = await t.Get<Db>().OpenAsync())
            foreach (var (name, day, plays) in new[] { ("Old Hit", today - 7, 50), ("Steady", today - 6, 3), ("Steady", today - 1, 2) })
                await Dapper.SqlMapper.ExecuteAsync(c, "INSERT INTO map_play_days (map_id, day, plays) VALUES (@id, @day, @plays)", new { id = Id(all, name), day, plays });
        await maps.RecordPlayAsync(Id(all, "Fresh"), "x");
        // The refresh recounts the window, which runs from today - 6 to today. Steady gets 3 + 2 =
        // 5, Fresh 1, and Old Hit 0, because its 50 plays lie on today - 7, one day too early.
        await maps.RefreshPopularAsync();
        Assert.Equal(new[] { "Steady", "Fresh", "Old Hit" }, Names(await t.GetJsonAsync("/api/maps/popular/0?limit=3")));

        // A play adds at once; a replaced map (same author, new id) keeps its place.
        foreach (var who in new[] { "y", "z", "w", "v", "u" }) await maps.RecordPlayAsync(Id(all, "Fresh"), who);
        await t.PublishAsync("Fresh", "cid");
        Assert.Equal(new[] { "Fresh", "Steady", "Old Hit" }, Names(await t.GetJsonAsync("/api/maps/popular/0?limit=3")));
        // The order must also survive a recount. If the daily plays had stayed with the old id,
        // Fresh would fall to 0 here and drop behind Steady.
        await maps.RefreshPopularAsync();
        Assert.Equal(new[] { "Fresh", "Steady", "Old Hit" }, Names(await t.GetJsonAsync("/api/maps/popular/0?limit=3")));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task ListsPageSearchFollowSeasonsAndCountPlaysAndPlayers(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        var maps = t.Get<MapCatalogue>();
        // One checked document and one rendered picture serve all 30 maps, since only names,
        // authors and order matter here.
        var doc = MapChecks.Document(Uploads.TestedMap(), int.MaxValue, false).Map!;
        var jpg = Vantor.Art.MapThumbnail.Render(doc.Map);
        var ids = new List<string>();
        // Gives "Map 00" to "Map 29", except that number 7 gets a name with a slash. Every third
        // map, from 0 to 27, has the author "Zed Builder", which makes ten.
        for (var i = 0; i < 30; i++)
        {
            var (_, id) = await maps.SaveAsync(new NewMap
            {
                Name = i == 7 ? "Over/Under Pass" : $"Map {i:00}", Nick = i % 3 == 0 ? "Zed Builder" : "ann", Version = "1.5", Document = doc.Document,
                Thumbnail = jpg, Who = "w",
            }, false);
            ids.Add(id);
            await Task.Delay(2); // distinct upload times
        }

        var p0 = Names(await t.GetJsonAsync("/api/maps/new/0?limit=25"));
        // The number in the path is how many entries to skip, not a page number: skipping 25 of 30
        // leaves 5.
        var p1 = Names(await t.GetJsonAsync("/api/maps/new/25?limit=25"));
        Assert.Equal(25, p0.Length);
        Assert.Equal(5, p1.Length);
        Assert.Equal("Map 29", p0[0]);
        Assert.Empty(p0.Intersect(p1));
        Assert.Equal(30, Names(await t.GetJsonAsync("/api/maps/new/0?limit=500")).Length); // at most 100 anyway
        // Without a limit the page holds 25 entries.
        Assert.Equal(25, Names(await t.GetJsonAsync("/api/maps/new/0")).Length);

        // Search: name or author, without case, with spaces and slashes as typed.
        Assert.Equal(10, Names(await t.GetJsonAsync("/api/maps/search/zed b/0?limit=25")).Length);
        // The search text may itself contain a slash; only the last segment is read as the offset.
        Assert.Equal(new[] { "Over/Under Pass" }, Names(await t.GetJsonAsync("/api/maps/search/r/under/0?limit=25")));
        Assert.Equal(new[] { "Map 12" }, Names(await t.GetJsonAsync("/api/maps/search/MAP 12/0?limit=25")));
        // %25 arrives as a percent sign, which is a wildcard in SQL LIKE. It must be searched for
        // literally, or every map would match.
        Assert.Empty(Names(await t.GetJsonAsync("/api/maps/search/%25/0?limit=25")));

        // Popular: distinct callers in the last week; here one caller, so plays of one map count once a day.
        await maps.RecordPlayAsync(ids[3], "x");
        await maps.RecordPlayAsync(ids[3], "y");
        await maps.RecordPlayAsync(ids[5], "x");
        await maps.RecordPlayAsync(ids[5], "x");
        // Map 03 has two callers, x and y. Map 05 has only x, whose second play the same day adds
        // nothing.
        Assert.Equal(new[] { "Map 03", "Map 05" }, Names(await t.GetJsonAsync("/api/maps/popular/0?limit=2")));
        // Entering a map (its room is matched) is a play; the same caller twice the same day counts once.
        await t.Http.GetAsync("/api/match/Map 05");
        await t.Http.GetAsync("/api/match/map 05");
        await maps.RecordPlayAsync(ids[5], "z");
        // Map 05 now has three callers, x, the test's own client and z, against two for Map 03.
        // The two match requests count as one play although they spell the name differently.
        Assert.Equal(new[] { "Map 05", "Map 03" }, Names(await t.GetJsonAsync("/api/maps/popular/0?limit=2")));

        // Featured: marked maps only, higher marks first.
        await maps.SetFeaturedAsync(ids[1], 5);
        await maps.SetFeaturedAsync(ids[2], 9);
        var featured = await t.GetJsonAsync("/api/maps/featured/0?limit=25");
        Assert.Equal(new[] { "Map 02", "Map 01" }, Names(featured));
        Assert.Equal(9, featured.GetProperty("data")[0].GetProperty("featured").GetInt32());

        // Season lists in season order; the season shows on the map in other lists too; the extra season beside it.
        await maps.PutInSeasonAsync(ids[9], "S7", 1);
        await maps.PutInSeasonAsync(ids[4], "S7", 0);
        await maps.PutInSeasonAsync(ids[4], "s4", 3);
        var season = await t.GetJsonAsync("/api/maps/season/S7/0?limit=25");
        Assert.Equal(new[] { "Map 04", "Map 09" }, Names(season));
        Assert.True(season.GetProperty("data")[0].GetProperty("seasonactive").GetBoolean());
        Assert.Equal(1, season.GetProperty("data")[1].GetProperty("seasonidx").GetInt32());
        Assert.Equal(new[] { "Map 09" }, Names(await t.GetJsonAsync("/api/maps/season/S7/1?limit=1")));
        // Map 04 has place 3 in this season yet is found at offset 0: the offset counts the maps
        // listed, not their places.
        Assert.Equal(new[] { "Map 04" }, Names(await t.GetJsonAsync("/api/maps/season/s4/0?limit=5")));
        var four = (await t.GetJsonAsync("/api/maps/search/map 04/0")).GetProperty("data")[0];
        // Map 04 is in two seasons, and its entry goes on naming S7 although s4 was added later.
        Assert.Equal("S7", four.GetProperty("seasonname").GetString());
        var seasons = await t.GetJsonAsync("/api/seasons");
        Assert.Equal(new[] { "S7", "s4" }, seasons.GetProperty("seasons").EnumerateArray().Select(s => s.GetProperty("seasonname").GetString()));

        // Recents come back in the order asked, unknown names left out.
        var (rs, recents) = await t.PostFormAsync("/api/maps/recents", ("recents", "{\"list_recents\":[\"map 10\",\"gone\",\"Map 02\"]}"));
        Assert.Equal(200, rs);
        // "map 10" is found in spite of its case, and "gone" is dropped without failing the
        // request.
        Assert.Equal(new[] { "Map 10", "Map 02" }, Names(recents));
        Assert.Equal(400, (await t.PostFormAsync("/api/maps/recents", ("recents", "not json"))).Status);

        // Online counts come from the room servers.
        var rooms = t.Get<RoomDirectory>();
        await rooms.RegisterAsync(new RoomServerInfo("r1", "eu-1", "127.0.0.1:4100", "127.0.0.1:4100", 100));
        // A heartbeat reports players by room name. Map 29 is the newest map, so a limit of 1 is
        // enough to see its count.
        await rooms.HeartbeatAsync("r1", new Dictionary<string, int> { ["Map 29"] = 3 });
        Assert.Equal(3, (await t.GetJsonAsync("/api/maps/new/0?limit=1")).GetProperty("data")[0].GetProperty("online").GetInt32());

        // A missing, non-numeric or negative offset and a limit of zero or not a number are bad
        // requests. An unknown list or an empty season name is answered as not found.
        foreach (var (path, status) in new[] { ("/api/maps/new", 400), ("/api/maps/new/x", 400), ("/api/maps/new/-1", 400), ("/api/maps/old/0", 404),
                     ("/api/maps/new/0?limit=0", 400), ("/api/maps/new/0?limit=abc", 400), ("/api/maps/season//0", 404) })
            await t.GetJsonAsync(path, status);
    }

    [Fact]
    public async Task MatchSendsEveryPlayerOfARoomToItsServer()
    {
        // The low limit lets a handful of requests use up the allowance, so the number of match
        // calls below matters: adding or removing one shifts where the refusal falls.
        await using var t = await TestServices.StartAsync(configure: o => o.Settings["Maps:MatchesPerHour"] = "5");
        await t.PublishAsync("Sky Run", "alice");
        var offline = (await t.GetJsonAsync("/api/match/Sky Run")).GetProperty("result");
        // With no room server registered the answer is still a success, with type "offline" and no
        // address to connect to.
        Assert.Equal("offline", offline.GetProperty("type").GetString());
        Assert.Equal("", offline.GetProperty("ipport").GetString());

        var rooms = t.Get<RoomDirectory>();
        await rooms.RegisterAsync(new RoomServerInfo("a", "eu-1", "127.0.0.1:4001", "127.0.0.1:4001", 100));
        await rooms.RegisterAsync(new RoomServerInfo("b", "eu-2", "127.0.0.1:4002", "127.0.0.1:4002", 100));
        // Server a reports 50 players and b none, so the new room is expected on b.
        await rooms.HeartbeatAsync("a", new Dictionary<string, int> { ["busy"] = 50 });
        var r = (await t.GetJsonAsync("/api/match/sky run")).GetProperty("result");
        Assert.Equal("match", r.GetProperty("type").GetString());
        Assert.Equal("Sky Run", r.GetProperty("map").GetString());
        Assert.Equal("127.0.0.1:4002", r.GetProperty("ipport").GetString());
        Assert.Equal("eu-2", r.GetProperty("servername").GetString());
        // Even once the other server is emptier, the room stays where it is.
        await rooms.HeartbeatAsync("a", new Dictionary<string, int>());
        await rooms.HeartbeatAsync("b", new Dictionary<string, int> { ["Sky Run"] = 60 });
        var again = (await t.GetJsonAsync("/api/match/SKY RUN")).GetProperty("result");
        // By load alone the room would now go to a, which has 0 players against 60. Moving it
        // would split newcomers from those already playing, so the assigned address must hold.
        Assert.Equal("127.0.0.1:4002", again.GetProperty("ipport").GetString());
        Assert.Equal(60, again.GetProperty("online").GetInt32());
        // A map outside the catalogue (a player's own) gets a room by its name.
        Assert.Equal("My Own Map", (await t.GetJsonAsync("/api/match/My Own Map")).GetProperty("result").GetProperty("map").GetString());
        await t.GetJsonAsync("/api/match/" + new string('x', 200), 400);
        // Each caller may ask for so many rooms an hour; made-up names cannot fill the directory.
        await t.GetJsonAsync("/api/match/Another Map");
        Assert.Equal("rate_limited", (await t.GetJsonAsync("/api/match/One Too Many", 429)).GetProperty("error").GetString());
        // The refusal has to come before a room is assigned, otherwise refused names would still
        // take up entries.
        Assert.Null(await rooms.FindAsync("One Too Many"));
    }

    [Fact]
    public async Task ListPagesAreKeptAMomentAndAnUploadHereShowsAtOnce()
    {
        // A minute is long enough for the kept page not to expire during the test.
        await using var t = await TestServices.StartAsync(configure: o => o.Settings["Maps:ListCacheMs"] = "60000");
        await t.PublishAsync("Sky Run", "alice");
        // This read is a needed step, not only a check: it puts the page in the cache that the
        // next read must still return.
        Assert.Single((await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data").EnumerateArray());
        // A change behind this process's back shows only when the moment has passed...
        await t.Get<MapCatalogue>().SetFeaturedAsync((await t.Get<MapCatalogue>().ByNameAsync("Sky Run"))!.Id, 3);
        // The mark is already stored as 3, but the page kept from the first read still shows 0.
        Assert.Equal(0, (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("featured").GetInt32());
        // ...while an upload through it clears the pages at once.
        await t.PublishAsync("Lava Lake", "bob", "hazards");
        var page = await t.GetJsonAsync("/api/maps/new/0");
        Assert.Equal(2, page.GetProperty("data").GetArrayLength());
        // Sky Run is now second, behind the newer map, and its mark shows because the page was
        // built afresh after the upload.
        Assert.Equal(3, page.GetProperty("data")[1].GetProperty("featured").GetInt32());
    }
}
