using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;
namespace Vantor.Engine.UI;

/// <summary>
/// Text bitmaps shared by every text that shows the same words in the same style and rectangle (the "by" line and
/// room count of a list's cards, a scene's labels made again when it opens), so each is drawn and uploaded once.
/// The least recently used go first once the held pixels pass <see cref="MaxPixels"/>. The bitmaps are never changed
/// after they are drawn, so sharing them is safe across texts and runtimes.
/// </summary>
internal static class TextRasterCache
{
    /// <summary>Pixels held at most (about 16 MB of bitmaps).</summary>
    public const long MaxPixels = 4_000_000;

    /// <summary>A bitmap larger than this share of the cache is drawn for its text alone.</summary>
    private const long MaxEntryPixels = MaxPixels / 16;

    private sealed record Entry((string text, TextStyle style, float w, float h, float scale) Key, Picture Image, RectF Placed);

    private static readonly Dictionary<(string, TextStyle, float, float, float), LinkedListNode<Entry>> byKey = new();
    private static readonly LinkedList<Entry> recency = new();
    private static long pixels;

    public static (Picture image, RectF placed) Get((string text, TextStyle style, float w, float h, float scale) key, Func<(Picture, RectF)> draw)
    {
        lock (byKey)
            if (byKey.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return (node.Value.Image, node.Value.Placed);
            }
        var (image, placed) = draw();
        long size = (long)image.Width * image.Height;
        if (size > MaxEntryPixels) return (image, placed);
        lock (byKey)
        {
            if (byKey.TryGetValue(key, out var raced)) return (raced.Value.Image, raced.Value.Placed);
            byKey[key] = recency.AddFirst(new Entry(key, image, placed));
            pixels += size;
            while (pixels > MaxPixels && recency.Last is { } last)
            {
                recency.RemoveLast();
                byKey.Remove(last.Value.Key);
                pixels -= (long)last.Value.Image.Width * last.Value.Image.Height;
            }
        }
        return (image, placed);
    }

    /// <summary>Bitmaps and pixels held now (tests).</summary>
    internal static (int count, long pixels) Held
    {
        get
        {
            lock (byKey) return (byKey.Count, pixels);
        }
    }
}
