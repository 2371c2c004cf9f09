namespace Vantor.Engine.Core;

/// <summary>
/// The date and time of day (local time) the running program reads. A runtime on a manual clock (scripted and
/// headless runs) reads the manual clock's time from a fixed date, so a scripted run takes the same time every time
/// it is played; a test may give its runtime a clock of its own.
/// </summary>
public sealed class WallClock
{
    private static readonly DateTime ManualEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Replaces the clock of the runtime (null: the system's, or the manual clock's).</summary>
    public Func<DateTime>? Read { get; set; }

    /// <summary>The clock of <paramref name="runtime"/>.</summary>
    public static WallClock Of(Runtime runtime) => runtime.Store.Service<WallClock>();

    /// <summary>Now, by the running program's clock (the system's when no program runs).</summary>
    public static DateTime Now
    {
        get
        {
            if (Runtime.TryCurrent is not { } r) return DateTime.Now;
            if (Of(r).Read is { } read) return read();
            return r.Clock is ManualClock m ? ManualEpoch.AddSeconds(m.Now) : DateTime.Now;
        }
    }
}
