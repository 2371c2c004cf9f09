namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

/// <summary>One entry of a map list.</summary>
[Serializable]
public sealed class MapListMapData
{
    public string name = "";
    public string nick = "";
    public string id = "";
    public string version = "";
    public string seasonname = "";
    public int online;
    public int featured;
    public int seasonidx;
    public bool seasonactive;
}

/// <summary>One page of a map list; only <see cref="data"/> is read.</summary>
[Serializable]
public sealed class MapListData
{
    public List<MapListMapData> data = new();
    public string type = "";
    public string res = "";
}

/// <summary>The room information of a map: which room server holds its room.</summary>
[Serializable]
public sealed class MapInfoData
{
    public string type = "";
    public string map = "";
    public int online;
    public string servername = "";
    public string ipport = "";
    public string chatipport = "";
}

[Serializable]
public sealed class MapInfoResultData
{
    public MapInfoData? result;
}

/// <summary>The answer of a map upload: "success" in <see cref="res"/>, or a message for the player.</summary>
[Serializable]
public sealed class ResultMapUpload
{
    public string ip = "";
    public string res = "";
    public string map = "";
    public string nick = "";
    public string error = "";
}

/// <summary>The answer of the fetch of a map by name.</summary>
[Serializable]
public sealed class ResultMapData
{
    public string res = "";
    public string map = "";
    public string data = "";
}
