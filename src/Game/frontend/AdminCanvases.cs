using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>Counts clicks on a control and raises its event at the click that reaches the target and at every later one.</summary>
public sealed class ClickCounter : Component
{
    public int count;
    public int target = 10;
    public readonly GameEvent On_CounterTarget = new();

    public void Click()
    {
        count++;
        if (count >= target) On_CounterTarget.Invoke();
    }
}

/// <summary>
/// The map administration panel (its requests run on the administration client, so closing the panel does not cut them): feature a map, put it into a season at an index or take it out, add it to or take
/// it out of season "s4", delete it, or clone it into the player's own maps.
/// </summary>
public sealed class AdminUI : Component
{
    public AdminApi? adminApi;
    public LastMapSO? lastMapSo;
    public GameObject? canvasAdmin;
    public GameObject? panelMapInfo;
    public UiText? txtMapname, txtMapID, txtNick, txtRes;
    public InputField? inpFeatured, inpSeasonName, inpSeasonMapIdx;
    public GameObject? btnDeleteConfirm, btnCancel, btnSeasonDelete;
    public UiText? txtSeasonDelete;

    public const string CloneNameKey = AdminSO.CloneNameKey;
    public const string CloneNickKey = AdminSO.CloneNickKey;

    private string mapname = "", mapid = "", nick = "";
    private LastMapSO Last => lastMapSo ??= LastMapSO.i;

    protected override void Start()
    {
        if (inpFeatured is not null) inpFeatured.Value = "blabla";
        canvasAdmin?.SetActive(false);
    }

    public void SetInfo(string mapname, string mapid, string nick, string mapversion, string featured, string seasonName, string seasonIdx)
    {
        this.mapname = mapname ?? "";
        this.mapid = mapid ?? "";
        this.nick = nick ?? "";
        if (txtMapname is not null) txtMapname.Value = this.mapname;
        if (txtMapID is not null) txtMapID.Value = this.mapid;
        if (txtNick is not null) txtNick.Value = this.nick;
        if (inpFeatured is not null) inpFeatured.Value = featured ?? "";
        if (txtRes is not null) txtRes.Value = "";
        if (inpSeasonName is not null) inpSeasonName.Value = string.IsNullOrEmpty(seasonName) ? Last.LastSeasonName : seasonName;
        if (inpSeasonMapIdx is not null) inpSeasonMapIdx.Value = seasonIdx ?? "";
        var inSeason = !string.IsNullOrEmpty(seasonName);
        if (inSeason && txtSeasonDelete is not null) txtSeasonDelete.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "remove from {0}", seasonName);
        btnSeasonDelete?.SetActive(inSeason);
        btnDeleteConfirm?.SetActive(false);
        btnCancel?.SetActive(false);
    }

    public void Show() => canvasAdmin?.SetActive(true);

    public void Hide() => canvasAdmin?.SetActive(false);

    public void On_AdminBtnClicked()
    {
        var l = Last;
        SetInfo(l.LastMapName, l.LastMapId, l.LastMapNick, "", l.LastMapFeatured, l.LastMapSeasonName, l.LastMapSeasonMapIdx);
        Show();
    }

    /// <summary>Shows an answer as it came, unable to format the panel.</summary>
    private void ShowResult(string body)
    {
        if (txtRes is not null) txtRes.Value = RichText.Plain(body);
    }

    private string Input(InputField? f) => f?.Value ?? "";

    public void On_Featured()
    {
        Log.Warning("On_Featured");
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.UpdateFeaturedAsync(mapname, Input(inpFeatured), (r, body) =>
        {
            Log.Info("AdminApi.i.UpdateFeatured:" + r.res);
            ShowResult(body);
        }));
    }

    public void On_Season()
    {
        var season = Input(inpSeasonName);
        var idx = Input(inpSeasonMapIdx);
        Log.Info("On_Season: " + mapname + " " + season + " " + idx);
        if (season.Length > 0) Last.LastSeasonName = season;
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.UpdateSeasonAsync(mapname, season, idx, (_, body) => ShowResult(body)));
    }

    public void On_Season4Add()
    {
        Log.Info("On_Season4: " + mapname);
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.UpdateSeasonAsync(mapname, "s4", "0", (_, body) => ShowResult(body)));
    }

    public void On_SeasonDelete()
    {
        Log.Info("On_SeasonDelete: " + mapname);
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.DeleteMapSeasonAsync(mapname, ShowResult));
    }

    public void On_Season4Delete()
    {
        Log.Info("On_Season4Delete: " + mapname);
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.DeleteMapSeason4Async(mapname, ShowResult));
    }

    /// <summary>The first press of delete asks again; the confirm button does it.</summary>
    public void On_Delete()
    {
        btnDeleteConfirm?.SetActive(true);
        btnCancel?.SetActive(true);
    }

    public void On_DeleteCancel()
    {
        btnDeleteConfirm?.SetActive(false);
        btnCancel?.SetActive(false);
    }

    public void On_DeleteConfirm()
    {
        Log.Warning("On_DeleteConfirm");
        On_DeleteCancel();
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.DeleteMapAsync(mapname, body =>
        {
            Log.Info("AdminApi.i.Delete:" + Log.Body(body));
            ShowResult(body);
        }));
    }

    /// <summary>Copies the map's cached document and thumbnail into the player's own maps, to publish again under its name and author.</summary>
    public void On_Clone()
    {
        try
        {
            // The id names files: one that is not a plain file name is not used as a path.
            var id = GameUtils.CacheFileName(mapid) ?? throw new IOException($"'{mapid}' is not a map id");
            var p = AppPaths.PersistentDataPath;
            var doc = Path.Combine(p, "cache", id + ".json");
            var pic = Path.Combine(p, "cache", id + ".jpg");
            if (!File.Exists(doc)) throw new FileNotFoundException($"the map {id} is not downloaded yet");
            AtomicFile.WriteAllBytes(Path.Combine(MapFolders.UserMaps, id + ".json"), File.ReadAllBytes(doc));
            if (File.Exists(pic)) AtomicFile.WriteAllBytes(Path.Combine(MapFolders.Screenshots, id + ".json.jpg"), File.ReadAllBytes(pic));
            Settings.SetString(CloneNameKey, mapname);
            Settings.SetString(CloneNickKey, nick);
            ShowResult("cloned!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (txtRes is not null) txtRes.Value = "<color=red>" + RichText.Plain(e.Message) + "</color>";
        }
    }
}

