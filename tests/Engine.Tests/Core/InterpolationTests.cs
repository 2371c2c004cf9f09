using System.Numerics;

namespace Vantor.Engine.Tests.Core;

public class InterpolationTests
{
    /// <summary>Moves 1 unit along x per physics step, as a body does.</summary>
    private sealed class Stepper : Component
    {
        public readonly List<float> SeenInUpdate = new();
        protected override void FixedUpdate() => Transform.Position += new Vector3(1, 0, 0);
        protected override void Update() => SeenInUpdate.Add(Transform.Position.X);
    }

    /// <summary>Notes where a transform is while the frame is drawn.</summary>
    private sealed class DrawProbe(Transform t) : IEngineModule
    {
        public readonly List<float> Drawn = new();
        public void Render(Runtime runtime) => Drawn.Add(t.Position.X);
    }

    [Fact]
    public void A_body_moved_in_physics_steps_is_drawn_evenly_between_them_while_logic_reads_the_step_pose()
    {
        using var h = new Headless();
        var go = new GameObject("body");
        var s = go.AddComponent<Stepper>();
        go.AddComponent<InterpolatedTransform>();
        var child = GameObject.Create("eye", go.Transform, new Vector3(0, 1, 0));
        var probe = new DrawProbe(child.Transform);
        h.Runtime.AddModule(probe);
        h.Step(120);

        // 50 steps a second under 60 frames: drawn, the eye moves 50/60 of a unit every frame, never standing still.
        var steps = probe.Drawn.Skip(10).Zip(probe.Drawn.Skip(11), (a, b) => b - a).ToList();
        Assert.All(steps, d => Assert.InRange(d, 50f / 60 * 0.98f, 50f / 60 * 1.02f));
        // Logic sees whole steps only.
        Assert.All(s.SeenInUpdate, x => Assert.Equal(MathF.Round(x), x));
        Assert.Equal(MathF.Round(go.Transform.Position.X), go.Transform.Position.X);
    }

    [Fact]
    public void A_pose_set_outside_the_physics_steps_is_drawn_as_set()
    {
        using var h = new Headless();
        var go = new GameObject("body");
        go.AddComponent<Stepper>();
        go.AddComponent<InterpolatedTransform>();
        var probe = new DrawProbe(go.Transform);
        h.Runtime.AddModule(probe);
        h.Step(30);
        go.Transform.Position = new Vector3(-100, 0, 0); // a respawn
        h.Step(1);
        Assert.Equal(go.Transform.Position.X, probe.Drawn[^1]);
    }
}
