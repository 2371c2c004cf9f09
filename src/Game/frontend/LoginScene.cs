using System.Collections;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Frontend;

/// <summary>
/// The login scene: fetches and applies the service configuration (retrying every 2 seconds while it cannot be
/// had), then signs in with the platform's game service when this installation signs in at all, and moves on to
/// the menu.
/// </summary>
public sealed class LoginScene : Component
{
    public const string SocialNickSetKey = "SocialNickSet";

    public PrefsSO prefsSo = null!;
    public LoginConfigSO loginConfig = null!;
    public LoginUISO loginUi = null!;
    public AuthSO auth = null!;
    public GameObject? goPanelLogin;
    public GameObject? goPanelInternetCheck;
    public GameObject? goLoggingInAnim;
    public GameObject? goInternetCheckAnim;
    public GameObject? txtPlayMarket;
    public GameObject? txtGameCenter;

    /// <summary>
    /// Update copies this flag to goPanelLogin in every frame, so the panel is switched here; a
    /// direct SetActive on it would be undone in the next frame.
    /// </summary>
    public static bool _panelLoginActive { get => _panelLoginActiveLocal.Value; set => _panelLoginActiveLocal.Value = value; }

    private static readonly RunValue<bool> _panelLoginActiveLocal = new(false);
    public static bool _animLoginActive { get => _animLoginActiveLocal.Value; set => _animLoginActiveLocal.Value = value; }

    private static readonly RunValue<bool> _animLoginActiveLocal = new(false);
    /// <summary>The service configuration has been applied in this run (kept on <see cref="LoginConfigSO"/>).</summary>
    public static bool isConfigApplied { get => LoginConfigSO.i.isConfigApplied; set => LoginConfigSO.i.isConfigApplied = value; }

    /// <summary>Installed by neither of the two stores whose builds sign in.</summary>
    public static bool No_Login => SignInPlatform.InstallerName is not ("com.android.vending" or "Apple Store");

    /// <summary>Set once a menu load has been started, so the several paths to it load it once.</summary>
    public bool MenuRequested { get; private set; }

    // A provider may answer on its own thread; the answer is taken up on the main thread.
    private int pendingAnswer; // 0 none, 1 success, 2 failure

    protected override void Start()
    {
        prefsSo ??= PrefsSO.i;
        loginConfig ??= LoginConfigSO.i;
        loginUi ??= LoginUISO.i;
        auth ??= AuthSO.i;
        // The player's frame cap (60 unless chosen otherwise in the settings).
        Engine.Rendering.Graphics.TargetFrameRate = State.PlayerOptions.FrameCap;
        // Offline there is no configuration to wait for: the menu opens with what works without the services.
        if (OfflineMode.Active)
        {
            RequestMenu();
            return;
        }
        StartStep();
    }

    private void RequestMenu()
    {
        if (MenuRequested) return;
        MenuRequested = true;
        SceneLoader.LoadAsync(SceneName.MenuScene);
    }

    /// <summary>The no-connection panel's "Play offline": the menu without the services, which come back when they answer.</summary>
    public void On_PlayOffline()
    {
        Log.Info("On_PlayOffline");
        CancelInvoke(nameof(StartStep));
        OfflineMode.Enter();
        RequestMenu();
    }

    private void StartStep()
    {
        goInternetCheckAnim?.SetActive(true);
        goPanelInternetCheck?.SetActive(false);
        StartCoroutine(loginConfig.ApplyConfig(OnConfig));
    }

    private void OnConfig(bool applied)
    {
        goInternetCheckAnim?.SetActive(false);
        if (!applied)
        {
            if (MenuRequested) return;
            goPanelInternetCheck?.SetActive(true);
            Invoke(StartStep, 2f);
            return;
        }
        OfflineMode.Leave();
        isConfigApplied = true;
        var ads = Advertising.AdvertisingSO.i;
        if (ads.consentAnswered) ads.Initialise(Settings.GetString(Advertising.AdvertisingSO.ConsentKey, "") == "True");
        LoginMandatoryCheck();
        TryLogin();
    }

    public void LoginMandatoryCheck()
    {
        if (No_Login) StartCoroutine(LoadMenuAfter(3f));
        // The timer also runs when a sign-in is under way, and a negative login_timeout counts as
        // 0. Success at second 4 with a timeout of 10 loads the menu at second 7.
        Invoke(LoginTimedOut, Math.Max(0, loginUi.login_timeout));
    }

    private void LoginTimedOut()
    {
        if (loginUi.and_mandatory_login) LoginFailed();
        else ForceLoadMenu();
    }

    public void ForceLoadMenu() => StartCoroutine(LoadMenuAfter(3f));

    private IEnumerator LoadMenuAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        RequestMenu();
    }

    public void TryLogin()
    {
        if (No_Login) return;
        _panelLoginActive = false;
        _animLoginActive = true;
        Log.Info("++ TryLogin");
        var provider = SignInPlatform.Provider;
        if (provider is null)
        {
            Log.Warning("TryLogin: this build has no game service to sign in with");
            ProcessAuthentication(false);
            return;
        }
        // The swap happens only while pendingAnswer is 0, so a second answer arriving before
        // Update has taken the first is dropped.
        try { provider.Authenticate(ok => Interlocked.CompareExchange(ref pendingAnswer, ok ? 1 : 2, 0)); }
        catch (Exception e)
        {
            Log.Exception(e, this);
            ProcessAuthentication(false);
        }
    }

    protected override void Update()
    {
        // Reading and resetting in one atomic step means an answer is processed once, even if the
        // provider's thread writes at the same moment.
        var answer = Interlocked.Exchange(ref pendingAnswer, 0);
        if (answer != 0) ProcessAuthentication(answer == 1);
        goPanelLogin?.SetActive(_panelLoginActive);
        goLoggingInAnim?.SetActive(_animLoginActive);
    }

    public void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            Log.Info("ProcessAuthentication fail");
            LoginFailed();
            return;
        }
        Log.Info("ProcessAuthentication success");
        TakeOverNick(SignInPlatform.Provider?.UserName ?? "");
        auth.platform = "playgames-new";
        auth.playGamesAuth = "-";
        StartCoroutine(LoadMenuAfter(3f));
    }

    /// <summary>The first successful sign-in of an installation gives its user name as the nick; later ones change nothing.</summary>
    public void TakeOverNick(string userName)
    {
        if (Settings.GetString(SocialNickSetKey, "") == "True") return;
        // The flag is stored whatever the name is, so an empty user name also counts as the one
        // takeover.
        Settings.SetString(SocialNickSetKey, "True");
        prefsSo.ServerNick = userName;
    }

    /// <summary>
    /// Without mandatory login a failure still leads to the menu after 3 seconds. With it, the
    /// panel replaces the animation and the player has to choose On_Login or On_Exit.
    /// </summary>
    public void LoginFailed()
    {
        Log.Info("LoginFailed");
        if (!loginUi.and_mandatory_login)
        {
            StartCoroutine(LoadMenuAfter(3f));
            return;
        }
        _panelLoginActive = true;
        _animLoginActive = false;
        txtPlayMarket?.SetActive(true);
        txtGameCenter?.SetActive(false);
        Log.Info("Failed to authenticate");
    }

    /// <summary>
    /// Reloading the scene repeats the whole sequence, including the configuration fetch.
    /// </summary>
    public void On_Login() => SceneLoader.LoadAsync(SceneName.LoginScene);

    public void On_Exit()
    {
        Log.Info("On_Exit");
        Runtime.Current.Quit();
    }
}
