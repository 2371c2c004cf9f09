using System.Globalization;
using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>
/// The desktop player's view, sound and window settings, kept in the settings store and applied the moment they
/// change: field of view, the three volumes, inverted look, window mode and size, vsync and the frame cap. Every
/// getter reads through the rules, so a hand-edited file can never hand the game a value outside them.
/// </summary>
public static class PlayerOptions
{
    public const string KeyFieldOfView = "opt_fov";
    public const string KeyMasterVolume = "opt_vol_master";
    public const string KeyEffectsVolume = "opt_vol_fx";
    public const string KeyMusicVolume = "opt_vol_music";
    public const string KeyInvertLook = "opt_invert_look";
    public const string KeyWindowMode = "win_mode";
    public const string KeyWindowSize = "win_size";
    public const string KeyVSync = "win_vsync";
    public const string KeyFrameCap = "fps_cap";

    public const float MinFieldOfView = 70f, MaxFieldOfView = 120f;
    public const float DefaultFieldOfView = Vantor.Simulation.Movement.MovementTuning.FieldOfView;

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 240, 0 };
    public const int DefaultFrameCap = 60;

    /// <summary>The window sizes offered in the settings (any size from the command line is kept as given).</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
    public static readonly (int W, int H) DefaultWindowSize = (1280, 720);
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384;

    private static SettingsStore Store => Settings.Store;

    public static float FieldOfView
    {
        get => ClampFieldOfView(Store.GetFloat(KeyFieldOfView, DefaultFieldOfView));
        set => Store.SetFloat(KeyFieldOfView, ClampFieldOfView(value));
    }

    public static float ClampFieldOfView(float v) => float.IsFinite(v) ? Math.Clamp(v, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;

    /// <summary>Volumes in whole percent, 0 to 100.</summary>
    public static int MasterVolume { get => Percent(KeyMasterVolume); set => SetPercent(KeyMasterVolume, value); }

    public static int EffectsVolume { get => Percent(KeyEffectsVolume); set => SetPercent(KeyEffectsVolume, value); }

    public static int MusicVolume { get => Percent(KeyMusicVolume); set => SetPercent(KeyMusicVolume, value); }

    private static int Percent(string key) => Math.Clamp(Store.GetInt(key, 100), 0, 100);

    private static void SetPercent(string key, int value)
    {
        Store.SetInt(key, Math.Clamp(value, 0, 100));
        ApplyAudio();
    }

    public static bool InvertLook
    {
        get => Store.GetString(KeyInvertLook, "False") == "True";
        set => Store.SetString(KeyInvertLook, value ? "True" : "False");
    }

    public static WindowMode WindowMode
    {
        get => Enum.TryParse<WindowMode>(Store.GetString(KeyWindowMode, ""), ignoreCase: true, out var m) && Enum.IsDefined(m) ? m : WindowMode.Windowed;
        set
        {
            Store.SetString(KeyWindowMode, value.ToString());
            ApplyWindow();
        }
    }

    public static (int W, int H) WindowSize
    {
        get => TryParseSize(Store.GetString(KeyWindowSize, ""), out var w, out var h) ? (w, h) : DefaultWindowSize;
        set
        {
            if (!SizeAllowed(value.W, value.H)) return;
            Store.SetString(KeyWindowSize, FormatSize(value.W, value.H));
            ApplyWindow();
        }
    }

    public static bool VSync
    {
        get => Store.GetString(KeyVSync, "True") == "True";
        set
        {
            Store.SetString(KeyVSync, value ? "True" : "False");
            Graphics.SetVSync(value);
        }
    }

    /// <summary>Frames a second the game aims at (0: no cap); a stored value not on offer reads as the default.</summary>
    public static int FrameCap
    {
        get => Array.IndexOf(FrameCaps, Store.GetInt(KeyFrameCap, DefaultFrameCap)) >= 0 ? Store.GetInt(KeyFrameCap, DefaultFrameCap) : DefaultFrameCap;
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0) return;
            Store.SetInt(KeyFrameCap, value);
            Graphics.TargetFrameRate = value;
        }
    }

    /// <summary>The frame rate the automatic quality aims at: the cap, or 60 without one.</summary>
    public static float QualityTargetFps => FrameCap > 0 ? FrameCap : 60f;

    public static bool SizeAllowed(int w, int h) => w >= MinWindowWidth && h >= MinWindowHeight && w <= MaxWindowSide && h <= MaxWindowSide;

    public static string FormatSize(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");

    /// <summary>Reads "WIDTHxHEIGHT" (as <c>--window</c> takes it) within the sizes a window may have.</summary>
    public static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && SizeAllowed(w, h);
    }

    /// <summary>Sends the three volumes to the sound mix.</summary>
    public static void ApplyAudio()
    {
        AudioListener.Volume = MasterVolume / 100f;
        AudioListener.EffectsVolume = EffectsVolume / 100f;
        AudioListener.MusicVolume = MusicVolume / 100f;
    }

    public static void ApplyWindow()
    {
        var (w, h) = WindowSize;
        Graphics.SetWindow(WindowMode, w, h);
    }

    /// <summary>Everything but the window's mode and size, which the window is opened with: at start-up.</summary>
    public static void ApplyAtStart()
    {
        ApplyAudio();
        Graphics.TargetFrameRate = FrameCap;
    }
}
