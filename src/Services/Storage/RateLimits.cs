using Dapper;

namespace Vantor.Services.Storage;

/// <summary>
/// Counts recent actions per caller in the database, so that every service process behind a balancer sees the
/// same counts. A hit is recorded only when it is allowed.
/// </summary>
public sealed class RateLimits
{
    private readonly Db db;

    /// <summary>The longest window any limit uses; older hits are pruned.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromDays(1);

    public RateLimits(Db db) => this.db = db;

    /// <summary>True (and counted) when <paramref name="who"/> made fewer than <paramref name="limit"/> hits of <paramref name="bucket"/> within <paramref name="window"/>.</summary>
    public async Task<bool> TryHitAsync(string bucket, string who, int limit, TimeSpan window, CancellationToken ct = default)
    {
        if (limit <= 0) return true;
        await using var c = await db.OpenAsync(ct);
        var now = Db.Now();
        var n = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM rate_hits WHERE bucket = @bucket AND who = @who AND at > @since",
            new { bucket, who, since = now - (long)window.TotalMilliseconds });
        if (n >= limit) return false;
        await c.ExecuteAsync("INSERT INTO rate_hits (bucket, who, at) VALUES (@bucket, @who, @now)", new { bucket, who, now });
        return true;
    }

    /// <summary>True when the caller is at or above the limit, without counting.</summary>
    public async Task<bool> IsOverAsync(string bucket, string who, int limit, TimeSpan window, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var n = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM rate_hits WHERE bucket = @bucket AND who = @who AND at > @since",
            new { bucket, who, since = Db.Now() - (long)window.TotalMilliseconds });
        return n >= limit;
    }

    /// <summary>Counts one hit without checking (failures that are limited by <see cref="IsOverAsync"/>).</summary>
    public async Task HitAsync(string bucket, string who, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("INSERT INTO rate_hits (bucket, who, at) VALUES (@bucket, @who, @now)", new { bucket, who, now = Db.Now() });
    }

    public async Task<int> PruneAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM rate_hits WHERE at < @t", new { t = Db.Now() - (long)Longest.TotalMilliseconds });
    }
}
