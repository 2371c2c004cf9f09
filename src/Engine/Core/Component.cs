using System.Collections;
using System.Reflection;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>
/// Behaviour attached to a game object. Override the lifecycle methods that are needed; the engine calls only
/// those a type overrides, so empty components cost nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    private bool enabled = true;
    internal bool awoken;
    internal bool live;          // OnEnable has run and OnDisable has not
    internal bool started;
    internal bool startQueued;
    internal List<Routine>? routines;

    // Slots in the runtime's per-phase lists (-1 when absent).
    internal int updateSlot = -1, fixedSlot = -1, lateFixedSlot = -1, lateSlot = -1, endSlot = -1;

    private static long created;

    /// <summary>When the component was added, program-wide: the physics phases call components in this order.</summary>
    internal readonly long addedOrder = Interlocked.Increment(ref created);

    public GameObject GameObject => gameObject;

    public Transform Transform => gameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag => gameObject.Tag;

    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Whether the component receives its per-frame calls (objects switched off call nothing either way).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is null || !gameObject.ActiveInHierarchy || destroyed) return;
            var lc = Runtime.Current.Lifecycle;
            if (value) lc.Activate(this);
            else lc.Disable(this, stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => enabled && live && gameObject is not null && gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- lifecycle, overridden by components ----

    /// <summary>Once, when the object is first active.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Once, before the first fixed step or update of this component.</summary>
    protected virtual void Start() { }

    protected virtual void FixedUpdate() { }

    /// <summary>Every physics step, after the physics world stepped and reported its contacts and triggers.</summary>
    protected virtual void LateFixedUpdate() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    /// <summary>After drawing, at the end of every frame.</summary>
    protected virtual void OnEndOfFrame() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The object moved into another scene (a survivor of a scene change, or re-parented across scenes).</summary>
    protected virtual void OnSceneChanged(Scene from, Scene to) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateFixedUpdate() => LateFixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallEndOfFrame() => OnEndOfFrame();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void OnSceneChangedInternal(Scene from, Scene to) => OnSceneChanged(from, to);

    // ---- routines ----

    /// <summary>Starts a resumable routine; it runs at once up to its first wait.</summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        if (destroyed || gameObject is null || !gameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{Name}' is inactive or destroyed");
            return null;
        }
        return Runtime.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) Runtime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) Runtime.Current.Routines.Stop(r);
    }

    // ---- delayed and repeating calls ----

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);

    public void Invoke(Action action, float delay) => Runtime.Current.Invokes.Schedule(this, action.Method.Name, action, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "InvokeRepeating needs a positive period");
        Runtime.Current.Invokes.Schedule(this, methodName, ResolveMethod(methodName), delay, period);
    }

    public void InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "InvokeRepeating needs a positive period");
        Runtime.Current.Invokes.Schedule(this, action.Method.Name, action, delay, period);
    }

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsScheduled(this, methodName);

    public bool IsInvoking() => Runtime.Current.Invokes.IsScheduled(this, null);

    private Action ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    // ---- which phases a type takes part in ----

    internal static PhaseMask PhasesOf(Type t) => PhaseCache.Get(t);

    [Flags]
    internal enum PhaseMask { None = 0, Fixed = 1, Update = 2, Late = 4, End = 8, LateFixed = 16 }

    private static class PhaseCache
    {
        private static readonly Dictionary<Type, PhaseMask> cache = new();

        public static PhaseMask Get(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var m)) return m;
                m = PhaseMask.None;
                if (Overrides(t, nameof(FixedUpdate))) m |= PhaseMask.Fixed;
                if (Overrides(t, nameof(LateFixedUpdate))) m |= PhaseMask.LateFixed;
                if (Overrides(t, nameof(Update))) m |= PhaseMask.Update;
                if (Overrides(t, nameof(LateUpdate))) m |= PhaseMask.Late;
                if (Overrides(t, nameof(OnEndOfFrame))) m |= PhaseMask.End;
                cache[t] = m;
                return m;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
        }
    }

    /// <summary>Calls <paramref name="call"/> on every component of an active object, shielding the caller from their failures.
    /// Like trigger messages elsewhere, disabled components are called too so that they can switch themselves on.</summary>
    internal static void SendToObject(GameObject go, Action<Component> call)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var list = go.components;
        var n = list.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.destroyed || c is Transform) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
