/*
 * Gets a code for the room being played, shares it, and joins a room from a code. InviteUI polls
 * the invite service for the current room's code and keeps it in the two shared assets, where the
 * statistics and the invite button read it. In the other direction, a code from the keypad or from
 * an invitation accepted in InviteIpUI reaches InviteUI.ConnectWithCode, which looks up the room,
 * fills the shared network and map assets and loads the play scene. The service routines call back
 * on success alone; on failure they log and end, so a caller must read a missing callback as
 * failure.
 */
using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Multiplayer;

/// <summary>The code of the room being played or joined ("---" until the invite service gave one).</summary>
public sealed class InviteUiSO : SharedAsset<InviteUiSO>
{
    public string roomcode = "---";

    [RuntimeInitialize]
    private static void RuntimeInit() => _ = InviteUiSO.i;

    protected override void OnEnable()
    {
        // The statistics read the room, its code and its server from here.
        var ui = this;
        var friend = InviteFriendSO.i;
        var src = AnalyticsManagerSO.i.Sources;
        // The sources are functions, not values: the statistics get whatever the assets hold when
        // they ask, so a code that arrives a minute later needs no new wiring.
        src.RoomCode = () => ui.roomcode;
        src.JoinCode = () => friend.joinCode;
        src.ServerRoom = () => GameNetworkSO.i.serverRoom;
        // The room server of the room the play scene was opened in.
        src.ServerName = () => SceneHandOffs.OfActive<PlayOpening>()?.Room?.ServerName ?? "";
    }
}

/// <summary>The code the share action sends out.</summary>
public sealed class InviteFriendSO : SharedAsset<InviteFriendSO>
{
    public string joinCode = "---";
}

/// <summary>The invite service: a room's code, and the room behind a code.</summary>
public sealed class InviteApiManager : Component
{
    public ApiConfigSO? apiConfigSO;
    public GetCodeResult? resGetCode;
    public GetRoomResult? resGetRoom;

    /// <summary>
    /// A config assigned beforehand wins; otherwise the shared one is taken at first use and kept.
    /// </summary>
    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;

    /// <summary>
    /// Asks for the code of one room. The callback runs at most once, after the request succeeded
    /// and its text decoded, and resGetCode is already set by then.
    /// </summary>
    public IEnumerator GetCodeRoutine(string server, string room, Action<GetCodeResult> cb)
    {
        // Both names are escaped because they become part of the address: a room called "my map"
        // goes out as "my%20map", and a slash or ampersand in a name can't change the address's
        // shape.
        var url = string.Format(CultureInfo.InvariantCulture, Api.getInviteCodeUrl, Uri.EscapeDataString(server), Uri.EscapeDataString(room));
        Log.Info("GetCode url " + url);
        HttpResult? r = null;
        // The lambda stores the answer in the local while this routine waits. The r! below relies
        // on the request having called back, for a failure as well, before the routine resumes.
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("GetCodeRoutine " + r.Error);
            yield break;
        }
        if (!ServiceRequest.TryDecode<GetCodeResult>(r.Text, trim: true, out var res, out var error))
        {
            Log.Error("GetCodeRoutine " + error);
            yield break;
        }
        Log.Info("routimeGetCode complete! " + Log.Body(r.Text));
        resGetCode = res;
        cb(res);
    }

    /// <summary>
    /// The reverse lookup, from a code to its room. It follows the same contract as GetCodeRoutine:
    /// no callback on a failed request or an undecodable answer, which On_GetRoom recognises by its
    /// result still being null.
    /// </summary>
    public IEnumerator GetRoomRoutine(string code, Action<GetRoomResult> cb)
    {
        var url = string.Format(CultureInfo.InvariantCulture, Api.getInviteRoomUrl, Uri.EscapeDataString(code));
        Log.Info("GetRoom url " + url);
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("GetRoomRoutine " + r.Error);
            yield break;
        }
        if (!ServiceRequest.TryDecode<GetRoomResult>(r.Text, trim: true, out var res, out var error))
        {
            Log.Error("GetRoomRoutine " + error);
            yield break;
        }
        Log.Info("routimeGetRoom complete! " + Log.Body(r.Text));
        resGetRoom = res;
        cb(res);
    }
}

