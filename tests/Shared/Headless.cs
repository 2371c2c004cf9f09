using Vantor.Engine;

namespace Vantor.Testing;

/// <summary>
/// A headless runtime with a manual clock and one empty scene, in a run of its own (its shared-state assets, log
/// captures and random source are its own), so tests in parallel never meet; dispose it at the end of a test.
/// </summary>
public sealed class Headless : IDisposable
{
    private readonly IDisposable run;

    public Runtime Runtime { get; }

    public InputModule Input { get; } = new();

    public Headless(string scene = "Test", float fixedStep = 0.02f, double frameStep = 1.0 / 60.0)
    {
        run = RunContext.Enter();
        Runtime = new Runtime(new RuntimeOptions { Headless = true, FixedStep = fixedStep, FrameStep = frameStep });
        Runtime.AddModule(Input);
        Runtime.Scenes.Register(scene, _ => { });
        Runtime.Scenes.Load(scene);
    }

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    /// <summary>Steps frames until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        run.Dispose();
    }
}
