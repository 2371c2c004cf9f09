/*
 * Assembles the map builder in one pass: camera, input, a complete test-play player, the build
 * tools, the map loader, the panels and the send dialog. BuildSystem, BuildCanvasController and
 * BuildScene are the centre, and they share one camera, grid, preview and input manager through
 * their fields. The player's collider control links test play to the rest: its events for portals,
 * checkpoints, finishing and going down are bound here to sounds and to BuildScene. The order
 * matters, because each part is handed objects made before it.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Builder;
using Vantor.Game.Localisation;
using Vantor.Game.Telemetry;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Content.Courses;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Scenes;

/// <summary>The map builder scene: the build camera, the grid, the item panels and the hidden test-play player.</summary>
public static class MapBuilderScene
{
    public static void Build(Scene scene)
    {
        GameContent.Register();

        // The build camera: the main camera, flown by the camera flight.
        var camGo = new GameObject("BuildCamera", scene) { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 600f;
        camGo.Transform.Position = new Vector3(0f, 4f, -8f);
        camGo.Transform.Rotation = MathUtil.FromEuler(20f, 0f, 0f);

        var inputGo = new GameObject("BuildInput", scene);
        var input = inputGo.AddComponent<InputData>();
        inputGo.AddComponent<InputGamepad>();
        var manager = inputGo.AddComponent<InputManager>();
        var buildPad = OnScreenControlsRig.Build(manager);

        // The test-play player with every modifier, hidden while building.
        var rig = PlayerRig.Build(scene, Vector3.Zero);
        var mods = PlayerModifiersRig.AddTo(rig);
        var audio = ModifierParts.BuildAudioSystem(scene);
        PlaySounds.AddTo(audio);
        var portals = new GameObject("PortalManager", scene).AddComponent<PortalManager>();
        portals.audioSystem = audio;
        var pcc = mods.ColliderControl;
        pcc.OnPortalTeleport.AddListener(portals.Olay_PortalTeleport);
        // Finds the test-play touch controls by elimination: the first InputGui, inactive ones
        // included, whose object is not the builder's own pad. This relies on the player rig being
        // built already and on no third pad existing. The result is null when there is no other
        // pad, which is why later uses allow for null.
        var playPad = EngineObject.FindObjectsOfType<InputGui>(includeInactive: true).Select(g => g.GameObject).FirstOrDefault(g => g != buildPad);
        rig.Player.SetActive(false);
        playPad?.SetActive(false);

        var grid = BuildGrid.Create(scene, camGo.Transform);

        var previewGo = new GameObject("PreviewSystem", scene);
        var preview = previewGo.AddComponent<PreviewSystem>();
        preview.buildGrid = grid;
        preview.cam = cam;

        var gizmoGo = new GameObject("TransformGizmo", scene);
        var gizmo = gizmoGo.AddComponent<TransformGizmo>();
        gizmo.cam = cam;

        var flight = camGo.AddComponent<BuildSystemCamera>();
        flight.input = input;
        flight.previewSystem = preview;
        flight.inputManager = manager;
        flight.transformGizmo = gizmo;

        var limitsGo = new GameObject("BuildLimits", scene);
        var limits = limitsGo.AddComponent<BuildLimits>();
        limits.SetLimits(BuildLimits.DefaultLimits);

        var world = new GameObject("World", scene);
        // The map's sky turns the sun, so it starts with no direction of its own.
        var sky = LightingRig.MapSky(scene, world);

        var bsGo = new GameObject("BuildSystem", scene);
        var bs = bsGo.AddComponent<BuildSystem>();
        bs.previewSystem = preview;
        bs.buildSystemCamera = flight;
        bs.buildLimits = limits;
        bs.buildGrid = grid;
        bs.mainCamera = cam;
        // Passes on the event itself and not a handler, so raising it through the build system
        // also reaches the win sound and On_TestFinished, which are added further down.
        bs.playerLevelComplete = pcc.OnLavelComplete;
        // The refresh is a callback, so the portals are collected again whenever the build system
        // asks, and the coroutine runs on the portal manager.
        bs.portalRefresh = () => portals.StartCoroutine(portals.GetScenePortalsRoutine());
        gizmo.OnTransformed.AddListener(bs.OnPropTransformed);

        var startTemplate = StartBox.Template();
        // This copy is the start box that stands in the scene, at the origin, and goes to
        // BuildScene as ownStartBox. The loader and the panels receive the template instead, so
        // the two must not be confused.
        var own = EngineObject.Instantiate(startTemplate, Vector3.Zero, Quaternion.Identity);

        var loader = world.AddComponent<MapLoadSave>();
        loader.mapEditorMode = true;
        loader.skyboxChanger = sky;
        loader.spawnCube = startTemplate;
        loader.mainCamera = camGo.Transform;

        var shots = camGo.AddComponent<HiResScreenShots>();
        shots.cam = cam;

        // The panels are created before BuildScene because its checkpoint banner, checkpoint
        // button and finish banner are taken from them. The link back, ctl.buildScene, can only be
        // set afterwards.
        var ctl = BuildUi.Create(bs, sky, manager);
        ctl.previewSystem = preview;
        ctl.buildGrid = grid;
        ctl.buildCamera = cam;
        ctl.buildCamScript = flight;
        ctl.spawnCube = startTemplate;
        ctl.mls = loader;
        ctl.ss = shots;
        ctl.transformGizmo = gizmo;

        ctl.setResetY = y => pcc.SetResetY(y);
        ctl.player = rig.Player;
        ctl.playerCC = rig.Capsule;
        ctl.buildTouchControls = buildPad;
        ctl.playTouchControls = playPad;

        var sceneComp = bsGo.AddComponent<BuildScene>();
        sceneComp.m_player = rig.Player;
        sceneComp.fpsController = rig.Controller;
        sceneComp.checkpointCanvas = ctl.checkpointBanner;
        sceneComp.checkpointButton = ctl.checkpointButton;
        ctl.checkpointButtonClicked = sceneComp.SpawnCheckpoint;
        sceneComp.buildSystem = bs;
        sceneComp.inputManager = manager;
        sceneComp.input = input;
        sceneComp.ownStartBox = own;
        sceneComp.setResetY = pcc.SetResetY;
        pcc.OnCheckpointSave.AddListener(sceneComp.Olay_KontrolNoktasiKaydet);
        pcc.OnCheckpointSave.AddListener((_, _) => audio.Play(PlaySounds.Checkpoint));
        // The sound is added ahead of On_TestFinished, and the death sound below likewise ahead of
        // the respawn, so each is started before the scene reacts.
        pcc.OnLavelComplete.AddListener(() => audio.Play(PlaySounds.Win));
        pcc.OnLavelComplete.AddListener(sceneComp.On_TestFinished);
        sceneComp.finishBanner = ctl.finishBanner;
        sceneComp.canvasController = ctl;
        pcc.OnPlayerDown.AddListener(() => audio.Play(PlaySounds.Death));
        // A fall or a hazard in test play goes back to the last checkpoint, else to the builder's start box.
        pcc.OnPlayerDown.AddListener(() =>
        {
            // The flag is read when the player goes down and not when the scene is built, so a
            // checkpoint saved during the test counts from the next fall on.
            if (sceneComp.checkpointActive) sceneComp.SpawnCheckpoint();
            else sceneComp.Respawn();
        });
        sceneComp.Listen(loader);
        // Items of another catalogue are left out, and the next save drops them: the player must know before building on.
        loader.OnMapLoaded.AddListener(() =>
        {
            // Checked after each load: with 0 items left out nothing appears, with 3 the notice is
            // worded for 3. Without a mission box the notice is skipped.
            if (loader.LeftOutItems > 0) ctl.missionBox?.ShowNotice(BuildCanvasController.LeftOutText(loader.LeftOutItems), BuildCanvasController.LeftOutSeconds);
        });
        ctl.buildScene = sceneComp;
        var sendDialog = MapSendScreen.Build(scene);
        sendDialog.inputManager = manager;
        sendDialog.input = input;
        sendDialog.previewSystem = preview;
        sendDialog.buildGrid = grid;
        sendDialog.buildSystem = bs;
        sendDialog.cam = cam;
        sceneComp.mapSendCanvas = sendDialog;
        // Three of the panels are objects whose component has to be looked up, while CanvasColors
        // is already the component. A missing panel yields null and is passed over, so the builder
        // also works with fewer panels.
        foreach (var p in new BuildPickPanel?[] { ctl.CanvasBlocks?.GetComponent<BlocksCanvas>(), ctl.CanvasColors, ctl.CanvasTexture?.GetComponent<TextureCanvas>(), ctl.CanvasSkybox?.GetComponent<SkyboxCanvas>() })
            if (p is not null) p.buildScene = sceneComp;

        // The builder holds the music while the player builds; the menu lets it play again.
        var radio = RadioParts.Build(scene, ownKeys: true);
        radio.Radio.ManualPause(true);
        new GameObject("SceneStats", scene).AddComponent<SceneStats>();
        new GameObject("TranslateSystem", scene).AddComponent<TranslateSystem>();
    }
}
