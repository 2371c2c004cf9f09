using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantor.Services.Maps;

/// <summary>
/// List pages as answered, kept for a moment (Maps:ListCacheMs, 1 s by default; 0 turns it off). Every player
/// opening the browser asks for the same few pages, so a page is built from the database about once a second per
/// process instead of once per request. Changes made through this process clear it at once; other processes show
/// them within the moment.
/// </summary>
public sealed class ListCache
{
    private const int MaxEntries = 5_000;
    private readonly ConcurrentDictionary<string, (long Until, byte[] Json)> pages = new();
    private readonly long ttlTicks;

    public ListCache(ServicesSettings settings) =>
        ttlTicks = (long)(Math.Max(0, settings.Config.GetValue("Maps:ListCacheMs", 1000)) / 1000.0 * Stopwatch.Frequency);

    public bool Enabled => ttlTicks > 0;

    public byte[]? Get(string key) =>
        Enabled && pages.TryGetValue(key, out var e) && e.Until > Stopwatch.GetTimestamp() ? e.Json : null;

    public void Put(string key, byte[] json)
    {
        if (!Enabled) return;
        if (pages.Count >= MaxEntries) pages.Clear();
        pages[key] = (Stopwatch.GetTimestamp() + ttlTicks, json);
    }

    public void Clear() => pages.Clear();
}
