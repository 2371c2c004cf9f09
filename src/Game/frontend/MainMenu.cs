using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Frontend;

/// <summary>
/// The main menu: the player's nick, flag and level, the featured season and the left navigation whose chosen
/// button is drawn inverted. "Hiding the main menu" hides its home page (<see cref="goHome"/>); the navigation stays.
/// </summary>
public sealed class CanvasMainMenu : Component
{
    /// <summary>The navigation's colour; the chosen button swaps it with white.</summary>
    public static readonly Color NavColor = new(1f, 2f / 255f, 0f, 230f / 255f);

    public PlayerRanksSO playerRanks = null!;
    public PrefsSO prefsSo = null!;
    public CanvasMapList? canvasMapList;
    public CanvasSeasonList? canvasSeasonList;
    public CanvasTopButtons? canvasTopButtons;
    public FlagsSelectCanvas? flagsSelectCanvas;
    public CanvasCourses? canvasCourses;
    public GameObject? goHome;
    public UiText? txtSeason;
    public UiText? nickText;
    public UiText? levelText;
    public Image? levelImage;
    public Image? flagImage;
    public Image[] leftNavButtons = Array.Empty<Image>();
    public GameObject? featuredSeasonButton;
    /// <summary>Shown in the featured season's place while there is none.</summary>
    public GameObject? noSeasonButton;
    /// <summary>
    /// Empty means that no season is featured; SetFeaturedSeason turns null into empty, so later
    /// tests need only one form.
    /// </summary>
    public string season = "";
    public string seasonUrl = "";

    public bool IsHomeShown => goHome is { ActiveSelf: true };

    protected override void Awake()
    {
        // Inactive objects are searched too, because the tabs deactivate their own object in Start
        // when startHidden is set.
        canvasTopButtons ??= FindObjectOfType<CanvasTopButtons>(includeInactive: true);
    }

    protected override void Start()
    {
        playerRanks ??= PlayerRanksSO.i;
        prefsSo ??= PrefsSO.i;
        On_LoadPlayerInfo();
    }

    /// <summary>
    /// Redraws nick, flag and level from the stored preferences and ranks, skipping widgets that
    /// are not assigned. It can be called again after one of these values changes.
    /// </summary>
    public void On_LoadPlayerInfo()
    {
        // A player without a nick gets one with five digits, for example "Player48213", and it is
        // written back so the next call shows the same name.
        if (string.IsNullOrEmpty(prefsSo.ServerNick))
            prefsSo.ServerNick = "Player" + Rand.Range(10000, 99999).ToString(CultureInfo.InvariantCulture);
        if (nickText is not null) nickText.Value = prefsSo.ServerNick;
        // The flag canvas is asked first when there is one. The fallback to FlagArt.Empty belongs
        // to the FlagArt branch alone, as ?? binds tighter than the conditional.
        if (flagImage is not null) flagImage.Sprite = flagsSelectCanvas is not null ? flagsSelectCanvas.getFlagSpriteFromName(prefsSo.SelectedFlag) : FlagArt.Find(prefsSo.SelectedFlag) ?? FlagArt.Empty;
        var level = playerRanks.Level;
        // The count test must come first: with no sprites the upper bound would be -1, and
        // Math.Clamp throws when the maximum is below the minimum. With 5 sprites, a colour index
        // of 7 shows sprite 4.
        if (levelImage is not null && playerRanks.levelSprites.Count > 0)
            levelImage.Sprite = playerRanks.levelSprites[Math.Clamp(playerRanks.calcLevelColor(level), 0, playerRanks.levelSprites.Count - 1)];
        if (levelText is not null)
        {
            levelText.Value = level.ToString(CultureInfo.InvariantCulture);
            // Levels below changeSpriteLevel get the low-level text colour; from that level on the
            // text is white.
            levelText.Color = level < playerRanks.changeSpriteLevel ? PlayerRanksSO.LowLevelTextColor : Color.White;
        }
    }

    public void SetFeaturedSeason(string season) => SetFeaturedSeason(season, season);

