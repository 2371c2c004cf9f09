using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Frontend;

/// <summary>
/// Map thumbnails decoded at card size, shared by every card of the menu (the browser's lists and the home's strip)
/// and kept for the whole run, so a list switch or a return to the menu shows them at once. Held within a budget of
/// bytes: the least recently used go first (cards in view renew theirs), and pictures refused once (too large, not a
/// picture) are remembered so they are not fetched again. Lives on the runtime; used on the main thread only.
/// </summary>
public sealed class ThumbnailStore
{
    /// <summary>The size a card shows its thumbnail at, in the menu's 1920 × 1080 layout; larger pictures are scaled down to it.</summary>
    public const int CardWidth = 396, CardHeight = 264;

    /// <summary>Pictures wider or taller than this are refused from their header, before any decoding.</summary>
    public const int MaxSide = 1024;

    public const long DefaultBudgetBytes = 64L * 1024 * 1024;
    private const int MaxRefused = 4096;

    private readonly Dictionary<string, LinkedListNode<(string Id, Picture Picture)>> byId = new();
    private readonly LinkedList<(string Id, Picture Picture)> order = new(); // most recently used first
    private readonly HashSet<string> refused = new();

    public static ThumbnailStore Current => Runtime.Current.Store.Service<ThumbnailStore>();

    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Bytes of the pictures held now.</summary>
    public long Bytes { get; private set; }

    public int Count => byId.Count;

    /// <summary>Raised for each picture dropped to stay within the budget (cards showing it go back to the placeholder).</summary>
    public event Action<string, Picture>? Dropped;

    /// <summary>The picture of a map id, renewed as the most recently used; null when not held.</summary>
    public Picture? Get(string id)
    {
        if (!byId.TryGetValue(id, out var node)) return null;
        order.Remove(node);
        order.AddFirst(node);
        return node.Value.Picture;
    }

    public bool Contains(string id) => byId.ContainsKey(id);

    public bool IsRefused(string id) => refused.Contains(id);

    public void Refuse(string id)
    {
        if (refused.Count >= MaxRefused) refused.Clear();
        refused.Add(id);
    }

    public void Put(string id, Picture picture)
    {
        if (byId.Remove(id, out var old))
        {
            order.Remove(old);
            Bytes -= old.Value.Picture.Pixels.LongLength;
        }
        byId[id] = order.AddFirst((id, picture));
        Bytes += picture.Pixels.LongLength;
        // The newest always stays, even alone over the budget.
        while (Bytes > BudgetBytes && order.Count > 1)
        {
            var last = order.Last!;
            order.RemoveLast();
            byId.Remove(last.Value.Id);
            Bytes -= last.Value.Picture.Pixels.LongLength;
            Dropped?.Invoke(last.Value.Id, last.Value.Picture);
        }
    }

    /// <summary>Decodes a downloaded thumbnail for a card (on any thread): null, with the reason, when it is refused.</summary>
    public static Picture? Decode(byte[] bytes, out string? error)
        => ImageCodec.DecodeFitted(bytes, CardWidth, CardHeight, MaxSide, out error);
}

/// <summary>A listed card's thumbnail: the map id it shows, and where its fetch stands.</summary>
public sealed class CardThumbnail : Component
{
    public string id = "";
    public Image? image;
    /// <summary>The picture shown now; null while the card shows its placeholder.</summary>
    public Picture? shown;
    /// <summary>The card belongs to the browser's list (not the home's strip).</summary>
    public bool inList;
    public bool waiting, failed, counted;
    internal ScrollRect? scroll;
}
