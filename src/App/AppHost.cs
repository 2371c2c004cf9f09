using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.App;

/// <summary>Builds the runtime from the options, runs it and shuts it down cleanly.</summary>
public static class AppHost
{
    /// <summary>Extra modules (the window, audio) added by the platform layers that exist in this build.</summary>
    public static readonly List<Func<LaunchOptions, IEngineModule?>> ModuleFactories = new();

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
            if (!options.ShowHelp) options.CheckPaths();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    /// <summary>A headless scripted run without --frames ends once the script's last frame has passed.</summary>
    private static int? ScriptEnd(LaunchOptions o)
        => o.Headless && o.InputScript is { Count: > 0 } s ? s.Max(e => e.Frame) + 1 : null;

    /// <summary>Nothing ends this run by itself: it keeps real time instead of spinning a core.</summary>
    private static bool Endless(LaunchOptions o) => o.Headless && o.Frames is null && o.InputScript is null && o.ReplayPath is null;

    public static int Run(LaunchOptions options)
    {
        // A run of its own: the data folder, the settings and the log file chosen here are this run's.
        using var run = RunContext.Enter();
        if (options.DataDir is not null) AppPaths.SetPersistentDataPath(options.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.PersistentDataPath, "logs"));
        if (options.Seed is { } seed) Rand.Seed(seed);

        // Scripted runs step a manual clock even in a window, so a script plays the same way every time.
        EmbeddedServices? services = null;
        var frameStep = 1.0 / (options.Fps ?? 60);
        var runtime = new Runtime(new RuntimeOptions
        {
            Headless = options.Headless,
            ManualClock = options.Headless || options.InputScript is not null || options.Fps is not null,
            FrameStep = frameStep,
        });
        var stop = new StopOnSignal(pace: Endless(options));
        try
        {
            runtime.AddModule(stop);
            var input = new InputModule();
            runtime.AddModule(input);
            if (options.InputScript is { } script)
            {
                input.AddBackend(new ScriptedInputBackend(script));
                input.State.PointerScripted = true;
                // A script names keys as the defaults bind them, whatever this machine's player chose.
                Vantor.Game.State.KeyBindings.ScriptedDefaults = true;
            }
            PlatformModules.Install(runtime, input, options);
            foreach (var factory in ModuleFactories)
                if (factory(options) is { } m) runtime.AddModule(m);
            TraceWriter? trace = null;
            if (options.TracePath is not null)
            {
                try { trace = new TraceWriter(options.TracePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"error: --trace '{options.TracePath}' cannot be written: {e.Message}");
                    return 2;
                }
                runtime.AddModule(trace);
            }
            runtime.AddModule(new SettingsFlusher());
            Vantor.Game.State.PlayerOptions.ApplyAtStart();
            runtime.AddModule(new Vantor.Game.Device.DevTools());
            runtime.AddModule(new Vantor.Game.Device.WindowMemory());

            SharedAssets.RunInitializers(new[] { typeof(GameScenes).Assembly, typeof(AppHost).Assembly });
            GameScenes.RegisterAll(runtime.Scenes);
            string start;
            ReplayRun? replay = null;
            if (options.ReplayPath is { } recordPath)
            {
                replay = ReplayRun.Prepare(recordPath, options.MapPath, out var error);
                if (replay is null)
                {
                    Console.Error.WriteLine($"error: {error}");
                    return 2;
                }
                // Headless, the record is re-simulated as the services verify it: no play scene, no frames.
                if (options.Headless)
                {
                    Log.ToConsole = false;
                    Console.WriteLine(replay.Resimulate());
                    return 0;
                }
                replay.HandToScene(runtime, watch: true);
                runtime.AddModule(replay);
                start = nameof(SceneName.GameScene);
            }
            else if (options.RacePath is { } racePath)
            {
                if (ReplayRun.Prepare(racePath, options.MapPath, out var error) is not { } raced)
                {
                    Console.Error.WriteLine($"error: {error}");
                    return 2;
                }
                raced.HandToRace(runtime);
                start = nameof(SceneName.GameScene);
            }
            else if (options.MapPath is { } mapPath)
            {
                if (!PlayMap.HandOver(mapPath, out var error))
                {
                    Console.Error.WriteLine($"error: {error}");
                    return 2;
                }
                start = options.Scene ?? nameof(SceneName.GameScene);
            }
            else if (options.BuildFile is { } file)
            {
                if (!Vantor.Game.Builder.BuildScene.OpenFile(file))
                {
                    Console.Error.WriteLine($"error: cannot open '{file}' in the builder (see the log)");
                    return 2;
                }
                start = options.Scene ?? nameof(SceneName.BuildScene);
            }
            else if (options.Scene is { } named) start = named;
            else start = GameScenes.Start.ToString();
            if (!runtime.Scenes.IsRegistered(start))
            {
                Console.Error.WriteLine($"error: unknown scene '{start}'. Known scenes: {string.Join(", ", runtime.Scenes.Names.Order())}");
                return 2;
            }
            // A replay is the record alone: no services, no room, nothing that could change it; headless, its one
            // line of outcome is all it prints.
            if (replay is not null)
            {
                options.Offline = true;
                if (options.Headless) Log.ToConsole = false;
            }
            services = EmbeddedServices.Connect(options);
            if (services is { Failed: true })
            {
                Console.Error.WriteLine($"error: the services could not be started: {services.Error}");
                return 1;
            }
            // A play scene opened directly joins its map's room, as one opened from the map browser does.
            object? handOff = null;
            if (start == nameof(SceneName.GameScene) && !options.Offline && replay is null)
                handOff = DirectRoom.Match(options.MapPath is { } m ? Path.GetFileNameWithoutExtension(m) : Vantor.Game.Online.GameNetworkSO.i.serverRoom, () => stop.StopAsked);
            // A signal during start-up ends the run before the first scene is built.
            if (stop.StopAsked) return 0;
            Log.Info($"Vantor {PlatformInfo.AppVersion} starting in '{start}' (data: {AppPaths.PersistentDataPath})");
            runtime.Scenes.Load(start, handOff);
            // A scene started directly has skipped the login scene: its configuration is fetched all the same (not in
            // scripted runs, which play the same way every time and never reach the menu).
            if (!options.Offline && options.InputScript is null && replay is null && start is not (nameof(SceneName.PreInitScene) or nameof(SceneName.InitScene) or nameof(SceneName.LoginScene)))
                DirectStartConfig.Fetch();
            runtime.Run(options.Frames ?? ScriptEnd(options) ?? replay?.FrameLimit);
            return 0;
        }
        finally
        {
            stop.Dispose();
            runtime.Dispose();
            // After a signal the whole end must fit in the watchdog's grace: the services get half of it.
            services?.Stop(stop.StopAsked ? TimeSpan.FromMilliseconds(StopOnSignal.GraceMs / 2) : null);
            Settings.Store.FlushIfDirty();
            Log.CloseFile();
            stop.Ended = true;
        }
    }
}

