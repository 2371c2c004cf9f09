using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Vantor.Net.Loops;

/// <summary>
/// One thread with its own epoll set: it reads its connections when they are readable and runs their handlers
/// in place, calls the application's tick at its own period, and writes every connection that has output once per
/// round (after the events of one wait, and after the tick). Other threads reach it through queues and an eventfd.
/// </summary>
internal sealed unsafe class IoLoop : IDisposable
{
    private const int MaxEvents = 256;
    private const long WakeKey = 0;
    private const double SweepMs = 250;

    private readonly LoopServer server;
    private readonly int epfd;
    private readonly int wakeFd;
    // An epoll set with the wake-up alone: waiting on it is a pause that posted work cuts short.
    private readonly int sleepFd;
    private readonly Thread thread;
    private readonly Dictionary<long, LoopConnection> connections = new();
    private readonly List<LoopConnection> dirty = new();
    private readonly ConcurrentQueue<LoopConnection> adopted = new();
    private readonly ConcurrentQueue<LoopConnection> flushes = new();
    private readonly ConcurrentQueue<Action> actions = new();
    private readonly byte[] readBuffer;
    private int wakePending;
    private volatile bool stopping;

    public IoLoop(LoopServer server, int index, int readBufferSize)
    {
        this.server = server;
        Index = index;
        readBuffer = GC.AllocateArray<byte>(readBufferSize, pinned: true);
        epfd = Native.epoll_create1(Native.EPOLL_CLOEXEC);
        sleepFd = Native.epoll_create1(Native.EPOLL_CLOEXEC);
        wakeFd = Native.eventfd(0, Native.EFD_NONBLOCK | Native.EFD_CLOEXEC);
        if (epfd < 0 || sleepFd < 0 || wakeFd < 0) throw new InvalidOperationException($"epoll or eventfd failed ({Marshal.GetLastPInvokeError()})");
        Native.Ctl(epfd, Native.EPOLL_CTL_ADD, wakeFd, Native.EPOLLIN, WakeKey);
        Native.Ctl(sleepFd, Native.EPOLL_CTL_ADD, wakeFd, Native.EPOLLIN, WakeKey);
        thread = new Thread(Run) { IsBackground = true, Name = "room loop " + index };
    }

    public int Index { get; }
    /// <summary>Connections this loop reads now.</summary>
    public int Count => Volatile.Read(ref count);
    private int count;

    private bool started;

    public void Start()
    {
        started = true;
        thread.Start();
    }
    public bool OnThread => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>Takes a connection over (from the acceptor or another loop).</summary>
    public void Adopt(LoopConnection c)
    {
        c.Loop = this;
        adopted.Enqueue(c);
        Wake();
    }

    public void Post(Action a)
    {
        actions.Enqueue(a);
        Wake();
    }

    public void RequestFlush(LoopConnection c)
    {
        if (OnThread) dirty.Add(c);
        else
        {
            flushes.Enqueue(c);
            Wake();
        }
    }

    /// <summary>Asks for (or stops asking for) writability, for a peer that reads slower than it is sent to.</summary>
    public void Watch(LoopConnection c, bool write) =>
        Native.Ctl(epfd, Native.EPOLL_CTL_MOD, c.Fd, Native.EPOLLIN | Native.EPOLLRDHUP | (write ? Native.EPOLLOUT : 0), c.Key);

