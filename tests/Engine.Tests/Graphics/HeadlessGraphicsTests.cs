/*
 * Tests image coding, mesh building and render bookkeeping without opening a window. The image and
 * mesh tests work on plain values and start no engine, while the rendering tests open a Headless
 * first and build a small scene in it. Pictures are blank without a window, so rendering is judged
 * by draw statistics, picture sizes, the instance data the pipeline writes and the camera's own
 * mapping.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Graphics;

public sealed class ImageCodecTests
{
    /// <summary>
    /// The channels follow different formulas, so swapped channels, rows or columns would change
    /// the bytes. The casts wrap on larger pictures: at x = 299, 255 - 299 = -44 becomes 212.
    /// </summary>
    private static Picture Pattern(int w, int h)
    {
        var img = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) img.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x ^ y), (byte)(255 - x)));
        return img;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_jpeg_keeps_the_size()
    {
        // PNG is lossless, so the bytes must match exactly, including alpha that runs from 255
        // down to 219 across the 37 columns. JPEG is lossy and stores no alpha, so its size alone
        // is compared.
        var img = Pattern(37, 21);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(img))!;
        Assert.Equal(img.Pixels, back.Pixels);
        var jpeg = ImageCodec.Decode(ImageCodec.EncodeJpeg(Pattern(300, 200)))!;
        Assert.Equal((300, 200), (jpeg.Width, jpeg.Height));
    }

    /// <summary>
    /// Supplies one labelled case per kind of bad input; the label becomes the message when the
    /// assertion on the decoded image fails. The PNG is cloned before it is altered because the
    /// header-only case still needs the intact bytes: its first 16 hold the signature, the chunk
    /// length and the chunk type, and stop just before the width.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile()
    {
        var png = ImageCodec.EncodePng(Pattern(8, 8));
        var hugePng = (byte[])png.Clone();
        // IHDR width and height set to 2^30: refused before any pixel memory is taken.
        hugePng[16] = 0x40; hugePng[20] = 0x40;
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var rnd = new Random(5);
        var noise = new byte[512];
        rnd.NextBytes(noise);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "noise", noise },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png header only", png[..16] },
            { "huge dimensions", hugePng },
            { "jpeg marker only", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 } },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Corrupt_or_hostile_bytes_fail_cleanly(string what, byte[] bytes)
    {
        // Bad input has to come back as null with a reason, and as false from LoadImage; an
        // exception from either would fail the test.
        var img = ImageCodec.Decode(bytes, out var error);
        Assert.True(img is null, what);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(new Texture2D(2, 2).LoadImage(bytes));
    }
}

public sealed class MeshTests
{
    [Fact]
    public void Builder_splits_below_the_16_bit_index_limit_without_splitting_a_piece()
    {
        var b = new MeshBuilder("floor");
        // 20,000 cubes of 6 faces with 4 vertices make 480,000 vertices. A 16-bit index reaches at
        // most 65,536, so seven meshes could hold no more than 458,752 and eight is the smallest
        // possible count.
        for (var i = 0; i < 20_000; i++)
            for (var f = 0; f < 6; f++) Primitives.AddCubeFace(b, f, new Vector3(i, 0, 0), new Color32(255, 0, 0));
        var meshes = b.Build();
        Assert.Equal(20_000 * 24, meshes.Sum(m => m.VertexCount));
        // A face is four vertices, so a count that is not a multiple of four would mean a face was
        // cut in two between meshes.
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVertices && m.VertexCount % 4 == 0 && m.Validate(out _)));
        Assert.Equal(8, meshes.Count);
    }

    [Fact]
    public void Cube_has_24_vertices_36_indices_outward_normals_and_unit_bounds()
    {
        var c = Primitives.Cube();
        // Six faces with four vertices of their own make 24, and two triangles per face make 36
        // indices. Corners are not shared between faces because each face needs its own normal
        // there.
        Assert.Equal((24, 36), (c.VertexCount, c.TriangleSpan.Length));
        Assert.Equal(Vector3.One, c.Bounds.Size);
        var given = c.Normals;
        c.RecalculateNormals();
        // Faces are separate, so recomputed normals equal the face normals: the winding is clockwise from outside.
        for (var i = 0; i < given.Length; i++) Assert.True(Vector3.Distance(given[i], c.NormalSpan[i]) < 1e-5f);
    }

    [Fact]
    public void Atlas_tile_coordinates_count_rows_from_the_top()
    {
        // The atlas is 16 tiles wide, so a tile spans 1/16 = 0.0625. Corner 0 is the upper right
        // and corner 2 the lower left. Tile 17 is column 1 of row 1, whose lower left is u =
        // 0.0625 and v = 1 - 2 × 0.0625 = 0.875.
        var t0 = Texture2D.AtlasTileUV(0);
        Assert.Equal(new Vector2(0.0625f, 1f), t0[0]);
        Assert.Equal(new Vector2(0f, 0.9375f), t0[2]);
        var t17 = Texture2D.AtlasTileUV(17);
        Assert.Equal(new Vector2(0.0625f, 0.875f), t17[2]);
    }
}

public sealed class HeadlessRenderingTests
{
    [Fact]
    public void Without_a_window_batching_is_counted_and_pictures_are_blank_of_the_right_size()
    {
        using var h = new Headless();
        h.Runtime.AddModule(GraphicsModule.CreateHeadless());
        var cam = new GameObject("cam").AddComponent<Camera>();
        var mat = new Material(Shader.Prop);
        var mesh = Primitives.Cube();
        for (var i = 0; i < 10; i++)
        {
            var go = new GameObject("p" + i);
            go.Transform.Position = new Vector3(i - 5, 0, 10);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            // The first eight objects share mesh and material and make one draw call. The last two
            // have a material each and add one call apiece: 3 calls for 10 instances.
            go.AddComponent<MeshRenderer>().SharedMaterial = i < 8 ? mat : new Material(Shader.Prop);
        }
        using var rt = new RenderTexture(300, 200);
        var stats = Engine.Rendering.Graphics.RenderCamera(cam, rt, null);
        Assert.Equal((3, 10), (stats.DrawCalls, stats.Instances));
        var img = rt.ReadPixels();
        Assert.Equal((300, 200), (img.Width, img.Height));
        h.Step(3);
        Assert.Equal(720, ScreenCapture.CaptureScreenshotAsImage().Height);
    }

    [Fact]
    public void Instance_values_follow_changes_to_the_block_the_material_and_the_transform()
    {
        using var h = new Headless();
        var mat = new Material(Shader.Prop) { Color = Color.Red };
        var go = new GameObject("p");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        // Pipeline and draw list are reused for all the builds below, so a value left over from an
        // earlier build would be caught.
        var pipeline = new RenderPipeline();
        var list = new DrawList();
        var view = new CameraView { View = Matrix4x4.Identity, Projection = Camera.Perspective(60, 1, 0.3f, 100) };
        // Rebuilds the list from the current scene and returns its one instance. The count is
        // asserted first so that index 0 is known to be the object under test.
        InstanceData Drawn()
        {
            pipeline.Build(list, view, h.Runtime.Store.Service<RenderWorld>(), null);
            Assert.Equal(1, list.InstanceCount);
            return list.Instances[0];
        }

        Assert.Equal(Color.Red.ToVector4(), Drawn().Color);
        mat.Color = Color.Green;
        Assert.Equal(Color.Green.ToVector4(), Drawn().Color);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        block.SetFloat("_SliceRange", 2);
        r.SetPropertyBlock(block);
        Assert.Equal((Color.Blue.ToVector4(), 2f), (Drawn().Color, Drawn().Params.X));
        block.SetFloat("_SliceRange", 3);
        // The block is set again after its change; the test does not depend on an edit reaching
        // the renderer by itself.
        r.SetPropertyBlock(block);
        Assert.Equal(3f, Drawn().Params.X);
        go.Transform.Position = new Vector3(1, 2, 10);
        Assert.Equal(new Vector3(1, 2, 10), Drawn().World.Translation);
        // Removing the block brings back the material's current green, not the red it began with,
        // and a slice value of 0.
        r.SetPropertyBlock(null);
        Assert.Equal((Color.Green.ToVector4(), 0f), (Drawn().Color, Drawn().Params.X));
    }

    [Fact]
    public void Camera_projection_maps_right_up_and_forward_as_the_world_does()
    {
        using var h = new Headless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0)); // looking along +x
        // The point is 10 ahead and 1 to the right, so X lies past the middle, Y stays at 0.5 and
        // Z is the distance along the view direction, 10.
        var v = cam.WorldToViewportPoint(new Vector3(10, 0, -1)); // -z is on the right when facing +x
        Assert.True(v.X > 0.5f && MathF.Abs(v.Y - 0.5f) < 1e-4f && MathF.Abs(v.Z - 10) < 1e-3f, v.ToString());
        var (_, dir) = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(dir, Vector3.UnitX) < 1e-4f);
    }
}
