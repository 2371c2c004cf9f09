using SkiaSharp;

namespace Vantor.Engine.UI;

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

/// <summary>
/// A picture in memory: RGBA bytes, 4 per pixel, straight alpha, rows from the top. Text bitmaps, built-in
/// sprites and loaded thumbnails are of this kind.
/// </summary>
public sealed class PixelImage : ITextureSource
{
    public PixelImage(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size cannot be negative");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public PixelImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; }

    public string Name { get; set; } = "";

    /// <summary>RGBA, straight alpha. Call <see cref="MarkChanged"/> after writing into it directly.</summary>
    public byte[] Pixels { get; }

    public void MarkChanged() => Version++;

    public UiColor GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return UiColor.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, UiColor c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        Version++;
    }

    public void Fill(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Version++;
    }

    /// <summary>Decodes a PNG or JPEG; null (with a warning) when the bytes are not a picture.</summary>
    public static PixelImage? Decode(ReadOnlySpan<byte> encoded, string what = "picture")
    {
        try
        {
            using var bmp = SKBitmap.Decode(encoded.ToArray());
            if (bmp is null)
            {
                Log.Warning($"Cannot decode {what}: not a PNG or JPEG");
                return null;
            }
            return FromBitmap(bmp);
        }
        catch (Exception e)
        {
            Log.Warning($"Cannot decode {what}: {e.Message}");
            return null;
        }
    }

    public static PixelImage? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot read picture '{path}': {e.Message}");
            return null;
        }
        var img = Decode(data, $"picture '{path}'");
        if (img is not null) img.Name = Path.GetFileNameWithoutExtension(path);
        return img;
    }

    public static PixelImage FromBitmap(SKBitmap bmp)
    {
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = new PixelImage(bmp.Width, bmp.Height);
        unsafe
        {
            fixed (byte* p = img.Pixels)
            {
                using var pm = bmp.PeekPixels();
                if (pm is null || !pm.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                    throw new InvalidOperationException("picture pixels could not be read");
            }
        }
        return img;
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, Pixels);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes the picture as a PNG file (atomically: a reader never sees half a file).</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, EncodePng());
    }
}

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
