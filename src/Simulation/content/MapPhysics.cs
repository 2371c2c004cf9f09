using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>What an indexed load put into the scene.</summary>
public sealed class LoadedMap
{
    /// <summary>The holder "MapBlocks" of the filed blocks' colliders (the game adds their meshes to it).</summary>
    public required GameObject Blocks { get; init; }

    public required BlockCells Cells { get; init; }

    public BlockColliders.Built Colliders { get; init; }

    /// <summary>The map's lowest height: blocks but portals and object-only items, manual-spawn blocks, props; 0 at most.</summary>
    public double MinY { get; init; }

    /// <summary>Blocks whose index lies outside the catalogue, and props of ids it does not know (all left out).</summary>
    public int OutsideCatalogue { get; init; }

    public int UnknownProps { get; init; }

    /// <summary>The start box placed at the spawn, or null without a template.</summary>
    public GameObject? Start { get; init; }
}

/// <summary>
/// A map document into physics, as the play scene and every re-simulation load it: manual-spawn blocks (portals,
/// checkpoints, finishes, object-only items) as copies of their templates, every other block filed and collided as
/// merged boxes, the props as copies of theirs, the start box at the spawn, and the lowest height. Objects are made in
/// that order, so two hosts that load one document get the same scene for the rules.
/// </summary>
public static class MapPhysics
{
    /// <summary>Block kinds that become objects of their own in the indexed load.</summary>
    public static readonly CubeType[] ManualSpawnKinds = { CubeType.Undef, CubeType.Portal, CubeType.CheckPoint, CubeType.GameEnd };

    /// <summary>
    /// Loads <paramref name="doc"/> into the active scene. <paramref name="kinds"/> is parallel to the catalogue's
    /// block list; <paramref name="placedBlock"/> and <paramref name="placeProp"/> let the game dress what is placed
    /// (a prop placer returns null for an unknown id).
    /// </summary>
    public static LoadedMap Load(MapData doc, MapItemsConfigSO items, IReadOnlyList<CubeType> kinds, GameObject? startTemplate,
        Transform? manualParent = null, Action<GameObject>? placedBlock = null, Func<PropData, GameObject?>? placeProp = null)
    {
        LoadedMap? loaded = null;
        foreach (var step in Place(Plan(doc.data ?? new List<BlockData>(), kinds), doc, items, startTemplate, manualParent, placedBlock, placeProp))
            loaded = step ?? loaded;
        return loaded!;
    }

    /// <summary>What a load works out before it places anything: pure data, so a worker may do it off the scene.</summary>
    public sealed record LoadPlan(double MinY, List<int> ManualSpawn, int OutsideCatalogue, BlockCells Cells);

    public static LoadPlan Plan(IReadOnlyList<BlockData> blocks, IReadOnlyList<CubeType> kinds)
    {
        var miny = IndexedMinY(blocks, kinds, out var manual, out var outside);
        return new LoadPlan(miny, manual, outside, BlockCells.File(blocks, kinds));
    }

    /// <summary>
    /// Places a planned load into the scene in the load's order, yielding null after every object so a caller may
    /// spread the placing over frames; the last item is what was loaded. Without <paramref name="colliders"/> the
    /// blocks are filed for drawing but not collided (a view nothing moves through).
    /// </summary>
    public static IEnumerable<LoadedMap?> Place(LoadPlan plan, MapData doc, MapItemsConfigSO items, GameObject? startTemplate,
        Transform? manualParent = null, Action<GameObject>? placedBlock = null, Func<PropData, GameObject?>? placeProp = null,
        bool colliders = true, Scene? scene = null)
    {
        var blocks = doc.data ?? new List<BlockData>();
        foreach (var k in plan.ManualSpawn)
        {
            var b = blocks[k];
            var template = items.Blocks[b.i].template;
            if (template is null) continue;
            var go = EngineObject.Instantiate(template, new Vector3((float)b.x, (float)b.y, (float)b.z), Quaternion.Identity, manualParent);
            placedBlock?.Invoke(go);
            go.Name = template.Name;
            yield return null;
        }
        var root = new GameObject(BlockColliders.RootName, scene ?? Runtime.Current.Scenes.Active);
        var cells = plan.Cells;
        var built = colliders ? Collide(root, cells) : default;
        placeProp ??= p => PlaceProp(items, p);
        var unknown = 0;
        var miny = plan.MinY;
        if (doc.props is { } props)
            foreach (var p in props)
            {
                if (placeProp(p) is null) unknown++;
                else if (p.y < miny) miny = p.y;
                yield return null;
            }
        var start = PlaceStart(startTemplate, doc.spawn);
        yield return new LoadedMap { Blocks = root, Cells = cells, Colliders = built, MinY = miny, OutsideCatalogue = plan.OutsideCatalogue, UnknownProps = unknown, Start = start };
    }

