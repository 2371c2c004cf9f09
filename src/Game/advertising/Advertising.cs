using Vantor.Engine;
using Vantor.Game.Telemetry;

namespace Vantor.Game.Advertising;

/// <summary>
/// The advertising the game's other parts ask for. This desktop build carries no advertisement network and sends
/// nothing to one: no interstitial or rewarded video is ever ready, a request to show one is answered at once as
/// not shown (and counted as requested and not available), and the "none" skip needs no advertisement at all.
/// The paused flag and the consent answer are kept so that the callers behave as they would with a network.
/// </summary>
public sealed class AdvertisingSO : SharedAsset<AdvertisingSO>
{
    /// <summary>The player's answer to the advertising consent question ("True"/"False"); never asked on the desktop.</summary>
    public const string ConsentKey = "ads_consent";

    public AdManagerSO? adManager;
    public AnalyticsSO? analytics;

    /// <summary>Set once the start-up handed over the consent answer.</summary>
    public bool initialised;
    public bool consent;

    private AdManagerSO Manager => adManager ??= AdManagerSO.i;
    private AnalyticsSO Analytics => analytics ??= AnalyticsSO.i;

    /// <summary>No advertisement shows while paused: the menu is open, or a run has just ended.</summary>
    public bool paused
    {
        get => Manager.paused;
        set => Manager.paused = value;
    }

    public bool consentAnswered => Settings.HasKey(ConsentKey);

    public bool IsRewardedVideoAvailable => false;

    public bool IsInterstitialAvailable => false;

    /// <summary>Whether the skip offer of that kind can be made now: "none" always, the others only with an advertisement ready.</summary>
    public bool IsReady(SkipLeveAdType type) => type switch
    {
        SkipLeveAdType.None => true,
        SkipLeveAdType.Rewarded => IsRewardedVideoAvailable,
        SkipLeveAdType.Inters => IsInterstitialAvailable,
        SkipLeveAdType.RewardedInters => IsRewardedVideoAvailable || IsInterstitialAvailable,
        _ => false,
    };

    /// <summary>Takes the consent answer; there is no network to start with it.</summary>
    public void Initialise(bool consentGiven)
    {
        consent = consentGiven;
        initialised = true;
        Log.Info("advertising: no advertisement network in this build; consent " + (consentGiven ? "given" : "refused") + ", nothing is requested");
    }

    public void SetConsent(bool consentGiven)
    {
        Settings.SetString(ConsentKey, consentGiven ? "True" : "False");
        Initialise(consentGiven);
    }

    /// <summary>Completes at once, not watched: there is never a rewarded video.</summary>
    public void ShowRewardedVideo(Action<bool> completed)
    {
        NotAvailable("rewarded");
        completed(false);
    }

    /// <summary>Completes at once, not shown: there is never an interstitial (and none is asked for while paused).</summary>
    public void ShowInterstitial(Action<bool> closed)
    {
        if (paused) Log.Info("advertising: paused, no interstitial");
        else NotAvailable("interstitial");
        closed(false);
    }

    private void NotAvailable(string kind)
    {
        var a = Analytics;
        a.AdsShownRequest += 1;
        a.AdsNotFoundTotal += 1;
        a.ads_notfound_session += 1;
        Log.Info("advertising: no " + kind + " available");
    }
}
