using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>Hands the chosen map from the menu to the play or build scene.</summary>
public sealed class ActiveMapSO : SharedAsset<ActiveMapSO>
{
    /// <summary>The document to play or edit; null asks the build scene to start a new map.</summary>
    public MapData? activeMapData;

    /// <summary>The local file name (a number followed by ".json" for own maps).</summary>
    public string activeMapFileName = "";

    /// <summary>The full local path the builder saves to.</summary>
    public string activeMapFilePath = "";


    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    protected override void OnEnable() => activeMapData = null;

    /// <summary>
    /// Reads an own map from "usermaps" into <see cref="activeMapData"/>. On a missing, unreadable or undecodable
    /// file the name and path stay stored, the error is logged and the held document is kept. False on failure.
    /// </summary>
    public bool LoadMapFile(string fileName)
    {
        if (!IsOwnMapName(fileName))
        {
            Log.Error("LoadMapFile: not a file name of the map folder: " + fileName);
            return false;
        }
        var fullPath = Path.Combine(MapFolders.UserMaps, fileName);
        activeMapFileName = fileName;
        activeMapFilePath = fullPath;
        Log.Info("LoadMapFile fullPath: " + fullPath);
        if (ReadOwnMap(fileName, out var error) is not { } map)
        {
            Log.Error("LoadMapFile: " + error);
            return false;
        }
        activeMapData = map;
        return true;
    }

    private static bool IsOwnMapName(string fileName) => !string.IsNullOrEmpty(fileName) && Path.GetFileName(fileName) == fileName && fileName is not ("." or "..");

    /// <summary>An own map's document from "usermaps", or null with the reason (a missing, unreadable, oversized or damaged file).</summary>
    public static MapData? ReadOwnMap(string fileName, out string error)
    {
        if (!IsOwnMapName(fileName))
        {
            error = "not a file name of the map folder: " + fileName;
            return null;
        }
        var fullPath = Path.Combine(MapFolders.UserMaps, fileName);
        string text;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                error = "no such file " + fullPath;
                return null;
            }
            // UTF-8 takes at most 4 bytes a character, so a larger file cannot hold an acceptable document.
            if (info.Length > 4L * MapDocument.MaxTextLength)
            {
                error = $"{fullPath} is too large ({info.Length} bytes)";
                return null;
            }
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {fullPath}: {e.Message}";
            return null;
        }
        var r = MapDocument.Decode(text.Trim(), fileName);
        if (!r.Ok)
        {
            error = $"{fullPath} is not a map: {r.Error}";
            return null;
        }
        error = "";
        return r.Map;
    }
}

/// <summary>Block-chunking settings (overwritten by the service configuration at start-up).</summary>
public sealed class MapLoadSaveSO : SharedAsset<MapLoadSaveSO>
{
    public bool chunkModeActive = true;
    public int chunkSize = 3;
    public int mapBatchSize = 250;
}

/// <summary>Selects the sky of a scene; the sky changer of the drawing code implements it.</summary>
public interface ISkyboxSelector
{
    int skyboxIdx { get; }

    void SkyboxDegistir(int idx);
}
