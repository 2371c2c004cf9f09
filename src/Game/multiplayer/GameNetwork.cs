using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using Vantor.Net;
using NetLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vantor.Game.Multiplayer;

/// <summary>
/// The play scene's room session: connects to the room server named by <see cref="GameNetworkSO"/>, joins the map's
/// room, sends the player's position, identity and results, and turns the server's events into avatars, chat lines,
/// scoreboard rows and notices. Received events are queued by the client's threads and handled here, once per frame.
/// </summary>
public sealed class GameNetwork : Component
{
    public SocketIoClient? socket;
    /// <summary>
    /// Avatars by the server's player id. Entries stay when a player leaves or the room changes;
    /// the avatar is only deactivated, and the next position entry for that id activates it again.
    /// A destroyed avatar is replaced by OnPlayersPos.
    /// </summary>
    public readonly Dictionary<string, NetworkPlayerMp> players = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by "register". Position and info entries carrying this id are skipped, so the local
    /// player gets no avatar of its own.
    /// </summary>
    public string thisPlayerId = "";
    public string gameServerURL = "";
    public string version = "";
    public string socialId = "";
    public string platform = "";
    public string installerName = "";
    public string installMode = "";
    public string operationSys = "";
    public string nick = "";
    public string rank_str = "";
    public int rank_id;
    public int score;
    /// <summary>
    /// Shortest time in seconds between two handled position batches; 0.05 lets through at most
    /// about 20 a second.
    /// </summary>
    public float ratelimit_pos = 0.05f;
    /// <summary>
    /// Negative infinity makes the first batch pass, since any time minus it is infinite and so
    /// above the limit.
    /// </summary>
    public float last_pos = float.NegativeInfinity;

    /// <summary>Players a room holds (the room server's own limit).</summary>
    public const int RoomSize = 24;

    /// <summary>
    /// Most avatars kept at once: the room's size and a margin for players who left while others came. Ids beyond it
    /// are ignored until a slot frees, so nothing a room server sends makes memory or the frame grow without bound.
    /// </summary>
    public int maxAvatars = RoomSize + 8;

    /// <summary>An avatar absent from every position batch this long frees its slot (the server sends each player every second).</summary>
    public float avatarTimeout = 90f;

    // When each avatar last appeared in a position batch (unscaled time).
    private readonly Dictionary<string, float> lastSeen = new(StringComparer.Ordinal);
    private float nextSweep;
    private int ignoredIds;

    /// <summary>Names held for players without an avatar yet (tests).</summary>
    internal int PendingNames => pendingInfo.Count;

    // Information about players whose first position has not been handled yet, oldest first; capped like the avatars.
    private readonly OrderedDictionary<string, (string Nick, string RankStr, int RankId, int Score)> pendingInfo = new(StringComparer.Ordinal);

    // The last change-driven "move", shared by every session of the running program.
    private sealed class LastMove
    {
        /// <summary>
        /// NaN stands for "nothing sent yet". A difference with NaN is NaN, and NaN &lt;= 0.001 is
        /// false, so the first Move always gets past the unchanged test.
        /// </summary>
        public float x = float.NaN, y = float.NaN, z = float.NaN, ry = float.NaN, rw = float.NaN;
    }

    private static readonly RunValue<LastMove> lastMove = new(() => new LastMove());
    public static float last_x { get => lastMove.Value.x; set => lastMove.Value.x = value; }
    public static float last_y { get => lastMove.Value.y; set => lastMove.Value.y = value; }
    public static float last_z { get => lastMove.Value.z; set => lastMove.Value.z = value; }
    public static float last_ry { get => lastMove.Value.ry; set => lastMove.Value.ry = value; }
    public static float last_rw { get => lastMove.Value.rw; set => lastMove.Value.rw = value; }

    /// <summary>The avatar every other player is copied from (inactive).</summary>
    public GameObject? networkPlayerTemplate;
    /// <summary>The local player.</summary>
    public Transform? player;
    public GameNetworkSO? gameNetworkSO;
    public PrefsSO? prefs;
    public PlayerRanksSO? playerRanks;
    public AnalyticsSO? analyticsSO;
    public AnalyticsManagerSO? analyticsManager;
    public AuthSO? authSO;
    public MpCanvas? mpCanvas;
    public ChatCanvas? chatCanvas;
    public InputField? chatInput;
    public IScoreBoard? scoreBoard;
    public SpeedMonitor? speedMonitor;
    public GameNetworkTransformUpdate? transformUpdate;

