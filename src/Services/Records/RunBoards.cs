using System.Data.Common;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Records;

/// <summary>The outcome of one record upload, as the poll answers it.</summary>
public sealed class RecordCheck
{
    public string Id { get; init; } = "";
    public string MapId { get; init; } = "";
    public string Status { get; init; } = "";
    public string Reason { get; init; } = "";
    public double Time { get; init; }
    public long Steps { get; init; }
    public string SimVersion { get; init; } = "";
    public int Rank { get; init; }
    public string RecordFile { get; init; } = "";
    public long CreatedAt { get; init; }
}

/// <summary>A verified run ready to be kept. <see cref="KeyHash"/> is the hash of the player's user key, never the key.</summary>
public sealed class NewVerifiedRun
{
    public required string MapId { get; init; }
    public required string KeyHash { get; init; }
    public required string Nick { get; init; }
    public string Flag { get; init; } = "";
    public required double Time { get; init; }
    public required long Steps { get; init; }
    public required string SimVersion { get; init; }
    public required string MapHash { get; init; }
    public required byte[] Record { get; init; }
}

/// <summary>One line of a board.</summary>
public sealed class BoardEntry
{
    public int Rank { get; set; }
    public long Id { get; init; }
    public string KeyHash { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Flag { get; init; } = "";
    public double Time { get; init; }
    public long Steps { get; init; }
    public string SimVersion { get; init; } = "";
    public string RecordFile { get; init; } = "";
    public long VerifiedAt { get; init; }
}

public sealed record SaveResult(bool Improved, int Rank, double Best);

/// <summary>The facts of a catalogue map a board names.</summary>
public sealed class BoardMap
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Nick { get; init; } = "";
}

/// <summary>A page of a board with the map it belongs to and its number of finishers.</summary>
public sealed record BoardPage(BoardMap Map, int Count, IReadOnlyList<BoardEntry> Entries);

public enum CheckStatus { Pending, Verified, Refused }

/// <summary>
/// Verified runs per map: one per player identity (user key hash) and simulation version, the fastest, with its
/// record file in the file store. Boards rank the current version by time, equal times by the earlier verification;
/// runs of older versions stay listed apart. Also the outcomes of uploads, for polling.
/// </summary>
public sealed class RunBoards
{
    public const string FileKind = "records";

    private readonly Db db;

    public RunBoards(Db db) => this.db = db;

    public static string StatusText(CheckStatus s) => s switch
    {
        CheckStatus.Pending => "pending",
        CheckStatus.Verified => "verified",
        _ => "refused",
    };

    public async Task AddCheckAsync(string id, string mapId, string who, CheckStatus status, string reason, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("""
            INSERT INTO record_checks (id, map_id, who, status, reason, time, steps, sim_version, rank, record_file, created_at, done_at)
            VALUES (@id, @mapId, @who, @status, @reason, 0, 0, '', 0, '', @now, @done)
            """, new { id, mapId, who, status = StatusText(status), reason, now = Db.Now(), done = status == CheckStatus.Pending ? 0 : Db.Now() });
    }

