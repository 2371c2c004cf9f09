using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Game.State;
using Vantor.Simulation.Records;

namespace Vantor.Game.Online;

/// <summary>Where an upload of a finished run stands, as the player is told.</summary>
public enum UploadState { Sending, Pending, Verified, Refused, Queued, NotUploaded }

/// <summary>The outcome of one run's upload: its state, and the verified time and global rank or the refusal's reason.</summary>
public sealed record UploadOutcome(string MapId, UploadState State, double Time = 0, int Rank = 0, string Reason = "")
{
    /// <summary>What the player reads; a reason from the services is shown as it came, as plain text.</summary>
    public string Text => State switch
    {
        UploadState.Sending => "Sending the run for verification\u2026",
        UploadState.Pending => "Verification pending: the leaderboard shows the run once it is verified",
        UploadState.Verified => "Verified: " + RunTimeText.Format(Time) + (Rank > 0 ? "   world rank " + Rank.ToString(CultureInfo.InvariantCulture) : ""),
        UploadState.Refused => "Not verified: " + Reason,
        UploadState.Queued => "Offline: the run is kept and sent once the services can be reached",
        _ => "Not uploaded: " + Reason,
    };
}

/// <summary>Run times as the boards show them: "mm:ss.fff", past an hour "hh:mm:ss.fff".</summary>
public static class RunTimeText
{
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "--:--.---";
        var e = TimeSpan.FromMilliseconds(Math.Round(Math.Min(seconds, 359_999.999) * 1000));
        return e.TotalSeconds < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}.{2:D3}", e.Minutes, e.Seconds, e.Milliseconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", (int)e.TotalHours, e.Minutes, e.Seconds, e.Milliseconds);
    }
}

/// <summary>
/// Sends finished runs to the services for verification and polls the outcome. Every run goes through an outbox in
/// the data folder ("records/outbox": at most the best and the last run of each map, written atomically), so a run
/// finished offline or whose upload failed is kept and sent once the services answer again: when a scene holding
/// this starts, after any request of it that succeeded, and on a backing-off retry while it runs. The user key
/// travels in the form body only and is never logged.
/// </summary>
public sealed partial class RecordUploads : Component
{
    /// <summary>Maps with runs waiting; past this the oldest waiting runs go.</summary>
    public const int MaxMapsQueued = 64;
    /// <summary>Polls of one upload's outcome before the player is told it is still pending.</summary>
    public static readonly float[] PollDelays = { 0.5f, 1f, 1f, 2f, 3f, 5f, 8f, 8f, 8f, 8f, 8f, 8f, 8f };
    public const float FirstRetrySeconds = 15f, LastRetrySeconds = 300f;

    public ApiConfigSO? apiConfigSO;
    public PrefsSO? prefs;

    /// <summary>Raised on the main thread each time an upload's state changes.</summary>
    public event Action<UploadOutcome>? Changed;

    /// <summary>The latest outcome of each map's upload in this scene.</summary>
    public IReadOnlyDictionary<string, UploadOutcome> Latest => latest;

    /// <summary>Raised when the services took a run for verification (the map and the upload's id), so the room can be told to wait for it.</summary>
    public event Action<string, string>? Pending;

    /// <summary>Raised after a run verified, so what shows the map's board can fetch it again.</summary>
    public event Action<string>? Verified;

    /// <summary>Runs are being sent or polled now.</summary>
    public bool Busy => draining;

    private readonly Dictionary<string, UploadOutcome> latest = new(StringComparer.Ordinal);
    private bool draining;
    private bool again;
    private float retry = FirstRetrySeconds;

    private ApiConfigSO Api => apiConfigSO ??= ApiConfigSO.i;
    private PrefsSO Prefs => prefs ??= PrefsSO.i;

    public static string Outbox => Path.Combine(AppPaths.PersistentDataPath, "records", "outbox");

    [GeneratedRegex("^[a-z0-9]{1,64}$")]
    private static partial Regex ServiceMapId();

    /// <summary>Only maps of the services' catalogue have boards (an own or a file map has none).</summary>
    public static bool Uploadable(string mapId) => ServiceMapId().IsMatch(mapId ?? "");

    protected override void Start()
    {
        OfflineMode.Changed.AddListener(OnOfflineChanged);
        Drain();
    }

    protected override void OnDestroy() => OfflineMode.Changed.RemoveListener(OnOfflineChanged);

    // Back online: what waits goes at once.
    private void OnOfflineChanged()
    {
        if (OfflineMode.Active) return;
        retry = FirstRetrySeconds;
        Drain();
    }

