/*
 * Builds the online-room side of the play and menu scenes entirely in code: objects and canvases
 * are created, components added, and their fields and click listeners filled in by hand. BuildPlay
 * creates the network object first, then has the helper methods make the avatar template, notices,
 * chat and keypad, and hands the results to the network, HUD, settings and input components that
 * use them. BuildMenu reuses the same keypad and invitation helpers and adds the offer dialog.
 * Panels that open on demand are built once, switched off, and shown later by activating their
 * object, so references to them stay valid. Canvas sorting orders decide what covers what, and the
 * avatar skins are shared through one static list.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Multiplayer;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiImage = Vantor.Engine.UI.Image;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>The room's side of the scenes: the session, the avatars, the notices, the chat, the keypad and the invitations.</summary>
public static class MultiplayerScreens
{
    /// <summary>
    /// Carries the play-scene objects a caller may need after building. AvatarTemplate is the
    /// inactive figure rather than a player standing in the room, and Keypad is the component,
    /// while the object to show or hide is its canvas.
    /// </summary>
    public sealed record PlayParts(GameNetwork Network, GameNetworkTransformUpdate Sender, GameObject AvatarTemplate, MpCanvas Notices,
        ChatCanvas Chat, InputField ChatInput, JoinCanvas Keypad, InviteUI Invite, GameInviteFriend Share);

    public sealed record MenuParts(JoinCanvas Keypad, InviteUI Invite, InviteIpUI Offer, Button JoinButton);

    /// <summary>
    /// Created on the first read of Skins and kept from then on. Material i takes its colour from
    /// FigureSkins.Colours[i], so an index means the same colour in both lists. Avatars share these
    /// materials, so recolouring one recolours each figure wearing it.
    /// </summary>
    private static readonly Lazy<Material[]> skins = new(() => FigureSkins.Colours
        .Select((c, i) => new Material(Shader.Standard) { Name = "player skin " + i, Color = c })
        .ToArray());

    /// <summary>The avatars' skins, one per figure colour (shared by every run of the process).</summary>
    public static Material[] Skins => skins.Value;

    /// <summary>The room session of the play scene, with its panels, wired to the scene's player, keys and scoreboard.</summary>
    public static PlayParts BuildPlay(Scene scene, Transform player, PlayHudScreen.Parts hud, SettingsScreen.Parts settings, Movement.InputManager input,
        Simulation.Movement.SpeedMonitor? speed)
    {
        // The session, the movement sender, the friend invitation and the room invitation all sit
        // on this one object, so switching it off or destroying it takes the four together.
        var go = new GameObject("GameNetwork", scene);
        var net = go.AddComponent<GameNetwork>();
        net.player = player;
        net.gameNetworkSO = GameNetworkSO.i;
        net.prefs = PrefsSO.i;
        net.playerRanks = PlayerRanksSO.i;
        net.scoreBoard = hud.Scoreboard;
        net.speedMonitor = speed;
        // Built before the rest of the wiring and given to the network as the figure to copy. It
        // stays in the scene, inactive, for as long as copies may be needed.
        var template = BuildAvatarTemplate(scene);
        net.networkPlayerTemplate = template;
        var sender = go.AddComponent<GameNetworkTransformUpdate>();
        sender.player = player;
        sender.gameNetwork = net;
        // The link runs both ways: the sender was given the network above, and the network gets
        // the sender here. Replacing either component means setting both fields again.
        net.transformUpdate = sender;

        // Holds the notices, the chat and the room code together at order 5, below the dialogs
        // made here, which start at 65. It is not navigable, whereas the keypad canvas keeps the
        // default and names a first selected button.
        var canvas = Theme.Canvas("MpCanvas", sortingOrder: 5, navigable: false);
        var notices = BuildNotices(canvas);
        net.mpCanvas = notices;
        var (chat, chatInput, typing, chatButton) = BuildChat(canvas, net);
        net.chatCanvas = chat;
        net.chatInput = chatInput;
        // The key handler, the input manager and the network must all refer to the same typing box
        // and field that BuildChat made, since opening, typing and sending are split between them.
        hud.Keys.chatTextCanvas = typing;
        hud.Keys.chatInputField = chatInput;
        hud.Keys.gameNetwork = net;
        input.chatTextInput = chatInput;
        settings.Settings.chatButton = chatButton.GameObject;
        settings.Settings.chatPanel = chat.GameObject;
        // Read once, at build time, and applied to the button and the lines alike. The settings
        // already hold both objects from the lines above, and the typing box is not touched
        // because BuildChat leaves it closed.
        var chatOn = PrefsSO.i.isChatActive;
        chatButton.GameObject.SetActive(chatOn);
        chat.GameObject.SetActive(chatOn);

        var code = Theme.Label("txtRoomCode", canvas, "", TextAnchor.UpperRight, new Vector2(-24, 24), new Vector2(360, 40), 26, Theme.TextDim, TextAnchor.MiddleRight);
        var share = go.AddComponent<GameInviteFriend>();
        share.inviteFriendSO = InviteFriendSO.i;
        share.settingsCanvas = settings.Settings.GameObject;
        share.scoreBoard = hud.Scoreboard.GameObject;
        // Has a canvas of its own at order 80, so the notice is drawn over the keypad at 65. Only
        // the label is switched off below; its canvas stays active, so activating txtNotice's
        // object is enough to show it.
        var notice = Theme.Label("txtInviteNotice", Theme.Canvas("InviteNoticeCanvas", sortingOrder: 80, navigable: false), "", TextAnchor.LowerCenter,
            new Vector2(0, -150), new Vector2(1400, 100), 28, Theme.Good, TextAnchor.MiddleCenter);
        notice.GameObject.SetActive(false);
        share.txtNotice = notice;

        var (keypad, keypadCanvas) = BuildKeypad();
        // AddInvite fills in what both scenes share; the room-code label and the keypad's canvas
        // object are set here afterwards. The keypad object also goes to the scoreboard, so both
        // open the same dialog.
        var invite = AddInvite(go, keypad, playScene: true);
        invite.txtRoomCode = code;
        invite.panelJoin = keypadCanvas;

        // The scoreboard and the settings offer joining another room and inviting a friend.
        hud.Scoreboard.panelJoin = keypadCanvas;
        // The buttons go inside the child named "Panel", found by name. If that child is missing
        // or has no UiRect, the pattern fails and both buttons are left out without an error, so
        // renaming the panel silently removes them.
        if (hud.Scoreboard.Transform.Find("Panel")?.GameObject.GetComponent<UiRect>() is { } board)
        {
            HiddenButton("btnJoinRoom", board, "Join a room", TextAnchor.LowerLeft, new Vector2(30, -30), new Vector2(260, 64), 26)
                .OnClick.AddListener(hud.Scoreboard.On_JoinButton);
            HiddenButton("btnInvite", board, "Invite a friend", TextAnchor.LowerRight, new Vector2(-30, -30), new Vector2(260, 64), 26)
                .OnClick.AddListener(share.Invite);
        }
        // The same lookup by name as for the scoreboard: without a "Panel" child that has a
        // UiRect, the settings get no invite button and the build carries on.
        if (settings.Settings.Transform.Find("Panel")?.GameObject.GetComponent<UiRect>() is { } box)
            HiddenButton("btnInvite", box, "Invite a friend", TextAnchor.UpperRight, new Vector2(-130, 36), new Vector2(300, 72), 28)
                .OnClick.AddListener(share.Invite);
        // Closing the settings may have changed the nick or flag: the room hears of it.
        settings.Settings.SettingsClosed.AddListener(net.SendPlayerInfo);
        return new PlayParts(net, sender, template, notices, chat, chatInput, keypad, invite, share);
    }

    /// <summary>A quiet button on a panel that is built hidden.</summary>
    private static Button HiddenButton(string name, Component parent, string label, TextAnchor anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        // The button itself is left active; it is out of sight only because its panel is. It is
        // returned without a click listener, which the caller must add.
        var b = UiFactory.CreateButton(name, parent, label, anchor, pos, size, fontSize);
        Theme.Style(b, Theme.ButtonStyle.Quiet);
        Theme.AddFocusRing(b);
        return b;
    }

    /// <summary>
    /// Adds the invitation component and its API to the given object, and builds its loading and
    /// version-error canvases, both hidden. The panelJoin field is left for the caller to set, and
    /// only the play scene also sets txtRoomCode.
    /// </summary>
    private static InviteUI AddInvite(GameObject go, JoinCanvas keypad, bool playScene)
    {
        var api = go.AddComponent<InviteApiManager>();
        api.apiConfigSO = ApiConfigSO.i;
        var invite = go.AddComponent<InviteUI>();
        invite.inviteApi = api;
        invite.apiConfigSO = ApiConfigSO.i;
        invite.inviteUiSO = InviteUiSO.i;
        invite.inviteFriendSO = InviteFriendSO.i;
        invite.joinCanvas = keypad;
        invite.playScene = playScene;
        var loading = Theme.Canvas("JoinLoadingCanvas", sortingOrder: 95, navigable: false);
        Theme.ShadeBehind(loading);
        invite.txtLoading = Theme.Label("txtJoinLoading", loading, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1000, 80), 44, Theme.Text, TextAnchor.MiddleCenter);
        loading.GameObject.SetActive(false);
        invite.panelLoading = loading.GameObject;
        // Order 96 puts the version message one step above the loading canvas at 95, so it can be
        // read even while the loading text is still showing. Both lie above the keypad at 65.
        var version = Theme.Canvas("JoinVersionCanvas", sortingOrder: 96, navigable: false);
        var vbox = Theme.PanelBox("Panel", version, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1100, 220));
        invite.txtVersionError = Theme.Label("txtJoinVersionError", vbox, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1020, 180), 30, Theme.Warn, TextAnchor.MiddleCenter);
        version.GameObject.SetActive(false);
        invite.goVersionCanvas = version.GameObject;
        return invite;
    }

    /// <summary>The figure every other player of the room is copied from; inactive, so it never shows itself.</summary>
    public static GameObject BuildAvatarTemplate(Scene scene)
    {
        var go = new GameObject("NetworkPlayer", scene);
        // Switched off before anything is attached, so the components below are added to an
        // inactive object. Because of this, the renderer searches further down must ask for
        // inactive children too.
        go.SetActive(false);
        // The root stands where the remote player's capsule centre is; the figure's feet are half a body lower.
        var model = GameObject.Create("Model", go.Transform, Vector3.Zero);
        // Places the figure relative to the capsule centre. With a height of 1.8, for example, the
        // feet would be at -0.9 and the name tag, half a height plus 0.45 up, at 1.35. The blob
        // shadow uses the same foot offset, so the two must change together.
        var figure = CharacterFigure.Build(model.Transform, new Vector3(0f, -CharacterFigure.Height / 2f, 0f), FigureSkins.Colours[0]);
        var gc = model.AddComponent<GroundCheckMp>();
        gc.anim = figure.Animator;
        gc.playerTransform = model.Transform;
        var tag = NameTag.Build(go.Transform, CharacterFigure.Height / 2f + 0.45f);
        tag.Root.AddComponent<Billboard>();
        // The tag turns as a whole; its badge needs no turning of its own.
        if (tag.Level.Transform.Parent?.GameObject.GetComponent<FaceCamera>() is { } face) face.Enabled = false;
        tag.Nick.Text = "nickname";
        // The tag waits for the player's information, the badge for the first movement.
        tag.Nick.GameObject.SetActive(false);
        // The badge is the parent of the level text, so switching it off hides both. The same
        // parent becomes playerHUD below, which lets the avatar show the badge separately from the
        // nickname.
        tag.Level.Transform.Parent!.GameObject.SetActive(false);
        var av = go.AddComponent<NetworkPlayerMp>();
        av.playerModel = model;
        av.txtNick = tag.Nick.GameObject;
        av.nickText = tag.Nick;
        av.playerHUD = tag.Level.Transform.Parent!.GameObject;
        av.mpLevelText = tag.Level;
        av.mpLevelImage = tag.Badge;
        av.mpgc = gc;
        av.playerRanks = PlayerRanksSO.i;
        av.matsCubePlayer = Skins;
        // Lists the parts that change with the player's colour. "Face" and "Visor" are left out by
        // object name and keep the material the figure was built with; renaming them in the figure
        // would make them take the skin colour.
        av.meshCubePlayer = figure.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GameObject.Name is not ("Face" or "Visor")).ToArray();
        // Puts the shared material in place of the one the figure was built with, so copies start
        // on skin 0. This needs at least one entry in FigureSkins.Colours.
        foreach (var r in av.meshCubePlayer) r.SharedMaterial = Skins[0];
        BlobShadow.AddTo(go, new Vector3(0f, -CharacterFigure.Height / 2f, 0f));
        var fade = go.AddComponent<NearFade>();
        // Takes in the face and visor as well, unlike the skin list above; otherwise they would be
        // left out of the fade while the rest of the body takes part.
        fade.renderers = figure.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        return go;
    }

    /// <summary>
    /// Adds the notice component to the canvas it is given, which the chat shares, and fills in its
    /// panels and texts. The room status is the exception, with a canvas of its own at order 85. No
    /// panel is switched off here.
    /// </summary>
    private static MpCanvas BuildNotices(Canvas canvas)
    {
        var mp = canvas.GameObject.AddComponent<MpCanvas>();
        var info = Theme.PanelBox("panelInfo", canvas, TextAnchor.MiddleCenter, new Vector2(0, -160), new Vector2(1100, 160));
        mp.txtInfo = Theme.Label("txtInfo", info, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1040, 140), 34, Theme.Warn, TextAnchor.MiddleCenter);
        mp.panelInfo = info.GameObject;
        var corner = Theme.PanelBox("panelLeaderCorner", canvas, TextAnchor.UpperLeft, new Vector2(24, 150), new Vector2(420, 90), new Color(0.05f, 0.06f, 0.09f, 0.6f));
        Theme.Label("txtLeaderTitle", corner, "Leader", TextAnchor.UpperLeft, new Vector2(16, 6), new Vector2(380, 34), 24, Theme.Warn);
        mp.txtLeaderCorner = Theme.Label("txtLeaderCorner", corner, "", TextAnchor.UpperLeft, new Vector2(16, 40), new Vector2(390, 44), 28, Theme.Text);
        mp.panelLeaderCorner = corner.GameObject;
        var centre = Theme.PanelBox("panelLeaderCentre", canvas, TextAnchor.UpperCenter, new Vector2(0, 220), new Vector2(900, 130), new Color(0.05f, 0.06f, 0.09f, 0.75f));
        Theme.Label("txtLeaderCentreTitle", centre, "New leader!", TextAnchor.UpperCenter, new Vector2(0, 8), new Vector2(860, 50), 36, Theme.Warn, TextAnchor.MiddleCenter);
        mp.txtLeaderCentre = Theme.Label("txtLeaderCentre", centre, "", TextAnchor.UpperCenter, new Vector2(0, 62), new Vector2(860, 56), 40, Theme.Text, TextAnchor.MiddleCenter);
        mp.panelLeaderCentre = centre.GameObject;
        // Above the scoreboard and the settings, so the player sees it wherever the run stands.
        var statusCanvas = Theme.Canvas("RoomStatusCanvas", sortingOrder: 85, navigable: false);
        var status = Theme.PanelBox("panelRoomStatus", statusCanvas, TextAnchor.UpperCenter, new Vector2(0, 24), new Vector2(1000, 64), new Color(0.05f, 0.06f, 0.09f, 0.8f));
        mp.txtStatus = Theme.Label("txtRoomStatus", status, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(960, 56), 28, Theme.Warn, TextAnchor.MiddleCenter);
        mp.panelStatus = status.GameObject;
        return mp;
    }

    private static (ChatCanvas, InputField, GameObject, Button) BuildChat(Canvas canvas, GameNetwork net)
    {
        // Lines stack from the top, each 40 high with a gap of 4. Seven take 7 × 40 + 6 × 4 = 304
        // of the 330 available; an eighth would need 348.
        var panel = UiFactory.CreateRect("ChatPanel", canvas, TextAnchor.MiddleLeft, new Vector2(24, 120), new Vector2(720, 330));
        var list = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        list.ControlChildHeight = true;
        var line = UiFactory.CreatePanel("ChatLine", panel, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(720, 40), new Color(0.05f, 0.06f, 0.09f, 0.55f));
        line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var item = line.GameObject.AddComponent<ChatTextItem>();
        item.chatText = UiFactory.CreateLabel("chatText", line, "", 24, Color.White, TextAnchor.MiddleLeft, new UiInsets(12, 0, 8, 0));
        // The line's own colours format; what a player said is defused before it goes in.
        item.chatText.RichText = true;
        // This line is the pattern for chat lines and holds no message itself, so it is hidden
        // before ChatCanvas receives it. A copy made from it has to be activated to be seen.
        line.GameObject.SetActive(false);
        var chat = panel.GameObject.AddComponent<ChatCanvas>();
        chat.chatTextItem = line.GameObject;

        // The typing box (C opens it) apart from the lines, which stay on screen while chat is on.
        // On a touch screen the lower corners hold the on-screen buttons and the upper left the player's boxes: the
        // chat button goes under the touch hints at the upper right, its typing box below the checkpoint notice, and
        // the button names no key.
        var touch = PlatformInfo.HasTouchScreen;
        var typing = touch
            ? UiFactory.CreateRect("ChatTextCanvas", canvas, TextAnchor.UpperRight, new Vector2(-24, 214), new Vector2(860, 60))
            : UiFactory.CreateRect("ChatTextCanvas", canvas, TextAnchor.LowerLeft, new Vector2(24, -160), new Vector2(860, 60));
        var field = Theme.Field("ChatInput", typing, "Say something (Enter sends)", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(720, 60), 26);
        field.CharacterLimit = 80;
        // Enter and the Send button lead to the same method. The submitted text is ignored here
        // because ChatInputSend takes no argument; the network has the field as chatInput, which
        // BuildPlay sets after this method returns and before anyone can type.
        field.OnSubmit.AddListener(_ => net.ChatInputSend());
        // Starts 14 to the right of the 720-wide field and ends at 734 + 120 = 854, just inside
        // the 860-wide box. Widening the field means moving this button and the box too.
        var send = Theme.Button("btnChatSend", typing, "Send", TextAnchor.UpperLeft, new Vector2(734, 0), new Vector2(120, 60), Theme.ButtonStyle.Normal, 24);
        send.OnClick.AddListener(net.ChatInputSend);
        typing.GameObject.SetActive(false);
        var button = touch
            ? Theme.Button("btnChatOpenTouch", canvas, "Chat", TextAnchor.UpperRight, new Vector2(-24, 80), new Vector2(180, 56), Theme.ButtonStyle.Quiet, 24)
            : Theme.Button("btnChatOpen", canvas, "Chat (C)", TextAnchor.LowerLeft, new Vector2(24, -236), new Vector2(180, 56), Theme.ButtonStyle.Quiet, 24);
        // Opens the box and its field first and asks for focus last, so that the field is already
        // active when ChatInputFocus runs.
        button.OnClick.AddListener(() =>
        {
            typing.GameObject.SetActive(true);
            field.GameObject.SetActive(true);
            net.ChatInputFocus();
        });
        return (chat, field, typing.GameObject, button);
    }

    /// <summary>The room-code keypad, on a dialog of its own (hidden).</summary>
    public static (JoinCanvas, GameObject) BuildKeypad()
    {
        var canvas = Theme.Canvas("JoinCanvas", sortingOrder: 65);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(620, 820));
        var join = canvas.GameObject.AddComponent<JoinCanvas>();
        join.txtTitle = Theme.Label("txtJoinTitle", box, JoinCanvas.Title, TextAnchor.UpperCenter, new Vector2(0, 30), new Vector2(580, 60), 36, Theme.Text, TextAnchor.MiddleCenter);
        join.txtTitle.FontStyle = FontStyle.Bold;
        // Join errors show in red; the error text itself goes in plain.
        join.txtTitle.RichText = true;
        var shown = Theme.PanelBox("RoomIdBox", box, TextAnchor.UpperCenter, new Vector2(0, 110), new Vector2(440, 90), Theme.Control);
        join.txtRoomId = Theme.Label("txtRoomId", shown, "", TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(420, 80), 56, Theme.Warn, TextAnchor.MiddleCenter);
        // These strings are passed unchanged to numpadNum when pressed, so "del" and "ok" are
        // commands, not captions; the captions and object names are derived from them below. Their
        // order here sets their place on the pad.
        string[] keys = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "del", "0", "ok" };
        Selectable? first = null;
        for (var k = 0; k < keys.Length; k++)
        {
            // Declared inside the loop so that each click listener keeps its own key. Using
            // keys[k] in the listener would read k after the loop, when it is 12 and past the end
            // of the array.
            var key = keys[k];
            var label = key switch { "del" => "DEL", "ok" => "OK", _ => key };
            var name = key switch { "del" => "btnKeyDel", "ok" => "btnKeyOk", _ => "btnKey" + key };
            // Three columns 165 apart and rows 120 apart, counted from the top left. The "5" has k
            // = 4, column 1 and row 1, so it sits at (235, 350); "ok" has k = 11 and sits at (400,
            // 590). Its right edge at 550 leaves the same margin of 70 as on the left.
            var b = Theme.Button(name, box, label, TextAnchor.UpperLeft, new Vector2(70 + k % 3 * 165, 230 + k / 3 * 120), new Vector2(150, 105),
                key == "ok" ? Theme.ButtonStyle.Primary : Theme.ButtonStyle.Normal, 40);
            b.OnClick.AddListener(() => join.numpadNum(key));
            // Keeps only the first button made, "1", which becomes the canvas's first selection.
            first ??= b;
        }
        var close = Theme.Button("btnJoinClose", box, "Close", TextAnchor.LowerCenter, new Vector2(0, -24), new Vector2(300, 64), Theme.ButtonStyle.Quiet, 28);
        // Closing only switches the canvas off, so the same keypad can be opened again by whoever
        // holds its object.
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.FirstSelected = first;
        canvas.GameObject.SetActive(false);
        return (join, canvas.GameObject);
    }

    /// <summary>The menu's join button and keypad, and the offer of an invitation opened on this device.</summary>
    public static MenuParts BuildMenu(Scene scene, Component content)
    {
        var go = new GameObject("Invites", scene);
        var (keypad, keypadCanvas) = BuildKeypad();
        // Passing false marks this as the menu's use of the shared invitation component. No
        // room-code label is set, unlike in the play scene.
        var invite = AddInvite(go, keypad, playScene: false);
        invite.panelJoin = keypadCanvas;
        var joinButton = Theme.Button("btnJoinRoom", content, "Join a room", TextAnchor.UpperRight, new Vector2(-260, 30), new Vector2(240, 60), Theme.ButtonStyle.Quiet, 26);
        joinButton.OnClick.AddListener(() => keypadCanvas.SetActive(true));

        var offer = go.AddComponent<InviteIpUI>();
        var ipApi = go.AddComponent<InviteIpApi>();
        ipApi.apiConfigSO = ApiConfigSO.i;
        offer.inviteIpApi = ipApi;
        offer.inviteUI = invite;
        // One step above the keypad at 65, so an offer covers a keypad that is already open, while
        // the loading and version canvases at 95 and 96 still cover the offer.
        var canvas = Theme.Canvas("InvitePanel", sortingOrder: 66);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(760, 420));
        Theme.Label("txtInviteTitle", box, "A friend invited you to a room", TextAnchor.UpperCenter, new Vector2(0, 36), new Vector2(700, 60), 36, Theme.Text, TextAnchor.MiddleCenter);
        offer.txtInviteCode = Theme.Label("txtInviteCode", box, "", TextAnchor.UpperCenter, new Vector2(0, 120), new Vector2(600, 100), 72, Theme.Warn, TextAnchor.MiddleCenter);
        var yes = Theme.Button("btnInviteConnect", box, "Join", TextAnchor.LowerLeft, new Vector2(60, -40), new Vector2(300, 84), Theme.ButtonStyle.Primary);
        yes.OnClick.AddListener(offer.On_ConnectClicked);
        var no = Theme.Button("btnInviteCancel", box, "Not now", TextAnchor.LowerRight, new Vector2(-60, -40), new Vector2(300, 84), Theme.ButtonStyle.Quiet);
        no.OnClick.AddListener(offer.On_CancelClicked);
        canvas.FirstSelected = yes;
        // The offer component gets the whole canvas object, shade included, so activating it shows
        // the complete dialog. It starts hidden, and nothing in this method opens it.
        offer.panelInvite = canvas.GameObject;
        canvas.GameObject.SetActive(false);
        return new MenuParts(keypad, invite, offer, joinButton);
    }
}
