using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>The first scene: on a desktop no consent is asked and the next scene loads at once; phones ask once.</summary>
public sealed class PreInitScene : Component
{
    public Toggle? acceptToggle;
    public Button? okButton;
    public string prefkey = "privacy2";
    public string initScene = nameof(SceneName.InitScene);
    public string privacyPolicyUrl = FrontendLinks.PrivacyPolicy;
    public GameObject? PrivacyPanel;
    public GameObject? LoadingText;
    /// <summary>The desktop store integration; this build has none to switch on.</summary>
    public GameObject? steamManager;

    /// <summary>Whether the program runs as a desktop player (a test plays a phone with <see cref="PlatformInfo.IsDesktop"/>).</summary>
    internal static bool IsDesktop() => PlatformInfo.IsDesktop;

    protected override void Start()
    {
        PrivacyPanel?.SetActive(false);
        LoadingText?.SetActive(false);
        if (IsDesktop())
        {
            steamManager?.SetActive(true);
            SceneManager.LoadScene(initScene);
            return;
        }
        if (Settings.GetString(prefkey, "") != "True")
        {
            PrivacyPanel?.SetActive(true);
            if (okButton is not null) okButton.Interactable = acceptToggle?.IsOn ?? false;
            return;
        }
        LoadingText?.SetActive(true);
        StartCoroutine(LoadAfterFrame());
    }

    private IEnumerator LoadAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        SceneManager.LoadScene(initScene);
    }

    public void On_AcceptToggle(bool accepted)
    {
        if (okButton is not null) okButton.Interactable = accepted;
    }

    public void On_PrivacyPolicy()
    {
        Log.Info("On_PrivacyPolicy");
        SystemShell.OpenUrl(privacyPolicyUrl);
    }

    public void On_Ok()
    {
        Settings.SetString(prefkey, acceptToggle?.IsOn == true ? "True" : "False");
        Settings.Save();
        SceneManager.LoadScene(initScene);
    }
}

/// <summary>Chooses the next scene and creates the in-game console when the console preference is on.</summary>
public sealed class InitScene : Component
{
    public AdminSO adminSo = null!;
    public PrefsSO prefsSo = null!;
    public GameObject? goIngameConsole;

    protected override void Start()
    {
        adminSo ??= AdminSO.i;
        prefsSo ??= PrefsSO.i;
        SceneLoader.LoadAsync(adminSo.isTestSceneMode ? SceneName.TestAdsScene : SceneName.LoginScene);
        if (prefsSo.ConsoleMode) goIngameConsole = InGameConsole.Create().GameObject;
    }
}

/// <summary>The build and bundle numbers, read from files in the program's read-only data folder.</summary>
public static class BuildNumberInfo
{
    public const string AndroidBundleFile = "and-bundle.txt";
    public const string IosBundleFile = "ios-bundle.txt";
    public const string BuildNumberFile = "build-number.txt";

    public static int bundleID { get => bundleIDLocal.Value; set => bundleIDLocal.Value = value; }

    private static readonly RunValue<int> bundleIDLocal = new(-5);
    public static int buildNumber { get => buildNumberLocal.Value; set => buildNumberLocal.Value = value; }

    private static readonly RunValue<int> buildNumberLocal = new(-5);

    /// <summary>The read-only data folder (tests point it elsewhere).</summary>
    internal static Func<string> DataFolder { get => DataFolderLocal.Value; set => DataFolderLocal.Value = value; }

    private static readonly RunValue<Func<string>> DataFolderLocal = new(() => () => AppPaths.StreamingAssetsPath);

    public static IEnumerator getBuildNumberInfo()
    {
        // The desktop reads its files directly; only Android's packaged folder needs a request.
        bundleID = -4;
        var path = Path.Combine(DataFolder(), BuildNumberFile);
        try
        {
            var text = File.ReadAllText(path).Trim();
            buildNumber = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"BuildNumberInfo: cannot read {path}: {e.Message}");
        }
        yield break;
    }

    public static string VersionFullInfo()
        => "Build: " + buildNumber.ToString(CultureInfo.InvariantCulture) + "   Bundle: " + bundleID.ToString(CultureInfo.InvariantCulture) + "   v" + PlatformInfo.AppVersion;
}

/// <summary>Shows the version line.</summary>
public sealed class VersionPrint : Component
{
    public UiText? vText;

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        yield return BuildNumberInfo.getBuildNumberInfo();
        if (vText is not null) vText.Value = BuildNumberInfo.VersionFullInfo();
    }
}
