using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Play;

namespace Vantor.Game.Builder;

/// <summary>
/// The build scene's own component: hands the loaded map's lowest height on as the test-play fall line, switches
/// the input for the panels, keeps exactly one start box and brings the test-play player back to its checkpoint.
/// </summary>
public sealed class BuildScene : Component
{
    /// <summary>Open the publish dialog when the scene starts (set by the menu's map pop-up); cleared when the scene's component is switched off.</summary>
    public static bool showMapSendCanvas { get => showMapSendCanvasLocal.Value; set => showMapSendCanvasLocal.Value = value; }
    private static readonly RuntimeLocal<bool> showMapSendCanvasLocal = new(false);

    /// <summary>The publish dialog, opened at start when <see cref="showMapSendCanvas"/> is set.</summary>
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
    public Vector3 lastCheckpoint;
    public Quaternion lastCheckpointRot = Quaternion.Identity;
    public bool checkpointActive;
    public GameObject? checkpointCanvas;
    public GameObject? checkpointButton;

    protected override void Start()
    {
        if (showMapSendCanvas) mapSendCanvas?.GameObject.SetActive(true);
    }

    protected override void OnDisable() => showMapSendCanvas = false;

    /// <summary>Puts the test-play player at the start box: 0.2 above it, facing its way, level, at rest.</summary>
    public void Respawn()
    {
        if (playerRespawn is not null)
        {
            playerRespawn();
            return;
        }
        if (m_player is null || StartBox.Find() is not { } box) return;
        fpsController?.ResetSpeed();
        PlatformCatcher.Release(m_player.Transform);
        m_player.Transform.Position = box.Transform.Position + new Vector3(0, 0.2f, 0);
        m_player.Transform.Rotation = box.Transform.Rotation;
        if (fpsController is not null)
        {
            fpsController.forceInputZ = false;
            fpsController.forceZSpeed = 1f;
            fpsController.m_MouseLook.SetLook(box.Transform.Rotation, Quaternion.Identity);
        }
    }

    /// <summary>The test-play player reached a checkpoint: test play can go back there.</summary>
    public void Olay_KontrolNoktasiKaydet(Vector3 position, Quaternion rotation)
    {
        if (Checkpoints.IsRepeat(checkpointActive, lastCheckpoint, position)) return;
        checkpointButton?.SetActive(true);
        lastCheckpoint = Checkpoints.RespawnPoint(position);
        lastCheckpointRot = rotation;
        checkpointActive = true;
        Checkpoints.ShowNotice(this, checkpointCanvas, CheckpointCanvasFalse);
    }

    public void CheckpointCanvasFalse() => checkpointCanvas?.SetActive(false);

    /// <summary>The checkpoint button: back to the last checkpoint, looking its way with a level camera.</summary>
    public void SpawnCheckpoint()
    {
        if (m_player is null || !checkpointActive) return;
        fpsController?.ResetSpeed();
        Checkpoints.PutPlayer(m_player, fpsController, lastCheckpoint, lastCheckpointRot);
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
