/*
 * Exercises the HTTP client against a real server on the loopback address, with nothing mocked.
 * Each test that needs answers starts its own LoopbackServer, sends a request through Http, and
 * checks the HttpResult, the request as the server recorded it, or both. Most tests block in Wait;
 * the last one instead lets a coroutine wait while the test steps the engine.
 */
using System.Collections;
using System.Text;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class HttpTests
{
    /// <summary>
    /// The path alone picks the answer, and an unlisted path gets the 200 greeting. Its ü checks
    /// UTF-8 decoding, and the empty 500 body leaves an error text nothing to borrow from.
    /// </summary>
    private static LoopbackServer Server() => new(req => req.Url!.AbsolutePath switch
    {
        "/missing" => (404, Encoding.UTF8.GetBytes("no such thing")),
        "/broken" => (500, Array.Empty<byte>()),
        "/bytes" => (200, new byte[] { 0, 1, 2, 255 }),
        _ => (200, Encoding.UTF8.GetBytes("hello ü")),
    });

    /// <summary>
    /// Blocks until the task ends, and the time limit turns a hang into a failed test. The result
    /// is read only after that, so it is set.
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
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Wait(Http.Get(s.Url("/bytes"))).Bytes);
        // The server records in order of arrival, so entry 0 is the first of the two requests,
        // with its query string kept.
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
        // FreePort has released the port again, so nobody listens there and the connection is
        // refused. No response arrives, hence status 0.
        var port = LoopbackServer.FreePort();
        var r = Wait(Http.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(HttpOutcome.TransportError, r.Outcome);
        Assert.Equal(0, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Equal(HttpOutcome.TransportError, Wait(Http.Get("not a url")).Outcome);
    }

    [Fact]
    public void UrlEncodedFormKeepsFieldOrder()
    {
        using var s = Server();
        Wait(Http.PostForm(s.Url("/form"), new[]
        {
            new KeyValuePair<string, string>("z", "last & first"),
            new KeyValuePair<string, string>("a", "ü=1"),
        }));
        var req = s.Requests.Single();
        Assert.Equal("POST", req.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", req.ContentType);
        // A space becomes +, & becomes %26 and = becomes %3D, while ü is escaped as its two UTF-8
        // bytes C3 BC. "z" stays before "a", so the fields are not sorted.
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
        // Latin-1 maps each byte to one character, so the binary part can be searched for as text.
        // UTF-8 would replace bytes such as 0x89 and lose the match.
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
        public IEnumerator Fetch(string url)
        {
            var req = Http.Get(url);
            // Yielding the request suspends the routine until it is done, so Result can be read on
            // the next line.
            yield return req;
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
        // Only h.Step lets the routine go on, so the test keeps stepping, with a short sleep for
        // the network work and a deadline against an endless loop.
        while (f.result is null && DateTime.UtcNow < deadline)
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("hello ü", f.result!.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, f.threadId);
    }
}
