using Vantor.Simulation.Host;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;

namespace Vantor.Services.Records;

/// <summary>
/// The services' re-simulator: decodes the record, loads the stored document with the rules' own load and plays the
/// record into the rules' player on a <see cref="SimHost"/> of its own, on the worker's thread (no window, no sound, no
/// drawing). A record is accepted only when the run finishes at the step it claims and its claimed time is the
/// simulated one to the bit; the verified time is the simulated time.
/// </summary>
internal sealed class SimulationVerifier : IRunVerifier
{
    public string CurrentVersion => SimulationVersion.Current;

    public RecordHeader? ReadHeader(ReadOnlyMemory<byte> record, out string? error)
    {
        var r = RunRecord.Decode(record.Span, out error);
        if (r is null) return null;
        // The steps the re-simulation will take: through the claimed finish, or the whole record when it claims none.
        var steps = r.FinishStep >= 0 ? r.FinishStep + 1L : r.Steps.Count;
        return new RecordHeader(r.MapId, r.MapHash, r.SimVersion, steps);
    }

    public VerifyOutcome Verify(ReadOnlyMemory<byte> record, string mapDocumentText, long maxSteps, CancellationToken ct)
    {
        var r = RunRecord.Decode(record.Span, out var why);
        if (r is null) return VerifyOutcome.Refused(why == RecordRefusal.TooLarge ? RecordRefusals.TooLarge : RecordRefusals.Unreadable);
        if (r.SimVersion != CurrentVersion) return VerifyOutcome.Refused(RecordRefusals.UnknownVersion, r.SimVersion);
        var decoded = MapDocument.DecodeQuiet(mapDocumentText);
        if (!decoded.Ok || decoded.Map is not { } map || !string.Equals(MapHash.Of(map), r.MapHash, StringComparison.OrdinalIgnoreCase))
            return VerifyOutcome.Refused(RecordRefusals.MapChanged, r.SimVersion);
        if (r.FinishStep < 0) return VerifyOutcome.Refused(RecordRefusals.DoesNotFinish, r.SimVersion);
        if (r.FinishStep + 1L > maxSteps || r.Steps.Count > RunRecord.MaxSteps) return VerifyOutcome.Refused(RecordRefusals.TooLarge, r.SimVersion);

        // The claimed finish bounds the work: a run that has not finished by then does not finish as claimed.
        var outcome = SimHost.Replay(map, r, r.FinishStep + 1L, ct);
        if (!outcome.Finished) return VerifyOutcome.Refused(RecordRefusals.DoesNotFinish, r.SimVersion);
        if (outcome.Step != r.FinishStep || outcome.Time != r.Time) return VerifyOutcome.Refused(RecordRefusals.TimeDiffers, r.SimVersion);
        return VerifyOutcome.Ok(outcome.Time, outcome.Step - r.StartStep + 1L, r.SimVersion);
    }
}
