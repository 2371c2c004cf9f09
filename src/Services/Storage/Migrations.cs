using Dapper;
using Microsoft.Extensions.Logging;

namespace Vantor.Services.Storage;

/// <summary>One schema step. <see cref="Id"/> is recorded once applied and never changes; later changes are new steps.</summary>
public sealed record Migration(string Id, string Sql);

/// <summary>
/// Applies the schema steps not yet recorded, in order, each with its record, under one lock so that several
/// service processes starting together against one PostgreSQL apply each step once.
/// </summary>
public static class Migrator
{
    private const long PgLockKey = 0x56414E544F52; // "VANTOR"

    public static async Task ApplyAsync(Db db, IEnumerable<Migration> steps, ILogger log, CancellationToken ct = default)
    {
        var list = steps.ToList();
        var dup = list.GroupBy(m => m.Id).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InvalidOperationException($"schema step '{dup.Key}' is listed twice");

        if (db.Engine == DbEngine.Sqlite)
        {
            // WAL is a property of the file; set it once before anything else opens it for writing.
            await using var c0 = await db.OpenAsync(ct);
            await c0.ExecuteAsync("PRAGMA journal_mode=WAL;");
        }

        await db.WriteAsync(async (c, tx) =>
        {
            if (db.IsPostgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", new { k = PgLockKey }, tx);
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)", transaction: tx);
            var done = (await c.QueryAsync<string>("SELECT id FROM schema_migrations", transaction: tx)).ToHashSet();
            foreach (var m in list)
            {
                if (done.Contains(m.Id)) continue;
                foreach (var statement in Split(db.Dialect(m.Sql)))
                    await c.ExecuteAsync(statement, transaction: tx);
                await c.ExecuteAsync("INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)", new { id = m.Id, at = Db.Now() }, tx);
                log.LogInformation("schema step {Step} applied", m.Id);
            }
        }, ct);
    }

    // Statements are separated by semicolons at line ends; the schema holds no semicolons inside literals.
    private static IEnumerable<string> Split(string sql) =>
        sql.Split(";", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(s => s.Length > 0);
}
