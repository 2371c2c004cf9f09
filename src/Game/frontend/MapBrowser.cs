/*
 * Fills the menu's map lists with cards and handles clicks on them. Choosing a list or a search
 * sets the list type and key and calls Clear; a check repeated each quarter second then requests
 * pages as the scroll nears the end. Cards are copies of a template, and their text fields double
 * as the data that click handlers read back. The static listing type sends a click either to the
 * opener for service maps or to the own-map list, which passes the file name to the pop-up. The
 * home strip fetches a single page itself but builds and opens its cards through the browser.
 */
using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Play;

namespace Vantor.Game.Frontend;

/// <summary>
/// The map browser: pages of the service's lists (featured, popular, new, a search, a season) fetched as the player
/// scrolls, the recently played maps, and the player's own maps, as cards. The cards' pictures are
/// <see cref="MapCardThumbnails"/>'s, opening a listed map is <see cref="MapOpener"/>'s (the loading overlay can be
/// left with Cancel and gives up by itself after <see cref="LoadTimeout"/> seconds), and an own map's pop-up with its
/// publish form is <see cref="MapPopController"/>.
/// </summary>
public sealed class CanvasMapList : Component
{
    // Set by the service configuration (kept on it).
    public static bool mapVersionFilter { get => LoginConfigSO.i.mapVersionFilter; set => LoginConfigSO.i.mapVersionFilter = value; }
    public static bool mapversion_gles2_filter { get => LoginConfigSO.i.mapversion_gles2_filter; set => LoginConfigSO.i.mapversion_gles2_filter = value; }
    public static bool mapversion_instancing_filter { get => LoginConfigSO.i.mapversion_instancing_filter; set => LoginConfigSO.i.mapversion_instancing_filter = value; }

    /// <summary>
    /// Static, so the browser and the own-map list work from one value. It must be set before
    /// Clear, which shows or hides the new-map tile by it, and it decides where a card's click
    /// goes.
    /// </summary>
    public static MapListingType listingType { get => listingTypeLocal.Value; set => listingTypeLocal.Value = value; }
    private static readonly RunValue<MapListingType> listingTypeLocal = new(MapListingType.Api);

    public ActiveMapSO? activeMapSo;
    public ApiConfigSO? apiConfigSO;
    public GameStateSO? gameStateSO;
    public LastMapSO? lastMapSO;
    public GameNetworkSO? gameNetworkSO;
    public UiRect? panelMaps;
    public UiRect? panelViewport;
    public UiRect? panelContent;
    public GameObject? panelElement;
    public GameObject? panelNewMap;
    public GameObject? canvasSearch;
    public CanvasTopButtons? canvasTopButtons;
    public CanvasMainMenu? canvasMainMenu;
    public GameObject? goCanvasMainMenu;
    public GameObject? goCanvasMapList;
    public Recents? recents;
    public AdminUI? adminUI;
    public GameObject? lockPopCanvasSeason;
    public LoadingCanvas? CanvasLoading;
    public UiText? txtLoading;
    public GameObject? goVersionCanvas;
    public UiText? txtVersionError;
    public InputField? inputSearchArea;
    public MapListApiManager? api;
    public MapApiManager? mapi;
    public MapMatchApiManager? mmapi;
    public MapListLocalUserMaps? localMaps;
    public ScrollRect? scroll;
    public UiText? txtListTitle;
    public GameObject? goEmpty;
    public UiText? txtEmpty;
    /// <summary>A short message under the list (a map that could not be opened).</summary>
    public UiText? txtNotice;

    /// <summary>
    /// The key sent to the service, and also what TitleOf turns into a heading. "season/" and
    /// "search/" are prefixes with the name or term behind them; "-" marks the recently played
    /// list, which is never paged.
    /// </summary>
    public string maptype = "featured";
    /// <summary>
    /// Whether further pages may be requested. It goes false after a short page and for the
    /// recently played list, so a new paged list has to set it back to true.
    /// </summary>
    public bool autoload = true;
    /// <summary>
    /// Offset of the last page received, not a number of cards; -1 until the first page is in. With
    /// 25 to a page it runs -1, 0, 25, 50.
    /// </summary>
    public int idxLoaded = -1;
    /// <summary>
    /// Offset last requested, whether or not an answer came. Together with timeLastRequest it holds
    /// back a repeat of the same request.
    /// </summary>
    public int idxLast = -1;
    public float timeLastRequest = -100f;
    public int pageSize = 25;
    /// <summary>
    /// The next page is requested once the content below the top edge of the view is no taller than
    /// this. The part on screen counts towards it.
    /// </summary>
    public float autoLoadDiff = 1500f;
    public float posy, sizey, diff, timeRequestDelta;
    public string searchterm = "";
    public string cachePath = "";

    /// <summary>Seconds the loading overlay waits for a map before it gives up.</summary>
    public const float LoadTimeout = 20f;

    /// <summary>Thumbnail downloads and decodes in flight at once, so a long list does not flood the services or the frame.</summary>
    public const int MaxThumbnailsInFlight = MapCardThumbnails.MaxInFlight;

    /// <summary>Elements shown in the list now (tests and the bench).</summary>
    public int ElementCount => panelContent is null ? 0 : panelContent.Transform.Children.Count(c => c.GameObject != panelElement && c.GameObject != panelNewMap);

    /// <summary>Thumbnails shown so far in this list (tests and the bench).</summary>
    public int ThumbnailsShown => thumbnails.Shown;

