/*
 * Runs the login scene against a canned configuration server and a scripted sign-in provider,
 * stepping game frames by hand. The constructor points the service addresses at the server,
 * registers the scenes and clears the scene's static flags. A test then sets the provider,
 * installer name and server answer before it loads LoginScene, because the scene acts on them as
 * it runs. Outcomes are read from the panels, the active scene and the shared AuthSO, PrefsSO and
 * LoginConfigSO objects. Dispose resets the static sign-in platform so that the next test starts
 * from none.
 */
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>The login scene: the configuration retried until it comes, then the sign-in through a provider.</summary>
public sealed class LoginTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly CannedServer server = CannedServer.Start();

    /// <summary>A game service that answers as told: at once, later, or never.</summary>
    private sealed class FakeProvider(bool? answer, string name = "") : ISignInProvider
    {
        public int Calls;
        /// <summary>
        /// Filled when the answer is null. Keeping the callback here without calling it is what
        /// makes the service look silent to the scene.
        /// </summary>
        public Action<bool>? Pending;

        public void Authenticate(Action<bool> done)
        {
            Calls++;
            // The callback runs on a pool thread, so the scene receives its answer off the thread
            // that steps the frames, and possibly between two steps.
            if (answer is { } a) ThreadPool.QueueUserWorkItem(_ => done(a));
            else Pending = done;
        }

        public string UserId => "g-123";

        public string UserName => name;
    }

    public LoginTests()
    {
        ApiConfigSO.UseServices(server.BaseUrl);
        FrontendRig.Register(env);
        // Both flags are static and outlive a scene, so a value left by one test would otherwise
        // carry into the next.
        LoginScene._panelLoginActive = LoginScene._animLoginActive = false;
    }

    public void Dispose()
    {
        SignInPlatform.InstallerName = "";
        SignInPlatform.Provider = null;
        server.DisposeAsync().AsTask().Wait();
        env.Dispose();
    }

    /// <summary>
    /// With two dollar signs only double braces insert values, so the single ones stay JSON. The
    /// defaults give {"and_mandatory_login":false,"login_timeout":10,"internet_check":false}.
    /// </summary>
    private static string Config(bool mandatory = false, int timeout = 10) => $$"""{"and_mandatory_login":{{(mandatory ? "true" : "false")}},"login_timeout":{{timeout}},"internet_check":false}""";

    private LoginScene Login() => FrontendRig.Find<LoginScene>("LoginCanvas");

    [Fact]
    public void AnHtmlAnswerShowsTheNoConnectionPanelAndTheSceneRetriesUntilTheConfigurationComes()
    {
        server.Answer("/api/check", "<html><body>captive portal</body></html>");
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        var login = Login();
        Assert.True(env.StepUntil(() => login.goPanelInternetCheck!.ActiveSelf), "no-connection panel");
        Assert.False(LoginScene.isConfigApplied && LoginConfigSO.i.config is not null);
        // Counted once the panel is up, so a later rise can only come from a retry, not from the
        // request that failed.
        var first = server.Hits("/api/check");
        // Two seconds later it asks again (game time: the test clock steps 1/60 s a frame).
        env.H.Step(130);
        Assert.True(env.StepUntil(() => server.Hits("/api/check") > first));
        Assert.False(FrontendRig.IsActive(SceneName.MenuScene));

        server.Answer("/api/check", Config());
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene), "menu after the configuration arrived");
        Assert.Equal("-", AuthSO.i.platform);
    }

    /// <summary>
    /// The provider would succeed and sign-in is mandatory with a long timeout, yet none of it
    /// matters: no installer name is set, No_Login holds and the provider is not called.
    /// </summary>
    [Fact]
    public void ThisDesktopNeverSignsInAndGoesToTheMenuThreeSecondsAfterTheConfiguration()
    {
        var provider = new FakeProvider(true, "Someone");
        SignInPlatform.Provider = provider;
        server.Answer("/api/check", Config(mandatory: true, timeout: 60));
        Assert.True(LoginScene.No_Login);
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        Assert.True(env.StepUntil(() => LoginConfigSO.i.config is not null));
        var applied = env.H.Runtime.Time.FrameCount;
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        // Three seconds at 60 frames a second are 180 frames. The upper bound leaves 20 frames for
        // the scene change and for the polling that noticed the configuration.
        Assert.InRange(env.H.Runtime.Time.FrameCount - applied, 180, 200);
        Assert.Equal(0, provider.Calls);
        Assert.Equal("-", AuthSO.i.platform);
        Assert.Null(AuthSO.i.playGamesAuth);
    }

    [Fact]
    public void AStoreSignInTakesTheNickOverOnceCutTo15()
    {
        SignInPlatform.InstallerName = "com.android.vending";
        SignInPlatform.Provider = new FakeProvider(true, "AVeryLongUserName123");
        server.Answer("/api/check", Config());
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        var prefs = PrefsSO.i;
        // The provider's name has 20 characters; the first 15 are "AVeryLongUserNa". The key
        // checked next records that the takeover happened, which is why the second sign-in below
        // keeps "Mine".
        Assert.Equal("AVeryLongUserNa", prefs.ServerNick);
        Assert.Equal("True", Settings.GetString(LoginScene.SocialNickSetKey));
        var auth = AuthSO.i;
        Assert.Equal(("playgames-new", "-"), (auth.platform, auth.playGamesAuth));

        // The player renames themself; the next successful sign-in leaves that name alone.
        prefs.ServerNick = "Mine";
        SignInPlatform.Provider = new FakeProvider(true, "OtherName");
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        Assert.Equal("Mine", prefs.ServerNick);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedSignInShowsTheLoginPanelOnlyWhenSignInIsMandatory(bool mandatory)
    {
        SignInPlatform.InstallerName = "com.android.vending";
        SignInPlatform.Provider = new FakeProvider(false);
        server.Answer("/api/check", Config(mandatory, timeout: 60));
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        var login = Login();
        if (mandatory)
        {
            Assert.True(env.StepUntil(() => login.goPanelLogin!.ActiveSelf, 30_000), "login panel");
            Assert.True(login.txtPlayMarket!.ActiveSelf);
            Assert.False(login.txtGameCenter!.ActiveSelf);
            Assert.False(login.goLoggingInAnim!.ActiveSelf);
            // About 6.7 seconds of game time, well past the three-second way to the menu, so still
            // being outside the menu means the panel holds the player.
            env.H.Step(400);
            Assert.False(FrontendRig.IsActive(SceneName.MenuScene));
        }
        else Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        Assert.Equal("-", AuthSO.i.platform);
    }

    [Fact]
    public void WithTimeoutZeroTheMenuComesEvenIfTheGameServiceNeverAnswers()
    {
        SignInPlatform.InstallerName = "Apple Store";
        var provider = new FakeProvider(null);
        SignInPlatform.Provider = provider;
        server.Answer("/api/check", Config(mandatory: false, timeout: 0));
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        var login = Login();
        // Seeing the animation first proves that a sign-in was under way, so the menu is reached
        // by giving up on it and not by skipping it.
        Assert.True(env.StepUntil(() => login.goLoggingInAnim!.ActiveSelf), "signing-in animation");
        Assert.True(FrontendRig.ReachScene(env, SceneName.MenuScene));
        Assert.Equal(1, provider.Calls);
    }
}
