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

    private static readonly ConditionalWeakTable<MapItem, Sprite> icons = new();

    public static bool Has(MapItem item) => icons.TryGetValue(item, out _);

    /// <summary>The item's icon, made from its template the first time (null for an item without a template).</summary>
    public static Sprite? Get(MapItem item)
    {
        if (icons.TryGetValue(item, out var s)) return s;
        if (item.template is not { } template) return null;
        var picture = Graphics.RenderPreview(template, Size);
        s = ToSprite(picture, template.Name + " icon");
        icons.AddOrUpdate(item, s);
        Log.Warning(template.Name + "Preview dinamik geldi. kaydettirmeyi unutma.");
        return s;
    }

    /// <summary>A picture as a sprite of the interface.</summary>
    public static Sprite ToSprite(Picture picture, string name)
    {
        // A copy: previews are cached and shared, the sprite's picture carries its own name.
        var own = new Picture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone()) { Name = name };
        return new Sprite(own, name: name);
    }
}
