/*
 * Holds static tables that turn what a stored map contains, a block index or a prop name, into a
 * definition with a label, size, kind, layer name and texture slots. The tables are filled once,
 * when the class is initialised, with small helpers building the walls, floors and portals. Layers
 * are held as names from GameLayers, so building the tables registers nothing with the engine.
 * AllProps flattens the categories, FinishIds is drawn from that, and HasFinish checks a map's
 * props against it. Other code leans on these values: CourseThemes repeats the first thirteen
 * block positions as constants, and ItemBehaviours picks strengths by prop width.
 */
using System.Numerics;
using Vantor.Simulation.Maps;
using L = Vantor.Simulation.Content.GameLayers;

namespace Vantor.Simulation.Content;

/// <summary>
/// The game's map items.
///
/// FROZEN: the order of <see cref="Blocks"/> and every prop <see cref="PropDef.Name"/> are part of the map format.
/// Stored maps refer to blocks by their position in this list and to props by name, so reordering, removing or
/// renaming an entry breaks every map that uses it. Only ever append new blocks at the end and add props under new
/// names. Labels, sizes, slots and categories may change.
/// </summary>
public static class ItemCatalogue
{
    // Atlas tiles of the block looks (16 tiles per row).
    private const int TileGrass = 0, TileStone = 1, TileDirt = 2, TileGrassSide = 3, TileSand = 4, TilePlanks = 5,
        TileLog = 6, TileBrick = 7, TileSnowSide = 8, TileSnow = 9, TileMarker = 10, TileMetal = 11, TileLava = 12,
        TileLeaf = 13, TileGlass = 14, TilePortal = 15, TileFinish = 16, TileCheckpoint = 17, TileConcrete = 18,
        TileIce = 19;

    /// <summary>Block items; a document's block index is the position here. FROZEN order (append only).</summary>
    public static readonly BlockDef[] Blocks =
    {
        new("Block_Stone", "Stone", CubeType.Normal, TileStone, TileStone, L.Default),              // 0
        new("Block_Grass", "Grass", CubeType.Normal, TileGrassSide, TileGrass, L.Default),          // 1
        new("Block_Dirt", "Dirt", CubeType.Normal, TileDirt, TileDirt, L.Default),                  // 2
        new("Block_Sand", "Sand", CubeType.Normal, TileSand, TileSand, L.Default),                  // 3
        new("Block_Wood", "Wood", CubeType.Normal, TileLog, TilePlanks, L.Default),                 // 4
        new("Block_Brick", "Brick", CubeType.Normal, TileBrick, TileBrick, L.Default),              // 5
        new("Block_Snow", "Snow", CubeType.Normal, TileSnowSide, TileSnow, L.Default),              // 6
        new("Block_Metal", "Metal", CubeType.Normal, TileMetal, TileMetal, L.Default),              // 7
        new("Block_Concrete", "Concrete", CubeType.Normal, TileConcrete, TileConcrete, L.Default),  // 8
        new("Block_Ice", "Ice", CubeType.Normal, TileIce, TileIce, L.Default),                      // 9
        new("Block_Lava", "Lava", CubeType.Lava, TileLava, TileLava, L.Zemin),                      // 10
        new("Block_Leaf", "Leaves", CubeType.Leaf, TileLeaf, TileLeaf, L.Default),                  // 11
        new("Block_Glass", "Glass", CubeType.Glass, TileGlass, TileGlass, L.Default),               // 12
        new("Block_Portal", "Portal", CubeType.Portal, TilePortal, TilePortal, L.Default),          // 13
        new("Block_Finish", "Finish", CubeType.GameEnd, TileFinish, TileFinish, L.Bitis),           // 14
        new("Block_Checkpoint", "Checkpoint", CubeType.CheckPoint, TileCheckpoint, TileCheckpoint, L.Checkpoint), // 15
        new("Block_Marker", "Marker", CubeType.Undef, TileMarker, TileMarker, L.Default),           // 16
    };

