using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Ghosts;

/// <summary>A stored ghost run.</summary>
public sealed class GhostRow
{
    public string Id { get; init; } = "";
    public string MapId { get; init; } = "";
    public string Mapname { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Type { get; init; } = "";
    public long TimeMs { get; init; }
    public int Len { get; init; }
    public int Distance { get; init; }
    public string Version { get; init; } = "";
    public string Filename { get; init; } = "";
    public long CreatedAt { get; init; }
}

public sealed class NewGhost
{
    public required string MapId { get; init; }
    public required string Mapname { get; init; }
    public required string Nick { get; init; }
    public required string Type { get; init; }
    public required long TimeMs { get; init; }
    public required int Len { get; init; }
    public required int Distance { get; init; }
    public required string Version { get; init; }
    public required byte[] File { get; init; }
    public required string Who { get; init; }
}

/// <summary>
/// Ghost runs per map, each with its file on the ghost file host. A map keeps at most its limit of runs: beyond
/// it failures give way first (oldest first), then the slowest finishes, so the list holds the best runs and falls fill what room is left.
/// </summary>
public sealed class GhostStore
{
    private readonly Db db;
    private readonly int limit;

    public GhostStore(Db db, ServicesSettings settings)
    {
        this.db = db;
        limit = settings.GhostLimit;
    }

    public async Task<IReadOnlyList<GhostRow>> ListAsync(string mapId, int max, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<GhostRow>("""
            SELECT id, map_id, mapname, nick, type, time_ms, len, distance, version, filename, created_at FROM ghosts
            WHERE map_id = @mapId ORDER BY CASE WHEN type = 'king' THEN 0 ELSE 1 END, time_ms, created_at LIMIT @max
            """, new { mapId, max })).ToList();
    }

    public async Task<string> AddAsync(NewGhost g, CancellationToken ct = default)
    {
        var id = Maps.MapCatalogue.NewId();
        var filename = id + ".json";
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("""
                INSERT INTO ghosts (id, map_id, mapname, nick, type, time_ms, len, distance, version, filename, file_bytes, who, created_at)
                VALUES (@id, @MapId, @Mapname, @Nick, @Type, @TimeMs, @Len, @Distance, @Version, @filename, @bytes, @Who, @now)
                """, new { id, g.MapId, g.Mapname, g.Nick, g.Type, g.TimeMs, g.Len, g.Distance, g.Version, filename, bytes = g.File.Length, g.Who, now = Db.Now() }, tx);
            await FileStore.PutAsync(c, tx, FileStore.Ghosts, filename, "application/json", g.File);
            // Over the limit: drop failures oldest first, then the slowest finishes.
            var extra = (await c.QueryAsync<string>("""
                SELECT filename FROM ghosts WHERE map_id = @MapId
                ORDER BY CASE WHEN type = 'king' THEN 0 ELSE 1 END, CASE WHEN type = 'king' THEN time_ms ELSE -created_at END, created_at
                LIMIT 100000 OFFSET @limit
                """, new { g.MapId, limit }, tx)).ToList();
            foreach (var f in extra)
            {
                await FileStore.DeleteAsync(c, tx, FileStore.Ghosts, f);
                await c.ExecuteAsync("DELETE FROM ghosts WHERE filename = @f", new { f }, tx);
            }
        }, ct);
        return filename;
    }
}
