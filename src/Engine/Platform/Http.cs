using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Text;

namespace Vantor.Engine.Platform;

public enum HttpOutcome { Success, TransportError, HttpError }

/// <summary>What a request ended with: a transport failure, an HTTP error status (400 or more), or the body.</summary>
public sealed class HttpResult
{
    public HttpOutcome Outcome { get; init; }

    /// <summary>HTTP status code; 0 on a transport failure.</summary>
    public int Status { get; init; }

    /// <summary>The error text (the platform's for transport failures, the status line for HTTP errors); empty on success.</summary>
    public string Error { get; init; } = "";

    public byte[] Bytes { get; init; } = Array.Empty<byte>();

    public bool Ok => Outcome == HttpOutcome.Success;

    private string? text;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
}

/// <summary>A request in flight. Yield <see cref="Task"/> (or the request itself) from a routine to wait for it.</summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource cancel;

    internal HttpRequest(string url, Task<HttpResult> task, CancellationTokenSource cancel, bool read)
    {
        Url = url;
        IsRead = read;
        Task = task;
        this.cancel = cancel;
    }

    public string Url { get; }

    /// <summary>A GET: its answer is all it is for, so it stops with the routine that waits for it. Posts are delivered.</summary>
    public bool IsRead { get; }

    public Task<HttpResult> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once done (null before).</summary>
    public HttpResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;

    /// <summary>Stops the request (a routine that waited for it was stopped); it then ends as a transport failure.</summary>
    public void Cancel()
    {
        if (Task.IsCompleted) return;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}

/// <summary>What an answer is, for its body cap.</summary>
public enum HttpBodyKind { Other, Configuration, ListPage, MapDocument, Thumbnail, GhostList, GhostFile, Leaderboard, RunRecord }

/// <summary>
/// The bounds of every web request: a connect time-out, an idle time-out (nothing received for that long, headers
/// included), an overall time-out, and a body cap per kind of answer. The cap counts the bytes after decompression;
/// a larger body is stopped where it crosses the cap.
/// </summary>
public sealed record HttpLimits
{
    public static readonly HttpLimits Default = new();

    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan Overall { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>The overall time-out of a map document, which may be large.</summary>
    public TimeSpan OverallMapDocument { get; init; } = TimeSpan.FromSeconds(120);

    public long Configuration { get; init; } = 256 * 1024;
    public long ListPage { get; init; } = 1024 * 1024;
    public long MapDocument { get; init; } = 16 * 1024 * 1024;
    public long Thumbnail { get; init; } = 1024 * 1024;
    public long GhostList { get; init; } = 1024 * 1024;
    public long GhostFile { get; init; } = 1024 * 1024;
    /// <summary>A leaderboard page (at most 100 lines) or the lines around the player.</summary>
    public long Leaderboard { get; init; } = 256 * 1024;
    /// <summary>A run record file, as large as the services take one.</summary>
    public long RunRecord { get; init; } = 2 * 1024 * 1024;
    public long Other { get; init; } = 64 * 1024;

    public long CapOf(HttpBodyKind kind) => kind switch
    {
        HttpBodyKind.Configuration => Configuration,
        HttpBodyKind.ListPage => ListPage,
        HttpBodyKind.MapDocument => MapDocument,
        HttpBodyKind.Thumbnail => Thumbnail,
        HttpBodyKind.GhostList => GhostList,
        HttpBodyKind.GhostFile => GhostFile,
        HttpBodyKind.Leaderboard => Leaderboard,
        HttpBodyKind.RunRecord => RunRecord,
        _ => Other,
    };

    public TimeSpan OverallOf(HttpBodyKind kind) => kind == HttpBodyKind.MapDocument ? OverallMapDocument : Overall;
}

/// <summary>One binary part of a multipart form.</summary>
public sealed record MultipartFile(string FieldName, string FileName, string ContentType, byte[] Data);

/// <summary>A multipart form: text fields and binary parts, sent in the order they were added.</summary>
public sealed class MultipartForm
{
    internal readonly List<object> parts = new();

    public MultipartForm AddField(string name, string value)
    {
        parts.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    public MultipartForm AddFile(string fieldName, string fileName, string contentType, byte[] data)
    {
        parts.Add(new MultipartFile(fieldName, fileName, contentType, data));
        return this;
    }
}

/// <summary>
/// HTTP on the standard client: GET, URL-encoded form POST, multipart POST. Every request is bounded by the calling
/// run's <see cref="HttpLimits"/> (time-outs and the body cap of its kind); no retry of our own. Requests run off the
/// main thread and are awaited by routines, which resume on the main thread.
/// </summary>
public static class Http
{
    private static readonly HttpClient client = CreateClient();
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectKey = new("vantor.connect");
    private static readonly RunValue<long> sent = new(0L), received = new(0L);

    /// <summary>Requests sent by this run, for the developer overlay's traffic figures.</summary>
    public static long RequestsSent => Interlocked.Read(ref sent.Box.Value);