    /// <summary>The portal pair of the portal block (its first child's layer).</summary>
    public const int BlockPortalPair = 1;

    /// <summary>
    /// Shortens the size entries below: x is the width, y the height and z the depth, so a ramp of
    /// V(2, 1, 2) is one unit high. Heights matter outside this table, because CourseBuilder stands
    /// a prop on a block by adding half its height as a literal. The finish gate is 4 high and is
    /// raised by 2, the tree is 4 high and also uses 2, and the lamp is 3 high and uses 1.5.
    /// Changing such a height here means changing the matching offset there, or the prop floats or
    /// sinks.
    /// </summary>
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Builds an upright panel, w along x and h along y, with a fixed depth of 0.5 along z, so
    /// Wall_4x2 is 4 wide and 2 high. Passing hidden sets only HideInPlayMode. The kind stays Solid
    /// and the layer stays Default, as for a visible wall, so code that goes by kind or layer can't
    /// tell the two apart.
    /// </summary>
    private static PropDef Wall(string name, string label, float w, float h, bool hidden = false)
        => new(name, label, PropKind.Solid, L.Default, V(w, h, 0.5f), new[] { "wall" }, HideInPlayMode: hidden);

    /// <summary>
    /// Builds a flat slab 0.5 thick, w along x and d along z, so Floor_2x8 is narrow across x and
    /// long along z. The second number of a floor's name is therefore a depth, where in a wall's
    /// name it is a height. Each floor has two texture slots, the surface and then its edge, while
    /// a wall has one.
    /// </summary>
    private static PropDef Floor(string name, string label, float w, float d)
        => new(name, label, PropKind.Solid, L.Default, V(w, 0.5f, d), new[] { "floor", "floor_edge" });

    /// <summary>
    /// Derives everything that ties a portal to its pair from the one number: pair 3 gives the name
    /// Portal3, the layer portal3, the slot portal3 and PortalPair 3. L.Portal throws for a pair
    /// outside 1 to 5, and as this runs while the static tables are being filled, a bad number
    /// would make the whole class fail to initialise. A sixth pair would first need its range
    /// check, layer table entry and IsPortalLayer case in GameLayers.
    /// </summary>
    private static PropDef Portal(int pair)
        => new("Portal" + pair, "Portal " + pair, PropKind.Portal, L.Portal(pair), V(2, 3, 0.5f), new[] { "portal_frame", "portal" + pair },
            TextureSupport: false, PortalPair: pair);

