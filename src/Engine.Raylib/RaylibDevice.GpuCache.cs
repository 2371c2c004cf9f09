/*
 * Keeps device copies of meshes and textures, each tagged with the version it was made from and
 * the frame it was last used. MeshOf and TextureOf return the copy when the versions match and
 * upload again when they differ. Every lookup that succeeds stamps the current frame, and Sweep
 * frees what has gone unstamped for too long, including the interface pictures cached by the
 * drawing code for the interface. Device ids must therefore be looked up for each draw and not
 * kept across frames.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Rendering;
using Mesh = Vantor.Engine.Rendering.Mesh;
using Vantor.Engine.Imaging;

namespace Vantor.Engine.RaylibBackend;

// Meshes and textures on the GPU, uploaded when first drawn or changed and freed when unused.
internal sealed unsafe partial class RaylibDevice
{
    private GpuMesh? MeshOf(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.Version == mesh.Version)
        {
            gm.LastUsed = frame;
            return gm;
        }
        // The buffers are sized for the old data, so a changed mesh is freed and built anew, not
        // updated in place.
        if (gm is not null) Free(gm);
        gm = Upload(mesh);
        meshes[mesh] = gm;
        return gm;
    }

    /// <summary>
    /// Builds one vertex array with a separate buffer per attribute. Positions are required; UVs,
    /// normals, colours and second UVs are used only when they hold exactly one entry per vertex,
    /// and are otherwise disabled. The byte counts follow the element sizes: 100 vertices take 1200
    /// bytes of positions (three floats each) and 400 of colours (four bytes each).
    /// </summary>
    private static GpuMesh Upload(Mesh mesh)
    {
        var gm = new GpuMesh { Version = mesh.Version };
        var n = mesh.VertexCount;
        var vbos = new List<uint>();
        gm.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gm.Vao);
        fixed (Vector3* p = mesh.VertexSpan)
            vbos.Add(Attribute(0, p, n * 12, 3, GlFloat, false));
        if (mesh.UVSpan.Length == n)
            fixed (Vector2* p = mesh.UVSpan) vbos.Add(Attribute(1, p, n * 8, 2, GlFloat, false));
        else Rlgl.DisableVertexAttribute(1);
        if (mesh.NormalSpan.Length == n)
            fixed (Vector3* p = mesh.NormalSpan) vbos.Add(Attribute(2, p, n * 12, 3, GlFloat, false));
        else Rlgl.DisableVertexAttribute(2);
        if (mesh.ColorSpan.Length == n)
        {
            fixed (Color32* p = mesh.ColorSpan) vbos.Add(Attribute(3, p, n * 4, 4, GlUnsignedByte, true));
            gm.HasColors = true;
        }
        else Rlgl.DisableVertexAttribute(3);
        if (mesh.UV2Span.Length == n)
        {
            fixed (Vector2* p = mesh.UV2Span) vbos.Add(Attribute(5, p, n * 8, 2, GlFloat, false));
            gm.HasUV2 = true;
        }
        else Rlgl.DisableVertexAttribute(5);
        var tris = mesh.TriangleSpan;
        var idx = new ushort[tris.Length];
        // Indices are stored in 16 bits, so a mesh can address vertices 0 to 65535.
        for (var i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // The index buffer must be loaded while the vertex array is still bound, since the array
        // remembers it for drawing.
        fixed (ushort* p = idx) vbos.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false));
        gm.IndexCount = idx.Length;
        Rlgl.DisableVertexArray();
        gm.Vbos = vbos.ToArray();
        return gm;
    }

    private static uint Attribute(uint loc, void* data, int bytes, int comps, int type, bool normalized)
    {
        var vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        // Applies to the buffer just loaded, which is still bound. Stride 0 means the values are
        // tightly packed.
        Rlgl.SetVertexAttribute(loc, comps, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(loc);
        return vbo;
    }

    private static void Free(GpuMesh gm)
    {
        foreach (var v in gm.Vbos) Rlgl.UnloadVertexBuffer(v);
        Rlgl.UnloadVertexArray(gm.Vao);
    }

    private uint? TextureOf(Texture tex)
    {
        if (textures.TryGetValue(tex, out var gt) && gt.Version == tex.Version)
        {
            gt.LastUsed = frame;
            return gt.Id;
        }
        var pixels = tex.UploadPixels(out var w, out var h);
        // Pictures are stored top row first; the device counts rows from the bottom, as texture coordinates do.
        var flipped = new byte[pixels.Length];
        var row = w * 4;
        // With four rows, row 0 lands in row 3 and row 1 in row 2.
        for (var y = 0; y < h; y++) Array.Copy(pixels, y * row, flipped, (h - 1 - y) * row, row);
        // A texture of unchanged size keeps its id and only has its pixels replaced; another size
        // needs a new texture.
        if (gt is not null && gt.Width == w && gt.Height == h)
        {
            fixed (byte* p = flipped) Rlgl.UpdateTexture(gt.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            if (gt is not null) Rlgl.UnloadTexture(gt.Id);
            uint id;
            fixed (byte* p = flipped) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return null;
            gt = new GpuTexture { Id = id, Width = w, Height = h };
            textures[tex] = gt;
        }
        var filter = tex.FilterMode == FilterMode.Point ? Nearest : Linear;
        var wrap = tex.WrapMode == TextureWrapMode.Repeat ? Repeat : ClampToEdge;
        // Filter and wrap are set only on this upload path, so a change to either reaches the
        // device only together with a new version.
        Rlgl.TextureParameters(gt.Id, TexMag, filter);
        Rlgl.TextureParameters(gt.Id, TexMin, filter);
        Rlgl.TextureParameters(gt.Id, WrapS, wrap);
        Rlgl.TextureParameters(gt.Id, WrapT, wrap);
        gt.Version = tex.Version;
        gt.LastUsed = frame;
        return gt.Id;
    }

    /// <summary>Frees device copies of meshes and textures not drawn for a while (they upload again if drawn).</summary>
    private void Sweep()
    {
        foreach (var (m, gm) in meshes.ToArray())
            if (frame - gm.LastUsed > 1200)
            {
                Free(gm);
                meshes.Remove(m);
            }
        foreach (var (t, gt) in textures.ToArray())
            if (frame - gt.LastUsed > 1200)
            {
                Rlgl.UnloadTexture(gt.Id);
                textures.Remove(t);
            }
        // Interface pictures (text bitmaps above all) are replaced often, so they go after a few seconds unused.
        foreach (var (t, gt) in uiTextures.ToArray())
            if (frame - gt.LastUsed > 180)
            {
                Rlgl.UnloadTexture(gt.Id);
                uiTextures.Remove(t);
            }
    }
}