    public async Task RefuseCheckAsync(string id, string reason, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE record_checks SET status = 'refused', reason = @reason, done_at = @now WHERE id = @id",
            new { id, reason, now = Db.Now() });
    }

    public async Task<RecordCheck?> CheckAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<RecordCheck>(new CommandDefinition(
            "SELECT id, map_id, status, reason, time, steps, sim_version, rank, record_file, created_at FROM record_checks WHERE id = @id",
            new { id }, cancellationToken: ct));
    }

    /// <summary>
    /// Outcomes older than <paramref name="age"/> are forgotten; an upload still pending after <paramref name="stale"/>
    /// was lost with the process that queued it and is answered as failed.
    /// </summary>
    public async Task<int> PruneChecksAsync(TimeSpan age, TimeSpan stale, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var now = Db.Now();
        await c.ExecuteAsync("UPDATE record_checks SET status = 'refused', reason = @reason, done_at = @now WHERE status = 'pending' AND created_at < @t",
            new { reason = RecordRefusals.Failed, now, t = now - (long)stale.TotalMilliseconds });
        return await c.ExecuteAsync("DELETE FROM record_checks WHERE created_at < @t", new { t = now - (long)age.TotalMilliseconds });
    }

    /// <summary>Everything kept for a player identity: its verified runs and their files (the account was deleted).</summary>
    public static async Task DropPlayerAsync(DbConnection c, DbTransaction tx, string keyHash)
    {
        var files = (await c.QueryAsync<string>("SELECT record_file FROM verified_runs WHERE key_hash = @keyHash", new { keyHash }, tx)).ToList();
        foreach (var f in files) await FileStore.DeleteAsync(c, tx, FileKind, f);
        await c.ExecuteAsync("DELETE FROM verified_runs WHERE key_hash = @keyHash", new { keyHash }, tx);
    }

    /// <summary>
    /// Keeps a verified run when it beats the player's best of its version on the map (the slower one and its file go),
    /// and records the outcome of the upload <paramref name="checkId"/> in the same transaction.
    /// </summary>
    public async Task<SaveResult> SaveVerifiedAsync(string checkId, NewVerifiedRun run, CancellationToken ct = default) =>
        await db.WriteAsync(async (c, tx) =>
        {
            var old = await c.QueryFirstOrDefaultAsync<BoardEntry>(
                "SELECT id, time, record_file FROM verified_runs WHERE map_id = @MapId AND key_hash = @KeyHash AND sim_version = @SimVersion",
                new { run.MapId, run.KeyHash, run.SimVersion }, tx);
            var improved = old is null || run.Time < old.Time;
            var file = checkId + ".vrec";
            if (improved)
            {
                if (old is not null)
                {
                    await c.ExecuteAsync("DELETE FROM verified_runs WHERE id = @Id", new { old.Id }, tx);
                    await FileStore.DeleteAsync(c, tx, FileKind, old.RecordFile);
                }
                await FileStore.PutAsync(c, tx, FileKind, file, "application/octet-stream", run.Record);
                // A new row per improvement: its id orders equal times by verification.
                await c.ExecuteAsync("""
                    INSERT INTO verified_runs (map_id, key_hash, nick, flag, time, steps, sim_version, map_hash, record_file, verified_at)
                    VALUES (@MapId, @KeyHash, @Nick, @Flag, @Time, @Steps, @SimVersion, @MapHash, @file, @now)
                    """, new { run.MapId, run.KeyHash, run.Nick, run.Flag, run.Time, run.Steps, run.SimVersion, run.MapHash, file, now = Db.Now() }, tx);
            }
            else
            {
                // The nick shown follows the player's latest verified run.
                await c.ExecuteAsync("UPDATE verified_runs SET nick = @Nick WHERE id = @Id", new { run.Nick, old!.Id }, tx);
            }
            var best = await c.QueryFirstAsync<BoardEntry>(
                "SELECT id, time, record_file FROM verified_runs WHERE map_id = @MapId AND key_hash = @KeyHash AND sim_version = @SimVersion",
                new { run.MapId, run.KeyHash, run.SimVersion }, tx);
            var rank = await RankOf(c, tx, run.MapId, run.SimVersion, best.Time, best.Id);
            await c.ExecuteAsync("""
                UPDATE record_checks SET status = 'verified', reason = '', time = @Time, steps = @Steps, sim_version = @SimVersion,
                    rank = @rank, record_file = @f, done_at = @now WHERE id = @checkId
                """, new { run.Time, run.Steps, run.SimVersion, rank, f = improved ? file : best.RecordFile, now = Db.Now(), checkId }, tx);
            return new SaveResult(improved, rank, best.Time);
        }, ct);

    private static async Task<int> RankOf(DbConnection c, DbTransaction? tx, string mapId, string version, double time, long id) =>
        1 + await c.ExecuteScalarAsync<int>("""
            SELECT COUNT(*) FROM verified_runs WHERE map_id = @mapId AND sim_version = @version AND (time < @time OR (time = @time AND id < @id))
            """, new { mapId, version, time, id }, tx);

    private const string EntryColumns = "id, key_hash, nick, flag, time, steps, sim_version, record_file, verified_at";

    private const string BoardMapSql = "SELECT id, name, nick FROM maps WHERE id = @mapId";
    private const string BoardCountSql = "SELECT COUNT(*) FROM verified_runs WHERE map_id = @mapId AND sim_version = @version";
    private const string BoardPageSql = $"""
        SELECT {EntryColumns} FROM verified_runs WHERE map_id = @mapId AND sim_version = @version
        ORDER BY time, id LIMIT @limit OFFSET @offset
        """;

    /// <summary>
    /// A page of a catalogue map's board on <paramref name="version"/> and its count, in one read (on SQLite a reader
    /// thread's prepared statements, on PostgreSQL one pooled connection); null for an unknown map.
    /// </summary>
    public Task<BoardPage?> BoardAsync(string mapId, string version, int offset, int limit, CancellationToken ct = default) =>
        db.ReadAsync<BoardPage?>((r, token) => r.Connection.CanCreateBatch ? BoardBatch(r, mapId, version, offset, limit, token) : BoardSteps(r, mapId, version, offset, limit, token), ct);

    // Over the network the three reads go as one batch, in one round trip: waiting on three in a row is what a
    // loaded board answer spends its time on.
    private static async Task<BoardPage?> BoardBatch(ReadSession r, string mapId, string version, int offset, int limit, CancellationToken token)
    {
        await using var batch = r.Connection.CreateBatch();
        Add(batch, BoardMapSql, ("mapId", mapId));
        Add(batch, BoardCountSql, ("mapId", mapId), ("version", version));
        Add(batch, BoardPageSql, ("mapId", mapId), ("version", version), ("limit", limit), ("offset", offset));
        await using var reader = await batch.ExecuteReaderAsync(token);
        BoardMap? map = null;
        if (await reader.ReadAsync(token)) map = ReadMap(reader);
        await reader.NextResultAsync(token);
        var count = await reader.ReadAsync(token) ? Convert.ToInt32(reader.GetValue(0)) : 0;
        await reader.NextResultAsync(token);
        var rows = new List<BoardEntry>(Math.Clamp(count - offset, 0, limit));
        while (await reader.ReadAsync(token)) rows.Add(ReadEntry(reader, offset + rows.Count + 1));
        return map is null ? null : new BoardPage(map, count, rows);
    }

    private static void Add(DbBatch batch, string sql, params (string Name, object Value)[] args)
    {
        var cmd = batch.CreateBatchCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        batch.BatchCommands.Add(cmd);
    }

    // On a reader thread next to the file each read is a prepared statement stepped in place: no round trips to save.
    private static async Task<BoardPage?> BoardSteps(ReadSession r, string mapId, string version, int offset, int limit, CancellationToken token)
    {
        BoardMap? map = null;
        var cmd = r.Command(BoardMapSql, ("mapId", mapId));
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(token);
            if (await reader.ReadAsync(token)) map = ReadMap(reader);
        }
        finally { if (!r.Keeps) cmd.Dispose(); }
        if (map is null) return null;

        // The count on its own: it walks the board's index, where a window over the page would read every row.
        int count;
        cmd = r.Command(BoardCountSql, ("mapId", mapId), ("version", version));
        try { count = Convert.ToInt32(await cmd.ExecuteScalarAsync(token)); }
        finally { if (!r.Keeps) cmd.Dispose(); }

        var rows = new List<BoardEntry>(Math.Clamp(count - offset, 0, limit));
        if (count > offset)
        {
            cmd = r.Command(BoardPageSql, ("mapId", mapId), ("version", version), ("limit", limit), ("offset", offset));
            try
            {
                await using var reader = await cmd.ExecuteReaderAsync(token);
                while (await reader.ReadAsync(token)) rows.Add(ReadEntry(reader, offset + rows.Count + 1));
            }
            finally { if (!r.Keeps) cmd.Dispose(); }
        }
        return new BoardPage(map, count, rows);
    }

    private static BoardMap ReadMap(DbDataReader reader) => new() { Id = reader.GetString(0), Name = reader.GetString(1), Nick = reader.GetString(2) };

    private static BoardEntry ReadEntry(DbDataReader reader, int rank) => new()
    {
        Rank = rank, Id = Convert.ToInt64(reader.GetValue(0)), KeyHash = reader.GetString(1),
        Nick = reader.GetString(2), Flag = reader.GetString(3), Time = Convert.ToDouble(reader.GetValue(4)),
        Steps = Convert.ToInt64(reader.GetValue(5)), SimVersion = reader.GetString(6), RecordFile = reader.GetString(7),
        VerifiedAt = Convert.ToInt64(reader.GetValue(8)),
    };

    /// <summary>Finishers of the map on <paramref name="version"/>.</summary>
    public async Task<int> CountAsync(string mapId, string version, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<int>(new CommandDefinition(
            "SELECT COUNT(*) FROM verified_runs WHERE map_id = @mapId AND sim_version = @version", new { mapId, version }, cancellationToken: ct));
    }

    /// <summary>A page of the map's board on <paramref name="version"/>, fastest first, ranked from 1.</summary>
    public async Task<IReadOnlyList<BoardEntry>> PageAsync(string mapId, string version, int offset, int limit, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<BoardEntry>(new CommandDefinition($"""
            SELECT {EntryColumns} FROM verified_runs WHERE map_id = @mapId AND sim_version = @version
            ORDER BY time, id LIMIT @limit OFFSET @offset
            """, new { mapId, version, limit, offset }, cancellationToken: ct))).ToList();
        for (var i = 0; i < rows.Count; i++) rows[i].Rank = offset + i + 1;
        return rows;
    }

    /// <summary>Players' best runs of older simulation versions (one each), ranked among themselves.</summary>
    public async Task<(int Count, IReadOnlyList<BoardEntry> Entries)> OlderAsync(string mapId, string current, int offset, int limit, CancellationToken ct = default)
    {
        const string best = """
            SELECT id, key_hash, nick, flag, time, steps, sim_version, record_file, verified_at,
                   ROW_NUMBER() OVER (PARTITION BY key_hash ORDER BY time, id) AS nth
            FROM verified_runs WHERE map_id = @mapId AND sim_version <> @current
            """;
        await using var c = await db.OpenAsync(ct);
        var count = await c.ExecuteScalarAsync<int>(new CommandDefinition(
            $"SELECT COUNT(*) FROM ({best}) b WHERE nth = 1", new { mapId, current }, cancellationToken: ct));
        var rows = (await c.QueryAsync<BoardEntry>(new CommandDefinition($"""
            SELECT {EntryColumns} FROM ({best}) b WHERE nth = 1 ORDER BY time, id LIMIT @limit OFFSET @offset
            """, new { mapId, current, limit, offset }, cancellationToken: ct))).ToList();
        for (var i = 0; i < rows.Count; i++) rows[i].Rank = offset + i + 1;
        return (count, rows);
    }

    /// <summary>The player's own best on <paramref name="version"/> with its rank, and up to <paramref name="each"/> runs on either side.</summary>
    public async Task<(BoardEntry? Own, IReadOnlyList<BoardEntry> Around)> AroundAsync(string mapId, string version, string keyHash, int each,
        CancellationToken ct = default)
    {
        BoardEntry? own;
        int rank;
        await using (var c = await db.OpenAsync(ct))
        {
            own = await c.QueryFirstOrDefaultAsync<BoardEntry>(new CommandDefinition(
                $"SELECT {EntryColumns} FROM verified_runs WHERE map_id = @mapId AND sim_version = @version AND key_hash = @keyHash",
                new { mapId, version, keyHash }, cancellationToken: ct));
            if (own is null) return (null, Array.Empty<BoardEntry>());
            rank = await RankOf(c, null, mapId, version, own.Time, own.Id);
        }
        var from = Math.Max(0, rank - 1 - each);
        var page = await PageAsync(mapId, version, from, rank - 1 - from + 1 + each, ct);
        own.Rank = rank;
        return (own, page);
    }

    /// <summary>The board of the catalogue map called <paramref name="mapName"/> (rooms are named by their map).</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopByMapNameAsync(string mapName, string version, int count, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var id = await c.QueryFirstOrDefaultAsync<string>(new CommandDefinition("SELECT id FROM maps WHERE name_key = @k",
            new { k = Maps.MapCatalogue.Key(mapName) }, cancellationToken: ct));
        return id is null ? Array.Empty<BoardEntry>() : await PageAsync(id, version, 0, count, ct);
    }

    /// <summary>Drops a map's verified runs and their files (the map was replaced or deleted: its runs were for a layout that is gone).</summary>
    public static async Task DropMapAsync(DbConnection c, DbTransaction tx, string mapId)
    {
        var files = (await c.QueryAsync<string>("SELECT record_file FROM verified_runs WHERE map_id = @mapId", new { mapId }, tx)).ToList();
        foreach (var f in files) await FileStore.DeleteAsync(c, tx, FileKind, f);
        await c.ExecuteAsync("DELETE FROM verified_runs WHERE map_id = @mapId", new { mapId }, tx);
    }
}
