/*
 * Turns administration actions into form posts and passes the answers to the caller's callback. An
 * operation gathers its fields, Post adds the operation name to the endpoint, and the returned
 * enumerator is left for the caller to run as a coroutine. The fields are filled when the method
 * is called, so a token changed afterwards does not reach that request.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>The administration service: each operation posts a form to the administration host; a failed request ends silently.</summary>
public sealed class AdminApi : Component
{
    public ApiConfigSO? apiConfigSO;
    public AdminSO? adminSo;
    public HttpHelperSO? http;

    [Serializable]
    public sealed class FeaturedResult
    {
        public string res = "";
        public string featured = "";
        public string mapname = "";
        public string mapid = "";
    }

    [Serializable]
    public sealed class SeasonResult
    {
        public string res = "";
        public string seasonname = "";
        public string seasonidx = "";
        public string mapname = "";
        public string mapid = "";
        public string seasonmaps = "";
    }

    /// <summary>
    /// Filled from the shared asset on first use and then kept; a value assigned before that wins.
    /// </summary>
    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;
    private AdminSO Admin => adminSo ??= AdminSO.i;
    private HttpHelperSO Http => http ??= HttpHelperSO.i;

    /// <summary>
    /// The address is plain concatenation, so urlAdminApi must end in a slash: ".../admin/" +
    /// "featured" gives ".../admin/featured".
    /// </summary>
    private IEnumerator Post(string op, Dictionary<string, string> fields, Action<string> cb) => Http.Post(Api.urlAdminApi + op, fields, cb);

    /// <summary>
    /// An answer that yields no record becomes one with empty strings, so callbacks get a non-null
    /// result and can inspect the raw body passed beside it.
    /// </summary>
    private static T Decode<T>(string body) where T : class, new() => Json.FromJson<T>(body).Value ?? new T();

    public IEnumerator UpdateFeaturedAsync(string mapname, string featured, Action<FeaturedResult, string> cb)
        => Post("featured", new() { ["mapname"] = mapname, ["featured"] = featured, ["auth"] = Admin.AdminAuthToken }, body => cb(Decode<FeaturedResult>(body), body));

    public IEnumerator DeleteMapAsync(string mapname, Action<string> cb)
        => Post("delete", new() { ["mapname"] = mapname, ["auth"] = Admin.AdminAuthToken }, cb);

    public IEnumerator UpdateSeasonAsync(string mapname, string seasonname, string seasonidx, Action<SeasonResult, string> cb)
        => Post("updateseason", new() { ["mapname"] = mapname, ["seasonname"] = seasonname, ["seasonidx"] = seasonidx, ["auth"] = Admin.AdminAuthToken },
            body => cb(Decode<SeasonResult>(body), body));

    public IEnumerator DeleteMapSeasonAsync(string mapname, Action<string> cb)
        => Post("deleteseason", new() { ["mapname"] = mapname, ["auth"] = Admin.AdminAuthToken }, cb);

    public IEnumerator DeleteMapSeason4Async(string mapname, Action<string> cb)
        => Post("deleteseason4", new() { ["mapname"] = mapname, ["auth"] = Admin.AdminAuthToken }, cb);

    /// <summary>
    /// Posts the token given here instead of the stored one, so a candidate can be tested before it
    /// is kept.
    /// </summary>
    public IEnumerator ValidateAsync(string authToken, Action<string> cb)
        => Post("validate", new() { ["auth"] = authToken }, cb);
}
