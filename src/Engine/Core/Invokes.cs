/*
 * Holds pending calls, each tied to a component and a name, and fires them against game time.
 * Schedule stores an absolute due time. Step copies the due entries into a second list, sorts them
 * and runs them from there, so a call may schedule or cancel others without disturbing the loop.
 * Cancelling sets a flag that Step checks before each call, then drops the entry.
 */
using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>Delayed and repeating calls scheduled on components, in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Period;
        public long Seq;
        public bool Cancelled;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long seq;

    public InvokeScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => entries.Count;

    public void Schedule(Component owner, string name, Action call, float delay, float period)
    {
        if (owner.destroyed) return;
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = runtime.Time.GameTime + Math.Max(0f, delay),
            Period = period,
            Seq = seq++,
        });
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>
    /// A one-shot entry is flagged before it runs, so inside its own call this gives false unless
    /// another entry matches.
    /// </summary>
    public bool IsScheduled(Component owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in due-time order (then scheduling order).</summary>
    public void Step()
    {
        if (entries.Count == 0) return;
        var now = runtime.Time.GameTime;
        due.Clear();
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count == 0) return;
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (e.Period > 0f)
            {
                // Catch up at most to now so a long frame does not fire a burst next frame.
                e.Due += e.Period;
                // With period 1 and due time 5, a step at 8 first gives 6, already past, so the
                // next call is at 9.
                if (e.Due <= now) e.Due = now + e.Period;
            }
            else e.Cancelled = true;
            // The next due time is already set, so a repeating entry that throws stays scheduled
            // and the remaining due calls still run.
            try { e.Call(); }
            catch (Exception ex) { Log.Exception(ex, e.Owner); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
