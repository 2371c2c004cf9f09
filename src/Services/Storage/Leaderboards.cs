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

/// <summary>The outcome of a finished run: whether it beat the player's best, and the player's place and best afterwards.</summary>
public sealed record BestTimeResult(bool Improved, int Rank, long BestMs, string BestStr);

/// <summary>
/// Best time per player per room (a room is a map). Ties go to whoever set the time first. The room server checks
/// plausibility before it submits; this class only keeps the fastest run of each player.
/// </summary>
public sealed class Leaderboards
{
    private readonly Db db;

    public Leaderboards(Db db) => this.db = db;

    /// <summary>Records a run; keeps it only when faster than the player's best. Nick, flag and system follow the latest run.</summary>
    public async Task<BestTimeResult> SubmitAsync(string room, string player, string nick, string flag, string operatingSystem,
        long timeMs, string strTime, CancellationToken ct = default)
    {
        if (timeMs <= 0) throw new ArgumentOutOfRangeException(nameof(timeMs), "a run takes some time");
        return await db.WriteAsync(async (c, tx) =>
        {
            var old = await c.QueryFirstOrDefaultAsync<long?>("SELECT time_ms FROM best_times WHERE room = @room AND player = @player",
                new { room, player }, tx);
            var improved = old is null || timeMs < old.Value;
            var now = Db.Now();
            if (improved)
                await c.ExecuteAsync("""
                    INSERT INTO best_times (room, player, nick, flag, operating_system, time_ms, str_time, at)
                    VALUES (@room, @player, @nick, @flag, @operatingSystem, @timeMs, @strTime, @now)
                    ON CONFLICT (room, player) DO UPDATE SET nick = excluded.nick, flag = excluded.flag, operating_system = excluded.operating_system,
                        time_ms = excluded.time_ms, str_time = excluded.str_time, at = excluded.at
                    """, new { room, player, nick, flag, operatingSystem, timeMs, strTime, now }, tx);
            else
                await c.ExecuteAsync("UPDATE best_times SET nick = @nick, flag = @flag, operating_system = @operatingSystem WHERE room = @room AND player = @player",
                    new { room, player, nick, flag, operatingSystem }, tx);
            var best = await c.QueryFirstAsync<(long TimeMs, string StrTime, long At)>(
                "SELECT time_ms, str_time, at FROM best_times WHERE room = @room AND player = @player", new { room, player }, tx);
            var rank = await RankOf(c, tx, room, player, best.TimeMs, best.At);
            return new BestTimeResult(improved, rank, best.TimeMs, best.StrTime);
        }, ct);
    }

    /// <summary>The fastest players of a room, fastest first.</summary>
    public async Task<IReadOnlyList<BestTime>> TopAsync(string room, int count = 10, CancellationToken ct = default)
    {
        count = Math.Clamp(count, 1, 100);
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<BestTime>("""
            SELECT player, nick, flag, operating_system, time_ms, str_time, at FROM best_times
            WHERE room = @room ORDER BY time_ms, at, player LIMIT @count
            """, new { room, count })).ToList();
        return rows.Select((r, i) => new BestTime
        {
            Rank = i + 1, Player = r.Player, Nick = r.Nick, Flag = r.Flag, OperatingSystem = r.OperatingSystem,
            TimeMs = r.TimeMs, StrTime = r.StrTime, At = r.At,
        }).ToList();
    }

    /// <summary>A player's best and place on a room's board; null when the player has no finished run there.</summary>
    public async Task<BestTime?> RankAsync(string room, string player, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var r = await c.QueryFirstOrDefaultAsync<BestTime>(
            "SELECT player, nick, flag, operating_system, time_ms, str_time, at FROM best_times WHERE room = @room AND player = @player",
            new { room, player });
        if (r is null) return null;
        return new BestTime
        {
            Rank = await RankOf(c, null, room, player, r.TimeMs, r.At), Player = r.Player, Nick = r.Nick, Flag = r.Flag,
            OperatingSystem = r.OperatingSystem, TimeMs = r.TimeMs, StrTime = r.StrTime, At = r.At,
        };
    }

    // The same order as the board: time, then who set it first, then the player id.
    private static async Task<int> RankOf(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string room, string player, long timeMs, long at) =>
        1 + await c.ExecuteScalarAsync<int>("""
            SELECT COUNT(*) FROM best_times WHERE room = @room
            AND (time_ms < @timeMs OR (time_ms = @timeMs AND (at < @at OR (at = @at AND player < @player))))
            """, new { room, player, timeMs, at }, tx);
}