/// <summary>The invite service's check for an invitation link opened on this device.</summary>
public sealed class InviteIpApi : Component
{
    public ApiConfigSO? apiConfigSO;
    public GetInviteResult? result;

    /// <summary>
    /// Sends no code or id of its own. A failed check leaves the result of the last good one in
    /// place and doesn't call back, so the caller's panel stays as it was.
    /// </summary>
    public IEnumerator GetInviteIPRoutine(Action<GetInviteResult> cb)
    {
        var url = (apiConfigSO ??= ApiConfigSO.i).inviteCheckUrl;
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("GetInviteIPRoutine " + r.Error);
            yield break;
        }
        Log.Info("routineGetInviteResult complete! " + Log.Body(r.Text));
        if (!ServiceRequest.TryDecode<GetInviteResult>(r.Text, trim: true, out var res, out var error))
        {
            Log.Error("GetInviteIPRoutine " + error);
            yield break;
        }
        result = res;
        cb(res);
    }
}

/// <summary>
/// The room code of the room being played (fetched at start and every 60 s), and joining a room by its code:
/// the invite service names the room's server and map, the map is downloaded and the play scene opens in that room.
/// </summary>
public sealed class InviteUI : Component
{
    public InviteApiManager? inviteApi;
    public InviteUiSO? inviteUiSO;
    public InviteFriendSO? inviteFriendSO;
    public ApiConfigSO? apiConfigSO;
    public JoinCanvas? joinCanvas;
    public bool playScene;
    public UiText? txtRoomCode, txtRoomCode2, txtRoomCode3, txtServerDebug, txtRoomDebug;
    public UiText? txtLoading;
    public GameObject? panelLoading;
    public GameObject? panelJoin;
    public UiText? txtJoinTitle;
    public GameObject? goVersionCanvas;
    public UiText? txtVersionError;

    /// <summary>
    /// The room whose code is polled. Start fills both from the scene's opening before it begins
    /// the schedule, and On_GetCode sends them unchanged each time.
    /// </summary>
    private string server = "", room = "";

    private InviteUiSO Ui => inviteUiSO ??= InviteUiSO.i;
    private InviteFriendSO Friend => inviteFriendSO ??= InviteFriendSO.i;

    protected override void Start()
    {
        // The asset outlives the scene, so the code of the room played before is cleared until the
        // service names the new one.
        Ui.roomcode = "---";
        joinCanvas?.OnJoinRoomIdSendEvent.AddListener(ConnectWithCode);
        // The room the play scene was opened in (from the map browser, the season's next map or an invitation).
        if (playScene && SceneHandOffs.Of<PlayOpening>(this)?.Room is { ServerName.Length: > 0, RoomName.Length: > 0 } opened)
        {
            server = opened.ServerName;
            room = opened.RoomName;
            Log.Warning("InviteUI invoke baslasin");
            // The first request goes out after 1 s, then one every 60 s. A failed request needs no
            // retry of its own, since the next turn asks again.
            InvokeRepeating(On_GetCode, 1f, 60f);
        }
        else Log.Info(playScene ? "InviteUI Invoke yok 22" : "InviteUI Invoke yok 11");
    }

    public void On_GetCode()
    {
        if (inviteApi is null) return;
        StartCoroutine(inviteApi.GetCodeRoutine(server, room, OnCode));
    }

