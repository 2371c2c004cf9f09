namespace Vantor.Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of pictures the device can sample.</summary>
public abstract class Texture : UI.ITextureSource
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

/// <summary>A picture made from pixels (for example a 16 × 16 tile atlas).</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
    }

    public Texture2D(Image image)
    {
        Width = image.Width;
        Height = image.Height;
        pixels = (byte[])image.Pixels.Clone();
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
    }

    public void SetPixels(Color32[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"{colors.Length} colours for a {Width}x{Height} texture");
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = c.R; pixels[i * 4 + 1] = c.G; pixels[i * 4 + 2] = c.B; pixels[i * 4 + 3] = c.A;
        }
    }

    /// <summary>Makes the changed pixels visible to the device.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded picture; false (and a warning) when the bytes are not one.</summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        if (!ImageCodec.TryDecode(bytes, out var img, $"texture '{Name}'")) return false;
        Width = img.Width;
        Height = img.Height;
        pixels = img.Pixels;
        Version++;
        return true;
    }

    public Image ToImage() => new(Width, Height, (byte[])pixels.Clone());

    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpeg(ToImage(), quality);

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(ToImage());

    internal override byte[] UploadPixels(out int width, out int height)
    {
        width = Width;
        height = Height;
        return pixels;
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

    public void SetSlice(int slice, Image image)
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
    public Image ReadPixels() => Graphics.Device.ReadPixels(this);

    public void Release()
    {
        if (Released) return;
        Released = true;
        Graphics.DeviceOrNull?.Release(this);
    }

    public void Dispose() => Release();

    internal override byte[] UploadPixels(out int width, out int height) => throw new InvalidOperationException("a render target has no uploaded pixels");
}
