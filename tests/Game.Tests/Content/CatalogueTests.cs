/*
 * Checks the course catalogue, the generator behind it and the input scripts that play its maps.
 * Most tests work on data alone: they generate courses, round the block positions to a set of
 * whole cells, and walk the generator's path samples against those cells or the props. The last
 * test hands every map to CourseRunner, which plays each in a headless process and judges it by
 * exit code and trace. The parallel loops gather their findings in a ConcurrentBag or in one array
 * slot per course, and these are asserted once the loop is over.
 */
using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Game.Tests.ContentTests;

public class CatalogueTests
{
    [Fact]
    public void CatalogueHasSixtyVariedGeneratedMapsAndTwoRisingSeasons()
    {
        var generated = Catalogue.All.Where(m => !m.Showcase).ToList();
        Assert.True(generated.Count >= 60, $"{generated.Count} generated maps");
        Assert.Equal(Courses.Names.Length, Catalogue.All.Count(m => m.Showcase));
        // The menu's course cards name each course without building the catalogue, and as the catalogue does.
        Assert.All(Courses.Names, n => Assert.Equal(Catalogue.Find(n)!.Name, Frontend.CanvasCourses.NameOf(n)));
        // Sorted distinct values are compared as sets: each difficulty from 1 to 5 has to occur,
        // and no other may.
        Assert.Equal(Enumerable.Range(1, 5), generated.Select(m => m.Difficulty).Distinct().Order());
        Assert.Equal(CourseThemes.All.Select(t => t.Id).Order(), generated.Select(m => m.Theme).Distinct().Order());
        Assert.True(generated.Select(m => m.Author).Distinct().Count() >= 5);
        // Ids have to be unique for CourseRunner too, which names each map's working files after
        // its id.
        Assert.Equal(Catalogue.All.Count, Catalogue.All.Select(m => m.Id).Distinct().Count());
        Assert.Equal(Catalogue.All.Count, Catalogue.All.Select(m => m.Name).Distinct().Count());
        // Every special section turns up somewhere.
        foreach (var section in new[] { "turns", "switchback", "climb", "drop", "lavalane", "spikes", "jumpbox", "booster", "runwall", "slider", "portal", "platform", "checkpoint" })
            Assert.Contains(generated, m => m.Sections.Contains(section));

        Assert.Equal(2, Catalogue.Seasons.Count);
        foreach (var season in Catalogue.Seasons)
        {
            Assert.Equal(12, season.Maps.Count);
            Assert.Equal(Enumerable.Range(0, 12), season.Maps.Select(m => m.SeasonIndex));
            var d = season.Maps.Select(m => m.Difficulty).ToList();
            // A list equal to its own sorted copy never falls; equal neighbours are allowed. The
            // next check fixes both ends, 1 and 5.
            Assert.Equal(d.Order(), d);
            Assert.True(d[0] == 1 && d[^1] == 5, season.Name + ": " + string.Join(",", d));
            Assert.All(season.Maps, m => Assert.Equal(season.Name, m.Season));
        }
    }

    [Fact]
    public void GeneratorIsDeterministicForASeedAndSeedsDiffer()
    {
        var spec = new CourseSpec(424242, 4, "volcano", "Test", "tester");
        var a = CourseGenerator.Generate(spec);
        var b = CourseGenerator.Generate(spec);
        // Comparing the encoded text covers everything the document holds, without a comparison
        // field by field.
        Assert.Equal(MapDocument.Encode(a.Map), MapDocument.Encode(b.Map));
        Assert.Equal(a.Script, b.Script);
        // The copy differs from the spec in the seed alone, and only by one, so neighbouring seeds
        // have to give different courses.
        var c = CourseGenerator.Generate(spec with { Seed = 424243 });
        Assert.NotEqual(MapDocument.Encode(a.Map), MapDocument.Encode(c.Map));
        // The catalogue's course is the generator's course for its table row.
        var first = Catalogue.All.First(m => !m.Showcase);
        Assert.Equal(first.DocumentText, MapDocument.Encode(Catalogue.GenerateAt(0).Map));
    }

