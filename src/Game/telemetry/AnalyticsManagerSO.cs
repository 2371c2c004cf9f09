/*
 * Gathers game, session and interface facts into ordered forms and posts them to the statistics
 * service. An event routine first checks the analytics switch, builds a StatData from the shared
 * identity fields plus its own, and hands it to HttpPostStatsRoutine, the one place that talks to
 * the network. With the switch off the routine ends at once and its callback is not called.
 * Counters and identifiers live in the shared AnalyticsSO, so what one routine counts another
 * reports. StartAnalytics has to run first, because it fills the device id and device language
 * that later events send.
 */
using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Game.Localisation;
using Vantor.Game.State;

namespace Vantor.Game.Telemetry;

/// <summary>The statistics service's answer, decoded by field name.</summary>
public sealed class ResultSendHttpStats
{
    /// <summary>
    /// When no usable answer came, HttpPostStatsRoutine builds this object itself with the same
    /// text in error and res, leaving the other fields null.
    /// </summary>
    public string? desc;
    public string? status;
    public string? dt;
    public string? error;
    public string? res;
}

/// <summary>
/// Sends the statistics events: one URL-encoded form post per event, fields in a fixed order. Every event is a
/// routine that its caller starts and nobody waits for; a failed post is logged and lost (no retry, no queue).
/// </summary>
public sealed class AnalyticsManagerSO : SharedAsset<AnalyticsManagerSO>
{
    public const string GameName = "vantor";
    /// <summary>
    /// Compared with the seconds since the last MapPlaying routine finished its post; exactly 60 is
    /// enough to send again.
    /// </summary>
    public const float MapPlayingMinSeconds = 60f;

    public AnalyticsSO analyticsSO = null!;
    public PrefsSO prefsSO = null!;
    public TranslateSO translateSO = null!;
    /// <summary>
    /// An instance set here wins over the shared one; while it is null, State falls back to
    /// GameStateSO.i.
    /// </summary>
    public GameStateSO? gameStateSO;
    /// <summary>Values owned by other subsystems, read at the moment an event is gathered.</summary>
    public readonly StatsSources Sources = new();

    /// <summary>
    /// Empty until StartAnalytics runs. An empty text is still a value to StatData.Add, so an event
    /// gathered earlier carries a blank deviceid field instead of lacking it.
    /// </summary>
    public string deviceId = "";
    public string lang_device = "";
    /// <summary>
    /// The minimum date makes the first measured gap enormous, so the first MapPlaying of a run
    /// passes the 60-second rule without a special case.
    /// </summary>
    public DateTime _dt_mapplaying = DateTime.MinValue;

    /// <summary>The clock of the map-playing spacing (replaced by tests).</summary>
    internal Func<DateTime> Now = () => DateTime.UtcNow;

    /// <summary>Raised with every form just before it is posted (the field list as sent).</summary>
    public event Action<string, IReadOnlyList<KeyValuePair<string, string>>>? Posting;

    protected override void OnEnable()
    {
        analyticsSO = AnalyticsSO.i;
        prefsSO = PrefsSO.i;
        translateSO = TranslateSO.i;
    }

    /// <summary>
    /// Resolved on each access, so replacing gameStateSO takes effect from the next field that is
    /// gathered.
    /// </summary>
    private GameStateSO State => gameStateSO ?? GameStateSO.i;

    /// <summary>
    /// Checked by the event routines and not by HttpPostStatsRoutine, so a new event has to make
    /// this check itself before it counts or posts anything.
    /// </summary>
    private bool On => analyticsSO.analytics_http;

    // ---- values ----

    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "True" : "False",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>An ordered form under construction; absent values are left out.</summary>
    public sealed class StatData
    {
        /// <summary>
        /// List order is the order on the wire. Nothing here removes duplicates: adding a name
        /// twice sends it twice.
        /// </summary>
        internal readonly List<KeyValuePair<string, string>> Fields = new();

        public StatData Add(string name, object? value)
        {
            // Only null drops a field; an empty text is sent blank. Text formats with the
            // invariant culture, so 1.5f becomes "1.5" on a device whose language writes "1,5",
            // and true becomes "True".
            if (value is not null) Fields.Add(new(name, Text(value)));
            return this;
        }
    }

    private int Level => Sources.Level();

    /// <summary>
    /// Turns an empty season name into null so that Add leaves the field out; passed on as empty
    /// text it would be sent blank.
    /// </summary>
    private string? SeasonNameOrNull => string.IsNullOrEmpty(State.SeasonName) ? null : State.SeasonName;

