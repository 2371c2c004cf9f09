using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Play;
using Vantor.Game.Content.Courses;
using Vantor.Game.State;

namespace Vantor.Game.Builder;

/// <summary>
/// The build scene's own component: hands the loaded map's lowest height on as the test-play fall line, switches
/// the input for the panels, keeps exactly one start box and brings the test-play player back to its checkpoint.
/// </summary>
public sealed class BuildScene : Component
{
    /// <summary>The publish dialog, opened at start when the scene was loaded to publish (<see cref="BuildOpening"/>, from the menu's map pop-up).</summary>
    public MapSendCanvas? mapSendCanvas;

    public BuildSystem? buildSystem;
    public MapLoadSave? mapLoadSave;
    public InputManager? inputManager;
    public InputData? input;

    /// <summary>The scene's own start box, used by a new map and replaced by the start box of a loaded one.</summary>
    public GameObject? ownStartBox;

    /// <summary>The test-play player's fall line (its SetResetY), when there is one.</summary>
    public Action<double>? setResetY;

    /// <summary>The test-play player's own respawn at the start box (its collision component's), when there is one.</summary>
    public Action? playerRespawn;

    public FirstPersonController? fpsController;
    public GameObject? m_player;
    // The checkpoint rules of play (which checkpoint counts, where it puts the player back), for test play.
    private readonly RunRules rules = new();

    public Vector3 lastCheckpoint { get => rules.LastCheckpoint; set => rules.LastCheckpoint = value; }
    public Quaternion lastCheckpointRot { get => rules.LastCheckpointRot; set => rules.LastCheckpointRot = value; }
    public bool checkpointActive { get => rules.CheckpointActive; set => rules.CheckpointActive = value; }
    public GameObject? checkpointCanvas;
    public GameObject? checkpointButton;

    /// <summary>The banner of a finished test run.</summary>
    public BuildBanner? finishBanner;

    /// <summary>The builder's controller, whose mode says whether the player is test-playing.</summary>
    public BuildCanvasController? canvasController;

    // When the test run began (the player's first movement after a spawn), or below 0 before it.
    private double runStart = -1;

    /// <summary>The last test run reached a finish; the player stands still until run again or back to building.</summary>
    public bool RunFinished { get; private set; }

    /// <summary>How long the finished run took.</summary>
    public TimeSpan LastRunTime { get; private set; }

    protected override void Start()
    {
        if (SceneHandOffs.Of<BuildOpening>(this) is { Publish: true }) mapSendCanvas?.GameObject.SetActive(true);
    }

    private bool Playing => canvasController is { mode: BuildCanvasController.BuildMode.Play };

    protected override void Update()
    {
        if (!Playing || fpsController?.input is not { } i) return;
        if (RunFinished)
        {
            if (KeyBindings.Pressed(GameAction.Restart) && !Engine.UI.UiInput.KeyboardCaptured) RunAgain();
            return;
        }
        if (runStart < 0 && (i.direction != Vector3.Zero || i.jump)) runStart = Time.GameTimeAsDouble;
        if (checkpointActive && KeyBindings.Pressed(GameAction.Checkpoint) && !Engine.UI.UiInput.KeyboardCaptured) SpawnCheckpoint();
    }

    /// <summary>
    /// The test-play player reached a finish: the player stops, and a banner shows the run's time and that the map
    /// may now be published (it has a finish and a finished run; saving is what is left).
    /// </summary>
    public void On_TestFinished()
    {
        if (RunFinished) return;
        RunFinished = true;
        LastRunTime = TimeSpan.FromSeconds(runStart >= 0 ? Math.Max(0, Time.GameTimeAsDouble - runStart) : 0);
        fpsController?.ResetSpeed();
        if (fpsController is not null) fpsController.Enabled = false;
        fpsController?.input?.ResetInput();
        var time = Play.TimeManager.Format(LastRunTime);
        Log.Info("Test run finished in " + time);
        var restart = KeyBindings.Describe(KeyBindings.Get(GameAction.Restart, BindDevice.Keyboard));
        var back = KeyBindings.Describe(KeyBindings.Get(GameAction.BuildTestPlay, BindDevice.Keyboard));
        finishBanner?.Show(Localisation.TranslateSO.Tr("testFinished", "Finished") + "  " + time,
            Localisation.TranslateSO.Tr("readyToPublish", "Ready to publish"),
            Localisation.TranslateSO.Tr("testFinishedKeys", "{0}: run it again    {1}: back to building").Replace("{0}", restart).Replace("{1}", back));
    }

