using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Frontend;

/// <summary>
/// The map browser's card pictures: a card shows its map's thumbnail at once when the run's store holds it, else
/// joins the download of it (one download and decode however many cards show it), at most
/// <see cref="MaxInFlight"/> at a time, decoded on a worker at card size. Cards in view keep their pictures fresh in
/// the store and ask again for one the store dropped. Own maps' screenshots are decoded on a worker too.
/// </summary>
internal sealed class MapCardThumbnails
{
    /// <summary>Downloads and decodes in flight at once, so a long list does not flood the services or the frame.</summary>
    public const int MaxInFlight = 8;

    private readonly CanvasMapList list;
    // Thumbnails to fetch, in order, each with the cards waiting for it.
    private readonly Queue<string> thumbnailQueue = new();
    private readonly Dictionary<string, List<CardThumbnail>> thumbnailWaiters = new();
    private readonly List<CardThumbnail> cards = new();
    private int thumbnailsInFlight;
    private ThumbnailStore? store;

    public MapCardThumbnails(CanvasMapList list) => this.list = list;

    /// <summary>Thumbnails shown in the browser's own list since it was last cleared (the home's strip shares the loader).</summary>
    public int Shown { get; private set; }

    public void ResetShown() => Shown = 0;

    /// <summary>Follows a new card and starts its picture.</summary>
    public void Track(CardThumbnail card)
    {
        cards.Add(card);
        Request(card);
    }

    /// <summary>Decodes an own map's screenshot for a card.</summary>
    public void ShowLocal(GameObject el, Image image, string path) => list.StartCoroutine(Local(el, image, path));

    /// <summary>The browser is going: the store no longer tells it of dropped pictures.</summary>
    public void Detach()
    {
        if (store is not null) store.Dropped -= OnThumbnailDropped;
    }

    private ThumbnailStore Store
    {
        get
        {
            if (store is not null) return store;
            store = ThumbnailStore.Current;
            store.Dropped += OnThumbnailDropped;
            return store;
        }
    }


    /// <summary>Shows a card's thumbnail at once when it is held, else queues its download (joining one already on its way).</summary>
    private void Request(CardThumbnail card)
    {
        if (Store.Get(card.id) is { } held)
        {
            ShowThumbnail(card, held);
            return;
        }
        if (Store.IsRefused(card.id))
        {
            card.failed = true;
            return;
        }
        card.waiting = true;
        if (thumbnailWaiters.TryGetValue(card.id, out var waiters))
        {
            waiters.Add(card);
            return;
        }
        thumbnailWaiters[card.id] = new List<CardThumbnail> { card };
        thumbnailQueue.Enqueue(card.id);
        PumpThumbnails();
    }

    private void ShowThumbnail(CardThumbnail card, Picture picture)
    {
        card.waiting = false;
        if (card.IsDestroyed || card.image is not { IsDestroyed: false } image) return;
        image.Sprite = new Sprite(picture, null, default, "thumbnail");
        image.Color = Color.White;
        card.shown = picture;
        // Only this list's cards count; the home's strip shares the loader.
        if (card.inList && !card.counted)
        {
            card.counted = true;
            Shown++;
        }
    }

    /// <summary>A picture dropped from the store leaves the cards that showed it, so its memory goes; they ask again when in view.</summary>
    private void OnThumbnailDropped(string id, Picture picture)
    {
        cards.RemoveAll(c => c.IsDestroyed);
        foreach (var c in cards)
            if (ReferenceEquals(c.shown, picture))
            {
                c.shown = null;
                if (c.image is { IsDestroyed: false } image) image.Sprite = MapCardPlaceholder ?? image.Sprite;
            }
    }

    /// <summary>What a card shows without its thumbnail (the template's image).</summary>
    private Sprite? MapCardPlaceholder => placeholder ??= list.panelElement?.Transform.Find("pnlMap/Image")?.GameObject.GetComponent<Image>()?.Sprite;
    private Sprite? placeholder;

