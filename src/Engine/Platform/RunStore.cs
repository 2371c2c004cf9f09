using System.Runtime.CompilerServices;

namespace Vantor.Engine.Platform;

/// <summary>
/// The one registry of a run's state: its shared-state assets (reached as <c>X.i</c>), its services (one object
/// per class, made when first asked for) and its values (<see cref="RunValue{T}"/>: what the code reaches through a
/// static name, caches and counters among them). One per run (<see cref="RunContext"/>); a runtime reads the store
/// of the run it was made in (<c>Runtime.Store</c>).
/// </summary>
/// <remarks>
/// Lifetimes: the assets last as long as the run (they are set up before its runtime starts and outlive it, as the
/// program's configuration does); the services and values last as long as the runtime, so a new runtime in the same
/// run starts them afresh, as a new program would.
///
/// What stays static, and why (the rest of the code keeps no state in statics; a test holds it to this list):
/// - Code's own registrations, the same for every run, made once under a lock or at start-up:
///   <c>SharedAssets.factories</c>, <c>GameContent.PropParts</c> / <c>BlockParts</c> and their
///   <c>WorldParts.installed</c> / <c>ModifierParts.installed</c>, <c>GameLayers.defined</c>,
///   <c>GameSkies.registered</c>, <c>RenderSettings.skies</c>, <c>AppHost.ModuleFactories</c>,
///   <c>MapLoadSave.HideMeshRenderer</c>, <c>Flags.Fallback</c>, <c>Material.builtIn</c>,
///   <c>UiFont.SearchFolders</c>, <c>WorldTextFont.Files</c> and its <c>version</c>.
/// - Caches of what reflection finds in the code (type plans): <c>Json.plans</c> / <c>readPlans</c>,
///   <c>ObjectCloner.plans</c> / <c>collectionCopiers</c> / <c>refStructs</c>, the component phase cache.
/// - The process's one window and its graphics device, and what lives on that device for the process's life
///   (meshes, materials, textures, font atlases and text rasters, which hold device handles):
///   <c>RaylibDevice.open</c>, <c>RaylibWindow.DisplayAvailable</c>, the mesh, material and texture caches of the
///   art, <c>UiFont</c>'s default font and probes, <c>TextRasterCache</c>.
/// - The numbering of <see cref="RunValue{T}"/> keys (<c>RunValueKeys.count</c>).
/// - Scratch buffers of one thread (<c>[ThreadStatic]</c>), reused and never read across calls.
/// - The socket library's traffic totals (<c>SocketIoClient</c>): it knows no run; they count the process's sockets.
/// - The process's facts: the data folders, the device language and version, the machine id
///   (<see cref="AppPaths"/>), read through the run where a run may set them.
/// </remarks>
public sealed class RunStore
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> assets = new();
    private readonly Dictionary<Type, object> services = new();
    // A value's box by its key's number; swapped whole when it grows or a runtime ends, so reads take no lock.
    private volatile object?[] values = new object?[32];

    /// <summary>The store of the calling flow's run: the nearest run with a runtime, else the calling run itself.</summary>
    public static RunStore Current
    {
        get
        {
            for (var c = RunContext.Current; c is not null; c = c.Parent)
                if (c.Runtime is not null) return Of(c);
            return Of(RunContext.Current);
        }
    }

    internal static RunStore Of(RunContext run)
    {
        if (run.Store is { } s) return s;
        Interlocked.CompareExchange(ref run.Store, new RunStore(), null);
        return run.Store!;
    }

    /// <summary>This run's instance of <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T Service<T>() where T : class, new()
    {
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// The run's asset of <paramref name="type"/>; when there is none yet it is made by <paramref name="make"/> and
    /// <paramref name="made"/> is true (the caller then enables it, outside the store's lock).
    /// </summary>
    public object Asset(Type type, Func<object> make, out bool made)
    {
        lock (gate)
        {
            made = false;
            if (assets.TryGetValue(type, out var existing)) return existing;
            var a = make();
            assets[type] = a;
            made = true;
            return a;
        }
    }

    public bool HasAsset(Type type)
    {
        lock (gate) return assets.ContainsKey(type);
    }

    /// <summary>Forgets every asset of this run, as at a new program run.</summary>
    public void ForgetAssets()
    {
        lock (gate) assets.Clear();
    }

    /// <summary>A runtime starts or ends in this run: its services and values start afresh.</summary>
    public void ResetRuntimeState()
    {
        lock (gate)
        {
            services.Clear();
            values = new object?[values.Length];
        }
    }

    internal StrongBox<T> Box<T>(int key, Func<T> initial)
    {
        var v = values;
        if (key < v.Length && v[key] is StrongBox<T> box) return box;
        lock (gate)
        {
            v = values;
            if (key < v.Length && v[key] is StrongBox<T> again) return again;
            if (key >= v.Length)
            {
                var grown = new object?[Math.Max(key + 1, v.Length * 2)];
                Array.Copy(v, grown, v.Length);
                v = grown;
            }
            var made = new StrongBox<T>(initial());
            v[key] = made;
            values = v;
            return made;
        }
    }
}

/// <summary>
/// A value kept in the run's store under a static name (a scene's <c>i</c>, a flag handed on, a cache, a counter),
/// so two runs side by side (tests in parallel) never share it. The field holding it is the key and never changes.
/// </summary>
public sealed class RunValue<T>(Func<T> initial)
{
    private readonly int key = RunValueKeys.Next();

    public RunValue(T initial) : this(() => initial) { }

    /// <summary>The box in the current run's store: for several reads and writes, or an atomic update of a counter.</summary>
    public StrongBox<T> Box => RunStore.Current.Box(key, initial);

    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }
}

internal static class RunValueKeys
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
