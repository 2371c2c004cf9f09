using SkiaSharp;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Imaging;

/// <summary>
/// The one picture in memory of the engine and the interface: RGBA bytes, 4 per pixel, straight alpha, rows from
/// the top. Codecs, captures, textures, text bitmaps, sprites and thumbnails all hold their pixels in one.
/// </summary>
public sealed class Picture : ITextureSource
{
    public Picture(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    public Picture(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA picture");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    /// <summary>Grows whenever the pixels change (the interface re-uploads them then).</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row by row from the top-left corner. Call <see cref="MarkChanged"/> after writing directly.</summary>
    public byte[] Pixels { get; }

    public void MarkChanged() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        Version++;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
        Version++;
    }

    /// <summary>Turns rows upside down in place (GPU read-backs start at the bottom row).</summary>
    public void FlipVertically()
    {
        var row = Width * 4;
        var tmp = new byte[row];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = Pixels.AsSpan(top * row, row);
            var b = Pixels.AsSpan(bottom * row, row);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
        Version++;
    }

    /// <summary>Decodes a PNG or JPEG; null (with a warning naming <paramref name="what"/>) when the bytes are not one.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> encoded, string what = "picture")
        => ImageCodec.TryDecode(encoded, out var picture, what) ? picture : null;

    /// <summary>Reads and decodes a picture file, named after it; null (with a warning) when it cannot be had.</summary>
    public static Picture? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot read picture '{path}': {e.Message}");
            return null;
        }
        var picture = Decode(data, $"picture '{path}'");
        if (picture is not null) picture.Name = Path.GetFileNameWithoutExtension(path);
        return picture;
    }

    /// <summary>The pixels of a drawn bitmap, turned into straight alpha.</summary>
    public static Picture FromBitmap(SKBitmap bmp)
    {
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var picture = new Picture(bmp.Width, bmp.Height);
        unsafe
        {
            fixed (byte* p = picture.Pixels)
            {
                using var pm = bmp.PeekPixels();
                if (pm is null || !pm.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                    throw new InvalidOperationException("picture pixels could not be read");
            }
        }
        return picture;
    }

    public byte[] EncodePng() => ImageCodec.EncodePng(this);

    public byte[] EncodeJpeg(int quality = 90) => ImageCodec.EncodeJpeg(this, quality);

    /// <summary>Writes the picture as a PNG file (atomically: a reader never sees half a file).</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, EncodePng());
    }
}
