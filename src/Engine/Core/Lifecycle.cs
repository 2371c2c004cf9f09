using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>
/// A list of components taking part in one phase; removal leaves a hole that is compacted after iteration. An
/// ordered list calls its components in the order they were added to their objects, however often they were
/// switched off and on: the physics phases, whose rules must run in one order at every step of a run.
/// </summary>
internal sealed class PhaseList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int iterating;
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private readonly bool ordered;
    private bool unsorted;
    private long lastOrder;

    public PhaseList(Func<Component, int> getSlot, Action<Component, int> setSlot, bool ordered = false)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
        this.ordered = ordered;
    }

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        setSlot(c, count);
        count++;
        if (!ordered) return;
        // One switched on again goes back to its place before the next pass (not during one).
        if (c.addedOrder < lastOrder) unsorted = true;
        else lastOrder = c.addedOrder;
    }

    private void Sort()
    {
        Compact();
        Array.Sort(items, 0, count, OrderComparer.Instance);
        for (var i = 0; i < count; i++) setSlot(items[i]!, i);
        unsorted = false;
        lastOrder = count > 0 ? items[count - 1]!.addedOrder : 0;
    }

    private sealed class OrderComparer : IComparer<Component?>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Component? a, Component? b) => a!.addedOrder.CompareTo(b!.addedOrder);
    }

    /// <summary>
    /// Compaction outside a loop needs more than 32 holes that make up over half the entries: with
    /// 100 entries, 50 holes stay and the 51st triggers it.
    /// </summary>
    public void Remove(Component c)
    {
        var s = getSlot(c);
        if (s < 0) return;
        items[s] = null;
        setSlot(c, -1);
        holes++;
        // Compacting lazily keeps mass removal (a scene unload) linear instead of quadratic.
        if (iterating == 0 && holes > 32 && holes * 2 > count) Compact();
    }

    public void ForEach(Action<Component> call)
    {
        if (iterating == 0 && unsorted) Sort();
        if (iterating == 0 && holes > 0) Compact();
        iterating++;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally
        {
            iterating--;
            if (iterating == 0 && holes > 0) Compact();
        }
    }

    /// <summary>
    /// Closes the holes while keeping the order, and rewrites the slot of each moved component: A,
    /// null, B becomes A, B, and B's slot goes from 2 to 1.
    /// </summary>
    private void Compact()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                setSlot(c, w);
            }
            w++;
        }
        // Clears the leftover tail so the array does not hold on to removed components.
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>Drives awake, enable, start, disable and destroy, and keeps the per-phase lists.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    public readonly PhaseList Fixed = new(c => c.fixedSlot, (c, s) => c.fixedSlot = s, ordered: true);
    public readonly PhaseList LateFixed = new(c => c.lateFixedSlot, (c, s) => c.lateFixedSlot = s, ordered: true);
    public readonly PhaseList Update = new(c => c.updateSlot, (c, s) => c.updateSlot = s);
    public readonly PhaseList Late = new(c => c.lateSlot, (c, s) => c.lateSlot = s);
    public readonly PhaseList End = new(c => c.endSlot, (c, s) => c.endSlot = s);
    private List<Component> pendingStart = new();
    private List<Component> startSwap = new();

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    public int PendingStarts => pendingStart.Count;

    /// <summary>The object became active (or the component was added or enabled): awake once, then enable.</summary>
    public void Activate(Component c)
    {
        if (c.destroyed || c.gameObject is null || !c.gameObject.ActiveInHierarchy) return;
        if (!c.awoken)
        {
            // Set before the call, so an Activate from within Awake cannot run it a second time.
            c.awoken = true;
            Safe(c, c.CallAwake);
            // Awake may have destroyed the component or switched its object off.
            if (c.destroyed || !c.gameObject.ActiveInHierarchy) return;
        }
        // A disabled component still gets its Awake above, but no OnEnable until it is enabled.
        if (!c.Enabled || c.live) return;
        c.live = true;
        if (c is not Transform)
        {
            Safe(c, c.CallOnEnable);
            // OnEnable may have disabled the component again, in which case it must not be
            // registered or queued.
            if (!c.live) return;
        }
        if (c.started) Register(c);
        else if (!c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    /// <summary>The object went inactive: disable and end its routines.</summary>
    public void Deactivate(Component c) => Disable(c, stopRoutines: true);

    public void Disable(Component c, bool stopRoutines)
    {
        // Comes before the live check, so routines end even when the component is already
        // disabled.
        if (stopRoutines && c.routines is { Count: > 0 }) c.StopAllCoroutines();
        if (!c.live) return;
        // Cleared before the callback, so a nested Disable from OnDisable returns at once.
        c.live = false;
        Unregister(c);
        if (c is not Transform) Safe(c, c.CallOnDisable);
    }

    /// <summary>Runs Start for every component that became live since the last call.</summary>
    public void RunPendingStarts()
    {
        // Start may activate further components; they land in the swapped-in list and get their
        // Start in this same call.
        while (pendingStart.Count > 0)
        {
            (pendingStart, startSwap) = (startSwap, pendingStart);
            foreach (var c in startSwap)
            {
                // Cleared even if Start is skipped below, so a component disabled before its Start
                // is queued again by the next Activate.
                c.startQueued = false;
                if (c.destroyed || !c.live || c.started) continue;
                c.started = true;
                Safe(c, c.CallStart);
                if (c.live && !c.destroyed) Register(c);
            }
            startSwap.Clear();
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // Runs before the destroyed flag is set, so OnDisable still sees a component that is not
        // destroyed.
        Disable(c, stopRoutines: true);
        c.destroyed = true;
        runtime.Invokes.Cancel(c, null);
        // A component that never awoke gets no OnDestroy.
        if (c.awoken && c is not Transform) Safe(c, c.CallOnDestroy);
    }

    private void Register(Component c)
    {
        var m = Component.PhasesOf(c.GetType());
        if ((m & Component.PhaseMask.Fixed) != 0) Fixed.Add(c);
        if ((m & Component.PhaseMask.LateFixed) != 0) LateFixed.Add(c);
        if ((m & Component.PhaseMask.Update) != 0) Update.Add(c);
        if ((m & Component.PhaseMask.Late) != 0) Late.Add(c);
        if ((m & Component.PhaseMask.End) != 0) End.Add(c);
    }

    private void Unregister(Component c)
    {
        Fixed.Remove(c);
        LateFixed.Remove(c);
        Update.Remove(c);
        Late.Remove(c);
        End.Remove(c);
    }

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, c); }
    }
}