    private readonly MapCardThumbnails thumbnails;
    /// <summary>
    /// Keeps FirstPageNow from requesting anything before Start has looked up the api.
    /// </summary>
    private bool started;

    private readonly MapOpener opener;

    public CanvasMapList()
    {
        thumbnails = new MapCardThumbnails(this);
        opener = new MapOpener(this);
    }

    /// <summary>The browser has started and is not destroyed: its routines may run.</summary>
    internal bool Live => started && !IsDestroyed;

    protected override void Start()
    {
        started = true;
        goVersionCanvas?.SetActive(false);
        cachePath = Path.Combine(AppPaths.PersistentDataPath, "cache");
        panelElement?.SetActive(false);
        // Looked up only where nothing was assigned, and before the repeating check starts,
        // because LoadMapsRoutine gives up without an api.
        api ??= GetComponent<MapListApiManager>();
        mapi ??= GetComponent<MapApiManager>();
        mmapi ??= GetComponent<MapMatchApiManager>();
        // This beat drives paging, thumbnail refreshes and keeping the focused card in view,
        // whichever list is shown.
        InvokeRepeating(nameof(AutoLoadMaps), 0f, 0.25f);
        OfflineMode.Changed.AddListener(OnOfflineChanged);
        // A folder that can't be made is only logged; the lists still work without it.
        try { Directory.CreateDirectory(cachePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("cache folder not made: " + e.Message); }
        ReviewCache(cachePath, DateTime.Now);
        if (inputSearchArea is not null)
        {
            inputSearchArea.OnValueChanged.AddListener(_ => On_SearchArea_ValueChanged());
            inputSearchArea.OnEndEdit.AddListener(_ => On_SearchArea_EndEdit());
        }
    }

    /// <summary>Removes cached downloads unused for more than 3 days (each use renews a file's time).</summary>
    public static int ReviewCache(string folder, DateTime now)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                // Each file has its own try, so one that is locked or read-only is logged and the
                // rest are still reviewed. The outer try covers a failure of the listing itself.
                try
                {
                    // Age is counted from the last write time against the given now. A file
                    // exactly 3.0 days old stays; one of 3.1 days goes.
                    if ((now - File.GetLastWriteTime(f)).TotalDays > 3.0)
                    {
                        File.Delete(f);
                        removed++;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cache file not removed: " + e.Message); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cache not reviewed: " + e.Message); }
        return removed;
    }

    /// <summary>
    /// Switches to a list of the service. All the state is set before Clear and FirstPageNow, which
    /// read it, and the new maptype makes a page still on its way for another list drop out in
    /// LoadMapsRoutine.
    /// </summary>
    public void On_LoadMapsButton(string maptype)
    {
        autoload = true;
        this.maptype = maptype;
        listingType = MapListingType.Api;
        if (txtListTitle is not null) txtListTitle.Value = TitleOf(maptype);
        Clear();
        FirstPageNow();
    }

    /// <summary>A new list asks for its first page at once rather than at the next check (a quarter of a second on).</summary>
    private void FirstPageNow()
    {
        // Goes through the ordinary check, so its conditions still hold. Before Start nothing is
        // lost, as the repeating check begins there with no delay.
        if (started && !IsDestroyed) AutoLoadMaps();
    }

    public void On_ListUserMaps()
    {
        if (txtListTitle is not null) txtListTitle.Value = "My maps";
        // The own-map list sets the listing type and clears the cards itself. Without it the
        // fallback leaves an empty local list with just the new-map tile.
        if (localMaps is not null) localMaps.On_ListUserMaps();
        else
        {
            listingType = MapListingType.Local;
            Clear();
        }
    }

    /// <summary>
    /// Turns a list key into its heading: "search/castle" gives "Search: castle", a season's name
    /// goes through SeasonNames, and an unknown key is shown as it stands.
    /// </summary>
    public static string TitleOf(string maptype) => maptype switch
    {
        "featured" => "Featured maps",
        "popular" => "Popular maps",
        "new" => "New maps",
        "-" => "Recently played",
        _ when maptype.StartsWith("season/", StringComparison.Ordinal) => SeasonNames.Title(maptype["season/".Length..]),
        _ when maptype.StartsWith("search/", StringComparison.Ordinal) => "Search: " + maptype["search/".Length..],
        _ => maptype,
    };

    /// <summary>
    /// Empties the list and resets paging, but requests nothing. With idxLast back at -1 the
    /// five-second hold can't block the new list's request for offset 0.
    /// </summary>
    public void Clear()
    {
        panelNewMap?.SetActive(listingType == MapListingType.Local);
        idxLoaded = -1;
        idxLast = -1;
        // A routine still adding cards over several frames sees the changed number and stops. It
        // then leaves the adding flag alone, which is why the flag is reset here.
        generation++;
        adding = false;
        // Thumbnails still on their way to cards of other lists (the home's strip) keep their place; the old cards'
        // are passed over once those are gone.
        thumbnails.ResetShown();
        // Goes over a copy of the children, since destroying cards may change the collection. The
        // template and the new-map tile live in the same panel and must survive, or no further
        // card could be made.
        if (panelContent is not null)
            foreach (var child in panelContent.Transform.Children.ToList())
                if (child.GameObject != panelElement && child.GameObject != panelNewMap) Destroy(child.GameObject);
        if (scroll is not null) scroll.ContentPosition = System.Numerics.Vector2.Zero;
        goEmpty?.SetActive(false);
    }

