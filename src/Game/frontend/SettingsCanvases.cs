using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Frontend;

/// <summary>
/// The settings panel: look sensitivity, sound effects, music, chat, on-screen controls, nick and flag, the legal
/// pages. Every change is stored at once through <see cref="PrefsSO"/>. The switches show their state with an on and
/// an off picture each.
/// </summary>
public sealed class SettingsCanvas : Component
{
    public const float MinSensitivity = 0.5f, MaxSensitivity = 10f, DefaultSensitivity = 2f;

    public PrefsSO prefsSo = null!;
    public AdminSO adminSo = null!;
    public FlagsSelectCanvas? canvasFlags;
    public AudioSource? audioSource;
    public GameObject? inputGui;
    public GameObject? gameMainCanvas;
    public GameObject? chatButton;
    public GameObject? chatPanel;
    public UiText? txtSensivity;
    public Slider? sldSensivitySlider;
    public GameObject? fxOnImg, fxOffImg, musicOnImg, musicOffImg, chatOnImg, chatOffImg, inputGuiOnImg, inputGuiOffImg;
    public Toggle? fxToggle, musicToggle, chatToggle, inputGuiToggle;
    public UiText? txtNickPh;
    public InputField? txtNick;
    public GameObject? adminButton;
    /// <summary>The graphics quality button's label: "auto" or the level the player chose.</summary>
    public UiText? txtQuality;
    public Image? settingsFlag;
    /// <summary>The display and sound screen and the key bindings screen, opened from here and closed with it.</summary>
    public GameObject? displayPanel, controlsPanel;
    public string privacyUrl = FrontendLinks.PrivacyPolicy;
    public string termsUrl = FrontendLinks.TermsOfService;

    /// <summary>Raised by <see cref="CloseSettings"/>.</summary>
    public readonly GameEvent SettingsClosed = new();

    private bool started;

    protected override void Start()
    {
        prefsSo ??= PrefsSO.i;
        adminSo ??= AdminSO.i;
        Refresh();
        adminButton?.SetActive(adminSo.isAdminMode);
        Localisation.TranslateSO.i.LangChanged.AddListener(ShowQuality);
        started = true;
    }

    protected override void OnDestroy()
    {
        if (started) Localisation.TranslateSO.i.LangChanged.RemoveListener(ShowQuality);
    }

    protected override void OnEnable()
    {
        // Opened again later: show what may have changed meanwhile (a flag chosen, a nick set elsewhere).
        if (started) Refresh();
        CursorControl.Free();
    }

    /// <summary>Shows every stored value without raising the controls' change events.</summary>
    public void Refresh()
    {
        if (txtNickPh is not null) txtNickPh.Value = prefsSo.ServerNick;
        txtNick?.SetTextWithoutNotify("");
        sldSensivitySlider?.SetValueWithoutNotify(prefsSo.Sensitivity);
        ShowSensitivity();
        RefreshSwitches();
        ShowFlag();
        ShowQuality();
    }

