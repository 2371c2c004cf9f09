/*
 * Drives the leaderboard panel and the record badge of a map card from three sources. Runs
 * uploaded to services on loopback go the whole way from upload to drawn line, hand-built answers
 * go straight into Fill, and a small server returns deliberately bad bodies. Requests complete
 * while the engine steps, so the networked tests wait with StepUntil before they read the panel.
 * Expected lines are compared as text: rank, nick, time and a closing mark, split by bars, with
 * section headings starting with two dashes.
 */
using System.Text;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Online;

public class LeaderboardTests
{
    [Fact]
    public async Task ThePanelListsTheVerifiedRunsAndMarksThePlayersOwn()
    {
        // Without an argument the services take each record at its word, so a run needs only a
        // step count. Its time is (steps - 0.5) * 0.02 s: 500 steps give 499.5 * 0.02 = 9.990 s.
        await using var services = await BoardServices.StartAsync();
        for (var i = 0; i < 6; i++) await services.AddRunAsync(await services.NewKeyAsync(), "runner" + i, 500 + 20 * i);
        var mine = await services.NewKeyAsync();
        // 555 steps fall between runner2 (540) and runner3 (560), which puts this run in the
        // middle of the board at rank 4 with 554.5 * 0.02 = 11.090 s.
        await services.AddRunAsync(mine, "speedy", 555);
        using var env = new TestEnv();
        // The key the run was uploaded under is stored before the panel opens; it is what ties the
        // fourth line to this player, as the nick is not stored here.
        Settings.SetString(UserApi.UserKeyKey, mine);
        ApiConfigSO.i.SetHosts(services.Host.BaseUrl);
        var panel = LeaderboardPanel.Build();
        // Opened under the name the game had (a file's), it takes the services' name of the map.
        panel.Open(services.MapId, "tutorial-copy");
        Assert.True(env.StepUntil(() => panel.Lines.Count > 0), "no lines");
        Assert.Equal("Tutorial", panel.txtTitle!.Value);
        // Ranked by time, the player's own line marked, the times as the boards write them.
        Assert.Equal(new[] { "1|runner0|00:09.990|", "2|runner1|00:10.390|", "3|runner2|00:10.790|", "4|speedy|00:11.090||you", "5|runner3|00:11.190|", "6|runner4|00:11.590|", "7|runner5|00:11.990|" },
            panel.Lines);
        Assert.Equal("7 verified finishers", panel.txtCount!.Value);
        Assert.False(panel.txtStatus!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task AMapCardShowsTheRecordTimeAndHolderAndOpensTheBoard()
    {
        await using var services = await BoardServices.StartAsync();
        await services.AddRunAsync(await services.NewKeyAsync(), "Quickstep", 300);
        using var env = new TestEnv();
        ApiConfigSO.UseServices(services.Host.BaseUrl);
        Vantor.Game.Tests.Screens.FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(3);
        var m = MenuScreens.Last!;
        m.InfoPop.SetActive(false);
        m.TopButtons.On_NewMaps_Click();
        GameObject? badge = null;
        // The lookup starts afresh on each try and keeps its result in the outer variable for the
        // lines below. The badge has to be active as well as present, which it is only once the
        // card has a record to show.
        Assert.True(env.StepUntil(() => (badge = m.MapList.panelContent!.Transform.Children.Select(c => c.GameObject)
            .FirstOrDefault(g => g.ActiveSelf && CanvasMapList.TextOf(g, "TextMapName") == "Tutorial")?.Transform.Find("pnlMap/RecordBadge")?.GameObject) is { ActiveSelf: true }),
            "the card shows no record");
        Assert.Equal("00:05.990  Quickstep", badge!.Transform.Find("TextRecordValue")!.GameObject.GetComponent<Engine.UI.Text>()!.Value);
        badge.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        var panel = EngineObject.FindObjectOfType<LeaderboardPanel>(true)!;
        Assert.True(env.StepUntil(() => panel.Lines.Count > 0), "the board did not open");
        Assert.Equal(new[] { "1|Quickstep|00:05.990|" }, panel.Lines);
        Assert.Equal("Tutorial", panel.txtTitle!.Value);
    }

    /// <summary>
    /// Fills the panel directly, without a server, to fix the order of its sections: the top, the
    /// lines around the player's own rank, then the earlier versions, the last two under headings
    /// of their own.
    /// </summary>
    [Fact]
    public void ThePlayersRankBeyondTheTopAndEarlierVersionsShowApart()
    {
        using var env = new TestEnv();
        var panel = LeaderboardPanel.Build();
        // The time follows from the rank, so each expected line can be worked out: rank 1 takes 61
        // s, shown as 01:01.000, and rank 150 takes 210 s, shown as 03:30.000.
        LeaderboardLine Line(int rank, string nick, bool current = true) => new() { rank = rank, nick = nick, time = 60 + rank, current = current };
        var top = new LeaderboardAnswer { count = 300, entries = Enumerable.Range(1, 3).Select(i => Line(i, "top" + i)).ToList() };
        var around = new LeaderboardAnswer { count = 300, own = Line(150, "me"), entries = new() { Line(149, "a"), Line(150, "me"), Line(151, "b") } };
        var older = new LeaderboardAnswer { entries = new() { Line(1, "old", current: false) } };
        panel.Fill(top, around, older);
        Assert.Equal(new[]
        {
            "1|top1|01:01.000|", "2|top2|01:02.000|", "3|top3|01:03.000|", "--Your rank", "149|a|03:29.000|", "150|me|03:30.000||you", "151|b|03:31.000|",
            "--Earlier simulation versions (cannot be replayed)", "1|old|01:01.000|older version",
        }, panel.Lines);
        Assert.Equal("300 verified finishers", panel.txtCount!.Value);
    }

    private static string Entry(string nick, int rank = 1, string time = "12.5") =>
        "{\"rank\":" + rank + ",\"nick\":\"" + nick + "\",\"time\":" + time + ",\"steps\":625,\"simVersion\":\"1\",\"current\":true,\"recordUrl\":\"javascript:alert(1)\"}";

    /// <summary>
    /// Each case holds a name, the body served and what to expect: either the single failure text,
    /// or the first three lines of the panel.
    /// </summary>
    public static TheoryData<string, string, string[]> Hostile => new()
    {
        // Over the leaderboard's body cap: a failure, nothing shown.
        { "huge", "{\"count\":1,\"entries\":[" + string.Join(",", Enumerable.Range(1, 3000).Select(i => Entry("x" + i, i))) + "]}", new[] { "could not be loaded" } },
        { "malformed", "{\"count\":3,\"entries\":[{\"rank\":1,", new[] { "could not be loaded" } },
        { "not a board", "[1,2,3]", new[] { "could not be loaded" } },
        // Markup, control and direction characters in nicks, broken lines dropped, and no more lines than asked for.
        {
            "markup",
            "{\"count\":-5,\"entries\":[" + Entry("<color=red><size=300>BIG</size></color>") + "," + Entry("a\\u0007b\\u202Ec\\nd", 2) + ","
            + Entry("nobody", 0) + "," + Entry("negative", 3, "-1") + "," + string.Join(",", Enumerable.Range(4, 400).Select(i => Entry("p" + i, i))) + "]}",
            new[] { "1|<color=red><size=300>BIG|00:12.500|", "2|abcd|00:12.500|", "4|p4|00:12.500|" }
        },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileLeaderboardAnswerShowsAsPlainBoundedTextOrAFailure(string name, string body, string[] expected)
    {
        using var env = new TestEnv();
        // The same body answers whatever is requested, so the sections of the panel that ask
        // separately are all filled from it.
        using var server = new LoopbackServer(_ => (200, Encoding.UTF8.GetBytes(body)));
        ApiConfigSO.i.SetHosts(server.Base);
        var panel = LeaderboardPanel.Build();
        panel.Open("m1", "<b>Map</b>");
        Assert.True(env.StepUntil(() => !panel.txtStatus!.Value.StartsWith("Loading")), name + ": still loading");
        Assert.Equal("<b>Map</b>", panel.txtTitle!.Value);
        // The failure text doubles as the switch between the two kinds of case. A failed answer
        // must leave no lines at all, not the part that could be read.
        if (expected[0] == "could not be loaded")
        {
            Assert.Contains("could not be loaded", panel.txtStatus!.Value);
            Assert.Empty(panel.Lines);
            return;
        }
        // The first nick is cut after 24 characters, which drops its closing tags. The second
        // loses its bell, direction mark and line break and becomes "abcd". Rank 0 and the time of
        // -1 are dropped, so rank 4 comes third.
        Assert.Equal(expected, panel.Lines.Take(3));
        // The same answer came for the top and for the earlier versions: each section holds no more than a page.
        Assert.Equal(Leaderboards.TopLimit, panel.Lines.TakeWhile(l => !l.StartsWith("--")).Count());
        // Two full sections and the one heading between them.
        Assert.Equal(2 * Leaderboards.TopLimit + 1, panel.Lines.Count);
        // Drawn as written: no text of the panel formats its tags.
        Assert.All(panel.GetComponentsInChildren<Engine.UI.Text>(true), t => Assert.False(t.RichText));
        // The answer's count of -5 is shown as zero.
        Assert.Equal("0 verified finishers", panel.txtCount!.Value);
    }
}
