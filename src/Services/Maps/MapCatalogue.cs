using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Maps;

/// <summary>A catalogue map as the lists show it.</summary>
public sealed class MapRow
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Version { get; init; } = "";
    public int Featured { get; init; }
    public string? SeasonName { get; init; }
    public int? SeasonIdx { get; init; }
    public int? SeasonActive { get; init; }
    public long CreatedAt { get; init; }
    public long UpdatedAt { get; init; }

    /// <summary>Players now in the map's room on live room servers.</summary>
    public int Online { get; init; }
}

/// <summary>A map ready to be stored: checked document, picture, and who sent it.</summary>
public sealed class NewMap
{
    public required string Name { get; init; }
    public required string Nick { get; init; }
    public required string Version { get; init; }
    public string AppVersion { get; init; } = "";
    public required byte[] Document { get; init; }
    public required byte[] Thumbnail { get; init; }
    public int Blocks { get; init; }
    public int Props { get; init; }
    public required string Who { get; init; }
    public bool Seeded { get; init; }
    /// <summary>The hash of the user key sent with the upload; empty when none was sent.</summary>
    public string OwnerKey { get; init; } = "";
}

/// <summary>
/// What became of a save: <see cref="NameTaken"/> is a player's map of another (or no known) key,
/// <see cref="Reserved"/> a catalogue, featured or season map, which only an administrator replaces.
/// </summary>
public enum SaveOutcome { Created, Replaced, NameTaken, Reserved, Exists }

/// <summary>One season of the list.</summary>
public sealed class SeasonRow
{
    public string Name { get; init; } = "";
    public int Active { get; init; }
    public int Sort { get; init; }
}

/// <summary>
/// The map catalogue: maps with their documents and thumbnails, lists, plays and seasons. A map's name is unique
/// (compared without case) and belongs to the user key that first published it (kept as its hash; the nick is only
/// shown); a new upload with that key replaces the map under a new id, so the old files' addresses, which clients
/// cache for good, never change content. Catalogue, featured and season maps are replaced only by an administrator.
/// A map belongs to at most one season plus, optionally, the extra season (its own list, e.g. "s4").
/// </summary>
public sealed class MapCatalogue
{
    private readonly Db db;
    private readonly string extra;
    private readonly int popularDays;
    private readonly long liveMs;

    public MapCatalogue(Db db, ServicesSettings settings)
    {
        this.db = db;
        liveMs = settings.RoomLiveSeconds * 1000L;
        extra = settings.ExtraSeason;
        popularDays = settings.PopularDays;
    }

    public static string Key(string text) => text.Trim().ToLowerInvariant();

    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    // The season columns: in a season list the listed season, elsewhere the map's season, else the extra one.
    private const string Columns = """
        m.id, m.name, m.nick, m.version, m.featured, m.created_at, m.updated_at,
        COALESCE(rs.season, xs.season) AS season_name, COALESCE(rs.idx, xs.idx) AS season_idx, s.active AS season_active,
        COALESCE(o.players, 0) AS online
        """;

    // Players per room on live servers; the room of a catalogue map is its name.
    private const string OnlineJoin = """
        LEFT JOIN (SELECT ro.room, SUM(ro.players) AS players FROM room_online ro JOIN room_servers rsv ON rsv.id = ro.server_id
                   WHERE rsv.heartbeat_at >= @live GROUP BY ro.room) o ON o.room = m.name
        """;

    private const string SeasonJoins = """
        LEFT JOIN season_maps rs ON rs.map_id = m.id AND rs.season <> @extra
        LEFT JOIN season_maps xs ON xs.map_id = m.id AND xs.season = @extra
        LEFT JOIN seasons s ON s.name = COALESCE(rs.season, xs.season)
        """ + "\n" + OnlineJoin;

    public async Task<IReadOnlyList<MapRow>> FeaturedAsync(int offset, int limit, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {Columns} FROM maps m {SeasonJoins} WHERE m.featured > 0 ORDER BY m.featured DESC, m.updated_at DESC, m.id LIMIT @limit OFFSET @offset",
            new { extra, limit, offset }, ct);

    public async Task<IReadOnlyList<MapRow>> NewestAsync(int offset, int limit, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {Columns} FROM maps m {SeasonJoins} ORDER BY m.updated_at DESC, m.id LIMIT @limit OFFSET @offset",
            new { extra, limit, offset }, ct);