    public void AutoLoadMaps()
    {
        KeepFocusInView();
        // Comes before the early return below, so own maps get their refresh too.
        thumbnails.Refresh();
        if (listingType != MapListingType.Api || panelContent is null) return;
        posy = scroll?.ContentPosition.Y ?? 0f;
        sizey = panelContent.Rect.Size.Y;
        // Height from the top of the view to the end of the content. Content 4000 high scrolled to
        // 2600 leaves 1400, which is under 1500, so the next page is due.
        diff = sizey - posy;
        // An empty list is always near its end (its old size may still be laid out).
        if (!autoload || adding || (idxLoaded >= 0 && diff > autoLoadDiff)) return;
        // An offset counted in maps: -1 gives 0, then 0 gives 25 and 25 gives 50. It advances only
        // when a page has arrived, so a failed fetch is tried again at the same offset.
        var offset = idxLoaded < 0 ? 0 : idxLoaded + pageSize;
        // A hidden browser starts no fetch; a later check picks it up once the object is active
        // again.
        if (GameObject.ActiveInHierarchy) StartCoroutine(LoadMapsRoutine(offset));
    }

    /// <summary>Scrolls the list so the element with the keyboard or gamepad focus is in view.</summary>
    private void KeepFocusInView()
    {
        // Acts only while the keyboard or gamepad steers the selection, so it doesn't fight a
        // player scrolling with the pointer.
        if (scroll is null || panelContent is null || UiSystem.Current?.Navigation is not { KeyboardMode: true, Selected: { } sel }) return;
        if (!sel.Transform.IsChildOf(panelContent.Transform) || sel.GetComponent<UiRect>() is not { } r) return;
        var view = scroll.ViewRect.Rect;
        var el = r.Rect;
        var pos = scroll.ContentPosition;
        // Moves by the hidden part plus a margin of 20, and not above the top. With the view's top
        // at 100, the element's at 60 and the position at 300, the new position is 300 - 40 - 20 =
        // 240. The branch for an element below the view mirrors this and stops at MaxPosition.
        if (el.Min.Y < view.Min.Y) scroll.ContentPosition = pos with { Y = Math.Max(0, pos.Y - (view.Min.Y - el.Min.Y) - 20) };
        else if (el.Max.Y > view.Max.Y) scroll.ContentPosition = pos with { Y = Math.Min(scroll.MaxPosition.Y, pos.Y + (el.Max.Y - view.Max.Y) + 20) };
    }

    /// <summary>
    /// Fetches the page at offset idx for the current maptype and adds its cards. Every wait is a
    /// point where the player may have changed lists, so the state is checked again after each one.
    /// </summary>
    public IEnumerator LoadMapsRoutine(int idx)
    {
        timeRequestDelta = Time.GameTime - timeLastRequest;
        // The check calls in four times a second while a page is due, so this is what spaces out
        // retries after a failure or while an answer is slow. A different offset passes at once.
        if (timeRequestDelta < 5f && idxLast == idx)
        {
            Log.Info("#ml# Already fetched " + idx + " recently");
            yield break;
        }
        idxLast = idx;
        timeLastRequest = Time.GameTime;
        if (OfflineMode.Active)
        {
            // idxLoaded stays at -1 here, so the check keeps trying offset 0, held to one attempt
            // in five seconds.
            if (idx == 0) ShowEmpty(OfflineListText);
            yield break;
        }
        Log.Info("#ml# Fetching: " + idx);
        if (api is null) yield break;
        // Remembered because maptype can change while the request runs; the copy tells afterwards
        // which list the page belongs to.
        var type = maptype;
        MapListData? page = null;
        // The callback hands the page over. If it is never called with one, page stays null and
        // the routine ends with the offset unadvanced.
        yield return StartCoroutine(api.GetMapListRoutine(type, idx, pageSize, p => page = p));
        if (page is null) yield break;
        Log.Info("#ml# Fetched: " + idx);
        Log.Info("#ml# maptype: " + maptype);
        // A list switched while the page was on its way is not mixed into the new one.
        if (type != maptype) yield break;
        // An answer slower than five seconds lets a second request for the same offset go out. The
        // first page to arrive is used and the other dropped, so no card appears twice.
        if (idxLoaded == idx)
        {
            Log.Info("#ml# Already added to canvas: " + idx);
            yield break;
        }
        idxLoaded = idx;
        // Fewer maps than asked for means the list has ended: 24 of 25 stops it, while a full 25
        // leads to one more request. The count is taken before the version filter, so filtered
        // maps don't end the list early.
        if (page.data.Count <= pageSize - 1) autoload = false;
        // Going to the own maps leaves maptype as it was, so the comparison above doesn't catch
        // that switch.
        if (listingType != MapListingType.Api) yield break;
        var added = 0;
        var list = generation;
        // Stops the check from requesting the next page while this one's cards are still being
        // spread over frames.
        adding = true;
        try
        {
            foreach (var m in page.data)
            {
                if (!isMapFilterOK(m)) continue;
                // The first page comes at once; later ones, which arrive while the player scrolls, a few cards a frame.
                if (idx > 0 && added > 0 && added % CardsPerFrame == 0)
                {
                    // Reached before the 6th, 11th, 16th and 21st card of a full later page. Cards
                    // the filter skipped aren't counted.
                    yield return null;
                    // Clear may have run during the wait; carrying on would put old cards into the
                    // new list.
                    if (list != generation || listingType != MapListingType.Api) yield break;
                }
                AddListed(m);
                added++;
            }
        }
        finally
        {
            // Runs on early exits too. If a newer list has begun, the flag belongs to that one and
            // must not be reset from here.
            if (list == generation) adding = false;
        }
        if (idx == 0 && page.data.Count == 0) ShowEmpty("No maps in this list yet.");
    }

