using Vantor.Engine;
using Vantor.Game.Online;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>The season pop-up: names a season in large type and opens its maps in the browser.</summary>
public sealed class CanvasSeasonLockPop : Component
{
    public UiText? titleText;
    public UiText? buttonText;
    public string openSeason = "";
    public CanvasMapList? mlcc;

    /// <summary>The season's title in large type ("First Light"), and the button as "Season 1".</summary>
    public void PopMsgChange(string seasonId)
    {
        openSeason = seasonId ?? "";
        if (titleText is not null) titleText.Value = SeasonNames.Title(openSeason);
        if (buttonText is not null) buttonText.Value = SeasonNames.Line(openSeason);
    }

    public void OpenSeason()
    {
        GameObject.SetActive(false);
        mlcc?.On_LoadMapsButton("season/" + openSeason);
    }
}
