/*
 * Checks the hint texts shown on the tutorial's signs. One test looks up each hint key in eleven
 * languages for keyboard and for touch, another wraps text to a width in columns, and the last
 * builds the tutorial course and reads its signs back in order. They call the static hint and
 * course functions directly, so no scene or window is set up.
 */
using Vantor.Engine;
using Vantor.Game.Localisation;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.ContentTests;

public class HintSignTests
{
    [Fact]
    public void EveryHintIsTranslatedForEveryLanguageAndDevice()
    {
        var so = TranslateSO.i;
        foreach (var lang in new[] { "en", "fr", "de", "it", "ja", "ko", "pt", "ru", "es", "tr", "zh" })
            for (var h = 0; h < CourseHints.Keys.Length; h++)
                foreach (var touch in new[] { false, true })
                    Assert.False(string.IsNullOrWhiteSpace(so.Lookup(lang, CourseHints.KeyFor(h, touch))), $"{lang}: {CourseHints.KeyFor(h, touch)}");
        // With null in place of the translations the hint must still give its English keyboard
        // text.
        Assert.Equal("Hold W to walk", CourseHints.Text(CourseHints.Walk, touch: false, null));
        Assert.Contains("RUN", CourseHints.Text(CourseHints.Run, touch: true, so));
    }

    /// <summary>
    /// The first case is 27 columns, over the 20 allowed, so it breaks at the space nearest its
    /// middle and gives lines of 14 and 12. Text within the width comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Press Space to jump the gap", 20, "Press Space to\njump the gap")]
    [InlineData("Short one", 20, "Short one")]
    [InlineData("按空格跳过缺口按空格跳过缺口", 20, "按空格跳过缺口\n按空格跳过缺口")] // wide characters count two
    [InlineData("ジャンプをタップして飛び越える", 20, "ジャンプをタッ\nプして飛び越える")]
    [InlineData("アイウエーオカキ", 10, "アイウ\nエーオカキ")] // never a line that starts with ー
    [InlineData("Shift를 누르고 있으면 달리기", 20, "Shift를 누르고\n있으면 달리기")]
    [InlineData("Geschwindigkeitsbegrenzung", 20, "Geschwindigkeitsbegrenzung")] // a Latin word stays whole
    [InlineData("a b\nccccccccccccc ddddddddddd", 20, "a b\nccccccccccccc\nddddddddddd")]
    public void LongLinesWrapAtTheMiddleSpaceOrBetweenWideCharacters(string text, int width, string expected) => Assert.Equal(expected, CourseHints.Wrap(text, width));

    /// <summary>The tutorial teaches one idea at a time: a sign for each, in the order they come along the course.</summary>
    [Fact]
    public void TheTutorialHasASignForEachIdeaInOrder()
    {
        // The first number in a sign's t list says which hint it shows. Comparing whole lists
        // makes a missing, extra or swapped sign fail.
        var signs = Courses.Build("tutorial").props!.Where(p => p.id == "Sign_Hint").Select(p => p.t[0]).ToList();
        Assert.Equal(new[] { CourseHints.Walk, CourseHints.Run, CourseHints.Jump, CourseHints.Step, CourseHints.Checkpoint, CourseHints.Hop, CourseHints.Fall, CourseHints.Finish }, signs);
    }
}
