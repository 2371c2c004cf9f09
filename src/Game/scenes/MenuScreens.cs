/*
 * Builds the menu scene's object tree in code and connects its components. Build runs from the
 * backdrop and main canvas through the home, lists and dialogs to the navigation, administration
 * and radio; its helpers create widgets, fill the fields of a controller and return what later
 * steps need. Order matters, because some click handlers reach other screens through fields of
 * CanvasMainMenu that Build assigns only after the helper has run. The settings are built on first
 * demand by a local function. The finished parts are kept in the runtime's store and read through
 * Last.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Advertising;
using Vantor.Game.Content.Art;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Scenes;

/// <summary>
/// The menu scene: a slowly swaying view of a built-in course behind the left navigation, the home page (featured
/// season and shortcuts), the list area the map browser fills, the season list, the built-in courses, and the
/// dialogs (settings, flags, support, account deletion, quit, category information).
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Shared by both sides of the split: the navigation panel is this wide and the content starts
    /// at the same x, so they meet without overlapping. Widgets in the panel take NavWidth - 48 =
    /// 372, which leaves 24 on either side.
    /// </summary>
    public const float NavWidth = 420;

    /// <summary>The course shown behind the menu.</summary>
    public const string BackdropCourse = MenuBackdrop.Course;

    /// <summary>
    /// SettingsScreen is a function, not a finished panel. Reading Settings or Flags calls it, and
    /// the first such read builds the panels and adds them to the menu's dialogs, so even a glance
    /// at these properties has a side effect.
    /// </summary>
    public sealed record Parts(MenuScene Menu, CanvasMainMenu MainMenu, CanvasTopButtons TopButtons, CanvasMapList MapList, CanvasSeasonList SeasonList,
        CanvasCourses Courses, Func<SettingsScreen.Parts> SettingsScreen, GameObject Support, GameObject DeletePanel, GameObject ExitCanvas,
        GameObject InfoPop, Image[] NavButtons, Camera Camera, MenuBackdrop Backdrop)
    {
        /// <summary>The settings panel (built when first opened or asked for).</summary>
        public SettingsCanvas Settings => SettingsScreen().Settings;

        /// <summary>The flag chooser (built with the settings).</summary>
        public FlagsSelectCanvas Flags => SettingsScreen().Flags;
    }

    /// <summary>
    /// Lives in the runtime's store, not in a static field, so the remembered menu belongs to one
    /// runtime and is not shared with another.
    /// </summary>
    private sealed class Built
    {
        public Parts? Last;
    }

    /// <summary>
    /// Null when there is no current runtime or no Build has got as far as storing its parts.
    /// Nothing resets it afterwards: it keeps the latest menu's parts even when that scene is no
    /// longer the one shown.
    /// </summary>
    public static Parts? Last => Runtime.TryCurrent?.Store.Service<Built>().Last;

    /// <summary>
    /// Needs a current runtime, because the parts go into its store at the end. If a step throws on
    /// the way, Last keeps its earlier value.
    /// </summary>
    public static void Build(Scene scene)
    {
        var built = System.Diagnostics.Stopwatch.StartNew();
        GameContent.Register();
        FlagArt.Register();
        var (cam, backdrop) = BuildBackdrop(scene);

        // Order 0 keeps the menu beneath the dialog canvases: support is at 20, category
        // information at 25, the leaderboard at 50, account deletion at 75 and quit at 78. A new
        // dialog needs a number that fits into this order.
        var canvas = Theme.Canvas("MenuCanvas", sortingOrder: 0);
        // Until the course behind stands, the menu is drawn over a plain dark cover.
        var veil = UiFactory.CreateRect("BackdropVeil", canvas).Stretch();
        var veilImage = veil.GameObject.AddComponent<Image>();
        veilImage.Color = new Color(0.04f, 0.05f, 0.08f, 1f);
        veilImage.RaycastTarget = false;
        // BuildBackdrop returns with this field still unset, because the veil needs the canvas,
        // which is made later. The backdrop gets the reference since it is the part that brings
        // the course in over the following frames.
        backdrop.veil = veil.GameObject.AddComponent<BackdropVeil>();
        var menuGo = new GameObject("MenuScene", scene);
        var menu = menuGo.AddComponent<MenuScene>();
        menuGo.AddComponent<MouseLockDisabler>();
        menuGo.AddComponent<UserApi>();
        // Runs finished offline or whose upload failed are sent once the services answer.
        menuGo.AddComponent<RecordUploads>();
        // A card's record badge opens the map's leaderboard over the menu.
        var boardPanel = LeaderboardPanel.Build(sortingOrder: 50);
        // A listed run is watched on the catalogue's map of its id.
        GamePlayScene.WatchFromBoard(boardPanel, menu, () => null);
        menuGo.AddComponent<AuthApi>().auth = AuthSO.i;
        menu.seasonsSo = SeasonsSO.i;
        menu.seasonsApi = SeasonsApiSO.i;
        menu.prefsSo = PrefsSO.i;
        menu.adManager = AdManagerSO.i;
        menu.adminSo = AdminSO.i;

        // A shade over the left of the view keeps the navigation readable on any sky.
        var shade = UiFactory.CreateRect("ContentShade", canvas).Stretch();
        // Stretched without insets, so the 35 % tint covers the whole canvas. It takes no
        // raycasts, or it would stand between the pointer and what lies behind it.
        shade.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.35f);
        shade.GameObject.GetComponent<Image>()!.RaycastTarget = false;

        // Handed to the helpers while most of its fields are still empty. Code in a helper may
        // bind main's own methods at once, but must read canvasMapList, canvasTopButtons and the
        // like inside a handler, when it is pressed, and not while building.
        var main = canvas.GameObject.AddComponent<CanvasMainMenu>();
        main.prefsSo = menu.prefsSo;
        main.playerRanks = PlayerRanksSO.i;
        menu.canvasMainMenu = main;

        var content = UiFactory.CreateRect("Content", canvas).Stretch(new UiInsets(NavWidth, 0, 0, 0));
        var home = BuildHome(content, main);
        main.goHome = home;

        var top = BuildTopButtons(content, main);
        var list = MapBrowserScreens.Build(content, main, scene);
        // The strip and the offline notice are added here and not in BuildHome because the strip
        // needs the map list, which is built after the home. Without a home rectangle both are
        // left out.
        if (main.goHome?.GetComponent<UiRect>() is { } homeRect)
        {
            // The home is stacked by fixed numbers: the season card takes y 0 to 380, the tiles
            // 420 to 750, and the strip starts at 780. A taller card or tile row means moving this
            // y and the notice's 800 as well.
            MapBrowserScreens.Strip(homeRect, list, "popular", "POPULAR RIGHT NOW", new Vector2(0, 780), 222);
            OfflineBanner(homeRect, new Vector2(0, 800));
        }
        var seasons = BuildSeasonList(content, main, list, top);
        var courses = BuildCourses(content);
        // The screens refer to each other in a circle, so no order of construction could supply
        // them all through parameters. These assignments close the circle, and handlers built
        // earlier rely on them.
        main.canvasMapList = list;
        main.canvasSeasonList = seasons;
        main.canvasTopButtons = top;
        main.canvasCourses = courses;
        top.canvasMapList = list;
        top.canvasSeasonList = seasons;
        menu.canvasMapList = list;
        menu.canvasSeasonList = seasons;
        menu.canvasTopButtons = top;

        // Dialogs, each on a canvas of its own above the menu.
        var support = BuildSupport();
        var delete = BuildDeleteAccount();
        var exit = BuildExit(menu);
        var (info, pops) = BuildInfoPops();
        menu.exitCanvas = exit;
        menu.canvasInfoPop = info;
        menu.catPops = pops;
        // Escape closes the most recent first.
        var vote = RankScreens.VotePrompt(scene);
        var seasonPop = RankScreens.SeasonPop(list);
        list.lockPopCanvasSeason = seasonPop.GameObject;
        var rooms = MultiplayerScreens.BuildMenu(scene, content);
        // The top of the list area belongs to the tabs and the home's card: the join button goes on the card, beside its play button.
        rooms.JoinButton.Transform.SetParent(home.Transform.Find("FeaturedSeasonCard"), false);
        // Must come after the change of parent, because the anchor counts from the corner of the
        // parent the button has now. The card is found by the name BuildHome gives it, so the two
        // strings have to change together.
        rooms.JoinButton.GameObject.GetComponent<UiRect>()!.Place(TextAnchor.LowerRight, new Vector2(-50, -50), new Vector2(300, 90));
        // Rooms need the services: offline the button goes, and comes back with them.
        ShowWhenOffline.Attach(rooms.JoinButton.GameObject, whenOnline: true);
        // The position in this list is the priority for Escape, with later entries closed earlier.
        // The vote canvas and the invitation panel must have been set by their builders by now:
        // the exclamation marks check nothing at run time.
        menu.dialogs.AddRange(new[] { info, vote.goCanvasVote!, seasonPop.GameObject, support, delete, exit, rooms.Keypad.GameObject, rooms.Offer.panelInvite! });
        // Escape closes the leaderboard first: it opens over every other screen.
        menu.dialogs.Add(boardPanel.GameObject);

        // The settings and the flag chooser (the largest of the dialogs) are built when first opened. Until then the
        // flags on the menu come from the catalogue, as the chooser's own would.
        AdminScreens.Parts? adminPanels = null;
        // Null until the settings are first asked for. The local function and the handlers capture
        // this variable and adminPanels themselves, not their values, so a handler made now sees
        // what is assigned later.
        SettingsScreen.Parts? settingsParts = null;
        // Builds once and returns the same parts from then on. The first call also does the wiring
        // that the other dialogs receive directly in Build: the flag chooser, the account
        // deletion, the administrator button and the places in the Escape order.
        SettingsScreen.Parts Settings()
        {
            if (settingsParts is not null) return settingsParts;
            // The variable is set before the wiring below starts, so a later request finds these
            // parts and does not build a second set.
            var parts = settingsParts = SettingsScreen.Build(inPlayScene: false);
            main.flagsSelectCanvas = parts.Flags;
            parts.DeleteAccount!.OnClick.AddListener(() => delete.SetActive(true));
            // adminPanels is still null when this function is declared, but the handler reads it
            // only on a press, after Build has filled it. If the settings have no administrator
            // button, nothing is attached.
            parts.Settings.adminButton?.GetComponent<Button>()?.OnClick.AddListener(() => AdminScreens.OpenConfig(adminPanels!.Config));
            // Escape closes them in the order they would have had from the start: the settings' below the support
            // dialog, the flag chooser above the account deletion.
            menu.dialogs.InsertRange(menu.dialogs.IndexOf(support), new[] { parts.Settings.GameObject, parts.Display.GameObject, parts.Controls.GameObject });
            // With info, vote, season, support, delete, exit at 0 to 5, the insertion above puts
            // the three settings panels at 3 to 5 and moves support to 6 and delete to 7; the flag
            // chooser then goes in at 8 and exit moves to 9. Support and delete must still be in
            // the list: for a missing one IndexOf gives -1, which InsertRange rejects and which
            // would put the chooser at the front here.
            menu.dialogs.Insert(menu.dialogs.IndexOf(delete) + 1, parts.Flags.GameObject);
            return parts;
        }

        // Passes a lambda that calls Settings(), not the panel itself, so building the navigation
        // does not build the settings; the first press on the player card or the gear does.
        var nav = BuildNav(canvas, main, top, list, () => Settings().Settings.GameObject.SetActive(true), support, menu);
        main.leftNavButtons = nav;
        // Found by the object names that BuildTopButtons sets. The lookup tolerates a miss, so
        // renaming the tab row or the button there leaves newButton null without an error.
        menu.newButton = top.Transform.Find("Tabs/btnNew")?.GameObject.GetComponent<Button>();
        var admin = Theme.Button("s2TempBtn", content, "Admin", TextAnchor.UpperRight, new Vector2(-40, 30), new Vector2(200, 60), Theme.ButtonStyle.Quiet, 26);
        menu.s2TempBtn = admin.GameObject;
        // Administration: ten clicks on the version line, or the administrator buttons once the mode is on.
        adminPanels = AdminScreens.Build(scene);
        // The administrator button on each listed map opens the map administration panel.
        list.adminUI = adminPanels.Map;
        // Searches only what already hangs on this canvas, so it has to stay after BuildNav, which
        // puts the version line into the navigation panel. Inactive objects are included because
        // pages such as the season list and the courses are switched off by now. A print without a
        // text is passed over.
        foreach (var v in canvas.GetComponentsInChildren<VersionPrint>(includeInactive: true))
            if (v.vText is { } line) AdminScreens.OpenConfigOnClicks(line, adminPanels.Config);
        admin.OnClick.AddListener(() => AdminScreens.OpenConfig(adminPanels.Config));

        new GameObject("TranslateSystem", scene).AddComponent<Localisation.TranslateSystem>();
        // The radio (made here when the menu is the first scene) plays again after the builder held it.
        var radio = Audio.RadioParts.Build(scene, ownKeys: true);
        radio.Radio.ManualPause(false);
        // The play scene's corner for the track banner is the menu's player card: here it goes to the lower right,
        // and on the home, whose strip of maps runs along the bottom, to the upper right.
        radio.NowPlaying.GameObject.AddComponent<NowPlayingPlacement>().main = main;
        // The statistics session starts once the seasons have been given to the menu.
        menu.SeasonsArrived.AddListener(() => menuGo.AddComponent<Telemetry.SceneStats>());
        // The entries are numbered 0 to 6, so -1 names none of them: the menu opens on the home,
        // which has no entry of its own. Needs leftNavButtons, set above.
        main.On_ChangeColorButton(-1);
        // Stored once the fields are filled and the listeners attached, so a reader of Last does
        // not meet a half-wired menu. Settings is passed as the function, which leaves the
        // settings unbuilt.
        Runtime.Current.Store.Service<Built>().Last = new Parts(menu, main, top, list, seasons, courses, Settings, support, delete, exit, info, nav, cam, backdrop);
        // The course behind logs its own time when it stands (MenuBackdrop).
        Log.Info($"menu built in {built.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// Makes the world, the sky and the camera at once, but no course. The occlusion system and the
    /// backdrop get the same camera, so both work from the view that is drawn.
    /// </summary>
    private static (Camera, MenuBackdrop) BuildBackdrop(Scene scene)
    {
        var world = new GameObject("World", scene);
        var sky = LightingRig.MapSky(scene, world);
        var camGo = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.FarClipPlane = 400f;
        world.AddComponent<OcclusionSystem>().cam = cam;
        // The course itself comes over the next frames (see MenuBackdrop).
        var backdrop = world.AddComponent<MenuBackdrop>();
        backdrop.cam = cam;
        backdrop.sky = sky;
        return (cam, backdrop);
    }

    /// <summary>
    /// The position of an entry is its id. NavClicked switches on it, the image array from BuildNav
    /// follows it, and the home's tiles pass 3 for the seasons and 4 for the courses as plain
    /// numbers. An entry put in the middle shifts all of these. The icons are functions, so a
    /// sprite is fetched when the panel is built and not when this class is first touched.
    /// </summary>
    private static readonly (string Name, string Label, Func<Sprite> Icon)[] NavEntries =
    {
        ("btnNavFeatured", "Featured", () => Icons.Star),
        ("btnNavPopular", "Popular", () => Icons.Flame),
        ("btnNavNew", "New", () => Icons.Clock),
        ("btnNavSeasons", "Seasons", () => Icons.Trophy),
        ("btnNavCourses", "Courses", () => Icons.Play),
        ("btnNavMyMaps", "My maps", () => Icons.Folder),
        ("btnNavBuild", "Build a map", () => Icons.Build),
    };

    /// <summary>
    /// Besides building the panel it fills main's flag, nick and level fields. It returns the
    /// entries' background images in the order of NavEntries, so that an id picks the matching
    /// image when the current page is coloured.
    /// </summary>
    private static Image[] BuildNav(Canvas canvas, CanvasMainMenu main, CanvasTopButtons top, CanvasMapList list, Action openSettings, GameObject support, MenuScene menu)
    {
        var panel = UiFactory.CreatePanel("LeftNav", canvas, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(NavWidth, 0), Theme.Backdrop, sliced: false);
        // Anchored from the top to the bottom of the canvas at its left edge. Between anchors that
        // lie apart, a size delta of 0 means the full distance, so the panel follows the window's
        // height while its width stays fixed.
        panel.Rect.AnchorMin = Vector2.Zero;
        panel.Rect.AnchorMax = new Vector2(0, 1);
        panel.Rect.Pivot = Vector2.Zero;
        panel.Rect.SizeDelta = new Vector2(NavWidth, 0);

        var logo = Theme.Button("btnHome", panel, "VANTOR", TextAnchor.UpperLeft, new Vector2(24, 22), new Vector2(NavWidth - 48, 96), Theme.ButtonStyle.Quiet, 64);
        logo.OnClick.AddListener(top.On_BackToMenu_Click);
        var bar = UiFactory.CreateImage("LogoBar", logo, TextAnchor.LowerCenter, new Vector2(0, -6), new Vector2(180, 8), UiSprites.RoundedBox, Theme.AccentSolid);
        bar.Type = ImageType.Sliced;
        bar.RaycastTarget = false;

        // The player card: flag, nick and level; a press opens the settings where they are changed.
        var card = Theme.Button("PlayerCard", panel, "", TextAnchor.UpperLeft, new Vector2(24, 140), new Vector2(NavWidth - 48, 120), Theme.ButtonStyle.Quiet);
        // The button brings a caption of its own, a child named "Text", which would lie among the
        // labels added below. The same step recurs for the other buttons that are laid out by
        // hand.
        card.Transform.Find("Text")!.GameObject.SetActive(false);
        card.OnClick.AddListener(openSettings);
        main.flagImage = UiFactory.CreateImage("flagImage", card, TextAnchor.MiddleLeft, new Vector2(18, 0), new Vector2(96, 64), FlagArt.Empty);
        // Pictures on a button take no raycasts, so a press on them counts for the button beneath.
        main.flagImage.RaycastTarget = false;
        main.nickText = Theme.Label("nickText", card, "", TextAnchor.UpperLeft, new Vector2(132, 18), new Vector2(236, 44), 28);
        main.nickText.FontStyle = FontStyle.Bold;
        // A nick of 15 wide letters is longer than the card: it is drawn smaller rather than cut.
        main.nickText.HorizontalOverflow = HorizontalWrap.Overflow;
        Localisation.TextFit.Attach(main.nickText);
        main.levelImage = UiFactory.CreateImage("levelImage", card, TextAnchor.UpperLeft, new Vector2(132, 64), new Vector2(44, 44), LevelBadges.Sprites[0]);
        main.levelImage.RaycastTarget = false;
        main.levelText = Theme.Label("levelText", main.levelImage, "1", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(44, 44), 22, Color.White, TextAnchor.MiddleCenter);
        // main.flagsSelectCanvas is passed as it stands at this moment. The chooser is assigned by
        // Settings() in Build, and nothing before this point has called that.
        RankScreens.MenuRank(card, main, main.flagsSelectCanvas);

        var buttons = new List<Image>();
        for (var k = 0; k < NavEntries.Length; k++)
        {
            var (name, label, icon) = NavEntries[k];
            // Entries are 72 high in steps of 84, which leaves gaps of 12. The first begins at y
            // 290, below the player card that ends at 260; the seventh, k = 6, runs from 794 to
            // 866.
            var img = UiFactory.CreatePanel(name, panel, TextAnchor.UpperLeft, new Vector2(24, 290 + k * 84), new Vector2(NavWidth - 48, 72), CanvasMainMenu.NavColor);
            var b = img.GameObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.HighlightedColor = new Color(1f, 0.85f, 0.82f);
            b.PressedColor = new Color(0.75f, 0.75f, 0.75f);
            var ic = UiFactory.CreateImage("Icon", img, TextAnchor.MiddleLeft, new Vector2(22, 0), new Vector2(40, 40), icon(), Color.White);
            ic.RaycastTarget = false;
            var t = Theme.Label("Text", img, label, TextAnchor.MiddleLeft, new Vector2(80, 0), new Vector2(NavWidth - 150, 60), 32, Color.White);
            t.FontStyle = FontStyle.Bold;
            Theme.AddFocusRing(b);
            // A for loop has one k for all its turns. Without this copy each handler would read k
            // when pressed and find 7, which is no entry.
            var id = k;
            b.OnClick.AddListener(() => NavClicked(id, main, top, list));
            buttons.Add(img);
        }

        // Sits 64 above the panel's lower edge to leave room for the version line, which is 36
        // high and 18 above that edge, and so reaches up to 54.
        var row = UiFactory.CreateRect("BottomButtons", panel, TextAnchor.LowerLeft, new Vector2(24, -64), new Vector2(NavWidth - 48, 86));
        // The group sets the children's sizes, so the width of 100 given in Small is only a
        // starting value: three equal buttons in a row of 372 get (372 - 2 * 12) / 3 = 116 each.
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ControlChildWidth = true;
        h.ControlChildHeight = true;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        // Makes one small button with its icon above a caption; the row places them from left to
        // right in the order of the calls below.
        void Small(string name, string label, Sprite icon, Action click)
        {
            var b = Theme.Button(name, row, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(100, 86), Theme.ButtonStyle.Quiet, 22);
            b.Transform.Find("Text")!.GameObject.SetActive(false);
            UiFactory.CreateImage("Icon", b, TextAnchor.UpperCenter, new Vector2(0, 8), new Vector2(38, 38), icon, Theme.Text).RaycastTarget = false;
            Theme.Label("Label", b, label, TextAnchor.LowerCenter, new Vector2(0, -4), new Vector2(120, 34), 22, Theme.TextDim, TextAnchor.MiddleCenter);
            b.OnClick.AddListener(click);
        }
        Small("btnSettings", "Settings", Icons.Gear, openSettings);
        Small("btnSupport", "Support", Icons.Help, () => support.SetActive(true));
        Small("btnQuit", "Quit", Icons.Power, menu.ShowExit);

        var version = StartupScreens.Version(panel);
        version.Rect.Place(TextAnchor.LowerLeft, new Vector2(24, -18), new Vector2(NavWidth - 48, 36));
        version.Alignment = TextAnchor.MiddleLeft;
        version.FontSize = 18;
        return buttons.ToArray();
    }

    /// <summary>
    /// Goes by the entry's index in NavEntries. Cases that break go on to colour their entry below,
    /// for example 4 shows the courses and then marks entry 4. Those that return leave the
    /// colouring to the method they called or do without it. The home's tiles come through here
    /// too, so a page opened from a tile is marked as if chosen on the left.
    /// </summary>
    private static void NavClicked(int id, CanvasMainMenu main, CanvasTopButtons top, CanvasMapList list)
    {
        switch (id)
        {
            case 0: top.On_FeaturedMaps_Click(); return;
            case 1: top.On_PopularMaps_Click(); return;
            case 2: top.On_NewMaps_Click(); return;
            case 3: main.On_SeasonsClick(); break;
            case 4: main.On_CoursesClick(); break;
            case 5:
                // This page is switched by hand: the home, the courses, the seasons and the tabs
                // are put away first, then the list is activated and filled. Another page sharing
                // the content area would have to be hidden here as well.
                main.HideHome();
                main.canvasCourses?.GameObject.SetActive(false);
                main.canvasSeasonList?.GameObject.SetActive(false);
                top.Hide();
                list.GameObject.SetActive(true);
                list.On_ListUserMaps();
                break;
            case 6: main.On_CreateNewMap(); return;
        }
        main.On_ChangeColorButton(id);
    }

    /// <summary>Keeps the track banner clear of the home's strip of maps: upper right on the home, lower right elsewhere.</summary>
    public sealed class NowPlayingPlacement : Component
    {
        /// <summary>
        /// While this is null the banner is treated as off the home and goes to the lower right.
        /// OnEnable may run before Build has assigned it; the next LateUpdate then corrects the
        /// corner.
        /// </summary>
        public CanvasMainMenu? main;
        private int placed = -1;

        // Placed as soon as the banner shows, so its first frame is already in the right corner.
        protected override void OnEnable() => Place();

        /// <summary>
        /// Asked again each frame, so the banner follows when the home is opened or left without
        /// anyone having to tell it.
        /// </summary>
        protected override void LateUpdate() => Place();

        private void Place()
        {
            // Reduced to 1 or 0 so it can be compared with placed, whose -1 matches neither and
            // forces the first placement. On the home placed goes from -1 to 1, and later frames
            // return early until the home is hidden and the value turns to 0.
            var home = main is { IsHomeShown: true } ? 1 : 0;
            if (home == placed || GetComponent<UiRect>() is not { } r) return;
            // Remembered only once a rectangle has been found; without one the method returns
            // above and tries again next frame.
            placed = home;
            if (home == 1) r.Place(TextAnchor.UpperRight, new Vector2(-24, 24), new Vector2(460, 84));
            else r.Place(TextAnchor.LowerRight, new Vector2(-24, -24), new Vector2(460, 84));
        }
    }

    /// <summary>The home's offline notice, where the popular strip would be: what works, and Try again.</summary>
    private static void OfflineBanner(UiRect home, Vector2 pos)
    {
        // The size and position given here are replaced just below by anchors that span the home's
        // full width, with a fixed height of 160.
        var box = UiFactory.CreatePanel("OfflineNotice", home, TextAnchor.UpperLeft, pos, new Vector2(0, 160), Theme.Panel);
        box.Rect.AnchorMin = Vector2.Zero;
        box.Rect.AnchorMax = new Vector2(1, 0);
        box.Rect.Pivot = Vector2.Zero;
        box.Rect.AnchoredPosition = pos;
        box.Rect.SizeDelta = new Vector2(0, 160);
        UiFactory.CreateImage("Icon", box, TextAnchor.MiddleLeft, new Vector2(40, 0), new Vector2(72, 72), Icons.Wifi, Theme.Warn).RaycastTarget = false;
        Theme.Label("txtOfflineTitle", box, "Offline", TextAnchor.UpperLeft, new Vector2(140, 22), new Vector2(900, 56), 40, Theme.Warn).FontStyle = FontStyle.Bold;
        Theme.Label("txtOfflineBody", box, "The courses, your maps and the builder work without the services.", TextAnchor.UpperLeft, new Vector2(140, 80), new Vector2(900, 70), 28, Theme.TextDim, TextAnchor.UpperLeft);
        var status = Theme.Label("txtOfflineStatusValue", box, "", TextAnchor.UpperLeft, new Vector2(400, 26), new Vector2(640, 48), 26, Theme.TextDim);
        var retry = Theme.Button("btnOfflineRetry", box, "Try again", TextAnchor.MiddleRight, new Vector2(-40, 0), new Vector2(280, 84), Theme.ButtonStyle.Normal, 30);
        // Put on the home and not on the notice's own box: the box is switched off while the
        // services answer, and a component on a switched-off object gets no updates with which to
        // bring it back.
        var notice = home.GameObject.AddComponent<OfflineNotice>();
        notice.panel = box.GameObject;
        notice.txtOfflineStatus = status;
        notice.btnRetry = retry;
        // Takes the present state at once, so the notice is right from the start.
        box.GameObject.SetActive(OfflineMode.Active);
    }

    /// <summary>
    /// Runs before the tabs and the map list exist. Handlers that need them go through lambdas
    /// reading main's fields on a press, while main's own methods are bound directly. Besides the
    /// home's object it leaves the season title and the two card buttons in main.
    /// </summary>
    private static GameObject BuildHome(UiRect content, CanvasMainMenu main)
    {
        var home = UiFactory.CreateRect("goHome", content).Stretch(new UiInsets(60, 50, 60, 50));
        var hero = UiFactory.CreatePanel("FeaturedSeasonCard", home, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(0, 380), Theme.Panel);
        // Both anchors have y 0 and their x runs from 0 to 1, so the card is as wide as the home
        // and hangs from its top; y counts downwards in these layouts. The size delta's x of 0
        // adds nothing to that width.
        hero.Rect.AnchorMin = Vector2.Zero;
        hero.Rect.AnchorMax = new Vector2(1, 0);
        hero.Rect.Pivot = Vector2.Zero;
        hero.Rect.SizeDelta = new Vector2(0, 380);
        var stripe = UiFactory.CreatePanel("Stripe", hero, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(14, 380), Theme.AccentSolid);
        stripe.RaycastTarget = false;
        Theme.Label("txtFeaturedCaption", hero, "FEATURED SEASON", TextAnchor.UpperLeft, new Vector2(60, 44), new Vector2(900, 44), 28, Theme.Warn).FontStyle = FontStyle.Bold;
        main.txtSeason = Theme.Label("txtSeason", hero, "", TextAnchor.UpperLeft, new Vector2(60, 96), new Vector2(1200, 110), 84);
        main.txtSeason.FontStyle = FontStyle.Bold;
        var none = Theme.Label("txtNoSeason", hero, "No season is featured right now. Warm up on the built-in courses or build a map of your own.", TextAnchor.UpperLeft, new Vector2(60, 110), new Vector2(1100, 100), 34, Theme.TextDim, TextAnchor.UpperLeft);
        // The line lies over the same area as the season title. It watches that title's text and
        // shows only while it is empty, so the two are not drawn over each other.
        none.GameObject.AddComponent<ShowWhenEmpty>().watched = main.txtSeason;
        var play = Theme.Button("btnFeaturedSeason", hero, "Play the season", TextAnchor.LowerLeft, new Vector2(60, -50), new Vector2(420, 90), Theme.ButtonStyle.Primary, 36);
        play.OnClick.AddListener(main.On_FeaturedSeasonClick);
        main.featuredSeasonButton = play.GameObject;
        // Has the same place and size as the season button before it. main receives both objects
        // so that it can switch between them; with both active one would cover the other.
        var warmUp = Theme.Button("btnHeroCourses", hero, "Play the courses", TextAnchor.LowerLeft, new Vector2(60, -50), new Vector2(420, 90), Theme.ButtonStyle.Primary, 36);
        warmUp.OnClick.AddListener(() => NavClicked(4, main, main.canvasTopButtons!, main.canvasMapList!));
        main.noSeasonButton = warmUp.GameObject;

        var tiles = UiFactory.CreateRect("Tiles", home, TextAnchor.UpperLeft, new Vector2(0, 420), new Vector2(0, 330));
        tiles.AnchorMin = Vector2.Zero;
        tiles.AnchorMax = new Vector2(1, 0);
        tiles.Pivot = Vector2.Zero;
        tiles.AnchoredPosition = new Vector2(0, 420);
        tiles.SizeDelta = new Vector2(0, 330);
        var h = tiles.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        h.ControlChildWidth = true;
        h.ControlChildHeight = true;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        void Tile(string name, string title, string line, Sprite icon, Action click)
        {
            var b = Theme.Button(name, tiles, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(300, 300), Theme.ButtonStyle.Normal);
            // The row shares what the window gives it (a 4:3 window has less than 16:9); the texts follow the tile's width.
            var le = b.GameObject.AddComponent<LayoutElement>();
            // Equal preferred and flexible widths make the tiles share the row evenly: in a row
            // 1290 wide, four tiles with three gaps of 30 get (1290 - 90) / 4 = 300 each.
            le.PreferredWidth = 200;
            le.FlexibleWidth = 1;
            b.Transform.Find("Text")!.GameObject.SetActive(false);
            UiFactory.CreateImage("Icon", b, TextAnchor.UpperLeft, new Vector2(36, 36), new Vector2(72, 72), icon, Theme.AccentSolid).RaycastTarget = false;
            var t = Theme.Label(name + "Title", b, title, TextAnchor.UpperLeft, new Vector2(36, 134), new Vector2(300, 56), 40);
            t.FontStyle = FontStyle.Bold;
            t.HorizontalOverflow = HorizontalWrap.Overflow;
            // Replaces the fixed width given above, so the title grows and shrinks with the tile.
            AcrossTile(t.Rect, 134, 56);
            Localisation.TextFit.Attach(t);
            var l = Theme.Label(name + "Line", b, line, TextAnchor.UpperLeft, new Vector2(36, 196), new Vector2(290, 120), 26, Theme.TextDim, TextAnchor.UpperLeft);
            l.LineSpacing = 1.05f;
            AcrossTile(l.Rect, 196, 120);
            Localisation.TextFit.Attach(l);
            b.OnClick.AddListener(click);
        }
        // Ties a text to the tile's width, 36 in from the left and 24 from the right, at a fixed
        // height. For the title, top 134 and height 56 give y 134 to 190; in a tile 300 wide it
        // runs from x 36 to 276. The line of text starts at 196, just below it.
        static void AcrossTile(UiRect r, float top, float height)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = Vector2.Zero;
            r.OffsetMin = new Vector2(36, top);
            r.OffsetMax = new Vector2(-24, top + height);
        }
        Tile("tileCourses", "Courses", "The built-in courses, from the tutorial to the marathon.", Icons.Play, () => NavClicked(4, main, main.canvasTopButtons!, main.canvasMapList!));
        Tile("tileBuild", "Build a map", "Place blocks and props, test it and save it.", Icons.Build, main.On_CreateNewMap);
        // Has to be a lambda: canvasTopButtons is still null here, and binding its method directly
        // would read the field now and throw.
        Tile("tileFeatured", "Featured", "Maps picked from the community.", Icons.Star, () => main.canvasTopButtons!.On_FeaturedMaps_Click());
        Tile("tileSeasons", "Seasons", "Map after map, in order.", Icons.Trophy, () => NavClicked(3, main, main.canvasTopButtons!, main.canvasMapList!));
        return home.GameObject;
    }

    /// <summary>
    /// Connects the bar to main only. The map list and the season list are built later and are set
    /// on the returned object by Build.
    /// </summary>
    private static CanvasTopButtons BuildTopButtons(UiRect content, CanvasMainMenu main)
    {
        var bar = UiFactory.CreateRect("CanvasTopButtons", content, TextAnchor.UpperLeft, new Vector2(60, 40), new Vector2(0, 84));
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = Vector2.Zero;
        bar.AnchoredPosition = new Vector2(0, 40);
        // The two offsets have the last word over the placement above: 60 in from either side and
        // y from 40 to 124, which gives the height of 84.
        bar.OffsetMin = new Vector2(60, 40);
        bar.OffsetMax = new Vector2(-60, 124);
        var top = bar.GameObject.AddComponent<CanvasTopButtons>();
        top.canvasMainMenu = main;
        var back = Theme.Button("btnBack", bar, "", TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(84, 84), Theme.ButtonStyle.Quiet);
        UiFactory.CreateImage("Icon", back, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(44, 44), Icons.Back, Theme.Text).RaycastTarget = false;
        back.OnClick.AddListener(top.On_BackToMenu_Click);
        var tabs = UiFactory.CreateRect("Tabs", bar, TextAnchor.MiddleLeft, new Vector2(110, 0), new Vector2(1100, 84));
        var h = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        // The tabs keep the widths they are created with; only their height comes from the row.
        // With all four showing they need 300 + 3 * 230 + 3 * 16 = 1038 of the 1100 available.
        h.ControlChildWidth = false;
        h.ControlChildHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        var season = Theme.Button("btnTabFeaturedSeason", tabs, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(300, 84), Theme.ButtonStyle.Normal, 30);
        // The tab's own caption becomes top's season text. It starts empty, so the tab has no
        // words until a season title is written there.
        top.txtSeason = season.GetComponentInChildren<UiText>();
        season.OnClick.AddListener(top.On_FeaturedSeason_Click);
        top.featuredSeasonTab = season.GameObject;
        Theme.Button("btnFeatured", tabs, "Featured", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(230, 84), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(top.On_FeaturedMaps_Click);
        Theme.Button("btnPopular", tabs, "Popular", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(230, 84), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(top.On_PopularMaps_Click);
        Theme.Button("btnNew", tabs, "New", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(230, 84), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(top.On_NewMaps_Click);
        return top;
    }


    /// <summary>
    /// Needs the finished map list and tabs, so Build calls it after both. The page is returned
    /// switched off, because the menu opens on the home.
    /// </summary>
    private static CanvasSeasonList BuildSeasonList(UiRect content, CanvasMainMenu main, CanvasMapList list, CanvasTopButtons top)
    {
        var area = UiFactory.CreateRect("canvasSeasonList", content).Stretch(new UiInsets(60, 50, 60, 50));
        var seasons = area.GameObject.AddComponent<CanvasSeasonList>();
        seasons.canvasMainMenu = main;
        seasons.canvasMapList = list;
        seasons.canvasSeasonList = seasons;
        seasons.canvasTopButtons = top;
        // The same map list as canvasMapList above; if one is ever pointed elsewhere, the other
        // has to follow.
        seasons.cmm = list;
        Theme.Label("txtSeasonsTitle", area, "Seasons", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(1200, 80), 56).FontStyle = FontStyle.Bold;
        var panel = UiFactory.CreatePanel("panelSeasons", area, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, new Color(0.06f, 0.07f, 0.1f, 0.82f));
        // Created with no size and stretched here. The inset of 100 at the top clears the title,
        // which is 80 high.
        panel.Rect.Stretch(new UiInsets(0, 100, 0, 0));
        var grid = UiFactory.CreateRect("content", panel).Stretch(new UiInsets(28));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // The grid gives each card this size. Three columns need 3 * 420 + 2 * 28 = 1316, plus 28
        // of margin on both sides.
        g.CellSize = new Vector2(420, 300);
        g.Spacing = new Vector2(28, 28);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        seasons.content = grid;
        seasons.elem = SeasonElement(grid);
        var empty = UiFactory.CreateRect("goEmpty", panel, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 240));
        UiFactory.CreateImage("Icon", empty, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(96, 96), Icons.Trophy, Theme.TextDim).RaycastTarget = false;
        var noSeasons = Theme.Label("txtNoSeasons", empty, "No seasons to show yet.", TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(1000, 90), 34, Theme.TextDim, TextAnchor.MiddleCenter);
        // This label and the next lie on the same spot with opposite conditions, so one of them
        // shows at a time: "none yet" while the services answer, the offline text otherwise. Both
        // also depend on goEmpty being active.
        ShowWhenOffline.Attach(noSeasons.GameObject, whenOnline: true);
        ShowWhenOffline.Attach(Theme.Label("txtSeasonsOffline", empty, "Offline: the seasons come back when the services can be reached.", TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(1000, 90), 34, Theme.Warn, TextAnchor.MiddleCenter).GameObject);
        seasons.goEmpty = empty.GameObject;
        area.GameObject.SetActive(false);
        return seasons;
    }

    /// <summary>The template of one season card: the season's title in large type over its number.</summary>
    private static SeasonListElement SeasonElement(UiRect grid)
    {
        var b = Theme.Button("SeasonListElement", grid, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(420, 300), Theme.ButtonStyle.Normal);
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        var e = b.GameObject.AddComponent<SeasonListElement>();
        UiFactory.CreateImage("Icon", b, TextAnchor.UpperLeft, new Vector2(30, 30), new Vector2(56, 56), Icons.Trophy, Theme.Warn).RaycastTarget = false;
        e.txtSeason = Theme.Label("txtSeason", b, "", TextAnchor.UpperLeft, new Vector2(30, 100), new Vector2(370, 110), 54, Theme.Text, TextAnchor.MiddleLeft);
        e.txtSeason.FontStyle = FontStyle.Bold;
        e.txtSeason.RaycastTarget = false;
        e.txtSeasonLine = Theme.Label("txtSeasonLine", b, "", TextAnchor.UpperLeft, new Vector2(30, 220), new Vector2(360, 50), 30, Theme.TextDim, TextAnchor.MiddleLeft);
        e.txtSeasonLine.RaycastTarget = false;
        var inactive = Theme.Label("txtSeasonInactive", b, "Ended", TextAnchor.UpperRight, new Vector2(-24, 30), new Vector2(160, 44), 26, Theme.Bad, TextAnchor.MiddleRight);
        inactive.RaycastTarget = false;
        e.goInactive = inactive.GameObject;
        // Switched off because it sits inside the grid itself and would otherwise appear there as
        // an empty card.
        b.GameObject.SetActive(false);
        return e;
    }

    /// <summary>
    /// Name is a key as well as part of the object names: it selects the catalogue's title, the
    /// thumbnail slot and the course to play. It must therefore be one the catalogue knows, and
    /// unique, since a second card of the same name would take over the first one's slot. The order
    /// is that of the grid: tutorial, bhop and modifiers fill the first row.
    /// </summary>
    private static readonly (string Name, string Line)[] CourseCards =
    {
        ("tutorial", "Walk, run, jump and hop: the basics, one step at a time."),
        ("bhop", "Keep your speed from jump to jump."),
        ("modifiers", "Jump boxes, boosters, run walls and sliders."),
        ("portals", "Step through and come out somewhere else."),
        ("hazards", "Lava, falls and checkpoints."),
        ("marathon", "Everything at once, from start to finish."),
    };

    /// <summary>
    /// Makes one card for each entry of CourseCards. The cards are fixed once built; what changes
    /// later is the picture, which CanvasCourses reaches through its thumbnails.
    /// </summary>
    private static CanvasCourses BuildCourses(UiRect content)
    {
        var area = UiFactory.CreateRect("CanvasCourses", content).Stretch(new UiInsets(60, 50, 60, 50));
        var courses = area.GameObject.AddComponent<CanvasCourses>();
        Theme.Label("txtCoursesTitle", area, "Courses", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(1200, 80), 56).FontStyle = FontStyle.Bold;
        var grid = UiFactory.CreateRect("Grid", area).Stretch(new UiInsets(0, 100, 0, 0));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(440, 396);
        g.Spacing = new Vector2(28, 24);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        foreach (var (name, line) in CourseCards)
        {
            var b = Theme.Button("btnCourse_" + name, grid, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(440, 396), Theme.ButtonStyle.Normal);
            b.Transform.Find("Text")!.GameObject.SetActive(false);
            // The picture (filled when drawn), the play mark on it, the catalogue's name and what the course teaches.
            var pic = UiFactory.CreateImage("imgCourse_" + name, b, TextAnchor.UpperLeft, new Vector2(14, 14), new Vector2(412, 240), null, new Color(0.1f, 0.12f, 0.16f));
            pic.RaycastTarget = false;
            // Handed over without a sprite, so the card shows a plain dark rectangle until a
            // picture is put into this slot.
            courses.thumbnails[name] = pic;
            var mark = UiFactory.CreatePanel("Play", b, TextAnchor.UpperLeft, new Vector2(26, 26), new Vector2(56, 56), new Color(0.06f, 0.07f, 0.1f, 0.75f));
            mark.RaycastTarget = false;
            UiFactory.CreateImage("Icon", mark, TextAnchor.MiddleCenter, new Vector2(3, 0), new Vector2(36, 36), Icons.Play, Theme.AccentSolid).RaycastTarget = false;
            var title = Theme.Label("txtCourseName", b, CanvasCourses.NameOf(name), TextAnchor.UpperLeft, new Vector2(24, 262), new Vector2(400, 50), 36);
            title.FontStyle = FontStyle.Bold;
            title.RaycastTarget = false;
            Theme.Label("txtCourseLine_" + name, b, line, TextAnchor.UpperLeft, new Vector2(24, 314), new Vector2(400, 76), 24, Theme.TextDim, TextAnchor.UpperLeft).RaycastTarget = false;
            var n = name;
            b.OnClick.AddListener(() => courses.On_PlayCourse(n));
        }
        area.GameObject.SetActive(false);
        return courses;
    }

    /// <summary>
    /// Built once and kept: the navigation's Support button activates the returned canvas and Close
    /// deactivates it.
    /// </summary>
    private static GameObject BuildSupport()
    {
        var canvas = Theme.Canvas("CanvasSupport", sortingOrder: 20);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 520));
        var support = canvas.GameObject.AddComponent<CanvasSupport>();
        Theme.Title("txtSupportTitle", box, "Support", new Vector2(0, 36), 900);
        var body = Theme.Label("txtSupportBody", box, "Something wrong, or an idea? Write to us and tell us what happened; the log in your data folder (logs/vantor.log) helps us find it.",
            TextAnchor.UpperCenter, new Vector2(0, 140), new Vector2(860, 140), 30, Theme.TextDim, TextAnchor.UpperLeft);
        body.LineSpacing = 1.1f;
        Theme.Label("txtAddress", box, FrontendLinks.SupportAddress, TextAnchor.UpperCenter, new Vector2(0, 290), new Vector2(860, 50), 32, Theme.Warn, TextAnchor.MiddleCenter);
        var write = Theme.Button("btnContactSupport", box, "Write an e-mail", TextAnchor.LowerCenter, new Vector2(-180, -40), new Vector2(320, 84), Theme.ButtonStyle.Primary);
        write.OnClick.AddListener(support.On_ContactSupport_Clicked);
        var close = Theme.Button("btnSupportClose", box, "Close", TextAnchor.LowerCenter, new Vector2(180, -40), new Vector2(320, 84));
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.FirstSelected = write;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// Opened from the settings, by the listener that Settings() in Build adds to their delete
    /// button. The texts and marks start blank and are left to DeleteAccount, which receives them
    /// through its fields.
    /// </summary>
    private static GameObject BuildDeleteAccount()
    {
        var canvas = Theme.Canvas("DeleteAccountCanvas", sortingOrder: 75);
        Theme.ShadeBehind(canvas, new Color(0.1f, 0f, 0f, 0.7f));
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1040, 720));
        var del = canvas.GameObject.AddComponent<DeleteAccount>();
        Theme.Title("txtDeleteTitle", box, "Delete my account", new Vector2(0, 34), 960);
        var warn = Theme.Label("txtDeleteWarning", box, "This deletes your account on the services and everything Vantor keeps on this computer: settings, your maps, ghosts and downloads. The game closes afterwards. This cannot be undone.",
            TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(920, 150), 28, Theme.TextDim, TextAnchor.UpperLeft);
        warn.LineSpacing = 1.1f;
        Theme.Label("txtTypeNumber", box, "To confirm, type this number:", TextAnchor.UpperCenter, new Vector2(0, 290), new Vector2(920, 50), 30, Theme.Text, TextAnchor.MiddleCenter);
        del.deleteNumsText = Theme.Label("deleteNumsText", box, "", TextAnchor.UpperCenter, new Vector2(0, 346), new Vector2(600, 80), 64, Theme.Warn, TextAnchor.MiddleCenter);
        del.deleteNumsText.FontStyle = FontStyle.Bold;
        var input = Theme.Field("delNumInput", box, "Number", TextAnchor.UpperCenter, new Vector2(-40, 446), new Vector2(400, 76), 40);
        input.ContentType = ContentType.IntegerNumber;
        // Sets the upper bound for the number to be copied: one of more than five digits could not
        // be typed in full.
        input.CharacterLimit = 5;
        del.delNumInput = input;
        // The tick and the cross share one spot beside the input and both start hidden, so showing
        // one requires hiding the other.
        del.delOkImg = UiFactory.CreateImage("delOkImg", box, TextAnchor.UpperCenter, new Vector2(210, 452), new Vector2(64, 64), Icons.Check, Theme.Good).GameObject;
        del.delNoImg = UiFactory.CreateImage("delNoImg", box, TextAnchor.UpperCenter, new Vector2(210, 452), new Vector2(64, 64), Icons.Cross, Theme.Bad).GameObject;
        del.delOkImg.SetActive(false);
        del.delNoImg.SetActive(false);
        del.txtStatus = Theme.Label("txtStatus", box, "", TextAnchor.UpperCenter, new Vector2(0, 540), new Vector2(920, 50), 30, Theme.TextDim, TextAnchor.MiddleCenter);
        var yes = Theme.Button("yesDelButton", box, "Delete", TextAnchor.LowerCenter, new Vector2(-180, -36), new Vector2(320, 84), Theme.ButtonStyle.Danger);
        yes.OnClick.AddListener(del.DeleteMyAccount);
        var no = Theme.Button("noDelButton", box, "Cancel", TextAnchor.LowerCenter, new Vector2(180, -36), new Vector2(320, 84));
        no.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        del.yesDelButton = yes.GameObject;
        del.noDelButton = no.GameObject;
        // Cancel is selected first, so confirming right after the dialog opens closes it and
        // deletes nothing. The quit dialog selects Stay for the same reason.
        canvas.FirstSelected = no;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// Opening and staying go through MenuScene, with ShowExit from the navigation and HideExit
    /// from Stay. For that the returned object must be stored in menu.exitCanvas, which Build does
    /// after this call.
    /// </summary>
    private static GameObject BuildExit(MenuScene menu)
    {
        var canvas = Theme.Canvas("exitCanvas", sortingOrder: 78);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(860, 380));
        Theme.Title("txtQuitTitle", box, "Quit Vantor?", new Vector2(0, 50), 800, 60);
        Theme.Label("txtQuitMessage", box, "Your settings and maps are saved.", TextAnchor.UpperCenter, new Vector2(0, 150), new Vector2(800, 50), 30, Theme.TextDim, TextAnchor.MiddleCenter);
        var yes = Theme.Button("btnQuitYes", box, "Quit", TextAnchor.LowerCenter, new Vector2(-170, -40), new Vector2(300, 84), Theme.ButtonStyle.Danger);
        yes.OnClick.AddListener(menu.On_ExitGame);
        var no = Theme.Button("btnQuitNo", box, "Stay", TextAnchor.LowerCenter, new Vector2(170, -40), new Vector2(300, 84), Theme.ButtonStyle.Primary);
        no.OnClick.AddListener(menu.HideExit);
        canvas.FirstSelected = no;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// Paired by index with MenuScene.CategoryNames, so the two must keep the same order. If there
    /// are fewer names than entries here, BuildInfoPops runs past their end and throws.
    /// </summary>
    private static readonly (string Title, string Text)[] CategoryInfo =
    {
        ("Featured maps", "Maps the community team picked for being fun, fair and good-looking."),
        ("Popular maps", "The maps most played right now. Join the rooms where the players are."),
        ("Pro league", "The hardest maps, for players who have mastered hopping and wall runs."),
        ("New maps", "The latest maps published by players. Be among the first to finish them."),
        ("Speedrun", "Short maps for beating your best time, again and again."),
    };

    /// <summary>
    /// Returns the canvas and one pop for each category, in the order of CategoryInfo. The pops lie
    /// on top of each other in one shared box and all start hidden, so showing one takes two steps:
    /// activate that pop alone, then the canvas.
    /// </summary>
    private static (GameObject, GameObject[]) BuildInfoPops()
    {
        var canvas = Theme.Canvas("canvasInfoPop", sortingOrder: 25);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(900, 440));
        var pops = new GameObject[CategoryInfo.Length];
        for (var k = 0; k < CategoryInfo.Length; k++)
        {
            var (title, text) = CategoryInfo[k];
            var pop = UiFactory.CreateRect("catPop_" + MenuScene.CategoryNames[k], box).Stretch();
            Theme.Title("txtCatTitle_" + MenuScene.CategoryNames[k], pop, title, new Vector2(0, 40), 820, 52);
            Theme.Label("txtCatText_" + MenuScene.CategoryNames[k], pop, text, TextAnchor.UpperCenter, new Vector2(0, 140), new Vector2(780, 140), 32, Theme.TextDim, TextAnchor.UpperCenter).LineSpacing = 1.1f;
            pop.GameObject.SetActive(false);
            pops[k] = pop.GameObject;
        }
        var ok = Theme.Button("btnInfoOk", box, "Got it", TextAnchor.LowerCenter, new Vector2(0, -36), new Vector2(300, 84), Theme.ButtonStyle.Primary);
        // Hides the canvas but leaves the chosen pop active inside it. Whoever opens another
        // category has to switch the earlier one off, or both texts show together.
        ok.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.GameObject.SetActive(false);
        return (canvas.GameObject, pops);
    }
}

/// <summary>Shows its object only while the watched text is empty (a placeholder line for a missing value).</summary>
public sealed class ShowWhenEmpty : Component
{
    /// <summary>
    /// While this is null the line keeps whatever visibility it has.
    /// </summary>
    public UiText? watched;
    private UiText? self;

    protected override void Awake() => self = GetComponent<UiText>();

    /// <summary>
    /// Looks in LateUpdate, so a text written during the same frame's Update already counts. Null
    /// and the empty string are treated alike; a single space counts as a value and hides the line.
    /// </summary>
    protected override void LateUpdate()
    {
        if (self is null || watched is null) return;
        var show = string.IsNullOrEmpty(watched.Value);
        // Switches the text component and not its object: with the object off, this method would
        // stop running and could not bring the line back. Enabled is written only when it changes.
        if (self.Enabled != show) self.Enabled = show;
    }
}