/// <summary>Hands a map document file to the play scene, as the map browser does with a downloaded map.</summary>
internal static class PlayMap
{
    public static bool HandOver(string path, out string error)
    {
        error = "";
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"map '{path}' cannot be read: {e.Message}";
            return false;
        }
        var result = Vantor.Simulation.Maps.MapDocument.Decode(text, path);
        if (result.Map is null)
        {
            error = $"'{path}' is not a map: {result.Error}";
            return false;
        }
        Vantor.Game.Maps.ActiveMapSO.i.activeMapData = result.Map;
        var name = Path.GetFileNameWithoutExtension(path);
        Vantor.Game.State.LastMapSO.i.LastMapName = name;
        Vantor.Game.State.LastMapSO.i.LastMapId = name;
        return true;
    }
}

/// <summary>
/// Ends the run at the next frame on Ctrl+C or a termination signal, so settings, trace and log are closed properly;
/// a run that has not ended <see cref="GraceMs"/> after the signal (a frame stuck on a network wait, start-up not yet
/// in its loop) is ended there, its settings flushed first. With <c>pace</c> it also holds frames to 60 a second of
/// real time (the manual clock still steps 1/60 s each).
/// </summary>
internal sealed class StopOnSignal : IEngineModule, IDisposable
{
    private readonly bool pace;
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signals = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool stopAsked;
    private int watchdogStarted;
    private long frames;

    /// <summary>How long a signalled run may take to end by itself; the whole stays under two seconds.</summary>
    public const int GraceMs = 800;

    /// <summary>Set once the run has ended by itself, so the watchdog lets it go.</summary>
    public volatile bool Ended;

