using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Audio;
using Vantor.Game.Localisation;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using Vantor.Game.Telemetry;
using Vantor.Simulation.Records;
using Vantor.Game.Content.Art;
using Vantor.Game.Content.Courses;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Scenes;

/// <summary>
/// The play scene: the map handed over in <see cref="ActiveMapSO"/> (or a small test floor when none was), the
/// player with every modifier, the run timer, the scoreboard and the shortcut keys, wired to the play controller.
/// </summary>
public static class GamePlayScene
{
    public sealed record Parts(GameScene Controller, PlayerRig.Parts Rig, PlayerModifiersRig.Parts Modifiers, PlayHudScreen.Parts Hud, MapLoadSave Loader, AudioSystem Audio,
        MultiplayerScreens.PlayParts Multiplayer)
    {
        /// <summary>The map's global leaderboard, opened from the scoreboard (absent for a map the services do not list).</summary>
        public Frontend.LeaderboardPanel? Leaderboard => EngineObject.FindObjectOfType<Frontend.LeaderboardPanel>(true);
    }

    private sealed class Built
    {
        public Parts? Last;
    }

    /// <summary>The parts of the scene the running program built last (for tests and tools).</summary>
    public static Parts? Last => Runtime.TryCurrent?.Store.Service<Built>().Last;

