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
        """ + "\n" + Online + " AS online";

    // Players in the map's room on live servers (the room of a catalogue map is its name), looked up for the rows
    // shown only, by the room's index.
    private const string Online = """
        COALESCE((SELECT SUM(ro.players) FROM room_online ro JOIN room_servers rsv ON rsv.id = ro.server_id
                  WHERE ro.room = m.name AND rsv.heartbeat_at >= @live), 0)
        """;

    private const string SeasonJoins = """
        LEFT JOIN season_maps rs ON rs.map_id = m.id AND rs.season <> @extra
        LEFT JOIN season_maps xs ON xs.map_id = m.id AND xs.season = @extra
        LEFT JOIN seasons s ON s.name = COALESCE(rs.season, xs.season)
        """;

    /// <summary>The kinds of list, each with its own index in the order it lists (see the core-009 schema step).</summary>
    public enum ListKind { Featured, Popular, New, Search, Season }

    // Each list walks its index in order and stops after the page (featured, popular and new by their covering
    // index, popular by the precomputed plays_recent; a search by the newest order, filtering as it goes, as a
    // pattern inside names cannot use an index; a season by its places). Seasons and players online are looked up
    // afterwards for the page's rows alone.
    private static string Paged(string page, string order) => $"""
        SELECT {Columns} FROM ({page} ORDER BY {order} LIMIT @limit OFFSET @offset) m
        {SeasonJoins}
        ORDER BY {order}
        """;

    private const string PageColumns = "id, name, nick, version, featured, created_at, updated_at";

    private static readonly IReadOnlyDictionary<ListKind, string> ListSql = new Dictionary<ListKind, string>
    {
        [ListKind.Featured] = Paged($"SELECT {PageColumns} FROM maps WHERE featured > 0", "featured DESC, updated_at DESC, id"),
        [ListKind.Popular] = Paged($"SELECT {PageColumns}, plays_recent FROM maps", "plays_recent DESC, updated_at DESC, id"),
        [ListKind.New] = Paged($"SELECT {PageColumns} FROM maps", "updated_at DESC, id"),
        [ListKind.Search] = Paged($"SELECT {PageColumns} FROM maps WHERE name_key LIKE @pattern ESCAPE '\\' OR nick_key LIKE @pattern ESCAPE '\\'",
            "updated_at DESC, id"),
        [ListKind.Season] = $"""
            SELECT m.id, m.name, m.nick, m.version, m.featured, m.created_at, m.updated_at,
                   m.season AS season_name, m.idx AS season_idx, s.active AS season_active, {Online} AS online
            FROM (SELECT mm.id, mm.name, mm.name_key, mm.nick, mm.version, mm.featured, mm.created_at, mm.updated_at, sm.season, sm.idx
                  FROM season_maps sm JOIN maps mm ON mm.id = sm.map_id
                  WHERE sm.season = @season ORDER BY sm.idx, mm.name_key LIMIT @limit OFFSET @offset) m
            JOIN seasons s ON s.name = m.season
            ORDER BY m.idx, m.name_key
            """,
    };

    public Task<IReadOnlyList<MapRow>> FeaturedAsync(int offset, int limit, CancellationToken ct = default) => ListAsync(ListKind.Featured, null, offset, limit, ct);

    public Task<IReadOnlyList<MapRow>> NewestAsync(int offset, int limit, CancellationToken ct = default) => ListAsync(ListKind.New, null, offset, limit, ct);

    /// <summary>By distinct players in the last days (one play per address per map per day), then newest.</summary>
    public Task<IReadOnlyList<MapRow>> PopularAsync(int offset, int limit, CancellationToken ct = default) => ListAsync(ListKind.Popular, null, offset, limit, ct);

    /// <summary>Maps whose name or author contains the text, without case; newest first.</summary>
    public Task<IReadOnlyList<MapRow>> SearchAsync(string text, int offset, int limit, CancellationToken ct = default) => ListAsync(ListKind.Search, text, offset, limit, ct);

    /// <summary>A season's maps in season order.</summary>
    public Task<IReadOnlyList<MapRow>> SeasonAsync(string season, int offset, int limit, CancellationToken ct = default) => ListAsync(ListKind.Season, season, offset, limit, ct);

    /// <summary>One page of a list; <paramref name="arg"/> is the search text or the season's name.</summary>
    public async Task<IReadOnlyList<MapRow>> ListAsync(ListKind kind, string? arg, int offset, int limit, CancellationToken ct = default)
    {
        if (kind == ListKind.Search && Key(arg ?? "").Length == 0) return Array.Empty<MapRow>();
        if (kind == ListKind.Popular) await KeepPopularCurrentAsync(ct);
        var args = ListArgs(kind, arg, offset, limit);
        return await db.ReadAsync(async (r, token) =>
        {
            var cmd = r.Command(ListSql[kind], args);
            try
            {
                await using var reader = await cmd.ExecuteReaderAsync(token);
                var rows = new List<MapRow>(Math.Min(limit, 100));
                while (await reader.ReadAsync(token))
                    rows.Add(new MapRow
                    {
                        Id = reader.GetString(0), Name = reader.GetString(1), Nick = reader.GetString(2), Version = reader.GetString(3),
                        Featured = Convert.ToInt32(reader.GetValue(4)), CreatedAt = Convert.ToInt64(reader.GetValue(5)), UpdatedAt = Convert.ToInt64(reader.GetValue(6)),
                        SeasonName = reader.IsDBNull(7) ? null : reader.GetString(7),
                        SeasonIdx = reader.IsDBNull(8) ? null : Convert.ToInt32(reader.GetValue(8)),
                        SeasonActive = reader.IsDBNull(9) ? null : Convert.ToInt32(reader.GetValue(9)),
                        Online = Convert.ToInt32(reader.GetValue(10)),
                    });
                return (IReadOnlyList<MapRow>)rows;
            }
            finally
            {
                if (!r.Keeps) cmd.Dispose();
            }
        }, ct);
    }

    /// <summary>The query plan of a list page, line by line (EXPLAIN QUERY PLAN on SQLite, EXPLAIN ANALYZE on PostgreSQL).</summary>
    public async Task<IReadOnlyList<string>> ExplainAsync(ListKind kind, string? arg, int offset, int limit, CancellationToken ct = default)
    {
        var args = ListArgs(kind, arg, offset, limit);
        var sql = (db.IsPostgres ? "EXPLAIN (ANALYZE, COSTS OFF, TIMING OFF) " : "EXPLAIN QUERY PLAN ") + ListSql[kind];
        return await db.ReadAsync(r =>
        {
            using var cmd = r.Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            using var reader = cmd.ExecuteReader();
            var lines = new List<string>();
            // SQLite answers (id, parent, notused, detail): the detail indented by its depth; PostgreSQL one line per row.
            var depth = new Dictionary<long, int>();
            while (reader.Read())
            {
                if (db.IsPostgres) lines.Add(reader.GetString(0));
                else
                {
                    var id = Convert.ToInt64(reader.GetValue(0));
                    var d = depth.TryGetValue(Convert.ToInt64(reader.GetValue(1)), out var pd) ? pd + 1 : 0;
                    depth[id] = d;
                    lines.Add(new string(' ', 2 * d) + reader.GetString(3));
                }
            }
            return (IReadOnlyList<string>)lines;
        }, ct);
    }

    private (string, object?)[] ListArgs(ListKind kind, string? arg, int offset, int limit)
    {
        var args = new List<(string, object?)> { ("limit", limit), ("offset", offset), ("live", Db.Now() - liveMs) };
        if (kind != ListKind.Season) args.Add(("extra", extra));
        if (kind == ListKind.Search)
            args.Add(("pattern", "%" + Key(arg ?? "").Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%"));
        if (kind == ListKind.Season) args.Add(("season", arg ?? ""));
        return args.ToArray();
    }

    private int popularDay = -1;

    /// <summary>
    /// Once a day (per process) the popular order is counted again over the window, which dropped a day; between
    /// times each new play adds to it as it is recorded.
    /// </summary>
    private async Task KeepPopularCurrentAsync(CancellationToken ct)
    {
        var today = Today();
        if (Volatile.Read(ref popularDay) == today) return;
        await RefreshPopularAsync(ct);
        Volatile.Write(ref popularDay, today);
    }

    /// <summary>Counts every map's plays over the popular window into its ordering column.</summary>
    public async Task RefreshPopularAsync(CancellationToken ct = default) =>
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("""
                UPDATE maps SET plays_recent = COALESCE((SELECT SUM(d.plays) FROM map_play_days d WHERE d.map_id = maps.id AND d.day >= @day), 0)
                WHERE plays_recent <> COALESCE((SELECT SUM(d.plays) FROM map_play_days d WHERE d.map_id = maps.id AND d.day >= @day), 0)
                """, new { day = Today() - popularDays + 1 }, tx);
        }, ct);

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
            {
                await c.ExecuteAsync("""
                    INSERT INTO map_play_days (map_id, day, plays) VALUES (@mapId, @day, 1)
                    ON CONFLICT (map_id, day) DO UPDATE SET plays = map_play_days.plays + 1
                    """, new { mapId, day }, tx);
                await c.ExecuteAsync("UPDATE maps SET plays_recent = plays_recent + 1 WHERE id = @mapId", new { mapId }, tx);
            }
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
