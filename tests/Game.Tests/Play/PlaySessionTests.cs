/*
 * Tests a play session from outside: the run timer, the outcomes of finishing, dying and
 * restarting, the scoreboard, and the on-screen layout with and without touch. PlayHarness builds
 * the real play scene on a small course, feeds it key presses and records the sounds it plays.
 * Tests then press keys or call the game controller's outcome methods directly, step some frames,
 * and inspect the player, HUD, timer and shared settings. Frames last 1/60 s, so step counts stand
 * for durations: 90 is 1.5 seconds. Much of the state is static, so the harness must be disposed
 * before another one is made.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using Vantor.Game.Tests.Movement;
using Vantor.Game.Multiplayer;

namespace Vantor.Game.Tests.Play;

public class TimerTests
{
    /// <summary>
    /// Hours appear only from 3600 seconds on and are not wrapped into days: 90061.5 seconds is 25
    /// hours, 1 minute and 1.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(65.25, "01:05.250")]
    [InlineData(0, "00:00.000")]
    [InlineData(3602, "01:00:02.000")]
    [InlineData(3599.999, "59:59.999")]
    [InlineData(90061.5, "25:01:01.500")]
    public void FormatsUnderAndOverAnHour(double seconds, string text)
        => Assert.Equal(text, TimeManager.Format(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void CountsFromTheLastResetOnTheWallClock()
    {
        using var env = new TestEnv();
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The delegate reads the captured variable at each call, so assigning `now` moves the
        // clock without any real waiting.
        WallClock.Of(env.H.Runtime).Read = () => now;
        var t = new GameObject("t").AddComponent<TimeManager>();
        t.ResetTimer();
        now = now.AddSeconds(10);
        t.StartTimer(); // no reset before: still counts from the last one
        now = now.AddSeconds(55.25);
        env.H.Step();
        // 10 seconds before StartTimer plus 55.25 after it make 65.25, which proves that starting
        // did not move the origin. Seconds drops the fraction and gives 65.
        Assert.Equal("01:05.250", t.RenderTime());
        Assert.Equal(65, t.Seconds);
        t.ResetTimer();
        Assert.Equal(0, t.Seconds);
        Assert.False(t.isActive);
    }
}

/// <summary>The play scene on a small map: a floor, a checkpoint and a finish along +z.</summary>
public sealed class PlayHarness : IDisposable
{
    public TestEnv Env { get; } = new();
    public TestInputBackend Keys { get; } = new();
    public GamePlayScene.Parts P { get; }
    public List<string> Sounds { get; } = new();

    /// <summary>
    /// The order matters. `before` runs once Env exists but ahead of the scene load, so it can set
    /// values the scene reads while it is built. The map has to be handed over before Load as well;
    /// `more` adds pieces to the basic course just before it is built.
    /// </summary>
    public PlayHarness(bool handOver = true, float sensitivity = 1f, Action<CourseBuilder>? more = null, Action? before = null)
    {
        before?.Invoke();
        PrefsSO.i.Sensitivity = sensitivity;
        // A low sensitivity is also written to the stored setting, so the scene meets the same low
        // value in both places.
        if (sensitivity < 0.5f) Settings.SetFloat("opt_sens", sensitivity);
        Env.H.Input.AddBackend(Keys);
        if (handOver)
        {
            var c = new CourseBuilder(0);
            c.Spawn(0, 0, 1);
            c.Floor(-2, 2, -2, 40, 0, 0);
            c.Checkpoint(0, 0, 10);
            c.Finish(0, 0, 30);
            more?.Invoke(c);
            ActiveMapSO.i.activeMapData = c.Build();
        }
        else ActiveMapSO.i.activeMapData = null;
        Env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        Env.H.Runtime.Scenes.Load(SceneName.GameScene);
        // Building the scene sets Last, so this must follow Load; reading it earlier would give
        // null or the parts of a previous harness.
        P = GamePlayScene.Last!;
        // Subscribed before the first step, so sounds from the opening frames are recorded too.
        P.Audio.Played += Sounds.Add;
        Env.H.Step(3);
    }

    public GameScene Game => P.Controller;

    public void Step(int n = 1) => Env.H.Step(n);

    /// <summary>
    /// The play scene switches the log off, and that switch is static; without turning it back on,
    /// later tests that capture log lines would find it muted.
    /// </summary>
    public void Dispose()
    {
        Log.Enabled = true;
        Env.Dispose();
    }
}

public class PlaySessionTests
{
    /// <summary>Portals' way-out arrows are a building aid: the play scene hides them.</summary>
    [Fact]
    public void Play_hides_the_portals_way_out_arrows()
    {
        using var p = new PlayHarness(more: c => c.Prop("Portal1", 0, 1.5, 20));
        p.Env.H.Step(2);
        var portal = GameObject.FindGameObjectsWithTag("Buildable").Single(g => g.Name == "Portal1");
        // Passing true includes inactive children. Without it the hidden arrow would not be found
        // and Single would fail.
        var arrow = Assert.Single(portal.GetComponentsInChildren<Transform>(true), t => t.GameObject.Tag == "portal-arrow").GameObject;
        Assert.False(arrow.ActiveInHierarchy);
    }

    [Fact]
    public void StartRemovesTheTestFloorOnlyWithAHandedOverMapAndRaisesALowSensitivity()
    {
        // The block disposes the first harness before the second is built, as both write the same
        // static state.
        using (var p = new PlayHarness(handOver: true, sensitivity: 0.3f))
        {
            Assert.True(p.Game.testPlanes!.IsDestroyed);
            // The handed-in 0.3 is replaced by 2 when the scene starts.
            Assert.Equal(2f, PrefsSO.i.Sensitivity);
            Assert.True(GameStateSO.i.gameActive);
            var start = EngineObject.FindObjectOfType<Vantor.Simulation.Movement.BaslangicKutu>()!.Transform.Position;
            // The player is expected 0.2 above the start box, with up to 0.2 of slack for what it
            // falls or settles in the first three steps.
            Assert.True(Vector3.Distance(start + new Vector3(0, 0.2f, 0), p.P.Rig.Player.Transform.Position) < 0.2f, "spawned at the start box");
        }
        using (var p = new PlayHarness(handOver: false))
            Assert.False(p.Game.testPlanes!.IsDestroyed);
    }

    [Fact]
    public void TwoFinishesWithinASecondReportOneWinButRespawnTwice()
    {
        using var p = new PlayHarness();
        var analytics = AnalyticsSO.i;
        // The counter is shared, so the test compares against this starting value rather than
        // against zero.
        var won = analytics.GamesWon;
        p.Step(90); // more than a second since the scene started
        var player = p.P.Rig.Player.Transform;
        // Moves the player off the spawn first; otherwise the respawn could not be told from no
        // movement.
        player.Position = new Vector3(0, 3, 20);
        p.Game.Olay_LevelTamamlandi();
        Assert.True(Vector3.Distance(player.Position, p.P.Rig.Player.Transform.Position) < 0.01f);
        var spawn = player.Position;
        p.Step(2); // a later physics step: one step has one outcome
        // The second finish comes two frames after the first, well inside the second in which a
        // repeat is not counted as a win. The respawn must still happen, while the sound and the
        // counter stay at one.
        player.Position = new Vector3(0, 3, 20);
        p.Game.Olay_LevelTamamlandi();
        Assert.Equal(spawn, player.Position);
        Assert.Equal(1, p.Sounds.Count(s => s == "win"));
        Assert.Equal(won + 1, analytics.GamesWon);
        Assert.True(p.P.Hud.Scoreboard.GameObject.ActiveSelf);
        Assert.True(p.P.Hud.Scoreboard.m_kingText!.ActiveSelf);
        Assert.False(p.P.Rig.Controller.Enabled);
    }

    /// <summary>The board names the room played in (an overflow room has its own name), not the map.</summary>
    [Fact]
    public void TheScoreboardNamesTheRoom()
    {
        // The names are set through `before` so that they are in place when the scene is built.
        // Map and room differ on purpose: only the room gives LAVA RUN~2, and the board shows it
        // in capitals.
        using var p = new PlayHarness(before: () =>
        {
            LastMapSO.i.LastMapName = "Lava Run";
            Vantor.Game.Online.GameNetworkSO.i.serverRoom = "Lava Run~2";
        });
        p.Step(90);
        p.Game.Olay_LevelTamamlandi();
        Assert.Equal("LAVA RUN~2", p.P.Hud.Scoreboard.m_map!.Value);
    }

    /// <summary>The board's flag opens the flag chooser; the flag chosen shows on the board, in the rank display and the settings.</summary>
    [Fact]
    public void TheScoreboardsFlagOpensTheChooserAndTheChoiceShowsEverywhere()
    {
        using var p = new PlayHarness();
        p.Step(30);
        // A death is the shortest way to bring up the scoreboard that carries the flag button.
        p.Game.Olay_OyuncuDustu();
        var board = p.P.Hud.Scoreboard;
        // Inactive objects are included because the chooser exists but stays hidden until the flag
        // is pressed.
        var flags = EngineObject.FindObjectsOfType<FlagsSelectCanvas>(true).Single();
        Assert.False(flags.GameObject.ActiveSelf);
        board.imgFlag!.GetComponent<Vantor.Engine.UI.Button>()!.Press();
        Assert.True(flags.GameObject.ActiveSelf, "the chooser opened");
        p.Step(2);
        // The chooser's buttons are looked up by flag code, so the child's name has to match the
        // code stored in SelectedFlag.
        flags.flagsContent!.Transform.Find("TR")!.GameObject.GetComponent<Vantor.Engine.UI.Button>()!.Press();
        Assert.False(flags.GameObject.ActiveSelf);
        Assert.Equal("TR", PrefsSO.i.SelectedFlag);
        Assert.Equal("TR", board.imgFlag.Sprite!.Name);
        Assert.Equal("TR", board.playerLine!.flag!.Sprite!.Name);
        Assert.Equal("TR", p.Game.playerRank!.playerFlagImage!.Sprite!.Name);
        Assert.Equal("TR", EngineObject.FindObjectsOfType<SettingsCanvas>(true).Single().settingsFlag!.Sprite!.Name);
    }

    /// <summary>
    /// Try again pressed at once after a finish (within its 0.1 s input switch-off) or a death (within one frame):
    /// the new attempt takes input; the switch-off that was still pending does not fire into it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TryAgainRightAfterAnOutcomeKeepsTheInput(bool finish)
    {
        using var p = new PlayHarness();
        p.Step(90);
        var player = p.P.Rig.Player.Transform;
        if (finish) p.Game.Olay_LevelTamamlandi();
        else p.Game.Olay_OyuncuDustu();
        var spawn = player.Position;
        // No frame passes between the outcome and the key press, so the pending switch-off is
        // still waiting when the retry is taken.
        p.Keys.Press(Key.Space);
        p.Step();
        p.Keys.Release(Key.Space);
        Assert.False(p.P.Hud.Scoreboard.GameObject.ActiveSelf, "try again was taken");
        // Twelve frames are 0.2 seconds, twice the delay, so a switch-off that had not been
        // cancelled would have fired by now.
        p.Step(12); // past the 0.1 s of the finish's switch-off
        Assert.True(p.P.Rig.Input.GameObject.ActiveSelf, "input is on for the new attempt");
        p.Keys.Press(Key.W);
        p.Step(30);
        Assert.True(player.Position.Z > spawn.Z + 2, $"the player walks: {spawn} -> {player.Position}");
    }

    /// <summary>
    /// Behind the scoreboard after a finish the input is off: a key held there starts no timer, no ghost recording and
    /// earns no movement experience for the next run.
    /// </summary>
    [Fact]
    public void AfterAFinishKeysHeldOnTheScoreboardStartNothing()
    {
        using var p = new PlayHarness();
        p.Step(90);
        var timer = p.P.Hud.Timer;
        var ranks = Vantor.Game.Online.PlayerRanksSO.i;
        var recorder = p.Game.ghostRecorder!;
        p.Game.Olay_LevelTamamlandi();
        p.Step(12); // past the finish's 0.1 s switch-off
        Assert.False(p.P.Rig.Input.GameObject.ActiveSelf, "the input is off behind the scoreboard");
        // Read only after the switch-off, so experience earned before it cannot hide or fake a
        // change caused by the held key.
        var exp = ranks.PlayerExp;
        p.Keys.Press(Key.W);
        // Two seconds of holding the key would be ample to start the timer and a recording if the
        // input were still live.
        p.Step(120);
        p.Keys.Release(Key.W);
        Assert.True(p.P.Hud.Scoreboard.GameObject.ActiveSelf);
        Assert.False(timer.isActive, "the run timer did not start");
        Assert.Equal(0, timer.Seconds);
        Assert.True(recorder.paused, "no new ghost recording");
        Assert.Equal(exp, ranks.PlayerExp);
    }

    /// <summary>While a run plays the log keeps information lines out of vantor.log, but warnings and errors reach it.</summary>
    [Fact]
    public void DuringPlayWarningsAndErrorsStillReachTheLogFile()
    {
        using var p = new PlayHarness();
        var dir = Path.Combine(p.Env.Dir, "logs");
        // Console output is turned off for the test and restored in the finally block, since the
        // setting is static and would carry over to other tests.
        Log.ToConsole = false;
        Log.OpenFile(dir);
        try
        {
            p.Step(10);
            Assert.False(Log.Enabled, "the play scene mutes the log");
            Log.Info("an information line during play");
            Log.Warning("a warning during play");
            Log.Error("an error during play");
        }
        finally
        {
            // The file is closed before it is read, so that all written lines are in it and it is
            // not held open.
            Log.CloseFile();
            Log.ToConsole = true;
        }
        var text = File.ReadAllText(Path.Combine(dir, "vantor.log"));
        Assert.DoesNotContain("an information line during play", text);
        Assert.Contains("a warning during play", text);
        Assert.Contains("an error during play", text);
    }

    /// <summary>A finish volume that is also a hazard: death and finish come in one step, and only the death counts.</summary>
    [Fact]
    public void ADeathAndAFinishInOneStepCountOnlyTheFirst()
    {
        using var p = new PlayHarness();
        var trap = new GameObject("trap") { Tag = "zemin", Layer = Layers.NameToLayer("bitis") };
        trap.Transform.Position = new Vector3(0, 1.5f, 6);
        // The box spans the whole floor, x from -2 to 2, and z from 5.5 to 6.5. A player walking
        // forward from the spawn cannot go round it and meets it before the checkpoint at 10.
        var box = trap.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 3, 1);
        box.IsTrigger = true;
        var analytics = AnalyticsSO.i;
        p.Step(90);
        var won = analytics.GamesWon;
        p.Keys.Press(Key.W);
        Assert.True(p.Env.H.StepUntil(() => p.Sounds.Contains("death"), 120), "the player walked into the trap");
        p.Keys.Release(Key.W);
        // Ten further frames leave time for a late finish to show itself before its absence is
        // asserted.
        p.Step(10);
        Assert.DoesNotContain("win", p.Sounds);
        Assert.Equal(won, analytics.GamesWon);
        Assert.True(p.P.Hud.Scoreboard.m_deathText!.ActiveSelf);
        Assert.False(p.P.Hud.Scoreboard.m_kingText!.ActiveSelf);
        Assert.False(p.Game.winGameControl);
    }

    [Fact]
    public void ACheckpointRespawnsTwoAboveFacingTheEntryWithoutResettingTheTimer()
    {
        using var p = new PlayHarness();
        var timer = p.P.Hud.Timer;
        // The timer waits for movement, so a short walk is needed to have a running timer that the
        // respawn could wrongly reset.
        p.Keys.Press(Key.W);
        p.Step(5);
        p.Keys.Release(Key.W);
        p.Step(2);
        Assert.True(timer.isActive, "the first movement started the timer");
        var rot = MathUtil.FromEuler(0, 45, 0);
        // The saved point is 2 above the given one: 2.5 becomes 4.5. The rotation of 45 degrees
        // differs from the spawn's, so the later check shows that it was restored.
        p.Game.Olay_KontrolNoktasiKaydet(new Vector3(0, 2.5f, 10), rot);
        Assert.Equal(new Vector3(0, 4.5f, 10), p.Game.lastCheckpoint);
        Assert.True(p.P.Hud.CheckpointNotice.ActiveSelf);
        // 130 frames are about 2.17 seconds, just beyond the two seconds of the notice.
        p.Step(130);
        Assert.False(p.P.Hud.CheckpointNotice.ActiveSelf, "the notice hides after two seconds");

        var started = timer.dt_start;
        p.Game.Olay_OyuncuDustu();
        Assert.Equal(new Vector3(0, 4.5f, 10), p.P.Rig.Player.Transform.Position);
        Assert.True(MathUtil.Angle(rot, p.P.Rig.Player.Transform.Rotation) < 0.1f);
        Assert.Equal(started, timer.dt_start);
        Assert.True(p.P.Hud.Scoreboard.m_deathText!.ActiveSelf);
        p.Step(2);
        // Leaves the board through its checkpoint button. Moving afterwards must not restart the
        // timer either, so its origin is compared once more.
        p.P.Hud.Scoreboard.On_CheckpointButton();
        p.Keys.Press(Key.W);
        p.Step(5);
        Assert.Equal(started, timer.dt_start);
    }

    [Fact]
    public void DeathWithoutACheckpointResetsTheTimerAtTheSpawn()
    {
        using var p = new PlayHarness();
        var timer = p.P.Hud.Timer;
        p.Keys.Press(Key.W);
        p.Step(30);
        var before = timer.dt_start;
        // The timer reads the real clock here and stepped frames take almost no real time. The
        // pause makes the new origin measurably later than the old one.
        Thread.Sleep(20);
        p.Game.Olay_OyuncuDustu();
        Assert.False(timer.isActive);
        Assert.True(timer.dt_start > before);
        Assert.Equal(TimeSpan.Zero, timer.Diff);
        Assert.Contains("death", p.Sounds);
    }

    [Fact]
    public void SpaceRestartsOnlyWhileTheScoreboardShowsAndRRestartsDuringPlay()
    {
        using var p = new PlayHarness();
        var player = p.P.Rig.Player.Transform;
        var spawn = player.Position;
        p.Keys.Press(Key.W);
        p.Step(40);
        p.Keys.Release(Key.W);
        p.Step();
        Assert.True(player.Position.Z > spawn.Z + 2);
        // R works in mid-run without the board. The tolerance of 0.3 allows for the player
        // settling during the two steps around the press.
        p.Keys.Press(Key.R);
        p.Step();
        p.Keys.Release(Key.R);
        p.Step();
        Assert.True(Vector3.Distance(spawn, player.Position) < 0.3f, "R put the player back at the start");

        p.Keys.Press(Key.Space); // only a jump while the board is hidden
        p.Step(2);
        p.Keys.Release(Key.Space);
        Assert.False(p.P.Hud.Scoreboard.GameObject.ActiveSelf);

        p.Game.Olay_OyuncuDustu();
        Assert.True(p.P.Hud.Scoreboard.GameObject.ActiveSelf);
        // A few frames pass with the board open before Space is pressed, so the press is a new one
        // that the board can take as a retry.
        p.Step(3);
        p.Keys.Press(Key.Space);
        p.Step();
        Assert.False(p.P.Hud.Scoreboard.GameObject.ActiveSelf);
        Assert.True(p.P.Rig.Controller.Enabled);
        Assert.True(GameStateSO.i.gameActive);
    }
}

public class ScoreboardTests
{
    [Fact]
    public void TheTitleStaysLockedForTwoSecondsAfterACall()
    {
        using var p = new PlayHarness();
        var b = p.P.Hud.Scoreboard;
        b.ScoreboardTitle(0);
        // Argument 0 stands for the winner title and 1 for the death title. The second call
        // arrives in the same frame and has to be ignored.
        b.ScoreboardTitle(1); // a death right after a win keeps the winner title
        Assert.True(b.m_kingText!.ActiveSelf);
        Assert.False(b.m_deathText!.ActiveSelf);
        // About 2.17 seconds, enough for the two-second lock to run out so that the same call now
        // takes effect.
        p.Step(130);
        b.ScoreboardTitle(1);
        Assert.True(b.m_deathText.ActiveSelf);
        Assert.False(b.m_kingText.ActiveSelf);
    }

    [Fact]
    public void ScoresReplaceTheListKeepTheTemplateAndPlayerLineAndClampRanks()
    {
        using var p = new PlayHarness();
        var b = p.P.Hud.Scoreboard;
        ScoreData S(string nick, string rank, string os = "PC") => new() { nick = nick, time = "00:10.000", rank = rank, operatingSystem = os };
        // This first list exists only to be replaced: if its lines stayed, the three nicks
        // expected below would be preceded by a and b.
        b.UpdateScores(new List<ScoreData> { S("a", "1"), S("b", "2") });
        // One odd rank per line: text that is no number hides the rank image, 0 is raised to 1,
        // and 5000 is lowered to 999.
        b.UpdateScores(new List<ScoreData> { S("abc", "abc"), S("zero", "0", "Mobile"), S("high", "5000") });
        var lines = b.ScoresContent!.Children.Select(c => c.GameObject).ToList();
        Assert.Contains(b.goScoreBoxItem!, lines);
        Assert.Contains(b.goPlayerLine!, lines);
        // The template is itself a ScoreBoxItem among the same children, so it has to be left out
        // before the lines are counted.
        var items = lines.Where(g => g != b.goScoreBoxItem && g.GetComponent<ScoreBoxItem>() is not null).Select(g => g.GetComponent<ScoreBoxItem>()!).ToList();
        Assert.Equal(new[] { "abc", "zero", "high" }, items.Select(i => i.nick!.Value));
        // The ranking is the line's place in the list, 1 to 3, and is independent of the rank the
        // score carries.
        Assert.Equal(new[] { "1", "2", "3" }, items.Select(i => i.txtRanking!.Value));
        Assert.False(items[0].imgRank!.GameObject.ActiveSelf);
        Assert.Equal("1", items[1].txtRank!.Value);
        Assert.Equal("999", items[2].txtRank!.Value);
        Assert.True(items[1].imgMobile!.GameObject.ActiveSelf);
        Assert.False(items[1].imgPC!.GameObject.ActiveSelf);
    }
}

public class TouchLayoutTests
{
    /// <summary>
    /// Finds inactive objects as well, so hidden panels are measured too. A misspelt or missing
    /// name throws instead of passing unnoticed.
    /// </summary>
    private static Vantor.Engine.Rendering.RectF Screen(string name) => GameObject.Find(name, true)!.GetComponent<Vantor.Engine.UI.UiRect>()!.ScreenRect;

    /// <summary>On a touch screen no on-screen button covers the run's display, and the hints speak of touch, not keys.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1024, 768)]
    public void TouchControlsStayClearOfTheHudAndTheHintsAreForTouch(int width, int height)
    {
        using var run = RunContext.Enter();
        // Has to be set before the harness builds the scene, which picks touch or key controls at
        // that point. The finally block resets it because it is static.
        PlatformInfo.HasTouchScreen = true;
        try
        {
            using var p = new PlayHarness();
            // The size changes after the scene exists, so two steps are run to let the layout
            // follow before rectangles are read.
            Vantor.Engine.Rendering.UiScreen.Set(width, height);
            p.Step(2);
            var buttons = new[] { "fwd", "bck", "left", "right", "jump", "run", "up", "down" }.Select(d => ("btn_" + d, Screen("btn_" + d)))
                .Append(("btnChatOpenTouch", Screen("btnChatOpenTouch"))).ToList();
            var hud = new[] { "SpeedBox", "TimeBox", "txtTouchHints", "DeathControlPanel", "CheckpointCanvas", "PlayerRank", "RadioNowPlaying" }.Select(n => (n, Screen(n))).ToList();
            foreach (var (b, br) in buttons)
                foreach (var (h, hr) in hud)
                    Assert.True(br.Intersect(hr).IsEmpty, $"{b} {br} covers {h} {hr} at {width}×{height}");
            Assert.Equal(PlayHudScreen.TouchHints, GameObject.Find("txtTouchHints")!.GetComponent<Vantor.Engine.UI.Text>()!.Value);
            Assert.Null(GameObject.Find("txtKeys", true));
            Assert.Null(GameObject.Find("btnChatOpen", true));
            Assert.Equal("Try again", GameObject.Find("btnTryAgainTouch", true)!.GetComponentInChildren<Vantor.Engine.UI.Text>(true)!.Value);
        }
        finally { PlatformInfo.HasTouchScreen = false; }
    }

    /// <summary>The scoreboard's own line: nick, the room's ranking and best time, this run's time and the device tag side by side.</summary>
    [Fact]
    public void TheScoreboardsOwnLineKeepsItsTextsApart()
    {
        using var p = new PlayHarness();
        var line = GameObject.Find("ScoreBoxPlayerLine", true)!;
        GameObject.Find("ScoreBoardCanvas", true)!.SetActive(true);
        // A child shows only if its ancestors are active, so the whole chain is switched on, and
        // then the texts that the line hides by default.
        for (var t = line.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        foreach (var t in line.GetComponentsInChildren<Vantor.Engine.UI.Text>(true)) t.GameObject.SetActive(true);
        line.Transform.Find("rankingPanel")!.GameObject.SetActive(true);
        p.Step(2);
        // A part is either a direct child of the line or sits in rankingPanel, so the second path
        // is tried when the first finds nothing.
        var parts = new[] { "nick", "txtRanking", "bestTime", "time", "imgPC" }
            .Select(n => (n, line.Transform.Find(n)?.GameObject ?? line.Transform.Find("rankingPanel/" + n)!.GameObject))
            .Select(x => (x.n, x.Item2.GetComponent<Vantor.Engine.UI.UiRect>()!.ScreenRect)).ToList();
        // Starting j after i compares each pair once, ten pairs for five parts. The width check
        // matters because an empty rectangle overlaps nothing and would pass for the wrong reason.
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
                Assert.True(parts[i].ScreenRect.Width > 0 && parts[i].ScreenRect.Intersect(parts[j].ScreenRect).IsEmpty, $"{parts[i].n} {parts[i].ScreenRect} overlaps {parts[j].n} {parts[j].ScreenRect}");
    }

    /// <summary>The corner hints read on a white floor as on a black sky: their text stands out from what is around it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCornerHintsReadOnLightAndDarkBackgrounds(bool touch)
    {
        using var run = RunContext.Enter();
        PlatformInfo.HasTouchScreen = touch;
        try
        {
            using var p = new PlayHarness();
            Vantor.Engine.Rendering.UiScreen.Set(1280, 720);
            p.Step(2);
            var r = Screen(touch ? "txtTouchHints" : "txtKeys");
            foreach (var back in new[] { Vantor.Engine.Imaging.Color.White, Vantor.Engine.Imaging.Color.Black })
            {
                // The interface is drawn in memory over a plain colour, so the only contrast in
                // the hint's rectangle is what the interface itself provides.
                var img = Vantor.Engine.UI.SkiaUiRenderer.Rasterize(Vantor.Engine.UI.UiSystem.Ensure().BuildDrawList(), back);
                var lumas = new List<float>();
                for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                    for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    {
                        var c = img.GetPixel(x, y);
                        // Weights of 3, 6 and 1 add up to 10, so dividing by 10 × 255 = 2550 gives
                        // 0 for black and 1 for white; pure red gives 0.3.
                        lumas.Add((c.R * 3 + c.G * 6 + c.B) / 2550f);
                    }
                lumas.Sort();
                // The text's brightest pixels against the darkest around them (a few percent in from either end).
                var (dark, light) = (lumas[lumas.Count / 20], lumas[lumas.Count - 1 - lumas.Count / 100]);
                // Skipping the extremes keeps a few stray pixels from deciding the result. With
                // 1000 sorted values the dark one is number 50 and the light one number 989, and
                // they must lie more than half the scale apart.
                Assert.True(light - dark > 0.5f, $"on {back}: {dark:F2}..{light:F2}");
            }
        }
        finally { PlatformInfo.HasTouchScreen = false; }
    }

    [Fact]
    public void WithoutATouchScreenTheHintsAreForKeys()
    {
        using var p = new PlayHarness();
        Assert.Equal(PlayHudScreen.KeyHints, GameObject.Find("txtKeys")!.GetComponent<Vantor.Engine.UI.Text>()!.Value);
        // The pattern is false both for a missing InputCanvas and for an inactive one, so either
        // way of leaving out the touch controls passes.
        Assert.False(GameObject.Find("InputCanvas", true) is { ActiveSelf: true });
    }
}
