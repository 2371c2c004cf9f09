using SkiaSharp;
using Vantor.Game.Content;
using Vantor.Game.Maps;

namespace Vantor.Services.Maps;

/// <summary>
/// Map thumbnails: an uploaded picture must decode as a JPEG within size bounds and is re-encoded by us (nothing of
/// the sender's file survives but its pixels); a map sent without one gets a picture drawn from its document.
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

    /// <summary>
    /// A picture of a map seen from above: blocks coloured by kind and shaded by height, props as marks (the
    /// finish in white and green, checkpoints blue, hazards red), the start as a yellow dot, on the sky's colour.
    /// </summary>
    public static byte[] Render(MapData map)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
                new[] { SkyTop(map.skyboxId), new SKColor(24, 30, 44) }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, sky);
        }

        var props = map.props ?? new List<PropData>();
        var xs = map.data.Select(b => b.x).Concat(props.Select(p => p.x)).Append(map.spawn?.x ?? 0).ToList();
        var zs = map.data.Select(b => b.z).Concat(props.Select(p => p.z)).Append(map.spawn?.z ?? 0).ToList();
        double minX = xs.Min() - 2, maxX = xs.Max() + 2, minZ = zs.Min() - 2, maxZ = zs.Max() + 2;
        // The course's long side runs across the picture.
        var swap = maxZ - minZ > maxX - minX;
        double spanU = swap ? maxZ - minZ : maxX - minX, spanV = swap ? maxX - minX : maxZ - minZ;
        var cell = (float)Math.Min((Width - 16) / spanU, (Height - 16) / spanV);
        var offU = (Width - cell * spanU) / 2;
        var offV = (Height - cell * spanV) / 2;
        SKPoint At(double x, double z)
        {
            var u = swap ? z - minZ : x - minX;
            var v = swap ? maxX - x : maxZ - z;
            return new SKPoint((float)(offU + u * cell), (float)(offV + v * cell));
        }

        var ys = map.data.Count > 0 ? map.data.Select(b => b.y).ToList() : new List<double> { 0 };
        double minY = ys.Min(), maxY = ys.Max();
        using var paint = new SKPaint { IsAntialias = false };
        // Lower blocks first so the top of a column is what shows.
        foreach (var b in map.data.OrderBy(b => b.y))
        {
            var t = maxY > minY ? (b.y - minY) / (maxY - minY) : 1.0;
            paint.Color = Shade(BlockColour(b.i), 0.55 + 0.45 * t);
            var p = At(b.x, b.z);
            var s = Math.Max(1f, cell);
            canvas.DrawRect(p.X - s / 2, p.Y - s / 2, s, s, paint);
        }
        using var mark = new SKPaint { IsAntialias = true };
        foreach (var p in props)
        {
            var kind = ItemCatalogue.AllProps.FirstOrDefault(d => d.Name == p.id)?.Kind;
            mark.Color = kind switch
            {
                PropKind.Finish => new SKColor(250, 250, 250),
                PropKind.Checkpoint => new SKColor(70, 150, 255),
                PropKind.Hazard => new SKColor(230, 60, 40),
                PropKind.Portal => new SKColor(190, 90, 255),
                PropKind.JumpBox or PropKind.Booster => new SKColor(255, 170, 40),
                _ => new SKColor(200, 200, 190, 200),
            };
            var r = kind == PropKind.Finish ? Math.Max(4f, cell * 1.6f) : Math.Max(2f, cell * 0.8f);
            var at = At(p.x, p.z);
            canvas.DrawCircle(at, r, mark);
            if (kind == PropKind.Finish)
            {
                mark.Color = new SKColor(40, 200, 80);
                canvas.DrawCircle(at, r * 0.55f, mark);
            }
        }
        mark.Color = new SKColor(255, 220, 40);
        canvas.DrawCircle(At(map.spawn?.x ?? 0, map.spawn?.z ?? 0), Math.Max(3f, cell), mark);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }

    private static SKColor SkyTop(int sky) => (sky % 4) switch
    {
        0 => new SKColor(110, 170, 230),
        1 => new SKColor(230, 150, 100),
        2 => new SKColor(90, 200, 210),
        _ => new SKColor(60, 60, 120),
    };

    private static SKColor BlockColour(int i)
    {
        var name = i >= 0 && i < ItemCatalogue.Blocks.Length ? ItemCatalogue.Blocks[i].Name.ToLowerInvariant() : "";
        if (name.Contains("grass") || name.Contains("leaf")) return new SKColor(90, 170, 70);
        if (name.Contains("sand")) return new SKColor(220, 200, 140);
        if (name.Contains("wood")) return new SKColor(160, 110, 60);
        if (name.Contains("brick")) return new SKColor(170, 80, 60);
        if (name.Contains("snow")) return new SKColor(240, 245, 250);
        if (name.Contains("ice") || name.Contains("glass")) return new SKColor(170, 220, 240);
        if (name.Contains("lava")) return new SKColor(255, 90, 20);
        if (name.Contains("metal")) return new SKColor(150, 160, 170);
        if (name.Contains("dirt")) return new SKColor(120, 85, 55);
        if (name.Contains("portal")) return new SKColor(190, 90, 255);
        if (name.Contains("finish") || name.Contains("end")) return new SKColor(250, 250, 250);
        if (name.Contains("check")) return new SKColor(70, 150, 255);
        return new SKColor(140, 140, 140);
    }

    private static SKColor Shade(SKColor c, double f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255));
}
