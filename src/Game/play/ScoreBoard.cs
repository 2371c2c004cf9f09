using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Simulation.Records;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;
using Vantor.Game.Multiplayer;

namespace Vantor.Game.Play;

/// <summary>One line of the score list.</summary>
public sealed class ScoreBoxItem : Component
{
    public Image? flag;
    public Image? imgRank;
    public Image? imgPC;
    public Image? imgMobile;
    public UiText? nick;
    public UiText? time;
    public UiText? txtRank;
    public UiText? txtRanking;
}

/// <summary>The player's own line of the scoreboard.</summary>
public sealed class ScoreBoxPlayerLine : Component
{
    public GameObject? rankingPanel;
    public Image? flag;
    public Image? imgPC;
    public Image? imgMobile;
    public UiText? nick;
    public UiText? time;
    public UiText? bestTime;
    public UiText? txtRanking;
}

/// <summary>
/// The panel shown when an attempt ends: the winner or death title, the run time, the room, the room's best scores,
/// the player's own line and the actions that follow (try again, checkpoint, next season map, skip, main menu).
/// </summary>
public sealed class ScoreBoardCanvas : Component, IScoreBoard
{
    public PrefsSO? Prefs;
    public PlayerRanksSO? ranks;
    public GameScene? gameScene;
    public TimeManager? timeManager;
    public FirstPersonController? fpsController;
    public ScoreBoxPlayerLine? playerLine;
    public UiText? m_time;
    public UiText? m_map;
    public UiText? m_playertxt;
    public GameObject? m_kingImg;
    public GameObject? m_deathImg;
    public GameObject? m_kingText;
    public GameObject? m_deathText;
    public Image? imgFlag;
    public GameObject? checkpointButton;
    public GameObject? tryTwoButton;
    public GameObject? nextLevelButton;
    public GameObject? btnSkipLevel;
    public GameObject? panelJoin;
    /// <summary>How the run's upload stands (sending, verified with its time, refused with the reason, kept offline).</summary>
    public UiText? txtVerify;
    /// <summary>The attempt's splits, each with its differences to the best run and the record.</summary>
    public UiText? txtSplits;
    /// <summary>The player's rank on the map's global board, beside the room's.</summary>
    public UiText? txtWorldRank;
    /// <summary>Opens the map's leaderboard (set by the scene that has one).</summary>
    public Action? openLeaderboard;
    /// <summary>The button to the leaderboard, shown only for a map that has one.</summary>
    public GameObject? leaderboardButton;
    public GameObject? settingsCanvas;
    public SeasonNextMap? seasonNextMap;
    public SkipLevelAds? skipLevelAds;
    /// <summary>The flag chooser the board's flag opens.</summary>
    public IFlagChooser? flagsSelect;
    public bool sboard_titleLock;
    public bool rankingSet;
    public Transform? ScoresContent;
    public GameObject? goScoreBoxItem;
    public GameObject? goPlayerLine;
    public string lastWindow = "";

    private GameStateSO State => GameStateSO.i;

    private bool setUp;

    // The board is built hidden, so its start would only come when it is first shown, after the result was filled in.
    protected override void Start() => Setup();

    /// <summary>The board's start: hide the line template, show the player's flag, nick and device. Runs once.</summary>
    public void Setup()
    {
        if (setUp) return;
        setUp = true;
        goScoreBoxItem?.SetActive(false);
        RefreshPlayerInfo();
        if (!rankingSet && playerLine is not null)
        {
            playerLine.rankingPanel?.SetActive(false);
            if (playerLine.time is not null) playerLine.time.Value = "";
            if (playerLine.bestTime is not null) playerLine.bestTime.Value = "";
        }
        var mobile = PlatformInfo.IsMobile;
        playerLine?.imgMobile?.GameObject.SetActive(mobile);
        playerLine?.imgPC?.GameObject.SetActive(!mobile);
    }

    protected override void Update()
    {
        // The jump key (Space, the pad's A; a mouse button bound to jump is a click on the board instead) tries again
        // while the board is up, and the checkpoint key goes back to the checkpoint when the board offers it.
        var jumpKey = KeyBindings.Get(GameAction.Jump, BindDevice.Keyboard);
        if (KeyBindings.PressedOn(GameAction.Jump, BindDevice.Gamepad)
            || (jumpKey is not (Key.None or Key.Mouse0 or Key.Mouse1 or Key.Mouse2) && Input.GetKeyDown(jumpKey))) On_TryAgain();
        else if (KeyBindings.Pressed(GameAction.Checkpoint) && checkpointButton is { ActiveSelf: true }) On_CheckpointButton();
    }

    public void RefreshUI(TimeSpan time)
    {
        RefreshRuns();
        var text = timeManager?.RenderTime() ?? TimeManager.Format(time);
        if (m_time is not null) m_time.Value = text;
        // The room played in: an overflow room or a room of its own goes by another name than the map.
        if (m_map is not null) m_map.Value = RichText.Plain(Online.GameNetworkSO.i.serverRoom).ToUpperInvariant();
        if (m_playertxt is not null) m_playertxt.Value = Prefs?.ServerNick ?? "";
        if (playerLine?.time is not null) playerLine.time.Value = text;
    }

