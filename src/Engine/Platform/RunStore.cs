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
/// program's configuration does); the services and values last until the run's runtime ends, so a new runtime in the
/// same run starts them afresh, as a new program would (what was made before the first runtime, it keeps).
///
/// What stays static, and why (the rest of the code keeps no state in statics; a test holds the code to this list):
/// - The code's own registrations, the same for every run, made at start-up or once under a lock:
///   <c>SharedAssets.factories</c>, <c>GameContent.PropParts</c>, <c>GameContent.BlockParts</c>,
///   <c>WorldParts.installed</c>, <c>ModifierParts.installed</c>, <c>GameLayers.defined</c>,
///   <c>GameSkies.registered</c>, <c>SkyLibrary.skies</c>, <c>Shader.builtIn</c>, <c>AppHost.ModuleFactories</c>,
///   <c>MapLoadSave.HideMeshRenderer</c>, <c>Flags.Fallback</c>.
/// - What reflection finds in the code (plans per type): <c>Json.plans</c>, <c>Json.readPlans</c>,
///   <c>ObjectCloner.plans</c>, <c>ObjectCloner.collectionCopiers</c>, <c>ObjectCloner.refStructs</c>,
///   <c>PhaseCache.cache</c>.
/// - Memos of pure functions kept on the processor (nothing on a device, nothing a run changes): the same key gives the
///   same answer in every run, so runs share them: <c>Courses.designs</c>, <c>MapBlocks.tileUV</c>,
///   <c>TextRasterCache.byKey</c>, <c>TextRasterCache.recency</c>, <c>TextRasterCache.pixels</c>.
/// - The process's fonts: the faces found on the machine and the glyphs the world text must cover, which every
///   window of the process draws with: <c>UiFont.defaultFont</c>, <c>UiFont.probes</c>, <c>UiFont.SearchFolders</c>,
///   <c>InterfaceFonts.applied</c>, <c>InterfaceFonts.warned</c>, <c>WorldTextFont.Files</c>,
///   <c>WorldTextFont.codepoints</c>, <c>WorldTextFont.version</c>, <c>WorldTextFont.Missing</c>.
/// - The process's one window and its descriptor limit: <c>RaylibDevice.open</c>,
///   <c>DescriptorLimit.raised</c>.
/// - Stamps that only need to increase: <c>Component.created</c> (the order components were added in) and
///   <c>RunValueKeys.count</c> (the keys of <see cref="RunValue{T}"/>).
/// - The socket library's traffic totals: it knows no run, they count the process's sockets:
///   <c>SocketIoClient.eventsSent</c>, <c>SocketIoClient.eventsReceived</c>.
/// Scratch buffers of one thread (<c>[ThreadStatic]</c>) and read-only tables are not state, so not listed.
/// </remarks>
public sealed class RunStore
{
    // Assets, and values with services, by their key's number (see RunValueKeys); each swapped whole when it grows
    // or is reset, so reads take no lock. One lock each: an asset's factory may start work elsewhere that asks for a
    // value.
    private volatile object?[] assets = new object?[128];
    private readonly object assetsGate = new();
    // A value's box; a service is a value keyed by its class.
    private volatile object?[] values = new object?[128];
    private readonly object valuesGate = new();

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
    public T Service<T>() where T : class, new() => Box(ServiceKey<T>.Key, static () => new T()).Value!;

    /// <summary>
    /// The run's asset under <paramref name="key"/>; when there is none yet it is made by <paramref name="make"/>, once,
    /// and <paramref name="made"/> is true (the caller then enables it, outside the store's lock).
    /// </summary>
    public T Asset<T>(int key, Func<T> make, out bool made) where T : class
    {
        made = false;
        var a = assets;
        if (key < a.Length && a[key] is T hit) return hit;
        lock (assetsGate)
        {
            if (assets is var now && key < now.Length && now[key] is T again) return again;
            var v = make();
            // Read again: the factory may have made other assets, growing the slots.
            a = assets;
            if (key >= a.Length) a = Grown(a, key);
            a[key] = v;
            assets = a;
            made = true;
            return v;
        }
    }

    /// <summary>Forgets every asset of this run, as at a new program run.</summary>
    public void ForgetAssets()
    {
        lock (assetsGate) assets = new object?[assets.Length];
    }

    /// <summary>The run's runtime ended: the next one starts its services and values afresh.</summary>
    public void ResetRuntimeState()
    {
        lock (valuesGate) values = new object?[values.Length];
    }

    internal StrongBox<T> Box<T>(int key, Func<T> initial)
    {
        var v = values;
        if (key < v.Length && v[key] is StrongBox<T> box) return box;
        // Made outside the lock: a value's first state may read other values.
        var made = new StrongBox<T>(initial());
        lock (valuesGate)
        {
            v = values;
            if (key < v.Length && v[key] is StrongBox<T> again) return again;
            if (key >= v.Length) v = Grown(v, key);
            v[key] = made;
            values = v;
            return made;
        }
    }

    private static object?[] Grown(object?[] slots, int key)
    {
        var grown = new object?[Math.Max(key + 1, slots.Length * 2)];
        Array.Copy(slots, grown, slots.Length);
        return grown;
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

internal static class ServiceKey<T>
{
    public static readonly int Key = RunValueKeys.Next();
}

/// <summary>Numbers the store's keys: values, services and assets share one numbering.</summary>
internal static class RunValueKeys
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
