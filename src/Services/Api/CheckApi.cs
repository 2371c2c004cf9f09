/*
 * Answers three GET routes: a health probe that pings the database, a tiny uncached document for
 * the internet check, and the settings record the game reads from /api/check. Build makes that
 * record from the "Check" and "Ghosts" configuration sections, with a default for each absent key,
 * and derives the service addresses from the base address. The paths it appends must stay in step
 * with the routes that the other API classes map, since clients call what they read here.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Vantor.Contract;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// The service configuration the game fetches at every start, the internet check document and the health answer.
/// Every value comes from the configuration; every endpoint points at the address the services are reached at.
/// </summary>
internal static class CheckApi
{
    public static void Map(WebApplication app)
    {
        // The status code carries the verdict, 200 or 503, so a probe need not read the body; both
        // answers name the database engine in lower case.
        app.MapGet("/healthz", async (Db db, CancellationToken ct) =>
            await db.PingAsync(ct)
                ? Results.Json(new { status = "ok", db = db.Engine.ToString().ToLowerInvariant() })
                : Results.Json(new { status = "unavailable", db = db.Engine.ToString().ToLowerInvariant() }, statusCode: 503));

        // The internet check only needs a quick 200; it must never be cached on the way.
        app.MapGet("/net/check.json", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { ok = true, time = Answers.Time() });
        });

        // The record is built anew for each request, so its "time" is the moment of the answer;
        // no-store keeps an older copy from being reused on the way.
        app.MapGet("/api/check", (HttpContext ctx, ServicesSettings s, ServerAddress addr) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(Build(s, addr.BaseUrl));
        });
    }

    /// <summary>The configuration record.</summary>
    public static ResultCheckWebApi Build(ServicesSettings s, string baseUrl)
    {
        // GetValue returns the default only when a key is absent; a value that is present but
        // cannot be converted, such as "ten" for login_timeout, throws and the request fails.
        var c = s.Config.GetSection("Check");
        var g = s.Config.GetSection("Ghosts");
        // Resolves one host's base address from its configuration name, its path group and the
        // server's own address. The code below adds the following slash itself, so a result that
        // ended in one would give a double slash.
        string H(string host, string group) => s.HostBase(host, group, baseUrl);
        var api = H("Api", "/api");
        var invite = H("Invite", "/invite");

        // The {0}, {1} and {2} in the address templates are ordinary text here, not interpolation:
        // they are sent as they stand for the client to fill in. With a base of "/invite", for
        // example, getInviteRoomUrl ends in "/invite/room/{0}", which fits the route InviteApi
        // maps as "/room/{code}" in its group. For settings read with ??, the default replaces
        // only an absent key, so an empty string in the configuration is kept. vote_show_win falls
        // back to its five steps when its section yields no array.
        return new ResultCheckWebApi
        {
            msg = "ok",
            status = "ok",
            ios_mandatory_login = c.GetValue("ios_mandatory_login", false),
            and_mandatory_login = c.GetValue("and_mandatory_login", false),
            analytics_http = c.GetValue("analytics_http", true),
            login_timeout = c.GetValue("login_timeout", 10),
            ghost_limit = c.GetValue("ghost_limit", 49),
            time = Answers.Time(),
            internet_check = c.GetValue("internet_check", true),
            internet_check_interval = c.GetValue("internet_check_interval", 10),
            internet_check_url = H("Net", "/net") + "/check.json",
            xp_win = c.GetValue("xp_win", 12f),
            xp_runtime = c.GetValue("xp_runtime", 4f),
            vote_show_win = c.GetSection("vote_show_win").Get<int[]>() ?? new[] { 3, 15, 30, 50, 100 },
            stats_url = H("Stats", "/stats") + "/newstat",
            mapversion_filter = c.GetValue("mapversion_filter", true),
            mapversion_gles2_filter = c.GetValue("mapversion_gles2_filter", false),
            mapversion_instancing_filter = c.GetValue("mapversion_instancing_filter", false),
            urlMapsBase = H("FilesMaps", "/files/maps") + "/",
            urlImagesBase = H("FilesImages", "/files/images") + "/",
            urlGhostsBase = H("FilesGhosts", "/files/ghosts") + "/",
            chunkModeActive = c.GetValue("chunkModeActive", false),
            chunkSize = c.GetValue("chunkSize", 4),
            mapBatchSize = c.GetValue("mapBatchSize", 256),
            skipLevelAdType = c["skipLevelAdType"] ?? "none",
            skipLevelSeconds = c.GetValue("skipLevelSeconds", 62),
            skipLevelDeaths = c.GetValue("skipLevelDeaths", 4),
            featuredSeason = c["featuredSeason"] ?? "",
            featuredSeasonName = c["featuredSeasonName"] ?? "",
            ads = new AdsData(),
            ads_firststart_seconds = c.GetValue("ads_firststart_seconds", 0),
            ads_aralik = c.GetValue("ads_aralik", 0),
            ads_max_prob = c.GetValue("ads_max_prob", 0),
            ghosts = new GhostsCfg
            {
                ingame_enabled = g.GetValue("ingame_enabled", true),
                upload_enabled = g.GetValue("upload_enabled", true),
                min_count = g.GetValue("min_count", 2),
                max_count = g.GetValue("max_count", 5),
                upload_min_time = g.GetValue("upload_min_time", 3),
                upload_max_time = g.GetValue("upload_max_time", 900),
                upload_min_distance = g.GetValue("upload_min_distance", 500),
                use_temp_nicks = g.GetValue("use_temp_nicks", false),
            },
            urlMapListApi = api + "/maps/{0}/{1}?limit={2}",
            urlMapListRecentsApi = api + "/maps/recents",
            urlMapMatchApi = api + "/match/",
            urlMapUploadApi = H("Upload", "/upload") + "/map/",
            urlGetSeasons = api + "/seasons",
            inviteUrl = invite + "/",
            inviteCheckUrl = invite + "/check",
            getInviteCodeUrl = invite + "/code/{0}/{1}",
            getInviteRoomUrl = invite + "/room/{0}",
            urlGhostUpload = H("GhostUpload", "/ghostupload") + "/ghosts/",
            urlGhostApi = H("GhostApi", "/ghostapi") + "/ghosts/",
            urlAdminApi = H("Admin", "/admin") + "/",
            urlUser_GetKey = api + "/new_ukey",
            urlUser_DeleteAcc = api + "/delete_acc",
        };
    }
}