    public static string OfflineListText => Localisation.TranslateSO.Tr("offlineList", "Offline: the online lists come back when the services can be reached.");


    /// <summary>Back online: the list shown is fetched again.</summary>
    private void OnOfflineChanged()
    {
        // The recently played list isn't paged, so its cards stay; own maps don't depend on the
        // services at all.
        if (OfflineMode.Active || listingType != MapListingType.Api || maptype == "-") return;
        // Clearing resets the offsets, and the repeating check then requests the first page
        // without further help. Autoload must be on again, as a short page may have ended the old
        // list.
        autoload = true;
        Clear();
    }

    // Counts the lists shown (each Clear starts one), and whether a page is still being added to the current one.
    private int generation;
    private bool adding;

    /// <summary>Cards of a later page made in one frame, so a page arriving mid-scroll does not hold up a frame.</summary>
    public const int CardsPerFrame = 5;

    private void ShowEmpty(string text)
    {
        if (txtEmpty is not null) txtEmpty.Value = text;
        goEmpty?.SetActive(true);
    }

    /// <summary>
    /// The "by " in front of the nick becomes part of the card's data, and On_MapAdminClicked cuts
    /// those three characters off again.
    /// </summary>
    private GameObject? AddListed(MapListMapData m) => AddNewElement(panelElement, panelContent, "by " + m.nick, m.name, m.online + " Online", "", m.id, m.version, "",
        m.featured, m.seasonname, m.seasonidx, m.seasonactive);

    /// <summary>
    /// With the filter off each map passes. Otherwise the result rests on comparing the configured
    /// map format version with the map's own; the home strip applies the same test.
    /// </summary>
    public static bool isMapFilterOK(MapListMapData m) => !mapVersionFilter || GameUtils.CompareVersions(ApiConfigSO.i.MapFormatVersion, m.version);

