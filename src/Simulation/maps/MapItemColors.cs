using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Maps;

/// <summary>One palette entry: the id stored in maps and its colour (red, green, blue, alpha, 0 to 1).</summary>
public sealed class MapItemColor
{
    public int id;
    public Vector4 color = Vector4.One;

    public MapItemColor() { }

    public MapItemColor(int id, Vector4 color)
    {
        this.id = id;
        this.color = color;
    }
}

/// <summary>The default colour of one colour slot name, with a temporary override (-1 when unset).</summary>
public sealed class MapItemDefaultColor
{
    public string colorName = "";
    public int colorId;

    /// <summary>The palette colour of <see cref="colorId"/>, for the developer's view only.</summary>
    public Vector4 colorPreview;

    public int runtimeColorId = -1;

    public MapItemDefaultColor() { }

    public MapItemDefaultColor(string colorName, int colorId)
    {
        this.colorName = colorName;
        this.colorId = colorId;
    }

    /// <summary>The override when set (0 or more), else the default.</summary>
    public int ColorId
    {
        get => runtimeColorId >= 0 ? runtimeColorId : colorId;
        set => runtimeColorId = value;
    }

    public void ResetRuntimeColor() => runtimeColorId = -1;

    /// <summary>Sets the preview to the palette colour of <see cref="colorId"/> if the palette has it.</summary>
    public void UpdateColorPreview(MapItemColorsSO? palette = null)
    {
        if ((palette ?? MapItemColorsSO.i).TryGetColor(colorId, out var c)) colorPreview = c;
    }
}

/// <summary>The colour palette and the default colour of each colour slot name that props declare.</summary>
public sealed class MapItemColorsSO : SharedAsset<MapItemColorsSO>
{
    /// <summary>The neutral colour: every slot of a newly picked prop starts with it.</summary>
    public const int NeutralColorId = 70;

    public MapItemsConfigSO? itemsConfig;
    public List<MapItemColor> colors = new();
    public List<MapItemDefaultColor> defaultColors = new();

    private readonly HashSet<int> warnedMissing = new();


    protected override void OnEnable() => itemsConfig ??= MapItemsConfigSO.i;

    public bool TryGetColor(int id, out Vector4 color)
    {
        foreach (var c in colors)
            if (c.id == id) { color = c.color; return true; }
        color = default;
        return false;
    }

    /// <summary>The default colour id of each slot name that has an entry; names without one are left out.</summary>
    public List<int> GetColorIds(IEnumerable<string> colorNames)
    {
        var ids = new List<int>();
        foreach (var name in colorNames)
            foreach (var d in defaultColors)
                if (d.colorName == name) { ids.Add(d.ColorId); break; }
        return ids;
    }

    /// <summary>
    /// The palette colour of each id. An id the palette lacks (a map from a newer or broken builder) is shown in the
    /// neutral colour, with one warning per id and run.
    /// </summary>
    public List<Vector4> GetColors(IEnumerable<int> colorIds)
    {
        var list = new List<Vector4>();
        foreach (var id in colorIds)
        {
            if (TryGetColor(id, out var c)) { list.Add(c); continue; }
            if (warnedMissing.Add(id)) Log.Warning($"color not found: {id}; shown as the neutral colour");
            list.Add(TryGetColor(NeutralColorId, out var n) ? n : new Vector4(0.5f, 0.5f, 0.5f, 1f));
        }
        return list;
    }

    public void ResetDefaultColors()
    {
        foreach (var d in defaultColors) d.ResetRuntimeColor();
    }

    public void ChangeDefaultColor(string colorName, int newColorId)
    {
        Log.Info(colorName + " changed to " + newColorId);
        foreach (var d in defaultColors)
            if (d.colorName == colorName) { d.runtimeColorId = newColorId; return; }
    }

    /// <summary>Refreshes the previews of existing entries and appends an entry for every slot name without one.</summary>
    [State.DeveloperCommand]
    public void FillDefaultColors()
    {
        foreach (var name in GetColorNames(""))
        {
            var entry = defaultColors.FirstOrDefault(d => d.colorName == name);
            if (entry is not null)
            {
                if (TryGetColor(entry.ColorId, out var c)) entry.colorPreview = c;
            }
            else defaultColors.Add(new MapItemDefaultColor { colorName = name, colorId = 0, colorPreview = Vector4.Zero, runtimeColorId = -1 });
        }
    }

    /// <summary>The distinct slot names of all prop items in order of first appearance, as written.</summary>
    public List<string> GetColorNames(string searchColor)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>();
        var config = itemsConfig ?? MapItemsConfigSO.i;
        foreach (var item in config.AllProps())
        {
            var t = item.template;
            var prop = t?.GetComponent<Prop>();
            if (prop is null) continue;
            foreach (var name in prop.colorNames)
            {
                if (name.Length < 3) Log.Warning(t!.Name + " short color name");
                if (name.Trim() == searchColor) Log.Info(t!.Name + " color name = " + searchColor);
                if (seen.Add(name)) names.Add(name);
            }
        }
        return names;
    }
}
