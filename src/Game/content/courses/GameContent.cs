using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// Builds the item catalogue and the colour table from the content lists, and the item templates on first use.
/// Templates are plain objects here (name, tag "Buildable", layer, the game's own components); the physics and
/// drawing parts add their colliders, renderers and instancing setup through <see cref="PropParts"/> and
/// <see cref="BlockParts"/>, which must be filled before the first template is made.
/// </summary>
public static class GameContent
{
    public const string BuildableTag = GameLayers.BuildableTag;

    /// <summary>Name of a portal prop's first child, the trigger volume on the pair's layer.</summary>
    public const string PortalTriggerName = "PortalTrigger";

    /// <summary>
    /// Adds more components to each new prop template (box collider, renderers, instancing, behaviours). The
    /// same for every run of the process: change it only under a lock on the list.
    /// </summary>
    public static readonly List<Action<GameObject, PropDef>> PropParts = new();

    /// <summary>Adds more components to each new block template (collider, cube mesh); changed under a lock on the list.</summary>
    public static readonly List<Action<GameObject, BlockDef>> BlockParts = new();

    /// <summary>Makes the shared assets of the catalogue and the colours come from the content lists.</summary>
    [RuntimeInitialize]
    public static void Register()
    {
        GameLayers.Define();
        WorldParts.Install();
        GameSkies.Register();
        SharedAssets.Define(CreateCatalogue);
        SharedAssets.Define(CreateColors);
        ModifierParts.Install();
    }

    public static MapItemsConfigSO CreateCatalogue()
    {
        GameLayers.Define();
        WorldParts.Install();
        var config = new MapItemsConfigSO();
        for (var k = 0; k < ItemCatalogue.Blocks.Length; k++)
        {
            var def = ItemCatalogue.Blocks[k];
            config.Blocks.Add(new MapItem
            {
                id = k.ToString(System.Globalization.CultureInfo.InvariantCulture),
                label = def.Label,
                templateFactory = () => BuildBlock(def),
            });
        }
        foreach (var cat in ItemCatalogue.Categories)
        {
            var c = new MapItemCategorySO { name = cat.Name, label = cat.Label };
            foreach (var def in cat.Items)
                c.items.Add(new MapItem { id = def.Name, label = def.Label, templateFactory = () => BuildProp(def) });
            config.PropCategories.Add(c);
        }
        return config;
    }

    public static MapItemColorsSO CreateColors()
    {
        var colors = new MapItemColorsSO { colors = Palette.CreateColors(), defaultColors = Palette.CreateDefaults() };
        foreach (var d in colors.defaultColors) d.UpdateColorPreview(colors);
        return colors;
    }

    public static GameObject BuildBlock(BlockDef def)
    {
        var go = TemplateStore.Create(def.Name);
        go.Tag = BuildableTag;
        go.Layer = GameLayers.Index(def.Layer);
        if (def.HasCubeSettings)
        {
            var q = go.AddComponent<CreateQuads>();
            q.cubeType = def.Kind;
            q.tex1 = def.Tex1;
            q.tex2 = def.Tex2;
        }
        if (def.Kind == CubeType.Portal) AddPortalTrigger(go, ItemCatalogue.BlockPortalPair);
        Action<GameObject, BlockDef>[] blockParts;
        lock (BlockParts) blockParts = BlockParts.ToArray();
        foreach (var part in blockParts) part(go, def);
        return go;
    }

    public static GameObject BuildProp(PropDef def)
    {
        var go = TemplateStore.Create(def.Name);
        go.Tag = BuildableTag;
        go.Layer = GameLayers.Index(def.Layer);
        var prop = go.AddComponent<Prop>();
        prop.id = def.Name;
        prop.colorNames = def.ColorSlots.ToList();
        prop.textureSupport = def.TextureSupport;
        prop.rotatePreview = def.RotatePreview;
        prop.hideInPlayMode = def.HideInPlayMode;
        if (def.Kind == PropKind.Finish) go.AddComponent<FinishProp>();
        if (def.Kind == PropKind.Portal) AddPortalTrigger(go, def.PortalPair);
        Action<GameObject, PropDef>[] propParts;
        lock (PropParts) propParts = PropParts.ToArray();
        foreach (var part in propParts) part(go, def);
        return go;
    }

    // The portal logic finds portals by the layer of their first child; two with the same layer form a pair.
    private static void AddPortalTrigger(GameObject go, int pair)
    {
        var trigger = GameObject.Create(PortalTriggerName, go.Transform);
        trigger.Layer = GameLayers.Index(GameLayers.Portal(pair));
        trigger.Transform.SetSiblingIndex(0);
    }
}
