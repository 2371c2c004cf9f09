namespace Vantor.Simulation.Maps;

// The map document. Field order and names are the document's keys and their order: do not reorder or rename.

/// <summary>The document root: blocks, props, spawn, builder camera, sky, lowest height and test status.</summary>
public sealed class MapData
{
    public List<BlockData> data = new();

    /// <summary>May be absent in a document; then no props are placed.</summary>
    public List<PropData>? props;

    public SpawnBlockData? spawn;
    public CamData? cam;
    public int skyboxId;

    /// <summary>Lowest height of the map, never above 0.</summary>
    public double miny;

    public string testStatus = TestStatus.NotTested;
}

/// <summary>One unit cube: its centre (3 decimals) and its position in the catalogue's block list.</summary>
public sealed class BlockData
{
    public double x, y, z;
    public int i;
}

/// <summary>One prop: origin (2 decimals), turn about the vertical axis in degrees, catalogue id, colours, textures.</summary>
public sealed class PropData
{
    public double x, y, z;
    public double ry;
    public string id = "";
    public List<int> c = new();
    public List<int> t = new();
}

/// <summary>Where the player starts (3 decimals) and which way he faces (degrees, 3 decimals).</summary>
public sealed class SpawnBlockData
{
    public double x, y, z;
    public double r;
}

/// <summary>The builder's camera pose when the map was last saved; Euler angles in degrees.</summary>
public sealed class CamData
{
    public double x, y, z;
    public double rx, ry, rz;
}

/// <summary>The test status texts of a map.</summary>
public static class TestStatus
{
    public const string NotTested = "notTested";
    public const string NeedsTestingAddedBlock = "needsTestingAddedBlock";
    public const string NeedsTestingRemovedBlock = "needsTestingRemovedBlock";
    public const string FinishTestComplete = "FinishTestComplete";
}

/// <summary>Block kinds; the values are stored in block item settings.</summary>
public enum CubeType
{
    Normal = 0,
    Lava = 1,
    Leaf = 2,
    Glass = 3,
    Portal = 4,
    GameEnd = 5,
    CheckPoint = 6,
    NULL = 7,
    Undef = 8,
}
