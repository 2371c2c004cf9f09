using System.Runtime.InteropServices;
using SkiaSharp;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Imaging;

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
    public static Picture? Decode(ReadOnlySpan<byte> bytes, out string? error) =>
        WithCodec(bytes, (w, h) => (long)w * h > MaxPixels ? $"picture size {w}x{h} is not acceptable" : null, DecodeWhole, out error);

    public static Picture? Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, out _);

    /// <summary>
    /// Decodes a picture no wider or taller than <paramref name="maxSide"/> (read from its header, so a larger one
    /// costs nothing), scaled down to fit <paramref name="fitWidth"/> × <paramref name="fitHeight"/> keeping its
    /// shape; a smaller one keeps its size. JPEGs are scaled while decoding, so a large one never lands whole in memory.
    /// </summary>
    public static Picture? DecodeFitted(ReadOnlySpan<byte> bytes, int fitWidth, int fitHeight, int maxSide, out string? error) =>
        WithCodec(bytes,
            (w, h) => w > maxSide || h > maxSide ? $"picture size {w}x{h} is not acceptable (at most {maxSide}x{maxSide})" : null,
            (codec, w, h) => DecodeFittedTo(codec, w, h, fitWidth, fitHeight), out error);

    /// <summary>
    /// The opening both decoders share: no data, an unknown format and a refused header size fail before any pixel is
    /// decoded, and no codec failure escapes as an exception.
    /// </summary>
    private static Picture? WithCodec(ReadOnlySpan<byte> bytes, Func<int, int, string?> sizeRefusal,
        Func<SKCodec, int, int, (Picture? Image, string? Error)> decode, out string? error)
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
            error = w <= 0 || h <= 0 ? $"picture size {w}x{h} is not acceptable" : sizeRefusal(w, h);
            if (error is not null) return null;
            var (image, failure) = decode(codec, w, h);
            error = failure;
            return failure is null ? image : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"decoding failed: {e.Message}";
            return null;
        }
    }

    // A truncated file still yields its decoded rows; anything else is a failure.
    private static bool Decoded(SKCodecResult result) => result is SKCodecResult.Success or SKCodecResult.IncompleteInput;

    private static (Picture?, string?) DecodeWhole(SKCodec codec, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = new Picture(w, h);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
        finally { handle.Free(); }
        return Decoded(result) ? (image, null) : (null, $"decoding failed: {result}");
    }

    private static (Picture?, string?) DecodeFittedTo(SKCodec codec, int w, int h, int fitWidth, int fitHeight)
    {
        var scale = Math.Min(1f, Math.Min(fitWidth / (float)w, fitHeight / (float)h));
        var tw = Math.Max(1, (int)MathF.Round(w * scale));
        var th = Math.Max(1, (int)MathF.Round(h * scale));
        // The codec's own nearest scale at or above the target (JPEG decodes in eighths), then a filtered resize.
        var decoded = scale < 1f ? codec.GetScaledDimensions(scale) : new SKSizeI(w, h);
        if (decoded.Width < tw || decoded.Height < th) decoded = new SKSizeI(w, h);
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (!Decoded(result)) return (null, $"decoding failed: {result}");
        if (decoded.Width == tw && decoded.Height == th) return (Picture.FromBitmap(bmp), null);
        using var fitted = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!bmp.ScalePixels(fitted, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))) return (null, "scaling failed");
        return (Picture.FromBitmap(fitted), null);
    }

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
