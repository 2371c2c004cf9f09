using System.Runtime.InteropServices;
using SkiaSharp;

namespace Vantor.Engine;

/// <summary>JPEG and PNG encoding and decoding. Decoding takes bytes from the network: any failure is a clean result.</summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this many pixels are refused before decoding (a bomb of a header costs nothing).</summary>
    public const long MaxPixels = 8192L * 8192L;

    public static byte[] EncodeJpeg(Picture image, int quality = 90) => Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    public static byte[] EncodePng(Picture image) => Encode(image, SKEncodedImageFormat.Png, 100);

    private static byte[] Encode(Picture image, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"{format} encoding of a {image.Width}x{image.Height} image failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Decodes a JPEG, PNG (or another format the codec knows) into RGBA; null with a reason on failure.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length == 0)
        {
            error = "no image data";
            return null;
        }
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null)
            {
                error = "not a picture in a known format";
                return null;
            }
            var w = codec.Info.Width;
            var h = codec.Info.Height;
            if (w <= 0 || h <= 0 || (long)w * h > MaxPixels)
            {
                error = $"picture size {w}x{h} is not acceptable";
                return null;
            }
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var image = new Picture(w, h);
            var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
            finally { handle.Free(); }
            // A truncated file still yields its decoded rows; anything else is a failure.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                error = $"decoding failed: {result}";
                return null;
            }
            return image;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"decoding failed: {e.Message}";
            return null;
        }
    }

    public static Picture? Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, out _);

    /// <summary>Decodes or logs a warning naming <paramref name="what"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Picture image, string what = "image")
    {
        var decoded = Decode(bytes, out var error);
        if (decoded is null)
        {
            Log.Warning($"Cannot decode {what}: {error}");
            image = null!;
            return false;
        }
        image = decoded;
        return true;
    }
}
