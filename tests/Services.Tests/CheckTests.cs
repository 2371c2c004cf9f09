/*
 * Tests the configuration document that a game client fetches from /api/check, and the health
 * endpoint. Each test starts a host with a few settings changed, reads the JSON and compares it
 * with the address the host is really bound to or with the overrides. The endpoint URLs follow the
 * bound address unless a public URL or a host override is configured.
 */
using System.Text.Json;

namespace Vantor.Services.Tests;

public class CheckTests
{
    [Fact]
    public async Task CheckPointsEveryEndpointAtTheBoundAddressAndCarriesTheConfiguredSettings()
    {
        await using var t = await TestServices.StartAsync(configure: o => o.Settings["Check:xp_win"] = "15");
        var c = await t.GetJsonAsync("/api/check");
        var b = t.BaseUrl;
        Assert.StartsWith("http://127.0.0.1:", b);
        // Port 0 asks the system for a free port, so the document must be built from the port
        // actually bound and not from the configured one.
        Assert.NotEqual("http://127.0.0.1:0", b);

        // The braces in these plain strings are literal: the server must send {0} and its like
        // unfilled, for the client to put its own values in.
        var expected = new Dictionary<string, string>
        {
            ["urlMapListApi"] = b + "/api/maps/{0}/{1}?limit={2}",
            ["urlMapListRecentsApi"] = b + "/api/maps/recents",
            ["urlMapMatchApi"] = b + "/api/match/",
            ["urlMapUploadApi"] = b + "/upload/map/",
            ["urlGetSeasons"] = b + "/api/seasons",
            ["inviteUrl"] = b + "/invite/",
            ["inviteCheckUrl"] = b + "/invite/check",
            ["getInviteCodeUrl"] = b + "/invite/code/{0}/{1}",
            ["getInviteRoomUrl"] = b + "/invite/room/{0}",
            ["urlGhostUpload"] = b + "/ghostupload/ghosts/",
            ["urlGhostApi"] = b + "/ghostapi/ghosts/",
            ["urlAdminApi"] = b + "/admin/",
            ["urlUser_GetKey"] = b + "/api/new_ukey",
            ["urlUser_DeleteAcc"] = b + "/api/delete_acc",
            ["urlMapsBase"] = b + "/files/maps/",
            ["urlImagesBase"] = b + "/files/images/",
            ["urlGhostsBase"] = b + "/files/ghosts/",
            ["stats_url"] = b + "/stats/newstat",
            ["internet_check_url"] = b + "/net/check.json",
        };
        foreach (var (k, v) in expected) Assert.Equal(v, c.GetProperty(k).GetString());

        // The setting was given as the string "15" and must come out as a JSON number.
        Assert.Equal(15, c.GetProperty("xp_win").GetDouble());
        Assert.Equal("none", c.GetProperty("skipLevelAdType").GetString());
        Assert.Equal(JsonValueKind.Array, c.GetProperty("vote_show_win").ValueKind);
        Assert.Equal("S1", c.GetProperty("featuredSeason").GetString());
        Assert.True(c.GetProperty("internet_check").GetBoolean());
        var g = c.GetProperty("ghosts");
        foreach (var k in new[] { "ingame_enabled", "upload_enabled", "min_count", "max_count", "upload_min_time", "upload_max_time", "upload_min_distance", "use_temp_nicks" })
            Assert.True(g.TryGetProperty(k, out _), k);
        // The server's own bounds are not part of what the client is told.
        Assert.False(g.TryGetProperty("MaxFileBytes", out _));

        // The endpoints it names answer.
        using var net = await t.Http.GetAsync(c.GetProperty("internet_check_url").GetString());
        Assert.Equal(200, (int)net.StatusCode);
        // A cached copy could make the connection check succeed while offline, so the answer must
        // forbid storing.
        Assert.Equal("no-store", net.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task APublicUrlAndAHostOverrideReplaceTheBoundAddress()
    {
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Settings["Services:PublicUrl"] = "https://play.example.org/";
            o.Settings["Hosts:FilesMaps"] = "https://cdn.example.org/maps";
        });
        var c = await t.GetJsonAsync("/api/check");
        // The public URL is set with a trailing slash and the maps host without one; both results
        // must still have exactly one slash at the join.
        Assert.Equal("https://play.example.org/api/match/", c.GetProperty("urlMapMatchApi").GetString());
        Assert.Equal("https://cdn.example.org/maps/", c.GetProperty("urlMapsBase").GetString());
    }

    /// <summary>
    /// The tuple assignment in the configure step reads o.Db before setting it to null, so the
    /// connection moves into the settings without a temporary variable. Written as two statements
    /// in the wrong order, it would be lost.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task HealthSaysTheDatabaseAnswers(string engine)
    {
        // PostgreSQL named by the configuration (the environment's Database__Connection) instead of --db.
        await using var t = await TestServices.StartAsync(engine, o => (o.Settings["Database:Connection"], o.Db) = (o.Db, null));
        var h = await t.GetJsonAsync("/healthz");
        Assert.Equal("ok", h.GetProperty("status").GetString());
        // The test's engine name "pg" differs from the name the service reports, hence the
        // mapping.
        Assert.Equal(engine == "pg" ? "postgres" : "sqlite", h.GetProperty("db").GetString());
    }
}
