/*
 * Draws text labels in the 3D scene and builds the font atlas they use. DrawTexts runs after the
 * meshes, rebuilds the atlas when WorldTextFont.Version has moved on, lends rlgl the camera's
 * matrices and hands each label to DrawText, which lays out its lines and emits one quad per
 * visible glyph. LoadFont gathers glyphs from several font files into one raylib font and also
 * says whether the caller owns it. The font, ownFont and fontVersion fields are shared with the
 * device's constructor and shutdown.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Imaging;
using Vantor.Engine.Rendering;
using Vantor.Engine.Platform;

namespace Vantor.Engine.RaylibBackend;

// Text placed in the world (labels on props), drawn with the world font.
internal sealed unsafe partial class RaylibDevice
{
    private void DrawTexts(DrawList list)
    {
        if (fontVersion != WorldTextFont.Version)
        {
            // Characters were added since the atlas was made: make it again.
            fontVersion = WorldTextFont.Version;
            // The new font is loaded before the old one is freed, and only an owned font is freed:
            // raylib's built-in font belongs to raylib.
            var (f, own) = LoadFont();
            if (ownFont) Raylib.UnloadFont(font);
            (font, ownFont) = (f, own);
        }
        // Saved and put back at the end, because raylib's later 2D drawing relies on these
        // matrices.
        var proj = Rlgl.GetMatrixProjection();
        var mv = Rlgl.GetMatrixModelview();
        // rlgl keeps column-vector matrices: the transposes of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        // Labels can be seen from behind, and a negative scale flips their winding, so neither
        // side is culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        var camRight = Vector3.Transform(Vector3.UnitX, list.CameraRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, list.CameraRotation);
        foreach (var t in list.Texts)
        {
            // Depth testing is not stored with batched vertices. That is why each label is flushed
            // at the end of its turn, before the next one can change the setting.
            if (t.AlwaysOnTop) Rlgl.DisableDepthTest();
            else Rlgl.EnableDepthTest();
            var tr = t.Transform;
            var right = t.FaceCamera ? camRight : tr.Right;
            var up = t.FaceCamera ? camUp : tr.Up;
            // Scale is folded into the two axes, so DrawText can lay out in unscaled label units.
            var s = tr.LossyScale;
            DrawText(t.Text, tr.Position, right * s.X, up * s.Y, t.CharacterSize, t.Anchor, t.Color.ToColor32());
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(mv);
    }

    /// <summary>
    /// Lays text out on the plane spanned by right and up, with x running right and y running up
    /// from origin. Lines are split on line feeds, and each is aligned on its own according to the
    /// anchor's column.
    /// </summary>
    private void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float lineHeight, TextAnchor anchor, Color32 color)
    {
        // Converts atlas pixels to label units: a line height of 0.24 with a 48-pixel font gives
        // 0.005 per pixel. The lower bound of 1 avoids dividing by zero.
        var scale = lineHeight / Math.Max(1, font.BaseSize);
        var lines = text.Split('\n');
        var widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            foreach (var rune in lines[i].EnumerateRunes()) widths[i] += Advance(rune.Value) * scale;
        var totalH = lines.Length * lineHeight;
        // Reads the anchor as a three-by-three grid, row by row: value 5 gives column 2 and row 1,
        // so lines end at the origin and the block is centred vertically.
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Height of the first line's top above the origin. For two lines of 0.5 it is 0, 0.5 or 1
        // for rows 0, 1 and 2.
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
                // Spaces and tabs get no quad but still move the pen below.
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // The quad and its texture rectangle both grow by the atlas padding, so the
                    // glyph keeps its size while its smoothed edge has room. Glyph offsets count
                    // downward, hence the subtraction for y.
                    var x0 = x + (g.OffsetX - pad) * scale;
                    var y0 = y - (g.OffsetY - pad) * scale;
                    var x1 = x0 + (rec.Width + 2 * pad) * scale;
                    var y1 = y0 - (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    // Flushes first if four more vertices do not fit, so a quad is not split
                    // between batches.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex(origin, right, up, x0, y0, u0, v0);
                    Vertex(origin, right, up, x0, y1, u0, v1);
                    Vertex(origin, right, up, x1, y1, u1, v1);
                    Vertex(origin, right, up, x1, y0, u1, v0);
                    Rlgl.End();
                }
                // Has to follow the same rule as Advance, or the measured widths used for centring
                // and right alignment would no longer match what is drawn.
                x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
            }
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 o, Vector3 r, Vector3 u, float x, float y, float tu, float tv)
    {
        var p = o + r * x + u * y;
        // The texture coordinate comes first because Vertex3f stores the vertex with whatever
        // coordinate is current.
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
    /// Returns the font and whether the caller must unload it. Characters are first divided among
    /// the files, then each file's share is rasterised, and the glyph tables are merged into one
    /// atlas. Without any usable glyphs it falls back to raylib's built-in font with false.
    /// </summary>
    private static (Font, bool) LoadFont()
    {
        const int size = 48;
        var wanted = WorldTextFont.Codepoints;
        // Each character from the first file that has it.
        var perFile = new List<(string path, List<int> cps)>();
        var left = new HashSet<int>(wanted);
        foreach (var path in WorldTextFont.Files)
        {
            if (left.Count == 0 || !File.Exists(path)) continue;
            using var face = SkiaSharp.SKTypeface.FromFile(path, 0);
            if (face is null) continue;
            using var probe = new SkiaSharp.SKFont(face, 12);
            // Takes only characters no earlier file has claimed, so the order of Files sets the
            // priority and no glyph enters the atlas twice.
            var mine = wanted.Where(c => left.Contains(c) && probe.ContainsGlyph(c)).ToList();
            if (mine.Count == 0) continue;
            left.ExceptWith(mine);
            perFile.Add((path, mine));
        }
        // Control characters and the space are left out of the report, as they have no visible
        // shape to miss.
        WorldTextFont.Missing = left.Where(c => c > 32).OrderBy(c => c).ToList();
        if (WorldTextFont.Missing.Count > 0) Log.Warning($"World text: {WorldTextFont.Missing.Count} characters are in no font file and draw as '?'");
        if (perFile.Count == 0)
        {
            Log.Warning("World text: no font file found (install fonts-dejavu-core); the built-in font is used");
            return (Raylib.GetFontDefault(), false);
        }
        var parts = new List<(IntPtr glyphs, int count)>();
        foreach (var (path, cps) in perFile)
        {
            byte[] data;
            try { data = WorldTextFont.SingleFace(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Warning($"World text: font file {path} cannot be read: {e.Message}");
                // An unreadable file only loses its own characters; the other files still
                // contribute.
                continue;
            }
            var arr = cps.ToArray();
            fixed (byte* d = data)
            fixed (int* c = arr)
            {
                var g = Raylib.LoadFontData(d, data.Length, size, c, arr.Length, FontType.Default);
                // The table comes from raylib's allocator and is kept as a plain pointer, so it
                // has to be freed by hand after the merge.
                if (g != null) parts.Add(((IntPtr)g, arr.Length));
            }
        }
        var total = parts.Sum(p => p.count);
        if (total == 0) return (Raylib.GetFontDefault(), false);
        // One glyph table in raylib's own memory, so unloading the font frees it as it frees any font.
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var at = 0;
        foreach (var (glyphs, count) in parts)
        {
            Buffer.MemoryCopy((void*)glyphs, all + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib.MemFree((void*)glyphs); // the glyph images moved into the new table
        }
        Rectangle* recs = null;
        // The padding of 4 must equal GlyphPadding below, since DrawText widens its quads by that
        // value. The call also allocates recs, which the font then owns.
        var atlas = Raylib.GenImageFontAtlas(all, &recs, total, size, 4, 0);
        var font = new Font
        {
            BaseSize = size, GlyphCount = total, GlyphPadding = 4, Glyphs = all, Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        // The glyph images are only needed to build the atlas.
        for (var i = 0; i < total; i++)
        {
            Raylib.UnloadImage(all[i].Image);
            // Cleared because unloading the font later also unloads each glyph's image; a stale
            // pointer here would be freed twice.
            all[i].Image = default;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }
}
