/*
 * Keeps scene builders by name and swaps the active scene for a newly built one. Load runs at once
 * outside a frame and otherwise leaves a request, while LoadAsync leaves one in either case;
 * Runtime.Step calls ProcessPending once the frame is over to carry them out. Both routes end in
 * LoadNow, which tears down the old scene, makes the new one active, runs its builder and raises
 * Loaded. The persistent scene is not part of that swap. Lookups walk the active scene's roots,
 * then the persistent ones, and SceneManager forwards static calls to the current runtime's
 * registry.
 */
using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>A background scene load: done one frame or more after it was asked for.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, object? arguments)
    {
        SceneName = name;
        Arguments = arguments;
    }

    public string SceneName { get; }

    /// <summary>What the scene is loaded with (<see cref="Scene.Arguments"/>).</summary>
    public object? Arguments { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 when asked, 0.9 once ready and waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, a ready load waits instead of replacing the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True when the scene name was unknown and nothing was loaded.</summary>
    public bool Failed { get; internal set; }

    /// <summary>
    /// Raised after IsDone and Progress have their final values. An unknown name does not raise it:
    /// that operation is returned already done, before a handler could be attached, so callers
    /// check Failed.
    /// </summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete() => Completed?.Invoke(this);
}

/// <summary>Scenes by name, the active scene, the persistent scene of survivors, and loading.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime runtime;
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Menu" and "menu" are two scenes.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot, so when Load is called several times in a frame the last request wins.
    /// </summary>
    private (string Name, object? Arguments)? pendingLoad;
    private SceneLoadOperation? pendingAsync;
    private int asyncReadyFrame;

    internal SceneRegistry(Runtime runtime)
    {
        this.runtime = runtime;
        // An empty scene stands in until the first load, so Active is never null and LoadNow can
        // tear it down like any other.
        Active = new Scene("Untitled");
        Persistent = new Scene("DontDestroyOnLoad");
    }

    public Scene Active { get; private set; }

    /// <summary>Where objects kept across scene changes live.</summary>
    public Scene Persistent { get; }

    public string ActiveName => Active.Name;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public readonly GameEvent<Scene> Loaded = new();

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Registering a name again replaces its builder; a scene already built from the old one stays
    /// as it is.
    /// </summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Replaces the active scene, built with <paramref name="arguments"/> as its <see cref="Scene.Arguments"/>. Inside a
    /// frame this happens when the frame ends; outside, at once.
    /// </summary>
    public bool Load(string name, object? arguments = null)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return false;
        }
        // Tearing the scene down mid-frame would destroy objects the frame loop is still stepping.
        // True therefore means the request was accepted: inside a frame, Active is still the old
        // scene on return.
        if (runtime.InFrame) pendingLoad = (name, arguments);
        else LoadNow(name, arguments);
        return true;
    }

    /// <summary>Loads in the background: the scene replaces the current one after at least one more frame.</summary>
    public SceneLoadOperation LoadAsync(string name, object? arguments = null)
    {
        var op = new SceneLoadOperation(name, arguments);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            op.Failed = true;
            op.IsDone = true;
            op.Progress = 1f;
            return op;
        }
        pendingAsync = op;
        // Asked for during frame 10, this gives 11: the check at the end of frame 10 fails and the
        // one at the end of frame 11 passes.
        asyncReadyFrame = runtime.Time.FrameCount + 1;
        return op;
    }

    /// <summary>Called by the runtime after the frame's destroys.</summary>
    internal void ProcessPending()
    {
        if (pendingLoad is { } load)
        {
            // Cleared before loading, so an exception from a Loaded handler cannot make the same
            // request run again next frame.
            pendingLoad = null;
            LoadNow(load.Name, load.Arguments);
        }
        if (pendingAsync is { } op && runtime.Time.FrameCount >= asyncReadyFrame)
        {
            op.Progress = 0.9f;
            // While activation is held back the operation stays pending at 0.9 and is looked at
            // again after each frame.
            if (op.AllowSceneActivation)
            {
                // Emptied before LoadNow, because the builder or a Loaded handler may call
                // LoadAsync; clearing afterwards would wipe out that new request.
                pendingAsync = null;
                LoadNow(op.SceneName, op.Arguments);
                op.Progress = 1f;
                op.IsDone = true;
                op.Complete();
            }
        }
    }

    private void LoadNow(string name, object? arguments)
    {
        var old = Active;
        Log.Info($"Loading scene '{name}'");
        // The order matters: systems hear of the unload while the objects still exist, and are
        // disposed only after the objects' destruction, which may still need them.
        old.BeginUnload();
        runtime.DestroyScene(old);
        old.DisposeSystems();
        old.IsLoaded = false;
        var scene = new Scene(name) { Arguments = arguments };
        // Set before the builder runs, so code that asks for the active scene while building gets
        // the new one, with its Arguments in place.
        Active = scene;
        // A builder that throws is logged and the scene stays active with whatever it had built;
        // Loaded is still raised.
        try { builders[name](scene); }
        catch (Exception e) { Log.Exception(e); }
        Loaded.Invoke(scene);
    }

    // ---- finding ----

    private IEnumerable<Scene> Searched()
    {
        // The active scene comes first, so its match wins over one in the persistent scene.
        yield return Active;
        yield return Persistent;
    }

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        // A name with a slash is a path from a root: "A/B/C" looks for a root named "A", then asks
        // its transform for "B/C". Without a slash, objects at any depth are compared.
        var slash = name.IndexOf('/');
        foreach (var s in Searched())
            foreach (var root in s.RootObjects)
            {
                if (slash >= 0)
                {
                    if (root.Name != name[..slash]) continue;
                    var t = root.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
                    // Roots may share a name, so a path that fails under one is tried under the
                    // next.
                    continue;
                }
                var found = FindIn(root, go => go.Name == name, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    internal GameObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var s in Searched())
            foreach (var root in s.RootObjects)
            {
                var found = FindIn(root, go => go.Tag == tag, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    internal List<GameObject> FindAllWithTag(string tag, bool includeInactive)
    {
        var list = new List<GameObject>();
        foreach (var s in Searched())
            foreach (var root in s.RootObjects) CollectIn(root, go => go.Tag == tag, includeInactive, list);
        return list;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in Searched())
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                // The instance is tested rather than T, so T may be an interface and a component
                // found through it must still be enabled.
                if (c is not null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
            }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in Searched())
            foreach (var root in s.RootObjects) root.CollectInChildren(list, includeInactive);
        return list;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match, bool includeInactive)
    {
        // Returning here drops the whole subtree, so nothing below an inactive object is found
        // unless inactive ones are included. Otherwise a parent is tested before its children, in
        // child order.
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindIn(c.GameObject, match, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectIn(GameObject go, Func<GameObject, bool> match, bool includeInactive, List<GameObject> into)
    {
        if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) return;
        if (match(go)) into.Add(go);
        foreach (var c in go.Transform.children) CollectIn(c.GameObject, match, includeInactive, into);
    }
}

/// <summary>Static access to the running program's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each access, so calls follow the calling flow's runtime; with none running,
    /// Runtime.Current throws.
    /// </summary>
    private static SceneRegistry R => Runtime.Current.Scenes;

    public static string ActiveSceneName => R.ActiveName;

    public static Scene ActiveScene => R.Active;

    public static void Register(string name, Action<Scene> build) => R.Register(name, build);

    public static bool LoadScene(string name, object? arguments = null) => R.Load(name, arguments);

    public static SceneLoadOperation LoadSceneAsync(string name, object? arguments = null) => R.LoadAsync(name, arguments);

    /// <summary>
    /// The event belongs to one runtime's registry, so handlers do not carry over to another
    /// runtime.
    /// </summary>
    public static GameEvent<Scene> SceneLoaded => R.Loaded;
}
