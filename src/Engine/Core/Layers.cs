namespace Vantor.Engine.Core;

/// <summary>The program's named layers (0..31). Layer 0 is "Default"; the game registers the rest at start.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];
    private static readonly object gate = new();

    static Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer index; a name may be given to one index only.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        lock (gate)
        {
            for (var i = 0; i < 32; i++)
                if (i != index && names[i] == name) throw new ArgumentException($"layer '{name}' is already layer {i}");
            names[index] = name;
        }
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