    /// <summary>The holder "MapBlocks" with the colliders of the filed blocks of <paramref name="blocks"/>.</summary>
    public static (GameObject root, BlockCells cells, BlockColliders.Built built) Blocks(Scene scene, IReadOnlyList<BlockData> blocks, IReadOnlyList<CubeType> kinds)
    {
        var root = new GameObject(BlockColliders.RootName, scene);
        var cells = BlockCells.File(blocks, kinds);
        return (root, cells, Collide(root, cells));
    }

    // The filed blocks' merged collider boxes under the holder.
    private static BlockColliders.Built Collide(GameObject root, BlockCells cells) => cells.Cells.Count == 0 ? default
        : BlockColliders.Build(root.Transform, cells.Cells.Select(c => new BlockColliders.Cell(c.X, c.Y, c.Z, c.Loose, c.Position, c.Kind)), cells.Origin);

    /// <summary>
    /// The indexed load's decision: the lowest block height (starting at 0) over every block whose kind is neither
    /// Portal nor Undef plus the manual-spawn blocks, and which blocks (indices into the list) get objects.
    /// Blocks whose index lies outside the catalogue are counted and take no part.
    /// </summary>
    public static double IndexedMinY(IReadOnlyList<BlockData> blocks, IReadOnlyList<CubeType> kinds, out List<int> manualSpawn, out int outsideCatalogue)
    {
        double min = 0;
        manualSpawn = new List<int>();
        outsideCatalogue = 0;
        for (var k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            if (b.i < 0 || b.i >= kinds.Count) { outsideCatalogue++; continue; }
            var kind = kinds[b.i];
            if (kind != CubeType.Portal && kind != CubeType.Undef && b.y < min) min = b.y;
        }
        for (var k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            if (b.i < 0 || b.i >= kinds.Count) continue;
            if (Array.IndexOf(ManualSpawnKinds, kinds[b.i]) < 0) continue;
            manualSpawn.Add(k);
            if (b.y < min) min = b.y;
        }
        return min;
    }

    /// <summary>Places one prop from a record; null (with a warning from the catalogue) for an unknown id.</summary>
    public static GameObject? PlaceProp(MapItemsConfigSO items, PropData propData, bool scaleFix = false)
    {
        var template = items.GetPropById(propData.id);
        if (template is null) return null;
        var go = EngineObject.Instantiate(template, new Vector3((float)propData.x, (float)propData.y, (float)propData.z), MathUtil.FromEuler(0f, (float)propData.ry, 0f));
        // The document is left as it is (its hash names it in run records): a prop without lists gets empty ones of its own.
        var c = propData.c ?? new List<int>();
        var t = propData.t ?? new List<int>();
        if (go.GetComponent<Prop>() is { } prop)
        {
            prop.SetPropData(propData.id, c, t);
            if (scaleFix) prop.RandomizePosition();
        }
        go.Name = template.Name;
        return go;
    }

    /// <summary>A copy of the start box template at the spawn (the origin when the document has none).</summary>
    public static GameObject? PlaceStart(GameObject? template, SpawnBlockData? spawn)
    {
        spawn ??= new SpawnBlockData();
        if (template is null)
        {
            Log.Warning("map load: no start box template; the spawn is not placed");
            return null;
        }
        var pos = new Vector3((float)spawn.x, (float)spawn.y, (float)spawn.z);
        return EngineObject.Instantiate(template, pos, MathUtil.FromEuler(0f, (float)spawn.r, 0f));
    }
}
