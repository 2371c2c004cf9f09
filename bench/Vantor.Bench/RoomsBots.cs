/*
 * Simulates many room players against a server and measures how old the other players' positions
 * are on arrival. RunBots starts the epoll workers, then connects and upgrades the bots in
 * parallel and gives each connected socket to one worker, which from then on reads it, parses its
 * frames and sends its moves. The main thread then only reads commands and steers the workers
 * through three flags: going, measuring and stopped. Workers add to shared counters and histograms
 * with interlocked operations, and the results are read after the workers have been joined. Histo
 * holds the bucket arithmetic, including the sparse form used for printing and merging.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Runtime.InteropServices;
using Vantor.Net.Loops;

namespace Vantor.Bench;

/// <summary>
/// The rooms bench's load, as a process of its own (<c>rooms-bots</c>): lean room players on raw sockets speaking just
/// enough WebSocket, Engine.IO and Socket.IO to join a room, send a "move" every 50 ms and count the "playersPos"
/// batches they get, reading the sender's time stamp ("lx") out of each batch without building a document.
/// Every bot binds a loopback address of its own group (60 bots an address), so the server's per-address limits stay on.
/// Driven over standard input: "go" starts the moves, "measure" starts counting, "stop" ends and prints the counts.
/// </summary>
public static class RoomsBots
{
    public const int BotsPerAddress = 60;
    public const int PeriodMs = 50;

    /// <summary>The loopback address bot <paramref name="i"/> binds: 127.0.0.2 for the first 60, then 127.0.0.3, ...</summary>
    public static IPAddress AddressOf(int i)
    {
        var a = i / BotsPerAddress;
        return new IPAddress([127, 0, (byte)(a / 250), (byte)(a % 250 + 2)]);
    }

    /// <summary>
    /// One connection's state. The connecting thread owns the buffer until the socket is added to
    /// an epoll set; after that only that set's worker touches it. Joined and Dead are volatile
    /// because other threads read them.
    /// </summary>
    private sealed class Bot
    {
        public Socket Socket = null!;
        public int Index;
        public int Fd;
        public string Room = "";
        public string? Id;
        public byte[]? IdBytes;
        /// <summary>
        /// Received bytes not yet parsed sit in Buf[0..Len]; Parse moves an unfinished frame back
        /// to the front.
        /// </summary>
        public byte[] Buf = new byte[16 * 1024];
        public int Len;
        public volatile bool Joined;
        public volatile bool Dead;
        /// <summary>
        /// When the next move is due, in milliseconds on the Now() clock.
        /// </summary>
        public double Next;
        /// <summary>
        /// Held for a whole frame, since SendRaw may need several send calls and another frame in
        /// between would corrupt the stream.
        /// </summary>
        public readonly object SendGate = new();
    }

    // When the reading thread's last wait came back: a batch parsed later waited that long in the bots, not the server.
    [ThreadStatic] private static double wokeAt;

    // An empty pong, masked with a zero key.
    private static readonly byte[] Pong = [0x8A, 0x80, 0, 0, 0, 0];

    /// <summary>
    /// Returns the position after the copied bytes, so calls can be chained to build a message.
    /// </summary>
    private static int Put(Span<byte> to, int at, ReadOnlySpan<byte> what)
    {
        what.CopyTo(to[at..]);
        return at + what.Length;
    }

    // args: host ports(comma) first count rooms check epochTicks [threads]
    private static unsafe void SendRaw(Bot b, ReadOnlySpan<byte> data)
    {
        // The kernel may take only part of the data, so the loop goes on with the rest. Failure is
        // reported only through Dead; callers must check that.
        while (data.Length > 0 && !b.Dead)
        {
            nint n;
            fixed (byte* p = data) n = Native.send(b.Fd, p, data.Length, Native.MSG_NOSIGNAL);
            if (n > 0) { data = data[(int)n..]; continue; }
            var err = Marshal.GetLastPInvokeError();
            if (n < 0 && err == Native.EINTR) continue;
            if (n < 0 && err == Native.EAGAIN) { Thread.Yield(); continue; } // the server reads slowly: wait for room
            b.Dead = true;
        }
    }

    public static unsafe int RunBots(string[] args)
    {
        var host = IPAddress.Parse(args[0]);
        var ports = args[1].Split(',').Select(int.Parse).ToArray();
        var first = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var rooms = int.Parse(args[4], CultureInfo.InvariantCulture);
        // Pasted unquoted into the joinroom message, so it has to be a valid JSON value.
        var check = args[5];
        var epoch = long.Parse(args[6], CultureInfo.InvariantCulture);
        // Times are milliseconds since the epoch argument. Stamps from another process are
        // comparable only if it was given the same epoch and reads the same clock.
        double Now() => (Stopwatch.GetTimestamp() - epoch) * 1000.0 / Stopwatch.Frequency;

        // hist gets one entry per other player in a batch, fresh only the smallest delay of a
        // batch, and inBots the time from the worker's wake-up to the parsing.
        var hist = new long[Histo.Buckets];
        var fresh = new long[Histo.Buckets];
        var inBots = new long[Histo.Buckets];
        long batches = 0, sent = 0, sendFailed = 0;
        var measuring = 0;
        var bots = new Bot[count];
        var joined = 0;

        void Send(Bot b, ReadOnlySpan<byte> text)
        {
            // A client frame: FIN + text, masked with a zero key (legal, and nothing to XOR).
            Span<byte> frame = stackalloc byte[text.Length + 8];
            frame[0] = 0x81;
            int h;
            // 100 bytes of text give a second byte of 0xE4 and a 2-byte header; 300 bytes give
            // 0xFE, 0x01, 0x2C and a 4-byte header. With the 4 mask bytes that is at most 8 extra,
            // as reserved above. Text must stay below 65,536 bytes, as the length has 16 bits
            // here.
            if (text.Length < 126) { frame[1] = (byte)(0x80 | text.Length); h = 2; }
            else { frame[1] = 0x80 | 126; frame[2] = (byte)(text.Length >> 8); frame[3] = (byte)text.Length; h = 4; }
            frame[h] = frame[h + 1] = frame[h + 2] = frame[h + 3] = 0;
            text.CopyTo(frame[(h + 4)..]);
            lock (b.SendGate) SendRaw(b, frame[..(h + 4 + text.Length)]);
        }

        void OnText(Bot b, ReadOnlySpan<byte> t)
        {
            if (t.Length == 0) return;
            // The first character is the Engine.IO packet type: open (0) is answered with a
            // Socket.IO connect, ping (2) with a pong, and message (4) goes on to the Socket.IO
            // type in the second character. There, 0 confirms the connect and triggers the join,
            // and 2 is an event.
            switch (t[0])
            {
                case (byte)'0': Send(b, "40"u8); return;
                case (byte)'2': Send(b, "3"u8); return;
                case (byte)'4': break;
                default: return;
            }
            if (t.Length < 2) return;
            if (t[1] == (byte)'0')
            {
                Send(b, Encoding.UTF8.GetBytes($"42[\"joinroom\",{{\"room\":\"{b.Room}\",\"v\":\"9.9.9\",\"c\":{check},\"guid\":\"bot-{b.Index}\"}}]"));
                return;
            }
            if (t[1] != (byte)'2') return;
            var body = t[2..];
            if (body.StartsWith("[\"playersPos\","u8))
            {
                if (Volatile.Read(ref measuring) == 0) return;
                Interlocked.Increment(ref batches);
                var now = Now();
                var freshest = double.MaxValue;
                var rest = body;
                while (true)
                {
                    // Walks the raw bytes, pairing each id with the next "lx" after it. This
                    // relies on the id being written before the stamp in an entry, and on there
                    // being no space after the colons.
                    var i = rest.IndexOf("\"id\":\""u8);
                    if (i < 0) break;
                    rest = rest[(i + 6)..];
                    var q = rest.IndexOf((byte)'"');
                    if (q < 0) break;
                    var self = b.IdBytes is { } idb && rest[..q].SequenceEqual(idb);
                    var l = rest.IndexOf("\"lx\":"u8);
                    if (l < 0) break;
                    rest = rest[(l + 5)..];
                    if (!Utf8Parser.TryParse(rest, out double stamp, out var used)) continue;
                    rest = rest[used..];
                    // The bot's own entry is passed over only after its stamp has been consumed,
                    // so the search resumes behind it.
                    if (self) continue;
                    var ms = now - stamp;
                    Histo.Add(hist, ms);
                    freshest = Math.Min(freshest, ms);
                }
                // A batch that held nobody else leaves freshest at its start value and adds
                // nothing here.
                if (freshest < double.MaxValue) Histo.Add(fresh, freshest);
                Histo.Add(inBots, now - wokeAt);
                return;
            }
            // Only the first register event counts, so joined rises at most once per bot.
            if (body.StartsWith("[\"register\","u8) && b.Id is null)
            {
                using var doc = JsonDocument.Parse(body.ToArray());
                b.Id = doc.RootElement[1].GetProperty("id").GetString();
                b.IdBytes = Encoding.ASCII.GetBytes(b.Id ?? "");
                b.Joined = true;
                Interlocked.Increment(ref joined);
            }
        }

        // Frames are parsed in the bot's own buffer; a frame larger than it grows it.
        void Parse(Bot b)
        {
            // Everything before pos has been handled. Payloads are used as they stand, because
            // server frames carry no mask.
            var pos = 0;
            while (true)
            {
                var avail = b.Len - pos;
                if (avail < 2) break;
                var op = b.Buf[pos] & 0x0F;
                long len = b.Buf[pos + 1] & 0x7F;
                var h = 2;
                if (len == 126) { if (avail < 4) break; len = (b.Buf[pos + 2] << 8) | b.Buf[pos + 3]; h = 4; }
                else if (len == 127) { if (avail < 10) break; len = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b.Buf.AsSpan(pos + 2)); h = 10; }
                if (avail < h + len)
                {
                    // The frame can never fit, so the buffer must grow: a 40,000-byte payload with
                    // its 4-byte header turns 16,384 into 40,004. The copy already puts the
                    // remainder at the front, hence the return past the compaction below.
                    if (h + len > b.Buf.Length)
                    {
                        var bigger = new byte[Math.Max(b.Buf.Length * 2, (int)(h + len))];
                        b.Buf.AsSpan(pos, avail).CopyTo(bigger);
                        b.Buf = bigger;
                        b.Len = avail;
                        return;
                    }
                    break;
                }
                var payload = b.Buf.AsSpan(pos + h, (int)len);
                if (op == 1) OnText(b, payload);
                else if (op == 9)
                {
                    lock (b.SendGate) SendRaw(b, Pong);
                }
                else if (op == 8) { b.Dead = true; }
                pos += h + (int)len;
            }
            if (pos > 0)
            {
                // Moves the unfinished frame to the start, so the next recv appends right behind
                // it. CopyTo copes with overlapping spans.
                b.Buf.AsSpan(pos, b.Len - pos).CopyTo(b.Buf);
                b.Len -= pos;
            }
        }

        // A few threads, each with an epoll set over its bots: read what is ready, parse it in place, and (once
        // going) send each of its bots' moves when due. No thread pool, no locks on the way.
        var Workers = args.Length > 7 ? Math.Clamp(int.Parse(args[7], CultureInfo.InvariantCulture), 1, 16) : 2;
        // Must exist before the bots connect, as each connecting thread registers its socket in
        // one of these sets.
        var epolls = Enumerable.Range(0, Workers).Select(_ => Native.epoll_create1(Native.EPOLL_CLOEXEC)).ToArray();
        var going = 0;
        var stopped = 0;
        var workers = Enumerable.Range(0, Workers).Select(t => new Thread(() => Work(t)) { IsBackground = true, Name = "bots-" + t }).ToArray();

        void Work(int t)
        {
            var ep = epolls[t];
            var events = new byte[256 * Native.EventSize];
            Bot[]? mine = null;
            Span<byte> move = stackalloc byte[160];
            var seq = 0L;
            while (Volatile.Read(ref stopped) == 0)
            {
                int n;
                // The 1 ms timeout lets the loop check for due moves and for the stop flag even
                // when no data arrives.
                fixed (byte* e = events) n = Native.epoll_wait(ep, e, 256, 1);
                wokeAt = Now();
                for (var i = 0; i < n; i++)
                {
                    long key;
                    fixed (byte* e = events) key = Native.DataAt(e, i);
                    // The key is the index k given at registration, which is the bot's slot in
                    // this process, not its Index.
                    Read(bots[key]);
                }
                if (Volatile.Read(ref going) == 0) continue;
                // Built on first use, because the bots array is complete only once connecting has
                // ended, and "go" is read after that. The k % Workers split matches the epoll
                // registration, so one thread both reads and sends for a bot.
                mine ??= bots.Where((_, k) => k % Workers == t).ToArray();
                var now = Now();
                foreach (var b in mine)
                {
                    // With Next at 100 and now at 260, Next steps to 300 and a single move goes
                    // out.
                    if (now < b.Next) continue;
                    // Each bot keeps its own phase; a late worker skips the sends it missed.
                    do b.Next += PeriodMs; while (b.Next <= now);
                    // A due move that cannot be sent is counted, so the shortfall shows in the
                    // result.
                    if (!b.Joined || b.Dead) { if (Volatile.Read(ref measuring) == 1) Interlocked.Increment(ref sendFailed); continue; }
                    var m = Put(move, 0, "42[\"move\",{\"x\":"u8);
                    Utf8Formatter.TryFormat(++seq % 1000, move[m..], out var w); m += w;
                    m = Put(move, m, ".5,\"y\":1.25,\"z\":-3.5,\"lx\":"u8);
                    // The clock is read again instead of reusing now, since sends to earlier bots
                    // in this pass take time that would otherwise count as latency.
                    Utf8Formatter.TryFormat(Math.Round(Now(), 3), move[m..], out w); m += w;
                    m = Put(move, m, ",\"ly\":0,\"lz\":0,\"ry\":0.25,\"rw\":0.96,\"pr\":\"-\"}]"u8);
                    Send(b, move[..m]);
                    if (Volatile.Read(ref measuring) == 1 && !b.Dead) Interlocked.Increment(ref sent);
                }
            }
        }

        void Read(Bot b)
        {
            while (!b.Dead)
            {
                var space = b.Buf.Length - b.Len;
                nint n;
                fixed (byte* p = &b.Buf[b.Len]) n = Native.recv(b.Fd, p, space, Native.MSG_DONTWAIT);
                // Zero bytes means the peer closed the connection.
                if (n == 0) { b.Dead = true; return; }
                if (n < 0)
                {
                    var err = Marshal.GetLastPInvokeError();
                    if (err == Native.EINTR) continue;
                    // EAGAIN only says that nothing is waiting; other errors end the bot.
                    if (err != Native.EAGAIN) b.Dead = true;
                    return;
                }
                b.Len += (int)n;
                Parse(b);
                // recv needs at least one free byte: with Len at the end of the array, the address
                // taken above would be out of range.
                if (b.Len == b.Buf.Length)
                {
                    var bigger = new byte[b.Buf.Length * 2];
                    b.Buf.AsSpan(0, b.Len).CopyTo(bigger);
                    b.Buf = bigger;
                }
                // The socket was drained. Should more arrive meanwhile, the level-triggered epoll
                // set reports it on the next wait.
                if (n < space) return; // a short read
            }
        }

        foreach (var w in workers) w.Start();

        var upgrade = new Dictionary<int, byte[]>();
        foreach (var port in ports)
            upgrade[port] = Encoding.ASCII.GetBytes($"GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: {host}:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n");

        // Connect in waves so that the accept queue is not what is measured.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k =>
        {
            var i = first + k;
            var room = i % rooms;
            // The port follows from the room, not the bot, so players of one room meet on the same
            // port. Bot 607 with 10 rooms and 2 ports joins room 7 on ports[1].
            var port = ports[room % ports.Length];
            var b = new Bot { Index = i, Room = "bench-" + room.ToString(CultureInfo.InvariantCulture) };
            // Stored before connecting, so a failed bot still fills its slot and later loops need
            // no null check.
            bots[k] = b;
            try
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                s.Bind(new IPEndPoint(AddressOf(i), 0));
                s.Connect(new IPEndPoint(host, port));
                b.Socket = s;
                // The native calls use the bare descriptor; keeping the Socket in the bot stops it
                // from being finalized and closed underneath them.
                b.Fd = (int)s.SafeHandle.DangerousGetHandle();
                s.Send(upgrade[port]);
                // The answer's head, up to its blank line; what follows it is the first frames.
                var got = 0;
                var end = -1;
                while (end < 0)
                {
                    var n = s.Receive(b.Buf, got, b.Buf.Length - got, SocketFlags.None);
                    if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
                    got += n;
                    end = b.Buf.AsSpan(0, got).IndexOf("\r\n\r\n"u8);
                }
                if (!b.Buf.AsSpan(0, end).StartsWith("HTTP/1.1 101"u8)) throw new SocketException((int)SocketError.ConnectionRefused);
                // The 4 is the blank line itself: with 200 bytes received and end at 150, 46 bytes
                // of frames remain and move to the front.
                b.Len = got - end - 4;
                b.Buf.AsSpan(end + 4, b.Len).CopyTo(b.Buf);
                // Bytes already read would not wake epoll, so they are parsed here. It has to
                // precede the registration below, after which the worker owns the buffer.
                Parse(b);
                s.Blocking = false;
                Native.Ctl(epolls[k % Workers], Native.EPOLL_CTL_ADD, b.Fd, Native.EPOLLIN, k);
            }
            catch (SocketException)
            {
                b.Dead = true;
            }
        });
        // A bot that failed never joins, so the wait then runs its full 60 seconds and the ready
        // line shows fewer than count.
        var until = Environment.TickCount64 + 60_000;
        while (Volatile.Read(ref joined) < count && Environment.TickCount64 < until) Thread.Sleep(20);
        Console.WriteLine($"ready {joined}");

        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "go" && Volatile.Read(ref going) == 0)
            {
                var rnd = new Random(first);
                // Spreads the first moves over 0 to 49 ms so the bots don't send in one burst. The
                // seed makes the offsets repeat for the same first. going is set last, so workers
                // see every Next filled in.
                foreach (var b in bots) b.Next = Now() + rnd.Next(PeriodMs);
                Volatile.Write(ref going, 1);
            }
            else if (line == "measure")
            {
                Interlocked.Exchange(ref batches, 0);
                Interlocked.Exchange(ref sent, 0);
                Interlocked.Exchange(ref sendFailed, 0);
                Array.Clear(hist);
                Array.Clear(fresh);
                Array.Clear(inBots);
                // Raised only after the counters and histograms are cleared, so that a first
                // measurement starts from zero.
                Volatile.Write(ref measuring, 1);
            }
            else if (line == "stop")
            {
                Volatile.Write(ref measuring, 0);
                Volatile.Write(ref stopped, 1);
                // After the joins no worker writes any more, so the counts can be read plainly.
                foreach (var w in workers) w.Join();
                var result = new
                {
                    joined, sent, sendFailed, batches, dead = bots.Count(b => b.Dead),
                    hist = Histo.Sparse(hist), fresh = Histo.Sparse(fresh), inBots = Histo.Sparse(inBots),
                };
                Console.WriteLine(JsonSerializer.Serialize(result));
                break;
            }
        }
        // Also reached when input ends without "stop", in which case no result is printed. Socket
        // is null for a bot that never connected.
        foreach (var b in bots) { try { b.Socket?.Close(0); } catch (Exception) { } }
        return 0;
    }
}

/// <summary>Latency buckets of 0.05 ms up to 2 s; the last one holds everything slower.</summary>
public static class Histo
{
    public const double Step = 0.05;
    /// <summary>
    /// 2,000 ms / 0.05 ms makes 40,000 buckets, plus one for anything slower.
    /// </summary>
    public const int Buckets = 40_001;

    /// <summary>
    /// 13.27 ms goes to bucket 265; negative values land in bucket 0. The increment is interlocked
    /// because several workers share the array.
    /// </summary>
    public static void Add(long[] h, double ms) => Interlocked.Increment(ref h[Math.Clamp((int)(ms / Step), 0, Buckets - 1)]);

    /// <summary>
    /// Flattens to index and count pairs, leaving out empty buckets: [0, 0, 3, 0, 7] becomes [2, 3,
    /// 4, 7].
    /// </summary>
    public static long[] Sparse(long[] h)
    {
        var l = new List<long>();
        for (var i = 0; i < h.Length; i++)
            if (h[i] != 0) { l.Add(i); l.Add(h[i]); }
        return l.ToArray();
    }

    public static void AddSparse(long[] into, JsonElement sparse)
    {
        var a = sparse.EnumerateArray().Select(e => e.GetInt64()).ToArray();
        // Adds rather than overwrites, so the results of several processes can be merged into one
        // array. It must be long enough for the indexes read.
        for (var i = 0; i + 1 < a.Length; i += 2) into[a[i]] += a[i + 1];
    }

    /// <summary>
    /// p is a fraction, and the answer is the upper edge of the bucket reached. With 9 entries in
    /// bucket 2 and 1 in bucket 7, p = 0.5 needs 5 entries and gives 0.15 ms, while p = 0.95 needs
    /// all 10 and gives 0.4 ms. An empty histogram gives NaN.
    /// </summary>
    public static double Percentile(long[] h, double p)
    {
        var total = h.Sum();
        if (total == 0) return double.NaN;
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < h.Length; i++)
        {
            seen += h[i];
            if (seen >= target) return (i + 1) * Step;
        }
        return Buckets * Step;
    }
}