    /// <summary>
    /// The season is the key used in the list address, seasonName only the label. "S7" with an
    /// empty name gives "season/S7" and the label "S7"; an empty season clears the label and swaps
    /// the button for noSeasonButton.
    /// </summary>
    public void SetFeaturedSeason(string season, string seasonName)
    {
        this.season = season ?? "";
        seasonUrl = "season/" + this.season;
        if (txtSeason is not null) txtSeason.Value = string.IsNullOrEmpty(this.season) ? "" : (string.IsNullOrEmpty(seasonName) ? this.season : seasonName);
        featuredSeasonButton?.SetActive(!string.IsNullOrEmpty(this.season));
        noSeasonButton?.SetActive(string.IsNullOrEmpty(this.season));
    }

    public void On_FeaturedSeasonClick() => OpenList(seasonUrl);

    public void On_SupportClicked() => OpenList(seasonUrl);

    private void OpenList(string url)
    {
        // The browser is activated first because its page loading starts a request only while its
        // object is active in the hierarchy; On_LoadMapsButton itself just resets the list.
        canvasMapList?.GameObject.SetActive(true);
        canvasTopButtons?.Show();
        canvasMapList?.On_LoadMapsButton(url);
        HideHome();
    }

    /// <summary>
    /// The tabs belong to the map lists, so they go away together with the browser and the courses
    /// before the season list appears.
    /// </summary>
    public void On_SeasonsClick()
    {
        canvasTopButtons?.Hide();
        canvasMapList?.GameObject.SetActive(false);
        canvasCourses?.GameObject.SetActive(false);
        HideHome();
        canvasSeasonList?.GameObject.SetActive(true);
    }

    /// <summary>The built-in courses, shown in the list area.</summary>
    public void On_CoursesClick()
    {
        canvasTopButtons?.Hide();
        canvasMapList?.GameObject.SetActive(false);
        canvasSeasonList?.GameObject.SetActive(false);
        HideHome();
        canvasCourses?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Hides only the courses; a caller coming from the browser or the season list has to hide
    /// those itself, as On_BackToMenu_Click does.
    /// </summary>
    public void ShowHome()
    {
        goHome?.SetActive(true);
        canvasCourses?.GameObject.SetActive(false);
    }

    public void HideHome() => goHome?.SetActive(false);

    /// <summary>Every navigation button in the navigation colour with white icon and label; button <paramref name="id"/> inverted.</summary>
    public void On_ChangeColorButton(int id)
    {
        foreach (var b in leftNavButtons) Paint(b, NavColor, Color.White);
        // The inverted button is painted last, over the plain colours from the loop. An id outside
        // the array, such as the -1 used on return to the home, leaves no button chosen.
        if (id >= 0 && id < leftNavButtons.Length) Paint(leftNavButtons[id], Color.White, NavColor);
    }

    /// <summary>
    /// Relies on the child order of a button: child 0 is the icon, child 1 the label. A missing
    /// child, or one without a Graphic, is skipped.
    /// </summary>
    private static void Paint(Image button, Color fill, Color ink)
    {
        button.Color = fill;
        var t = button.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Graphic>() is { } icon) icon.Color = ink;
        if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Graphic>() is { } label) label.Color = ink;
    }

    /// <summary>Starts the builder on a new own map, numbered by "usermapcounter".</summary>
    public void On_CreateNewMap()
    {
        var name = MapFolders.NextUserMapFileName();
        var active = ActiveMapSO.i;
        active.activeMapFileName = name;
        active.activeMapFilePath = Path.Combine(MapFolders.UserMaps, name);
        // Cleared so that the document of a map opened earlier does not stay behind under the new
        // file name.
        active.activeMapData = null;
        Log.Info("On_CreateNewMap: " + name);
        SceneLoader.Load(SceneName.BuildScene);
    }

    public void On_ApplicationQuit()
    {
        // Settings are written before the quit request, while the program is still certain to be
        // running.
        Settings.Save();
        Runtime.Current.Quit();
    }
}

/// <summary>The tabs above the map lists: featured season, featured, popular, new, and back to the menu.</summary>
public sealed class CanvasTopButtons : Component
{
    public UiText? txtSeason;
    public CanvasMapList? canvasMapList;
    public CanvasSeasonList? canvasSeasonList;
    public CanvasMainMenu? canvasMainMenu;
    public bool startHidden = true;
    public string seasonUrl = "";
    public GameObject[] pageTitleTexts = Array.Empty<GameObject>();
    public GameObject? featuredSeasonTab;

