using Vantor.Engine;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.State;

namespace Vantor.Game.Play;

/// <summary>
/// The run timer: wall-clock time from the last reset, shown every frame while it runs. Deaths and finishes do not
/// stop it; the play scene reads it at the event and resets it through its spawn.
/// </summary>
public sealed class TimeManager : Component
{
    public UiText? UITextTime;
    public DateTime dt_start;
    public DateTime dt_curr;
    public bool isActive;

    // The running program's wall clock: a run on a manual clock (scripted and headless runs) counts the manual
    // clock's time, so a script's run takes the same time every time it is played.
    private static DateTime Clock() => WallClock.Now;

    public TimeSpan Diff => dt_curr - dt_start;

    /// <summary>Whole seconds of the run (total seconds truncated).</summary>
    public int Seconds => (int)Diff.TotalSeconds;

    protected override void Awake() => dt_start = dt_curr = Clock();

    public void ResetTimer()
    {
        dt_start = dt_curr = Clock();
        if (UITextTime is not null) UITextTime.Value = RenderTime();
        isActive = false;
    }

    /// <summary>Runs from the last reset, not from this call.</summary>
    public void StartTimer()
    {
        Log.Info("StartTimer");
        dt_curr = Clock();
        isActive = true;
    }

    /// <summary>Has no effect: the run's time is read at the event and the next spawn resets it.</summary>
    public void StopTimer() { }

    protected override void Update()
    {
        if (!isActive) return;
        dt_curr = Clock();
        if (UITextTime is not null) UITextTime.Value = RenderTime();
    }

    public string RenderTime() => Format(Diff);

    /// <summary>"mm:ss.fff" under an hour, else "hh:mm:ss.fff"; hours keep counting past a day rather than wrapping.</summary>
    public static string Format(TimeSpan e) => GameUtils.FormatRunTime(e);
}
