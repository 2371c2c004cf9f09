using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>
/// The map loading component of the play and build scenes: turns the handed-over document into scene objects
/// (every block as an object for the builder, or the indexed load for play) and writes the scene back into a document.
/// </summary>
public sealed class MapLoadSave : Component
{
    public MapLoadSaveSO? so;
    public ActiveMapSO? activeMap;
    public MapItemsConfigSO? mapItems;
    public MapItemColorsSO? mapColors;
    public ISkyboxSelector? skyboxChanger;

    /// <summary>The start box template placed at the spawn point.</summary>
    public GameObject? spawnCube;

    public bool propZFix;

    /// <summary>On: every block becomes an object (the builder's loader); off: the indexed load.</summary>
    public bool mapEditorMode;

    /// <summary>Parent of the objects placed for manual-spawn blocks in the indexed load.</summary>
    public GameObject? goMapExtra;

    /// <summary>The camera the builder's pose is read from and applied to; the object tagged "MainCamera" when unset.</summary>
    public Transform? mainCamera;

    public string basePath = "";

    /// <summary>The record last written; after a load it holds the map's lowest height.</summary>
    public MapData data = new();

    /// <summary>The text last written.</summary>
    public string savejson = "";

    public List<int> blockConfigTex1 = new();
    public List<int> blockConfigTex2 = new();
    public List<CubeType> blockConfigCubeType = new();

    /// <summary>Raised once the map's objects and the start box exist.</summary>
    public GameEvent OnMapLoaded = new();

    /// <summary>The merged meshes and colliders of the blocks that got no object in the last indexed load.</summary>
    public MapBlocks? mapBlocks;

    /// <summary>Switches off the mesh renderer of an object, if it has one; set by the drawing code.</summary>
    public static Action<GameObject>? HideMeshRenderer;

    public static readonly CubeType[] manualSpawnCubes = MapPhysics.ManualSpawnKinds;
    public static readonly CubeType[] opaqueCubes = { CubeType.Normal, CubeType.GameEnd, CubeType.CheckPoint, CubeType.Undef };
    public static readonly CubeType[] transparentCubes = { CubeType.Leaf, CubeType.Glass };
    public static readonly CubeType[] zeminCubes = BlockColliders.GroundKinds;

    /// <summary>The sky selected last (kept here too, so saving works before a sky changer exists).</summary>
    public int selectedSkyboxId;

    public const string BaseObjectName = "Base";

    private MapLoadSaveSO So => so ??= MapLoadSaveSO.i;
    private ActiveMapSO Active => activeMap ??= ActiveMapSO.i;
    private MapItemsConfigSO Items => mapItems ??= MapItemsConfigSO.i;
    private MapItemColorsSO Colors => mapColors ??= MapItemColorsSO.i;

    protected override void Awake()
    {
        _ = So;
        _ = Active;
        _ = Items;
        _ = Colors;
    }

    protected override void Start()
    {
        if (mapEditorMode) LoadActiveMapEditor();
        else if (loadInBackground) StartCoroutine(LoadActiveMapSteps(background: true));
        else LoadActiveMap();

        basePath = MapFolders.UserMaps;
        if (string.IsNullOrEmpty(Active.activeMapFilePath))
        {
            Active.activeMapFileName = MapFolders.TempMapFileName;
            Active.activeMapFilePath = Path.Combine(basePath, MapFolders.TempMapFileName);
        }
        Log.Info("activeMap FilePath: " + Active.activeMapFilePath);

        if (Active.activeMapData is { } doc)
        {
            SelectSky(doc.skyboxId);
            Log.Info("activeMap.activeMapData.skyboxId: " + doc.skyboxId);
        }
        else SelectSky(0);
    }

    private void SelectSky(int idx)
    {
        selectedSkyboxId = idx;
        skyboxChanger?.SkyboxDegistir(idx);
    }

    private int CurrentSky => skyboxChanger?.skyboxIdx ?? selectedSkyboxId;

    /// <summary>The kind and texture lists parallel to the catalogue's block list.</summary>
    public void LoadBlockConfigTex()
    {
        var steps = LoadBlockConfigTexSteps(double.PositiveInfinity);
        while (steps.MoveNext()) { }
    }

