using Dapper;

namespace Vantor.Services.Storage;

/// <summary>A room server as it announces itself: a stable id, its display name and the addresses clients connect to.</summary>
public sealed record RoomServerInfo(string Id, string Name, string IpPort, string ChatIpPort, int Capacity);

/// <summary>A registered room server with its last reported load.</summary>
public sealed class RoomServerState
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string IpPort { get; init; } = "";
    public string ChatIpPort { get; init; } = "";
    public int Capacity { get; init; }
    public int Players { get; init; }
    public int Rooms { get; init; }
    public long StartedAt { get; init; }
    public long HeartbeatAt { get; init; }
}

/// <summary>The server that holds (or will hold) a room.</summary>
public sealed class RoomAssignment
{
    public string Room { get; init; } = "";
    public string ServerId { get; init; } = "";
    public string ServerName { get; init; } = "";
    public string IpPort { get; init; } = "";
    public string ChatIpPort { get; init; } = "";
}

/// <summary>
/// The registry of live room servers and of which server holds which room. Room servers register and send
/// heartbeats with their rooms' player counts; a server whose heartbeat is older than the live window counts as gone,
/// and its rooms go to another server at the next match. Everybody asking for one room gets the same server.
/// </summary>
public sealed class RoomDirectory
{
    private readonly Db db;
    private readonly long liveMs;

    public RoomDirectory(Db db, ServicesSettings settings)
    {
        this.db = db;
        liveMs = settings.RoomLiveSeconds * 1000L;
    }

    private long LiveSince => Db.Now() - liveMs;

    /// <summary>Adds or renews a server; its load starts at zero.</summary>
    public Task RegisterAsync(RoomServerInfo s, CancellationToken ct = default) => db.WriteAsync(async (c, tx) =>
    {
        var now = Db.Now();
        await c.ExecuteAsync("""
            INSERT INTO room_servers (id, name, ipport, chatipport, capacity, players, rooms, started_at, heartbeat_at)
            VALUES (@Id, @Name, @IpPort, @ChatIpPort, @Capacity, 0, 0, @now, @now)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, ipport = excluded.ipport, chatipport = excluded.chatipport,
                capacity = excluded.capacity, players = 0, rooms = 0, started_at = excluded.started_at, heartbeat_at = excluded.heartbeat_at
            """, new { s.Id, s.Name, s.IpPort, s.ChatIpPort, Capacity = Math.Max(1, s.Capacity), now }, tx);
        await c.ExecuteAsync("DELETE FROM room_online WHERE server_id = @Id", new { s.Id }, tx);
    }, ct);

    /// <summary>Renews a server's heartbeat and replaces its rooms' player counts (rooms with 0 players may be left out).</summary>
    public Task HeartbeatAsync(string serverId, IReadOnlyDictionary<string, int> roomPlayers, CancellationToken ct = default) => db.WriteAsync(async (c, tx) =>
    {
        var now = Db.Now();
        var rooms = roomPlayers.Where(kv => kv.Value > 0).ToList();
        var n = await c.ExecuteAsync("UPDATE room_servers SET heartbeat_at = @now, players = @players, rooms = @rooms WHERE id = @serverId",
            new { now, players = rooms.Sum(kv => kv.Value), rooms = rooms.Count, serverId }, tx);
        if (n == 0) throw new InvalidOperationException($"room server '{serverId}' is not registered");
        await c.ExecuteAsync("DELETE FROM room_online WHERE server_id = @serverId", new { serverId }, tx);
        if (rooms.Count > 0)
            await c.ExecuteAsync("INSERT INTO room_online (server_id, room, players, updated_at) VALUES (@serverId, @room, @players, @now)",
                rooms.Select(kv => new { serverId, room = kv.Key, players = kv.Value, now }), tx);
    }, ct);

    /// <summary>Removes a server that stops; its rooms are handed out again at the next match.</summary>
    public Task UnregisterAsync(string serverId, CancellationToken ct = default) => db.WriteAsync(async (c, tx) =>
    {
        await c.ExecuteAsync("DELETE FROM room_online WHERE server_id = @serverId", new { serverId }, tx);
        await c.ExecuteAsync("DELETE FROM room_assignments WHERE server_id = @serverId", new { serverId }, tx);
        await c.ExecuteAsync("DELETE FROM room_servers WHERE id = @serverId", new { serverId }, tx);
    }, ct);

