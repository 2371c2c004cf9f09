using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Scenes;

/// <summary>
/// A floor of unit blocks to try the movement on: low steps, a block one unit higher, two raised platforms with a
/// 3-unit gap, a wall to slide along and a box to push. The player spawns at the origin looking along +z.
/// </summary>
public static class TestFloorScene
{
    /// <summary>Where the player's capsule centre starts: on the floor (top at y 0.5).</summary>
    public static readonly Vector3 Spawn = new(0f, 0.5f + MovementTuning.CapsuleHeight / 2f + 0.05f, 0f);

    // Block centres sit on whole coordinates, so a block at y 0 has its top at 0.5.
    public const int FloorMinX = -20, FloorMaxX = 20, FloorMinZ = -10, FloorMaxZ = 90;
    public static readonly (int x0, int x1, int z0, int z1) HighBlock = (6, 9, 6, 9);      // one unit above the floor
    public static readonly (int z0, int z1) PlatformA = (20, 24), PlatformB = (28, 32); // one block high, gap z 25..27
    public const int PlatformHalfWidth = 2;
    public static readonly Vector3 PushBoxStart = new(5f, 1.05f, 2f);
    public const float StepRise = 0.25f;

    public static void Build(Scene scene)
    {
        LightingRig.Day(scene);

        var cells = new HashSet<(int x, int y, int z)>();
        for (var x = FloorMinX; x <= FloorMaxX; x++)
            for (var z = FloorMinZ; z <= FloorMaxZ; z++) cells.Add((x, 0, z));
        for (var x = HighBlock.x0; x <= HighBlock.x1; x++)
            for (var z = HighBlock.z0; z <= HighBlock.z1; z++) cells.Add((x, 1, z));
        foreach (var (z0, z1) in new[] { PlatformA, PlatformB })
            for (var x = -PlatformHalfWidth; x <= PlatformHalfWidth; x++)
                for (var z = z0; z <= z1; z++)
                    cells.Add((x, 1, z));
        for (var z = 0; z <= 12; z++)
            for (var y = 1; y <= 3; y++) cells.Add((-8, y, z));
        BuildBlocks(scene, cells);
        BuildSteps(scene);
        BuildPushBox(scene);

        var rig = PlayerRig.Build(scene, Spawn);
        rig.Player.AddComponent<FallBack>();
    }

    /// <summary>Puts a player who fell off the floor back at the spawn (the real fall line belongs to the play scene).</summary>
    private sealed class FallBack : Component
    {
        protected override void Update()
        {
            if (Transform.Position.Y > -20f) return;
            Transform.Position = Spawn;
            GetComponent<FirstPersonController>()?.ResetSpeed();
        }
    }

    private static void BuildBlocks(Scene scene, HashSet<(int x, int y, int z)> cells)
    {
        var root = new GameObject("Blocks", scene);
        foreach (var (x, y, z) in cells)
        {
            var c = root.AddComponent<BoxCollider>();
            c.Center = new Vector3(x, y, z);
            c.Size = Vector3.One;
        }
        var b = new MeshBuilder("test floor");
        foreach (var (x, y, z) in cells)
            for (var f = 0; f < 6; f++)
            {
                var n = Primitives.FaceNormal(f);
                if (cells.Contains((x + (int)n.X, y + (int)n.Y, z + (int)n.Z))) continue;
                var tile = y == 0 ? (f == 1 ? 0 : 1) : (f == 1 ? 2 : 3);
                var uv = Texture2D.AtlasTileUV(tile, 16, 0.000625f);
                var corners = Primitives.FaceCorners(f).ToArray().Select(p => p + new Vector3(x, y, z)).ToArray();
                b.Add(corners, new[] { n, n, n, n }, uv, Primitives.QuadTriangles, new Color32(255, 255, 255));
            }
        var mat = new Material(Shader.Standard) { Name = "test floor", MainTexture = Atlas() };
        foreach (var mesh in b.Build())
        {
            var go = GameObject.Create(mesh.Name, root.Transform);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }

    /// <summary>Four low steps (0.25 each, under the capsule's step offset) rising towards -z, at x 12..16.</summary>
    private static void BuildSteps(Scene scene)
    {
        var mat = new Material(Shader.Standard) { Name = "steps", Color = new Color(0.85f, 0.75f, 0.55f) };
        var cube = Primitives.Cube("step");
        for (var i = 0; i < 4; i++)
        {
            var h = StepRise * (i + 1);
            var go = new GameObject("Step" + i, scene);
            go.Transform.Position = new Vector3(14f, 0.5f + h / 2f, -2f - i);
            go.Transform.LocalScale = new Vector3(5f, h, 1f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }

    private static void BuildPushBox(Scene scene)
    {
        var go = new GameObject("PushBox", scene);
        go.Transform.Position = PushBoxStart;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.4f; // light enough that the controller's small pushes slide it along the floor
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube("push box");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "push box", Color = new Color(0.95f, 0.45f, 0.2f) };
    }

    /// <summary>Four tiles: light and dark floor faces, top and sides of raised blocks; a thin grid line on each.</summary>
    private static Texture2D Atlas()
    {
        var atlas = new Texture2D(256, 256) { Name = "test floor atlas", FilterMode = FilterMode.Point };
        var colors = new[] { new Color(0.78f, 0.8f, 0.84f), new Color(0.55f, 0.58f, 0.64f), new Color(0.45f, 0.7f, 0.95f), new Color(0.3f, 0.5f, 0.75f) };
        for (var t = 0; t < 4; t++)
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++)
                {
                    var edge = x == 0 || y == 0 || x == 15 || y == 15;
                    atlas.SetPixel(t * 16 + x, y, edge ? colors[t] * 0.7f : colors[t]);
                }
        atlas.Apply();
        return atlas;
    }
}
