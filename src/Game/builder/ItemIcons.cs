using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;

namespace Vantor.Game.Builder;

/// <summary>
/// Icons of the catalogue items for the builder's item panel, made on the spot from the templates (64 × 64) and
/// kept on their items for the rest of the run.
/// </summary>
public static class ItemIcons
{
    public const int Size = 64;

    private static readonly RunValue<ConditionalWeakTable<MapItem, Sprite>> icons = new(() => new());

    public static bool Has(MapItem item) => icons.Value.TryGetValue(item, out _);

    /// <summary>The item's icon, made from its template the first time (null for an item without a template).</summary>
    public static Sprite? Get(MapItem item)
    {
        if (icons.Value.TryGetValue(item, out var s)) return s;
        if (item.template is not { } template) return null;
        var picture = InDefaultColours(template);
        s = ToSprite(picture, template.Name + " icon");
        icons.Value.AddOrUpdate(item, s);
        Log.Warning(template.Name + "Preview dinamik geldi. kaydettirmeyi unutma.");
        return s;
    }

    /// <summary>
    /// The template's picture in its slots' default colours: templates carry no colours of their own (a placed copy
    /// gets them when placed), so without these the icon would be white. The template is left as it was.
    /// </summary>
    public static Picture InDefaultColours(GameObject template)
    {
        if (template.GetComponent<InstancingSetup>() is not { } setup || template.GetComponent<Prop>() is not { } prop)
            return Graphics.RenderPreview(template, Size);
        var palette = MapItemColorsSO.i;
        var ids = prop.colorNames.Select(n => palette.defaultColors.FirstOrDefault(d => d.colorName == n)?.colorId ?? MapItemColorsSO.NeutralColorId);
        var renderers = setup.instancingRendererGroups.SelectMany(g => g.renderers).Where(r => r is { IsDestroyed: false }).Distinct().ToList();
        var before = renderers.Select(r =>
        {
            if (!r.HasPropertyBlock) return null;
            var b = new MaterialPropertyBlock();
            r.GetPropertyBlock(b);
            return b;
        }).ToList();
        var (colors, texIds, lastpos) = (setup.colors, setup.texIds, setup.lastpos);
        try
        {
            setup.SetAppearance(palette.GetColors(ids), new List<int>());
            return Graphics.RenderPreview(template, Size);
        }
        finally
        {
            (setup.colors, setup.texIds, setup.lastpos) = (colors, texIds, lastpos);
            for (var i = 0; i < renderers.Count; i++) renderers[i].SetPropertyBlock(before[i]);
        }
    }

    /// <summary>A picture as a sprite of the interface.</summary>
    public static Sprite ToSprite(Picture picture, string name)
    {
        // A copy: previews are cached and shared, the sprite's picture carries its own name.
        var own = new Picture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone()) { Name = name };
        return new Sprite(own, name: name);
    }
}
