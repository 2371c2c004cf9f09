using Vantor.Contract;
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Advertising;

/// <summary>How a stuck season player may skip a map.</summary>
public enum SkipLeveAdType
{
    Rewarded = 0,
    Inters = 1,
    None = 2,
    RewardedInters = 3,
}

/// <summary>
/// What the advertising subsystem is handed by the service configuration. The desktop build shows no
/// advertisements; the values are kept for a build that does.
/// </summary>
public sealed class AdManagerSO : SharedAsset<AdManagerSO>
{
    public const string FirstStartKey = "ads_firststart";

    public AdsData ads = new();
    public int ads_max_prob;
    public int ads_firststart_seconds;
    public int ads_aralik;
    /// <summary>The first-start delay applies in this run (the installation's first configuration).</summary>
    public bool firstStartDelayActive;
    /// <summary>The menu marks advertising as paused while it is open.</summary>
    public bool paused;
    /// <summary>The advertising test scene is the active one.</summary>
    public bool inTestScene => SceneNames.IsActive(SceneName.TestAdsScene);
}
