using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Advertising;

namespace Vantor.Game.Frontend;

/// <summary>
/// The menu scene's controller: frees the pointer, gives the featured season to the menu, opens the newest maps
/// after a publish, shows each category's information once per installation, and answers Escape (or the pad's B):
/// the top-most open dialog closes, else a list goes back to the menu, else the quit confirmation appears.
/// </summary>
public sealed class MenuScene : Component
{
    public static MenuScene? i { get => iLocal.Value; private set => iLocal.Value = value; }

    private static readonly RunValue<MenuScene?> iLocal = new((MenuScene?)null);

    public static readonly string[] CategoryNames = { "featured", "popular", "proleague", "new", "speedrun" };

    public SeasonsApiSO? seasonsApi;
    public SeasonsSO seasonsSo = null!;
    public PrefsSO prefsSo = null!;
    public AdManagerSO adManager = null!;
    public AdminSO adminSo = null!;
    public CanvasSeasonList? canvasSeasonList;
    public CanvasMainMenu? canvasMainMenu;
    public CanvasMapList? canvasMapList;
    public CanvasTopButtons? canvasTopButtons;
    public GameObject? s2TempBtn;
    public Button? newButton;
    public GameObject? exitCanvas;
    public GameObject? canvasInfoPop;
    public GameObject[] catPops = Array.Empty<GameObject>();

    /// <summary>Dialogs that Escape closes, most recently opened on top; each is shown or hidden as a whole.</summary>
    public readonly List<GameObject> dialogs = new();

    /// <summary>Raised when the seasons have been given to the menu (the statistics session starts there).</summary>
    public readonly GameEvent SeasonsArrived = new();

    protected override void Awake() => i = this;

    protected override void Start()
    {
        i = this;
        seasonsSo ??= SeasonsSO.i;
        prefsSo ??= PrefsSO.i;
        adManager ??= AdManagerSO.i;
        adminSo ??= AdminSO.i;
        s2TempBtn?.SetActive(adminSo.isAdminMode);
        adManager.paused = true;
        OfflineMode.Changed.AddListener(OnOfflineChanged);
        StartCoroutine(Opening());
    }

    /// <summary>Fetches the seasons again and gives the menu the featured season of the configuration.</summary>
    public void RefreshSeasons() => StartCoroutine(FetchSeasons());

    /// <summary>The services came back: the seasons and the featured season are fetched again.</summary>
    private void OnOfflineChanged()
    {
        if (!OfflineMode.Active) StartCoroutine(FetchSeasons());
    }

    private IEnumerator Opening()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        CursorControl.Free();
        yield return FetchSeasons();
        // A map was just published from the builder: its menu load asks for the newest maps.
        if (SceneHandOffs.Of<MenuOpening>(this) is { NewMaps: true })
        {
            yield return WaitForEndOfFrame.Instance;
            // The tabs are hidden on the menu's home, where a press of their button would do nothing.
            if (canvasTopButtons is not null) canvasTopButtons.On_NewMaps_Click();
            else newButton?.Press();
        }
    }

    /// <summary>
    /// The season list comes from the seasons service; without an answer the menu has no list this visit, but the
    /// featured season (which came with the service configuration) and the statistics session go on regardless.
    /// </summary>
    private IEnumerator FetchSeasons()
    {
        Seasons? answer = null;
        // Offline the season list says so at once rather than waiting for a request that cannot be answered.
        if (!OfflineMode.Active) yield return (seasonsApi ??= SeasonsApiSO.i).FetchSeasons(s => answer = s);
        canvasSeasonList?.Reload(answer);
        var season = seasonsSo.featuredSeason;
        canvasMainMenu?.SetFeaturedSeason(season, seasonsSo.featuredSeasonName);
        canvasTopButtons?.SetFeaturedSeason(season, string.IsNullOrEmpty(seasonsSo.featuredSeasonName) ? season : seasonsSo.featuredSeasonName);
        SeasonsArrived.Invoke();
    }

    protected override void OnDestroy()
    {
        OfflineMode.Changed.RemoveListener(OnOfflineChanged);
        if (i == this) i = null;
    }

    protected override void Update()
    {
        if (UiInput.KeyboardCaptured) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.GamepadB)) Back();
    }

    /// <summary>Escape: close the top-most dialog, else leave a list for the menu, else ask whether to quit.</summary>
    public void Back()
    {
        for (var k = dialogs.Count - 1; k >= 0; k--)
        {
            var d = dialogs[k];
            if (d is null || d.IsDestroyed || !d.ActiveSelf) continue;
            if (d.GetComponent<SettingsCanvas>() is { } s) s.CloseSettings();
            else d.SetActive(false);
            return;
        }
        if (canvasMainMenu is { } mm && !mm.IsHomeShown)
        {
            canvasTopButtons?.On_BackToMenu_Click();
            return;
        }
        ShowExit();
    }

    public void ShowExit() => exitCanvas?.SetActive(true);

    public void HideExit() => exitCanvas?.SetActive(false);

    public void On_ExitGame()
    {
        Log.Info("On_ExitGame");
        Settings.Save();
        Runtime.Current.Quit();
    }

    /// <summary>Shows a category's information pop-up the first time the category is opened on this installation.</summary>
    public void PopCanvasControl(string catName)
    {
        var key = "catpop_" + catName;
        if (Settings.GetInt(key, 0) != 0) return;
        var idx = Array.IndexOf(CategoryNames, catName);
        for (var k = 0; k < catPops.Length; k++) catPops[k].SetActive(k == idx);
        if (idx >= 0 && idx < catPops.Length) canvasInfoPop?.SetActive(true);
        Settings.SetInt(key, 1);
    }
}
