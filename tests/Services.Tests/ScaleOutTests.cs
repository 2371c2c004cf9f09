/*
 * Runs whole hosts to check that two of them on one data folder and one database act as a single
 * service, and that the administrator token stays out of the log. The first test publishes through
 * one host and then reads, or is refused, through the other. The second replaces the host's
 * logging with Capture, whose loggers write into one queue that the test searches after its
 * requests.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vantor.Services.Tests;

public class ScaleOutTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task ProcessesStartingTogetherOnOneDatabaseShareEverything(string engine)
    {
        TestServices.RequireEngine(engine);
        // Folder and schema are made once, outside the callback, because the callback runs once
        // per host and both must get the same values.
        var dir = TestServices.NewDataDir();
        var db = engine == "pg" ? TestServices.NewPgSchema() : null;
        // Both create the schema at once: each step is applied once.
        var hosts = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => TestServices.StartAsync(engine, o =>
        {
            o.DataDir = dir;
            o.Db = db;
            // alice publishes once through a and once through b, so her third upload is refused
            // only if the count is shared. The name_taken refusal in between must not use up the
            // allowance.
            o.Settings["Maps:UploadsPerHour"] = "2";
        })));
        try
        {
            var (a, b) = (hosts[0], hosts[1]);
            await a.PublishAsync("Sky Run", "alice");
            var onB = await b.GetJsonAsync("/api/maps/new/0");
            var id = onB.GetProperty("data")[0].GetProperty("id").GetString();
            Assert.Equal(200, (int)(await b.Http.GetAsync($"/files/maps/{id}.json")).StatusCode);
            // The name and the caller's allowance are the same on both.
            var (_, taken) = await b.UploadAsync("Sky Run", Uploads.Form("mallory", Uploads.TestedMap()));
            Assert.Equal("name_taken", taken.GetProperty("error").GetString());
            await b.PublishAsync("Other Map", "alice");
            var (_, limited) = await a.UploadAsync("Third Map", Uploads.Form("alice", Uploads.TestedMap()));
            Assert.Equal("rate_limited", limited.GetProperty("error").GetString());
            // A room code made through one is found through the other.
            var code = (await a.GetJsonAsync("/invite/code/eu-1/Sky Run")).GetProperty("doc").GetProperty("_id").GetInt32();
            Assert.Equal(code, (await b.GetJsonAsync("/invite/code/eu-1/Sky Run")).GetProperty("doc").GetProperty("_id").GetInt32());
        }
        finally
        {
            // The hosts leave the folder in place, since DataDir is no longer the one StartAsync
            // made.
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task TheAdministratorTokenNeverReachesTheLog()
    {
        // Request threads add lines while the test reads them, so the collection must allow both
        // at once.
        var lines = new ConcurrentQueue<string>();
        const string token = "do-not-log-this-token-123";
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Settings["Admin:TokenHash"] = AdminToken.Hash(token, 10_000);
            o.Settings["Logging:LogLevel:Default"] = "Information";
            // This replaces the default logging callback and with it its Warning minimum;
            // otherwise the Information lines checked below would be dropped.
            o.Logging = l => l.AddProvider(new Capture(lines));
        });
        await t.PublishAsync("Sky Run", "alice");
        await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "1"), ("auth", token));
        // The wrong token contains the right one, so a refusal message that echoed what was sent
        // would fail the search below.
        await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "1"), ("auth", token + "x"));
        await t.UploadAsync("Sky Run", Uploads.Form("alice", Uploads.TestedMap(), auth: token));
        // These two matches prove that lines were captured; on an empty queue the check for the
        // token would pass without testing anything.
        Assert.Contains(lines, l => l.Contains("administrator token refused"));
        Assert.Contains(lines, l => l.Contains("/admin/featured"));
        Assert.DoesNotContain(lines, l => l.Contains(token));
        // A path is logged as decoded: an encoded line break must not start a forged line.
        await t.GetJsonAsync("/api/maps/search/x%0D%0Aforged%20line/0", 200);
        // The request's line is written once its answer has gone out, so it may come a moment after the answer.
        Assert.True(SpinWait.SpinUntil(() => lines.Any(l => l.Contains("x??forged line")), 5000), "the request was not logged");
        Assert.DoesNotContain(lines, l => l.Contains("forged") && (l.Contains('\n') || l.Contains('\r')));
    }

    private sealed class Capture(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Logger(lines);
        public void Dispose() { }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => true;
            /// <summary>
            /// The exception text is appended so that a token inside an exception is found too.
            /// </summary>
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
                lines.Enqueue(format(state, e) + (e is null ? "" : " " + e));
        }
    }
}
