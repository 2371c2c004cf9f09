using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Tests.Play;
using Vantor.Services;
using Vantor.Services.Maps;
using Vantor.Services.Records;
using Vantor.Simulation.Records;

namespace Vantor.Game.Tests.Online;

/// <summary>
/// Takes a game record at its word: it verifies a run that claims a finish at the time its steps give. It stands in
/// for the services' re-simulation, which these tests do not exercise.
/// </summary>
public sealed class ClaimsVerifier : IRunVerifier
{
    public string CurrentVersion => SimulationVersion.Current;

    public RecordHeader? ReadHeader(ReadOnlyMemory<byte> record, out string? error)
    {
        var r = RunRecord.Decode(record.Span, out error);
        return r is null ? null : new RecordHeader(r.MapId, r.MapHash, r.SimVersion, r.FinishStep + 1);
    }

    public VerifyOutcome Verify(ReadOnlyMemory<byte> record, string mapDocumentText, long maxSteps, CancellationToken ct)
    {
        var r = RunRecord.Decode(record.Span, out _);
        if (r is null) return VerifyOutcome.Refused(RecordRefusals.Unreadable);
        if (r.FinishStep < 0) return VerifyOutcome.Refused(RecordRefusals.DoesNotFinish);
        var time = RunRecord.TimeOf(r.StartStep, r.FinishStep, r.FinishFraction, 0.02f);
        return time == r.Time ? VerifyOutcome.Ok(time, r.FinishStep + 1, r.SimVersion) : VerifyOutcome.Refused(RecordRefusals.TimeDiffers);
    }
}

