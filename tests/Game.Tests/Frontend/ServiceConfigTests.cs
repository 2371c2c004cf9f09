/*
 * Drives the login configuration fetch against a canned local server and checks what it leaves in
 * the shared settings objects. Apply does the work for most tests: it sets the answer of
 * /api/check, runs LoginConfigSO.ApplyConfig as a coroutine, steps frames until the callback
 * reports, and returns that flag. The constructor sets the server address first, because the fetch
 * depends on it. The later tests use the same canned server for plain GET and POST requests and
 * for the periodic internet check.
 */
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Telemetry;
using Vantor.Game.Advertising;

namespace Vantor.Game.Tests.Screens;

/// <summary>The service configuration: what each key writes, what an absent key does, and fetches that fail.</summary>
public sealed class ServiceConfigTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly CannedServer server = CannedServer.Start();

    /// <summary>
    /// Field initialisers run before this body, so the server has been started and its base address
    /// can be read.
    /// </summary>
    public ServiceConfigTests() => ApiConfigSO.UseServices(server.BaseUrl);

    public void Dispose()
    {
        server.DisposeAsync().AsTask().Wait();
        env.Dispose();
    }

    /// <summary>
    /// Returns what the callback reported. The nullable result separates no answer yet from a
    /// reported failure, so a failed fetch gives false while a fetch that never calls back fails
    /// the assertion.
    /// </summary>
    private bool Apply(string body, int status = 200)
    {
        server.Answer("/api/check", body, status);
        bool? result = null;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartCoroutine(LoginConfigSO.i.ApplyConfig(ok => result = ok));
        Assert.True(env.StepUntil(() => result is not null), "the configuration fetch never answered");
        return result!.Value;
    }

    [Fact]
    public void EveryKeyReachesTheAssetItNames()
    {
        var body = """
            {"msg":"ok","ios_mandatory_login":true,"and_mandatory_login":true,"analytics_http":false,"login_timeout":7,"ghost_limit":12,
             "internet_check":true,"internet_check_interval":4,"internet_check_url":"http://x.test/net/check.json","xp_win":3.5,"xp_runtime":2.9,
             "vote_show_win":[1,2],"stats_url":"http://x.test/stats/newstat","mapversion_filter":true,"mapversion_instancing_filter":true,
             "urlMapsBase":"http://x.test/maps/","urlImagesBase":"http://x.test/img/","urlGhostsBase":"http://x.test/gh/",
             "chunkModeActive":true,"chunkSize":6,"mapBatchSize":100,"skipLevelAdType":"rewardedinters","skipLevelSeconds":30,"skipLevelDeaths":9,
             "featuredSeason":"S3","featuredSeasonName":"Spring","ads":{"android_banner":"b1"},"ads_firststart_seconds":40,"ads_aralik":2,"ads_max_prob":70,
             "ghosts":{"ingame_enabled":false,"max_count":9},"urlMapListApi":"http://x.test/l/{0}/{1}?limit={2}","urlUser_DeleteAcc":"http://x.test/del",
             "unknownKey":"ignored"}
            """;
        Assert.True(Apply(body));
        var api = ApiConfigSO.i;
        var net = InternetCheckSO.i;
        Assert.Equal((true, 4, "http://x.test/net/check.json"), (net.internet_check, net.internet_check_interval, net.internet_check_url));
        var ranks = PlayerRanksSO.i;
        // xp_runtime is sent as 2.9 and ends as the whole number 2: the fraction is cut off, not
        // rounded up to 3.
        Assert.Equal((3.5f, 2), (ranks.winExpMult, ranks.runtimeExpMult));
        Assert.Equal(new[] { 1, 2 }, VoteSystemSO.i.showLimits);
        Assert.Equal("http://x.test/l/{0}/{1}?limit={2}", api.urlMapListApi);
        Assert.Equal("http://x.test/del", api.urlUser_DeleteAcc);
        // The body has no key for this address, so it keeps the one based on the server address
        // given to UseServices.
        Assert.Equal(server.BaseUrl + "/api/new_ukey", api.urlUser_GetKey);
        Assert.Equal(("http://x.test/stats/newstat", "http://x.test/maps/", "http://x.test/img/", "http://x.test/gh/"), (api.urlStatsApi, api.urlMapsBase, api.urlImagesBase, api.urlGhostsBase));
        var chunks = MapLoadSaveSO.i;
        Assert.Equal((true, 6, 100), (chunks.chunkModeActive, chunks.chunkSize, chunks.mapBatchSize));
        var skip = SkipLevelAdsSO.i;
        Assert.Equal((SkipLeveAdType.RewardedInters, 30, 9), (skip.skipLevelAdType, skip.skipLevelSeconds, skip.skipLevelDeaths));
        var login = LoginUISO.i;
        Assert.Equal((true, true, 7), (login.and_mandatory_login, login.ios_mandatory_login, login.login_timeout));
        var ghosts = GhostsSO.i.cfg;
        Assert.False(ghosts.ingame_enabled);
        Assert.Equal(9, ghosts.max_count);
        Assert.Equal(12, GhostRecorderSO.i.ghostLimit);
        Assert.True(CanvasMapList.mapVersionFilter);
        Assert.True(CanvasMapList.mapversion_instancing_filter);
        Assert.False(CanvasMapList.mapversion_gles2_filter);
        Assert.False(AnalyticsSO.i.analytics_http);
        Assert.Equal(("S3", "Spring"), (SeasonsSO.i.featuredSeason, SeasonsSO.i.featuredSeasonName));
        var ads = AdManagerSO.i;
        Assert.Equal(("b1", 70, 40, 2), (ads.ads.android_banner, ads.ads_max_prob, ads.ads_firststart_seconds, ads.ads_aralik));
        Assert.True(ads.firstStartDelayActive);
        Assert.Equal("true", Settings.GetString(AdManagerSO.FirstStartKey));
        // The statistics sender posts to the address the configuration gave.
        Assert.Equal("http://x.test/stats/newstat", AnalyticsManagerSO.i.Sources.UrlStatsApi());
        // These filters are static and outlive the test instance, so they are switched off again
        // for the tests that run later.
        CanvasMapList.mapVersionFilter = CanvasMapList.mapversion_instancing_filter = false;
    }

    [Fact]
    public void AnAnswerWithoutEndpointKeysKeepsTheBuiltInsButEmptiesStatisticsAndFileBases()
    {
        var before = ApiConfigSO.i.urlMapListApi;
        Assert.True(Apply("{}"));
        var api = ApiConfigSO.i;
        Assert.Equal(before, api.urlMapListApi);
        Assert.Equal(server.BaseUrl + "/api/new_ukey", api.urlUser_GetKey);
        Assert.Equal(server.BaseUrl + "/admin/", api.urlAdminApi);
        // Unlike the addresses above, these four are overwritten even when their keys are absent,
        // so an answer of {} leaves them empty.
        Assert.Equal(("", "", "", ""), (api.urlStatsApi, api.urlMapsBase, api.urlImagesBase, api.urlGhostsBase));
        // Absent values take the record's defaults: the internet check is off, the skip offer keeps its numbers.
        Assert.False(InternetCheckSO.i.internet_check);
        Assert.Equal((62, 4), (SkipLevelAdsSO.i.skipLevelSeconds, SkipLevelAdsSO.i.skipLevelDeaths));
        Assert.Equal(49, GhostRecorderSO.i.ghostLimit);
    }

    [Theory]
    [InlineData("""{"ghost_limit":0,"skipLevelAdType":"Rewarded"}""")]
    [InlineData("""{"ghost_limit":-3,"skipLevelAdType":"banner"}""")]
    public void ANonPositiveGhostLimitAndAnUnknownOfferTypeChangeNothing(string body)
    {
        // Starting from a known value, the last assertion can tell that "Rewarded" and "banner"
        // were ignored; the fetch itself still counts as a success.
        SkipLevelAdsSO.i.skipLevelAdType = SkipLeveAdType.Inters;
        Assert.True(Apply(body));
        Assert.Equal(49, GhostRecorderSO.i.ghostLimit);
        Assert.Equal(SkipLeveAdType.Inters, SkipLevelAdsSO.i.skipLevelAdType);
    }

    /// <summary>
    /// The first four cases arrive with status 200 but cannot be read as a configuration: a page,
    /// an array, nothing, and text where a number belongs. The last two carry readable JSON, so the
    /// status alone must make them fail; if they were applied, the statistics address would become
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Gateway</body></html>", 200)]
    [InlineData("[1,2,3]", 200)]
    [InlineData("", 200)]
    [InlineData("""{"xp_win":"lots"}""", 200)]
    [InlineData("""{"stats_url":""}""", 500)]
    [InlineData("""{"stats_url":""}""", 404)]
    public void AFailedFetchChangesNothing(string body, int status)
    {
        // Both objects are compared as JSON, so a change in any serialised field shows, not just
        // in a few picked by hand.
        var api = Json.ToJson(ApiConfigSO.i);
        var net = Json.ToJson(InternetCheckSO.i);
        var ranks = (PlayerRanksSO.i.winExpMult, PlayerRanksSO.i.runtimeExpMult);
        Assert.False(Apply(body, status));
        Assert.Equal(api, Json.ToJson(ApiConfigSO.i));
        Assert.Equal(net, Json.ToJson(InternetCheckSO.i));
        Assert.Equal(ranks, (PlayerRanksSO.i.winExpMult, PlayerRanksSO.i.runtimeExpMult));
        Assert.Null(LoginConfigSO.i.config);
    }

    [Fact]
    public void NoServerAtTheAddressIsAFailedFetch()
    {
        // Replaces the address from the constructor, so the canned server is not asked; nothing is
        // expected to listen on this port.
        ApiConfigSO.UseServices("http://127.0.0.1:9");
        bool? result = null;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartCoroutine(LoginConfigSO.i.ApplyConfig(ok => result = ok));
        Assert.True(env.StepUntil(() => result is not null));
        Assert.False(result);
    }

    [Fact]
    public void RequestsFollowTheConventions()
    {
        server.Answer("/echo", "  {\"a\":1}  ");
        string? got = null;
        var host = new GameObject("host").AddComponent<RoutineHost>();
        host.StartCoroutine(HttpHelperSO.i.Post(server.BaseUrl + "/echo", new Dictionary<string, string> { ["u_key"] = "k1", ["nick"] = "A b&c" }, b => got = b));
        Assert.True(env.StepUntil(() => got is not null));
        Assert.Equal("  {\"a\":1}  ", got);
        var (path, form, _) = server.Posts.Single();
        Assert.Equal("/echo", path);
        Assert.Equal(new[] { "u_key", "nick" }, form.Keys);
        // The space and the ampersand need form encoding: sent raw, the & would end the nick at "A
        // b" and start another field.
        Assert.Equal("A b&c", form["nick"]);

        // A failed GET ends silently: the callback is never called.
        var called = false;
        using var log = Log.Capture();
        host.StartCoroutine(HttpHelperSO.i.Get(server.BaseUrl + "/missing", _ => called = true));
        // The logged error is the sign that the request has failed; the extra frames after it give
        // an unwanted callback its chance to run.
        Assert.True(env.StepUntil(() => log.Contains("HttpHelperSO.Get error", LogLevel.Error)));
        env.H.Step(5);
        Assert.False(called);
    }

    [Fact]
    public void WithTheCheckSwitchedOffNoRequestIsMade()
    {
        // Replace is case-sensitive, so it fills in the upper-case URL and leaves the lower-case
        // url in the key internet_check_url alone.
        Assert.True(Apply("""{"internet_check":false,"internet_check_interval":1,"internet_check_url":"URL/net/check.json"}""".Replace("URL", server.BaseUrl)));
        server.Answer("/net/check.json", "{}");
        var check = InternetCheck.AddTo(new GameObject("host"));
        env.H.Step(200);
        Assert.Equal(0, server.Hits("/net/check.json"));

        // Switched on, it asks every interval.
        InternetCheckSO.i.internet_check = true;
        InternetCheck.AddTo(new GameObject("host2"));
        // One hit could be a single check at the start; a second shows that it repeats, here with
        // an interval of 1.
        Assert.True(env.StepUntil(() => server.Hits("/net/check.json") >= 2));
        Assert.False(check.Lost);
    }
}