    /// <summary>Raised on every "connectToRoom" (the position sender listens).</summary>
    public readonly GameEvent OnConnectToRoom = new();

    /// <summary>Options for the client (tests shorten the reconnection delays).</summary>
    public SocketIoClientOptions? clientOptions;

    private GameNetworkSO Room => gameNetworkSO ??= GameNetworkSO.i;
    private PrefsSO Prefs => prefs ??= PrefsSO.i;
    private PlayerRanksSO Ranks => playerRanks ??= PlayerRanksSO.i;
    private string ServerNick => Prefs.ServerNick ?? "";

    /// <summary>Whether the server sent "dc" or ended the session: it stays closed for the rest of the scene.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Set before the start: the run joins no room (offline play, a replay).</summary>
    public bool noRoom;

    /// <summary>The room connection as the player is told of it.</summary>
    public enum RoomLink { Offline, Connecting, Open, Reconnecting, Gone, Removed }

    public RoomLink Link { get; private set; } = RoomLink.Offline;

    /// <summary>Seconds without a connection after which the room server counts as gone (retries go on).</summary>
    public float goneAfter = 20f;

    private float linkLostAt;

    /// <summary>
    /// Listening is tied to the enabled state, and OnDisable removes the same method, so the shared
    /// ranks asset does not keep calling a disabled session.
    /// </summary>
    protected override void OnEnable() => Ranks.LevelUP.AddListener(OnLevelUp);

    protected override void OnDisable() => Ranks.LevelUP.RemoveListener(OnLevelUp);

    /// <summary>
    /// The new level is not passed on because SendPlayerInfo reads currentLevel itself.
    /// </summary>
    private void OnLevelUp(int level) => SendPlayerInfo();

    protected override void Start()
    {
        gameServerURL = "ws://" + Room.serverIpport + "/socket.io/?EIO=4&transport=websocket";
        var opts = clientOptions ??= new SocketIoClientOptions();
        opts.Log ??= ClientLog;
        socket = new SocketIoClient(gameServerURL, opts) { AutoConnect = false };
        if (string.IsNullOrWhiteSpace(Room.serverIpport))
        {
            gameServerURL = "";
            Log.Warning("gameServerURL.Length < 0 baglanilmayacak");
        }
        else if (noRoom)
        {
            // Offline play and replays are played alone: no room is joined, so none is reported lost.
            Stopped = true;
            Log.Info("no room: this run is played alone");
        }
        else Invoke(connect, 0.2f);
        version = PlatformInfo.AppVersion;
        socialId = SignInPlatform.Provider?.UserId ?? "";
        platform = (authSO ??= AuthSO.i).platform;
        installerName = SignInPlatform.InstallerName;
        installMode = "Unknown";
        operationSys = PlatformInfo.OperatingSystemName;
    }

    // The client logs from its network threads; the log is safe to use from there.
    private static void ClientLog(NetLogLevel level, string text)
    {
        if (level >= NetLogLevel.Error) Log.Error(text);
        else if (level >= NetLogLevel.Warning) Log.Warning(text);
        else Log.Info(text);
    }

    /// <summary>Registers the handlers and opens the connection (closing any previous one).</summary>
    public void connect()
    {
        if (socket is null || Stopped) return;
        socket.AutoConnect = true;
        if (!handlersOn)
        {
            handlersOn = true;
            socket.Opened += OnOpen;
            socket.Closed += OnClosed;
            foreach (var (name, handler) in Handlers) socket.On(name, handler);
        }
        if (Link is RoomLink.Offline or RoomLink.Open)
        {
            Link = RoomLink.Connecting;
            linkLostAt = Time.UnscaledTime;
        }
        socket.Connect();
    }

    /// <summary>
    /// True once OnOpen and the event handlers are attached to the socket, which is created once in
    /// Start.
    /// </summary>
    private bool handlersOn;
    private List<(string Name, Action<JsonElement?> Handler)>? handlers;