    /// <summary>Cards in view renew their pictures in the store, and those whose picture was dropped ask for it again.</summary>
    public void Refresh()
    {
        cards.RemoveAll(c => c.IsDestroyed);
        foreach (var c in cards)
        {
            if (!c.GameObject.ActiveInHierarchy || !InView(c)) continue;
            if (c.shown is not null) Store.Get(c.id);
            else if (!c.waiting && !c.failed) Request(c);
        }
    }

    private static bool InView(CardThumbnail c)
    {
        if (c.GetComponent<UiRect>() is not { } r) return false;
        if (c.scroll is null)
            for (var t = c.Transform.Parent; t is not null && c.scroll is null; t = t.Parent) c.scroll = t.GameObject.GetComponent<ScrollRect>();
        if (c.scroll is null) return true;
        var view = c.scroll.ViewRect.Rect;
        var el = r.Rect;
        return el.Max.Y >= view.Min.Y && el.Min.Y <= view.Max.Y && el.Max.X >= view.Min.X && el.Min.X <= view.Max.X;
    }

    private void PumpThumbnails()
    {
        while (thumbnailsInFlight < MaxInFlight && thumbnailQueue.Count > 0)
        {
            var id = thumbnailQueue.Dequeue();
            if (!thumbnailWaiters.TryGetValue(id, out var waiters)) continue;
            waiters.RemoveAll(c => c.IsDestroyed || c.GameObject.IsDestroyed);
            if (waiters.Count == 0)
            {
                thumbnailWaiters.Remove(id);
                continue;
            }
            thumbnailsInFlight++;
            // The fetch runs on the menu's own component, as the list's elements come and go.
            var host = (Component?)MenuScene.i ?? list;
            host.StartCoroutine(RemoteThumbnail(id));
        }
    }

    private IEnumerator RemoteThumbnail(string id)
    {
        var slot = true;
        void Release()
        {
            if (!slot) return;
            slot = false;
            thumbnailsInFlight--;
            if (list.Live) PumpThumbnails();
        }
        Picture? picture = null;
        try
        {
            string? path = null;
            yield return GameUtils.GetFileRoutine(ApiConfigSO.i.urlImagesBase + id + ".jpg", p => path = p, HttpBodyKind.Thumbnail);
            // The next download starts while this picture is decoded on its worker.
            Release();
            if (path is null) yield break;
            var job = Task.Run(() => DecodeThumbnail(path));
            while (!job.IsCompleted) yield return null;
            string? error;
            (picture, error) = job.IsCompletedSuccessfully ? job.Result : (null, job.Exception?.GetBaseException().Message);
            if (picture is null)
            {
                Log.Warning($"thumbnail {id} refused: {error}");
                if (!list.IsDestroyed) Store.Refuse(id);
                yield break;
            }
            if (list.IsDestroyed) yield break;
            Store.Put(id, picture);
        }
        finally
        {
            Release();
            if (thumbnailWaiters.Remove(id, out var waiters))
                foreach (var c in waiters)
                {
                    if (picture is not null && !list.IsDestroyed) ShowThumbnail(c, picture);
                    else
                    {
                        c.waiting = false;
                        c.failed = true;
                    }
                }
        }
    }

    /// <summary>Reads and decodes a downloaded thumbnail at card size; a file over the download cap is not even read.</summary>
    private static (Picture?, string?) DecodeThumbnail(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxThumbnailFileBytes) return (null, $"file of {length} bytes");
            return (ThumbnailStore.Decode(File.ReadAllBytes(path), out var error), error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, e.Message); }
    }

    /// <summary>The largest thumbnail file read (the download of one is capped at this too).</summary>
    public const long MaxThumbnailFileBytes = 1024 * 1024;

    /// <summary>Decodes an own map's screenshot on a worker (polled once per frame) and shows it if the element still exists.</summary>
    private IEnumerator Local(GameObject el, Image image, string path)
    {
        var job = Task.Run(() => DecodeThumbnail(path));
        while (!job.IsCompleted) yield return null;
        if (el.IsDestroyed || image.IsDestroyed || !job.IsCompletedSuccessfully || job.Result.Item1 is not { } picture) yield break;
        image.Sprite = new Sprite(picture, null, default, "thumbnail");
        image.Color = Color.White;
        if (list.panelContent is not null && el.Transform.IsChildOf(list.panelContent.Transform)) Shown++;
    }
}
