using Vantor.Engine;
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

    public static int Run(LaunchOptions options)
    {
        if (options.DataDir is not null) AppPaths.SetPersistentDataPath(options.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.PersistentDataPath, "logs"));
        if (options.Seed is { } seed) Rand.Seed(seed);

        var runtime = new Runtime(new RuntimeOptions { Headless = options.Headless });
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
            if (options.BuildFile is { } file && !BuildScene.OpenFile(file))
            {
                Console.Error.WriteLine($"error: cannot open '{file}' in the builder (see the log)");
                return 2;
            }
            var start = options.Scene ?? (options.BuildFile is not null ? BuildScene.SceneName : GameScenes.Default);
            if (!runtime.Scenes.IsRegistered(start))
            {
                Console.Error.WriteLine($"error: unknown scene '{start}'. Known scenes: {string.Join(", ", runtime.Scenes.Names.Order())}");
                return 2;
            }
            Log.Info($"Vantor {PlatformInfo.AppVersion} starting in '{start}' (data: {AppPaths.PersistentDataPath})");
            runtime.Scenes.Load(start);
            runtime.Run(options.Frames);
            return 0;
        }
        finally
        {
            runtime.Dispose();
            Settings.Store.FlushIfDirty();
            Log.CloseFile();
        }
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
