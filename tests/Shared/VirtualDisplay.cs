using System.Diagnostics;
using System.Runtime.InteropServices;

using Vantor.Engine.RaylibBackend;

namespace Vantor.Testing;

/// <summary>
/// A display for windows on machines without one (tests, benchmarks): starts Xvfb on a free display number when
/// DISPLAY is not set. The variable is set for native code too, which the window library reads.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    private VirtualDisplay(Process? p)
    {
        xvfb = p;
        // Test hosts may end without disposing their fixtures: the server must not outlive this process.
        if (p is not null) AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>A display to open windows on, or null with the reason.</summary>
    public static VirtualDisplay? Ensure(int width, int height, out string? reason)
    {
        reason = null;
        if (RaylibWindow.DisplayAvailable) return new VirtualDisplay(null);
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe is null)
        {
            reason = "no display is set and Xvfb is not installed";
            return null;
        }
        var n = Enumerable.Range(90, 100).FirstOrDefault(i => Free(i));
        if (n == 0)
        {
            reason = "no free display number";
            return null;
        }
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reason = $"Xvfb could not start: {e.Message}";
            return null;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(50);
        if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            reason = "Xvfb did not come up";
            if (!p.HasExited) p.Kill();
            return null;
        }
        var display = $":{n}";
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (OperatingSystem.IsLinux()) SetEnv("DISPLAY", display, 1);
        return new VirtualDisplay(p);
    }

    /// <summary>
    /// No server holds the number. A server that was killed outright leaves its lock and socket behind; those are
    /// cleared when the process named in the lock is gone, or the numbers would run out over time.
    /// </summary>
    internal static bool Free(int n, string root = "/tmp")
    {
        var lockFile = Path.Combine(root, $".X{n}-lock");
        var socket = Path.Combine(root, ".X11-unix", $"X{n}");
        try
        {
            if (File.Exists(lockFile))
            {
                if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}"))
                    return false;
                File.Delete(lockFile);
                if (File.Exists(socket)) File.Delete(socket);
                return true;
            }
            return !File.Exists(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (xvfb is not { HasExited: false }) return;
        try
        {
            xvfb.Kill();
            xvfb.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        // The display is gone: a later window (or a child process) must not be sent to it.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        if (OperatingSystem.IsLinux()) UnsetEnv("DISPLAY");
    }
}
