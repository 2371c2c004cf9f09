using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>
/// The room protocol on top of <see cref="SocketIoServer"/>: players join the room of their map, their positions are
/// kept and relayed to the room in batches, completions are checked and kept as best times, chat is cleaned and
/// rate-limited. Every event is validated; a bad one is logged and dropped and changes nothing.
/// </summary>
public sealed class RoomServer : IAsyncDisposable
{
    /// <summary>Overflow rooms of a map are shown like this: "map~2", "map~3", ...</summary>
    public const char OverflowMark = '~';
    private const int MaxRoomName = 100;
    private const double MaxCoordinate = 1e6;
    private const int JoinBurst = 3;

    private readonly RoomServerOptions options;
    private readonly Leaderboards boards;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, Room> rooms = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread ticker;
    private int nextId;
    private int players;

    public RoomServer(RoomServerOptions options, Leaderboards boards, ILogger log)
    {
        this.options = options;
        this.boards = boards;
        this.log = log;
        Io = new SocketIoServer(new SocketIoServerOptions
        {
            MaxPayload = options.MaxPayload, PingInterval = options.PingInterval, PingTimeout = options.PingTimeout,
            MaxConnectionsPerAddress = options.MaxConnectionsPerAddress,
            MaxConnections = options.MaxConnections > 0 ? options.MaxConnections : options.Capacity * 2 + 64,
        }, log);
        Io.Connected += OnConnected;
        Io.EventReceived += OnEvent;
        Io.RawEvent = OnRawEvent;
        Io.Disconnected += OnDisconnected;
        ticker = new Thread(TickLoop) { IsBackground = true, Name = "room relay" };
        ticker.Start();
    }

    public SocketIoServer Io { get; }
    public RoomServerOptions Options => options;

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

    private void OnConnected(SocketIoConnection c)
    {
        var id = Interlocked.Increment(ref nextId).ToString(CultureInfo.InvariantCulture);
        c.Tag = new Player(c, id) { Key = "c:" + c.Id, LastSeen = Now() };
    }

    private void OnDisconnected(SocketIoConnection c, string reason)
    {
        if (c.Tag is not Player p) return;
        log.LogInformation("rooms: player {Id} left ({Reason})", p.Id, reason);
        Leave(p);
    }

