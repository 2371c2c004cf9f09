/*
 * Tests the admin operations over HTTP, together with the AdminToken hashing they rest on. Each
 * test starts its own TestHost, either bare or through StartWithToken, which puts the hash of the
 * shared token into the settings. Requests carry the token in the "auth" form field, and the
 * results are then read back through the public map and season endpoints. Refusals are told apart
 * by status: 403 for a missing hash or a wrong token, 429 once an address has failed too often,
 * 400 and 404 for bad values and unknown targets.
 */
using System.Net;
using System.Text.Json;

namespace Vantor.Services.Tests;

public class AdminTests
{
    private const string Token = "correct-horse-battery-staple-42";
    /// <summary>
    /// Computed once for the class, so the hosts share one stored hash and the tests need not
    /// repeat the hashing.
    /// </summary>
    private static readonly string Hash = AdminToken.Hash(Token, 10_000);

    /// <summary>
    /// The failures argument is how many wrong tokens an address may send before it is locked out;
    /// settings are strings, hence the conversion.
    /// </summary>
    private static Task<TestHost> StartWithToken(string engine = "sqlite", int failures = 5) => TestServices.StartAsync(engine, o =>
    {
        o.Settings["Admin:TokenHash"] = Hash;
        o.Settings["Admin:FailuresPerWindow"] = failures.ToString();
    });

