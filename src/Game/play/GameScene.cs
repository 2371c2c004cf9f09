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

    public Vector3 lastCheckpoint;
    public Quaternion lastCheckpointRot = Quaternion.Identity;
    public bool checkpointActive;
    public GameObject? checkpointCanvas;
    public bool winGameControl;
    public float timeLastWin;

    private GameStateSO State => gameState ??= GameStateSO.i;
    private PlayerRanksSO Ranks => playerRanks ??= SharedAssets.Get<PlayerRanksSO>();
    private string Nick => Prefs?.ServerNick ?? "";
    private AdvertisingSO Ads => advertising ??= SharedAssets.Get<AdvertisingSO>();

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
        yield return WaitForEndOfFrame.Instance;
        foreach (var go in GameObject.FindGameObjectsWithTag("portal-arrow")) go.SetActive(false);
    }

    private static IEnumerator HidePlayModeProps()
    {
        yield return WaitForEndOfFrame.Instance;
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
        ghostRecorder.StartCoroutine(ghostRecorder.EndRecordingRoutine(Nick, TimerOf()?.Seconds ?? 0, type));
    }

    public void SpawnChar()
    {
        runRecorder?.BeginRun();
        // A new attempt: the input switch-off still pending from the last death or finish must not reach it.
        CancelInvoke(nameof(_disableInput));
        checkpointActive = false;
        TimerOf()?.ResetTimer();
        if (inputManager is not null) inputManager.firstInput = false;
        Ads.paused = false;
        var start = BaslangicKutu.Find();
        if (start is not null && m_player is not null)
        {
            PlatformCatcher.Release(m_player.Transform);
            var t = start.Transform;
            m_player.Transform.Position = t.Position + new Vector3(0f, 0.2f, 0f);
            m_player.Transform.Rotation = t.Rotation;
            fpsController?.m_MouseLook.SetLook(t.Rotation, Quaternion.Identity);
        }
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
        yield return WaitForEndOfFrame.Instance;
        fpsController?.ResetSpeed();
        playerFakeForce?.Reset();
    }

    public void SpawnCheckpoint()
    {
        CancelInvoke(nameof(_disableInput));
        Ads.paused = false;
        Checkpoints.PutPlayer(m_player, fpsController, lastCheckpoint, lastCheckpointRot);
        if (!replaying) inputData?.GameObject.SetActive(true);
        scoreBoardCanvas?.checkpointButton?.SetActive(true);
        scoreBoardCanvas?.tryTwoButton?.SetActive(true);
        sceneStats?.MapPlaying();
    }

    public void Olay_KontrolNoktasiKaydet(Vector3 cpos, Quaternion rot)
    {
        if (Checkpoints.IsRepeat(checkpointActive, lastCheckpoint, cpos)) return;
        ShowSplit(runRecorder?.Checkpoint());
        audioSystem?.Play("checkpoint");
        lastCheckpointRot = rot;
        lastCheckpoint = Checkpoints.RespawnPoint(cpos);
        checkpointActive = true;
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

    // The physics step of the last death or finish: one outcome per step, the first reported wins.
    private double outcomeStep = double.NaN;

    private bool FirstOutcomeOfStep()
    {
        var step = Time.FixedTimeAsDouble;
        if (step == outcomeStep) return false;
        outcomeStep = step;
        return true;
    }

    public void Olay_OyuncuDustu()
    {
        if (!FirstOutcomeOfStep()) return;
        if (replaying)
        {
            // The replayed player goes back as the player did; nothing is counted, shown or saved.
            State.gameActive = false;
            audioSystem?.Play("death");
            if (checkpointActive) SpawnCheckpoint();
            else SpawnChar();
            if (fpsController is not null) fpsController.Enabled = false;
            inputData?.ResetInput();
            playerFakeForce?.Reset();
            return;
        }
        Ranks.SavePrefs();
        State.gameActive = false;
        audioSystem?.Play("death");
        if (fpsController is not null) fpsController.Enabled = false;
        deathControlPanel?.AddDeath(Nick);
        var timer = TimerOf();
        if (scoreBoardCanvas is not null)
        {
            scoreBoardCanvas.RefreshUI(timer?.Diff ?? TimeSpan.Zero);
            scoreBoardCanvas.ShowSplits(runRecorder?.AttemptSplits);
            scoreBoardCanvas.ScoreboardTitle(1);
            scoreBoardCanvas.nextLevelButton?.SetActive(false);
            scoreBoardCanvas.GameObject.SetActive(true);
        }
        UnlockCursor();
        EndGhostRecording("fail");
        if (checkpointActive) SpawnCheckpoint();
        else SpawnChar();
        if (fpsController is not null) fpsController.Enabled = false;
        inputData?.ResetInput();
        Invoke(nameof(_disableInput), Time.DeltaTime);
        Ads.paused = true;
        if (playerRank is not null) Ranks.resetDefaultValues();
        playerFakeForce?.Reset();
    }

    public void Olay_LevelTamamlandi()
    {
        if (!FirstOutcomeOfStep()) return;
        if (replaying)
        {
            // The replayed run ends where it crossed the finish, for the viewer to look at.
            State.gameActive = false;
            audioSystem?.Play("win");
            if (fpsController is not null) fpsController.Enabled = false;
            return;
        }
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
                (analytics ??= SharedAssets.Get<AnalyticsSO>()).GamesWon += 1;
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
        SpawnChar();
        // After the spawn, which cancels every pending switch-off: the player waits on the scoreboard without input.
        Invoke(nameof(_disableInput), 0.1f);
        if (State.GameMode == GameMode.Season) (seasons ?? SeasonsSO.i).SetSeasonUnlockIndex(State.SeasonName, State.SeasonMapIdx + 1);
        if (fpsController is not null) fpsController.Enabled = false;
    }

    /// <summary>What of the play's own state a replayed run carries from step to step: the checkpoint it respawns at.</summary>
    public readonly record struct RunState(Vector3 Checkpoint, Quaternion CheckpointRot, bool CheckpointActive, double OutcomeStep);

    public RunState CaptureRunState() => new(lastCheckpoint, lastCheckpointRot, checkpointActive, outcomeStep);

    public void RestoreRunState(RunState s)
        => (lastCheckpoint, lastCheckpointRot, checkpointActive, outcomeStep) = (s.Checkpoint, s.CheckpointRot, s.CheckpointActive, s.OutcomeStep);

    public void LockCursor() => CursorControl.Lock();

    public void UnlockCursor() => CursorControl.Free();

    public void _disableInput() => inputData?.GameObject.SetActive(false);
}
