namespace Vantor.Engine.Core;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object has been destroyed (or is queued to be at the end of the frame).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys many game objects, at the end of the frame inside one, else at once, in one pass over the scene.</summary>
    public static void DestroyAll(IEnumerable<GameObject> objects)
    {
        var rt = Runtime.Current;
        if (rt.InFrame)
        {
            foreach (var o in objects) Destroy(o);
            return;
        }
        rt.DestroyNowMany(objects);
    }

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(Runtime.Current.Scenes.Persistent);
    }

    /// <summary>A deep copy of a template object: its components, their fields and its children.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template, parent, false, position, rotation);
        return copy;
    }

    /// <summary>Copies the template and returns the copy's component of the same type.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        ObjectCloner.Clone(template.GameObject, parent, false, null, null, out var ctx);
        return ctx.Remap(template);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
