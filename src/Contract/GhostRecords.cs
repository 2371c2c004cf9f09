namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

/// <summary>The ghost service switches and bounds, as the service configuration sends them under "ghosts".</summary>
[Serializable]
public sealed class GhostsCfg
{
    public bool ingame_enabled = true;
    public bool upload_enabled = true;
    public int min_count = 2;
    public int max_count = 5;
    public int upload_min_time = 11;
    public int upload_max_time = 299;
    public int upload_min_distance = 999;
    public bool use_temp_nicks;
}

/// <summary>The answer of the ghost list of a map.</summary>
[Serializable]
public sealed class ResultGetGhosts
{
    public string res = "";
    public List<GhostDoc>? ghosts;
    public List<string>? nicks;
}

/// <summary>One stored ghost run as the service lists it; the client uses <see cref="filename"/> and <see cref="nick"/>.</summary>
[Serializable]
public sealed class GhostDoc
{
    public string _id = "";
    public string id = "";
    public string ip = "";
    public string dt = "";
    public string nick = "";
    public string mapname = "";
    public string mapid = "";
    public string type = "";
    public string time = "";
    public string len = "";
    public string version = "";
    public string filename = "";
}

/// <summary>The answer of a ghost upload.</summary>
[Serializable]
public sealed class ResultGhostUpload
{
    public string ip = "";
    public string res = "";
    public string map = "";
    public string nick = "";
    public string error = "";
}
