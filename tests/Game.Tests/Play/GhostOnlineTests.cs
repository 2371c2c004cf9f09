/*
 * Follows ghosts, the recorded runs of other players, from upload to replay. One test uses a real
 * services host and two games in turn, the first finishing and uploading, the second only
 * watching; the others use a canned server whose listing names a ghost file that is then fetched.
 * Play sets up hosts, map id and scene for the replay tests, which step the game until a
 * GhostSpawner has live ghosts. The last test calls the upload routine directly and reads the
 * posted forms.
 */
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Services.Maps;
using Vantor.Game.Tests.Screens;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Play;

public class GhostOnlineTests
{
    private static async Task<(ServicesHost host, string mapId)> ServicesWithTutorialAsync(string dir)
    {
        var host = await ServicesHost.StartAsync(new ServicesOptions
        {
            DataDir = dir,
            Rooms = false,
            Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        // The stored document comes from the same generator call that Play uses, so the course in
        // the catalogue and the course being played are the same.
        var doc = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));
        var catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var (_, id) = await catalogue.SaveAsync(new NewMap
        {
            Name = "Tutorial", Nick = "vantor", Version = "1.5.1", Document = doc, Thumbnail = Array.Empty<byte>(), Who = "test",
        }, overrideOwner: true);
        // The host is returned running and belongs to the caller, who has to dispose it.
        return (host, id);
    }

    /// <summary>Plays the tutorial by its script in a fresh run of the game, pointed at the services.</summary>
    private static void Play(TestEnv env, string baseUrl, string mapId, bool finish)
    {
        // Hosts, limits and map id are all set before the scene loads, because the scene starts
        // asking for ghosts once it runs.
        ApiConfigSO.i.SetHosts(baseUrl);
        // The shipped script finishes the course in under the default shortest uploadable run.
        GhostsSO.i.cfg.upload_min_time = 1;
        Vantor.Game.State.PrefsSO.i.ServerNick = finish ? "speedy" : "watcher";
        // This id ends up in the ghost listing's address: "m1" here leads to a request for
        // /ghostapi/ghosts/m1.
        Vantor.Game.State.LastMapSO.i.LastMapId = mapId;
        Vantor.Game.State.LastMapSO.i.LastMapName = "Tutorial";
        // Without a script the player gets no input, so a watching game has no finish of its own
        // to upload.
        if (finish) env.H.Input.AddBackend(new ScriptedInputBackend(InputScript.FromOption("@" + CourseFiles.ScriptPath("tutorial"))));
        ActiveMapSO.i.activeMapData = Courses.Build("tutorial");
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
    }

