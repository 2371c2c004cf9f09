using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>The start-up against the real services on loopback, the menu's ways out and back, and a lost connection.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly Vantor.Services.ServicesHost services;

    public SceneFlowTests()
    {
        services = FrontendRig.StartServices(env);
        ApiConfigSO.UseServices(services.BaseUrl);
        FrontendRig.Register(env);
    }

    public void Dispose()
    {
        Stop(services);
        env.Dispose();
    }

    [Fact]
    public void FromTheFirstSceneToTheMenuAndBackFromPlayAndBuilder()
    {
        using var log = Log.Capture();
        env.H.Runtime.Scenes.Load(SceneName.PreInitScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene), "the menu was not reached");
        Assert.True(LoginScene.isConfigApplied);
        // The configuration came from the services and points at them.
        Assert.Equal(services.BaseUrl + "/files/maps/", ApiConfigSO.i.urlMapsBase);
        Assert.Equal(services.BaseUrl + "/net/check.json", InternetCheckSO.i.internet_check_url);
        var order = log.Lines.Where(l => l.Text.StartsWith("Loading scene", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(new[] { "Loading scene 'PreInitScene'", "Loading scene 'InitScene'", "Loading scene 'LoginScene'", "Loading scene 'MenuScene'" }, order);

        // The user key is fetched once per installation.
        Assert.True(env.StepUntil(() => Settings.HasKey(UserApi.UserKeyKey)), "no user key");
        var key = Settings.GetString(UserApi.UserKeyKey);
        Assert.False(string.IsNullOrEmpty(key));
        Assert.True(AuthSO.i.sent);

        // The nick was given on the first start.
        Assert.Matches("^Player[1-9][0-9]{4}$", PrefsSO.i.ServerNick);

        // Play a built-in course, leave by the scoreboard's main-menu button.
        MenuScreens.Last!.Courses.On_PlayCourse("tutorial");
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.GameScene));
        Assert.Equal("First Steps", LastMapSO.i.LastMapName); // the catalogue's name, as Featured lists it
        Assert.Equal(GameMode.Normal, GameStateSO.i.GameMode);
        GamePlayScene.Last!.Hud.Scoreboard.On_MainMenuButton();
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
        Assert.True(log.Contains("u_key found, won't fetch again"));
        // The key is the player's identity on the boards: it never reaches the log.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(key));
        Assert.True(log.Contains("AuthApi already sent", LogLevel.Warning));
        Assert.Equal(key, Settings.GetString(UserApi.UserKeyKey));

        // Build a new map, leave the builder.
        MenuScreens.Last!.MainMenu.On_CreateNewMap();
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.BuildScene));
        Assert.Equal("1.json", Vantor.Game.Maps.ActiveMapSO.i.activeMapFileName);
        Vantor.Game.Builder.BuildCanvasController.LoadMenu();
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
    }

    [Fact]
    public void ThePlaySceneReturnsToTheMenuWhenTheServicesStop()
    {
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        // Captured before the play scene starts: its first check may answer within the first frames, and the next
        // one comes only after the check interval of real time.
        using var log = Log.Capture();
        MenuScreens.Last!.Courses.On_PlayCourse("bhop");
        env.H.Step(2);
        var check = GamePlayScene.Last!.Controller.GetComponent<InternetCheck>()!;
        Assert.True(env.StepUntil(() => log.Contains("internet OKKK!: "), 30_000), "the first check passed");
        Stop(services);
        Assert.True(env.StepUntil(() => check.Lost, 60_000), "the lost connection was not noticed");
        Assert.True(check.canvasInternet!.ActiveSelf);
        Assert.True(log.Contains("internet ERRROR: ", LogLevel.Error));
        env.H.Step(170);
        Assert.True(FrontendRig.IsActive(SceneName.GameScene));
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
    }

    // The game's runtime belongs to this thread, so the services are stopped without leaving it.
    private static void Stop(Vantor.Services.ServicesHost services) => services.StopAsync().GetAwaiter().GetResult();
}
