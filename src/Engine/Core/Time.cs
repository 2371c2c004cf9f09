using System.Diagnostics;

namespace Vantor.Engine.Core;

/// <summary>Where the runtime reads elapsed real time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The desktop clock.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch sw = Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told: every frame of a headless run advances it by one frame step.</summary>
public sealed class ManualClock(double frameStep = 1.0 / 60.0) : IClock
{
    public double Now { get; private set; }

    /// <summary>Seconds the runtime advances the clock by before each frame.</summary>
    public double FrameStep { get; set; } = frameStep;

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The runtime's time values; read them through the static <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public double GameTime;
    public double UnscaledTime;
    public double RealTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public double FixedTime;
    /// <summary>Physics steps run since the runtime started.</summary>
    public long FixedStepCount;
    public float TimeScale = 1f;
    /// <summary>A long frame (a hitch, a debugger stop) counts as at most this much game time.</summary>
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;

    /// <summary>Share of a physics step left over after this frame's steps (0 to 1): how far drawing runs between the last two physics states.</summary>
    public float FixedStepFraction;
}

/// <summary>Game time, real time, frame times, the fixed step and the time scale of the running program.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    /// <summary>Seconds of game time since start (scaled; advances in fixed steps during a fixed step).</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTime : S.GameTime);

    public static double GameTimeAsDouble => S.InFixedStep ? S.FixedTime : S.GameTime;

    /// <summary>Seconds of unscaled time since start, measured at the start of the frame.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Seconds of real time since start, read now (from the manual clock in headless runs).</summary>
    public static float RealTime => (float)Runtime.Current.Clock.Now;

    /// <summary>The frame's scaled duration; the fixed step inside a fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float FixedTime => (float)S.FixedTime;

    /// <summary>Physics steps run since the program started: the clock of every rule of play.</summary>
    public static long FixedStepCount => S.FixedStepCount;

    /// <summary>Time of the last physics step (the current one inside a step): the same for everything of one step.</summary>
    public static double FixedTimeAsDouble => S.FixedTime;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = Math.Max(0f, value);
    }

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    /// <summary>Number of the current frame, from 1.</summary>
    public static int FrameCount => S.FrameCount;

    public static bool InFixedStep => S.InFixedStep;
}