    public void RefreshPlayerInfo()
    {
        if (playerLine?.nick is not null) playerLine.nick.Value = Prefs?.ServerNick ?? "";
        var sprite = Flags.Find(Prefs?.SelectedFlag);
        SetFlag(playerLine?.flag, sprite);
        // The board's flag is also the button that opens the chooser: without a flag it shows the empty one.
        if (imgFlag is not null && flagsSelect is not null)
        {
            imgFlag.Sprite = flagsSelect.getFlagSpriteFromName(Prefs?.SelectedFlag);
            imgFlag.GameObject.SetActive(true);
        }
        else SetFlag(imgFlag, sprite);
    }

    private static void SetFlag(Image? img, Sprite? sprite)
    {
        if (img is null) return;
        img.Sprite = sprite;
        img.GameObject.SetActive(sprite is not null);
    }

    public void SetPlayerRanking(string ranking, string besttime)
    {
        rankingSet = true;
        if (playerLine is null) return;
        playerLine.rankingPanel?.SetActive(true);
        if (playerLine.txtRanking is not null) playerLine.txtRanking.Value = ranking;
        if (playerLine.bestTime is not null) playerLine.bestTime.Value = besttime;
    }

    /// <summary>The state of the run's upload, as plain text (a refusal's reason comes from the services).</summary>
    public void ShowUpload(UploadOutcome? o)
    {
        if (txtVerify is null) return;
        txtVerify.Value = o?.Text ?? "";
        txtVerify.Color = o?.State switch
        {
            UploadState.Verified => new Color(0.45f, 1f, 0.5f),
            UploadState.Refused or UploadState.NotUploaded => new Color(1f, 0.45f, 0.4f),
            _ => new Color(0.75f, 0.78f, 0.85f),
        };
    }

    /// <summary>"World rank 3 of 120   best 00:18.987", or nothing without a verified run.</summary>
    public void ShowWorldRank(LeaderboardLine? own, int count)
    {
        if (txtWorldRank is null) return;
        txtWorldRank.Value = own is null || own.rank <= 0 ? ""
            : $"World rank {own.rank.ToString(CultureInfo.InvariantCulture)} of {Math.Max(count, own.rank).ToString(CultureInfo.InvariantCulture)}   best {RunTimeText.Format(own.time)}";
    }

    /// <summary>"Splits  1  12.34 −0.56 / +0.20  …": every number ours, so the colours may be tags.</summary>
    public void ShowSplits(IReadOnlyList<RunRecorder.Split>? splits)
    {
        if (txtSplits is null) return;
        txtSplits.RichText = true;
        if (splits is not { Count: > 0 })
        {
            txtSplits.Value = "";
            return;
        }
        static string Delta(double? d) => d is { } v ? $"<color={(v <= 0 ? "#73ff80" : "#ff7366")}>{RunRecorder.DeltaText(v)}</color>" : "";
        var parts = splits.TakeLast(6).Select((s, i) =>
        {
            var n = (splits.Count - Math.Min(splits.Count, 6) + i + 1).ToString(CultureInfo.InvariantCulture);
            var deltas = string.Join(" / ", new[] { Delta(s.VsBest), Delta(s.VsRecord) }.Where(x => x.Length > 0));
            return n + ")  " + s.Time.ToString("0.00", CultureInfo.InvariantCulture) + (deltas.Length > 0 ? "  " + deltas : "");
        });
        txtSplits.Value = string.Join("     ", parts);
    }

    public void On_Leaderboard() => openLeaderboard?.Invoke();

    /// <summary>Watch the map's best or last run of the player's, and race the best (shown once there is one).</summary>
    public GameObject? btnWatchBest, btnWatchLast, btnRaceBest;

    /// <summary>Shows the run buttons for the runs of this map the data folder keeps.</summary>
    public void RefreshRuns()
    {
        var folder = RunRecorder.FolderOf(Vantor.Game.State.LastMapSO.i.LastMapId);
        var best = File.Exists(Path.Combine(folder, "best.vrec"));
        btnWatchBest?.SetActive(best);
        btnRaceBest?.SetActive(best);
        btnWatchLast?.SetActive(File.Exists(Path.Combine(folder, "last.vrec")));
    }

    public void On_WatchBest() => WatchOrRace("best", race: false);

    public void On_WatchLast() => WatchOrRace("last", race: false);

    public void On_RaceBest() => WatchOrRace("best", race: true);

    private void WatchOrRace(string which, bool race)
    {
        var map = Maps.ActiveMapSO.i.activeMapData;
        var record = ReplayRequest.Kept(Vantor.Game.State.LastMapSO.i.LastMapId, which);
        var why = record is null ? RecordRefusal.Unreadable : race ? ReplayRequest.RaceAgainst(record, map) : ReplayRequest.Open(record, map);
        if (why is not null && txtVerify is not null) txtVerify.Value = Localisation.TranslateSO.Tr("boardWatchFailed", "Cannot watch it: {0}").Replace("{0}", why);
    }

