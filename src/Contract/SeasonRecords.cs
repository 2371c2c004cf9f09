namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

/// <summary>One season of the season list.</summary>
[Serializable]
public sealed class Season
{
    public string _id = "";
    public string seasonname = "";
    public bool active;
}

/// <summary>The answer of the season list.</summary>
[Serializable]
public sealed class Seasons
{
    public List<Season> seasons = new();
    public string res = "";
}
