using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// Builds the item catalogue and the colour table from the content lists, and the item templates on first use.
/// Templates are the rules' own (<see cref="ItemTemplates"/>: layer, colliders, behaviours); the drawing parts add
/// their cube settings, renderers and instancing setup through <see cref="PropParts"/> and <see cref="BlockParts"/>,
/// which must be filled before the first template is made.
/// </summary>
public static class GameContent
{
    public const string BuildableTag = GameLayers.BuildableTag;

    /// <summary>Name of a portal prop's first child, the trigger volume on the pair's layer.</summary>
    public const string PortalTriggerName = ItemTemplates.PortalTriggerName;

    /// <summary>
    /// Adds more components to each new prop template (renderers, instancing, hint signs). The
    /// same for every run of the process: change it only under a lock on the list.
    /// </summary>
    public static readonly List<Action<GameObject, PropDef>> PropParts = new();

    /// <summary>Adds more components to each new block template (cube settings and mesh); changed under a lock on the list.</summary>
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
        return ItemTemplates.Catalogue(BuildBlock, BuildProp);
    }

    public static MapItemColorsSO CreateColors()
    {
        var colors = new MapItemColorsSO { colors = Palette.CreateColors(), defaultColors = Palette.CreateDefaults() };
        foreach (var d in colors.defaultColors) d.UpdateColorPreview(colors);
        return colors;
    }

    /// <summary>The rules' block template (<see cref="ItemTemplates.Block"/>) with the game's parts added.</summary>
    public static GameObject BuildBlock(BlockDef def)
    {
        var go = ItemTemplates.Block(def);
        Action<GameObject, BlockDef>[] blockParts;
        lock (BlockParts) blockParts = BlockParts.ToArray();
        foreach (var part in blockParts) part(go, def);
        return go;
    }

    /// <summary>The rules' prop template (<see cref="ItemTemplates.Prop"/>) with the game's parts added.</summary>
    public static GameObject BuildProp(PropDef def)
    {
        var go = ItemTemplates.Prop(def);
        Action<GameObject, PropDef>[] propParts;
        lock (PropParts) propParts = PropParts.ToArray();
        foreach (var part in propParts) part(go, def);
        return go;
    }
}