    /// <summary>0 shows the winner title, 1 the death title; either keeps the title for 2 seconds against the next call.</summary>
    public void ScoreboardTitle(int i)
    {
        if (!sboard_titleLock)
        {
            if (i == 0) ShowTitle(king: true);
            else if (i == 1) ShowTitle(king: false);
        }
        sboard_titleLock = true;
        CancelInvoke(nameof(UnlockTitle));
        Invoke(nameof(UnlockTitle), 2f);
    }

    private void ShowTitle(bool king)
    {
        m_kingText?.SetActive(king);
        m_kingImg?.SetActive(king);
        m_deathText?.SetActive(!king);
        m_deathImg?.SetActive(!king);
    }

    private void UnlockTitle() => sboard_titleLock = false;

    /// <summary>Most lines the board shows; a longer list from the room is cut, so the board stays cheap.</summary>
    public const int MaxScoreLines = IScoreBoard.MaxScoreLines;

    public void UpdateScores(List<ScoreData> scores)
    {
        Log.Info("UpdateScores " + Log.Body(Json.ToJson(scores)));
        if (ScoresContent is null || goScoreBoxItem is null) return;
        foreach (var child in ScoresContent.Children.ToArray())
        {
            var go = child.GameObject;
            if (go == goScoreBoxItem || go == goPlayerLine) continue;
            DestroyImmediate(go);
        }
        var ranking = 1;
        foreach (var s in scores.Take(MaxScoreLines))
        {
            var line = Instantiate(goScoreBoxItem, ScoresContent);
            line.SetActive(true);
            var item = line.GetComponent<ScoreBoxItem>();
            if (item is not null) Fill(item, s, ranking);
            ranking++;
        }
    }

    private void Fill(ScoreBoxItem item, ScoreData s, int ranking)
    {
        var flag = Flags.Find(s.flag);
        if (flag is not null && item.flag is not null) item.flag.Sprite = flag;
        item.flag?.GameObject.SetActive(flag is not null);
        if (item.nick is not null) item.nick.Value = s.nick ?? "";
        if (item.time is not null) item.time.Value = s.time ?? "";
        if (item.txtRanking is not null) item.txtRanking.Value = ranking.ToString(CultureInfo.InvariantCulture);
        var r = ranks ?? PlayerRanksSO.i;
        if (int.TryParse(s.rank, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            level = Math.Max(1, Math.Min(level, r.maxLevel));
            item.imgRank?.GameObject.SetActive(true);
            item.txtRank?.GameObject.SetActive(true);
            if (item.txtRank is not null)
            {
                item.txtRank.Value = level.ToString(CultureInfo.InvariantCulture);
                item.txtRank.Color = r.LevelTextColor(level);
            }
            var idx = r.calcLevelColor(level);
            if (item.imgRank is not null && idx < r.levelSprites.Count) item.imgRank.Sprite = r.levelSprites[idx];
        }
        else
        {
            item.imgRank?.GameObject.SetActive(false);
            item.txtRank?.GameObject.SetActive(false);
        }
        item.imgMobile?.GameObject.SetActive(s.operatingSystem == "Mobile");
        item.imgPC?.GameObject.SetActive(s.operatingSystem == "PC");
    }

    public void On_TryAgain()
    {
        Telemetry.AnalyticsManagerSO.i.SendButtonTryAgain();
        if (fpsController is not null) fpsController.Enabled = true;
        GameObject.SetActive(false);
        timeManager?.ResetTimer();
        State.gameActive = true;
        (ranks ?? PlayerRanksSO.i).ShowLevelUp();
        gameScene?.SpawnChar();
    }

    public void On_CheckpointButton()
    {
        Telemetry.AnalyticsManagerSO.i.SendButtonCheckpoint();
        if (fpsController is not null) fpsController.Enabled = true;
        GameObject.SetActive(false);
        State.gameActive = true;
        (ranks ?? PlayerRanksSO.i).ShowLevelUp();
        gameScene?.SpawnCheckpoint();
    }

    /// <summary>Loads the season's next map into a new play scene.</summary>
    public void On_NextLevelButton() => seasonNextMap?.StartNextLevel("On_NextLevelButtonRoutine");

    public void On_SkipLevelButton() => skipLevelAds?.On_SkipLevel_Clicked();

    public void On_MainMenuButton()
    {
        SceneLoader.Load(SceneName.MenuScene);
    }

    public void CloseWindow(string window)
    {
        lastWindow = window;
        if (window == "settings") settingsCanvas?.SetActive(false);
        else if (window == "scoreboard") GameObject.SetActive(false);
    }

    public void GetLastWindow()
    {
        if (lastWindow == "settings") settingsCanvas?.SetActive(true);
        else if (lastWindow == "scoreboard") GameObject.SetActive(true);
    }

    public void On_JoinButton()
    {
        panelJoin?.SetActive(true);
        CloseWindow("scoreboard");
    }

    /// <summary>Opens the flag chooser over the board.</summary>
    public void On_FlagImgClicked() => flagsSelect?.Show();
}

