using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Localisation;
using Vantor.Game.Online;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>
/// A map's global leaderboard over whatever screen opened it: the count of verified finishers, the top runs, the
/// player's own rank with the lines around it, and the runs of earlier simulation versions, marked and ranked apart.
/// Every nick is drawn as plain text.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public UiText? txtTitle;
    public UiText? txtCount;
    public UiText? txtStatus;
    public UiText? txtNotice;
    public Transform? content;

    public string MapId { get; private set; } = "";

    /// <summary>The lines shown, top to bottom, as "rank|nick|time|tag" (tests and tools).</summary>
    public IReadOnlyList<string> Lines => shown;

    /// <summary>Watches a listed run (set by the scene that can replay one); lines get a Watch button only then.</summary>
    public Action<LeaderboardLine>? watch;

    /// <summary>The screen the panel was opened over: when it goes (the scoreboard's try again), the panel goes too.</summary>
    public GameObject? closeWith;

    /// <summary>Raised when the panel closes.</summary>
    public event Action? Closed;

    private readonly List<string> shown = new();
    private readonly List<GameObject> lineObjects = new();
    private LeaderboardAnswer? top, around, older;
    private bool topDone, aroundDone, olderDone;
    private int generation;

    private static readonly Color Dim = new(0.75f, 0.78f, 0.85f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>Shows the panel for a map and asks the services for its board.</summary>
    public void Open(string mapId, string title)
    {
        MapId = mapId;
        GameObject.SetActive(true);
        if (txtTitle is not null) txtTitle.Value = Leaderboards.Cut(title, 40);
        Fill(null, null, null);
        Notice("");
        SetStatus(TranslateSO.Tr("boardLoading", "Loading the leaderboard\u2026"));
        topDone = aroundDone = olderDone = false;
        top = around = older = null;
        var g = ++generation;
        if (OfflineMode.Active)
        {
            SetStatus(TranslateSO.Tr("boardOffline", "The leaderboard needs the online services."));
            return;
        }
        StartCoroutine(Leaderboards.Top(mapId, Leaderboards.TopLimit, older: false, (a, e) => Arrived(g, () => { top = a; topDone = true; }, e)));
        StartCoroutine(Leaderboards.Around(mapId, (a, e) => Arrived(g, () => { around = a; aroundDone = true; }, "")));
        StartCoroutine(Leaderboards.Top(mapId, Leaderboards.TopLimit, older: true, (a, e) => Arrived(g, () => { older = a; olderDone = true; }, "")));
    }

    private string topError = "";

    private void Arrived(int g, Action take, string error)
    {
        // An answer for a map the panel no longer shows is dropped.
        if (g != generation || IsDestroyed) return;
        take();
        if (error.Length > 0) topError = error;
        if (topDone && aroundDone && olderDone) Fill(top, around, older);
    }

    protected override void Update()
    {
        if (closeWith is { } over && (over.IsDestroyed || !over.ActiveInHierarchy)) Close();
    }

    public void Close()
    {
        generation++;
        StopAllCoroutines();
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Builds the lines from the answers (each may be missing).</summary>
    public void Fill(LeaderboardAnswer? board, LeaderboardAnswer? aroundPlayer, LeaderboardAnswer? earlier)
    {
        foreach (var go in lineObjects) DestroyImmediate(go);
        lineObjects.Clear();
        shown.Clear();
        // The services name the map as their catalogue has it (a file played with --map is named by its file).
        if (txtTitle is not null && (board?.name ?? aroundPlayer?.name) is { Length: > 0 } named) txtTitle.Value = Leaderboards.Cut(named, 40);
        var count = board?.count ?? aroundPlayer?.count ?? 0;
        if (txtCount is not null)
            txtCount.Value = board is null && aroundPlayer is null ? ""
                : count == 1 ? TranslateSO.Tr("boardOneFinisher", "1 verified finisher")
                : TranslateSO.Tr("boardFinishers", "{0} verified finishers").Replace("{0}", count.ToString("N0", CultureInfo.InvariantCulture));
        if (board is null && aroundPlayer is null && earlier is null)
        {
            SetStatus(topError.Length > 0 ? topError : "");
            return;
        }
        var own = aroundPlayer?.own;
        var entries = board?.entries ?? new List<LeaderboardLine>();
        foreach (var e in entries) AddLine(e, own is not null && e.rank == own.rank && e.nick == own.nick);
        // The player's neighbourhood, unless the top already shows it.
        if (own is not null && !entries.Any(e => e.rank == own.rank))
        {
            AddHeader(TranslateSO.Tr("txtBoardYou", "Your rank"));
            foreach (var e in aroundPlayer!.entries ?? new List<LeaderboardLine>()) AddLine(e, e.rank == own.rank && e.nick == own.nick);
        }
        if (earlier?.entries is { Count: > 0 } old)
        {
            AddHeader(TranslateSO.Tr("txtBoardOlder", "Earlier simulation versions (cannot be replayed)"));
            foreach (var e in old) AddLine(e, false, forceOlder: true);
        }
        SetStatus(entries.Count == 0 && own is null ? TranslateSO.Tr("boardEmpty", "No verified run yet. Finish the map to be the first.") : "");
    }

    /// <summary>A line under the list (a run that could not be watched, say); plain text.</summary>
    public void Notice(string text)
    {
        if (txtNotice is not null) txtNotice.Value = text;
    }

    private void SetStatus(string text)
    {
        if (txtStatus is null) return;
        txtStatus.Value = text;
        txtStatus.GameObject.SetActive(text.Length > 0);
    }

    private void AddHeader(string text)
    {
        if (content is null) return;
        var rect = UiFactory.CreateRect("BoardHeader", content.GameObject.GetComponent<UiRect>()!, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(900, 44));
        rect.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        UiFactory.CreateLabel("headerValue", rect, text, 24, Dim, TextAnchor.LowerLeft, new UiInsets(12, 0, 0, 4));
        lineObjects.Add(rect.GameObject);
        shown.Add("--" + text);
    }

    private void AddLine(LeaderboardLine e, bool mine, bool forceOlder = false)
    {
        var olderRun = forceOlder || !e.current;
        var tag = olderRun ? TranslateSO.Tr("boardOlderTag", "older version") : "";
        shown.Add(string.Join("|", e.rank.ToString(CultureInfo.InvariantCulture), e.nick, RunTimeText.Format(e.time), tag) + (mine ? "|you" : ""));
        if (content is null) return;
        var line = UiFactory.CreatePanel("BoardLine", content.GameObject.GetComponent<UiRect>()!, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(900, 50),
            mine ? new Color(0.25f, 0.5f, 0.9f, 0.4f) : new Color(1f, 1f, 1f, 0.06f));
        line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var rankColor = e.rank <= 3 && !olderRun ? Gold : Dim;
        UiFactory.CreateText("rankValue", line, e.rank.ToString(CultureInfo.InvariantCulture), TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(90, 44), 28, rankColor, TextAnchor.MiddleLeft);
        // Plain text: a nick's angle brackets show as written.
        var nick = UiFactory.CreateText("nickValue", line, e.nick, TextAnchor.MiddleLeft, new Vector2(110, 0), new Vector2(430, 44), 28, Color.White, TextAnchor.MiddleLeft);
        nick.RichText = false;
        TextFit.Attach(nick);
        if (tag.Length > 0)
            UiFactory.CreateText("tagValue", line, tag, TextAnchor.MiddleRight, new Vector2(-230, 0), new Vector2(190, 44), 20, Dim, TextAnchor.MiddleRight);
        var right = -14f;
        // Runs of earlier simulation versions cannot be replayed.
        if (watch is { } w && !olderRun && e.recordUrl.Length > 0)
        {
            var button = UiFactory.CreateButton("btnWatch", line, "Watch", TextAnchor.MiddleRight, new Vector2(-8, 0), new Vector2(120, 40), 22);
            button.OnClick.AddListener(() => w(e));
            right = -136f;
        }
        UiFactory.CreateText("timeValue", line, RunTimeText.Format(e.time), TextAnchor.MiddleRight, new Vector2(right, 0), new Vector2(210, 44), 28, Color.White, TextAnchor.MiddleRight);
        lineObjects.Add(line.GameObject);
    }

    /// <summary>The panel, hidden, on a canvas of its own above the screen that opens it.</summary>
    public static LeaderboardPanel Build(string name = "LeaderboardCanvas", int sortingOrder = 40)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        var shade = UiFactory.CreateRect("Shade", canvas).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UiFactory.CreatePanel("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 900), new Color(0.12f, 0.14f, 0.19f, 0.98f));
        var p = canvas.GameObject.AddComponent<LeaderboardPanel>();
        UiFactory.CreateText("txtBoardCaption", panel, "Leaderboard", TextAnchor.UpperLeft, new Vector2(40, 28), new Vector2(500, 40), 28, Gold, TextAnchor.MiddleLeft);
        p.txtTitle = UiFactory.CreateText("txtBoardTitleValue", panel, "", TextAnchor.UpperLeft, new Vector2(40, 68), new Vector2(700, 60), 44, Color.White, TextAnchor.MiddleLeft);
        p.txtTitle.RichText = false;
        p.txtCount = UiFactory.CreateText("txtBoardCountValue", panel, "", TextAnchor.UpperLeft, new Vector2(40, 130), new Vector2(700, 36), 26, Dim, TextAnchor.MiddleLeft);
        var close = UiFactory.CreateButton("btnBoardClose", panel, "Close", TextAnchor.UpperRight, new Vector2(-40, 34), new Vector2(200, 64), 28);
        close.OnClick.AddListener(p.Close);
        var scroll = UiFactory.CreateScrollView("BoardLines", panel, TextAnchor.UpperCenter, new Vector2(0, 186), new Vector2(920, 640), spacing: 4);
        p.txtNotice = UiFactory.CreateText("txtBoardNoticeValue", panel, "", TextAnchor.LowerCenter, new Vector2(0, -22), new Vector2(920, 40), 24, new Color(1f, 0.45f, 0.4f), TextAnchor.MiddleCenter);
        p.content = scroll.Content!.Transform;
        p.txtStatus = UiFactory.CreateText("txtBoardStatusValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 260), new Vector2(900, 90), 28, Dim, TextAnchor.MiddleCenter);
        canvas.GameObject.SetActive(false);
        return p;
    }
}
