using Microsoft.Extensions.DependencyInjection.Extensions;
using Vantor.Services.Storage;

namespace Vantor.Services.Records;

/// <summary>Verified runs: record uploads, the verification workers, the global leaderboards and the maps' web pages.</summary>
internal sealed class RecordsModule : IServicesModule
{
    public IEnumerable<Migration> Migrations => new[]
    {
        new Migration("records-001-verified-runs", """
            CREATE TABLE record_checks (
                id TEXT PRIMARY KEY, map_id TEXT NOT NULL, who TEXT NOT NULL, status TEXT NOT NULL, reason TEXT NOT NULL,
                time DOUBLE PRECISION NOT NULL, steps BIGINT NOT NULL, sim_version TEXT NOT NULL, rank INTEGER NOT NULL,
                record_file TEXT NOT NULL, created_at BIGINT NOT NULL, done_at BIGINT NOT NULL);
            CREATE INDEX record_checks_at ON record_checks (created_at);
            CREATE TABLE verified_runs (
                id {id}, map_id TEXT NOT NULL, key_hash TEXT NOT NULL, nick TEXT NOT NULL, flag TEXT NOT NULL,
                time DOUBLE PRECISION NOT NULL, steps BIGINT NOT NULL, sim_version TEXT NOT NULL, map_hash TEXT NOT NULL,
                record_file TEXT NOT NULL, verified_at BIGINT NOT NULL, UNIQUE (map_id, key_hash, sim_version));
            CREATE INDEX verified_runs_board ON verified_runs (map_id, sim_version, time, id)
            """),
        // Best times the room server kept before runs were verified: none has a record, so none stays on a shared
        // board. They are kept apart, not deleted.
        new Migration("records-002-unverified-best-times", """
            CREATE TABLE unverified_best_times (
                room TEXT NOT NULL, player TEXT NOT NULL, nick TEXT NOT NULL, flag TEXT NOT NULL, operating_system TEXT NOT NULL,
                time_ms BIGINT NOT NULL, str_time TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (room, player));
            INSERT INTO unverified_best_times (room, player, nick, flag, operating_system, time_ms, str_time, at)
                SELECT room, player, nick, flag, operating_system, time_ms, str_time, at FROM best_times;
            DROP TABLE best_times
            """),
        // Room servers on the database follow the outcomes as they are answered.
        new Migration("records-003-checks-answered", "CREATE INDEX record_checks_done ON record_checks (done_at)"),
    };

    public void AddServices(WebApplicationBuilder builder, ServicesOptions options)
    {
        builder.Services.AddSingleton(new RecordSettings(builder.Configuration));
        // The re-simulator: the rules of play themselves (tests may register a stand-in before the modules run).
        builder.Services.TryAddSingleton<IRunVerifier, SimulationVerifier>();
        builder.Services.AddSingleton<RunBoards>();
        builder.Services.AddSingleton<MapDocuments>();
        builder.Services.AddSingleton<RecordQueue>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RecordQueue>());
        builder.Services.AddHostedService<RecordPruning>();
    }

    public void MapEndpoints(WebApplication app)
    {
        RecordsApi.Map(app, app.Services.GetRequiredService<RecordSettings>());
        MapPage.Map(app);
    }
}

/// <summary>Forgets upload outcomes once nobody polls them any more.</summary>
internal sealed class RecordPruning(RunBoards boards, RecordSettings settings, ILogger<RecordPruning> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(5));
        // Longer than any upload waits in a queue and then re-simulates.
        var stale = TimeSpan.FromSeconds(Math.Max(600, settings.VerifySeconds * 4));
        do
        {
            try { await boards.PruneChecksAsync(TimeSpan.FromHours(settings.ChecksKeptHours), stale, stop); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "records: clean-up failed; tried again in five minutes"); }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