    /// <summary>Answers received, error statuses included.</summary>
    public static long ResponsesReceived => Interlocked.Read(ref received.Box.Value);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Each request brings its own connect time-out (the run's limits).
            ConnectCallback = ConnectAsync,
            MaxResponseHeadersLength = 64,
            MaxAutomaticRedirections = 5,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vantor", PlatformInfo.AppVersion));
        return c;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext ctx, CancellationToken ct)
    {
        var timeout = ctx.InitialRequestMessage.Options.TryGetValue(ConnectKey, out var t) ? t : HttpLimits.Default.Connect;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(ctx.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException($"no connection in {Seconds(timeout)} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>GET; <paramref name="limits"/> replaces the run's limits for this request.</summary>
    public static HttpRequest Get(string url, HttpBodyKind kind = HttpBodyKind.Other, HttpLimits? limits = null)
        => Send(url, kind, () => new HttpRequestMessage(HttpMethod.Get, url), limits, read: true);

    /// <summary>POST of a URL-encoded form, fields in the given order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, HttpBodyKind kind = HttpBodyKind.Other)
    {
        var list = fields.ToList();
        return Send(url, kind, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    public static HttpRequest PostMultipart(string url, MultipartForm form, HttpBodyKind kind = HttpBodyKind.Other)
    {
        return Send(url, kind, () =>
        {
            var content = new MultipartFormDataContent();
            foreach (var p in form.parts)
            {
                switch (p)
                {
                    case KeyValuePair<string, string> kv:
                        content.Add(new StringContent(kv.Value, Encoding.UTF8), Quote(kv.Key));
                        break;
                    case MultipartFile f:
                        var bytes = new ByteArrayContent(f.Data);
                        bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(string.IsNullOrEmpty(f.ContentType) ? "application/octet-stream" : f.ContentType);
                        content.Add(bytes, Quote(f.FieldName), Quote(f.FileName));
                        break;
                }
            }
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });
    }

    private static string Quote(string s) => "\"" + s.Replace("\"", "") + "\"";

    private static HttpRequest Send(string url, HttpBodyKind kind, Func<HttpRequestMessage> make, HttpLimits? given = null, bool read = false)
    {
        // The limits are the calling run's, taken here on its thread.
        var limits = given ?? RunContext.Current.HttpLimits;
        var cancel = new CancellationTokenSource();
        var task = Task.Run(async () =>
        {
            try { return await SendAsync(make, kind, limits, cancel.Token).ConfigureAwait(false); }
            finally { cancel.Dispose(); }
        });
        return new HttpRequest(url, task, cancel, read);
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static HttpResult Failed(string error) => new() { Outcome = HttpOutcome.TransportError, Error = error };

    private static async Task<HttpResult> SendAsync(Func<HttpRequestMessage> make, HttpBodyKind kind, HttpLimits limits, CancellationToken cancel)
    {
        HttpRequestMessage msg;
        try { msg = make(); }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            return Failed($"Malformed URL: {e.Message}");
        }
        var cap = limits.CapOf(kind);
        var overallLimit = limits.OverallOf(kind);
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        overall.CancelAfter(overallLimit);
        // Rescheduled before every wait: it fires only when nothing arrives for the idle time.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        msg.Options.Set(ConnectKey, limits.Connect);
        try
        {
            Interlocked.Increment(ref sent.Box.Value);
            using (msg)
            {
                idle.CancelAfter(limits.Idle + limits.Connect);
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                Interlocked.Increment(ref received.Box.Value);
                var code = (int)resp.StatusCode;
                var body = await ReadBodyAsync(resp.Content, cap, kind, limits.Idle, idle).ConfigureAwait(false);
                if (body is null)
                    return Failed($"the answer is larger than {cap} bytes, the limit of a {KindName(kind)}");
                if (code >= 400)
                    return new HttpResult
                    {
                        Outcome = HttpOutcome.HttpError,
                        Status = code,
                        Error = $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {code} {resp.ReasonPhrase}",
                        Bytes = body,
                    };
                return new HttpResult { Outcome = HttpOutcome.Success, Status = code, Bytes = body };
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or NotSupportedException
                                      or InvalidDataException or SocketException)
        {
            // A cancelled read may surface as an I/O error: which token fired says what happened.
            if (cancel.IsCancellationRequested) return Failed("request cancelled");
            if (overall.IsCancellationRequested) return Failed($"no complete answer in {Seconds(overallLimit)} s");
            if (idle.IsCancellationRequested) return Failed($"nothing received for {Seconds(limits.Idle)} s");
            var inner = e.InnerException?.Message;
            return Failed(string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})");
        }
    }

    /// <summary>Reads at most <paramref name="cap"/> bytes (decompressed); null when the body is larger.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long cap, HttpBodyKind kind, TimeSpan idleLimit, CancellationTokenSource idle)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap) return null;
        idle.CancelAfter(idleLimit);
        await using var stream = await content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        var initial = (int)Math.Min(cap, content.Headers.ContentLength ?? 16 * 1024);
        using var ms = new MemoryStream(Math.Max(initial, 256));
        var buf = new byte[16 * 1024];
        while (true)
        {
            idle.CancelAfter(idleLimit);
            var n = await stream.ReadAsync(buf, idle.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > cap) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    private static string KindName(HttpBodyKind kind) => kind switch
    {
        HttpBodyKind.Configuration => "configuration",
        HttpBodyKind.ListPage => "list page",
        HttpBodyKind.MapDocument => "map document",
        HttpBodyKind.Thumbnail => "thumbnail",
        HttpBodyKind.GhostList => "ghost list",
        HttpBodyKind.GhostFile => "ghost file",
        HttpBodyKind.Leaderboard => "leaderboard",
        HttpBodyKind.RunRecord => "run record",
        _ => "service answer",
    };
}
