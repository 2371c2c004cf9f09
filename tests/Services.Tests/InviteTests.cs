/*
 * Drives the invitation endpoints over HTTP against a started test service. A caller first asks
 * /invite/code for a numeric code for a server name and room, and another then turns that code
 * into an address and map through /invite/room. Opening the invitation page instead leaves a
 * pending invitation that /invite/check reports. The first test runs per database engine and needs
 * a registered room server, while the second works without one.
 */
using System.Net;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

public class InviteTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task ARoomCodeLeadsAFriendToTheSameServerAndMap(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        await t.PublishAsync("Sky Run", "alice");
        var rooms = t.Get<RoomDirectory>();
        await rooms.RegisterAsync(new RoomServerInfo("a", "eu-1", "127.0.0.1:4001", "127.0.0.1:4001", 100));
        var match = (await t.GetJsonAsync("/api/match/Sky Run")).GetProperty("result");

        // Uses the server name the match returned; line by line it should be eu-1, and the literal
        // eu-1 asked for below must give the same code.
        var code = await t.GetJsonAsync($"/invite/code/{match.GetProperty("servername").GetString()}/Sky Run");
        Assert.Equal("", code.GetProperty("error").GetString());
        var n = code.GetProperty("doc").GetProperty("_id").GetInt32();
        // A code has six digits and no leading zero.
        Assert.InRange(n, 100_000, 999_999);
        Assert.Equal(n, (await t.GetJsonAsync("/invite/code/eu-1/Sky Run")).GetProperty("doc").GetProperty("_id").GetInt32());

        var room = await t.GetJsonAsync($"/invite/room/{n}");
        Assert.Equal("", room.GetProperty("error").GetString());
        var doc = room.GetProperty("doc");
        Assert.Equal("127.0.0.1:4001", doc.GetProperty("ipport").GetString());
        Assert.Equal("Sky Run", doc.GetProperty("room").GetString());
        Assert.Equal("Sky Run", doc.GetProperty("mapname").GetString());
        Assert.Equal("alice", doc.GetProperty("nick").GetString());
        Assert.Equal("1.5.1", doc.GetProperty("mapver").GetString());
        Assert.Matches("^[a-z0-9]{24}$", doc.GetProperty("mapid").GetString());

        // Errors come as texts the game shows, with dashes for spaces.
        Assert.Equal("Invalid-code", (await t.GetJsonAsync("/invite/room/12ab56")).GetProperty("error").GetString());
        // Picks a number next to the issued code but still inside the six-digit range: 123456 asks
        // for 123457, while 999999 wraps to 100000. The answer is then about a missing code, not a
        // malformed one.
        Assert.Equal("Room-not-found", (await t.GetJsonAsync($"/invite/room/{(n == 999_999 ? 100_000 : n + 1)}")).GetProperty("error").GetString());
        Assert.Equal("Room-not-found", (await t.GetJsonAsync("/invite/code/eu-1/No Such Room")).GetProperty("error").GetString());
        // Takes the registration id "a", not the server name "eu-1". The code outlives its server,
        // so the answer becomes offline and not room-not-found.
        await rooms.UnregisterAsync("a");
        Assert.Equal("Room-server-offline", (await t.GetJsonAsync($"/invite/room/{n}")).GetProperty("error").GetString());
    }

    [Fact]
    public async Task OpeningTheLinkShowsTheCodeAndTheGameOnThatAddressFindsTheInvitation()
    {
        await using var t = await TestServices.StartAsync();
        await t.PublishAsync("Sky Run", "alice");
        var check0 = await t.GetJsonAsync("/invite/check");
        // Nothing has been opened yet, so the reply has no doc property at all.
        Assert.False(check0.TryGetProperty("doc", out _));

        // No room server is registered here and no match was asked for; the published map is
        // enough to get a code.
        var n = (await t.GetJsonAsync("/invite/code/eu-1/Sky Run")).GetProperty("doc").GetProperty("_id").GetInt32();
        var inviteUrl = (await t.GetJsonAsync("/api/check")).GetProperty("inviteUrl").GetString();
        // The configured address is a prefix, so the code is simply appended to it.
        using var page = await t.Http.GetAsync(inviteUrl + n);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains(n.ToString(), await page.Content.ReadAsStringAsync());
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

        var check = (await t.GetJsonAsync("/invite/check")).GetProperty("doc");
        Assert.Equal(n.ToString(), check.GetProperty("code").GetString());
        var sid = check.GetProperty("sid").GetString();
        Assert.False(string.IsNullOrEmpty(sid));
        // Reading the invitation doesn't consume or renew it: a repeated check returns the same
        // sid, and only that makes the later change of sid meaningful.
        Assert.Equal(sid, (await t.GetJsonAsync("/invite/check")).GetProperty("doc").GetProperty("sid").GetString());
        // Opening it again is a new invitation.
        await t.Http.GetAsync(inviteUrl + n);
        Assert.NotEqual(sid, (await t.GetJsonAsync("/invite/check")).GetProperty("doc").GetProperty("sid").GetString());

        // Falls below 100000, the lowest code the first test accepts.
        using var unknown = await t.Http.GetAsync(inviteUrl + "000001");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using var landing = await t.Http.GetAsync(inviteUrl);
        Assert.Equal(HttpStatusCode.OK, landing.StatusCode);
        // The text in place of the code must not come back as raw markup; the status is left open.
        using var script = await t.Http.GetAsync(inviteUrl + "<script>");
        Assert.DoesNotContain("<script>", await script.Content.ReadAsStringAsync());
    }
}