    private void ShowSensitivity()
    {
        if (txtSensivity is not null) txtSensivity.Value = prefsSo.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private void ShowFlag()
    {
        if (settingsFlag is not null) settingsFlag.Sprite = canvasFlags is not null ? canvasFlags.getFlagSpriteFromName(prefsSo.SelectedFlag) : FlagArt.Find(prefsSo.SelectedFlag) ?? FlagArt.Empty;
    }

    private static void Pair(GameObject? on, GameObject? off, bool state)
    {
        on?.SetActive(state);
        off?.SetActive(!state);
    }

    private void RefreshSwitches()
    {
        Pair(fxOnImg, fxOffImg, prefsSo.isFxActive);
        MusicToggleReflesh();
        Pair(chatOnImg, chatOffImg, prefsSo.isChatActive);
        Pair(inputGuiOnImg, inputGuiOffImg, prefsSo.isInputGuiActive);
        fxToggle?.SetIsOnWithoutNotify(prefsSo.isFxActive);
        chatToggle?.SetIsOnWithoutNotify(prefsSo.isChatActive);
        inputGuiToggle?.SetIsOnWithoutNotify(prefsSo.isInputGuiActive);
        if (audioSource is not null) audioSource.Enabled = prefsSo.isFxActive;
        // The chat button and its lines belong to the play scene; elsewhere they are absent.
        chatButton?.SetActive(prefsSo.isChatActive);
        chatPanel?.SetActive(prefsSo.isChatActive);
        if (inputGui is not null) SetControlsVisible(inputGui, prefsSo.isInputGuiActive);
    }

    /// <summary>The on-screen controls in their normal colours when on, fully transparent when off.</summary>
    private static void SetControlsVisible(GameObject root, bool visible)
    {
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        group.BlocksRaycasts = visible;
    }

    public void On_SensivitySlider()
    {
        if (sldSensivitySlider is null) return;
        prefsSo.Sensitivity = sldSensivitySlider.Value;
        // The stored value may differ from the slider's (below 0.5 becomes 2): the slider follows the store.
        sldSensivitySlider.SetValueWithoutNotify(prefsSo.Sensitivity);
        ShowSensitivity();
    }

    public void On_SensivityResetClicked()
    {
        prefsSo.Sensitivity = DefaultSensitivity;
        sldSensivitySlider?.SetValueWithoutNotify(prefsSo.Sensitivity);
        ShowSensitivity();
    }

    /// <summary>The choices of the graphics button, in the order a press steps through them.</summary>
    public static readonly string[] QualityModes = { Device.QualityController.Auto, nameof(Device.QualityLevel.Low), nameof(Device.QualityLevel.Medium), nameof(Device.QualityLevel.High), nameof(Device.QualityLevel.Ultra) };

    private static string QualityMode()
    {
        var mode = Settings.GetString(Device.QualityController.ModeKey, Device.QualityController.Auto);
        return Array.FindIndex(QualityModes, m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase)) is var i and >= 0 ? QualityModes[i] : Device.QualityController.Auto;
    }

    private void ShowQuality()
    {
        if (txtQuality is null) return;
        var mode = QualityMode();
        var name = mode == Device.QualityController.Auto ? "Auto" : mode;
        txtQuality.Value = Localisation.TranslateSO.Tr("qualityLabel", "Graphics") + ": " + Localisation.TranslateSO.Tr("quality" + name, name);
    }

    /// <summary>Steps the graphics choice: automatic, then each level from the cheapest; applied at once.</summary>
    public void On_QualityClicked()
    {
        var next = QualityModes[(Array.IndexOf(QualityModes, QualityMode()) + 1) % QualityModes.Length];
        Device.QualityController.SetMode(next);
        ShowQuality();
    }

    public void OnFxClicked()
    {
        prefsSo.isFxActive = !prefsSo.isFxActive;
        RefreshSwitches();
    }

    public void OnMusicClicked()
    {
        prefsSo.isMusicActive = !prefsSo.isMusicActive;
        if (!prefsSo.isMusicActive) Audio.RadioSystem.i?.Stop();
        RefreshSwitches();
    }

    public void OnChatClicked()
    {
        prefsSo.isChatActive = !prefsSo.isChatActive;
        RefreshSwitches();
    }

    public void OnInputGuiClicked()
    {
        prefsSo.isInputGuiActive = !prefsSo.isInputGuiActive;
        RefreshSwitches();
    }

    public void OnNickChanged()
    {
        if (txtNick is null) return;
        prefsSo.ServerNick = txtNick.Value;
        if (txtNickPh is not null) txtNickPh.Value = prefsSo.ServerNick;
        MenuScene.i?.canvasMainMenu?.On_LoadPlayerInfo();
    }

    public void On_OpenFlags()
    {
        canvasFlags?.Show();
    }

    public void FlagChanged() => ShowFlag();

    public void On_OpenDisplay() => displayPanel?.SetActive(true);

    public void On_OpenControls() => controlsPanel?.SetActive(true);

    protected override void OnDisable()
    {
        displayPanel?.SetActive(false);
        controlsPanel?.SetActive(false);
    }

    public void CloseSettings()
    {
        GameObject.SetActive(false);
        SettingsClosed.Invoke();
    }

    public void On_OpenPrivacy() => SystemShell.OpenUrl(privacyUrl);

    public void On_OpenTOS() => SystemShell.OpenUrl(termsUrl);

    public void MusicToggleReflesh()
    {
        Pair(musicOnImg, musicOffImg, prefsSo.isMusicActive);
        musicToggle?.SetIsOnWithoutNotify(prefsSo.isMusicActive);
    }
}

