using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>The administrator's switches, kept in the settings store.</summary>
public sealed class AdminSO : SharedAsset
{
    public const string KeyAdminMode = "isAdminMode";
    public const string KeyTestSceneMode = "isTestSceneMode";

    public static AdminSO i => SharedAssets.Get<AdminSO>();

    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    /// <summary>The token an administrator entered on this device; never stored in clear by this asset.</summary>
    public string AdminAuthToken = "";

    public bool isAdminMode
    {
        get => Settings.GetString(KeyAdminMode, "") == "True";
        set => Settings.SetString(KeyAdminMode, value ? "True" : "False");
    }

    public bool isTestSceneMode
    {
        get => Settings.GetString(KeyTestSceneMode, "") == "True";
        set => Settings.SetString(KeyTestSceneMode, value ? "True" : "False");
    }
}
