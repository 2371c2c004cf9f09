using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Play;

/// <summary>The player's speed as a number with a smaller unit, and on a slider.</summary>
public sealed class SpeedBoxGui : Component
{
    public SpeedMonitor? speedMonitor;
    public UiText? speedTxt;
    public Slider? speedSlider;

    protected override void FixedUpdate()
    {
        if (speedMonitor is null) return;
        var speed = speedMonitor.speed;
        if (speedTxt is not null)
            speedTxt.Value = MathF.Round(speed, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " <size=44>ms</size>";
        if (speedSlider is not null) speedSlider.Value = speed;
    }
}

/// <summary>
/// The in-game shortcut keys as bound (by default: chat C / pad Y, settings Escape / pad Start, radio M / pad X,
/// restart R / pad B, back to the checkpoint X / pad right).
/// </summary>
public sealed class GameUIHelpers : Component
{
    public GameObject? goSetingsCanvas;
    public GameObject? canvasRadio;
    public GameObject? chatTextCanvas;
    public GameScene? gameScene;
    public InputField? chatInputField;
    /// <summary>The room session, whose chat input the keys focus.</summary>
    public Multiplayer.GameNetwork? gameNetwork;

    protected override void Start()
    {
        if (PlatformInfo.IsDesktop) chatInputField?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // A key being bound in the settings is not a shortcut.
        if (UiInput.KeysHeld) return;
        // A line sent from the desktop hides the input; the typing box goes with it.
        if (chatTextCanvas is { ActiveSelf: true } && chatInputField is { GameObject.ActiveSelf: false } && chatTextCanvas != chatInputField.GameObject)
            chatTextCanvas.SetActive(false);
        // A replay is watched alone: its keys are the viewer's. Offline, nobody reads the chat.
        var replay = gameScene is { replaying: true };
        var chat = !replay && gameNetwork is not { noRoom: true };
        if (chat && KeyBindings.PressedOn(GameAction.Chat, BindDevice.Keyboard) && chatInputField is not null)
        {
            chatInputField.GameObject.SetActive(true);
            chatTextCanvas?.SetActive(true);
            if (gameNetwork is not null) gameNetwork.ChatInputFocus();
            else chatInputField.ActivateInputField();
        }
        if (chat && KeyBindings.PressedOn(GameAction.Chat, BindDevice.Gamepad) && chatTextCanvas is not null)
        {
            var show = !chatTextCanvas.ActiveSelf;
            chatTextCanvas.SetActive(show);
            if (chatInputField is not null)
            {
                chatInputField.GameObject.SetActive(show);
                chatInputField.Value = "";
                if (show && gameNetwork is not null) gameNetwork.ChatInputFocus();
                else if (show) chatInputField.ActivateInputField();
            }
        }
        if (chatInputField is not null && chatInputField.IsFocused) return;

        // The settings key (Escape, the pad's Start) opens and closes the settings; open, Escape and the pad's B
        // close them whatever is bound, and B leaves them instead of restarting.
        var settingsOpen = goSetingsCanvas is { ActiveSelf: true };
        if (KeyBindings.Pressed(GameAction.Settings) || (settingsOpen && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.GamepadB))))
        {
            var chatShown = chatTextCanvas is not null && chatTextCanvas.ActiveSelf;
            var radioShown = canvasRadio is not null && canvasRadio.ActiveSelf;
            if (!chatShown && !radioShown && goSetingsCanvas is not null) goSetingsCanvas.SetActive(!goSetingsCanvas.ActiveSelf);
            canvasRadio?.SetActive(false);
            if (chatInputField is not null)
            {
                if (gameNetwork is not null) gameNetwork.ChatInputDeactivate();
                chatInputField.DeactivateInputField();
                chatInputField.Value = "";
                chatTextCanvas?.SetActive(false);
                chatInputField.GameObject.SetActive(false);
            }
        }
        if (!replay && KeyBindings.Pressed(GameAction.Radio) && canvasRadio is not null)
        {
            canvasRadio.SetActive(!canvasRadio.ActiveSelf);
            if (canvasRadio.ActiveSelf) CursorControl.Free();
            else CursorControl.Lock();
        }
        // A replay's run is the record's: the restart and checkpoint keys are the player's own.
        if (settingsOpen || replay) return;
        if (KeyBindings.Pressed(GameAction.Restart)) gameScene?.SpawnChar();
        else if (KeyBindings.Pressed(GameAction.Checkpoint) && gameScene is { checkpointActive: true } g && g.scoreBoardCanvas is not { GameObject.ActiveSelf: true })
            g.SpawnCheckpoint();
    }

    public void CloseChatText() => chatTextCanvas?.SetActive(false);
}

/// <summary>A second set of the scoreboard's actions that leave the player where the death handling put it.</summary>
public sealed class GameButonManager : Component
{
    public ScoreBoardCanvas? scoreBoard;
    public FirstPersonController? fpsController;
    public TimeManager? timeManager;
    public GameObject? settingsCanvas;
    public SeasonNextMap? seasonNextMap;
    public Online.PlayerRanksSO? ranks;
    public string lastWindow = "";

    private Online.PlayerRanksSO Ranks => ranks ??= Online.PlayerRanksSO.i;

    public void TryAgain()
    {
        if (fpsController is not null) fpsController.Enabled = true;
        scoreBoard?.GameObject.SetActive(false);
        timeManager?.ResetTimer();
        GameStateSO.i.gameActive = true;
        Ranks.ShowLevelUp();
        Telemetry.AnalyticsManagerSO.i.SendButtonTryAgain();
    }

    public void CheckpointButton()
    {
        if (fpsController is not null) fpsController.Enabled = true;
        scoreBoard?.GameObject.SetActive(false);
        GameStateSO.i.gameActive = true;
        Ranks.ShowLevelUp();
        Telemetry.AnalyticsManagerSO.i.SendButtonCheckpoint();
    }

    /// <summary>Loads the season's next map, as the scoreboard's next-level button does.</summary>
    public void NextLevelButton() => seasonNextMap?.StartNextLevel("NextLevelButtonRoutine");

    public void GoMainMenu() => SceneNames.Load(SceneName.MenuScene);

    public void CloseWindow(string window)
    {
        lastWindow = window;
        if (window == "settings") settingsCanvas?.SetActive(false);
        else if (window == "scoreboard") scoreBoard?.GameObject.SetActive(false);
    }

    public void GetLastWindow()
    {
        if (lastWindow == "settings") settingsCanvas?.SetActive(true);
        else if (lastWindow == "scoreboard") scoreBoard?.GameObject.SetActive(true);
    }
}
