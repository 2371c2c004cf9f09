using System.Data.Common;
using Dapper;

namespace Vantor.Services.Storage;

/// <summary>
/// Counts recent actions per caller in the database, so that every service process behind a balancer sees the
/// same counts. Each check and its count are one transaction that holds the caller's bucket alone (the write lock
/// on SQLite, a transaction-scoped advisory lock on PostgreSQL), so requests sent side by side cannot all pass a
/// check before any of them is counted. A hit is recorded only when it is allowed.
/// </summary>
public sealed class RateLimits
{
    private readonly Db db;

    /// <summary>The longest window any limit uses; older hits are pruned.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromDays(1);

    public RateLimits(Db db) => this.db = db;

    /// <summary>True (and counted) when <paramref name="who"/> made fewer than <paramref name="limit"/> hits of <paramref name="bucket"/> within <paramref name="window"/>.</summary>
    public async Task<bool> TryHitAsync(string bucket, string who, int limit, TimeSpan window, CancellationToken ct = default) =>
        limit <= 0 || await TryReserveAsync(bucket, who, limit, window, ct) is not null;

    /// <summary>
    /// Like <see cref="TryHitAsync"/>, for an action whose outcome decides whether it counts: the hit is taken at
    /// once (so parallel attempts see it) and handed back with <see cref="ReleaseAsync"/> when the action turns out
    /// not to count. Null when the caller is at the limit.
    /// </summary>
    public async Task<Hit?> TryReserveAsync(string bucket, string who, int limit, TimeSpan window, CancellationToken ct = default)
    {
        var now = Db.Now();
        if (limit <= 0) return new Hit(bucket, who, now, Counted: false);
        return await db.WriteAsync<Hit?>(async (c, tx) =>
        {
            await LockAsync(c, tx, bucket, who);
            var n = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM rate_hits WHERE bucket = @bucket AND who = @who AND at > @since",
                new { bucket, who, since = now - (long)window.TotalMilliseconds }, tx);
            if (n >= limit) return null;
            await c.ExecuteAsync("INSERT INTO rate_hits (bucket, who, at) VALUES (@bucket, @who, @now)", new { bucket, who, now }, tx);
            return new Hit(bucket, who, now, Counted: true);
        }, ct);
    }

    /// <summary>Takes back a hit of <see cref="TryReserveAsync"/> (one row of its bucket, caller and time).</summary>
    public async Task ReleaseAsync(Hit hit, CancellationToken ct = default)
    {
        if (!hit.Counted) return;
        var row = db.IsPostgres ? "ctid" : "rowid";
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync(new CommandDefinition(
            $"DELETE FROM rate_hits WHERE {row} IN (SELECT {row} FROM rate_hits WHERE bucket = @Bucket AND who = @Who AND at = @At LIMIT 1)",
            new { hit.Bucket, hit.Who, hit.At }, cancellationToken: ct));
    }

    // Read committed lets two transactions count the same rows; the advisory lock makes them take turns per caller.
    // SQLite's write transaction is already exclusive.
    private async Task LockAsync(DbConnection c, DbTransaction tx, string bucket, string who)
    {
        if (db.IsPostgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7215, hashtext(@key))", new { key = bucket + "\n" + who }, tx);
    }

    public async Task<int> PruneAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM rate_hits WHERE at < @t", new { t = Db.Now() - (long)Longest.TotalMilliseconds });
    }

    /// <summary>A hit taken by <see cref="TryReserveAsync"/>.</summary>
    public sealed record Hit(string Bucket, string Who, long At, bool Counted);
}