    protected override void Start()
    {
        if (startHidden) Hide();
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    private void Open(string url, int title, int nav, string category)
    {
        canvasMainMenu?.HideHome();
        canvasMainMenu?.canvasCourses?.GameObject.SetActive(false);
        canvasSeasonList?.GameObject.SetActive(false);
        canvasMapList?.GameObject.SetActive(true);
        Show();
        canvasMapList?.On_LoadMapsButton(url);
        On_ShowPageTitle(title);
        // The navigation marks the list shown; a list of none of its entries marks none.
        canvasMainMenu?.On_ChangeColorButton(nav);
        if (category.Length > 0) MenuScene.i?.PopCanvasControl(category);
    }

    /// <summary>The featured season's maps: a season's list, so the navigation marks Seasons.</summary>
    public void On_FeaturedSeason_Click() => Open(seasonUrl, 0, 3, "");

    public void On_FeaturedMaps_Click() => Open("featured", 1, 0, "featured");

    public void On_PopularMaps_Click() => Open("popular", 2, 1, "popular");

    public void On_NewMaps_Click() => Open("new", 3, 2, "new");

    public void On_BackToMenu_Click()
    {
        canvasMainMenu?.ShowHome();
        canvasSeasonList?.GameObject.SetActive(false);
        canvasMapList?.GameObject.SetActive(false);
        Hide();
        // No navigation button stands for the home, so -1 returns them all to the plain colours.
        canvasMainMenu?.On_ChangeColorButton(-1);
    }

    public void SetFeaturedSeason(string season, string seasonName)
    {
        seasonUrl = "season/" + season;
        if (txtSeason is not null) txtSeason.Value = seasonName;
        featuredSeasonTab?.SetActive(!string.IsNullOrEmpty(season));
    }

    /// <summary>
    /// Shows the title whose index equals id and hides the rest; an id outside the array hides them
    /// all.
    /// </summary>
    public void On_ShowPageTitle(int id)
    {
        for (var k = 0; k < pageTitleTexts.Length; k++) pageTitleTexts[k].SetActive(k == id);
    }
}

/// <summary>The how-lists-are-listed mode shared by the browser and its element handlers.</summary>
public enum MapListingType { Api = 0, Local = 1 }

/// <summary>The list of seasons; each opens its maps in the browser.</summary>
public sealed class CanvasSeasonList : Component
{
    public bool showOnlyAcive = true;
    public SeasonListElement? elem;
    public CanvasMainMenu? canvasMainMenu;
    public CanvasMapList? canvasMapList;
    public CanvasSeasonList? canvasSeasonList;
    public CanvasTopButtons? canvasTopButtons;
    /// <summary>
    /// Takes part in the same choice as canvasMapList: a click activates canvasMapList before cmm,
    /// but loads through cmm before canvasMapList, so either may be left unassigned.
    /// </summary>
    public CanvasMapList? cmm;
    public AdminSO? adminSo;
    public UiRect? content;
    public GameObject? goEmpty;

    /// <summary>Lists the seasons in the server's order: the active ones, or all of them when asked or for an administrator.</summary>
    public void Reload(Seasons? activeSeasons)
    {
        elem?.GameObject.SetActive(false);
        var parent = content?.Transform ?? elem?.Transform.Parent;
        if (parent is not null)
            foreach (var child in parent.Children.ToArray())
                if (elem is null || child.GameObject != elem.GameObject) Destroy(child.GameObject);
        var admin = (adminSo ??= AdminSO.i).isAdminMode;
        var shown = 0;
        if (elem is not null && parent is not null && activeSeasons?.seasons is { } list)
            foreach (var season in list)
            {
                if (season is null || string.IsNullOrEmpty(season.seasonname)) continue;
                if (!(season.active || !showOnlyAcive || admin)) continue;
                var copy = Instantiate(elem.GameObject, parent);
                copy.Name = season.seasonname;
                var e = copy.GetComponent<SeasonListElement>()!;
                e.seasonname = season.seasonname;
                e.Show(season.active);
                copy.SetActive(true);
                copy.GetComponent<Button>()?.OnClick.AddListener(() => On_SeasonListElementClicked(e));
                shown++;
            }
        goEmpty?.SetActive(shown == 0);
    }

