/*
 * Fills the statistics table with a known pattern of events and checks what the summary and the
 * HTML page make of it. SeedAsync writes the rows straight to the database, past the endpoint and
 * its limits, with times in the past. One test compares the numbers and the escaping of map names;
 * the other has a headless chromium draw the page and counts pixels in the chart colours. The
 * expected numbers follow from the loops in SeedAsync, so the two must be changed together.
 */
using System.Diagnostics;
using System.Text.Json;
using Dapper;
using SkiaSharp;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

public class StatsPageTests
{
    private const long DayMs = 86_400_000;

    // Events over the last days: sessions every day, map enters on three maps, finishes on some.
    private static async Task SeedAsync(Db db)
    {
        var now = Db.Now();
        await using var c = await db.OpenAsync();
        var rows = new List<object>();
        // The extra second keeps events of day 0 slightly in the past.
        void Add(int daysAgo, string name, Dictionary<string, string> fields)
            => rows.Add(new { at = now - daysAgo * DayMs - 1000, statname = name, who = "w", fields = JsonSerializer.Serialize(fields) });
        // Day 0 gets 3 sessions, 6 enters and 2 finishes. Over the 12 days Lava Run is entered 32
        // times, bhop 28 and tutorial 24, which puts Lava Run on top although only bhop has
        // finishes.
        for (var d = 0; d < 12; d++)
        {
            for (var s = 0; s < 3 + d % 4; s++) Add(d, "GameStarted", new() { ["guidInstall"] = "g" + s });
            for (var e = 0; e < 6 + d % 3; e++) Add(d, "MapEnter", new() { ["mapname"] = e % 3 == 0 ? "Lava Run" : e % 3 == 1 ? "bhop" : "tutorial" });
            for (var f = 0; f < 2 + d % 2; f++) Add(d, "NewScore", new() { ["mapname"] = "bhop", ["time"] = "12.5" });
            Add(d, "MapPlaying", new() { ["mapname"] = "bhop" });
        }
        // Forty days back lies outside the 30 days the summary covers, so this map must not be
        // ranked.
        Add(40, "MapEnter", new() { ["mapname"] = "too old" });
        Add(0, "MapEnter", new() { ["mapname"] = "<script>alert(1)</script>" });
        // Given a list, Dapper runs the statement once for each row.
        await c.ExecuteAsync("INSERT INTO stats_events (at, statname, who, fields) VALUES (@at, @statname, @who, @fields)", rows);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task PageCountsSessionsEntersAndFinishesPerDayAndRanksMaps(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        await SeedAsync(t.Get<Db>());
        var summary = await t.GetJsonAsync("/stats/summary.json");
        var days = summary.GetProperty("PerDay").EnumerateArray().ToList();
        Assert.Equal(30, days.Count);
        var today = days[^1];
        Assert.Equal(3, today.GetProperty("Sessions").GetInt64());
        Assert.Equal(7, today.GetProperty("MapEnters").GetInt64()); // six plus the odd-named one
        Assert.Equal(2, today.GetProperty("Finishes").GetInt64());
        // The oldest day has no events, as the regular ones reach back only 11 days, yet it is
        // still listed with a zero.
        Assert.Equal(0, days[0].GetProperty("Sessions").GetInt64());
        var top = summary.GetProperty("TopMaps").EnumerateArray().Select(m => m.GetProperty("Map").GetString()).ToList();
        Assert.Equal("Lava Run", top[0]);
        Assert.DoesNotContain("too old", top);
        // Players are counted once over all days: a day has at most 6 sessions, with installs g0
        // to g5.
        Assert.Equal(6, summary.GetProperty("Players").GetInt64());

        var html = await t.Http.GetStringAsync("/stats");
        Assert.Contains("<section id=\"sessions\">", html);
        Assert.Contains("<section id=\"top-maps\">", html);
        Assert.Contains("&lt;script&gt;", html);
        // This holds only while the page has no plain script tag of its own.
        Assert.DoesNotContain("<script>", html);
    }

    /// <summary>The page drawn by Debian's chromium (headless) shows its three charts in their colours.</summary>
    [SkippableFact]
    public async Task ChromiumDrawsTheCharts()
    {
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        Skip.If(chromium is null, "chromium is not installed (.ci/run installs Debian's chromium)");
        await using var t = await TestServices.StartAsync();
        await SeedAsync(t.Get<Db>());
        // A file of this run's own: other checkouts' test runs may be drawing the page at the same time.
        var shot = Path.Combine(Path.GetTempPath(), "vantor-stats-page-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        // With no file there beforehand, finding one later proves that this run of chromium wrote
        // it.
        File.Delete(shot);
        // Lies inside the host's data folder, so it is removed along with that folder.
        var profile = Path.Combine(t.Options.DataDir, "chromium-profile");
        var psi = new ProcessStartInfo(chromium!)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--hide-scrollbars",
                     "--user-data-dir=" + profile, "--window-size=1400,1000", "--screenshot=" + shot, t.BaseUrl + "/stats",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a full error pipe would block chromium until the
        // timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Chromium starts child processes, which would live on if only the parent were killed.
            p.Kill(entireProcessTree: true);
            Assert.Fail("chromium did not finish within a minute");
        }
        Assert.True(File.Exists(shot), "no screenshot: " + await stderr);
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1400, bmp.Width);
        // Looks at every second pixel in both directions, a quarter of the picture, so 200 hits
        // stand for about 800 pixels. The summed difference of under 30 lets slightly blended
        // shades count: (100, 175, 250) is 21 away from #5aa9ff, which is (90, 169, 255).
        int Count(SKColor want)
        {
            var n = 0;
            for (var y = 0; y < bmp.Height; y += 2)
                for (var x = 0; x < bmp.Width; x += 2)
                {
                    var c = bmp.GetPixel(x, y);
                    if (Math.Abs(c.Red - want.Red) + Math.Abs(c.Green - want.Green) + Math.Abs(c.Blue - want.Blue) < 30) n++;
                }
            return n;
        }
        // Sessions (blue), map enters (amber), finishes (green), most played maps (violet).
        foreach (var colour in new[] { "#5aa9ff", "#f0b44c", "#4fd18b", "#8f7cff" })
            Assert.True(Count(SKColor.Parse(colour)) > 200, $"the chart colour {colour} is hardly on the page ({shot})");
    }
}
