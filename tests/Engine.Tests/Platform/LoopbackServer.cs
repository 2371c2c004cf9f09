/*
 * Runs a real HttpListener on a free loopback port so that client code can be tested over actual
 * connections. The constructor starts listening and leaves a background loop to read, record and
 * answer requests one after another. The loop and the test thread share the list of received
 * requests, which is accessed under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Engine.Tests.Platform;

/// <summary>A small HTTP server on 127.0.0.1 for tests: answers by path and records what it received.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerRequest, (int status, byte[] body)> handler;
    private readonly List<Received> received = new();

    public LoopbackServer(Func<HttpListenerRequest, (int status, byte[] body)> handler)
    {
        this.handler = handler;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Received> Requests
    {
        // Returns a copy, so the caller can go through it while the loop adds more.
        get { lock (received) return received.ToArray(); }
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port. The listener is stopped again, so nothing
        // holds the port on return.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how Dispose ends the
            // loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // The request is recorded before the answer goes out, so a test that has its response
            // also finds the request in the list.
            lock (received) received.Add(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, ctx.Request.ContentType ?? "", ms.ToArray()));
            var (status, body) = handler(ctx.Request);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
