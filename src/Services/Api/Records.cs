/*
 * Holds the plain data shapes of the map answers, with no logic of their own. MapListData carries
 * a page of MapListMapData entries, and MapInfoResultData wraps one MapInfoData. Properties are
 * set only while an object is being created, and those left out keep an empty string, zero, false
 * or an empty object instead of null.
 */
namespace Vantor.Services.Api;

// Answer records with the field names the game reads; the names are the clients' contract, not C# style.
#pragma warning disable IDE1006

/// <summary>One entry of a map list.</summary>
public sealed class MapListMapData
{
    public string name { get; init; } = "";
    public string nick { get; init; } = "";
    public string id { get; init; } = "";
    public string version { get; init; } = "";
    public string seasonname { get; init; } = "";
    public int online { get; init; }
    public int featured { get; init; }
    public int seasonidx { get; init; }
    public bool seasonactive { get; init; }
}

/// <summary>One page of a map list.</summary>
public sealed class MapListData
{
    public List<MapListMapData> data { get; init; } = new();
    public string type { get; init; } = "";
    /// <summary>
    /// Starts as "success", so a page built without setting it reports success; the res of the
    /// upload and map data answers starts empty and has to be set.
    /// </summary>
    public string res { get; init; } = "success";
}

public sealed class MapInfoData
{
    public string type { get; init; } = "";
    public string map { get; init; } = "";
    public int online { get; init; }
    public string servername { get; init; } = "";
    public string ipport { get; init; } = "";
    public string chatipport { get; init; } = "";
}

public sealed class MapInfoResultData
{
    /// <summary>
    /// Puts the details one level down, under "result".
    /// </summary>
    public MapInfoData result { get; init; } = new();
}

public sealed class ResultMapUpload
{
    public string ip { get; init; } = "";
    public string res { get; init; } = "";
    public string map { get; init; } = "";
    public string nick { get; init; } = "";
    public string error { get; init; } = "";
}

public sealed class ResultMapData
{
    public string res { get; init; } = "";
    public string map { get; init; } = "";
    public string data { get; init; } = "";
}
