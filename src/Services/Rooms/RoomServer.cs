using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Net.Loops;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>
/// The room protocol on top of <see cref="SocketIoServer"/>: players join the room of their map, their positions are
/// kept and relayed to the room in batches, completions are checked and kept as best times, chat is cleaned and
/// rate-limited. Every event is validated; a bad one is logged and dropped and changes nothing.
/// </summary>
public sealed partial class RoomServer : IAsyncDisposable
{
    /// <summary>Overflow rooms of a map are shown like this: "map~2", "map~3", ...</summary>
    public const char OverflowMark = '~';
    private const int MaxRoomName = 100;
    private const double MaxCoordinate = 1e6;
    /// <summary>
    /// Equals the starting value of Player.JoinTokens; the two belong together, since a new player
    /// should begin with a full allowance.
    /// </summary>
    private const int JoinBurst = 3;

    private readonly RoomServerOptions options;
    private readonly Leaderboards boards;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, Room> rooms = new();
    // Connected players that have not joined a room yet.
    private readonly ConcurrentDictionary<Player, byte> waiting = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread? ticker;
    private int nextId;
    private int players;

    /// <param name="tcp">The listener's TCP caps, which the loops apply at accept (null: derived from the Socket.IO caps).</param>
    public RoomServer(RoomServerOptions options, Leaderboards boards, ILogger log, Vantor.Services.Http.ConnectionLimitOptions? tcp = null)
    {
        this.options = options;
        this.boards = boards;
        this.log = log;
        var io = new SocketIoServerOptions
        {
            MaxPayload = options.MaxPayload, PingInterval = options.PingInterval, PingTimeout = options.PingTimeout,
            MaxConnectionsPerAddress = options.MaxConnectionsPerAddress,
            MaxConnections = options.MaxConnections > 0 ? options.MaxConnections : options.Capacity * 2 + 64,
        };
        // Kestrel's side always answers what is not a Socket.IO upgrade; with loops it carries no players.
        Io = new SocketIoServer(io, log);
        Io.Connected += OnConnected;
        Io.EventReceived += OnEvent;
        Io.RawEvent = OnRawEvent;
        Io.Disconnected += OnDisconnected;
        if (options.Loops >= 0 && LoopServer.Supported)
        {
            var n = options.Loops > 0 ? options.Loops : Math.Max(1, Environment.ProcessorCount);
            Loops = new LoopServer(io, n, log)
            {
                TickPeriodMs = 1000.0 / Math.Clamp(options.RelayHz, 1, 100), Tick = LoopTick, GatherMs = options.GatherMs,
                TcpMax = tcp?.MaxConnections ?? 0, TcpPerAddress = tcp?.PerAddress ?? -1, TcpExempt = tcp?.Exempt ?? [],
                HeaderTimeout = tcp?.FirstRequest ?? TimeSpan.FromSeconds(5),
            };
            Loops.Connected += OnConnected;
            Loops.EventReceived += OnEvent;
            Loops.RawEvent = OnRawEvent;
            Loops.Disconnected += OnDisconnected;
        }
        else
        {
            ticker = new Thread(TickLoop) { IsBackground = true, Name = "room relay" };
            ticker.Start();
        }
        if (options.AnsweredPoll > TimeSpan.Zero) answeredLoop = AnsweredLoopAsync();
    }

    private readonly Task? answeredLoop;

    public SocketIoServer Io { get; }
    /// <summary>The loops that carry the players (null where Kestrel's WebSockets do).</summary>
    public LoopServer? Loops { get; }
    /// <summary>Socket.IO connections open now, on whichever transport.</summary>
    public int ConnectionCount => Io.ConnectionCount + (Loops?.ConnectionCount ?? 0);
    public RoomServerOptions Options => options;
    internal Leaderboards Boards => boards;

    /// <summary>Moves taken in, moves dropped by the rate limit, position batches and frames sent: for the logs and the bench.</summary>
    public long MovesIn => Interlocked.Read(ref movesIn);
    public long MovesDropped => Interlocked.Read(ref movesDropped);
    public long FramesOut => Interlocked.Read(ref framesOut);
    private long movesIn, movesDropped, framesOut;

    /// <summary>Rooms kept (with players or recently left) before empty ones are dropped at once.</summary>
    private int MaxKeptRooms => options.MaxKeptRooms > 0 ? options.MaxKeptRooms : options.Capacity * 2 + 256;

