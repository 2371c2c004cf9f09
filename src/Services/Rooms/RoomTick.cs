using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>Positions in, the relay tick, and the encoding of the frames it and the rest of the server send.</summary>
public sealed partial class RoomServer
{
    // ---- positions ---------------------------------------------------------------------------------------------

    // "move" is most of the traffic: it is read in place, without building a document.
    private bool OnRawEvent(ISocketIoPeer c, string name, ReadOnlySpan<byte> arg)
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
        long ticks = 0;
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
            try
            {
                Tick();
                if (++ticks % 10 == 0) CloseIdleConnections();
            }
            catch (Exception e) { log.LogError(e, "rooms: relay tick failed"); }
        }
    }

    // On each loop's own thread: its rooms' batches, and now and then the sweep of connections that never joined.
    private long loopTicks;
    private long dropEmptyUntil;

    private void LoopTick(int loop)
    {
        Tick(loop);
        if (loop == 0 && ++loopTicks % 10 == 0) CloseIdleConnections();
    }

    /// <summary>
    /// One relay step for the rooms of loop <paramref name="loop"/> (every room when -1): per room, one "playersPos"
    /// with the players that moved (every player now and then).
    /// </summary>
    internal void Tick(int loop = -1)
    {
        var now = Now();
        // Empty rooms are kept a while for reconnections, but never so many that joins to made-up names pile up.
        // Every loop drops its empty rooms for a moment once any of them sees too many kept, not just the first.
        var ms = Environment.TickCount64;
        if (rooms.Count > MaxKeptRooms) Volatile.Write(ref dropEmptyUntil, ms + 250);
        var crowded = ms < Volatile.Read(ref dropEmptyUntil);
        foreach (var room in rooms.Values)
        {
            if (loop >= 0 && room.Loop != loop) continue;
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

    private static byte[] PositionsFrame(IReadOnlyList<(string Id, Position Pos)> batch) => PerPlayerFrame("playersPos", batch, b => b.Id, (w, b) =>
    {
        var p = b.Pos;
        w.WriteString("id", b.Id);
        w.WriteNumber("x", p.X);
        w.WriteNumber("y", p.Y);
        w.WriteNumber("z", p.Z);
        w.WriteNumber("lx", p.LX);
        w.WriteNumber("ly", p.LY);
        w.WriteNumber("lz", p.LZ);
        w.WriteNumber("ry", p.RY);
        w.WriteNumber("rw", p.RW);
        w.WriteString("pr", p.Pr);
    });

    private static byte[] InfoFrame(IReadOnlyList<Player> who) => PerPlayerFrame("playersinfo", who, m => m.Id, (w, m) =>
    {
        w.WriteString("nick", m.Nick);
        w.WriteString("rank_str", m.RankStr);
        w.WriteNumber("rank_id", m.RankId);
        w.WriteNumber("score", m.Score);
        w.WriteString("cape_str", m.CapeStr);
        w.WriteString("playereffect_str", m.EffectStr);
    });

    /// <summary>An event whose "res" holds one object per player, under the player's id.</summary>
    private static byte[] PerPlayerFrame<T>(string evt, IReadOnlyList<T> items, Func<T, string> idOf, Action<Utf8JsonWriter, T> fields) => Frame(evt, w =>
    {
        w.WriteStartObject("res");
        foreach (var item in items)
        {
            w.WriteStartObject(idOf(item));
            fields(w, item);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    // Each thread encodes into a buffer and a writer of its own, kept between frames: a tick encodes a frame per room,
    // and a fresh writer and growing buffer for each were most of the relay's garbage.
    [ThreadStatic] private static ArrayBufferWriter<byte>? frameBuffer;
    [ThreadStatic] private static Utf8JsonWriter? frameWriter;

    private static byte[] Frame(string evt, Action<Utf8JsonWriter> body)
    {
        var buffer = frameBuffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var head = buffer.GetSpan(evt.Length + 8);
        var i = 0;
        foreach (var b in "42[\""u8) head[i++] = b;
        foreach (var ch in evt) head[i++] = (byte)ch; // event names are ASCII constants
        head[i++] = (byte)'"';
        head[i++] = (byte)',';
        buffer.Advance(i);
        var w = frameWriter ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        try
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
            w.Flush();
        }
        finally { w.Reset(); }
        buffer.GetSpan(1)[0] = (byte)']';
        buffer.Advance(1);
        var frame = buffer.WrittenSpan.ToArray();
        // A rare huge frame does not keep its buffer.
        if (buffer.Capacity > 256 * 1024) frameBuffer = null;
        return frame;
    }
}
