/*
 * Builds the map browser's interface in code and hands the pieces to the components that run it.
 * Build makes the list area and fills the fields of its CanvasMapList, then has the helpers make
 * the new-map tile, the card template, the loading overlay, the version panel and the pop-up,
 * whose buttons call back into the list or the pop-up controller. Strip makes a separate
 * horizontal row that needs a finished CanvasMapList, so it comes after Build. Card templates are
 * found again by the names of their children, which makes those names part of the contract. All
 * thumbnails begin with one shared placeholder sprite.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Play;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>
/// The map browser's screens in the menu: the list area with its title, search field and recents button, the grid of
/// map cards (thumbnail, name, author, players online, season badge), the new-map tile, the loading overlay with its
/// Cancel, the version error panel and the pop-up of an own map with its publish and delete forms.
/// </summary>
public static class MapBrowserScreens
{
    /// <summary>A card's size in the menu's 1920 × 1080 layout: a 300 × 200 thumbnail scaled up, its texts below.</summary>
    public static readonly Vector2 Cell = new(420, 372);

    /// <summary>
    /// Returns the list fully wired but with its area switched off, so showing it is left to the
    /// caller's side. main.goHome is read once during the call, so it has to be filled in before
    /// this runs; a later change to it does not reach the list.
    /// </summary>
    public static CanvasMapList Build(UiRect content, CanvasMainMenu main, Scene scene)
    {
        // Offsets in these layouts are measured from the named anchor with y growing downwards.
        // The second inset is therefore the top one, and the 150 units there keep the area clear
        // of whatever heads the page.
        var area = UiFactory.CreateRect("canvasMapList", content).Stretch(new UiInsets(60, 150, 60, 50));
        var list = area.GameObject.AddComponent<CanvasMapList>();
        area.GameObject.AddComponent<MapListApiManager>();
        // The pop-up made near the end of this method fetches this same component from the area,
        // so it has to be added before that step.
        area.GameObject.AddComponent<MapApiManager>();
        area.GameObject.AddComponent<MapMatchApiManager>();
        // The recents live beside the menu, not in the list area, so they are there before any list is shown.
        list.recents = new GameObject("Recents", scene).AddComponent<Recents>();
        list.canvasMainMenu = main;
        list.goCanvasMapList = area.GameObject;
        list.goCanvasMainMenu = main.goHome;
        list.txtListTitle = Theme.Label("txtListTitle", area, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(820, 80), 56);
        list.txtListTitle.FontStyle = FontStyle.Bold;

        var search = Theme.Field("inputSearchArea", area, "Search maps or authors", TextAnchor.UpperRight, new Vector2(-150, 6), new Vector2(560, 72), 30);
        search.CharacterLimit = 40;
        list.inputSearchArea = search;
        // The list gets the search field twice, as a field to read and as an object to show or
        // hide; both refer to the same thing, so hiding canvasSearch hides the input too.
        list.canvasSearch = search.GameObject;
        var recentsBtn = Theme.Button("btnRecents", area, "", TextAnchor.UpperRight, new Vector2(0, 6), new Vector2(130, 72), Theme.ButtonStyle.Normal, 24);
        // The icon takes no pointer hits, so a press on it lands on the button beneath. The same
        // setting is used for the other decorations on buttons and cards.
        UiFactory.CreateImage("Icon", recentsBtn, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Clock, Theme.Text).RaycastTarget = false;
        recentsBtn.OnClick.AddListener(list.On_RecentsButton);

        var grid = Theme.GridScroll("panelMaps", area, new Vector2(0, 100), Vector2.Zero, Cell, new Vector2(22, 22));
        // GridScroll returns the innermost content rect. Its parent is the viewport and the parent
        // of that is the scroll panel, so this climb depends on exactly that nesting; another
        // layer in GridScroll would put the wrong objects into panelMaps and panelViewport.
        var panel = grid.Transform.Parent!.Parent!.GameObject.GetComponent<UiRect>()!;
        // The grid was created with no size of its own. Stretching the outer panel gives it one,
        // and the top inset of 100 leaves room for the title and the search row. A column takes
        // 420 + 22 units, so four cards need 4 × 420 + 3 × 22 = 1746.
        panel.Stretch(new UiInsets(0, 100, 0, 0));
        list.panelMaps = panel;
        list.panelViewport = grid.Transform.Parent!.GameObject.GetComponent<UiRect>();
        list.panelContent = grid;
        list.scroll = panel.GameObject.GetComponent<ScrollRect>();
        list.scroll!.ScrollSensitivity = 90f;

        // The tile is created before the card template, which makes it the earlier child of the
        // grid. Swapping the two lines would swap that order.
        list.panelNewMap = NewMapTile(grid, main);
        list.panelElement = CardTemplate(grid, list);

        // The icon takes the top 96 of the 240 units and the message starts at 130, which leaves a
        // gap of 34. Icon and message share one parent, so switching goEmpty shows or hides them
        // together.
        var empty = UiFactory.CreateRect("goEmpty", panel, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 240));
        UiFactory.CreateImage("Icon", empty, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(96, 96), Icons.Folder, Theme.TextDim).RaycastTarget = false;
        list.txtEmpty = Theme.Label("txtEmpty", empty, "", TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(1000, 90), 34, Theme.TextDim, TextAnchor.MiddleCenter);
        list.goEmpty = empty.GameObject;
        empty.GameObject.SetActive(false);

        // This sits at the foot of the area and outside the scroll panel, so it does not move with
        // the cards, and without pointer hits it does not block the cards it may cover.
        var notice = Theme.Label("txtNotice", area, "", TextAnchor.LowerCenter, new Vector2(0, -8), new Vector2(1200, 56), 30, Theme.Warn, TextAnchor.MiddleCenter);
        notice.RaycastTarget = false;
        list.txtNotice = notice;
        notice.GameObject.SetActive(false);

        // The overlay, the version panel and the pop-up are canvases of their own and not children
        // of the area. Switching the area off does not switch them off, so each has to be closed
        // by itself.
        list.CanvasLoading = LoadingOverlay(list);
        // The list and the overlay share one text object here, so a message set through either one
        // shows on the same spinner.
        list.txtLoading = list.CanvasLoading.txtLoading;
        (list.goVersionCanvas, list.txtVersionError) = VersionPanel(list);

        // The component for the player's own maps borrows the list's new-map tile, so it can only
        // be wired once panelNewMap has been set above.
        var local = area.GameObject.AddComponent<MapListLocalUserMaps>();
        local.cc = list;
        local.panelNewMap = list.panelNewMap;
        local.mpc = MapPopUp(list, main, area.GameObject.GetComponent<MapApiManager>()!);
        list.localMaps = local;
        area.GameObject.SetActive(false);
        return list;
    }

    /// <summary>
    /// The button's built-in text is centred and would collide with the icon, so it is hidden and a
    /// separate label is placed lower down. It is looked up by the name \"Text\", so the button
    /// factory has to keep that child name or this fails on a null.
    /// </summary>
    private static GameObject NewMapTile(UiRect grid, CanvasMainMenu main)
    {
        var tile = Theme.Button("panelNewMap", grid, "", TextAnchor.UpperLeft, Vector2.Zero, Cell, Theme.ButtonStyle.Normal);
        tile.Transform.Find("Text")!.GameObject.SetActive(false);
        UiFactory.CreateImage("Icon", tile, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(110, 110), Icons.Build, Theme.AccentSolid).RaycastTarget = false;
        Theme.Label("txtNewMap", tile, "New map", TextAnchor.MiddleCenter, new Vector2(0, 70), new Vector2(380, 60), 38, Theme.Text, TextAnchor.MiddleCenter).FontStyle = FontStyle.Bold;
        tile.OnClick.AddListener(main.On_CreateNewMap);
        tile.GameObject.SetActive(false);
        return tile.GameObject;
    }

    /// <summary>
    /// Nothing is drawn until the first card or form asks for the sprite; from then on each gets
    /// the same instance, so changing it for one would change it for all.
    /// </summary>
    private static readonly Lazy<Sprite> placeholder = new(MakePlaceholder);

    /// <summary>What a card shows until its thumbnail arrives: a dim horizon with a few blocks.</summary>
    public static Sprite Placeholder => placeholder.Value;

    /// <summary>
    /// The picture is 300 × 200, the same 3:2 shape as the browser card's 396 × 264 frame and the
    /// pop-up's 450 × 300 frames. The strip's 220 × 124 frame is wider in proportion.
    /// </summary>
    private static Sprite MakePlaceholder()
    {
        using var bmp = new SKBitmap(new SKImageInfo(300, 200, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner block disposes the canvas before the bitmap is turned into a picture, so the
        // drawing is finished by then.
        using (var c = new SKCanvas(bmp))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 200), new[] { new SKColor(44, 58, 92), new SKColor(24, 28, 40) }, SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, 300, 200, sky);
            using var block = new SKPaint { Color = new SKColor(255, 255, 255, 38), IsAntialias = true };
            // Each triple is left edge, top edge and side length. The first block covers x 70 to
            // 110 and y 120 to 160; the second also ends at 100 + 60 = 160, and the third ends
            // slightly lower at 130 + 34 = 164.
            foreach (var (x, y, s) in new[] { (70f, 120f, 40f), (118f, 100f, 60f), (186f, 130f, 34f) }) c.DrawRoundRect(x, y, s, s, 4, 4, block);
        }
        var img = Picture.FromBitmap(bmp);
        img.Name = "MapPlaceholder";
        return new Sprite(img, null, default, img.Name);
    }

    /// <summary>The hidden template of one card; copies carry the map's data in their texts.</summary>
    private static GameObject CardTemplate(UiRect grid, CanvasMapList list)
    {
        // The whole card is one button, and the texts and image inside it let the pointer through.
        // No click listener is set here, because the template does not stand for a map.
        var card = Theme.Button("panelElement", grid, "", TextAnchor.UpperLeft, Vector2.Zero, Cell, Theme.ButtonStyle.Normal);
        card.Transform.Find("Text")!.GameObject.SetActive(false);
        var pnl = UiFactory.CreateRect("pnlMap", card).Stretch();
        // The width is the cell's 420 less a margin of 12 on both sides, and the height follows
        // from 3:2. The image ends at 12 + 264 = 276, just above the name at 282.
        var image = UiFactory.CreateImage("Image", pnl, TextAnchor.UpperCenter, new Vector2(0, 12), new Vector2(396, 264), Placeholder, Color.White);
        image.RaycastTarget = false;
        // Puts each text directly under pnlMap and gives it the name it is later found by, so
        // renaming one here means changing the code that reads it.
        UiText Text(string name, Vector2 pos, Vector2 size, float font, Color color, bool bold = false)
        {
            var t = Theme.Label(name, pnl, "", TextAnchor.UpperLeft, pos, size, font, color);
            t.RaycastTarget = false;
            if (bold) t.FontStyle = FontStyle.Bold;
            return t;
        }
        Text("TextMapName", new Vector2(14, 282), new Vector2(392, 44), 32, Theme.Text, bold: true);
        // Both name texts fill the same rectangle, so two different strings shown at once would
        // print over each other.
        Text("TextMapName2", new Vector2(14, 282), new Vector2(392, 44), 32, Theme.Text, bold: true);
        Text("TextNick", new Vector2(14, 324), new Vector2(250, 38), 24, Theme.TextDim);
        // The badge hangs from the right edge and its text from the left. In a 420 wide cell the
        // badge spans 266 to 406 and the text 270 to 406; changing the width of Cell would pull
        // them apart unless the text's x is moved as well.
        var online = UiFactory.CreatePanel("OnlineBadge", pnl, TextAnchor.UpperRight, new Vector2(-14, 326), new Vector2(140, 34), new Color(0.1f, 0.45f, 0.25f, 0.9f));
        online.RaycastTarget = false;
        // The texts are read back like the others, so they sit directly under pnlMap, drawn over their badges.
        Text("TextOnline", new Vector2(270, 326), new Vector2(136, 34), 20, Theme.Text).Alignment = TextAnchor.MiddleCenter;
        // Starting at 22, the trophy ends at 22 + 8 + 26 = 56 and the title runs from 60 to 220,
        // inside the badge's right edge at 222. The panel keeps its pointer hits because it
        // carries a button.
        var season = UiFactory.CreatePanel("SeasonBadge", pnl, TextAnchor.UpperLeft, new Vector2(22, 22), new Vector2(200, 40), new Color(0.93f, 0.1f, 0.08f, 0.92f));
        season.GameObject.AddComponent<Button>(); // the browser gives each card's badge its listener
        UiFactory.CreateImage("Icon", season, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(26, 26), Icons.Trophy, Theme.Text).RaycastTarget = false;
        // The badge names the season by its title; the stored name beside it is read back, not shown.
        var seasonText = Theme.Label("TextSeasonTitle", pnl, "", TextAnchor.UpperLeft, new Vector2(60, 22), new Vector2(160, 40), 22, Theme.Text, TextAnchor.MiddleLeft);
        seasonText.RaycastTarget = false;
        // These texts only store values for the card and are never drawn. They are inactive, so a
        // search that skips inactive objects will not find them.
        foreach (var hidden in new[] { "TextSeasonName", "TextId", "TextVersion", "TextFeatured", "TextSeasonMapIdx", "TextSeasonActive" })
            Text(hidden, Vector2.Zero, new Vector2(10, 10), 10, Color.Clear).GameObject.SetActive(false);
        // The map's record time and holder over the thumbnail's foot; a button to the map's leaderboard.
        var record = UiFactory.CreatePanel("RecordBadge", pnl, TextAnchor.UpperLeft, new Vector2(22, 232), new Vector2(376, 38), new Color(0.05f, 0.06f, 0.09f, 0.8f));
        // The badge spans 232 to 270, which keeps it 6 units above the thumbnail's lower edge at
        // 276. Its text is a child of the badge and not of pnlMap, so hiding the badge hides the
        // text as well, but the path to that text is one level deeper.
        record.GameObject.AddComponent<Button>();
        UiFactory.CreateImage("Icon", record, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(24, 24), Icons.Trophy, new Color(1f, 0.82f, 0.25f)).RaycastTarget = false;
        var recordText = Theme.Label("TextRecordValue", record, "", TextAnchor.MiddleLeft, new Vector2(40, 0), new Vector2(330, 36), 22, Theme.Text, TextAnchor.MiddleLeft);
        recordText.RaycastTarget = false;
        record.GameObject.SetActive(false);
        var admin = Theme.Button("btnMapAdmin", pnl, "Admin", TextAnchor.UpperRight, new Vector2(-20, 20), new Vector2(110, 44), Theme.ButtonStyle.Danger, 22);
        admin.GameObject.SetActive(false);
        // The shade is a sibling of pnlMap created after it, so it covers the card's contents. It
        // lets the pointer through, so a locked card still receives the press and the refusal has
        // to come from the click handler.
        var locked = UiFactory.CreatePanel("pnlLocked", card, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        locked.Rect.Stretch();
        locked.RaycastTarget = false;
        UiFactory.CreateImage("Icon", locked, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(80, 80), Icons.Cross, Theme.TextDim).RaycastTarget = false;
        locked.GameObject.SetActive(false);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>A small card of the home's strip: thumbnail, name and author, carrying its map's data like the list's cards.</summary>
    public static readonly Vector2 StripCell = new(236, 176);

    /// <summary>
    /// A titled horizontal strip of one list's first page; its cards open like the browser's. Hidden until it has
    /// maps to show.
    /// </summary>
    public static MapSlider Strip(UiRect parent, CanvasMapList list, string maptype, string title, Vector2 pos, float height)
    {
        // The factory's upper-left placement is replaced below: the anchors span the parent's
        // bottom edge, so a width of 0 means the full width of the parent, and pos.Y counts
        // upwards here. With pos (0, 20) and height 230 the strip covers 20 to 250 above the
        // bottom. Position and size are set again because their meaning depends on the anchors.
        var area = UiFactory.CreateRect("MapSlider", parent, TextAnchor.UpperLeft, pos, new Vector2(0, height));
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1, 0);
        area.Pivot = Vector2.Zero;
        area.AnchoredPosition = pos;
        area.SizeDelta = new Vector2(0, height);
        Theme.Label("txtSliderTitle", area, title, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(800, 40), 28, Theme.Warn).FontStyle = FontStyle.Bold;
        var bg = UiFactory.CreateRect("panelSlider", area, TextAnchor.UpperLeft, new Vector2(0, 46), Vector2.Zero);
        // The title takes 40 units and 6 more separate it from the cards. With cards 176 high, the
        // strip needs a height of at least 46 + 176 = 222 to show them uncut.
        bg.Stretch(new UiInsets(0, 46, 0, 0));
        var content = Theme.RowScroll(bg, StripCell, 16);
        bg.GameObject.GetComponent<ScrollRect>()!.ScrollSensitivity = 90f;

        var slider = area.GameObject.AddComponent<MapSlider>();
        slider.maptype = maptype;
        slider.browser = list;
        // The strip has its own request component, apart from the one in the browser's area, so
        // each strip and the list work through separate instances.
        slider.api = area.GameObject.AddComponent<MapListApiManager>();
        slider.panelContent = content;
        slider.panelElement = StripCard(content, slider);
        return slider;
    }

    /// <summary>
    /// Uses the same child names as the browser's card, so the map data can be read from either by
    /// name. The nick and the online count are stored but not shown here. There are no season,
    /// record or online badges and no admin button, so code that serves both kinds of card has to
    /// cope with their absence.
    /// </summary>
    private static GameObject StripCard(UiRect content, MapSlider slider)
    {
        var card = Theme.Button("panelElement", content, "", TextAnchor.UpperLeft, Vector2.Zero, StripCell, Theme.ButtonStyle.Normal);
        card.Transform.Find("Text")!.GameObject.SetActive(false);
        var pnl = UiFactory.CreateRect("pnlMap", card).Stretch();
        // The frame leaves 8 units on each side of the 236 wide card and ends at 8 + 124 = 132;
        // the name fills 134 to 168 of the 176 available.
        UiFactory.CreateImage("Image", pnl, TextAnchor.UpperCenter, new Vector2(0, 8), new Vector2(220, 124), Placeholder, Color.White).RaycastTarget = false;
        UiText Text(string name, Vector2 at, Vector2 size, float font, Color color, bool bold = false)
        {
            var t = Theme.Label(name, pnl, "", TextAnchor.UpperLeft, at, size, font, color);
            t.RaycastTarget = false;
            if (bold) t.FontStyle = FontStyle.Bold;
            return t;
        }
        Text("TextMapName", new Vector2(10, 134), new Vector2(216, 34), 22, Theme.Text, bold: true);
        Text("TextMapName2", new Vector2(10, 134), new Vector2(216, 34), 22, Theme.Text, bold: true);
        foreach (var hidden in new[] { "TextNick", "TextOnline", "TextId", "TextVersion", "TextFeatured", "TextSeasonName", "TextSeasonMapIdx", "TextSeasonActive" })
            Text(hidden, Vector2.Zero, new Vector2(10, 10), 10, Color.Clear).GameObject.SetActive(false);
        var locked = UiFactory.CreatePanel("pnlLocked", card, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        locked.Rect.Stretch();
        locked.RaycastTarget = false;
        locked.GameObject.SetActive(false);
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>
    /// The Cancel button calls the list, not the overlay, because the list is what has to give up
    /// the load. The overlay's sorting order of 30 puts it above the pop-up's 25.
    /// </summary>
    private static LoadingCanvas LoadingOverlay(CanvasMapList list)
    {
        var canvas = Theme.Canvas("CanvasLoading", sortingOrder: 30);
        Theme.ShadeBehind(canvas, new Color(0.02f, 0.03f, 0.05f, 0.85f));
        var spinner = StartupScreens.Spinner(canvas, "Loading", "", new Vector2(0, -40));
        var loading = canvas.GameObject.AddComponent<LoadingCanvas>();
        // Takes the first text found under the spinner, inactive ones included, so a second text
        // placed ahead of it in the spinner would receive the loading messages instead.
        loading.txtLoading = spinner.GetComponentInChildren<UiText>(includeInactive: true);
        Theme.Button("btnCancelLoading", canvas, "Cancel", TextAnchor.MiddleCenter, new Vector2(0, 160), new Vector2(300, 80), Theme.ButtonStyle.Normal, 30)
            .OnClick.AddListener(list.On_CancelLoading);
        canvas.GameObject.SetActive(false);
        return loading;
    }

    /// <summary>
    /// Returns both the canvas to switch and the text to fill, since the list keeps them in
    /// separate fields. Sorting order 31 is one above the loading overlay, so the message stays
    /// readable if both are open.
    /// </summary>
    private static (GameObject, UiText) VersionPanel(CanvasMapList list)
    {
        var canvas = Theme.Canvas("goVersionCanvas", sortingOrder: 31);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 440));
        Theme.Label("txtVersionTitle", box, "This map needs a newer Vantor", TextAnchor.UpperLeft, new Vector2(56, 40), new Vector2(900, 70), 42).FontStyle = FontStyle.Bold;
        var text = Theme.Label("txtVersionError", box, "", TextAnchor.UpperLeft, new Vector2(56, 130), new Vector2(888, 140), 28, Theme.TextDim, TextAnchor.UpperLeft);
        Theme.Button("btnVersionUpdate", box, "Update", TextAnchor.LowerLeft, new Vector2(56, -40), new Vector2(400, 84), Theme.ButtonStyle.Primary).OnClick.AddListener(list.versionMarketUpdate);
        Theme.Button("btnVersionClose", box, "Close", TextAnchor.LowerRight, new Vector2(-56, -40), new Vector2(400, 84)).OnClick.AddListener(list.VersionCanvasKapat);
        canvas.GameObject.SetActive(false);
        return (canvas.GameObject, text);
    }

    /// <summary>
    /// Holds three boxes on one canvas: the actions, the publish form and the delete question. The
    /// controller gets its list, menu and request component first, then the objects it fills and
    /// switches, and the buttons are bound to its methods as they are made.
    /// </summary>
    private static MapPopController MapPopUp(CanvasMapList list, CanvasMainMenu main, MapApiManager api)
    {
        var canvas = Theme.Canvas("MapPopCanvas", sortingOrder: 25);
        Theme.ShadeBehind(canvas);
        var pop = canvas.GameObject.AddComponent<MapPopController>();
        pop.mlcc = list;
        pop.canvasMainMenu = main;
        pop.mapApi = api;

        var mainBox = Theme.PanelBox("pnlMainPop", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(900, 640));
        pop.pnlMainPop = mainBox.GameObject;
        pop.txtMapName = Theme.Label("txtPopTitle", mainBox, "", TextAnchor.UpperLeft, new Vector2(56, 36), new Vector2(700, 80), 50);
        pop.txtMapName.FontStyle = FontStyle.Bold;
        var close = Theme.Button("btnPopClose", mainBox, "", TextAnchor.UpperRight, new Vector2(-30, 30), new Vector2(72, 72), Theme.ButtonStyle.Quiet);
        UiFactory.CreateImage("Icon", close, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Cross, Theme.Text).RaycastTarget = false;
        close.OnClick.AddListener(pop.On_Close);
        // Rows start every 92 units: 150, 242, 334, 426 and 518. The last one ends at 518 + 76 =
        // 594 in a box 640 high, so a sixth row would reach 686 and needs a taller box.
        var y = 150f;
        foreach (var (name, label, style, action) in new (string, string, Theme.ButtonStyle, Action)[]
        {
            ("btnPopPlay", "Play", Theme.ButtonStyle.Primary, pop.On_Play),
            ("btnPopEdit", "Edit", Theme.ButtonStyle.Normal, pop.On_Edit),
            ("btnPopPublish", "Publish", Theme.ButtonStyle.Normal, pop.On_SendConfirm),
            ("btnPopPublishEditor", "Publish from the builder", Theme.ButtonStyle.Quiet, pop.On_SendEditor),
            ("btnPopDelete", "Delete", Theme.ButtonStyle.Danger, pop.On_DeleteConfirm),
        })
        {
            Theme.Button(name, mainBox, label, TextAnchor.UpperCenter, new Vector2(0, y), new Vector2(780, 76), style, 32).OnClick.AddListener(action);
            y += 92;
        }

        var send = Theme.PanelBox("pnlSend", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1200, 760));
        pop.pnlSend = send.GameObject;
        Theme.Label("txtSendTitle", send, "Publish your map", TextAnchor.UpperLeft, new Vector2(56, 36), new Vector2(900, 80), 50).FontStyle = FontStyle.Bold;
        pop.sendImage = UiFactory.CreateImage("Image", send, TextAnchor.UpperLeft, new Vector2(56, 140), new Vector2(450, 300), Placeholder, Color.White);
        Theme.Label("txtMapNameLabel2", send, "Map name", TextAnchor.UpperLeft, new Vector2(560, 140), new Vector2(580, 44), 28, Theme.TextDim);
        pop.inputMapName = Theme.Field("inputMapName", send, "3 to 20 characters", TextAnchor.UpperLeft, new Vector2(560, 190), new Vector2(584, 76), 32);
        // The field itself stops only at 40 characters, so an entry of 25 can be typed although
        // the hint says 20; text taken from here may lie outside the hinted range. The nick field
        // works the same way with 30 and 15.
        pop.inputMapName.CharacterLimit = 40;
        Theme.Label("txtNickLabel2", send, "Your nick", TextAnchor.UpperLeft, new Vector2(560, 290), new Vector2(580, 44), 28, Theme.TextDim);
        pop.inputNickName = Theme.Field("inputNickName", send, "3 to 15 characters", TextAnchor.UpperLeft, new Vector2(560, 340), new Vector2(584, 76), 32);
        pop.inputNickName.CharacterLimit = 30;
        pop.txtResult = Theme.Label("txtResult", send, "", TextAnchor.UpperLeft, new Vector2(56, 470), new Vector2(1088, 110), 30, Theme.Text, TextAnchor.UpperLeft);
        // Markup in the result is interpreted, so a message may colour or stress parts of itself,
        // and angle brackets in it may not appear literally.
        pop.txtResult.RichText = true;
        Theme.Button("btnSend", send, "Publish", TextAnchor.LowerRight, new Vector2(-56, -40), new Vector2(360, 84), Theme.ButtonStyle.Primary).OnClick.AddListener(pop.On_Send);
        // Going back only swaps the two boxes. The canvas stays open and the typed name and nick
        // are left in their fields.
        Theme.Button("btnSendBack", send, "Back", TextAnchor.LowerLeft, new Vector2(56, -40), new Vector2(300, 84)).OnClick.AddListener(() =>
        {
            send.GameObject.SetActive(false);
            mainBox.GameObject.SetActive(true);
        });

        var del = Theme.PanelBox("pnlDelete", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(900, 700));
        pop.pnlDelete = del.GameObject;
        Theme.Label("txtDeleteMapTitle", del, "Delete this map?", TextAnchor.UpperLeft, new Vector2(56, 36), new Vector2(800, 80), 50).FontStyle = FontStyle.Bold;
        pop.txtDeleteMapName = Theme.Label("txtMapName", del, "", TextAnchor.UpperLeft, new Vector2(56, 120), new Vector2(800, 60), 34, Theme.TextDim);
        pop.deleteImage = UiFactory.CreateImage("Image", del, TextAnchor.UpperCenter, new Vector2(0, 200), new Vector2(450, 300), Placeholder, Color.White);
        Theme.Button("btnDeleteYes", del, "Delete", TextAnchor.LowerRight, new Vector2(-56, -40), new Vector2(340, 84), Theme.ButtonStyle.Danger).OnClick.AddListener(pop.On_Delete);
        // Keeping the map makes no call to the controller; it only returns to the actions box. The
        // button beside it is the one that runs On_Delete.
        Theme.Button("btnDeleteNo", del, "Keep it", TextAnchor.LowerLeft, new Vector2(56, -40), new Vector2(340, 84)).OnClick.AddListener(() =>
        {
            del.GameObject.SetActive(false);
            mainBox.GameObject.SetActive(true);
        });
        // Only the canvas is switched off here. The three boxes keep their own active state, so
        // which box shows is a separate matter from opening the pop-up.
        canvas.GameObject.SetActive(false);
        return pop;
    }
}
