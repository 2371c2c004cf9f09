using Vantor.Engine;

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
        => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "unlock edilmiyor cunku daha iyisi unlocklu old:{0} vs new:{1}", int.MaxValue, idx));
}
