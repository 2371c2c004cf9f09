using System.Collections;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Telemetry;
using Vantor.Game.Advertising;

namespace Vantor.Game.Online;

/// <summary>Fetches the service configuration at start-up and applies it to the assets it names.</summary>
public sealed class LoginConfigSO : SharedAsset<LoginConfigSO>
{

    /// <summary>The configuration has been applied in this run (the login scene may go on).</summary>
    public bool isConfigApplied;
    /// <summary>The map browser lists only maps this build can open.</summary>
    public bool mapVersionFilter;
    public bool mapversion_gles2_filter;
    public bool mapversion_instancing_filter;

    public ApiConfigSO apiConfig = null!;
    public AnalyticsSO analytics = null!;
    public InternetCheckSO internetCheck = null!;
    public PlayerRanksSO playerRanks = null!;
    public VoteSystemSO voteSystem = null!;
    public MapLoadSaveSO mapLoadSave = null!;
    public SkipLevelAdsSO skipLevelAds = null!;
    public LoginUISO loginUi = null!;
    public GhostsSO ghosts = null!;
    public GhostRecorderSO ghostRecorder = null!;
    public SeasonsSO seasons = null!;
    public AdManagerSO adManager = null!;

    /// <summary>The last configuration applied in this run.</summary>
    public ResultCheckWebApi? config;

    protected override void OnEnable()
    {
        apiConfig = ApiConfigSO.i;
        analytics = AnalyticsSO.i;
        internetCheck = InternetCheckSO.i;
        playerRanks = PlayerRanksSO.i;
        voteSystem = VoteSystemSO.i;
        mapLoadSave = MapLoadSaveSO.i;
        skipLevelAds = SkipLevelAdsSO.i;
        loginUi = LoginUISO.i;
        ghosts = GhostsSO.i;
        ghostRecorder = GhostRecorderSO.i;
        seasons = SeasonsSO.i;
        adManager = AdManagerSO.i;
        ApiConfigSO.ConnectStatistics();
    }

    /// <summary>Fetches and applies the configuration: <c>cb(true)</c> once applied, <c>cb(false)</c> when it could not be had (nothing changed).</summary>
    public IEnumerator ApplyConfig(Action<bool> cb)
    {
        var url = apiConfig.urlOnlineCheck;
        Log.Info("LoginConfigSO.ApplyConfig: " + url);
        HttpResult? result = null;
        yield return ServiceRequest.Get(url, r => result = r, HttpBodyKind.Configuration);
        if (!result!.Ok)
        {
            Log.Error($"LoginConfigSO.ApplyConfig error: {result.Error} {url}");
            cb(false);
            yield break;
        }
        Log.Info("LoginConfigSO.ApplyConfig body: " + Log.Body(result.Text));
        // Decoded as received: an HTML page or any other body that is not a JSON object is a failed fetch.
        if (!ServiceRequest.TryDecode<ResultCheckWebApi>(result.Text, trim: false, out var c, out var error))
        {
            Log.Error($"LoginConfigSO.ApplyConfig: not a configuration ({error}) {url}");
            cb(false);
            yield break;
        }
        Apply(c);
        Log.Info("LoginConfigSO.ApplyConfig complete");
        cb(true);
    }

    /// <summary>Writes a decoded configuration into the assets, in the order the services expect.</summary>
    public void Apply(ResultCheckWebApi c)
    {
        config = c;

        internetCheck.internet_check = c.internet_check;
        internetCheck.internet_check_interval = c.internet_check_interval;
        internetCheck.internet_check_url = c.internet_check_url ?? "";

        playerRanks.winExpMult = c.xp_win;
        playerRanks.runtimeExpMult = (int)c.xp_runtime;

        // An absent list keeps the built-in thresholds rather than leaving readers a missing list.
        if (c.vote_show_win is not null) voteSystem.showLimits = c.vote_show_win;

        // Endpoints the configuration may leave out keep their built-in address.
        var a = apiConfig;
        a.urlUser_GetKey = c.urlUser_GetKey ?? a.urlUser_GetKey;
        a.urlUser_DeleteAcc = c.urlUser_DeleteAcc ?? a.urlUser_DeleteAcc;
        a.urlMapListApi = c.urlMapListApi ?? a.urlMapListApi;
        a.urlMapListRecentsApi = c.urlMapListRecentsApi ?? a.urlMapListRecentsApi;
        a.urlMapMatchApi = c.urlMapMatchApi ?? a.urlMapMatchApi;
        a.urlMapUploadApi = c.urlMapUploadApi ?? a.urlMapUploadApi;
        a.urlGetSeasons = c.urlGetSeasons ?? a.urlGetSeasons;
        a.inviteUrl = c.inviteUrl ?? a.inviteUrl;
        a.inviteCheckUrl = c.inviteCheckUrl ?? a.inviteCheckUrl;
        a.authApiUrl = c.authApiUrl ?? a.authApiUrl;
        a.getInviteCodeUrl = c.getInviteCodeUrl ?? a.getInviteCodeUrl;
        a.getInviteRoomUrl = c.getInviteRoomUrl ?? a.getInviteRoomUrl;
        a.urlGhostUpload = c.urlGhostUpload ?? a.urlGhostUpload;
        a.urlGhostApi = c.urlGhostApi ?? a.urlGhostApi;
        a.urlAdminApi = c.urlAdminApi ?? a.urlAdminApi;

        // These four always come from the configuration: an absent one is emptied.
        a.urlStatsApi = c.stats_url ?? "";
        a.urlMapsBase = c.urlMapsBase ?? "";
        a.urlImagesBase = c.urlImagesBase ?? "";
        a.urlGhostsBase = c.urlGhostsBase ?? "";

        mapLoadSave.chunkModeActive = c.chunkModeActive;
        mapLoadSave.chunkSize = c.chunkSize;
        mapLoadSave.mapBatchSize = c.mapBatchSize;

        skipLevelAds.skipLevelSeconds = c.skipLevelSeconds;
        skipLevelAds.skipLevelDeaths = c.skipLevelDeaths;
        if (SkipLevelAdsSO.ParseAdType(c.skipLevelAdType) is { } adType) skipLevelAds.skipLevelAdType = adType;

        adManager.ads_max_prob = c.ads_max_prob;

        loginUi.ios_mandatory_login = c.ios_mandatory_login;
        loginUi.and_mandatory_login = c.and_mandatory_login;
        loginUi.login_timeout = c.login_timeout;

        if (c.ghosts is not null) ghosts.cfg = c.ghosts;
        if (c.ghost_limit > 0) ghostRecorder.ghostLimit = c.ghost_limit;

        mapVersionFilter = c.mapversion_filter;
        mapversion_gles2_filter = c.mapversion_gles2_filter;
        mapversion_instancing_filter = c.mapversion_instancing_filter;

        analytics.analytics_http = c.analytics_http;

        seasons.featuredSeason = c.featuredSeason ?? "";
        seasons.featuredSeasonName = c.featuredSeasonName ?? "";

        if (c.ads is not null) adManager.ads = c.ads;
        adManager.ads_aralik = c.ads_aralik;
        adManager.ads_firststart_seconds = c.ads_firststart_seconds;
        if (!Settings.HasKey(AdManagerSO.FirstStartKey))
        {
            Settings.SetString(AdManagerSO.FirstStartKey, "true");
            adManager.firstStartDelayActive = true;
        }
    }
}
