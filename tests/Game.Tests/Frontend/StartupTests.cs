/*
 * Covers the small pieces that run around the login, each in a test of its own. The constructor
 * points the game at a canned local server and calls FrontendRig.Register before any test loads a
 * scene. From there a test loads a scene or adds a component by hand, steps frames with env.H.Step
 * so that updates run, and reads the result from components, stored settings or the captured log.
 * Fixed step counts are used where game time decides, and StepUntil where a request has to be
 * answered in real time.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>
/// The start-up pieces around the login: the consent of the phone builds, the console, the version line, the
/// connection status panel, the newest maps after a publish and the swaying menu camera.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly CannedServer server = CannedServer.Start();

    public StartupTests()
    {
        ApiConfigSO.UseServices(server.BaseUrl);
        FrontendRig.Register(env);
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().Wait();
        env.Dispose();
    }

    [Fact]
    public void APhoneAsksForConsentOnceAndTheDesktopNever()
    {
        PlatformInfo.IsDesktop = false;
        env.H.Runtime.Scenes.Load(SceneName.PreInitScene);
        env.H.Step(2);
        var pre = FrontendRig.Find<PreInitScene>("PreInitCanvas");
        Assert.True(pre.PrivacyPanel!.ActiveSelf);
        Assert.False(pre.okButton!.Interactable);
        // Pressing a button that is not interactable must do nothing, so the consent scene is
        // still active two frames later.
        pre.okButton.Press();
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.PreInitScene));

        pre.acceptToggle!.IsOn = true;
        Assert.True(pre.okButton.Interactable);
        pre.okButton.Press();
        env.H.Step(2);
        Assert.Equal("True", Settings.GetString("privacy2"));
        Assert.False(FrontendRig.IsActive(SceneName.PreInitScene));

        // The next start skips the panel.
        using (var log = Log.Capture())
        {
            // The log is captured only from here, so the InitScene line cannot come from the load
            // that followed the consent above.
            env.H.Runtime.Scenes.Load(SceneName.PreInitScene);
            env.H.Step(3);
            Assert.True(log.Contains("Loading scene 'InitScene'"));
        }

        // A desktop goes on at once even without consent stored.
        Settings.DeleteKey("privacy2");
        PlatformInfo.IsDesktop = true;
        using (var log = Log.Capture())
        {
            env.H.Runtime.Scenes.Load(SceneName.PreInitScene);
            env.H.Step(3);
            Assert.True(log.Contains("Loading scene 'InitScene'"));
        }
        // Passing through on a desktop does not count as consent: nothing is written under the
        // key.
        Assert.False(Settings.HasKey("privacy2"));
    }

    [Fact]
    public void TheConsoleComesWithItsPreferenceShowsTheLogAndRunsCommands()
    {
        env.H.Runtime.Scenes.Load(SceneName.InitScene);
        env.H.Step(2);
        Assert.Null(EngineObject.FindObjectOfType<InGameConsole>(includeInactive: true));

        PrefsSO.i.ConsoleMode = true;
        env.H.Runtime.Scenes.Load(SceneName.InitScene);
        env.H.Step(3);
        var console = EngineObject.FindObjectOfType<InGameConsole>(includeInactive: true);
        Assert.NotNull(console);
        Log.Warning("a <b>line</b> for the console");
        env.H.Step(2);
        // It stays over the next scenes; a logged text is shown, its markup made harmless.
        Assert.False(FrontendRig.IsActive(SceneName.InitScene));
        Assert.Contains("line", console!.txtLog!.Value);
        Assert.DoesNotContain("<b>", console.txtLog.Value);

        console.Run("console off");
        Assert.False(PrefsSO.i.ConsoleMode);
        Assert.Equal("False", Settings.GetString(PrefsSO.KeyConsoleMode));
        console.Run("scene MenuScene");
        env.H.Step(2);
        Assert.True(FrontendRig.IsActive(SceneName.MenuScene));
    }

    /// <summary>
    /// A line break after the number is accepted, text that is no number gives 0, and a missing
    /// file gives -5; a null here means that no file is written.
    /// </summary>
    [Theory]
    [InlineData("278\n", 278)]
    [InlineData("not a number", 0)]
    [InlineData(null, -5)]
    public void TheVersionLineShowsTheBuildNumberOfTheDataFolder(string? file, int expected)
    {
        var folder = Path.Combine(env.Dir, "data");
        Directory.CreateDirectory(folder);
        if (file is not null) File.WriteAllText(Path.Combine(folder, BuildNumberInfo.BuildNumberFile), file);
        // Set before VersionPrint is added, so the component finds the number in the test's own
        // folder.
        BuildNumberInfo.DataFolder = () => folder;
        var text = new GameObject("v").AddComponent<Vantor.Engine.UI.Text>();
        text.GameObject.AddComponent<VersionPrint>().vText = text;
        env.H.Step(2);
        Assert.Equal(expected, BuildNumberInfo.buildNumber);
        Assert.Equal($"Build: {expected}   Bundle: -4   v{PlatformInfo.AppVersion}", text.Value);
    }

    [Fact]
    public void TheConnectionPanelAppearsAfterOneSecondOnAnErrorAndAfterFiveWhenNotAllSucceeded()
    {
        (ConnectionCheck Check, ConnectionCheckCanvas Canvas) Make(Action<ConnectionCheck> set)
        {
            // Each check gets its own panel, and its state is filled in before any frame is
            // stepped, so the first update already sees it.
            var canvas = ConnectionCheckCanvas.Build();
            var cc = new GameObject("cc").AddComponent<ConnectionCheck>();
            cc.canvas = canvas;
            set(cc);
            return (cc, canvas);
        }

        using var log = Log.Capture();
        var error = Make(c =>
        {
            c.failConfig = true;
            c.statusConfig = ConnectionStatus.Fail;
            c.errConfig = "no configuration";
            c.statusServers = ConnectionStatus.Wait;
        });
        // With nothing set there is neither an error nor a full success, which is the case for the
        // five-second wait.
        var nothing = Make(_ => { });
        var ok = Make(c =>
        {
            c.succConfig = c.succServers = c.succSocket = true;
            c.statusConfig = c.statusServers = c.statusSocket = ConnectionStatus.Success;
        });
        // At about sixty steps a second, 50 steps are just under the one-second mark and 70 just
        // over it; the 240 further down make 310, past five seconds.
        env.H.Step(50);
        Assert.False(error.Canvas.GameObject.ActiveSelf);
        env.H.Step(20);
        Assert.True(error.Canvas.GameObject.ActiveSelf);
        Assert.True(log.Contains("ConnectionCheck isErr"));
        Assert.Equal("no configuration", error.Canvas.txtConfigMessage!.Value);
        Assert.Equal(error.Canvas.colorFail, error.Canvas.txtConfigMessage.Color);
        Assert.Same(error.Canvas.iconFail, error.Canvas.imgConfig!.Sprite);
        Assert.Equal("Waiting...", error.Canvas.txtServersMessage!.Value);
        Assert.Equal("", error.Canvas.txtSocketMessage!.Value);
        Assert.Null(error.Canvas.imgSocket!.Sprite);
        Assert.True(error.Canvas.btnRetry!.GameObject.ActiveSelf);

        Assert.False(nothing.Canvas.GameObject.ActiveSelf);
        env.H.Step(240);
        Assert.True(nothing.Canvas.GameObject.ActiveSelf);
        Assert.True(log.Contains("ConnectionCheck !allOK"));
        // Its rows are filled in like the others, yet the panel stays hidden after 310 steps
        // because all three parts succeeded.
        Assert.False(ok.Canvas.GameObject.ActiveSelf);
        Assert.Equal("OK", ok.Canvas.txtSocketMessage!.Value);
        Assert.False(ok.Canvas.btnRetry!.GameObject.ActiveSelf);

        nothing.Canvas.On_Close();
        Assert.False(nothing.Canvas.GameObject.ActiveSelf);
        error.Canvas.ResetCanvas();
        Assert.Equal("", error.Canvas.txtConfigMessage.Value);
        Assert.Null(error.Canvas.imgConfig.Sprite);
    }

    [Fact]
    public void AfterAPublishTheMenuOpensTheNewestMapsOnce()
    {
        server.Answer("/api/new_ukey", """{"u_key":"k"}""");
        env.H.Runtime.Scenes.Load(SceneName.MenuScene, new MenuOpening(NewMaps: true));
        env.H.Step(12);
        var m = MenuScreens.Last!;
        // The list opens once the seasons request has been answered (here refused), in wall time.
        Assert.True(env.StepUntil(() => m.MapList.maptype == "new"), "the newest maps did not open");
        Assert.False(m.MainMenu.IsHomeShown);
        Assert.True(m.MapList.GameObject.ActiveSelf);
        Assert.Equal("new", m.MapList.maptype);

        // The hand-off belonged to that load: the menu opened again starts on its home.
        env.H.Runtime.Scenes.Load(SceneName.InitScene);
        env.H.Step(2);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(2);
        // Read again after the second load, because the screens held in m belong to the first
        // menu.
        var again = MenuScreens.Last!;
        var arrived = false;
        // The list opens only once the seasons request is answered, so checking earlier would pass
        // even if the wish for the newest maps had been kept.
        again.Menu.SeasonsArrived.AddListener(() => arrived = true);
        Assert.True(env.StepUntil(() => arrived), "the seasons were not given to the menu");
        env.H.Step(3);
        Assert.NotEqual("new", again.MapList.maptype);
        Assert.True(again.MainMenu.IsHomeShown);
    }

    [Fact]
    public void TheMenuCameraSwaysTenDegreesAndBackEveryTwentySeconds()
    {
        var cam = new GameObject("cam").AddComponent<RotateMenuCamera>();
        // Turns the forward axis by the camera's rotation and reads its angle around the vertical:
        // at 10 degrees X is about 0.17 and Z about 0.98, and Atan2 gives 10 back.
        float Yaw()
        {
            var f = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        // 600 steps are about ten seconds, half the cycle, where the swing is widest; Abs leaves
        // its direction open. The 606 that follow complete the cycle, back near zero.
        env.H.Step(600);
        Assert.Equal(10f, MathF.Abs(Yaw()), 0.3f);
        env.H.Step(606);
        Assert.Equal(0f, Yaw(), 0.3f);
        Assert.True(cam.MinSec < 0.2f);
    }
}
