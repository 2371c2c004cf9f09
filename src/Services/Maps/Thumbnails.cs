using SkiaSharp;

namespace Vantor.Services.Maps;

/// <summary>
/// Map thumbnails: an uploaded picture must decode as a JPEG within size bounds and is re-encoded by us (nothing of
/// the sender's file survives but its pixels). A map sent without one gets the game's own drawing of its document
/// (<see cref="Vantor.Art.MapThumbnail"/>).
/// </summary>
public static class Thumbnails
{
    public const int Width = 300, Height = 200;
    private const int MaxSide = 4096, Quality = 85;

    /// <summary>Re-encodes a JPEG, scaled down to fit 600 × 400 when larger; null with a reason when it is not an acceptable JPEG.</summary>
    public static byte[]? Reencode(byte[] data, int maxPixels, out Refusal? refusal)
    {
        refusal = null;
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
        {
            refusal = new("bad_image", "The picture is not a JPEG image.");
            return null;
        }
        var info = codec.Info;
        // The header's size is checked before any pixel is decoded, so a small file cannot ask for a huge bitmap.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > maxPixels)
        {
            refusal = new("image_too_large", $"The picture is too large ({info.Width} × {info.Height} pixels).");
            return null;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            refusal = new("bad_image", "The picture could not be read.");
            return null;
        }
        var scale = Math.Min(1.0, Math.Min(2.0 * Width / info.Width, 2.0 * Height / info.Height));
        if (scale < 1.0)
        {
            var w = Math.Max(1, (int)Math.Round(info.Width * scale));
            var h = Math.Max(1, (int)Math.Round(info.Height * scale));
            using var scaled = bitmap.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            return Encode(scaled);
        }
        return Encode(bitmap);
    }

    private static byte[] Encode(SKBitmap b)
    {
        using var image = SKImage.FromBitmap(b);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }
}
