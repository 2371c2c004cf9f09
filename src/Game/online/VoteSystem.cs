using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using UiImage = Vantor.Engine.UI.Image;

namespace Vantor.Game.Online;

/// <summary>
/// The rating prompt: offered once the won games pass a threshold not offered before, until the player rates the
/// game or closes the prompt for good. Three stars or fewer end with thanks and a close button; four or five offer
/// the store page, opened in the system browser.
/// </summary>
public sealed class VoteSystem : Component
{
    public const string VotedKey = "voted";
    public const string VoteShownKey = "VoteShown";
    public const string HuaweiInstaller = "com.huawei.appmarket";

    public VoteSystemSO? so;
    public AnalyticsSO? analytics;
    public AnalyticsManagerSO? analyticsManager;
    public GameObject? goCanvasVote;
    public GameObject? btnCancel;
    public GameObject? btnClose;
    public GameObject? btnVote;
    public GameObject? txtThanks;
    public UiImage[] StarImages = Array.Empty<UiImage>();
    public Sprite? starActive;
    public Sprite? starPassive;
    /// <summary>The game's page in the store it was installed from (store addresses are settings).</summary>
    public string appGalleryUrl = "https://appgallery.huawei.com/app/vantor";
    public string googlePlayUrl = FrontendLinks.StorePage;
    public string star_idx = "--";
    public string storeUrl = "";
    public bool dbg_wonGame;
    public bool dbg_reset;
    public bool dbg_showLimits;

    /// <summary>The installer the game came from; the sign-in platform fills it.</summary>
    public Func<string> installerName = () => SignInPlatform.InstallerName;

    private AnalyticsSO A => analytics ??= AnalyticsSO.i;
    private AnalyticsManagerSO M => analyticsManager ??= AnalyticsManagerSO.i;
    private int[] Limits => (so ??= VoteSystemSO.i).showLimits ?? Array.Empty<int>();

    protected override void Start()
    {
        goCanvasVote?.SetActive(false);
        btnCancel?.SetActive(true);
        btnClose?.SetActive(false);
        btnVote?.SetActive(false);
        txtThanks?.SetActive(false);
        Check();
        storeUrl = installerName() == HuaweiInstaller ? appGalleryUrl : googlePlayUrl;
    }

    protected override void Update()
    {
        if (dbg_wonGame)
        {
            dbg_wonGame = false;
            A.GamesWon += 1;
            Log.Info("Prefs.GamesWon: " + A.GamesWon.ToString(CultureInfo.InvariantCulture));
            Check();
        }
        if (dbg_reset)
        {
            dbg_reset = false;
            A.GamesWon = 0;
            Settings.SetInt(VoteShownKey, 0);
            Settings.SetString(VotedKey, "False");
            Log.Info("vote reset: GamesWon 0, VoteShown 0, voted False");
            Check();
        }
        if (dbg_showLimits)
        {
            dbg_showLimits = false;
            Log.Info("showLimits: " + string.Join(", ", Limits));
        }
    }

    /// <summary>Offers the prompt for every threshold passed and not yet offered; it is shown once, the event goes out for each.</summary>
    public void Check()
    {
        if (Settings.GetString(VotedKey, "") == "True") return;
        var won = A.GamesWon;
        foreach (var l in Limits)
        {
            var shown = Settings.GetInt(VoteShownKey, 0);
            if (won < l || shown >= l) continue;
            Log.Info("l: " + l.ToString(CultureInfo.InvariantCulture) + " VoteShown: " + shown.ToString(CultureInfo.InvariantCulture));
            Settings.SetInt(VoteShownKey, l);
            goCanvasVote?.SetActive(true);
            btnCancel?.SetActive(true);
            StartCoroutine(M.SendVoteCanvasShown(won, l));
        }
    }

    private void Clicked(string button, string? extra = null)
        => StartCoroutine(M.SendVoteCanvasButtonClicked(button, A.GamesWon, Settings.GetInt(VoteShownKey, 0), extra));

    public void On_StarClicked(int idx)
    {
        for (var k = 0; k < StarImages.Length; k++)
            if (StarImages[k] is { } img) img.Sprite = k <= idx ? starActive : starPassive;
        star_idx = "star-" + idx.ToString(CultureInfo.InvariantCulture);
        btnClose?.SetActive(false);
        btnVote?.SetActive(false);
        btnCancel?.SetActive(false);
        txtThanks?.SetActive(true);
        Clicked("vote-star", star_idx);
        if (idx < 3) btnClose?.SetActive(true);
        else btnVote?.SetActive(true);
    }

    public void On_VoteClicked()
    {
        Settings.SetString(VotedKey, "True");
        goCanvasVote?.SetActive(false);
        Clicked("vote-btn-vote");
        SystemShell.OpenUrl(storeUrl);
    }

    public void On_CloseClicked()
    {
        Settings.SetString(VotedKey, "True");
        Clicked("vote-btn-close");
        goCanvasVote?.SetActive(false);
    }

    public void On_CancelClicked()
    {
        Clicked("vote-btn-cancel");
        goCanvasVote?.SetActive(false);
    }

    public void On_StoreReview_Click()
    {
        Log.Info("++ On_StoreReview_Click");
        Log.Info("-- On_StoreReview_Click");
    }
}
