/*
 * Measures loading and drawing of one large generated map. LoadFigures times the load in a fresh
 * headless runtime per round and keeps the merged geometry's counts. DrawFigures then opens a real
 * window and calls Measure twice, once on merged blocks and once in editor mode, to compare the
 * two. Scenes take their settings from the static WorldCheckScene.Setup and ActiveMapSO, so these
 * must be set before a scene is loaded. OpenWorldCheck also serves SceneryBench.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using Vantor.Testing;
using Vantor.Game.Content.Courses;

namespace Vantor.Bench;

/// <summary>
/// A map of 10,000 blocks and 1,000 props: time from document to playable scene with the indexed load, static
/// colliders after merging, and at 1280 × 720 the draw calls, vertices and frames per second from the player's
/// height, against the same map with every block its own instanced object.
/// </summary>
public static class WorldBench
{
    private const int Blocks = 10_000;
    private const int Props = 1_000;

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        var map = SampleMaps.Course(Blocks, Props);
        LoadFigures(report, map);
        DrawFigures(report, map);
    }

    private static void LoadFigures(Report report, MapData map)
    {
        var samples = new List<double>();
        int colliders = 0, solidBoxes = 0, groundBoxes = 0, meshes = 0, vertices = 0;
        for (var round = 0; round < 6; round++)
        {
            // Shared assets outlive a runtime, so they are reset before each new one; otherwise a
            // round could start with what the previous round left.
            SharedAssets.ResetAll();
            using var rt = new Runtime(new RuntimeOptions { Headless = true, ManualClock = true });
            GameContent.Register();
            rt.Scenes.Register("load", _ => { });
            rt.Scenes.Load("load");
            rt.Step();
            ActiveMapSO.i.activeMapData = map;
            var go = new GameObject("loader");
            var loader = go.AddComponent<MapLoadSave>();
            loader.spawnCube = Vantor.Game.Content.Courses.StartBox.Template();
            var sw = Stopwatch.StartNew();
            loader.LoadActiveMap();
            // Kept inside the timed span, so the cost of bringing physics up to date with the
            // loaded map counts as part of the load.
            Physics.SyncTransforms();
            sw.Stop();
            // The first round builds the item templates and warms the code up; it is not counted.
            if (round > 0) samples.Add(sw.Elapsed.TotalMilliseconds);
            var mb = loader.mapBlocks!;
            // Splits the load into blocks and props, only on request and only in the last round.
            // The stopwatch above has already stopped, so the reported median does not include
            // this work.
            if (round == 5 && Environment.GetEnvironmentVariable("VANTOR_BENCH_PROFILE") == "1")
            {
                loader.LoadBlockConfigTex();
                var t0 = Stopwatch.StartNew();
                var extra = MapBlocks.Build(rt.Scenes.Active, map.data, loader.blockConfigCubeType, loader.blockConfigTex1, loader.blockConfigTex2, new MapLoadSaveSO());
                Console.WriteLine($"merged blocks alone: {t0.Elapsed.TotalMilliseconds:F1} ms");
                t0.Restart();
                foreach (var p in map.props!) loader.InstantiateProp(p);
                Console.WriteLine($"props alone: {t0.Elapsed.TotalMilliseconds:F1} ms");
                // The second set of merged blocks was built just for timing; it is removed at
                // once, before the colliders are counted below.
                EngineObject.DestroyImmediate(extra.GameObject);
            }
            // The counts are overwritten each round, so the report shows those of the last one.
            // All rounds load the same map.
            colliders = PhysicsWorld.Of(rt.Scenes.Active).ColliderCount;
            solidBoxes = mb.SolidBoxCount;
            groundBoxes = mb.GroundBoxCount;
            meshes = mb.MeshCount;
            vertices = mb.VertexCount;
        }
        samples.Sort();
        // Five samples remain after the warm-up round, so index 2 of the sorted list is the
        // median.
        var median = samples[samples.Count / 2];
        report.Add("scene_load_ms_10k", median, "ms", "< 150", median < 150);
        report.Add("static_colliders_10k", colliders, "colliders");
        report.Add("merged_solid_boxes_10k", solidBoxes, "boxes");
        report.Add("merged_lava_boxes_10k", groundBoxes, "boxes (each with its deadly volume)");
        report.Add("chunk_meshes_10k", meshes, "meshes");
        report.Add("chunk_vertices_10k", vertices, "vertices in all chunk meshes");
    }

    /// <summary>
    /// A runtime with a 1280×720 window, the game's content and the world check scene registered (the camera held
    /// still), or null when no display or window can be had (said on the console as the group's line).
    /// </summary>
    internal static Runtime? OpenWorldCheck(string group, out VirtualDisplay? display)
    {
        display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            Console.WriteLine($"{group}: drawing skipped ({reason})");
            return null;
        }
        SharedAssets.ResetAll();
        var rt = new Runtime(new RuntimeOptions { Headless = false, ManualClock = true });
        // VSync is off because a frame rate held to the screen's refresh would hide the
        // differences being measured.
        var module = RaylibWindow.TryOpen(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFrameRate = 0 }, null);
        if (module is null)
        {
            Console.WriteLine($"{group}: drawing skipped (no window)");
            // No caller will receive this runtime, so it is disposed here; the display stays with
            // the caller through the out parameter.
            rt.Dispose();
            return null;
        }
        rt.AddModule(module);
        GameContent.Register();
        WorldCheckScene.Setup.Turn = false;
        rt.Scenes.Register(CheckScene.WorldCheck, WorldCheckScene.Build);
        return rt;
    }

    private static void DrawFigures(Report report, MapData map)
    {
        var opened = OpenWorldCheck("world", out var display);
        // Declared before the runtime, so it is disposed after it, and also when the method
        // returns early for want of a window.
        using var shown = display;
        if (opened is null) return;
        using var rt = opened;

        var merged = Measure(rt, map, editorMode: false);
        // The merged figures are already taken, and the next Measure loads the scene anew, so the
        // camera changes made in Profile do not reach the reported numbers.
        if (Environment.GetEnvironmentVariable("VANTOR_BENCH_PROFILE") == "1") Profile(rt, map);
        // The per-block map is drawn without occlusion. The switch is static and would carry over
        // to later scenes, so it is turned back on straight after the measurement.
        WorldCheckScene.Setup.Occlusion = false;
        var perBlock = Measure(rt, map, editorMode: true);
        WorldCheckScene.Setup.Occlusion = true;

        report.Add("draw_calls_10k", merged.calls, "calls/frame", "<= 50", merged.calls <= 50);
        report.Add("vertices_drawn_10k", merged.vertices, "vertices/frame");
        report.Add("fps_10k", merged.fps, "frames/s", ">= 60", merged.fps >= 60);
        report.Add("draw_calls_10k_per_block", perBlock.calls, "calls/frame");
        report.Add("vertices_drawn_10k_per_block", perBlock.vertices, "vertices/frame");
        report.Add("fps_10k_per_block", perBlock.fps, "frames/s");
        report.Ratio("ratio_merged_vs_per_block", merged.fps, perBlock.fps, "fps merged / fps per block");
    }

    /// <summary>
    /// Removes one part of the frame at a time, so the cost of each shows as the difference between
    /// two printed rates: first occlusion, then the sky, then all objects, and last the sky alone.
    /// From the sky step on it reuses the scene of the last Measure, with the camera still at that
    /// call's final heading.
    /// </summary>
    private static void Profile(Runtime rt, MapData map)
    {
        WorldCheckScene.Setup.Occlusion = false;
        Console.WriteLine($"merged, no visibility system: {Measure(rt, map, false)}");
        WorldCheckScene.Setup.Occlusion = true;
        Console.WriteLine($"merged, occlusion: {Measure(rt, map, false)}");
        var sky = RenderSettings.Of(rt.Scenes.Active).Skybox;
        Camera.Main!.ClearFlags = CameraClearFlags.SolidColor;
        var st = 0.0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 30; i++) { rt.Step(); st += Graphics.Stats.Vertices; }
        Console.WriteLine($"merged, no sky: {30 / sw.Elapsed.TotalSeconds:F1} fps, {st / 30:F0} vertices");
        // A mask of 0 selects no layer, which leaves the frame's fixed cost; -1, set at the end,
        // has all bits on and selects every layer again.
        Camera.Main!.CullingMask = 0;
        sw.Restart();
        for (var i = 0; i < 30; i++) rt.Step();
        Console.WriteLine($"nothing drawn, no sky: {30 / sw.Elapsed.TotalSeconds:F1} fps");
        Camera.Main!.ClearFlags = CameraClearFlags.Skybox;
        sw.Restart();
        for (var i = 0; i < 30; i++) rt.Step();
        Console.WriteLine($"nothing drawn, sky: {30 / sw.Elapsed.TotalSeconds:F1} fps");
        Camera.Main!.CullingMask = -1;
        _ = sky;
    }

    /// <summary>Frames per second, draw calls and vertices averaged over four headings from the spawn.</summary>
    private static (double fps, double calls, double vertices) Measure(Runtime rt, MapData map, bool editorMode)
    {
        // Set before the load, since the scene is built from it; changing it later would not
        // rebuild the blocks.
        WorldCheckScene.Setup.EditorMode = editorMode;
        ActiveMapSO.i.activeMapData = map;
        rt.Scenes.Load(CheckScene.WorldCheck);
        // Let the load finish and the visibility system register and settle (it switches unseen props off).
        for (var i = 0; i < 30; i++) rt.Step();
        // Fetched after the load, because each load builds the scene again with its own camera.
        var cam = Camera.Main!;
        var basePose = cam.Transform.EulerAngles;
        double frames = 0, seconds = 0, calls = 0, vertices = 0;
        var samples = 0;
        for (var h = 0; h < 4; h++)
        {
            // Each heading is computed from the starting pose, not from the previous one, so the
            // turns do not add up: a start at 30 degrees gives 30, 120, 210 and 300.
            cam.Transform.EulerAngles = new Vector3(basePose.X, basePose.Y + h * 90f, 0f);
            for (var i = 0; i < 10; i++) rt.Step();
            const int n = 30;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                rt.Step();
                calls += Graphics.Stats.DrawCalls;
                vertices += Graphics.Stats.Vertices;
                samples++;
            }
            sw.Stop();
            frames += n;
            seconds += sw.Elapsed.TotalSeconds;
        }
        // Pools all 120 frames instead of averaging four rates, so slow headings weigh by the time
        // they take. Headings of 0.25, 0.25, 0.25 and 0.75 s give 120 / 1.5 = 80, where the mean
        // of the rates would be 100.
        return (frames / seconds, calls / samples, vertices / samples);
    }
}
