namespace Vantor.Services.Records;

/// <summary>The bounds of record uploads and their verification ("Records" in appsettings.json).</summary>
public sealed class RecordSettings
{
    public RecordSettings(IConfiguration config)
    {
        // The form around the file must fit the largest body the services read (a map upload's).
        MaxRecordBytes = Math.Clamp(config.GetValue("Records:MaxRecordBytes", 2 * 1024 * 1024), 1024, (int)Api.Limits.MaxUploadRequestBytes - 64 * 1024);
        MaxSteps = Math.Clamp(config.GetValue("Records:MaxSteps", 2 * 60 * 60 * 50), 1, 50_000_000);
        QueueLength = Math.Clamp(config.GetValue("Records:QueueLength", 64), 1, 100_000);
        Workers = Math.Clamp(config.GetValue("Records:Workers", Math.Max(1, Environment.ProcessorCount / 2)), 1, 256);
        VerifySeconds = Math.Clamp(config.GetValue("Records:VerifySeconds", 30), 1, 3600);
        UploadsPerHour = config.GetValue("Records:UploadsPerHour", 60);
        ChecksKeptHours = Math.Clamp(config.GetValue("Records:ChecksKeptHours", 24), 1, 24 * 365);
    }

    /// <summary>The largest record file accepted; larger ones are refused "too large".</summary>
    public int MaxRecordBytes { get; }

    /// <summary>The most physics steps one record may make the workers simulate.</summary>
    public int MaxSteps { get; }

    /// <summary>Records waiting for a worker; one more is refused "queue full".</summary>
    public int QueueLength { get; }

    public int Workers { get; }

    /// <summary>Wall-clock bound of one re-simulation; a record that takes longer is refused.</summary>
    public int VerifySeconds { get; }

    /// <summary>Record uploads per caller address and hour.</summary>
    public int UploadsPerHour { get; }

    /// <summary>How long the outcome of an upload can be polled.</summary>
    public int ChecksKeptHours { get; }
}
