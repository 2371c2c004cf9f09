/*
 * Draws the interface command list and the statistics overlay in screen pixels over the finished
 * frame. DrawUi walks the commands in order, switching the scissor rectangle for clips and passing
 * quads to DrawUiQuad. That method asks UiTextureOf for a device texture and its row order, then
 * draws the quad piece by piece. Pictures are cached here in uiTextures, while engine textures and
 * render targets come from the device's shared caches. Both entry points flush the pending batch
 * first, so that earlier drawing stays underneath.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.RaylibBackend;

// The interface and the statistics overlay on top of the frame.
internal sealed unsafe partial class RaylibDevice
{
    public void DrawOverlay(IReadOnlyList<string> lines, ReadOnlySpan<float> frameTimes)
    {
        Rlgl.DrawRenderBatchActive();
        var w = 0;
        foreach (var l in lines) w = Math.Max(w, Raylib.MeasureText(l, 20));
        const int graphH = 60;
        // Each frame time takes three pixels, a bar two wide and a gap of one, so the box fits the
        // wider of the text and the graph.
        w = Math.Max(w, frameTimes.Length * 3);
        var textH = lines.Count * 24 + 10;
        Raylib.DrawRectangle(8, 8, w + 16, textH + graphH + 10, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 16, 14 + i * 24, 20, new RlColor(235, 235, 235, 255));
        // Frame times: bars scaled so 33 ms fills the graph; the line marks the 60 fps budget.
        var top = 8 + textH;
        var bottom = top + graphH;
        const float full = 33.3f;
        for (var i = 0; i < frameTimes.Length; i++)
        {
            var ms = frameTimes[i];
            // 25 ms gives 25 / 33.3 * 60, cut to 45 pixels; anything from 33.3 ms up fills all 60.
            var h = (int)(Math.Clamp(ms / full, 0f, 1f) * graphH);
            // Green reaches a little past the 16.7 ms budget, so small jitter at 60 fps does not
            // change the colour. Yellow runs to 25 ms, red beyond.
            var c = ms <= 17.5f ? new RlColor(90, 220, 120, 255) : ms <= 25f ? new RlColor(240, 200, 70, 255) : new RlColor(240, 80, 70, 255);
            Raylib.DrawRectangle(16 + i * 3, bottom - h, 2, h, c);
        }
        var budget = bottom - (int)(16.7f / full * graphH);
        Raylib.DrawLine(16, budget, 16 + frameTimes.Length * 3, budget, new RlColor(255, 255, 255, 140));
    }

    /// <summary>
    /// Keyed by reference, so each picture object has its own texture. An entry also keeps its
    /// picture alive until Sweep drops it.
    /// </summary>
    private readonly Dictionary<Vantor.Engine.Imaging.ITextureSource, GpuTexture> uiTextures = new(ReferenceEqualityComparer.Instance);

    public void DrawUi(Vantor.Engine.Rendering.UiDrawList list)
    {
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // One buffer serves every quad. It is allocated outside the loop because stack memory is
        // given back only when the method returns, and it has room for the nine pieces a quad may
        // be cut into.
        Span<(Vantor.Engine.Rendering.RectF dst, Vantor.Engine.Rendering.RectF src)> pieces = stackalloc (Vantor.Engine.Rendering.RectF, Vantor.Engine.Rendering.RectF)[9];
        var clipped = false;
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case Vantor.Engine.Rendering.UiDrawKind.Quad:
                    DrawUiQuad(cmd, pieces);
                    break;
                case Vantor.Engine.Rendering.UiDrawKind.PushClip:
                    // The clip is used as it stands and is not intersected with the one around it,
                    // so the list must hold rectangles already narrowed to their parents.
                    Scissor(cmd.Clip);
                    clipped = true;
                    break;
                case Vantor.Engine.Rendering.UiDrawKind.PopClip:
                    // A pop carries the outer clip to go back to; without one, clipping ends.
                    if (cmd.HasClip) Scissor(cmd.Clip);
                    else
                    {
                        Raylib.EndScissorMode();
                        clipped = false;
                    }
                    break;
            }
        }
        // A list that ends inside a clip would otherwise leave the scissor on for whatever is
        // drawn next.
        if (clipped) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Scissor(Vantor.Engine.Rendering.RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        // Edges are rounded outwards so that partly covered pixels stay visible: X 10.4 to XMax
        // 20.2 starts at 10 and is 21 - 10 = 11 wide. An inverted rectangle becomes size 0, which
        // hides everything.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static RlColor ToRl(Engine.Imaging.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new(r, g, b, a);
    }

    private void DrawUiQuad(in Vantor.Engine.Rendering.UiDrawCommand cmd, Span<(Vantor.Engine.Rendering.RectF dst, Vantor.Engine.Rendering.RectF src)> pieces)
    {
        var tint = ToRl(cmd.Color);
        if (cmd.Texture is null)
        {
            Raylib.DrawRectangleRec(new Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), tint);
            return;
        }
        // A texture that is not available skips the quad silently; the rest of the interface still
        // draws.
        if (!UiTextureOf(cmd.Texture, out var tex, out var flipped)) return;
        var n = cmd.GetPieces(pieces);
        for (var i = 0; i < n; i++)
        {
            var (d, src) = pieces[i];
            // Engine textures sit on the device bottom row first; a negative height turns them upright.
            var source = flipped
                ? new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height)
                : new Rectangle(src.X, src.Y, src.Width, src.Height);
            Raylib.DrawTexturePro(tex, source, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>
    /// Finds the device texture for any kind of source, or returns false when there is nothing to
    /// draw. The flipped result tells the caller that the rows are stored bottom first, which holds
    /// for render targets and engine textures but not for pictures.
    /// </summary>
    private bool UiTextureOf(Vantor.Engine.Imaging.ITextureSource source, out Raylib_cs.Texture2D tex, out bool flipped)
    {
        tex = default;
        flipped = true;
        switch (source)
        {
            case RenderTexture rtex:
                // A target is only looked up here, never made: one that nothing has rendered to
                // yet has no content to show.
                if (rtex.Released || !targets.Contains(rtex) || rtex.DeviceHandle is not RenderTexture2D rt) return false;
                tex = rt.Texture;
                return true;
            case Texture engineTex:
                if (TextureOf(engineTex) is not { } engineId) return false;
                tex = new Raylib_cs.Texture2D { Id = engineId, Width = engineTex.Width, Height = engineTex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return true;
            case Picture img:
                flipped = false;
                if (img.Width == 0 || img.Height == 0) return false;
                // Uploads when the picture is new, has a new version or has changed size. Its
                // pixels go up top row first as they are, which spares the flipped copy that
                // TextureOf makes.
                if (!uiTextures.TryGetValue(img, out var gt) || gt.Version != img.Version || gt.Width != img.Width || gt.Height != img.Height)
                {
                    // Same size, new content: the texture keeps its id and its filter and wrap
                    // settings.
                    if (gt is not null && gt.Width == img.Width && gt.Height == img.Height)
                    {
                        fixed (byte* p = img.Pixels) Rlgl.UpdateTexture(gt.Id, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    }
                    else
                    {
                        if (gt is not null) Rlgl.UnloadTexture(gt.Id);
                        uint id;
                        fixed (byte* p = img.Pixels) id = Rlgl.LoadTexture(p, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                        if (id == 0) return false;
                        Rlgl.TextureParameters(id, TexMag, Linear);
                        Rlgl.TextureParameters(id, TexMin, Linear);
                        Rlgl.TextureParameters(id, WrapS, ClampToEdge);
                        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
                        gt = new GpuTexture { Id = id, Width = img.Width, Height = img.Height };
                        uiTextures[img] = gt;
                    }
                    gt.Version = img.Version;
                }
                // Stamped on every draw, uploaded or not, so that Sweep spares pictures still on
                // screen.
                gt.LastUsed = frame;
                tex = new Raylib_cs.Texture2D { Id = gt.Id, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return true;
            default:
                return false;
        }
    }
}
