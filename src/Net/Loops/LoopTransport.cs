/*
 * Lets Kestrel serve connections that another server has accepted. BindAsync has the loop server
 * listen, then registers the new listener's Take as its hand-over callback. Each socket passed to
 * Take is wrapped in a HandedConnection and waits in a channel until AcceptAsync returns it. Two
 * tasks per connection, started in the constructor, copy bytes between the socket and a pair of
 * pipes, so reading begins before Kestrel accepts. The end of sending, Abort and DisposeAsync all
 * lead to End, which closes the socket once.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Vantor.Net.Loops;

/// <summary>
/// Kestrel's transport for a listener shared with a <see cref="LoopServer"/>: the loop server accepts every
/// connection, keeps the Socket.IO upgrades and hands the rest (administration, health, refusals) to Kestrel here,
/// with the bytes it already read put back in front.
/// </summary>
public sealed class LoopTransportFactory(Func<LoopServer> serverOf) : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException("the room server listens on IP addresses only");
        // Resolved at bind time, not in the constructor, so the factory can be created before the
        // server exists.
        var server = serverOf();
        var listener = new Listener(server.Listen(ip));
        server.HandOver = listener.Take;
        return ValueTask.FromResult<IConnectionListener>(listener);
    }

    private sealed class Listener(EndPoint bound) : IConnectionListener
    {
        private readonly Channel<ConnectionContext> accepted = Channel.CreateUnbounded<ConnectionContext>();

        public EndPoint EndPoint { get; } = bound;

        public void Take(Socket socket, byte[] head, Action released)
        {
            var c = new HandedConnection(socket, head, released);
            // The channel is unbounded, so the write fails only once UnbindAsync or DisposeAsync
            // has completed it; aborting then closes the socket and still runs released.
            if (!accepted.Writer.TryWrite(c)) c.Abort();
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // Connections queued before the channel was completed are still returned; after them
            // the read throws, and null tells Kestrel that the listener has ended.
            try { return await accepted.Reader.ReadAsync(cancellationToken); }
            catch (ChannelClosedException) { return null; }
            catch (OperationCanceledException) { return null; }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            accepted.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            accepted.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A handed-over socket as Kestrel sees it: two pipes pumped to and from the socket.</summary>
    private sealed class HandedConnection : ConnectionContext
    {
        private readonly Socket socket;
        private readonly Action released;
        private readonly Pipe input = new();
        private readonly Pipe output = new();
        private readonly CancellationTokenSource closed = new();
        private readonly Task receiving, sending;
        private int ended;

        public HandedConnection(Socket socket, byte[] head, Action released)
        {
            this.socket = socket;
            this.released = released;
            socket.Blocking = true;
            ConnectionId = "r" + Guid.NewGuid().ToString("N")[..12];
            // Both endpoints are read while the socket is open, since asking a disposed socket for
            // them throws.
            RemoteEndPoint = socket.RemoteEndPoint;
            LocalEndPoint = socket.LocalEndPoint;
            Transport = new Duplex(input.Reader, output.Writer);
            receiving = Task.Run(() => Receive(head));
            sending = Task.Run(Send);
        }

        public override string ConnectionId { get; set; }
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();
        public override IDuplexPipe Transport { get; set; }
        public override CancellationToken ConnectionClosed { get => closed.Token; set { } }

        private async Task Receive(byte[] head)
        {
            var w = input.Writer;
            try
            {
                // These bytes have already left the socket and will not be received again, so they
                // must enter the pipe before anything read below.
                await w.WriteAsync(head);
                while (true)
                {
                    var m = w.GetMemory(4096);
                    var n = await socket.ReceiveAsync(m, SocketFlags.None);
                    // Zero bytes means the peer has finished sending. Only the input pipe is
                    // completed, so a response can still go out through Send.
                    if (n == 0) break;
                    w.Advance(n);
                    // Waits when Kestrel falls behind in reading, which holds back further
                    // receives and bounds the buffered data.
                    var f = await w.FlushAsync();
                    if (f.IsCompleted || f.IsCanceled) break;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
            await w.CompleteAsync();
        }

        private async Task Send()
        {
            var r = output.Reader;
            try
            {
                while (true)
                {
                    var res = await r.ReadAsync();
                    foreach (var seg in res.Buffer) await socket.SendAsync(seg, SocketFlags.None);
                    r.AdvanceTo(res.Buffer.End);
                    // Tested after the send, because a completed result can still carry the last
                    // bytes.
                    if (res.IsCompleted || res.IsCanceled) break;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
            await r.CompleteAsync();
            End();
        }

        private void End()
        {
            // Send, Abort and DisposeAsync may get here concurrently; only the one that changes 0
            // to 1 goes on, so released runs once, after the socket is disposed. The shutdown also
            // ends a pending receive.
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            socket.Dispose();
            released();
            try { closed.Cancel(); } catch (ObjectDisposedException) { }
        }

        public override void Abort(ConnectionAbortedException abortReason) => End();

        /// <summary>
        /// Waits up to 5 seconds for Send to drain and, after End, up to 2 for Receive, so a
        /// stalled peer delays it by about 7 seconds at most.
        /// </summary>
        public override async ValueTask DisposeAsync()
        {
            // What Kestrel wrote last (a response before "Connection: close") goes out before the socket is shut.
            await output.Writer.CompleteAsync();
            try { await sending.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
            End();
            try { await receiving.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        }

        private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
        {
            public PipeReader Input { get; } = input;
            public PipeWriter Output { get; } = output;
        }
    }
}
