/*
 * Fills a scene with one sample of each way of drawing, to be judged by eye. Build sets the light
 * and the camera, then calls three independent helpers for the merged blocks, the instanced props
 * and the glass, and adds a text label. Textures are generated in code, so the scene loads no
 * image files. Once it runs, only the camera moves, driven by SlowOrbit.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Scenes;

/// <summary>
/// A look at the renderer: a floor and steps of merged blocks with an atlas, rows of instanced props with their own
/// colours and texture slices, a glass wall drawn in the transparent pass, a generated sky and a world text label.
/// </summary>
public static class RenderCheckScene
{
    public static void Build(Scene scene)
    {
        var look = RenderSettings.Of(scene);
        look.AmbientLight = new Color(0.9f, 0.92f, 1f);
        look.AmbientIntensity = 0.5f;

        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50f, -30f, 0f));
        sun.AddComponent<Light>().Intensity = 0.75f;

        var cam = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 6f, -14f);
        cam.Transform.Rotation = MathUtil.FromEuler(new Vector3(18f, 0f, 0f));
        cam.AddComponent<Camera>().FieldOfView = 60f;
        // From its first update this component sets the camera's position and direction; of the
        // pose given above, only the height of 6 lasts.
        cam.AddComponent<SlowOrbit>();

        BuildBlocks(scene);
        BuildProps(scene);
        BuildGlass(scene);

        var label = new GameObject("Label", scene);
        label.Transform.Position = new Vector3(0f, 4.2f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "Vantor render check";
        text.CharacterSize = 0.6f;
        text.Color = new Color(1f, 0.95f, 0.3f);
    }

    private static Texture2D MakeAtlas()
    {
        // 16 x 16 tiles of 8 x 8 pixels: each tile a colour with a darker border, so tiling is easy to see.
        var atlas = new Texture2D(128, 128) { Name = "checker atlas", FilterMode = FilterMode.Point };
        for (var ty = 0; ty < 16; ty++)
            for (var tx = 0; tx < 16; tx++)
            {
                var t = ty * 16 + tx;
                // Each channel lies between 0.35 and 0.95. Tile 3 gives remainders 15, 1 and 15,
                // so about (0.95, 0.39, 0.95). A row adds a multiple of 16 to t, which the
                // remainder drops, so the colours depend on the column alone.
                var baseColor = new Color(0.35f + 0.6f * ((t * 37) % 16) / 15f, 0.35f + 0.6f * ((t * 11) % 16) / 15f, 0.35f + 0.6f * ((t * 5) % 16) / 15f);
                for (var y = 0; y < 8; y++)
                    for (var x = 0; x < 8; x++)
                    {
                        var edge = x == 0 || y == 0 || x == 7 || y == 7;
                        atlas.SetPixel(tx * 8 + x, ty * 8 + y, edge ? baseColor * 0.6f : baseColor);
                    }
            }
        // The pixels are applied in one go after the last tile is written.
        atlas.Apply();
        return atlas;
    }

    private static void BuildBlocks(Scene scene)
    {
        // The set lets the face loop ask quickly whether a neighbour is filled. It holds a floor
        // of 25 by 21 cells and four steps of 7, each one higher and one further back than the
        // last, with nothing filled in beneath them.
        var cells = new HashSet<(int, int, int)>();
        for (var x = -12; x <= 12; x++)
            for (var z = -6; z <= 14; z++) cells.Add((x, 0, z));
        for (var s = 0; s < 4; s++)
            for (var x = -3; x <= 3; x++) cells.Add((x, 1 + s, 8 + s));
        var b = new MeshBuilder("blocks");
        foreach (var (x, y, z) in cells)
            for (var f = 0; f < 6; f++)
            {
                var n = Primitives.FaceNormal(f);
                // A face against a filled cell can't be seen and is left out. A cell inside the
                // open floor keeps only its top and bottom; one under the first step loses its top
                // too.
                if (cells.Contains((x + (int)n.X, y + (int)n.Y, z + (int)n.Z))) continue;
                // Face 1 uses tile 2, the others tiles 3 to 6 in diagonal bands. The mask also
                // works below zero, where a remainder would turn negative: x -12 and z -6 give
                // -18, masked to 2, so tile 5.
                var uv = Texture2D.AtlasTileUV(f == 1 ? 2 : 3 + ((x + z) & 3), 16, 0.000625f);
                var corners = Primitives.FaceCorners(f).ToArray().Select(c => c + new Vector3(x, y, z)).ToArray();
                b.Add(corners, new[] { n, n, n, n }, uv, Primitives.QuadTriangles, new Color32(255, 255, 255));
            }
        var mat = new Material(Shader.Standard) { Name = "blocks", MainTexture = MakeAtlas() };
        // The builder may return several meshes; each gets its own object and all share one
        // material.
        foreach (var mesh in b.Build())
        {
            var go = new GameObject(mesh.Name, scene);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }

    private static void BuildProps(Scene scene)
    {
        var slices = new TextureArray(16, 16, 4) { Name = "prop slices", FilterMode = FilterMode.Point };
        for (var s = 0; s < 4; s++)
        {
            var img = new Picture(16, 16);
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++)
                {
                    // Slice 0 is plain, 1 a checker of 4-pixel squares, 2 has stripes 2 pixels
                    // high, and 3 has diagonals, 3 pixels on and 3 off.
                    var on = s switch { 0 => true, 1 => ((x / 4 + y / 4) & 1) == 0, 2 => (y / 2 & 1) == 0, _ => (x + y) % 6 < 3 };
                    img.SetPixel(x, y, on ? new Color32(255, 255, 255) : new Color32(150, 150, 150));
                }
            slices.SetSlice(s, img);
        }
        var mat = new Material(Shader.Prop) { Name = "props", MainTexture = slices };
        var cube = Primitives.Cube("prop cube");
        // One block serves all props. Each round writes every value again, so nothing carries over
        // from the prop before.
        var block = new MaterialPropertyBlock();
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("Prop" + i, scene);
            // Sixty props make 5 rows of 12. Prop 17 is row 1, column 5: it stands at (-1, 1.5,
            // -1.8), is 2 high, is turned by 255 degrees and uses slice 1.
            var row = i / 12;
            var col = i % 12;
            go.Transform.Position = new Vector3(-11f + col * 2f, 1f + (row % 2) * 0.5f, -4f + row * 2.2f);
            go.Transform.LocalScale = new Vector3(1f, 1f + (i % 3) * 0.5f, 1f);
            go.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, i * 15f, 0));
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            var hue = i / 60f;
            block.SetColor("_Color", FromHue(hue));
            block.SetFloat("_SliceRange", i % 4);
            // The minus applies before the remainder, which keeps the sign of its left side. For
            // prop 17 the three offsets are 0, -0.5 and 0.8.
            block.SetFloat("_xOffset", -go.Transform.Position.X % 1f);
            block.SetFloat("_yOffset", -go.Transform.Position.Y % 1f);
            block.SetFloat("_zOffset", -go.Transform.Position.Z % 1f);
            block.SetFloat("_tiling", 1f);
            r.SetPropertyBlock(block);
        }
    }

    private static void BuildGlass(Scene scene)
    {
        var glass = new Material(Shader.Find(Shader.TransparentName)!) { Name = "glass", Color = new Color(0.5f, 0.8f, 1f, 0.35f) };
        var cube = Primitives.Cube("glass cube");
        for (var x = -2; x <= 2; x++)
        {
            var go = new GameObject("Glass" + x, scene);
            // A spacing of 1.01 keeps unit cubes from touching, so no two panes share a plane.
            go.Transform.Position = new Vector3(x * 1.01f + 7f, 1f, 3f);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = glass;
        }
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a bright colour whose channels never fall below 0.25. Hue 0
    /// gives (1, 0.25, 0.25) and 0.5 gives (0.25, 1, 1). The props pass i / 60, which stays below
    /// 1, so the last one does not repeat the first one's red.
    /// </summary>
    private static Color FromHue(float h)
    {
        var r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        var g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        var b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.25f + 0.75f * r, 0.25f + 0.75f * g, 0.25f + 0.75f * b);
    }

    /// <summary>Swings the camera gently from side to side so the view is not a still picture.</summary>
    private sealed class SlowOrbit : Component
    {
        private Vector3 start;

        protected override void Start() => start = Transform.Position;

        protected override void Update()
        {
            // The angle swings between -0.35 and 0.35 radians, about 20 degrees to each side. The
            // camera moves on an arc of radius 14 around x 0, z 2: at angle 0 it is at z -12, at
            // either end about 4.8 to the side and at z -11.2.
            var a = MathF.Sin(Time.GameTime * 0.3f) * 0.35f;
            var p = new Vector3(MathF.Sin(a) * 14f, start.Y, -MathF.Cos(a) * 14f + 2f);
            Transform.Position = p;
            Transform.LookAt(new Vector3(0, 1.5f, 2f));
        }
    }
}
