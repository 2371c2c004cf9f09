/*
 * Joins a scene node to its components and keeps track of whether it is active. Construction
 * creates the Transform and, for roots, registers with the scene; components added later are
 * handed to the runtime's lifecycle, which also hears of them when the object is switched on or
 * off. The effective active state is cached per object and pushed down the Transform tree by
 * RefreshActive, so queries read a flag instead of walking up the parents. Component searches skip
 * destroyed entries, which may still be in the list.
 */
using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>A named object of a scene with a transform, a tag, a layer and components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf, not destroyed and parent active. After construction only
    /// RefreshActive writes it, so code that changes one of those inputs must call that method.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new();
    internal Scene scene;

    public override string Name { get => name; set => name = value ?? ""; }

    /// <summary>The object's tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index (0..31); see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current.Scenes.Active) { }

    public GameObject(string name, Scene scene) : this(name, scene, asRoot: true) { }

    /// <summary>
    /// With asRoot false the object stays out of the scene's root list, and the caller has to place
    /// it. The Transform goes in first, so it sits at index 0 of components, and its lifecycle
    /// flags are set here by hand because it never passes through Lifecycle.Activate.
    /// </summary>
    internal GameObject(string name, Scene scene, bool asRoot)
    {
        this.name = name ?? "";
        this.scene = scene;
        Transform = new Transform();
        Transform.gameObject = this;
        components.Add(Transform);
        if (asRoot) scene.AddRoot(this);
        activeInHierarchy = true;
        Transform.awoken = Transform.started = Transform.live = true;
    }

    /// <summary>Creates an object with components of the given types.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // Types are added in order, and each is activated before the next exists: with A then B,
        // A's activation starts while B is not yet in the list.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public string LayerName
    {
        get => Layers.LayerToName(Layer);
        // A negative index from NameToLayer means an unknown name; the throw comes before the
        // assignment, so Layer keeps its old value.
        set => Layer = Layers.NameToLayer(value) is var l && l >= 0 ? l : throw new ArgumentException($"unknown layer '{value}'");
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The owner and the list entry are set before activation, so callbacks can already use
    /// GameObject and GetComponent. On an inactive object, nothing is activated here; RefreshActive
    /// does it when the object comes on.
    /// </summary>
    internal Component AddComponent(Component c, bool runLifecycle = true)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        components.Add(c);
        if (runLifecycle && activeInHierarchy && !destroyed) Runtime.Current.Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree in order. Unless
    /// includeInactive is set, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root, whether or not the objects on the way
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Switches the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Under an inactive parent only this wish is stored: RefreshActive still computes false,
        // and the object comes on later with its parent.
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Leaves activeInHierarchy as it was and calls nothing until RefreshActive next runs.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool should = activeSelf && !destroyed && (parent is null ? true : parent.GameObject.activeInHierarchy);
        // Stopping here also spares the children, whose state depends on this flag alone. If a
        // parent goes off while this object has activeSelf false, false equals false and its
        // subtree is left untouched.
        if (should == activeInHierarchy) return;
        // Stored before the callbacks, since Component.Enabled and StartCoroutine read it.
        activeInHierarchy = should;
        var lc = Runtime.Current.Lifecycle;
        if (should)
        {
            // Copy: awake/enable callbacks may add components.
            foreach (var c in components.ToArray())
                if (!c.destroyed) lc.Activate(c);
        }
        else
        {
            foreach (var c in components.ToArray())
                if (!c.destroyed) lc.Deactivate(c);
        }
        // Children follow after this object's own components and read the flag stored above. The
        // copy lets callbacks change the child list during the loop.
        foreach (var child in Transform.children.ToArray()) child.GameObject.RefreshActive();
    }

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        if (Transform.Parent is not null) throw new InvalidOperationException("only root objects can change scene");
        // Leaves the old scene's root list while the scene field still names it, and joins the new
        // one only once the whole subtree has switched.
        scene.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene target)
    {
        var old = scene;
        scene = target;
        // Components are told after their own object has switched but before its children have, so
        // a callback still sees the old scene on descendants.
        foreach (var c in components) c.OnSceneChangedInternal(old, target);
        foreach (var child in Transform.children) child.GameObject.SetSceneRecursive(target);
    }

    // ---- finding ----

    /// <summary>The first active object with this name (a path "a/b" looks below a root "a").</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindByName(name, false);

    public static GameObject? Find(string name, bool includeInactive) => Runtime.Current.Scenes.FindByName(name, includeInactive);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag, false);

    public static List<GameObject> FindGameObjectsWithTag(string tag, bool includeInactive = false)
        => Runtime.Current.Scenes.FindAllWithTag(tag, includeInactive);

    /// <summary>Creates an empty object under a parent, keeping local zero pose.</summary>
    public static GameObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        // Starts as a root in the parent's scene, so parenting does not cross scenes. The position
        // is set after SetParent and is therefore relative to the parent.
        var go = new GameObject(name, parent?.GameObject.Scene ?? Runtime.Current.Scenes.Active);
        if (parent is not null) go.Transform.SetParent(parent, false);
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        return go;
    }
}
