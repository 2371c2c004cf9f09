using Vantor.Engine;
using Vantor.Game.Advertising;

namespace Vantor.Game.Online;

/// <summary>The sign-in rules from the service configuration.</summary>
public sealed class LoginUISO : SharedAsset<LoginUISO>
{
    /// <summary>On Android the game may not be played without a successful sign-in.</summary>
    public bool and_mandatory_login;
    /// <summary>The same for the other mobile platform; nothing on this platform reads it.</summary>
    public bool ios_mandatory_login;
    /// <summary>Seconds after the configuration was applied at which the sign-in gives up.</summary>
    public int login_timeout;
}

/// <summary>The rating prompt's thresholds: numbers of won games at which it is offered.</summary>
public sealed class VoteSystemSO : SharedAsset<VoteSystemSO>
{
    public int[] showLimits = { 3, 15, 30, 50, 100 };
}

/// <summary>The skip-level offer's settings.</summary>
public sealed class SkipLevelAdsSO : SharedAsset<SkipLevelAdsSO>
{
    public SkipLeveAdType skipLevelAdType = SkipLeveAdType.Rewarded;
    public int skipLevelSeconds = 62;
    public int skipLevelDeaths = 4;

    /// <summary>The configuration's name of an offer type; null for any other text (which changes nothing).</summary>
    public static SkipLeveAdType? ParseAdType(string? text) => text switch
    {
        "rewarded" => SkipLeveAdType.Rewarded,
        "inters" => SkipLeveAdType.Inters,
        "none" => SkipLeveAdType.None,
        "rewardedinters" => SkipLeveAdType.RewardedInters,
        _ => null,
    };
}

/// <summary>The sign-in outcome, sent along by the room join and the sign-in report.</summary>
public sealed class AuthSO : SharedAsset<AuthSO>
{
    /// <summary>"-" until a sign-in succeeds; "playgames-new" after a game-service sign-in.</summary>
    public string platform = "-";
    /// <summary>"-" once a game-service sign-in succeeded (no token is carried); null before.</summary>
    public string? playGamesAuth;
    /// <summary>Filled by a Game Center sign-in only; never on this platform.</summary>
    public string? gameCenterAuthJs;
    public GameCenterAuhData? gameCenterAuthData;
    /// <summary>The sign-in report of this run has been started.</summary>
    public bool sent;
}

/// <summary>The identity-verification result of a Game Center sign-in.</summary>
public sealed class GameCenterAuhData
{
    public string PublicKeyUrl = "";
    public ulong timestamp;
    public string signature = "";
    public string salt = "";
    public string playerID = "";
    public string alias = "";
    public string bundleID = "";
}
