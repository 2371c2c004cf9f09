using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Builder;

/// <summary>
/// The builder's bar: the current item, its colour slots, texture and sky, and the buttons for add, delete, up,
/// down, grid, spawn point, save and exit; opens the pick panels, runs the desktop bindings and the spawn commands.
/// </summary>
public sealed class BuildCanvasController : Component
{
    public enum BuildMode { Build = 0, Play = 1 }

    public const string PortalArrowTag = Content.Courses.WorldParts.PortalArrowTag;

    public ActiveMapSO? activeMap;
    public MapItemsConfigSO? mapItems;
    public PreviewSystem? previewSystem;
    public BuildSystem? buildSystem;
    public BuildGrid? buildGrid;
    public Camera? buildCamera;
    public BuildSystemCamera? buildCamScript;
    public SkyboxCanvas? skyboxCanvas;
    public TextureCanvas? TextureCanvas;
    public GameObject? CanvasBlocks;
    public GameObject? CanvasSkybox;
    public GameObject? CanvasTexture;
    public ColorsCanvas? CanvasColors;
    public Image? selectedBlockImg;
    public Image? selectedSkyboxImg;
    public Image? SelectedTextureImg;
    public List<Image> colorBtnImages = new();
    public GameObject? bottomPanel;
    public Button? btnAdd, btnDelete, btnUp, btnDown, btnJump, btnToggleGrid;
    public GameObject? playModeButton;
    public GameObject? buildModeButton;

    /// <summary>The banner shown for a moment at a checkpoint in test play.</summary>
    public GameObject? checkpointBanner;

    /// <summary>The button back to the last checkpoint (shown once one is reached).</summary>
    public GameObject? checkpointButton;
    /// <summary>The finished test run's banner (time, "Ready to publish") and the refused placement's.</summary>
    public BuildBanner? finishBanner, refusalBanner;

    public Action? checkpointButtonClicked;

    /// <summary>The on-screen text of the desktop bindings.</summary>
    public GameObject? bindingsText;

    /// <summary>The test-play player.</summary>
    public GameObject? player;

    /// <summary>The test-play player's capsule.</summary>
    public CharacterController? playerCC;

    /// <summary>The build input's on-screen movement buttons (touch screens), shown while building.</summary>
    public GameObject? buildTouchControls;

    /// <summary>The test-play player's on-screen movement buttons (touch screens), shown while playing.</summary>
    public GameObject? playTouchControls;

    public GameObject? spawnCube;
    public MapLoadSave? mls;
    public HiResScreenShots? ss;
    public BuildScene? buildScene;
    public TransformGizmo? transformGizmo;
    public InputManager? inputManager;
    public readonly List<GameObject> portalCache = new();
    public BuildMode mode = BuildMode.Build;
    public bool spawnedBefore;

    /// <summary>Passes the builder's lowest height on as the test-play player's fall line.</summary>
    public Action<float>? setResetY;

    public bool saving;

    private MapItemsConfigSO Items => mapItems ??= MapItemsConfigSO.i;

    protected override void Start()
    {
        if (Items.PropCategories.FirstOrDefault()?.items.FirstOrDefault() is { } first && selectedBlockImg is not null)
            selectedBlockImg.Sprite = ItemIcons.Get(first);
        if (selectedSkyboxImg is not null) selectedSkyboxImg.Sprite = skyboxCanvas?.GetActiveSkyboxImage();
        if (SelectedTextureImg is not null && TextureCanvas is { textureImages.Length: > 0 } tc) SelectedTextureImg.Sprite = tc.textureImages[0];
        buildSystem?.OnMinYChanged.AddListener(y => setResetY?.Invoke(y));
        ModeChangeButtons();
        btnToggleGrid?.OnClick.AddListener(() =>
        {
            Log.Info("btnToggleGrid clicked");
            buildSystem?.ToggleGrid();
        });
    }

