using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Advertising;
using Vantor.Game.Audio;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Telemetry;

namespace Vantor.Game.Play;

/// <summary>
/// Runs one play of a map: spawns the player at the start box, starts the timer at the first movement, and answers
/// the collider control's checkpoint, death and finish reports with respawns and the scoreboard.
/// </summary>
public sealed class GameScene : Component
{
    public GameStateSO? gameState;
    public PrefsSO? Prefs;
    public AnalyticsSO? analytics;
    /// <summary>The scene's statistics; spawns and checkpoint respawns report map playing through it.</summary>
    public SceneStats? sceneStats;
    public SeasonsSO? seasons;
    public PlayerRanksSO? playerRanks;
    public ActiveMapSO? activeMap;
    public AudioSystem? audioSystem;
    public AdvertisingSO? advertising;
    public FirstPersonController? fpsController;
    public DeathControlPanel? deathControlPanel;
    public ScoreBoardCanvas? scoreBoardCanvas;
    public GameObject? settingsCanvas;
    public GhostRecorder? ghostRecorder;
    public TimeManager? timeManager;
    public TimeManager? m_TimeManager;
    public GameObject? m_player;
    public PlayerColliderControl? playerColliderControl;
    public MapLoadSave? mapLoadSave;
    public GameObject? testPlanes;
    public InputManager? inputManager;
    public InputData? inputData;
    public PlayerFakeForce? playerFakeForce;
    public AudioSource? playerAudioSource;
    public SpeedMonitor? speedMonitor;
    /// <summary>The room session; a finish goes to the room through it.</summary>
    public Multiplayer.GameNetwork? gameNetwork;
    /// <summary>Shows the player's level during play; without it the rank calls that need it are skipped.</summary>
    public PlayerRank? playerRank;
    public SeasonNextMap? seasonNextMap;
    /// <summary>Records each attempt as its inputs (absent while a recorded run is replayed).</summary>
    public RunRecorder? runRecorder;
    /// <summary>A recorded run is being replayed: its outcome earns nothing and is sent nowhere.</summary>
    public bool replaying;

    private readonly RunRules rules = new();
    private bool rulesHeard;

    /// <summary>The rules of deaths, checkpoints and finishes (the same every re-simulation runs), on this scene's player.</summary>
    public RunRules Rules
    {
        get
        {
            rules.Player = m_player;
            rules.Controller = fpsController;
            rules.FakeForce = playerFakeForce;
            if (!rulesHeard)
            {
                rulesHeard = true;
                rules.SpawnedAtStart += AfterSpawnAtStart;
                rules.SpawnedAtCheckpoint += AfterSpawnAtCheckpoint;
            }
            return rules;
        }
    }

    public Vector3 lastCheckpoint { get => rules.LastCheckpoint; set => rules.LastCheckpoint = value; }
    public Quaternion lastCheckpointRot { get => rules.LastCheckpointRot; set => rules.LastCheckpointRot = value; }
    public bool checkpointActive { get => rules.CheckpointActive; set => rules.CheckpointActive = value; }
    public GameObject? checkpointCanvas;
    public bool winGameControl;
    /// <summary>
    /// Game time of the last accepted finish report. Start seeds it, so a finish within the first
    /// second of the scene earns no reward.
    /// </summary>
    public float timeLastWin;

    private GameStateSO State => gameState ??= GameStateSO.i;
    private PlayerRanksSO Ranks => playerRanks ??= PlayerRanksSO.i;
    private string Nick => Prefs?.ServerNick ?? "";
    private AdvertisingSO Ads => advertising ??= AdvertisingSO.i;

    // Information lines are muted while a run plays (a frame of movement must not pay for text); warnings and
    // errors still reach the log file.
    protected override void OnEnable() => Log.Enabled = false;

    protected override void OnDisable() => Log.Enabled = true;

    protected override void Start()
    {
        State.gameActive = true;
        timeLastWin = Time.GameTime;
        if (playerAudioSource is not null) playerAudioSource.Enabled = Prefs?.isFxActive ?? true;
        if ((activeMap ?? ActiveMapSO.i).activeMapData is not null && testPlanes is not null) Destroy(testPlanes);
        SpawnChar();
        if (State.GameMode == GameMode.Season) (seasons ?? SeasonsSO.i).SetSeasonUnlockIndex(State.SeasonName, State.SeasonMapIdx);
        Ranks.ShowLevelUp();
        if (Prefs is not null && !(Prefs.Sensitivity >= 0.5f && float.IsFinite(Prefs.Sensitivity))) Prefs.Sensitivity = 2f;
        if (inputManager is not null)
        {
            inputManager.OnFirstInput.AddListener(StartGhostRecording);
            inputManager.OnFirstInput.AddListener(() =>
            {
                if (checkpointActive) return;
                TimerOf()?.ResetTimer();
                speedMonitor?.ResetVars();
            });
            inputManager.OnFirstInput.AddListener(() => TimerOf()?.StartTimer());
            inputManager.OnFirstInput.AddListener(() => runRecorder?.MarkStart());
        }
        StartCoroutine(HidePortalArrows());
        StartCoroutine(HidePlayModeProps());
    }