    /// <summary>A run finished: it waits in the outbox (the best in its own slot, so a slower last run never replaces it) and is sent.</summary>
    public void Submit(RunRecord record, bool best)
    {
        if (!Uploadable(record.MapId) || record.FinishStep < 0) return;
        if (!Enqueue(record, best)) return;
        Report(new UploadOutcome(record.MapId, OfflineMode.Active ? UploadState.Queued : UploadState.Sending));
        Drain();
    }

    /// <summary>Writes the run into the outbox; false when it could not be kept.</summary>
    public static bool Enqueue(RunRecord record, bool best)
    {
        var stem = Path.Combine(Outbox, GameUtils.MapFileName(record.MapId));
        try
        {
            Directory.CreateDirectory(Outbox);
            AtomicFile.WriteAllBytes(stem + (best ? ".best.vrec" : ".last.vrec"), record.Encode());
            // The best run is also the last: one upload of it is enough.
            if (best) File.Delete(stem + ".last.vrec");
            Trim();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("run not queued for upload: " + e.Message);
            return false;
        }
    }

    /// <summary>The runs waiting, oldest first.</summary>
    public static List<FileInfo> Waiting()
    {
        try
        {
            var dir = new DirectoryInfo(Outbox);
            if (!dir.Exists) return new List<FileInfo>();
            return dir.EnumerateFiles("*.vrec").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("upload queue not read: " + e.Message);
            return new List<FileInfo>();
        }
    }

    private static void Trim()
    {
        var files = Waiting();
        var maps = files.Select(f => MapOf(f.Name)).Distinct().ToList();
        foreach (var old in maps.Take(Math.Max(0, maps.Count - MaxMapsQueued)))
            foreach (var f in files.Where(f => MapOf(f.Name) == old)) Delete(f, null);
    }

    private static string MapOf(string fileName) => fileName[..fileName.IndexOf('.')];

    /// <summary>Sends what waits, unless a drain is already running (it then goes round once more).</summary>
    public void Drain()
    {
        if (draining)
        {
            again = true;
            return;
        }
        if (OfflineMode.Active) return;
        draining = true;
        StartCoroutine(DrainRoutine());
    }

    private void RetryLater()
    {
        CancelInvoke(nameof(Drain));
        Invoke(nameof(Drain), retry);
        retry = Math.Min(retry * 2f, LastRetrySeconds);
    }

    private IEnumerator DrainRoutine()
    {
        try
        {
            do
            {
                again = false;
                foreach (var file in Waiting())
                {
                    var go = true;
                    yield return Send(file, ok => go = ok);
                    if (!go)
                    {
                        RetryLater();
                        yield break;
                    }
                }
            }
            while (again);
        }
        finally { draining = false; }
    }

