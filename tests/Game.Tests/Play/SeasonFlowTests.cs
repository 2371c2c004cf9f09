/*
 * Checks what a season run does around its next map: the lookup of the following index, a room
 * request that fails or hangs, and the conditions under which a skip is offered. A test builds its
 * play harness through Season, which points the API at the canned server, sets the season state
 * and scripts the lookup's answer, and then Looked steps the game until that answer is in. From
 * there the test presses scoreboard buttons and reads the loading panel, the notice and
 * SeasonMapIdx. The scriptable settings are process-wide objects, so they are set in the harness's
 * before callback and not passed to the scene.
 */
using System.Net;
using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Game.Advertising;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using Vantor.Game.Tests.Screens;

namespace Vantor.Game.Tests.Play;

/// <summary>The season run's lookups, failures and skip rules against canned answers.</summary>
public sealed class SeasonFlowTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a scripted answer does not carry over
    /// from one case to the next.
    /// </summary>
    private readonly CannedServer server = CannedServer.Start();

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// One map as the lookup returns it. The doubled dollar sign keeps single braces as JSON text,
    /// and the flag is spelled out because a C# bool would print as True, which JSON does not
    /// accept.
    /// </summary>
    private static string Entry(string name, int idx, bool active) =>
        $$"""{"name":"{{name}}","nick":"kestrel","id":"id-{{name}}","version":"1.5.1","seasonname":"S9","online":0,"featured":0,"seasonidx":{{idx}},"seasonactive":{{(active ? "true" : "false")}}}""";

    /// <summary>
    /// idx is the map being played and the scripted answer is for the one after it: Season(3, ...)
    /// answers /api/maps/season/S9/4. A null next gives an empty data list, the answer for a season
    /// that has no further map.
    /// </summary>
    private PlayHarness Season(int idx, string? next, bool active = true, bool admin = false, Action? more = null) => new(before: () =>
    {
        ApiConfigSO.UseServices(server.BaseUrl);
        var s = GameStateSO.i;
        (s.GameMode, s.SeasonName, s.SeasonMapIdx) = (GameMode.Season, "S9", idx);
        AdminSO.i.isAdminMode = admin;
        server.Answer($"/api/maps/season/S9/{idx + 1}", next is null ? """{"data":[]}""" : $$"""{"data":[{{Entry(next, idx + 1, active)}}]}""");
        // Runs last, so a test can change settings on top of the ones above.
        more?.Invoke();
    });

    /// <summary>
    /// maps becomes non-null when the answer has arrived, also when the list in it is empty;
    /// nextLevel alone could not tell "no next map" from "not answered yet".
    /// </summary>
    private static bool Looked(PlayHarness p) => p.Env.StepUntil(() => p.Game.seasonNextMap!.maps is not null);

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void ANextMapInAnInactiveSeasonCountsOnlyForAnAdministrator(bool active, bool admin, bool hasNext)
    {
        using var p = Season(3, "Ember Steps", active, admin);
        Assert.True(Looked(p));
        var next = p.Game.seasonNextMap!;
        // The entry is kept with its name even where it does not count. What changes is its index:
        // 3 + 1 = 4 when it may be played, -1 when the season is inactive and the player is no
        // administrator.
        Assert.Equal("Ember Steps", next.nextLevel!.name);
        Assert.Equal(hasNext, next.HasNextLevel);
        Assert.Equal(hasNext ? 4 : -1, next.nextLevel.seasonidx);
    }

    [Fact]
    public void ANextMapWhoseRoomCannotBeFoundIsNotLoadedAndThePanelLetsGo()
    {
        using var p = Season(0, "Ember Steps");
        // Only the room request fails. The map lookup has its own path and still succeeds, so the
        // button has a next map to try.
        server.Answer("/api/match/Ember Steps", "down", 500);
        Assert.True(Looked(p));
        var loading = p.P.Hud.Loading;
        p.P.Hud.Scoreboard.On_NextLevelButton();
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.Equal("Connecting...", loading.txtLoading!.Value);
        Assert.True(p.Env.StepUntil(() => !loading.GameObject.ActiveSelf), "the loading panel stayed");
        Assert.True(p.P.Hud.Notice.GameObject.ActiveSelf);
        // The index must not move before a room is found, or the state would name map 1 while map
        // 0 is still the one on screen.
        Assert.Equal(0, GameStateSO.i.SeasonMapIdx);
        Assert.Same(p.P, Scenes.GamePlayScene.Last);
    }

    [Fact]
    public void TheLoadingPanelCancelsAndGivesUpAfterTwentySeconds()
    {
        // A server that takes the connection and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The accepted sockets are held open. A closed one would end the request with an error,
        // and the panel would go away for that reason instead of through its own time limit.
        var held = new List<Socket>();
        _ = Task.Run(async () =>
        {
            // Stopping the listener makes the pending accept throw, which is how this loop ends.
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception) { }
        });
        try
        {
            using var p = Season(0, "Ember Steps");
            // The panel's own guard is under test (game time), not the request's time-outs (real time, which a
            // loaded machine spends faster).
            RunContext.Current.HttpLimits = HttpLimits.Default with { Idle = TimeSpan.FromMinutes(5), Overall = TimeSpan.FromMinutes(5) };
            Assert.True(Looked(p));
            // Redirected only after the lookup has answered, and only for the room request.
            ApiConfigSO.i.urlMapMatchApi = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/api/match/";
            var loading = p.P.Hud.Loading;
            var next = p.Game.seasonNextMap!;
            p.P.Hud.Scoreboard.On_NextLevelButton();
            p.Step(30);
            Assert.True(loading.GameObject.ActiveSelf);
            next.On_CancelLoading();
            Assert.False(loading.GameObject.ActiveSelf);

            p.P.Hud.Scoreboard.On_NextLevelButton();
            // Stops one second short of the limit: with twenty seconds at sixty steps each, 1200 -
            // 60 = 1140 steps. The 120 steps that follow end one second past it.
            p.Step((int)(SeasonNextMap.LoadTimeout * 60) - 60);
            Assert.True(loading.GameObject.ActiveSelf);
            p.Step(120);
            Assert.False(loading.GameObject.ActiveSelf);
            Assert.True(p.P.Hud.Notice.GameObject.ActiveSelf);
            Assert.Equal(0, GameStateSO.i.SeasonMapIdx);
        }
        finally
        {
            silent.Stop();
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void TheSkipComesAfterTheThirdDeathAndTheSecondsAndGoesStraightOnWithoutAnAdvertisement()
    {
        using var p = Season(0, "Ember Steps", more: () =>
        {
            var so = SkipLevelAdsSO.i;
            (so.skipLevelAdType, so.skipLevelSeconds, so.skipLevelDeaths) = (SkipLeveAdType.None, 2, 3);
        });
        Assert.True(Looked(p));
        var skip = p.P.Hud.Scoreboard.btnSkipLevel!;
        var ads = p.P.Hud.Scoreboard.skipLevelAds!;
        // The check stands before each death, so the button is seen absent after zero, one and two
        // deaths although 150 steps, 2.5 seconds, exceed the two required. Time alone is not
        // enough.
        for (var death = 1; death <= 3; death++)
        {
            p.Step(150); // more than the seconds, and a new physics step for each death
            Assert.False(skip.ActiveSelf, $"skip offered before death {death}");
            p.P.Modifiers.ColliderControl.OnPlayerDown.Invoke();
        }
        Assert.True(p.Env.H.StepUntil(() => skip.ActiveSelf, 90));
        // With the room request failing, the skip cannot lead to another scene, and this scene's
        // panel and counters remain readable.
        server.Answer("/api/match/Ember Steps", "down", 500);
        ads.On_SkipLevel_Clicked();
        Assert.Equal("Connecting...", p.P.Hud.Loading.txtLoading!.Value);
        Assert.True(p.P.Hud.Loading.GameObject.ActiveSelf);
        // The counters start again after a skip.
        Assert.False(skip.ActiveSelf);
        // The counters restart at the configured limits, two seconds and three deaths, and not at
        // zero.
        Assert.Equal((2, 3), (ads.counter_seconds, ads.counter_deaths));
    }

    [Theory]
    [InlineData(SkipLeveAdType.Rewarded)]
    [InlineData(SkipLeveAdType.Inters)]
    [InlineData(SkipLeveAdType.RewardedInters)]
    public void WithoutAnAdvertisementNetworkAnAdvertisedSkipIsNeverOffered(SkipLeveAdType type)
    {
        using var p = Season(0, "Ember Steps", more: () =>
        {
            // No deaths are required and 200 steps are well over one second, so only the missing
            // advertisement can keep the button hidden.
            var so = SkipLevelAdsSO.i;
            (so.skipLevelAdType, so.skipLevelSeconds, so.skipLevelDeaths) = (type, 1, 0);
        });
        Assert.True(Looked(p));
        p.Step(200);
        Assert.False(p.P.Hud.Scoreboard.btnSkipLevel!.ActiveSelf);
        var a = AnalyticsSO.i;
        // Read before the press, so that the check below measures what the press adds, whatever
        // the totals were.
        var (requested, notFound) = (a.AdsShownRequest, a.AdsNotFoundTotal);
        p.P.Hud.Scoreboard.skipLevelAds!.On_SkipLevel_Clicked();
        Assert.False(p.P.Hud.Loading.GameObject.ActiveSelf);
        var asked = type == SkipLeveAdType.RewardedInters ? 0 : 1; // with neither ready nothing is even asked for
        Assert.Equal((requested + asked, notFound + asked, 0), (a.AdsShownRequest, a.AdsNotFoundTotal, a.AdsShownTotal));
        Assert.False(AdvertisingSO.i.IsReady(type));
        // None counts as ready with no network at all, which is why a skip without an
        // advertisement can still be offered.
        Assert.True(AdvertisingSO.i.IsReady(SkipLeveAdType.None));
    }

    [Fact]
    public void OnTheLastMapOfASeasonThereIsNoNextMapButTheFinishStillUnlocksTheNextIndex()
    {
        using var log = Log.Capture();
        // Map 11 asks for index 12 and gets an empty list.
        using var p = Season(11, null, more: () =>
        {
            var so = SkipLevelAdsSO.i;
            (so.skipLevelAdType, so.skipLevelSeconds, so.skipLevelDeaths) = (SkipLeveAdType.None, 1, 0);
        });
        Assert.True(Looked(p));
        Assert.Null(p.Game.seasonNextMap!.nextLevel);
        // One and a half seconds with no death required meets both skip conditions, so the button
        // stays away only because there is no next map.
        p.Step(90);
        // The last check reads the log, so logging must be on before the finish runs.
        Log.Enabled = true;
        p.Game.Olay_LevelTamamlandi();
        Assert.False(p.P.Hud.Scoreboard.nextLevelButton!.ActiveSelf);
        Assert.False(p.P.Hud.Scoreboard.btnSkipLevel!.ActiveSelf);
        // The Turkish line says the unlock is skipped because a better one is already unlocked.
        // new:12 is 11 + 1, so the finish did ask for the next index; old is int.MaxValue, which
        // no index can exceed.
        Assert.True(log.Contains("unlock edilmiyor cunku daha iyisi unlocklu old:2147483647 vs new:12"));
    }
}
