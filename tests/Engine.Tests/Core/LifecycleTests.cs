/*
 * Checks when the engine calls a component's lifecycle methods, across creation, frames, switching
 * on and off, destruction and exceptions. Each test creates a Headless runtime, builds objects,
 * advances frames with Step and inspects what was called. Recorder logs to a static list shared
 * between tests, so a test using it installs a new list before adding one. The other small
 * components provoke a single situation from inside a frame or count calls.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class LifecycleTests
{
    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Static because AddComponent already triggers Awake and OnEnable, before a list could be
        /// handed to the instance; it also puts the calls of several objects in one sequence.
        /// </summary>
        public static List<string> Calls = new();
        // Named after the object, since Awake runs before a caller could set a field.
        private void Add(string what) => Calls.Add($"{GameObject.Name}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnEndOfFrame() => Add("EndOfFrame");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Creates a recorded object in the middle of a frame; the flag limits it to one, so later
    /// frames add no second set of "late" calls.
    /// </summary>
    private sealed class Spawner : Component
    {
        public bool spawned;
        protected override void Update()
        {
            if (spawned) return;
            spawned = true;
            var go = new GameObject("late");
            go.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void FrameRunsPhasesInOrderAndStartPrecedesFirstUpdate()
    {
        // A frame as long as the physics step holds exactly one FixedUpdate, which lets the whole
        // sequence be compared. At 60 frames a second some frames hold none.
        using var h = new Headless(frameStep: 0.02);
        Recorder.Calls = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns; Start waits for the frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        h.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Outside a frame there is no frame end to wait for.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    /// <summary>
    /// Logs the object's name in FixedUpdate and the name with a ' in LateFixedUpdate. The log is
    /// null, and nothing is noted, until the test assigns it.
    /// </summary>
    private sealed class StepOrder : Component
    {
        public List<string>? log;
        protected override void FixedUpdate() => log?.Add(GameObject.Name);
        protected override void LateFixedUpdate() => log?.Add(GameObject.Name + "'");
    }

    [Fact]
    public void PhysicsPhasesKeepTheOrderComponentsWereAddedInThoughSwitchedOffAndOn()
    {
        using var h = new Headless(frameStep: 0.02);
        var log = new List<string>();
        // ToArray fixes the three components; the bare query would create new objects each time it
        // was enumerated.
        var parts = new[] { "a", "b", "c" }.Select(n => new GameObject(n).AddComponent<StepOrder>()).ToArray();
        foreach (var p in parts) p.log = log;
        h.Step();
        // Off and on again (a controller after a death), and a whole object too: each goes back to its place.
        parts[0].Enabled = false;
        parts[0].Enabled = true;
        parts[1].GameObject.SetActive(false);
        parts[1].GameObject.SetActive(true);
        log.Clear();
        h.Step();
        // If switching on appended a component to the end, a and then b would move back and the
        // log would begin c, a, b. The marks also show that the late phase starts only after the
        // last FixedUpdate.
        Assert.Equal(new[] { "a", "b", "c", "a'", "b'", "c'" }, log);
    }

    [Fact]
    public void DestroyInsideFrameHappensAtFrameEnd()
    {
        using var h = new Headless();
        Recorder.Calls = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        var killer = go.AddComponent<Killer>();
        killer.target = go;
        h.Step();
        Assert.True(go.IsDestroyed);
        var idx = Recorder.Calls.IndexOf("a.OnDisable");
        // A missing OnDisable gives index -1, which cannot be greater than the other index, so
        // that case fails too.
        Assert.True(idx > Recorder.Calls.IndexOf("a.EndOfFrame"), "destroy waits for the end of the frame");
        Assert.Equal("a.OnDestroy", Recorder.Calls[^1]);
        Assert.Null(GameObject.Find("a"));
    }

    /// <summary>
    /// Asks for destruction from inside Update, here of the very object it sits on, so the engine
    /// must finish the frame with a doomed object.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? target;
        protected override void Update() => Destroy(target);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        using var h = new Headless();
        Recorder.Calls = new();
        new GameObject("s").AddComponent<Spawner>();
        h.Step();
        // Take(2) leaves open what else the first frame logs for the new object; the next line
        // rules out Update alone.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Calls.Take(2));
        Assert.DoesNotContain("late.Update", Recorder.Calls);
        h.Step();
        var start = Recorder.Calls.IndexOf("late.Start");
        // IndexOf gives -1 for a missing Start, which would pass the comparison by itself, hence
        // the check for zero or more.
        Assert.True(start >= 0 && start < Recorder.Calls.IndexOf("late.Update"));
    }

    [Fact]
    public void InactiveObjectsWakeWhenActivatedAndChildrenFollowParents()
    {
        using var h = new Headless();
        Recorder.Calls = new();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = GameObject.Create("c", parent.Transform);
        child.AddComponent<Recorder>();
        // Adding a component below an inactive parent must not wake it, although the child's own
        // switch stays on.
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Calls[^1]);
        h.Step();
        Assert.DoesNotContain("c.Update", Recorder.Calls);
        parent.SetActive(true);
        h.Step();
        // The parent was activated twice by now: Awake belongs to the first time only, while
        // OnEnable follows each activation.
        Assert.Equal(1, Recorder.Calls.Count(c => c == "c.Awake"));
        Assert.Contains("c.Update", Recorder.Calls);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesButKeepsItsObject()
    {
        using var h = new Headless();
        Recorder.Calls = new();
        var rec = new GameObject("a").AddComponent<Recorder>();
        h.Step();
        rec.Enabled = false;
        // Drops the OnDisable call that switching off logged, so an empty list means no phase ran.
        Recorder.Calls.Clear();
        h.Step();
        Assert.Empty(Recorder.Calls);
        rec.Enabled = true;
        h.Step();
        // Start is absent because it ran in the first step and is not repeated. FixedUpdate is
        // filtered out since a frame may or may not contain a physics step.
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Recorder.Calls.Where(c => c != "a.FixedUpdate"));
    }

    /// <summary>
    /// Counts before throwing, so failed calls are included.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ThrowingComponentIsLoggedAndOthersStillRun()
    {
        using var h = new Headless();
        Recorder.Calls = new();
        using var log = Log.Capture();
        var t = new GameObject("t").AddComponent<Thrower>();
        new GameObject("a").AddComponent<Recorder>();
        h.Step(2);
        // Two updates in two frames show that an exception does not switch the component off.
        Assert.Equal(2, t.updates);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "a.Update"));
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    private sealed class FixedCounter : Component
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void FixedStepsFollowTheAccumulator()
    {
        using var h = new Headless(fixedStep: 0.02f, frameStep: 1.0 / 60.0);
        var c = new GameObject("f").AddComponent<FixedCounter>();
        h.Step(60); // one second
        // One frame of 1/60 s is shorter than a step of 0.02 s, so the remainder must carry over:
        // 60 frames make 1 s, and 1 / 0.02 = 50 steps.
        Assert.Equal(50, c.steps);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1.0, Time.GameTimeAsDouble, 6);
        // With a time scale of zero frames still run but game time stands still, so ten more add
        // no physics step.
        Time.TimeScale = 0;
        h.Step(10);
        Assert.Equal(50, c.steps);
    }
}
