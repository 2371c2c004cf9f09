using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Online;

/// <summary>The user key (fetched once per installation) and the account deletion requests.</summary>
public sealed class UserApi : Component
{
    public const string UserKeyKey = "u_key";

    public static UserApi? i { get => iLocal.Value; private set => iLocal.Value = value; }

    private static readonly RunValue<UserApi?> iLocal = new((UserApi?)null);

    public sealed class NewUserKeyResult
    {
        public string msg = "";
        public string time = "";
        public string hostname = "";
        public string u_key = "";
    }

    public sealed class DeleteUserResult
    {
        public string msg = "";
        public string time = "";
        public string hostname = "";
        public string u_key_del = "";
    }

    protected override void Awake() => i = this;

    protected override void Start()
    {
        i = this;
        CheckUserKey();
    }

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    public void CheckUserKey()
    {
        if (Settings.HasKey(UserKeyKey))
        {
            Log.Info("u_key found, won't fetch again");
            return;
        }
        StartCoroutine(GetNewUserKeyRoutine(r =>
        {
            Settings.SetString(UserKeyKey, r.u_key);
            Settings.Save();
            Log.Info("u_key fetched and set");
        }));
    }

    /// <summary>Fetches a new key; a failed request ends silently.</summary>
    public static IEnumerator GetNewUserKeyRoutine(Action<NewUserKeyResult> cb)
    {
        var url = ApiConfigSO.i.urlUser_GetKey;
        Log.Info("GetNewUserKeyRoutine: " + url);
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error($"GetNewUserKeyRoutine error: {r.Error} {url}");
            yield break;
        }
                if (!ServiceRequest.TryDecode<NewUserKeyResult>(r.Text, trim: false, out var result, out var error) || string.IsNullOrEmpty(result.u_key))
        {
            Log.Error($"GetNewUserKeyRoutine: no key in the answer ({error})");
            yield break;
        }
        Log.Info("GetNewUserKeyRoutine complete");
        cb(result);
    }

    /// <summary>Sends the deletion with the stored key (empty when none); a failed request ends silently.</summary>
    public IEnumerator DeleteUserRoutine(Action<DeleteUserResult> cb)
    {
        var url = ApiConfigSO.i.urlUser_DeleteAcc;
        Log.Info("DeleteUserRoutine: " + url);
        var fields = new[] { new KeyValuePair<string, string>(UserKeyKey, Settings.GetString(UserKeyKey, "")) };
        HttpResult? r = null;
        yield return ServiceRequest.PostForm(url, fields, x => r = x);
        if (!r!.Ok)
        {
            Log.Error($"DeleteUserRoutine error: {r.Error} {url}");
            yield break;
        }
        Log.Info("DeleteUserRoutine body: " + Log.Body(r.Text));
        // Any successful answer counts; its content is not checked.
        ServiceRequest.TryDecode<DeleteUserResult>(r.Text, trim: false, out var result, out _);
        Log.Info("DeleteUserRoutine complete");
        cb(result ?? new DeleteUserResult());
    }

    public void Test_GetUserKey() => StartCoroutine(GetNewUserKeyRoutine(r => Log.Info("u_key fetched (" + r.u_key.Length + " characters)")));

    public void Test_DeleteUser() => StartCoroutine(DeleteUserRoutine(r => Log.Info("u_key_del: " + r.u_key_del)));
}

/// <summary>Reports the sign-in once per program run, the first time a scene holding it starts.</summary>
public sealed class AuthApi : Component
{
    public AuthSO auth = null!;

