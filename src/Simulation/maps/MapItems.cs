using Vantor.Engine;
using Vantor.Simulation.State;

namespace Vantor.Simulation.Maps;

public enum MapItemType
{
    Undef = 0,
    Block = 1,
    Prop = 2,
}

/// <summary>
/// One item of the catalogue. The template is made on first use by <see cref="templateFactory"/> (so the physics
/// and drawing parts can add their components when the templates are built) and kept for the run.
/// </summary>
public sealed class MapItem
{
    /// <summary>Name of the icon picture; empty when the builder makes one from the template.</summary>
    public string sprite = "";

    public string id = "";

    /// <summary>Text under the icon in the builder.</summary>
    public string label = "";

    /// <summary>Makes the template; run again only if the template was destroyed (a new engine run).</summary>
    public Func<GameObject>? templateFactory;

    private GameObject? built;

    /// <summary>The object template copied into the scene.</summary>
    public GameObject? template
    {
        get
        {
            if ((built is null || built.IsDestroyed) && templateFactory is not null) built = templateFactory();
            return built;
        }
        set => built = value;
    }

    /// <summary>True once the template exists (without making it).</summary>
    public bool HasTemplate => built is not null && !built.IsDestroyed;
}

/// <summary>A group of prop items, shown together in the builder.</summary>
public sealed class MapItemCategorySO
{
    /// <summary>Short name of the category (for the builder's tabs and the logs).</summary>
    public string name = "";

    public string label = "";

    public List<MapItem> items = new();
}

/// <summary>
/// Everything a map can contain: block items (referred to by their position in <see cref="Blocks"/>) and prop items
/// in categories (referred to by id, the template's name).
/// </summary>
public sealed class MapItemsConfigSO : SharedAsset<MapItemsConfigSO>
{
    public List<MapItem> Blocks = new();
    public List<MapItemCategorySO> PropCategories = new();

    /// <summary>The template of the first prop item with this id (earlier category first), or null with a warning.</summary>
    public GameObject? GetPropById(string? propId)
    {
        foreach (var cat in PropCategories)
            foreach (var item in cat.items)
                if (item.id == propId) return item.template;
        Log.Warning("prop not found: " + propId);
        return null;
    }

    /// <summary>The id of the prop item whose template is this very object, or null with a warning.</summary>
    public string? GetId(GameObject? template)
    {
        if (template is not null)
            foreach (var cat in PropCategories)
                foreach (var item in cat.items)
                    if (ReferenceEquals(item.template, template)) return item.id;
        Log.Warning("id not found: " + template?.Name);
        return null;
    }

    /// <summary>The block item at a document's block index, or null when the index is outside the list.</summary>
    public MapItem? GetBlock(int index) => index >= 0 && index < Blocks.Count ? Blocks[index] : null;

    /// <summary>All prop items in builder order.</summary>
    public IEnumerable<MapItem> AllProps()
    {
        foreach (var cat in PropCategories)
            foreach (var item in cat.items) yield return item;
    }

    /// <summary>Block k gets the id "k"; a prop item gets its template's name.</summary>
    [DeveloperCommand]
    public void GenerateIDs()
    {
        for (var k = 0; k < Blocks.Count; k++) Blocks[k].id = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var item in AllProps())
            if (item.template is { } t) item.id = t.Name;
        Log.Info("Ids generated");
    }
}
