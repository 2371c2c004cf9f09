using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vantor.Services.Http;

/// <summary>
/// One structured line per request: method, path, status, time and the caller's address hash. Query strings and
/// bodies are never logged (forms carry tokens and keys); an unhandled error is logged once and answered with 500.
/// </summary>
public sealed class RequestLogging
{
    private readonly RequestDelegate next;
    private readonly ILogger log;
    private readonly ClientAddress address;

    public RequestLogging(RequestDelegate next, ILoggerFactory logs, ClientAddress address)
    {
        this.next = next;
        log = logs.CreateLogger("Vantor.Services.Requests");
        this.address = address;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        var t = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            log.LogError(e, "request failed {Method} {Path}", ctx.Request.Method, Printable(ctx.Request.Path.Value));
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await ctx.Response.WriteAsJsonAsync(new { res = "The server could not handle this request; please try again later.", error = "server_error" });
            }
        }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var level = ctx.Response.StatusCode >= 500 ? LogLevel.Warning : LogLevel.Information;
            if (log.IsEnabled(level))
                log.Log(level, "{Method} {Path} {Status} {ElapsedMs:0.0}ms {Client}", Printable(ctx.Request.Method), Printable(ctx.Request.Path.Value),
                    ctx.Response.StatusCode, ms, address.Who(ctx));
        }
    }

    /// <summary>
    /// A client-written text as it may go into a log line: paths arrive decoded, so an encoded line break would
    /// otherwise start a forged line. Control characters become '?', and the text is cut.
    /// </summary>
    public static string Printable(string? s, int max = 300)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var cut = s.Length > max ? s[..max] + "…" : s;
        if (!cut.Any(char.IsControl)) return cut;
        return string.Create(cut.Length, cut, (span, t) =>
        {
            for (var i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }
}
