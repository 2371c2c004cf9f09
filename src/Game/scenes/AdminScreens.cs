/*
 * Builds the two administrator panels in code and wires their buttons and fields to the components
 * that act on them. Build makes one AdminApi object and passes it to both panel builders, each of
 * which leaves its canvas inactive. The map panel's component sits on the AdminApi object, outside
 * its canvas, while the configuration component sits on the box inside its own, so the two start
 * at different times. OpenConfig shows the configuration panel, called directly or through the
 * click counter that OpenConfigOnClicks puts on a text.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>The administrator's panels: the map administration panel and the configuration panel, each on a canvas of its own.</summary>
public static class AdminScreens
{
    /// <summary>
    /// Map shares its GameObject with Api; Config sits below its own canvas, which lets OpenConfig
    /// find that canvas from Config alone.
    /// </summary>
    public sealed record Parts(AdminApi Api, AdminUI Map, AdminConfigCanvas Config);

    public static Parts Build(Scene scene)
    {
        var apiGo = new GameObject("AdminApi", scene);
        var api = apiGo.AddComponent<AdminApi>();
        api.apiConfigSO = ApiConfigSO.i;
        api.adminSo = AdminSO.i;
        return new Parts(api, BuildMapPanel(api), BuildConfig(api));
    }

    /// <summary>
    /// Returns only the value text, empty until the panel's component fills it; the caption is not
    /// kept. The caption spans 56 to 276 and the value starts at 280, so a wider caption would run
    /// into it.
    /// </summary>
    private static UiText Row(Component box, string name, string label, float y)
    {
        Theme.Label(name + "Label", box, label, TextAnchor.UpperLeft, new Vector2(56, y), new Vector2(220, 48), 28, Theme.TextDim);
        return Theme.Label(name, box, "", TextAnchor.UpperLeft, new Vector2(280, y), new Vector2(820, 48), 30);
    }

    /// <summary>
    /// The position counts from the box's upper right corner, so the negative x moves the button
    /// inwards. What closing means is left to the caller's action.
    /// </summary>
    private static Button Close(Component box, Action close)
    {
        var b = Theme.Button("btnClose", box, "", TextAnchor.UpperRight, new Vector2(-30, 30), new Vector2(72, 72), Theme.ButtonStyle.Quiet);
        // The icon covers the middle of the button, so it is made to ignore the pointer and leave
        // the clicks to the button.
        UiFactory.CreateImage("Icon", b, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40, 40), Icons.Cross, Theme.Text).RaycastTarget = false;
        b.OnClick.AddListener(close);
        return b;
    }

    private static AdminUI BuildMapPanel(AdminApi api)
    {
        var canvas = Theme.Canvas("AdminCanvas", sortingOrder: 40);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("panelMapInfo", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1160, 940));
        // On the client's object, which stays active: its start step (featured input set, panel hidden) runs with
        // the scene, not at the first opening, which it would undo.
        var ui = api.GameObject.AddComponent<AdminUI>();
        ui.adminApi = api;
        ui.lastMapSo = LastMapSO.i;
        // A component on this canvas would go inactive with it; from the AdminApi object, ui can
        // still switch the canvas on.
        ui.canvasAdmin = canvas.GameObject;
        ui.panelMapInfo = box.GameObject;
        var title = Theme.Label("txtAdminTitle", box, "Map administration", TextAnchor.UpperLeft, new Vector2(56, 30), new Vector2(800, 80), 50);
        title.FontStyle = FontStyle.Bold;
        Close(box, ui.Hide);

        ui.txtMapname = Row(box, "txtMapname", "Name", 130);
        ui.txtMapID = Row(box, "txtMapID", "Id", 184);
        ui.txtNick = Row(box, "txtNick", "Author", 238);

        // Two columns in a box 1160 wide: fields from 56 to 576, buttons from 600 to 1104, which
        // leaves the same margin of 56 on both sides.
        const float x = 56, inputW = 520, btnX = 600, btnW = 504, h = 72;
        ui.inpFeatured = Theme.Field("inpFeatured", box, "featured (0 or 1)", TextAnchor.UpperLeft, new Vector2(x, 320), new Vector2(inputW, h), 30);
        Theme.Button("btnSetFeatured", box, "Set featured", TextAnchor.UpperLeft, new Vector2(btnX, 320), new Vector2(btnW, h), Theme.ButtonStyle.Primary, 30).OnClick.AddListener(ui.On_Featured);

        ui.inpSeasonName = Theme.Field("inpSeasonName", box, "season", TextAnchor.UpperLeft, new Vector2(x, 412), new Vector2(340, h), 30);
        // Season and index share the first column: 340 for the season, a gap of 20, then 160 for
        // the index, ending at 576 like the full-width fields.
        ui.inpSeasonMapIdx = Theme.Field("inpSeasonMapIdx", box, "index", TextAnchor.UpperLeft, new Vector2(x + 360, 412), new Vector2(160, h), 30);
        ui.inpSeasonMapIdx.ContentType = ContentType.IntegerNumber;
        Theme.Button("btnSeason", box, "Put in season", TextAnchor.UpperLeft, new Vector2(btnX, 412), new Vector2(btnW, h), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(ui.On_Season);
        var remove = Theme.Button("btnSeasonDelete", box, "remove from", TextAnchor.UpperLeft, new Vector2(btnX, 500), new Vector2(btnW, h), Theme.ButtonStyle.Normal, 30);
        remove.OnClick.AddListener(ui.On_SeasonDelete);
        ui.btnSeasonDelete = remove.GameObject;
        // The component gets the button's caption as well as its object, so it can reword the
        // button; "remove from" is only the starting text.
        ui.txtSeasonDelete = remove.GetComponentInChildren<UiText>();

        Theme.Button("btnSeason4Add", box, "Add to s4", TextAnchor.UpperLeft, new Vector2(x, 500), new Vector2(250, h), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(ui.On_Season4Add);
        Theme.Button("btnSeason4Delete", box, "Out of s4", TextAnchor.UpperLeft, new Vector2(x + 270, 500), new Vector2(250, h), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(ui.On_Season4Delete);

        Theme.Button("btnClone", box, "Clone to my maps", TextAnchor.UpperLeft, new Vector2(x, 600), new Vector2(inputW, h), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(ui.On_Clone);
        Theme.Button("btnDelete", box, "Delete map", TextAnchor.UpperLeft, new Vector2(btnX, 600), new Vector2(btnW, h), Theme.ButtonStyle.Danger, 30).OnClick.AddListener(ui.On_Delete);
        // Deleting takes two buttons: "Delete map" calls On_Delete, and On_DeleteConfirm is wired
        // to this one. Confirm and cancel split the button column, 244 + 16 + 244 = 504, and both
        // objects go to the component so that it can show or hide them.
        var confirm = Theme.Button("btnDeleteConfirm", box, "Delete for good", TextAnchor.UpperLeft, new Vector2(btnX, 688), new Vector2(244, h), Theme.ButtonStyle.Danger, 28);
        confirm.OnClick.AddListener(ui.On_DeleteConfirm);
        ui.btnDeleteConfirm = confirm.GameObject;
        var cancel = Theme.Button("btnDeleteCancel", box, "Keep it", TextAnchor.UpperLeft, new Vector2(btnX + 260, 688), new Vector2(244, h), Theme.ButtonStyle.Normal, 28);
        cancel.OnClick.AddListener(ui.On_DeleteCancel);
        ui.btnCancel = cancel.GameObject;

        ui.txtRes = Theme.Label("txtRes", box, "", TextAnchor.UpperLeft, new Vector2(x, 780), new Vector2(1048, 130), 26, Theme.TextDim, TextAnchor.UpperLeft);
        // Markup in a result is drawn as formatting rather than shown as typed.
        ui.txtRes.RichText = true;
        canvas.GameObject.SetActive(false);
        return ui;
    }

    private static AdminConfigCanvas BuildConfig(AdminApi api)
    {
        // One above the map panel's 40, so this panel is drawn over it when both are open.
        var canvas = Theme.Canvas("AdminConfigCanvas", sortingOrder: 41);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1100, 700));
        // The handlers below are made before the component exists. Their lambdas capture this
        // variable, not its present null, so a click finds the component assigned at the end;
        // passing cfg.On_VerifyClick directly would need it here already.
        AdminConfigCanvas? cfg = null;
        var title = Theme.Label("txtAdminConfigTitle", box, "Administrator", TextAnchor.UpperLeft, new Vector2(56, 30), new Vector2(800, 80), 50);
        title.FontStyle = FontStyle.Bold;
        // Only the canvas is switched off. The box keeps its own active flag, which is why
        // OpenConfig has to switch it off and on itself.
        Close(box, () => canvas.GameObject.SetActive(false));

        var auth = Theme.Field("inpAdminAuth", box, "administrator token", TextAnchor.UpperLeft, new Vector2(56, 140), new Vector2(700, 76), 30);
        auth.ContentType = ContentType.Password;
        auth.CharacterLimit = AdminSO.MaxTokenLength;
        Theme.Button("btnVerify", box, "Verify", TextAnchor.UpperLeft, new Vector2(780, 140), new Vector2(264, 76), Theme.ButtonStyle.Primary, 30).OnClick.AddListener(() => cfg!.On_VerifyClick());
        var verify = Theme.Label("txtVerifyResult", box, "", TextAnchor.UpperLeft, new Vector2(56, 232), new Vector2(988, 56), 28, Theme.TextDim);

        var mode = Theme.Label("txtIsAdminMode", box, "", TextAnchor.UpperLeft, new Vector2(56, 330), new Vector2(600, 76), 32);
        Theme.Button("btnAdminMode", box, "Switch", TextAnchor.UpperLeft, new Vector2(780, 330), new Vector2(264, 76), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(() => cfg!.On_AdminToggleClick());
        var testScene = Theme.Label("txtIsTestSceneMode", box, "", TextAnchor.UpperLeft, new Vector2(56, 430), new Vector2(600, 76), 32);
        Theme.Button("btnTestSceneMode", box, "Switch", TextAnchor.UpperLeft, new Vector2(780, 430), new Vector2(264, 76), Theme.ButtonStyle.Normal, 30).OnClick.AddListener(() => cfg!.On_TestSceneModeToggleClick());
        Theme.Label("txtAdminHint", box, "The administrator mode can be switched on once the service has accepted the token.", TextAnchor.UpperLeft, new Vector2(56, 560), new Vector2(988, 90), 24, Theme.TextDim, TextAnchor.UpperLeft);
        canvas.GameObject.SetActive(false);
        // Added once the panel is hidden: its start step (which sends a verification) runs at each opening, not
        // while the scene is being built. It sits on the panel it shows, so that step runs every time it opens.
        cfg = box.GameObject.AddComponent<AdminConfigCanvas>();
        // The canvas is inactive here, so all these references are in place before the first
        // opening runs the start step that uses them.
        cfg.adminSo = AdminSO.i;
        cfg.adminApi = api;
        cfg.inpAdminAuth = auth;
        cfg.txtVerifyResult = verify;
        cfg.txtIsAdminMode = mode;
        cfg.txtIsTestSceneMode = testScene;
        return cfg;
    }

    /// <summary>Ten clicks on a text (the version line) open the configuration panel.</summary>
    public static void OpenConfigOnClicks(UiText line, AdminConfigCanvas config)
    {
        // The button passes each click to the counter, and the counter's event opens the panel;
        // the number of clicks needed is kept in ClickCounter, not here.
        var counter = line.GameObject.AddComponent<ClickCounter>();
        line.RaycastTarget = true;
        var button = line.GameObject.AddComponent<Button>();
        button.Navigable = false;
        button.OnClick.AddListener(counter.Click);
        counter.On_CounterTarget.AddListener(() => OpenConfig(config));
    }

    public static void OpenConfig(AdminConfigCanvas config)
    {
        // Relies on the component sitting below a Canvas, as BuildConfig places it; without one
        // this would throw.
        var canvas = config.GetComponentInParent<Canvas>()!.GameObject;
        // Opening runs the panel's start step again (token shown, verification sent).
        config.GameObject.SetActive(false);
        // With the box still off, this starts nothing; the next line then starts the panel once.
        // Were the box left on, a panel already open would not start again.
        canvas.SetActive(true);
        config.GameObject.SetActive(true);
    }
}