    /// <summary>By distinct players in the last days (one play per address per map per day), then newest.</summary>
    public async Task<IReadOnlyList<MapRow>> PopularAsync(int offset, int limit, CancellationToken ct = default) =>
        await QueryAsync($"""
            SELECT {Columns} FROM maps m {SeasonJoins}
            LEFT JOIN (SELECT map_id, SUM(plays) AS plays FROM map_play_days WHERE day >= @day GROUP BY map_id) p ON p.map_id = m.id
            ORDER BY COALESCE(p.plays, 0) DESC, m.updated_at DESC, m.id LIMIT @limit OFFSET @offset
            """, new { extra, limit, offset, day = Today() - popularDays + 1 }, ct);

    /// <summary>Maps whose name or author contains the text, without case; newest first.</summary>
    public async Task<IReadOnlyList<MapRow>> SearchAsync(string text, int offset, int limit, CancellationToken ct = default)
    {
        var key = Key(text);
        if (key.Length == 0) return Array.Empty<MapRow>();
        var pattern = "%" + key.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        return await QueryAsync($"""
            SELECT {Columns} FROM maps m {SeasonJoins}
            WHERE m.name_key LIKE @pattern ESCAPE '\' OR m.nick_key LIKE @pattern ESCAPE '\'
            ORDER BY m.updated_at DESC, m.id LIMIT @limit OFFSET @offset
            """, new { extra, limit, offset, pattern }, ct);
    }

    /// <summary>A season's maps in season order.</summary>
    public async Task<IReadOnlyList<MapRow>> SeasonAsync(string season, int offset, int limit, CancellationToken ct = default) =>
        await QueryAsync("""
            SELECT m.id, m.name, m.nick, m.version, m.featured, m.created_at, m.updated_at,
                   sm.season AS season_name, sm.idx AS season_idx, s.active AS season_active, COALESCE(o.players, 0) AS online
            FROM season_maps sm JOIN maps m ON m.id = sm.map_id JOIN seasons s ON s.name = sm.season
            """ + "\n" + OnlineJoin + "\n" + """
            WHERE sm.season = @season ORDER BY sm.idx, m.name_key LIMIT @limit OFFSET @offset
            """, new { season, limit, offset }, ct);

    public async Task<MapRow?> ByNameAsync(string name, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {Columns} FROM maps m {SeasonJoins} WHERE m.name_key = @key", new { extra, key = Key(name) }, ct)).FirstOrDefault();

    public async Task<MapRow?> ByIdAsync(string id, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {Columns} FROM maps m {SeasonJoins} WHERE m.id = @id", new { extra, id }, ct)).FirstOrDefault();

    /// <summary>The maps of the names given, in the order given; unknown names are left out.</summary>
    public async Task<IReadOnlyList<MapRow>> ByNamesAsync(IReadOnlyList<string> names, CancellationToken ct = default)
    {
        var keys = names.Select(Key).Where(k => k.Length > 0).Distinct().ToArray();
        if (keys.Length == 0) return Array.Empty<MapRow>();
        var rows = await QueryAsync($"SELECT {Columns} FROM maps m {SeasonJoins} WHERE {db.InList("m.name_key", "keys")}", new { extra, keys }, ct);
        var byKey = rows.ToDictionary(r => Key(r.Name));
        return keys.Where(byKey.ContainsKey).Select(k => byKey[k]).ToList();
    }

    public async Task<string?> DocumentAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var data = await c.QueryFirstOrDefaultAsync<byte[]>("SELECT data FROM files WHERE kind = @k AND name = @n", new { k = FileStore.Maps, n = id + ".json" });
        return data is null ? null : System.Text.Encoding.UTF8.GetString(data);
    }

    public async Task<int> CountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM maps");
    }