    /// <summary>One waiting run: sent, then polled. <paramref name="reachable"/> is false when the services did not take it (try again later).</summary>
    private IEnumerator Send(FileInfo file, Action<bool> reachable)
    {
        byte[] bytes;
        RunRecord? record;
        try
        {
            file.Refresh();
            if (!file.Exists) yield break;
            if (file.Length > RunRecord.MaxBytes) { Delete(file, "a record larger than the services take"); yield break; }
            bytes = File.ReadAllBytes(file.FullName);
            record = RunRecord.Decode(bytes, out var why);
            if (record is null) { Delete(file, "an unreadable record (" + why + ")"); yield break; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("queued run not read: " + e.Message);
            yield break;
        }
        var key = Settings.GetString(UserApi.UserKeyKey, "");
        if (key.Length == 0)
        {
            // No key yet (a start that skipped the login scene, or its fetch failed): ask for one now.
            yield return RenewKey("the installation had no user key: one was fetched");
            key = Settings.GetString(UserApi.UserKeyKey, "");
            if (key.Length == 0)
            {
                Report(new UploadOutcome(record.MapId, UploadState.Queued));
                reachable(false);
                yield break;
            }
        }
        var sentAt = file.LastWriteTimeUtc;
        var form = new MultipartForm()
            .AddField(UserApi.UserKeyKey, key)
            .AddField("nick", Prefs.ServerNick)
            .AddField("flag", Prefs.SelectedFlag ?? "")
            .AddField("mapid", record.MapId)
            .AddFile("record", "run.vrec", "application/octet-stream", bytes);
        HttpResult? r = null;
        yield return ServiceRequest.PostMultipart(Api.urlRecordsApi, form, x => r = x);
        var mapId = record.MapId;
        if (r!.Outcome == HttpOutcome.TransportError || r.Status is 429 or >= 500)
        {
            Log.Warning($"run of {mapId} not uploaded ({r.Error}); kept for later");
            Report(new UploadOutcome(mapId, UploadState.Queued));
            reachable(false);
            yield break;
        }
        retry = FirstRetrySeconds;
        if (r.Status == 403 && ServiceRequest.TryDecode<ResultMessage>(r.Text, trim: true, out var keyRefusal, out _) && keyRefusal.error == "unknown_user_key"
            && !renewedKey)
        {
            // These services did not issue the stored key (another installation of them): the run waits for a new one.
            renewedKey = true;
            yield return RenewKey("the services did not know the user key: a new one was fetched");
            again = true;
            yield break;
        }
        // Taken or refused for good: it leaves the outbox, unless a newer run replaced it meanwhile.
        file.Refresh();
        if (file.Exists && file.LastWriteTimeUtc == sentAt) Delete(file, null);
        if (!r.Ok)
        {
            ServiceRequest.TryDecode<ResultMessage>(r.Text, trim: true, out var refusal, out _);
            Log.Warning($"run of {mapId} refused by the upload ({r.Status})");
            Report(new UploadOutcome(mapId, UploadState.NotUploaded, Reason: Reason(refusal?.res, r.Status == 404 ? "this map is not on the services" : "the services refused it")));
            yield break;
        }
        if (!ServiceRequest.TryDecode<Contract.RecordUploadAnswer>(r.Text, trim: true, out var answer, out var error) || answer.id.Length is 0 or > 64)
        {
            Log.Warning("record upload answer not understood: " + error);
            Report(new UploadOutcome(mapId, UploadState.Pending));
            yield break;
        }
        if (answer.status == "refused")
        {
            Report(new UploadOutcome(mapId, UploadState.Refused, Reason: Reason(answer.reason, "refused")));
            yield break;
        }
        Report(new UploadOutcome(mapId, UploadState.Pending));
        Pending?.Invoke(mapId, answer.id);
        yield return Poll(mapId, answer.id);
    }

    private IEnumerator Poll(string mapId, string id)
    {
        var url = Api.urlRecordsApi + "/" + Uri.EscapeDataString(id);
        foreach (var delay in PollDelays)
        {
            yield return new WaitForSecondsRealtime(delay);
            HttpResult? r = null;
            yield return ServiceRequest.Get(url, x => r = x);
            if (!r!.Ok || !ServiceRequest.TryDecode<Contract.RecordCheckAnswer>(r.Text, trim: true, out var check, out _)) continue;
            if (check.status == "verified")
            {
                var time = check.time is { } t && double.IsFinite(t) ? t : 0;
                Report(new UploadOutcome(mapId, UploadState.Verified, time, Math.Clamp(check.rank ?? 0, 0, 10_000_000)));
                Verified?.Invoke(mapId);
                yield break;
            }
            if (check.status == "refused")
            {
                Report(new UploadOutcome(mapId, UploadState.Refused, Reason: Reason(check.reason, "refused")));
                yield break;
            }
        }
        Report(new UploadOutcome(mapId, UploadState.Pending));
    }

    /// <summary>A reason from the services, bounded and on one line (it is drawn as plain text).</summary>
    public static string Reason(string? given, string fallback)
    {
        var s = string.IsNullOrWhiteSpace(given) ? fallback : given;
        s = new string(s.Where(c => !char.IsControl(c)).Take(120).ToArray()).Trim();
        return s.Length == 0 ? fallback : s;
    }

    private void Report(UploadOutcome o)
    {
        latest[o.MapId] = o;
        if (o.State is UploadState.Verified or UploadState.Refused or UploadState.NotUploaded)
            Log.Warning($"run of {o.MapId}: {o.Text}");
        Changed?.Invoke(o);
    }

    private static void Delete(FileInfo f, string? why)
    {
        try
        {
            f.Delete();
            if (why is not null) Log.Warning($"queued run {f.Name} dropped: {why}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("queued run not removed: " + e.Message); }
    }

    /// <summary>The usual refusal shape of the services ({"res": ...}).</summary>
    private sealed class ResultMessage
    {
        public string res = "";
        public string error = "";
    }

    private bool renewedKey;

    /// <summary>Asks the services for a new user key and keeps it; a failure leaves the old one.</summary>
    private IEnumerator RenewKey(string done)
    {
        string? fetched = null;
        yield return UserApi.GetNewUserKeyRoutine(k => fetched = k.u_key);
        if (string.IsNullOrEmpty(fetched)) yield break;
        Settings.SetString(UserApi.UserKeyKey, fetched);
        Settings.Save();
        Log.Warning(done);
    }
}
