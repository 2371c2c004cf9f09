/*
 * Steps a headless runtime over an empty scene, then over 10,000 objects with an empty Update and
 * 10,000 without callbacks, so that the per-object cost shows against the baseline. Between those
 * stages it times loading a scene over the populated one, and it ends with the copying of a linked
 * template. The stages share one runtime and run in a fixed order, each clearing its objects
 * before the next is timed. All figures go to the Report passed in.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>Frame-loop cost with many objects, and the cost of copying templates.</summary>
public static class EngineBench
{
    private sealed class EmptyUpdate : Component
    {
        protected override void Update() { }
    }

    private sealed class NoCallbacks : Component { }

    private sealed class Part : Component
    {
        public float speed = 3f;
        public Vector3 offset = new(1, 2, 3);
        public string label = "part";
        public Part? next;
        public GameObject? target;
        public List<int> values = new() { 1, 2, 3 };
    }

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        using var rt = new Runtime(new RuntimeOptions { Headless = true });
        // The builder adds nothing, so loading "bench" gives an empty scene. The unload figure
        // relies on that: loading the same name again leaves little to time besides the old
        // objects going.
        rt.Scenes.Register("bench", _ => { });
        rt.Scenes.Load("bench");

        var baseline = Measure.MicrosPerCall(rt.Step, 200);
        report.Add("frame_us_empty_scene", baseline, "us/frame");

        var objects = new List<GameObject>();
        for (var i = 0; i < 10_000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<EmptyUpdate>();
            objects.Add(go);
        }
        // The first frame over the new objects runs here, outside the timed rounds.
        rt.Step();
        var withUpdates = Measure.MicrosPerCall(rt.Step, 200);
        report.Add("frame_us_10k_updates", withUpdates, "us/frame");
        foreach (var go in objects) EngineObject.DestroyImmediate(go);
        objects.Clear();

        // Loading a scene over 10,000 objects with updates: the unload must stay linear.
        for (var i = 0; i < 10_000; i++) new GameObject("u" + i).AddComponent<EmptyUpdate>();
        rt.Step();
        var unload = Measure.Millis(() => rt.Scenes.Load("bench"));
        report.Add("scene_unload_ms_10k", unload, "ms");

        for (var i = 0; i < 10_000; i++) new GameObject("p" + i).AddComponent<NoCallbacks>();
        rt.Step();
        var noCallbacks = Measure.MicrosPerCall(rt.Step, 200);
        report.Add("frame_us_10k_no_callbacks", noCallbacks, "us/frame");
        report.Ratio("ratio_updates_vs_no_callbacks", withUpdates, noCallbacks, "10k empty updates / 10k without callbacks");

        // A template of 20 objects: a root with 19 children, each with a component that refers to its neighbour.
        var template = new GameObject("template");
        Part? prev = null;
        for (var i = 0; i < 20; i++)
        {
            var go = i == 0 ? template : GameObject.Create("child" + i, template.Transform);
            var p = go.AddComponent<Part>();
            p.next = prev;
            p.target = template;
            prev = p;
        }
        template.SetActive(false);
        var copies = new List<GameObject>();
        // The copies are kept until the timing is over, so destroying them is not part of the
        // figure. Warm-up makes 20 and the seven rounds 200 each, which leaves 1,420 copies alive
        // by the end.
        var copyUs = Measure.MicrosPerCall(() => copies.Add(EngineObject.Instantiate(template)), 200);
        report.Add("copy_template_20_us", copyUs, "us/copy");
        foreach (var c in copies) EngineObject.DestroyImmediate(c);
    }
}
