/*
 * Checks on which frame coroutines and delayed calls run, by driving a headless engine frame by
 * frame. Each test opens a Headless before it makes its Host, starts routines or timed calls on
 * that host, and moves time on with Step. The host's Log gathers entries of the form name@frame,
 * and the assertions compare them with frames worked out from the step length. By default sixty
 * steps make one second, so a wait of 0.1 s spans six frames.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Note stamps its entry with the current frame, which makes resume times visible. fixedSteps
    /// lets a routine tell whether a fixed update ran while it waited. Ping and Tick are started by
    /// name through Invoke and InvokeRepeating.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public int fixedSteps;
        protected override void FixedUpdate() => fixedSteps++;
        public void Note(string s) => Log.Add($"{s}@{Time.FrameCount}");
        public void Ping() => Note("ping");
        public void Tick() => Note("tick");
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void EachKindOfWaitResumesAtItsPoint()
    {
        using var h = new Headless();
        var host = NewHost();
        var flag = false;
        var task = new TaskCompletionSource<int>();
        IEnumerator Body()
        {
            host.Note("start");
            yield return null;
            host.Note("next-frame");
            yield return new WaitForSeconds(0.1f);
            host.Note("seconds");
            yield return new WaitUntil(() => flag);
            host.Note("until");
            yield return task.Task;
            host.Note("task");
            yield return WaitForEndOfFrame.Instance;
            host.Note("end-of-frame");
            // Counted before the wait begins: if the routine came back without a fixed update in
            // between, the count would be unchanged and "fixed-too-early" would be logged.
            var before = host.fixedSteps;
            yield return WaitForFixedUpdate.Instance;
            host.Note(host.fixedSteps > before ? "fixed" : "fixed-too-early");
            yield return Nested(host);
            host.Note("after-nested");
        }
        host.StartCoroutine(Body());
        // StartCoroutine runs the body up to its first yield at once, so "start" carries frame 0
        // although no step has been made.
        Assert.Equal(new[] { "start@0" }, host.Log);
        h.Step();                       // frame 1
        Assert.Equal("next-frame@1", host.Log[^1]);
        h.Step(5);                      // frames 2..6: t = 0.1 at frame 6
        Assert.Equal("next-frame@1", host.Log[^1]);
        h.Step();                       // frame 7 (t = 0.1167 > 0.1+0.0167)
        Assert.Equal("seconds@7", host.Log[^1]);
        h.Step(3);
        Assert.Equal("seconds@7", host.Log[^1]);
        // The three steps before this end at frame 10 with the condition still false, so the wait
        // can first pass in frame 11.
        flag = true;
        h.Step();
        Assert.Equal("until@11", host.Log[^1]);
        task.SetResult(1);
        h.Step();
        Assert.Equal(new[] { "task@12", "end-of-frame@12" }, host.Log.TakeLast(2));
        // Leaves room for a fixed update and the nested routine. Their exact frames are not
        // asserted, just how they relate to one another.
        h.Step(5);
        // Single throws unless exactly one entry has the tag. The "@" in the prefix keeps "fixed"
        // from matching "fixed-too-early"; "task@12" would give 12.
        int FrameOf(string tag) => int.Parse(host.Log.Single(l => l.StartsWith(tag + "@")).Split('@')[1]);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("fixed-too-early"));
        // A nested routine starts in the frame that yields it, and its parent goes on in the frame
        // where it ends, so nesting costs no extra frame.
        Assert.Equal(FrameOf("fixed"), FrameOf("nested-1"));
        Assert.Equal(FrameOf("nested-1") + 1, FrameOf("nested-2"));
        Assert.Equal(FrameOf("nested-2"), FrameOf("after-nested"));
    }

    private static IEnumerator Nested(Host host)
    {
        host.Note("nested-1");
        yield return null;
        host.Note("nested-2");
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        using var h = new Headless();
        var host = NewHost();
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.05f);
            host.Note("real");
            yield return new WaitForSeconds(0.05f);
            host.Note("game");
        }
        Time.TimeScale = 0;
        host.StartCoroutine(Body());
        h.Step(4);
        Assert.Single(host.Log, l => l.StartsWith("real"));
        // Twenty steps are far more than 0.05 s, so a game-time wait that ignored the zero scale
        // would show here.
        h.Step(20);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("game"));
        Time.TimeScale = 1;
        h.Step(4);
        Assert.Contains(host.Log, l => l.StartsWith("game"));
    }

    [Fact]
    public void RoutinesStopOnRequestAndWhenTheirObjectGoesInactiveOrIsDestroyed()
    {
        using var h = new Headless();
        var host = NewHost();
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                host.Note(tag);
                yield return null;
            }
        }
        var a = host.StartCoroutine(Forever("a"));
        host.StartCoroutine(Forever("b"));
        h.Step();
        // Stopped after frame 1, so frame 2 logs "b" alone. Before that, both log in the order
        // they were started.
        host.StopCoroutine(a);
        h.Step();
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "b@2" }, host.Log);
        Assert.True(a!.IsDone);

        host.Enabled = false; // a disabled component keeps its routines
        h.Step();
        Assert.Equal("b@3", host.Log[^1]);
        host.Enabled = true;

        host.GameObject.SetActive(false);
        h.Step(2);
        Assert.Equal("b@3", host.Log[^1]);
        host.GameObject.SetActive(true);
        Assert.Null(new GameObject("off") { }.GetComponent<Host>());

        // Five steps have been made, so "c" logs at once as c@5. Destroying the object then keeps
        // it from logging in frames 6 and 7.
        host.StartCoroutine(Forever("c"));
        EngineObject.DestroyImmediate(host.GameObject);
        h.Step(2);
        Assert.Equal("c@5", host.Log[^1]);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnds()
    {
        using var h = new Headless();
        var host = NewHost();
        using var log = Vantor.Engine.Platform.Log.Capture();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = host.StartCoroutine(Bad());
        // The exception is thrown in frame 1 and does not come out of Step: it ends the routine
        // and goes to the error log.
        h.Step(2);
        Assert.True(r!.IsDone);
        Assert.True(log.Contains("routine broke", LogLevel.Error));
    }

    [Fact]
    public void DelayedAndRepeatingCallsRunOnGameTimeAndCanBeCancelled()
    {
        using var h = new Headless(frameStep: 0.1);
        var host = NewHost();
        host.Invoke(nameof(Host.Ping), 0.25f);
        host.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.2f);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        // Ping is due at 0.25 s and runs on the first frame past it, frame 3. Tick is due at 0.1,
        // 0.3 and 0.5 s, hence frames 1, 3 and 5; the next would be at 0.7 s.
        h.Step(6); // t = 0.1 .. 0.6
        Assert.Equal(new[] { "tick@1", "ping@3", "tick@3", "tick@5" }, host.Log);
        Assert.False(host.IsInvoking(nameof(Host.Ping)));
        host.CancelInvoke(nameof(Host.Tick));
        h.Step(5);
        Assert.Equal(4, host.Log.Count);

        host.InvokeRepeating(nameof(Host.Tick), 0f, 0.1f);
        h.Step();
        // The single step before this brings the log to five entries. Three more steps would add
        // ticks if the repetition outlived its component.
        EngineObject.DestroyImmediate(host.GameObject); // calls end with their component
        h.Step(3);
        Assert.Equal(5, host.Log.Count);
        // No step follows, so an unknown name has to fail in Invoke itself and not when the call
        // falls due.
        Assert.Throws<MissingMethodException>(() => NewHost().Invoke("NoSuchMethod", 1f));
    }
}
