using Vantor.Engine.Platform;
namespace Vantor.Engine.Core;

/// <summary>
/// An event whose listeners are called in the order they were added. A listener that throws is logged and
/// the others still run. Listeners added or removed while the event is raised take effect from the next raise.
/// </summary>
public class GameEvent : IDeepCopy
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    object IDeepCopy.DeepCopy(CloneContext ctx)
    {
        var copy = (GameEvent)Activator.CreateInstance(GetType())!;
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>An ordered event with one argument.</summary>
public class GameEvent<T> : IDeepCopy
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T arg)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    object IDeepCopy.DeepCopy(CloneContext ctx)
    {
        var copy = (GameEvent<T>)Activator.CreateInstance(GetType())!;
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>An ordered event with two arguments.</summary>
public class GameEvent<T1, T2> : IDeepCopy
{
    private readonly List<Action<T1, T2>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    object IDeepCopy.DeepCopy(CloneContext ctx)
    {
        var copy = (GameEvent<T1, T2>)Activator.CreateInstance(GetType())!;
        copy.listeners.AddRange(listeners);
        return copy;
    }
}
