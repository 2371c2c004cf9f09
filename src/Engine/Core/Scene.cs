using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>Per-scene machinery (the physics world, for example) that the frame loop calls at fixed points.</summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>After every component's fixed step; the physics step lives here.</summary>
    void OnFixedStep(float dt) { }

    /// <summary>After updates, routines and late updates, before drawing.</summary>
    void OnLateFrame() { }

    /// <summary>The scene is about to be torn down whole: its objects are destroyed next, then its systems disposed.</summary>
    void OnSceneUnloading() { }

    void IDisposable.Dispose() { }
}

/// <summary>A set of root objects with its own systems. One scene is active; survivors live in the persistent scene.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly Dictionary<Type, ISceneSystem> systems = new();
    private readonly List<ISceneSystem> systemOrder = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// What the scene was loaded with (a record its components read as they start), or null. Hand-offs between
    /// scenes travel here rather than in statics, so they belong to that one load and end with the scene.
    /// </summary>
    public object? Arguments { get; internal set; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    public int RootCount => roots.Count;

    internal IReadOnlyList<ISceneSystem> Systems => systemOrder;

    /// <summary>The scene's system of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time.</summary>
    public T GetSystem<T>(Func<Scene, T> create) where T : class, ISceneSystem
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        systems[typeof(T)] = made;
        systemOrder.Add(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
        => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void AddRoot(GameObject go) => roots.Add(go);

    // Recently added roots are the likeliest to be re-parented or destroyed, so search from the end.
    internal void RemoveRoot(GameObject go)
    {
        var i = roots.LastIndexOf(go);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal void ClearRoots() => roots.Clear();

    /// <summary>Takes many roots out in one pass (one by one, each removal would shift the list again).</summary>
    internal void RemoveRoots(HashSet<GameObject> gone)
    {
        if (gone.Count == 1) RemoveRoot(gone.First());
        else if (gone.Count > 1) roots.RemoveAll(gone.Contains);
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Tells the systems that everything in the scene is about to go at once.</summary>
    internal void BeginUnload()
    {
        foreach (var s in systemOrder)
        {
            try { s.OnSceneUnloading(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void DisposeSystems()
    {
        foreach (var s in systemOrder)
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
        systemOrder.Clear();
        systems.Clear();
    }

    public override string ToString() => Name;
}
