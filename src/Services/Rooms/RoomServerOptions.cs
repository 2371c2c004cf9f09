using Microsoft.Extensions.Configuration;

namespace Vantor.Services.Rooms;

/// <summary>The room server's rules, from the "Rooms" section of the configuration (appsettings.json).</summary>
public sealed class RoomServerOptions
{
    /// <summary>The value every "joinroom" must carry in "c".</summary>
    public int CheckValue { get; set; }
    /// <summary>The lowest game version ("v") let into a room.</summary>
    public string MinVersion { get; set; } = "0.1.0";
    public int MaxPlayersPerRoom { get; set; } = 24;
    /// <summary>Players over all rooms; a join beyond it is refused with a reason.</summary>
    public int Capacity { get; set; } = 200;
    public int MovesPerSecond { get; set; } = 30;
    /// <summary>Position batches per room and second (the game processes at most 20 a second).</summary>
    public int RelayHz { get; set; } = 20;
    /// <summary>Every this many batches a room's batch carries every player, so a position lost on the way is mended.</summary>
    public int FullBatchEvery { get; set; } = 20;
    public int ChatMaxChars { get; set; } = 80;
    /// <summary>Chat messages per player: one a second on average, with this many at once.</summary>
    public double ChatPerSecond { get; set; } = 1;
    public int ChatBurst { get; set; } = 3;
    public int MaxPayload { get; set; } = 16 * 1024;
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public int HeartbeatSeconds { get; set; } = 5;
    /// <summary>The physics gravity (y) the game runs with; a "newscore" with another is not kept.</summary>
    public double Gravity { get; set; } = -9.81;
    /// <summary>Slack between a run's reported time and the time the player has been in the room.</summary>
    public double RunTimeSlackSeconds { get; set; } = 2;
    /// <summary>How long the first arrival in a room counts for a player who reconnects (a run may outlive a dropped connection).</summary>
    public TimeSpan RejoinMemory { get; set; } = TimeSpan.FromMinutes(10);
    public int ScoresShown { get; set; } = 10;
    /// <summary>Open connections from one address (players behind one router share it); 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;
    /// <summary>Open connections in all; 0: twice the capacity plus 64 (a full server still answers joins with a reason).</summary>
    public int MaxConnections { get; set; }
    /// <summary>Rooms kept, empty ones included; beyond it empty rooms are dropped at once. 0: twice the capacity plus 256.</summary>
    public int MaxKeptRooms { get; set; }
    /// <summary>
    /// Loops that carry the connections, each owning the rooms of some maps (0: one per core the process may use);
    /// below 0, or where the loops are not available (they need Linux), Kestrel's WebSockets carry them instead.
    /// </summary>
    public int Loops { get; set; }
    /// <summary>While a loop's sockets get data faster than this (milliseconds), it reads them in rounds this far apart instead of waking for each (0: wakes for each).</summary>
    public int GatherMs { get; set; } = 4;
    /// <summary>How often the outcomes of record verifications are read from the database (zero: never), for the finishers and the boards.</summary>
    public TimeSpan AnsweredPoll { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>A connection that has not joined a room this long after its Socket.IO connect is closed.</summary>
    public TimeSpan JoinTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static RoomServerOptions From(IConfiguration config)
    {
        var s = config.GetSection("Rooms");
        var o = new RoomServerOptions();
        o.CheckValue = s.GetValue("CheckValue", o.CheckValue);
        o.MinVersion = s["MinVersion"] is { Length: > 0 } v && RoomText.IsVersion(v) ? v : o.MinVersion;
        o.MaxPlayersPerRoom = Math.Clamp(s.GetValue("MaxPlayersPerRoom", o.MaxPlayersPerRoom), 1, 1000);
        o.Capacity = Math.Max(1, s.GetValue("Capacity", o.Capacity));
        o.MovesPerSecond = Math.Clamp(s.GetValue("MovesPerSecond", o.MovesPerSecond), 1, 1000);
        o.ChatMaxChars = Math.Clamp(s.GetValue("ChatMaxChars", o.ChatMaxChars), 1, 1000);
        o.ChatPerSecond = Math.Clamp(s.GetValue("ChatPerSecond", o.ChatPerSecond), 0.01, 100);
        o.ChatBurst = Math.Clamp(s.GetValue("ChatBurst", o.ChatBurst), 1, 100);
        o.MaxPayload = Math.Clamp(s.GetValue("MaxPayload", o.MaxPayload), 1024, 1 << 20);
        o.HeartbeatSeconds = Math.Clamp(s.GetValue("HeartbeatSeconds", o.HeartbeatSeconds), 1, 300);
        o.PingInterval = TimeSpan.FromMilliseconds(Math.Clamp(s.GetValue("PingIntervalMs", 25000), 100, 600_000));
        o.PingTimeout = TimeSpan.FromMilliseconds(Math.Clamp(s.GetValue("PingTimeoutMs", 20000), 100, 600_000));
        o.Gravity = s.GetValue("Gravity", o.Gravity);
        o.MaxKeptRooms = Math.Max(0, s.GetValue("MaxKeptRooms", 0));
        o.MaxConnectionsPerAddress = Math.Max(0, s.GetValue("MaxConnectionsPerAddress", o.MaxConnectionsPerAddress));
        o.MaxConnections = Math.Max(0, s.GetValue("MaxConnections", 0));
        o.Loops = Math.Clamp(s.GetValue("Loops", 0), -1, 64);
        o.GatherMs = Math.Clamp(s.GetValue("GatherMs", o.GatherMs), 0, 20);
        o.AnsweredPoll = TimeSpan.FromMilliseconds(Math.Clamp(s.GetValue("AnsweredPollMs", 1000), 0, 60_000));
        o.JoinTimeout = TimeSpan.FromMilliseconds(Math.Clamp(s.GetValue("JoinTimeoutMs", 10_000), 100, 600_000));
        return o;
    }
}
