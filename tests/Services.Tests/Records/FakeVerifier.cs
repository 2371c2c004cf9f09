/*
 * Lets the record tests run the real upload, queue and leaderboard code without a simulation.
 * FakeVerifier builds and reads text records that carry both what the player claims and what a
 * re-run would give, so a test picks the outcome by choosing the fields. RecordServices registers
 * one such verifier in a test host, makes sure a map exists, and wraps uploading and polling. A
 * test starts it with StartAsync, builds bytes with Run, and passes them to UploadAsync or
 * VerifyAsync. The verifier instance is shared between the test and the host's workers, which is
 * how closing Gate in a test holds them.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vantor.Services.Maps;
using Vantor.Services.Records;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests.Records;

/// <summary>
/// A stand-in re-simulator with a readable record: "run|map|hash|version|claimed steps|claimed time|finishes|steps run|time run".
/// It checks what the real one checks (the document's hash, the finish, the claimed step and time) without a simulation,
/// and can be held to fill the queue.
/// </summary>
public sealed class FakeVerifier : IRunVerifier
{
    public const string Version = "t1";

    public string CurrentVersion => Version;

    /// <summary>While closed, every re-simulation waits (the workers stay busy).</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    /// <summary>
    /// Counts the re-simulations that got past the gate. It is a field because Interlocked needs a
    /// reference to it, and workers may add to it at the same time.
    /// </summary>
    public int Runs;

    /// <summary>
    /// A run of 20 s in 1000 steps becomes "run|map|hash|t1|1000|20|1|1000|20". The last two fields
    /// repeat the claim unless ranSteps or ranTime is given, which is how a test makes a claim that
    /// does not match. Times use the round-trip format, so parsing gives back the identical double.
    /// </summary>
    public static byte[] Record(string mapId, string hash, double time, long steps, string version = Version, bool finishes = true,
        double? ranTime = null, long? ranSteps = null) =>
        Encoding.UTF8.GetBytes(string.Join('|', "run", mapId, hash, version, steps.ToString(CultureInfo.InvariantCulture),
            time.ToString("R", CultureInfo.InvariantCulture), finishes ? "1" : "0", (ranSteps ?? steps).ToString(CultureInfo.InvariantCulture),
            (ranTime ?? time).ToString("R", CultureInfo.InvariantCulture)));

    private static string[]? Parts(ReadOnlyMemory<byte> record)
    {
        var p = Encoding.UTF8.GetString(record.Span).Split('|');
        // The field count and the leading "run" are the whole format check. A record cut after
        // twelve bytes has too few separators and gives null.
        return p.Length == 9 && p[0] == "run" ? p : null;
    }

    public RecordHeader? ReadHeader(ReadOnlyMemory<byte> record, out string? error)
    {
        var p = Parts(record);
        error = p is null ? "not a record" : null;
        // Takes the claimed steps, not the steps run; the two are compared only in Verify.
        return p is null || !long.TryParse(p[4], out var steps) ? null : new RecordHeader(p[1], p[2], p[3], steps);
    }

    public VerifyOutcome Verify(ReadOnlyMemory<byte> record, string mapDocumentText, long maxSteps, CancellationToken ct)
    {
        // Waits before doing any work, so a closed gate keeps the calling worker occupied.
        // Cancelling ct ends the wait with an exception.
        Gate.Wait(ct);
        Interlocked.Increment(ref Runs);
        // Relies on ReadHeader having accepted the record: Parts gives null for anything else, and
        // the next line would throw.
        var p = Parts(record)!;
        // The checks run in a fixed order and the first failure names the reason, so a record with
        // several faults reports the earliest one.
        if (MapDocuments.HashOf(mapDocumentText) != p[2]) return VerifyOutcome.Refused(RecordRefusals.MapChanged);
        if (p[6] != "1") return VerifyOutcome.Refused(RecordRefusals.DoesNotFinish);
        var claimedSteps = long.Parse(p[4], CultureInfo.InvariantCulture);
        var claimed = double.Parse(p[5], CultureInfo.InvariantCulture);
        var ranSteps = long.Parse(p[7], CultureInfo.InvariantCulture);
        var ran = double.Parse(p[8], CultureInfo.InvariantCulture);
        // The limit applies to the steps run, so a record cannot pass it by claiming fewer.
        if (ranSteps > maxSteps) return VerifyOutcome.Refused(RecordRefusals.TooLarge);
        // Exact comparison of doubles works because both were written in round-trip form. A
        // different step count is reported as a time difference too, even when the times agree.
        if (ranSteps != claimedSteps || ran != claimed) return VerifyOutcome.Refused(RecordRefusals.TimeDiffers);
        return VerifyOutcome.Ok(ran, ranSteps, p[3]);
    }
}

/// <summary>Services with the stand-in verifier and a map in the catalogue, and the calls the game makes.</summary>
public sealed class RecordServices : IAsyncDisposable
{
    /// <summary>
    /// Null until StartAsync has set it, so instances are meant to come from there.
    /// </summary>
    public TestHost Host { get; private set; } = null!;
    public FakeVerifier Verifier { get; } = new();
    public string MapId { get; private set; } = "";
    public string MapHash { get; private set; } = "";

    public static async Task<RecordServices> StartAsync(string engine, bool rooms = false, bool seed = false, params (string Key, string Value)[] settings)
    {
        var r = new RecordServices();
        r.Host = await TestServices.StartAsync(engine, o =>
        {
            // The lambda captures r before its Host exists, which works because Verifier is
            // created together with the object.
            o.Services = s => s.AddSingleton<IRunVerifier>(r.Verifier);
            o.Rooms = rooms;
            o.Seed = seed;
            foreach (var (k, v) in settings) o.Settings[k] = v;
        });
        var maps = r.Host.Get<MapCatalogue>();
        // A seeded catalogue may already hold the map. Its stored document then supplies the hash,
        // and nothing is published.
        if (seed && await maps.ByNameAsync("Clover Springs") is { } seeded)
        {
            r.MapId = seeded.Id;
            r.MapHash = MapDocuments.HashOf((await maps.DocumentAsync(seeded.Id))!);
            return r;
        }
        var doc = Uploads.TestedMap("tutorial");
        var (_, id) = await maps.SaveAsync(new NewMap
        {
            Name = "Clover Springs", Nick = "kestrel", Version = "1.5.1", Document = doc, Thumbnail = Uploads.Jpeg(), Who = "test",
        }, overrideOwner: true);
        r.MapId = id;
        // Hashes the decoded text because Verify hashes the document as text; a different form
        // here would make every run look like MapChanged.
        r.MapHash = MapDocuments.HashOf(Encoding.UTF8.GetString(doc));
        return r;
    }

    /// <summary>
    /// Without explicit steps it assumes 50 per second, so 20 s gives 1000. Math.Round sends halves
    /// to the even number: 31.25 s is 1562.5 and becomes 1562.
    /// </summary>
    public byte[] Run(double time, long? steps = null, string? hash = null, string version = FakeVerifier.Version, bool finishes = true,
        double? ranTime = null, long? ranSteps = null) =>
        FakeVerifier.Record(MapId, hash ?? MapHash, time, steps ?? (long)Math.Round(time * 50), version, finishes, ranTime, ranSteps);

    /// <summary>Keeps the key as issued, as <c>/api/new_ukey</c> would have handed it to the player's game.</summary>
    public async Task IssueAsync(string key)
    {
        await using var c = await Host.Get<Db>().OpenAsync();
        // Stores the hash, as the services look keys up by it. The count before the insert lets a
        // test upload repeatedly with one key.
        var h = Vantor.Services.Api.UserApi.KeyHash(key);
        if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM users WHERE key_hash = @h", new { h }) == 0)
            await c.ExecuteAsync("INSERT INTO users (key_hash, created_at, who) VALUES (@h, 0, 'test')", new { h });
    }

    /// <summary>Uploads a record; the key is issued first unless <paramref name="issued"/> is off.</summary>
    public async Task<(int Status, JsonElement Body)> UploadAsync(byte[] record, string key, string nick, string? mapId = null, bool issued = true)
    {
        // An empty key is never issued, so a test can send one and see the route refuse it.
        if (issued && key.Length > 0) await IssueAsync(key);
        using var f = new MultipartFormDataContent();
        f.Add(new StringContent(key), "u_key");
        f.Add(new StringContent(nick), "nick");
        f.Add(new StringContent(mapId ?? MapId), "mapid");
        var part = new ByteArrayContent(record);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        f.Add(part, "record", "best.vrec");
        using var r = await Host.Http.PostAsync("/api/records", f);
        var body = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>Polls an upload until the workers have answered.</summary>
    public async Task<JsonElement> OutcomeAsync(string id)
    {
        // 200 polls 25 ms apart give the workers about five seconds plus the time of the requests.
        for (var i = 0; i < 200; i++)
        {
            var o = await Host.GetJsonAsync("/api/records/" + id);
            if (o.GetProperty("status").GetString() != "pending") return o;
            await Task.Delay(25);
        }
        throw new TimeoutException("the record " + id + " stayed pending");
    }

    /// <summary>Uploads and waits for the outcome.</summary>
    public async Task<JsonElement> VerifyAsync(byte[] record, string key, string nick)
    {
        var (status, body) = await UploadAsync(record, key, nick);
        // 202 says only that the upload was taken in. The outcome returned may still be a refusal,
        // so callers check its status.
        Assert.Equal(202, status);
        return await OutcomeAsync(body.GetProperty("id").GetString()!);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