/// <summary>
/// The administrator configuration panel: the token (verified with the service), the administrator mode (switched
/// on only once the service accepted the current token) and the advertising test-scene mode.
/// </summary>
public sealed class AdminConfigCanvas : Component
{
    public AdminSO? adminSo;
    public AdminApi? adminApi;
    public InputField? inpAdminAuth;
    public UiText? txtVerifyResult, txtIsAdminMode, txtIsTestSceneMode;

    /// <summary>The answer of the validation that accepts a token.</summary>
    public const string Accepted = "ok";

    private AdminSO Admin => adminSo ??= AdminSO.i;

    private static string B(bool b) => b ? "True" : "False";

    protected override void OnEnable()
    {
        Log.Info("ConfigApi.isAdminMode: " + B(Admin.isAdminMode));
        if (inpAdminAuth is not null) inpAdminAuth.Value = Admin.AdminAuthToken;
        if (txtIsAdminMode is not null) txtIsAdminMode.Value = "AdminMode: " + B(Admin.isAdminMode);
        if (txtIsTestSceneMode is not null) txtIsTestSceneMode.Value = "test scene mode: " + B(Admin.isTestSceneMode);
        if (txtVerifyResult is not null) txtVerifyResult.Value = "please verify";
        if (Admin.AdminAuthToken.Length > 0) On_VerifyClick();
    }

    public void On_VerifyClick()
    {
        var token = (inpAdminAuth?.Value ?? Admin.AdminAuthToken).Trim();
        Admin.AdminAuthToken = token;
        Admin.SavePrefs();
        if (adminApi is null) return;
        adminApi.StartCoroutine(adminApi.ValidateAsync(token, body =>
        {
            if (txtVerifyResult is not null) txtVerifyResult.Value = RichText.Plain(body);
            var r = Json.FromJson<ValidateAnswer>(body);
            if (r.Ok && r.Value?.res == Accepted) Admin.MarkVerified(token);
        }));
    }

    [Serializable]
    private sealed class ValidateAnswer
    {
        public string res = "";
    }

    public void On_AdminToggleClick()
    {
        var on = !Admin.isAdminMode;
        if (on && !Admin.TokenVerified)
        {
            if (txtVerifyResult is not null) txtVerifyResult.Value = "verify the token first";
            return;
        }
        Admin.isAdminMode = on;
        Admin.SavePrefs();
        if (txtIsAdminMode is not null) txtIsAdminMode.Value = "AdminMode: " + B(on);
    }

    public void On_TestSceneModeToggleClick()
    {
        Admin.isTestSceneMode = !Admin.isTestSceneMode;
        Admin.SavePrefs();
        if (txtIsTestSceneMode is not null) txtIsTestSceneMode.Value = "test scene mode: " + B(Admin.isTestSceneMode);
    }
}
