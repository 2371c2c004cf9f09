using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Scenes;

namespace Vantor.App;

/// <summary>Builds the runtime from the options, runs it and shuts it down cleanly.</summary>
public static class AppHost
{
    /// <summary>Extra modules (the window, audio) added by the platform layers that exist in this build.</summary>
    public static readonly List<Func<LaunchOptions, IEngineModule?>> ModuleFactories = new();

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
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

    public static int Run(LaunchOptions options)
    {
        // A run of its own: the data folder, the settings and the log file chosen here are this run's.
        using var run = RunContext.Enter();
        if (options.DataDir is not null) AppPaths.SetPersistentDataPath(options.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.PersistentDataPath, "logs"));
        if (options.Seed is { } seed) Rand.Seed(seed);

        // Scripted runs step a manual clock even in a window, so a script plays the same way every time.
        EmbeddedServices? services = null;
        var runtime = new Runtime(new RuntimeOptions { Headless = options.Headless, ManualClock = options.Headless || options.InputScript is not null });
        try
        {
            var input = new InputModule();
            runtime.AddModule(input);
            if (options.InputScript is { } script) input.AddBackend(new ScriptedInputBackend(script));
            PlatformModules.Install(runtime, input, options);
            foreach (var factory in ModuleFactories)
                if (factory(options) is { } m) runtime.AddModule(m);
            TraceWriter? trace = null;
            if (options.TracePath is not null)
            {
                trace = new TraceWriter(options.TracePath);
                runtime.AddModule(trace);
            }
            runtime.AddModule(new SettingsFlusher());

            SharedAssets.RunInitializers(new[] { typeof(GameScenes).Assembly, typeof(AppHost).Assembly });
            GameScenes.RegisterAll(runtime.Scenes);
            string start;
            if (options.MapPath is { } mapPath)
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
            services = EmbeddedServices.Connect(options);
            if (services is { Failed: true })
            {
                Console.Error.WriteLine($"error: the services could not be started: {services.Error}");
                return 1;
            }
            Log.Info($"Vantor {PlatformInfo.AppVersion} starting in '{start}' (data: {AppPaths.PersistentDataPath})");
            runtime.Scenes.Load(start);
            runtime.Run(options.Frames ?? ScriptEnd(options));
            return 0;
        }
        finally
        {
            runtime.Dispose();
            services?.Stop();
            Settings.Store.FlushIfDirty();
            Log.CloseFile();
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
        var result = Vantor.Game.Maps.MapDocument.Decode(text, path);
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
