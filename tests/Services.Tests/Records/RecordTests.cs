/*
 * Follows uploaded records through the queue, the verifier and the boards, using RecordServices
 * and its fake verifier. One test walks the ranking rules and the reads around them, one goes
 * through the reasons for refusal, one overfills the queue while the worker is held, and one
 * migrates a database that still has the old best times. Within a test the steps build on each
 * other: later expectations count the runs, files and key hashes that earlier steps left behind.
 * Changing or reordering an upload therefore means working the later numbers out again.
 */
using System.Diagnostics;
using System.Text.Json;
using Dapper;
using Vantor.Services.Records;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests.Records;

/// <summary>
/// Each test starts from a data store of its own, so the absolute counts in the assertions hold.
/// </summary>
public class RecordTests
{
    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task VerifiedRunsAreRankedOnePerPlayerWithTiesToTheEarlierVerification(string engine)
    {
        TestServices.RequireEngine(engine);
        await using var s = await RecordServices.StartAsync(engine);
        var ann = await s.VerifyAsync(s.Run(31.25), "key-ann", "Ann");
        Assert.Equal(("verified", 31.25, 1), (Str(ann, "status"), ann.GetProperty("time").GetDouble(), ann.GetProperty("rank").GetInt32()));
        await s.VerifyAsync(s.Run(29.5), "key-bob", "Bob");
        // A slower run of Ann's keeps her best; a tie with Bob's ranks behind his earlier verification.
        var slower = await s.VerifyAsync(s.Run(40), "key-ann", "Ann");
        // The answer gives the place of her best, not of this run: 31.25 s is second to Bob's 29.5
        // s.
        Assert.Equal(2, slower.GetProperty("rank").GetInt32());
        await s.VerifyAsync(s.Run(29.5), "key-cem", "Cem & \"Co\"");
        // Her new best takes first place, and the nick sent with it replaces the one on the board.
        await s.VerifyAsync(s.Run(28.125), "key-ann", "Ann K");

        var board = await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}?offset=0&limit=100");
        Assert.Equal(s.MapId, Str(board, "map"));
        Assert.Equal(3, board.GetProperty("count").GetInt32());
        var lines = board.GetProperty("entries").EnumerateArray().ToList();
        // Equal times do not share a rank: Bob and Cem both have 29.5 s and get 2 and 3.
        Assert.Equal(new[] { (1, "Ann K", 28.125), (2, "Bob", 29.5), (3, "Cem & \"Co\"", 29.5) },
            lines.Select(l => (l.GetProperty("rank").GetInt32(), Str(l, "nick"), l.GetProperty("time").GetDouble())));
        Assert.Equal(FakeVerifier.Version, Str(lines[0], "simVersion"));
        // 28.125 × 50 is 1406.25, so 1406 steps; the same formula as in Run.
        Assert.Equal((long)Math.Round(28.125 * 50), lines[0].GetProperty("steps").GetInt64());
        // The record is served from the file host as it was uploaded.
        var url = new Uri(Str(lines[0], "recordUrl"));
        // Run builds the same bytes for the same arguments, so calling it again gives the expected
        // content. Only the path of the URL is used, which sends the request through the test's
        // own client.
        Assert.Equal(s.Run(28.125), await s.Host.Http.GetByteArrayAsync(url.PathAndQuery));
        // Offset counts from zero: skipping one entry passes Ann K and starts at Bob.
        Assert.Equal("Bob", Str((await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}?offset=1&limit=1")).GetProperty("entries")[0], "nick"));

        // The player's own place and those around it; the key travels in the body only.
        var (status, around) = await s.Host.PostFormAsync($"/api/leaderboard/{s.MapId}/around", ("u_key", "key-cem"));
        Assert.Equal(200, status);
        Assert.Equal(3, around.GetProperty("own").GetProperty("rank").GetInt32());
        Assert.Equal(3, around.GetProperty("entries").GetArrayLength());
        var (_, nobody) = await s.Host.PostFormAsync($"/api/leaderboard/{s.MapId}/around", ("u_key", "key-nobody"));
        // Accepts both shapes for a player without a run, a missing "own" and one that is null.
        Assert.False(nobody.TryGetProperty("own", out var none) && none.ValueKind != JsonValueKind.Null);
        Assert.Empty(nobody.GetProperty("entries").EnumerateArray());

        // Only hashes of the keys are stored.
        await using (var c = await s.Host.Get<Db>().OpenAsync())
        {
            var keys = (await c.QueryAsync<string>("SELECT key_hash FROM verified_runs")).ToList();
            // Five runs were verified but three rows remain, one per player. The file count below
            // is three as well, so the records Ann's best displaced are gone or were never kept.
            Assert.Equal(3, keys.Count);
            Assert.DoesNotContain(keys, k => k.Contains("key-"));
            Assert.Equal(3, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'records'"));
        }

        // Runs of an older simulation version stay listed, marked and ranked apart.
        await using (var c = await s.Host.Get<Db>().OpenAsync())
            await c.ExecuteAsync("UPDATE verified_runs SET sim_version = 't0' WHERE nick = 'Bob'");
        // Bob's 35 s is slower than the 29.5 s now marked t0, yet it enters the current board,
        // since a best counts only within its own version. It comes third, after 28.125 and 29.5.
        await s.VerifyAsync(s.Run(35), "key-bob", "Bob");
        board = await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}");
        Assert.Equal(new[] { "Ann K", "Cem & \"Co\"", "Bob" }, board.GetProperty("entries").EnumerateArray().Select(l => Str(l, "nick")));
        var older = await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}?versions=older");
        var old = Assert.Single(older.GetProperty("entries").EnumerateArray());
        // Rank 1 although two current runs are as fast or faster, because older runs are numbered
        // among themselves.
        Assert.Equal(("Bob", 29.5, "t0", false, 1), (Str(old, "nick"), old.GetProperty("time").GetDouble(), Str(old, "simVersion"), old.GetProperty("current").GetBoolean(), old.GetProperty("rank").GetInt32()));

        // Unknown maps and malformed asks answer in the usual JSON shape.
        foreach (var (path, code) in new[] { ("/api/leaderboard/nosuchmap", 404), ("/api/leaderboard/" + s.MapId + "?limit=0", 400), ("/api/leaderboard/" + s.MapId + "?offset=-1", 400), ("/api/records/0123456789abcdef01234567", 404) })
            Assert.True((await s.Host.GetJsonAsync(path, code)).TryGetProperty("error", out _), path);
        Assert.Equal(404, (await s.Host.PostFormAsync("/api/leaderboard/nosuchmap/around", ("u_key", "k"))).Status);

        // A deleted account takes its runs and their files off every board.
        Assert.Equal(200, (await s.Host.PostFormAsync("/api/delete_acc", ("u_key", "key-bob"))).Status);
        // Bob had a run on both boards, so both are read again. The two files left belong to Ann
        // and Cem.
        Assert.Equal(new[] { "Ann K", "Cem & \"Co\"" }, (await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}")).GetProperty("entries").EnumerateArray().Select(l => Str(l, "nick")));
        Assert.Empty((await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}?versions=older")).GetProperty("entries").EnumerateArray());
        await using (var c = await s.Host.Get<Db>().OpenAsync())
            Assert.Equal(2, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'records'"));
    }

    [Fact]
    public async Task BadRecordsAreRefusedWithTheirReasonAndStoreNothing()
    {
        // The limit of 4096 bytes lets a 5000-byte array stand for an oversized upload.
        await using var s = await RecordServices.StartAsync("sqlite", settings: ("Records:MaxRecordBytes", "4096"));
        // Each case breaks one thing. The 5000 zero bytes are no readable record either, so
        // expecting TooLarge means size is judged before content. The t0 case has to be refused
        // outside the fake's Verify, which does not look at the version. The last two separate the
        // ways a claim can fail: 12 s claimed against 20 s run with equal steps, and 1000 steps
        // against 1003 with equal times.
        var cases = new (string Case, byte[] Record, string Reason)[]
        {
            ("truncated", s.Run(20)[..12], RecordRefusals.Unreadable),
            ("oversized", new byte[5000], RecordRefusals.TooLarge),
            ("another map's document", s.Run(20, hash: new string('0', 64)), RecordRefusals.MapChanged),
            ("another simulation", s.Run(20, version: "t0"), RecordRefusals.UnknownVersion),
            ("too many steps", s.Run(20, steps: 10_000_000), RecordRefusals.TooLarge),
            ("no finish", s.Run(20, finishes: false), RecordRefusals.DoesNotFinish),
            ("claimed time edited", s.Run(12, steps: 1000, ranTime: 20), RecordRefusals.TimeDiffers),
            ("one input changed", s.Run(20, steps: 1000, ranSteps: 1003), RecordRefusals.TimeDiffers),
        };
        foreach (var (name, record, reason) in cases)
        {
            var (status, body) = await s.UploadAsync(record, "key-x", "Mallory");
            // Even a bad record is accepted with 202 and an id; the reason appears only when the
            // outcome is polled.
            Assert.True(status == 202, $"{name}: {status} {body}");
            var outcome = await s.OutcomeAsync(Str(body, "id"));
            Assert.True(("refused", reason) == (Str(outcome, "status"), Str(outcome, "reason")), $"{name}: {outcome}");
        }
        Assert.Equal(0, (await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}")).GetProperty("count").GetInt32());
        await using (var c = await s.Host.Get<Db>().OpenAsync())
        {
            Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM verified_runs"));
            Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM files WHERE kind = 'records'"));
        }
        // Uploads that are not what the route takes never get an id.
        Assert.Equal(404, (await s.UploadAsync(s.Run(20), "key-x", "Mallory", mapId: "nosuchmap")).Status);
        // UploadAsync does not issue an empty key, so the route sees it as sent.
        Assert.Equal(400, (await s.UploadAsync(s.Run(20), "", "Mallory")).Status);
        Assert.Equal(400, (await s.UploadAsync(s.Run(20), "key-x", "<i>")).Status);
        // A key these services never issued is no identity: refused before anything is kept.
        async Task<int> Checks()
        {
            await using var c = await s.Host.Get<Db>().OpenAsync();
            return await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM record_checks");
        }
        // Compared before and after instead of with zero, so the check holds whatever the earlier
        // uploads left in the table.
        var before = await Checks();
        var (made, madeBody) = await s.UploadAsync(s.Run(20), "key-made-up", "Mallory", issued: false);
        Assert.Equal((403, "unknown_user_key"), (made, Str(madeBody, "error")));
        Assert.Equal(before, await Checks());
    }

    [Fact]
    public async Task AFloodFillsTheQueueIsRefusedQueueFullAndNeverWaitsForTheWorkers()
    {
        // The three numbers depend on each other: twelve uploads far exceed two queue places plus
        // one worker, and they use up the hourly allowance exactly, so the thirteenth meets the
        // rate limit.
        await using var s = await RecordServices.StartAsync("sqlite", settings: new[]
        {
            ("Records:QueueLength", "2"), ("Records:Workers", "1"), ("Records:UploadsPerHour", "12"),
        });
        // Has to be closed before the first upload, or the worker would drain the queue and
        // nothing would be refused.
        s.Verifier.Gate.Reset();
        var answers = new List<JsonElement>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 12; i++) answers.Add((await s.UploadAsync(s.Run(20 + i), "key-" + i, "Flood")).Body);
        // Twelve answers while the one worker is held: the requests never waited for it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
        var pending = answers.Where(a => Str(a, "status") == "pending").ToList();
        // The count varies with timing: if the worker takes the first run before the queue fills,
        // a third upload finds room.
        Assert.InRange(pending.Count, 2, 3); // the queue's two, and one the worker may already hold
        // Every answer was parsed into its own document, so Except removes just the pending ones
        // and leaves the nine or ten refusals. Those count towards the hourly allowance too, or
        // the next upload would not get 429.
        Assert.All(answers.Except(pending), a => Assert.Equal(RecordRefusals.QueueFull, Str(a, "reason")));
        // Beyond the address's hourly allowance the route answers 429.
        Assert.Equal(429, (await s.UploadAsync(s.Run(20), "key-z", "Flood")).Status);

        // Polling before this would only time out, as the held worker cannot answer.
        s.Verifier.Gate.Set();
        foreach (var p in pending) Assert.Equal("verified", Str(await s.OutcomeAsync(Str(p, "id")), "status"));
        // Each upload used its own key, so each verified run has its own row on the board.
        Assert.Equal(pending.Count, (await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}")).GetProperty("count").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task BestTimesStoredWithoutARecordMoveOffTheSharedBoardIntoATableOfTheirOwn(string engine)
    {
        TestServices.RequireEngine(engine);
        // Works on a bare database without a host, because the test needs to stop between two
        // stages of the schema.
        var db = Db.Create(engine == "pg" ? TestServices.NewPgSchema() : null, TestServices.NewDataDir());
        await using var _ = db;
        var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        // Applies the core steps alone, which gives the old best_times table to fill before the
        // remaining migrations run.
        await Migrator.ApplyAsync(db, CoreSchema.Steps, log);
        await using (var c = await db.OpenAsync())
            await c.ExecuteAsync("""
                INSERT INTO best_times (room, player, nick, flag, operating_system, time_ms, str_time, at) VALUES
                ('Clover Springs', 'g:fake-1', 'kestrel', 'tr', 'Linux', 1000, '00:01.000', 1),
                ('Clover Springs', 'g:real', 'Ann', 'de', 'Linux', 31250, '00:31.250', 2)
                """);
        await Migrator.ApplyAsync(db, ServicesModules.AllMigrations, log);
        await using (var c = await db.OpenAsync())
        {
            // Both rows move, the plausible time as well as the made-up one, since neither has a
            // record to prove it.
            Assert.Equal(new[] { ("g:fake-1", 1000L), ("g:real", 31250L) },
                (await c.QueryAsync<(string, long)>("SELECT player, time_ms FROM unverified_best_times ORDER BY player")).ToArray());
            Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM verified_runs"));
        }
        // The shared board reads verified runs only, so the map starts out empty after the
        // migration.
        Assert.Empty(await new Leaderboards(db).TopAsync("Clover Springs"));
    }
}
