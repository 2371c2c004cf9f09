/*
 * Keeps an image as one tightly packed byte array whose length stays Width * Height * 4, which the
 * constructors establish and the pixel, fill and flip methods rely on for their offsets.
 */
namespace Vantor.Engine;

/// <summary>A picture in memory: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        Width = width;
        Height = height;
        // The checked product throws OverflowException for sizes beyond int instead of wrapping to
        // a wrong length; new pixels start as all zeros, transparent black.
        Pixels = new byte[checked(width * height * 4)];
    }

    public Image(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller show in the image and the
        // reverse.
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top-left corner.</summary>
    public byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        // With Width 4, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36; x must stay below Width,
        // or the offset falls in a later row.
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// <summary>Turns rows upside down in place (GPU read-backs start at the bottom row).</summary>
    public void FlipVertically()
    {
        var row = Width * 4;
        var tmp = new byte[row];
        // The indexes meet in the middle: Height 5 swaps rows 0 and 4, then 1 and 3, leaving row
        // 2.
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = Pixels.AsSpan(top * row, row);
            var b = Pixels.AsSpan(bottom * row, row);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
