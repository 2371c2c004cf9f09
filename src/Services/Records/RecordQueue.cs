using System.Collections.Concurrent;
using System.Threading.Channels;
using Vantor.Services.Maps;
using Vantor.Services.Storage;
using Vantor.Simulation.Records;

namespace Vantor.Services.Records;

/// <summary>A record waiting for a worker, with everything the request already checked.</summary>
internal sealed record RecordJob(string Id, byte[] Record, string MapId, string MapName, string MapHash, string Document, string KeyHash, string Nick, string Flag);

/// <summary>
/// The verification workers: a bounded queue and a fixed number of workers that re-simulate records off the request
/// path. What does not fit in the queue is refused at once ("queue full"), so a flood costs the queue's length in
/// memory and never blocks a request. Each re-simulation is bounded in steps and in wall-clock time.
/// </summary>
public sealed class RecordQueue : IHostedService
{
    private readonly Channel<RecordJob> queue;
    private readonly IRunVerifier verifier;
    private readonly RunBoards boards;
    private readonly RecordSettings settings;
    private readonly ILogger<RecordQueue> log;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> workers = new();
    private int waiting, busy;

    private readonly Meta meta;

    public RecordQueue(IRunVerifier verifier, RunBoards boards, RecordSettings settings, Meta meta, ILogger<RecordQueue> log)
    {
        this.meta = meta;
        this.verifier = verifier;
        this.boards = boards;
        this.settings = settings;
        this.log = log;
        queue = Channel.CreateBounded<RecordJob>(new BoundedChannelOptions(settings.QueueLength)
        {
            FullMode = BoundedChannelFullMode.Wait, SingleReader = false, SingleWriter = false,
        });
    }

    /// <summary>Records waiting and records being re-simulated now.</summary>
    public int Waiting => Volatile.Read(ref waiting);
    public int Busy => Volatile.Read(ref busy);

    /// <summary>Raised after a verified run improved a board (the map's id and name), on a worker.</summary>
    public event Action<string, string>? BoardChanged;

    /// <summary>Hands a record to the workers; false when the queue is full.</summary>
    internal bool TryEnqueue(RecordJob job)
    {
        if (!queue.Writer.TryWrite(job)) return false;
        Interlocked.Increment(ref waiting);
        return true;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // Room servers (in this process or elsewhere on the database) rank the version this build verifies.
        await meta.SetAsync(Storage.Leaderboards.VersionKey, verifier.CurrentVersion, cancellationToken);
        for (var i = 0; i < settings.Workers; i++) workers.Add(Task.Run(WorkAsync));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        stop.Cancel();
        try { await Task.WhenAll(workers).WaitAsync(cancellationToken); }
        catch (OperationCanceledException) { }
    }

    private async Task WorkAsync()
    {
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stop.Token))
            {
                Interlocked.Decrement(ref waiting);
                Interlocked.Increment(ref busy);
                try { await HandleAsync(job); }
                finally { Interlocked.Decrement(ref busy); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task HandleAsync(RecordJob job)
    {
        VerifyOutcome outcome;
        using (var bound = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            bound.CancelAfter(TimeSpan.FromSeconds(settings.VerifySeconds));
            try
            {
                // A re-simulation holds a core for a while: it gets a thread of its own, not one the requests need.
                var token = bound.Token;
                outcome = await Task.Factory.StartNew(() => verifier.Verify(job.Record, job.Document, settings.MaxSteps, token),
                    token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                outcome = VerifyOutcome.Refused(RecordRefusals.TooLarge);
            }
            catch (OperationCanceledException)
            {
                return; // stopping: the upload stays pending and its outcome is forgotten with it
            }
            catch (Exception e)
            {
                log.LogError(e, "records: re-simulating {Id} failed", job.Id);
                outcome = VerifyOutcome.Refused(RecordRefusals.Failed);
            }
        }
        try
        {
            // The verifier's word is checked once more: a verified run must be of the current version and within the bounds.
            if (outcome.Verified && outcome.SimVersion != verifier.CurrentVersion) outcome = VerifyOutcome.Refused(RecordRefusals.UnknownVersion);
            if (outcome.Verified && (outcome.Steps <= 0 || outcome.Steps > settings.MaxSteps)) outcome = VerifyOutcome.Refused(RecordRefusals.TooLarge);
            if (outcome.Verified && !(double.IsFinite(outcome.Time) && outcome.Time > 0)) outcome = VerifyOutcome.Refused(RecordRefusals.DoesNotFinish);
            if (!outcome.Verified)
            {
                await boards.RefuseCheckAsync(job.Id, outcome.Refusal!, CancellationToken.None);
                log.LogInformation("records: {Id} on {Map} refused: {Reason}", job.Id, job.MapId, outcome.Refusal);
                return;
            }
            var saved = await boards.SaveVerifiedAsync(job.Id, new NewVerifiedRun
            {
                MapId = job.MapId, KeyHash = job.KeyHash, Nick = job.Nick, Flag = job.Flag, Time = outcome.Time, Steps = outcome.Steps,
                SimVersion = outcome.SimVersion, MapHash = job.MapHash, Record = job.Record,
            }, CancellationToken.None);
            log.LogInformation("records: {Id} on {Map} verified: {Time:F3} s in {Steps} steps, rank {Rank}", job.Id, job.MapId, outcome.Time, outcome.Steps, saved.Rank);
            if (saved.Improved) BoardChanged?.Invoke(job.MapId, job.MapName);
        }
        catch (Exception e)
        {
            log.LogError(e, "records: keeping the outcome of {Id} failed", job.Id);
        }
    }
}

/// <summary>Map documents by id with their content hash. A document never changes under its id, so entries stay true.</summary>
public sealed class MapDocuments(MapCatalogue maps)
{
    private const int Kept = 256;
    private readonly ConcurrentDictionary<string, (string Hash, string Text)> cache = new();

    /// <summary>The hash run records name a document by (the game's own, <see cref="MapHash"/>); a text that is no map hashes as it is.</summary>
    public static string HashOf(string text) => MapHash.OfText(text) ?? RunRecord.HashOf(text);

    public async Task<(string Hash, string Text)?> GetAsync(string mapId, CancellationToken ct)
    {
        if (cache.TryGetValue(mapId, out var hit)) return hit;
        var text = await maps.DocumentAsync(mapId, ct);
        if (text is null) return null;
        if (cache.Count >= Kept) cache.Clear();
        return cache[mapId] = (HashOf(text), text);
    }
}