    public static void Build(Scene scene)
    {
        GameContent.Register();
        FlagArt.Register();
        var world = new GameObject("World", scene);
        var sky = LightingRig.MapSky(scene, world);
        var extra = new GameObject("MapExtra", scene);
        // The loader starts first: the start box must stand before the controller spawns the player at it.
        var loader = world.AddComponent<MapLoadSave>();
        loader.mapEditorMode = false;
        loader.skyboxChanger = sky;
        loader.goMapExtra = extra;
        loader.spawnCube = StartBox.Template();

        var testPlanes = BuildTestPlanes(scene);
        // Opened without a map the scene plays on its test floor, from a start box of its own.
        if (ActiveMapSO.i.activeMapData is null) StartBox.Build(new Vector3(0f, 0.75f, -15f));
        var audio = ModifierParts.BuildAudioSystem(scene);
        PlaySounds.AddTo(audio);

        // A player without a nick gets one, as the main menu gives it.
        var prefs = PrefsSO.i;
        if (string.IsNullOrEmpty(prefs.ServerNick)) prefs.ServerNick = "Player" + Rand.Range(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var rig = PlayerRig.Build(scene, Vector3.Zero);
        var mods = PlayerModifiersRig.AddTo(rig);
        var hud = PlayHudScreen.Build();
        hud.Speed.speedMonitor = mods.SpeedMonitor;
        loader.mainCamera = rig.Camera.Transform;
        world.AddComponent<OcclusionSystem>().cam = rig.Camera;

        var portals = new GameObject("PortalManager", scene).AddComponent<PortalManager>();
        portals.audioSystem = audio;
        mods.ColliderControl.OnPortalTeleport.AddListener(portals.Olay_PortalTeleport);

        var controller = new GameObject("GameScene", scene).AddComponent<GameScene>();
        controller.gameState = GameStateSO.i;
        controller.Prefs = PrefsSO.i;
        controller.playerRanks = PlayerRanksSO.i;
        controller.analytics = AnalyticsSO.i;
        controller.seasons = SeasonsSO.i;
        controller.activeMap = ActiveMapSO.i;
        controller.audioSystem = audio;
        controller.fpsController = rig.Controller;
        controller.deathControlPanel = hud.Deaths;
        controller.scoreBoardCanvas = hud.Scoreboard;
        controller.timeManager = hud.Timer;
        controller.m_TimeManager = hud.Timer;
        controller.m_player = rig.Player;
        controller.playerColliderControl = mods.ColliderControl;
        controller.mapLoadSave = loader;
        controller.testPlanes = testPlanes;
        controller.inputManager = rig.Manager;
        controller.inputData = rig.Input;
        controller.playerFakeForce = mods.FakeForce;
        controller.playerAudioSource = rig.Player.GetComponent<AudioSource>();
        controller.speedMonitor = mods.SpeedMonitor;
        controller.checkpointCanvas = hud.CheckpointNotice;
        controller.ghostRecorder = GhostRig.Build(scene, rig.Player.Transform, hud.Deaths).Recorder;
        AddRunRecording(rig, mods, controller, prefs);
        // The handlers connect to the collider control's reports here, in the scene, as the controller expects.
        mods.ColliderControl.OnCheckpointSave.AddListener(controller.Olay_KontrolNoktasiKaydet);
        mods.ColliderControl.OnPlayerDown.AddListener(controller.Olay_OyuncuDustu);
        mods.ColliderControl.OnLavelComplete.AddListener(controller.Olay_LevelTamamlandi);
        // The fall line follows the loaded map's lowest point; the loader reports before the controller starts.
        loader.OnMapLoaded.AddListener(() => mods.ColliderControl.SetResetY(loader.data.miny));
        SceneryOnLoad(scene, loader);

        // Escape opens the settings; their "Main menu" leaves for the menu.
        var settings = SettingsScreen.Build(inPlayScene: true);
        settings.Settings.inputGui = GameObject.Find("InputCanvas", true);
        settings.Settings.audioSource = rig.Player.GetComponent<AudioSource>();
        settings.MainMenu!.OnClick.AddListener(() => State.SceneLoader.Load(State.SceneName.MenuScene));
        settings.Settings.SettingsClosed.AddListener(() => Vantor.Simulation.Movement.CursorControl.Lock());
        settings.Flags.scoreBoard = hud.Scoreboard;
        hud.Scoreboard.flagsSelect = settings.Flags;
        hud.Scoreboard.RefreshPlayerInfo();
        hud.Keys.goSetingsCanvas = settings.Settings.GameObject;
        // In administrator mode the settings' administrator button administers the map being played.
        var adminPanels = AdminScreens.Build(scene);
        settings.Settings.adminButton?.GetComponent<Vantor.Engine.UI.Button>()?.OnClick.AddListener(adminPanels.Map.On_AdminBtnClicked);
        Online.InternetCheck.AddTo(controller.GameObject);

        var board = hud.Scoreboard;
        board.gameScene = controller;
        board.timeManager = hud.Timer;
        board.fpsController = rig.Controller;
        hud.Keys.gameScene = controller;
        rig.Manager.scoreboardCanvas = board.GameObject;
        WireGlobalBoard(controller, board);

        var radio = RadioParts.Build(scene, ownKeys: false);
        hud.Keys.canvasRadio = radio.Canvas.GameObject;
        // The player's rank, earned by moving and finishing, and celebrated at each new level.
        var rank = RankScreens.PlayRank(scene);
        rank.inputData = rig.Input;
        rank.audioSystem = audio;
        rank.flagsSelect = settings.Flags;
        settings.Flags.rankDisplay = rank;
        controller.playerRank = rank;
        if (board.playerLine is { } ownLine) RankScreens.ScoreboardBadge(rank, ownLine);

        // The season run: the next map looked up, loaded on request, and the skip for a stuck player.
        var seasonGo = new GameObject("SeasonRun", scene);
        seasonGo.AddComponent<MapListApiManager>();
        seasonGo.AddComponent<MapMatchApiManager>();
        seasonGo.AddComponent<Recents>();
        var next = seasonGo.AddComponent<SeasonNextMap>();
        next.loading = hud.Loading;
        next.txtNotice = hud.Notice;
        var buttons = seasonGo.AddComponent<GameButonManager>();
        buttons.scoreBoard = board;
        buttons.fpsController = rig.Controller;
        buttons.timeManager = hud.Timer;
        buttons.settingsCanvas = settings.Settings.GameObject;
        buttons.seasonNextMap = next;
        var skip = seasonGo.AddComponent<SkipLevelAds>();
        skip.seasonNextMap = next;
        skip.scoreBoardCanvas = board;
        skip.buttonManager = buttons;
        board.seasonNextMap = next;
        board.skipLevelAds = skip;
        controller.seasonNextMap = next;
        mods.ColliderControl.OnPlayerDown.AddListener(skip.On_PlayerDown);

        var mp = MultiplayerScreens.BuildPlay(scene, rig.Player.Transform, hud, settings, rig.Manager, mods.SpeedMonitor);
        controller.gameNetwork = mp.Network;
        mp.Network.noRoom = controller.replaying || OfflineMode.Active;
        if (mp.Network.noRoom)
        {
            // Played alone (offline, or a replay): nobody to chat with, so no chat button or lines, whatever the setting.
            settings.Settings.chatButton?.SetActive(false);
            settings.Settings.chatPanel?.SetActive(false);
            settings.Settings.chatButton = settings.Settings.chatPanel = null;
        }
        // The rank panel shows the chat button and the chat lines only while chat is on.
        rank.chatButton = settings.Settings.chatButton;
        rank.chatPanel = settings.Settings.chatPanel;
        // The room's leader shows in the upper left corner: the track banner goes just below it, clear of the chat.
        radio.NowPlaying.GameObject.GetComponent<UiRect>()!.Place(TextAnchor.UpperLeft, new Vector2(24, 252), new Vector2(460, 84));
        var stats = new GameObject("SceneStats", scene).AddComponent<SceneStats>();
        stats.playScene = true;
        controller.sceneStats = stats;
        new GameObject("TranslateSystem", scene).AddComponent<TranslateSystem>();
        if (controller.replaying && Runtime.Current.Store.Service<ReplayRequest>() is { View: true } watch) AddReplayViewer(scene, rig, mods, hud, settings.Settings.GameObject, controller, watch);
        Runtime.Current.Store.Service<Built>().Last = new Parts(controller, rig, mods, hud, loader, audio, mp);
    }

    /// <summary>The replay viewer over the replayed run: its stepping, its two cameras and its panel, the play HUD's own read-outs hidden.</summary>
    private static void AddReplayViewer(Scene scene, PlayerRig.Parts rig, PlayerModifiersRig.Parts mods, PlayHudScreen.Parts hud, GameObject settings, GameScene controller, ReplayRequest request)
    {
        request.View = false;
        var player = request.Player!;
        var viewer = controller.GameObject.AddComponent<ReplayViewer>();
        viewer.player = player;
        viewer.controller = controller;
        request.Viewer = viewer;

        var freeGo = new GameObject("ReplayFreeCamera", scene);
        var free = freeGo.AddComponent<Camera>();
        free.FieldOfView = rig.Camera.FieldOfView;
        free.NearClipPlane = 0.05f;
        free.FarClipPlane = 900f;
        free.Enabled = false;
        var cams = freeGo.AddComponent<ReplayCameras>();
        cams.eye = rig.Camera;
        cams.free = free;
        // Seen from outside, the replayed player's own animated figure is drawn (it is left undrawn for the eye inside it).
        cams.figure.AddRange(mods.Figure.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));

        var record = player.source!.Record;
        var panel = Frontend.ReplayPanel.Build(viewer, cams, record, LastMapSO.i.LastMapName);
        panel.settingsCanvas = settings;
        // The viewer shows the run's time and speed itself; the live run's timer, speed and key hints would say nothing.
        var hudRoot = hud.Timer.Transform.Parent;
        foreach (var name in new[] { "TimeBox", "SpeedBox", "txtKeysBox", "txtTouchHintsBox" })
            hudRoot?.Find(name)?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The player's runs are recorded as their inputs; when a record was handed over instead, the scene plays it:
    /// each step's input comes from the record and the outcome is collected by <see cref="RecordPlayer"/>.
    /// </summary>
    private static void AddRunRecording(PlayerRig.Parts rig, PlayerModifiersRig.Parts mods, GameScene controller, PrefsSO prefs)
    {
        var request = Runtime.Current.Store.Service<ReplayRequest>();
        if (request.Record is { } record)
        {
            // Taken: the next play scene is the player's own again.
            request.Record = null;
            // The record moves the player; the player's own keys and pad are the viewer's.
            rig.Input.GameObject.SetActive(false);
            var player = rig.Player.AddComponent<RecordPlayer>();
            player.fpc = rig.Controller;
            player.colliderControl = mods.ColliderControl;
            player.source = new RecordedInput(record);
            player.rules = controller.Rules;
            player.Attach();
            request.Player = player;
            controller.replaying = true;
            return;
        }
        var recorder = rig.Player.AddComponent<RunRecorder>();
        recorder.fpc = rig.Controller;
        recorder.eye = rig.Camera.Transform;
        recorder.mapId = LastMapSO.i.LastMapId;
        recorder.mapHash = ActiveMapSO.i.activeMapData is { } map ? RunRecorder.HashOf(map) : "";
        recorder.nick = prefs.ServerNick;
        rig.Controller.stepInput = recorder;
        controller.runRecorder = recorder;
        if (request.Race is { } race && ActiveMapSO.i.activeMapData is { } raced)
        {
            request.Race = null;
            request.Ghost = AddRaceGhost(rig.Player.Scene, race, raced, recorder);
        }
    }

    /// <summary>The raced record's ghost: a figure of its own, kept at the pose of a hidden re-simulation of the record.</summary>
    private static RaceGhost AddRaceGhost(Scene scene, RunRecord race, Vantor.Simulation.Maps.MapData map, RunRecorder recorder)
    {
        var go = new GameObject("RaceGhost", scene);
        var figure = CharacterFigure.Build(go.Transform, Vector3.Zero, RaceGhostColor);
        var name = UiFactory.CreateText("txtRaceGhost", UiFactory.CreateCanvas("RaceGhostCanvas"), "", TextAnchor.UpperCenter, new Vector2(0, 116), new Vector2(700, 40), 26, RaceGhostColor, TextAnchor.MiddleCenter);
        // The nick may come from another player's record: plain text.
        name.RichText = false;
        name.Value = TranslateSO.Tr("txtRacing", "Racing {0}").Replace("{0}", string.IsNullOrWhiteSpace(race.Nick) ? "?" : race.Nick) + "   " + TimeManager.Format(TimeSpan.FromSeconds(race.Time));
        var ghost = go.AddComponent<RaceGhost>();
        ghost.record = race;
        ghost.map = map;
        ghost.recorder = recorder;
        ghost.figure = figure.Root.Transform;
        return ghost;
    }

    /// <summary>The raced ghost's colour: gold, apart from the player's blue and the room's ghosts.</summary>
    public static readonly Color RaceGhostColor = new(1f, 0.78f, 0.2f);

    /// <summary>
    /// Finished runs go to the services for verification; the scoreboard shows how the upload stands and the
    /// player's world rank, fetched at the start and again after a run verified.
    /// </summary>
    private static void WireGlobalBoard(GameScene controller, ScoreBoardCanvas board)
    {
        var mapId = LastMapSO.i.LastMapId;
        if (controller.runRecorder is not { } recorder || !RecordUploads.Uploadable(mapId)) return;
        var uploads = controller.GameObject.AddComponent<RecordUploads>();
        var panel = Frontend.LeaderboardPanel.Build();
        panel.closeWith = board.GameObject;
        board.openLeaderboard = () => panel.Open(mapId, LastMapSO.i.LastMapName);
        WatchFromBoard(panel, controller, () => ActiveMapSO.i.activeMapData);
        board.leaderboardButton?.SetActive(true);
        recorder.Finished += (r, best) => uploads.Submit(r, best);
        // In an online room the room server is told which upload to wait for: its outcome reaches the room too.
        uploads.Pending += (m, id) =>
        {
            if (m == mapId) controller.gameNetwork?.SendRecordPending(id);
        };
        void WorldRank() => uploads.StartCoroutine(Leaderboards.Around(mapId, (a, _) =>
        {
            if (a is not null && !board.IsDestroyed) board.ShowWorldRank(a.own, a.count);
        }));
        uploads.Changed += o =>
        {
            if (o.MapId == mapId && !board.IsDestroyed) board.ShowUpload(o);
        };
        // Checkpoints are held against the map record's splits too: its record file (cached in the data folder).
        void RecordSplits() => uploads.StartCoroutine(Leaderboards.Top(mapId, 1, older: false, (a, _) =>
        {
            if (a?.entries is not [{ current: true, recordUrl.Length: > 0 } first, ..] || recorder.IsDestroyed) return;
            uploads.StartCoroutine(Leaderboards.RecordFile(first.recordUrl, rec =>
            {
                if (rec is not null && !recorder.IsDestroyed) recorder.UseRecordSplits(rec);
            }));
        }));
        uploads.Verified += id =>
        {
            if (id != mapId) return;
            WorldRank();
            RecordSplits();
        };
        if (OfflineMode.Active) return;
        WorldRank();
        RecordSplits();
    }

    /// <summary>
    /// A leaderboard line's Watch: its record downloaded (or taken from the cache) and opened in the replay viewer on
    /// the map (the given one, else the catalogue's); what stops it is said under the list.
    /// </summary>
    internal static void WatchFromBoard(Frontend.LeaderboardPanel panel, Component host, Func<Vantor.Simulation.Maps.MapData?> map)
    {
        panel.watch = line =>
        {
            panel.Notice(TranslateSO.Tr("boardWatchLoading", "Fetching the run…"));
            host.StartCoroutine(Leaderboards.RecordFile(line.recordUrl, rec =>
            {
                if (panel.IsDestroyed) return;
                var why = rec is null ? TranslateSO.Tr("boardWatchNoFile", "the run's record could not be fetched") : ReplayRequest.Open(rec, map());
                panel.Notice(why is null ? "" : TranslateSO.Tr("boardWatchFailed", "Cannot watch it: {0}").Replace("{0}", why));
            }));
        };
    }

    /// <summary>Dresses each map the loader loads with its sky's scenery (the previous map's goes).</summary>
    internal static void SceneryOnLoad(Scene scene, MapLoadSave loader)
    {
        GameObject? dressed = null;
        loader.OnMapLoaded.AddListener(() =>
        {
            if (dressed is not null) EngineObject.Destroy(dressed);
            if ((loader.activeMap ?? ActiveMapSO.i).activeMapData is { } map) dressed = CourseScenery.Build(scene, map, loader.data.miny);
        });
    }

    /// <summary>A plain floor for the scene opened without a map; the start box stands on it.</summary>
    private static GameObject BuildTestPlanes(Scene scene)
    {
        var go = new GameObject("TestPlanes", scene);
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        go.Transform.LocalScale = Vector3.One;
        var vis = GameObject.Create("Floor", go.Transform);
        vis.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        vis.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube("test plane");
        vis.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "test plane", Color = new Color(0.7f, 0.72f, 0.78f) };
        return go;
    }
}
