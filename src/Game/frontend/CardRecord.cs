using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>
/// A map card's record badge: the map's record time and holder, fetched once the card comes into view (a few
/// requests at a time, each map's answer kept for some minutes), and a button to the map's leaderboard. A map
/// without a verified run shows no badge.
/// </summary>
public sealed class CardRecord : Component
{
    public const int MaxInFlight = 4;
    public const float KeptSeconds = 300f;

    public string mapId = "";
    public string mapName = "";
    public GameObject? badge;
    public UiText? text;

    private bool asked;
    private ScrollRect? scroll;

    private sealed class Shared
    {
        public readonly Dictionary<string, (LeaderboardLine? First, float At)> Known = new(StringComparer.Ordinal);
        public readonly Queue<CardRecord> Waiting = new();
        // Each fetch with the component it runs on: one whose component went (a scene that ended) no longer counts.
        public readonly List<(Component Host, object Token)> Flights = new();
    }

    private static readonly RunValue<Shared> shared = new(() => new Shared());

    /// <summary>Gives a card of a service list its badge (the template's "RecordBadge", hidden until a record is known).</summary>
    public static CardRecord? Attach(GameObject card, string mapId, string mapName)
    {
        if (!RecordUploads.Uploadable(mapId) || card.Transform.Find("pnlMap/RecordBadge")?.GameObject is not { } badge) return null;
        var c = card.AddComponent<CardRecord>();
        c.mapId = mapId;
        c.mapName = mapName;
        c.badge = badge;
        c.text = badge.Transform.Find("TextRecordValue")?.GameObject.GetComponent<UiText>();
        badge.SetActive(false);
        badge.GetComponent<Button>()?.OnClick.AddListener(c.OpenBoard);
        return c;
    }

    /// <summary>Opens the map's leaderboard on the scene's panel.</summary>
    public void OpenBoard() => FindObjectOfType<LeaderboardPanel>(true)?.Open(mapId, mapName);

    protected override void Update()
    {
        if (asked || OfflineMode.Active || !InView()) return;
        asked = true;
        var s = shared.Value;
        if (s.Known.TryGetValue(mapId, out var k) && Time.UnscaledTime - k.At < KeptSeconds)
        {
            Show(k.First);
            return;
        }
        s.Waiting.Enqueue(this);
        Pump();
    }

    private static void Pump()
    {
        var s = shared.Value;
        s.Flights.RemoveAll(f => f.Host.IsDestroyed);
        while (s.Flights.Count < MaxInFlight && s.Waiting.Count > 0)
        {
            var card = s.Waiting.Dequeue();
            if (card.IsDestroyed) continue;
            // The fetch runs on the menu's own component, as the cards come and go with the lists.
            var host = (Component?)MenuScene.i ?? card;
            var token = new object();
            s.Flights.Add((host, token));
            host.StartCoroutine(Fetch(card.mapId, card, token));
        }
    }

    private static IEnumerator Fetch(string mapId, CardRecord card, object token)
    {
        var s = shared.Value;
        LeaderboardAnswer? answer = null;
        yield return Leaderboards.Top(mapId, 1, older: false, (a, _) => answer = a);
        s.Flights.RemoveAll(f => ReferenceEquals(f.Token, token));
        var first = answer?.entries?.FirstOrDefault();
        if (answer is not null) s.Known[mapId] = (first, Time.UnscaledTime);
        if (!card.IsDestroyed) card.Show(first);
        Pump();
    }

    /// <summary>"00:05.990  Quickstep" (the nick as plain text), or no badge.</summary>
    public void Show(LeaderboardLine? first)
    {
        if (badge is null || badge.IsDestroyed) return;
        badge.SetActive(first is not null);
        if (first is not null && text is not null) text.Value = RunTimeText.Format(first.time) + "  " + first.nick;
    }

    private bool InView()
    {
        if (!GameObject.ActiveInHierarchy || GetComponent<UiRect>() is not { } r) return false;
        if (scroll is null)
            for (var t = Transform.Parent; t is not null && scroll is null; t = t.Parent) scroll = t.GameObject.GetComponent<ScrollRect>();
        if (scroll?.ViewRect is not { } viewRect) return true;
        var view = viewRect.Rect;
        var el = r.Rect;
        return el.Max.Y >= view.Min.Y && el.Min.Y <= view.Max.Y && el.Max.X >= view.Min.X && el.Min.X <= view.Max.X;
    }
}