    [Fact]
    public async Task WithoutAConfiguredHashEveryOperationIsRefused()
    {
        await using var t = await TestServices.StartAsync();
        await t.PublishAsync("Sky Run", "alice");
        // Validate reports a refusal in "res" with status 200, unlike the other operations, so it
        // needs its own check.
        var (vs, v) = await t.PostFormAsync("/admin/validate", ("auth", ""));
        Assert.Equal(200, vs);
        Assert.StartsWith("refused", v.GetProperty("res").GetString());
        // Even the token that is right elsewhere is refused, since there is no stored hash to
        // compare it with.
        foreach (var auth in new[] { "", "anything", Token })
        {
            var (s, b) = await t.PostFormAsync("/admin/delete", ("mapname", "Sky Run"), ("auth", auth));
            Assert.Equal(403, s);
            Assert.Equal("admin_disabled", b.GetProperty("error").GetString());
        }
        Assert.Single((await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data").EnumerateArray());
        // An empty or malformed stored hash makes Verify return false and not throw.
        Assert.False(AdminToken.Verify("", Token));
        Assert.False(AdminToken.Verify("sha256$abc", Token));
    }

    [Fact]
    public async Task FailedTokensAreLimitedPerAddressEvenBeforeTheRightOne()
    {
        await using var t = await StartWithToken(failures: 3);
        await t.PublishAsync("Sky Run", "alice");
        // Three wrong guesses use up the limit of 3, each still answered with 403; the fourth
        // request meets the lock, whatever token it carries.
        for (var i = 0; i < 3; i++)
            Assert.Equal(403, (await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "5"), ("auth", "guess" + i))).Status);
        var (s, b) = await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "5"), ("auth", Token));
        Assert.Equal(429, s);
        Assert.Equal("admin_locked", b.GetProperty("error").GetString());
        Assert.StartsWith("refused", (await t.PostFormAsync("/admin/validate", ("auth", Token))).Body.GetProperty("res").GetString());
        // The featured value is still 0, so the right token really had no effect during the lock.
        Assert.Equal(0, (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("featured").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task TheRightTokenFeaturesSeasonsAndDeletesMaps(string engine)
    {
        await using var t = await StartWithToken(engine);
        await t.PublishAsync("Sky Run", "alice");
        await t.PublishAsync("Lava Lake", "bob", "hazards");
        // Adds the token and insists on status 200, so each Op call is itself an assertion. Calls
        // expected to fail go to PostFormAsync directly.
        async Task<JsonElement> Op(string op, params (string, string)[] fields)
        {
            var (s, b) = await t.PostFormAsync("/admin/" + op, fields.Append(("auth", Token)).ToArray());
            Assert.True(s == 200, $"{op}: {s} {b}");
            return b;
        }
        Assert.Equal("ok", (await Op("validate")).GetProperty("res").GetString());

        // The lower-case name finds the map, and the answer returns the name as it was published.
        var f = await Op("featured", ("mapname", "sky run"), ("featured", "7"));
        Assert.Equal("success", f.GetProperty("res").GetString());
        Assert.Equal("7", f.GetProperty("featured").GetString());
        Assert.Equal("Sky Run", f.GetProperty("mapname").GetString());
        // A value that is not a number is refused with 400, and the list read next shows the
        // earlier value still in force.
        Assert.Equal(400, (await t.PostFormAsync("/admin/featured", ("mapname", "Sky Run"), ("featured", "blabla"), ("auth", Token))).Status);
        Assert.Equal(new[] { "Sky Run" }, (await t.GetJsonAsync("/api/maps/featured/0")).GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()));

        var se = await Op("updateseason", ("mapname", "Lava Lake"), ("seasonname", "S9"), ("seasonidx", "0"));
        Assert.Equal("1", se.GetProperty("seasonmaps").GetString());
        await Op("updateseason", ("mapname", "Sky Run"), ("seasonname", "S9"), ("seasonidx", "1"));
        await Op("updateseason", ("mapname", "Sky Run"), ("seasonname", "s4"), ("seasonidx", "0"));
        // Moving a map to another season takes it out of the first; the extra season stays.
        await Op("updateseason", ("mapname", "Sky Run"), ("seasonname", "S10"), ("seasonidx", "0"));
        string[] Season(JsonElement page) => page.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();
        // Sky Run joined S9, then s4, then S10. S10 replaced S9, while s4 is kept apart, so the
        // map now shows in both S10 and s4 and only Lava Lake is left in S9.
        Assert.Equal(new[] { "Lava Lake" }, Season(await t.GetJsonAsync("/api/maps/season/S9/0")));
        Assert.Equal(new[] { "Sky Run" }, Season(await t.GetJsonAsync("/api/maps/season/S10/0")));
        Assert.Equal(new[] { "Sky Run" }, Season(await t.GetJsonAsync("/api/maps/season/s4/0")));
        // Clears the main season and returns its name; membership of s4 needs deleteseason4.
        Assert.Equal("S10", (await Op("deleteseason", ("mapname", "Sky Run"))).GetProperty("seasonname").GetString());
        Assert.Empty(Season(await t.GetJsonAsync("/api/maps/season/S10/0")));
        Assert.Equal(new[] { "Sky Run" }, Season(await t.GetJsonAsync("/api/maps/season/s4/0")));
        await Op("deleteseason4", ("mapname", "Sky Run"));
        Assert.Empty(Season(await t.GetJsonAsync("/api/maps/season/s4/0")));

        await Op("seasonactive", ("seasonname", "S9"), ("active", "false"));
        // A deactivated season stays in the list and only its flag changes, so clients can still
        // see it.
        var seasons = (await t.GetJsonAsync("/api/seasons")).GetProperty("seasons").EnumerateArray().ToList();
        Assert.False(seasons.Single(s => s.GetProperty("seasonname").GetString() == "S9").GetProperty("active").GetBoolean());

        // The id has to be read before the delete, because the file check afterwards needs it and
        // the map can no longer be looked up.
        var id = (await t.GetJsonAsync("/api/maps/search/lava/0")).GetProperty("data")[0].GetProperty("id").GetString();
        Assert.Equal("success", (await Op("delete", ("mapname", "Lava Lake"))).GetProperty("res").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync($"/files/maps/{id}.json")).StatusCode);
        Assert.Empty(Season(await t.GetJsonAsync("/api/maps/season/S9/0")));
        // Deleting again finds nothing and gives 404. The unknown operation after it gives the
        // same status even with the right token.
        Assert.Equal(404, (await t.PostFormAsync("/admin/delete", ("mapname", "Lava Lake"), ("auth", Token))).Status);
        Assert.Equal(404, (await t.PostFormAsync("/admin/format", ("auth", Token))).Status);
    }

    [Fact]
    public async Task AnAdministratorMayPublishUntestedMapsAndRepublishUnderTheAuthorsName()
    {
        await using var t = await StartWithToken();
        var untested = Uploads.TestedMap(edit: m => m.testStatus = "notTested");
        var (_, refused) = await t.UploadAsync("Draft Map", Uploads.Form("alice", untested));
        Assert.Equal("not_tested", refused.GetProperty("error").GetString());
        // A wrong token leaves the upload under the ordinary rules: the answer is the same
        // not_tested as with no token at all.
        var (_, wrong) = await t.UploadAsync("Draft Map", Uploads.Form("alice", untested, auth: "wrong"));
        Assert.Equal("not_tested", wrong.GetProperty("error").GetString());
        var (_, ok) = await t.UploadAsync("Draft Map", Uploads.Form("alice", untested, auth: Token));
        Assert.Equal("success", ok.GetProperty("res").GetString());
        // The name now belongs to the upload from alice, and the token lets a different nick
        // publish under it.
        var (_, clone) = await t.UploadAsync("Draft Map", Uploads.Form("maint", Uploads.TestedMap("bhop"), auth: Token));
        Assert.Equal("success", clone.GetProperty("res").GetString());
    }

    [Fact]
    public void TokenHashesAreSaltedAndCheckedExactly()
    {
        var a = AdminToken.Hash(Token, 10_000);
        // The same token hashed twice gives different text because of the salt, so stored hashes
        // must be compared through Verify and not as strings.
        Assert.NotEqual(a, AdminToken.Hash(Token, 10_000));
        Assert.DoesNotContain(Token, a);
        Assert.True(AdminToken.Verify(a, Token));
        // Near misses matter most here: a trailing space, a missing last character and changed
        // case must all fail, and an empty or very long input must return false and not throw.
        foreach (var bad in new[] { "", Token + " ", Token[..^1], Token.ToUpperInvariant(), new string('x', 10_000) })
            Assert.False(AdminToken.Verify(a, bad));
    }
}
