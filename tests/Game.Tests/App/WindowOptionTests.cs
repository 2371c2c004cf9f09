/*
 * Starts the built program on an X display of its own and checks the window's size and mode from
 * what the run leaves behind: the screenshot's dimensions and the log. StartXvfb brings the
 * display up and gives its name, RunOnOwnDisplay runs the program there to its end, and PngSize
 * measures the picture. The one display serves both runs, so it is stopped only after the second.
 * Where no display can be started the test is skipped.
 */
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
        // PNG numbers are big-endian. After the 8-byte signature come the first chunk's length and
        // type, 4 bytes each, so the width is at 16 and the height at 20. The bytes 00 00 06 40
        // read as 1600.
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20));
    }

    /// <summary>
    /// Runs the program as a child process on a virtual display of its own, so no other test's display (or its size)
    /// is in play; answers its exit status.
    /// </summary>
    private static int RunOnOwnDisplay(string display, string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(AppHost).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // In a Wayland session the child would inherit this variable and could open its window
        // there and not on the display given.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The text is thrown away, but it has to be read: a full pipe would block the child until
        // the timeout.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            // Stands for a run that hung for two minutes and was killed with its child processes;
            // it cannot be mistaken for the expected 0.
            return -1;
        }
        return p.ExitCode;
    }

    private static System.Diagnostics.Process? StartXvfb(out string display)
    {
        display = "";
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        // Tries display numbers 200 to 299. FirstOrDefault gives 0 when none is free, which the
        // next line treats as a failure.
        var n = Enumerable.Range(200, 100).FirstOrDefault(i => VirtualDisplay.Free(i));
        if (exe is null || n == 0) return null;
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(exe, $":{n} -screen 0 1920x1080x24 -nolisten tcp")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The server makes this socket once it takes connections. The loop waits for it up to 100
        // times 50 ms, about 5 s, and stops early if the server exits.
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(50);
        if (p.HasExited) return null;
        display = $":{n}";
        return p;
    }

    [SkippableFact]
    public void The_window_option_sizes_the_window_and_the_stored_mode_opens_it_fullscreen()
    {
        using var xvfb = StartXvfb(out var display);
        Skip.If(xvfb is null, "Xvfb is not installed or did not start");
        try
        {
            using var dir = new TempDir();
            string Log(string data) => File.ReadAllText(Path.Combine(data, "logs", "vantor.log"));

            // --window: a framed window of that size for this run, whatever the settings keep.
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            // The stored mode and size both differ from the option, so 1600x900 in a framed window
            // can only have come from --window.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"win_mode\":{\"string\":\"Fullscreen\"},\"win_size\":{\"string\":\"1280x720\"}}");
            var shot = dir.File("window.png");
            Assert.Equal(0, RunOnOwnDisplay(display, new[] { "--offline", "--scene", "RenderCheck", "--frames", "20", "--window", "1600x900", "--screenshot", shot, "--data-dir", data }));
            Assert.Equal((1600, 900), PngSize(shot));
            Assert.Contains("Window 1600x900 open (Windowed)", Log(data));

            // Without it, the stored mode: fullscreen at the monitor's size.
            var data2 = dir.File("data2");
            // A second data folder keeps the first run's settings and log out of this check.
            Directory.CreateDirectory(data2);
            File.WriteAllText(Path.Combine(data2, "settings.json"), "{\"win_mode\":{\"string\":\"Fullscreen\"}}");
            var shot2 = dir.File("full.png");
            Assert.Equal(0, RunOnOwnDisplay(display, new[] { "--offline", "--scene", "RenderCheck", "--frames", "20", "--screenshot", shot2, "--data-dir", data2 }));
            Assert.Contains("(Fullscreen)", Log(data2));
            // The size of the screen StartXvfb asks for; the two have to change together.
            Assert.Equal((1920, 1080), PngSize(shot2));
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }
}
