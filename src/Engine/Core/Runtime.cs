using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>
/// Engine-wide machinery outside any scene (input, window, audio, trace) with hooks at fixed points of the frame.
/// </summary>
public interface IEngineModule
{
    /// <summary>Modules run in ascending order.</summary>
    int Order => 0;

    /// <summary>Before anything else in the frame (input is sampled here).</summary>
    void BeginFrame(Runtime runtime) { }

    /// <summary>After late updates: draw the frame.</summary>
    void Render(Runtime runtime) { }

    /// <summary>After end-of-frame callbacks and routines, before destroys and scene changes.</summary>
    void EndFrame(Runtime runtime) { }

    void Shutdown(Runtime runtime) { }
}

public sealed class RuntimeOptions
{
    /// <summary>No window and no audio device.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Manual clock (deterministic frames); defaults to true when headless.</summary>
    public bool? ManualClock { get; init; }

    /// <summary>Seconds per frame of the manual clock.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    public float FixedStep { get; init; } = 0.02f;

    /// <summary>Fixed steps at most per frame, so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>The running program: time, scenes, the frame loop and its modules.</summary>
public sealed class Runtime : IDisposable
{
    private readonly List<IEngineModule> modules = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly RunContext context;
    private double lastClock;
    private double accumulator;
    private bool disposed;

    /// <summary>The runtime everything static reads from: the one of the calling flow's run (<see cref="RunContext"/>).</summary>
    public static Runtime Current => TryCurrent ?? throw new InvalidOperationException("no engine runtime is running");

    public static Runtime? TryCurrent
    {
        get
        {
            for (var c = RunContext.Current; c is not null; c = c.Parent)
                if (c.Runtime is Runtime r) return r;
            return null;
        }
    }

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = Options.ManualClock ?? Options.Headless ? new ManualClock(Options.FrameStep) : new RealClock();
        Time = new TimeState { FixedDeltaTime = Options.FixedStep };
        context = RunContext.Current;
        context.Runtime = this;
        context.FrameCount = () => Time.FrameCount;
        Store = RunStore.Of(context);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRegistry(this);
        lastClock = Clock.Now;
    }

    public RuntimeOptions Options { get; }

    public bool Headless => Options.Headless;

    public IClock Clock { get; }

    public TimeState Time { get; }

