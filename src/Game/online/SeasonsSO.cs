using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Online;

/// <summary>The seasons' shared state. Every map of every season counts as unlocked; the unlock cache is kept but not used.</summary>
public sealed class SeasonsSO : SharedAsset<SeasonsSO>
{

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

/// <summary>
/// How a season is named to the player: by its title ("First Light") wherever it appears, never by the short name
/// it is stored under ("S1"). The featured season's title comes with the service configuration, the catalogue's
/// seasons carry their own; any other season is "Season" and its number. Both come from the services, so they are
/// given as plain text (angle brackets cannot format anything).
/// </summary>
public static class SeasonNames
{
    public static string Title(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        var so = SeasonsSO.i;
        if (string.Equals(so.featuredSeason, stored, StringComparison.OrdinalIgnoreCase) && so.featuredSeasonName.Length > 0) return RichText.Plain(so.featuredSeasonName);
        if (Catalogue.SeasonStoredAs(stored) is { } known) return RichText.Plain(known.Title);
        return Line(stored);
    }

    /// <summary>"Season 7" for "S7"; a name of another form as it is.</summary>
    public static string Line(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        var rest = stored.Length > 1 && (stored[0] is 'S' or 's') && stored[1..].All(char.IsAsciiDigit) ? stored[1..] : null;
        return RichText.Plain(rest is null ? stored : "Season " + rest);
    }
}

/// <summary>The server's list of seasons, fetched each time the menu opens.</summary>
public sealed class SeasonsApiSO : SharedAsset<SeasonsApiSO>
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
        yield return ServiceRequest.Get(url, x => r = x, HttpBodyKind.ListPage);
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
        Log.Info(Log.Body(r.Text));
        cb(seasons);
    }
}