    [Fact]
    public void GeneratedDocumentsAreValidMapsThatRoundTrip()
    {
        foreach (var m in Catalogue.All.Where(m => !m.Showcase).Take(10))
        {
            var decoded = MapDocument.Decode(m.DocumentText);
            Assert.NotNull(decoded.Map);
            // Equal text after decoding and encoding shows that the round trip neither loses nor
            // reorders anything in the document.
            Assert.Equal(m.DocumentText, MapDocument.Encode(decoded.Map!));
            // A block's i is an index into ItemCatalogue.Blocks, while a prop is looked up by its
            // name.
            Assert.All(m.Document.data, b => Assert.InRange(b.i, 0, ItemCatalogue.Blocks.Length - 1));
            Assert.All(m.Document.props!, p => Assert.Contains(ItemCatalogue.AllProps, d => d.Name == p.id));
            Assert.Single(m.Document.props!, p => p.id == "FinishProp");
            Assert.NotEmpty(InputScript.Parse(m.Script));
        }
    }

    /// <summary>
    /// Scenery and the arches stand beside and over the racing line, never in it: along the whole run the player's
    /// body (its radius, from the feet to head height) keeps clear of every decoration prop, arch post and beam of
    /// every generated catalogue course.
    /// </summary>
    [Fact]
    public void DecorationStaysOffTheRacingLine()
    {
        const double radius = 0.4, height = 1.8;
        // The themes' own scenery and the parts added here make up the set of props to check. This
        // set and the lookup after it are filled before the parallel loop and only read inside it.
        var scenery = CourseThemes.All.SelectMany(t => t.Scenery).Concat(new[] { "Pillar_1x4", "Pillar_1x8", "Floor_1x8", "Lamp" }).ToHashSet();
        var defs = ItemCatalogue.AllProps.ToDictionary(p => p.Name);
        var hits = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, Catalogue.GeneratedCount, i =>
        {
            var course = Catalogue.GenerateAt(i);
            var props = course.Map.props!.Where(p => scenery.Contains(p.id)).ToList();
            Assert.NotEmpty(props);
            foreach (var p in props)
            {
                var size = defs[p.id].Size;
                // Half of the longer side plus the body's radius, used for both axes, so a quarter
                // turn of the prop makes no difference. A prop of 1 by 1 reaches 0.5 + 0.4 = 0.9.
                var reach = Math.Max(size.X, size.Z) / 2 + radius;
                // Besides the horizontal reach, the heights must overlap. A prop 2 high at y = 5
                // spans 4 to 6: feet at 4.5 touch it, while feet at 2 end at 3.8 and pass below.
                // Only the first touching sample of each prop is kept.
                var near = course.Path.FirstOrDefault(s =>
                    Math.Abs(s.X - p.x) < reach && Math.Abs(s.Z - p.z) < reach
                    && s.Feet < p.y + size.Y / 2 && s.Feet + height > p.y - size.Y / 2);
                if (near != default) hits.Add($"c{i + 1:000}: {p.id} at ({p.x}, {p.y}, {p.z}) touches the run at frame {near.Frame}");
            }
        });
        Assert.True(hits.IsEmpty, string.Join("\n", hits.Take(20)));
    }

    /// <summary>
    /// The routes are shaped, not one ribbon: many turn back on themselves; every theme's passages stand round the
    /// run (blocks beside it on both sides or over it); the start, the checkpoints and the finish get their arches;
    /// and no block of any of it comes where the player's body passes.
    /// </summary>
    [Fact]
    public void CoursesTurnBackRunThroughTheirSetPiecesAndKeepTheirStructureOffTheLine()
    {
        // Each course writes only the slot of its own index, so the threads need no lock.
        var rows = new (string theme, bool back, bool covered, int gates, int arches, string? hit)[Catalogue.GeneratedCount];
        Parallel.For(0, Catalogue.GeneratedCount, i =>
        {
            var course = Catalogue.GenerateAt(i);
            var path = course.Path;
            // A block's cell covers half a unit to each side of its whole number. Solid rounds its
            // arguments in the same way, so path positions and blocks meet in the same grid.
            var cells = course.Map.data.Select(b => ((int)Math.Round(b.x), (int)Math.Round(b.y), (int)Math.Round(b.z))).ToHashSet();
            bool Solid(double x, double y, double z) => cells.Contains(((int)Math.Round(x), (int)Math.Round(y), (int)Math.Round(z)));
            string? hit = null;
            var dirs = new List<(double x, double z, int k)>();
            var covered = 0;
            // The walk starts at 5 because the heading at a sample is taken from the position five
            // samples earlier.
            for (var k = 5; k < path.Count; k++)
            {
                var s = path[k];
                // The body is probed at 0.1, 0.5, 0.9, 1.3 and 1.7 above the feet, at four corners
                // 0.3 off the centre. The first hit is kept and ends the probing for the rest of
                // the course.
                for (var y = s.Feet + 0.1; y < s.Feet + 1.8 && hit is null; y += 0.4)
                    foreach (var (dx, dz) in new[] { (-0.3, -0.3), (-0.3, 0.3), (0.3, -0.3), (0.3, 0.3) })
                        if (Solid(s.X + dx, y, s.Z + dz)) hit ??= $"{course.Spec.Name}: a block at the body at frame {s.Frame}";
                double mx = s.X - path[k - 5].X, mz = s.Z - path[k - 5].Z, len = Math.Sqrt(mx * mx + mz * mz);
                // Below 0.3 the player hardly moves and a heading means nothing, with a division
                // by zero at worst; above 6 the position has leapt rather than run. The body check
                // stands before this line, so skipped samples are still tested for blocks.
                if (len < 0.3 || len > 6) continue;
                (mx, mz) = (mx / len, mz / len);
                // Every fifth heading is enough, as the comparison below pairs each with each.
                // These are unit vectors, so their dot product is the cosine of the angle between
                // them; that of 150 degrees is about -0.866.
                if (k % 5 == 0) dirs.Add((mx, mz, k));
                bool Side(double sx, double sz)
                {
                    // Seven probes, from 1 to 4 units out in half steps, one unit above the feet.
                    for (var r = 1.0; r <= 4; r += 0.5)
                        if (Solid(s.X + sx * r, s.Feet + 1, s.Z + sz * r)) return true;
                    return false;
                }
                // A sample counts as covered with a block 2 to 6 above the feet, or with blocks on
                // both sides. The two side vectors are the heading turned a quarter each way: (0,
                // 1) gives (1, 0) and (-1, 0).
                if (Enumerable.Range(2, 5).Any(h => Solid(s.X, s.Feet + h, s.Z)) || (Side(mz, -mx) && Side(-mz, mx))) covered++;
            }
            // Two stretches of the run heading more than 150 degrees apart.
            var back = dirs.Any(a => dirs.Any(b => a.x * b.x + a.z * b.z < -0.87));
            var props = course.Map.props!;
            var gates = props.Where(p => p.id is "Checkpoint_Gate" or "FinishProp").ToList();
            // A gate has an arch when exactly two pillars stand between 2.1 and 4 units from it,
            // measured on the ground; height is ignored, and one or three pillars do not count.
            var arches = gates.Count(g => props.Count(p => p.id.StartsWith("Pillar_1x", StringComparison.Ordinal)
                && Math.Sqrt((p.x - g.x) * (p.x - g.x) + (p.z - g.z) * (p.z - g.z)) is > 2.1 and < 4.0) == 2);
            // Covered needs more than 20 such samples and a passage among the sections, so a few
            // stray blocks overhead are not enough.
            rows[i] = (course.Spec.Theme, back, covered > 20 && course.Sections.Contains("passage"), gates.Count, arches, hit);
        });
        Assert.All(rows, r => Assert.Null(r.hit));
        Assert.True(rows.Count(r => r.back) >= Catalogue.GeneratedCount / 2, $"{rows.Count(r => r.back)} courses turn back");
        foreach (var theme in CourseThemes.All)
            Assert.True(rows.Any(r => r.theme == theme.Id && r.covered), theme.Id + ": no course runs through its " + theme.Piece.Name);
        var allGates = rows.Sum(r => r.gates);
        // The product is formed before the integer division: 25 gates give 225 / 10, so 22 arches
        // will do.
        Assert.True(rows.Sum(r => r.arches) >= allGates * 9 / 10, $"{rows.Sum(r => r.arches)} of {allGates} gates have arches");
        // The start arch stands over the front of every start deck.
        var noStartArch = Catalogue.All.Where(m => m.Document.props!.Count(p => p.id == "Pillar_1x4" && p.z is > 0.5 and < 4 && Math.Abs(p.x) is > 2.1 and < 4.5) != 2);
        // Asserting on the ids makes a failure name the maps at fault.
        Assert.Empty(noStartArch.Select(m => m.Id));
    }

    /// <summary>
    /// Difficulty widens the gaps: over the same seeds, harder courses make the player fly over open air more often
    /// and for longer (a gap here is the longest stretch of a jump with no block within reach below the feet).
    /// </summary>
    [Fact]
    public void HarderCoursesHaveMoreAndWiderGaps()
    {
        (double count, double median) Gaps(int difficulty)
        {
            var gaps = new List<double>();
            const int seeds = 10;
            for (var seed = 1; seed <= seeds; seed++)
            {
                // The seeds 7777, 15554 and so on up to 77770 are the same for each difficulty, so
                // a difference in the result comes from the difficulty.
                var c = CourseGenerator.Generate(new CourseSpec(seed * 7777, difficulty, "meadow", "x", "y"));
                var cells = c.Map.data.Select(b => ((int)Math.Round(b.x), (int)Math.Round(b.y), (int)Math.Round(b.z))).ToHashSet();
                bool OverBlocks(SimSample q)
                {
                    // Looks at four layers from the feet downwards and at the neighbouring cells
                    // on each side: feet at 5.2 check the layers 5, 4, 3 and 2.
                    int x = (int)Math.Round(q.X), z = (int)Math.Round(q.Z), y0 = (int)Math.Floor(q.Feet);
                    for (var y = y0; y > y0 - 4; y--)
                        for (var dx = -1; dx <= 1; dx++)
                            for (var dz = -1; dz <= 1; dz++)
                                if (cells.Contains((x + dx, y, z + dz))) return true;
                    return false;
                }
                var p = c.Path;
                double run = 0, longest = 0;
                for (var k = 1; k < p.Count; k++)
                {
                    // Landing closes a jump: its longest open stretch is noted if it is over 0.5,
                    // and both counters start again. Steps on the ground note nothing, since
                    // longest is then 0.
                    if (p[k].Grounded)
                    {
                        if (longest > 0.5) gaps.Add(longest);
                        run = longest = 0;
                        continue;
                    }
                    var step = Math.Sqrt((p[k].X - p[k - 1].X) * (p[k].X - p[k - 1].X) + (p[k].Z - p[k - 1].Z) * (p[k].Z - p[k - 1].Z));
                    // A block below sets the stretch back to zero, so separate stretches do not
                    // add up. Steps of 0.4 and 0.4 over air, one over a block, then 0.4 over air
                    // leave longest at 0.8.
                    run = OverBlocks(p[k]) ? 0 : run + step;
                    longest = Math.Max(longest, run);
                }
            }
            gaps.Sort();
            // The cast keeps the fraction of the average per course. The median is the middle of
            // the sorted list, the upper one for an even count (index 2 of four), and 0 when there
            // was no gap.
            return (gaps.Count / (double)seeds, gaps.Count == 0 ? 0 : gaps[gaps.Count / 2]);
        }
        var easy = Gaps(1);
        var mid = Gaps(3);
        var hard = Gaps(5);
        Assert.True(easy.count < mid.count && mid.count < hard.count, $"gaps per course {easy.count} {mid.count} {hard.count}");
        Assert.True(easy.median < mid.median && mid.median < hard.median, $"median gap {easy.median:F2} {mid.median:F2} {hard.median:F2} m");
    }

    [Fact]
    public void BadSpecsAreRefused()
    {
        // 0 and 6 lie just outside the range of difficulties from 1 to 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => CourseGenerator.Generate(new CourseSpec(1, 0, "meadow", "x", "y")));
        Assert.Throws<ArgumentOutOfRangeException>(() => CourseGenerator.Generate(new CourseSpec(1, 6, "meadow", "x", "y")));
        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException would
        // fail here.
        Assert.Throws<ArgumentException>(() => CourseGenerator.Generate(new CourseSpec(1, 3, "no-such-theme", "x", "y")));
    }

    /// <summary>
    /// Every catalogue map, played headless by its own script in a program of its own (the engine runs one
    /// game per process), several at once, reaches the finish without a death.
    /// </summary>
    [Fact]
    public void EveryCatalogueMapIsFinishedByItsOwnScript()
    {
        // The random part of the name keeps runs at the same time out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var failures = CourseRunner.RunAll(Catalogue.All.Select(m => (m.Id, m.DocumentText, m.Script)), dir);
            Assert.True(failures.Count == 0, "not finished:\n" + string.Join("\n", failures));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test, so an
            // IOException is dropped here.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Plays map documents with their scripts in parallel game processes and says which did not finish cleanly.</summary>
public static class CourseRunner
{
    /// <summary>
    /// Returns one message for each map that failed, sorted, and an empty list when all finished.
    /// The directory must exist and the ids must be unique and fit for file names. The call blocks
    /// until the last game has ended or been killed.
    /// </summary>
    public static List<string> RunAll(IEnumerable<(string id, string doc, string script)> maps, string dir)
    {
        var app = typeof(Vantor.App.AppHost).Assembly.Location;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // One game per processor, but at most 8: 4 processors run 4 games, 32 run 8.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) };
        Parallel.ForEach(maps, options, m =>
        {
            var map = Path.Combine(dir, m.id + ".json");
            var script = Path.Combine(dir, m.id + ".input");
            // A data folder for each map keeps the games from sharing saved state.
            var data = Path.Combine(dir, m.id + "-data");
            var trace = Path.Combine(dir, m.id + ".jsonl");
            File.WriteAllText(map, m.doc);
            File.WriteAllText(script, m.script);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", app, "--headless", "--map", map, "--input", "@" + script, "--trace", trace, "--data-dir", data }) psi.ArgumentList.Add(a);
            // Without DISPLAY the child cannot open a window on an X server, even by mistake.
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            // Both streams are drained while the game runs; otherwise a full pipe would block it,
            // and the wait below would end in a timeout.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            // Three minutes for each map. The kill includes child processes, and the return ends
            // only this map's turn while the others go on.
            if (!p.WaitForExit(180_000))
            {
                p.Kill(true);
                failures.Add($"{m.id}: timed out");
                return;
            }
            // A game that ended before writing a trace reads as empty text, so it is reported as
            // not finished instead of raising an exception.
            var text = File.Exists(trace) ? File.ReadAllText(trace) : "";
            var deaths = text.Split('\n').Count(l => l.Contains("OnPlayerDown.Invoke();"));
            // A clean run needs all three: exit code 0, the finish event in the trace and no
            // death. Reaching the finish after a death still fails.
            if (p.ExitCode != 0 || !text.Contains("OnLavelComplete.Invoke();") || deaths > 0)
                failures.Add($"{m.id}: exit {p.ExitCode}, finished {text.Contains("OnLavelComplete.Invoke();")}, deaths {deaths} {stderr.Result.Trim()}");
        });
        // The bag has no order of its own, so sorting keeps the report the same from run to run.
        return failures.OrderBy(f => f).ToList();
    }
}
