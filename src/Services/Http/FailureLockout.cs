namespace Vantor.Services.Http;

/// <summary>
/// Failed attempts per caller in memory, for a listener of its own (the room server's administration). Every
/// attempt takes a failure first, in one step under a lock, and gives it back when it succeeds: so attempts sent
/// side by side cannot all pass the check before any of them is counted. Bounded: past
/// <paramref name="maxTracked"/> callers the entries whose window has passed go, and if that is not enough, all.
/// </summary>
public sealed class FailureLockout(int limit, TimeSpan window, int maxTracked = 10_000)
{
    private readonly Dictionary<string, (int Count, long Since)> failures = new();

    /// <summary>False when <paramref name="who"/> is locked out; else the attempt counts as a failure until <see cref="Succeeded"/>.</summary>
    public bool TryAttempt(string who)
    {
        var now = Environment.TickCount64;
        var span = (long)window.TotalMilliseconds;
        lock (failures)
        {
            if (failures.TryGetValue(who, out var f) && now - f.Since < span)
            {
                if (f.Count >= limit) return false;
                failures[who] = (f.Count + 1, f.Since);
                return true;
            }
            if (failures.Count >= maxTracked)
            {
                foreach (var (k, v) in failures.ToList())
                    if (now - v.Since >= span) failures.Remove(k);
                if (failures.Count >= maxTracked) failures.Clear();
            }
            failures[who] = (1, now);
            return true;
        }
    }

    /// <summary>The attempt taken by <see cref="TryAttempt"/> succeeded: it is not a failure.</summary>
    public void Succeeded(string who)
    {
        lock (failures)
        {
            if (!failures.TryGetValue(who, out var f)) return;
            if (f.Count <= 1) failures.Remove(who);
            else failures[who] = (f.Count - 1, f.Since);
        }
    }
}