    [Fact]
    public async Task AFinishedRunIsUploadedAndReplayedForAnotherPlayer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        var (host, mapId) = await ServicesWithTutorialAsync(dir);
        await using var _ = host;
        // The first game is closed before the second starts, so the ghost seen there has to come
        // back through the host.
        using (var first = new TestEnv())
        {
            using var log = Log.Capture();
            Play(first, host.BaseUrl, mapId, finish: true);
            Assert.True(first.StepUntil(() => log.Contains("ghost sent: "), 60_000), "the finished run was not sent:\n" + string.Join("\n", log.Lines.Where(l => l.Text.Contains("host", StringComparison.OrdinalIgnoreCase) || l.Text.Contains("Send") || l.Text.Contains("Record") || l.Level != Vantor.Engine.Platform.LogLevel.Info).Select(l => l.Text)));
            var sent = log.Lines.First(l => l.Text.StartsWith("ghost sent: ")).Text;
            Assert.True(sent.Contains("\"res\":\"success\""), sent);
        }
        using var second = new TestEnv();
        using var log2 = Log.Capture();
        Play(second, host.BaseUrl, mapId, finish: false);
        GhostSpawner? spawner = null;
        // The spawner appears only after the scene has loaded, so the search repeats until it
        // succeeds and then keeps its result. While it is null the comparison is null > 0, which
        // is false, and stepping goes on.
        Assert.True(second.StepUntil(() => (spawner ??= EngineObject.FindObjectOfType<GhostSpawner>())?.Live.Count > 0, 60_000), "no ghost was replayed:\n" + string.Join("\n", log2.Lines.Where(l => l.Text.Contains("host", StringComparison.OrdinalIgnoreCase) || l.Level != Vantor.Engine.Platform.LogLevel.Info).Select(l => l.Text)));
        var ghost = spawner!.Live[0];
        Assert.Equal("speedy", ghost.nick);
        // It runs: a few frames later it has moved on from where it started.
        var at = ghost.Transform.Position;
        second.H.Step(30);
        Assert.NotEqual(at, ghost.Transform.Position);
        Assert.False(ghost.GetComponentsInChildren<Collider>().Any(), "ghosts never collide with the player");
    }

    /// <summary>A long failed run along x, one unit a second, as the file host serves it.</summary>
    private static GhostData LongRun(string mapid)
    {
        var g = new GhostData { nick = "solo", mapname = "Tutorial", mapid = mapid, type = "fail", time = 299 };
        // 2,990 samples over 299 seconds are ten a second. At one unit a second each moves 0.1
        // unit, written as 100, so positions are in thousandths of a unit.
        for (var i = 0; i < 2990; i++) g.moves.Add(new GhostPos { x = i * 100, y = 3000, z = 20_000, rw = 1000 });
        g.len = g.moves.Count;
        return g;
    }

    [Fact]
    public async Task OneListedGhostIsReplayedAsOftenAsTheCountAsksFromSamplesOfItsOwn()
    {
        await using var server = CannedServer.Start();
        // The file name in this listing and the path answered next must agree, or the ghost would
        // be listed but its run never found.
        server.Answer("/ghostapi/ghosts/m1", """{"res":"success","ghosts":[{"_id":"g1","nick":"solo","mapid":"m1","type":"fail","filename":"g1.json"}],"nicks":[]}""");
        server.Answer("/files/ghosts/g1.json", LongRun("m1").ToJson());
        using var env = new TestEnv();
        // The upper count is exclusive: 3 and 4 give exactly three ghosts, as 1 and 2 give exactly
        // one in the next test.
        var cfg = GhostsSO.i.cfg;
        (cfg.min_count, cfg.max_count) = (3, 4);
        Play(env, server.BaseUrl, "m1", finish: false);
        GhostSpawner? spawner = null;
        Assert.True(env.StepUntil(() => (spawner ??= EngineObject.FindObjectOfType<GhostSpawner>())?.Live.Count == 3, 20_000), "three ghosts were not replayed");
        env.H.Step(3);
        var ghosts = spawner!.Live;
        Assert.All(ghosts, g => Assert.Equal("solo", g.nick));
        // Three ghosts from a single listing request: the one entry is reused, not asked for again
        // per copy.
        Assert.Equal(1, server.Hits("/ghostapi/ghosts/m1"));
        // Each copy started at a random sample: three picks of 2,990 all landing on one are not chance.
        Assert.True(ghosts.Select(g => g.idxGhost / 20).Distinct().Count() > 1, string.Join(", ", ghosts.Select(g => g.idxGhost)));
        Assert.True(ghosts.Select(g => g.Transform.Position.X).Distinct().Count() > 1);
    }

    /// <summary>A ghost that reaches its end goes, and after a pause of 1 to 7 seconds another run starts from its first sample under the same nick.</summary>
    [Fact]
    public async Task AGhostAtItsEndIsReplacedFromTheFirstSampleAfterAShortPause()
    {
        await using var server = CannedServer.Start();
        var shortRun = new GhostData { nick = "quick", mapname = "Tutorial", mapid = "m2", type = "fail", time = 3 };
        // Thirty samples at ten a second make a three-second run, short enough to reach its end
        // within the test.
        for (var i = 0; i < 30; i++) shortRun.moves.Add(new GhostPos { x = i * 300, y = 3000, z = 20_000, rw = 1000 });
        shortRun.len = 30;
        server.Answer("/ghostapi/ghosts/m2", """{"res":"success","ghosts":[{"_id":"g2","nick":"quick","mapid":"m2","type":"fail","filename":"g2.json"}],"nicks":[]}""");
        server.Answer("/files/ghosts/g2.json", shortRun.ToJson());
        using var env = new TestEnv();
        using var log = Log.Capture();
        // With a single ghost, whatever is live after the first one is destroyed must be its
        // replacement.
        var cfg = GhostsSO.i.cfg;
        (cfg.min_count, cfg.max_count) = (1, 2);
        Play(env, server.BaseUrl, "m2", finish: false);
        GhostSpawner? spawner = null;
        Assert.True(env.StepUntil(() => (spawner ??= EngineObject.FindObjectOfType<GhostSpawner>())?.Live.Count == 1, 20_000), "no ghost was replayed");
        var first = spawner!.Live[0];
        Assert.True(env.StepUntil(() => first.IsDestroyed, 10_000), "the ghost never reached its end");
        var gone = Time.GameTime;
        // Destroyed ghosts are filtered out because the list may still hold the one that has just
        // ended.
        Assert.True(env.StepUntil(() => spawner.Live.Any(g => !g.IsDestroyed), 20_000), "the ghost was not replaced");
        var pause = Time.GameTime - gone;
        var next = spawner.Live.Single(g => !g.IsDestroyed);
        // The upper limit leaves 1.5 seconds beyond the longest pause for the replacement to
        // appear and be noticed.
        Assert.InRange(pause, 1f, 8.5f);
        Assert.Equal("quick", next.nick);
        // The replacement starts at sample 0 but may have advanced before it is seen; index 2 is
        // reached after about 0.2 seconds.
        Assert.InRange(next.idxGhost, 0, 2);
        Assert.True(log.Contains("GhostFinished"));
    }

    /// <summary>The upload names the run in its fields and carries the token only in administrator mode; an error status comes back as the error and the result.</summary>
    [Fact]
    public async Task AnUploadCarriesTheTokenOnlyInAdministratorModeAndReportsAnErrorStatus()
    {
        await using var server = CannedServer.Start();
        using var env = new TestEnv();
        ApiConfigSO.i.SetHosts(server.BaseUrl);
        // The component is created by hand in the active scene, so uploads can be tested without
        // loading a course.
        var api = new GameObject("Ghosts", env.H.Runtime.Scenes.Active!).AddComponent<GhostApi>();
        var run = LongRun("m1");
        var file = Path.Combine(env.Dir, "run.json");
        File.WriteAllBytes(file, run.ToJsonBytes());
        // The token is present for every send, so whether it appears in a form depends on the mode
        // alone.
        AdminSO.i.AdminAuthToken = "token-of-the-maintainers";

        (ResultGhostUpload r, string text)? Send()
        {
            (ResultGhostUpload, string)? got = null;
            // The coroutine advances only while the game is stepped. The result stays null until
            // the callback runs, which separates "no answer yet" from an answer reporting an
            // error.
            api.StartCoroutine(api.SendRecordingRoutine(run, file, (r, t) => got = (r, t)));
            Assert.True(env.StepUntil(() => got is not null, 30_000), "the upload never called back");
            return got;
        }
        server.Answer("/ghostupload/ghosts/", """{"ip":"","res":"success","map":"Tutorial","nick":"solo","error":""}""");
        AdminSO.i.isAdminMode = false;
        // The totals are running counters, so the test notes them first and checks only that they
        // grew.
        var (sentBefore, receivedBefore) = (Vantor.Game.Device.NetworkActivity.TotalSent, Vantor.Game.Device.NetworkActivity.TotalReceived);
        Assert.Equal("success", Send()!.Value.r.res);
        // The developer overlay counts the request and its answer.
        Assert.True(Vantor.Game.Device.NetworkActivity.TotalSent > sentBefore && Vantor.Game.Device.NetworkActivity.TotalReceived > receivedBefore);
        AdminSO.i.isAdminMode = true;
        Send();
        // Taken before the failing upload, so index 0 is the ordinary player's form and index 1
        // the administrator's.
        var forms = server.Posts.Select(p => p.Form).ToList();
        Assert.Equal(new[] { "solo", "Tutorial", "m1", "fail", "299", "2990" }, new[] { "nick", "mapname", "mapid", "type", "time", "len" }.Select(k => forms[0][k]));
        Assert.False(forms[0].ContainsKey("auth"));
        Assert.Equal("token-of-the-maintainers", forms[1]["auth"]);

        // The body is plain text, not JSON, so the error has to be reported without a readable
        // result from the server.
        server.Answer("/ghostupload/ghosts/", "down for maintenance", 503);
        var failed = Send()!.Value;
        Assert.NotEqual("", failed.r.error);
        // Callers may look at the error, the result or the callback's text; on failure all three
        // carry the same message.
        Assert.Equal(failed.r.error, failed.r.res);
        Assert.Equal(failed.r.error, failed.text);
    }
}
