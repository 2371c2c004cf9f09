using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Advertising;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Play;

/// <summary>
/// In a season, looks up the map after this one when the scene starts, and loads it into a new play scene when the
/// player asks for the next level. The loading panel can be left with Cancel and gives up by itself after
/// <see cref="LoadTimeout"/> seconds; a next map that cannot be fetched is not loaded and the scene stays as it is.
/// </summary>
public sealed class SeasonNextMap : Component
{
    public PrefsSO? Prefs;
    public AdminSO? adminSo;
    public GameStateSO? gameState;
    public MapListApiManager? mapListApi;
    public MapMatchApiManager? mapMatchApi;
    public Recents? recents;
    public ApiConfigSO? apiConfigSO;
    public LoadingCanvas? loading;
    /// <summary>A short line shown when the next map could not be loaded.</summary>
    public UiText? txtNotice;

    /// <summary>The next map of the season; null until found, and on the season's last map.</summary>
    public MapListMapData? nextLevel;
    public MapListData? maps;

    /// <summary>Seconds the loading panel waits for the next map before it gives up.</summary>
    public const float LoadTimeout = 20f;

    public bool isSeasonFinished => nextLevel is null || nextLevel.seasonidx <= 0;

    /// <summary>A next map is known and may be played.</summary>
    public bool HasNextLevel => !isSeasonFinished;

    private GameStateSO State => gameState ??= GameStateSO.i;
    private readonly GuardedLoad running = new();
    private bool leaving;

    protected override void Start()
    {
        txtNotice?.GameObject.SetActive(false);
        if (State.GameMode == GameMode.Season) StartCoroutine(FetchNextLevel());
    }

    public IEnumerator FetchNextLevel()
    {
        var api = mapListApi ??= GetComponent<MapListApiManager>();
        if (api is null) yield break;
        yield return api.GetMapListRoutine("season/" + State.SeasonName, State.SeasonMapIdx + 1, 1, OnList);
    }

    private void OnList(MapListData list)
    {
        maps = list;
        if (list.data is not { Count: > 0 })
        {
            nextLevel = null;
            return;
        }
        nextLevel = list.data[0];
        if (!nextLevel.seasonactive && !(adminSo ??= AdminSO.i).isAdminMode) nextLevel.seasonidx = -1;
    }

    /// <summary>Starts the next-level routine under the loading panel; <paramref name="logLine"/> names the caller.</summary>
    public void StartNextLevel(string logLine) => running.Run(this, NextLevelRoutine(logLine), LoadTimeout, "next map not loaded", () =>
    {
        if (!leaving && loading is { } panel && panel.GameObject.ActiveSelf)
        {
            panel.Hide();
            Notice(Localisation.TranslateSO.Tr("txtNextMapFailed", "The next map could not be loaded. Check the connection and try again."));
        }
    });

    /// <summary>The loading panel's Cancel: stops loading the next map and stays on this one.</summary>
    public void On_CancelLoading()
    {
        StopLoading();
        loading?.Hide();
        Log.Info("next map cancelled");
    }

    private void StopLoading() => running.Stop();

    private void Notice(string text)
    {
        if (txtNotice is null) return;
        txtNotice.Value = text;
        txtNotice.GameObject.SetActive(true);
        CancelInvoke(nameof(HideNotice));
        Invoke(nameof(HideNotice), 4f);
    }

    public void HideNotice() => txtNotice?.GameObject.SetActive(false);