    /// <summary>Adds one element (a copy of the template) and starts its thumbnail; the texts are both what it shows and its data.</summary>
    public GameObject? AddNewElement(GameObject? panelElement, UiRect? panelContent, string nick, string mapname, string online, string imgPath, string mapid,
        string version, string localmapname, int featured, string seasonName, int seasonMapIdx, bool seasonActive, Action<GameObject>? clicked = null)
    {
        // The template and panel are parameters that hide the fields of the same name, so another
        // list can have cards made in its own panel. Without either, no card is made and null is
        // returned.
        if (panelElement is null || panelContent is null) return null;
        var el = Instantiate(panelElement, panelContent.Transform);
        // Listeners are given to each copy: one copied from the template would report the template.
        var open = clicked ?? On_ElementClicked;
        el.GetComponent<Button>()?.OnClick.AddListener(() => open(el));
        el.Transform.Find("pnlMap/btnMapAdmin")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => On_MapAdminClicked(el));
        el.Transform.Find("pnlMap/SeasonBadge")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => On_SeasonBadgeClicked(el));
        // The one part the template must have; the other parts are looked up so that a missing one
        // is passed over.
        var pnl = el.Transform.Find("pnlMap")!.GameObject;
        el.Transform.Find("pnlLocked")?.GameObject.SetActive(false);
        Find(pnl, "TextMapName2")?.GameObject.SetActive(false);
        void Set(string name, string text)
        {
            if (Find(pnl, name) is { } t) t.Value = text;
        }
        var ic = CultureInfo.InvariantCulture;
        // TextOf reads these values back by the same names when a card is clicked, so renaming one
        // means changing both sides. Numbers are written in the invariant culture to read the same
        // under any system language.
        Set("TextNick", nick);
        Set("TextMapName", mapname);
        Set("TextOnline", online);
        Set("TextId", mapid);
        Set("TextVersion", version);
        Set("TextFeatured", featured.ToString(ic));
        Set("TextSeasonName", seasonName);
        Set("TextSeasonTitle", SeasonNames.Title(seasonName));
        Set("TextSeasonMapIdx", seasonMapIdx.ToString(ic));
        Set("TextSeasonActive", seasonActive ? "True" : "False");
        pnl.Transform.Find("SeasonBadge")?.GameObject.SetActive(!string.IsNullOrEmpty(seasonName));
        pnl.Transform.Find("OnlineBadge")?.GameObject.SetActive(!string.IsNullOrEmpty(online));
        // Locks maps past the season's unlock index while the season is active: with index 3, map
        // 3 stays open and map 4 is locked.
        if (seasonActive && !string.IsNullOrEmpty(seasonName) && SeasonsSO.i.GetSeasonUnlockIndex(seasonName) < seasonMapIdx)
            el.Transform.Find("pnlLocked")?.GameObject.SetActive(true);
        pnl.Transform.Find("btnMapAdmin")?.GameObject.SetActive(AdminSO.i.isAdminMode && listingType == MapListingType.Api);
        // For own maps TextMapName holds the file name, which a click needs, and is hidden;
        // TextMapName2 shows the readable name in its place.
        if (!string.IsNullOrEmpty(localmapname) && Find(pnl, "TextMapName2") is { } second)
        {
            Find(pnl, "TextMapName")?.GameObject.SetActive(false);
            second.Value = localmapname;
            second.GameObject.SetActive(true);
        }
        var image = pnl.Transform.Find("Image")?.GameObject.GetComponent<Image>();
        if (image is not null && !string.IsNullOrEmpty(imgPath) && File.Exists(imgPath)) thumbnails.ShowLocal(el, image, imgPath);
        // Service maps are tracked by id for their thumbnails. Own maps have an empty id, so they
        // are left out and use the local screenshot above.
        if (image is not null && !string.IsNullOrEmpty(mapid))
        {
            var card = el.AddComponent<CardThumbnail>();
            card.id = mapid;
            card.image = image;
            // False for cards made in another list's panel, such as the home strip, since that
            // panel isn't this browser's own.
            card.inList = el.Transform.IsChildOf(panelContent.Transform) && panelContent == this.panelContent;
            thumbnails.Track(card);
        }
        if (listingType == MapListingType.Api) CardRecord.Attach(el, mapid, mapname);
        // The template is kept hidden, so a copy starts hidden too and is shown only once it is
        // filled.
        pnl.SetActive(true);
        el.SetActive(true);
        return el;
    }

    /// <summary>
    /// Gives null both when the child is missing and when it has no text component.
    /// </summary>
    private static UiText? Find(GameObject pnl, string name) => pnl.Transform.Find(name)?.GameObject.GetComponent<UiText>();

    /// <summary>Reads an element's data back from its texts.</summary>
    public static string TextOf(GameObject el, string name) => el.Transform.Find("pnlMap/" + name)?.GameObject.GetComponent<UiText>()?.Value ?? "";

    protected override void OnDestroy()
    {
        // The event is static and outlives this component, so without this it would go on calling
        // a destroyed browser.
        OfflineMode.Changed.RemoveListener(OnOfflineChanged);
        thumbnails.Detach();
    }

    // A hidden browser's routines end, a page being added with them.
    protected override void OnDisable() => adding = false;

    public void On_ElementClicked(GameObject el2)
    {
        if (listingType == MapListingType.Local)
        {
            localMaps?.On_ElementClicked(el2);
            return;
        }
        opener.Open(el2, maptype);
    }

    /// <summary>Opens a card of another list of the service (the home's strip) under this browser's loading overlay.</summary>
    public void OpenListed(GameObject el2, string maptype)
    {
        // The type may still be Local from a visit to the own maps, while the card being opened
        // comes from the service.
        listingType = MapListingType.Api;
        opener.Open(el2, maptype);
    }

    /// <summary>The loading overlay's Cancel: stops opening the map and returns to the list.</summary>
    public void On_CancelLoading() => opener.Cancel();

    /// <summary>The opening of a listed map (checks, room, download, the play scene); see <see cref="MapOpener"/>.</summary>
    public IEnumerator On_ElementClickedRoutine(GameObject el2, string maptype) => opener.Routine(el2, maptype);

    /// <summary>A short message under the list for a few seconds.</summary>
    internal void Notice(string text)
    {
        if (txtNotice is null) return;
        txtNotice.Value = text;
        txtNotice.GameObject.SetActive(true);
        // Drops the hide still pending from an earlier message, which would otherwise cut this one
        // short of its four seconds.
        CancelInvoke(nameof(HideNotice));
        Invoke(nameof(HideNotice), 4f);
    }

    public void HideNotice() => txtNotice?.GameObject.SetActive(false);

    public void On_RecentsButton() => StartCoroutine(RecentsRoutine());

    /// <summary>
    /// Nothing on screen changes until the page has arrived, so a missing recents file or a failed
    /// fetch leaves the current list in place.
    /// </summary>
    private IEnumerator RecentsRoutine()
    {
        var r = recents ?? Recents.i;
        if (r is null || !File.Exists(Recents.FilePath)) yield break;
        MapListData? page = null;
        // Uses the JSON text already held when there is some, and otherwise serialises the recents
        // data.
        yield return r.GetRecentMapInfoRoutine(r.json.Length > 0 ? r.json : Json.ToJson(Recents.Data), p => page = p);
        if (page is null) yield break;
        // All the recent maps come in this one page. Were paging left on, the check would ask the
        // service for a list called "-".
        autoload = false;
        maptype = "-";
        canvasMainMenu?.On_ChangeColorButton(-1);
        Log.Info("routineGetRecentMapInfo complete: " + Log.Body(Json.ToJson(page)));
        listingType = MapListingType.Api;
        if (txtListTitle is not null) txtListTitle.Value = TitleOf(maptype);
        Clear();
        foreach (var m in page.data) AddListed(m);
        if (page.data.Count == 0) ShowEmpty("Maps you play are listed here.");
    }

    public void On_SearchArea_ValueChanged()
    {
        searchterm = inputSearchArea?.Value ?? "";
        // An emptied field means leaving the search: the pending search is cancelled, as it would
        // otherwise still fire, the list goes back to featured and the home is shown in place of
        // the list.
        if (searchterm.Length == 0)
        {
            CancelInvoke(nameof(InvokeSearch));
            On_LoadMapsButton("featured");
            goCanvasMainMenu?.SetActive(true);
            canvasMainMenu?.ShowHome();
            canvasMainMenu?.On_ChangeColorButton(-1);
            goCanvasMapList?.SetActive(false);
            return;
        }
        canvasSearch?.SetActive(true);
        canvasMainMenu?.HideHome();
        goCanvasMapList?.SetActive(true);
        // The search's results are no list of the navigation: none of its entries stays marked.
        canvasMainMenu?.On_ChangeColorButton(-1);
        Log.Info("#ml# SearchArea_ValueChanged: " + searchterm);
        // Each change restarts the one-second wait, so typing a word without long pauses leads to
        // one search, made with the term as it stands at the end.
        CancelInvoke(nameof(InvokeSearch));
        Invoke(nameof(InvokeSearch), 1f);
    }

    public void InvokeSearch()
    {
        Log.Info("#ml# Search invokeSearch  #ml#");
        // The term travels inside the list key, so paging and the check for a switched list work
        // for searches as for other lists.
        maptype = "search/" + searchterm;
        autoload = true;
        listingType = MapListingType.Api;
        if (txtListTitle is not null) txtListTitle.Value = TitleOf(maptype);
        Clear();
        FirstPageNow();
    }

    public void On_SearchArea_EndEdit() => Log.Info("#ml# SearchArea_EndEdit: " + (inputSearchArea?.Value ?? ""));

    public void ResetSearchArea()
    {
        if (inputSearchArea is not null) inputSearchArea.Value = "";
    }

    public void SetSearchMode(bool isActive) => canvasSearch?.SetActive(isActive);

    public void SetPanelMapsTopMargin(float topMargin)
    {
        if (panelMaps is null) return;
        panelMaps.OffsetMin = panelMaps.OffsetMin with { Y = topMargin };
    }

    public void On_MapAdminClicked(GameObject el2)
    {
        if (adminUI is null) return;
        var nick = TextOf(el2, "TextNick");
        // Removes the "by " that AddListed put in front: "by nick1" becomes "nick1". Text shorter
        // than three characters is passed on unchanged, as slicing it would throw.
        adminUI.SetInfo(TextOf(el2, "TextMapName"), TextOf(el2, "TextId"), nick.Length >= 3 ? nick[3..] : nick, TextOf(el2, "TextVersion"),
            TextOf(el2, "TextFeatured"), TextOf(el2, "TextSeasonName"), TextOf(el2, "TextSeasonMapIdx"));
        adminUI.Show();
    }

    public void On_ElementLockedClicked(GameObject el2)
    {
        var season = TextOf(el2, "TextSeasonName");
        Log.Info($"locked: {season} unlock {SeasonsSO.i.GetSeasonUnlockIndex(season)} map {TextOf(el2, "TextSeasonMapIdx")}");
    }

    /// <summary>
    /// The prefix is what TitleOf recognises to show the season's title.
    /// </summary>
    public void On_SeasonClicked(string sName) => On_LoadMapsButton("season/" + sName);

    /// <summary>A card's season badge: the season pop-up names the season and opens it.</summary>
    public void On_SeasonBadgeClicked(GameObject el2)
    {
        if (lockPopCanvasSeason?.GetComponent<CanvasSeasonLockPop>() is not { } pop) return;
        pop.PopMsgChange(TextOf(el2, "TextSeasonName"));
        lockPopCanvasSeason.SetActive(true);
    }

    public void VersionCanvasKapat() => goVersionCanvas?.SetActive(false);

    public void versionMarketUpdate() => SystemShell.OpenUrl(FrontendLinks.StorePage);
}

