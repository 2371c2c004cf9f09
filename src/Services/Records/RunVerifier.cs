namespace Vantor.Services.Records;

/// <summary>The reasons a record is refused, as players and the routes show them.</summary>
public static class RecordRefusals
{
    public const string MapChanged = "map changed";
    public const string DoesNotFinish = "does not finish";
    public const string TimeDiffers = "time differs";
    public const string UnknownVersion = "unknown simulation version";
    public const string TooLarge = "too large";
    public const string QueueFull = "queue full";
    public const string Unreadable = "unreadable record";
    public const string UnknownMap = "unknown map";
    public const string Failed = "verification failed";
}

/// <summary>What a record says about itself before it is re-simulated: enough to find its map and bound the work.</summary>
public sealed record RecordHeader(string MapId, string MapHash, string SimVersion, long ClaimedSteps);

/// <summary>
/// The outcome of a re-simulation: the run finished at the step it claimed (verified, with the simulated time), or the
/// reason it did not.
/// </summary>
public sealed record VerifyOutcome(string? Refusal, double Time, long Steps, string SimVersion)
{
    public bool Verified => Refusal is null;

    public static VerifyOutcome Refused(string reason, string simVersion = "") => new(reason, 0, 0, simVersion);

    public static VerifyOutcome Ok(double time, long steps, string simVersion) => new(null, time, steps, simVersion);
}

/// <summary>
/// Re-simulates a run record against a map document with the game's own rules of play (no window, no audio, no
/// drawing). Called on the verification workers only, never on a request; it must return within
/// <paramref name="maxSteps"/> simulated steps and stop when cancelled.
/// </summary>
public interface IRunVerifier
{
    /// <summary>The simulation version new records must carry; older ones stay listed apart.</summary>
    string CurrentVersion { get; }

    /// <summary>The record's own claims, or null with <paramref name="error"/> when it is not a record this build reads.</summary>
    RecordHeader? ReadHeader(ReadOnlyMemory<byte> record, out string? error);

    VerifyOutcome Verify(ReadOnlyMemory<byte> record, string mapDocumentText, long maxSteps, CancellationToken ct);
}
