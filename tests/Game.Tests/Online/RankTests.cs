/*
 * Pins the experience and level rules of PlayerRanksSO, then how PlayerRank awards and celebrates
 * them in play. The first tests check the formula, the level thresholds and the badges by value.
 * Later ones step a small scene or a whole PlayHarness at 60 steps a second and compare the
 * experience before and after. PlayerRanksSO.i is shared by the test and the scene, so each test
 * makes its own environment before touching it. A level reached while no run is active waits in
 * showLevelUp until the next run starts.
 */
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using Vantor.Game.Tests.Play;

namespace Vantor.Game.Tests.Online;

public class RankTests
{
    /// <summary>
    /// Level 2 gives 300 * 2^(4/3) = 755.95, kept as 755: the fraction is cut, not rounded to the
    /// nearest.
    /// </summary>
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 755)]
    [InlineData(3, 1298)]
    [InlineData(10, 6463)]
    public void LevelXPIsThreeHundredTimesTheLevelToTheFourThirdsRoundedDown(int level, int xp)
        => Assert.Equal(xp, PlayerRanksSO.LevelXP(level));

    /// <summary>
    /// The threshold itself still belongs to the level below: 755 is level 1 and 756 is level 2.
    /// Level 1 is the exception, as it already holds at its own 300.
    /// </summary>
    [Theory]
    [InlineData(300, 1)]
    [InlineData(755, 1)]
    [InlineData(756, 2)]
    [InlineData(1298, 2)]
    [InlineData(1299, 3)]
    [InlineData(6464, 10)]
    public void TheLevelReachesLOnePointAboveItsExperience(int exp, int level)
    {
        using var env = new TestEnv();
        var r = PlayerRanksSO.i;
        r.PlayerExp = exp;
        Assert.Equal(level, r.Level);
    }

    /// <summary>
    /// The index does not simply rise with the level: it reaches 8 at levels 36 to 40, falls back
    /// to 1 at 41 and stands at 4 at 499. From 500 on the badges are 9, 10 and 11. The cases sit on
    /// both sides of the steps at 5, 6, 41, 500 and 750.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(10, 2)]
    [InlineData(36, 8)]
    [InlineData(40, 8)]
    [InlineData(41, 1)]
    [InlineData(499, 4)]
    [InlineData(500, 9)]
    [InlineData(749, 9)]
    [InlineData(750, 10)]
    [InlineData(900, 11)]
    [InlineData(999, 11)]
    public void BadgeIndexByLevel(int level, int badge)
    {
        using var env = new TestEnv();
        Assert.Equal(badge, PlayerRanksSO.i.calcLevelColor(level));
    }

    [Fact]
    public void ANewInstallationIsLevelOneWithAGreyBadgeAndTheStoredExperienceNeverBelow300()
    {
        using (var env = new TestEnv())
        {
            var r = PlayerRanksSO.i;
            Assert.Equal((300, 1, 0), (r.PlayerExp, r.currentLevel, r.calcLevelColor(r.currentLevel)));
            Assert.Equal(PlayerRanksSO.LowLevelTextColor, r.LevelTextColor(1));
            Assert.Equal((300, 755), (r.minLevelExp, r.nextLevelExp));
        }
        using (var env = new TestEnv())
        {
            // Stored before the ranks are first used in this second environment, so that a value
            // below the minimum is what they find; it reads back as 300.
            Settings.SetInt(PlayerRanksSO.ExpKey, 12);
            Assert.Equal(300, PlayerRanksSO.i.PlayerExp);
        }
    }

    /// <summary>
    /// LevelUpdate adds to the experience rather than setting it: 300 + 455 = 755 stays level 1,
    /// and one more point makes 756 and level 2.
    /// </summary>
    [Fact]
    public void LevelUpdateRaisesLevelUpOnceAndStopsTheBarAtTheHighestLevel()
    {
        using var env = new TestEnv();
        var r = PlayerRanksSO.i;
        var ups = new List<int>();
        var changes = 0;
        r.LevelUP.AddListener(ups.Add);
        r.XPChanged.AddListener(() => changes++);
        r.LevelUpdate(455);
        Assert.Empty(ups); // 755: still level 1
        r.LevelUpdate(1);
        Assert.Equal(new[] { 2 }, ups);
        Assert.Equal((2, 756, 755, 1298), (r.currentLevel, r.currXP, r.minLevelExp, r.nextLevelExp));

        // The difference brings the total to five points above the threshold of level 1000. The
        // level still ends at 999, and nextLevelExp keeps the 1298 it had at level 2.
        r.LevelUpdate(PlayerRanksSO.LevelXP(1000) - r.PlayerExp + 5);
        Assert.Equal(new[] { 2 }, ups); // beyond the highest level: no level-up, the bar ends kept
        Assert.Equal((999, 1298), (r.currentLevel, r.nextLevelExp));
        // One change for each of the three LevelUpdate calls, including the two that raised no
        // level-up.
        Assert.Equal(3, changes);
        r.SavePrefs();
        Assert.Equal(r.PlayerExp, Settings.GetInt(PlayerRanksSO.ExpKey, 0));
    }

    /// <summary>A scene named like the play scene with a rank display and an input record held forward.</summary>
    private static (PlayerRank rank, InputData input) RankInPlayScene(TestEnv env)
    {
        // Both are assigned inside the scene's builder, so they are read only after the scene has
        // been loaded and stepped once.
        PlayerRank? rank = null;
        InputData? input = null;
        env.H.Runtime.Scenes.Register("GameScene", _ =>
        {
            input = new GameObject("Input").AddComponent<InputData>();
            rank = new GameObject("Rank").AddComponent<PlayerRank>();
            rank.inputData = input;
        });
        env.H.Runtime.Scenes.Load("GameScene");
        env.H.Step();
        return (rank!, input!);
    }

    [Fact]
    public void FortySecondsOfMovementEarnFiftyNineAwardsAndAFallStartsTheAllowanceAgain()
    {
        using var env = new TestEnv();
        var r = PlayerRanksSO.i;
        var (rank, input) = RankInPlayScene(env);
        Assert.True(rank.isGameScene);
        Assert.Equal(300 + 4, r.PlayerExp); // entering the map is worth one award
        input.fwd = true;
        // 40 seconds at 60 steps each. The 59 awards of 4 points come on top of the one for
        // entering the map.
        env.H.Step(40 * 60);
        Assert.Equal(300 + 4 + 59 * 4, r.PlayerExp);
        input.fwd = false;
        input.left = true;
        // Stands for the fall: it restarts the allowance, so just over a second of movement to the
        // left earns two more awards, 61 in all after the entry.
        r.resetDefaultValues();
        env.H.Step(61);
        Assert.Equal(300 + 4 + 61 * 4, r.PlayerExp);
        // Without a held direction nothing is earned.
        input.left = false;
        env.H.Step(120);
        Assert.Equal(300 + 4 + 61 * 4, r.PlayerExp);
    }

    [Fact]
    public void AFinishAfter25Point9SecondsEarnsTheWholeSecondsOnly()
    {
        using (var env = new TestEnv())
        {
            var r = PlayerRanksSO.i;
            var before = r.PlayerExp;
            r.WinExp(25.9f);
            Assert.Equal(before + 310, r.PlayerExp);
            Assert.Equal((0, 0f), (r.timeFor, r.countExpTime));
        }
        using var p = new PlayHarness();
        var ranks = PlayerRanksSO.i;
        p.Step(90);
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The clock reads the local variable, so moving that variable moves the time of the run.
        // It is replaced before the timer starts, so that start and finish come from the same
        // clock.
        WallClock.Of(p.Env.H.Runtime).Read = () => now;
        p.P.Hud.Timer.ResetTimer();
        p.P.Hud.Timer.StartTimer();
        now = now.AddSeconds(25.9);
        p.Step();
        Assert.Equal(25, p.P.Hud.Timer.Seconds);
        // Read right before the finish, which keeps whatever was earned while stepping out of the
        // difference.
        var exp = ranks.PlayerExp;
        p.Game.Olay_LevelTamamlandi();
        Assert.Equal(exp + 300, ranks.PlayerExp);
        Assert.Equal(ranks.PlayerExp, Settings.GetInt(PlayerRanksSO.ExpKey, 0));
    }

    [Fact]
    public void ALevelReachedInTheMenuIsCelebratedWhenTheNextMapStarts()
    {
        // The callback sets the level up before the play scene starts. One point above LevelXP(2)
        // is the least that counts as level 2.
        using var p = new PlayHarness(before: () =>
        {
            var r = PlayerRanksSO.i;
            r.LevelUpdate(PlayerRanksSO.LevelXP(2) + 1 - r.PlayerExp);
            r.showLevelUp = r.currentLevel; // reached while no run was active
        });
        Assert.True(p.Game.playerRank!.newLevelAnimationObject!.ActiveSelf);
        Assert.Equal("2", p.Game.playerRank.newLevelText!.Value);
        Assert.Equal(0, PlayerRanksSO.i.showLevelUp);
    }

    /// <summary>
    /// Follows a level-up from a fall to the next try: while no run is active it is only noted in
    /// showLevelUp, without animation or sound, and On_TryAgain plays it and clears the note.
    /// </summary>
    [Fact]
    public void ALevelReachedOffARunIsCelebratedWhenThePlayerTriesAgain()
    {
        using var p = new PlayHarness();
        var ranks = PlayerRanksSO.i;
        var rank = p.Game.playerRank!;
        p.Step(5);
        p.Game.Olay_OyuncuDustu();
        Assert.False(GameStateSO.i.gameActive);
        ranks.LevelUpdate(PlayerRanksSO.LevelXP(5) + 1 - ranks.PlayerExp);
        Assert.Equal(5, ranks.showLevelUp);
        Assert.False(rank.newLevelAnimationObject!.ActiveSelf);
        Assert.DoesNotContain("levelup", p.Sounds);

        p.P.Hud.Scoreboard.On_TryAgain();
        Assert.Equal(0, ranks.showLevelUp);
        Assert.True(rank.newLevelAnimationObject.ActiveSelf);
        Assert.Contains("levelup", p.Sounds);
        // The old level shown is the one just below the new, though this player jumped from level
        // 1 to 5.
        Assert.Equal(("4", "5"), (rank.oldLevelText!.Value, rank.newLevelText!.Value));
        // Level 5 has badge index 1, and the same index picks the sprite and the particle colour.
        Assert.Same(ranks.levelSprites[1], rank.newLevelImage!.Sprite);
        Assert.Equal(ranks.particleColors[1], rank.newLevelParticle!.color);
        // The bar shows level 5 towards 6, in white from the first coloured level on.
        Assert.Equal(("5", "6"), (rank.levelText!.Value, rank.barNextLevelText!.Value));
        Assert.Equal(Engine.Imaging.Color.White, rank.levelText.Color);
        // The bar spans the thresholds of the two levels, 2564 to 3270, and does not start at
        // zero.
        Assert.Equal((PlayerRanksSO.LevelXP(5), PlayerRanksSO.LevelXP(6)), ((int)rank.expBar!.MinValue, (int)rank.expBar.MaxValue));
        // The animation's length in steps, with half a second to spare, after which it must have
        // hidden itself.
        p.Step((int)(PlayerRank.AnimationSeconds * 60) + 30);
        Assert.False(rank.newLevelAnimationObject.ActiveSelf);
    }
}
