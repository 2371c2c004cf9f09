using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>The map folders under the persistent data folder, created whenever they are asked for.</summary>
public static class MapFolders
{
    public const string UserMapsName = "usermaps";
    public const string ScreenshotsName = "screenshots";
    public const string CacheName = "cache";
    public const string TempMapFileName = "tempmap.json";
    public const string UserMapCounterKey = "usermapcounter";

    public static string UserMaps => Ensure(UserMapsName);
    public static string Screenshots => Ensure(ScreenshotsName);
    public static string Cache => Ensure(CacheName);

    /// <summary>The builder's scratch map, used when the builder starts without a file path.</summary>
    public static string TempMapPath => Path.Combine(UserMaps, TempMapFileName);

    private static string Ensure(string name)
    {
        var dir = Path.Combine(AppPaths.PersistentDataPath, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Takes the next own-map number ("usermapcounter" + 1, stored) and returns its file name: "1.json" first.</summary>
    public static string NextUserMapFileName()
    {
        var n = Settings.GetInt(UserMapCounterKey, 0) + 1;
        Settings.SetInt(UserMapCounterKey, n);
        Settings.Save();
        return n + ".json";
    }

    /// <summary>The preview picture of an own map: its file name (".json" included) followed by ".jpg".</summary>
    public static string ScreenshotPath(string mapFileName) => Path.Combine(Screenshots, mapFileName + ".jpg");
}
