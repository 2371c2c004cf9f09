using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

public class StatsTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task EventsAreStoredWithBoundedFieldsAndAnswered(string engine)
    {
        await using var t = await TestServices.StartAsync(engine);
        var statsUrl = (await t.GetJsonAsync("/api/check")).GetProperty("stats_url").GetString()!;
        var (s, r) = await t.PostFormAsync(statsUrl, ("STATNAME", "GameStarted"), ("guidInstall", "abc=="), ("new_player", "True"),
            ("nick", new string('n', 5000)), ("game", "vantor"));
        Assert.Equal(200, s);
        foreach (var k in new[] { "desc", "status", "dt", "error", "res" }) Assert.True(r.TryGetProperty(k, out _), k);
        Assert.Equal("success", r.GetProperty("res").GetString());

        await using var c = await t.Get<Db>().OpenAsync();
        var row = await c.QueryFirstAsync<(string StatName, string Fields)>("SELECT statname, fields FROM stats_events");
        Assert.Equal("GameStarted", row.StatName);
        var fields = JsonDocument.Parse(row.Fields).RootElement;
        Assert.Equal("True", fields.GetProperty("new_player").GetString());
        Assert.Equal(512, fields.GetProperty("nick").GetString()!.Length);
        Assert.False(fields.TryGetProperty("STATNAME", out _));

        Assert.Equal(400, (await t.PostFormAsync(statsUrl, ("STATNAME", "bad name!"))).Status);
        Assert.Equal(400, (await t.PostFormAsync(statsUrl, ("nick", "x"))).Status);
        Assert.Equal(400, (await t.PostFormAsync(statsUrl, Enumerable.Range(0, 100).Select(i => ("f" + i, "v")).Prepend(("STATNAME", "X")).ToArray())).Status);
        using var big = await t.Http.PostAsync(statsUrl, new FormUrlEncodedContent(new Dictionary<string, string> { ["STATNAME"] = "X", ["blob"] = new string('x', 200_000) }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM stats_events"));
    }

    [Fact]
    public async Task AFloodCannotFillTheDisk()
    {
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Settings["Stats:MaxEvents"] = "100";
            o.Settings["Stats:EventsPerMinute"] = "250";
        });
        var results = new List<int>();
        for (var i = 0; i < 260; i++) results.Add((await t.PostFormAsync("/stats/newstat", ("STATNAME", "RoutineInfo"), ("i", i.ToString()))).Status);
        Assert.Equal(250, results.Count(s => s == 200));
        Assert.Equal(10, results.Count(s => s == 429));
        await using var c = await t.Get<Db>().OpenAsync();
        Assert.InRange(await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM stats_events"), 100, 200);
        // The newest are the ones kept.
        Assert.Equal("249", JsonDocument.Parse(await c.ExecuteScalarAsync<string>("SELECT fields FROM stats_events ORDER BY id DESC LIMIT 1") ?? "{}").RootElement.GetProperty("i").GetString());
    }
}

public class GhostTests
{
    private static byte[] GhostFile(int moves = 40) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
    {
        nick = "alice", mapname = "Sky Run", mapid = "x", time = 20, len = moves, distance = 4000, type = "king",
        moves = Enumerable.Range(0, moves).Select(i => new { x = i * 100, y = 1000, z = i * 500, ry = 0, rw = 1000 }),
    }));

    private static MultipartFormDataContent Form(string mapid, string type = "king", string time = "20", byte[]? file = null, string nick = "alice")
    {
        var f = new MultipartFormDataContent();
        foreach (var (k, v) in new[] { ("nick", nick), ("mapname", "Sky Run"), ("mapid", mapid), ("type", type), ("time", time), ("len", "40"), ("distance", "4000"), ("version", "0.1.0") })
            f.Add(new StringContent(v), k);
        var g = new ByteArrayContent(file ?? GhostFile());
        g.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        f.Add(g, "ghost", "ghost.dat");
        return f;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task GhostsAreListedBestFirstServedAndCappedPerMap(string engine)
    {
        await using var t = await TestServices.StartAsync(engine, o => o.Settings["Check:ghost_limit"] = "4");
        await t.PublishAsync("Sky Run", "alice");
        var cfg = await t.GetJsonAsync("/api/check");
        var mapid = (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("id").GetString()!;
        var empty = await t.GetJsonAsync(cfg.GetProperty("urlGhostApi").GetString() + mapid);
        Assert.Empty(empty.GetProperty("ghosts").EnumerateArray());

        foreach (var (type, time) in new[] { ("king", "30"), ("fail", "12"), ("king", "20"), ("king", "25"), ("king", "40"), ("fail", "13") })
        {
            using var r = await t.Http.PostAsync(cfg.GetProperty("urlGhostUpload").GetString(), Form(mapid, type, time));
            var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            Assert.True(body.GetProperty("res").GetString() == "success", body.ToString());
        }
        var list = await t.GetJsonAsync(cfg.GetProperty("urlGhostApi").GetString() + mapid);
        var ghosts = list.GetProperty("ghosts").EnumerateArray().ToList();
        // Finishes come first, fastest first; falls only fill what room is left.
        Assert.Equal(new[] { "20", "25", "30", "40" }, ghosts.Select(g => g.GetProperty("time").GetString()));
        Assert.All(ghosts, g => Assert.Equal("", g.GetProperty("ip").GetString()));
        Assert.Equal(new[] { "alice" }, list.GetProperty("nicks").EnumerateArray().Select(n => n.GetString()));

        var file = await t.Http.GetAsync(cfg.GetProperty("urlGhostsBase").GetString() + ghosts[0].GetProperty("filename").GetString());
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        Assert.Equal(GhostFile(), await file.Content.ReadAsByteArrayAsync());
        await using var c = await t.Get<Db>().OpenAsync();
        Assert.Equal(4, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'ghosts'"));

        // A new upload of the map drops the ghosts that ran on the old layout.
        await t.PublishAsync("Sky Run", "alice", "bhop");
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'ghosts'"));
    }

    [Fact]
    public async Task BadGhostUploadsAreRefusedAndStoreNothing()
    {
        await using var t = await TestServices.StartAsync();
        await t.PublishAsync("Sky Run", "alice");
        var mapid = (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("id").GetString()!;
        var cases = new (string Code, HttpContent Form)[]
        {
            ("unknown_map", Form("ffffffffffffffffffffffff")),
            ("bad_type", Form(mapid, type: "cheat")),
            ("bad_numbers", Form(mapid, time: "-5")),
            ("bad_file", Form(mapid, file: Encoding.UTF8.GetBytes("not json"))),
            ("bad_file", Form(mapid, file: Encoding.UTF8.GetBytes("[1,2]"))),
            ("file_too_large", Form(mapid, file: new byte[300 * 1024])),
            ("bad_nick", Form(mapid, nick: "<script>")),
        };
        foreach (var (code, form) in cases)
        {
            using var r = await t.Http.PostAsync("/ghostupload/ghosts/", form);
            var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            Assert.True(body.GetProperty("error").GetString() == code, $"{code}: {body}");
        }
        await using var c = await t.Get<Db>().OpenAsync();
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM ghosts"));
    }
}