    private async Task<IReadOnlyList<MapRow>> QueryAsync(string sql, object args, CancellationToken ct)
    {
        var p = new DynamicParameters(args);
        p.Add("live", Db.Now() - liveMs);
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<MapRow>(new CommandDefinition(sql, p, cancellationToken: ct))).ToList();
    }

    /// <summary>Counts a play of a map by a caller, once per day.</summary>
    public async Task RecordPlayAsync(string mapId, string who, CancellationToken ct = default)
    {
        var day = Today();
        await db.WriteAsync(async (c, tx) =>
        {
            var added = await c.ExecuteAsync("INSERT INTO map_plays (map_id, day, who) VALUES (@mapId, @day, @who) ON CONFLICT DO NOTHING",
                new { mapId, day, who }, tx);
            if (added > 0)
                await c.ExecuteAsync("""
                    INSERT INTO map_play_days (map_id, day, plays) VALUES (@mapId, @day, 1)
                    ON CONFLICT (map_id, day) DO UPDATE SET plays = map_play_days.plays + 1
                    """, new { mapId, day }, tx);
        }, ct);
    }

    /// <summary>Drops per-caller play records older than the popular window (the daily sums stay a little longer).</summary>
    public async Task PrunePlaysAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM map_plays WHERE day < @d", new { d = Today() - popularDays });
        await c.ExecuteAsync("DELETE FROM map_play_days WHERE day < @d", new { d = Today() - 60 });
    }

    private static int Today() => (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86_400);

    /// <summary>
    /// Stores a map: a new name is created (owned by its user key when the key is one this service handed out), the
    /// owner's name is replaced (new id, old files, plays and season places carried over, old ghosts dropped since
    /// they ran on the old layout); another key's name, or a name without an owner, is refused, and a catalogue,
    /// featured or season map is reserved, unless <paramref name="overrideOwner"/>.
    /// </summary>
    public async Task<(SaveOutcome Outcome, string Id)> SaveAsync(NewMap map, bool overrideOwner, CancellationToken ct = default, bool onlyNew = false)
    {
        var key = Key(map.Name);
        return await db.WriteAsync(async (c, tx) =>
        {
            var old = await c.QueryFirstOrDefaultAsync<Owner>("""
                SELECT id, owner_key, seeded, featured, (SELECT COUNT(*) FROM season_maps sm WHERE sm.map_id = maps.id) AS seasons
                FROM maps WHERE name_key = @key
                """, new { key }, tx);
            if (old is { } o && onlyNew) return (SaveOutcome.Exists, o.Id);
            // A key counts only while the services know it: a made-up one, or one whose account was deleted, owns nothing.
            var known = map.OwnerKey.Length > 0
                        && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM users WHERE key_hash = @k", new { k = map.OwnerKey }, tx) > 0;
            if (old is { } o2 && !overrideOwner)
            {
                if (o2.Seeded != 0 || o2.Featured > 0 || o2.Seasons > 0) return (SaveOutcome.Reserved, o2.Id);
                if (!known || o2.OwnerKey.Length == 0 || o2.OwnerKey != map.OwnerKey) return (SaveOutcome.NameTaken, o2.Id);
            }

            var id = NewId();
            var now = Db.Now();
            if (old is { } prev)
            {
                // The owner stays the owner, also when an administrator replaces the map.
                await c.ExecuteAsync("""
                    UPDATE maps SET id = @id, name = @Name, nick = @Nick, nick_key = @nickKey, version = @Version, appver = @AppVersion,
                        blocks = @Blocks, props = @Props, doc_bytes = @bytes, who = @Who, updated_at = @now WHERE id = @oldId
                    """, new { id, map.Name, map.Nick, nickKey = Key(map.Nick), map.Version, map.AppVersion, map.Blocks, map.Props,
                        bytes = map.Document.Length, map.Who, now, oldId = prev.Id }, tx);
                await MoveReferences(c, tx, prev.Id, id);
                await DropFiles(c, tx, prev.Id);
            }
            else
            {
                await c.ExecuteAsync("""
                    INSERT INTO maps (id, name, name_key, nick, nick_key, version, appver, featured, blocks, props, doc_bytes, seeded, who, created_at, updated_at, owner_key)
                    VALUES (@id, @Name, @key, @Nick, @nickKey, @Version, @AppVersion, 0, @Blocks, @Props, @bytes, @seeded, @Who, @now, @now, @owner)
                    """, new { id, map.Name, key, map.Nick, nickKey = Key(map.Nick), map.Version, map.AppVersion, map.Blocks, map.Props,
                        bytes = map.Document.Length, seeded = map.Seeded ? 1 : 0, map.Who, now, owner = known ? map.OwnerKey : "" }, tx);
            }
            await FileStore.PutAsync(c, tx, FileStore.Maps, id + ".json", "application/json", map.Document);
            await FileStore.PutAsync(c, tx, FileStore.Images, id + ".jpg", "image/jpeg", map.Thumbnail);
            return (old is null ? SaveOutcome.Created : SaveOutcome.Replaced, id);
        }, ct);
    }

    private sealed class Owner
    {
        public string Id { get; init; } = "";
        public string OwnerKey { get; init; } = "";
        public int Seeded { get; init; }
        public int Featured { get; init; }
        public long Seasons { get; init; }
    }

    private static async Task MoveReferences(DbConnection c, DbTransaction tx, string from, string to)
    {
        await c.ExecuteAsync("UPDATE season_maps SET map_id = @to WHERE map_id = @from", new { from, to }, tx);
        await c.ExecuteAsync("UPDATE map_plays SET map_id = @to WHERE map_id = @from", new { from, to }, tx);
        await c.ExecuteAsync("UPDATE map_play_days SET map_id = @to WHERE map_id = @from", new { from, to }, tx);
        await DropGhosts(c, tx, from);
        await Records.RunBoards.DropMapAsync(c, tx, from);
    }

    private static async Task DropGhosts(DbConnection c, DbTransaction tx, string mapId)
    {
        var files = (await c.QueryAsync<string>("SELECT filename FROM ghosts WHERE map_id = @mapId", new { mapId }, tx)).ToList();
        foreach (var f in files) await FileStore.DeleteAsync(c, tx, FileStore.Ghosts, f);
        await c.ExecuteAsync("DELETE FROM ghosts WHERE map_id = @mapId", new { mapId }, tx);
    }

    private static async Task DropFiles(DbConnection c, DbTransaction tx, string id)
    {
        await FileStore.DeleteAsync(c, tx, FileStore.Maps, id + ".json");
        await FileStore.DeleteAsync(c, tx, FileStore.Images, id + ".jpg");
    }

    /// <summary>Removes a map with its files, plays, season places and ghosts. False when there is no such map.</summary>
    public async Task<MapRow?> DeleteAsync(string name, CancellationToken ct = default)
    {
        var row = await ByNameAsync(name, ct);
        if (row is null) return null;
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM season_maps WHERE map_id = @Id", new { row.Id }, tx);
            await c.ExecuteAsync("DELETE FROM map_plays WHERE map_id = @Id", new { row.Id }, tx);
            await c.ExecuteAsync("DELETE FROM map_play_days WHERE map_id = @Id", new { row.Id }, tx);
            await DropGhosts(c, tx, row.Id);
            await Records.RunBoards.DropMapAsync(c, tx, row.Id);
            await DropFiles(c, tx, row.Id);
            await c.ExecuteAsync("DELETE FROM maps WHERE id = @Id", new { row.Id }, tx);
        }, ct);
        return row;
    }

    public async Task<bool> SetFeaturedAsync(string id, int featured, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("UPDATE maps SET featured = @featured WHERE id = @id", new { featured, id }) > 0;
    }

    // Seasons.

    public async Task<IReadOnlyList<SeasonRow>> SeasonsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<SeasonRow>("SELECT name, active, sort FROM seasons ORDER BY sort, name")).ToList();
    }

    /// <summary>
    /// Puts a map into a season at a position (creating the season, active, at the end of the list). The extra
    /// season is kept beside the map's season; any other season replaces the one the map was in. Answers the
    /// number of maps the season then holds.
    /// </summary>
    public async Task<int> PutInSeasonAsync(string mapId, string season, int idx, CancellationToken ct = default) =>
        await db.WriteAsync(async (c, tx) =>
        {
            await EnsureSeason(c, tx, season);
            if (season != extra)
                await c.ExecuteAsync("DELETE FROM season_maps WHERE map_id = @mapId AND season <> @extra AND season <> @season", new { mapId, extra, season }, tx);
            await c.ExecuteAsync("""
                INSERT INTO season_maps (season, map_id, idx) VALUES (@season, @mapId, @idx)
                ON CONFLICT (season, map_id) DO UPDATE SET idx = excluded.idx
                """, new { season, mapId, idx }, tx);
            return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM season_maps WHERE season = @season", new { season }, tx);
        }, ct);

    /// <summary>Takes a map out of its season (not the extra one); answers the season it was in, or null.</summary>
    public async Task<string?> RemoveFromSeasonAsync(string mapId, bool extraSeason, CancellationToken ct = default) =>
        await db.WriteAsync(async (c, tx) =>
        {
            var sql = extraSeason ? "season = @extra" : "season <> @extra";
            var was = await c.QueryFirstOrDefaultAsync<string>($"SELECT season FROM season_maps WHERE map_id = @mapId AND {sql}", new { mapId, extra }, tx);
            await c.ExecuteAsync($"DELETE FROM season_maps WHERE map_id = @mapId AND {sql}", new { mapId, extra }, tx);
            return was;
        }, ct);

    public async Task<bool> SetSeasonActiveAsync(string season, bool active, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("UPDATE seasons SET active = @a WHERE name = @season", new { a = active ? 1 : 0, season }) > 0;
    }

    public async Task EnsureSeasonAsync(string season, CancellationToken ct = default) =>
        await db.WriteAsync((c, tx) => EnsureSeason(c, tx, season), ct);

    private static async Task EnsureSeason(DbConnection c, DbTransaction tx, string season)
    {
        var next = await c.ExecuteScalarAsync<int>("SELECT COALESCE(MAX(sort), 0) + 1 FROM seasons", transaction: tx);
        await c.ExecuteAsync("INSERT INTO seasons (name, active, sort, created_at) VALUES (@season, 1, @next, @now) ON CONFLICT (name) DO NOTHING",
            new { season, next, now = Db.Now() }, tx);
    }
}
