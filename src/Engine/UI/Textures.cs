using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;
namespace Vantor.Engine.UI;

/// <summary>
/// A part of a texture shown by an image, with optional borders (in texture pixels) that keep their size when a
/// sliced image is stretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(ITextureSource texture, RectF? rect = null, UiInsets border = default, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name;
    }

    public ITextureSource Texture { get; }

    /// <summary>The part of the texture, in its pixels, y down from the top.</summary>
    public RectF Rect { get; }

    public UiInsets Border { get; }

    public string Name { get; set; }

    /// <summary>Texture pixels per canvas unit; borders of a sliced image are drawn at this density.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public override string ToString() => Name.Length > 0 ? Name : $"Sprite {Rect}";
}