    /// <summary>A new test run from the start box after a finished one.</summary>
    public void RunAgain()
    {
        finishBanner?.Hide();
        RunFinished = false;
        if (fpsController is not null) fpsController.Enabled = true;
        Respawn();
    }

    /// <summary>Puts the test-play player at the start box: 0.2 above it, facing its way, level, at rest.</summary>
    public void Respawn()
    {
        runStart = -1;
        if (playerRespawn is not null)
        {
            playerRespawn();
            return;
        }
        if (m_player is null || !BaslangicKutu.PutPlayer(m_player.Transform, fpsController?.m_MouseLook)) return;
        fpsController?.ResetSpeed();
        if (fpsController is not null)
        {
            fpsController.forceInputZ = false;
            fpsController.forceZSpeed = 1f;
        }
    }

    /// <summary>The test-play player reached a checkpoint: test play can go back there.</summary>
    public void Olay_KontrolNoktasiKaydet(Vector3 position, Quaternion rotation)
    {
        if (!rules.ReachCheckpoint(position, rotation)) return;
        checkpointButton?.SetActive(true);
        Checkpoints.ShowNotice(this, checkpointCanvas, CheckpointCanvasFalse);
    }

    public void CheckpointCanvasFalse() => checkpointCanvas?.SetActive(false);

    /// <summary>The checkpoint button: back to the last checkpoint, looking its way with a level camera.</summary>
    public void SpawnCheckpoint()
    {
        if (m_player is null || !checkpointActive) return;
        fpsController?.ResetSpeed();
        rules.Player = m_player;
        rules.Controller = fpsController;
        rules.SpawnAtCheckpoint();
    }

    /// <summary>Listens to the loader; call before the scene's first frame, since the loader loads at its start.</summary>
    public void Listen(MapLoadSave loader)
    {
        mapLoadSave = loader;
        loader.OnMapLoaded.AddListener(OnMapLoaded);
    }

    private void OnMapLoaded()
    {
        var doc = ActiveMapSO.i.activeMapData;
        var docMin = doc?.miny ?? 0;
        Log.Info("BuildScene OnMapLoaded miny: " + (mapLoadSave?.data.miny ?? 0).ToString(CultureInfo.InvariantCulture));
        Log.Info("BuildScene SetResetY minYLoaded: " + docMin.ToString(CultureInfo.InvariantCulture));
        setResetY?.Invoke(docMin);
        if (ownStartBox is not { IsDestroyed: false } own) return;
        foreach (var box in FindObjectsOfType<BaslangicKutu>())
            if (box.GameObject != own && !box.Removed)
            {
                DestroyImmediate(own);
                ownStartBox = null;
                return;
            }
    }

    /// <summary>Clears the input record and switches the input on.</summary>
    public void EnableInput()
    {
        CancelInvoke(nameof(InputOff));
        input?.ResetInput();
        if (inputManager is not null) inputManager.Enabled = true;
    }

    /// <summary>Clears the input record and switches the input off a tenth of a second later.</summary>
    public void DisableInput()
    {
        input?.ResetInput();
        Invoke(InputOff, 0.1f);
    }

    private void InputOff()
    {
        input?.ResetInput();
        if (inputManager is not null) inputManager.Enabled = false;
    }

    /// <summary>
    /// Opens the builder on the own map <paramref name="fileName"/> in "usermaps": its document when the file exists,
    /// a new empty map (saved under that name) when it does not. False, with the reason logged, for a name that is
    /// no plain file name or a file that cannot be read as a map (so saving cannot overwrite it).
    /// </summary>
    public static bool OpenFile(string fileName)
    {
        var active = ActiveMapSO.i;
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            Log.Error("--build needs the name of a file in the map folder, not a path: " + fileName);
            return false;
        }
        var path = Path.Combine(MapFolders.UserMaps, fileName);
        if (File.Exists(path)) return active.LoadMapFile(fileName);
        active.activeMapFileName = fileName;
        active.activeMapFilePath = path;
        active.activeMapData = null;
        Log.Info("New map: " + path);
        return true;
    }
}