    public bool PanelOpen =>
        CanvasBlocks is { ActiveSelf: true } || CanvasSkybox is { ActiveSelf: true } || CanvasTexture is { ActiveSelf: true }
        || CanvasColors is { GameObject.ActiveSelf: true };

    protected override void Update()
    {
        // The publish dialog has the keyboard: typing a name must not build, test-play or open the items.
        if (saving || PanelOpen || buildScene?.mapSendCanvas is { GameObject.ActiveSelf: true }) return;
        if (KeyBindings.Pressed(GameAction.BuildTestPlay) && !UiInput.KeyboardCaptured)
        {
            On_Mode();
            return;
        }
        if (mode != BuildMode.Build) return;
        if (KeyBindings.Pressed(GameAction.BuildItems) && !UiInput.KeyboardCaptured)
        {
            On_ChangeBlock();
            return;
        }
        DesktopBindings();
    }

    /// <summary>
    /// Add: left mouse button while looking (cursor locked) or the add key (F). Remove: right mouse button or the
    /// remove key (R). The grid key (G) switches the grid. With the cursor free, a left click beside the gizmo and
    /// the interface takes the look back.
    /// </summary>
    private void DesktopBindings()
    {
        if (buildSystem is not { Enabled: true } bs) return;
        if (UiInput.KeyboardCaptured) return;
        var overUi = UiInput.IsOverUi(new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y));
        var locked = CursorControl.IsLocked;
        if (KeyBindings.Pressed(GameAction.BuildAdd)) bs.On_AddBlock();
        else if (Input.GetMouseButtonDown(0))
        {
            if (locked) bs.On_AddBlock();
            else if (!overUi && transformGizmo is not { hovered: not GizmoHandle.None } && transformGizmo is not { isTransforming: true }) CursorControl.Lock();
        }
        if (KeyBindings.Pressed(GameAction.BuildRemove) || (Input.GetMouseButtonDown(1) && (locked || !overUi))) bs.On_RemoveBlock();
        if (KeyBindings.Pressed(GameAction.BuildGrid))
        {
            Log.Info("btnToggleGrid clicked");
            bs.ToggleGrid();
        }
    }

    // ---- panels ----

    private void OpenPanel(GameObject? panel, bool previewOn)
    {
        if (buildSystem is not null) buildSystem.Enabled = false;
        buildScene?.DisableInput();
        if (previewOn && previewSystem is not null) previewSystem.Enabled = true;
        panel?.SetActive(true);
        CursorControl.Free();
    }

    public void On_ChangeBlock()
    {
        Log.Info("On_ChangeBlock");
        OpenPanel(CanvasBlocks, previewOn: true);
    }

    public void On_ChangeColor(int slot)
    {
        Log.Info("On_ChangeColor: " + slot);
        if (CanvasColors is not null) CanvasColors.colorIdx = slot;
        OpenPanel(CanvasColors?.GameObject, previewOn: false);
    }

    public void On_ChangeTexture()
    {
        Log.Info("On_ChangeTexture");
        OpenPanel(CanvasTexture, previewOn: false);
    }

    public void On_ChangeSkybox()
    {
        Log.Info("On_ChangeSkybox");
        OpenPanel(CanvasSkybox, previewOn: false);
    }

    // ---- spawn point ----

    /// <summary>The heading snapped to the nearest quarter turn.</summary>
    public static float QuarterTurn(float heading) => MathF.Floor(MathUtil.Repeat((heading + 45f) / 90f, 4f)) % 4 * 90f;

    /// <summary>A start box at the camera (the player in test play), rounded to whole units and quarter turns.</summary>
    public GameObject? On_SpawnHere()
    {
        Log.Info("On_SpawnHere");
        var from = mode == BuildMode.Play && player is not null ? player.Transform : buildCamera?.Transform;
        if (from is null || spawnCube is null) return null;
        var p = from.Position;
        var at = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), MathF.Round(p.Z, MidpointRounding.ToEven));
        at += Vector3.Zero; // -0 + 0 is +0: a box rounded from -0.5 stands at 0, not -0
        var box = Instantiate(spawnCube, at, MathUtil.FromEuler(0, QuarterTurn(from.EulerAngles.Y), 0));
        // A scene keeps exactly one start box.
        if (box.GetComponent<BaslangicKutu>() is { } kept) BaslangicKutu.KeepOnly(kept);
        return box;
    }

    /// <summary>In build mode the camera goes to just above the start box, facing its way.</summary>
    public void On_SpawnMe()
    {
        Log.Info("On_SpawnMe");
        if (mode == BuildMode.Play)
        {
            buildScene?.Respawn();
            return;
        }
        if (buildCamera is null) return;
        if (StartBox.Find() is not { } box) return;
        buildCamera.Transform.Position = box.Transform.Position + new Vector3(0, 0.2f, 0);
        buildCamera.Transform.Rotation = box.Transform.Rotation;
    }

    // ---- leaving ----

    /// <summary>Leaves without saving: the file keeps its previous content and picture.</summary>
    public void On_Exit()
    {
        Log.Info("On_Exit");
        LoadMenu();
    }

    public static void LoadMenu(MenuOpening? opening = null)
    {
        if (Runtime.Current.Scenes.IsRegistered(SceneName.MenuScene)) SceneNames.Load(SceneName.MenuScene, opening);
        else
        {
            // Until the front end exists the builder is opened from the command line; leaving ends the program.
            Log.Info("No menu scene; the program ends");
            Runtime.Current.Quit();
        }
    }

    public void On_SaveExit()
    {
        Log.Info("On_SaveExit");
        if (saving) return;
        saving = true;
        StartCoroutine(SaveExitRoutine());
    }

    private IEnumerator SaveExitRoutine()
    {
        Log.Info("SaveExit routine");
        // Saved where they were placed, not wherever test play has carried them.
        PlatformMover.SetAllMoving(false);
        if (previewSystem is not null) previewSystem.Enabled = false;
        SetPortalArrowStatus(false);
        buildGrid?.Show(false);
        transformGizmo?.ClearTargets(true);
        yield return new WaitForSeconds(0.1f);
        if (transformGizmo is not null) transformGizmo.Enabled = false;
        yield return new WaitForSeconds(0.5f);
        mls?.SaveActiveMap();
        if (mls?.LastSaveError is { } error)
        {
            // Nothing is lost: the builder stays open with the map as it is, and says why.
            ResumeAfterFailedSave();
            missionBox?.ShowNotice(SaveFailedText + error, SaveFailedSeconds);
            saving = false;
            yield break;
        }
        var name = (activeMap ?? ActiveMapSO.i).activeMapFileName;
        ss?.TakeHiResShot(name);
        // The picture is taken after this frame's updates; the scene changes once the frame is over.
        yield return null;
        LoadMenu();
    }

    public const float LeftOutSeconds = 12f;

    public static string LeftOutText(int count)
        => count == 1
            ? "1 item of this map is unknown here and was left out; saving drops it"
            : $"{count} items of this map are unknown here and were left out; saving drops them";

    public const string SaveFailedText = "Not saved, the builder stays open: ";
    public const float SaveFailedSeconds = 8f;

    /// <summary>The hints box, where refusals and a failed save are told.</summary>
    public MissionBox? missionBox;

    private void ResumeAfterFailedSave()
    {
        PlatformMover.SetAllMoving(mode == BuildMode.Play);
        if (mode != BuildMode.Build) return;
        if (transformGizmo is not null) transformGizmo.Enabled = true;
        if (previewSystem is not null) previewSystem.Enabled = true;
        SetPortalArrowStatus(true);
        if (buildSystem is { gridStatus: true }) buildGrid?.Show(true);
    }

    // ---- modes ----

    /// <summary>Switches between building and test play; the player is put at the spawn only the first time.</summary>
    public void On_Mode()
    {
        mode = mode == BuildMode.Build ? BuildMode.Play : BuildMode.Build;
        Log.Info("On_Mode: " + mode);
        // Test play shows the platforms' timing as play does; building puts them back where they were placed.
        PlatformMover.SetAllMoving(mode == BuildMode.Play);
        ModeChangeButtons();
        player?.SetActive(false);
        if (buildSystem is not null) buildSystem.Enabled = false;
        if (buildCamera is not null) buildCamera.Enabled = false;
        if (buildCamScript is not null) buildCamScript.Enabled = false;
        if (inputManager is not null) inputManager.Enabled = false;
        btnJump?.GameObject.SetActive(false);
        btnUp?.GameObject.SetActive(false);
        btnDown?.GameObject.SetActive(false);
        var touch = PlatformInfo.HasTouchScreen;
        buildTouchControls?.SetActive(false);
        playTouchControls?.SetActive(false);
        if (mode == BuildMode.Build)
        {
            if (buildSystem is not null) buildSystem.Enabled = true;
            if (buildCamera is not null) buildCamera.Enabled = true;
            if (buildCamScript is not null) buildCamScript.Enabled = true;
            if (inputManager is not null) inputManager.Enabled = true;
            buildTouchControls?.SetActive(touch);
            btnAdd?.GameObject.SetActive(touch);
            btnDelete?.GameObject.SetActive(touch);
            btnUp?.GameObject.SetActive(touch);
            btnDown?.GameObject.SetActive(touch);
        }
        else
        {
            player?.SetActive(true);
            playTouchControls?.SetActive(touch);
            btnJump?.GameObject.SetActive(touch);
            if (!spawnedBefore)
            {
                spawnedBefore = true;
                buildScene?.Respawn();
            }
            // After a finished run the next test starts again from the start box.
            else if (buildScene is { RunFinished: true } bsc) bsc.RunAgain();
        }
        if (mode == BuildMode.Build) finishBanner?.Hide();
        CursorControl.Lock();
    }

    /// <summary>Sets the screen for the current mode.</summary>
    public void ModeChangeButtons()
    {
        var build = mode == BuildMode.Build;
        if (previewSystem is not null) previewSystem.Enabled = build && previewSystem.isActive;
        playModeButton?.SetActive(!build);
        buildModeButton?.SetActive(build);
        btnToggleGrid?.GameObject.SetActive(build);
        var touch = PlatformInfo.HasTouchScreen;
        btnAdd?.GameObject.SetActive(build && touch);
        btnDelete?.GameObject.SetActive(build && touch);
        btnUp?.GameObject.SetActive(build && touch);
        btnDown?.GameObject.SetActive(build && touch);
        bindingsText?.SetActive(build && !touch);
        SetPortalArrowStatus(build);
        bottomPanel?.SetActive(build);
        buildGrid?.Show(build && (buildSystem?.gridStatus ?? true));
        if (transformGizmo is not null) transformGizmo.Enabled = build;
        foreach (var prop in FindObjectsOfType<Prop>())
        {
            if (!prop.hideInPlayMode) continue;
            if (prop.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) r.Enabled = build;
        }
    }

    /// <summary>Shows or hides the portal arrows; hidden ones are kept in the cache, since a search by tag finds only shown ones.</summary>
    public void SetPortalArrowStatus(bool shown)
    {
        Log.Info("SetPortalArrowStatus: " + shown);
        var found = GameObject.FindGameObjectsWithTag(PortalArrowTag);
        Log.Info("SetPortalArrowStatus Count: " + found.Count);
        foreach (var go in found)
        {
            go.SetActive(shown);
            if (!portalCache.Contains(go)) portalCache.Add(go);
        }
        portalCache.RemoveAll(g => g.IsDestroyed);
        foreach (var go in portalCache) go.SetActive(shown);
    }
}