    private TimeManager? TimerOf() => timeManager ?? m_TimeManager;

    private static IEnumerator HidePortalArrows()
    {
        // Waiting for the end of the frame lets the search also find arrows created while other
        // components start.
        yield return WaitForEndOfFrame.Instance;
        foreach (var go in GameObject.FindGameObjectsWithTag("portal-arrow")) go.SetActive(false);
    }

    private static IEnumerator HidePlayModeProps()
    {
        yield return WaitForEndOfFrame.Instance;
        // Switches off the mesh renderers and leaves the objects active, so such a prop disappears
        // from view without its other components being disabled here.
        foreach (var prop in FindObjectsOfType<Prop>())
            if (prop.hideInPlayMode)
                foreach (var r in prop.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
    }

    public void StartGhostRecording()
    {
        if (ghostRecorder is null)
        {
            Log.Warning("GhostRecorder.i null");
            return;
        }
        ghostRecorder.StartNewRecording();
    }

    private void EndGhostRecording(string type)
    {
        if (ghostRecorder is null)
        {
            Log.Warning("GhostRecorder.i null");
            return;
        }
        // Seconds is evaluated at this call, not when the routine runs, so callers must come here
        // before SpawnChar resets the timer. The recorder hosts the coroutine, which can go on
        // through an upload.
        ghostRecorder.StartCoroutine(ghostRecorder.EndRecordingRoutine(Nick, TimerOf()?.Seconds ?? 0, type));
    }

    /// <summary>A new attempt from the start box.</summary>
    public void SpawnChar() => Rules.SpawnAtStart();

    // The scene's part of a spawn at the start, whoever asked for it (the restart key, a death, a finish).
    private void AfterSpawnAtStart()
    {
        runRecorder?.BeginRun();
        // A new attempt: the input switch-off still pending from the last death or finish must not reach it.
        CancelInvoke(nameof(_disableInput));
        TimerOf()?.ResetTimer();
        if (inputManager is not null) inputManager.firstInput = false;
        Ads.paused = false;
        // A replay takes no input of the player's: the record moves the player.
        if (!replaying) inputData?.GameObject.SetActive(true);
        sceneStats?.MapPlaying();
        scoreBoardCanvas?.checkpointButton?.SetActive(false);
        scoreBoardCanvas?.tryTwoButton?.SetActive(false);
        if (State.GameMode == GameMode.Season && winGameControl && seasonNextMap is { HasNextLevel: true })
        {
            scoreBoardCanvas?.tryTwoButton?.SetActive(true);
            winGameControl = false;
        }
        StartCoroutine(ResetSpeedAtEndOfFrame());
    }

    private IEnumerator ResetSpeedAtEndOfFrame()
    {
        // Speed and push are cleared at the end of the frame, so anything the rest of this frame
        // adds after the respawn is wiped too.
        yield return WaitForEndOfFrame.Instance;
        fpsController?.ResetSpeed();
        playerFakeForce?.Reset();
    }

    /// <summary>Back to the active checkpoint.</summary>
    public void SpawnCheckpoint() => Rules.SpawnAtCheckpoint();

    private void AfterSpawnAtCheckpoint()
    {
        CancelInvoke(nameof(_disableInput));
        Ads.paused = false;
        if (!replaying) inputData?.GameObject.SetActive(true);
        scoreBoardCanvas?.checkpointButton?.SetActive(true);
        scoreBoardCanvas?.tryTwoButton?.SetActive(true);
        sceneStats?.MapPlaying();
    }

    public void Olay_KontrolNoktasiKaydet(Vector3 cpos, Quaternion rot)
    {
        if (!Rules.ReachCheckpoint(cpos, rot)) return;
        ShowSplit(runRecorder?.Checkpoint());
        audioSystem?.Play("checkpoint");
        Checkpoints.ShowNotice(this, checkpointCanvas, CheckpointCanvasFalse);
        Ranks.SavePrefs();
    }

    public void CheckpointCanvasFalse() => checkpointCanvas?.SetActive(false);

    public static readonly Color Ahead = new(0.45f, 1f, 0.5f), Behind = new(1f, 0.45f, 0.4f);

    /// <summary>Green ahead (or level), red behind.</summary>
    public static Color DeltaColour(double d) => d <= 0 ? Ahead : Behind;

    // The checkpoint notice carries the split: white alone, green ahead of the best run, red behind it; and below it
    // the difference to the map record's split, coloured the same way.
    private void ShowSplit(RunRecorder.Split? s)
    {
        var label = checkpointCanvas?.Transform.Find("txtSplitValue")?.GetComponent<Engine.UI.Text>();
        if (label is not null)
        {
            label.Value = s is { } v ? RunRecorder.SplitText(v.Time, v.VsBest) : "";
            label.Color = s is { VsBest: { } d } ? DeltaColour(d) : Color.White;
        }
        var vsRecord = checkpointCanvas?.Transform.Find("txtSplitRecordValue")?.GetComponent<Engine.UI.Text>();
        if (vsRecord is not null)
        {
            vsRecord.Value = s is { VsRecord: { } r } ? Localisation.TranslateSO.Tr("splitRecord", "record {0}").Replace("{0}", RunRecorder.DeltaText(r)) : "";
            vsRecord.Color = s is { VsRecord: { } r2 } ? DeltaColour(r2) : Color.White;
        }
    }

    public void Olay_OyuncuDustu()
    {
        // The rules stop the controller, then the reports run, then the rules put the player back. A replayed death
        // is only heard: nothing is counted, shown or saved.
        if (!Rules.Down(replaying ? () => audioSystem?.Play("death") : DeathReports)) return;
        inputData?.ResetInput();
        if (replaying) return;
        Invoke(nameof(_disableInput), Time.DeltaTime);
        Ads.paused = true;
        if (playerRank is not null) Ranks.resetDefaultValues();
    }

    private void DeathReports()
    {
        Ranks.SavePrefs();
        State.gameActive = false;
        audioSystem?.Play("death");
        deathControlPanel?.AddDeath(Nick);
        var timer = TimerOf();
        if (scoreBoardCanvas is not null)
        {
            scoreBoardCanvas.RefreshUI(timer?.Diff ?? TimeSpan.Zero);
            scoreBoardCanvas.ShowSplits(runRecorder?.AttemptSplits);
            // A fall uploads nothing: the line about an earlier run's upload goes (the world rank stays).
            scoreBoardCanvas.ShowUpload(null);
            scoreBoardCanvas.ScoreboardTitle(1);
            scoreBoardCanvas.nextLevelButton?.SetActive(false);
            scoreBoardCanvas.GameObject.SetActive(true);
        }
        UnlockCursor();
        EndGhostRecording("fail");
    }

    public void Olay_LevelTamamlandi()
    {
        if (replaying)
        {
            // The replayed run ends where it crossed the finish, for the viewer to look at.
            if (!Rules.FirstOutcomeOfStep()) return;
            State.gameActive = false;
            audioSystem?.Play("win");
            if (fpsController is not null) fpsController.Enabled = false;
            return;
        }
        // The rules put the player back on the start box after the reports; the scene's spawn begins the next attempt.
        if (!Rules.Finish(FinishReports)) return;
        // After the spawn, which cancels every pending switch-off: the player waits on the scoreboard without input.
        Invoke(nameof(_disableInput), 0.1f);
        if (State.GameMode == GameMode.Season) (seasons ?? SeasonsSO.i).SetSeasonUnlockIndex(State.SeasonName, State.SeasonMapIdx + 1);
    }

    private void FinishReports()
    {
        var now = Time.GameTime;
        var d = now - timeLastWin;
        timeLastWin = now;
        UnlockCursor();
        if (d >= 1f)
        {
            var timer = TimerOf();
            if (playerRank is not null && !replaying)
            {
                Ranks.WinExp(timer?.Seconds ?? 0);
                Ranks.SavePrefs();
            }
            if (!replaying)
            {
                gameNetwork?.SendLevelComplete(Nick, 0, timer?.Diff ?? TimeSpan.Zero);
                EndGhostRecording("king");
                runRecorder?.Finish(TimerOf()?.Diff.TotalSeconds ?? 0, playerColliderControl?.lastFinishFraction ?? 1f);
                (analytics ??= AnalyticsSO.i).GamesWon += 1;
            }
            audioSystem?.Play("win");
            if (scoreBoardCanvas is not null)
            {
                scoreBoardCanvas.RefreshUI(timer?.Diff ?? TimeSpan.Zero);
                scoreBoardCanvas.ShowSplits(runRecorder?.AttemptSplits);
                scoreBoardCanvas.ScoreboardTitle(0);
                // The next-level button belongs to a finished season map that has a map after it.
                scoreBoardCanvas.nextLevelButton?.SetActive(State.GameMode == GameMode.Season && seasonNextMap is { HasNextLevel: true });
                scoreBoardCanvas.GameObject.SetActive(true);
            }
        }
        State.gameActive = false;
        inputData?.ResetInput();
        Ads.paused = true;
        winGameControl = true;
    }

    public void LockCursor() => CursorControl.Lock();

    public void UnlockCursor() => CursorControl.Free();

    public void _disableInput() => inputData?.GameObject.SetActive(false);
}
