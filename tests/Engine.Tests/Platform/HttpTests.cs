/*
 * Checks the HTTP client against a server on the loopback address inside the test process. Plain
 * tests start a request, block on its task through Wait and compare both the result and what the
 * server recorded. The routine tests instead yield the request inside a Fetcher and step a
 * headless runtime, since a routine only moves on while frames run. Failures are expected as an
 * outcome on the result, not as exceptions.
 */
using System.Collections;
using System.Text;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class HttpTests
{
    /// <summary>
    /// Chooses the answer by path alone, without the query, so "/hello?x=1" falls to the last case
    /// and gets status 200 with "hello ü". Each call starts a server of its own, which the caller
    /// disposes.
    /// </summary>
    private static LoopbackServer Server() => new(req => req.Url!.AbsolutePath switch
    {
        "/missing" => (404, Encoding.UTF8.GetBytes("no such thing")),
        "/broken" => (500, Array.Empty<byte>()),
        "/bytes" => (200, new byte[] { 0, 1, 2, 255 }),
        _ => (200, Encoding.UTF8.GetBytes("hello ü")),
    });

    /// <summary>
    /// Blocks for at most 20 seconds, so a hung request fails the test rather than stalling the
    /// run. A faulted task would throw here, so refused and malformed requests also have to finish
    /// with a result.
    /// </summary>
    private static HttpResult Wait(HttpRequest r)
    {
        Assert.True(r.Task.Wait(TimeSpan.FromSeconds(20)), "request did not finish");
        return r.Result!;
    }

    [Fact]
    public void GetGivesBodyAsBytesAndText()
    {
        using var s = Server();
        var r = Wait(Http.Get(s.Url("/hello?x=1")));
        Assert.Equal(HttpOutcome.Success, r.Outcome);
        Assert.Equal(200, r.Status);
        Assert.Equal("hello ü", r.Text);
        // The values 0 and 255 show that the body is handed over as raw bytes, since 255 never
        // occurs in UTF-8 text.
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Wait(Http.Get(s.Url("/bytes"))).Bytes);
        Assert.Equal("GET", s.Requests[0].Method);
        Assert.Equal("/hello?x=1", s.Requests[0].Path);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    public void ErrorStatusesAreHttpErrorsWithTheirText(string path, int status)
    {
        using var s = Server();
        var r = Wait(Http.Get(s.Url(path)));
        Assert.Equal(HttpOutcome.HttpError, r.Outcome);
        Assert.Equal(status, r.Status);
        Assert.Contains(status.ToString(), r.Error);
        Assert.False(r.Ok);
    }

    [Fact]
    public void RefusedConnectionsAndBadUrlsAreTransportErrors()
    {
        // Nothing is started on this port, so the connection is refused. With no response there is
        // no status either, hence 0.
        var port = LoopbackServer.FreePort();
        var r = Wait(Http.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(HttpOutcome.TransportError, r.Outcome);
        Assert.Equal(0, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Error));
        // A malformed address must not throw from Get; it ends in the same outcome as a failed
        // connection.
        Assert.Equal(HttpOutcome.TransportError, Wait(Http.Get("not a url")).Outcome);
    }

    [Fact]
    public void UrlEncodedFormKeepsFieldOrder()
    {
        using var s = Server();
        // The keys are given as z before a, so a client that sorted its fields would fail the
        // comparison below.
        Wait(Http.PostForm(s.Url("/form"), new[]
        {
            new KeyValuePair<string, string>("z", "last & first"),
            new KeyValuePair<string, string>("a", "ü=1"),
        }));
        var req = s.Requests.Single();
        Assert.Equal("POST", req.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", req.ContentType);
        // A space becomes +, the & and = inside values are escaped so they can't split fields, and
        // ü becomes its two UTF-8 bytes, C3 and BC.
        Assert.Equal("z=last+%26+first&a=%C3%BC%3D1", req.Text);
    }

    [Fact]
    public void MultipartCarriesTextFieldsAndBinaryParts()
    {
        using var s = Server();
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 1, 2 };
        Wait(Http.PostMultipart(s.Url("/upload"), new MultipartForm()
            .AddField("mapname", "My map")
            .AddFile("file", "map.json", "application/json", Encoding.UTF8.GetBytes("{\"a\":1}"))
            .AddFile("thumb", "map.jpg", "image/jpeg", png)));
        var req = s.Requests.Single();
        Assert.StartsWith("multipart/form-data", req.ContentType);
        // Latin-1 maps each byte to exactly one character, so the binary part can be searched for
        // as text without loss. UTF-8 would replace the byte 0x89.
        var body = Encoding.Latin1.GetString(req.Body);
        Assert.Contains("name=\"mapname\"", body);
        Assert.Contains("My map", body);
        Assert.Contains("name=\"file\"; filename=\"map.json\"", body);
        Assert.Contains("Content-Type: application/json", body);
        Assert.Contains("{\"a\":1}", body);
        Assert.Contains("name=\"thumb\"; filename=\"map.jpg\"", body);
        Assert.Contains(Encoding.Latin1.GetString(png), body);
        Assert.True(body.IndexOf("mapname", StringComparison.Ordinal) < body.IndexOf("thumb", StringComparison.Ordinal));
    }

    private sealed class Fetcher : Component
    {
        public HttpResult? result;
        public int resumedOnFrame = -1;
        public int threadId;
        /// <summary>
        /// Requests are added before the yield, so a test can reach one even when its routine is
        /// stopped and never gets to store a result.
        /// </summary>
        public readonly List<HttpRequest> pending = new();

        public IEnumerator Post(string url)
        {
            var req = Http.PostForm(url, new[] { new KeyValuePair<string, string>("a", "b") });
            pending.Add(req);
            yield return req;
        }

        public IEnumerator Fetch(string url)
        {
            var req = Http.Get(url);
            pending.Add(req);
            yield return req;
            // Reached only if the routine is resumed after the request has finished, so a result
            // that is still null means it never was.
            result = req.Result;
            resumedOnFrame = Time.FrameCount;
            threadId = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ARoutineWaitsForTheRequestAndResumesOnTheMainThread()
    {
        using var h = new Headless();
        using var s = Server();
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(s.Url("/hello")));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The routine can only resume inside h.Step, so this thread has to keep stepping. The
        // short sleep leaves time for the server, and the deadline ends the loop if no answer
        // comes.
        while (f.result is null && DateTime.UtcNow < deadline)
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("hello ü", f.result!.Text);
        // The loop above steps on the test's own thread, so the routine must have resumed there
        // and not on the thread that completed the request.
        Assert.Equal(Environment.CurrentManagedThreadId, f.threadId);
    }

    [Fact]
    public void StoppingARoutineOrDestroyingItsObjectCancelsTheReadItWaitsForButNotAPost()
    {
        using var h = new Headless();
        // Answers nothing until the test ends: only a cancel ends the requests.
        var release = new TaskCompletionSource();
        using var s = new LoopbackServer(async ctx => await release.Task);
        // The finally block releases the waiting handlers even when an assertion fails, and does
        // so before the server is disposed at the end of the method.
        try
        {
            var stopped = new GameObject("stopped").AddComponent<Fetcher>();
            var destroyed = new GameObject("destroyed").AddComponent<Fetcher>();
            var r1 = stopped.StartCoroutine(stopped.Fetch(s.Url("/slow")));
            destroyed.StartCoroutine(destroyed.Fetch(s.Url("/slow")));
            h.Step();
            Assert.Equal(2, stopped.pending.Count + destroyed.pending.Count);
            // Two ways to abandon a read: one routine is stopped by its handle, the other loses
            // its object. Both requests must then end although the server never answered.
            stopped.StopCoroutine(r1);
            EngineObject.Destroy(destroyed.GameObject);
            h.Step();
            foreach (var req in stopped.pending.Concat(destroyed.pending))
            {
                Assert.True(req.Task.Wait(TimeSpan.FromSeconds(5)), "the request was left running");
                // A cancelled request still finishes with a result, reported as a transport error.
                Assert.Equal(HttpOutcome.TransportError, req.Result!.Outcome);
            }
            Assert.Null(stopped.result);

            // An upload outlives the scene that sent it.
            var poster = new GameObject("poster").AddComponent<Fetcher>();
            poster.StartCoroutine(poster.Post(s.Url("/slow")));
            h.Step();
            EngineObject.Destroy(poster.GameObject);
            h.Step();
            // The wait is expected to time out: after 300 ms the post must still be running
            // although its object is gone.
            Assert.False(poster.pending.Single().Task.Wait(TimeSpan.FromMilliseconds(300)), "the post was cancelled");
        }
        finally { release.TrySetResult(); }
    }
}