    /// <summary>
    /// Forgets rooms assigned longer ago than <paramref name="idle"/> that nobody is in now, so that names asked for
    /// once do not pile up; the next match for such a room simply assigns it again.
    /// </summary>
    public async Task<int> PruneAsync(TimeSpan idle, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync(new CommandDefinition("""
            DELETE FROM room_assignments WHERE assigned_at < @before
            AND room NOT IN (SELECT o.room FROM room_online o JOIN room_servers s ON s.id = o.server_id WHERE s.heartbeat_at >= @live AND o.players > 0)
            """, new { before = Db.Now() - (long)idle.TotalMilliseconds, live = LiveSince }, cancellationToken: ct));
    }

    public async Task<IReadOnlyList<RoomServerState>> LiveServersAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<RoomServerState>(
            "SELECT * FROM room_servers WHERE heartbeat_at >= @live ORDER BY name, id", new { live = LiveSince })).ToList();
    }

    /// <summary>
    /// The server of a room: the one that holds it while it is live, else the least loaded live server, which
    /// then holds it. Null when no room server is live.
    /// </summary>
    public async Task<RoomAssignment?> AssignAsync(string room, CancellationToken ct = default)
    {
        var live = LiveSince;
        await using var c = await db.OpenAsync(ct);
        var current = await FindAsync(c, room, live);
        if (current is not null) return current;

        // Load is players per capacity, with the rooms handed out since the last heartbeat counted as one player each.
        var best = await c.QueryFirstOrDefaultAsync<string>("""
            SELECT s.id FROM room_servers s
            WHERE s.heartbeat_at >= @live
            ORDER BY (s.players + (SELECT COUNT(*) FROM room_assignments a WHERE a.server_id = s.id AND a.assigned_at > s.heartbeat_at)) * 1.0 / s.capacity, s.players, s.id
            LIMIT 1
            """, new { live });
        if (best is null) return null;
        // Two first players of one room may race here: the first insert wins and the second keeps that server,
        // because the update only replaces an assignment whose server is gone.
        await c.ExecuteAsync("""
            INSERT INTO room_assignments (room, server_id, assigned_at) VALUES (@room, @best, @now)
            ON CONFLICT (room) DO UPDATE SET server_id = excluded.server_id, assigned_at = excluded.assigned_at
            WHERE room_assignments.server_id NOT IN (SELECT id FROM room_servers WHERE heartbeat_at >= @live)
            """, new { room, best, now = Db.Now(), live });
        return await FindAsync(c, room, live);
    }

    /// <summary>The live server that holds a room, without assigning one.</summary>
    public async Task<RoomAssignment?> FindAsync(string room, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await FindAsync(c, room, LiveSince);
    }

    private static Task<RoomAssignment?> FindAsync(System.Data.Common.DbConnection c, string room, long live) =>
        c.QueryFirstOrDefaultAsync<RoomAssignment>("""
            SELECT a.room AS Room, s.id AS ServerId, s.name AS ServerName, s.ipport AS IpPort, s.chatipport AS ChatIpPort
            FROM room_assignments a JOIN room_servers s ON s.id = a.server_id
            WHERE a.room = @room AND s.heartbeat_at >= @live
            """, new { room, live });

    /// <summary>Players now in a room, over all live servers.</summary>
    public async Task<int> OnlineAsync(string room, CancellationToken ct = default)
    {
        var d = await OnlineAsync(new[] { room }, ct);
        return d.TryGetValue(room, out var n) ? n : 0;
    }

    /// <summary>Players now in each of the rooms named (rooms without players are absent).</summary>
    public async Task<Dictionary<string, int>> OnlineAsync(IEnumerable<string> rooms, CancellationToken ct = default)
    {
        var list = rooms.Distinct().ToArray();
        var result = new Dictionary<string, int>();
        if (list.Length == 0) return result;
        await using var c = await db.OpenAsync(ct);
        // Chunks keep the parameter count well below either engine's limit.
        foreach (var chunk in list.Chunk(200))
        {
            var rows = await c.QueryAsync<(string Room, long Players)>($"""
                SELECT o.room, SUM(o.players) FROM room_online o JOIN room_servers s ON s.id = o.server_id
                WHERE {db.InList("o.room", "chunk")} AND s.heartbeat_at >= @live GROUP BY o.room
                """, new { chunk, live = LiveSince });
            foreach (var (room, players) in rows) result[room] = (int)players;
        }
        return result;
    }
}
