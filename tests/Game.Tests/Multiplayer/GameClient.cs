using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Multiplayer;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Net;
using Vantor.Services;

namespace Vantor.Game.Tests.Multiplayer;

/// <summary>
/// One game in a run of its own, beside others in the same test: each call into it runs in its run's context, so
/// two players in one process keep their shared state, settings and clocks apart.
/// </summary>
public sealed class GameClient : IDisposable
{
    private readonly ExecutionContext ctx;

    private GameClient(TestEnv env, ExecutionContext ctx)
    {
        Env = env;
        this.ctx = ctx;
    }

    public TestEnv Env { get; }

    /// <summary>The run's warnings and errors (for the messages of failed checks).</summary>
    public Log.LogCapture? Captured { get; private set; }

    public string Warnings => Get(() => string.Join("\n", Captured!.Lines.Select(l => l.Level + " " + l.Text).TakeLast(60)));

    public MultiplayerScreens.PlayParts Mp => Get(() => GamePlayScene.Last!.Multiplayer);

    public GameNetwork Net => Mp.Network;

    /// <summary>A game with its own run, set up by <paramref name="setup"/> in that run.</summary>
    public static GameClient Create(Action<TestEnv> setup)
    {
        TestEnv? env = null;
        ExecutionContext? captured = null;
        Log.LogCapture? log = null;
        // A flow of its own: what the run enters stays with it.
        Task.Run(() =>
        {
            env = new TestEnv();
            log = Log.Capture();
            setup(env);
            captured = ExecutionContext.Capture();
        }).GetAwaiter().GetResult();
        return new GameClient(env!, captured!) { Captured = log };
    }

    /// <summary>A player on the play scene's test floor, joining <paramref name="room"/> at <paramref name="ipport"/>.</summary>
    public static GameClient Play(string baseUrl, string ipport, string room, string nick, Action? before = null) => Create(env =>
    {
        ApiConfigSO.i.SetHosts(baseUrl);
        GameNetworkSO.i.serverIpport = ipport;
        GameNetworkSO.i.serverRoom = room;
        PrefsSO.i.ServerNick = nick;
        ActiveMapSO.i.activeMapData = null;
        before?.Invoke();
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        Fast(GamePlayScene.Last!.Multiplayer.Network);
    });

    /// <summary>Reconnection without the player-friendly pauses.</summary>
    public static void Fast(GameNetwork net) => net.clientOptions = new SocketIoClientOptions
    {
        ReconnectionDelay = TimeSpan.FromMilliseconds(100), ReconnectionDelayMax = TimeSpan.FromMilliseconds(400),
    };

    public void Do(Action a) => ExecutionContext.Run(ctx, _ => a(), null);

    public T Get<T>(Func<T> f)
    {
        T r = default!;
        Do(() => r = f());
        return r;
    }

    public void Step(int frames = 1) => Do(() => Env.H.Step(frames));

    public Transform Player => Get(() => GamePlayScene.Last!.Rig.Player.Transform);

    /// <summary>Steps every game until the condition (read in the first game's run) holds or the real-time limit passes.</summary>
    public static bool StepUntil(Func<bool> done, int maxMillis, params GameClient[] games)
    {
        var sw = Stopwatch.StartNew();
        while (!games[0].Get(done))
        {
            if (sw.ElapsedMilliseconds > maxMillis) return false;
            foreach (var g in games) g.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => Do(() =>
    {
        if (GamePlayScene.Last?.Multiplayer.Network is { IsDestroyed: false } net) net.Close();
        Env.Dispose();
    });
}

/// <summary>The services with a room server on loopback, data in a folder of the test's own.</summary>
public static class RoomServices
{
    public static async Task<ServicesHost> StartAsync(string dir, string? roomsAt = null)
    {
        var o = new ServicesOptions
        {
            DataDir = dir, Rooms = true, Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        };
        if (roomsAt is not null) o.RoomAddresses.Add(roomsAt);
        return await ServicesHost.StartAsync(o);
    }
}
