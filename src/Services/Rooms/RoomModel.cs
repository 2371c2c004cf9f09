using Vantor.Net;

namespace Vantor.Services.Rooms;

/// <summary>A player's latest position, replaced whole on every move so the relay reads it without a lock.</summary>
internal sealed record Position(double X, double Y, double Z, double LX, double LY, double LZ, double RY, double RW, string Pr);

/// <summary>One connection's player. Its fields are written by the connection's own events; the relay reads the position.</summary>
internal sealed class Player(ISocketIoPeer conn, string id)
{
    public ISocketIoPeer Conn { get; } = conn;
    public string Id { get; } = id;
    public Room? Room;
    public string Numb = "";
    /// <summary>The identity best times are kept under: the installation id, else the platform profile, else this connection.</summary>
    public string Key = "";
    public bool Refused;

    // What "playerinfo" last said.
    public string Nick = "";
    public string RankStr = "";
    public long RankId;
    public long Score;
    public string CapeStr = "";
    public string EffectStr = "";
    public string UserId = "";
    public bool HasInfo;

    // Presence from "joinroom", "savedata" and "onlinecheck".
    public string Version = "";
    public string SocialId = "";
    public string Platform = "";
    public string Guid = "";
    public string InstallerName = "";
    public string InstallMode = "";
    public string OperatingSystem = "";
    public string DeviceId = "";
    public string Url = "";
    public long LastSeen;
    /// <summary>When the Socket.IO connect finished (a tick count), for the join time-out.</summary>
    public long ConnectedAt;

    // The latest "move", and whether the relay has sent it yet (1 = not yet).
    public volatile Position? Pos;
    public int Dirty;
    public bool HasPos => Pos is not null;
    public volatile bool InfoAfterPos;

    // Limits.
    public long MoveWindow;
    public int MovesInWindow;
    public long MovesDropped;
    public double ChatTokens;
    public long ChatAt;
    public long ChatWarnedAt;
    public long InfoWindow;
    public int InfosInWindow;
    public long OnlineCheckAt;
    public long SaveDataAt;
    public long CompletionAt;
    public long ScoreAt;
    public long KingAt;
    /// <summary>The time of the player's latest plausible finish ("newscore"), in ms, for the upload it names next.</summary>
    public long LastScoreMs;
    public long WatchWindow;
    public int WatchesInWindow;
    public double JoinTokens = 3;
    public long JoinAt;
    public int Rejects;

    /// <summary>When the player arrived in its room (kept over a reconnection), Unix ms.</summary>
    public long ArrivedAt;
    /// <summary>When this connection entered its room, for the arrival notice.</summary>
    public long EnteredAt;
    public bool Announced;

    /// <summary>The outcome of the player's last "newscore": true when it took the lead of the room. "chatking" waits for it.</summary>
    public Task<bool> Lead = Task.FromResult(false);

    public string ShownNick => Nick.Length > 0 ? Nick : "A player";
}

/// <summary>The players of one map's room. Everything in it is guarded by <see cref="Gate"/>.</summary>
internal sealed class Room(string key, string name, string map, int loop)
{
    /// <summary>The loop that owns the room: its players' connections are read there, its tick runs there.</summary>
    public int Loop { get; } = loop;
    public string Key { get; } = key;
    public string Name { get; } = name;
    /// <summary>The map the room plays: the room's own name, or the name it overflowed from.</summary>
    public string Map { get; } = map;
    public readonly object Gate = new();
    public readonly Dictionary<string, Player> Players = new();
    /// <summary>First arrival per player key, so a reconnection keeps counting the time in the room.</summary>
    public readonly Dictionary<string, long> Arrivals = new();
    public Player[] Members = [];
    public int NextNumb = 1;
    public int Ticks;
    public volatile bool AnyDirty;
    public bool Closed;
    public long EmptySince;

    public void Refresh() => Members = Players.Values.ToArray();
}
