using Vantor.Engine;

namespace Vantor.Simulation.Content;

/// <summary>
/// The game's physics layers, defined in this one place. A map object's role in play is told by its layer's name,
/// so the names are part of the game's rules; the indices are ours to choose but must stay unique.
/// </summary>
public static class GameLayers
{
    /// <summary>The tag every object of a map carries.</summary>
    public const string BuildableTag = "Buildable";

    public const string Default = "Default";
    public const string Prop = "prop";
    public const string Grid = "grid";
    /// <summary>Deadly ground: touching it means the player is down.</summary>
    public const string Zemin = "zemin";
    /// <summary>Finish.</summary>
    public const string Bitis = "bitis";
    public const string Checkpoint = "checkpoint";
    /// <summary>The start box.</summary>
    public const string Baslangic = "baslangic";
    /// <summary>The builder's preview copy.</summary>
    public const string PreviewItem = "previewitem";
    public const string RunWall = "runwall";
    public const string Slider = "slider";
    public const string Jumper = "jumper";
    public const string Booster = "booster";
    public const string Platform = "platform";
    public const string Player = "player";

    public static string Portal(int pair) => pair is >= 1 and <= 5 ? "portal" + pair : throw new ArgumentOutOfRangeException(nameof(pair));

    private static readonly (int index, string name)[] table =
    {
        (6, Prop), (7, Grid), (8, Zemin), (9, Bitis), (10, Checkpoint), (11, Baslangic), (12, PreviewItem),
        (13, "portal1"), (14, "portal2"), (15, "portal3"), (16, "portal4"), (17, "portal5"),
        (18, RunWall), (19, Slider), (20, Jumper), (21, Booster), (22, Platform), (23, Player),
    };

    private static bool defined;
    private static readonly object gate = new();

    /// <summary>Defines every game layer (once; safe to call again).</summary>
    [RuntimeInitialize]
    public static void Define()
    {
        lock (gate)
        {
            if (defined) return;
            foreach (var (index, name) in table)
                if (Layers.LayerToName(index) != name) Layers.Define(index, name);
            defined = true;
        }
    }

    /// <summary>The index of a game layer, defining the layers first if needed.</summary>
    public static int Index(string name)
    {
        Define();
        var l = Layers.NameToLayer(name);
        return l >= 0 ? l : throw new ArgumentException($"unknown layer '{name}'");
    }

    /// <summary>Layers that count as neighbouring blocks for a cube ("Default" and "zemin").</summary>
    public static int CubeNeighbourMask
    {
        get
        {
            Define();
            return Layers.GetMask(Default, Zemin);
        }
    }

    /// <summary>True when the layer is one of the portal layers "portal1" … "portal5".</summary>
    public static bool IsPortalLayer(string layerName)
        => layerName is "portal1" or "portal2" or "portal3" or "portal4" or "portal5";
}