    /// <summary>Rooms kept now, empty ones included.</summary>
    public int RoomsKept => rooms.Count;

    /// <summary>Players in rooms now.</summary>
    public int Players => Volatile.Read(ref players);

    /// <summary>Players per map (an overflow room counts for its map), for the directory and the map lists.</summary>
    public Dictionary<string, int> MapCounts()
    {
        // Ten players in "a" and three in "a~2" give a = 13. Each room is locked by itself, so
        // with players coming and going the totals are not from one single instant.
        var d = new Dictionary<string, int>();
        foreach (var r in rooms.Values)
        {
            int n;
            lock (r.Gate) n = r.Players.Count;
            if (n > 0) d[r.Map] = d.GetValueOrDefault(r.Map) + n;
        }
        return d;
    }

    /// <summary>Players per room, overflow rooms apart.</summary>
    public Dictionary<string, int> RoomCounts()
    {
        var d = new Dictionary<string, int>();
        foreach (var r in rooms.Values)
            lock (r.Gate)
                if (r.Players.Count > 0) d[r.Name] = r.Players.Count;
        return d;
    }

    // ---- connections -------------------------------------------------------------------------------------------

    private void OnConnected(ISocketIoPeer c)
    {
        var id = Interlocked.Increment(ref nextId).ToString(CultureInfo.InvariantCulture);
        var p = new Player(c, id) { Key = "c:" + c.Id, LastSeen = Now(), ConnectedAt = Environment.TickCount64 };
        c.Tag = p;
        waiting[p] = 0;
    }

    /// <summary>Closes the connections that never joined a room in time: each one holds a slot of the server.</summary>
    private void CloseIdleConnections()
    {
        var now = Environment.TickCount64;
        var limit = (long)options.JoinTimeout.TotalMilliseconds;
        foreach (var p in waiting.Keys)
        {
            if (p.Room is not null || p.Refused) { waiting.TryRemove(p, out _); continue; }
            if (now - p.ConnectedAt < limit) continue;
            waiting.TryRemove(p, out _);
            log.LogInformation("rooms: player {Id} closed: no room joined within {Seconds} s", p.Id, options.JoinTimeout.TotalSeconds);
            p.Conn.Disconnect();
        }
    }

    private void OnDisconnected(ISocketIoPeer c, string reason)
    {
        if (c.Tag is not Player p) return;
        log.LogInformation("rooms: player {Id} left ({Reason})", p.Id, reason);
        waiting.TryRemove(p, out _);
        Leave(p);
    }