/// <summary>The player's own maps: listing them, the new-map tile and the pop-up of one map.</summary>
public sealed class MapListLocalUserMaps : Component
{
    public CanvasMapList? cc;
    public MapPopController? mpc;
    public GameObject? panelNewMap;
    public string basePath = "";

    protected override void Start()
    {
        mpc?.GameObject.SetActive(false);
        panelNewMap?.SetActive(false);
        basePath = MapFolders.UserMaps;
        // The listing type is static and may already be Local when this component starts; the list
        // is then filled straight away.
        if (CanvasMapList.listingType == MapListingType.Local) On_ListUserMaps();
    }

    public void On_ListUserMaps()
    {
        CanvasMapList.listingType = MapListingType.Local;
        Log.Info("On_ListUserMaps");
        if (cc is null) return;
        cc.Clear();
        // Set here as well as in Start, because the browser can call this method before Start has
        // run.
        basePath = MapFolders.UserMaps;
        string[] files;
        // A missing folder ends up in the catch too, as its exception is an IOException. The cards
        // are already cleared by then, so the list stays empty.
        try { files = Directory.GetFiles(basePath, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("own maps not listed: " + e.Message);
            return;
        }
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            // Files whose name begins with a dot are not listed as maps.
            if (name.StartsWith('.')) continue;
            // The name goes in with its extension, because On_ElementClicked reads it back as the
            // file to open. "a.json" is shown as "My map a".
            cc.AddNewElement(cc.panelElement, cc.panelContent, "", name, "", MapFolders.ScreenshotPath(name), "", "", "My map " + Path.GetFileNameWithoutExtension(name),
                0, "", -1, false);
        }
    }

    public void On_ElementClicked(GameObject el2)
    {
        if (CanvasMapList.listingType != MapListingType.Local || mpc is null) return;
        var name = CanvasMapList.TextOf(el2, "TextMapName");
        // Must be set before the pop-up is activated below, since its OnEnable loads the
        // screenshot that belongs to this name.
        mpc.fileName = name;
        if (mpc.txtMapName is not null) mpc.txtMapName.Value = "My map " + Path.GetFileNameWithoutExtension(name);
        Log.Info("OnElementClicked: " + name);
        mpc.GameObject.SetActive(true);
    }

    public void On_CreateNewMap()
    {
        var name = MapFolders.NextUserMapFileName();
        var active = ActiveMapSO.i;
        active.activeMapFileName = name;
        active.activeMapFilePath = Path.Combine(MapFolders.UserMaps, name);
        // Cleared so that the map opened before isn't carried into the builder under the new file
        // name.
        active.activeMapData = null;
        SceneLoader.Load(SceneName.BuildScene);
    }