    private void OnEvent(SocketIoConnection c, string name, JsonElement? arg)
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
        var n = ++p.Rejects;
        if (n <= 5 || n % 100 == 0)
            log.LogWarning("rooms: dropped '{Event}' from player {Id}: {Why} ({Count} dropped)", RoomText.Clean(name, 40), p.Id, RoomText.Clean(why, 200), n);
    }

    // ---- joining and leaving -----------------------------------------------------------------------------------

    private void OnJoin(Player p, JsonElement o)
    {
        // A join sends the room's state and reads its board: a few at once (a doubled "open"), then one a second.
        var nowTicks = Environment.TickCount64;
        p.JoinTokens = Math.Min(JoinBurst, p.JoinTokens + (nowTicks - p.JoinAt) / 1000.0);
        p.JoinAt = nowTicks;
        if (p.JoinTokens < 1)
        {
            Reject(p, "joinroom", "joining too often");
            return;
        }
        p.JoinTokens -= 1;
        var roomName = RoomText.Clean(RoomText.Raw(o, "room", 1000), MaxRoomName);
        if (roomName.Length == 0)
        {
            Reject(p, "joinroom", "no usable room name");
            Refuse(p, "This room does not exist. Please choose a map again.");
            return;
        }
        if (!RoomText.TryNum(o, "c", out var check) || check != options.CheckValue)
        {
            Refuse(p, "This version of the game cannot join the room server. Please update Vantor.");
            return;
        }
        var version = RoomText.Str(o, "v", 32);
        if (!RoomText.IsVersion(version) || RoomText.CompareVersions(version, options.MinVersion) < 0)
        {
            Refuse(p, $"Please update Vantor: version {options.MinVersion} or newer is needed to play online.");
            return;
        }
        p.Version = version;
        p.SocialId = RoomText.Str(o, "socialId", 128);
        p.Platform = RoomText.Str(o, "platform", 32);
        p.Guid = RoomText.Str(o, "guid", 64);
        p.InstallerName = RoomText.Str(o, "installerName", 64);
        p.InstallMode = RoomText.Str(o, "installMode", 32);
        p.OperatingSystem = RoomText.Str(o, "operatingSystem", 128);
        // The sign-in proofs are not checked here: best times are keyed by installation, not by account.
        p.Key = p.Guid.Length > 0 ? "g:" + p.Guid : p.SocialId.Length > 0 ? "s:" + p.SocialId : "c:" + p.Conn.Id;

        if (p.Room is { } current && current.Map == roomName)
        {
            // The same room again (a doubled "open"): the player stays where it is and gets the room's state again.
            Welcome(p, current);
            return;
        }
        if (p.Room is null && Volatile.Read(ref players) >= options.Capacity)
        {
            Refuse(p, "The room server is full. Please try again in a moment.");
            return;
        }
        if (p.Room is not null) Leave(p);
        Enter(p, roomName);
    }

    private void Enter(Player p, string map)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            // The map's room, else its first overflow room with space.
            for (var n = 1; n <= 1000; n++)
            {
                var name = n == 1 ? map : map + OverflowMark + n.ToString(CultureInfo.InvariantCulture);
                // Keyed apart from any name a player can send (cleaned names hold no control characters), so a map
                // that happens to be called like another map's overflow room never shares it.
                var key = n == 1 ? map : map + "\u0001" + n.ToString(CultureInfo.InvariantCulture);
                var room = rooms.GetOrAdd(key, _ => new Room(key, name, map));
                lock (room.Gate)
                {
                    if (room.Closed) goto retry;
                    if (room.Players.Count >= options.MaxPlayersPerRoom) continue;
                    var now = Now();
                    room.Players[p.Id] = p;
                    room.Refresh();
                    p.Room = room;
                    p.Numb = (room.NextNumb++).ToString(CultureInfo.InvariantCulture);
                    p.EnteredAt = now;
                    p.Announced = false;
                    p.Pos = null;
                    p.Dirty = 0;
                    p.ArrivedAt = room.Arrivals.TryGetValue(p.Key, out var at) && now - at < options.RejoinMemory.TotalMilliseconds ? at : now;
                    room.Arrivals[p.Key] = p.ArrivedAt;
                    if (room.Arrivals.Count > 4 * options.MaxPlayersPerRoom + 64) PruneArrivals(room, now);
                }
                Interlocked.Increment(ref players);
                log.LogInformation("rooms: player {Id} joined '{Room}'", p.Id, name);
                Welcome(p, room);
                return;
            }
            Refuse(p, "Every room of this map is full. Please try again in a moment.");
            return;
        retry:;
        }
    }

    private void PruneArrivals(Room room, long now)
    {
        var old = room.Arrivals.Where(kv => now - kv.Value >= options.RejoinMemory.TotalMilliseconds && !room.Players.Values.Any(m => m.Key == kv.Key))
            .Select(kv => kv.Key).ToList();
        foreach (var k in old) room.Arrivals.Remove(k);
    }

    /// <summary>What a player gets on entering a room: its id, the room, where the others are and who they are, the board.</summary>
    private void Welcome(Player p, Room room)
    {
        Send(p, "register", w => w.WriteString("id", p.Id));
        Send(p, "connectToRoom", w => w.WriteString("room", room.Name));
        Player[] others;
        lock (room.Gate) others = room.Members.Where(m => m != p).ToArray();
        var placed = others.Select(m => (m.Id, Pos: m.Pos)).Where(m => m.Pos is not null).Select(m => (m.Id, m.Pos!)).ToList();
        if (placed.Count > 0) p.Conn.Send(PositionsFrame(placed));
        var known = others.Where(m => m.HasInfo).ToArray();
        if (known.Length > 0) p.Conn.Send(InfoFrame(known));
        _ = SendScoresAsync(room, p);
    }

    private void Leave(Player p)
    {
        var room = p.Room;
        if (room is null) return;
        bool removed;
        lock (room.Gate)
        {
            removed = room.Players.Remove(p.Id);
            if (removed) room.Refresh();
            if (room.Players.Count == 0) room.EmptySince = Now();
        }
        p.Room = null;
        if (!removed) return;
        Interlocked.Decrement(ref players);
        Broadcast(room, "leaveroom", w => w.WriteString("id", p.Id));
        if (p.Announced) Broadcast(room, "chatinfo", w => w.WriteString("info", $"{Cut(p.ShownNick, 15)} left the room"));
    }

    /// <summary>Sends a reason to show, then "dc" so that the game stops reconnecting; the connection is closed soon after.</summary>
    private void Refuse(Player p, string reason)
    {
        p.Refused = true;
        Leave(p);
        log.LogInformation("rooms: refused player {Id}: {Reason}", p.Id, reason);
        Send(p, "info", w =>
        {
            w.WriteString("msg", reason);
            w.WriteNumber("time", 5);
            w.WriteBoolean("hide", false);
        });
        p.Conn.Emit("dc");
        var conn = p.Conn;
        _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => conn.Disconnect(), TaskScheduler.Default);
    }

    // ---- positions ---------------------------------------------------------------------------------------------

    // "move" is most of the traffic: it is read in place, without building a document.
    private bool OnRawEvent(SocketIoConnection c, string name, ReadOnlySpan<byte> arg)
    {
        if (name != "move") return false;
        if (c.Tag is Player p && !p.Refused) OnMove(p, arg);
        return true;
    }

    private static readonly byte[][] MoveFields = ["x"u8.ToArray(), "y"u8.ToArray(), "z"u8.ToArray(), "lx"u8.ToArray(), "ly"u8.ToArray(), "lz"u8.ToArray(), "ry"u8.ToArray(), "rw"u8.ToArray()];

    private void OnMove(Player p, ReadOnlySpan<byte> json)
    {
        var room = p.Room;
        if (room is null) return; // before a join, or after a refusal: nothing to relay to
        var now = Environment.TickCount64;
        if (now - p.MoveWindow >= 1000)
        {
            p.MoveWindow = now;
            p.MovesInWindow = 0;
        }
        if (++p.MovesInWindow > options.MovesPerSecond)
        {
            p.MovesDropped++;
            Interlocked.Increment(ref movesDropped);
            return;
        }
        // Missing fields keep their last value; any present field must be a sane number.
        var last = p.Pos;
        Span<double> v = stackalloc double[8];
        if (last is not null) (v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]) = (last.X, last.Y, last.Z, last.LX, last.LY, last.LZ, last.RY, last.RW);
        else v.Clear();
        var pr = last?.Pr ?? "-";
        try
        {
            var r = new Utf8JsonReader(json);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                Reject(p, "move", "payload is not a JSON object");
                return;
            }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var field = -1;
                for (var i = 0; i < MoveFields.Length; i++)
                    if (r.ValueTextEquals(MoveFields[i])) { field = i; break; }
                var isPr = field < 0 && r.ValueTextEquals("pr"u8);
                r.Read();
                if (field >= 0)
                {
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > (field >= 6 ? 1.5 : MaxCoordinate))
                    {
                        Reject(p, "move", $"bad '{Encoding.UTF8.GetString(MoveFields[field])}'");
                        return;
                    }
                    v[field] = d;
                }
                else if (isPr && r.TokenType == JsonTokenType.String)
                {
                    // Almost always "-": keep the one string instead of a new one per move.
                    if (!r.ValueTextEquals(pr)) pr = RoomText.Clean(r.GetString(), 64) is { Length: > 0 } t ? t : "-";
                }
                else r.Skip();
            }
        }
        catch (JsonException e)
        {
            Reject(p, "move", e.Message);
            return;
        }
        Interlocked.Increment(ref movesIn);
        // No lock: the relay picks up whichever position is the latest when it runs.
        p.Pos = new Position(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], pr);
        Volatile.Write(ref p.Dirty, 1);
        room.AnyDirty = true;
    }

    // A thread of its own, so that batches leave on time even when the thread pool is busy with frames.
    private void TickLoop()
    {
        var period = 1000.0 / Math.Clamp(options.RelayHz, 1, 100);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = period;
        while (!stop.IsCancellationRequested)
        {
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(wait));
                continue;
            }
            // Late by more than a period (the machine was busy): start again from now instead of sending a burst.
            next = wait < -period ? clock.Elapsed.TotalMilliseconds + period : next + period;
            try { Tick(); }
            catch (Exception e) { log.LogError(e, "rooms: relay tick failed"); }
        }
    }

    /// <summary>One relay step: per room, one "playersPos" with the players that moved (every player now and then).</summary>
    internal void Tick()
    {
        var now = Now();
        // Empty rooms are kept a while for reconnections, but never so many that joins to made-up names pile up.
        var crowded = rooms.Count > MaxKeptRooms;
        foreach (var room in rooms.Values)
        {
            byte[]? frame = null;
            Player[] members;
            List<Player>? infoAfter = null;
            List<Player>? announce = null;
            lock (room.Gate)
            {
                members = room.Members;
                if (members.Length == 0)
                {
                    // Empty rooms stay a while so that a reconnecting player keeps its arrival time.
                    if (crowded || now - room.EmptySince > options.RejoinMemory.TotalMilliseconds)
                    {
                        room.Closed = true;
                        rooms.TryRemove(new KeyValuePair<string, Room>(room.Key, room));
                    }
                    continue;
                }
                var full = ++room.Ticks % Math.Max(1, options.FullBatchEvery) == 0;
                if (room.AnyDirty || full)
                {
                    room.AnyDirty = false;
                    var batch = new List<(string Id, Position Pos)>(members.Length);
                    foreach (var m in members)
                    {
                        var moved = Interlocked.Exchange(ref m.Dirty, 0) == 1;
                        if (m.Pos is not { } pos || !(moved || full)) continue;
                        batch.Add((m.Id, pos));
                        if (moved && m.InfoAfterPos && m.HasInfo) (infoAfter ??= new()).Add(m);
                    }
                    if (batch.Count > 0) frame = PositionsFrame(batch);
                }
                foreach (var m in members)
                    if (!m.Announced && (m.Nick.Length > 0 || now - m.EnteredAt > 3000))
                    {
                        m.Announced = true;
                        (announce ??= new()).Add(m);
                    }
            }
            if (frame is not null) SendAll(members, frame);
            if (infoAfter is not null)
            {
                // The game makes an avatar from its first position and drops names for avatars it does not have yet.
                foreach (var m in infoAfter) m.InfoAfterPos = false;
                SendAll(members, InfoFrame(infoAfter));
            }
            if (announce is not null)
                foreach (var m in announce)
                    Broadcast(room, "chatinfo", w => w.WriteString("info", $"{Cut(m.ShownNick, 15)} joined the room ({members.Length} here)"));
        }
    }

    private static byte[] PositionsFrame(IReadOnlyList<(string Id, Position Pos)> batch)
    {
        return Frame("playersPos", w =>
        {
            w.WriteStartObject("res");
            foreach (var (id, p) in batch)
            {
                w.WriteStartObject(id);
                w.WriteString("id", id);
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("z", p.Z);
                w.WriteNumber("lx", p.LX);
                w.WriteNumber("ly", p.LY);
                w.WriteNumber("lz", p.LZ);
                w.WriteNumber("ry", p.RY);
                w.WriteNumber("rw", p.RW);
                w.WriteString("pr", p.Pr);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    // ---- player information ------------------------------------------------------------------------------------

    private void OnPlayerInfo(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        if (!Allow(ref p.InfoWindow, ref p.InfosInWindow, 4))
        {
            Reject(p, "playerinfo", "more than 4 a second");
            return;
        }
        p.Nick = RoomText.Str(o, "nick", 32);
        p.RankStr = RoomText.Str(o, "rank_str", 8);
        p.RankId = RoomText.Int(o, "rank_id", 0, 100_000);
        p.Score = RoomText.Int(o, "score", int.MinValue, int.MaxValue);
        p.CapeStr = RoomText.Str(o, "cape_str", 32);
        p.EffectStr = RoomText.Str(o, "playereffect_str", 32);
        p.UserId = RoomText.Str(o, "userid", 64);
        p.HasInfo = true;
        if (!p.HasPos) p.InfoAfterPos = true;
        SendAll(room.Members, InfoFrame([p]));
    }

    private static byte[] InfoFrame(IReadOnlyList<Player> who) => Frame("playersinfo", w =>
    {
        w.WriteStartObject("res");
        foreach (var m in who)
        {
            w.WriteStartObject(m.Id);
            w.WriteString("nick", m.Nick);
            w.WriteString("rank_str", m.RankStr);
            w.WriteNumber("rank_id", m.RankId);
            w.WriteNumber("score", m.Score);
            w.WriteString("cape_str", m.CapeStr);
            w.WriteString("playereffect_str", m.EffectStr);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    // ---- completions -------------------------------------------------------------------------------------------

    /// <summary>Null when a finished run's time fits the player's stay in the room, else the reason it does not.</summary>
    private string? CheckRunTime(Player p, JsonElement o, out double time)
    {
        if (!RoomText.TryNum(o, "time", out time)) return "no run time";
        if (time < 1) return "a run takes at least a second";
        var inRoom = (Now() - p.ArrivedAt) / 1000.0;
        if (time > inRoom + options.RunTimeSlackSeconds) return "the run is longer than the time spent in the room";
        return null;
    }

    private void OnLevelComplete(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        if (CheckRunTime(p, o, out var time) is { } why)
        {
            Reject(p, "levelcomplete", why);
            return;
        }
        var now = Environment.TickCount64;
        if (now - p.CompletionAt < 1000)
        {
            Reject(p, "levelcomplete", "completions too close together");
            return;
        }
        p.CompletionAt = now;
        var label = RoomText.Str(o, "nick", 40);
        if (label.Length == 0) label = Cut(p.ShownNick, 15);
        var score = RoomText.Int(o, "score", int.MinValue, int.MaxValue);
        Broadcast(room, "levelcomplete", w =>
        {
            w.WriteStartObject("res");
            w.WriteString("nick", label);
            w.WriteNumber("time", Math.Round(time, 3));
            w.WriteNumber("score", score);
            w.WriteEndObject();
        });
    }

    private void OnNewScore(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        string? why = CheckRunTime(p, o, out var time);
        if (why is null && (!RoomText.TryNum(o, "timescale", out var scale) || Math.Abs(scale - 1) > 1e-3)) why = "the game ran at another speed";
        if (why is null && (!RoomText.TryNum(o, "gravity", out var g) || Math.Abs(g - options.Gravity) > 0.01)) why = "the game ran with another gravity";
        var previous = p.Lead;
        if (why is not null)
        {
            Reject(p, "newscore", why);
            p.Lead = previous.ContinueWith(_ =>
            {
                Send(p, "ranking", w => w.WriteString("error", "Run not counted: " + why));
                return false;
            }, TaskScheduler.Default);
            return;
        }
        // A plausible run is a write to the shared database: one a second per player, the rest dropped unanswered.
        var nowTicks = Environment.TickCount64;
        if (nowTicks - p.ScoreAt < 1000 && p.ScoreAt != 0)
        {
            Reject(p, "newscore", "scores too close together");
            return;
        }
        p.ScoreAt = nowTicks;
        var nick = RoomText.Str(o, "str_nick", 32);
        if (nick.Length == 0) nick = p.Nick;
        var flag = RoomText.Str(o, "flag", 16);
        var strTime = RoomText.Str(o, "str_time", 16);
        if (strTime.Length == 0) strTime = TimeSpan.FromSeconds(time).ToString(@"m\:ss\.fff", CultureInfo.InvariantCulture);
        var os = RoomText.Str(o, "operatingSystem", 128);
        if (os.Length == 0) os = p.OperatingSystem;
        var timeMs = Math.Max(1, (long)Math.Round(time * 1000));
        // One player's completions are handled in order, so "chatking" sees the outcome of the run before it.
        p.Lead = Chain(previous, async () =>
        {
            var r = await boards.SubmitAsync(room.Map, p.Key, Cut(nick, 32), flag, os, timeMs, strTime);
            Send(p, "ranking", w =>
            {
                w.WriteStartObject("ranking");
                w.WriteNumber("rank", r.Rank);
                w.WriteString("besttime", r.BestStr);
                w.WriteEndObject();
            });
            if (r.Improved) await SendScoresAsync(room, null);
            return r.Improved && r.Rank == 1;
        });
    }

    private void OnChatKing(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        var nowTicks = Environment.TickCount64;
        if (nowTicks - p.KingAt < 1000 && p.KingAt != 0)
        {
            Reject(p, "chatking", "too close together");
            return;
        }
        p.KingAt = nowTicks;
        var king = RoomText.Str(o, "newking", 15);
        if (king.Length == 0) king = Cut(p.ShownNick, 15);
        p.Lead.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result && p.Room == room) Broadcast(room, "chatking", w => w.WriteString("newking", king));
        }, TaskScheduler.Default);
    }

    private async Task<bool> Chain(Task<bool> previous, Func<Task<bool>> next)
    {
        try { await previous; } catch (Exception) { }
        try { return await next(); }
        catch (Exception e)
        {
            log.LogError(e, "rooms: keeping a best time failed");
            return false;
        }
    }

    /// <summary>The shared board of a map changed (a run verified): every room of the map gets it anew.</summary>
    public void BoardChanged(string map)
    {
        foreach (var r in rooms.Values)
            if (string.Equals(r.Map.Trim(), map.Trim(), StringComparison.OrdinalIgnoreCase)) _ = SendScoresAsync(r, null);
    }

    /// <summary>The room's board (top runs of its map) to one player, or to the whole room when <paramref name="to"/> is null.</summary>
    private async Task SendScoresAsync(Room room, Player? to)
    {
        try
        {
            var top = await boards.TopAsync(room.Map, options.ScoresShown);
            var frame = Frame("scores", w =>
            {
                w.WriteStartArray("scores");
                foreach (var b in top)
                {
                    w.WriteStartObject();
                    w.WriteString("flag", b.Flag);
                    w.WriteString("nick", b.Nick);
                    w.WriteString("time", b.StrTime);
                    w.WriteString("rank", b.Rank.ToString(CultureInfo.InvariantCulture));
                    w.WriteString("operatingSystem", b.OperatingSystem);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
            if (to is not null) to.Conn.Send(frame);
            else SendAll(room.Members, frame);
        }
        catch (Exception e)
        {
            log.LogError(e, "rooms: reading the board of '{Room}' failed", room.Name);
        }
    }

    // ---- chat --------------------------------------------------------------------------------------------------

    private void OnChat(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        var now = Environment.TickCount64;
        if (p.ChatAt == 0) p.ChatTokens = options.ChatBurst;
        else p.ChatTokens = Math.Min(options.ChatBurst, p.ChatTokens + (now - p.ChatAt) / 1000.0 * options.ChatPerSecond);
        p.ChatAt = now;
        if (p.ChatTokens < 1)
        {
            Reject(p, "chatmessage", "sending too fast");
            if (now - p.ChatWarnedAt > 5000)
            {
                p.ChatWarnedAt = now;
                Send(p, "chatinfo", w => w.WriteString("info", "You are sending messages too fast."));
            }
            return;
        }
        var msg = RoomText.Clean(RoomText.Raw(o, "msg", 4000), options.ChatMaxChars);
        if (msg.Length == 0) return;
        p.ChatTokens -= 1;
        var nick = RoomText.Str(o, "nick", 15);
        if (nick.Length == 0) nick = Cut(p.ShownNick, 15);
        Broadcast(room, "chatmessage", w =>
        {
            w.WriteString("msg", msg);
            w.WriteString("nick", nick);
            w.WriteString("numb", p.Numb);
        });
    }

    // ---- presence ----------------------------------------------------------------------------------------------

    private void OnOnlineCheck(Player p, JsonElement o)
    {
        var now = Environment.TickCount64;
        if (now - p.OnlineCheckAt < 5000 && p.OnlineCheckAt != 0) return; // every 15 s is expected; more is ignored
        p.OnlineCheckAt = now;
        p.LastSeen = Now();
        p.UserId = RoomText.Str(o, "userid", 64);
        p.Url = RoomText.Str(o, "url", 200);
        if (p.Nick.Length == 0) p.Nick = RoomText.Str(o, "nick", 32);
    }

    private void OnSaveData(Player p, JsonElement o)
    {
        var now = Environment.TickCount64;
        if (now - p.SaveDataAt < 5000 && p.SaveDataAt != 0) return;
        p.SaveDataAt = now;
        p.LastSeen = Now();
        p.DeviceId = RoomText.Str(o, "deviceid", 64);
        if (RoomText.Str(o, "os", 128) is { Length: > 0 } os) p.OperatingSystem = os;
        if (p.Nick.Length == 0) p.Nick = RoomText.Str(o, "nick", 32);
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
            w.WriteNumber("time", Math.Clamp(seconds, 0, 60));
            w.WriteBoolean("hide", hide);
        }));
    }

    private int Deliver(string? room, string? player, byte[] frame)
    {
        var n = 0;
        foreach (var m in Targets(room, player))
            if (m.Conn.Send(frame)) n++;
        return n;
    }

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

    private static byte[] Frame(string evt, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var head = buffer.GetSpan(evt.Length + 8);
        var i = 0;
        foreach (var b in "42[\""u8) head[i++] = b;
        foreach (var ch in evt) head[i++] = (byte)ch; // event names are ASCII constants
        head[i++] = (byte)'"';
        head[i++] = (byte)',';
        buffer.Advance(i);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        buffer.GetSpan(1)[0] = (byte)']';
        buffer.Advance(1);
        return buffer.WrittenSpan.ToArray();
    }

    private void Send(Player p, string evt, Action<Utf8JsonWriter> body)
    {
        p.Conn.Send(Frame(evt, body));
        Interlocked.Increment(ref framesOut);
    }

    private void Broadcast(Room room, string evt, Action<Utf8JsonWriter> body)
    {
        Player[] members;
        lock (room.Gate) members = room.Members;
        if (members.Length > 0) SendAll(members, Frame(evt, body));
    }

    private void SendAll(Player[] members, byte[] frame)
    {
        foreach (var m in members) m.Conn.Send(frame);
        Interlocked.Add(ref framesOut, members.Length);
    }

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

    private static string Cut(string s, int n) => s.Length <= n ? s : char.IsHighSurrogate(s[n - 1]) ? s[..(n - 1)] : s[..n];

    private static long Now() => Db.Now();

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        ticker.Join(TimeSpan.FromSeconds(2));
        await Io.DisposeAsync();
    }
}
