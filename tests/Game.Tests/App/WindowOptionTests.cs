using Vantor.App;
using Vantor.Engine;
using Vantor.Game.Tests.Play;

namespace Vantor.Game.Tests.App;

/// <summary>The window options as a virtual display shows them.</summary>
[Collection(GameWindows.Name)]
public sealed class WindowOptionTests
{
    private static (int w, int h) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20));
    }

    /// <summary>Runs the program on its own thread (the window's context belongs to it) and returns its status.</summary>
    private static int RunOnThread(string[] args)
    {
        var rc = -1;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { rc = AppHost.Main(args); }
            catch (Exception e) { error = e; }
        }) { Name = "gl-window-options" };
        t.Start();
        t.Join();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return rc;
    }

    [SkippableFact]
    public void The_window_option_sizes_the_window_and_the_stored_mode_opens_it_fullscreen()
    {
        using var display = VirtualDisplay.Ensure(1920, 1080, out var reason);
        Skip.If(display is null, reason);
        using var dir = new TempDir();
        string Log(string data) => File.ReadAllText(Path.Combine(data, "logs", "vantor.log"));

        // --window: a framed window of that size for this run, whatever the settings keep.
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"win_mode\":{\"string\":\"Fullscreen\"},\"win_size\":{\"string\":\"1280x720\"}}");
        var shot = dir.File("window.png");
        Assert.Equal(0, RunOnThread(new[] { "--offline", "--scene", "RenderCheck", "--frames", "20", "--window", "1600x900", "--screenshot", shot, "--data-dir", data }));
        Assert.Equal((1600, 900), PngSize(shot));
        Assert.Contains("Window 1600x900 open (Windowed)", Log(data));

        // Without it, the stored mode: fullscreen at the monitor's size.
        var data2 = dir.File("data2");
        Directory.CreateDirectory(data2);
        File.WriteAllText(Path.Combine(data2, "settings.json"), "{\"win_mode\":{\"string\":\"Fullscreen\"}}");
        var shot2 = dir.File("full.png");
        Assert.Equal(0, RunOnThread(new[] { "--offline", "--scene", "RenderCheck", "--frames", "20", "--screenshot", shot2, "--data-dir", data2 }));
        Assert.Contains("(Fullscreen)", Log(data2));
        Assert.Equal((1920, 1080), PngSize(shot2));
    }
}