    /// <summary>The server events in the order they are registered, each reading its payload safely.</summary>
    private List<(string Name, Action<JsonElement?> Handler)> Handlers => handlers ??= new()
    {
        Guarded("register", OnRegister),
        Guarded("disconnected", _ => { }),
        Guarded("leaveroom", OnLeaveRoom),
        Guarded("connectToRoom", OnConnectToRoomEvent),
        Guarded("playersPos", OnPlayersPos),
        Guarded("playersinfo", OnPlayersInfo),
        Guarded("levelcomplete", OnLevelComplete),
        Guarded("scores", OnScores),
        Guarded("ranking", OnRanking),
        Guarded("runresult", a => mpCanvas?.LeaderVerified(Str(a.GetProperty("res"), "nick"))),
        Guarded("servertime", _ => { }, "Network OnServerTime: "),
        Guarded("chatinfo", a => Chat("info", Str(a, "info"), "", "")),
        Guarded("chatmessage", OnChatMessage),
        Guarded("chatking", a => Chat("king", Cut(Str(a, "newking"), 15), "", "")),
        Guarded("notification", a => Chat("notification", Str(a, "noti"), "", "")),
        Guarded("adsupdate", _ => { }),
        Guarded("trap", OnTrap, "Network OnTrap: "),
        Guarded("info", OnInfo),
        Guarded("dc", OnDc),
    };

    /// <summary>A handler that logs and drops a payload it cannot read, leaving everything as it was.</summary>
    private (string, Action<JsonElement?>) Guarded(string name, Action<JsonElement> handler, string? errorPrefix = null) => (name, arg =>
    {
        // Events can still be delivered after the component is destroyed; they are dropped before
        // a handler can touch scene objects.
        if (IsDestroyed) return;
        try
        {
            // An event without a payload becomes an undefined element. Handlers that need a
            // property then throw InvalidOperationException, which is caught below, while those
            // that check ValueKind first can accept it.
            handler(arg ?? default);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or NullReferenceException)
        {
            // Only the exception types listed in the filter are treated as a bad payload; any
            // other one passes on to the caller.
            Log.Error((errorPrefix ?? "Network " + name + ": ") + e.Message);
        }
    });

    /// <summary>Handles one server event as if the connection had delivered it (tools and tests).</summary>
    internal void Receive(string name, JsonElement? arg)
    {
        // Uses the same guarded handlers as the socket, so bad payloads are logged here too. A
        // name that is not in the list does nothing.
        foreach (var (n, h) in Handlers)
            if (n == name) h(arg);
    }

    /// <summary>Sees every event this session emits, sent or not (tools and tests).</summary>
    internal Action<string, JsonObject>? Sent;

    protected override void Update()
    {
        socket?.Dispatch();
        var now = Time.UnscaledTime;
        if (Link is RoomLink.Connecting or RoomLink.Reconnecting && now - linkLostAt >= goneAfter)
        {
            Link = RoomLink.Gone;
            Log.Warning($"room server gone: no connection for {goneAfter:0} s, still retrying");
            mpCanvas?.ShowStatus(Localisation.TranslateSO.Tr("txtRoomGone", "The room server is gone. You play on alone; reconnecting…"));
        }
        if (now >= nextSweep)
        {
            nextSweep = now + 1f;
            FreeUnseenAvatars(now);
        }
    }

    /// <summary>Removes the avatars that no position batch named for <see cref="avatarTimeout"/> seconds.</summary>
    private void FreeUnseenAvatars(float now)
    {
        List<string>? gone = null;
        foreach (var (id, av) in players)
            if (av.IsDestroyed || !lastSeen.TryGetValue(id, out var seen) || now - seen >= avatarTimeout) (gone ??= new()).Add(id);
        if (gone is null) return;
        foreach (var id in gone)
        {
            if (players.Remove(id, out var av) && !av.IsDestroyed) Destroy(av.GameObject);
            lastSeen.Remove(id);
        }
        Log.Info($"{gone.Count} avatars unseen for {avatarTimeout:0} s removed; {players.Count} left");
    }

    /// <summary>The avatar of <paramref name="id"/>, made when a slot is free; null when the cap is reached.</summary>
    private NetworkPlayerMp? Admit(string id, JsonElement v)
    {
        if (networkPlayerTemplate is null) return null;
        if (players.Count >= maxAvatars) FreeUnseenAvatars(Time.UnscaledTime);
        if (players.Count >= maxAvatars)
        {
            // Logged once per run of ignored ids, not once per batch.
            if (ignoredIds++ == 0) Log.Warning($"avatar cap of {maxAvatars} reached: player '{Log.Body(id, 40)}' and later ones ignored until a slot frees");
            return null;
        }
        ignoredIds = 0;
        var go = Instantiate(networkPlayerTemplate, Vector3.Zero, Quaternion.Identity);
        go.Name = "NetworkPlayer " + Log.Body(id, 40);
        var av = go.GetComponent<NetworkPlayerMp>()!;
        players[id] = av;
        Log.Info("yeni player eklendi " + Log.Body(v.GetRawText()));
        if (pendingInfo.Remove(id, out var info)) av.CanvasAyarla(info.Nick, info.RankStr, info.RankId, info.Score);
        return av;
    }

