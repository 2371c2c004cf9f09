/*
 * Draws the frame's world texts as textured quads, one per visible glyph, through rlgl. DrawTexts
 * swaps in the list's camera matrices, works out each text's axes, and has DrawText lay out the
 * lines and emit the glyphs before the earlier matrices are put back. Layout happens in font
 * pixels scaled to world units, on the plane spanned by the right and up vectors. LoadFont
 * supplies a font with its glyph atlas.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vantor.Engine.RaylibBackend;

// Text placed in the world (labels on props), drawn with the world font.
internal sealed unsafe partial class RaylibDevice
{
    private void DrawTexts(DrawList list)
    {
        var proj = Rlgl.GetMatrixProjection();
        var mv = Rlgl.GetMatrixModelview();
        // rlgl keeps column-vector matrices: the transposes of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        // With culling off, a text that does not face the camera can also be seen from behind,
        // mirrored.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        // The camera's own axes, computed once, turn every FaceCamera text parallel to the view
        // plane.
        var camRight = Vector3.Transform(Vector3.UnitX, list.CameraRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, list.CameraRotation);
        foreach (var t in list.Texts)
        {
            if (t.AlwaysOnTop) Rlgl.DisableDepthTest();
            else Rlgl.EnableDepthTest();
            var tr = t.Transform;
            var right = t.FaceCamera ? camRight : tr.Right;
            var up = t.FaceCamera ? camUp : tr.Up;
            var s = tr.LossyScale;
            DrawText(t.Text, tr.Position, right * s.X, up * s.Y, t.CharacterSize, t.Anchor, t.Color.ToColor32());
            // rlgl queues vertices, while the depth test applies when they are drawn. Flushing per
            // text keeps the next text's depth setting, and the matrices restored after the loop,
            // from affecting this one.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(mv);
    }

    private void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float lineHeight, TextAnchor anchor, Color32 color)
    {
        // World units per font pixel: a line height of 0.48 with a base size of 48 gives 0.01.
        var scale = lineHeight / Math.Max(1, font.BaseSize);
        var lines = text.Split('\n');
        var widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            foreach (var rune in lines[i].EnumerateRunes()) widths[i] += Advance(rune.Value) * scale;
        var totalH = lines.Length * lineHeight;
        // Relies on anchors numbered row by row, three to a row. Value 5 gives column 2 and row 1:
        // lines end at the origin and the block is centred on it vertically.
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Height of the block's upper edge above the origin. Two centred lines of height 0.5 give
        // 0.5, so the lines start at 0.5 and 0.
        var top = row switch { 0 => 0f, 1 => totalH / 2, _ => totalH };
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        for (var i = 0; i < lines.Length; i++)
        {
            var x = col switch { 0 => 0f, 1 => -widths[i] / 2, _ => -widths[i] };
            var y = top - i * lineHeight;
            foreach (var rune in lines[i].EnumerateRunes())
            {
                var gi = Raylib.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[gi];
                var g = font.Glyphs[gi];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // The quad and its texture rectangle both grow by the padding on each side, so
                    // the glyph keeps its size and its soft edges are not cut. OffsetY counts
                    // downwards, hence the subtraction from y.
                    var x0 = x + (g.OffsetX - pad) * scale;
                    var y0 = y - (g.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    // Makes room for four vertices before the quad begins, so a full batch is not
                    // flushed in the middle of it.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex(origin, right, up, x0, y0, u0, v0);
                    Vertex(origin, right, up, x0, y1, u0, v1);
                    Vertex(origin, right, up, x1, y1, u1, v1);
                    Vertex(origin, right, up, x1, y0, u1, v0);
                    Rlgl.End();
                }
                // Must follow the same rule as Advance, which measured the line widths; otherwise
                // centred and right-aligned lines would shift.
                x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
            }
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 o, Vector3 r, Vector3 u, float x, float y, float tu, float tv)
    {
        var p = o + r * x + u * y;
        // rlgl attaches the current texture coordinate to the next vertex, so it has to be set
        // first.
        Rlgl.TexCoord2f(tu, tv);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private float Advance(int codepoint)
    {
        var gi = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[gi];
        return g.AdvanceX == 0 ? font.Recs[gi].Width : g.AdvanceX;
    }

    /// <summary>
    /// The flag is true for a font loaded from the file and false for raylib's built-in one.
    /// </summary>
    private static (Font, bool) LoadFont()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(path))
        {
            // Latin-1 and Latin Extended-A (Turkish letters among them); anything else draws as '?'.
            var cps = new List<int>();
            for (var c = 32; c < 127; c++) cps.Add(c);
            for (var c = 160; c < 0x180; c++) cps.Add(c);
            // The size 48 becomes the font's BaseSize, which DrawText divides out, so changing it
            // alters sharpness and atlas size but not the line height in the world.
            var f = Raylib.LoadFontEx(path, 48, cps.ToArray(), cps.Count);
            if (f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        Log.Warning($"Font {path} not found; world text uses the built-in font");
        return (Raylib.GetFontDefault(), false);
    }
}
