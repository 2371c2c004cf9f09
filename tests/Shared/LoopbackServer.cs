using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Testing;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests, on a free port: answers by a handler (status and body by request)
/// or serves each request itself, and records what it received and how often each path was asked for.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, Task>? serve;
    private readonly Func<HttpListenerRequest, (int status, byte[] body)>? handler;
    private readonly List<Received> received = new();
    private readonly ConcurrentDictionary<string, int> hits = new();

    /// <summary>Answers each request with the status and body <paramref name="handler"/> gives.</summary>
    public LoopbackServer(Func<HttpListenerRequest, (int status, byte[] body)> handler)
    {
        this.handler = handler;
        listener = Listen(out var port);
        Port = port;
        StartLoop();
    }

    /// <summary>Leaves each request to <paramref name="serve"/> (delays, cut connections); it must end the response.</summary>
    public LoopbackServer(Func<HttpListenerContext, Task> serve)
    {
        this.serve = serve;
        listener = Listen(out var port);
        Port = port;
        StartLoop();
    }

    private static HttpListener Listen(out int port)
    {
        // The listener cannot take port 0, so a free port is probed; another test may take it first, then try again.
        for (var attempt = 0; ; attempt++)
        {
            port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                return l;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                l.Close();
            }
        }
    }

    public int Port { get; }

    /// <summary>The server's address with a trailing slash.</summary>
    public string Base => $"http://127.0.0.1:{Port}/";

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Received> Requests
    {
        get { lock (received) return received.ToArray(); }
    }

    public int HitsOf(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Every request so far, of any path.</summary>
    public int TotalHits => hits.Values.Sum();

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // Accepting and the start of each answer run on threads of their own, not the pool: a full test run keeps the
    // pool busy enough to hold an answer's first bytes back for seconds, which a time-out test would read as idle.
    private void StartLoop() => new Thread(Loop) { IsBackground = true, Name = "loopback server" }.Start();

    private void Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            hits.AddOrUpdate(ctx.Request.Url!.AbsolutePath, 1, (_, n) => n + 1);
            new Thread(() =>
            {
                try
                {
                    var answer = serve is not null ? serve(ctx) : Answer(ctx, handler!);
                    answer.ContinueWith(t => { _ = t.Exception; ctx.Response.Abort(); }, TaskContinuationOptions.OnlyOnFaulted);
                }
                catch (Exception) { ctx.Response.Abort(); }
            }) { IsBackground = true, Name = "loopback answer" }.Start();
        }
    }

    private async Task Answer(HttpListenerContext ctx, Func<HttpListenerRequest, (int status, byte[] body)> handler)
    {
        using var ms = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(ms);
        lock (received) received.Add(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, ctx.Request.ContentType ?? "", ms.ToArray()));
        var (status, body) = handler(ctx.Request);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        // Closing a stopped listener removes its port a second time, which binds it anew: when another test took the
        // port meanwhile that throws "address already in use". One close, and nothing of it reaches the test.
        try { listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
