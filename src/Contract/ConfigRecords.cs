namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

/// <summary>
/// The service configuration, the answer of the online check. Absent keys keep the defaults below; the endpoint
/// overrides stay null when absent, so that they are told apart from an empty address.
/// </summary>
public sealed class ResultCheckWebApi
{
    public string? msg;
    public string? status;
    public bool ios_mandatory_login;
    public bool and_mandatory_login;
    public bool analytics_http;
    public int login_timeout;
    public int ghost_limit;
    public string? time;
    public bool internet_check;
    public int internet_check_interval;
    public string? internet_check_url;
    public float xp_win;
    public float xp_runtime;
    public int[]? vote_show_win;
    public string? stats_url;
    public bool mapversion_filter;
    public bool mapversion_gles2_filter;
    public bool mapversion_instancing_filter;
    public string? urlMapsBase;
    public string? urlImagesBase;
    public string? urlGhostsBase;
    public bool chunkModeActive;
    public int chunkSize = 4;
    public int mapBatchSize = 256;
    public string skipLevelAdType = "rewarded";
    public int skipLevelSeconds = 62;
    public int skipLevelDeaths = 4;
    public string? featuredSeason;
    public string? featuredSeasonName;
    public AdsData? ads;
    public int ads_firststart_seconds;
    public int ads_aralik;
    public int ads_max_prob;
    public GhostsCfg? ghosts;
    public string? urlMapListApi;
    public string? urlMapListRecentsApi;
    public string? urlMapMatchApi;
    public string? urlMapUploadApi;
    public string? urlGetSeasons;
    public string? inviteUrl;
    public string? inviteCheckUrl;
    public string? authApiUrl;
    public string? getInviteCodeUrl;
    public string? getInviteRoomUrl;
    public string? urlGhostUpload;
    public string? urlGhostApi;
    public string? urlAdminApi;
    public string? urlUser_GetKey;
    public string? urlUser_DeleteAcc;
}

/// <summary>Advertising identifiers per platform, as the service configuration sends them.</summary>
public sealed class AdsData
{
    public string android_app_id = "";
    public string android_banner = "";
    public string android_inters = "";
    public string android_rewarded = "";
    public string ios_app_id = "";
    public string ios_banner = "";
    public string ios_inters = "";
    public string ios_rewarded = "";
}
