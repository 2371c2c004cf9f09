/*
 * Tests the two upload paths of a running service, statistics events and ghost recordings, through
 * real HTTP requests. Each test starts its own host, posts forms, then reads the database to see
 * what was really kept. The ghost tests publish the tutorial course as a map, because an upload is
 * checked against the map it names. Valid recordings come from Run and are wrapped by Form, and
 * the refusal cases change one or the other so that form, file and map disagree.
 */
using System.Numerics;
using Vantor.Services.Ghosts;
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
        // The address is taken from the check response, as a client would learn it, so the test
        // also covers the advertised URL.
        var statsUrl = (await t.GetJsonAsync("/api/check")).GetProperty("stats_url").GetString()!;
        var (s, r) = await t.PostFormAsync(statsUrl, ("STATNAME", "GameStarted"), ("guidInstall", "abc=="), ("new_player", "True"),
            ("nick", new string('n', 5000)), ("game", "vantor"));
        Assert.Equal(200, s);
        // The key is passed as the assertion message, so a failure names the missing field.
        foreach (var k in new[] { "desc", "status", "dt", "error", "res" }) Assert.True(r.TryGetProperty(k, out _), k);
        Assert.Equal("success", r.GetProperty("res").GetString());

        await using var c = await t.Get<Db>().OpenAsync();
        // Dapper fills a value tuple by column position, so the order of the selected columns must
        // match the tuple.
        var row = await c.QueryFirstAsync<(string StatName, string Fields)>("SELECT statname, fields FROM stats_events");
        Assert.Equal("GameStarted", row.StatName);
        var fields = JsonDocument.Parse(row.Fields).RootElement;
        Assert.Equal("True", fields.GetProperty("new_player").GetString());
        // The nick was sent with 5,000 characters: an overlong value is cut to 512 and the event
        // is still accepted.
        Assert.Equal(512, fields.GetProperty("nick").GetString()!.Length);
        // The event name has its own column and is not repeated among the stored fields.
        Assert.False(fields.TryGetProperty("STATNAME", out _));

        // Three malformed events get 400: a name with a space and an exclamation mark, no name at
        // all, and 100 extra fields.
        Assert.Equal(400, (await t.PostFormAsync(statsUrl, ("STATNAME", "bad name!"))).Status);
        Assert.Equal(400, (await t.PostFormAsync(statsUrl, ("nick", "x"))).Status);
        Assert.Equal(400, (await t.PostFormAsync(statsUrl, Enumerable.Range(0, 100).Select(i => ("f" + i, "v")).Prepend(("STATNAME", "X")).ToArray())).Status);
        // A body above 200,000 characters is refused for its size with 413, not 400.
        using var big = await t.Http.PostAsync(statsUrl, new FormUrlEncodedContent(new Dictionary<string, string> { ["STATNAME"] = "X", ["blob"] = new string('x', 200_000) }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        // Only the first event was stored, so none of the refused requests left a row.
        Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM stats_events"));
    }

    [Fact]
    public async Task AFloodCannotFillTheDisk()
    {
        // The rate limit of 250 is set above the storage limit of 100, so enough events get
        // through to force old rows out.
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Settings["Stats:MaxEvents"] = "100";
            o.Settings["Stats:EventsPerMinute"] = "250";
        });
        var results = new List<int>();
        // Requests go out one after another, so numbers 0 to 249 are accepted and the last ten get
        // 429.
        for (var i = 0; i < 260; i++) results.Add((await t.PostFormAsync("/stats/newstat", ("STATNAME", "RoutineInfo"), ("i", i.ToString()))).Status);
        Assert.Equal(250, results.Count(s => s == 200));
        Assert.Equal(10, results.Count(s => s == 429));
        await using var c = await t.Get<Db>().OpenAsync();
        // The table may hold somewhat more than MaxEvents between trims. The range allows that,
        // yet still fails if all 250 accepted rows remain.
        Assert.InRange(await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM stats_events"), 100, 200);
        // The newest are the ones kept.
        Assert.Equal("249", JsonDocument.Parse(await c.ExecuteScalarAsync<string>("SELECT fields FROM stats_events ORDER BY id DESC LIMIT 1") ?? "{}").RootElement.GetProperty("i").GetString());
    }
}