    protected override void OnDestroy() => Close();

    /// <summary>Ends the session: no more reconnections, the connection closed.</summary>
    public void Close()
    {
        if (socket is null) return;
        // Reconnection is switched off before closing, so that the close is not answered by a new
        // connection attempt.
        socket.AutoConnect = false;
        socket.Close();
    }

    // ---- the session ------------------------------------------------------------------------------------------

    private void OnOpen()
    {
        if (IsDestroyed) return;
        Log.Info("connected");
        // Only a connection that had been lost is announced; the first one is what the player expects.
        if (Link is RoomLink.Reconnecting or RoomLink.Gone) mpCanvas?.ShowStatus(Localisation.TranslateSO.Tr("txtRoomBack", "Back in the room."), 3f);
        else if (Link == RoomLink.Connecting) mpCanvas?.HideStatus();
        Link = RoomLink.Open;
        try { SendJoin(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Error("joinroom: " + e.Message); }
        Invoke(SendSaveData, 0.1f);
        // One repeating check per connection: a reopening replaces the previous one.
        CancelInvoke(nameof(SendOnlineCheck));
        InvokeRepeating(SendOnlineCheck, 1f, 15f);
    }

    private void SendJoin()
    {
        var auth = authSO ??= AuthSO.i;
        var o = new JsonObject
        {
            ["room"] = Room.serverRoom,
            ["v"] = version,
            ["c"] = Room.coinKontrol,
            ["socialId"] = socialId,
            ["platform"] = platform,
        };
        if (auth.playGamesAuth is { } pg) o["PlayGamesAuth"] = pg;
        if (auth.gameCenterAuthJs is { } gc) o["GameCenterAuth"] = gc;
        o["installerName"] = installerName;
        o["installMode"] = installMode;
        o["operatingSystem"] = operationSys;
        o["guid"] = (analyticsSO ??= AnalyticsSO.i).GuidInstall;
        Emit("joinroom", o);
    }

    /// <summary>
    /// The watcher is told first, whether or not a socket exists. The result is false without a
    /// socket, otherwise what the client reports; Move uses it to decide whether to remember the
    /// position.
    /// </summary>
    private bool Emit(string name, JsonObject o)
    {
        Sent?.Invoke(name, o);
        return socket is not null && socket.Emit(name, o);
    }

    public JsonObject GetPrefJson() => new()
    {
        ["deviceid"] = GameUtils.DeviceID(),
        ["nick"] = ServerNick,
        ["os"] = operationSys,
    };

    public void SendSaveData()
    {
        // The desktop's local profile stands for the platform's signed-in player profile.
        var o = GetPrefJson();
        // An empty device id, or one starting with "fail" in lower case, counts as having no
        // profile, and nothing is emitted.
        var id = (string?)o["deviceid"] ?? "";
        if (id.Length == 0 || id.StartsWith("fail", StringComparison.Ordinal))
        {
            Log.Warning("SendSaveData: no player profile is signed in, nothing saved");
            return;
        }
        o["version"] = version;
        Emit("savedata", o);
    }

    public void SendOnlineCheck()
    {
        Emit("onlinecheck", new JsonObject
        {
            ["userid"] = Settings.GetString("userid", ""),
            ["url"] = gameServerURL,
            ["map"] = Room.serverRoom,
            ["nick"] = ServerNick,
        });
    }

    /// <summary>
    /// Refreshes the fields from preferences and ranks, then emits them; the score sent is always
    /// 0. It runs 3 s after "register", 0.5 s after "connectToRoom" and on each level-up.
    /// </summary>
    public void SendPlayerInfo()
    {
        nick = ServerNick;
        rank_id = Ranks.currentLevel;
        rank_str = rank_id.ToString(CultureInfo.InvariantCulture);
        score = 0;
        Emit("playerinfo", new JsonObject
        {
            ["nick"] = nick,
            ["rank_str"] = rank_str,
            ["cape_str"] = "cape-",
            ["playereffect_str"] = "playereffect-",
            ["rank_id"] = rank_id,
            ["score"] = score,
            ["userid"] = Settings.GetString("userid", ""),
        });
    }

    public void SendCommand(string command) => socket?.Emit(command);

    /// <summary>Names the upload of the run just finished, so the room server tells its outcome (and the room's board follows).</summary>
    public void SendRecordPending(string id) => Emit("recordpending", new JsonObject { ["id"] = id });

    public void SendKing(string king) => Emit("chatking", new JsonObject { ["newking"] = king });

    public void SendMessage(string msg, string nick) => Emit("chatmessage", new JsonObject { ["msg"] = msg, ["nick"] = nick });

    /// <summary>Sends the finished run to the room; a run under 0.1 s sends nothing.</summary>
    public void SendLevelComplete(string nick, int score, TimeSpan time)
    {
        if (time.TotalSeconds < 0.1) return;
        nick ??= "";
        var t = (float)time.TotalSeconds;
        var s = GameUtils.FormatRunTime(time);
        Log.Warning(string.Join(" ", "SendLevelComplete:", nick, time.ToString(), score.ToString(CultureInfo.InvariantCulture), t.ToString(CultureInfo.InvariantCulture), s));
        var leader = nick.Length >= 16 ? nick[..15] : nick;
        var label = string.Format(CultureInfo.InvariantCulture, "{0} [{1}]", leader, s);
        Emit("levelcomplete", new JsonObject
        {
            ["nick"] = label, ["score"] = score, ["time"] = t, ["str_time"] = s, ["str_nick"] = nick, ["v"] = version,
        });
        Log.Info("sending levelcomplete new score newscore");
        Emit("newscore", new JsonObject
        {
            ["nick"] = label, ["score"] = score, ["time"] = t, ["str_time"] = s, ["str_nick"] = nick,
            ["flag"] = Prefs.SelectedFlag ?? "",
            ["guid"] = (analyticsSO ??= AnalyticsSO.i).GuidInstall,
            ["rank"] = Ranks.currentLevel.ToString(CultureInfo.InvariantCulture),
            ["installerName"] = installerName, ["installMode"] = installMode, ["operatingSystem"] = operationSys,
            ["v"] = version,
            ["timescale"] = Time.TimeScale,
            ["gravity"] = Physics.Gravity.Y,
            ["total_frame"] = speedMonitor?.total_frame ?? 0f,
            ["total_speed"] = speedMonitor?.total_speed ?? 0f,
        });
        var stats = analyticsManager ??= AnalyticsManagerSO.i;
        StartCoroutine(stats.SendNewScore(score, t));
        SendKing(leader);
    }

    // ---- positions -------------------------------------------------------------------------------------------

    /// <summary>Moves a coordinate that is exactly 0 to 0.001, so that no position is ever sent as 0.</summary>
    public static Vector3 FixZeros(Vector3 v) => new(v.X == 0f ? 0.001f : v.X, v.Y == 0f ? 0.001f : v.Y, v.Z == 0f ? 0.001f : v.Z);

    /// <summary>Sends "move" for <paramref name="t"/> when its position or yaw changed by more than 0.001 since the last one.</summary>
    public void Move(Transform t)
    {
        // Small steps add up because the stored values change only on a send. Three steps of
        // 0.0005 along X give differences of 0.0005, 0.001 and 0.0015, and the third is sent,
        // rounding aside.
        var p = FixPosition(t);
        var r = t.Rotation;
        // Nothing sent yet (NaN) counts as a change.
        if (Math.Abs(p.X - last_x) <= 0.001f && Math.Abs(p.Y - last_y) <= 0.001f && Math.Abs(p.Z - last_z) <= 0.001f
            && Math.Abs(r.Y - last_ry) <= 0.001f && Math.Abs(r.W - last_rw) <= 0.001f) return;
        // When nothing could be sent the stored values stay, so the same change is tried again on
        // the next call.
        if (!SendMove(t, p, r)) return;
        last_x = p.X;
        last_y = p.Y;
        last_z = p.Z;
        last_ry = r.Y;
        last_rw = r.W;
    }

    /// <summary>Sends "move" for <paramref name="t"/> whether or not it changed.</summary>
    public void MoveForce(Transform t) => SendMove(t, FixPosition(t), t.Rotation);

    /// <summary>A forced "move" for the player.</summary>
    public void SendPlayerPos()
    {
        if (player is not null) MoveForce(player);
    }

    // Only the position sent is moved off 0: the player is left where the rules put it, or a run would differ from
    // its re-simulation by the nudge.
    private static Vector3 FixPosition(Transform t) => FixZeros(t.Position);

    private bool SendMove(Transform t, Vector3 p, Quaternion r)
    {
        // Without an open connection the message is not even built, unless a watcher is set; then
        // it is built and shown to the watcher.
        if (socket is not { State: SocketIoClientState.Open } && Sent is null) return false;
        // World and local positions are both sent along with the parent's name, so a receiver can
        // place a player relative to a moving platform. "-" means there is no parent.
        var l = t.LocalPosition;
        var o = new JsonObject
        {
            ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z,
            ["lx"] = l.X, ["ly"] = l.Y, ["lz"] = l.Z,
            ["ry"] = r.Y, ["rw"] = r.W,
            ["pr"] = t.Parent?.GameObject.Name ?? "-",
        };
        // Watched sessions (tests, tools) count what they saw as sent.
        return Emit("move", o) || Sent is not null;
    }

    // ---- server events ---------------------------------------------------------------------------------------

    private void OnRegister(JsonElement a)
    {
        // The id is stored first because later batches are compared with it. Position and info
        // follow after 1 s and 3 s.
        thisPlayerId = Str(a, "id");
        Invoke(SendPlayerPos, 1f);
        Invoke(SendPlayerInfo, 3f);
    }

    private void OnConnectToRoomEvent(JsonElement a)
    {
        // The kind is checked before reading, so an event without a payload still resets the room.
        Log.Info("connectToRoom " + (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("room", out var r) ? r.ToString() : ""));
        // Avatars of the previous room are hidden but kept; those present in the new room reappear
        // with their first position entry.
        foreach (var p in players.Values)
            if (!p.IsDestroyed) p.GameObject.SetActive(false);
        transformUpdate?.MoveForceModeAc(3f);
        Invoke(SendPlayerInfo, 0.5f);
        OnConnectToRoom.Invoke();
    }

    /// <summary>One member of a position batch as read; absent values keep the avatar's own.</summary>
    private readonly record struct PosMember(JsonElement Raw, string Id, float? X, float? Y, float? Z, float? Lx, float? Ly, float? Lz, float? Ry, float? Rw, string? Pr);

    private readonly List<PosMember> posBatch = new();

    /// <summary>
    /// Applies a position batch; skipped whole when the last one was handled less than 0.05 s ago. The whole batch is
    /// read before any of it is applied, so a bad member anywhere drops it whole and changes nothing.
    /// </summary>
    private void OnPlayersPos(JsonElement a)
    {
        var now = Time.UnscaledTime;
        if (now - last_pos < ratelimit_pos) return;
        var res = a.GetProperty("res");
        if (res.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("res is not an object");
        posBatch.Clear();
        foreach (var m in res.EnumerateObject())
        {
            var v = m.Value;
            if (v.ValueKind != JsonValueKind.Object) continue;
            var pr = v.TryGetProperty("pr", out var prEl) && prEl.ValueKind == JsonValueKind.String ? prEl.GetString() ?? "-" : null;
            posBatch.Add(new PosMember(v, Str(v, "id"), Num(v, "x"), Num(v, "y"), Num(v, "z"), Num(v, "lx"), Num(v, "ly"), Num(v, "lz"),
                Num(v, "ry"), Num(v, "rw"), pr));
        }
        last_pos = now;
        foreach (var member in posBatch)
            if (!ApplyPosition(member)) break;
        posBatch.Clear();
    }

    /// <summary>Creates the member's avatar if it is new and sets its targets; false when avatars cannot be made.</summary>
    private bool ApplyPosition(PosMember p)
    {
        if (p.Id == thisPlayerId) return true;
        var created = false;
        if (!players.TryGetValue(p.Id, out var av) || av.IsDestroyed)
        {
            if (networkPlayerTemplate is null) return false;
            if (av is not null) players.Remove(p.Id);
            av = Admit(p.Id, p.Raw);
            // No free slot: this id waits, the rest of the batch goes on.
            if (av is null) return true;
            created = true;
        }
        lastSeen[p.Id] = Time.UnscaledTime;
        var pos = av.Transform.Position;
        var local = av.Transform.LocalPosition;
        var rot = av.Transform.Rotation;
        pos = new Vector3(p.X ?? pos.X, p.Y ?? pos.Y, p.Z ?? pos.Z);
        local = new Vector3(p.Lx ?? local.X, p.Ly ?? local.Y, p.Lz ?? local.Z);
        var target = new Quaternion(0f, p.Ry ?? rot.Y, 0f, p.Rw ?? rot.W);
        // A damaged rotation cannot make a degenerate turn.
        target = target.LengthSquared() > 1e-6f ? Quaternion.Normalize(target) : Quaternion.Identity;
        if (created)
        {
            av.Transform.Position = pos;
            av.Transform.Rotation = target;
        }
        av.targetPos = pos;
        av.targetRot = target;
        av.targetLocalPos = local;
        if (p.Pr is not null) av.SetPlatform(p.Pr);
        av.GameObject.SetActive(true);
        return true;
    }

    private void OnPlayersInfo(JsonElement a)
    {
        var res = a.GetProperty("res");
        if (res.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("res is not an object");
        var unknown = 0;
        foreach (var m in res.EnumerateObject())
        {
            var id = m.Name;
            if (id == thisPlayerId) continue;
            var v = m.Value;
            var info = (Str(v, "nick"), Str(v, "rank_str"), (int)Num(v, "rank_id", 0), (int)Num(v, "score", 0));
            if (!players.TryGetValue(id, out var av) || av.IsDestroyed)
            {
                // A batch of many unknown ids writes a few lines and a count, not two lines each.
                if (++unknown <= 4)
                {
                    Log.Info("OnPlayersInfo yeni player eklenmiyor ama sorun olabilir " + Log.Body(v.GetRawText()));
                    Log.Warning("OnPlayersInfo players hazir degil '" + Log.Body(id, 40) + "'");
                }
                // Kept for the avatar its first position makes: a skipped batch must not leave it without a name.
                // Capped like the avatars; the oldest name goes first (a room sends its players' names again).
                if (!pendingInfo.ContainsKey(id) && pendingInfo.Count >= maxAvatars) pendingInfo.RemoveAt(0);
                pendingInfo[id] = info;
                continue;
            }
            av.CanvasAyarla(info.Item1, info.Item2, info.Item3, info.Item4);
        }
        if (unknown > 4) Log.Warning($"OnPlayersInfo: {unknown - 4} more players without an avatar");
    }

    private void OnLeaveRoom(JsonElement a)
    {
        // The entry stays in players, so a returning player gets the same avatar back. An unknown
        // id is ignored.
        if (players.TryGetValue(Str(a, "id"), out var av) && !av.IsDestroyed) av.GameObject.SetActive(false);
    }

    private void OnLevelComplete(JsonElement a)
    {
        var who = Str(a.GetProperty("res"), "nick");
        mpCanvas?.MultiLevelSonuAyarla(who, "", "");
    }

    private void OnScores(JsonElement a)
    {
        var list = new List<ScoreData>();
        foreach (var s in a.GetProperty("scores").EnumerateArray().Take(IScoreBoard.MaxScoreLines))
            list.Add(new ScoreData
            {
                flag = Opt(s, "flag"), nick = Opt(s, "nick"), time = Opt(s, "time"), rank = Opt(s, "rank"), operatingSystem = Opt(s, "operatingSystem"),
            });
        scoreBoard?.UpdateScores(list);
    }

    private void OnRanking(JsonElement a)
    {
        // An error reply is tested first because it need not contain the "ranking" member read
        // below.
        if (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("error", out var err))
        {
            Log.Error("ranking error: " + err.ToString());
            return;
        }
        var r = a.GetProperty("ranking");
        // The rank is read as a double and its fraction dropped, so 12 and 12.7 both show as "12".
        var rank = Math.Truncate(r.GetProperty("rank").GetDouble()).ToString(CultureInfo.InvariantCulture);
        scoreBoard?.SetPlayerRanking(rank, Str(r, "besttime"));
    }

    private void OnChatMessage(JsonElement a)
    {
        // Lengths are limited on receipt, whatever the sender did: 80 characters of text and 15 of
        // name. The number may be of any JSON kind, or missing.
        var msg = Cut(Str(a, "msg"), 80);
        var from = Cut(Str(a, "nick"), 15);
        var numb = a.TryGetProperty("numb", out var n) ? n.ToString() : "";
        Chat("msg", msg, from, numb);
    }

    private void Chat(string kind, string data, string from, string numb) => chatCanvas?.AddChat(kind, data, from, numb);

    private void OnTrap(JsonElement a)
    {
        Log.Warning("Network OnTrap: " + Num(a, "trapIdx", 0).ToString(CultureInfo.InvariantCulture) + " " + Str(a, "nick"));
    }

    private void OnInfo(JsonElement a)
    {
        var msg = Str(a, "msg");
        if (msg == "please login") msg = "Please login to Google Play Game Services";
        // A missing time counts as 0, and only a JSON true sets hide; the text "true" does not.
        var time = Num(a, "time", 0f);
        var hide = a.TryGetProperty("hide", out var h) && h.ValueKind == JsonValueKind.True;
        if (mpCanvas is not null) mpCanvas.InfoGoster(msg, time, hide);
        else Log.Warning("info: " + msg);
    }

    private void OnDc(JsonElement a)
    {
        Log.Warning("OnDc " + (a.ValueKind == JsonValueKind.Undefined ? "" : Log.Body(a.GetRawText())));
        Stopped = true;
        Close();
        Removed();
    }

    /// <summary>An open connection ended: the server sent the player away, or the connection was lost and is retried.</summary>
    private void OnClosed(string reason)
    {
        if (IsDestroyed || Stopped) return;
        Log.Warning("room connection closed: " + reason);
        if (reason == "io server disconnect")
        {
            // The server ended the session on purpose: the client does not come back by itself.
            Stopped = true;
            Close();
            Removed();
            return;
        }
        if (socket is not { AutoConnect: true }) return;
        if (Link != RoomLink.Gone)
        {
            Link = RoomLink.Reconnecting;
            linkLostAt = Time.UnscaledTime;
            mpCanvas?.ShowStatus(Localisation.TranslateSO.Tr("txtRoomReconnecting", "Connection to the room lost. Reconnecting…"));
        }
        foreach (var p in players.Values)
            if (!p.IsDestroyed) p.GameObject.SetActive(false);
    }

    private void Removed()
    {
        Link = RoomLink.Removed;
        mpCanvas?.ShowStatus(Localisation.TranslateSO.Tr("txtRoomRemoved", "You were removed from the room."));
    }

    // ---- chat input ------------------------------------------------------------------------------------------

    /// <summary>Sends the typed chat line (the sender's own line comes back from the room).</summary>
    public void ChatInputSend()
    {
        if (chatInput is null) return;
        // An empty line sends nothing and leaves the field active; only its value is reset. After
        // a real send the field loses focus, and on desktop its object is hidden as well.
        var text = chatInput.Value ?? "";
        if (text.Length > 0)
        {
            SendMessage(text, Cut(ServerNick, 15));
            chatInput.DeactivateInputField();
            if (PlatformInfo.IsDesktop) chatInput.GameObject.SetActive(false);
        }
        chatInput.Value = "";
    }

    public void ChatInputFocus() => chatInput?.ActivateInputField();

    public void ChatInputDeactivate() => chatInput?.DeactivateInputField();

    // ---- payload reading -------------------------------------------------------------------------------------

    /// <summary>A string member; a missing one or one of another type is an error of the payload.</summary>
    internal static string Str(JsonElement o, string name)
    {
        // A missing member throws KeyNotFoundException, which Guarded logs. Numbers are accepted
        // as their raw text, so an id sent as 42 or "42" gives the same key.
        var v = o.GetProperty(name);
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => throw new InvalidOperationException($"'{name}' is not a string"),
        };
    }

    private static string Opt(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>A number member when present (a finite number), else <paramref name="keep"/>.</summary>
    internal static float Num(JsonElement o, string name, float keep) => Num(o, name) ?? keep;

    /// <summary>A number member when present (a finite number), else null; any other value is an error of the payload.</summary>
    private static float? Num(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        var d = v.GetDouble();
        return double.IsFinite(d) && Math.Abs(d) < 1e7 ? (float)d : throw new FormatException($"'{name}' is out of range");
    }

    /// <summary>
    /// Shorter text is returned unchanged: Cut("abcdef", 3) gives "abc" and Cut("ab", 3) gives
    /// "ab".
    /// </summary>
    internal static string Cut(string s, int n) => s.Length > n ? s[..n] : s;
}