    private void OnCode(GetCodeResult r)
    {
        // An answer with an error, or without a document, leaves the last known code on screen and
        // in the shared assets.
        if (r.doc is null || r.error.Length > 0)
        {
            Log.Warning("InviteUI no code: " + r.error);
            return;
        }
        var code = r.doc._id.ToString(CultureInfo.InvariantCulture);
        Ui.roomcode = code;
        Friend.joinCode = code;
        Log.Info("roomid id code: " + code);
        if (txtRoomCode is not null) txtRoomCode.Value = "code: " + code;
        if (txtRoomCode2 is not null) txtRoomCode2.Value = code;
        if (txtRoomCode3 is not null) txtRoomCode3.Value = code;
        if (txtServerDebug is not null) txtServerDebug.Value = "serv: " + server;
        if (txtRoomDebug is not null) txtRoomDebug.Value = "room: " + room;
    }

    /// <summary>
    /// The join in progress, kept so that a newer code can replace it.
    /// </summary>
    private Routine? joining;

    /// <summary>Joins the room with that code (from the keypad or an invitation).</summary>
    public void ConnectWithCode(string code)
    {
        GameStateSO.i.GameMode = GameMode.Normal;
        // Set before the service has confirmed the code, so the statistics sent during the join
        // already carry it.
        Ui.roomcode = code;
        // Two joins running side by side would both write the shared network and map assets and
        // both load the play scene, so the older one is stopped first.
        if (joining is not null) StopCoroutine(joining);
        joining = StartCoroutine(On_GetRoom(code));
    }

    /// <summary>
    /// Runs the join in stages: look up the room, check the answer, download the map, decode it,
    /// open the scene. The last-map record is written before the checks, so a refused room replaces
    /// it too. The network asset changes after the error and version checks, and the active map
    /// after a successful decode.
    /// </summary>
    public IEnumerator On_GetRoom(string code)
    {
        if (txtLoading is not null) txtLoading.Value = "Connecting to Room";
        SetJoinTitle("CONNECTING...");
        if (inviteApi is null) yield break;
        GetRoomResult? res = null;
        yield return inviteApi.GetRoomRoutine(code, r => res = r);
        if (res is null) yield break;
        var doc = res.doc ?? new GetRoomData();
        var error = res.error ?? "";
        var last = LastMapSO.i;
        last.LastMapName = doc.mapname;
        last.LastMapId = doc.mapid;
        last.LastMapNick = doc.nick;
        last.LastMapVersion = doc.mapver;
        last.LastMapFeatured = doc.featured.ToString(CultureInfo.InvariantCulture);
        // The join waits for this routine to end before going on. It comes before the error check,
        // so answers carrying an error are reported as well.
        yield return AnalyticsManagerSO.i.SendRoomConnected(code, doc.mapname, doc.featured.ToString(CultureInfo.InvariantCulture));
        Log.Info("recents.Add invite ui: " + doc.room);
        // An answer without a room (an error) has nothing to remember.
        if (doc.room.Length > 0) Recents.i?.Add(doc.room);
        var api = apiConfigSO ??= ApiConfigSO.i;
        if (error.Length > 0)
        {
            Log.Error(error);
            // The service's error codes are made readable: "room-not-found" is shown as "ROOM NOT
            // FOUND". The colour tag is upper-cased along with the text.
            SetJoinTitle(("<color=\"#FF0000FF\">" + RichText.Plain(error.Replace('-', ' ')) + "</color>").ToUpperInvariant());
            yield break;
        }
        // The game's format version goes first and the map's second. A false result refuses the
        // map before anything is downloaded, and the version panel hides itself after 3 s.
        if (!GameUtils.CompareVersions(api.MapFormatVersion, doc.mapver))
        {
            Log.Error("invalid map format version: " + api.MapFormatVersion + " " + doc.mapver);
            SetJoinTitle("<color=\"#FF0000FF\">Please Update vantor</color>".ToUpperInvariant());
            if (txtVersionError is not null)
                txtVersionError.Value = string.Format(CultureInfo.InvariantCulture,
                    "Invalid Map Format Version (Your Version: {0} - Map Version: {1}) Please Update vantor.", api.MapFormatVersion, RichText.Plain(doc.mapver));
            goVersionCanvas?.SetActive(true);
            Invoke(HideVersion, 3f);
            yield break;
        }
        var gn = GameNetworkSO.i;
        gn.serverIpport = doc.ipport;
        gn.serverRoom = doc.room;
        // The network asset takes the address to connect to, while the hand-off takes the server's
        // name. In the play scene InviteUI.Start reads that name and the room from the hand-off to
        // start polling the code.
        var roomHandOff = new RoomHandOff(doc.server, doc.room);
        if (txtLoading is not null) txtLoading.Value = "Loading Map";
        panelLoading?.SetActive(true);
        panelJoin?.SetActive(false);
        string? path = null;
        yield return GameUtils.GetFileRoutine(api.urlMapsBase + Uri.EscapeDataString(doc.mapid) + ".json", p => path = p, HttpBodyKind.MapDocument);
        if (path is null)
        {
            MapNotLoaded("map not downloaded: " + doc.mapid);
            yield break;
        }
        string text;
        // C# allows no yield return inside a try block that has a catch, so the read stands alone
        // here. Other kinds of exception are not caught.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MapNotLoaded("map not read: " + e.Message);
            yield break;
        }
        var decoded = MapDocument.Decode(text);
        if (decoded.Map is null)
        {
            MapNotLoaded("map not decoded: " + decoded.Error);
            yield break;
        }
        // Must be set before the scene loads. On the failure paths above, the former map stays
        // active.
        ActiveMapSO.i.activeMapData = decoded.Map;
        SceneLoader.Load(SceneName.GameScene, new PlayOpening(roomHandOff));
    }

    // The loading panel goes and the keypad comes back saying so: the player can try again or leave.
    private void MapNotLoaded(string why)
    {
        Log.Error(why);
        panelLoading?.SetActive(false);
        panelJoin?.SetActive(true);
        SetJoinTitle("<color=\"#FF0000FF\">Map not loaded</color>".ToUpperInvariant());
    }

    public void HideVersion() => goVersionCanvas?.SetActive(false);

    private void SetJoinTitle(string text)
    {
        // The keypad's own title is preferred; txtJoinTitle serves when there is no keypad or it
        // has no title.
        if (joinCanvas?.txtTitle is { } t) t.Value = text;
        else if (txtJoinTitle is not null) txtJoinTitle.Value = text;
    }
}

