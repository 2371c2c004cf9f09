using System.Reflection;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>
/// State that lives for the whole program run, outside every scene: one instance per class, created when first
/// asked for (or at start), with <see cref="OnEnable"/> run once when created.
/// </summary>
public abstract class SharedAsset
{
    /// <summary>Runs once, right after the instance is created.</summary>
    protected internal virtual void OnEnable() { }
}

/// <summary>Marks a static parameterless method to run at program start, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeAttribute : Attribute { }

/// <summary>The shared-state assets of one run (see <see cref="RunContext"/>).</summary>
internal sealed class SharedAssetStore
{
    /// <summary>The store of that run, made on first use.</summary>
    public static SharedAssetStore Of(RunContext run)
    {
        if (run.Assets is SharedAssetStore s) return s;
        Interlocked.CompareExchange(ref run.Assets, new SharedAssetStore(), null);
        return (SharedAssetStore)run.Assets!;
    }

    public readonly Dictionary<Type, SharedAsset> Instances = new();
    public readonly object Gate = new();
}

/// <summary>The run's one instance of each shared-state asset class.</summary>
public static class SharedAssets
{
    // How an asset is made is the code's own choice, the same for every run.
    private static readonly Dictionary<Type, Func<SharedAsset>> factories = new();
    private static readonly object gate = new();

    /// <summary>Sets how the instance of <typeparamref name="T"/> is made (the values it is built with).</summary>
    public static void Define<T>(Func<T> factory) where T : SharedAsset
    {
        lock (gate) factories[typeof(T)] = factory;
    }

    /// <summary>The single instance of <typeparamref name="T"/>, created on first use.</summary>
    public static T Get<T>() where T : SharedAsset => (T)Get(typeof(T));

    public static SharedAsset Get(Type type)
    {
        SharedAsset? made;
        var store = SharedAssetStore.Of(RunContext.Current);
        lock (store.Gate)
        {
            if (store.Instances.TryGetValue(type, out var existing)) return existing;
            Func<SharedAsset>? f;
            lock (gate) factories.TryGetValue(type, out f);
            made = f is not null ? f() : (SharedAsset)Activator.CreateInstance(type, nonPublic: true)!;
            store.Instances[type] = made;
        }
        try { made.OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
        return made;
    }

    public static bool Exists<T>() where T : SharedAsset
    {
        var store = SharedAssetStore.Of(RunContext.Current);
        lock (store.Gate) return store.Instances.ContainsKey(typeof(T));
    }

    /// <summary>Forgets every instance of this run, as at a new program run.</summary>
    public static void ResetAll()
    {
        var store = SharedAssetStore.Of(RunContext.Current);
        lock (store.Gate) store.Instances.Clear();
    }

    /// <summary>Runs every <see cref="RuntimeInitializeAttribute"/> method of the given assemblies.</summary>
    public static void RunInitializers(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.GetCustomAttribute<RuntimeInitializeAttribute>() is null || m.GetParameters().Length != 0) continue;
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
                }
        }
    }
}