public class GhostTests
{
    /// <summary>
    /// Facts of the same course that the tests publish, so the generated runs start and finish
    /// where the server expects it.
    /// </summary>
    private static readonly GhostCheck.MapFacts Tutorial = GhostCheck.FactsOf(Courses.Build("tutorial"));

    /// <summary>A straight run of the tutorial from its start box to its finish, sampled ten times a second.</summary>
    private static GhostData Run(string mapid, float speed = 10f, string type = "king", string nick = "alice")
    {
        var from = Tutorial.Start!.Value;
        var to = Tutorial.Finishes[0];
        // Ten samples per second: 200 units at speed 10 take 20 seconds and give 200 samples. The
        // minimum of 2 keeps the division by n - 1 below from dividing by zero.
        var n = Math.Max(2, (int)(Vector3.Distance(from, to) / speed * 10));
        // Integer division drops the fraction, so 205 samples are stored as 20 seconds.
        var g = new GhostData { nick = nick, mapname = "Sky Run", mapid = mapid, type = type, time = n / 10 };
        for (var i = 0; i < n; i++)
        {
            // The factor runs from 0 to exactly 1, so the first sample lies on the start and the
            // last on the finish.
            var p = Vector3.Lerp(from, to, i / (float)(n - 1));
            // Positions are stored as whole thousandths of a unit.
            g.moves.Add(new GhostPos { x = (int)(p.X * 1000), y = (int)(p.Y * 1000), z = (int)(p.Z * 1000), rw = 1000 });
        }
        g.len = n;
        return g;
    }

    /// <summary>
    /// The form repeats values that are also inside the file. The optional arguments replace the
    /// file, nick or time on one side only, which is how a mismatch is produced.
    /// </summary>
    private static MultipartFormDataContent Form(GhostData g, byte[]? file = null, string? nick = null, string? time = null)
    {
        var f = new MultipartFormDataContent();
        foreach (var (k, v) in new[] { ("nick", nick ?? g.nick), ("mapname", g.mapname), ("mapid", g.mapid), ("type", g.type), ("time", time ?? g.time.ToString()), ("len", g.len.ToString()), ("distance", "4000"), ("version", "0.1.0") })
            f.Add(new StringContent(v), k);
        var part = new ByteArrayContent(file ?? g.ToJsonBytes());
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        f.Add(part, "ghost", "ghost.dat");
        return f;
    }

