using System.Numerics;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>Controller moves, ray casts, building and stepping in worlds of many static unit blocks.</summary>
public static class PhysicsBench
{
    private static Runtime NewRuntime(string scene)
    {
        var rt = new Runtime(new RuntimeOptions { Headless = true });
        rt.Scenes.Register(scene, _ => { });
        rt.Scenes.Load(scene);
        return rt;
    }

    /// <summary>A square floor of about <paramref name="count"/> unit blocks, top at y = 0, centred on the origin.</summary>
    private static void Floor(int count)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        var half = side / 2;
        var made = 0;
        for (var x = 0; x < side && made < count; x++)
            for (var z = 0; z < side && made < count; z++, made++)
            {
                var go = new GameObject("b");
                go.Transform.Position = new Vector3(x - half + 0.5f, -0.5f, z - half + 0.5f);
                go.AddComponent<BoxCollider>();
            }
    }

    private static CharacterController Player()
    {
        var go = new GameObject("Player") { Tag = "Player" };
        go.Transform.Position = new Vector3(0.3f, 1.02f, 0.2f);
        return go.AddComponent<CharacterController>();
    }

    private static (double move, double ray) MeasureWorld(int count)
    {
        using var rt = NewRuntime("physics" + count);
        Floor(count);
        var cc = Player();
        Physics.SyncTransforms();
        for (var i = 0; i < 5; i++) cc.Move(new Vector3(0, -0.2f, 0));

        // Walking in a small square at 5 units per second with the stick-to-ground push, crossing seams.
        var step = 0;
        var move = Measure.MicrosPerCall(() =>
        {
            var leg = (step++ / 40) & 3;
            var d = leg switch { 0 => new Vector3(0.1f, 0, 0), 1 => new Vector3(0, 0, 0.1f), 2 => new Vector3(-0.1f, 0, 0), _ => new Vector3(0, 0, -0.1f) };
            cc.Move(d + new Vector3(0, -0.2f, 0));
        }, 2000);

        // 250-unit crosshair-like rays from eye height, turning and looking slightly down.
        var k = 0;
        var ray = Measure.MicrosPerCall(() =>
        {
            var yaw = (k++ % 360) * MathF.PI / 180f;
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.08f, MathF.Cos(yaw)));
            Physics.Raycast(new Vector3(0, 1.7f, 0), dir, out _, 250f);
        }, 5000);
        return (move, ray);
    }

    public static void Run(Report report)
    {
        Log.ToConsole = false;

        // Warm the code paths up once so the figures below are not first-call costs.
        MeasureWorld(500);

        var (m1, r1) = MeasureWorld(1_000);
        var (m10, r10) = MeasureWorld(10_000);
        var (m100, r100) = MeasureWorld(100_000);
        report.Add("move_us_1k", m1, "us/move");
        report.Add("move_us_10k", m10, "us/move");
        report.Add("move_us_100k", m100, "us/move", "<= 20", m100 <= 20);
        report.Add("move_ratio_100k_vs_1k", m100 / m1, "x", "<= 2", m100 / m1 <= 2);
        report.Add("ray_us_1k", r1, "us/ray");
        report.Add("ray_us_10k", r10, "us/ray");
        report.Add("ray_us_100k", r100, "us/ray");
        report.Add("ray_ratio_100k_vs_1k", r100 / r1, "x");

        // Building 10,000 static blocks: best of a few fresh worlds, and the memory they hold.
        var best = double.MaxValue;
        long bytes = 0;
        for (var round = 0; round < 4; round++)
        {
            using var rt = NewRuntime("build" + round);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetTotalMemory(true);
            var ms = Measure.Millis(() =>
            {
                Floor(10_000);
                Physics.SyncTransforms();
            });
            best = Math.Min(best, ms);
            bytes = GC.GetTotalMemory(true) - before;
        }
        report.Add("build_ms_10k", best, "ms", "< 50", best < 50);
        report.Add("build_mb_10k", bytes / 1e6, "MB (objects, transforms, colliders, shapes)");

        // A physics step with 10,000 static blocks and a few dynamic bodies moving about.
        using (var rt = NewRuntime("step"))
        {
            Floor(10_000);
            for (var i = 0; i < 6; i++)
            {
                var go = new GameObject("crate" + i);
                go.Transform.Position = new Vector3(i * 3 - 8, 0.5f + i * 0.6f, 2);
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
            }
            var cc = Player();
            var world = PhysicsWorld.Of(rt.Scenes.Active);
            for (var i = 0; i < 50; i++) world.OnFixedStep(0.02f);
            var s = 0;
            var stepUs = Measure.MicrosPerCall(() =>
            {
                if (s++ % 25 == 0)
                    foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>()) rb.AddForce(new Vector3(1, 3, 0.5f), ForceMode.Impulse);
                world.OnFixedStep(0.02f);
            }, 200);
            report.Add("step_us_10k", stepUs, "us/step");
        }
    }
}
