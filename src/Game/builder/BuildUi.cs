/*
 * Builds the map builder's whole interface in code and hands the pieces to the objects that drive
 * it. Create makes the main canvas and its controller first, because the buttons made after them
 * bind their clicks to the controller. The pick panels come last, since they share images and a
 * button with the bar. Small private helpers make the repeated widgets, and the class keeps no
 * interface state: afterwards everything runs through the listeners and references set here.
 * Create adds listeners to the BuildSystem and does not remove them, so a second call with the
 * same one would make every refusal and map change fire twice.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;
using Vantor.Game.Movement;
using Vantor.Game.State;

namespace Vantor.Game.Builder;

/// <summary>Lays out the builder's screen: the bar, the on-screen buttons, the bindings, the crosshair, the limit panel and the four pick panels.</summary>
public static class BuildUi
{
    /// <summary>
    /// Shared backing of the bar, the hint box and the pick panels, so a change here shows on them
    /// all.
    /// </summary>
    private static readonly Color Dim = new(0.16f, 0.18f, 0.23f, 0.95f);

    /// <summary>The builder's key strip for the keys bound now (<paramref name="key"/> names an action's key).</summary>
    public static string BindingsText(Func<GameAction, string> key) =>
        $"<b>Mouse left</b> / <b>{key(GameAction.BuildAdd)}</b>  add      <b>Mouse right</b> / <b>{key(GameAction.BuildRemove)}</b>  remove      " +
        $"<b>{key(GameAction.Forward)} {key(GameAction.Left)} {key(GameAction.Back)} {key(GameAction.Right)}</b>  fly      " +
        $"<b>{key(GameAction.Up)}</b> / <b>{key(GameAction.Down)}</b>  up / down\n" +
        $"<b>{key(GameAction.BuildItems)}</b>  items      <b>{key(GameAction.BuildGrid)}</b>  grid      <b>{key(GameAction.BuildTestPlay)}</b>  test play      " +
        $"<b>{key(GameAction.BuildPicture)}</b>  picture      <b>Esc</b>  free the cursor (drag the last item's handles)";

    /// <summary>Makes the canvases and the controller, wired to the builder's parts.</summary>
    public static BuildCanvasController Create(BuildSystem buildSystem, ISkyboxSelector sky, Movement.InputManager inputManager)
    {
        // Order 10 keeps this canvas below the pick panels, which Panel puts at 20.
        var canvas = UiFactory.CreateCanvas("BuildCanvas", sortingOrder: 10);
        var ctl = canvas.GameObject.AddComponent<BuildCanvasController>();
        ctl.buildSystem = buildSystem;
        ctl.inputManager = inputManager;

        Crosshair(canvas);
        // On a backing sized to the text (as the play scene's hints), so the keys read over a bright sky too.
        var bindingsBox = UiFactory.CreatePanel("BindingsBox", canvas, TextAnchor.UpperLeft, new Vector2(12, 10), new Vector2(1340, 92), Theme.HintBacking);
        bindingsBox.RaycastTarget = false;
        // The row reports the text's preferred size plus its insets, and the fitter below applies
        // it to the box, so the 1340 × 92 given above is only a starting size.
        var bindingsRow = bindingsBox.GameObject.AddComponent<HorizontalLayoutGroup>();
        bindingsRow.Padding = new UiInsets(10, 6, 10, 6);
        bindingsRow.ControlChildWidth = true;
        bindingsRow.ControlChildHeight = true;
        var bindingsFit = bindingsBox.GameObject.AddComponent<ContentSizeFitter>();
        bindingsFit.HorizontalFit = FitMode.PreferredSize;
        bindingsFit.VerticalFit = FitMode.PreferredSize;
        var bindings = UiFactory.CreateText("Bindings", bindingsBox, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(1320, 80), 22, Color.White);
        bindings.RichText = true;
        bindings.GameObject.AddComponent<BoundKeysStrip>().text = bindings;
        // The controller gets the box and not the text, so switching it off hides the backing
        // together with the keys.
        ctl.bindingsText = bindingsBox.GameObject;

        // ---- the bar ----
        // On touch screens the movement pad takes the bottom of the screen, so the bar goes to the top.
        var touch = PlatformInfo.HasTouchScreen;
        // Both branches use the same name and size, so the code below places the buttons without
        // asking which one was taken. At the top the bar ends at 10 + 140 = 150, which is why the
        // hint box further down starts at 170 on touch screens.
        var bar = touch
            ? UiFactory.CreatePanel("BottomPanel", canvas, TextAnchor.UpperCenter, new Vector2(0, 10), new Vector2(1880, 140), Dim)
            : UiFactory.CreatePanel("BottomPanel", canvas, TextAnchor.LowerCenter, new Vector2(0, -10), new Vector2(1880, 140), Dim);
        ctl.bottomPanel = bar.GameObject;
        // The bar has no layout group: each x is set by hand and must clear the neighbour before
        // it. This button covers 10 to 130 and the colour slots start at 145; the last one, Exit,
        // covers 1710 to 1870 of the bar's 1880.
        var itemBtn = BarButton(bar, "BtnBlock", 10, new Vector2(120, 120), "");
        ctl.selectedBlockImg = Picture(itemBtn, new Vector2(96, 96));
        itemBtn.OnClick.AddListener(ctl.On_ChangeBlock);

        var colorImages = new List<Image>();
        for (var k = 0; k < 5; k++)
        {
            // Slots are 60 wide at a pitch of 66, so slot 4 starts at 145 + 4 × 66 = 409 and ends
            // at 469, short of the texture button at 490. A sixth slot would run into it.
            var holder = UiFactory.CreateRect("ColorSlot" + k, bar, TextAnchor.MiddleLeft, new Vector2(145 + k * 66, 0), new Vector2(60, 60));
            var b = UiFactory.CreateButton("BtnColor" + k, holder, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(60, 60));
            var img = b.GetComponent<Image>()!;
            colorImages.Add(img);
            // A for loop has one k for all its rounds, so a handler that captured k itself would
            // pass 5 from each button. The copy gives each handler its own slot number.
            var slot = k;
            b.OnClick.AddListener(() => ctl.On_ChangeColor(slot));
        }
        // The colours panel is given this same list below, so both work on the same five images.
        ctl.colorBtnImages = colorImages;

        var texBtn = BarButton(bar, "BtnTexture", 490, new Vector2(100, 100), "");
        ctl.SelectedTextureImg = Picture(texBtn, new Vector2(80, 80));
        texBtn.OnClick.AddListener(ctl.On_ChangeTexture);
        var skyBtn = BarButton(bar, "BtnSkybox", 600, new Vector2(140, 100), "");
        ctl.selectedSkyboxImg = Picture(skyBtn, new Vector2(120, 80));
        skyBtn.OnClick.AddListener(ctl.On_ChangeSkybox);

        ctl.btnToggleGrid = BarButton(bar, "BtnToggleGrid", 760, new Vector2(120, 80), "Grid");
        BarButton(bar, "BtnSpawnHere", 900, new Vector2(190, 80), "Spawn here").OnClick.AddListener(() => ctl.On_SpawnHere());
        BarButton(bar, "BtnSpawnMe", 1110, new Vector2(190, 80), "Go to spawn").OnClick.AddListener(ctl.On_SpawnMe);
        var save = BarButton(bar, "BtnSaveExit", 1470, new Vector2(220, 80), "Save & exit");
        save.GetComponent<Image>()!.Color = new Color(0.2f, 0.65f, 0.35f);
        save.OnClick.AddListener(ctl.On_SaveExit);
        var exit = BarButton(bar, "BtnExit", 1710, new Vector2(160, 80), "Exit");
        exit.GetComponent<Image>()!.Color = new Color(0.75f, 0.3f, 0.3f);
        exit.OnClick.AddListener(ctl.On_Exit);
        // Made after Exit but placed between "Go to spawn", which ends at 1300, and "Save & exit",
        // which starts at 1470.
        var test = BarButton(bar, "BtnTestPlay", 1320, new Vector2(140, 80), "Test");
        test.GetComponent<Image>()!.Color = new Color(0.95f, 0.6f, 0.15f);
        test.OnClick.AddListener(ctl.On_Mode);
        ctl.buildModeButton = test.GameObject;

        // ---- test play ----
        var back = UiFactory.CreateButton("BtnBuildMode", canvas, "Back to building (Tab)", TextAnchor.UpperLeft, new Vector2(20, 20), new Vector2(380, 70), 26);
        back.GetComponent<Image>()!.Color = new Color(0.95f, 0.6f, 0.15f);
        // The same handler as the bar's Test button: On_Mode serves both directions, and the
        // controller holds one button for each mode.
        back.OnClick.AddListener(ctl.On_Mode);
        ctl.playModeButton = back.GameObject;
        var cpButton = UiFactory.CreateButton("BtnCheckpoint", canvas, "Back to checkpoint", TextAnchor.UpperLeft, new Vector2(20, 100), new Vector2(380, 70), 26);
        // The lambda reads checkpointButtonClicked at the click, so it may be assigned after
        // Create returns; while it is null a click does nothing.
        cpButton.OnClick.AddListener(() => ctl.checkpointButtonClicked?.Invoke());
        cpButton.GameObject.SetActive(false);
        ctl.checkpointButton = cpButton.GameObject;
        var banner = UiFactory.CreatePanel("CheckpointCanvas", canvas, TextAnchor.UpperCenter, new Vector2(0, 140), new Vector2(560, 90), new Color(0.2f, 0.6f, 0.3f, 0.95f));
        UiFactory.CreateLabel("Text", banner, "Checkpoint!", 36, Color.White, TextAnchor.MiddleCenter);
        banner.GameObject.SetActive(false);
        ctl.checkpointBanner = banner.GameObject;
        // A finished test run, and a refused placement, in the middle of the screen where the player looks.
        ctl.finishBanner = BuildBanner.Create(canvas, "FinishBanner", new Vector2(0, -120), new Color(0.16f, 0.52f, 0.28f, 0.95f));
        ctl.refusalBanner = BuildBanner.Create(canvas, "RefusalBanner", new Vector2(0, 190), new Color(0.62f, 0.18f, 0.16f, 0.92f));

        // ---- on-screen buttons for touch screens ----
        // Above the movement pad, whose own up and down buttons fly the camera.
        ctl.btnAdd = TouchButton(canvas, "BtnAdd", "ADD", new Vector2(-80, -470), buildSystem, s => s.On_AddBlock());
        ctl.btnDelete = TouchButton(canvas, "BtnDelete", "DELETE", new Vector2(-280, -470), buildSystem, s => s.On_RemoveBlock());

        // ---- the hints ----
        var hints = UiFactory.CreatePanel("MissionBox", canvas, TextAnchor.UpperRight, new Vector2(-20, touch ? 170 : 20), new Vector2(520, 120), Dim);
        // The group sets the rows' heights from their LayoutElement, and the fitter sizes the box
        // to the rows, while the width stays at 520. The side insets of 20 leave the 480 that the
        // rows are made with.
        var rows = hints.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new UiInsets(20, 12, 20, 12);
        rows.Spacing = 4;
        rows.ControlChildHeight = true;
        var fit = hints.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        fit.HorizontalFit = FitMode.Unconstrained;
        // Sits on the canvas and not on the box it manages, so hiding the box does not deactivate
        // the component.
        var mission = canvas.GameObject.AddComponent<MissionBox>();
        mission.box = hints.GameObject;
        ctl.missionBox = mission;
        var notice = Hint(hints, "Notice", "");
        // A refusal or a failed save takes two lines of the box's width.
        notice.GetComponent<LayoutElement>()!.PreferredHeight = 84;
        notice.GetComponent<Text>()!.GetComponent<UiRect>()!.SizeDelta = new Vector2(480, 84);
        mission.notice = notice.GetComponent<Text>();
        if (mission.notice is not null) mission.notice.Color = new Color(1f, 0.8f, 0.3f);
        // Made first, so it stands above the two tasks, but hidden until there is a notice to
        // show.
        notice.SetActive(false);
        // The refusal text serves twice: RefusalKey turns it into a translation key, and it is
        // also passed as the text to fall back on. The result goes to the hint box and to the
        // banner, which is given the notice's duration.
        buildSystem.OnRefused.AddListener(t =>
        {
            var text = Localisation.TranslateSO.Tr(BuildSystem.RefusalKey(t), t);
            mission.ShowNotice(text);
            ctl.refusalBanner?.Show(Localisation.TranslateSO.Tr("placementRefused", "Cannot place that here"), text, "", MissionBox.NoticeSeconds);
        });
        mission.addFinishProp = Hint(hints, "AddFinishProp", "• Add a finish to the map");
        mission.finishMapOnce = Hint(hints, "FinishMapOnce", "• Run the map to its finish once");
        buildSystem.OnMapChanged.AddListener(mission.MarkDirty);

        // ---- the limit panel ----
        var limit = UiFactory.CreatePanel("MaxLimitPanel", canvas, TextAnchor.MiddleCenter, new Vector2(0, -200), new Vector2(820, 110), new Color(0.7f, 0.2f, 0.2f, 0.95f));
        UiFactory.CreateLabel("Text", limit, "Limit reached: no more items of this kind on this map", 30, Color.White, TextAnchor.MiddleCenter);
        limit.GameObject.SetActive(false);
        // The limits are looked up once, here, so buildLimits has to be set before Create is
        // called for them to receive the panel.
        if (buildSystem.buildLimits is { } limits) limits.maxLimitPanel = limit.GameObject;

        // ---- the pick panels ----
        var blocks = Panel<BlocksCanvas>("CanvasBlocks", "Items", new Vector2(1500, 780), 10);
        // The bar's own image, not a copy, so what the panel sets on it shows in the bar. The
        // texture and sky panels are given theirs in the same way.
        blocks.sprBtnBlockImg = ctl.selectedBlockImg;
        var colors = Panel<ColorsCanvas>("CanvasColors", "Colours", new Vector2(1100, 700), 12);
        colors.colorBtnImages = colorImages;
        var textures = Panel<TextureCanvas>("CanvasTexture", "Textures", new Vector2(900, 420), 6);
        // Entry k is the picture of slice k, so a position in this array is also the slice's
        // index; filtering or sorting would break that match. The sky pictures below follow
        // GameSkies.All in the same way.
        textures.textureImages = Enumerable.Range(0, WorldTextures.SliceNames.Length)
            .Select(k => ItemIcons.ToSprite(WorldTextures.SliceImage(k), "texture " + k)).ToArray();
        textures.selectedTextureImage = ctl.SelectedTextureImg;
        textures.goSelectTextureBtn = texBtn.GameObject;
        var skies = Panel<SkyboxCanvas>("CanvasSkybox", "Skies", new Vector2(1100, 460), 7);
        skies.skyboxImages = Enumerable.Range(0, GameSkies.All.Length).Select(k => ItemIcons.ToSprite(GameSkies.Preview(k), "sky " + k)).ToArray();
        skies.skyboxChanger = sky;
        skies.selectedSkyboxImage = ctl.selectedSkyboxImg;
        blocks.colorsCanvas = colors;
        blocks.textureCanvas = textures;
        // Set only after Panel has added the components and hidden their canvases, so a panel
        // cannot count on buildSystem while it is being added.
        foreach (var p in new BuildPickPanel[] { blocks, colors, textures, skies }) p.buildSystem = buildSystem;
        buildSystem.colorsCanvas = colors;

        ctl.CanvasBlocks = blocks.GameObject;
        ctl.CanvasColors = colors;
        ctl.CanvasTexture = textures.GameObject;
        ctl.CanvasSkybox = skies.GameObject;
        ctl.TextureCanvas = textures;
        ctl.skyboxCanvas = skies;
        return ctl;
    }

    /// <summary>
    /// One row of the hint box. The height goes into a LayoutElement because the box's layout group
    /// controls the heights; the GameObject is returned so that a row can be switched on and off by
    /// itself.
    /// </summary>
    private static GameObject Hint(Component box, string name, string text)
    {
        var t = UiFactory.CreateText(name, box, text, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(480, 40), 26);
        t.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        return t.GameObject;
    }

    /// <summary>
    /// Two plain bars crossing at the screen's centre. Both ignore raycasts, otherwise they would
    /// lie in the way of clicks at the very point the player aims at.
    /// </summary>
    private static void Crosshair(Canvas canvas)
    {
        var c = new Color(1, 1, 1, 0.85f);
        UiFactory.CreateImage("CrosshairH", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(26, 3), null, c).RaycastTarget = false;
        UiFactory.CreateImage("CrosshairV", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(3, 26), null, c).RaycastTarget = false;
    }

    private static Button BarButton(Component bar, string name, float x, Vector2 size, string label)
    {
        var b = UiFactory.CreateButton(name, bar, label, TextAnchor.MiddleLeft, new Vector2(x, 0), size, 26);
        // An empty label marks a button that will carry a picture, so it gets a neutral grey
        // behind it; labelled buttons keep the factory's colour unless the caller sets one.
        if (label.Length == 0) b.GetComponent<Image>()!.Color = new Color(0.3f, 0.33f, 0.4f);
        return b;
    }

    /// <summary>
    /// Lays a picture over a button. It ignores raycasts so that the press reaches the button
    /// beneath, and it should be smaller than the button to leave a rim: 96 in 120 leaves 12 on
    /// each side.
    /// </summary>
    private static Image Picture(Button b, Vector2 size)
    {
        var img = UiFactory.CreateImage("Picture", b, TextAnchor.MiddleCenter, Vector2.Zero, size);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static Button TouchButton(Canvas canvas, string name, string label, Vector2 pos, BuildSystem bs, Action<BuildSystem> press)
    {
        var b = UiFactory.CreateButton(name, canvas, label, TextAnchor.LowerRight, pos, new Vector2(150, 150), 28);
        b.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.3f);
        b.OnClick.AddListener(() => press(bs));
        return b;
    }

    /// <summary>A hidden pick panel over the map: title, close button and a scrolled grid of elements.</summary>
    private static T Panel<T>(string name, string title, Vector2 size, int columns) where T : BuildPickPanel, new()
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder: 20);
        // Far larger than the panel, so that it darkens the map and the bar around it. The panel
        // is its child and is centred on it.
        var shade = UiFactory.CreatePanel("Shade", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 0.35f), sliced: false);
        var panel = UiFactory.CreatePanel("Panel", shade, TextAnchor.MiddleCenter, Vector2.Zero, size, Dim);
        UiFactory.CreateText(name + "Title", panel, title, TextAnchor.UpperLeft, new Vector2(24, 14), new Vector2(600, 50), 34);
        // Added to the canvas object itself, so switching that object off at the end also
        // deactivates the component.
        var p = canvas.GameObject.AddComponent<T>();
        var close = UiFactory.CreateButton("BtnClose", panel, "Close", TextAnchor.UpperRight, new Vector2(-16, 12), new Vector2(140, 50), 24);
        close.OnClick.AddListener(p.On_Close);
        // The width loses 16 on each side; the height loses 76 for the title row and 16 at the
        // bottom. The items panel of 1500 × 780 gets a view of 1468 × 688.
        var scroll = UiFactory.CreateScrollView("Scroll", panel, TextAnchor.UpperLeft, new Vector2(16, 76), new Vector2(size.X - 32, size.Y - 92));
        var content = scroll.Content!;
        // A vertical group on the content would arrange the same children as the grid. It is
        // destroyed at once, not at a later point, so that it is gone before the grid is added.
        if (content.GetComponent<VerticalLayoutGroup>() is { } v) EngineObject.DestroyImmediate(v);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(120, 120);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // The columns asked for are an upper limit: a column takes 120 + 10 = 130, and only as
        // many are used as fit. The colours panel asks for 12 at a width of 1100, but (1100 - 34)
        // / 130 is 8.2, so it gets 8; the items panel has room for 11 and keeps its 10. The lower
        // bound of 1 covers panels too narrow for a single cell.
        grid.ConstraintCount = Math.Max(1, Math.Min(columns, (int)((size.X - 34) / 130)));
        grid.Padding = new UiInsets(6);
        p.content = content;
        canvas.GameObject.SetActive(false);
        return p;
    }
}
