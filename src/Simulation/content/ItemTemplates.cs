using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Content;

/// <summary>
/// The templates of the catalogue's items as the rules of play see them: name, tag, layer, the portal trigger,
/// colliders and movement behaviours, nothing drawn. The game's own templates are these with their drawing added on
/// top, so a map collides the same in the play scene and in a re-simulation.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Name of a portal item's first child, the trigger volume on the pair's layer.</summary>
    public const string PortalTriggerName = "PortalTrigger";

    /// <summary>A block item's template: its layer, its colliders and, for a portal, the pair's trigger.</summary>
    public static GameObject Block(BlockDef def)
    {
        var go = TemplateStore.Create(def.Name);
        go.Tag = GameLayers.BuildableTag;
        go.Layer = GameLayers.Index(def.Layer);
        if (def.Kind == CubeType.Portal) AddPortalTrigger(go, ItemCatalogue.BlockPortalPair);
        ItemColliders.AddBlock(go, def);
        return go;
    }

    /// <summary>A prop item's template: the prop's data, its colliders and its movement behaviour.</summary>
    public static GameObject Prop(PropDef def)
    {
        var go = TemplateStore.Create(def.Name);
        go.Tag = GameLayers.BuildableTag;
        go.Layer = GameLayers.Index(def.Layer);
        var prop = go.AddComponent<Prop>();
        prop.id = def.Name;
        prop.colorNames = def.ColorSlots.ToList();
        prop.textureSupport = def.TextureSupport;
        prop.rotatePreview = def.RotatePreview;
        prop.hideInPlayMode = def.HideInPlayMode;
        if (def.Kind == PropKind.Finish) go.AddComponent<FinishProp>();
        if (def.Kind == PropKind.Portal) AddPortalTrigger(go, def.PortalPair);
        ItemColliders.AddProp(go, def);
        ItemBehaviours.Add(go, def);
        return go;
    }

    /// <summary>
    /// The catalogue with templates of their own, made by <paramref name="block"/> and <paramref name="prop"/>
    /// (these templates when not given). Block k has the id "k", a prop its frozen name.
    /// </summary>
    public static MapItemsConfigSO Catalogue(Func<BlockDef, GameObject>? block = null, Func<PropDef, GameObject>? prop = null)
    {
        GameLayers.Define();
        block ??= Block;
        prop ??= Prop;
        var config = new MapItemsConfigSO();
        for (var k = 0; k < ItemCatalogue.Blocks.Length; k++)
        {
            var def = ItemCatalogue.Blocks[k];
            config.Blocks.Add(new MapItem { id = k.ToString(CultureInfo.InvariantCulture), label = def.Label, templateFactory = () => block(def) });
        }
        foreach (var cat in ItemCatalogue.Categories)
        {
            var c = new MapItemCategorySO { name = cat.Name, label = cat.Label };
            foreach (var def in cat.Items)
                c.items.Add(new MapItem { id = def.Name, label = def.Label, templateFactory = () => prop(def) });
            config.PropCategories.Add(c);
        }
        return config;
    }

    /// <summary>The kind of each catalogue block, parallel to the block list.</summary>
    public static IReadOnlyList<CubeType> BlockKinds { get; } = ItemCatalogue.Blocks.Select(b => b.Kind).ToArray();

    // The portal logic finds portals by the layer of their first child; two with the same layer form a pair.
    private static void AddPortalTrigger(GameObject go, int pair)
    {
        var trigger = GameObject.Create(PortalTriggerName, go.Transform);
        trigger.Layer = GameLayers.Index(GameLayers.Portal(pair));
        trigger.Transform.SetSiblingIndex(0);
    }
}

/// <summary>
/// The start box as the rules of play see it: a trigger on the layer "baslangic" with the start-box component and a
/// solid pad the player stands on. The player is placed 0.2 above the box's origin, so the pad's top sits just under
/// the capsule's foot there; a spawn written on a block top (0.75 above it) puts the pad a hair above that block.
/// </summary>
public static class StartPad
{
    public const string TemplateName = "BaslangicKutu";

    /// <summary>The name of the pad's child object.</summary>
    public const string PadName = "Pad";

    /// <summary>Height of the pad's top under the box's origin.</summary>
    public const float PadTop = -0.73f;

    public const float PadThickness = 0.1f;

    /// <summary>Size of the trigger volume, centred on the origin.</summary>
    public static readonly Vector3 TriggerSize = new(2f, 2f, 2f);

    public static readonly Vector3 PadSize = new(2f, PadThickness, 2f);

    /// <summary>Where the player stands at a start box: just above its origin.</summary>
    public static Vector3 SpawnOffset => BaslangicKutu.SpawnOffset;

    /// <summary>This runtime's start box template without drawing.</summary>
    public static GameObject Template() => TemplateStore.Shared("StartPad", Create);

    /// <summary>A new start box template (the game adds its drawing to it).</summary>
    public static GameObject Create()
    {
        var go = TemplateStore.Create(TemplateName);
        go.Layer = GameLayers.Index(GameLayers.Baslangic);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = TriggerSize;
        trigger.IsTrigger = true;
        var box = go.AddComponent<BaslangicKutu>();
        box.baslangicKutu = go;
        // The pad stays on the default layer so the capsule collides with it like with any floor.
        var pad = GameObject.Create(PadName, go.Transform, new Vector3(0f, PadTop - PadThickness / 2f, 0f));
        pad.Transform.LocalScale = PadSize;
        pad.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }
}