    private void OnEvent(ISocketIoPeer c, string name, JsonElement? arg)
    {
        if (c.Tag is not Player p || p.Refused) return;
        try
        {
            var o = arg is { ValueKind: JsonValueKind.Object } a ? a : default;
            var isObject = o.ValueKind == JsonValueKind.Object;
            switch (name)
            {
                case "joinroom" when isObject: OnJoin(p, o); return;
                case "playerinfo" when isObject: OnPlayerInfo(p, o); return;
                case "chatmessage" when isObject: OnChat(p, o); return;
                case "levelcomplete" when isObject: OnLevelComplete(p, o); return;
                case "newscore" when isObject: OnNewScore(p, o); return;
                case "chatking" when isObject: OnChatKing(p, o); return;
                case "onlinecheck" when isObject: OnOnlineCheck(p, o); return;
                case "savedata" when isObject: OnSaveData(p, o); return;
                case "recordpending" when isObject: OnRecordPending(p, o); return;
                default:
                    Reject(p, name, isObject ? "unknown event" : "payload is not a JSON object");
                    return;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            Reject(p, name, e.Message);
        }
    }

    /// <summary>Logs a dropped event: the first few per connection, then one in a hundred, so a flood cannot fill the log.</summary>
    private void Reject(Player p, string name, string why)
    {
        // Drops 1 to 5 are logged, then 100, 200 and so on. The running count is in the message,
        // so the silent ones in between can still be worked out.
        var n = ++p.Rejects;
        if (n <= 5 || n % 100 == 0)
            log.LogWarning("rooms: dropped '{Event}' from player {Id}: {Why} ({Count} dropped)", RoomText.Clean(name, 40), p.Id, RoomText.Clean(why, 200), n);
    }

    // ---- the admin interface -----------------------------------------------------------------------------------

    /// <summary>A "notification" chat line to a room (every room of a map) or one player. Returns how many players got it.</summary>
    public int Notify(string? room, string? player, string text)
    {
        var noti = RoomText.Clean(text, 200);
        return Deliver(room, player, Frame("notification", w => w.WriteString("noti", noti)));
    }

    /// <summary>An "info" notice (the game shows it and goes back to the menu) to a room or one player.</summary>
    public int Info(string? room, string? player, string text, double seconds, bool hide)
    {
        var msg = RoomText.Clean(text, 200);
        return Deliver(room, player, Frame("info", w =>
        {
            w.WriteString("msg", msg);
            // The seconds come from the caller, so they are held between 0 and a minute here.
            w.WriteNumber("time", Math.Clamp(seconds, 0, 60));
            w.WriteBoolean("hide", hide);
        }));
    }

    /// <summary>
    /// Counts the sends that Conn.Send reported as taken, so the result can be lower than the
    /// number of players matched, and is 0 when no one matches.
    /// </summary>
    private int Deliver(string? room, string? player, byte[] frame)
    {
        var n = 0;
        foreach (var m in Targets(room, player))
            if (m.Conn.Send(frame)) n++;
        return n;
    }

    /// <summary>
    /// A null or empty filter matches everything, so with both empty the notice goes to all
    /// players. "a" reaches the map's first room and its overflow rooms, "a~2" only rooms shown or
    /// mapped under that name. The Gate is held just to fetch the snapshot, not while the caller
    /// sends.
    /// </summary>
    private IEnumerable<Player> Targets(string? room, string? player)
    {
        foreach (var r in rooms.Values)
        {
            if (!string.IsNullOrEmpty(room) && r.Name != room && r.Map != room) continue;
            Player[] members;
            lock (r.Gate) members = r.Members;
            foreach (var m in members)
                if (string.IsNullOrEmpty(player) || m.Id == player) yield return m;
        }
    }

    /// <summary>The rooms with their players, for the admin status page.</summary>
    public object Status() => rooms.Values.OrderBy(r => r.Name, StringComparer.Ordinal).Select(r =>
    {
        Player[] m;
        lock (r.Gate) m = r.Members;
        return new { room = r.Name, map = r.Map, players = m.Select(x => new { id = x.Id, nick = x.Nick, numb = x.Numb }).ToArray() };
    }).Where(r => r.players.Length > 0).ToArray();

    // ---- sending -----------------------------------------------------------------------------------------------

    private void Send(Player p, string evt, Action<Utf8JsonWriter> body)
    {
        p.Conn.Send(Frame(evt, body));
        Interlocked.Increment(ref framesOut);
    }

    private void Broadcast(Room room, string evt, Action<Utf8JsonWriter> body)
    {
        Player[] members;
        // Takes the current members under the Gate and sends after releasing it. An empty room
        // costs no encoding.
        lock (room.Gate) members = room.Members;
        if (members.Length > 0) SendAll(members, Frame(evt, body));
    }

    private void SendAll(Player[] members, byte[] frame)
    {
        foreach (var m in members) m.Conn.Send(frame);
        Interlocked.Add(ref framesOut, members.Length);
    }

    /// <summary>
    /// A fixed one-second window kept in the caller's two fields. With perSecond at 4, the fifth
    /// call in a window returns false; refused calls are counted too, but the window still ends a
    /// second after it began.
    /// </summary>
    private static bool Allow(ref long window, ref int count, int perSecond)
    {
        var now = Environment.TickCount64;
        if (now - window >= 1000)
        {
            window = now;
            count = 0;
        }
        return ++count <= perSecond;
    }

    /// <summary>
    /// Counts UTF-16 units and does not split a surrogate pair: cutting "ab" plus an emoji to 3
    /// gives "ab", since the third unit is only the first half of the emoji.
    /// </summary>
    private static string Cut(string s, int n) => s.Length <= n ? s : char.IsHighSurrogate(s[n - 1]) ? s[..(n - 1)] : s[..n];

    /// <summary>
    /// Used for times that are compared with each other as wall-clock milliseconds, such as
    /// ArrivedAt, EnteredAt and EmptySince. The rate limits use Environment.TickCount64, which does
    /// not jump when the clock is set; the two must not be mixed.
    /// </summary>
    private static long Now() => Db.Now();

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        ticker?.Join(TimeSpan.FromSeconds(2));
        if (answeredLoop is not null) await answeredLoop;
        if (Loops is not null) await Loops.DisposeAsync();
        await Io.DisposeAsync();
    }
}
