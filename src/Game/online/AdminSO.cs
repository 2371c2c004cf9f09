using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>
/// The administrator's switches and token. The switches live in the settings store; the token lives in a file of
/// its own in the data folder that only this user may read (the desktop's protected storage), never in the plain
/// settings and never in the log.
/// </summary>
public sealed class AdminSO : SharedAsset<AdminSO>
{
    public const string KeyAdminMode = "isAdminMode";
    public const string KeyTestSceneMode = "isTestSceneMode";
    /// <summary>The name and nick a cloned map is published under.</summary>
    public const string CloneNameKey = "CloneMapName";
    public const string CloneNickKey = "CloneMapNick";

    /// <summary>The token's file in the data folder.</summary>
    public const string TokenFileName = "admin.token";

    /// <summary>Longest token kept (the services compare far shorter ones).</summary>
    public const int MaxTokenLength = 512;


    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    /// <summary>The token an administrator entered on this device.</summary>
    public string AdminAuthToken = "";

    public bool isAdminMode;
    public bool isTestSceneMode;

    /// <summary>The token the administration service last accepted in a verification (this run only).</summary>
    public string VerifiedToken { get; private set; } = "";

    /// <summary>True when the current token is the one the service accepted.</summary>
    public bool TokenVerified => VerifiedToken.Length > 0 && VerifiedToken == AdminAuthToken;

    public static string TokenPath => Path.Combine(AppPaths.PersistentDataPath, TokenFileName);

    protected override void OnEnable()
    {
        isAdminMode = Settings.GetString(KeyAdminMode, "") == "True";
        isTestSceneMode = Settings.GetString(KeyTestSceneMode, "") == "True";
        AdminAuthToken = ReadToken();
    }

    /// <summary>Records that the service accepted <paramref name="token"/>.</summary>
    public void MarkVerified(string token) => VerifiedToken = token;

    public void SavePrefs()
    {
        Log.Info("AdminSO SavePrefs");
        Settings.SetString(KeyAdminMode, isAdminMode ? "True" : "False");
        Settings.SetString(KeyTestSceneMode, isTestSceneMode ? "True" : "False");
        WriteToken(AdminAuthToken);
    }

    private static string ReadToken()
    {
        try
        {
            var path = TokenPath;
            if (!File.Exists(path) || new FileInfo(path).Length > MaxTokenLength * 4) return "";
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("administrator token not read: " + e.GetType().Name);
            return "";
        }
    }

    private static void WriteToken(string token)
    {
        var path = TokenPath;
        try
        {
            if (token.Length == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            if (token.Length > MaxTokenLength) token = token[..MaxTokenLength];
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file is made readable by this user alone before the token goes into it.
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                var bytes = System.Text.Encoding.UTF8.GetBytes(token);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("administrator token not saved: " + e.GetType().Name);
        }
    }
}