/// <summary>
/// Offers an invitation opened on this device (a clicked invitation link): checked when the scene starts and whenever
/// the window gains or loses focus; each invitation is offered once.
/// </summary>
public sealed class InviteIpUI : Component
{
    public const string LastInviteSidKey = "LastInviteSid";
    public InviteIpApi? inviteIpApi;
    public InviteUI? inviteUI;
    public GameObject? panelInvite;
    public UiText? txtInviteCode;
    public string code = "";

    private bool focused = true;

    /// <summary>
    /// Kept in the settings, not in a field, so that an InviteIpUI created later, in another scene,
    /// still knows which invitation was offered last.
    /// </summary>
    public static string LastInviteSid
    {
        get => Settings.GetString(LastInviteSidKey, "");
        set => Settings.SetString(LastInviteSidKey, value ?? "");
    }

    protected override void Start()
    {
        panelInvite?.SetActive(false);
        // Seeded from the real window state. Otherwise a scene started in an unfocused window
        // would see a change in its first Update and check twice.
        focused = Input.State.WindowFocused;
        CheckInvite();
    }

    protected override void Update()
    {
        var now = Input.State.WindowFocused;
        // Acts on changes, not on the state: switching to another window and back gives two
        // checks, and the frames between give none.
        if (now == focused) return;
        focused = now;
        Log.Info("OnApplicationFocus CheckInvite");
        CheckInvite();
    }

    public void CheckInvite()
    {
        if (inviteIpApi is null) return;
        StartCoroutine(inviteIpApi.GetInviteIPRoutine(OnInvite));
    }

