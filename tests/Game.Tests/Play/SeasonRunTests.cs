/*
 * Plays both seeded seasons from the login scene to their last maps against running services: the
 * first by finishing each map and pressing next level, the second by falling and pressing skip.
 * The constructor starts the services and points the client at them before a scene is loaded.
 * NewPlayScene marks each change of map and is given the scene being left, while Finish and Fall
 * drive the player by writing its position. Play and Next read the latest scene at the moment of
 * the call, so a scoreboard kept in a local belongs to the old scene once the map has changed.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Tests.Screens;
using Vantor.Game.Advertising;

namespace Vantor.Game.Tests.Play;

/// <summary>The catalogue's seasons from the menu against the real services, seeded as on a first start.</summary>
public sealed class SeasonRunTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly Vantor.Services.ServicesHost services;

    public SeasonRunTests()
    {
        // Comes first because the address used on the next line is known only once the services
        // run.
        services = FrontendRig.StartServices(env, seed: true);
        ApiConfigSO.UseServices(services.BaseUrl);
        FrontendRig.Register(env);
    }

    public void Dispose()
    {
        // Log.Enabled is static, so it is set back for the tests that follow.
        Log.Enabled = true;
        // Dispose cannot await, so it blocks here; the services have to be down before the
        // environment they were started with is disposed.
        services.StopAsync().GetAwaiter().GetResult();
        env.Dispose();
    }

    private static GamePlayScene.Parts Play => GamePlayScene.Last!;

    private static SeasonNextMap Next => Play.Controller.seasonNextMap!;

    /// <summary>Waits for a new play scene (after the one given) whose next-map lookup has answered.</summary>
    private GamePlayScene.Parts NewPlayScene(GamePlayScene.Parts? old)
    {
        // All three conditions are needed. Without the comparison to old, the wait would end at
        // once on the scene just left, whose lookup has long been answered.
        Assert.True(env.StepUntil(() => FrontendRig.IsActive(SceneName.GameScene) && GamePlayScene.Last is { } p && p != old && p.Controller.seasonNextMap!.maps is not null, 20_000),
            "no play scene with its next map looked up");
        return Play;
    }

    /// <summary>Runs into the finish: the player is put on the finish prop and the collider control reports it.</summary>
    private void Finish()
    {
        env.H.Step(70); // past the one-second guard against a doubled finish
        var finish = EngineObject.FindObjectOfType<FinishProp>();
        Assert.NotNull(finish);
        var board = Play.Hud.Scoreboard;
        // The position is written again on each try because the simulation moves the player in
        // between. The scoreboard also opens after a fall, so the king text is what proves a
        // finish.
        Assert.True(env.H.StepUntil(() =>
        {
            Play.Rig.Player.Transform.Position = finish!.Transform.Position + new Vector3(0, 0.6f, 0);
            return board.GameObject.ActiveSelf && board.m_kingText!.ActiveSelf;
        }, 120), "the finish was not reached");
    }

    /// <summary>
    /// Puts the player 20 units below the height at which the collider control resets, and waits
    /// for the death text. With tryAgain false the scoreboard stays open and the run is not
    /// restarted.
    /// </summary>
    private void Fall(bool tryAgain = true)
    {
        var board = Play.Hud.Scoreboard;
        Assert.True(env.H.StepUntil(() =>
        {
            Play.Rig.Player.Transform.Position = new Vector3(0, (float)Play.Modifiers.ColliderControl.resetY - 20f, 0);
            return board.GameObject.ActiveSelf && board.m_deathText!.ActiveSelf;
        }, 120), "the fall was not reported");
        if (tryAgain) board.On_TryAgain();
    }

    /// <summary>
    /// Compares the session state, the last-map record and the map really loaded with the
    /// catalogue, so a right index over wrong map data is noticed too.
    /// </summary>
    private static void AssertOnSeasonMap(string season, int idx, CatalogueSeason cs)
    {
        Assert.Equal((GameMode.Season, season, idx), (GameStateSO.i.GameMode, GameStateSO.i.SeasonName, GameStateSO.i.SeasonMapIdx));
        Assert.Equal(cs.Maps[idx].Name, LastMapSO.i.LastMapName);
        Assert.Equal(idx.ToString(System.Globalization.CultureInfo.InvariantCulture), LastMapSO.i.LastMapSeasonMapIdx);
        // The catalogue's text is decoded here and compared by piece count, prop count and spawn
        // point. A map without props has null on both sides, and the two nulls compare equal.
        var want = MapDocument.Decode(cs.Maps[idx].DocumentText).Map!;
        var got = ActiveMapSO.i.activeMapData!;
        Assert.Equal((want.data.Count, want.props?.Count, want.spawn!.x, want.spawn.z), (got.data.Count, got.props?.Count, got.spawn!.x, got.spawn.z));
    }

    [Fact]
    public void BothSeasonsArePlayedThroughFromTheMenuOneByNextLevelTheOtherBySkips()
    {
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene), "the menu was not reached");
        var menu = MenuScreens.Last!;
        var content = menu.SeasonList.content!.Transform;
        // Inactive children of the list are not entries, so only active ones are counted.
        Assert.True(env.StepUntil(() => content.Children.Count(c => c.GameObject.ActiveSelf) == 2), "the season list was not filled");
        Assert.Equal(new[] { "S1", "S2" }, content.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        Assert.Equal(SkipLeveAdType.None, SkipLevelAdsSO.i.skipLevelAdType); // as the services configure it

        // Season 1, map after map through the scoreboard's next-level button.
        menu.MainMenu.On_SeasonsClick();
        var s1 = Catalogue.Seasons[0];
        content.Find("S1")!.GameObject.GetComponent<Button>()!.Press();
        var list = menu.MapList;
        Assert.True(list.GameObject.ActiveSelf);
        Assert.True(env.StepUntil(() => list.ElementCount == s1.Maps.Count), "the season's maps were not listed");
        // panelElement and panelNewMap lie in the same container as the maps, so they are passed
        // over to make the press land on the first map.
        var first = list.panelContent!.Transform.Children.First(c => c.GameObject.ActiveSelf && c.GameObject != list.panelElement && c.GameObject != list.panelNewMap);
        first.GameObject.GetComponent<Button>()!.Press();
        var scene = NewPlayScene(null);
        for (var i = 0; i < s1.Maps.Count; i++)
        {
            AssertOnSeasonMap("S1", i, s1);
            var board = scene.Hud.Scoreboard;
            // Read before the finish: the button must not be there while the map is still being
            // played.
            Assert.False(board.nextLevelButton!.ActiveSelf);
            Finish();
            // Leaves the loop after the finish, so the last map is finished too but has no button
            // to press. With three maps, maps 0 and 1 are left by the button and map 2 ends the
            // loop.
            if (i == s1.Maps.Count - 1) break;
            Assert.Equal(s1.Maps[i + 1].Name, Next.nextLevel!.name);
            Assert.True(board.nextLevelButton.ActiveSelf, $"no next-level button on map {i}");
            board.nextLevelButton.GetComponent<Button>()!.Press();
            scene = NewPlayScene(scene);
        }
        // The last map: no next map, so no next-level button, and the skip never appears.
        Assert.Null(Next.nextLevel);
        Assert.True(Next.isSeasonFinished);
        Assert.False(Play.Hud.Scoreboard.nextLevelButton!.ActiveSelf);
        var skipSo = SkipLevelAdsSO.i;
        // These limits, one second and one death, also hold through the second season below, whose
        // step counts rely on them.
        skipSo.skipLevelSeconds = 1;
        skipSo.skipLevelDeaths = 1;
        // Counters already running were started from the earlier limits, so they are restarted to
        // take up the new ones.
        Play.Hud.Scoreboard.skipLevelAds!.ResetCounters();
        Play.Hud.Scoreboard.On_TryAgain();
        env.H.Step(130); // the winner's title holds for two seconds
        Fall();
        // One death and 2.5 seconds satisfy both limits, so only the missing next map can hold the
        // skip back.
        env.H.Step(150);
        Assert.False(Play.Hud.Scoreboard.btnSkipLevel!.ActiveSelf);
        // Going on by next level leaves the last map among the recents, but not the one before it.
        Assert.Contains(s1.Maps[^1].Name, Recents.Data.list_recents);
        Assert.DoesNotContain(s1.Maps[^2].Name, Recents.Data.list_recents);

        // Season 2 from the menu, each map skipped after one death and a second.
        Play.Hud.Scoreboard.On_MainMenuButton();
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        // The menu scene has been loaded anew, so its screens are fetched again; the earlier ones
        // belong to the scene that was left.
        menu = MenuScreens.Last!;
        Assert.True(env.StepUntil(() => menu.SeasonList.content!.Transform.Find("S2") is { } e && e.GameObject.ActiveSelf));
        menu.MainMenu.On_SeasonsClick();
        menu.SeasonList.content!.Transform.Find("S2")!.GameObject.GetComponent<Button>()!.Press();
        var s2 = Catalogue.Seasons[1];
        list = menu.MapList;
        Assert.True(env.StepUntil(() => list.ElementCount == s2.Maps.Count));
        list.panelContent!.Transform.Children.First(c => c.GameObject.ActiveSelf && c.GameObject != list.panelElement && c.GameObject != list.panelNewMap)
            .GameObject.GetComponent<Button>()!.Press();
        scene = NewPlayScene(null);
        for (var i = 0; i < s2.Maps.Count; i++)
        {
            AssertOnSeasonMap("S2", i, s2);
            var skip = scene.Hud.Scoreboard.btnSkipLevel!;
            Assert.False(skip.ActiveSelf);
            env.H.Step(75);
            Assert.False(skip.ActiveSelf); // a second has passed, but no death yet
            Fall(tryAgain: false); // the scoreboard stays up, where the skip is offered
            // Leaves after the fall, so the last map has had its death as well when the final
            // check looks for a skip button.
            if (i == s2.Maps.Count - 1) break;
            Assert.True(env.H.StepUntil(() => skip.ActiveSelf, 90), $"no skip button on map {i}");
            skip.GetComponent<Button>()!.Press();
            scene = NewPlayScene(scene);
        }
        env.H.Step(150);
        Assert.False(Play.Hud.Scoreboard.btnSkipLevel!.ActiveSelf);
        Assert.Null(Next.nextLevel);
    }
}
