/*
 * Checks the statistics events the game posts: their fields and order, when they are sent, and
 * what is counted when they are not. StatsSink is a loopback endpoint that parses and keeps each
 * form. StatsTests points the manager's address at it, replaces the Sources delegates that supply
 * room codes and map facts, drives the routines through Run and reads the last form. Fresh resets
 * the shared assets over the same settings store, which acts as a new start of the program.
 * StatsEndToEndTests posts to the real services instead and reads their summary.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Vantor.Engine;
using Vantor.Game.Localisation;
using Vantor.Game.State;
using Vantor.Game.Telemetry;

namespace Vantor.Game.Tests.Telemetry;

/// <summary>A loopback statistics endpoint that keeps every form it receives.</summary>
internal sealed class StatsSink : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Filled by the server task and read by the test, so it is used under a lock on the list
    /// itself. Pairs in a list keep the order of the fields and any duplicates, which a dictionary
    /// would lose.
    /// </summary>
    public readonly List<List<KeyValuePair<string, string>>> Forms = new();
    public string Url { get; }

    public StatsSink()
    {
        // HttpListener needs a definite port in its prefix, so a TcpListener on port 0 is given a
        // free one by the system and releases it again for the listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/stats/newstat";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Started after the listener, because the loop in Serve ends at once when the listener is
        // not listening.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Handles one request at a time, so the forms stand in the order of their arrival.
    /// </summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes the pending call throw, and that ends the
            // task.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            // The limit of two splits only at the first equals sign, so "a=b=c" is the field a
            // with the value "b=c". A field without an equals sign gets an empty value.
            var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .Select(kv => new KeyValuePair<string, string>(HttpUtility.UrlDecode(kv[0]), HttpUtility.UrlDecode(kv.Length > 1 ? kv[1] : "")))
                .ToList();
            // Stored before the answer is sent, so a routine that has received its response can
            // count on the form being here.
            lock (Forms) Forms.Add(form);
            var answer = "{\"status\":\"ok\",\"desc\":\"stored\"}"u8.ToArray();
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
    }

    public int Count { get { lock (Forms) return Forms.Count; } }

    /// <summary>
    /// Throws when no form has arrived yet, so it is read after Run has waited for one.
    /// </summary>
    public List<KeyValuePair<string, string>> Last { get { lock (Forms) return Forms[^1]; } }

    public void Dispose() => listener.Close();
}

public class StatsTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly StatsSink sink = new();
    private readonly RoutineHost host;
    /// <summary>
    /// Set again by Fresh, so a test must go through this field after that call and not keep an
    /// earlier manager.
    /// </summary>
    private AnalyticsManagerSO M = null!;

    public StatsTests()
    {
        host = new GameObject("host").AddComponent<RoutineHost>();
        Fresh();
    }

    // A new program run over the same settings store.
    private void Fresh()
    {
        // The reset comes first, because the address and the nick below are to be set on the
        // assets of the new run.
        SharedAssets.ResetAll();
        M = AnalyticsManagerSO.i;
        M.Sources.UrlStatsApi = () => sink.Url;
        PrefsSO.i.ServerNick = "Runner";
    }

    /// <summary>
    /// expectForms is the total since the sink was made, not the number this routine adds. When
    /// that total is already reached, only the end of the routine is awaited, so a test that
    /// expects nothing more checks the count afterwards.
    /// </summary>
    private void Run(System.Collections.IEnumerator routine, int expectForms)
    {
        var r = host.StartCoroutine(routine)!;
        Assert.True(env.StepUntil(() => r.IsDone && sink.Count >= expectForms), "the routine did not finish");
    }

    private static string[] Names(List<KeyValuePair<string, string>> form) => form.Select(f => f.Key).ToArray();

    /// <summary>
    /// Takes the first field of that name and throws when there is none, so a missing field fails
    /// the test.
    /// </summary>
    private static string Field(List<KeyValuePair<string, string>> form, string name) => form.First(f => f.Key == name).Value;

    public void Dispose()
    {
        sink.Dispose();
        env.Dispose();
    }

    [Fact]
    public void GameStartedGoesOncePerRunAndNewPlayerOnlyTheFirstTime()
    {
        Run(M.StartAnalytics(), 1);
        var first = sink.Last;
        // Compared as a sequence, so a field that moves fails the test just as a missing one does.
        Assert.Equal(new[]
        {
            "STATNAME", "guidInstall", "guidInstallSub", "guidSession", "deviceid", "nick", "level", "total_sessions",
            "new_player", "application_version", "application_platform", "game",
        }, Names(first));
        Assert.Equal("GameStarted", Field(first, "STATNAME"));
        Assert.Equal("True", Field(first, "new_player"));
        Assert.Equal("1", Field(first, "total_sessions"));
        Assert.Equal("vantor", Field(first, "game"));
        Assert.Equal("Runner", Field(first, "nick"));
        var guid = Field(first, "guidInstall");
        // Sixteen bytes in Base64 make 22 characters and two equals signs of padding, 24 in all.
        Assert.Equal(24, guid.Length);
        Assert.EndsWith("==", guid);
        Assert.Equal(guid[..12], Field(first, "guidInstallSub"));

        // Another scene of the same run: nothing more.
        Run(M.StartAnalytics(), 1);
        Assert.Equal(1, sink.Count);

        Fresh();
        // The install id and the session total come from the settings store and survive the reset,
        // so the total goes from 1 to 2. The session id is made anew for each run.
        Run(M.StartAnalytics(), 2);
        var second = sink.Last;
        Assert.Equal("False", Field(second, "new_player"));
        Assert.Equal("2", Field(second, "total_sessions"));
        Assert.Equal(guid, Field(second, "guidInstall"));
        Assert.NotEqual(Field(first, "guidSession"), Field(second, "guidSession"));
    }

    [Fact]
    public void SwitchOffSendsNothingAndLeavesTheCountersButTheTickerCounts()
    {
        var a = AnalyticsSO.i;
        a.analytics_http = false;
        // A code is supplied so that SendMapEnter has nothing to wait for, and the switch alone
        // decides that nothing goes out.
        M.Sources.RoomCode = () => "123456";
        Run(M.StartAnalytics(), 0);
        Run(M.SendMapEnter(), 0);
        Run(M.SendNewScore(10, 12.5f), 0);
        Assert.Equal(0, a.TotalSession);
        Assert.Equal(0, a.MapEnterTotal);
        Assert.False(a.game_started_sent);
        var ticker = host.StartCoroutine(M.UpdateSessionTime());
        // 480 steps are eight seconds at sixty steps each; the ticker has then counted once, in
        // the session's value and in the total, although sending is off.
        env.H.Step(60 * 8);
        Assert.Equal(1f, a.minute_session);
        Assert.Equal(1, a.MinuteTotal);
        host.StopCoroutine(ticker);
        // Posts travel in real time and not in game time, so a form sent by mistake gets a moment
        // to arrive before the count is read.
        Thread.Sleep(100);
        Assert.Equal(0, sink.Count);
    }

    [Fact]
    public void MapEnterWaitsForTheRoomCodeAndSendsItsFieldsInOrder()
    {
        var code = "---";
        // The delegate reads the local at each call, so assigning code later is what makes the
        // room code appear. "---" counts as no code yet.
        M.Sources.RoomCode = () => code;
        M.Sources.ServerRoom = () => "bhop";
        M.Sources.SocialId = () => "12345";
        M.Sources.LastMap = () => new LastMapFacts("Bhop", "77", "maker", "1.5.1", "True");
        GameStateSO.i.GameMode = GameMode.Normal;
        GameStateSO.i.SeasonName = "";
        var r = host.StartCoroutine(M.SendMapEnter())!;
        env.H.Step(120);
        // Two seconds of game time have passed and the routine still waits, neither sending nor
        // giving up.
        Assert.False(r.IsDone);
        Assert.Equal(0, sink.Count);
        code = "482913";
        Assert.True(env.StepUntil(() => r.IsDone && sink.Count == 1));
        var form = sink.Last;
        Assert.Equal(new[]
        {
            "STATNAME", "guidInstall", "guidInstallSub", "guidSession", "deviceid", "nick", "level", "flag", "mapname",
            "map_roomid", "featured", "GameMode", "SeasonMapIdx", "button_tryagain_session", "button_tryagain_total",
            "button_checkpoint_session", "button_checkpoint_total", "LastMapName", "LastMapId", "LastMapNick",
            "LastMapVersion", "LastMapFeatured", "socialId", "socialUsername", "game",
        }, Names(form)); // "SeasonName" is absent in Normal mode, so left out
        // The room id is the server room, a hyphen and the room code.
        Assert.Equal("bhop-482913", Field(form, "map_roomid"));
        Assert.Equal("Normal", Field(form, "GameMode"));
        // A numeric profile id gets a text prefix before it is sent.
        Assert.Equal("socialid 12345", Field(form, "socialId"));
        Assert.Equal("True", Field(form, "featured"));
        // Counted once, for the one form that was sent.
        Assert.Equal(1, AnalyticsSO.i.MapEnterTotal);
    }

    [Fact]
    public void MapEnterWhoseRoomCodeNeverArrivesIsNeverSent()
    {
        // The routine gets a host of its own, because destroying a host ends the coroutines on it
        // and the shared one must stay alive.
        var scene = new GameObject("scene host").AddComponent<RoutineHost>();
        scene.StartCoroutine(M.SendMapEnter());
        env.H.Step(60);
        EngineObject.Destroy(scene.GameObject);
        env.H.Step(5);
        // The code turns up only after the host is gone; a routine still waiting would send now.
        M.Sources.RoomCode = () => "1";
        env.H.Step(30);
        Thread.Sleep(100);
        Assert.Equal(0, sink.Count);
        Assert.Equal(0, AnalyticsSO.i.MapEnterTotal);
    }

    [Fact]
    public void MapPlayingIsSpacedAMinuteApart()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock stands still until the test moves the local, so the spacing does not depend on
        // how fast the test runs.
        M.Now = () => now;
        M.Sources.RoomCode = () => "99";
        M.Sources.ServerName = () => "eu-1";
        // As the game wires it: the room the map service named for the map (set here, so the test holds alone too).
        M.Sources.ServerRoom = () => Vantor.Game.Online.GameNetworkSO.i.serverRoom;
        Vantor.Game.Online.GameNetworkSO.i.serverRoom = "lava-run";
        Run(M.SendMapPlaying(), 1);
        var form = sink.Last;
        Assert.Equal("MapPlaying", Field(form, "STATNAME"));
        // The room is the one the map service named for the map.
        Assert.Equal(("lava-run", "lava-run-99"), (Field(form, "roomname"), Field(form, "map_roomid")));
        // The last five fields only; the complete order is checked with the other events below.
        Assert.Equal(new[] { "roomcode", "roomname", "servername", "fps", "game" }, Names(form)[^5..]);
        Assert.DoesNotContain("deviceid", Names(form));
        // Thirty seconds after the first form the call ends without sending. Another 31 make 61
        // since that form, and it goes out. Had the refused call restarted the minute, 31 seconds
        // would be too few.
        now = now.AddSeconds(30);
        Run(M.SendMapPlaying(), 1);
        Assert.Equal(1, sink.Count);
        now = now.AddSeconds(31);
        Run(M.SendMapPlaying(), 2);
        Assert.Equal(2, sink.Count);
    }

    /// <summary>
    /// Field names shared by several events, separated by spaces like the lists they are put into.
    /// </summary>
    private const string Ids = "guidInstall guidInstallSub guidSession";
    private const string Mode = "GameMode SeasonName SeasonMapIdx";

    /// <summary>Each event with its routine, its name on the wire and its fields in the order they are sent.</summary>
    private static readonly Dictionary<string, (Func<AnalyticsManagerSO, System.Collections.IEnumerator> Start, string Stat, string Fields)> Events = new()
    {
        ["AuthInfo"] = (m => m.SendAuthInfo(), "AuthInfo",
            $"{Ids} deviceid nick level version mapFormatVersion installerName installMode socialId userName operatingSystem " +
            "graphicsDeviceType graphicsDeviceName graphicsDeviceVendor supportsInstancing GameCenterAuth PlayGamesAuth"),
        ["SkipLevel"] = (m => m.SendSkipLevelAds("None"), "SkipLevel", $"{Ids} deviceid nick level {Mode} SkipLeveAdType"),
        ["MapPlaying"] = (m => m.SendMapPlaying(), "MapPlaying",
            $"{Ids} nick level flag mapname map_roomid featured {Mode} LastMapName LastMapId LastMapNick LastMapVersion LastMapFeatured " +
            "roomcode roomname servername fps"),
        ["RoutineInfo"] = (m => m.SendRoutineInfo(), "RoutineInfo",
            $"{Ids} nick level mapenter_total mapenter_session minute_session minute_total total_sessions lang_active lang_device " +
            "ads_session ads_show_request ads_show_total ads_notfound_session ads_notfound_total scene"),
        ["invite"] = (m => m.SendInviteFriend(), "SingleEvent", $"event {Ids} nick level message roomcode minute_total lang_active lang_device scene"),
        ["vote button"] = (m => m.SendVoteCanvasButtonClicked("vote-star", 3, 1), "SingleEvent",
            $"event {Ids} nick level message minute_total lang_active lang_device voteshown_gameswon voteshown_count button_name extra"),
        ["vote shown"] = (m => m.SendVoteCanvasShown(3, 1), "SingleEvent",
            $"event {Ids} nick level message minute_total lang_active lang_device voteshown_gameswon voteshown_count"),
        ["RoomConnected"] = (m => m.SendRoomConnected("482913", "Lava Run", "5"), "RoomConnected", $"{Ids} nick level roomid mapname map_roomid featured {Mode}"),
        ["NewScore"] = (m => m.SendNewScore(0, 21.5f), "NewScore", $"{Ids} nick level score time flag minute_session minute_total mapname map_roomid {Mode}"),
    };

    /// <summary>
    /// The second argument holds name=value pairs separated by spaces. A space within a value is
    /// written as an underscore, so mapname=Lava_Run expects "Lava Run".
    /// </summary>
    [Theory]
    [InlineData("AuthInfo", "graphicsDeviceType=Null graphicsDeviceName=Null_Device supportsInstancing=False GameCenterAuth={\"gc\":1} PlayGamesAuth=pg")]
    [InlineData("SkipLevel", "SeasonName=S1 SeasonMapIdx=3 SkipLeveAdType=None")]
    [InlineData("MapPlaying", "map_roomid=lava-run-99 featured=5 LastMapFeatured=5 roomcode=99 servername=eu-1")]
    [InlineData("RoutineInfo", "lang_device=nl")]
    [InlineData("invite", "event=invite-friend message=ingame_invite_friend_btn_clicked_654321 roomcode=654321 lang_device=nl")]
    [InlineData("vote button", "event=vote-canvas-button-click extra=-- button_name=vote-star lang_device=nl")]
    [InlineData("vote shown", "event=vote-canvas-shown message=vote_canvas_shown_1_gameswon:_3 lang_device=nl")]
    [InlineData("RoomConnected", "roomid=482913 mapname=Lava_Run map_roomid=Lava_Run-482913 featured=5 GameMode=Season")]
    [InlineData("NewScore", "time=21.5 mapname=lava-run map_roomid=lava-run-99")]
    public void EveryEventSendsItsFieldsInOrder(string name, string values)
    {
        var (start, stat, fields) = Events[name];
        TranslateSO.DeviceLocale = () => ("nl", "NL"); // a Dutch device: the game speaks English, the device Dutch
        // Sends the first form, so the event under test is the second, and Run below waits for a
        // total of two.
        Run(M.StartAnalytics(), 1);
        M.Sources.RoomCode = () => "99";
        M.Sources.JoinCode = () => "654321";
        M.Sources.ServerName = () => "eu-1";
        M.Sources.ServerRoom = () => "lava-run";
        M.Sources.LastMap = () => new LastMapFacts("Lava Run", "77", "maker", "1.5.1", "5");
        M.Sources.GameCenterAuth = () => "{\"gc\":1}";
        M.Sources.PlayGamesAuth = () => "pg";
        // Season mode is needed for the season name to be among the fields; in Normal mode with an
        // empty name it is left out.
        GameStateSO.i.GameMode = GameMode.Season;
        GameStateSO.i.SeasonName = "S1";
        GameStateSO.i.SeasonMapIdx = 3;
        // The event's routine is created only here, after the sources and the game state are set.
        Run(start(M), 2);
        var form = sink.Last;
        // The table leaves out STATNAME and game, which open and close each of these forms.
        Assert.Equal(["STATNAME", .. fields.Split(' '), "game"], Names(form));
        Assert.Equal(stat, Field(form, "STATNAME"));
        foreach (var pair in values.Split(' '))
        {
            // Cut at the first equals sign. Underscores become spaces in the value only, since
            // field names such as map_roomid contain real ones.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..].Replace('_', ' '));
            Assert.True(value == Field(form, key), $"{key}: expected '{value}', sent '{Field(form, key)}'");
        }
    }

    /// <summary>
    /// An id that is a whole number, also a negative one, gets the prefix. Text with a letter in it
    /// and an empty id are sent as they are.
    /// </summary>
    [Theory]
    [InlineData("12345", "socialid 12345")]
    [InlineData("g12345", "g12345")]
    [InlineData("", "")]
    [InlineData("-7", "socialid -7")]
    public void ProfileIdentifiersAreNeverBareNumbers(string id, string sent) => Assert.Equal(sent, AnalyticsManagerSO.SocialIdText(id));

    [Fact]
    public void FailedPostIsLoggedAndDroppedAndButtonsOnlyCount()
    {
        // Nothing is expected to listen on port 1, so the connection fails. The callback must
        // still run, with the error filled in.
        M.Sources.UrlStatsApi = () => "http://127.0.0.1:1/newstat";
        ResultSendHttpStats? got = null;
        var r = host.StartCoroutine(M.SendRoutineInfo((res, _) => got = res))!;
        Assert.True(env.StepUntil(() => r.IsDone));
        Assert.NotNull(got);
        Assert.False(string.IsNullOrEmpty(got!.error));
        Assert.Equal(got.error, got.res);
        // An address that is not an absolute http(s) one is not tried at all.
        foreach (var bad in new[] { "", "/stats/newstat", "ftp://127.0.0.1/newstat" })
        {
            M.Sources.UrlStatsApi = () => bad;
            // Cleared on each round, so the previous round's result cannot pass for this one.
            got = null;
            r = host.StartCoroutine(M.SendRoutineInfo((res, _) => got = res))!;
            Assert.True(env.StepUntil(() => r.IsDone));
            // This fixed text, in place of a connection error, shows that the address was turned
            // down before a request was made.
            Assert.Equal("no statistics address", got!.error);
        }

        // Plain calls and no routines: they raise the counters, and the total for try-again is
        // also kept in the settings.
        M.SendButtonCheckpoint();
        M.SendButtonTryAgain();
        M.SendButtonTryAgain();
        var a = AnalyticsSO.i;
        Assert.Equal((1, 2), (a.button_checkpoint_session, a.button_try_again_session));
        Assert.Equal(2, Settings.GetInt("TotalTryAgainButton"));
        Assert.Equal(0, sink.Count);
    }
}

/// <summary>The game's events reach the real services and appear on their statistics page.</summary>
public class StatsEndToEndTests
{
    [Fact]
    public async Task EventsFromTheGameAreCountedOnTheStatisticsPage()
    {
        using var env = new TestEnv();
        var dir = Path.Combine(env.Dir, "server");
        // Without seeding the statistics start empty, so the exact counts at the end hold.
        // Declared after env and so disposed before it, because the data directory lies inside the
        // environment's.
        await using var services = await Vantor.Services.ServicesHost.StartAsync(new Vantor.Services.ServicesOptions { DataDir = dir, Rooms = false, Seed = false });
        // The manager gets no statistics address of its own in this test, so it has to come from
        // this configuration, which is therefore set before the first event.
        Vantor.Game.Online.ApiConfigSO.UseServices(services.BaseUrl);
        var m = AnalyticsManagerSO.i;
        m.Sources.RoomCode = () => "123456";
        m.Sources.ServerRoom = () => "bhop";
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var results = new List<ResultSendHttpStats>();
        foreach (var routine in new[] { m.StartAnalytics((r, _) => results.Add(r)), m.SendMapEnter((r, _) => results.Add(r)), m.SendNewScore(1, 21.5f, (r, _) => results.Add(r)) })
        {
            // Each routine must report back before the next one starts, so the three posts reach
            // the services one after another.
            var count = results.Count;
            host.StartCoroutine(routine);
            Assert.True(env.StepUntil(() => results.Count > count));
        }
        Assert.All(results, r => Assert.True(string.IsNullOrEmpty(r.error), r.error));
        using var http = new HttpClient();
        var json = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(services.BaseUrl + "/stats/summary.json")).RootElement;
        var today = json.GetProperty("PerDay").EnumerateArray().Last();
        // Each event raises its own counter by one: the start a session, the map entry an entry,
        // and the new score a finish.
        Assert.Equal((1L, 1L, 1L), (today.GetProperty("Sessions").GetInt64(), today.GetProperty("MapEnters").GetInt64(), today.GetProperty("Finishes").GetInt64()));
        // Maps are listed by the server room alone, "bhop", and not by the room id that has the
        // code appended.
        Assert.Equal("bhop", json.GetProperty("TopMaps")[0].GetProperty("Map").GetString());
    }
}
