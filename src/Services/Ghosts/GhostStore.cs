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

    /// <summary>Failed runs listed with a map's finished ones: the most recent few.</summary>
    public const int ListedFails = 5;

    /// <summary>A map's best finished runs, fastest first and one per nick, then its most recent failed runs.</summary>
    public async Task<IReadOnlyList<GhostRow>> ListAsync(string mapId, int max, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // Finished runs are kept one per nick (see AddAsync), so the fastest first are the best of each nick.
        var kings = await c.QueryAsync<GhostRow>("""
            SELECT id, map_id, mapname, nick, type, time_ms, len, distance, version, filename, created_at FROM ghosts
            WHERE map_id = @mapId AND type = 'king' ORDER BY time_ms, created_at LIMIT @max
            """, new { mapId, max });
        var fails = await c.QueryAsync<GhostRow>("""
            SELECT id, map_id, mapname, nick, type, time_ms, len, distance, version, filename, created_at FROM ghosts
            WHERE map_id = @mapId AND type = 'fail' ORDER BY created_at DESC LIMIT @n
            """, new { mapId, n = ListedFails });
        return kings.Concat(fails).Take(max).ToList();
    }

    /// <summary>
    /// Keeps a run and answers its file name; null when it is a finished run slower than the one its nick already
    /// has on the map (a faster one replaces it). Beyond the map's limit, failures give way first, then the slowest finishes.
    /// </summary>
    public async Task<string?> AddAsync(NewGhost g, CancellationToken ct = default)
    {
        var id = Maps.MapCatalogue.NewId();
        var filename = id + ".json";
        var kept = await db.WriteAsync(async (c, tx) =>
        {
            if (g.Type == "king")
            {
                var mine = (await c.QueryAsync<(string filename, long time)>(
                    "SELECT filename, time_ms FROM ghosts WHERE map_id = @MapId AND type = 'king' AND LOWER(nick) = LOWER(@Nick)", new { g.MapId, g.Nick }, tx)).ToList();
                if (mine.Any(m => m.time <= g.TimeMs)) return false;
                foreach (var m in mine) await Remove(c, tx, m.filename);
            }
            await c.ExecuteAsync("""
                INSERT INTO ghosts (id, map_id, mapname, nick, type, time_ms, len, distance, version, filename, file_bytes, who, created_at)
                VALUES (@id, @MapId, @Mapname, @Nick, @Type, @TimeMs, @Len, @Distance, @Version, @filename, @bytes, @Who, @now)
                """, new { id, g.MapId, g.Mapname, g.Nick, g.Type, g.TimeMs, g.Len, g.Distance, g.Version, filename, bytes = g.File.Length, g.Who, now = Db.Now() }, tx);
            await FileStore.PutAsync(c, tx, FileStore.Ghosts, filename, "application/json", g.File);
            var extra = (await c.QueryAsync<string>("""
                SELECT filename FROM ghosts WHERE map_id = @MapId
                ORDER BY CASE WHEN type = 'king' THEN 0 ELSE 1 END, CASE WHEN type = 'king' THEN time_ms ELSE -created_at END, created_at
                LIMIT 100000 OFFSET @limit
                """, new { g.MapId, limit }, tx)).ToList();
            foreach (var f in extra) await Remove(c, tx, f);
            return true;
        }, ct);
        return kept ? filename : null;
    }

    private static async Task Remove(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string filename)
    {
        await FileStore.DeleteAsync(c, tx, FileStore.Ghosts, filename);
        await c.ExecuteAsync("DELETE FROM ghosts WHERE filename = @filename", new { filename }, tx);
    }
}