/// <summary>The flag chooser: one button per flag picture, named after it.</summary>
public sealed class FlagsSelectCanvas : Component, IFlagChooser
{
    public PrefsSO prefsSo = null!;
    public ScoreBoardCanvas? scoreBoard;
    public SettingsCanvas? settingsCanvas;
    /// <summary>The rank display of the play scene (nick, flag, level), which shows the flag chosen.</summary>
    public PlayerRank? rankDisplay;
    /// <summary>The flags offered, in order; the flag catalogue's, drawn when first needed, unless set.</summary>
    public IReadOnlyList<Sprite> flagSprites { get => sprites ??= FlagArt.Sprites; set => sprites = value; }
    private IReadOnlyList<Sprite>? sprites;
    public Sprite? emptyFlag;
    public GameObject? flagsCanvas;
    public UiRect? flagsContent;
    /// <summary>The template of one flag button (hidden).</summary>
    public GameObject? goFlag;
    private bool filled;

    protected override void Start()
    {
        prefsSo ??= PrefsSO.i;
        Fill();
    }

    private void Fill()
    {
        if (filled || goFlag is null || flagsContent is null) return;
        filled = true;
        foreach (var sprite in flagSprites)
        {
            var copy = GameObject.Instantiate(goFlag, flagsContent.Transform);
            copy.Name = sprite.Name;
            copy.SetActive(true);
            if (copy.Transform.Find("Image")?.GameObject.GetComponent<Image>() is { } img) img.Sprite = sprite;
            if (copy.Transform.Find("Code")?.GameObject.GetComponent<UiText>() is { } code) code.Value = sprite.Name;
            var button = copy.GetComponent<Button>()!;
            var self = copy;
            button.OnClick.AddListener(() => On_FlagClicked(self));
        }
    }

    public void Show()
    {
        Fill();
        (flagsCanvas ?? GameObject).SetActive(true);
        CursorControl.Free();
    }

    public void Hide() => (flagsCanvas ?? GameObject).SetActive(false);

    public void On_FlagClicked(GameObject sender)
    {
        var name = sender.Name;
        Log.Info("FlagsSelectCanvas click " + name);
        prefsSo.SelectedFlag = name;
        Log.Info("Pref_SelectedFlag " + prefsSo.SelectedFlag);
        settingsCanvas?.FlagChanged();
        scoreBoard?.RefreshPlayerInfo();
        rankDisplay?.On_ReflashPlayerInfo();
        MenuScene.i?.canvasMainMenu?.On_LoadPlayerInfo();
        Hide();
    }

    public Sprite getFlagSpriteFromName(string? name)
    {
        // The catalogue's own flags are looked up one by one, without drawing them all.
        if (sprites is null) return FlagArt.Find(name) ?? emptyFlag ?? FlagArt.Empty;
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return emptyFlag ?? FlagArt.Empty;
    }
}

/// <summary>Opens the system's mail program with a support request.</summary>
public sealed class CanvasSupport : Component
{
    public string supportAddress = FrontendLinks.SupportAddress;
    public const string Subject = "vantor Support Request";
    public const string Body = "Hi, \r\n\r\nI have a problem with vantor.  \r\n\r\n \r\n\r\n ";

    public static string MailtoFor(string address)
        => "mailto:" + address + "?subject=" + Escape(Subject) + "&body=" + Escape(Body);

    // Form escaping writes spaces as "+"; mail programs expect "%20".
    private static string Escape(string s) => System.Net.WebUtility.UrlEncode(s).Replace("+", "%20");

    public void On_ContactSupport_Clicked() => SystemShell.OpenUrl(MailtoFor(supportAddress));
}

/// <summary>Sways the menu camera 10 degrees one way and back every 20 seconds.</summary>
public sealed class RotateMenuCamera : Component
{
    public float MinSec;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        MinSec += dt;
        var axis = MinSec < 10f ? Vector3.UnitY : -Vector3.UnitY;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, dt * MathF.PI / 180f) * Transform.Rotation;
        if (MinSec >= 20f) MinSec = 0f;
    }
}

/// <summary>Frees the pointer when its scene starts.</summary>
public sealed class MouseLockDisabler : Component
{
    protected override void Start()
    {
        CursorControl.Free();
        Log.Info("MouseLockDisabler: mouse lock disabled");
    }
}
