/*
 * Covers how the game adapts to the machine and the window. The governor tests feed made-up frame
 * times and watch the quality level move, and the controller test follows a level from the stored
 * settings to the camera, the occlusion system and the settings button. The debug camera test runs
 * the play scene with scripted keys and checks that the player is left as it was. The last tests
 * fit a canvas to several window shapes. Time is passed in or stepped by hand, so the results do
 * not depend on the speed of the test machine.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Device;
using Vantor.Game.Scenes;
using Vantor.Game.Content.Art;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Device;

public class QualityGovernorTests
{
    /// <summary>
    /// Plays a stretch of steady frames into the governor and returns how often the level changed.
    /// Times come in milliseconds and are handed on in seconds: 2 seconds at 25 ms is about 80
    /// calls.
    /// </summary>
    private static int Feed(QualityGovernor g, float seconds, float frameMs, float drawMs)
    {
        var changes = 0;
        for (var t = 0f; t < seconds; t += frameMs / 1000f)
            if (g.Frame(frameMs / 1000f, drawMs / 1000f)) changes++;
        return changes;
    }

    [Fact]
    public void StepsDownWhenTheFrameRateStaysLowAndUpWhenItStaysHighWithHeadroom()
    {
        // One governor is used for the whole test, so each stretch builds on the time and the
        // level changes of those before it.
        var g = new QualityGovernor(QualityLevel.High);
        // 40 fps for two seconds is not long enough; three are.
        Feed(g, 2f, 25f, 20f);
        Assert.Equal(QualityLevel.High, g.Level);
        // Brings the slow run to 3.5 seconds in total, which passes the limit only because the
        // governor carries its state over from the first two seconds.
        Feed(g, 1.5f, 25f, 20f);
        Assert.Equal(QualityLevel.Medium, g.Level);
        // Still slow after settling: one more step down, never below the lowest.
        Feed(g, 30f, 40f, 30f);
        Assert.Equal(QualityLevel.Low, g.Level);

        // 60 fps held by the display with drawing near the budget gives no reason to go up.
        Feed(g, 30f, 16.7f, 14f);
        // The frame time alone looks good here, but drawing takes 14 of the 16.7 ms, so a higher
        // level would have almost no room.
        Assert.Equal(QualityLevel.Low, g.Level);
        // With room to spare it steps up, a level at a time.
        Feed(g, 11f, 16.7f, 4f);
        Assert.Equal(QualityLevel.Medium, g.Level);
        // High was given up over 70 seconds earlier, so the long wait shown in the next test no
        // longer holds it back.
        Feed(g, 13f, 16.7f, 4f);
        Assert.Equal(QualityLevel.High, g.Level);
    }

    [Fact]
    public void ALevelThatWasTooSlowIsTriedAgainOnlyAfterALongWait()
    {
        var g = new QualityGovernor(QualityLevel.High);
        Feed(g, 3.5f, 25f, 20f);
        Assert.Equal(QualityLevel.Medium, g.Level);
        // Twenty good seconds would be enough for an ordinary step up, as 11 are in the test
        // above, but High has just failed and stays barred. The 50 seconds that follow bring the
        // wait to 70.
        Feed(g, 20f, 16.7f, 4f);
        Assert.Equal(QualityLevel.Medium, g.Level);
        Feed(g, 50f, 16.7f, 4f);
        Assert.Equal(QualityLevel.High, g.Level);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(5f)]
    public void FramesThatAreNotMeasurementsAreSkipped(float frame)
    {
        // Starting in the middle lets a wrong step show in either direction.
        var g = new QualityGovernor(QualityLevel.Medium);
        // Counts calls instead of using Feed, whose clock advances by the frame time and would
        // never reach its end with a frame of zero or less.
        for (var i = 0; i < 1000; i++) Assert.False(g.Frame(frame, frame));
        Assert.Equal(QualityLevel.Medium, g.Level);
    }
}

public class QualityControllerTests
{
    [Fact]
    public void ALevelSetsDrawDistanceAndVisibilityRaysAndAChoiceOverridesTheAutomaticLevel()
    {
        using var env = new TestEnv();
        var scene = env.H.Runtime.Scenes.Active!;
        var cam = new GameObject("Main Camera", scene).AddComponent<Camera>();
        var occ = new GameObject("World", scene).AddComponent<Vantor.Game.Maps.OcclusionSystem>();
        // The mode is stored before the controller exists, so the first step shows that it is read
        // from the settings and applied to the camera and the occlusion system.
        Settings.SetString(QualityController.ModeKey, "Low");
        var q = new GameObject("Quality", scene).AddComponent<QualityController>();
        env.H.Step();
        Assert.False(q.Automatic);
        Assert.Equal(QualitySettings.Of(QualityLevel.Low).DrawDistance, cam.FarClipPlane);
        Assert.Equal(QualitySettings.Of(QualityLevel.Low).VisibilityRays, occ.rayAmount);

        // The machine key holds the level that automatic mode starts from, stored as a number.
        // SetMode then takes effect without another step.
        Settings.SetInt(QualityController.MachineKey, (int)QualityLevel.Ultra);
        QualityController.SetMode(QualityController.Auto);
        Assert.True(q.Automatic);
        Assert.Equal(QualityLevel.Ultra, q.Level);
        Assert.Equal(QualitySettings.Of(QualityLevel.Ultra).DrawDistance, cam.FarClipPlane);

        // The settings' graphics button steps from automatic through each level and back, applied at once.
        var settings = SettingsScreen.Build(inPlayScene: false).Settings;
        settings.GameObject.SetActive(true);
        env.H.Step();
        Assert.Equal("Graphics: Auto", settings.txtQuality!.Value);
        settings.On_QualityClicked();
        Assert.Equal(("Graphics: Low", false, QualityLevel.Low), (settings.txtQuality.Value, q.Automatic, q.Level));
        Assert.Equal(QualitySettings.Of(QualityLevel.Low).DrawDistance, cam.FarClipPlane);
        // The first click went from Auto to Low, so four more finish the round of five choices and
        // return to Auto, where the level is again the Ultra stored for this machine.
        for (var i = 0; i < 4; i++) settings.On_QualityClicked();
        Assert.Equal(("Graphics: Auto", true, QualityLevel.Ultra), (settings.txtQuality.Value, q.Automatic, q.Level));
    }
}

public class DebugCameraTests
{
    [Fact]
    public void TheDebugCameraFliesAndGivesThePlayerBackWhereItWas()
    {
        using var env = new TestEnv();
        // The keys go down at frame 100. The debug camera is switched on after 60 steps, so the
        // player is not yet walking when its position is noted.
        env.H.Input.AddBackend(new ScriptedInputBackend(InputScript.Parse("100:+W;100:+E")));
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(60);
        var parts = GamePlayScene.Last!;
        var player = parts.Rig.Player.Transform;
        var eye = parts.Rig.Camera;
        var before = player.Position;
        // The player may already carry figures, so the later checks compare with this count
        // instead of a fixed number.
        var figures = player.GetComponentsInChildren<Vantor.Game.Content.Art.FigurePoser>().Count();
        DebugCamera.Toggle(env.H.Runtime);
        var dbg = DebugCamera.Active!;
        var start = dbg.Transform.Position;
        Assert.Equal(eye.Transform.Position, start);
        Assert.False(eye.Enabled);
        // The player shows as a figure while the camera flies, and only then.
        Assert.Equal(figures + 1, player.GetComponentsInChildren<Vantor.Game.Content.Art.FigurePoser>().Count());
        // Runs to about frame 180, which gives some 80 frames of flight. The same held keys must
        // not reach the player.
        env.H.Step(120); // W and E held from frame 100
        Assert.True(Vector3.Distance(dbg.Transform.Position, start) > 1f, "the debug camera flies");
        Assert.True(Vector3.Distance(player.Position, before) < 0.01f, $"the player moved from {before} to {player.Position}");
        DebugCamera.Toggle(env.H.Runtime);
        env.H.Step();
        Assert.Null(DebugCamera.Active);
        Assert.True(eye.Enabled);
        Assert.True(parts.Rig.Input.GameObject.ActiveSelf);
        Assert.Equal(figures, player.GetComponentsInChildren<Vantor.Game.Content.Art.FigurePoser>().Count());
        Assert.True(Vector3.Distance(player.Position, before) < 0.01f);
    }
}

/// <summary>
/// The window size is set by hand before the canvas is fitted, so the shapes, from upright 720 by
/// 1280 to wide 2560 by 1080, need no real window.
/// </summary>
public class PanelAspectTests
{
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    public void TheReferencePanelFitsWindowsOfEveryAspect(int width, int height)
    {
        using var env = new TestEnv();
        Vantor.Engine.Rendering.UiScreen.Set(width, height);
        var canvas = Theme.Canvas("c", 0);
        PanelAspect.Fit(canvas);
        // Neither side may fall short of the reference, or part of a panel laid out for it would
        // be cut off. The half unit allows for rounding.
        Assert.True(canvas.Size.X >= Theme.Reference.X - 0.5f && canvas.Size.Y >= Theme.Reference.Y - 0.5f, $"{canvas.Size} at {width}x{height}");
        // And it is not shrunk beyond that: one side matches the reference exactly.
        Assert.True(MathF.Abs(canvas.Size.X - Theme.Reference.X) < 0.5f || MathF.Abs(canvas.Size.Y - Theme.Reference.Y) < 0.5f);
    }
}
