using Vantor.Engine;

namespace Vantor.Game.Telemetry;

/// <summary>
/// The statistics record: persistent counters, each read from its settings key on first use and served from memory
/// after that; a write updates memory and the key (the store flushes it with the next flush).
/// </summary>
public sealed class AnalyticsSO : SharedAsset
{
    private int? gamesWon;

    /// <summary>Statistics are sent over plain HTTP (set by the service configuration).</summary>
    public bool analytics_http;

    /// <summary>Completed maps on this installation.</summary>
    public int GamesWon
    {
        get => gamesWon ??= Settings.GetInt("GamesWon", 0);
        set
        {
            gamesWon = value;
            Settings.SetInt("GamesWon", value);
        }
    }
}
