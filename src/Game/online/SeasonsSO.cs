using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Online;

/// <summary>The seasons' shared state. Every map of every season counts as unlocked; the unlock cache is kept but not used.</summary>
public sealed class SeasonsSO : SharedAsset
{
    public static SeasonsSO i => SharedAssets.Get<SeasonsSO>();

    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    public string featuredSeason = "";
    public string featuredSeasonName = "";
    public Dictionary<string, int> unlockCache = new();

    /// <summary>The index up to which a season is unlocked: all of it.</summary>
    public int GetSeasonUnlockIndex(string season_name) => int.MaxValue;

    public void SetSeasonUnlockIndex(string season_name, int idx)
        => Log.Info(string.Format(CultureInfo.InvariantCulture, "unlock edilmiyor cunku daha iyisi unlocklu old:{0} vs new:{1}", int.MaxValue, idx));
}

/// <summary>The server's list of seasons, fetched each time the menu opens.</summary>
public sealed class SeasonsApiSO : SharedAsset
{
    public ApiConfigSO? apiConfigSO;

    /// <summary>The last answer; null until one arrived.</summary>
    public Seasons? activeSeasons;

    /// <summary>Fetches the list; a failed request or an unreadable answer is logged and never calls back.</summary>
    public IEnumerator FetchSeasons(Action<Seasons> cb)
    {
        var url = (apiConfigSO ??= ApiConfigSO.i).urlGetSeasons;
        Log.Warning("SeasonsApiSO url: " + url);
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("SeasonsApiSO error: " + r.Error);
            yield break;
        }
        if (!ServiceRequest.TryDecode<Seasons>(r.Text, trim: true, out var seasons, out var error))
        {
            Log.Error("SeasonsApiSO answer not read: " + error);
            yield break;
        }
        seasons.seasons ??= new();
        seasons.seasons.RemoveAll(s => s is null || string.IsNullOrEmpty(s.seasonname));
        activeSeasons = seasons;
        Log.Info("SeasonsApiSO complete!");
        Log.Info(r.Text);
        cb(seasons);
    }
}

/// <summary>The season pop-up: names a season in large type and opens its maps in the browser.</summary>
public sealed class CanvasSeasonLockPop : Component
{
    public UiText? titleText;
    public UiText? buttonText;
    public string openSeason = "";
    public CanvasMapList? mlcc;

    /// <summary>"S7" shows as an S with a large 7, and the button as "Season 7".</summary>
    public void PopMsgChange(string seasonId)
    {
        openSeason = seasonId ?? "";
        var rest = openSeason.Length > 0 ? openSeason[1..] : "";
        if (titleText is not null) titleText.Value = "S<size=54>" + rest + "</size>";
        if (buttonText is not null) buttonText.Value = "Season " + rest;
    }

    public void OpenSeason()
    {
        GameObject.SetActive(false);
        mlcc?.On_LoadMapsButton("season/" + openSeason);
    }
}
