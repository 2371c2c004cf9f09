/*
 * Drives the rating prompt through its thresholds, stars and buttons, and observes it from
 * outside: saved settings, analytics events posted to a local sink, and store pages caught instead
 * of opened. The constructor redirects both outlets before a prompt exists, and the tests set the
 * number of won games before the prompt's first step.
 */
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Telemetry;
using Vantor.Game.Tests.Telemetry;

namespace Vantor.Game.Tests.Online;

public sealed class VoteTests : IDisposable
{
    /// <summary>
    /// Field initializers run in this order before the constructor body, so the game environment
    /// and the sink both exist when the constructor redirects analytics.
    /// </summary>
    private readonly TestEnv env = new();
    private readonly StatsSink sink = new();
    private readonly List<string> opened = new();

    public VoteTests()
    {
        AnalyticsManagerSO.i.Sources.UrlStatsApi = () => sink.Url;
        SystemShell.OpenOverride = opened.Add;
    }

    public void Dispose()
    {
        // The override is static and would otherwise carry over into later tests, still adding to
        // this instance's list.
        SystemShell.OpenOverride = null;
        sink.Dispose();
        env.Dispose();
    }

    private VoteSystem Prompt()
    {
        var vote = Scenes.RankScreens.VotePrompt(SceneManager.ActiveScene);
        // Replaced before the first step, so the prompt starts up with an installer name the test
        // controls.
        vote.installerName = () => "";
        env.H.Step();
        return vote;
    }

    private List<List<KeyValuePair<string, string>>> Events(string name)
    {
        // ToList runs the lazy query while the lock is held; returning the bare query would read
        // the forms after its release, while posts may still arrive.
        lock (sink.Forms) return sink.Forms.Where(f => f.Any(kv => kv.Key == "event" && kv.Value == name)).ToList();
    }

    private static string Field(List<KeyValuePair<string, string>> form, string name) => form.First(f => f.Key == name).Value;

    [Fact]
    public void TwentyWonGamesOfferThePromptOnceWithAnEventForEachThresholdPassed()
    {
        AnalyticsSO.i.GamesWon = 20;
        var vote = Prompt();
        Assert.True(vote.goCanvasVote!.ActiveSelf);
        // Twenty wins pass the thresholds 3 and 15 but not 30, so the highest one passed is saved.
        Assert.Equal(15, Settings.GetInt(VoteSystem.VoteShownKey, 0));
        Assert.True(env.StepUntil(() => Events("vote-canvas-shown").Count >= 2));
        // Extra steps give a surplus third event time to arrive before the exact list is compared.
        env.H.Step(10);
        var shown = Events("vote-canvas-shown");
        // The counts are sorted as text, which puts "15" before "3".
        Assert.Equal(new[] { "15", "3" }, shown.Select(f => Field(f, "voteshown_count")).Order()); // the two posts race
        Assert.All(shown, f => Assert.Equal("20", Field(f, "voteshown_gameswon")));

        // Cancel leaves the door open: the next threshold offers it again; a new run below it does not.
        vote.On_CancelClicked();
        Assert.False(vote.goCanvasVote.ActiveSelf);
        Assert.NotEqual("True", Settings.GetString(VoteSystem.VotedKey, ""));
        // Still at 20 wins: 15 is already recorded as shown and 30 is not reached, so nothing
        // opens.
        vote.Check();
        Assert.False(vote.goCanvasVote.ActiveSelf);
        AnalyticsSO.i.GamesWon = 30;
        vote.Check();
        Assert.True(vote.goCanvasVote.ActiveSelf);
        Assert.Equal(30, Settings.GetInt(VoteSystem.VoteShownKey, 0));
    }

    /// <summary>
    /// The index is zero-based: 2 is the third star and 3 the fourth.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ThreeStarsOfferCloseAndFourTheStore(int idx, bool close)
    {
        AnalyticsSO.i.GamesWon = 3;
        var vote = Prompt();
        vote.On_StarClicked(idx);
        Assert.Equal("star-" + idx, vote.star_idx);
        Assert.Equal(close, vote.btnClose!.ActiveSelf);
        Assert.Equal(!close, vote.btnVote!.ActiveSelf);
        Assert.False(vote.btnCancel!.ActiveSelf);
        Assert.True(vote.txtThanks!.ActiveSelf);
        for (var k = 0; k < vote.StarImages.Length; k++) Assert.Same(k <= idx ? vote.starActive : vote.starPassive, vote.StarImages[k].Sprite);
        Assert.True(env.StepUntil(() => Events("vote-canvas-button-click").Count >= 1));
        Assert.Equal(("vote-star", "star-" + idx), (Field(Events("vote-canvas-button-click")[0], "button_name"), Field(Events("vote-canvas-button-click")[0], "extra")));

        if (close) vote.On_CloseClicked();
        else vote.On_VoteClicked();
        Assert.False(vote.goCanvasVote!.ActiveSelf);
        Assert.Equal("True", Settings.GetString(VoteSystem.VotedKey, ""));
        Assert.Equal(close ? Array.Empty<string>() : new[] { vote.googlePlayUrl }, opened);
        // Once rated or closed for good the prompt never returns.
        AnalyticsSO.i.GamesWon = 100;
        // A hundred wins are past the 30 that reopened a cancelled prompt, so only the saved vote
        // keeps this one shut.
        vote.Check();
        Assert.False(vote.goCanvasVote.ActiveSelf);
    }

    [Fact]
    public void TheAppGalleryInstallOpensItsOwnStorePage()
    {
        // Built here and not through Prompt, which would step the game with an empty installer
        // name before this one could be set.
        var vote = Scenes.RankScreens.VotePrompt(SceneManager.ActiveScene);
        vote.installerName = () => VoteSystem.HuaweiInstaller;
        env.H.Step();
        Assert.Equal(vote.appGalleryUrl, vote.storeUrl);
    }
}
