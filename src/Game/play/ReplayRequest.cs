using Vantor.Simulation.Records;

namespace Vantor.Game.Play;

/// <summary>A record the next play scene replays instead of taking the player's input (per runtime).</summary>
public sealed class ReplayRequest
{
    public RunRecord? Record;

    /// <summary>The scene's player of the record, once the scene was built.</summary>
    public RecordPlayer? Player;
}
