namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

/// <summary>The answer of a run record upload: the id to poll, "pending" or "refused" with the reason.</summary>
[Serializable]
public sealed class RecordUploadAnswer
{
    public string id = "";
    public string status = "";
    public string reason = "";
}

/// <summary>The outcome of one record upload; the time, steps and rank only once it verified.</summary>
[Serializable]
public sealed class RecordCheckAnswer
{
    public string id = "";
    public string map = "";
    /// <summary>"pending", "verified" or "refused".</summary>
    public string status = "";
    public string reason = "";
    public double? time;
    public long? steps;
    public string simVersion = "";
    public int? rank;
    public string recordUrl = "";
}

/// <summary>One line of a map's leaderboard: a player's best verified run.</summary>
[Serializable]
public sealed class LeaderboardLine
{
    public int rank;
    public string nick = "";
    /// <summary>Seconds of simulated time.</summary>
    public double time;
    public long steps;
    public string simVersion = "";
    /// <summary>Verified by the simulation version the services run now (older runs are ranked apart).</summary>
    public bool current = true;
    public string recordUrl = "";
}

/// <summary>
/// A page of a map's leaderboard, or the lines around the player (then with <see cref="own"/>, absent without a
/// verified run).
/// </summary>
[Serializable]
public sealed class LeaderboardAnswer
{
    public string map = "";
    public string name = "";
    public string simVersion = "";
    public int count;
    public LeaderboardLine? own;
    public List<LeaderboardLine>? entries;
}
