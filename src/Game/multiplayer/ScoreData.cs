namespace Vantor.Game.Multiplayer;

/// <summary>One entry of a room's score list, as the room sends it.</summary>
[Serializable]
public sealed class ScoreData
{
    public string flag = "";
    public string nick = "";
    public string time = "";
    public string rank = "";
    /// <summary>"Mobile" or "PC".</summary>
    public string operatingSystem = "";
}

/// <summary>The score board as the room fills it.</summary>
public interface IScoreBoard
{
    /// <summary>The most lines the board shows.</summary>
    const int MaxScoreLines = 100;

    void UpdateScores(List<ScoreData> scores);

    void SetPlayerRanking(string ranking, string besttime);
}