    public SceneRegistry Scenes { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    /// <summary>The transforms drawn blended between physics states.</summary>
    public InterpolationSet Interpolation { get; } = new();

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once the program has been asked to end.</summary>
    public event Action? Quitting;

    public IReadOnlyList<IEngineModule> Modules => modules;

    public void AddModule(IEngineModule module)
    {
        modules.Add(module);
        modules.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>The run's store: its shared-state assets, services and values (see <see cref="RunStore"/>).</summary>
    public RunStore Store { get; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Counts of the frame loop's bookkeeping, for tests and the debug overlay.</summary>
    public (int updates, int routines, int invokes, int pendingStarts) Stats
        => (Lifecycle.Update.Count, Routines.Count, Invokes.Count, Lifecycle.PendingStarts);

    /// <summary>Runs frames until quit is asked for or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        var n = 0;
        while (!QuitRequested && (maxFrames is null || n < maxFrames))
        {
            Step();
            n++;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames (tests).</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>One frame: fixed steps owed, updates, routines, late updates, drawing, end of frame.</summary>
    public void Step()
    {
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame");
        InFrame = true;
        try
        {
            AdvanceTime();
            foreach (var m in modules) Guard(() => m.BeginFrame(this));

            Lifecycle.RunPendingStarts();
            RunFixedSteps();
            Lifecycle.RunPendingStarts();

            Lifecycle.Update.ForEach(static c => c.CallUpdate());
            Invokes.Step();
            Routines.StepFrame();
            Lifecycle.Late.ForEach(static c => c.CallLateUpdate());
            ForEachSystem(static s => s.OnLateFrame());

            Interpolation.BeginDraw(Time.FixedStepFraction);
            try
            {
                foreach (var m in modules) Guard(() => m.Render(this));
            }
            finally
            {
                Interpolation.EndDraw();
            }

            Lifecycle.End.ForEach(static c => c.CallEndOfFrame());
            Routines.StepEndOfFrame();
            foreach (var m in modules) Guard(() => m.EndFrame(this));

            FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ProcessPending();
    }

    private void AdvanceTime()
    {
        if (Clock is ManualClock mc) mc.Advance(mc.FrameStep);
        var now = Clock.Now;
        var real = (float)Math.Max(0, now - lastClock);
        lastClock = now;
        var t = Time;
        t.FrameCount++;
        t.RealTime = now;
        t.UnscaledDeltaTime = real;
        t.UnscaledTime += real;
        t.DeltaTime = Math.Min(real, t.MaximumDeltaTime) * t.TimeScale;
        t.GameTime += t.DeltaTime;
    }

    /// <summary>
    /// While set, frames run no physics steps of their own: whoever set it steps them with <see cref="RunFixedStep"/>
    /// and sets <see cref="TimeState.FixedStepFraction"/> for drawing (the replay viewer).
    /// </summary>
    public bool HoldFixedSteps { get; set; }

    private void RunFixedSteps()
    {
        var t = Time;
        if (HoldFixedSteps)
        {
            accumulator = 0;
            return;
        }
        accumulator += t.DeltaTime;
        var steps = 0;
        // A small epsilon keeps 1/60 s frames from drifting a step late through rounding.
        while (accumulator + 1e-7 >= t.FixedDeltaTime && steps < Options.MaxFixedStepsPerFrame)
        {
            accumulator -= t.FixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == Options.MaxFixedStepsPerFrame && accumulator > t.FixedDeltaTime) accumulator = 0;
        t.FixedStepFraction = t.FixedDeltaTime > 0 ? Math.Clamp((float)(Math.Max(0, accumulator) / t.FixedDeltaTime), 0f, 1f) : 0f;
    }

    /// <summary>
    /// Runs one physics step now, beside the frame's own: a replay viewer steps at its own pace (paused, slowed,
    /// sped up) and re-simulates many steps in one frame when it seeks. Not from inside a physics step.
    /// </summary>
    public void RunFixedStep()
    {
        if (Time.InFixedStep) throw new InvalidOperationException("RunFixedStep called from inside a physics step");
        FixedStep();
    }

    private void FixedStep()
    {
        var t = Time;
        t.FixedTime += t.FixedDeltaTime;
        t.FixedStepCount++;
        t.InFixedStep = true;
        try
        {
            Lifecycle.Fixed.ForEach(static c => c.CallFixedUpdate());
            var dt = t.FixedDeltaTime;
            ForEachSystem(s => s.OnFixedStep(dt));
            // Rules that act on the step's outcome (landings, walls, pushes) run here, so they follow the
            // physics steps and never the drawn frames.
            Lifecycle.LateFixed.ForEach(static c => c.CallLateFixedUpdate());
            Routines.StepFixed();
        }
        finally
        {
            t.InFixedStep = false;
        }
        Interpolation.RecordStep();
        Lifecycle.RunPendingStarts();
    }

    private void ForEachSystem(Action<ISceneSystem> call)
    {
        foreach (var s in Scenes.Persistent.Systems.ToArray()) Guard(() => call(s));
        foreach (var s in Scenes.Active.Systems.ToArray()) Guard(() => call(s));
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj)
    {
        if (!InFrame)
        {
            DestroyNow(obj);
            return;
        }
        destroyQueue.Add(obj);
    }

    private void FlushDestroys()
    {
        // Destroy callbacks may destroy more; keep going until the queue stays empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            // Components first, one by one, then the objects together (their roots leave the scene in one pass).
            List<GameObject>? objects = null;
            foreach (var o in batch)
            {
                if (o is GameObject go) (objects ??= new()).Add(go);
                else DestroyNow(o);
            }
            if (objects is not null) DestroyNowMany(objects);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                var t = go.Transform;
                if (t.Parent is { } p) p.children.Remove(t);
                else go.Scene.RemoveRoot(go);
                break;
            case Transform:
                DestroyNow(((Component)obj).GameObject);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    internal void DestroyNowMany(IEnumerable<GameObject> objects)
    {
        // Roots leave their scene and children their parent in one pass each, not one shifting removal apiece.
        Dictionary<Scene, HashSet<GameObject>>? rootsGone = null;
        Dictionary<Transform, HashSet<Transform>>? childrenGone = null;
        foreach (var go in objects)
        {
            if (go is null || go.destroyed) continue;
            DestroyTree(go);
            var t = go.Transform;
            if (t.Parent is { } p)
            {
                childrenGone ??= new();
                if (!childrenGone.TryGetValue(p, out var kids)) childrenGone[p] = kids = new();
                kids.Add(t);
            }
            else
            {
                rootsGone ??= new();
                if (!rootsGone.TryGetValue(go.Scene, out var set)) rootsGone[go.Scene] = set = new();
                set.Add(go);
            }
        }
        if (childrenGone is not null)
            foreach (var (parent, kids) in childrenGone)
            {
                if (kids.Count == 1) parent.children.Remove(kids.First());
                else parent.children.RemoveAll(kids.Contains);
            }
        if (rootsGone is null) return;
        foreach (var (scene, set) in rootsGone) scene.RemoveRoots(set);
    }

    /// <summary>Destroys every object of a scene; cheaper than one by one since the root list is dropped whole.</summary>
    internal void DestroyScene(Scene scene)
    {
        foreach (var go in scene.RootObjects.ToArray())
            if (!go.destroyed) DestroyTree(go);
        scene.ClearRoots();
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.components.ToArray()) Lifecycle.DestroyComponent(c);
        go.destroyed = true;
        go.activeInHierarchy = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scenes.Active.BeginUnload();
        Scenes.Persistent.BeginUnload();
        DestroyScene(Scenes.Active);
        DestroyScene(Scenes.Persistent);
        Scenes.Active.DisposeSystems();
        Scenes.Persistent.DisposeSystems();
        foreach (var m in modules) Guard(() => m.Shutdown(this));
        if (context.Runtime != this) return;
        context.Runtime = null;
        context.FrameCount = null;
        Store.ResetRuntimeState();
    }
}