    /// <summary>Prop categories in builder order. Prop names are FROZEN (see the class comment).</summary>
    public static readonly PropCategoryDef[] Categories =
    {
        new("walls", "Walls", new[]
        {
            Wall("Wall_1x1", "Wall 1×1", 1, 1),
            Wall("Wall_2x1", "Wall 2×1", 2, 1),
            Wall("Wall_2x2", "Wall 2×2", 2, 2),
            Wall("Wall_4x2", "Wall 4×2", 4, 2),
            Wall("Wall_4x4", "Wall 4×4", 4, 4),
            Wall("Wall_8x4", "Wall 8×4", 8, 4),
            Wall("Wall_8x8", "Wall 8×8", 8, 8),
            Wall("Wall_Invisible_4x4", "Invisible wall", 4, 4, hidden: true),
        }),
        new("floors", "Floors", new[]
        {
            Floor("Floor_1x1", "Floor 1×1", 1, 1),
            Floor("Floor_2x2", "Floor 2×2", 2, 2),
            Floor("Floor_4x4", "Floor 4×4", 4, 4),
            Floor("Floor_8x8", "Floor 8×8", 8, 8),
            Floor("Floor_2x8", "Strip 2×8", 2, 8),
            Floor("Floor_1x8", "Beam 1×8", 1, 8),
        }),
        new("ramps", "Ramps", new[]
        {
            new PropDef("Ramp_2x2", "Ramp 2×2", PropKind.Solid, L.Default, V(2, 1, 2), new[] { "ramp" }),
            new PropDef("Ramp_2x4", "Ramp 2×4", PropKind.Solid, L.Default, V(2, 2, 4), new[] { "ramp" }),
            new PropDef("Ramp_4x8", "Ramp 4×8", PropKind.Solid, L.Default, V(4, 4, 8), new[] { "ramp" }),
        }),
        new("stairs", "Stairs", new[]
        {
            new PropDef("Stairs_2x2", "Stairs 2×2", PropKind.Solid, L.Default, V(2, 2, 2), new[] { "stairs" }),
            new PropDef("Stairs_2x4", "Stairs 2×4", PropKind.Solid, L.Default, V(2, 4, 4), new[] { "stairs" }),
        }),
        new("pillars", "Pillars", new[]
        {
            new PropDef("Pillar_1x4", "Pillar 4", PropKind.Solid, L.Default, V(1, 4, 1), new[] { "pillar" }),
            new PropDef("Pillar_1x8", "Pillar 8", PropKind.Solid, L.Default, V(1, 8, 1), new[] { "pillar" }),
            new PropDef("Pillar_2x8", "Column 8", PropKind.Solid, L.Default, V(2, 8, 2), new[] { "pillar" }),
        }),
        new("arrows", "Arrows", new[]
        {
            new PropDef("Arrow_Forward", "Arrow", PropKind.Marking, L.Prop, V(1, 0.1f, 1), new[] { "arrow" }, TextureSupport: false),
            new PropDef("Arrow_Left", "Arrow left", PropKind.Marking, L.Prop, V(1, 0.1f, 1), new[] { "arrow" }, TextureSupport: false),
            new PropDef("Arrow_Right", "Arrow right", PropKind.Marking, L.Prop, V(1, 0.1f, 1), new[] { "arrow" }, TextureSupport: false),
            new PropDef("Arrow_Up", "Arrow up", PropKind.Marking, L.Prop, V(1, 1, 0.1f), new[] { "arrow" }, TextureSupport: false),
        }),
        new("finish", "Finish", new[]
        {
            new PropDef("FinishProp", "Finish", PropKind.Finish, L.Bitis, V(4, 4, 1), new[] { "finish", "finish_frame" }, TextureSupport: false),
        }),
        new("checkpoints", "Checkpoints", new[]
        {
            new PropDef("Checkpoint_Gate", "Checkpoint", PropKind.Checkpoint, L.Checkpoint, V(4, 4, 1), new[] { "checkpoint" }, TextureSupport: false),
            new PropDef("Checkpoint_Pad", "Checkpoint pad", PropKind.Checkpoint, L.Checkpoint, V(2, 0.5f, 2), new[] { "checkpoint" }, TextureSupport: false),
        }),
        new("deadly", "Deadly ground", new[]
        {
            new PropDef("Lava_2x2", "Lava 2×2", PropKind.Hazard, L.Zemin, V(2, 0.5f, 2), new[] { "lava" }, TextureSupport: false),
            new PropDef("Lava_4x4", "Lava 4×4", PropKind.Hazard, L.Zemin, V(4, 0.5f, 4), new[] { "lava" }, TextureSupport: false),
            new PropDef("Lava_8x8", "Lava 8×8", PropKind.Hazard, L.Zemin, V(8, 0.5f, 8), new[] { "lava" }, TextureSupport: false),
            new PropDef("Spikes_2x2", "Spikes", PropKind.Hazard, L.Zemin, V(2, 1, 2), new[] { "spikes" }, TextureSupport: false),
        }),
        new("portals", "Portals", new[] { Portal(1), Portal(2), Portal(3), Portal(4), Portal(5) }),
        new("jumpboxes", "Jump boxes", new[]
        {
            new PropDef("JumpBox", "Jump box", PropKind.JumpBox, L.Jumper, V(2, 1, 2), new[] { "jumpbox" }, TextureSupport: false),
            new PropDef("JumpBox_Big", "Big jump box", PropKind.JumpBox, L.Jumper, V(4, 1, 4), new[] { "jumpbox" }, TextureSupport: false),
        }),
        new("boosters", "Boosters", new[]
        {
            new PropDef("Booster", "Booster", PropKind.Booster, L.Booster, V(2, 0.5f, 4), new[] { "booster", "booster_arrow" }, TextureSupport: false),
        }),
        new("runwalls", "Run walls", new[]
        {
            new PropDef("RunWall_4x4", "Run wall 4", PropKind.RunWall, L.RunWall, V(4, 4, 0.5f), new[] { "runwall" }),
            new PropDef("RunWall_8x4", "Run wall 8", PropKind.RunWall, L.RunWall, V(8, 4, 0.5f), new[] { "runwall" }),
        }),
        new("sliders", "Sliders", new[]
        {
            new PropDef("Slider_2x8", "Slider 2×8", PropKind.Slider, L.Slider, V(2, 0.5f, 8), new[] { "slider" }),
            new PropDef("Slider_4x8", "Slider 4×8", PropKind.Slider, L.Slider, V(4, 0.5f, 8), new[] { "slider" }),
        }),
        new("platforms", "Moving platforms", new[]
        {
            new PropDef("MovingPlatform_2x2", "Platform 2×2", PropKind.MovingPlatform, L.Platform, V(2, 0.5f, 2), new[] { "platform" }),
            new PropDef("MovingPlatform_4x4", "Platform 4×4", PropKind.MovingPlatform, L.Platform, V(4, 0.5f, 4), new[] { "platform" }),
        }),
        new("scenery", "Scenery", new[]
        {
            new PropDef("Tree", "Tree", PropKind.Scenery, L.Prop, V(1, 4, 1), new[] { "trunk", "leaves" }, TextureSupport: false),
            new PropDef("Rock", "Rock", PropKind.Scenery, L.Prop, V(2, 1, 2), new[] { "rock" }),
            new PropDef("Crystal", "Crystal", PropKind.Scenery, L.Prop, V(1, 2, 1), new[] { "crystal" }, TextureSupport: false),
            new PropDef("Lamp", "Lamp", PropKind.Scenery, L.Prop, V(0.5f, 3, 0.5f), new[] { "lamp", "lamp_light" }, TextureSupport: false),
            new PropDef("Sign", "Sign", PropKind.Scenery, L.Prop, V(2, 2, 0.25f), new[] { "sign", "sign_text" }),
            // Its texture id picks the hint it shows (CourseHints), so it offers no textures in the builder.
            new PropDef("Sign_Hint", "Hint sign", PropKind.Scenery, L.Prop, V(2.6f, 2.4f, 0.25f), new[] { "sign", "sign_text" }, TextureSupport: false),
        }),
    };

    /// <summary>
    /// Walks the categories in builder order and yields each one's items in turn. It is a property
    /// over a lazy query, so nothing is cached and each enumeration goes through the categories
    /// again. Code that looks props up repeatedly does better to build its own set or dictionary
    /// once, as FinishIds does.
    /// </summary>
    public static IEnumerable<PropDef> AllProps => Categories.SelectMany(c => c.Items);

    /// <summary>
    /// Must stay below Categories, because static fields are initialised in the order they are
    /// written: placed above it, AllProps would read a null Categories and initialisation would
    /// throw. Names are collected by kind, so another prop of kind Finish is picked up without a
    /// change here; at present the set holds just FinishProp. The comparison is ordinal, so an id
    /// differing in case doesn't match. HasFinish looks these ids up among a map's props, skipping
    /// null entries and answering false when the list itself is null.
    /// </summary>
    private static readonly IReadOnlySet<string> FinishIds = AllProps.Where(p => p.Kind == PropKind.Finish).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>True when the map holds a prop of this catalogue that ends a run (what publishing asks for).</summary>
    public static bool HasFinish(MapData map) => map.props?.Any(p => p is not null && FinishIds.Contains(p.id)) ?? false;
}
