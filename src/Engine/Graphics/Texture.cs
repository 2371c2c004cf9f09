using Vantor.Engine.Imaging;
namespace Vantor.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of pictures the device can sample.</summary>
public abstract class Texture : ITextureSource
{
    public string Name { get; set; } = "";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows when the pixels change; the device re-uploads then.</summary>
    public int Version { get; protected set; }

    /// <summary>The pixels as uploaded: RGBA rows from the top.</summary>
    internal abstract byte[] UploadPixels(out int width, out int height);
}

/// <summary>A texture made from a <see cref="Picture"/> (for example a 16 × 16 tile atlas).</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Picture = new Picture(width, height);
        Array.Fill(Picture.Pixels, (byte)255);
    }

    /// <summary>A texture with a copy of the picture's pixels.</summary>
    public Texture2D(Picture picture)
    {
        Width = picture.Width;
        Height = picture.Height;
        Picture = new Picture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone());
    }

    /// <summary>The pixels; changes reach the device after <see cref="Apply"/>.</summary>
    public Picture Picture { get; private set; }

    public Color32 GetPixel(int x, int y) => Picture.GetPixel(x, y);

    public void SetPixel(int x, int y, Color32 c) => Picture.SetPixel(x, y, c);

    public void SetPixels(Color32[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"{colors.Length} colours for a {Width}x{Height} texture");
        var pixels = Picture.Pixels;
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = c.R; pixels[i * 4 + 1] = c.G; pixels[i * 4 + 2] = c.B; pixels[i * 4 + 3] = c.A;
        }
        Picture.MarkChanged();
    }

    /// <summary>Makes the changed pixels visible to the device.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded picture; false (and a warning) when the bytes are not one.</summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        if (!ImageCodec.TryDecode(bytes, out var picture, $"texture '{Name}'")) return false;
        Width = picture.Width;
        Height = picture.Height;
        Picture = picture;
        Version++;
        return true;
    }

    /// <summary>A copy of the pixels.</summary>
    public Picture ToPicture() => new(Width, Height, (byte[])Picture.Pixels.Clone());

    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpeg(Picture, quality);

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Picture);

    internal override byte[] UploadPixels(out int width, out int height)
    {
        width = Width;
        height = Height;
        return Picture.Pixels;
    }

    /// <summary>
    /// Texture coordinates of tile <paramref name="index"/> of an atlas with <paramref name="tilesPerRow"/> tiles a row,
    /// counted from the top-left; v grows upward. Order: (right, top), (left, top), (left, bottom), (right, bottom).
    /// </summary>
    public static System.Numerics.Vector2[] AtlasTileUV(int index, int tilesPerRow = 16, float inset = 0f)
    {
        var size = 1f / tilesPerRow;
        var col = index % tilesPerRow;
        var row = index / tilesPerRow;
        var left = col * size + inset;
        var right = (col + 1) * size - inset;
        var top = 1f - row * size - inset;
        var bottom = 1f - (row + 1) * size + inset;
        return new System.Numerics.Vector2[] { new(right, top), new(left, top), new(left, bottom), new(right, bottom) };
    }
}

/// <summary>
/// A set of equally sized pictures (slices) sampled by index, as the prop shader does with "_SliceRange".
/// Stored on the device as one tall picture, slice 0 at the top.
/// </summary>
public sealed class TextureArray : Texture
{
    private readonly byte[] pixels;

    public TextureArray(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth));
        Width = width;
        Height = height;
        Depth = depth;
        pixels = new byte[width * height * depth * 4];
        Array.Fill(pixels, (byte)255);
    }

    public int Depth { get; }

    public void SetSlice(int slice, Picture image)
    {
        if ((uint)slice >= (uint)Depth) throw new ArgumentOutOfRangeException(nameof(slice));
        if (image.Width != Width || image.Height != Height)
            throw new ArgumentException($"slice is {image.Width}x{image.Height}, the set is {Width}x{Height}");
        image.Pixels.CopyTo(pixels, slice * Width * Height * 4);
        Version++;
    }

    internal override byte[] UploadPixels(out int width, out int height)
    {
        width = Width;
        height = Height * Depth;
        return pixels;
    }
}

/// <summary>A picture a camera draws into; its pixels can be read back.</summary>
public sealed class RenderTexture : Texture, IDisposable
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    internal object? DeviceHandle;

    internal int DeviceGeneration = -1;

    public bool Released { get; private set; }

    /// <summary>The target's pixels as an image (top row first).</summary>
    public Picture ReadPixels() => Graphics.Device.ReadPixels(this);

    public void Release()
    {
        if (Released) return;
        Released = true;
        Graphics.DeviceOrNull?.Release(this);
    }

    public void Dispose() => Release();

    internal override byte[] UploadPixels(out int width, out int height) => throw new InvalidOperationException("a render target has no uploaded pixels");
}
