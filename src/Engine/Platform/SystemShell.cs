using System.Diagnostics;

namespace Vantor.Engine.Platform;

/// <summary>Hands addresses to the system: web pages to the browser, mail addresses to the mail program.</summary>
public static class SystemShell
{
    // Only pages in the read-only data folder beside the program, which the program itself ships.
    private static bool IsShippedFile(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(AppPaths.StreamingAssetsPath) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full);
    }

    /// <summary>Replaced by tests so that nothing is opened; receives every address that would be.</summary>
    public static Action<string>? OpenOverride
    {
        get => RunContext.Current.OpenOverride;
        set => RunContext.Current.OpenOverride = value;
    }

    /// <summary>
    /// Opens an http, https or mailto address, or a file shipped with the program, with the system's handler. Other
    /// schemes are refused, and the address goes to the handler as one argument, never through a shell. False when
    /// nothing could be started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file")
            || (uri.IsFile && !IsShippedFile(uri.LocalPath)))
        {
            Log.Warning("OpenUrl: refused " + url);
            return false;
        }
        if (OpenOverride is { } o)
        {
            o(url);
            return true;
        }
        try
        {
            var psi = PlatformInfo.Kind switch
            {
                PlatformKind.Windows => new ProcessStartInfo(url) { UseShellExecute = true },
                PlatformKind.MacOS => new ProcessStartInfo("open") { ArgumentList = { url } },
                _ => new ProcessStartInfo("xdg-open") { ArgumentList = { url } },
            };
            using var p = Process.Start(psi);
            Log.Info("OpenUrl: " + url);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"OpenUrl: no handler for {url}: {e.Message}");
            return false;
        }
    }
}
