using Vantor.Engine;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests;

/// <summary>A headless runtime with its own data folder and settings store, and the game content registered.</summary>
public sealed class TestEnv : IDisposable
{
    public Headless H { get; }

    public string Dir { get; }

    private readonly IDisposable run;

    public TestEnv(double frameStep = 1.0 / 60.0)
    {
        // The data folder and the settings store are this test's own, not the process's.
        run = RunContext.Enter();
        Dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.SetPersistentDataPath(Dir);
        Settings.Store = new SettingsStore(Path.Combine(Dir, "settings.json"));
        GameContent.Register();
        H = new Headless(frameStep: frameStep);
    }

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes (for work on other threads). The limit
    /// only bounds a failing test: a machine shared by many test runs can be slow for tens of seconds.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxMillis = 30_000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > maxMillis) return false;
            H.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        H.Dispose();
        run.Dispose();
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

/// <summary>A component to run routines on.</summary>
public sealed class RoutineHost : Component { }

/// <summary>
/// Tests that open windows on a virtual display run one after another: the first to need a display starts it and
/// stops it when done, which would take the display from under a window test running beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameWindows
{
    public const string Name = "game windows";
}