    // The templates are made on first use in a run: a background load makes them a slice of each frame.
    private IEnumerator LoadBlockConfigTexSteps(double sliceMs)
    {
        blockConfigTex1.Clear();
        blockConfigTex2.Clear();
        blockConfigCubeType.Clear();
        var slice = Stopwatch.StartNew();
        foreach (var item in Items.Blocks)
        {
            if (slice.Elapsed.TotalMilliseconds > sliceMs)
            {
                yield return null;
                slice.Restart();
            }
            var q = item.template?.GetComponent<CreateQuads>();
            blockConfigTex1.Add(q?.tex1 ?? -1);
            blockConfigTex2.Add(q?.tex2 ?? -1);
            blockConfigCubeType.Add(q?.cubeType ?? CubeType.Undef);
        }
    }

    /// <summary>The builder's loader: every block as its own object, then props, the start box and the camera.</summary>
    [DeveloperCommand]
    public void LoadActiveMapEditor()
    {
        var sw = Stopwatch.StartNew();
        Log.Info("LoadActiveMapEditor");
        var doc = Active.activeMapData;
        if (doc is null)
        {
            Log.Warning("LoadActiveMapData activeMapData null");
            Active.activeMapData = new MapData();
            return;
        }
        Clear();
        var blocks = doc.data ?? new List<BlockData>();
        var outside = 0;
        foreach (var b in blocks)
        {
            var template = Items.GetBlock(b.i)?.template;
            if (template is null) { outside++; continue; }
            var go = Instantiate(template, new Vector3((float)b.x, (float)b.y, (float)b.z), Quaternion.Identity);
            go.Name = template.Name;
        }
        WarnOutside(outside);
        var unknownProps = 0;
        if (doc.props is { } props)
            foreach (var p in props)
                if (InstantiateProp(p) is null) unknownProps++;
        LeftOutItems = outside + unknownProps;
        data.miny = doc.miny;
        PlaceSpawn(doc.spawn);
        OnMapLoaded.Invoke();
        if (doc.cam is { } cam && Camera is { } camT)
        {
            camT.Position = new Vector3((float)cam.x, (float)cam.y, (float)cam.z);
            camT.EulerAngles = new Vector3((float)cam.rx, (float)cam.ry, (float)cam.rz);
        }
        Log.Info("Map generated map editor: " + sw.ElapsedMilliseconds + "ms");
    }

    /// <summary>
    /// The indexed load: only manual-spawn blocks and props become objects; every block but portals and
    /// object-only items counts for the lowest height.
    /// </summary>
    [DeveloperCommand]
    public void LoadActiveMap()
    {
        var steps = LoadActiveMapSteps(background: false);
        while (steps.MoveNext()) { }
    }

    /// <summary>
    /// Start loads in the background: the filing, lowest height and meshes on a worker, then the objects placed a slice
    /// of each frame in the order the rules' load makes them, so the scene draws on meanwhile (the menu's backdrop).
    /// <see cref="OnMapLoaded"/> is raised once all of it stands.
    /// </summary>
    public bool loadInBackground;

    /// <summary>Whether a background load collides the merged blocks (a course only looked at needs no colliders).</summary>
    public bool blockColliders = true;

    /// <summary>Main-thread time a background load spends placing objects in one frame.</summary>
    public const double BackgroundSliceMs = 4;

    /// <summary>True while a background load is under way.</summary>
    public bool Loading { get; private set; }

