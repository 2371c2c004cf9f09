using Dapper;

namespace Vantor.Services.Storage;

/// <summary>Small named values the services keep for themselves (keys, seed markers).</summary>
public sealed class Meta
{
    private readonly Db db;

    public Meta(Db db) => this.db = db;

    public async Task<string?> GetAsync(string key, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<string>("SELECT value FROM meta WHERE key = @key", new { key });
    }

    public async Task SetAsync(string key, string value, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value", new { key, value });
    }

    /// <summary>The stored value, or <paramref name="make"/>'s value stored now; concurrent first starts agree on one.</summary>
    public async Task<string> GetOrCreateAsync(string key, Func<string> make, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", new { key, value = make() });
        return await c.QueryFirstAsync<string>("SELECT value FROM meta WHERE key = @key", new { key });
    }
}
