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

/// <summary>A shared-state asset reached as <c>T.i</c>: the run's one instance, made on first use.</summary>
public abstract class SharedAsset<T> : SharedAsset where T : SharedAsset<T>
{
    private static readonly int key = RunValueKeys.Next();

    /// <summary>The run's instance (see <see cref="RunStore"/>).</summary>
    public static T i
    {
        get
        {
            var a = RunStore.Current.Asset(key, static () => (T)SharedAssets.Make(typeof(T)), out var made);
            if (made) SharedAssets.Enable(a);
            return a;
        }
    }
}

/// <summary>How the run's shared-state assets are made, and what tests and benches do to them as a whole.</summary>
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

    internal static void Enable(SharedAsset a)
    {
        try { a.OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static SharedAsset Make(Type type)
    {
        Func<SharedAsset>? f;
        lock (gate) factories.TryGetValue(type, out f);
        return f is not null ? f() : (SharedAsset)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Forgets every instance of this run, as at a new program run.</summary>
    public static void ResetAll() => RunStore.Current.ForgetAssets();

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
