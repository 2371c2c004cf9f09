/*
 * Copies pixels from the screen or a render target into pictures, and makes and frees the device
 * side of render targets. Both reads flush raylib's pending batch first, or shapes still queued
 * would be missing from the result. TargetOf makes a target on first need and records it in the
 * shared targets set, which Release uses to tell what this device still owns.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.RaylibBackend;

// Reading pixels back and the render targets.
internal sealed unsafe partial class RaylibDevice
{
    public Picture CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var w = Width;
        var h = Height;
        var p = Rlgl.ReadScreenPixels(w, h);
        try
        {
            // rlgl already turns the rows top-first.
            var img = new Picture(w, h);
            new ReadOnlySpan<byte>(p, w * h * 4).CopyTo(img.Pixels);
            return img;
        }
        finally
        {
            // The pixel buffer is raylib's native memory, which the garbage collector does not
            // see, so it is freed even when the copy throws.
            Raylib.MemFree(p);
        }
    }

    public Picture ReadPixels(RenderTexture target)
    {
        var rt = TargetOf(target);
        Rlgl.DrawRenderBatchActive();
        var p = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return new Picture(target.Width, target.Height);
        try
        {
            var img = new Picture(target.Width, target.Height);
            new ReadOnlySpan<byte>(p, img.Pixels.Length).CopyTo(img.Pixels);
            // The texture is read bottom row first, while pictures keep the top row first.
            img.FlipVertically();
            return img;
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }

    private RenderTexture2D TargetOf(RenderTexture target)
    {
        if (target.Released) throw new InvalidOperationException("render target was released");
        // A stored handle counts only while the target is also in this device's set; otherwise a
        // new one is made and replaces it.
        if (target.DeviceHandle is RenderTexture2D existing && targets.Contains(target)) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0) throw new InvalidOperationException($"render target {target.Width}x{target.Height} could not be made");
        target.DeviceHandle = rt;
        targets.Add(target);
        return rt;
    }

    public void Release(RenderTexture target)
    {
        // Removal from the set decides who frees: a target never made here, or released before,
        // returns at once.
        if (!targets.Remove(target)) return;
        if (target.DeviceHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.DeviceHandle = null;
    }
}
