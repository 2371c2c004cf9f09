using Vantor.Engine;

namespace Vantor.Simulation.Maps;

/// <summary>
/// Where item templates live: under a switched-off holder in the persistent scene, so they run no callbacks, are
/// never found by tag or type searches of the scene and survive scene changes.
/// </summary>
public static class TemplateStore
{
    // Templates are objects of one runtime, so each runtime keeps its own holder and named templates.
    private sealed class Store
    {
        public GameObject? Holder;
        public readonly Dictionary<string, GameObject> Named = new(StringComparer.Ordinal);
    }

    public const string HolderName = "ItemTemplates";

    private static Store Own => Runtime.Current.Store.Service<Store>();

    public static Transform Holder
    {
        get
        {
            var own = Own;
            var persistent = Runtime.Current.Scenes.Persistent;
            if (own.Holder is null || own.Holder.IsDestroyed || own.Holder.Scene != persistent)
            {
                own.Holder = new GameObject(HolderName, persistent);
                own.Holder.SetActive(false);
            }
            return own.Holder.Transform;
        }
    }

    /// <summary>A new empty template object under the holder.</summary>
    public static GameObject Create(string name) => GameObject.Create(name, Holder);

    /// <summary>The template kept under <paramref name="key"/>, made by <paramref name="make"/> when there is none yet.</summary>
    public static GameObject Shared(string key, Func<GameObject> make)
    {
        var own = Own;
        if (own.Named.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        return own.Named[key] = make();
    }

    public static bool IsTemplate(GameObject go)
        => Runtime.TryCurrent?.Store.Service<Store>().Holder is { IsDestroyed: false } h && go.Transform.Root == h.Transform;
}