    protected override void Start()
    {
        auth ??= AuthSO.i;
        if (auth.sent)
        {
            Log.Warning("AuthApi already sent");
            return;
        }
        var stats = Telemetry.AnalyticsManagerSO.i;
        var a = auth;
        stats.Sources.PlayGamesAuth = () => a.playGamesAuth;
        stats.Sources.GameCenterAuth = () => a.gameCenterAuthJs;
        stats.Sources.SocialId = () => SignInPlatform.Provider?.UserId ?? "";
        stats.Sources.SocialUserName = () => SignInPlatform.Provider?.UserName ?? "";
        stats.Sources.InstallerName = () => SignInPlatform.InstallerName;
        StartCoroutine(stats.SendAuthInfo());
        auth.sent = true;
    }
}

/// <summary>
/// The account deletion panel: the player copies a five-digit number to confirm; only after the server answered
/// is every setting and every file of the data folder deleted, and the program ends.
/// </summary>
public sealed class DeleteAccount : Component
{
    public int randomDeleteNums;
    public UiText? deleteNumsText;
    public InputField? delNumInput;
    public GameObject? delOkImg;
    public GameObject? delNoImg;
    public GameObject? yesDelButton;
    public GameObject? noDelButton;
    public UiText? txtStatus;

    private sealed class Ending
    {
        public Action Quit = () => Runtime.Current.Quit();
    }

    /// <summary>Ends the running program after a deletion (a test gives its runtime another).</summary>
    internal static Action Quit
    {
        get => Runtime.Current.Store.Service<Ending>().Quit;
        set => Runtime.Current.Store.Service<Ending>().Quit = value;
    }

    private bool drawn;

    protected override void OnEnable()
    {
        if (!drawn)
        {
            drawn = true;
            randomDeleteNums = Rand.Range(10000, 99999);
        }
        if (deleteNumsText is not null) deleteNumsText.Value = randomDeleteNums.ToString(CultureInfo.InvariantCulture);
        delNoImg?.SetActive(false);
        delNumInput?.SetTextWithoutNotify("");
    }

    public void DeleteMyAccount()
    {
        var typed = delNumInput?.Value ?? "";
        if (randomDeleteNums.ToString(CultureInfo.InvariantCulture) == typed)
        {
            delOkImg?.SetActive(true);
            delNoImg?.SetActive(false);
            yesDelButton?.SetActive(false);
            noDelButton?.SetActive(false);
            if (txtStatus is not null) txtStatus.Value = "Deleting your account…";
            Invoke(DeleteMyAccountConfirm, 3f);
        }
        else
        {
            delOkImg?.SetActive(false);
            delNoImg?.SetActive(true);
        }
    }

    public void DeleteMyAccountConfirm()
    {
        Log.Info("DeleteMyAccountConfirm clicked");
        var api = UserApi.i;
        if (api is null)
        {
            Log.Error("DeleteMyAccountConfirm: no UserApi in this scene");
            return;
        }
        api.StartCoroutine(api.DeleteUserRoutine(_ => DeleteEverything()));
    }

    /// <summary>The folder of the services this program runs itself; their data is theirs, not the player's account.</summary>
    public const string ServicesDataFolder = "server";

    /// <summary>Erases every setting and everything inside the data folder (the folder itself stays), then quits.</summary>
    public static void DeleteEverything()
    {
        Settings.DeleteAll();
        Settings.Save();
        var root = AppPaths.PersistentDataPath;
        var logDir = Log.FilePath is { } lf ? Path.GetDirectoryName(Path.GetFullPath(lf)) : null;
        try
        {
            foreach (var dir in Directory.GetDirectories(root))
            {
                // The open log file cannot go on every system; its folder is emptied as far as it can be.
                if (logDir is not null && Path.GetFullPath(dir) == logDir) { DeleteFilesIn(dir); continue; }
                if (Path.GetFileName(dir) == ServicesDataFolder) continue;
                Directory.Delete(dir, recursive: true);
            }
            DeleteFilesIn(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Deletion: " + e.Message);
        }
        Log.Info("Deletion completed.");
        Quit();
    }

    private static void DeleteFilesIn(string dir)
    {
        foreach (var f in Directory.GetFiles(dir))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Deletion: {f}: {e.Message}"); }
        }
    }
}
