using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>
/// One loading routine at a time under a loading overlay: a new one or <see cref="Stop"/> (the overlay's Cancel) ends
/// the one before, and a routine with no result after the time-out is stopped. When it ends by itself, finished or
/// given up, the owner is told, so an overlay still showing can say that nothing was loaded.
/// </summary>
public sealed class GuardedLoad
{
    private Component? host;
    private Routine? outer, inner;

    /// <summary>Runs <paramref name="routine"/> on <paramref name="on"/>; <paramref name="what"/> names it in the time-out's log line.</summary>
    public void Run(Component on, IEnumerator routine, float timeout, string what, Action ended)
    {
        Stop();
        host = on;
        outer = on.StartCoroutine(Watch(on, routine, timeout, what, ended));
    }

    private IEnumerator Watch(Component on, IEnumerator routine, float timeout, string what, Action ended)
    {
        var running = inner = on.StartCoroutine(routine);
        var since = Time.RealTime;
        while (running is { IsDone: false })
        {
            if (Time.RealTime - since > timeout)
            {
                on.StopCoroutine(running);
                Log.Warning(what + ": no answer in " + timeout.ToString(CultureInfo.InvariantCulture) + " s");
                break;
            }
            yield return null;
        }
        outer = inner = null;
        ended();
    }

    public void Stop()
    {
        if (host is { IsDestroyed: false } h)
        {
            if (inner is not null) h.StopCoroutine(inner);
            if (outer is not null) h.StopCoroutine(outer);
        }
        outer = inner = null;
    }
}
