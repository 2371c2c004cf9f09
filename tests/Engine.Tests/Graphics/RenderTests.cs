/*
 * Draws small scenes with a real graphics device and checks the pixels and statistics that come
 * back. Tests hand their scene to window.Run, set an even sky and light with UniformSky where
 * pixels are compared, place objects with Cube and MakeCamera, and read the result through Draw or
 * a target of their own. Picture rows count from the top, so a small y is the upper part. Tests in
 * the "window" collection run one after another, which matters because settings such as the
 * instancing switch are static.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Graphics;

/// <summary>Pictures drawn into render targets under a real (hidden) window.</summary>
[Collection("window")]
public sealed class RenderTests(WindowFixture window)
{
    private static readonly Color SkyBlue = new(0.2f, 0.4f, 0.8f);

    /// <summary>
    /// Looks along +z unless a rotation is given. The 60 degree view is vertical, so in a 160 by
    /// 120 picture a point x to the right at depth d falls near column 80 + 104 · x / d, and rows
    /// go the same way upwards from 60. The sample pixels in these tests follow from this; change
    /// the angle or the size and they move.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// Gives the active scene a sky with one colour in all bands and no sun or clouds, so that a
    /// background pixel can be compared with a single value wherever it is taken.
    /// </summary>
    private static void UniformSky(Color c)
    {
        var look = RenderSettings.Of(SceneManager.ActiveScene);
        look.Skybox = new SkySettings { TopColor = c, HorizonColor = c, BottomColor = c, SunSize = 0, CloudCover = 0 }.ToMaterial("test sky");
        // Full light on faces that look at the camera, so material colours come out as they are.
        look.AmbientLight = Color.White;
        look.AmbientIntensity = 1f;
    }

    /// <summary>
    /// Places a cube with sides of 1, centred on the given point, so its front face is half a unit
    /// nearer than the point. Pass the same mesh and material to several cubes when they should
    /// share a draw call; without a mesh, a new one is made. The renderer is returned so that
    /// callers can switch it off, scale it or give it a property block.
    /// </summary>
    private static MeshRenderer Cube(Vector3 at, Material mat, Mesh? mesh = null)
    {
        var go = new GameObject("cube");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? Primitives.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>The window's context names its API, renderer and vendor; headless there is no device to name.</summary>
    [SkippableFact]
    public void TheContextDescribesItself()
    {
        // Read outside Run, where there is no device, so the type has to be Null here and change
        // once the window's context is in use.
        Assert.Equal(GraphicsDeviceType.Null, Engine.Rendering.Graphics.DeviceInfo.Type);
        window.Run(_ =>
        {
            var info = Engine.Rendering.Graphics.DeviceInfo;
            Assert.Equal(GraphicsDeviceType.OpenGLCore, info.Type);
            Assert.False(string.IsNullOrWhiteSpace(info.Name), "renderer name");
            Assert.False(string.IsNullOrWhiteSpace(info.Vendor), "vendor name");
            Assert.True(info.SupportsInstancing, info.ToString());
        });
    }

    /// <summary>
    /// The pixels are read before the target is disposed on return; the picture stays usable
    /// afterwards.
    /// </summary>
    private static Picture Draw(Camera cam, int w = 160, int h = 120)
    {
        using var rt = new RenderTexture(w, h);
        Engine.Rendering.Graphics.RenderCamera(cam, rt, null);
        return rt.ReadPixels();
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The tolerance is inclusive:
    /// with 12, a channel that is off by 12 passes and one off by 13 fails.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    [SkippableFact]
    public void Red_cube_in_front_shows_red_at_the_centre_and_sky_above()
    {
        window.Run(h =>
        {
            UniformSky(SkyBlue);
            Cube(new Vector3(0, 0, 3), new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Red });
            var img = Draw(MakeCamera(Vector3.Zero));
            AssertNear(new Color32(255, 0, 0), img.GetPixel(80, 60));
            // The cube's front face is 2.5 away and reaches about 21 pixels from the centre, so it
            // covers rows 39 to 81 and row 5 is sky.
            AssertNear(SkyBlue.ToColor32(), img.GetPixel(80, 5));
        });
    }

    [SkippableFact]
    public void Far_parts_fade_into_the_sky_colour_and_a_plain_background_camera_draws_no_fog()
    {
        window.Run(h =>
        {
            UniformSky(SkyBlue);
            var red = new Material(Shader.Standard) { Color = Color.Red };
            // Near (well inside the fog's start) on the left, far (past three quarters of the draw distance) on the right.
            Cube(new Vector3(-1.5f, 0, 4), red);
            // Scaled by 16, the cube has its front face at 85 - 8 = 77 and spans x from 26 to 42
            // there, which is about columns 115 to 137. Column 120 therefore hits it, at a depth
            // past 75 of the 100 set as far plane below.
            Cube(new Vector3(34f, 0, 85), red).Transform.LocalScale = new Vector3(16f);
            var cam = MakeCamera(Vector3.Zero);
            cam.FarClipPlane = 100f;
            var img = Draw(cam);
            var near = img.GetPixel(40, 60);
            var far = img.GetPixel(120, 60);
            Assert.True(near.R > 200 && near.B < 60, $"the near cube keeps its red: {near}");
            Assert.True(far.B > 120 && far.R < 160, $"the far cube has faded towards the sky: {far}");
            // Scene and camera stay the same and just the background mode changes, so a red far
            // cube shows that the fading came from the sky's fog.
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            var plain = Draw(cam).GetPixel(120, 60);
            Assert.True(plain.R > 200 && plain.B < 60, $"no fog without the sky: {plain}");
        });
    }

    [SkippableFact]
    public void World_x_appears_on_the_right_and_y_on_top_when_looking_along_z()
    {
        window.Run(h =>
        {
            // On black, a sample that misses its cube reads near zero and fails, and a mirrored
            // axis would swap red and green or lose blue.
            UniformSky(Color.Black);
            var unlit = Shader.Find(Shader.UnlitName)!;
            Cube(new Vector3(2, 0, 6), new Material(unlit) { Color = Color.Red });
            Cube(new Vector3(-2, 0, 6), new Material(unlit) { Color = Color.Green });
            Cube(new Vector3(0, 2, 6), new Material(unlit) { Color = Color.Blue });
            var img = Draw(MakeCamera(Vector3.Zero));
            AssertNear(new Color32(255, 0, 0), img.GetPixel(120, 60));
            AssertNear(new Color32(0, 255, 0), img.GetPixel(40, 60));
            AssertNear(new Color32(0, 0, 255), img.GetPixel(80, 20));
        });
    }

    [SkippableFact]
    public void Instanced_and_one_by_one_drawing_give_the_same_picture()
    {
        window.Run(h =>
        {
            UniformSky(SkyBlue);
            var slices = new TextureArray(4, 4, 2);
            var img0 = new Picture(4, 4);
            img0.Fill(new Color32(200, 200, 200));
            slices.SetSlice(1, img0);
            var mat = new Material(Shader.Prop) { MainTexture = slices };
            var mesh = Primitives.Cube();
            var block = new MaterialPropertyBlock();
            for (var i = 0; i < 25; i++)
            {
                // Lays out a 5 by 5 grid from -3 to 3: the remainder picks the column and the
                // whole-number division the row, so i = 7 lands at (0, -1.5, 9). Rotation, colour
                // and slice value also vary with i, so data that reached the wrong instance would
                // change the picture.
                var r = Cube(new Vector3(i % 5 * 1.5f - 3f, i / 5 * 1.5f - 3f, 9f), mat, mesh);
                r.Transform.Rotation = MathUtil.FromEuler(new Vector3(i * 7f, i * 13f, 0));
                block.SetColor("_Color", new Color(i / 25f, 1f - i / 25f, 0.5f));
                block.SetFloat("_SliceRange", i % 2);
                r.SetPropertyBlock(block);
            }
            var cam = MakeCamera(Vector3.Zero);
            Engine.Rendering.Graphics.Instancing = true;
            using var rt = new RenderTexture(160, 120);
            var instancedStats = Engine.Rendering.Graphics.RenderCamera(cam, rt, null);
            var instanced = rt.ReadPixels();
            Engine.Rendering.Graphics.Instancing = false;
            var singleStats = Engine.Rendering.Graphics.RenderCamera(cam, rt, null);
            var single = rt.ReadPixels();
            // Switched back on before the assertions, so that a failing one does not leave
            // instancing off for later tests.
            Engine.Rendering.Graphics.Instancing = true;

            Assert.Equal(1, instancedStats.DrawCalls);
            Assert.Equal(25, instancedStats.Instances);
            Assert.Equal(25, singleStats.DrawCalls);
            // Counts colour bytes, not whole pixels. A difference of up to 2 is accepted as
            // rounding between the two ways of drawing.
            var differing = 0;
            for (var i = 0; i < instanced.Pixels.Length; i++)
                if (Math.Abs(instanced.Pixels[i] - single.Pixels[i]) > 2) differing++;
            Assert.Equal(0, differing);
            // And the picture is not just sky.
            Assert.NotEqual(SkyBlue.ToColor32(), instanced.GetPixel(80, 60));
        });
    }

    [SkippableFact]
    public void A_property_block_changes_the_colour_of_its_renderer_only()
    {
        window.Run(h =>
        {
            UniformSky(Color.Black);
            var mat = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Red };
            var mesh = Primitives.Cube();
            Cube(new Vector3(-1.5f, 0, 5), mat, mesh);
            var right = Cube(new Vector3(1.5f, 0, 5), mat, mesh);
            Cube(new Vector3(0, 1.6f, 5), mat, mesh);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Green);
            right.SetPropertyBlock(block);
            var img = Draw(MakeCamera(Vector3.Zero));
            // The front faces are 4.5 away: the left cube covers about columns 34 to 57, the right
            // one 103 to 126, and the upper one rows 12 to 35. The samples sit inside these.
            AssertNear(new Color32(255, 0, 0), img.GetPixel(50, 60));
            AssertNear(new Color32(0, 255, 0), img.GetPixel(110, 60));
            AssertNear(new Color32(255, 0, 0), img.GetPixel(80, 27));
            // The three cubes share this material, so the override must not have been written into
            // it.
            Assert.Equal(Color.Red, mat.Color);
        });
    }

    [SkippableFact]
    public void Switched_off_renderers_and_objects_behind_the_camera_are_not_drawn()
    {
        window.Run(h =>
        {
            UniformSky(SkyBlue);
            var mat = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Red };
            var hidden = Cube(new Vector3(0, 0, 3), mat);
            hidden.Enabled = false;
            Cube(new Vector3(0, 0, -3), mat);
            using var rt = new RenderTexture(80, 60);
            var stats = Engine.Rendering.Graphics.RenderCamera(MakeCamera(Vector3.Zero), rt, null);
            Assert.Equal(0, stats.DrawCalls);
            // The cube behind the camera is the one counted as culled; the switched-off renderer
            // does not appear in the count at all. Both lie on the view axis, so either would show
            // at the centre pixel if it were drawn.
            Assert.Equal(1, stats.Culled);
            AssertNear(SkyBlue.ToColor32(), rt.ReadPixels().GetPixel(40, 30));
        });
    }

    [SkippableFact]
    public void A_300_by_200_target_encodes_to_a_jpeg_that_decodes_to_300_by_200()
    {
        window.Run(h =>
        {
            UniformSky(SkyBlue);
            Cube(new Vector3(0, 0, 3), new Material(Shader.Standard) { Color = Color.Red });
            var img = Draw(MakeCamera(Vector3.Zero), 300, 200);
            var jpeg = ImageCodec.EncodeJpeg(img, 90);
            var back = ImageCodec.Decode(jpeg, out var error);
            Assert.Null(error);
            Assert.Equal((300, 200), (back!.Width, back.Height));
            // The threshold is loose because the standard shader applies light and JPEG changes
            // colours a little.
            Assert.True(back.GetPixel(150, 100).R > 150);
        });
    }

    [SkippableFact]
    public void Preview_of_a_template_is_64_by_64_with_the_object_in_the_middle_and_a_clear_background()
    {
        window.Run(h =>
        {
            var template = new GameObject("tpl");
            template.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
            template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Green };
            // The template is inactive, and the preview still has to show it. No camera, sky or
            // light is set up here, so RenderPreview brings its own view.
            template.SetActive(false);
            var icon = Engine.Rendering.Graphics.RenderPreview(template);
            Assert.Equal((64, 64), (icon.Width, icon.Height));
            AssertNear(new Color32(0, 255, 0), icon.GetPixel(32, 32));
            Assert.Equal(0, icon.GetPixel(1, 1).A);
        });
    }

    [SkippableFact]
    public void World_text_draws_the_characters_it_was_given_instead_of_question_marks()
    {
        // Without this font file the glyphs could not be drawn, so the test is skipped before a
        // window is used.
        Skip.If(!File.Exists(WorldTextFont.Files[1]), "fonts-noto-cjk is not installed");
        window.Run(h =>
        {
            // Registers the characters before any text is drawn. Runes are whole code points, so a
            // character stored as two UTF-16 units would still count as one.
            WorldTextFont.AddCodepoints("日本語 한국어 Русский".EnumerateRunes().Select(r => r.Value));
            UniformSky(Color.Black);
            var label = new GameObject("label");
            label.Transform.Position = new Vector3(0, 0, 4);
            var text = label.AddComponent<TextMesh>();
            text.CharacterSize = 0.6f;
            // Changes the text of the one label and draws it from a new camera at the same place,
            // so the pictures differ by their characters alone.
            Picture Shot(string s)
            {
                text.Text = s;
                return Draw(MakeCamera(Vector3.Zero));
            }
            // Looks at the first byte of each four-byte pixel, so a lit pixel is counted once.
            int Lit(Picture img) => img.Pixels.Where((_, i) => i % 4 == 0).Count(r => r > 128);
            var cjk = Shot("日本");
            var marks = Shot("??");
            var cyr = Shot("Рус");
            Assert.True(WorldTextFont.Missing.Count == 0, "missing: " + string.Join(" ", WorldTextFont.Missing.Select(c => $"U+{c:X4}")));
            Assert.True(Lit(cjk) > 50 && Lit(cyr) > 50, $"lit: {Lit(cjk)} {Lit(cyr)} {Lit(marks)}");
            // Lit pixels alone prove little, since question marks light some too. Comparing the
            // two pictures pixel by pixel shows that the shapes really differ.
            var differing = cjk.Pixels.Zip(marks.Pixels).Where((_, i) => i % 4 == 0).Count(p => Math.Abs(p.First - p.Second) > 60);
            Assert.True(differing > 50, "the Japanese text looks like question marks");
        });
    }
}
