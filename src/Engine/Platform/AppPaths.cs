using System.Globalization;
using System.Reflection;

namespace Vantor.Engine.Platform;

/// <summary>The program's folders and the facts of the platform it runs on.</summary>
public static class AppPaths
{
    /// <summary>Where the player's data lives: --data-dir, else $XDG_DATA_HOME/vantor, else ~/.local/share/vantor.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var run = RunContext.Current;
            if (run.dataDir is null) SetPersistentDataPath(DefaultDataDir());
            return run.dataDir!;
        }
    }

    /// <summary>Temporary cache folder (may be cleared by the system).</summary>
    public static string TemporaryCachePath
    {
        get
        {
            var run = RunContext.Current;
            if (run.cacheDir is null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Home(), ".cache");
                run.cacheDir = Path.Combine(baseDir, "vantor");
            }
            Directory.CreateDirectory(run.cacheDir);
            return run.cacheDir;
        }
        set => RunContext.Current.cacheDir = value;
    }

    /// <summary>Read-only data shipped beside the program.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "data");

    public static void SetPersistentDataPath(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        RunContext.Current.dataDir = full;
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Home(), ".local", "share");
        return Path.Combine(baseDir, "vantor");
    }

    private static string Home()
    {
        var h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(h) ? Path.GetTempPath() : h;
    }
}

public enum PlatformKind { Linux, Windows, MacOS, Other }

/// <summary>The platform's identity, device language and the application version.</summary>
public static class PlatformInfo
{
    public static PlatformKind Kind =>
        OperatingSystem.IsLinux() ? PlatformKind.Linux :
        OperatingSystem.IsWindows() ? PlatformKind.Windows :
        OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Other;

    /// <summary>A desktop system (a run may say otherwise, as a test of the phone defaults does).</summary>
    public static bool IsDesktop
    {
        get => RunContext.Current.IsDesktop ?? Kind != PlatformKind.Other;
        set => RunContext.Current.IsDesktop = value;
    }

    public static bool IsMobile => false;

    /// <summary>Whether the screen takes touches: on the desktop only when VANTOR_TOUCH=1 says so (the window cannot tell), or when set.</summary>
    public static bool HasTouchScreen
    {
        get => RunContext.Current.HasTouchScreen ?? Environment.GetEnvironmentVariable("VANTOR_TOUCH") == "1";
        set => RunContext.Current.HasTouchScreen = value;
    }

    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Override for tests and the --lang style of options; null reads the environment.</summary>
    public static string? LanguageOverride
    {
        get => RunContext.Current.LanguageOverride;
        set => RunContext.Current.LanguageOverride = value;
    }

    /// <summary>The device language as an English name ("English", "Turkish", …), from LANG/LC_ALL or the culture.</summary>
    public static string DeviceLanguage
    {
        get
        {
            var code = LanguageCode;
            try { return CultureInfo.GetCultureInfo(code).EnglishName.Split(' ')[0]; }
            catch (CultureNotFoundException) { return "English"; }
        }
    }

    /// <summary>Two-letter language code of the device ("en", "tr", …).</summary>
    public static string LanguageCode
    {
        get
        {
            if (!string.IsNullOrEmpty(LanguageOverride)) return LanguageOverride!;
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
                var code = s.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
                if (code.Length is 2 or 3) return code;
            }
            var c = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(c) || c == "iv" ? "en" : c;
        }
    }

    /// <summary>Two-letter region code of the device ("DE", "TR", …), or "" when unknown.</summary>
    public static string RegionCode
    {
        get
        {
            foreach (var v in new[] { "LC_ALL", "LANG" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                if (string.IsNullOrEmpty(s)) continue;
                var parts = s.Split('.', '@')[0].Split('_', '-');
                if (parts.Length > 1 && parts[1].Length == 2) return parts[1].ToUpperInvariant();
            }
            try { return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { return ""; }
        }
    }

    /// <summary>The program's version (from the entry assembly).</summary>
    public static string AppVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(PlatformInfo).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(v)) return v.Split('+')[0];
            return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        }
    }
}