    public void On_SeasonListElementClicked(SeasonListElement e)
    {
        Log.Info("On_SeasonListElementClicked: " + e.seasonname);
        canvasMainMenu?.HideHome();
        (canvasSeasonList ?? this).GameObject.SetActive(false);
        var browser = canvasMapList ?? cmm;
        browser?.GameObject.SetActive(true);
        canvasTopButtons?.Show();
        (cmm ?? browser)?.On_LoadMapsButton("season/" + e.seasonname);
    }
}

/// <summary>One season of the season list: its title ("First Light") in large type over the line "Season 1".</summary>
public sealed class SeasonListElement : Component
{
    public string seasonname = "";
    public UiText? txtSeason;
    /// <summary>"Season 7".</summary>
    public UiText? txtSeasonLine;
    /// <summary>Shown on a season that is no longer current (listed for administrators).</summary>
    public GameObject? goInactive;

    public void Show(bool active)
    {
        // The card's title is drawn with formatting; the season's name comes from the service and is shown as written.
        if (txtSeason is not null) txtSeason.Value = Engine.UI.RichText.Plain(SeasonNames.Title(seasonname));
        if (txtSeasonLine is not null) txtSeasonLine.Value = SeasonNames.Line(seasonname);
        goInactive?.SetActive(!active);
    }
}

/// <summary>
/// The built-in courses, each played at once in the play scene. Each card shows the course's picture (drawn on a
/// worker thread the first time the page opens, then kept) and the name the catalogue lists it under.
/// </summary>
public sealed class CanvasCourses : Component
{
    /// <summary>The cards' picture slots by course name.</summary>
    public readonly Dictionary<string, Image> thumbnails = new();

    private static readonly RunValue<Dictionary<string, Sprite>> drawn = new(() => new());
    private readonly Dictionary<string, Task<Picture>> pending = new();

    protected override void OnEnable()
    {
        foreach (var (name, image) in thumbnails)
        {
            lock (drawn.Value)
                if (drawn.Value.TryGetValue(name, out var known))
                {
                    image.Sprite = known;
                    image.Color = Color.White;
                    continue;
                }
            if (pending.ContainsKey(name)) continue;
            var course = name;
            pending[name] = Task.Run(() => MapThumbnail.RenderImage(Courses.Build(course), 412, 240));
        }
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        foreach (var (name, task) in pending.ToList())
        {
            if (!task.IsCompleted) continue;
            pending.Remove(name);
            if (!task.IsCompletedSuccessfully)
            {
                Log.Warning("course picture not drawn: " + name + ": " + task.Exception?.GetBaseException().Message);
                continue;
            }
            var sprite = new Sprite(task.Result, name: "course " + name);
            lock (drawn.Value) drawn.Value[name] = sprite;
            if (thumbnails.TryGetValue(name, out var image))
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }
        }
    }

    /// <summary>
    /// The name a course is listed under in the catalogue (and so in Featured). A showcase course is listed under
    /// its own title, so the menu's cards need not generate the whole catalogue (most of a second) to name it.
    /// </summary>
    public static string NameOf(string course) => Courses.Names.Contains(course) ? Courses.Title(course) : Catalogue.Find(course)?.Name ?? Courses.Title(course);

    public void On_PlayCourse(string name)
    {
        Log.Info("On_PlayCourse: " + name);
        ActiveMapSO.i.activeMapData = Courses.Build(name);
        var last = LastMapSO.i;
        // The catalogue's name, as the same map opened from Featured has: one room, one board for both ways in.
        last.LastMapName = NameOf(name);
        last.LastMapId = name;
        last.LastMapNick = "";
        last.LastMapVersion = ApiConfigSO.i.MapFormatVersion;
        last.LastMapFeatured = "0";
        last.LastMapSeasonName = "";
        last.LastMapSeasonMapIdx = "";
        GameStateSO.i.GameMode = GameMode.Normal;
        SceneLoader.Load(SceneName.GameScene);
    }
}
