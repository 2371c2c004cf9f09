using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class RunContextTests : IDisposable
{
    // Entered in the constructor, as the test fixtures do: the test method must run inside it.
    private readonly Headless h = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test inherits another's run.
    /// </summary>
    public void Dispose() => h.Dispose();

    private sealed class Marker : SharedAsset<Marker>
    {
        public string Value = "";
    }

    [Fact]
    public void A_run_entered_before_the_test_holds_in_it()
    {
        Assert.Same(h.Runtime, Runtime.Current);
        Marker.i.Value = "mine";
        Assert.Equal("mine", Marker.i.Value);
    }

    [Fact]
    public void Runs_side_by_side_keep_their_own_state_and_an_inner_run_starts_from_the_outer()
    {
        AppPaths.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "vantor-run-outer"));
        var outer = AppPaths.PersistentDataPath;
        Marker.i.Value = "outer";
        using var capture = Log.Capture();

        string? seenPath = null, seenValue = null;
        Runtime? seenRuntime = null;
        var other = new Thread(() =>
        {
            using var run = RunContext.Enter();
            seenPath = AppPaths.PersistentDataPath;
            AppPaths.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "vantor-run-inner"));
            using var inner = new Headless();
            seenRuntime = Runtime.Current;
            seenValue = Marker.i.Value;
            Marker.i.Value = "inner";
            Log.Info("from the inner run");
        });
        other.Start();
        other.Join();

        Assert.Equal(outer, seenPath);
        Assert.Equal("", seenValue);
        Assert.NotSame(h.Runtime, seenRuntime);
        Assert.Same(h.Runtime, Runtime.Current);
        Assert.Equal(outer, AppPaths.PersistentDataPath);
        Assert.Equal("outer", Marker.i.Value);
        // The inner run was entered from this one, so this run's capture hears it.
        Assert.True(capture.Contains("from the inner run"));
    }

    [Fact]
    public void A_capture_does_not_hear_a_run_beside_it()
    {
        using var capture = Log.Capture();
        var other = new Thread(() =>
        {
            using var run = RunContext.Enter();
            Log.Info("from a run beside");
        });
        // A thread started from inside this run would belong to it; start this one from outside any run.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        // Shows that the capture does work, so the missing message from the other run means
        // something.
        Log.Info("from this run");
        Assert.True(capture.Contains("from this run"));
        Assert.False(capture.Contains("from a run beside"));
    }
}
