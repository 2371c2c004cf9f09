using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Vantor.Engine;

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
    internal HttpRequest(string url, Task<HttpResult> task)
    {
        Url = url;
        Task = task;
    }

    public string Url { get; }

    public Task<HttpResult> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once done (null before).</summary>
    public HttpResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;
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
/// HTTP on the standard client: GET, URL-encoded form POST, multipart POST. No time-out or retry of our own; requests
/// run off the main thread and are awaited by routines, which resume on the main thread.
/// </summary>
public static class Http
{
    private static readonly HttpClient client = CreateClient();
    private static long sent, received;

    /// <summary>Requests sent by this process (all runtimes), for the developer overlay's traffic figures.</summary>
    public static long RequestsSent => Interlocked.Read(ref sent);

    /// <summary>Answers received, error statuses included.</summary>
    public static long ResponsesReceived => Interlocked.Read(ref received);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vantor", PlatformInfo.AppVersion));
        return c;
    }

    public static HttpRequest Get(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POST of a URL-encoded form, fields in the given order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    public static HttpRequest PostMultipart(string url, MultipartForm form)
    {
        return Send(url, () =>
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

    private static HttpRequest Send(string url, Func<HttpRequestMessage> make)
        => new(url, Task.Run(() => SendAsync(url, make)));

    private static async Task<HttpResult> SendAsync(string url, Func<HttpRequestMessage> make)
    {
        HttpRequestMessage msg;
        try { msg = make(); }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            return new HttpResult { Outcome = HttpOutcome.TransportError, Error = $"Malformed URL: {e.Message}" };
        }
        try
        {
            Interlocked.Increment(ref sent);
            using (msg)
            using (var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                Interlocked.Increment(ref received);
                var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var code = (int)resp.StatusCode;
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
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException or InvalidOperationException or NotSupportedException)
        {
            var inner = e.InnerException?.Message;
            return new HttpResult
            {
                Outcome = HttpOutcome.TransportError,
                Error = string.IsNullOrEmpty(inner) || inner == e.Message ? e.Message : $"{e.Message} ({inner})",
            };
        }
    }
}