    /// <summary>
    /// Joins the room's name and its code, so "castle" and "4711" give "castle-4711". The code is
    /// only meaningful once it has arrived, which is why the map events wait for IsRoomCode before
    /// using this.
    /// </summary>
    private string MapRoomId => Sources.ServerRoom() + "-" + Sources.RoomCode();

    /// <summary>
    /// Starts a new form with the identity fields. The device id, when wanted, goes between
    /// guidSession and nick, so both variants keep the same order around it.
    /// </summary>
    private StatData Ids(bool device)
    {
        var d = new StatData()
            .Add("guidInstall", analyticsSO.GuidInstall)
            .Add("guidInstallSub", analyticsSO.GuidInstallSub)
            .Add("guidSession", analyticsSO.GuidSession);
        if (device) d.Add("deviceid", deviceId);
        return d.Add("nick", prefsSO.ServerNick).Add("level", Level);
    }

    /// <summary>
    /// Appends to the form it is given and returns that same object, so a caller may chain on the
    /// result or ignore it and go on using its own variable.
    /// </summary>
    private StatData Mode(StatData d) => d
        .Add("GameMode", State.GameMode.ToString())
        .Add("SeasonName", SeasonNameOrNull)
        .Add("SeasonMapIdx", State.SeasonMapIdx);

    /// <summary>
    /// Asks the source once and takes all five fields from that one answer. Like Mode, it changes
    /// the form passed in.
    /// </summary>
    private StatData LastMap(StatData d)
    {
        var m = Sources.LastMap();
        return d.Add("LastMapName", m.Name).Add("LastMapId", m.Id).Add("LastMapNick", m.Nick)
            .Add("LastMapVersion", m.Version).Add("LastMapFeatured", m.Featured);
    }

    /// <summary>
    /// Inside this class the name means this text, not the scene enumeration of the State
    /// namespace. Without a running program it is empty, and the scene field is then sent blank.
    /// </summary>
    private static string SceneName => Runtime.TryCurrent?.Scenes.ActiveName ?? "";

    /// <summary>The profile identifier, never a bare number (the service would take it for a count).</summary>
    public static string SocialIdText(string id) => long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "socialid " + id : id;

    /// <summary>Whether the room code has arrived (the room answers with a whole number).</summary>
    public static bool IsRoomCode(string? code) => long.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    // ---- posting ----