    /// <summary>Whether a signal asked the run to end (start-up steps that wait give up on it).</summary>
    public bool StopAsked => stopAsked;

    public StopOnSignal(bool pace)
    {
        this.pace = pace;
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            try
            {
                var code = sig == System.Runtime.InteropServices.PosixSignal.SIGINT ? 130 : 143;
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    stopAsked = true;
                    StartWatchdog(code);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public int Order => -2000;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    private static void KillSelf()
    {
        try { SysKill(Environment.ProcessId, 9); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    private void StartWatchdog(int code)
    {
        if (Interlocked.Exchange(ref watchdogStarted, 1) != 0) return;
        new Thread(() =>
        {
            Thread.Sleep(GraceMs);
            if (Ended) return;
            // Said on a worker: a console nobody reads must not hold the exit.
            _ = Task.Run(() => Console.Error.WriteLine($"vantor: the run did not end within {GraceMs} ms of the signal; ending it now"));
            // A last chance for the settings, bounded: a flush stuck on a disk must not hold the exit.
            Task.Run(() => Settings.Store.FlushIfDirty()).Wait(150);
            // Environment.Exit runs the exit handlers; should one of them hang, the process ends anyway.
            new Thread(() => { Thread.Sleep(250); KillSelf(); }) { IsBackground = true }.Start();
            Environment.Exit(code);
        }) { IsBackground = true, Name = "stop watchdog" }.Start();
    }

    public void BeginFrame(Runtime runtime)
    {
        if (!stopAsked) return;
        Log.Info("Stop asked for (signal); ending the run");
        runtime.Quit();
    }

    public void EndFrame(Runtime runtime)
    {
        if (!pace) return;
        frames++;
        // Frame n is due at n/60 s after the start; sleeping to that mark keeps the rate without drifting.
        var ahead = frames * 1000.0 / 60.0 - clock.Elapsed.TotalMilliseconds;
        if (ahead > 1) Thread.Sleep(TimeSpan.FromMilliseconds(ahead));
        else if (ahead < -250) frames = (long)(clock.Elapsed.TotalMilliseconds * 60 / 1000);
    }

    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
    }
}

/// <summary>Writes changed settings at most every few seconds, so a crash loses little and frames stay cheap.</summary>
internal sealed class SettingsFlusher : IEngineModule
{
    private double lastFlush;

    public int Order => 900;

    public void EndFrame(Runtime runtime)
    {
        if (runtime.Time.RealTime - lastFlush < 2.0) return;
        lastFlush = runtime.Time.RealTime;
        Settings.Store.FlushIfDirty();
    }

    public void Shutdown(Runtime runtime) => Settings.Store.FlushIfDirty();
}

/// <summary>The room of a map played straight from the command line: the match service names its server and room.</summary>
internal static class DirectRoom
{
    /// <summary>The play scene's hand-off with the room found, or null when there is none.</summary>
    public static Vantor.Game.State.PlayOpening? Match(string mapName, Func<bool> stopAsked)
    {
        var url = Vantor.Game.Online.ApiConfigSO.i.urlMapMatchApi;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(mapName)) return null;
        // Asked before the first frame, so it waits little: a silent service costs at most 5 s.
        var limits = RunContext.Current.HttpLimits with { Connect = TimeSpan.FromSeconds(3), Overall = TimeSpan.FromSeconds(5) };
        var request = Http.Get(url + Uri.EscapeDataString(mapName), HttpBodyKind.Other, limits);
        // A signal meanwhile ends the wait: the run then stops at its first frame.
        while (!request.Task.Wait(50))
            if (stopAsked()) request.Cancel();
        var answer = request.Task.GetAwaiter().GetResult();
        if (!answer.Ok)
        {
            Log.Warning($"no room for '{mapName}': {answer.Error}");
            return null;
        }
        if (Vantor.Game.Online.ServiceRequest.TryDecode<Vantor.Contract.MapInfoResultData>(answer.Text, trim: true, out var r, out var error) && r.result is { } info)
        {
            var room = Vantor.Game.Online.MapMatchApiManager.Apply(info);
            Log.Info($"room of '{mapName}': '{info.map}' at {info.ipport} ({info.type})");
            return new Vantor.Game.State.PlayOpening(room);
        }
        Log.Warning($"no room for '{mapName}': {error}");
        return null;
    }
}
