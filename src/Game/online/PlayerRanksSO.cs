using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Online;

/// <summary>
/// The player's rank: experience kept under "PlayerExp", the level it gives, awards for moving and finishing, and the
/// level badges every panel that shows a level uses.
/// </summary>
public sealed class PlayerRanksSO : SharedAsset<PlayerRanksSO>
{
    public float winExpMult = 12f;
    public int runtimeExpMult = 4;
    public int maxExpTime = 60;
    /// <summary>First level with a coloured badge and white level text.</summary>
    public int changeSpriteLevel = 5;
    public int maxLevel = 999;
    /// <summary>Badge sprites by the index <see cref="calcLevelColor"/> gives (0 to 11).</summary>
    public List<Sprite> levelSprites = LevelBadges.Sprites.ToList();
    public List<Color> particleColors = LevelBadges.Colours.ToList();
    public int PlayerExp;
    public int currentLevel;
    public int currXP;
    public int nextLevelExp;
    public int minLevelExp;
    public int timeFor;
    public float countExpTime;
    /// <summary>A level-up reached while no run was active, shown at the next <see cref="ShowLevelUp"/> (0 = none).</summary>
    public int showLevelUp;

    public const string ExpKey = "PlayerExp";
    public const int MinExp = 300;

    /// <summary>A new level was reached.</summary>
    public readonly GameEvent<int> LevelUP = new();

    /// <summary>The experience changed.</summary>
    public readonly GameEvent XPChanged = new();

    /// <summary>The grey of level texts below <see cref="changeSpriteLevel"/>.</summary>
    public static readonly Color LowLevelTextColor = new(80f / 255f, 80f / 255f, 80f / 255f, 1f);

    protected override void OnEnable()
    {
        PlayerExp = Math.Max(MinExp, Settings.GetInt(ExpKey, MinExp));
        currXP = PlayerExp;
        currentLevel = Math.Min(Level, maxLevel);
        minLevelExp = LevelXP(currentLevel);
        nextLevelExp = LevelXP(currentLevel + 1);
    }

    public string currentLevel_str => "level " + currentLevel;

    /// <summary>⌊(PlayerExp / 300)^0.75⌋, computed as the single/double mix the level table was made with.</summary>
    public int Level
    {
        get
        {
            var p = Math.Pow((double)((float)PlayerExp / 400f), 0.75);
            var q = Math.Pow(1.3333333730697632, 0.75);
            return (int)(p * q);
        }
    }

    /// <summary>Experience at which a level starts: 300 × level^(4/3), rounded down.</summary>
    public static int LevelXP(int level)
    {
        var s = (float)(Math.Pow(level, 1.3333333730697632) * 0.75);
        return (int)(s * 400f);
    }

    public void LevelUpdate(int getExp)
    {
        PlayerExp += getExp;
        currXP = PlayerExp;
        var level = Level;
        if (level > maxLevel)
        {
            currentLevel = maxLevel;
            XPChanged.Invoke();
            return;
        }
        if (level != currentLevel)
        {
            currentLevel = level;
            LevelUP.Invoke(level);
        }
        nextLevelExp = LevelXP(currentLevel + 1);
        minLevelExp = LevelXP(currentLevel);
        XPChanged.Invoke();
    }

    /// <summary>Once per half second of movement, up to <see cref="maxExpTime"/> − 1 awards a run.</summary>
    public void RuntimeExp()
    {
        countExpTime += Time.DeltaTime;
        if (countExpTime < 0.5f) return;
        countExpTime = 0f;
        timeFor++;
        if (timeFor < maxExpTime) LevelUpdate(runtimeExpMult);
    }

    public void WinExp(float winTime)
    {
        LevelUpdate((int)(winExpMult * winTime));
        resetDefaultValues();
    }

    public void resetDefaultValues()
    {
        timeFor = 0;
        countExpTime = 0f;
    }

    public void ShowLevelUp()
    {
        if (showLevelUp <= 0) return;
        var level = showLevelUp;
        showLevelUp = 0;
        LevelUP.Invoke(level);
    }

    public void SavePrefs() => Settings.SetInt(ExpKey, PlayerExp);

    /// <summary>The badge index of a level: 0 below the coloured levels, 9 to 11 for the highest, else a cycle of 1 to 8 every five levels.</summary>
    public int calcLevelColor(int curLevel)
    {
        if (curLevel < changeSpriteLevel) return 0;
        if (curLevel >= 900) return 11;
        if (curLevel >= 750) return 10;
        if (curLevel >= 500) return 9;
        var x = (float)curLevel / changeSpriteLevel;
        while (x > 8f) x -= 8f;
        return (int)MathF.Ceiling(x);
    }

    /// <summary>The level text colour: grey below <see cref="changeSpriteLevel"/>, white from it on.</summary>
    public Color LevelTextColor(int level) => level < changeSpriteLevel ? LowLevelTextColor : Color.White;
}
