/*
 * Draws the same block of cubes three ways through one camera and compares frame rate and draw
 * calls. Run builds the cubes once, measures them with instancing on and then off, hides them, and
 * measures merged meshes built from their positions. The order matters because the scene and the
 * static Graphics.Instancing switch are shared by these stages. Setting VANTOR_BENCH_PROFILE to 1
 * prints extra timings that split the cost further. Without a display or window, nothing is added
 * to the report.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Testing;

namespace Vantor.Bench;

/// <summary>
/// 20,000 unit cubes with their own colour and texture slice at 1280 × 720: drawn instanced, one by one, and as
/// merged meshes with the faces between neighbours removed.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The block holds Side × Side × Layers cubes: 100 × 100 × 2 = 20,000.
    /// </summary>
    private const int Side = 100;
    private const int Layers = 2;

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            Console.WriteLine($"render: skipped ({reason})");
            return;
        }
        using var rt = new Runtime(new RuntimeOptions { Headless = false, ManualClock = true });
        // Vertical sync is off so that the frame rate is not held to the display's refresh.
        var module = RaylibWindow.TryOpen(new WindowOptions { VSync = false, TargetFrameRate = 0 }, null);
        if (module is null)
        {
            Console.WriteLine("render: skipped (no window)");
            return;
        }
        rt.AddModule(module);
        rt.Scenes.Register("bench", _ => { });
        rt.Scenes.Load("bench");

        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(Side / 2f, 45f, -25f);
        cam.Transform.LookAt(new Vector3(Side / 2f, 0, Side / 2f));
        cam.AddComponent<Camera>().FarClipPlane = 500f;

        var slices = new TextureArray(16, 16, 4);
        var mat = new Material(Shader.Prop) { MainTexture = slices };
        var cube = Primitives.Cube();
        var block = new MaterialPropertyBlock();
        var cubes = new List<GameObject>();
        for (var y = 0; y < Layers; y++)
            for (var z = 0; z < Side; z++)
                for (var x = 0; x < Side; x++)
                {
                    var go = new GameObject("c");
                    go.Transform.Position = new Vector3(x, y, z);
                    go.AddComponent<MeshFilter>().SharedMesh = cube;
                    var r = go.AddComponent<MeshRenderer>();
                    r.SharedMaterial = mat;
                    block.SetColor("_Color", Tint(x, y, z));
                    // Gives 0 to 3 in diagonal stripes. The merged build below passes the same
                    // expression and the same Tint, so both versions show the same colours and
                    // slices.
                    block.SetFloat("_SliceRange", (x + z) % 4);
                    r.SetPropertyBlock(block);
                    cubes.Add(go);
                }

        Graphics.Instancing = true;
        var (fpsInst, dcInst) = Fps(rt, 40);
        // With VANTOR_BENCH_PROFILE=1: where an instanced frame's time goes (CPU batching, vertices, pixels).
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_PROFILE") == "1")
        {
            var c = cam.GetComponent<Camera>()!;
            var target = new RenderTexture(16, 16);
            // A mask of 0 selects no layer, which leaves the fixed cost of a camera pass. The mask
            // must go back to -1, all bits set, before the next measurement, or the later stages
            // would draw nothing.
            c.CullingMask = 0;
            var empty = Measure.MicrosPerCall(() => Graphics.RenderCamera(c, target, null), 20, 3);
            Console.WriteLine($"pipeline with nothing drawn: {empty / 1000:F1} ms");
            c.CullingMask = -1;
            // Reading the pixels back makes the call wait for the drawing to finish, so its cost
            // is counted. The 16 × 16 target keeps pixel work small.
            var small = Measure.MicrosPerCall(() => { Graphics.RenderCamera(c, target, null); target.ReadPixels(); }, 10, 3);
            Console.WriteLine($"instanced into 16x16: {small / 1000:F1} ms");
            Graphics.Instancing = false;
            var smallOne = Measure.MicrosPerCall(() => { Graphics.RenderCamera(c, target, null); target.ReadPixels(); }, 4, 3);
            Console.WriteLine($"one by one into 16x16: {smallOne / 1000:F1} ms");
            Graphics.Instancing = true;
            // A second module on the null device goes through the same camera work without a real
            // device behind it, which isolates the CPU share.
            var cpuOnly = new GraphicsModule(NullGraphicsDevice.Instance);
            var st = new RenderStats();
            var cpu = Measure.MicrosPerCall(() => cpuOnly.DrawCamera(c, target, null, ref st), 10, 3);
            Console.WriteLine($"culling and batching only: {cpu / 1000:F1} ms");
        }
        Graphics.Instancing = false;
        // Eight frames are enough for the slow path; Fps divides by the frame count, so the result
        // still compares with the 40-frame runs.
        var (fpsOne, dcOne) = Fps(rt, 8);
        Graphics.Instancing = true;

        // The same cubes merged: faces towards a neighbour are left out; colour and slice go into the vertices.
        var cells = new HashSet<(int, int, int)>();
        foreach (var go in cubes)
        {
            var p = go.Transform.Position;
            // The positions came from integer loop counters, so the casts lose nothing. The cube
            // is then switched off so that the merged run does not draw it as well.
            cells.Add(((int)p.X, (int)p.Y, (int)p.Z));
            go.SetActive(false);
        }
        var builder = new MeshBuilder("merged");
        foreach (var (x, y, z) in cells)
            for (var f = 0; f < 6; f++)
            {
                var n = Primitives.FaceNormal(f);
                // A solid 100 × 100 × 2 block keeps 10,000 top, 10,000 bottom and 4 × 200 side
                // faces: 20,800 of the 120,000 it would have with every face.
                if (cells.Contains((x + (int)n.X, y + (int)n.Y, z + (int)n.Z))) continue;
                Primitives.AddCubeFace(builder, f, new Vector3(x, y, z), Tint(x, y, z), new Vector2((x + z) % 4, 0));
            }
        var merged = builder.Build();
        // The builder can return several meshes; the largest one is checked against the vertex
        // limit.
        var maxVertices = merged.Max(m => m.VertexCount);
        foreach (var m in merged)
        {
            var go = new GameObject(m.Name);
            go.AddComponent<MeshFilter>().SharedMesh = m;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        var (fpsMerged, dcMerged) = Fps(rt, 40);
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_PROFILE") == "1")
        {
            var c = cam.GetComponent<Camera>()!;
            var target = new RenderTexture(16, 16);
            var small = Measure.MicrosPerCall(() => { Graphics.RenderCamera(c, target, null); target.ReadPixels(); }, 10, 3);
            Console.WriteLine($"merged into 16x16: {small / 1000:F1} ms, vertices {merged.Sum(m => m.VertexCount)}");
        }

        report.Add("fps_instanced", fpsInst, "frames/s");
        report.Add("fps_one_by_one", fpsOne, "frames/s");
        report.Add("fps_merged", fpsMerged, "frames/s");
        report.Add("draw_calls_instanced", dcInst, "calls/frame");
        report.Add("draw_calls_one_by_one", dcOne, "calls/frame");
        report.Add("draw_calls_merged", dcMerged, "calls/frame");
        report.Add("merged_meshes", merged.Count, "meshes");
        report.Add("merged_max_vertices", maxVertices, "vertices", "<= 65535", maxVertices <= Mesh.MaxVertices);
        report.Ratio("ratio_instanced_vs_one_by_one", fpsInst, fpsOne, "instanced fps / one-by-one fps", 3);
        report.Ratio("ratio_merged_vs_instanced", fpsMerged, fpsInst, "merged fps / instanced fps", 2);
    }

    /// <summary>
    /// Red and green run from 0.3 to 1 over cycles of 7 and 5 cubes; x = 3 gives a red of 0.65.
    /// Blue is 0.4 for layer 0 and 1 for layer 1, so a third layer would exceed 1.
    /// </summary>
    private static Color Tint(int x, int y, int z) => new(0.3f + 0.7f * (x % 7) / 6f, 0.3f + 0.7f * (z % 5) / 4f, 0.4f + 0.6f * y);

    private static (double fps, double drawCalls) Fps(Runtime rt, int frames)
    {
        // Three untimed steps keep the first frames after a change of mode or scene out of the
        // figure.
        for (var i = 0; i < 3; i++) rt.Step();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Step();
        sw.Stop();
        // The draw calls are read once after the last step and are not averaged over the frames.
        return (frames / sw.Elapsed.TotalSeconds, Graphics.Stats.DrawCalls);
    }
}
