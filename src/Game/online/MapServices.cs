using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Online;

/// <summary>List pages as the game takes them from a server it does not trust.</summary>
public static class MapListPages
{
    /// <summary>
    /// Decodes a page (trimmed) on a worker, so a huge answer never holds up a frame, and keeps at most
    /// <paramref name="limit"/> entries: a page never holds more than was asked for, whatever the server sends.
    /// Calls back on the main thread with the page, or null and the reason.
    /// </summary>
    public static IEnumerator DecodeRoutine(byte[] body, int limit, Action<MapListData?, string> done)
    {
        // An ordinary page (a few kilobytes) is decoded at once, without waiting a frame for a worker.
        var job = body.Length <= InlineDecodeBytes ? Task.FromResult(Decode(body, limit)) : Task.Run(() => Decode(body, limit));
        while (!job.IsCompleted) yield return null;
        if (job.IsFaulted)
        {
            done(null, job.Exception!.GetBaseException().Message);
            yield break;
        }
        var (decoded, reason, count) = job.Result;
        if (count > limit) Log.Warning($"#ml# a page of {count} entries where {limit} were asked for: the first {limit} kept");
        done(decoded, reason);
    }

    private const int InlineDecodeBytes = 32 * 1024;

    private static (MapListData?, string, int) Decode(byte[] body, int limit)
    {
        if (!ServiceRequest.TryDecode<MapListData>(System.Text.Encoding.UTF8.GetString(body), trim: true, out var page, out var error))
            return (null, error, 0);
        page.data ??= new List<MapListMapData>();
        page.data.RemoveAll(m => m is null);
        var received = page.data.Count;
        if (received > limit)
        {
            page.data.RemoveRange(limit, received - limit);
            page.data.Capacity = limit;
        }
        return (page, "", received);
    }
}

/// <summary>Pages of the server's map lists.</summary>
public sealed class MapListApiManager : Component
{
    public static MapListApiManager? i { get => iLocal.Value; private set => iLocal.Value = value; }
    private static readonly RunValue<MapListApiManager?> iLocal = new((MapListApiManager?)null);

    public ApiConfigSO? apiConfigSO;
    public AdminSO? adminSo;
    public MapListData? resMapListData;
    /// <summary>Debugging: set to fetch the page of <see cref="type"/> at <see cref="idx"/>.</summary>
    public bool b_getMapList;
    public string type = "featured";
    public int idx = 10;

    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;

    protected override void Start() => i = this;

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    protected override void Update()
    {
        if (!b_getMapList) return;
        b_getMapList = false;
        StartCoroutine(GetMapListRoutine(type, idx, 25, _ => { }));
    }

    /// <summary>The list's page address; the list type goes into the path as typed (search texts with spaces and slashes too).</summary>
    public string PageUrl(string type, int idx, int limit)
        => string.Format(CultureInfo.InvariantCulture, Api.urlMapListApi, type, idx, limit);

    public IEnumerator GetMapListRoutine(string type, int idx, int limit, Action<MapListData> cb)
    {
        if ((adminSo ??= AdminSO.i).isAdminMode && limit == 1) limit = 2;
        var url = PageUrl(type, idx, limit);
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x, HttpBodyKind.ListPage);
        if (!r!.Ok)
        {
            Log.Error($"#ml# {url}: {r.Error}");
            yield break;
        }
        MapListData? page = null;
        var error = "";
        yield return MapListPages.DecodeRoutine(r.Bytes, limit, (p, e) => (page, error) = (p, e));
        if (page is null)
        {
            Log.Error($"#ml# {url}: {error}");
            yield break;
        }
        resMapListData = page;
        cb(page);
    }
}

/// <summary>The room information of a map: the room server that holds (or will hold) its room.</summary>
public sealed class MapMatchApiManager : Component
{
    public static MapMatchApiManager? i { get => iLocal.Value; private set => iLocal.Value = value; }
    private static readonly RunValue<MapMatchApiManager?> iLocal = new((MapMatchApiManager?)null);

    public ApiConfigSO? apiConfigSO;
    public MapInfoData? result;

    protected override void Start() => i = this;

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    public IEnumerator GetMapMatchInfoRoutine(string mapname, Action<MapInfoResultData> cb)
    {
        var url = (apiConfigSO ??= ApiConfigSO.i).urlMapMatchApi + mapname;
        Log.Warning("match url: " + url);
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("GetMapMatchInfoRoutine " + r.Error);
            yield break;
        }
        if (!ServiceRequest.TryDecode<MapInfoResultData>(r.Text, trim: true, out var info, out var error) || info.result is null)
        {
            Log.Error("GetMapMatchInfoRoutine " + (error.Length > 0 ? error : "no result"));
            yield break;
        }
        result = info.result;
        cb(info);
    }

    /// <summary>
    /// Writes a map's room information where the play scene connects from, and returns the room the play scene is
    /// loaded with (<see cref="PlayOpening"/>), whose invite screen offers it.
    /// </summary>
    public static RoomHandOff Apply(MapInfoData r)
    {
        GameNetworkSO.i.serverIpport = r.ipport;
        GameNetworkSO.i.serverRoom = r.map;
        return new RoomHandOff(r.servername, r.map);
    }
}

/// <summary>The upload request of a map (<see cref="MapPublisher"/> checks and sends through it), and the fetch of a map by name.</summary>
public sealed class MapApiManager : Component
{
    public ApiConfigSO? apiConfigSO;
    public AdminSO? adminSo;
    public ResultMapData? resMapData;
    public string imgName = "";
    public bool b_saveMap, b_getMap;
    public string mapName = "testmap", nickName = "testnick";

    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;