    public void On_DeleteMap(string id)
    {
        // Takes an id without extension, unlike the pop-up's On_Delete, which has the whole file
        // name. GetFileName drops any folder part, so the path stays directly under the user maps.
        var path = Path.Combine(MapFolders.UserMaps, Path.GetFileName(id) + ".json");
        Log.Info("deleting: " + path);
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("not deleted: " + e.Message); return; }
        Log.Info("deleted: " + path);
    }
}

/// <summary>The pop-up of one own map: play it, edit it, publish it (here or in the builder), or delete it.</summary>
public sealed class MapPopController : Component
{
    public string fileName = "";
    public string basePath = "";
    public UiText? txtMapName;
    public MapApiManager? mapApi;
    public GameObject? pnlMainPop, pnlSend, pnlDelete;
    public InputField? inputNickName, inputMapName;
    public UiText? txtResult;
    public Image? sendImage, deleteImage;
    public UiText? txtDeleteMapName;
    public CanvasMapList? mlcc;
    public CanvasMainMenu? canvasMainMenu;
    /// <summary>
    /// The screenshot file's bytes as read, sent along when publishing; empty when there is none.
    /// imgTex is the decoded picture for display only.
    /// </summary>
    public byte[] imgData = Array.Empty<byte>();
    public Picture? imgTex;

    protected override void Start()
    {
        basePath = MapFolders.UserMaps;
        pnlSend?.SetActive(false);
        pnlDelete?.SetActive(false);
    }

