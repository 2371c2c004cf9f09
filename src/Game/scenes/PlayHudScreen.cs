/*
 * Builds the play scene's interface in code and returns the pieces the scene has to drive. Build
 * fills the HUD canvas (order 1), then BuildScoreboard makes the results canvas (order 10) and
 * BuildLoading the loading canvas (order 30), so each covers the one before. The scoreboard must
 * come first, because the loading screen's Cancel goes through it and the failure notice is placed
 * in its panel. Both of those canvases, the checkpoint notice and the sample death line start
 * inactive, and some positions and texts depend on whether the platform has a touch screen.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>The play scene's interface: the run timer and speed on screen, the checkpoint notice, the death list and the scoreboard.</summary>
public static class PlayHudScreen
{
    /// <summary>
    /// What Build hands to the scene. Notice is a child of the scoreboard's panel and not of the
    /// loading canvas, so it can only be seen while the scoreboard is active, even after it has
    /// been activated itself.
    /// </summary>
    public sealed record Parts(TimeManager Timer, SpeedBoxGui Speed, GameObject CheckpointNotice, DeathControlPanel Deaths, ScoreBoardCanvas Scoreboard, GameUIHelpers Keys,
        Play.LoadingCanvas Loading, UiText Notice);

    /// <summary>
    /// Gold marks a finish and the world rank, Red a fall and a map that failed to load, Dim the
    /// secondary texts.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color Red = new(1f, 0.35f, 0.3f);
    private static readonly Color Dim = new(0.75f, 0.78f, 0.85f);

    /// <summary>The hints in the corner of the screen ("txtKeys" for a keyboard, "txtTouchHints" for a touch screen; translated by those names).</summary>
    public const string KeyHints = "R restart    Esc settings";
    public const string TouchHints = "Drag on the right to look    Hold JUMP to hop";

    /// <summary>
    /// Creates new objects on every call and keeps no reference to them, so the caller must hold on
    /// to the returned Parts.
    /// </summary>
    public static Parts Build()
    {
        var hud = UiFactory.CreateCanvas("HudCanvas", sortingOrder: 1);

        var timeBox = UiFactory.CreatePanel("TimeBox", hud, TextAnchor.UpperCenter, new Vector2(0, 24), new Vector2(360, 84), new Color(0.05f, 0.06f, 0.09f, 0.55f));
        var timeText = UiFactory.CreateLabel("txtTime", timeBox, "00:00.000", 54, Color.White, TextAnchor.MiddleCenter);
        var timerGo = GameObject.Create("TimeManager", hud.Transform);
        var timer = timerGo.AddComponent<TimeManager>();
        timer.UITextTime = timeText;

        // On touch screens the movement buttons take the lower corners: the speed and the hints move to the top,
        // the death list up from the direction pad, and the hints speak of fingers instead of keys.
        var touch = PlatformInfo.HasTouchScreen;
        // Both versions have the same size and colours; only the corner changes, and with it the
        // sign of y. Positive y moves down from the top edge, negative y moves up from the bottom
        // edge.
        var speedBox = touch
            ? UiFactory.CreatePanel("SpeedBox", hud, TextAnchor.UpperLeft, new Vector2(24, 24), new Vector2(300, 110), new Color(0.05f, 0.06f, 0.09f, 0.55f))
            : UiFactory.CreatePanel("SpeedBox", hud, TextAnchor.LowerLeft, new Vector2(24, -24), new Vector2(300, 110), new Color(0.05f, 0.06f, 0.09f, 0.55f));
        var speedText = UiFactory.CreateText("txtSpeed", speedBox, "0 <size=44>ms</size>", TextAnchor.UpperLeft, new Vector2(18, 6), new Vector2(270, 70), 60, Color.White);
        // The text carries a size tag to draw its unit smaller; without rich text the tag itself
        // would be on screen.
        speedText.RichText = true;
        var slider = UiFactory.CreateSlider("speedSlider", speedBox, TextAnchor.LowerLeft, new Vector2(18, -14), new Vector2(264, 18), 0, 30, 0);
        // The slider is used as a gauge from 0 to 30, so the player must not be able to drag it.
        slider.Interactable = false;
        var speed = speedBox.GameObject.AddComponent<SpeedBoxGui>();
        speed.speedTxt = speedText;
        speed.speedSlider = slider;

        // Only the keyboard version gets a RestartKeyHint, since the touch text names no key.
        // HintBox returns the text and not its box, so the component lands on the same object as
        // the text it holds.
        if (touch) HintBox(hud, "txtTouchHints", TouchHints, TextAnchor.UpperRight, new Vector2(-24, 24));
        else
        {
            var hint = HintBox(hud, "txtKeys", KeyHints, TextAnchor.LowerRight, new Vector2(-24, -20));
            hint.GameObject.AddComponent<Movement.RestartKeyHint>().text = hint;
        }

        var notice = UiFactory.CreatePanel("CheckpointCanvas", hud, TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(420, 146), new Color(0.1f, 0.55f, 0.3f, 0.85f));
        // Insets run left, top, right, bottom. In the notice's height of 146 the title gets 8 to
        // 62, the split 58 to 100 and the record split 100 to 138, so a change to the height means
        // reworking all of them.
        UiFactory.CreateLabel("Text", notice, "Checkpoint!", 40, Color.White, TextAnchor.UpperCenter, new UiInsets(0, 8, 0, 84));
        // The split: the run's time at this checkpoint and how it stands against the best run's (green ahead, red
        // behind), and below it against the map record's; on a dark strip, so green and red both read.
        var strip = UiFactory.CreatePanel("SplitBacking", notice, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 0.8f));
        // The strip is created with no size and gets it here: it follows the notice's edges, 6 in
        // from the sides and bottom and 56 from the top, under the title.
        strip.Rect.Stretch(new UiInsets(6, 56, 6, 6));
        strip.RaycastTarget = false;
        UiFactory.CreateLabel("txtSplitValue", notice, "", 30, Color.White, TextAnchor.MiddleCenter, new UiInsets(0, 58, 0, 46));
        UiFactory.CreateLabel("txtSplitRecordValue", notice, "", 26, Color.White, TextAnchor.MiddleCenter, new UiInsets(0, 100, 0, 8));
        notice.GameObject.SetActive(false);

        // The offset is from the middle of the left edge, so -140 raises the list and 0 leaves it
        // centred.
        var deathsRect = UiFactory.CreateRect("DeathControlPanel", hud, TextAnchor.MiddleLeft, new Vector2(24, touch ? -140 : 0), new Vector2(380, 300));
        var list = deathsRect.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6;
        list.ControlChildHeight = true;
        var deathLine = UiFactory.CreatePanel("DeathLine", deathsRect, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(380, 44), new Color(0.4f, 0.08f, 0.08f, 0.75f));
        // The layout group controls its children's height, so the 44 given to the panel is not
        // enough; the line has to state it as its preferred height too.
        deathLine.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var deathText = UiFactory.CreateLabel("txt_namedeath", deathLine, "", 28, Color.White, TextAnchor.MiddleLeft, new UiInsets(14, 0, 8, 0));
        deathLine.GameObject.AddComponent<DeathControlPanelItem>().txt_namedeath = deathText;
        // This empty line is the pattern given to the panel below as panelItem. It stays inactive
        // so that no blank entry shows before the first death.
        deathLine.GameObject.SetActive(false);
        var deaths = deathsRect.GameObject.AddComponent<DeathControlPanel>();
        deaths.panelItem = deathLine.GameObject;

        var board = BuildScoreboard();
        var keys = hud.GameObject.AddComponent<GameUIHelpers>();
        // Needs the finished board: BuildLoading searches it for its panel and hooks Cancel to it.
        var (loading, loadNotice) = BuildLoading(board);
        return new Parts(timer, speed, notice.GameObject, deaths, board, keys, loading, loadNotice);
    }

    /// <summary>Backing of the corner hints, as dark as the timer's and speed's, so they read on light floors and dark skies alike.</summary>
    public static readonly Color HintBacking = Theme.HintBacking;

    /// <summary>The hints on a backing panel sized to their (translated) text.</summary>
    private static UiText HintBox(Canvas hud, string name, string text, TextAnchor corner, Vector2 at)
    {
        // The width of 520 is only a start, as the fitter below replaces it with the text's
        // preferred width plus 14 of padding on each side. The height stays 44, which leaves 36
        // for the text after 4 above and below. The box takes the name with "Box" added, because
        // the plain name belongs to the text, which is translated by it.
        var box = UiFactory.CreatePanel(name + "Box", hud, corner, at, new Vector2(520, 44), HintBacking);
        // On touch screens the hints lie on the right, where the player drags to look, so the
        // backing must let the pointer through.
        box.RaycastTarget = false;
        var row = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new UiInsets(14, 4, 14, 4);
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        var fit = box.GameObject.AddComponent<ContentSizeFitter>();
        // Lets the box grow or shrink with the translation, while the unconstrained vertical fit
        // keeps it at its given height.
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.Unconstrained;
        return UiFactory.CreateText(name, box, text, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(500, 36), 26, Color.White, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Builds the results canvas from top to bottom, storing each part the board must change in one
    /// of its fields. Parts that are only switched on and off are stored as game objects, not as
    /// buttons or texts.
    /// </summary>
    private static ScoreBoardCanvas BuildScoreboard()
    {
        var canvas = UiFactory.CreateCanvas("ScoreBoardCanvas", sortingOrder: 10);
        var shade = UiFactory.CreateRect("Shade", canvas).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
        // Nearly opaque, so the room's notices underneath do not show through the results.
        var panel = UiFactory.CreatePanel("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(980, 920), new Color(0.15f, 0.17f, 0.22f, 0.97f));
        var board = canvas.GameObject.AddComponent<ScoreBoardCanvas>();
        board.Prefs = PrefsSO.i;
        board.ranks = PlayerRanksSO.i;

        // The finish heading and the fall heading occupy the same place, so only one pair may be
        // active at a time. The finish pair is the one left on here.
        board.m_kingImg = UiFactory.CreateImage("KingImg", panel, TextAnchor.UpperCenter, new Vector2(-250, 34), new Vector2(72, 72), LevelStar(), Gold).GameObject;
        board.m_kingText = UiFactory.CreateText("KingText", panel, "FINISHED!", TextAnchor.UpperCenter, new Vector2(40, 30), new Vector2(520, 80), 64, Gold, TextAnchor.MiddleCenter).GameObject;
        board.m_deathImg = UiFactory.CreateImage("DeathImg", panel, TextAnchor.UpperCenter, new Vector2(-250, 34), new Vector2(72, 72), UiSprites.Circle, Red).GameObject;
        board.m_deathText = UiFactory.CreateText("DeathText", panel, "YOU FELL", TextAnchor.UpperCenter, new Vector2(40, 30), new Vector2(520, 80), 64, Red, TextAnchor.MiddleCenter).GameObject;
        board.m_deathImg.SetActive(false);
        board.m_deathText.SetActive(false);

        // The player's flag in the corner, a button to the flag chooser.
        board.imgFlag = UiFactory.CreateImage("imgFlag", panel, TextAnchor.UpperLeft, new Vector2(30, 30), new Vector2(96, 64), Content.Art.FlagArt.Empty);
        // The flag was made as a plain image, so the button is added by hand and has to be told
        // which graphic it tints.
        var flagButton = board.imgFlag.GameObject.AddComponent<Button>();
        flagButton.TargetGraphic = board.imgFlag;
        flagButton.OnClick.AddListener(board.On_FlagImgClicked);

        // From here the texts are stacked by fixed y values: time 120 to 200, map 200 to 244,
        // world rank 246 to 280, upload state 280 to 314, splits 314 to 348, and the score list
        // from 356. Making one taller means moving those below it.
        board.m_time = UiFactory.CreateText("m_time", panel, "00:00.000", TextAnchor.UpperCenter, new Vector2(0, 120), new Vector2(600, 80), 72, Color.White, TextAnchor.MiddleCenter);
        // Between the flag and the column of buttons: the longest map name (20 capitals) fits.
        board.m_map = UiFactory.CreateText("m_map", panel, "", TextAnchor.UpperCenter, new Vector2(0, 200), new Vector2(440, 44), 30, Dim, TextAnchor.MiddleCenter);

        // The map's global board beside the room's: the player's world rank, and how this run's upload stands.
        board.txtWorldRank = UiFactory.CreateText("txtWorldRankValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 246), new Vector2(900, 34), 26, Gold, TextAnchor.MiddleCenter);
        board.txtVerify = UiFactory.CreateText("txtVerifyValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 280), new Vector2(900, 34), 24, Dim, TextAnchor.MiddleCenter);
        board.txtSplits = UiFactory.CreateText("txtSplitsValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 314), new Vector2(920, 34), 22, Color.White, TextAnchor.MiddleCenter);
        var boardButton = UiFactory.CreateButton("btnLeaderboard", panel, "Leaderboard", TextAnchor.UpperRight, new Vector2(-30, 34), new Vector2(230, 60), 26);
        boardButton.OnClick.AddListener(board.On_Leaderboard);
        board.leaderboardButton = boardButton.GameObject;
        boardButton.GameObject.SetActive(false);
        // The player's own runs of this map: watched in the replay viewer, or the best raced as a ghost.
        var watchBest = UiFactory.CreateButton("btnWatchBest", panel, "Watch best run", TextAnchor.UpperRight, new Vector2(-30, 104), new Vector2(230, 52), 22);
        watchBest.OnClick.AddListener(board.On_WatchBest);
        board.btnWatchBest = watchBest.GameObject;
        // The three run buttons stand 60 apart, 52 of height and a gap of 8, so a fourth in this
        // column would start at 284.
        var watchLast = UiFactory.CreateButton("btnWatchLast", panel, "Watch last run", TextAnchor.UpperRight, new Vector2(-30, 164), new Vector2(230, 52), 22);
        watchLast.OnClick.AddListener(board.On_WatchLast);
        board.btnWatchLast = watchLast.GameObject;
        var raceBest = UiFactory.CreateButton("btnRaceBest", panel, "Race best run", TextAnchor.UpperRight, new Vector2(-30, 224), new Vector2(230, 52), 22);
        // Relies on CreateButton putting an Image on the button's own object; if it did not,
        // building the scoreboard would fail here with a null reference. The same holds for the
        // next and skip buttons.
        raceBest.GetComponent<Image>()!.Color = new Color(0.72f, 0.52f, 0.1f);
        raceBest.OnClick.AddListener(board.On_RaceBest);
        board.btnRaceBest = raceBest.GameObject;
        // Hidden until the board has a run to offer; the board holds their game objects to show
        // them.
        foreach (var b in new[] { watchBest, watchLast, raceBest }) b.GameObject.SetActive(false);

        // Room for five score lines: five times 52 plus four gaps of 6 is 284 of the 290, and more
        // than that scrolls.
        var scroll = UiFactory.CreateScrollView("Scores", panel, TextAnchor.UpperCenter, new Vector2(0, 356), new Vector2(900, 290), spacing: 6);
        board.ScoresContent = scroll.Content!.Transform;
        board.goScoreBoxItem = ScoreLine(scroll.Content!).GameObject;
        var own = PlayerLine(scroll.Content!);
        // The board reaches the player's line in three ways: the component for its fields, the
        // game object for showing it, and the nick text directly. They all belong to one line, so
        // replacing it means setting all three.
        board.playerLine = own;
        board.goPlayerLine = own.GameObject;
        board.m_playertxt = own.nick;

        // The action row centres whichever buttons are shown (the checkpoint one only after a checkpoint).
        var row = UiFactory.CreateRect("Actions", panel, TextAnchor.LowerCenter, new Vector2(0, -124), new Vector2(900, 84));
        var rowLayout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 24;
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // The group only places the buttons and leaves them the widths they were created with. Try
        // again and the checkpoint button together take 420 + 24 + 420 = 864 of the row's 900.
        rowLayout.ControlChildWidth = false;
        rowLayout.ControlChildHeight = false;
        // Named apart on touch screens, where its translated label names no key.
        var touchBoard = PlatformInfo.HasTouchScreen;
        var tryAgain = UiFactory.CreateButton(touchBoard ? "btnTryAgainTouch" : "btnTryAgain", row, touchBoard ? "Try again" : "Try again  (Space)", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(420, 84), 34);
        tryAgain.OnClick.AddListener(board.On_TryAgain);
        var checkpoint = UiFactory.CreateButton("checkpointButton", row, "From checkpoint", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(420, 84), 34);
        checkpoint.OnClick.AddListener(board.On_CheckpointButton);
        board.checkpointButton = checkpoint.GameObject;
        // A season's next map after a finish, and the skip a stuck player is offered.
        var next = UiFactory.CreateButton("nextLevelButton", row, "Next level", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(340, 84), 34);
        next.GetComponent<Image>()!.Color = new Color(0.2f, 0.62f, 0.35f);
        next.OnClick.AddListener(board.On_NextLevelButton);
        board.nextLevelButton = next.GameObject;
        next.GameObject.SetActive(false);
        var skip = UiFactory.CreateButton("btnSkipLevel", row, "Skip level", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(300, 84), 34);
        skip.GetComponent<Image>()!.Color = new Color(0.55f, 0.4f, 0.12f);
        skip.OnClick.AddListener(board.On_SkipLevelButton);
        board.btnSkipLevel = skip.GameObject;
        skip.GameObject.SetActive(false);
        // Belongs to the panel and not to the action row, so it stays in place whichever row
        // buttons are shown. It reaches 94 up from the panel's bottom, and the row begins at 124.
        var menu = UiFactory.CreateButton("btnMainMenu", panel, "Main menu", TextAnchor.LowerCenter, new Vector2(0, -30), new Vector2(300, 64), 28);
        menu.OnClick.AddListener(board.On_MainMenuButton);
        checkpoint.GameObject.SetActive(false);
        // Called once the fields above are assigned and while the canvas is still active. A new
        // reference for the board belongs before this call.
        board.Setup();
        canvas.GameObject.SetActive(false);
        return board;
    }

    /// <summary>
    /// Serves as the finish heading's picture and as the starting badge of a score line. The index
    /// needs at least twelve sprites in the set.
    /// </summary>
    private static Sprite LevelStar() => Content.Art.LevelBadges.Sprites[11];

    /// <summary>The panel shown while the next season map loads, with its Cancel, and a line for a map that did not load.</summary>
    private static (Play.LoadingCanvas, UiText) BuildLoading(ScoreBoardCanvas board)
    {
        var canvas = UiFactory.CreateCanvas("CanvasLoadingNext", sortingOrder: 30);
        var shade = UiFactory.CreateRect("Shade", canvas).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.85f);
        var loading = canvas.GameObject.AddComponent<Play.LoadingCanvas>();
        loading.txtLoading = UiFactory.CreateText("txtLoadingNext", canvas, "", TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(900, 80), 44, Color.White, TextAnchor.MiddleCenter);
        var cancel = UiFactory.CreateButton("btnCancelLoading", canvas, "Cancel", TextAnchor.MiddleCenter, new Vector2(0, 90), new Vector2(300, 80), 30);
        // Reads seasonNextMap when the button is pressed and not when it is built, so it may be
        // assigned after Build has returned. While it is null the click does nothing.
        cancel.OnClick.AddListener(() => board.seasonNextMap?.On_CancelLoading());
        canvas.GameObject.SetActive(false);
        // Finds the panel by the name BuildScoreboard gave it, as a child of the canvas the board
        // sits on. Renaming or moving that panel would make this lookup return null and stop the
        // build here. The text is placed there, and not on the loading canvas, so that it remains
        // readable once the loading canvas has been hidden.
        var notice = UiFactory.CreateText("txtNextMapNotice", board.Transform.Find("Panel")!.GameObject.GetComponent<UiRect>()!, "", TextAnchor.LowerCenter, new Vector2(0, -100), new Vector2(900, 40), 26, Red, TextAnchor.MiddleCenter);
        notice.GameObject.SetActive(false);
        return (loading, notice);
    }

    /// <summary>
    /// Builds one row of the room's list and returns its component with the fields set. The texts
    /// start as samples or empty, and the row's position comes from the scroll content, not from
    /// the zero offset given here.
    /// </summary>
    private static ScoreBoxItem ScoreLine(UiRect content)
    {
        var line = UiFactory.CreatePanel("ScoreBoxItem", content, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(880, 52), new Color(1f, 1f, 1f, 0.06f));
        line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        var item = line.GameObject.AddComponent<ScoreBoxItem>();
        item.txtRanking = UiFactory.CreateText("txtRanking", line, "1", TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(60, 44), 30, Dim, TextAnchor.MiddleLeft);
        item.imgRank = UiFactory.CreateImage("imgRank", line, TextAnchor.MiddleLeft, new Vector2(76, 0), new Vector2(44, 44), LevelStar());
        // Has the same place and size as the badge image before it, so a text here is centred over
        // the badge.
        item.txtRank = UiFactory.CreateText("txtRank", line, "", TextAnchor.MiddleLeft, new Vector2(76, 0), new Vector2(44, 44), 20, Color.White, TextAnchor.MiddleCenter);
        item.flag = UiFactory.CreateImage("flag", line, TextAnchor.MiddleLeft, new Vector2(132, 0), new Vector2(54, 36));
        item.nick = UiFactory.CreateText("nick", line, "", TextAnchor.MiddleLeft, new Vector2(200, 0), new Vector2(420, 44), 30, Color.White, TextAnchor.MiddleLeft);
        item.time = UiFactory.CreateText("time", line, "", TextAnchor.MiddleRight, new Vector2(-100, 0), new Vector2(220, 44), 30, Color.White, TextAnchor.MiddleRight);
        // Both tags are made at the same spot and both are left active here, so whoever fills the
        // line has to hide the one that does not apply. The player's line works the same way.
        item.imgPC = DeviceTag(line, "imgPC", "PC");
        item.imgMobile = DeviceTag(line, "imgMobile", "Mobile");
        return item;
    }

    /// <summary>A small tag naming the device a score was made on.</summary>
    private static Image DeviceTag(Component line, string name, string label)
    {
        var tag = UiFactory.CreatePanel(name, line, TextAnchor.MiddleRight, new Vector2(-12, 0), new Vector2(84, 34), new Color(1f, 1f, 1f, 0.12f));
        UiFactory.CreateLabel("Text", tag, label, 20, Dim, TextAnchor.MiddleCenter);
        return tag;
    }

    /// <summary>
    /// Builds the player's own row, taller and tinted blue to stand out from the others. It differs
    /// from a score line in having a second time, the best one, grouped with the ranking.
    /// </summary>
    private static ScoreBoxPlayerLine PlayerLine(UiRect content)
    {
        var line = UiFactory.CreatePanel("ScoreBoxPlayerLine", content, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(880, 60), new Color(0.25f, 0.5f, 0.9f, 0.35f));
        line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var pl = line.GameObject.AddComponent<ScoreBoxPlayerLine>();
        pl.flag = UiFactory.CreateImage("flag", line, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(54, 36));
        // Left to right: flag, nick, the room's ranking and best time, this run's time, the device tag — no two overlap.
        // The level badge takes 52 units before the nick when it shows; a long nick is drawn smaller to fit.
        pl.nick = UiFactory.CreateText("nick", line, "", TextAnchor.MiddleLeft, new Vector2(84, 0), new Vector2(240, 50), 32, Color.White, TextAnchor.MiddleLeft);
        // The nick has only 240 units here against 420 in a score line, so it is the one text that
        // gets the fitting.
        Localisation.TextFit.Attach(pl.nick);
        // Right-aligned and ending at 768, it starts at 598, which is 8 after the ranking panel's
        // end at 590.
        pl.time = UiFactory.CreateText("time", line, "", TextAnchor.MiddleRight, new Vector2(-112, 0), new Vector2(170, 50), 32, Color.White, TextAnchor.MiddleRight);
        pl.imgPC = DeviceTag(line, "imgPC", "PC");
        pl.imgMobile = DeviceTag(line, "imgMobile", "Mobile");
        // Starts at 384 because the nick, pushed right by a 52 wide badge, runs from 136 to 376.
        // Ranking and best time share this parent, so switching rankingPanel hides both at once.
        var ranking = UiFactory.CreateRect("rankingPanel", line, TextAnchor.MiddleLeft, new Vector2(384, 0), new Vector2(206, 50));
        pl.rankingPanel = ranking.GameObject;
        pl.txtRanking = UiFactory.CreateText("txtRanking", ranking, "", TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(50, 50), 26, Dim, TextAnchor.MiddleLeft);
        // Takes the right 150 of the panel's 206 while the ranking takes the left 50, which leaves
        // 6 between them.
        pl.bestTime = UiFactory.CreateText("bestTime", ranking, "", TextAnchor.MiddleRight, Vector2.Zero, new Vector2(150, 50), 26, Dim, TextAnchor.MiddleRight);
        return pl;
    }
}
