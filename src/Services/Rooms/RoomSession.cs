using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Net.Loops;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>Sessions: joining, entering, leaving and refusals, and what a player says of itself (information, presence).</summary>
public sealed partial class RoomServer
{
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
                var room = rooms.GetOrAdd(key, _ => new Room(key, name, map, LoopOf(map)));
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
                // From now on the room's loop reads the player: its moves, its room's tick and its frames on one thread.
                (p.Conn as LoopConnection)?.MoveTo(room.Loop);
                return;
            }
            Refuse(p, "Every room of this map is full. Please try again in a moment.");
            return;
        retry:;
        }
    }

    /// <summary>Every room of a map (its overflow rooms too) lives on one loop, so they share a thread with their board.</summary>
    private int LoopOf(string map) => Loops is null ? 0 : (int)((uint)StringComparer.Ordinal.GetHashCode(map) % (uint)Loops.LoopCount);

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

    // ---- player information ------------------------------------------------------------------------------------

    private void OnPlayerInfo(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        if (!Allow(ref p.InfoWindow, ref p.InfosInWindow, 4))
        {
            Reject(p, "playerinfo", "more than 4 a second");
            return;
        }
        // An empty nick, or one the name rules refuse, keeps the one known: chat lines and completions carry it.
        if (RoomText.Nick(o, "nick", 32) is { Length: > 0 } nick) p.Nick = nick;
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

    // ---- presence ----------------------------------------------------------------------------------------------

    private void OnOnlineCheck(Player p, JsonElement o)
    {
        var now = Environment.TickCount64;
        if (now - p.OnlineCheckAt < 5000 && p.OnlineCheckAt != 0) return; // every 15 s is expected; more is ignored
        p.OnlineCheckAt = now;
        p.LastSeen = Now();
        p.UserId = RoomText.Str(o, "userid", 64);
        p.Url = RoomText.Str(o, "url", 200);
        if (p.Nick.Length == 0) p.Nick = RoomText.Nick(o, "nick", 32);
    }

    private void OnSaveData(Player p, JsonElement o)
    {
        var now = Environment.TickCount64;
        if (now - p.SaveDataAt < 5000 && p.SaveDataAt != 0) return;
        p.SaveDataAt = now;
        p.LastSeen = Now();
        p.DeviceId = RoomText.Str(o, "deviceid", 64);
        if (RoomText.Str(o, "os", 128) is { Length: > 0 } os) p.OperatingSystem = os;
        if (p.Nick.Length == 0) p.Nick = RoomText.Nick(o, "nick", 32);
    }
}