    protected override void Update()
    {
        if (b_saveMap)
        {
            b_saveMap = false;
            StartCoroutine(SaveMapRoutine(mapName, nickName, Array.Empty<byte>(), "", Array.Empty<byte>(), r => Log.Info("b_saveMap: " + r.res)));
        }
        if (b_getMap)
        {
            b_getMap = false;
            StartCoroutine(GetMapRoutine(mapName));
        }
    }

    /// <summary>Uploads a map; <paramref name="appver"/> and <paramref name="propCount"/> come from the builder's publish dialog only.</summary>
    public IEnumerator SaveMapRoutine(string mapname, string nick, byte[] mapdata, string imgName, byte[] imgData, Action<ResultMapUpload> cb,
        string? appver = null, int? propCount = null)
    {
        this.imgName = imgName;
        var form = new MultipartForm().AddField("nick", nick);
        // The key says whose the map name is (the nick is only shown); without one the name cannot be replaced later.
        if (Settings.GetString(UserApi.UserKeyKey) is { Length: > 0 } userKey) form.AddField("u_key", userKey);
        var admin = adminSo ??= AdminSO.i;
        if (admin.isAdminMode) form.AddField("auth", admin.AdminAuthToken);
        form.AddField("version", Api.MapFormatVersion);
        if (appver is not null) form.AddField("appver", appver);
        if (propCount is { } n) form.AddField("propCount", n.ToString(CultureInfo.InvariantCulture));
        form.AddFile("img", "img.jpg", "image/jpeg", imgData ?? Array.Empty<byte>());
        form.AddFile("map", "map.json", "application/json", mapdata ?? Array.Empty<byte>());
        HttpResult? r = null;
        yield return ServiceRequest.PostMultipart(Api.urlMapUploadApi + mapname, form, x => r = x);
        if (!r!.Ok)
        {
            Log.Error("SaveMapRoutine: " + r.Error);
            cb(new ResultMapUpload { error = r.Error, res = r.Error });
            yield break;
        }
        if (!ServiceRequest.TryDecode<ResultMapUpload>(r.Text, trim: false, out var answer, out var error))
            answer = new ResultMapUpload { error = error, res = "The map service gave an answer that could not be read." };
        cb(answer);
    }

    public IEnumerator GetMapRoutine(string mapname)
    {
        HttpResult? r = null;
        yield return ServiceRequest.Get(Api.urlMapUploadApi + mapname, x => r = x, HttpBodyKind.MapDocument);
        if (!r!.Ok)
        {
            Log.Error("GetMapRoutine: " + r.Error);
            resMapData = null;
            yield break;
        }
        resMapData = ServiceRequest.TryDecode<ResultMapData>(r.Text, trim: true, out var data, out _) ? data : null;
    }
}

/// <summary>
/// The recently played maps: the 20 latest names, most recent first, kept in "userdata/recents.json" (written
/// atomically) and shared by every component of the run.
/// </summary>
public sealed class Recents : Component
{
    [Serializable]
    public sealed class RecentsData
    {
        public List<string> list_recents = new();
    }

    public const int Max = 20;

    public static Recents? i { get => iLocal.Value; private set => iLocal.Value = value; }
    private static readonly RunValue<Recents?> iLocal = new((Recents?)null);

    /// <summary>The list, shared by every Recents component of the run.</summary>
    public static RecentsData Data => RecentsStore.i.Data;

    public ApiConfigSO? apiConfigSO;
    public string json = "";

    /// <summary>Holds the list for the program run.</summary>
    public sealed class RecentsStore : SharedAsset<RecentsStore>
    {
        public RecentsData Data = new();
    }

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, "userdata", "recents.json");

    protected override void Start()
    {
        i = this;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (!File.Exists(FilePath)) return;
            json = File.ReadAllText(FilePath);
            var r = Json.FromJson<RecentsData>(json);
            if (r.Ok && r.Value is { } d)
            {
                d.list_recents.RemoveAll(string.IsNullOrEmpty);
                if (d.list_recents.Count > Max) d.list_recents.RemoveRange(Max, d.list_recents.Count - Max);
                RecentsStore.i.Data = d;
            }
            else Log.Warning("recents.json not read: " + r.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("recents.json not read: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    public void Add(string name)
    {
        var list = Data.list_recents;
        list.Remove(name);
        list.Insert(0, name);
        if (list.Count > Max) list.RemoveRange(Max, list.Count - Max);
        json = Json.ToJson(Data);
        try { AtomicFile.WriteAllText(FilePath, json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("recents.json not written: " + e.Message); }
    }

    public void Remove(string name)
    {
        Log.Info("Recents.Remove : " + name);
        Data.list_recents.Remove(name);
    }

    public IEnumerator GetRecentMapInfoRoutine(string recents_json, Action<MapListData> cb)
    {
        HttpResult? r = null;
        yield return ServiceRequest.PostForm((apiConfigSO ??= ApiConfigSO.i).urlMapListRecentsApi, new[] { new KeyValuePair<string, string>("recents", recents_json) }, x => r = x, HttpBodyKind.ListPage);
        if (!r!.Ok)
        {
            Log.Error("GetRecentMapInfoRoutine: " + r.Error);
            yield break;
        }
        MapListData? page = null;
        var error = "";
        // The answer lists at most the maps asked for, which are at most the kept recents.
        yield return MapListPages.DecodeRoutine(r.Bytes, Max, (p, e) => (page, error) = (p, e));
        if (page is not null) cb(page);
        else Log.Error("GetRecentMapInfoRoutine: " + error);
    }
}
