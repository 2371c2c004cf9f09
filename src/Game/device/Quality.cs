using System.Globalization;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Device;

/// <summary>Graphics quality levels, cheapest first.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    Ultra = 3,
}

/// <summary>What a quality level changes: how far the camera sees, how many visibility rays a frame casts, and the world's render scale.</summary>
public readonly record struct QualitySettings(float DrawDistance, int VisibilityRays, float RenderScale)
{
    public static QualitySettings Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => new(220f, 500, 0.6f),
        QualityLevel.Medium => new(350f, 900, 0.8f),
        QualityLevel.High => new(600f, 1500, 1f),
        _ => new(900f, 2500, 1f),
    };
}

/// <summary>
/// Chooses the quality level from measured frames, judged against the frame rate the game aims at
/// (<see cref="TargetFps"/>, the player's frame cap). It steps down when the frame rate stays under
/// <see cref="DownFps"/> sixtieths of the target for <see cref="DownSeconds"/>, and up when it stays over
/// <see cref="UpFps"/> sixtieths for <see cref="UpSeconds"/> with headroom: drawing must take well under the frame
/// budget, since a frame rate held at the cap says nothing about how much more the machine could draw. A level it
/// had to leave is tried again only after a longer wait, so the choice does not swing back and forth.
/// </summary>
public sealed class QualityGovernor
{
    public const float DownFps = 50f;
    public const float UpFps = 58f;
    public const float DownSeconds = 3f;
    public const float UpSeconds = 10f;
    /// <summary>Drawing must fit in this share of a frame at the target rate before a dearer level is tried.</summary>
    public const float Headroom = 0.6f;
    /// <summary>After any change, frames are not judged for this long (loading, new buffers).</summary>
    public const float SettleSeconds = 2f;
    /// <summary>A level that proved too slow is tried again only after this long.</summary>
    public const float RetrySeconds = 60f;

    public QualityLevel Level { get; private set; }

    /// <summary>The frame rate aimed at (the thresholds above are for 60 and scale with it).</summary>
    public float TargetFps { get; set; } = 60f;

    public QualityLevel Lowest { get; init; } = QualityLevel.Low;

    public QualityLevel Highest { get; init; } = QualityLevel.Ultra;

    private float settle;
    private float slowTime, fastTime;
    private float clock;
    // When each level was last left for being too slow (NaN: never).
    private readonly float[] leftAt = { float.NaN, float.NaN, float.NaN, float.NaN };

    public QualityGovernor(QualityLevel start) => Level = start;

    /// <summary>
    /// Takes one frame: its length and the time spent drawing it, in seconds. Answers true when the level changed.
    /// Frames that are not real measurements (zero, negative, not finite, or over a second: a pause) are skipped.
    /// </summary>
    public bool Frame(float frameSeconds, float drawSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds <= 0f || frameSeconds > 1f) return false;
        if (!float.IsFinite(drawSeconds) || drawSeconds < 0f) drawSeconds = frameSeconds;
        clock += frameSeconds;
        if (settle > 0f)
        {
            settle -= frameSeconds;
            return false;
        }
        var fps = 1f / frameSeconds;
        var target = TargetFps > 0f && float.IsFinite(TargetFps) ? TargetFps : 60f;
        slowTime = fps < DownFps * target / 60f ? slowTime + frameSeconds : 0f;
        var roomy = drawSeconds < Headroom / target;
        fastTime = fps > UpFps * target / 60f && roomy ? fastTime + frameSeconds : 0f;
        if (slowTime >= DownSeconds && Level > Lowest)
        {
            leftAt[(int)Level] = clock;
            return Change(Level - 1);
        }
        if (fastTime >= UpSeconds && Level < Highest)
        {
            var failed = leftAt[(int)Level + 1];
            if (float.IsNaN(failed) || clock - failed >= RetrySeconds) return Change(Level + 1);
        }
        return false;
    }

    private bool Change(QualityLevel to)
    {
        Level = to;
        slowTime = fastTime = 0f;
        settle = SettleSeconds;
        return true;
    }
}

/// <summary>
/// Keeps the frame rate by itself: applies the quality level to the scene (camera draw distance, visibility rays,
/// render scale) and, in automatic mode, lets the governor move it. The level found is remembered for this machine;
/// a level chosen in the settings overrides it.
/// </summary>
public sealed class QualityController : Component
{
    /// <summary>"auto", or a level's name: the player's choice in the settings.</summary>
    public const string ModeKey = "gfx_quality";

    public const string Auto = "auto";

    /// <summary>The setting that remembers the automatic level found on this machine.</summary>
    public static string MachineKey => "gfx_quality_auto_" + MachineId;

    /// <summary>A short, stable id of this machine (host, processor count, system), so a shared data folder keeps one level per machine.</summary>
    public static string MachineId
    {
        get
        {
            var text = Environment.MachineName + "|" + Environment.ProcessorCount + "|" + Environment.OSVersion.VersionString;
            var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
            return Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
        }
    }

    public QualityGovernor? Governor { get; private set; }

    public QualityLevel Level { get; private set; } = QualityLevel.High;

    public bool Automatic { get; private set; } = true;

    protected override void Start() => Configure();

    /// <summary>Reads the player's choice (or the level remembered for this machine) and applies it.</summary>
    public void Configure()
    {
        var mode = Settings.GetString(ModeKey, Auto);
        if (mode != Auto && Enum.TryParse<QualityLevel>(mode, ignoreCase: true, out var chosen) && Enum.IsDefined(chosen))
        {
            Automatic = false;
            Governor = null;
            Apply(chosen);
            return;
        }
        Automatic = true;
        var remembered = Settings.GetInt(MachineKey, (int)QualityLevel.High);
        var start = Enum.IsDefined((QualityLevel)remembered) ? (QualityLevel)remembered : QualityLevel.High;
        Governor = new QualityGovernor(start);
        Apply(start);
    }

    /// <summary>Sets the player's choice ("auto" or a level) and applies it at once.</summary>
    public static void SetMode(string mode)
    {
        Settings.SetString(ModeKey, mode);
        foreach (var c in FindObjectsOfType<QualityController>()) c.Configure();
    }

    protected override void Update()
    {
        if (!Automatic || Governor is null || Graphics.HasWindow == false) return;
        Governor.TargetFps = State.PlayerOptions.QualityTargetFps;
        if (Governor.Frame(Time.UnscaledDeltaTime, Graphics.LastDrawMilliseconds / 1000f))
        {
            Log.Info($"quality: {Level} -> {Governor.Level} (frame rate)");
            Settings.SetInt(MachineKey, (int)Governor.Level);
            Apply(Governor.Level);
        }
    }

    /// <summary>Applies a level to the active scene's cameras, visibility system and the window's render scale.</summary>
    public void Apply(QualityLevel level)
    {
        Level = level;
        var s = QualitySettings.Of(level);
        foreach (var cam in FindObjectsOfType<Camera>())
            if (cam.TargetTexture is null) cam.FarClipPlane = s.DrawDistance;
        foreach (var occ in FindObjectsOfType<OcclusionSystem>())
        {
            occ.rayAmount = s.VisibilityRays;
            occ.rayDist = (int)MathF.Min(s.DrawDistance, 600f);
        }
        Graphics.RenderScale = s.RenderScale;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"quality {Level}{(Automatic ? " (auto)" : "")}");
}