    private IEnumerator LoadActiveMapSteps(bool background)
    {
        var sw = Stopwatch.StartNew();
        Loading = background;
        var config = LoadBlockConfigTexSteps(background ? BackgroundSliceMs : double.PositiveInfinity);
        while (config.MoveNext()) yield return null;
        Log.Info("LoadActiveMapData");
        var doc = Active.activeMapData;
        if (doc is null)
        {
            Loading = false;
            Log.Warning("LoadActiveMapData activeMapData null");
            yield break;
        }
        LoadedMap loaded;
        MapBlocks.Meshes? meshes = null;
        if (!background)
        {
            Clear();
            // The rules' load (the same in every re-simulation), dressed here with the game's drawing.
            loaded = MapPhysics.Load(doc, Items, blockConfigCubeType, spawnCube, goMapExtra?.Transform, go => HideMeshRenderer?.Invoke(go), InstantiateProp);
        }
        else
        {
            // The worker gets copies: the lists are the component's, and the document is not changed meanwhile.
            var blocks = doc.data ?? new List<BlockData>();
            var kinds = blockConfigCubeType.ToArray();
            var tex1 = blockConfigTex1.ToArray();
            var tex2 = blockConfigTex2.ToArray();
            var settings = So;
            var job = Task.Run(() =>
            {
                var plan = MapPhysics.Plan(blocks, kinds);
                return (plan, MapBlocks.PrepareMeshes(plan.Cells, kinds, tex1, tex2, settings));
            });
            while (!job.IsCompleted) yield return null;
            // Failed, or another map was handed over meanwhile (its own load places it).
            if (!job.IsCompletedSuccessfully || !ReferenceEquals(Active.activeMapData, doc))
            {
                Loading = false;
                if (!job.IsCompletedSuccessfully) Log.Error("map not loaded: " + job.Exception?.GetBaseException().Message);
                yield break;
            }
            var (plan, made) = job.Result;
            meshes = made;
            Clear();
            // The rules' own load, its objects placed a slice of each frame.
            LoadedMap? placed = null;
            var slice = Stopwatch.StartNew();
            foreach (var step in MapPhysics.Place(plan, doc, Items, spawnCube, goMapExtra?.Transform, go => HideMeshRenderer?.Invoke(go), InstantiateProp,
                         colliders: blockColliders, scene: GameObject.Scene))
            {
                placed = step ?? placed;
                if (slice.Elapsed.TotalMilliseconds <= BackgroundSliceMs) continue;
                yield return null;
                slice.Restart();
            }
            loaded = placed!;
        }
        WarnOutside(loaded.OutsideCatalogue);
        mapBlocks = MapBlocks.Dress(loaded.Blocks, doc.data ?? new List<BlockData>(), loaded.Cells, loaded.Colliders, blockConfigCubeType, blockConfigTex1, blockConfigTex2, So, meshes);
        var lowest = loaded.MinY;
        Log.Info("LoadActiveMap miny: " + lowest.ToString(CultureInfo.InvariantCulture));
        // The document stays as it was handed over (its hash names it in run records); the loader keeps what it found.
        data.miny = lowest;
        Loading = false;
        OnMapLoaded.Invoke();
        Log.Info("Map generated: " + sw.ElapsedMilliseconds + "ms");
    }

    private void WarnOutside(int outside)
    {
        if (outside > 0)
            Log.Warning($"{outside} blocks skipped: block index outside the catalogue (0 to {Items.Blocks.Count - 1})");
    }

    private Transform? Camera => mainCamera ?? GameObject.FindWithTag("MainCamera")?.Transform;

