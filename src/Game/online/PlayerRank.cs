/*
 * Shows the player's level progress from the shared PlayerRanksSO and plays the celebration of a
 * new level. While enabled, PlayerRank listens to that object's two events: XPChanged redraws
 * texts, badges and bar through ChangePlayerUI, and LevelUP plays the animation or, outside an
 * active game, notes the level. Start must set the level and its experience bounds before the
 * first redraw, because the XPChanged handler only reads them back. In the game scene, movement
 * input asks for experience each frame. The spark and pop effects run on their own and restart
 * whenever they are enabled.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Audio;
using Vantor.Game.State;
using UiImage = Vantor.Engine.UI.Image;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Online;

/// <summary>
/// Shows the player's rank (nick, flag, level, badge and the bar towards the next level) in the menu and the play
/// scene; in the play scene it also earns the movement experience and celebrates a new level.
/// </summary>
public sealed class PlayerRank : Component
{
    public PlayerRanksSO? playerRanks;
    public GameStateSO? gameState;
    public PrefsSO? Prefs;
    public IFlagChooser? flagsSelect;
    public InputData? inputData;
    public AudioSystem? audioSystem;
    public Slider? expBar;
    public GameObject? expBarObject;
    public UiText? nickText;
    public UiText? levelText;
    public UiText? levelTextScoreboard;
    public UiText? barCurLevelText;
    public UiText? barNextLevelText;
    public UiText? newLevelText;
    public UiText? oldLevelText;
    public UiImage? levelImage;
    public UiImage? levelImageScoreboard;
    public UiImage? playerFlagImage;
    public UiImage? barCurLvlImage;
    public UiImage? barNextLvlImage;
    public UiImage? newLevelImage;
    public UiImage? oldLevelImage;
    public GameObject? newLevelAnimationObject;
    public LevelUpParticles? newLevelParticle;
    public GameObject? chatButton;
    public GameObject? chatPanel;
    /// <summary>
    /// Start overwrites this from the active scene's name, so a value set beforehand does not last.
    /// </summary>
    public bool isGameScene;

    /// <summary>Seconds the level-up celebration stays on screen.</summary>
    public const float AnimationSeconds = 8f;

    private PlayerRanksSO Ranks => playerRanks ??= PlayerRanksSO.i;
    private GameStateSO State => gameState ??= GameStateSO.i;

    /// <summary>
    /// OnDisable removes the same two handlers, so enabling the component again does not stack up
    /// duplicate calls.
    /// </summary>
    protected override void OnEnable()
    {
        Ranks.LevelUP.AddListener(OnLevelUp);
        Ranks.XPChanged.AddListener(OnXPChanged);
    }

    protected override void OnDisable()
    {
        Ranks.LevelUP.RemoveListener(OnLevelUp);
        Ranks.XPChanged.RemoveListener(OnXPChanged);
    }

    protected override void Start()
    {
        Prefs ??= PrefsSO.i;
        isGameScene = SceneManager.ActiveSceneName == "GameScene";
        var r = Ranks;
        Log.Info("winExpMult: " + r.winExpMult.ToString(CultureInfo.InvariantCulture));
        Log.Info("runtimeExpMult: " + r.runtimeExpMult.ToString(CultureInfo.InvariantCulture));
        // The cap comes first because both bounds derive from the capped level: level 52 with a
        // maximum of 50 takes LevelXP(50) and LevelXP(51).
        r.currentLevel = Math.Min(r.Level, r.maxLevel);
        r.minLevelExp = PlayerRanksSO.LevelXP(r.currentLevel);
        r.nextLevelExp = PlayerRanksSO.LevelXP(r.currentLevel + 1);
        // The celebration is built hidden: hiding it here would swallow a level-up the play scene shows at its start.
        On_ReflashPlayerInfo();
        if (chatButton is not null)
        {
            chatButton.SetActive(Prefs.isChatActive);
            chatPanel?.SetActive(Prefs.isChatActive);
        }
        // Entering a map is worth one movement award; the award also draws the bar.
        if (isGameScene) r.LevelUpdate(r.runtimeExpMult);
        else OnXPChanged();
    }

    protected override void Update()
    {
        if (!isGameScene || inputData is null) return;
        // The directions are combined into one test, so holding two keys still asks for experience
        // once per frame.
        if (inputData.fwd || inputData.bck || inputData.left || inputData.right) Ranks.RuntimeExp();
    }

    public void On_ReflashPlayerInfo()
    {
        Prefs ??= PrefsSO.i;
        if (nickText is not null) nickText.Value = Prefs.ServerNick;
        if (playerFlagImage is not null)
        {
            // An assigned chooser decides the flag; without one the name is looked up directly,
            // and an unknown name gives the empty flag.
            var flag = flagsSelect is not null ? flagsSelect.getFlagSpriteFromName(Prefs.SelectedFlag) : Content.Art.FlagArt.Find(Prefs.SelectedFlag) ?? Content.Art.FlagArt.Empty;
            playerFlagImage.Sprite = flag;
        }
    }

    private void OnXPChanged()
    {
        var r = Ranks;
        ChangePlayerUI(r.currentLevel, r.minLevelExp, r.PlayerExp, r.nextLevelExp);
    }

    private void OnLevelUp(int level)
    {
        if (State.gameActive)
        {
            PlayNewLevelAnimation(level);
            audioSystem?.Play("levelup");
        }
        else Ranks.showLevelUp = Ranks.currentLevel;
    }

    /// <summary>
    /// Levels past the last sprite reuse it: with 5 sprites, index 7 becomes 4. The empty list has
    /// to return early, since Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    private Sprite? Badge(int level)
    {
        var r = Ranks;
        if (r.levelSprites.Count == 0) return null;
        return r.levelSprites[Math.Clamp(r.calcLevelColor(level), 0, r.levelSprites.Count - 1)];
    }

    private static void Show(UiText? t, int level, Color color)
    {
        if (t is null) return;
        t.Value = level.ToString(CultureInfo.InvariantCulture);
        t.Color = color;
    }

    /// <summary>
    /// A null badge leaves the image's present sprite in place.
    /// </summary>
    private static void Show(UiImage? img, Sprite? badge)
    {
        if (img is not null && badge is not null) img.Sprite = badge;
    }

    public void ChangePlayerUI(int currentLevel, int minExp, int nowExp, int nextExp)
    {
        var r = Ranks;
        if (nickText is not null) nickText.Value = (Prefs ??= PrefsSO.i).ServerNick;
        var low = currentLevel < r.changeSpriteLevel;
        var grey = PlayerRanksSO.LowLevelTextColor;
        var levelColor = low ? grey : Color.White;
        // The next level turns white one level ahead of the current one. With changeSpriteLevel
        // 10, level 8 shows grey and grey, level 9 grey and white, level 10 white and white.
        var nextColor = !low || currentLevel + 1 == r.changeSpriteLevel ? Color.White : grey;
        Show(levelText, currentLevel, levelColor);
        Show(levelTextScoreboard, currentLevel, levelColor);
        Show(barCurLevelText, currentLevel, levelColor);
        var badge = Badge(currentLevel);
        Show(levelImage, badge);
        Show(levelImageScoreboard, badge);
        Show(barCurLvlImage, badge);
        Show(barNextLevelText, currentLevel + 1, nextColor);
        Show(barNextLvlImage, Badge(currentLevel + 1));
        if (expBar is null) return;
        // At the top level there is no range left to fill, so the bar is set full and its object
        // hidden; the texts and badges above are already updated by then.
        if (currentLevel >= r.maxLevel)
        {
            expBar.MinValue = 0;
            expBar.MaxValue = 100;
            expBar.SetValueWithoutNotify(100);
            expBarObject?.SetActive(false);
            return;
        }
        expBarObject?.SetActive(true);
        // The bar's ends are set apart from its value so a new range never clamps the value on the way.
        expBar.MinValue = float.MinValue;
        expBar.MaxValue = float.MaxValue;
        expBar.MinValue = minExp;
        // The range is kept at least 1 wide: bounds of 500 and 500 give a bar from 500 to 501.
        expBar.MaxValue = Math.Max(nextExp, minExp + 1);
        expBar.SetValueWithoutNotify(nowExp);
    }

    public void PlayNewLevelAnimation(int newLevel)
    {
        var r = Ranks;
        // The old side is computed, not remembered: reaching level 6 shows 5 beside it, whatever
        // was displayed before.
        var old = newLevel - 1;
        Show(oldLevelText, old, r.LevelTextColor(old));
        Show(newLevelText, newLevel, r.LevelTextColor(newLevel));
        Show(oldLevelImage, Badge(old));
        Show(newLevelImage, Badge(newLevel));
        var idx = r.calcLevelColor(newLevel);
        // An index past the end of the list keeps the particles' previous colour.
        if (newLevelParticle is not null && idx < r.particleColors.Count) newLevelParticle.color = r.particleColors[idx];
        if (newLevelAnimationObject is not null)
        {
            // Switching off first makes OnEnable run again if the object is still showing from an
            // earlier level-up; activating an active object would restart nothing.
            newLevelAnimationObject.SetActive(false);
            newLevelAnimationObject.SetActive(true);
        }
        newLevelParticle?.Burst();
        // Without the cancel, an earlier celebration's timer would cut this one short: a level-up
        // 5 seconds after another would vanish after 3.
        CancelInvoke(nameof(StopNewLevelAnimation));
        Invoke(nameof(StopNewLevelAnimation), AnimationSeconds);
    }

    public void StopNewLevelAnimation() => newLevelAnimationObject?.SetActive(false);
}

/// <summary>
/// Sparks thrown out from the centre of their rectangle and falling back as they fade, in one colour: a first
/// burst when the object is shown or <see cref="Burst"/> is called, then a fountain for <see cref="emitSeconds"/>.
/// </summary>
public sealed class LevelUpParticles : Component
{
    /// <summary>
    /// Read when a spark is made and again every frame, so a change also recolours sparks already
    /// in flight.
    /// </summary>
    public Color color = Color.White;
    public int burst = 40;
    public float perSecond = 40f;
    public float emitSeconds = 3f;
    public float speed = 420f;
    public float gravity = 520f;
    public float lifetime = 1.6f;
    public float size = 16f;

    /// <summary>
    /// A class rather than a struct, so Update can change speed and age in place through the list.
    /// </summary>
    private sealed class Spark
    {
        public UiImage img = null!;
        public Vector2 v;
        public float age, life;
    }

    private readonly List<Spark> sparks = new();
    private float emitting, owed;

    protected override void OnEnable() => Burst();

    protected override void OnDisable() => Clear();

    /// <summary>
    /// Starts over instead of adding: live sparks are discarded first, so a call right after
    /// OnEnable does not double the burst.
    /// </summary>
    public void Burst()
    {
        Clear();
        emitting = emitSeconds;
        owed = 0f;
        for (var k = 0; k < burst; k++) Emit(1f);
    }

    private void Clear()
    {
        foreach (var s in sparks)
            if (!s.img.IsDestroyed) Destroy(s.img.GameObject);
        sparks.Clear();
    }

    private void Emit(float strength)
    {
        var a = Rand.Range(0f, MathF.PI * 2f);
        // Negative y is up, so subtracting 0.6 tilts the circle of directions upwards: the
        // vertical part runs from -1.6 to 0.4 before scaling.
        var v = new Vector2(MathF.Cos(a), MathF.Sin(a) - 0.6f) * speed * strength * Rand.Range(0.35f, 1f);
        var s = size * Rand.Range(0.5f, 1.3f);
        // The choice follows the number of live sparks, so in a fresh burst the first, fourth and
        // seventh get SparkSprite.
        var sprite = sparks.Count % 3 == 0 ? Content.Art.LevelBadges.SparkSprite : UiSprites.Circle;
        var img = UiFactory.CreateImage("Spark", this, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(s, s), sprite, color);
        img.RaycastTarget = false;
        sparks.Add(new Spark { img = img, v = v, life = lifetime * Rand.Range(0.6f, 1f) });
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (emitting > 0f)
        {
            emitting -= dt;
            // Fractions carry over between frames: at 40 per second and 0.02 s frames, 0.8 is
            // owed, then 1.6, which emits one spark and leaves 0.6.
            owed += perSecond * dt;
            for (; owed >= 1f; owed -= 1f) Emit(0.7f);
        }
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var k = sparks.Count - 1; k >= 0; k--)
        {
            var s = sparks[k];
            s.age += dt;
            if (s.img.IsDestroyed || s.age >= s.life)
            {
                if (!s.img.IsDestroyed) Destroy(s.img.GameObject);
                sparks.RemoveAt(k);
                continue;
            }
            // Positive y is down the screen: gravity adds to it.
            s.v.Y += gravity * dt;
            s.img.Rect.AnchoredPosition += s.v * dt;
            // Fades linearly, 0.4 s into a 1.6 s life giving 0.75; the age check above keeps the
            // result over zero.
            s.img.Color = color with { A = 1f - s.age / s.life };
        }
    }
}

/// <summary>The level-up panel's entrance: it grows in with a little overshoot, then gently breathes.</summary>
public sealed class LevelUpPop : Component
{
    private float t;

    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        float scale;
        if (t < 0.35f)
        {
            var x = t / 0.35f;
            // Grows from 0.4 through about 0.74 at half time to exactly 1 at x = 1, where the sine
            // below also starts, so the scale does not jump. The sine then swings between 0.97 and
            // 1.03.
            scale = 0.4f + 0.75f * x - 0.15f * x * x;
        }
        else scale = 1f + 0.03f * MathF.Sin((t - 0.35f) * 4f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>Hides the king panel after every frame's updates.</summary>
public sealed class PanelNewLevel : Component
{
    public GameObject? kingPanel;

    /// <summary>
    /// Repeated every frame, so a panel activated during an Update is hidden again in that same
    /// frame.
    /// </summary>
    protected override void LateUpdate() => kingPanel?.SetActive(false);
}
