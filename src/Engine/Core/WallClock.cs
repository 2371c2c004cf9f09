namespace Vantor.Engine;

/// <summary>The date and time of day (local time) the running program reads; a test gives its runtime another.</summary>
public sealed class WallClock
{
    public Func<DateTime> Read { get; set; } = static () => DateTime.Now;

    /// <summary>The clock of <paramref name="runtime"/>.</summary>
    public static WallClock Of(Runtime runtime) => runtime.Service<WallClock>();

    /// <summary>Now, by the running program's clock (the system's when no program runs).</summary>
    public static DateTime Now => Runtime.TryCurrent is { } r ? Of(r).Read() : DateTime.Now;
}