    private void PlaceSpawn(SpawnBlockData? spawn)
    {
        if (spawnCube is null)
        {
            Log.Warning("MapLoadSave: no start box template; the spawn is not placed");
            return;
        }
        spawn ??= new SpawnBlockData();
        MapPhysics.PlaceStart(spawnCube, spawn);
        Log.Info("spawn: " + spawn.y.ToString(CultureInfo.InvariantCulture) + " " + spawn.z.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Places one prop from a record (<see cref="MapPhysics.PlaceProp"/>) in its colours; null (with a warning from the catalogue) for an unknown id.</summary>
    public GameObject? InstantiateProp(PropData propData)
    {
        var go = MapPhysics.PlaceProp(Items, propData, propZFix);
        if (go is null) return null;
        var prop = go.GetComponent<Prop>();
        go.GetComponent<IPropAppearance>()?.SetAppearance(Colors.GetColors(prop?.colorIds ?? propData.c ?? new List<int>()), prop?.textureIds ?? propData.t ?? new List<int>());
        if (propData.y < data.miny) data.miny = (float)propData.y;
        return go;
    }

    /// <summary>How many blocks and props of the last loaded document this catalogue does not know (they were left out).</summary>
    public int LeftOutItems { get; private set; }

    /// <summary>Why the last save failed (a short reason for the player), or null when it was written.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Writes the scene back into a document at the active map's path; <see cref="LastSaveError"/> says how it went.</summary>
    [DeveloperCommand]
    public void SaveActiveMap()
    {
        Log.Info("SaveActiveMap");
        LastSaveError = "the map could not be put together";
        FixBrackets();
        var objects = GameObject.FindGameObjectsWithTag(GameLayers.BuildableTag);
        data = new MapData { skyboxId = CurrentSky, props = new List<PropData>() };
        Log.Info("data.skyboxId: " + data.skyboxId);
        float min = 0;

        var startLayer = Layers.NameToLayer(GameLayers.Baslangic);
        var previewLayer = Layers.NameToLayer(GameLayers.PreviewItem);
        var blockByName = BlockIndexByName(Items);
        foreach (var go in objects)
        {
            if (go.Layer == startLayer || go.GetComponent<Prop>() is not null) continue;
            if (!blockByName.TryGetValue(go.Name, out var k))
            {
                Log.Warning("Block Not found: " + go.Name);
                continue;
            }
            if (!int.TryParse(Items.Blocks[k].id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            {
                Log.Warning($"Block Not found: {go.Name} (its item id '{Items.Blocks[k].id}' is not a number)");
                continue;
            }
            var p = go.Transform.Position;
            data.data.Add(new BlockData { x = MapDocument.Round3(p.X), y = MapDocument.Round3(p.Y), z = MapDocument.Round3(p.Z), i = index });
            if (p.Y < min) min = p.Y;
        }

        // The builder's preview copy carries a prop too but is no part of the map.
        foreach (var prop in FindObjectsOfType<Prop>())
        {
            if (prop.GameObject.Layer == previewLayer && previewLayer >= 0) continue;
            var pd = prop.GetPropData();
            data.props.Add(pd);
            if ((float)pd.y < min) min = (float)pd.y;
        }

        var held = Active.activeMapData;
        if (BaslangicKutu.Find() is { } start)
        {
            var p = start.Transform.Position;
            data.spawn = new SpawnBlockData
            {
                x = MapDocument.Round3(p.X),
                y = MapDocument.Round3(p.Y),
                z = MapDocument.Round3(p.Z),
                r = MapDocument.Round3(start.Transform.EulerAngles.Y),
            };
        }
        else
        {
            Log.Warning("SaveActiveMap: no start box in the scene; the spawn of the held document is kept");
            data.spawn = held?.spawn ?? new SpawnBlockData();
        }
        data.miny = min;
        data.testStatus = held?.testStatus ?? TestStatus.NotTested;
        if (Camera is { } cam)
        {
            var p = cam.Position;
            var e = cam.EulerAngles;
            // Angles to 3 decimals: read back from the rotation unrounded they drift with every open and save.
            data.cam = new CamData
            {
                x = p.X, y = p.Y, z = p.Z,
                rx = MapDocument.RoundAngle(e.X, 3), ry = MapDocument.RoundAngle(e.Y, 3), rz = MapDocument.RoundAngle(e.Z, 3),
            };
        }
        else data.cam = held?.cam ?? MapDocument.DefaultCam();

        savejson = MapDocument.Encode(data);
        var path = Active.activeMapFilePath;
        if (string.IsNullOrEmpty(path)) path = Active.activeMapFilePath = MapFolders.TempMapPath;
        try
        {
            AtomicFile.WriteAllText(path, savejson);
            Log.Info("Saved: " + path);
            LastSaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Map not saved to {path}: {ex.Message}");
            LastSaveError = ex is UnauthorizedAccessException ? "the map folder cannot be written" : ex.Message;
        }
    }

    /// <summary>The first block item index for each template name.</summary>
    public static Dictionary<string, int> BlockIndexByName(MapItemsConfigSO items)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var k = 0; k < items.Blocks.Count; k++)
            if (items.Blocks[k].template is { } t) map.TryAdd(t.Name, k);
        return map;
    }

    /// <summary>Gives copies made by duplication ("Wall_4x4 (2)") their item's name again.</summary>
    [DeveloperCommand]
    public void FixBrackets()
    {
        Log.Info("FixBrackets");
        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.BuildableTag))
            go.Name = MapDocument.FixBracketName(go.Name);
    }

    /// <summary>Removes every map object except the scene's own "Base" (at the end of the frame).</summary>
    [DeveloperCommand]
    public void Clear()
    {
        if (mapBlocks is not null && !mapBlocks.IsDestroyed) Destroy(mapBlocks.GameObject);
        mapBlocks = null;
        DestroyAll(GameObject.FindGameObjectsWithTag(GameLayers.BuildableTag).Where(go => go.Name != BaseObjectName));
    }

    [DeveloperCommand]
    public void LoadTempMap()
    {
        Active.LoadMapFile(MapFolders.TempMapFileName);
        LoadActiveMapEditor();
    }
}
