/*
 * Plays the game without its services and checks what the player is told and can still do. The
 * three tests enter offline play by different doors: OfflineMode called directly, the button on
 * the no-connection panel, and the command line run through AppHost. The first two set the service
 * address before loading a scene, then step frames until the menu is reached and read the
 * interface objects by name. The second also brings real services back under the running game, and
 * the third judges only the exit code and the trace file.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.Tests.Play;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>Playing without the services: the menu with what works, the online parts saying so, and the way back.</summary>
public sealed class OfflineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's
    /// environment.
    /// </summary>
    private readonly TestEnv env = new();

    public OfflineTests() => FrontendRig.Register(env);

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Reads the object's own flag, not its parents'. A missing object counts as not shown, so a
    /// false result does not prove that the object exists.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name, true) is { ActiveSelf: true };

    [Fact]
    public void Offline_start_reaches_the_menu_says_offline_and_plays_a_built_in_course_to_the_finish()
    {
        using var log = Log.Capture();
        // What --offline does: no address, no services to come back.
        ApiConfigSO.UseServices("");
        OfflineMode.Enter(noServicesAtAll: true);
        env.H.Runtime.Scenes.Load(SceneName.PreInitScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene, 20_000), "the menu was not reached");
        env.H.Step(30);
        Assert.True(Shown("OfflineNotice"));
        Assert.True(OfflineMode.NoServices, "no services flag");
        Assert.True(EngineObject.FindObjectOfType<OfflineNotice>(true) is { } on && on.btnRetry is { } br && !br.GameObject.ActiveSelf, "retry shown: " + EngineObject.FindObjectOfType<OfflineNotice>(true)?.btnRetry?.GameObject.ActiveSelf);
        Assert.True(Shown("txtSeasonsOffline"));
        Assert.False(Shown("txtNoSeasons"));
        var menu = MenuScreens.Last!;
        menu.TopButtons.On_FeaturedMaps_Click();
        env.H.Step(30);
        Assert.Equal(CanvasMapList.OfflineListText, menu.MapList.txtEmpty!.Value);

        menu.Courses.On_PlayCourse("tutorial");
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.GameScene));
        // The script counts its frames from its own start while the game has already run many, so
        // each event is moved by the current frame: an event at 10 with a start of 400 plays at
        // 410.
        var start = Time.FrameCount;
        var script = InputScript.FromOption("@" + CourseFiles.ScriptPath("tutorial")).Select(e => e with { Frame = e.Frame + start }).ToList();
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        // One frame past the last event bounds the loop below, so a run that misses the finish
        // ends in a failed assertion and not in an endless wait.
        var end = script.Max(e => e.Frame) + 1;
        while (Time.FrameCount < end && !log.Contains("OnLavelComplete.Invoke();")) env.H.Step();
        Assert.True(log.Contains("OnLavelComplete.Invoke();"), "no finish offline");
        Assert.True(GamePlayScene.Last!.Hud.Scoreboard.GameObject.ActiveSelf);
        // Played alone: no room is tried (the default room address is nobody's), so none is said to be lost.
        var network = GamePlayScene.Last!.Controller.gameNetwork!;
        Assert.True(network.Stopped);
        Assert.Equal(Vantor.Game.Multiplayer.GameNetwork.RoomLink.Offline, network.Link);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("socket.io connection failed"));
    }

    [Fact]
    public async Task Play_offline_from_the_no_connection_panel_and_the_services_come_back_without_a_restart()
    {
        var services = FrontendRig.StartServices(env);
        try
        {
            ApiConfigSO.UseServices("http://127.0.0.1:1"); // nothing listens there
            env.H.Runtime.Scenes.Load(SceneName.LoginScene);
            Assert.True(env.StepUntil(() => Shown("goPanelInternetCheck"), 20_000), "no no-connection panel");
            FrontendRig.Find<Button>("btnPlayOffline").Press();
            Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene, 20_000));
            env.H.Step(30);
            Assert.True(OfflineMode.Active);
            Assert.True(Shown("OfflineNotice"));
            Assert.True(Shown("txtSeasonsOffline"));

            // Still out of reach: the notice says so and stays.
            var notice = EngineObject.FindObjectOfType<OfflineNotice>()!;
            notice.Retry();
            // A status with an ellipsis is still in progress, so the wait needs a text that is
            // neither empty nor unfinished.
            Assert.True(env.StepUntil(() => notice.txtOfflineStatus!.Value.Length > 0 && !notice.txtOfflineStatus.Value.Contains('…'), 20_000));
            Assert.True(OfflineMode.Active);

            // The address has to change before Retry, which would otherwise ask the dead port
            // again.
            ApiConfigSO.UseServices(services.BaseUrl);
            notice.Retry();
            Assert.True(env.StepUntil(() => !OfflineMode.Active, 20_000), "the services did not come back");
            env.H.Step(5);
            Assert.False(Shown("OfflineNotice"));
            Assert.False(Shown("txtSeasonsOffline"));
            Assert.True(Shown("txtNoSeasons"));
            Assert.True(LoginScene.isConfigApplied);
        }
        finally
        {
            await services.StopAsync();
        }
    }

    [Fact]
    public void The_offline_command_line_reaches_the_menu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var trace = Path.Combine(dir, "t.jsonl");
            var rc = Vantor.App.AppHost.Main(new[] { "--headless", "--offline", "--frames", "300", "--trace", trace, "--data-dir", Path.Combine(dir, "data") });
            Assert.Equal(0, rc);
            // The last trace line tells where the run ended, so the menu must be reached within
            // the 300 frames and still be open.
            Assert.Contains("\"scene\":\"MenuScene\"", File.ReadLines(trace).Last());
        }
        finally
        {
            // A folder that was never made throws DirectoryNotFoundException, which is an
            // IOException, so the cleanup does not hide the real failure.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
