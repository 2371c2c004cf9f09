using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>
/// How every web call of the game is sent and judged: GET for reads, a form POST for writes (URL-encoded for text
/// fields only, multipart when files ride along), no headers or retry of our own; every request is bounded by the
/// run's time-outs and the body cap of its kind (<see cref="HttpLimits"/>). A transport failure (a time-out and a
/// body over its cap included) or a status of 400 or more is a failure, anything else a success whose body is read
/// as text.
/// </summary>
public static class ServiceRequest
{
    /// <summary>Waits for a request and hands its outcome on; a task that faulted counts as a transport failure.</summary>
    public static IEnumerator Send(HttpRequest request, Action<HttpResult> done)
    {
        // A routine stopped while it waits (a cancelled loading, a scene that ends) stops its request too.
        try { yield return request; }
        finally { request.Cancel(); }
        var result = request.Result ?? new HttpResult
        {
            Outcome = HttpOutcome.TransportError,
            Error = request.Task.Exception?.GetBaseException().Message ?? "request did not complete",
        };
        done(result);
    }

    public static IEnumerator Get(string url, Action<HttpResult> done, HttpBodyKind kind = HttpBodyKind.Other) => Send(Http.Get(url, kind), done);

    public static IEnumerator PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> done, HttpBodyKind kind = HttpBodyKind.Other)
        => Send(Http.PostForm(url, fields, kind), done);

    public static IEnumerator PostMultipart(string url, MultipartForm form, Action<HttpResult> done)
        => Send(Http.PostMultipart(url, form), done);

    /// <summary>
    /// Decodes a successful body into a result record by exact field name (absent keys keep defaults, unknown keys are
    /// ignored). Some reads trim white space around the body first; the others take it as received.
    /// </summary>
    public static bool TryDecode<T>(string body, bool trim, out T value, out string error)
    {
        var r = Json.FromJson<T>(trim ? body.Trim() : body);
        value = r.Value!;
        error = r.Error;
        return r.Ok && r.Value is not null;
    }
}

/// <summary>The generic request routines; failures are logged and end the routine without calling back.</summary>
public sealed class HttpHelperSO : SharedAsset<HttpHelperSO>
{

    public IEnumerator Get(string url, Action<string> cb)
    {
        Log.Info("HttpHelperSO.Get: " + url);
        HttpResult? result = null;
        yield return ServiceRequest.Get(url, r => result = r);
        if (!result!.Ok)
        {
            Log.Error($"HttpHelperSO.Get error: {result.Error} {url}");
            yield break;
        }
        Log.Info("HttpHelperSO.Get body: " + Log.Body(result.Text));
        Log.Info("HttpHelperSO.Get complete");
        cb(result.Text);
    }

    /// <summary>A form of one text field per entry, in the dictionary's order.</summary>
    public IEnumerator Post(string url, IDictionary<string, string> postParams, Action<string> cb)
    {
        Log.Info("HttpHelperSO.Post: " + url);
        HttpResult? result = null;
        yield return ServiceRequest.PostForm(url, postParams.ToList(), r => result = r);
        if (!result!.Ok)
        {
            Log.Error($"HttpHelperSO.Post error: {result.Error} {url}");
            yield break;
        }
        Log.Info("HttpHelperSO.Post body: " + Log.Body(result.Text));
        Log.Info("HttpHelperSO.Post complete");
        cb(result.Text);
    }
}