    public IEnumerator NextLevelRoutine(string logLine)
    {
        Log.Info(logLine);
        var next = nextLevel;
        if (next is null || isSeasonFinished)
        {
            Log.Warning("no next map in this season");
            yield break;
        }
        loading?.Show("Connecting...");
        Log.Info("nextmap: " + next.name + " " + next.id);
        var currentMap = GameNetworkSO.i.serverRoom;

        var match = mapMatchApi ??= GetComponent<MapMatchApiManager>();
        if (match is null) yield break;
        MapInfoResultData? info = null;
        yield return match.GetMapMatchInfoRoutine(next.name, r => info = r);
        if (info?.result is not { } room) yield break;

        loading?.Show("Loading next map...");
        var roomHandOff = MapMatchApiManager.Apply(room);
        var last = LastMapSO.i;
        last.LastMapName = next.name;
        last.LastMapId = next.id;
        last.LastMapNick = next.nick;
        last.LastMapVersion = next.version;
        last.LastMapFeatured = next.featured.ToString(CultureInfo.InvariantCulture);
        last.LastMapSeasonName = next.seasonname;
        last.LastMapSeasonMapIdx = next.seasonidx.ToString(CultureInfo.InvariantCulture);

        string? path = null;
        yield return GameUtils.GetFileRoutine((apiConfigSO ??= ApiConfigSO.i).urlMapsBase + next.id + ".json", p => path = p, HttpBodyKind.MapDocument);
        if (path is null) yield break;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("next map not read: " + e.Message);
            yield break;
        }
        var decoded = MapDocument.Decode(text);
        if (decoded.Map is null)
        {
            Log.Error("next map not decoded: " + decoded.Error);
            yield break;
        }
        // Counted only once the map is in hand, so a failed load leaves the season where it was.
        State.SeasonMapIdx += 1;
        ActiveMapSO.i.activeMapData = decoded.Map;
        var r = recents ??= GetComponent<Recents>();
        r?.Remove(currentMap);
        r?.Add(next.name);
        leaving = true;
        SceneLoader.Load(SceneName.GameScene, new PlayOpening(roomHandOff));
    }
}

/// <summary>
/// Lets a season player who is stuck skip the map: once enough seconds and deaths have passed, and an advertisement
/// of the configured kind is ready (the "none" kind always is), the scoreboard offers a skip to the next map.
/// </summary>
public sealed class SkipLevelAds : Component
{
    public SkipLevelAdsSO? so;
    public GameStateSO? gameState;
    public AnalyticsManagerSO? analyticsManager;
    public AdvertisingSO? advertising;
    public GameButonManager? buttonManager;
    public SeasonNextMap? seasonNextMap;
    public ScoreBoardCanvas? scoreBoardCanvas;
    public int counter_seconds;
    public int counter_deaths;
    public SkipLeveAdType adType;
    public GameMode gameMode;

    private SkipLevelAdsSO So => so ??= SkipLevelAdsSO.i;
    private AdvertisingSO Ads => advertising ??= AdvertisingSO.i;

    protected override void Start()
    {
        gameMode = (gameState ??= GameStateSO.i).GameMode;
        ResetCounters();
        adType = So.skipLevelAdType;
        SkipButton(false);
        // The counter is in seconds: one call a second.
        InvokeRepeating(nameof(invokeSeconds), 1f, 1f);
    }

    private void SkipButton(bool show) => scoreBoardCanvas?.btnSkipLevel?.SetActive(show);

    public void ResetCounters()
    {
        counter_seconds = So.skipLevelSeconds;
        counter_deaths = So.skipLevelDeaths;
        SkipButton(false);
    }

    public void On_PlayerDown() => counter_deaths -= 1;

    public void invokeSeconds()
    {
        counter_seconds -= 1;
        if (counter_seconds <= 0 && counter_deaths <= 0 && gameMode == GameMode.Season && Ads.IsReady(adType)
            && seasonNextMap?.nextLevel is { seasonidx: >= 1 })
            SkipButton(true);
    }

    public void On_SkipLevel_Clicked()
    {
        Log.Info("++ On_SkipLevel_Clicked");
        switch (adType)
        {
            case SkipLeveAdType.Rewarded:
                Rewarded();
                break;
            case SkipLeveAdType.Inters:
                Inters();
                break;
            case SkipLeveAdType.RewardedInters:
                if (Ads.IsRewardedVideoAvailable) Rewarded();
                else if (Ads.IsInterstitialAvailable) Inters();
                break;
            case SkipLeveAdType.None:
                Log.Info("reklam meklam yok dumduz geciliyor");
                Skip();
                break;
        }
        Log.Info("-- On_SkipLevel_Clicked");
    }

    private void Rewarded() => Ads.ShowRewardedVideo(watched =>
    {
        if (watched) Skip();
        else Log.Info("Rewarded izlenmedi gecis iptal");
    });

    private void Inters() => Ads.ShowInterstitial(shown =>
    {
        // Only an interstitial that was actually shown and closed pays for the skip.
        if (!shown) return;
        Log.Info("Inters kapatildi level geciliyor");
        Skip();
    });

    private void Skip()
    {
        var m = analyticsManager ??= AnalyticsManagerSO.i;
        StartCoroutine(m.SendSkipLevelAds(adType.ToString()));
        if (buttonManager is not null) buttonManager.NextLevelButton();
        else seasonNextMap?.StartNextLevel("NextLevelButtonRoutine");
        ResetCounters();
    }
}