    /// <summary>
    /// Runs each time the pop-up opens, so it drops the previous map's screenshot and goes back to
    /// the main panel.
    /// </summary>
    protected override void OnEnable()
    {
        // This blank picture remains when the screenshot is missing, can't be read or doesn't
        // decode, so the panels have something to show.
        imgTex = new Picture(300, 200);
        imgData = Array.Empty<byte>();
        var shot = MapFolders.ScreenshotPath(fileName);
        try
        {
            if (fileName.Length > 0 && File.Exists(shot))
            {
                imgData = File.ReadAllBytes(shot);
                imgTex = Picture.Decode(imgData, "screenshot") ?? imgTex;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("screenshot not read: " + e.Message); }
        pnlMainPop?.SetActive(true);
        pnlSend?.SetActive(false);
        pnlDelete?.SetActive(false);
    }

    private Sprite ScreenshotSprite() => new(imgTex ?? new Picture(300, 200), null, default, "screenshot");

    /// <summary>
    /// Puts the map into the shared ActiveMapSO, which must happen before the scene is loaded. If
    /// the file can't be read, the name and path stay set and the data is null.
    /// </summary>
    public void LoadMapData(string fileName)
    {
        var active = ActiveMapSO.i;
        active.activeMapFileName = fileName;
        active.activeMapFilePath = Path.Combine(MapFolders.UserMaps, fileName);
        try
        {
            var decoded = MapDocument.Decode(File.ReadAllText(active.activeMapFilePath).Trim());
            active.activeMapData = decoded.Map;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("own map not read: " + e.Message);
            active.activeMapData = null;
        }
        Log.Info("activeMapData: " + (active.activeMapData is null ? "none" : "loaded"));
    }

    public void On_Play()
    {
        Log.Info("On_Edit: " + fileName);
        LoadMapData(fileName);
        var last = LastMapSO.i;
        last.LastMapName = "My map " + Path.GetFileNameWithoutExtension(fileName);
        // The "local-" prefix marks an own map: "a.json" gives the id "local-a".
        last.LastMapId = "local-" + Path.GetFileNameWithoutExtension(fileName);
        SceneLoader.Load(SceneName.GameScene);
    }

    public void On_Edit() => Edit(null);

    /// <summary>Opens the map in the builder with its publish dialog open.</summary>
    public void On_SendEditor() => Edit(new BuildOpening(Publish: true));

    /// <summary>
    /// Shared by both ways into the builder. A null opening is the plain edit; the other carries
    /// the wish for the publish dialog over to the scene.
    /// </summary>
    private void Edit(BuildOpening? opening)
    {
        Log.Info("On_Edit: " + fileName);
        LoadMapData(fileName);
        SceneLoader.Load(SceneName.BuildScene, opening);
    }

    /// <summary>
    /// Only fills and shows the confirmation panel; the file is removed in On_Delete.
    /// </summary>
    public void On_DeleteConfirm()
    {
        if (txtDeleteMapName is not null && txtMapName is not null) txtDeleteMapName.Value = txtMapName.Value;
        if (deleteImage is not null) deleteImage.Sprite = ScreenshotSprite();
        Log.Info("screenshot: " + MapFolders.ScreenshotPath(fileName));
        pnlMainPop?.SetActive(false);
        pnlDelete?.SetActive(true);
    }

    public void On_Delete()
    {
        Log.Info("On_Delete: " + fileName);
        try { File.Delete(Path.Combine(MapFolders.UserMaps, Path.GetFileName(fileName))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("not deleted: " + e.Message); }
        On_Close();
        // Reads the folder again, so the list shows what is on disk. If deleting failed, the map's
        // card is back.
        mlcc?.On_ListUserMaps();
    }

    public void On_SendConfirm()
    {
        var admin = AdminSO.i;
        // In admin mode both fields start with the stored clone values. Otherwise the map name
        // starts empty and the nick is the player's own.
        if (inputMapName is not null) inputMapName.Value = admin.isAdminMode ? Settings.GetString(AdminUI.CloneNameKey, "") : "";
        if (inputNickName is not null) inputNickName.Value = admin.isAdminMode ? Settings.GetString(AdminUI.CloneNickKey, "") : PrefsSO.i.ServerNick;
        if (txtResult is not null) txtResult.Value = "";
        if (sendImage is not null) sendImage.Sprite = ScreenshotSprite();
        pnlMainPop?.SetActive(false);
        pnlSend?.SetActive(true);
    }

    public void On_Send()
    {
        Log.Info("On_Send");
        // A further click while a publish is running does nothing. This works because one
        // publisher is kept for the life of the pop-up.
        if (publisher?.Busy == true) return;
        // The map is read from its file at this point rather than taken from ActiveMapSO, which
        // may hold another map or none. An unreadable file ends with a message and no upload.
        if (ActiveMapSO.ReadOwnMap(fileName, out var error) is not { } map)
        {
            Log.Error("MapPopController: " + error);
            Show(PublishOutcome.Failure(Localisation.TranslateSO.Tr("publishUnreadable", "This map file could not be read; open it in the builder and save it again.")).Text);
            return;
        }
        publisher ??= new MapPublisher(mapApi);
        // Publish reports in two ways, both shown in the result text: the outcome it returns and
        // the one passed to the callback. A successful callback leaves its message up for three
        // seconds before the new maps are shown.
        Show(publisher.Publish(map, new PublishRequest(inputMapName?.Value ?? "", inputNickName?.Value ?? "", imgData), outcome =>
        {
            Show(outcome.Text);
            if (outcome.Published) Invoke(nameof(showNewMaps), 3f);
        }).Text);
    }

    private MapPublisher? publisher;

    private void Show(string text)
    {
        if (txtResult is not null) txtResult.Value = text;
    }

    /// <summary>
    /// Puts the panels back, has the browser load the "new" list, and only then hides the pop-up it
    /// runs on.
    /// </summary>
    public void showNewMaps()
    {
        pnlSend?.SetActive(false);
        pnlMainPop?.SetActive(true);
        mlcc?.On_LoadMapsButton("new");
        canvasMainMenu?.On_ChangeColorButton(2);
        GameObject.SetActive(false);
    }

    public void On_Close()
    {
        Log.Info("On_Close: ");
        GameObject.SetActive(false);
    }
}

/// <summary>A strip of one list's first page (no further pages), on the menu's home.</summary>
public sealed class MapSlider : Component
{
    public MapListApiManager? api;
    public UiRect? panelContent;
    public GameObject? panelElement;
    public string maptype = "featured";
    /// <summary>The browser whose cards, thumbnails and opening the strip shares.</summary>
    public CanvasMapList? browser;

    protected override void Start()
    {
        OfflineMode.Changed.AddListener(Refill);
        FillOnMenu();
    }

    /// <summary>
    /// The event is static, so the strip has to unsubscribe or it would be refilled after its end.
    /// </summary>
    protected override void OnDestroy() => OfflineMode.Changed.RemoveListener(Refill);

    // On the menu's own component: a list opened before the page arrives hides the home, which would stop it.
    private void FillOnMenu() => ((Component?)MenuScene.i ?? this).StartCoroutine(Fill());

    private void Refill()
    {
        if (OfflineMode.Active)
        {
            GameObject.SetActive(false);
            return;
        }
        // Hidden while it had nothing to show: shown to run the fetch, which hides it again without maps.
        GameObject.SetActive(true);
        FillOnMenu();
    }

    private IEnumerator Fill()
    {
        var cache = Path.Combine(AppPaths.PersistentDataPath, "cache");
        try
        {
            Directory.CreateDirectory(cache);
            Log.Info("MapSlider cachePath created");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("cache folder not made: " + e.Message); }
        // Old cards are removed before the fetch, so a refill doesn't double them; the template is
        // hidden but kept for making new ones.
        panelElement?.SetActive(false);
        if (panelContent is not null)
            foreach (var child in panelContent.Transform.Children.ToList())
                if (child.GameObject != panelElement) Destroy(child.GameObject);
        if (api is null || browser is null) yield break;
        if (OfflineMode.Active)
        {
            GameObject.SetActive(false);
            yield break;
        }
        MapListData? page = null;
        yield return api.GetMapListRoutine(maptype, 0, 25, p => page = p);
        // The routine normally runs on the menu's component and can outlast the strip, so the
        // strip may be gone when the page arrives.
        if (page is null || IsDestroyed) yield break;
        Log.Info("MapSlider: " + maptype + " " + page.data.Count);
        // The strip passes its own template, panel and click handler, so the cards land here and
        // their clicks come to On_SliderMapClicked instead of the browser's handler.
        foreach (var m in page.data)
            if (CanvasMapList.isMapFilterOK(m))
                browser.AddNewElement(panelElement, panelContent, "by " + m.nick, m.name, m.online + " Online", "", m.id, m.version, "", m.featured, m.seasonname, m.seasonidx, m.seasonactive,
                    On_SliderMapClicked)?.SetActive(true);
        // An empty page hides the strip, while a fetch without a page has already ended above and
        // leaves its visibility alone.
        GameObject.SetActive(page.data.Count > 0);
    }

    /// <summary>
    /// Passes the strip's own list key, as the browser's maptype may name a different list at that
    /// moment.
    /// </summary>
    public void On_SliderMapClicked(GameObject el2) => browser?.OpenListed(el2, maptype);
}

