/*
 * Exercises the account-key endpoints over HTTP, with a separate host started for each test run.
 * One test runs per storage engine and checks the replies against the users table, read through
 * the host's own Db; the other lowers the key limit and checks the refused requests.
 */
namespace Vantor.Services.Tests;

public class UserTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task KeysAreNewEachTimeAndDeletionRemovesOnlyThatKey(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        var a = (await t.GetJsonAsync("/api/new_ukey")).GetProperty("u_key").GetString()!;
        var b = (await t.GetJsonAsync("/api/new_ukey")).GetProperty("u_key").GetString()!;
        Assert.NotEqual(a, b);
        Assert.True(a.Length >= 40);

        var db = t.Get<Vantor.Services.Storage.Db>();
        await using var c = await db.OpenAsync();
        async Task<long> Count() => await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM users");
        // Exact counts need a users table that starts empty: two keys issued, two rows.
        Assert.Equal(2, await Count());
        // Only a hash of a key is kept.
        Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM users WHERE key_hash = @a", new { a }));

        var (status, del) = await t.PostFormAsync("/api/delete_acc", ("u_key", a));
        Assert.Equal(200, status);
        Assert.Equal("1", del.GetProperty("u_key_del").GetString());
        Assert.Equal(1, await Count());

        // An unknown or empty key is answered (the device deletes its own data) and removes nothing.
        foreach (var k in new[] { a, "", new string('x', 5000) })
        {
            // The first pass resends a, whose row is already gone, so repeating a deletion still
            // gets 200, with "0"; the row left at the end is b's.
            var (s2, d2) = await t.PostFormAsync("/api/delete_acc", ("u_key", k));
            Assert.Equal(200, s2);
            Assert.Equal("0", d2.GetProperty("u_key_del").GetString());
        }
        Assert.Equal(1, await Count());
    }

    [Fact]
    public async Task NewKeysAreRateLimitedPerAddressAndDeletionNeedsAForm()
    {
        await using var t = await TestServices.StartAsync(configure: o => o.Settings["Users:KeysPerHour"] = "3");
        for (var i = 0; i < 3; i++) await t.GetJsonAsync("/api/new_ukey");
        // The loop uses up the limit of 3, so the fourth request is the first one refused.
        var refused = await t.GetJsonAsync("/api/new_ukey", 429);
        Assert.Equal("rate_limited", refused.GetProperty("error").GetString());

        // The field name matches the form's, so the 415 is about the content type and not a
        // missing key.
        using var json = await t.Http.PostAsync("/api/delete_acc", new StringContent("{\"u_key\":\"x\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(415, (int)json.StatusCode);
        using var get = await t.Http.GetAsync("/api/delete_acc");
        Assert.Equal(405, (int)get.StatusCode);
    }
}
