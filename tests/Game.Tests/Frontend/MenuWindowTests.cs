using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.Tests.Movement;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>The menu and the settings panel drawn in a real window (under Xvfb when no display is set).</summary>
[Collection(GameWindows.Name)]
public sealed class MenuWindowTests
{
    /// <summary>Share of pixels in a screen rectangle (top-left origin) that pass a test.</summary>
    private static double Share(Picture img, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        // Samples every second pixel in both directions, about a quarter of the area; x1 and y1
        // are exclusive. An empty rectangle gives 0/0, which is NaN, and fails the comparisons
        // made with it.
        int n = 0, all = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                all++;
                if (test(img.GetPixel(x, y))) n++;
            }
        return (double)n / all;
    }

    private static bool White(Color32 c) => c.R > 215 && c.G > 215 && c.B > 215;
    private static bool Red(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;
    /// <summary>
    /// Integer brightness from 0 to 255 with weights 3, 6 and 1. A pixel that passes Red has R of
    /// at least 201 and so a value of at least 60, which keeps red buttons from counting as dark
    /// panel.
    /// </summary>
    private static int Luma(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    [SkippableFact]
    public void TheMenuAndTheSettingsAreDrawnAndEscapeAsksBeforeQuitting()
    {
        WindowThread.Run("gl-menu", Run);
    }

    private static string? Run()
    {
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null) return reason;
        using var env = new TestEnv();
        var graphics = RaylibWindow.TryOpen(new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, TargetFrameRate = 0 }, null);
        if (graphics is null) return "no window could be opened";
        env.H.Runtime.AddModule(graphics);
        var keys = new TestInputBackend();
        env.H.Input.AddBackend(keys);
        ApiConfigSO.UseServices("");
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        var grab = new GameObject("grab").AddComponent<ScreenGrab>();
        EngineObject.DontDestroyOnLoad(grab.GameObject);
        Picture Shoot(string name)
        {
            grab.Want = true;
            env.H.Step();
            var img = grab.Shot!;
            Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vantor-shots"));
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vantor-shots", name + ".png"), ImageCodec.EncodePng(img));
            return img;
        }
        void Tap(Key k)
        {
            keys.Press(k);
            env.H.Step();
            keys.Release(k);
            env.H.Step();
        }
        // The first frame already shows the whole menu, over a plain cover rather than a half-built course.
        var first = Shoot("menu-first");
        Assert.True(Share(first, 20, 200, 260, 580, Red) > 0.4, "navigation buttons on the first frame");
        Assert.True(Share(first, 284, 300, 316, 700, c => Luma(c) < 30) > 0.98, "the view behind the menu on the first frame");
        env.H.Step(20);
        Assert.Equal(1280, UiScreen.Width);
        // The course behind is built over the first frames under a cover that then fades: judge the view once it is gone.
        var backdrop = MenuScreens.Last!.Backdrop;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!(backdrop.Ready && !backdrop.veil!.GameObject.ActiveSelf) && wait.Elapsed < TimeSpan.FromSeconds(30)) env.H.Step();
        Assert.True(backdrop.Ready && backdrop.Loader?.mapBlocks is { MeshCount: > 0 }, "the course behind the menu was not built");

        var menu = Shoot("menu");
        // The navigation: red buttons with white labels on the left; the view of the course behind the rest.
        Assert.True(Share(menu, 20, 200, 260, 580, Red) > 0.4, "navigation buttons");
        Assert.True(Share(menu, 20, 200, 260, 580, White) > 0.03, "navigation labels");
        Assert.True(Share(menu, 330, 330, 1230, 500, White) > 0.02, "the tiles' texts");
        var distinct = new HashSet<uint>();
        for (var y = 0; y < 720; y += 8)
            for (var x = 0; x < 1280; x += 8)
            {
                var c = menu.GetPixel(x, y);
                distinct.Add((uint)(c.R / 16 << 8 | c.G / 16 << 4 | c.B / 16));
            }
        Assert.True(distinct.Count > 40, $"a nearly blank frame ({distinct.Count} colours)");

        MenuScreens.Last!.Settings.GameObject.SetActive(true);
        env.H.Step(3);
        var settings = Shoot("settings");
        // A dark panel in the middle with its texts; the menu behind is shaded.
        Assert.True(Share(settings, 280, 140, 1000, 600, c => Luma(c) < 60) > 0.5, "settings panel");
        Assert.True(Share(settings, 280, 140, 1000, 600, White) > 0.01, "settings texts");
        Assert.True(Share(settings, 20, 200, 200, 580, Red) < Share(menu, 20, 200, 200, 580, Red) * 0.5, "the menu behind is shaded");

        Tap(Key.Escape);
        Assert.False(MenuScreens.Last.Settings.GameObject.ActiveSelf);
        Tap(Key.Escape);
        Assert.True(MenuScreens.Last.ExitCanvas.ActiveSelf);
        env.H.Step(2);
        var exit = Shoot("exit");
        Assert.True(Share(exit, 400, 260, 880, 460, c => Luma(c) < 60) > 0.4, "quit dialog");
        Assert.True(Share(exit, 400, 260, 880, 460, White) > 0.01, "quit dialog texts");
        Assert.False(env.H.Runtime.QuitRequested);
        return null;
    }
}
