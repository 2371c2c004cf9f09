using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Services.Maps;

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
        var doc = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));
        var catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var (_, id) = await catalogue.SaveAsync(new NewMap
        {
            Name = "Tutorial", Nick = "vantor", Version = "1.5.1", Document = doc, Thumbnail = Array.Empty<byte>(), Who = "test",
        }, overrideOwner: true);
        return (host, id);
    }

    /// <summary>Plays the tutorial by its script in a fresh run of the game, pointed at the services.</summary>
    private static void Play(TestEnv env, string baseUrl, string mapId, bool finish)
    {
        ApiConfigSO.i.SetHosts(baseUrl);
        // The shipped script finishes the course in under the default shortest uploadable run.
        SharedAssets.Get<GhostsSO>().cfg.upload_min_time = 1;
        SharedAssets.Get<Vantor.Game.State.PrefsSO>().ServerNick = finish ? "speedy" : "watcher";
        Vantor.Game.State.LastMapSO.i.LastMapId = mapId;
        Vantor.Game.State.LastMapSO.i.LastMapName = "Tutorial";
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
        using (var first = new TestEnv())
        {
            using var log = Log.Capture();
            Play(first, host.BaseUrl, mapId, finish: true);
            Assert.True(first.StepUntil(() => log.Contains("ghost sent: "), 60_000), "the finished run was not sent:\n" + string.Join("\n", log.Lines.Where(l => l.Text.Contains("host", StringComparison.OrdinalIgnoreCase) || l.Text.Contains("Send") || l.Text.Contains("Record") || l.Level != Vantor.Engine.LogLevel.Info).Select(l => l.Text)));
            var sent = log.Lines.First(l => l.Text.StartsWith("ghost sent: ")).Text;
            Assert.True(sent.Contains("\"res\":\"success\""), sent);
        }
        using var second = new TestEnv();
        using var log2 = Log.Capture();
        Play(second, host.BaseUrl, mapId, finish: false);
        GhostSpawner? spawner = null;
        Assert.True(second.StepUntil(() => (spawner ??= EngineObject.FindObjectOfType<GhostSpawner>())?.Live.Count > 0, 60_000), "no ghost was replayed:\n" + string.Join("\n", log2.Lines.Where(l => l.Text.Contains("host", StringComparison.OrdinalIgnoreCase) || l.Level != Vantor.Engine.LogLevel.Info).Select(l => l.Text)));
        var ghost = spawner!.Live[0];
        Assert.Equal("speedy", ghost.nick);
        // It runs: a few frames later it has moved on from where it started.
        var at = ghost.Transform.Position;
        second.H.Step(30);
        Assert.NotEqual(at, ghost.Transform.Position);
        Assert.False(ghost.GetComponentsInChildren<Collider>().Any(), "ghosts never collide with the player");
    }
}
