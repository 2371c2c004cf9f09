using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>
/// The player's own settings: a copy in memory for fast reads (the sensitivity is read every frame), every change
/// written through to the settings store. The only owner of the keys below. No static <c>i</c>: components hold a
/// reference (fields named <c>Prefs</c> or <c>prefsSo</c>) to the one instance from <see cref="SharedAssets"/>.
/// </summary>
public sealed class PrefsSO : SharedAsset<PrefsSO>, ILookPrefs
{
    public const string KeySensitivity = "opt_sens";
    public const string KeySelectedFlag = "Pref_SelectedFlag";
    public const string KeyServerNick = "ServerNick";
    public const string KeyMusic = "b_music";
    public const string KeyFx = "b_fx";
    public const string KeyChat = "b_chat";
    public const string KeyInputGui = "b_inputgui";
    public const string KeyConsoleMode = "ConsoleMode";

    /// <summary>The longest nick kept, in UTF-16 code units.</summary>
    public const int MaxNickLength = 15;

    /// <summary>Whether the program counts as a desktop player (replaced by tests to play a phone).</summary>

    [SerializeField] private float _sensitivity;
    [SerializeField] private string _selectedFlag = "";
    [SerializeField] private string _serverNick = "";
    [SerializeField] private bool _isFxActive;
    [SerializeField] private bool _isMusicActive;
    [SerializeField] private bool _isChatActive;
    [SerializeField] private bool _isInputGuiActive;

    private SettingsStore store = null!;

    /// <summary>The default look sensitivity of this platform: 1 on desktops, 2 on phones.</summary>
    public static float PlatformDefaultSensitivity => PlatformInfo.IsDesktop ? 1.0f : 2.0f;

    protected override void OnEnable() => Load();

    private void Load()
    {
        store = Settings.Store;
        _sensitivity = PlatformDefaultSensitivity;
        // No rule on reading: a stored value below 0.5 stays until something writes the property.
        if (store.HasKey(KeySensitivity)) _sensitivity = store.GetFloat(KeySensitivity, _sensitivity);
        // A value that is no number at all (NaN, infinity from a hand-edited file) would freeze the look for good.
        if (!float.IsFinite(_sensitivity)) _sensitivity = PlatformDefaultSensitivity;
        _selectedFlag = store.GetString(KeySelectedFlag, "");
        _serverNick = store.GetString(KeyServerNick, "");
        foreach (var key in new[] { KeyMusic, KeyFx, KeyChat, KeyInputGui })
            if (!store.HasKey(key)) store.SetString(key, "True");
        store.Flush();
        _isMusicActive = ReadBool(KeyMusic);
        _isFxActive = ReadBool(KeyFx);
        _isChatActive = ReadBool(KeyChat);
        _isInputGuiActive = ReadBool(KeyInputGui);
    }

    // Exact, case-sensitive: "true", "1" or an empty text all read as false.
    private bool ReadBool(string key) => store.GetString(key, "") == "True";

    private void WriteBool(string key, bool value) => store.SetString(key, value ? "True" : "False");

    public float Sensitivity
    {
        get => _sensitivity;
        set
        {
            // Below 0.5 the look is unusably slow; the replacement is 2.0 on every platform, not the platform default.
            // NaN and infinity count as out of range too.
            _sensitivity = value < 0.5f || !float.IsFinite(value) ? 2.0f : value;
            store.SetFloat(KeySensitivity, _sensitivity);
        }
    }

    public string SelectedFlag
    {
        get => _selectedFlag;
        set
        {
            _selectedFlag = value ?? "";
            store.SetString(KeySelectedFlag, _selectedFlag);
        }
    }

    public string ServerNick
    {
        get => _serverNick;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            _serverNick = value;
            if (_serverNick.Length > MaxNickLength) _serverNick = _serverNick[..MaxNickLength];
            store.SetString(KeyServerNick, _serverNick);
            store.Flush();
        }
    }

    public bool isMusicActive
    {
        get => _isMusicActive;
        set { _isMusicActive = value; WriteBool(KeyMusic, value); }
    }

    public bool isFxActive
    {
        get => _isFxActive;
        set { _isFxActive = value; WriteBool(KeyFx, value); }
    }

    public bool isChatActive
    {
        get => _isChatActive;
        set { _isChatActive = value; WriteBool(KeyChat, value); }
    }

    public bool isInputGuiActive
    {
        get => _isInputGuiActive;
        set { _isInputGuiActive = value; WriteBool(KeyInputGui, value); }
    }

    /// <summary>Read from the store on every access; nothing is written by reading.</summary>
    public bool ConsoleMode
    {
        get => store.GetString(KeyConsoleMode, "") == "True";
        set => WriteBool(KeyConsoleMode, value);
    }
}
