using Vantor.Engine;

namespace Vantor.Game.Telemetry;

/// <summary>
/// The statistics record: the run's own counters in memory, and persistent counters that count over the whole life
/// of the installation. Each persistent counter is read from its settings key on first use and served from memory
/// after that; a write updates memory and the key (the store flushes it with the next flush).
/// </summary>
public sealed class AnalyticsSO : SharedAsset<AnalyticsSO>
{
    /// <summary>The statistics switch; the service configuration sets it.</summary>
    public bool analytics_http = true;
    /// <summary>The session ticker's accumulator; starting near 60 puts the first tick a few seconds into the run.</summary>
    public float time_session = 55f;
    public float minute_session;
    public int mapenter_session;
    public bool game_started_sent;
    public int button_checkpoint_session;
    public int button_try_again_session;
    /// <summary>Advertisements shown and not available in this run (the advertising side counts them).</summary>
    public int ads_session;
    public int ads_notfound_session;

    private readonly Dictionary<string, int> ints = new();
    private bool? firstStartSent;
    private string? guidInstall;
    private string? guidSession;

    private int ReadInt(string key) => ints.TryGetValue(key, out var v) ? v : ints[key] = Settings.GetInt(key, 0);

    private void WriteInt(string key, int value)
    {
        ints[key] = value;
        Settings.SetInt(key, value);
    }


    /// <summary>Completed maps on this installation.</summary>
    public int GamesWon { get => ReadInt("GamesWon"); set => WriteInt("GamesWon", value); }

    public int TotalSession { get => ReadInt("TotalSession"); set => WriteInt("TotalSession", value); }

    public int TotalCheckpointButton { get => ReadInt("TotalCheckpointButton"); set => WriteInt("TotalCheckpointButton", value); }

    public int TotalTryAgainButton { get => ReadInt("TotalTryAgainButton"); set => WriteInt("TotalTryAgainButton", value); }

    public int AdsShownRequest { get => ReadInt("AdsShownRequest"); set => WriteInt("AdsShownRequest", value); }

    public int AdsShownTotal { get => ReadInt("AdsShownTotal"); set => WriteInt("AdsShownTotal", value); }

    public int AdsNotFoundTotal { get => ReadInt("AdsNotFound"); set => WriteInt("AdsNotFound", value); }

    public int MapEnterTotal { get => ReadInt("MapsEnteredTotal"); set => WriteInt("MapsEnteredTotal", value); }

    public int MinuteTotal { get => ReadInt("MinuteTotal"); set => WriteInt("MinuteTotal", value); }

    /// <summary>The first game-started event of this installation has gone out (stored as "True"/"False").</summary>
    public bool FirstStartSent
    {
        get => firstStartSent ??= Settings.GetString("FirstStart", "") == "True";
        set
        {
            firstStartSent = value;
            Settings.SetString("FirstStart", value ? "True" : "False");
        }
    }

    /// <summary>The installation's identifier, made once and kept under "Guid".</summary>
    public string GuidInstall
    {
        get
        {
            if (guidInstall is not null) return guidInstall;
            var stored = Settings.GetString("Guid", "");
            if (string.IsNullOrEmpty(stored))
            {
                stored = NewId();
                Settings.SetString("Guid", stored);
            }
            return guidInstall = stored;
        }
    }

    public string GuidInstallSub
    {
        get
        {
            var g = GuidInstall;
            return g.Length > 12 ? g[..12] : g;
        }
    }

    /// <summary>This run's identifier, never stored.</summary>
    public string GuidSession => guidSession ??= NewId();

    /// <summary>A random GUID's 16 bytes in Base64: 24 characters ending in "==".</summary>
    public static string NewId() => Convert.ToBase64String(Guid.NewGuid().ToByteArray());
}
