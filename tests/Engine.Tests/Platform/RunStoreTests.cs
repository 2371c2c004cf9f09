/*
 * Checks how long state lives in a run: services and run values belong to one runtime, shared
 * assets last as long as the run around it, and a run on another thread has its own values.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class RunStoreTests
{
    private sealed class Count { public int N; }

    /// <summary>
    /// The field is static, but what it holds is kept per run and starts at 0 in each new runtime.
    /// </summary>
    private static readonly RunValue<int> hits = new(0);

    private sealed class Kept : SharedAsset<Kept> { public string Value = ""; }

    private sealed class Inner : SharedAsset<Inner> { }

    // Made while the store makes it, so the inner asset is asked for inside the outer one's making.
    private sealed class Outer : SharedAsset<Outer> { public readonly Inner Made = Inner.i; }

    [Fact]
    public void AssetsOutliveARuntimeWhileItsServicesAndValuesStartAfreshAndRunsBesideKeepTheirOwn()
    {
        // Encloses both runtimes, which is what lets Kept survive from the first to the next.
        using var run = RunContext.Enter();
        using (var first = new Runtime())
        {
            hits.Value = 3;
            first.Store.Service<Count>().N = 5;
            Kept.i.Value = "kept";
        }
        using var next = new Runtime();
        Assert.Equal((0, 0, "kept"), (hits.Value, next.Store.Service<Count>().N, Kept.i.Value));
        Assert.Same(next.Store.Service<Count>(), RunStore.Current.Service<Count>());

        hits.Value = 7;
        int? seen = null;
        var beside = new Thread(() =>
        {
            using var other = new Headless();
            seen = hits.Value;
            hits.Value = 9;
        });
        beside.Start();
        beside.Join();
        // The other run saw 0, not 7, and its 9 did not come back here. Join makes both values
        // final before they are read.
        Assert.Equal((0, 7), (seen, hits.Value));
    }

    [Fact]
    public void AnAssetMadeWhileAnotherIsMadeIsTheOneEveryoneGets()
    {
        using var h = new Headless();
        // Outer is asked for first, so Inner is made in the middle of Outer's making and must
        // still be the one stored.
        Assert.Same(Outer.i.Made, Inner.i);
        Assert.Same(Outer.i, Outer.i);
    }
}