    /// <summary>Posts one event and calls <paramref name="cb"/> with the answer; failures are logged and dropped.</summary>
    public IEnumerator HttpPostStatsRoutine(string statname, StatData statData, Action<ResultSendHttpStats, string>? cb = null)
    {
        Log.Warning("routineSendHttpStats");
        // STATNAME comes first, then the caller's fields in the order they were added, and the
        // game's name last.
        var form = new List<KeyValuePair<string, string>> { new("STATNAME", statname) };
        form.AddRange(statData.Fields);
        form.Add(new("game", GameName));
        var url = Sources.UrlStatsApi();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The service configuration gave no usable statistics address (none, or not http/https): nowhere to go.
            const string none = "no statistics address";
            Log.Info("#an#" + statname + " not sent: " + none);
            // The callback still gets an answer, so a caller waiting on it learns that nothing was
            // sent.
            cb?.Invoke(new ResultSendHttpStats { error = none, res = none }, none);
            yield break;
        }
        // Raised only after the address has passed the check, so a listener hears of no event that
        // is dropped for want of an address. Handlers run inside this routine, and one that throws
        // ends it before the request is made.
        Posting?.Invoke(statname, form);
        var request = Http.PostForm(url, form);
        yield return request.Task;
        var result = request.Result;
        // Two kinds of failure meet here: no result at all, which gets the fixed text "request
        // failed", and a result that is not Ok, which brings its own error text.
        if (result is null || !result.Ok)
        {
            var error = result is null ? "request failed" : result.Error;
            Log.Info("#an#" + statname + " ERROR send http stats error...");
            Log.Error(statname + " " + error);
            cb?.Invoke(new ResultSendHttpStats { error = error, res = error }, error);
            yield break;
        }
        var text = result.Text;
        Log.Warning(statname + " OK send http stats complete!");
        Log.Info(statname + " " + Log.Body(text));
        var parsed = Json.FromJson<ResultSendHttpStats>(text);
        // An answer that cannot be decoded does not count as a failed post: the callback gets an
        // object whose fields are all null, together with the raw text.
        var decoded = parsed.Ok && parsed.Value is not null ? parsed.Value : new ResultSendHttpStats();
        cb?.Invoke(decoded, text);
    }

    // ---- events ----

    public IEnumerator StartAnalytics(Action<ResultSendHttpStats, string>? cb = null)
    {
        Log.Info("AnalyticsManagerSO Start");
        // Language and device id are set before the switch is checked, so they are ready for other
        // events even if this one is not sent.
        lang_device = TranslateSO.DeviceLanguageCode();
        deviceId = GameUtils.DeviceID();
        if (!On || analyticsSO.game_started_sent) yield break;
        // Set before the post, so a second call during the post, or after a failed one, sends
        // nothing more. With analytics off this line is not reached, and a later call can still
        // send the event.
        analyticsSO.game_started_sent = true;
        // The old value must be taken before the flag is raised, since new_player is its opposite:
        // false on a first start gives "True", and later starts give "False".
        var before = analyticsSO.FirstStartSent;
        analyticsSO.FirstStartSent = true;
        // Raised before the form is built so that the count includes this session: 4 earlier
        // sessions are reported as 5.
        analyticsSO.TotalSession += 1;
        var d = Ids(device: true)
            .Add("total_sessions", analyticsSO.TotalSession)
            .Add("new_player", !before)
            .Add("application_version", PlatformInfo.AppVersion)
            .Add("application_platform", Sources.ScenePlatform());
        yield return HttpPostStatsRoutine("GameStarted", d, cb);
    }

    /// <summary>The session ticker: a tick after every minute of play, while the scene that started it lives.</summary>
    public IEnumerator UpdateSessionTime(Action<ResultSendHttpStats, string>? cb = null)
    {
        // A negative value means no earlier reading; the first pass only sets the starting point
        // and adds no time.
        var last = -1.0;
        while (true)
        {
            var now = Time.UnscaledTime;
            if (last >= 0) analyticsSO.time_session += (float)(now - last);
            // Moved on before any post below, so the time spent waiting for the answer is counted
            // on the next pass.
            last = now;
            // The total is looked at about every 3 seconds, so a minute closes on the first pass
            // above 60, for example at 61.5, and the next starts from 0. The minute counters rise
            // even with analytics off, because only SendRoutineInfo checks the switch.
            if (analyticsSO.time_session > 60f)
            {
                analyticsSO.time_session = 0f;
                analyticsSO.minute_session += 1;
                analyticsSO.MinuteTotal += 1;
                yield return SendRoutineInfo(cb);
            }
            yield return new WaitForSecondsRealtime(3f);
        }
    }

    /// <summary>
    /// Reports the running counters, without the device id. UpdateSessionTime calls it after
    /// raising the minute counts, so the tick just completed is included.
    /// </summary>
    public IEnumerator SendRoutineInfo(Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var a = analyticsSO;
        var d = Ids(device: false)
            .Add("mapenter_total", a.MapEnterTotal)
            .Add("mapenter_session", a.mapenter_session)
            .Add("minute_session", a.minute_session)
            .Add("minute_total", a.MinuteTotal)
            .Add("total_sessions", a.TotalSession)
            .Add("lang_active", translateSO.ActiveLang)
            .Add("lang_device", lang_device)
            .Add("ads_session", a.ads_session)
            .Add("ads_show_request", a.AdsShownRequest)
            .Add("ads_show_total", a.AdsShownTotal)
            .Add("ads_notfound_session", a.ads_notfound_session)
            .Add("ads_notfound_total", a.AdsNotFoundTotal)
            .Add("scene", SceneName);
        yield return HttpPostStatsRoutine("RoutineInfo", d, cb);
        Log.Info("RoutineInfo sent");
    }

    public IEnumerator SendAuthInfo(Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var gfx = Graphics.DeviceInfo;
        var d = Ids(device: true)
            .Add("version", PlatformInfo.AppVersion)
            .Add("mapFormatVersion", Sources.MapFormatVersion())
            .Add("installerName", Sources.InstallerName())
            .Add("installMode", Sources.InstallMode())
            .Add("socialId", Sources.SocialId())
            .Add("userName", Sources.SocialUserName())
            .Add("operatingSystem", PlatformInfo.OperatingSystemName)
            .Add("graphicsDeviceType", gfx.Type.ToString())
            .Add("graphicsDeviceName", gfx.Name)
            .Add("graphicsDeviceVendor", gfx.Vendor)
            .Add("supportsInstancing", gfx.SupportsInstancing)
            .Add("GameCenterAuth", Sources.GameCenterAuth())
            .Add("PlayGamesAuth", Sources.PlayGamesAuth());
        yield return HttpPostStatsRoutine("AuthInfo", d, cb);
        Log.Info("sent AuthInfo");
    }

    public IEnumerator SendSkipLevelAds(string adType, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var d = Mode(Ids(device: true)).Add("SkipLeveAdType", adType);
        yield return HttpPostStatsRoutine("SkipLevel", d, cb);
        Log.Info("sent SkipLevel");
    }

    /// <summary>
    /// The season comes from the caller and not from the game state, so the unlocked season need
    /// not be the one being played.
    /// </summary>
    public IEnumerator SendSeasonUnlock(string SeasonName, int unlockedMapIdx, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var d = Ids(device: true).Add("SeasonName", SeasonName).Add("unlockedMapIdx", unlockedMapIdx.ToString(CultureInfo.InvariantCulture));
        yield return HttpPostStatsRoutine("SeasonMapUnlock", d, cb);
        Log.Info("sent SeasonMapUnlock");
    }

    public IEnumerator SendMapEnter(Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        // The room answers later than the scene starts. Null, empty or non-numeric text keeps the
        // routine waiting, with no time limit; "4711" lets it go on.
        yield return new WaitUntil(() => IsRoomCode(Sources.RoomCode()));
        var code = Sources.RoomCode();
        Log.Info("SendMapEnter Waited roomId: " + code);
        var a = analyticsSO;
        // Counted only after the code has arrived, so a room that never answers is not counted as
        // entered. These two totals are not in this form; they go out with the next RoutineInfo.
        a.MapEnterTotal += 1;
        a.mapenter_session += 1;
        var social = SocialIdText(Sources.SocialId());
        var m = Sources.LastMap();
        var d = Ids(device: true)
            .Add("flag", prefsSO.SelectedFlag)
            .Add("mapname", Sources.ServerRoom())
            .Add("map_roomid", MapRoomId)
            .Add("featured", m.Featured);
        // The returned form can be ignored because Mode appends to d itself; the LastMap call
        // below continues the same form.
        Mode(d)
            .Add("button_tryagain_session", a.button_try_again_session)
            .Add("button_tryagain_total", a.TotalTryAgainButton)
            .Add("button_checkpoint_session", a.button_checkpoint_session)
            .Add("button_checkpoint_total", a.TotalCheckpointButton);
        LastMap(d).Add("socialId", social).Add("socialUsername", Sources.SocialUserName());
        yield return HttpPostStatsRoutine("MapEnter", d, cb);
        Log.Info("MapEnter sent: " + Sources.ServerRoom() + " " + code + " totalentered: " + a.MapEnterTotal + "socialid: " + social);
    }

    public IEnumerator SendMapPlaying(Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        // Measured before the wait for the room code, so waiting does not count towards the
        // minute: 45 seconds since the last post plus a 20-second wait is still judged as 45.
        var since = (Now() - _dt_mapplaying).TotalSeconds;
        yield return new WaitUntil(() => IsRoomCode(Sources.RoomCode()));
        if (since < MapPlayingMinSeconds)
        {
            Log.Info("MapPlaying not send: " + ((int)since).ToString(CultureInfo.InvariantCulture) + " < " + MapPlayingMinSeconds);
            yield break;
        }
        var m = Sources.LastMap();
        var d = Ids(device: false)
            .Add("flag", prefsSO.SelectedFlag)
            .Add("mapname", Sources.ServerRoom())
            .Add("map_roomid", MapRoomId)
            .Add("featured", m.Featured);
        LastMap(Mode(d))
            .Add("roomcode", Sources.RoomCode())
            .Add("roomname", Sources.ServerRoom())
            .Add("servername", Sources.ServerName())
            .Add("fps", FpsCounter.LastFps);
        yield return HttpPostStatsRoutine("MapPlaying", d, cb);
        // Stamped when the post has ended, whether it succeeded or not, so a failed post also
        // starts a new 60-second gap.
        _dt_mapplaying = Now();
    }

    public IEnumerator SendInviteFriend(Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var code = Sources.JoinCode();
        // The event field has to come before the identity fields, so the form starts empty and Ids
        // is copied in after it. The SingleEvent posts share one STATNAME, and this field tells
        // them apart.
        var d = new StatData().Add("event", "invite-friend");
        Append(d, Ids(device: false))
            .Add("message", "ingame invite friend btn clicked " + code)
            .Add("roomcode", code)
            .Add("minute_total", analyticsSO.MinuteTotal)
            .Add("lang_active", translateSO.ActiveLang)
            .Add("lang_device", lang_device)
            .Add("scene", SceneName);
        yield return HttpPostStatsRoutine("SingleEvent", d, cb);
        Log.Info("Invitefriend analytics sent");
    }

    public IEnumerator SendVoteCanvasButtonClicked(string button_name, int voteshown_gameswon, int voteshown_count, string? extra = null, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        // A placeholder keeps both the message and the extra field filled: button "later" without
        // an extra gives "vote button clicked later --".
        extra = string.IsNullOrEmpty(extra) ? "--" : extra;
        var d = new StatData().Add("event", "vote-canvas-button-click");
        Append(d, Ids(device: false))
            .Add("message", "vote button clicked " + button_name + " " + extra)
            .Add("minute_total", analyticsSO.MinuteTotal)
            .Add("lang_active", translateSO.ActiveLang)
            .Add("lang_device", lang_device)
            .Add("voteshown_gameswon", voteshown_gameswon)
            .Add("voteshown_count", voteshown_count)
            .Add("button_name", button_name)
            .Add("extra", extra);
        yield return HttpPostStatsRoutine("SingleEvent", d, cb);
        Log.Info("VoteCanvasButtonClicked analytics sent");
    }

    public IEnumerator SendVoteCanvasShown(int voteshown_gameswon, int voteshown_count, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var d = new StatData().Add("event", "vote-canvas-shown");
        Append(d, Ids(device: false))
            .Add("message", "vote canvas shown " + voteshown_count + " gameswon: " + voteshown_gameswon)
            .Add("minute_total", analyticsSO.MinuteTotal)
            .Add("lang_active", translateSO.ActiveLang)
            .Add("lang_device", lang_device)
            .Add("voteshown_gameswon", voteshown_gameswon)
            .Add("voteshown_count", voteshown_count);
        yield return HttpPostStatsRoutine("SingleEvent", d, cb);
        Log.Info("VoteCanvasShown analytics sent");
    }

    /// <summary>Joining a room by its code; <paramref name="featured"/> is the map's featured mark as text ("0", "1", "5"…).</summary>
    public IEnumerator SendRoomConnected(string roomId, string mapname, string featured, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        Log.Info("Analytics RoomConnected: " + roomId);
        // Room and map come from the arguments rather than from Sources, so this event does not
        // wait for a room code to arrive.
        var d = Ids(device: false)
            .Add("roomid", roomId)
            .Add("mapname", mapname)
            .Add("map_roomid", mapname + "-" + roomId)
            .Add("featured", featured);
        yield return HttpPostStatsRoutine("RoomConnected", Mode(d), cb);
    }

    public IEnumerator SendNewScore(int score, float time, Action<ResultSendHttpStats, string>? cb = null)
    {
        if (!On) yield break;
        var d = Ids(device: false)
            .Add("score", score)
            .Add("time", time)
            .Add("flag", prefsSO.SelectedFlag)
            .Add("minute_session", analyticsSO.minute_session)
            .Add("minute_total", analyticsSO.MinuteTotal)
            .Add("mapname", Sources.ServerRoom())
            .Add("map_roomid", MapRoomId);
        yield return HttpPostStatsRoutine("NewScore", Mode(d), cb);
        Log.Info("NewScore sent: score " + score + " time: " + time.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts a checkpoint-button press; nothing is posted.</summary>
    public void SendButtonCheckpoint()
    {
        // Counted whether or not analytics is on; the totals travel with the next MapEnter.
        analyticsSO.button_checkpoint_session += 1;
        analyticsSO.TotalCheckpointButton += 1;
    }

    /// <summary>Counts a try-again press; nothing is posted.</summary>
    public void SendButtonTryAgain()
    {
        analyticsSO.button_try_again_session += 1;
        analyticsSO.TotalTryAgainButton += 1;
    }

    /// <summary>
    /// Copies the fields of the second form to the end of the first and returns the first; the
    /// second is left unchanged.
    /// </summary>
    private static StatData Append(StatData into, StatData from)
    {
        into.Fields.AddRange(from.Fields);
        return into;
    }
}

/// <summary>Frames per second over half-second periods; the last period's figure is reported with map-playing.</summary>
public sealed class FpsCounter : Component
{
    /// <summary>
    /// Stays 0 until the first half-second period has closed, and MapPlaying reports that 0 if it
    /// is gathered earlier.
    /// </summary>
    public static float LastFps { get => LastFpsLocal.Value; private set => LastFpsLocal.Value = value; }

    private static readonly RunValue<float> LastFpsLocal = new(0f);

    private int frames;
    private float elapsed;

    protected override void Update()
    {
        frames++;
        elapsed += Time.UnscaledDeltaTime;
        // A period closes on the first frame at or past half a second. Dividing by the time really
        // elapsed corrects for the overshoot: 31 frames in 0.51 seconds give 61, where dividing by
        // 0.5 would give 62. The early return also keeps the divisor from being zero.
        if (elapsed < 0.5f) return;
        LastFps = MathF.Round(frames / elapsed);
        frames = 0;
        elapsed = 0f;
    }
}
