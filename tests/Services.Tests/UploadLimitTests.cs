/*
 * Checks the two limits on publishing: an hourly allowance that only accepted maps use up, and a
 * wider bound on attempts that counts refused ones too.
 */
namespace Vantor.Services.Tests;

public class UploadLimitTests
{
    [Fact]
    public async Task PublishingIsRateLimitedPerAddress()
    {
        await using var t = await TestServices.StartAsync(configure: o => o.Settings["Maps:UploadsPerHour"] = "2");
        await t.PublishAsync("First Map", "alice");
        // Refused uploads do not use up the allowance.
        var (_, refused) = await t.UploadAsync("ab", Uploads.Form("alice", Uploads.TestedMap()));
        Assert.Equal("name_too_short", refused.GetProperty("error").GetString());
        await t.PublishAsync("Second Map", "alice");
        var (status, limited) = await t.UploadAsync("Third Map", Uploads.Form("alice", Uploads.TestedMap()));
        // Running out of the allowance is reported in the body, under a normal 200.
        Assert.Equal(200, status);
        Assert.Equal("rate_limited", limited.GetProperty("error").GetString());
        Assert.Equal(2, (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data").GetArrayLength());

        // Attempts are bounded as well (six times the allowance).
        var last = 0;
        // Four uploads above and twelve here make 16 attempts, past the bound of 6 x 2 = 12, so
        // the last is answered with a real 429.
        for (var i = 0; i < 12; i++) last = (await t.UploadAsync("ab", Uploads.Form("alice", Uploads.TestedMap()))).Status;
        Assert.Equal(429, last);
    }
}