/// <summary>
/// Services on loopback holding the tutorial course, with the verifier given: the services' own re-simulation, or by
/// default one that takes records at their word (for boards filled with made-up runs).
/// </summary>
public sealed class BoardServices : IAsyncDisposable
{
    public ServicesHost Host { get; private set; } = null!;
    public string MapId { get; private set; } = "";
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));

    public static async Task<BoardServices> StartAsync(IRunVerifier? verifier = null)
    {
        var s = new BoardServices();
        s.Host = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDir = s.Dir,
            Rooms = false,
            Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            Services = c => c.AddSingleton(verifier ?? new ClaimsVerifier()),
        });
        var doc = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));
        var catalogue = (MapCatalogue)s.Host.Services.GetService(typeof(MapCatalogue))!;
        (_, s.MapId) = await catalogue.SaveAsync(new NewMap
        {
            Name = "Tutorial", Nick = "vantor", Version = "1.5.1", Document = doc, Thumbnail = Array.Empty<byte>(), Who = "test",
        }, overrideOwner: true);
        return s;
    }

    /// <summary>A user key these services issued.</summary>
    public async Task<string> NewKeyAsync()
    {
        using var http = new HttpClient();
        var body = await http.GetStringAsync(Host.BaseUrl + "/api/new_ukey");
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("u_key").GetString()!;
    }

    /// <summary>Uploads a run of the tutorial of <paramref name="steps"/> physics steps under a key and waits for its verification.</summary>
    public async Task AddRunAsync(string key, string nick, int steps)
    {
        var r = new RunRecord
        {
            MapId = MapId, MapHash = Game.Play.RunRecorder.HashOf(Courses.Build("tutorial")), Nick = nick, FinishStep = steps - 1, FinishFraction = 0.5f,
            Steps = Enumerable.Repeat(new StepInput(), steps).ToList(),
        };
        r.Time = RunRecord.TimeOf(0, r.FinishStep, r.FinishFraction, 0.02f);
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent
        {
            { new StringContent(key), "u_key" }, { new StringContent(nick), "nick" }, { new StringContent(MapId), "mapid" },
            { new ByteArrayContent(r.Encode()), "record", "run.vrec" },
        };
        var answer = await http.PostAsync(Host.BaseUrl + "/api/records", form);
        var id = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        for (var i = 0; i < 200; i++)
        {
            var check = await http.GetStringAsync(Host.BaseUrl + "/api/records/" + id);
            if (check.Contains("\"verified\"")) return;
            Assert.DoesNotContain("\"refused\"", check);
            await Task.Delay(25);
        }
        Assert.Fail("the run of " + nick + " did not verify");
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

public class RecordUploadTests
{
    /// <summary>Opens the play scene on the tutorial as the browser does, played to the finish by its script when asked.</summary>
    internal static void PlayTutorial(TestEnv env, string mapId, bool byScript)
    {
        PrefsSO.i.ServerNick = "speedy";
        LastMapSO.i.LastMapId = mapId;
        LastMapSO.i.LastMapName = "Tutorial";
        if (byScript) env.H.Input.AddBackend(new ScriptedInputBackend(InputScript.FromOption("@" + CourseFiles.ScriptPath("tutorial"))));
        ActiveMapSO.i.activeMapData = Courses.Build("tutorial");
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
    }

    private static RecordUploads Uploads() => GamePlayScene.Last!.Controller.GetComponent<RecordUploads>()!;

    [Theory]
    [InlineData("key-of-speedy-0123456789")] // a key these services never issued
    [InlineData("")] // none yet: the start skipped the login scene
    public async Task ARunFinishedOfflineWaitsInTheDataFolderAndVerifiesOnceTheServicesAnswer(string storedKey)
    {
        // The services re-simulate the run from its record.
        await using var services = await BoardServices.StartAsync(new SimulationVerifier());
        using var env = new TestEnv();
        using var log = Log.Capture();

        // Either way the upload fetches a new key before the run is sent.
        Settings.SetString(UserApi.UserKeyKey, storedKey);
        // No services at this address: the finished run is kept in the outbox.
        ApiConfigSO.i.SetHosts("http://127.0.0.1:9");
        PlayTutorial(env, services.MapId, byScript: true);
        Assert.True(env.StepUntil(() => Uploads().Latest.TryGetValue(services.MapId, out var o) && o.State == UploadState.Queued, 90_000),
            "the run was not kept for later: " + string.Join(" | ", Uploads().Latest.Values));
        var waiting = RecordUploads.Waiting();
        Assert.Equal(new[] { GameUtils.MapFileName(services.MapId) + ".best.vrec" }, waiting.Select(f => f.Name));
        var board = GamePlayScene.Last!.Hud.Scoreboard;
        Assert.StartsWith("Offline", board.txtVerify!.Value);

        // The services answer again: the next scene's start sends the run, polls it and shows the verified time and rank.
        ApiConfigSO.i.SetHosts(services.Host.BaseUrl);
        PlayTutorial(env, services.MapId, byScript: false);
        Assert.True(env.StepUntil(() => Uploads().Latest.TryGetValue(services.MapId, out var o) && o.State == UploadState.Verified, 60_000),
            "the queued run did not verify: " + string.Join(" | ", Uploads().Latest.Values));
        Assert.Empty(RecordUploads.Waiting());
        board = GamePlayScene.Last!.Hud.Scoreboard;
        Assert.Matches(@"^Verified: 00:\d\d\.\d{3}   world rank 1$", board.txtVerify!.Value);
        Assert.True(env.StepUntil(() => board.txtWorldRank!.Value.Length > 0), "no world rank after the verification");
        Assert.StartsWith("World rank 1 of 1   best 00:", board.txtWorldRank!.Value);

        using var http = new HttpClient();
        var top = await http.GetStringAsync(services.Host.BaseUrl + "/api/leaderboard/" + services.MapId);
        Assert.Contains("\"nick\":\"speedy\"", top);
        // The key is the player's identity: it travels only in the form body and never reaches the log or an address.
        var key = Settings.GetString(UserApi.UserKeyKey);
        Assert.NotEqual(storedKey, key);
        Assert.NotEmpty(key);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("key-of-speedy") || l.Text.Contains(key));
    }

    private const string CheckId = "0123456789abcdef01234567";

    // What the services answer to the upload (POST) and to the poll (GET), what the player is told and whether the run
    // stays in the outbox.
    public static TheoryData<string, int, string, string, UploadState, string, bool> Answers => new()
    {
        { "refused at once", 202, "{\"id\":\"" + CheckId + "\",\"status\":\"refused\",\"reason\":\"time differs\"}", "", UploadState.Refused, "Not verified: time differs", false },
        {
            "refused by the re-simulation, with markup and a bell in the reason", 202, "{\"id\":\"" + CheckId + "\",\"status\":\"pending\"}",
            "{\"status\":\"refused\",\"reason\":\"<b>does not finish</b>\\u0007\"}", UploadState.Refused, "Not verified: <b>does not finish</b>", false
        },
        { "verified", 202, "{\"id\":\"" + CheckId + "\",\"status\":\"pending\"}", "{\"status\":\"verified\",\"time\":12.3456,\"rank\":7}", UploadState.Verified, "Verified: 00:12.346   world rank 7", false },
        { "an unknown map", 404, "{\"res\":\"This map is not in the catalogue.\",\"error\":\"unknown_map\"}", "", UploadState.NotUploaded, "Not uploaded: This map is not in the catalogue.", false },
        { "an answer that is no record", 202, "<html>", "", UploadState.Pending, "", false },
        { "too many uploads", 429, "{\"res\":\"Too many records\"}", "", UploadState.Queued, "", true },
        { "a server error", 503, "", "", UploadState.Queued, "", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheServicesAnswerIsShownAndDecidesWhetherTheRunWaits(string name, int status, string upload, string poll, UploadState state, string text, bool kept)
    {
        using var env = new TestEnv();
        using var server = new LoopbackServer(req => req.HttpMethod == "POST" ? (status, System.Text.Encoding.UTF8.GetBytes(upload)) : (200, System.Text.Encoding.UTF8.GetBytes(poll)));
        ApiConfigSO.i.SetHosts(server.Base);
        Settings.SetString(UserApi.UserKeyKey, "issued-key");
        var run = new RunRecord { MapId = "m1", FinishStep = 10, Time = 0.2, Steps = Enumerable.Repeat(new StepInput(), 11).ToList() };
        var uploads = new GameObject("uploads").AddComponent<RecordUploads>();
        uploads.Submit(run, best: true);
        Assert.True(env.StepUntil(() => !uploads.Busy), name + ": " + uploads.Latest.GetValueOrDefault("m1"));
        var outcome = uploads.Latest["m1"];
        Assert.Equal(state, outcome.State);
        if (text.Length > 0) Assert.Equal(text, outcome.Text);
        Assert.Equal(kept, RecordUploads.Waiting().Count == 1);
        // The form carries the key in its body, never in the address.
        var sent = server.Requests.First(r => r.Method == "POST");
        Assert.Equal("/api/records", sent.Path);
        Assert.Contains("issued-key", sent.Text);
    }

    [Fact]
    public void TheOutboxKeepsTheBestAndTheLastRunOfEachMapAndNoMore()
    {
        using var env = new TestEnv();
        RunRecord Run(string map, double time) => new() { MapId = map, FinishStep = 10, Time = time, Steps = Enumerable.Repeat(new StepInput(), 11).ToList() };
        RecordUploads.Enqueue(Run("m1", 20), best: true);
        RecordUploads.Enqueue(Run("m1", 25), best: false);
        RecordUploads.Enqueue(Run("m1", 30), best: false);
        Assert.Equal(new[] { "m1.best.vrec", "m1.last.vrec" }, RecordUploads.Waiting().Select(f => f.Name).Order());
        Assert.Equal(30, RunRecord.Decode(File.ReadAllBytes(Path.Combine(RecordUploads.Outbox, "m1.last.vrec")), out _)!.Time);
        // A new best replaces both: it is the last run too.
        RecordUploads.Enqueue(Run("m1", 19), best: true);
        Assert.Equal(new[] { "m1.best.vrec" }, RecordUploads.Waiting().Select(f => f.Name));
        for (var i = 0; i < RecordUploads.MaxMapsQueued + 5; i++) RecordUploads.Enqueue(Run("n" + i, 40), best: true);
        Assert.Equal(RecordUploads.MaxMapsQueued, RecordUploads.Waiting().Count);
    }
}
