/*
 * Sends bursts of 26 requests at once to freshly started services and counts the answers, so a
 * limit that checks first and counts later would show up as too many successes. The first test
 * does this to the hourly publish limit, the other two to the wrong-token limit of the
 * administrator routes, on the web services and on a room server. Each burst has an exact expected
 * split, and the sequential calls around it show what does and does not use up the allowance.
 * Every scenario starts its own host, because a used-up limit would spoil the next one.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Vantor.Services.Tests;

/// <summary>Limits hold when the requests that would cross them arrive side by side.</summary>
public class ParallelLimitTests
{
    /// <summary>
    /// Sent in plain text by the requests; the services are configured with its hash only.
    /// </summary>
    private const string Token = "correct-horse-battery-staple-42";
    private static readonly string Hash = AdminToken.Hash(Token, 10_000);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task TwentySixParallelPublishesAgainstALimitOfTwentyPublishTwenty(string engine)
    {
        await using var t = await TestServices.StartAsync(engine, o => o.Settings["Maps:UploadsPerHour"] = "20");
        var key = await t.UserKeyAsync();
        var map = Uploads.TestedMap();
        // WhenAll enumerates the lazy Select to the end before waiting, so the 26 uploads are in
        // flight together. Each has its own name, so none can be refused as name_taken.
        var answers = await Task.WhenAll(Enumerable.Range(0, 26).Select(i => t.UploadAsync("Map " + i, Uploads.Form("alice", map, userKey: key))));
        Assert.Equal(20, answers.Count(a => a.Body.GetProperty("res").GetString() == "success"));
        var refused = answers.Where(a => a.Body.GetProperty("res").GetString() != "success").ToList();
        Assert.True(refused.All(a => a.Body.GetProperty("error").GetString() == "rate_limited"), string.Join("\n", refused.Select(a => $"{a.Status} {a.Body}")));
        // The page size of 100 is above 26, so a publish beyond the twenty would be visible here
        // even if its answer had said otherwise.
        Assert.Equal(20, (await t.GetJsonAsync("/api/maps/new/0?limit=100")).GetProperty("data").GetArrayLength());

        // A refused publish gives its count back: a name that is taken does not use up the hour.
        await using var u = await TestServices.StartAsync(engine, o => o.Settings["Maps:UploadsPerHour"] = "2");
        await u.PublishAsync("Taken", "bob", userKey: await u.NewUserKeyAsync());
        for (var i = 0; i < 3; i++)
            Assert.Equal("name_taken", (await u.UploadAsync("Taken", Uploads.Form("eve", map, userKey: await u.UserKeyAsync()))).Body.GetProperty("error").GetString());
        // With a limit of two, bob's publish used one count. Had the three name_taken answers kept
        // theirs, this last publish would be refused.
        await u.PublishAsync("Free", "eve");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task ParallelWrongAdministratorTokensAreCheckedNoMoreOftenThanTheLimit(string engine)
    {
        await using var t = await TestServices.StartAsync(engine, o => o.Settings["Admin:TokenHash"] = Hash);
        await t.PublishAsync("Sky Run", "alice");
        var answers = await Task.WhenAll(Enumerable.Range(0, 26).Select(i =>
            t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "5"), ("auth", "guess" + i))));
        // All 26 guesses are wrong, so 5 + 21 accounts for each of them: five were compared with
        // the hash and the rest were turned away.
        Assert.Equal(5, answers.Count(a => a.Status == 403));
        Assert.Equal(21, answers.Count(a => a.Status == 429));
        // Once the limit is reached even the right token gets 429, so a guesser cannot tell from
        // the answer that it was right.
        Assert.Equal(429, (await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "5"), ("auth", Token))).Status);

        // The right token does not count as a failure, however often it is sent (each attempt holds a failure only
        // until its token is found right).
        await using var u = await TestServices.StartAsync(engine, o => o.Settings["Admin:TokenHash"] = Hash);
        await u.PublishAsync("Sky Run", "alice");
        // Twelve calls are well over the five failures allowed, so counting successes would turn
        // some of them into 429.
        for (var i = 0; i < 12; i++)
            Assert.Equal(200, (await u.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", i.ToString()), ("auth", Token))).Status);
    }

    [Fact]
    public async Task TheRoomServersAdminTellsALockoutFromAWrongTokenAndCountsParallelAttempts()
    {
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Rooms = true;
            o.Settings["Admin:TokenHash"] = Hash;
        });
        using var http = new HttpClient { BaseAddress = new Uri("http://" + t.Host.RoomServers[0].IpPort) };
        Task<HttpResponseMessage> Status(string token)
        {
            // A request message can be sent only once, so each call builds its own.
            var req = new HttpRequestMessage(HttpMethod.Get, "/rooms/admin/status");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return http.SendAsync(req);
        }
        // Shows the token works before the burst; the 429 for the same token at the end can then
        // only come from the lockout.
        Assert.Equal(HttpStatusCode.OK, (await Status(Token)).StatusCode);
        var answers = await Task.WhenAll(Enumerable.Range(0, 26).Select(i => Status("guess" + i)));
        // A wrong token is 401 on this route, where the featured route above answers 403.
        Assert.Equal(5, answers.Count(a => a.StatusCode == HttpStatusCode.Unauthorized));
        Assert.Equal(21, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Status(Token)).StatusCode);
    }
}
