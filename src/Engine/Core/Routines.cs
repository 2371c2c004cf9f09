using System.Collections;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>Base of what a routine can wait for besides <c>null</c> (next frame), a nested routine or a task.</summary>
public abstract class WaitInstruction { }

/// <summary>Waits for seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until drawing of the current frame is done.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until after the next fixed step (its physics included).</summary>
public sealed class WaitForFixedUpdate : WaitInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running resumable routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double until;
    internal int frame;
    internal Func<bool>? condition;
    internal Task? task;
    /// <summary>The web read waited for, cancelled when the routine is stopped: nobody is left to take its answer.</summary>
    internal HttpRequest? request;
    internal Routine? waitingFor;
    internal readonly List<Routine> waiters = new();

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, ConditionWhile, Task, Routine }
}

/// <summary>Steps routines at the points of the frame that their waits name.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> active = new();
    private readonly List<Routine> scratch = new();

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => active.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.stack.Push(body);
        (owner.routines ??= new()).Add(r);
        active.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    /// <summary>Resumes the routines whose wait is over, for the per-frame point after updates.</summary>
    public void StepFrame()
    {
        var frame = runtime.Time.FrameCount;
        var t = runtime.Time.GameTime;
        var rt = runtime.Time.RealTime;
        Step(r => r.kind switch
        {
            Routine.WaitKind.NextFrame => frame > r.frame,
            Routine.WaitKind.GameTime => t >= r.until,
            Routine.WaitKind.RealTime => rt >= r.until,
            Routine.WaitKind.Condition => Check(r, true),
            Routine.WaitKind.ConditionWhile => Check(r, false),
            Routine.WaitKind.Task => r.task!.IsCompleted,
            _ => false,
        });
    }

    public void StepEndOfFrame() => Step(r => r.kind == Routine.WaitKind.EndOfFrame);

    public void StepFixed() => Step(r => r.kind == Routine.WaitKind.FixedStep);

    private static bool Check(Routine r, bool until)
    {
        try { return r.condition!() == until; }
        catch (Exception e)
        {
            Log.Exception(e, r.Owner);
            return true;
        }
    }

    private void Step(Func<Routine, bool> due)
    {
        scratch.Clear();
        foreach (var r in active)
            if (!r.IsDone && due(r)) scratch.Add(r);
        foreach (var r in scratch)
            if (!r.IsDone) Advance(r);
        active.RemoveAll(r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        r.kind = Routine.WaitKind.None;
        r.request = null;
        while (!r.IsDone)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            if (Wait(r, top.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from what it yielded; false means "continue at once" (a nested enumerator was pushed).</summary>
    private bool Wait(Routine r, object? yielded)
    {
        var time = runtime.Time;
        switch (yielded)
        {
            case null:
                r.kind = Routine.WaitKind.NextFrame;
                r.frame = time.FrameCount;
                return true;
            case WaitForSeconds s:
                r.kind = Routine.WaitKind.GameTime;
                r.until = time.GameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.kind = Routine.WaitKind.RealTime;
                r.until = time.RealTime + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.kind = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.kind = Routine.WaitKind.FixedStep;
                return true;
            case WaitUntil u:
                r.kind = Routine.WaitKind.Condition;
                r.condition = u.Condition;
                return true;
            case WaitWhile w:
                r.kind = Routine.WaitKind.ConditionWhile;
                r.condition = w.Condition;
                return true;
            case HttpRequest req:
                r.kind = Routine.WaitKind.Task;
                r.task = req.Task;
                r.request = req.IsRead ? req : null;
                return true;
            case Task task:
                r.kind = Routine.WaitKind.Task;
                r.task = task;
                return true;
            case IEnumerator nested:
                r.stack.Push(nested);
                return false;
            case Routine other:
                if (other.IsDone) return false;
                r.kind = Routine.WaitKind.Routine;
                r.waitingFor = other;
                other.waiters.Add(r);
                return true;
            default:
                // Anything else counts as a frame wait, like a bare null.
                r.kind = Routine.WaitKind.NextFrame;
                r.frame = time.FrameCount;
                return true;
        }
    }

    // Routines waiting for this one resume either way, so stopping a routine never strands another.
    private void Finish(Routine r)
    {
        r.request?.Cancel();
        r.request = null;
        r.IsDone = true;
        r.kind = Routine.WaitKind.None;
        r.Owner.routines?.Remove(r);
        r.waitingFor?.waiters.Remove(r);
        r.stack.Clear();
        var waiters = r.waiters.ToArray();
        r.waiters.Clear();
        foreach (var w in waiters)
            if (!w.IsDone && w.waitingFor == r)
            {
                w.waitingFor = null;
                Advance(w);
            }
    }
}
