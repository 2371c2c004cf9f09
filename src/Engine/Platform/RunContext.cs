namespace Vantor.Engine.Platform;

/// <summary>
/// What one program run keeps outside its scenes: the data folders, the settings store, the log, the random source
/// and its store (<see cref="RunStore"/>). It follows the flow of execution that entered it (the program's run, one test), so
/// runs side by side in one process (tests in parallel) never see each other's; a flow that entered none uses the
/// process's own.
/// </summary>
public sealed class RunContext
{
    private static readonly RunContext process = new(null);
    private static readonly AsyncLocal<RunContext?> current = new();

    private RunContext(RunContext? parent)
    {
        Parent = parent;
        Random = parent is null ? System.Random.Shared : new System.Random();
        if (parent is null) return;
        // A run starts where its parent stands: the folders and the store chosen so far, the log's settings.
        dataDir = parent.dataDir;
        cacheDir = parent.cacheDir;
        settings = parent.settings;
        LanguageOverride = parent.LanguageOverride;
        HasTouchScreen = parent.HasTouchScreen;
        IsDesktop = parent.IsDesktop;
        BeforeRename = parent.BeforeRename;
        OpenOverride = parent.OpenOverride;
        HttpLimits = parent.HttpLimits;
        Log.CopySettings(parent.Log);
    }

    /// <summary>The context of the calling flow.</summary>
    public static RunContext Current => current.Value ?? process;

    internal RunContext? Parent { get; }

    /// <summary>Starts a context of its own for the calling flow until the returned scope is disposed.</summary>
    public static IDisposable Enter()
    {
        var outer = current.Value;
        var made = new RunContext(Current);
        current.Value = made;
        return new Scope(made, outer);
    }

    private sealed class Scope(RunContext made, RunContext? outer) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            made.Log.CloseFile();
            if (current.Value == made) current.Value = outer;
        }
    }

    /// <summary>The run's runtime (a <c>Runtime</c>; the context sits below it, so it keeps it untyped).</summary>
    internal object? Runtime;

    /// <summary>The run's frame count, for the log; set with <see cref="Runtime"/>.</summary>
    internal Func<int>? FrameCount;

    internal string? dataDir;
    internal string? cacheDir;
    internal SettingsStore? settings;

    internal readonly LogState Log = new();

    // The process's own source is shared by flows that entered no run, so it must be the thread-safe one.
    internal System.Random Random;

    /// <summary>The run's store (<see cref="RunStore"/>), made on first use.</summary>
    internal RunStore? Store;

    /// <summary>Runs between writing a temporary file and its rename (tests throw here to stand for a kill).</summary>
    internal Action<string>? BeforeRename;

    internal string? LanguageOverride;

    internal bool? HasTouchScreen;

    internal bool? IsDesktop;

    /// <summary>Takes the addresses the system's handler would open (tests).</summary>
    internal Action<string>? OpenOverride;

    /// <summary>The time-outs and body caps of this run's web requests (tests shorten the time-outs).</summary>
    public HttpLimits HttpLimits { get; set; } = HttpLimits.Default;
}
