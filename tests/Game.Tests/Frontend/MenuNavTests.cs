/*
 * Checks which navigation button is drawn as chosen while the menu moves between lists, with no
 * services at all. The empty service address and offline mode are set before the scenes are
 * registered and the menu is loaded. Each button press is then followed by reading back the white
 * buttons.
 */
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

public class MenuNavTests
{
    /// <summary>The navigation marks the list shown: a tab's entry, Seasons for the featured season, none for a search.</summary>
    [Fact]
    public void The_navigation_marks_the_list_shown_and_none_for_a_search()
    {
        using var env = new TestEnv();
        ApiConfigSO.UseServices("");
        OfflineMode.Enter(noServicesAtAll: true);
        FrontendRig.Register(env);
        env.H.Runtime.Scenes.Load(SceneName.MenuScene);
        env.H.Step(10);
        var menu = MenuScreens.Last!;
        var nav = menu.MainMenu.leftNavButtons;
        // Returns the indices of all white buttons, so comparing with a one-element array also
        // proves that the previous mark was removed.
        int[] Marked() => Enumerable.Range(0, nav.Length).Where(k => nav[k].Color == Color.White).ToArray();

        menu.TopButtons.On_PopularMaps_Click();
        Assert.Equal(new[] { 1 }, Marked());
        menu.TopButtons.On_FeaturedSeason_Click();
        Assert.Equal(new[] { 3 }, Marked());
        menu.TopButtons.On_FeaturedMaps_Click();
        Assert.Equal(new[] { 0 }, Marked());
        // Set without notifying, so that the handler runs once, through the explicit call below.
        menu.MapList.inputSearchArea!.SetTextWithoutNotify("zz");
        menu.MapList.On_SearchArea_ValueChanged(); // as typing does
        env.H.Step(2);
        Assert.Empty(Marked());
    }
}
