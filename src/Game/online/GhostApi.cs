/*
 * Talks to the ghost service in two coroutines, one reading a map's ghost list and one uploading a
 * recorded run. Each yields its request, resumes when that has ended, and hands its outcome to the
 * callback once, on success and on the failures it handles. File names from a fetched list become
 * download addresses through GhostFileUrl.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>The ghost service client: a map's ghost list, and the upload of a recorded run.</summary>
public sealed class GhostApi : Component
{
    public ApiConfigSO? apiConfigSO;
    public AdminSO? adminSo;
    public ResultGetGhosts? resGhosts;

    /// <summary>
    /// Looked up at first use, so an asset assigned earlier wins; addresses are read from it at
    /// each call.
    /// </summary>
    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;

    /// <summary>The address of a ghost file named by the list.</summary>
    public string GhostFileUrl(string filename) => Api.urlGhostsBase + Uri.EscapeDataString(filename ?? "");

    /// <summary>
    /// Callers test the first argument: the string is the raw body on success and the error text
    /// when the list is null.
    /// </summary>
    public IEnumerator GetGhostsRoutine(string mapid, Action<ResultGetGhosts?, string> callback)
    {
        // Escaping keeps the id one path segment: "a b/c" becomes "a%20b%2Fc".
        var address = Api.urlGhostApi + Uri.EscapeDataString(mapid ?? "");
        Log.Info("GhostApi get: " + address);
        var req = Http.Get(address, HttpBodyKind.GhostList);
        yield return req;
        var r = req.Result;
        if (r is null || !r.Ok)
        {
            var error = r?.Error ?? "request failed";
            Log.Error(error);
            callback(null, error);
            yield break;
        }
        var body = r.Text;
        var decoded = Json.FromJson<ResultGetGhosts>(body.Trim());
        if (!decoded.Ok)
        {
            // An answer that is not the record is a failed read, not an empty list.
            Log.Error("GhostApi: " + decoded.Error);
            callback(null, decoded.Error);
            yield break;
        }
        // Set only after a good decode, so a failed read leaves the previous list here.
        resGhosts = decoded.Value;
        Log.Info("routineGetGhosts complete! " + address);
        Log.Info(Log.Body(body));
        callback(resGhosts, body);
    }

    public IEnumerator SendRecordingRoutine(GhostData gd, string filename, Action<ResultGhostUpload, string> callback)
    {
        Log.Warning("routineSendRecording");
        byte[] bytes;
        // Read before any request, so an unreadable file ends the routine without network traffic.
        try { bytes = File.ReadAllBytes(filename); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(e.Message);
            callback(new ResultGhostUpload { error = e.Message, res = e.Message }, e.Message);
            yield break;
        }
        // The invariant culture keeps the decimal point under any system language: 12.5 is sent as
        // "12.5", not "12,5".
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        var form = new MultipartForm()
            .AddField("nick", gd.nick)
            .AddField("mapname", gd.mapname)
            .AddField("mapid", gd.mapid)
            .AddField("type", gd.type)
            .AddField("time", gd.time.ToString(ic))
            .AddField("len", gd.len.ToString(ic))
            .AddField("distance", gd.distance.ToString(ic))
            .AddField("version", PlatformInfo.AppVersion)
            .AddFile("ghost", "ghost.dat", "application/octet-stream", bytes);
        var admin = adminSo ??= AdminSO.i;
        if (admin.isAdminMode) form.AddField("auth", admin.AdminAuthToken);
        Log.Info(PlatformInfo.AppVersion);
        var req = Http.PostMultipart(Api.urlGhostUpload, form);
        yield return req;
        var r = req.Result;
        if (r is null || !r.Ok)
        {
            var error = r?.Error ?? "request failed";
            Log.Error(error);
            callback(new ResultGhostUpload { error = error, res = error }, error);
            yield break;
        }
        Log.Warning("Recording upload complete!");
        Log.Info(Log.Body(r.Text));
        var decoded = Json.FromJson<ResultGhostUpload>(r.Text);
        // An undecodable answer still yields a record, carrying the decode error, while the string
        // stays the raw body.
        callback(decoded.Value ?? new ResultGhostUpload { error = decoded.Error, res = decoded.Error }, r.Text);
    }
}
