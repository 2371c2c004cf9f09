using Vantor.Engine;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.State;

namespace Vantor.Game.Multiplayer;

/// <summary>The room's notices in the play scene: the notice panel (a reason from the server) and the two leader panels.</summary>
public sealed class MpCanvas : Component
{
    public GameObject? panelInfo;
    public UiText? txtInfo;
    /// <summary>The corner leader panel (stays) and the centre one (hides after 3 s).</summary>
    public GameObject? panelLeaderCorner;
    public UiText? txtLeaderCorner;
    public GameObject? panelLeaderCentre;
    public UiText? txtLeaderCentre;
    /// <summary>The state of the room connection when it is not simply open (lost, gone, removed, back).</summary>
    public GameObject? panelStatus;
    public UiText? txtStatus;

    /// <summary>Where the notice sends the player (the menu; tests watch it).</summary>
    internal Action GoToMenu = () => SceneLoader.Load(SceneName.MenuScene);

    protected override void Start()
    {
        panelInfo?.SetActive(false);
        panelLeaderCorner?.SetActive(false);
        panelLeaderCentre?.SetActive(false);
        panelStatus?.SetActive(false);
    }

    /// <summary>Shows what happened to the room connection; with <paramref name="hideAfter"/> above 0 it goes after that many seconds.</summary>
    public void ShowStatus(string text, float hideAfter = 0f)
    {
        if (txtStatus is not null) txtStatus.Value = text;
        panelStatus?.SetActive(true);
        CancelInvoke(nameof(HideStatus));
        if (hideAfter > 0f) Invoke(HideStatus, hideAfter);
    }

    public void HideStatus() => panelStatus?.SetActive(false);

    /// <summary>The connection's state as shown, empty when nothing is shown.</summary>
    public string StatusShown => panelStatus is { ActiveSelf: true } && txtStatus is not null ? txtStatus.Value : "";

    /// <summary>Shows a notice from the room and returns to the menu 3 s later; with <paramref name="hide"/> the notice goes after <paramref name="sure"/> s.</summary>
    public void InfoGoster(string info, float sure, bool hide)
    {
        if (txtInfo is not null) txtInfo.Value = Engine.UI.RichText.Plain(info);
        panelInfo?.SetActive(true);
        if (hide) Invoke(HideInfo, sure);
        Invoke(BackToMenu, 3f);
    }

    public void HideInfo() => panelInfo?.SetActive(false);

    public void BackToMenu() => GoToMenu();

    /// <summary>Shows the leader of the room in both leader panels; the centre one goes after 3 s.</summary>
    public void MultiLevelSonuAyarla(string nick, string time, string score)
    {
        var shown = Engine.UI.RichText.Plain(nick);
        if (txtLeaderCorner is not null) txtLeaderCorner.Value = shown;
        if (txtLeaderCentre is not null) txtLeaderCentre.Value = shown;
        panelLeaderCorner?.SetActive(true);
        panelLeaderCentre?.SetActive(true);
        CancelInvoke(nameof(HideCentre));
        Invoke(HideCentre, 3f);
    }

    public void HideCentre() => panelLeaderCentre?.SetActive(false);

    /// <summary>
    /// A finish's verification answered: the player's provisional time shown gives way to the verified one (a label
    /// with the time) or goes (the nick alone). Another player's finish shown meanwhile stays.
    /// </summary>
    public void LeaderVerified(string label)
    {
        var shown = Engine.UI.RichText.Plain(label);
        var cut = shown.IndexOf(" [", StringComparison.Ordinal);
        var nick = cut < 0 ? shown : shown[..cut];
        foreach (var t in new[] { txtLeaderCorner, txtLeaderCentre })
            if (t is not null && (t.Value == nick || t.Value.StartsWith(nick + " [", StringComparison.Ordinal))) t.Value = shown;
    }
}

/// <summary>The room-code keypad: digits, delete and OK; OK hands the typed code to whoever joins rooms by code.</summary>
public sealed class JoinCanvas : Component
{
    public const string Title = "ENTER ROOM ID";
    public string roomId = "";
    public UiText? txtRoomId;
    public UiText? txtTitle;
    public readonly GameEvent<string> OnJoinRoomIdSendEvent = new();

    /// <summary>Longest code the keypad takes (codes are six digits).</summary>
    public int maxLength = 9;

    protected override void OnEnable() => ClearRoomId();

    public void numpadNum(string num)
    {
        if (num == "del")
        {
            if (roomId.Length > 0) roomId = roomId[..^1];
        }
        else if (num == "ok")
        {
            Log.Info("RoomId ok: " + roomId);
            OnJoinRoomIdSendEvent.Invoke(roomId);
        }
        else if (roomId.Length < maxLength) roomId += num;
        Show();
    }

    public void ClearRoomId()
    {
        roomId = "";
        if (txtTitle is not null) txtTitle.Value = Localisation.TranslateSO.Tr("txtJoinTitle", Title);
        Show();
    }

    private void Show()
    {
        if (txtRoomId is not null) txtRoomId.Value = roomId;
    }

    /// <summary>Typed digits reach the keypad too, Backspace deletes and Enter is OK.</summary>
    protected override void Update()
    {
        foreach (var c in Input.TypedText)
            if (c is >= '0' and <= '9') numpadNum(c.ToString());
        if (Input.GetKeyDown(Key.Backspace)) numpadNum("del");
        if (Input.GetKeyDown(Key.Return)) numpadNum("ok");
    }
}
