/*
 * Exercises GhostCheck.Refusal, which returns null for an accepted run and a text with the reason
 * otherwise. Straight builds a believable run from the map's own start and finish, and the tests
 * then spoil it in one way at a time or cut it short. The portal test builds its run by hand,
 * because its path has to contain a jump.
 */
using System.Numerics;
using Vantor.Services.Ghosts;

namespace Vantor.Services.Tests.Ghosts;

public class GhostCheckTests
{
    private static readonly GhostCheck.MapFacts Tutorial = GhostCheck.FactsOf(Courses.Build("tutorial"));

    /// <summary>A straight run from the start box to the finish at run speed, sampled ten times a second.</summary>
    private static GhostData Straight(GhostCheck.MapFacts map, float speed = 10f, string type = "king")
    {
        // At speed 10 a course 100 units long takes 10 seconds and gives 100 samples with time 10.
        // Two samples is the minimum, since the interpolation below divides by n - 1; that divisor
        // also puts the last sample exactly on the finish. Positions are stored as whole
        // thousandths of a unit.
        var from = map.Start!.Value;
        var to = map.Finishes[0];
        var seconds = Vector3.Distance(from, to) / speed;
        var n = Math.Max(2, (int)(seconds * 10));
        var g = new GhostData { nick = "n", mapid = "m", type = type, time = (int)seconds };
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)(n - 1));
            g.moves.Add(new GhostPos { x = (int)(p.X * 1000), y = (int)(p.Y * 1000), z = (int)(p.Z * 1000), rw = 1000 });
        }
        g.len = n;
        return g;
    }

    [Fact]
    public void APlausibleRunPasses() => Assert.Null(GhostCheck.Refusal(Straight(Tutorial), Tutorial));

    /// <summary>
    /// Each entry keeps the other figures consistent, so the expected reason is the one that
    /// applies. The run cut in half, for example, goes from 100 samples to 50 and gets len 50 and
    /// time 5, leaving only the missing finish to object to. The shift by 40,000 moves every sample
    /// 40 units, so no step between samples gets longer.
    /// </summary>
    public static IEnumerable<object[]> Forgeries => new (string name, Func<GhostData, GhostData> forge, string reason)[]
    {
        ("teleport mid-run", g => { var m = g.moves[g.moves.Count / 2]; m.x += 60_000; g.moves[g.moves.Count / 2] = m; return g; }, "faster than a player"),
        ("impossible speed", g => Straight(Tutorial, speed: 80f), "faster than a player"),
        ("len not the sample count", g => { g.len += 5; return g; }, "says it has"),
        ("too few samples for its time", g => { g.time *= 3; return g; }, "samples for a run of"),
        ("king run that never reaches the finish", g => { g.moves.RemoveRange(g.moves.Count / 2, g.moves.Count - g.moves.Count / 2); g.len = g.moves.Count; g.time = g.len / 10; return g; }, "does not reach the finish"),
        ("king run that starts elsewhere", g => { for (var i = 0; i < g.moves.Count; i++) { var m = g.moves[i]; m.z -= 40_000; g.moves[i] = m; } return g; }, "does not start"),
        ("unknown type", g => { g.type = "queen"; return g; }, "type"),
        ("no samples", g => { g.moves.Clear(); g.len = 0; return g; }, "no samples"),
    }.Select(f => new object[] { f.name, f.forge, f.reason });

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ForgedRunsAreRefusedWithAReason(string name, Func<GhostData, GhostData> forge, string reason)
    {
        // Every case forges a newly built run, so the changes made in place cannot reach another
        // case.
        var refusal = GhostCheck.Refusal(forge(Straight(Tutorial)), Tutorial);
        Assert.True(refusal is not null, name + " passed");
        Assert.Contains(reason, refusal);
    }

    [Fact]
    public void AFailedRunMayEndAnywhereButNotMoveImpossibly()
    {
        var g = Straight(Tutorial, type: "fail");
        g.moves.RemoveRange(g.moves.Count / 2, g.moves.Count - g.moves.Count / 2);
        g.len = g.moves.Count;
        g.time = g.len / 10;
        Assert.Null(GhostCheck.Refusal(g, Tutorial));
    }

    [Fact]
    public void APortalExplainsAJumpThatEndsBesideIt()
    {
        var map = GhostCheck.FactsOf(Courses.Build("portals"));
        Assert.True(map.Portals.Count >= 2, "the portals course has a portal pair");
        // Run to the entrance, come out at the exit, run on to the finish.
        var g = new GhostData { nick = "n", mapid = "m", type = "king" };
        // Samples lie about one unit apart, which at ten samples a second is about 10 units a
        // second. Both ends of a leg are included, so the only long step is the one between the
        // two legs.
        void Leg(Vector3 from, Vector3 to)
        {
            var n = Math.Max(2, (int)(Vector3.Distance(from, to) / 1f));
            for (var i = 0; i < n; i++)
            {
                var p = Vector3.Lerp(from, to, i / (float)(n - 1));
                g.moves.Add(new GhostPos { x = (int)(p.X * 1000), y = (int)(p.Y * 1000), z = (int)(p.Z * 1000), rw = 1000 });
            }
        }
        var (entrance, exit) = (map.Portals[0], map.Portals[1]);
        Leg(map.Start!.Value, entrance);
        Leg(exit, map.Finishes[0]);
        g.len = g.moves.Count;
        g.time = g.len / 10;
        // The jump has to be longer than 3 units, or the last assertion would have no impossible
        // step to find.
        var jumpToExit = Vector3.Distance(entrance, exit) > 3f ? null as string : "too close";
        Assert.Null(jumpToExit);
        Assert.Null(GhostCheck.Refusal(g, map));
        // The same run without the portals must be refused, which shows that the portal list is
        // what excused the jump.
        Assert.Contains("faster than a player", GhostCheck.Refusal(g, map with { Portals = Array.Empty<Vector3>() }));
    }
}