    private static async Task<JsonElement> UploadAsync(TestHost t, MultipartFormDataContent form)
    {
        using var r = await t.Http.PostAsync("/ghostupload/ghosts/", form);
        // Clone detaches the element from its document. The HTTP status is not looked at, so
        // accepted and refused uploads are both judged by their body.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static async Task<string> PublishedTutorialAsync(TestHost t)
    {
        await t.PublishAsync("Sky Run", "alice");
        // The id is assigned by the service on publishing, so it is read back from the list of new
        // maps.
        return (await t.GetJsonAsync("/api/maps/new/0")).GetProperty("data")[0].GetProperty("id").GetString()!;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task GhostsAreListedBestFirstOnePerNickServedAndCappedPerMap(string engine)
    {
        await using var t = await TestServices.StartAsync(engine, o => o.Settings["Check:ghost_limit"] = "4");
        var mapid = await PublishedTutorialAsync(t);
        var cfg = await t.GetJsonAsync("/api/check");
        // A map without ghosts answers with an empty list, not an error.
        Assert.Empty((await t.GetJsonAsync(cfg.GetProperty("urlGhostApi").GetString() + mapid)).GetProperty("ghosts").EnumerateArray());

        // Six uploads by four nicks: alice improves from speed 8 to 11, and bob's finish at 10
        // replaces his failed run at 9. That leaves speeds 11, 10, 7 and 6, which is the order
        // expected below.
        foreach (var (nick, speed, type) in new[] { ("alice", 8f, "king"), ("bob", 9f, "fail"), ("bob", 10f, "king"), ("carol", 7f, "king"), ("alice", 11f, "king"), ("dave", 6f, "king") })
        {
            var body = await UploadAsync(t, Form(Run(mapid, speed, type, nick)));
            Assert.True(body.GetProperty("res").GetString() == "success", body.ToString());
        }
        // A slower finish does not replace the nick's faster one.
        var slower = await UploadAsync(t, Form(Run(mapid, 5f, nick: "alice")));
        Assert.Equal("slower", slower.GetProperty("error").GetString());

        var list = await t.GetJsonAsync(cfg.GetProperty("urlGhostApi").GetString() + mapid);
        var ghosts = list.GetProperty("ghosts").EnumerateArray().ToList();
        // Finishes first, fastest first, one per nick (alice's faster run replaced her first); the cap drops the slowest.
        Assert.Equal(new[] { "alice", "bob", "carol", "dave" }, ghosts.Select(g => g.GetProperty("nick").GetString()));
        // The ip field stays in the response but is blank for each ghost.
        Assert.All(ghosts, g => Assert.Equal("", g.GetProperty("ip").GetString()));

        var file = await t.Http.GetAsync(cfg.GetProperty("urlGhostsBase").GetString() + ghosts[0].GetProperty("filename").GetString());
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        // A faster run has fewer samples, so the count shows that the served file is alice's run
        // at speed 11 and not her first at 8.
        Assert.Equal(Run(mapid, 11f).moves.Count, GhostData.Parse(await file.Content.ReadAsByteArrayAsync(), out _)!.moves.Count);
        await using var c = await t.Get<Db>().OpenAsync();
        // Six files were accepted and four remain, so replacing a ghost also removes its old file.
        Assert.Equal(4, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'ghosts'"));

        // A new upload of the map drops the ghosts that ran on the old layout.
        await t.PublishAsync("Sky Run", "alice", "bhop");
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'ghosts'"));
    }

    /// <summary>
    /// Pairs each expected error code with a function that builds the form, since the map id exists
    /// only after the test has published the map. The implausible cases break the run itself:
    /// sample 5 is moved by 80,000 thousandths, 80 units, in one step; the speed is 90; len claims
    /// 40 samples more than the file has; or the run is cut to its first 10 samples, one second,
    /// with len and time adjusted to match.
    /// </summary>
    public static IEnumerable<object[]> Forged => new (string Code, Func<string, MultipartFormDataContent> Form)[]
    {
        ("unknown_map", id => Form(Run("ffffffffffffffffffffffff"))),
        ("bad_type", id => { var g = Run(id); g.type = "cheat"; return Form(g); }),
        ("bad_numbers", id => Form(Run(id), time: "-5")),
        ("bad_file", id => Form(Run(id), file: Encoding.UTF8.GetBytes("not json"))),
        ("bad_file", id => Form(Run(id), file: Encoding.UTF8.GetBytes("[1,2]"))),
        ("bad_file", id => Form(Run(id), file: Run(id).ToJsonBytes()[..200])),
        ("file_too_large", id => Form(Run(id), file: new byte[300 * 1024])),
        ("bad_nick", id => Form(Run(id), nick: "<script>")),
        ("mismatch", id => Form(Run(id), time: "3")),
        ("mismatch", id => { var g = Run(id); g.nick = "<color=red>someone"; return Form(g, nick: "alice"); }),
        ("implausible", id => { var g = Run(id); var m = g.moves[5]; m.x += 80_000; g.moves[5] = m; return Form(g); }),
        ("implausible", id => Form(Run(id, speed: 90f))),
        ("implausible", id => { var g = Run(id); g.len += 40; return Form(g, file: g.ToJsonBytes(), time: g.time.ToString()); }),
        ("implausible", id => { var g = Run(id); g.moves.RemoveRange(10, g.moves.Count - 10); g.len = 10; g.time = 1; return Form(g); }),
    }.Select(c => new object[] { c.Code, c.Form });

    /// <summary>Forged and broken uploads are refused with a code and a text a player can read, and store nothing.</summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public async Task BadGhostUploadsAreRefusedAndStoreNothing(string code, Func<string, MultipartFormDataContent> form)
    {
        await using var t = await TestServices.StartAsync();
        var mapid = await PublishedTutorialAsync(t);
        var body = await UploadAsync(t, form(mapid));
        // Uses True with a message instead of Equal, so a failure prints the whole response next
        // to the expected code.
        Assert.True(body.GetProperty("error").GetString() == code, $"{code}: {body}");
        // The error field carries the code for programs, while res carries the readable text and
        // must not be blank.
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("res").GetString()));
        await using var c = await t.Get<Db>().OpenAsync();
        // Both tables are checked, because a ghost consists of a row and a stored file and a
        // refusal must leave neither.
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM ghosts"));
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'ghosts'"));
    }
}