    /// <summary>Drops a connection from this loop (it closed, moved on or went to the HTTP side).</summary>
    public void Forget(LoopConnection c)
    {
        if (!connections.Remove(c.Key)) return;
        Interlocked.Decrement(ref count);
        Native.Ctl(epfd, Native.EPOLL_CTL_DEL, c.Fd, 0, 0);
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref wakePending, 1) != 0) return;
        long one = 1;
        Native.write(wakeFd, (byte*)&one, 8);
    }

    private void Run()
    {
        var events = (byte*)NativeMemory.Alloc((nuint)(MaxEvents * Native.EventSize));
        var clock = Stopwatch.StartNew();
        var period = server.TickPeriodMs;
        var gatherMs = server.GatherMs;
        // The loops' ticks are spread over the period, so that their fan-outs (a write per socket each) do not all
        // fall on the same moment and queue behind each other for the cores, the network stack and the readers.
        var nextTick = period + period * Index / server.LoopCount;
        var nextSweep = SweepMs;
        var gather = false;
        var more = false;
        var lastRound = 0.0;
        try
        {
            while (!stopping)
            {
                var now = clock.Elapsed.TotalMilliseconds;
                // The only timer is the tick: the sweep of time-outs runs with it, never as a wake-up of its own.
                var untilTick = (int)Math.Ceiling(nextTick - now);
                int n;
                var gathered = gather && untilTick > 0;
                if (gathered)
                {
                    // Data comes faster than one wake-up per event is worth: let it gather for a moment (a wait on the
                    // set that holds only the wake-up, so work posted from elsewhere still cuts it short), then take
                    // everything ready in one call. Nothing waits past the tick, so a batch leaves with the newest
                    // positions just as it would have.
                    if (!more) Native.epoll_wait(sleepFd, events, 1, Math.Min(gatherMs, untilTick));
                    n = Native.epoll_wait(epfd, events, MaxEvents, 0);
                }
                else n = Native.epoll_wait(epfd, events, MaxEvents, Math.Max(0, untilTick));
                var waited = clock.Elapsed.TotalMilliseconds - lastRound;
                var sockets = 0;
                for (var i = 0; i < n; i++)
                {
                    var key = Native.DataAt(events, i);
                    var ev = Native.EventsAt(events, i);
                    if (key == WakeKey)
                    {
                        long v;
                        Native.read(wakeFd, (byte*)&v, 8);
                        Volatile.Write(ref wakePending, 0);
                        continue;
                    }
                    sockets++;
                    if (!connections.TryGetValue(key, out var c)) continue;
                    try
                    {
                        if ((ev & Native.EPOLLOUT) != 0) c.Flush();
                        if ((ev & (Native.EPOLLIN | Native.EPOLLRDHUP | Native.EPOLLHUP | Native.EPOLLERR)) != 0)
                        {
                            c.OnReadable(readBuffer);
                            if (c.MoveTarget is { } target && c.Loop == this)
                            {
                                c.MoveTarget = null;
                                Forget(c);
                                target.Adopt(c);
                            }
                        }
                    }
                    catch (Exception e)
                    {
                        server.Logger.LogError(e, "socket.io {Id}: handling failed", c.Id);
                        c.Close("server error");
                    }
                }
                Drain();
                now = clock.Elapsed.TotalMilliseconds;
                // Gather next time while it pays: a wait that came back with a socket soon after the last round (events
                // are frequent), or a gathered round that found more than one (two calls for one event would not).
                more = n == MaxEvents; // more may be ready already: taken at once, without the pause
                gather = gatherMs > 0 && sockets > 0 && (more || (gathered ? sockets > 1 : waited < gatherMs));
                lastRound = now;
                if (now >= nextTick)
                {
                    // A tick a little late (the thread was not scheduled) is made up by the next coming sooner; late by
                    // more than two periods (the machine was busy) it starts again from now instead of a burst.
                    nextTick = now - nextTick > 2 * period ? now + period : nextTick + period;
                    try { server.Tick?.Invoke(Index); }
                    catch (Exception e) { server.Logger.LogError(e, "room loop {Index}: tick failed", Index); }
                    if (now >= nextSweep)
                    {
                        nextSweep = now + SweepMs;
                        var ms = Environment.TickCount64;
                        foreach (var c in connections.Values.ToArray()) c.Heartbeat(ms);
                    }
                    Drain();
                }
            }
        }
        finally
        {
            Drain();
            NativeMemory.Free(events);
        }
    }

    /// <summary>Work from other threads, then one write for each connection with output.</summary>
    private void Drain()
    {
        while (adopted.TryDequeue(out var c))
        {
            if (c.Loop != this) continue;
            connections[c.Key] = c;
            Interlocked.Increment(ref count);
            if (Native.Ctl(epfd, Native.EPOLL_CTL_ADD, c.Fd, Native.EPOLLIN | Native.EPOLLRDHUP | (c.WantsWrite ? Native.EPOLLOUT : 0), c.Key) != 0)
            {
                c.Close("transport error");
                continue;
            }
            if (c.FlushQueued) dirty.Add(c);
        }
        while (actions.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { server.Logger.LogError(e, "room loop {Index}: posted work failed", Index); }
        }
        while (flushes.TryDequeue(out var c)) dirty.Add(c);
        for (var i = 0; i < dirty.Count; i++)
        {
            try { dirty[i].Flush(); }
            catch (Exception e) { server.Logger.LogError(e, "socket.io {Id}: write failed", dirty[i].Id); }
        }
        dirty.Clear();
    }

    /// <summary>Closes every connection as going away (clients reconnect elsewhere).</summary>
    public void GoAway() => Post(() =>
    {
        foreach (var c in connections.Values.ToArray()) c.CloseGracefully(1001, "server shutting down");
    });

    public void Dispose()
    {
        // The loop closes what is left before it ends.
        actions.Enqueue(() =>
        {
            foreach (var c in connections.Values.ToArray()) c.Close("server shutting down");
        });
        stopping = true;
        Wake();
        if (started) thread.Join(2000);
        Native.close(wakeFd);
        Native.close(sleepFd);
        Native.close(epfd);
    }
}
