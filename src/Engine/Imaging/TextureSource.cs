namespace Vantor.Engine.Imaging;

/// <summary>
/// Anything the interface can draw as a texture: a CPU picture, a GPU texture or a render target. The renderer
/// maps each source to its own texture; <see cref="Version"/> tells it when the pixels have changed.
/// </summary>
public interface ITextureSource
{
    int Width { get; }
    int Height { get; }

    /// <summary>Increases whenever the pixels change.</summary>
    int Version { get; }
}
