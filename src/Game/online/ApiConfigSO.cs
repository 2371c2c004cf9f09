using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>
/// The table of service endpoints and the map format version. Built with the addresses of a local services
/// program; the program points them at the services it uses (<see cref="UseServices"/>), and the service
/// configuration replaces most of them for the run.
/// </summary>
public sealed class ApiConfigSO : SharedAsset<ApiConfigSO>
{
    /// <summary>Where a services program started by hand listens (<c>dotnet run --project src/Services</c>).</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";


    [RuntimeInitialize]
    private static void RuntimeInit() => _ = i;

    /// <summary>The map document format this build writes and reads.</summary>
    public string MapFormatVersion = "1.5.1";

    public string urlOnlineCheck = "";
    public string urlUser_GetKey = "";
    public string urlUser_DeleteAcc = "";
    /// <summary>{0} list type, {1} offset of the page's first entry, {2} page size.</summary>
    public string urlMapListApi = "";
    public string urlMapListRecentsApi = "";
    /// <summary>The map's name is appended.</summary>
    public string urlMapMatchApi = "";
    /// <summary>The map's name is appended.</summary>
    public string urlMapUploadApi = "";
    public string urlGetSeasons = "";
    public string inviteUrl = "";
    public string inviteCheckUrl = "";
    /// <summary>{0} server, {1} room.</summary>
    public string getInviteCodeUrl = "";
    /// <summary>{0} code.</summary>
    public string getInviteRoomUrl = "";
    public string urlGhostUpload = "";
    /// <summary>The map id is appended.</summary>
    public string urlGhostApi = "";
    public string urlMapsBase = "";
    public string urlImagesBase = "";
    public string urlGhostsBase = "";
    public string urlStatsApi = "";
    public string urlAdminApi = "";
    /// <summary>Run record uploads; the upload's id is appended (after a '/') to poll its outcome.</summary>
    public string urlRecordsApi = "";
    /// <summary>The map id is appended; "/around" after it gives the player's own line and its neighbours.</summary>
    public string urlLeaderboardApi = "";
    /// <summary>A sign-in service that nothing calls; kept because the configuration may name it.</summary>
    public string authApiUrl = "";

    /// <summary>The base address the endpoints were last built from.</summary>
    public string BaseUrl { get; private set; } = "";

    public ApiConfigSO() => SetHosts(DefaultBaseUrl);

    /// <summary>Builds every endpoint from one services base address (scheme, host, port and an optional path).</summary>
    public void SetHosts(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        BaseUrl = b;
        var api = b + "/api";
        urlOnlineCheck = api + "/check";
        urlUser_GetKey = api + "/new_ukey";
        urlUser_DeleteAcc = api + "/delete_acc";
        urlMapListApi = api + "/maps/{0}/{1}?limit={2}";
        urlMapListRecentsApi = api + "/maps/recents";
        urlMapMatchApi = api + "/match/";
        urlGetSeasons = api + "/seasons";
        urlMapUploadApi = b + "/upload/map/";
        inviteUrl = b + "/invite/";
        inviteCheckUrl = b + "/invite/check";
        getInviteCodeUrl = b + "/invite/code/{0}/{1}";
        getInviteRoomUrl = b + "/invite/room/{0}";
        urlGhostUpload = b + "/ghostupload/ghosts/";
        urlGhostApi = b + "/ghostapi/ghosts/";
        urlMapsBase = b + "/files/maps/";
        urlImagesBase = b + "/files/images/";
        urlGhostsBase = b + "/files/ghosts/";
        urlStatsApi = b + "/stats/newstat";
        urlAdminApi = b + "/admin/";
        urlRecordsApi = api + "/records";
        urlLeaderboardApi = api + "/leaderboard/";
        authApiUrl = "";
    }

    /// <summary>The internet check address that belongs to a services base address.</summary>
    public static string InternetCheckUrlFor(string baseUrl) => baseUrl.TrimEnd('/') + "/net/check.json";

    /// <summary>Points the endpoints and the internet check at the services at <paramref name="baseUrl"/>.</summary>
    public static void UseServices(string baseUrl)
    {
        i.SetHosts(baseUrl);
        InternetCheckSO.i.internet_check_url = InternetCheckUrlFor(baseUrl);
        ConnectStatistics();
        Log.Info("Services at " + i.BaseUrl);
    }

    /// <summary>The statistics sender reads its address and the format version from this table.</summary>
    public static void ConnectStatistics()
    {
        var sources = Telemetry.AnalyticsManagerSO.i.Sources;
        sources.UrlStatsApi = () => i.urlStatsApi;
        sources.MapFormatVersion = () => i.MapFormatVersion;
    }
}

/// <summary>The internet check's settings; the service configuration overwrites all three.</summary>
public sealed class InternetCheckSO : SharedAsset<InternetCheckSO>
{
    public string internet_check_url = ApiConfigSO.InternetCheckUrlFor(ApiConfigSO.DefaultBaseUrl);
    public bool internet_check = true;
    /// <summary>Seconds between checks.</summary>
    public int internet_check_interval = 10;
}
