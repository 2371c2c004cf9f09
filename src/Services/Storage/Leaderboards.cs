using System.Collections.Concurrent;
using Dapper;

namespace Vantor.Services.Storage;

/// <summary>One player's best run on a map, with its place on the map's board (1 = fastest).</summary>
public sealed class BestTime
{
    public int Rank { get; init; }
    public string Player { get; init; } = "";
    public string Nick { get; init; } = "";
    public string Flag { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public long TimeMs { get; init; }
    public string StrTime { get; init; } = "";
    public long At { get; init; }
}

/// <summary>
/// An upload whose verification answered: its map (id and name), "verified" or "refused" with the reason, the run's
/// verified time and steps, and for a verified run the player's place on the board and best verified time there.
/// </summary>
public sealed class AnsweredRun
{
    public string Id { get; init; } = "";
    public string MapId { get; init; } = "";
    public string MapName { get; init; } = "";
    public string Status { get; init; } = "";
    public string Reason { get; init; } = "";
    public double Time { get; init; }
    public long Steps { get; init; }
    public int Rank { get; init; }
    public double Best { get; init; }
    public long DoneAt { get; init; }
    public bool Verified => Status == "verified";
}

/// <summary>The outcome of a finished run: whether it changed the shared board, and the player's place and best afterwards.</summary>
public sealed record BestTimeResult(bool Improved, int Rank, long BestMs, string BestStr);

/// <summary>
/// The room server's boards. The shared board of a map holds verified runs only (kept by the record verification, one
/// per player identity); a time a room reports is provisional: it is answered to its player with the place it would
/// take, kept in this process's memory while it matters, and never written to the database nor shown to the room.
/// </summary>
public sealed class Leaderboards
{
    /// <summary>The meta key under which the verifying services name the simulation version the boards rank.</summary>
    public const string VersionKey = "records_sim_version";

    private const int MaxProvisional = 100_000;
    private static readonly TimeSpan VersionFor = TimeSpan.FromSeconds(5);

    private readonly Db db;
    private readonly ConcurrentDictionary<(string Room, string Player), (long Ms, string Str)> provisional = new();
    private sealed record Known(string Version, DateTime At);

    private Known version = new("", DateTime.MinValue);

    public Leaderboards(Db db) => this.db = db;

    /// <summary>
    /// A run finished in a room: kept as the player's provisional best (until the process ends) and ranked against the
    /// verified board. It never changes the shared board, so <see cref="BestTimeResult.Improved"/> is false.
    /// </summary>
    public async Task<BestTimeResult> SubmitAsync(string room, string player, string nick, string flag, string operatingSystem,
        long timeMs, string strTime, CancellationToken ct = default)
    {
        if (timeMs <= 0) throw new ArgumentOutOfRangeException(nameof(timeMs), "a run takes some time");
        if (provisional.Count >= MaxProvisional) provisional.Clear();
        var best = provisional.AddOrUpdate((room, player), (timeMs, strTime), (_, old) => timeMs < old.Ms ? (timeMs, strTime) : old);
        var ahead = await VerifiedAheadAsync(room, best.Ms, ct);
        return new BestTimeResult(false, ahead + 1, best.Ms, best.Str);
    }

    /// <summary>The map's verified board, fastest first.</summary>
    public async Task<IReadOnlyList<BestTime>> TopAsync(string room, int count = 10, CancellationToken ct = default)
    {
        count = Math.Clamp(count, 1, 100);
        var rows = await new Records.RunBoards(db).TopByMapNameAsync(room, await VersionAsync(ct), count, ct);
        return rows.Select(r => new BestTime
        {
            Rank = r.Rank, Player = r.KeyHash, Nick = r.Nick, Flag = r.Flag, TimeMs = (long)Math.Round(r.Time * 1000),
            StrTime = Rooms.RoomServer.RenderTime(r.Time), At = r.VerifiedAt,
        }).ToList();
    }

    /// <summary>A player's provisional best in this process and the place it would take; null when there is none.</summary>
    public async Task<BestTime?> RankAsync(string room, string player, CancellationToken ct = default)
    {
        if (!provisional.TryGetValue((room, player), out var best)) return null;
        return new BestTime { Rank = await VerifiedAheadAsync(room, best.Ms, ct) + 1, Player = player, TimeMs = best.Ms, StrTime = best.Str };
    }

    /// <summary>
    /// Forgets the player's provisional best once the run it came from (the finish of <paramref name="timeMs"/>) was
    /// answered by the verification: the verified board holds it now, or it was refused. A provisional best of
    /// another run stays.
    /// </summary>
    public void DropProvisional(string room, string player, long timeMs)
    {
        if (provisional.TryGetValue((room, player), out var best) && best.Ms == timeMs)
            provisional.TryRemove(new KeyValuePair<(string, string), (long, string)>((room, player), best));
    }

    private const string AnsweredColumns = """
        SELECT c.id, c.map_id, COALESCE(m.name, '') AS map_name, c.status, c.reason, c.time, c.steps, c.rank, c.done_at,
            COALESCE(v.time, c.time) AS best
        FROM record_checks c
        LEFT JOIN maps m ON m.id = c.map_id
        LEFT JOIN verified_runs v ON c.status = 'verified' AND v.map_id = c.map_id AND v.record_file = c.record_file
        """;

    /// <summary>Uploads answered (verified or refused) after <paramref name="since"/> (Unix ms), oldest first, by any process on the database.</summary>
    public async Task<IReadOnlyList<AnsweredRun>> AnsweredSinceAsync(long since, int max, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<AnsweredRun>(new CommandDefinition(
            AnsweredColumns + " WHERE c.done_at > @since AND c.status <> 'pending' ORDER BY c.done_at LIMIT @max",
            new { since, max }, cancellationToken: ct))).ToList();
    }

    /// <summary>One upload's outcome; null while it is pending or when it is not known.</summary>
    public async Task<AnsweredRun?> AnsweredAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<AnsweredRun>(new CommandDefinition(
            AnsweredColumns + " WHERE c.id = @id AND c.status <> 'pending'", new { id }, cancellationToken: ct));
    }

    private async Task<int> VerifiedAheadAsync(string room, long timeMs, CancellationToken ct)
    {
        var v = await VersionAsync(ct);
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<int>(new CommandDefinition("""
            SELECT COUNT(*) FROM verified_runs r JOIN maps m ON m.id = r.map_id
            WHERE m.name_key = @key AND r.sim_version = @v AND r.time * 1000 < @timeMs
            """, new { key = Maps.MapCatalogue.Key(room), v, timeMs }, cancellationToken: ct));
    }

    private async Task<string> VersionAsync(CancellationToken ct)
    {
        var known = version;
        if (DateTime.UtcNow - known.At < VersionFor) return known.Version;
        var v = await new Meta(db).GetAsync(VersionKey, ct) ?? "";
        version = new Known(v, DateTime.UtcNow);
        return v;
    }
}