    private void OnInvite(GetInviteResult r)
    {
        if (r.doc is null)
        {
            Log.Warning("CheckInvite: invite yok");
            return;
        }
        code = r.doc.code;
        var sid = r.doc.sid ?? "";
        // With a stored sid of "a1", an answer carrying "a1" again ends here, while "b2" opens the
        // panel and is stored. An answer without a sid is not offered, because it could not be
        // recognised the next time.
        if (sid.Length == 0 || sid == LastInviteSid)
        {
            Log.Warning("CheckInvite: sid zaten gosterildi " + sid);
            return;
        }
        if (txtInviteCode is not null) txtInviteCode.Value = RichText.Plain(code);
        panelInvite?.SetActive(true);
        // Stored when the invitation is offered, not when it is accepted, so a cancelled one
        // doesn't come back at the next focus change.
        LastInviteSid = sid;
    }

    public void On_ConnectClicked()
    {
        panelInvite?.SetActive(false);
        inviteUI?.ConnectWithCode(code);
    }

    public void On_CancelClicked() => panelInvite?.SetActive(false);
}

/// <summary>
/// The invite button: on this desktop build the invitation (link and code) goes to the clipboard and a picture of
/// the play view is saved in the data folder, and the player is told both on screen.
/// </summary>
public sealed class GameInviteFriend : Component
{
    /// <summary>
    /// The name is fixed, so a new picture takes the place of the previous one.
    /// </summary>
    public const string PictureName = "invite-vantor.png";
    public InviteFriendSO? inviteFriendSO;
    public ApiConfigSO? apiConfigSO;
    public GameObject? settingsCanvas;
    public GameObject? scoreBoard;
    public UiText? txtNotice;
    public string lastShareText = "";
    public string lastPicture = "";

    public void Invite()
    {
        StartCoroutine(AnalyticsManagerSO.i.SendInviteFriend());
        var code = (inviteFriendSO ??= InviteFriendSO.i).joinCode;
        var link = (apiConfigSO ??= ApiConfigSO.i).inviteUrl + code;
        Log.Warning("inviteLink: " + link);
        GameObject? hidden = null;
        if (settingsCanvas is { ActiveSelf: true })
        {
            settingsCanvas.SetActive(false);
            hidden = settingsCanvas;
        }
        if (scoreBoard is { ActiveSelf: true })
        {
            scoreBoard.SetActive(false);
            hidden = scoreBoard;
        }
        // A notice still showing from an earlier invitation would otherwise appear in the picture.
        txtNotice?.GameObject.SetActive(false);
        var text = "You have been invited to a room. " + link + " Join Code: " + code;
        StartCoroutine(Share(text, hidden));
    }

    private IEnumerator Share(string text, GameObject? hidden)
    {
        // Waits until the frame is drawn, so that the panels Invite has just switched off are
        // missing from the capture.
        yield return WaitForEndOfFrame.Instance;
        var path = Path.Combine(AppPaths.PersistentDataPath, PictureName);
        var saved = false;
        // The picture is optional. If capturing or saving fails, the text still reaches the
        // clipboard, lastPicture is empty and the notice leaves out the picture line.
        try
        {
            var img = ScreenCapture.CaptureScreenshotAsImage();
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(img));
            saved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error("invite picture not saved: " + e.Message);
        }
        hidden?.SetActive(true);
        Clipboard.Text = text;
        lastShareText = text;
        lastPicture = saved ? path : "";
        if (txtNotice is null) yield break;
        var said = Localisation.TranslateSO.Tr("txtInviteCopied", "Invitation copied to the clipboard.");
        if (saved) said += "\n" + Localisation.TranslateSO.Tr("txtInvitePicture", "Picture saved:") + " " + RichText.Plain(path);
        txtNotice.Value = said;
        txtNotice.GameObject.SetActive(true);
        // Restarts the countdown: with invitations shared at 0 s and 3 s, the notice goes at about
        // 8 s rather than at 5 s.
        CancelInvoke(nameof(HideNotice));
        Invoke(HideNotice, 5f);
    }

    public void HideNotice() => txtNotice?.GameObject.SetActive(false);
}
