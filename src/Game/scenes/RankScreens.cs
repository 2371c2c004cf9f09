/*
 * Builds the interface objects that show a player's rank, celebrate a new level, ask for a rating
 * and announce a season, and hands their references to the components that drive them. MenuRank
 * and PlayRank each create a PlayerRank and give it a progress bar from Bar; PlayRank also calls
 * Celebration, which fills in the level-up fields of the same component. ScoreboardBadge extends a
 * PlayerRank that already exists, so it has to come later. VotePrompt and SeasonPop wire their
 * buttons and return with their canvases inactive, ready to be shown on demand.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using UiImage = Vantor.Engine.UI.Image;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>
/// The rank's screens: the level bar (in the menu's player card and on the play scene's HUD), the level-up
/// celebration, the rating prompt and the season pop-up.
/// </summary>
public static class RankScreens
{
    public static readonly Color BarFill = new(0.35f, 0.75f, 1f);

    /// <summary>A thin bar that only shows a value: no handle, no pointer.</summary>
    public static Slider Bar(string name, Component parent, TextAnchor anchor, Vector2 pos, Vector2 size)
    {
        // The bar holds a fraction from 0 to 1 and starts empty, so whoever sets its value must
        // first scale the progress to that range.
        var s = UiFactory.CreateSlider(name, parent, anchor, pos, size, 0, 1, 0);
        s.Interactable = false;
        // Turning off Interactable does not remove the handle from view, so its object is switched
        // off as well.
        s.HandleRect?.GameObject.SetActive(false);
        if (s.FillRect?.GetComponent<UiImage>() is { } fill) fill.Color = BarFill;
        // Let the bar use its whole height.
        foreach (var n in new[] { "Background", "Fill Area" })
            if (s.Transform.Find(n)?.GameObject.GetComponent<UiRect>() is { } r)
            {
                // Anchors at two opposite corners of the parent, with no extra size, make the part
                // exactly as large as its parent. A part that is not found by name is skipped.
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
            }
        // Passing true also reaches inactive images, such as those under the hidden handle, so no
        // piece of the bar can catch a click even if it is switched on later.
        foreach (var img in s.GetComponentsInChildren<UiImage>(true)) img.RaycastTarget = false;
        return s;
    }

    /// <summary>The level bar under the menu's player card: current badge and level, the bar, the next level.</summary>
    public static PlayerRank MenuRank(Component card, CanvasMainMenu main, FlagsSelectCanvas? flags)
    {
        // The component sits on the card and borrows the texts and images the main menu already
        // has, so main must have those fields filled before this call; they are copied once. Only
        // the bar and the next level's badge are created here.
        var rank = card.GameObject.AddComponent<PlayerRank>();
        rank.nickText = main.nickText;
        rank.levelText = main.levelText;
        rank.levelImage = main.levelImage;
        rank.playerFlagImage = main.flagImage;
        rank.flagsSelect = flags;
        // One parent holds the bar and the next badge, so hiding expBarObject hides both. In its
        // width of 186 the bar takes 140 and the badge 36, which leaves a gap of 10.
        var barGo = UiFactory.CreateRect("expBarObject", card, TextAnchor.UpperLeft, new Vector2(186, 66), new Vector2(186, 40));
        rank.expBarObject = barGo.GameObject;
        rank.expBar = Bar("expBar", barGo, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(140, 14));
        rank.barNextLvlImage = UiFactory.CreateImage("barNextLvlImage", barGo, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(36, 36), LevelBadges.Sprites[0]);
        rank.barNextLvlImage.RaycastTarget = false;
        // The number is a child of the badge, so it moves and disappears with it.
        rank.barNextLevelText = UiFactory.CreateText("barNextLevelText", rank.barNextLvlImage, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(36, 36), 17, Color.White, TextAnchor.MiddleCenter);
        rank.barNextLevelText.FontStyle = FontStyle.Bold;
        return rank;
    }

    /// <summary>
    /// The play scene's rank: a small card in the top left (flag, nick, badge with the level, the bar to the next
    /// level) and the level-up celebration above everything else.
    /// </summary>
    public static PlayerRank PlayRank(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("RankCanvas", sortingOrder: 2);
        // On touch screens the speed takes the top left corner; the rank goes under it.
        var top = PlatformInfo.HasTouchScreen ? 150 : 24;
        var card = UiFactory.CreatePanel("PlayerRank", canvas, TextAnchor.UpperLeft, new Vector2(24, top), new Vector2(420, 104), new Color(0.05f, 0.06f, 0.09f, 0.55f));
        card.RaycastTarget = false;
        // This component lives on the canvas object, not on the card, so it stays active if only
        // the card is switched off.
        var rank = canvas.GameObject.AddComponent<PlayerRank>();
        rank.playerFlagImage = UiFactory.CreateImage("playerFlagImage", card, TextAnchor.UpperLeft, new Vector2(14, 14), new Vector2(54, 36), FlagArt.Empty);
        rank.nickText = UiFactory.CreateText("nickText", card, "", TextAnchor.UpperLeft, new Vector2(80, 8), new Vector2(326, 46), 30, Color.White, TextAnchor.MiddleLeft);
        rank.nickText.FontStyle = FontStyle.Bold;
        // Offsets count downward, so at a lower anchor a negative y lifts the item: -6 puts the
        // badge 6 above the card's bottom edge.
        rank.levelImage = UiFactory.CreateImage("levelImage", card, TextAnchor.LowerLeft, new Vector2(12, -6), new Vector2(48, 48), LevelBadges.Sprites[0]);
        rank.levelText = UiFactory.CreateText("levelText", rank.levelImage, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(48, 48), 22, Color.White, TextAnchor.MiddleCenter);
        rank.levelText.FontStyle = FontStyle.Bold;
        // The row starts at 70, clear of the badge that ends at 12 + 48 = 60, and ends at 70 + 336
        // = 406. The nick ends there too (80 + 326), leaving a margin of 14 in the 420 wide card.
        var barGo = UiFactory.CreateRect("expBarObject", card, TextAnchor.LowerLeft, new Vector2(70, -6), new Vector2(336, 48));
        rank.expBarObject = barGo.GameObject;
        rank.expBar = Bar("expBar", barGo, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(282, 16));
        rank.barNextLvlImage = UiFactory.CreateImage("barNextLvlImage", barGo, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(44, 44), LevelBadges.Sprites[0]);
        rank.barNextLevelText = UiFactory.CreateText("barNextLevelText", rank.barNextLvlImage, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(44, 44), 20, Color.White, TextAnchor.MiddleCenter);
        rank.barNextLevelText.FontStyle = FontStyle.Bold;
        // This has to run after the card is filled, since it reaches only the graphics that exist
        // by now. Without it the card would take clicks and touches meant for what lies beneath.
        foreach (var g in card.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        Celebration(rank);
        return rank;
    }

    /// <summary>The player's badge and level on their own line of the scoreboard, before the nick.</summary>
    public static void ScoreboardBadge(PlayerRank rank, Play.ScoreBoxPlayerLine line)
    {
        // The badge spans 80 to 126 from the line's left edge.
        rank.levelImageScoreboard = UiFactory.CreateImage("levelImageScoreboard", line, TextAnchor.MiddleLeft, new Vector2(80, 0), new Vector2(46, 46), LevelBadges.Sprites[0]);
        rank.levelImageScoreboard.RaycastTarget = false;
        rank.levelTextScoreboard = UiFactory.CreateText("levelTextScoreboard", rank.levelImageScoreboard, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(46, 46), 20, Color.White, TextAnchor.MiddleCenter);
        rank.levelTextScoreboard.FontStyle = FontStyle.Bold;
        // The nick moves by the badge's 46 plus a gap of 10. The shift is added to the current
        // position, so a second call on the same line would move the nick to the right again. A
        // line without a nick is left as it is.
        if (line.nick?.Rect is { } nick) nick.AnchoredPosition += new Vector2(56, 0);
    }

    /// <summary>The level-up celebration: the old badge, an arrow and the new badge in a burst of sparks of the new badge's colour.</summary>
    private static void Celebration(PlayerRank rank)
    {
        // Order 40 lies above the rank card (2), the season pop-up (24) and the rating prompt
        // (26), but below the settings (60).
        var canvas = UiFactory.CreateCanvas("NewLevelCanvas", sortingOrder: 40);
        // To the right of the view's centre: clear of the scoreboard and of the way ahead.
        var root = UiFactory.CreateRect("newLevelAnimation", canvas, TextAnchor.UpperRight, new Vector2(-40, 170), new Vector2(440, 290));
        // Later siblings are drawn over earlier ones, so the backdrop comes first, then the
        // sparks, then the title and the badges.
        var glow = UiFactory.CreateImage("Glow", root, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(440, 290), UiSprites.RoundedBox, new Color(0.05f, 0.06f, 0.1f, 0.8f));
        glow.Type = ImageType.Sliced;
        // The offset equals that of newLevelImage below, so the sparks are centred on the new
        // badge; move the two together.
        var particles = UiFactory.CreateRect("newLevelParticle", root, TextAnchor.MiddleCenter, new Vector2(80, 30), new Vector2(10, 10));
        rank.newLevelParticle = particles.GameObject.AddComponent<LevelUpParticles>();
        var title = UiFactory.CreateText("txtLevelUp", root, "LEVEL UP!", TextAnchor.UpperCenter, new Vector2(0, 14), new Vector2(420, 64), 50, new Color(1f, 0.85f, 0.3f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        rank.oldLevelImage = UiFactory.CreateImage("oldLevelImage", root, TextAnchor.MiddleCenter, new Vector2(-110, 34), new Vector2(96, 96), LevelBadges.Sprites[0]);
        rank.oldLevelImage.Color = new Color(1f, 1f, 1f, 0.7f);
        rank.oldLevelText = UiFactory.CreateText("oldLevelText", rank.oldLevelImage, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(96, 96), 36, Color.White, TextAnchor.MiddleCenter);
        rank.oldLevelText.FontStyle = FontStyle.Bold;
        UiFactory.CreateImage("Arrow", root, TextAnchor.MiddleCenter, new Vector2(-20, 34), new Vector2(48, 48), Icons.Play, new Color(1f, 1f, 1f, 0.85f));
        rank.newLevelImage = UiFactory.CreateImage("newLevelImage", root, TextAnchor.MiddleCenter, new Vector2(80, 30), new Vector2(140, 140), LevelBadges.Sprites[1]);
        rank.newLevelText = UiFactory.CreateText("newLevelText", rank.newLevelImage, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(140, 140), 52, Color.White, TextAnchor.MiddleCenter);
        rank.newLevelText.FontStyle = FontStyle.Bold;
        // Nothing here is meant to be pressed, so the celebration must not block the controls
        // behind it while it is showing.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        root.GameObject.AddComponent<LevelUpPop>();
        rank.newLevelAnimationObject = root.GameObject;
        // Only the root is switched off, and the canvas stays active. PlayerRank keeps the root in
        // newLevelAnimationObject, so activating that one object brings up the whole celebration.
        root.GameObject.SetActive(false);
    }

    /// <summary>The rating prompt: five stars, then thanks and a close or a store button.</summary>
    public static VoteSystem VotePrompt(Scene scene)
    {
        var canvas = Theme.Canvas("CanvasVote", sortingOrder: 26);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(940, 560));
        // The component has an object of its own, because the canvas is switched off below and a
        // component on it would be inactive with it.
        var holder = new GameObject("VoteSystem", scene);
        var vote = holder.AddComponent<VoteSystem>();
        vote.goCanvasVote = canvas.GameObject;
        Theme.Title("txtVoteTitle", box, "Enjoying Vantor?", new Vector2(0, 40), 860);
        Theme.Label("txtVoteQuestion", box, "Tell us with a few stars.", TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(860, 50), 32, Theme.TextDim, TextAnchor.MiddleCenter);
        vote.starActive = Icons.Star;
        vote.starPassive = Icons.Star;
        var stars = new List<UiImage>();
        for (var k = 0; k < 5; k++)
        {
            // The five buttons sit at x = -280, -140, 0, 140 and 280, a centred row; each is 120
            // wide, so 20 remains between neighbours.
            var b = Theme.Button("btnStar" + (k + 1), box, "", TextAnchor.UpperCenter, new Vector2(-280 + k * 140, 200), new Vector2(120, 120), Theme.ButtonStyle.Quiet);
            // The picture added next takes the place of the button's own label. A button without a
            // child called Text would throw here.
            b.Transform.Find("Text")!.GameObject.SetActive(false);
            var img = UiFactory.CreateImage("Image", b, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(96, 96), Icons.Star, new Color(1f, 0.82f, 0.25f));
            img.RaycastTarget = false;
            // A for loop has one variable shared by all its lambdas, so without this copy every
            // star would report 5 when clicked. The index counts from zero: the third star sends
            // 2.
            var idx = k;
            b.OnClick.AddListener(() => vote.On_StarClicked(idx));
            stars.Add(img);
        }
        // The array keeps the order of creation, so the index given to On_StarClicked is also the
        // position of that star's image here.
        vote.StarImages = stars.ToArray();
        // Passive stars are the same picture, dimmed: the sprite swap keeps the star, the tint tells them apart.
        vote.starPassive = DimStar.Value;
        foreach (var s in stars) s.Sprite = vote.starPassive;
        vote.txtThanks = Theme.Label("txtThanks", box, "Thank you!", TextAnchor.UpperCenter, new Vector2(0, 340), new Vector2(860, 56), 36, Theme.Good, TextAnchor.MiddleCenter).GameObject;
        // The cancel, close and rate buttons share the same place at the bottom, so only one of
        // them should be active at a time. VoteSystem receives all three objects for that.
        var cancel = Theme.Button("btnVoteCancel", box, "Not now", TextAnchor.LowerCenter, new Vector2(0, -40), new Vector2(340, 84));
        cancel.OnClick.AddListener(vote.On_CancelClicked);
        vote.btnCancel = cancel.GameObject;
        var close = Theme.Button("btnVoteClose", box, "Close", TextAnchor.LowerCenter, new Vector2(0, -40), new Vector2(340, 84));
        close.OnClick.AddListener(vote.On_CloseClicked);
        vote.btnClose = close.GameObject;
        var rate = Theme.Button("btnVote", box, "Rate Vantor", TextAnchor.LowerCenter, new Vector2(0, -40), new Vector2(400, 84), Theme.ButtonStyle.Primary);
        rate.OnClick.AddListener(vote.On_VoteClicked);
        vote.btnVote = rate.GameObject;
        canvas.FirstSelected = cancel;
        canvas.GameObject.SetActive(false);
        return vote;
    }

    /// <summary>
    /// Made on first use and then reused by later prompts. The darkening is in the pixels because
    /// the image's own tint is the same for both star states.
    /// </summary>
    private static readonly Lazy<Sprite> DimStar = new(() =>
    {
        // Pixels can be read only from a Picture; with another kind of texture the normal star is
        // used.
        if (Icons.Star.Texture is not Picture src) return Icons.Star;
        // The edit works on a clone, since writing into the source array would darken the star
        // wherever else it is drawn.
        var px = (byte[])src.Pixels.Clone();
        // Each byte is scaled alike, whatever channel it belongs to, and the cast drops the
        // fraction: 255 becomes 76 and 0 stays 0.
        for (var k = 0; k < px.Length; k++) px[k] = (byte)(px[k] * 0.3f);
        var copy = new Picture(src.Width, src.Height, px) { Name = "StarPassive" };
        return new Sprite(copy, null, default, copy.Name);
    });

    /// <summary>The season pop-up: the season's number in large type and a button that opens its maps.</summary>
    public static CanvasSeasonLockPop SeasonPop(CanvasMapList list)
    {
        var canvas = Theme.Canvas("lockPopCanvasSeason", sortingOrder: 24);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(760, 520));
        var pop = canvas.GameObject.AddComponent<CanvasSeasonLockPop>();
        pop.mlcc = list;
        // The title is "S" and the number in a larger size (54): the base size stays below it.
        pop.titleText = Theme.Label("titleText", box, "", TextAnchor.UpperCenter, new Vector2(0, 60), new Vector2(680, 160), 36, Theme.Warn, TextAnchor.MiddleCenter);
        pop.titleText.FontStyle = FontStyle.Bold;
        Theme.Label("txtSeasonPopLine", box, "Play its maps one after another.", TextAnchor.UpperCenter, new Vector2(0, 250), new Vector2(680, 50), 30, Theme.TextDim, TextAnchor.MiddleCenter);
        var open = Theme.Button("btnOpenSeason", box, "", TextAnchor.LowerCenter, new Vector2(-170, -40), new Vector2(320, 84), Theme.ButtonStyle.Primary);
        // The button is created with an empty label, and the pop-up component gets that label so
        // it can write the text itself.
        pop.buttonText = open.GetComponentInChildren<UiText>();
        open.OnClick.AddListener(pop.OpenSeason);
        var close = Theme.Button("btnSeasonPopClose", box, "Close", TextAnchor.LowerCenter, new Vector2(170, -40), new Vector2(320, 84));
        // Closing only deactivates the canvas, so the same pop-up can be shown again without being
        // rebuilt.
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.FirstSelected = open;
        canvas.GameObject.SetActive(false);
        return pop;
    }
}
