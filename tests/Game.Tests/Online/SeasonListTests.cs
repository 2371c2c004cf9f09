/*
 * Checks how seasons are filtered, named and opened in the front end, without any services: the
 * season list is fed a fixed answer, and names are resolved from stored ids. A title comes from
 * the featured season's name if one is set, then from the catalogue, then from the number in the
 * id, and otherwise is the stored text itself. The pop-up test follows one season from its message
 * to the map browser's type.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Online;

public class SeasonListTests
{
    /// <summary>
    /// The inactive season sits in the middle, so the expected strings also show that filtering
    /// keeps the order of the rest.
    /// </summary>
    private static readonly Seasons Answer = new()
    {
        seasons = new()
        {
            new() { seasonname = "S1", active = true },
            new() { seasonname = "S2", active = false },
            new() { seasonname = "S3", active = true },
        },
    };

    /// <summary>
    /// S2 is hidden in just one case, active seasons only and no administrator; either flag turned
    /// the other way brings it back.
    /// </summary>
    [Theory]
    [InlineData(true, false, "S1 S3")]
    [InlineData(false, false, "S1 S2 S3")]
    [InlineData(true, true, "S1 S2 S3")]
    public void InactiveSeasonsShowOnlyWhenAllAreAskedForOrToAnAdministrator(bool onlyActive, bool admin, string shown)
    {
        using var env = new TestEnv();
        AdminSO.i.isAdminMode = admin;
        var canvas = UiFactory.CreateCanvas("c");
        var list = canvas.GameObject.AddComponent<CanvasSeasonList>();
        list.showOnlyAcive = onlyActive;
        list.content = UiFactory.CreateRect("content", canvas);
        // The template lives in the same container as its copies, so it must stay inactive or it
        // would be counted among them.
        var elem = UiFactory.CreateButton("SeasonListElement", list.content, "", TextAnchor.UpperLeft, default, new(100, 100));
        list.elem = elem.GameObject.AddComponent<SeasonListElement>();
        list.elem.txtSeason = UiFactory.CreateText("txtSeason", elem, "", TextAnchor.UpperLeft, default, new(100, 40));
        list.Reload(Answer);
        list.Reload(Answer); // a second visit replaces the list
        // Copies left active from the first reload would show here as repeated names, such as "S1
        // S3 S1 S3".
        var copies = list.content.Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(shown, string.Join(" ", copies.Select(c => c.GameObject.Name)));
        // The catalogue's first season is stored as S1 and shown by its title.
        Assert.Equal("First Light", copies[0].GameObject.GetComponent<SeasonListElement>()!.txtSeason!.Value);
        Assert.False(list.elem.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("S1", "", "First Light", "Season 1")]
    [InlineData("S2", "", "Ember Cup", "Season 2")]
    [InlineData("S7", "", "Season 7", "Season 7")]
    [InlineData("S7", "Night Moves", "Night Moves", "Season 7")]
    [InlineData("winter", "", "winter", "winter")]
    [InlineData("x<b>", "", "x\u02C2b\u02C3", "x\u02C2b\u02C3")] // names from the services cannot format themselves
    public void SeasonsAreNamedByTheirTitles(string stored, string featuredTitle, string title, string line)
    {
        using var env = new TestEnv();
        // Without a title S1 is featured under an empty name, so the S1 row also proves that an
        // empty name falls back to the catalogue.
        SeasonsSO.i.featuredSeason = featuredTitle.Length > 0 ? stored : "S1";
        SeasonsSO.i.featuredSeasonName = featuredTitle;
        Assert.Equal((title, line), (SeasonNames.Title(stored), SeasonNames.Line(stored)));
        Assert.Equal(title, CanvasMapList.TitleOf("season/" + stored));
    }

    [Fact]
    public void ThePopUpShowsTheSeasonTitleAndOpensItsList()
    {
        using var env = new TestEnv();
        var list = new GameObject("browser").AddComponent<CanvasMapList>();
        var pop = Vantor.Game.Scenes.RankScreens.SeasonPop(list);
        pop.PopMsgChange("S7");
        pop.GameObject.SetActive(true);
        Assert.Equal(("S7", "Season 7", "Season 7"), (pop.openSeason, pop.titleText!.Value, pop.buttonText!.Value));
        pop.Transform.Find("Panel")!.Find("btnOpenSeason")!.GameObject.GetComponent<Button>()!.Press();
        Assert.False(pop.GameObject.ActiveSelf, "the pop-up closes");
        Assert.Equal("season/S7", list.maptype);
        Assert.True(list.autoload, "the browser loads the season's maps");
        // The message arrives while the pop-up is closed and must still replace the season and
        // both texts.
        pop.PopMsgChange("S2");
        Assert.Equal(("S2", "Ember Cup", "Season 2"), (pop.openSeason, pop.titleText.Value, pop.buttonText.Value));
    }
}
