/*
 * Folds the results of three connection stages into two summary flags on every update and, on two
 * one-shot timers, decides whether to bring up a status panel. The checking component hands itself
 * to the panel, which copies statuses and error texts at that moment, so a later change stays
 * invisible until ConnectionStatusChanged runs again. The boolean flags decide whether the panel
 * appears, while the enum values decide what each row shows, so whoever sets a stage has to keep
 * both in step. Build returns a wired, hidden panel, which must be assigned to the checker's
 * canvas field before Show can display anything.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;
using Vantor.Game.State;

namespace Vantor.Game.Online;

/// <summary>
/// Unset is the zero value, so a stage that was given no status falls into the default arm of the
/// panel's switches: no icon and an empty message.
/// </summary>
public enum ConnectionStatus { Unset = 0, Wait = 1, Success = 2, Fail = 3 }

/// <summary>
/// The status of three connection stages (configuration, servers, socket). Nothing in the game sets the stages, so
/// they keep the values given in the scene; the panel appears after a second on an error and after five when not
/// every stage succeeded.
/// </summary>
public sealed class ConnectionCheck : Component
{
    /// <summary>
    /// No code here derives the status from the flags or the reverse. With failConfig true but
    /// statusConfig left Unset, the panel opens after a second with a blank configuration row.
    /// </summary>
    public bool waitConfig, succConfig, failConfig;
    public string errConfig = "";
    public ConnectionStatus statusConfig;
    public bool waitServers, succServers, failServers;
    public string errServers = "";
    public ConnectionStatus statusServers;
    public bool waitSocket, succSocket, failSocket;
    public string errSocket = "";
    public ConnectionStatus statusSocket;
    /// <summary>
    /// Derive overwrites both on every update, so change the stage flags instead. They are not
    /// opposites: with two stages succeeded and the third pending, both are false, so the
    /// one-second check stays quiet and the five-second check opens the panel.
    /// </summary>
    public bool allOK;
    public bool isErr;
    public ConnectionCheckCanvas? canvas;

    protected override void Start()
    {
        Log.Info("ConnectionCheck  started");
        Log.Info("started conncheck");
        // Must precede the first painting, because the panel reads allOK to decide whether Retry
        // is visible.
        Derive();
        canvas?.ConnectionStatusChanged(this);
        Invoke(AfterOneSecond, 1f);
        Invoke(AfterFiveSeconds, 5f);
    }

    protected override void Update() => Derive();

    private void Derive()
    {
        allOK = succConfig && succServers && succSocket;
        isErr = failConfig || failServers || failSocket;
    }

    private void AfterOneSecond()
    {
        if (!isErr) return;
        Log.Info("ConnectionCheck isErr");
        Show();
    }

    private void AfterFiveSeconds()
    {
        // Also catches a failure raised after the one-second check, provided that stage's success
        // flag is off. A panel the player closed in the meantime is opened again here.
        if (allOK) return;
        Log.Info("ConnectionCheck !allOK");
        Show();
    }

    private void Show()
    {
        if (canvas is null) return;
        canvas.GameObject.SetActive(true);
        canvas.ConnectionStatusChanged(this);
    }
}

/// <summary>The connection status panel: an icon and a message per stage, Retry and Close.</summary>
public sealed class ConnectionCheckCanvas : Component
{
    public Image? imgConfig, imgServers, imgSocket;
    public UiText? txtConfigMessage, txtServersMessage, txtSocketMessage;
    public Button? btnRetry, btnClose;
    public Sprite? iconWait, iconSuccess, iconFail;
    public Color colorSuccess = new(0.35f, 0.86f, 0.5f);
    public Color colorFail = new(1f, 0.36f, 0.32f);
    public Color colorWait = new(1f, 0.78f, 0.3f);

    public void ConnectionStatusChanged(ConnectionCheck cc)
    {
        ShowStage(imgConfig, txtConfigMessage, cc.statusConfig, cc.errConfig);
        ShowStage(imgServers, txtServersMessage, cc.statusServers, cc.errServers);
        ShowStage(imgSocket, txtSocketMessage, cc.statusSocket, cc.errSocket);
        btnRetry?.GameObject.SetActive(!cc.allOK);
    }

    private void ShowStage(Image? img, UiText? txt, ConnectionStatus status, string error)
    {
        // Icon and message share this colour; black for Unset is not seen, since the icon is
        // disabled and the text empty.
        var colour = status switch
        {
            ConnectionStatus.Wait => colorWait,
            ConnectionStatus.Success => colorSuccess,
            ConnectionStatus.Fail => colorFail,
            _ => Color.Black,
        };
        if (img is not null)
        {
            img.Sprite = status switch
            {
                ConnectionStatus.Wait => iconWait,
                ConnectionStatus.Success => iconSuccess,
                ConnectionStatus.Fail => iconFail,
                _ => null,
            };
            // Covers an icon field left unassigned as well as an Unset stage.
            img.Enabled = img.Sprite is not null;
            img.Color = colour;
        }
        if (txt is not null)
        {
            txt.Value = status switch
            {
                ConnectionStatus.Wait => "Waiting...",
                ConnectionStatus.Success => "OK",
                ConnectionStatus.Fail => error,
                _ => "",
            };
            txt.Color = colour;
        }
    }

    /// <summary>
    /// Clears icons and messages only; the panel's visibility, the Retry button and the text
    /// colours stay as they were.
    /// </summary>
    public void ResetCanvas()
    {
        foreach (var img in new[] { imgConfig, imgServers, imgSocket })
            if (img is not null) { img.Sprite = null; img.Enabled = false; }
        foreach (var t in new[] { txtConfigMessage, txtServersMessage, txtSocketMessage })
            if (t is not null) t.Value = "";
    }

    // Back to the very first scene, which runs the whole start-up again.
    public void On_Retry() => SceneLoader.Load(SceneName.PreInitScene);

    public void On_Close() => GameObject.SetActive(false);

    /// <summary>The panel with its three rows, hidden, on a canvas of its own.</summary>
    public static ConnectionCheckCanvas Build()
    {
        var canvas = Theme.Canvas("ConnectionCheckCanvas", sortingOrder: 80);
        Theme.ShadeBehind(canvas);
        var box = Theme.PanelBox("Panel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(900, 560));
        Theme.Title("txtConnectionTitle", box, "Connection", new Vector2(0, 30), 820);
        // The component sits on the canvas's own object, so activating or deactivating that object
        // shows or hides the whole panel.
        var c = canvas.GameObject.AddComponent<ConnectionCheckCanvas>();
        c.iconWait = Icons.Clock;
        c.iconSuccess = Icons.Check;
        c.iconFail = Icons.Cross;
        (Image, UiText) Row(string name, string label, float y)
        {
            Theme.Label("txt" + name + "Label", box, label, TextAnchor.UpperLeft, new Vector2(60, y), new Vector2(300, 60), 32);
            // The 6 added to y centres the 48-high icon in the 60-high row: (60 - 48) / 2 = 6.
            var img = UiFactory.CreateImage("img" + name, box, TextAnchor.UpperLeft, new Vector2(360, y + 6), new Vector2(48, 48));
            var msg = Theme.Label("txt" + name + "Message", box, "", TextAnchor.UpperLeft, new Vector2(430, y), new Vector2(420, 60), 30);
            return (img, msg);
        }
        (c.imgConfig, c.txtConfigMessage) = Row("Config", "Configuration", 140);
        (c.imgServers, c.txtServersMessage) = Row("Servers", "Servers", 220);
        (c.imgSocket, c.txtSocketMessage) = Row("Socket", "Room server", 300);
        c.btnRetry = Theme.Button("btnConnectionRetry", box, "Try again", TextAnchor.LowerCenter, new Vector2(-170, -40), new Vector2(300, 80), Theme.ButtonStyle.Primary);
        c.btnRetry.OnClick.AddListener(c.On_Retry);
        c.btnClose = Theme.Button("btnConnectionClose", box, "Close", TextAnchor.LowerCenter, new Vector2(170, -40), new Vector2(300, 80));
        c.btnClose.OnClick.AddListener(c.On_Close);
        canvas.GameObject.SetActive(false);
        return c;
    }
}
