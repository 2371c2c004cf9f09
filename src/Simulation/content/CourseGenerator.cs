using System.Globalization;
using System.Text;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>What to generate: the seed, a difficulty from 1 (gentle) to 5 (hard), the theme id, the name and author.</summary>
public sealed record CourseSpec(int Seed, int Difficulty, string Theme, string Name, string Author);

/// <summary>A generated course: its map document, the input script that plays it to the finish, and its sections in order.</summary>
public sealed class GeneratedCourse
{
    public required CourseSpec Spec { get; init; }
    public required MapData Map { get; init; }
    /// <summary>The input script (the engine's script format), starting with comment lines that say what it does.</summary>
    public string Script => Header() + Body;

    /// <summary>The script's entries, without the comment lines.</summary>
    public required string Body { get; init; }

    public required IReadOnlyList<string> Sections { get; init; }
    /// <summary>The frame at which the script's run reaches the finish, as the layout predicts it.</summary>
    public required int FinishFrame { get; init; }

    /// <summary>The same course under another name and author (the layout does not depend on them).</summary>
    public GeneratedCourse Named(string name, string author) => new()
    {
        Spec = Spec with { Name = name, Author = author },
        Map = Map,
        Body = Body,
        Sections = Sections,
        FinishFrame = FinishFrame,
        Path = Path,
    };

    private string Header()
        => $"# {Spec.Name} by {Spec.Author}, difficulty {Spec.Difficulty}, theme {Spec.Theme}: {string.Join(", ", Sections)}\n"
            + $"# Hold forward, run and jump from the start, turn with the mouse; the finish comes at frame {FinishFrame}.\n";

    /// <summary>The replayed run, one sample a physics step (for checking the layout against a real run).</summary>
    internal IReadOnlyList<SimSample> Path { get; init; } = Array.Empty<SimSample>();
}

/// <summary>
/// Composes courses from sections (hop chains, turns and switchbacks, bends that turn back round a tower, passages
/// through the theme's set piece, stair climbs and drops, lava lanes and spikes, jump boxes, boosters, run walls,
/// sliders, portals, moving platforms, checkpoints) along a path that turns and climbs, with arches at its start,
/// checkpoints and finish. The layout follows a replay of the movement (<see cref="RunSim"/>) under a script of held
/// keys and turns, and each landing, launch pad and wall is put where that replay says the player comes, with a
/// margin the difficulty sets; the script is the generator's own, so every course comes with the run that
/// finishes it. A section whose path would run through earlier parts of the course is tried again differently.
/// </summary>
public static class CourseGenerator
{
    public const int MinDifficulty = 1, MaxDifficulty = 5;

    public static GeneratedCourse Generate(CourseSpec spec)
    {
        if (spec.Difficulty is < MinDifficulty or > MaxDifficulty) throw new ArgumentOutOfRangeException(nameof(spec), "difficulty runs from 1 to 5");
        var theme = CourseThemes.Get(spec.Theme);
        var rng = new Random(spec.Seed);
        var d = spec.Difficulty;
        var lay = new Layout(theme, d);
        lay.Start();

        var count = 4 + d + rng.Next(2);
        var sinceCheckpoint = 0;
        // The course before each section, to back out of a corner the route has turned itself into.
        var history = new List<Layout>();
        for (var s = 0; s < count; s++)
        {
            history.Add(lay);
            var placed = false;
            for (var attempt = 0; attempt < 8 && !placed; attempt++)
            {
                var kind = PickSection(rng, d, lay, s);
                var trial = lay.Clone();
                if (!trial.Section(kind, rng)) continue;
                lay = trial;
                placed = true;
            }
            if (!placed)
            {
                // Nothing fits from here: a plain flat hop always does unless the course is boxed in.
                var trial = lay.Clone();
                if (!trial.Section(SectionKind.Hops, rng)) break;
                lay = trial;
            }
            sinceCheckpoint++;
            var every = d <= 2 ? 1 : d <= 4 ? 2 : 3;
            if (s < count - 1 && sinceCheckpoint >= every)
            {
                var trial = lay.Clone();
                if (trial.Section(SectionKind.Checkpoint, rng))
                {
                    lay = trial;
                    sinceCheckpoint = 0;
                }
            }
        }
        for (var attempt = 0; ; attempt++)
        {
            var trial = lay.Clone();
            if (trial.FinishLine(rng)) { lay = trial; break; }
            if (attempt > 24) throw new InvalidOperationException($"course {spec.Seed}: no room for the finish");
            // Hop on or turn away towards open air; where neither goes, take the last section back.
            var step = lay.Clone();
            if (attempt % 4 != 3 && step.Section(attempt % 2 == 0 ? SectionKind.Hops : SectionKind.Turns, rng)) lay = step;
            else if (history.Count > 0)
            {
                lay = history[^1];
                history.RemoveAt(history.Count - 1);
            }
        }
        lay.Dress();
        lay.Decorate(rng);
        return new GeneratedCourse
        {
            Spec = spec,
            Map = lay.ToMap(),
            Body = lay.ScriptBody(),
            Sections = lay.SectionNames,
            FinishFrame = lay.FinishFrame,
            Path = lay.Samples,
        };
    }

    private static SectionKind PickSection(Random rng, int d, Layout lay, int index)
    {
        var table = new List<(SectionKind kind, int weight)>
        {
            (SectionKind.Hops, 4),
            (SectionKind.Turns, 3),
            (SectionKind.Climb, 3),
            (SectionKind.Drop, 2),
            (SectionKind.LavaLane, 2),
            (SectionKind.JumpBox, 2),
            (SectionKind.Booster, 2),
            (SectionKind.Bend, 4),
            (SectionKind.Passage, 3),
        };
        if (d >= 2)
        {
            table.Add((SectionKind.Portal, lay.PortalsUsed < 2 ? 2 : 0));
            table.Add((SectionKind.Slider, 2));
            table.Add((SectionKind.Platform, 1 + d / 2));
        }
        if (d >= 3)
        {
            table.Add((SectionKind.Switchback, 2));
            table.Add((SectionKind.RunWall, 2 + d / 2));
            table.Add((SectionKind.Spikes, 2));
        }
        // The first section eases in.
        if (index == 0) table.RemoveAll(t => t.kind is not (SectionKind.Hops or SectionKind.Turns or SectionKind.Climb or SectionKind.Passage));
        // Variety: the section just laid is less likely again.
        var last = lay.LastKind;
        var total = table.Sum(t => t.kind == last ? t.weight / 3 : t.weight);
        var roll = rng.Next(Math.Max(1, total));
        foreach (var (kind, weight) in table)
        {
            var w = kind == last ? weight / 3 : weight;
            if (roll < w) return kind;
            roll -= w;
        }
        return SectionKind.Hops;
    }
}

internal enum SectionKind { Hops, Turns, Switchback, Climb, Drop, LavaLane, Spikes, JumpBox, Booster, RunWall, Slider, Portal, Platform, Checkpoint, Bend, Passage }

/// <summary>The course as it is being laid out: the replayed run, the script so far, the blocks and props.</summary>
internal sealed partial class Layout
{
    private readonly CourseTheme theme;
    private readonly int d;
    private RunSim sim = null!;
    private List<(int frame, string action)> events = new();
    private Dictionary<(int x, int y, int z), int> blocks = new();
    private List<(int x, int y, int z)> blockOrder = new();
    private List<PropData> props = new();
    private HashSet<(int x, int y, int z)> keep = new();
    private List<SimBox> solids = new();
    // Props that act on a player who touches them (jump boxes, boosters, portals, spikes): later parts of the run
    // keep out of them, as the replay knows only the one trigger each section meant.
    private List<SimBox> zones = new();
    private List<Pad> pads = new();
    private List<string> sections = new();
    private int keptSamples;
    public int PortalsUsed { get; private set; }
    /// <summary>Courses played by every device turn only where portals turn them (pads and touch have no mouse).</summary>
    public bool NoLook { get; init; }
    public int FinishFrame { get; private set; } = -1;
    public SectionKind LastKind { get; private set; } = SectionKind.Checkpoint;

    private readonly record struct Pad(double X, double Z, double Top, double Heading, double HalfWidth, bool Rest);

    public Layout(CourseTheme theme, int difficulty)
    {
        this.theme = theme;
        d = difficulty;
    }

    public IReadOnlyList<string> SectionNames => sections;

    public IReadOnlyList<SimSample> Samples => sim.Samples;

    // Difficulty settings: landing margin, pad length beyond it at the start and end of a chain, half width, turn per hop.
    private double Margin => d switch { 1 => 1.3, 2 => 1.1, 3 => 0.95, 4 => 0.85, _ => 0.75 };
    private double ExtraStart => d switch { 1 => 3.5, 2 => 2.6, 3 => 1.8, 4 => 1.2, _ => 0.8 };
    private double ExtraEnd => d switch { 1 => 2.2, 2 => 1.4, 3 => 0.8, 4 => 0.3, _ => 0.0 };
    private double HalfWidth => d switch { 1 => 2.2, 2 => 1.8, 3 => 1.4, 4 => 1.2, _ => 1.0 };
    private double MaxTurn => d switch { 1 => 25, 2 => 35, 3 => 50, 4 => 65, _ => 80 };
    private double TurnRate => 3 + d * 0.6;

    public Layout Clone()
    {
        var c = (Layout)MemberwiseClone();
        c.sim = sim.Clone();
        c.events = new(events);
        c.blocks = new(blocks);
        c.blockOrder = new(blockOrder);
        c.props = props.Select(p => new PropData { x = p.x, y = p.y, z = p.z, ry = p.ry, id = p.id, c = new(p.c), t = new(p.t) }).ToList();
        c.keep = new(keep);
        c.solids = new(solids);
        c.zones = new(zones);
        c.pads = new(pads);
        c.sections = new(sections);
        return c;
    }

    // ---- start and finish ----

    public void Start()
    {
        // A start deck of rest blocks; the player faces +z.
        for (var x = -2; x <= 2; x++)
            for (var z = -2; z <= 3; z++)
            {
                Put(x, 0, z, theme.Rest);
                Put(x, -1, z, theme.Under);
            }
        sim = new RunSim(0, 0.5, 0, 0);
        pads.Add(new Pad(0, 0, 0.5, 0, 2.5, true));
        // Stand until the keys go down, then run a few steps before the first hop.
        while (sim.Frame < 9) sim.StepFrame();
        sim.StepFrame(() =>
        {
            Key(sim.Frame, "+W");
            Key(sim.Frame, "+LeftShift");
            sim.Fwd = true;
            sim.Run = true;
        });
        while (sim.Frame < 15) sim.StepFrame();
        sim.StepFrame(() =>
        {
            Key(sim.Frame, "+Space");
            sim.JumpHeld = true;
        });
        KeepSamples();
    }

    public bool FinishLine(Random rng)
    {
        var top = sim.LandTop;
        if (!Hop(top, 0)) return false;
        var l = LandingSample();
        if (!PadAt(l, back: 2, fwd: 9, halfWidth: 2.5, theme.Rest, rest: true)) return false;
        var (fx, fz) = Along(l, 4.5);
        var heading = l.Heading;
        props.Add(Prop("FinishProp", fx, top + 2, fz, heading, 22, 70));
        sim.Triggers.Add(new SimTrigger { Kind = SimTriggerKind.Finish, Box = new SimBox(fx, top + 2, fz, 2, 2, 0.5, heading) });
        for (var i = 0; i < 120 && !sim.Finished; i++) sim.StepFrame();
        if (!sim.Finished || !SamplesClear()) return false;
        FinishFrame = sim.FinishFrame;
        var end = FinishFrame + 30;
        Key(end, "-Space");
        Key(end, "-LeftShift");
        Key(end, "-W");
        sections.Add("finish");
        return true;
    }

    // ---- sections ----

    public bool Section(SectionKind kind, Random rng)
    {
        LastKind = kind;
        var before = props.Count;
        var earlier = sim.Samples.Count;
        var ok = kind switch
        {
            SectionKind.Hops => HopChain(rng, 3 + rng.Next(3), TurnPattern.Gentle, 0),
            SectionKind.Turns => HopChain(rng, 3 + rng.Next(2), TurnPattern.Slalom, 0),
            SectionKind.Switchback => Switchback(rng),
            SectionKind.Climb => HopChain(rng, 3 + rng.Next(3), TurnPattern.Gentle, +1),
            SectionKind.Drop => HopChain(rng, 2 + rng.Next(2), TurnPattern.Gentle, -1),
            SectionKind.LavaLane => LavaLane(rng, spikes: false),
            SectionKind.Spikes => LavaLane(rng, spikes: true),
            SectionKind.JumpBox => JumpBox(rng),
            SectionKind.Booster => Booster(rng),
            SectionKind.RunWall => RunWall(rng),
            SectionKind.Slider => Slider(rng),
            SectionKind.Portal => Portal(rng),
            SectionKind.Platform => Platform(rng),
            SectionKind.Checkpoint => Checkpoint(),
            SectionKind.Bend => Bend(rng),
            SectionKind.Passage => Passage(rng),
            _ => false,
        };
        // What this section laid must not act on the run where it passed before: the game would throw, carry or
        // hold the player there where the replay did not.
        if (ok)
            foreach (var p in props.Skip(before))
                if (Reach(p, earlier: true) is { } reach && sim.Samples.Take(earlier).Any(q => reach.TouchesCapsule(q.X, q.Feet, q.Z)))
                    return false;
        if (ok)
        {
            sections.Add(kind.ToString().ToLowerInvariant());
            foreach (var p in props.Skip(before))
                if (Reach(p, earlier: false) is { } zone) zones.Add(zone);
        }
        return ok;
    }

    private enum TurnPattern { None, Slalom, Gentle }

    private bool HopChain(Random rng, int hops, TurnPattern pattern, int climb)
    {
        var sign = rng.Next(2) == 0 ? -1 : 1;
        for (var k = 0; k < hops; k++)
        {
            var t = hops == 1 ? 1.0 : (double)k / (hops - 1);
            var turn = NoLook ? 0 : pattern switch
            {
                TurnPattern.Slalom => sign * (k % 2 == 0 ? 1 : -1) * MaxTurn * (0.6 + 0.4 * rng.NextDouble()),
                TurnPattern.Gentle => sign * MaxTurn * 0.4 * rng.NextDouble(),
                _ => 0,
            };
            var dy = climb switch
            {
                > 0 => 1,
                < 0 => -(1 + rng.Next(Math.Min(4, 1 + d))),
                _ => rng.Next(4) == 0 ? rng.Next(3) - 1 : 0,
            };
            var extra = ExtraStart + (ExtraEnd - ExtraStart) * t;
            if (!HopTo(sim.LandTop + dy, turn, extra)) return false;
        }
        return true;
    }

    private bool Switchback(Random rng)
    {
        var sign = rng.Next(2) == 0 ? -1 : 1;
        var per = 180.0 / 3;
        for (var k = 0; k < 3; k++)
            if (!HopTo(sim.LandTop + (k == 1 ? 1 : 0), sign * per, ExtraEnd + 0.8)) return false;
        return HopTo(sim.LandTop, 0, ExtraEnd + 0.5);
    }

    /// <summary>One hop to a pad at the given top, turning on the way.</summary>
    private bool HopTo(double top, double turn, double extra, int block = -1)
    {
        if (!Hop(top, turn)) return false;
        var l = LandingSample();
        var back = extra * 0.6;
        var fwd = extra * 0.4;
        return PadAt(l, back, fwd, HalfWidth, block < 0 ? theme.Deck : block, rest: false);
    }

    private bool LavaLane(Random rng, bool spikes)
    {
        // A straight run over one floor: lava wherever the player is in the air, stone where the feet come down.
        var top = sim.LandTop;
        var start = sim.Samples.Count;
        var hops = 3 + rng.Next(2);
        for (var k = 0; k < hops; k++)
            if (!Hop(top, 0)) return false;
        var run = sim.Samples.Skip(start).ToList();
        var y = (int)Math.Round(top - 0.5);
        var cells = new HashSet<(int x, int z)>();
        var w = HalfWidth + 1.2;
        foreach (var s in run)
        {
            var a = s.Heading * Math.PI / 180;
            double rx = Math.Cos(a), rz = -Math.Sin(a);
            for (var off = -w; off <= w; off += 0.5)
                cells.Add(((int)Math.Round(s.X + rx * off), (int)Math.Round(s.Z + rz * off)));
        }
        foreach (var (x, z) in cells.OrderBy(c => c.z).ThenBy(c => c.x))
        {
            if (keep.Contains((x, y, z)) || blocks.ContainsKey((x, y, z))) continue;
            var clear = Clearance(run, x, z, 0.5, top);
            Put(x, y, z, clear >= 0.45 ? CourseThemes.Lava : theme.Accent);
            Put(x, y - 1, z, theme.Under);
        }
        foreach (var s in run.Where(s => s.Grounded))
            if (!Supported(s.X, s.Z, y)) return false;
        var last = run.Last(s => s.Grounded);
        pads.Add(new Pad(last.X, last.Z, top, last.Heading, HalfWidth, false));
        if (spikes)
        {
            // A row of spikes under the top of each hop.
            var air = run.Where(s => !s.Grounded).ToList();
            var placed = 0;
            for (var i = 1; i < air.Count - 1; i++)
            {
                var s = air[i];
                if (!(s.Feet - top > 1.45 && air[i - 1].Feet <= s.Feet && air[i + 1].Feet < s.Feet)) continue;
                if (Clearance(run, s.X, s.Z, 1.0, top) < 1.3) continue;
                props.Add(Prop("Spikes_2x2", Math.Round(s.X, 2), top + 0.5, Math.Round(s.Z, 2), s.Heading));
                placed++;
            }
            if (placed == 0) return false;
        }
        return true;
    }

    /// <summary>Lowest height of the feet above a floor top over every sample whose body comes over the square round (x, z).</summary>
    private static double Clearance(List<SimSample> run, double x, double z, double half, double top)
    {
        var min = double.PositiveInfinity;
        var reach = half + RunSim.Radius + 0.15;
        foreach (var s in run)
            if (Math.Abs(s.X - x) <= reach && Math.Abs(s.Z - z) <= reach) min = Math.Min(min, s.Feet - top);
        return min;
    }

    /// <summary>Whether a trigger was entered in the sample range now being laid (not left over from an earlier try).</summary>
    private static bool Fired(SimTrigger t) => t.FiredStep >= 0;

    /// <summary>The first sample after <paramref name="start"/> at which the feet come down through the given height.</summary>
    private SimSample? Descent(int start, double height)
    {
        for (var i = Math.Max(start, 1); i < sim.Samples.Count; i++)
        {
            var s = sim.Samples[i];
            if (!s.Grounded && s.Feet <= height && sim.Samples[i - 1].Feet > s.Feet) return s;
        }
        return null;
    }

    private bool JumpBox(Random rng)
    {
        var big = d >= 3 && rng.Next(2) == 0;
        var top = sim.LandTop;
        var rise = big ? 4 : 2;
        var snap = sim.Clone();
        var start = sim.Samples.Count;
        // Fly the hop once to see where the feet come down through the box's height.
        if (!Hop(top, 0)) return false;
        if (Descent(start, top + 1.0) is not { } cross) return false;
        sim = snap;
        var (bx, bz) = Along(cross, 0.7);
        var half = big ? 2 : 1;
        var box = new SimTrigger { Kind = big ? SimTriggerKind.BigJumpBox : SimTriggerKind.JumpBox, Box = new SimBox(bx, top + 0.5, bz, half, 0.5, half, cross.Heading) };
        sim.Triggers.Add(box);
        if (!Hop(top + rise, 0) || !Fired(box)) return false;
        // The pad under the box (where a missed box lands too).
        if (!PadAt(cross, 1.5, 1.5, Math.Max(HalfWidth, half + 0.6), theme.Accent, rest: false, at: (bx, bz))) return false;
        props.Add(Prop(big ? "JumpBox_Big" : "JumpBox", Math.Round(bx, 2), top + 0.5, Math.Round(bz, 2), cross.Heading));
        var l = LandingSample();
        return PadAt(l, 1.5, 1.0, HalfWidth + 0.4, theme.Deck, rest: false);
    }

    private bool Booster(Random rng)
    {
        var top = sim.LandTop;
        var start = sim.Samples.Count;
        var snap = sim.Clone();
        if (!Hop(top, 0)) return false;
        if (Descent(start, top + 0.5) is not { } cross) return false;
        sim = snap;
        var (bx, bz) = Along(cross, 1.2);
        var booster = new SimTrigger { Kind = SimTriggerKind.Booster, Box = new SimBox(bx, top + 0.25, bz, 1, 0.25, 2, cross.Heading) };
        sim.Triggers.Add(booster);
        var dy = rng.Next(3) - 1;
        if (!Hop(top + dy, 0) || !Fired(booster)) return false;
        if (!PadAt(cross, 1.5, 3.5, Math.Max(HalfWidth, 1.6), theme.Accent, rest: false, at: (bx, bz))) return false;
        props.Add(Prop("Booster", Math.Round(bx, 2), top + 0.25, Math.Round(bz, 2), cross.Heading));
        var l = LandingSample();
        return PadAt(l, 3.0, 1.5, HalfWidth + 0.6, theme.Deck, rest: false);
    }

    private bool RunWall(Random rng)
    {
        // From the takeoff, walls on one or both sides across a chasm; the end of the wall throws the player on.
        var top = sim.LandTop;
        var takeoff = sim.Samples[^1];
        var a = takeoff.Heading * Math.PI / 180;
        double fx = Math.Sin(a), fz = Math.Cos(a), rx = Math.Cos(a), rz = -Math.Sin(a);
        var walls = 1 + rng.Next(d >= 4 ? 3 : 2);
        var both = rng.Next(3) == 0;
        var side = rng.Next(2) == 0 ? -1 : 1;
        var startAlong = 2.5;
        var offset = 0.75 + 0.25;
        for (var k = 0; k < walls; k++)
        {
            var along = startAlong + 4 + 8 * k;
            foreach (var sgn in both ? new[] { -1, 1 } : new[] { side })
            {
                var cx = takeoff.X + fx * along + rx * offset * sgn;
                var cz = takeoff.Z + fz * along + rz * offset * sgn;
                var box = new SimBox(cx, top + 2.5, cz, 4, 2, 0.25, takeoff.Heading + 90);
                sim.Walls.Add(box);
                solids.Add(box);
                props.Add(Prop("RunWall_8x4", Math.Round(cx, 2), top + 2.5, Math.Round(cz, 2), Norm(takeoff.Heading + 90), theme.PropColor));
            }
        }
        var dy = d >= 3 ? rng.Next(4) : rng.Next(2);
        var launches = sim.WallLaunches;
        if (!Hop(top + dy, 0)) return false;
        if (sim.WallLaunches == launches) return false;
        var l = LandingSample();
        return PadAt(l, 3.0, 1.5, HalfWidth + 0.5, theme.Deck, rest: false);
    }

    private bool Slider(Random rng)
    {
        // Land on a slider with the jump let go, ride it to its end, get thrown off it and jump on where it lands.
        var heading = sim.Samples[^1].Heading;
        var top = sim.LandTop;
        var slideTop = top + 0.5;
        var release = sim.Frame + 3;
        var snap = sim.Clone();
        var snapEvents = events.Count;
        if (!Hop(slideTop, 0)) return false;
        var l = LandingSample();
        sim = snap;
        events.RemoveRange(snapEvents, events.Count - snapEvents);
        var (sx, sz) = Along(l, 3.0);
        // Where the document will put it: the launch is decided within millimetres of its end.
        (sx, sz) = (Math.Round(sx, 2), Math.Round(sz, 2));
        var box = new SimBox(sx, slideTop - 0.25, sz, 2, 0.25, 4, Norm(heading));
        sim.Sliders.Add(box);
        sim.LandTop = slideTop;
        // Its top ends at its far edge: a player carried past it within one step is in the air before the launch.
        sim.Ground = box;
        var phase = 0;
        var landings = sim.Landings;
        for (var i = 0; i < 400 && phase < 3; i++)
        {
            sim.StepFrame(() =>
            {
                if (sim.Frame == release)
                {
                    Key(sim.Frame, "-Space");
                    sim.JumpHeld = false;
                }
                if (phase == 2 && !sim.JumpHeld && !sim.Grounded)
                {
                    Key(sim.Frame, "+Space");
                    sim.JumpHeld = true;
                }
            });
            if (phase == 0 && sim.OnSlider && sim.Grounded) phase = 1;
            else if (phase == 1 && !sim.OnSlider)
            {
                // The step that leaves the top decides the throw: still resting on the rim, the ground resets the
                // doubled speed before the launch; off it, the player keeps it all the way. Calls this close (the
                // ray's edge, the rim's reach) could go the other way in the game's single-precision arithmetic.
                if (sim.RimMargin < 0.02 || EdgeGap(box, sim.Samples[^1]) < 0.01 || EdgeGap(box, sim.Samples[^2]) < 0.01) return false;
                phase = 2;
                sim.Ground = null;
                sim.LandTop = top;
                landings = sim.Landings;
            }
            else if (phase == 2 && sim.Landings > landings) phase = 3;
            if (sim.Feet < top - 6) return false;
        }
        if (phase < 3 || !sim.JumpHeld) return false;
        solids.Add(box);
        if (!SamplesClear()) return false;
        KeepSamples();
        props.Add(Prop("Slider_4x8", Math.Round(sx, 2), slideTop - 0.25, Math.Round(sz, 2), heading));
        // The slider lies on a bed of blocks one level down from its top.
        PadUnder(box, (int)Math.Round(top - 0.5), theme.Under);
        var land = LandingSample();
        return PadAt(land, 3.0, 1.5, HalfWidth + 0.5, theme.Deck, rest: false);
    }

    /// <summary>How far a sample's axis is from the nearest side of a box's top, inside or out, on the ground plan.</summary>
    private static double EdgeGap(SimBox b, SimSample s)
    {
        var (lx, _, lz) = b.Local(s.X, s.Feet, s.Z);
        double ox = Math.Abs(lx) - b.Hx, oz = Math.Abs(lz) - b.Hz;
        if (ox <= 0 && oz <= 0) return Math.Min(-ox, -oz);
        return Math.Sqrt(Math.Max(0, ox) * Math.Max(0, ox) + Math.Max(0, oz) * Math.Max(0, oz));
    }

    private bool Portal(Random rng)
    {
        var top = sim.LandTop;
        if (!Hop(top, 0)) return false;
        var l = LandingSample();
        if (!PadAt(l, 2.0, 4.2, HalfWidth + 0.5, theme.Accent, rest: false)) return false;
        var (px, pz) = Along(l, 3.2);
        var heading = l.Heading;
        // The exit: further on, higher, facing a new way.
        var turn = (rng.Next(2) == 0 ? -1 : 1) * (30 + rng.Next(60));
        var exitHeading = Norm(heading + turn);
        var dist = 24 + rng.Next(14);
        var ha = (heading + turn * 0.5) * Math.PI / 180;
        var ex = px + Math.Sin(ha) * dist;
        var ez = pz + Math.Cos(ha) * dist;
        var exitTop = top + 3 + rng.Next(4);
        var pair = ++PortalsUsed;
        var portal = new SimTrigger
        {
            Kind = SimTriggerKind.Portal, Box = new SimBox(px, top + 2, pz, 1, 1.5, 0.25, heading),
            ToX = ex, ToY = exitTop + 2, ToZ = ez, ToHeading = exitHeading,
        };
        sim.Triggers.Add(portal);
        if (!Hop(exitTop, 0) || !Fired(portal)) return false;
        // The exit deck reaches back under the exit portal.
        var land = LandingSample();
        if (!PadAt(land, Math.Max(2.5, Dist(land, ex, ez) + 1.5), 1.5, 2.0, theme.Rest, rest: true)) return false;
        props.Add(Prop("Portal" + pair, Math.Round(px, 2), top + 2, Math.Round(pz, 2), Norm(heading)));
        props.Add(Prop("Portal" + pair, Math.Round(ex, 2), exitTop + 2, Math.Round(ez, 2), exitHeading));
        return true;
    }

    private bool Platform(Random rng)
    {
        // A hop lands on a platform that sweeps across the path; it is there when the player comes down, and
        // carries the player a little while the feet are over its deck.
        var top = sim.LandTop;
        var snap = sim.Clone();
        var snapEvents = events.Count;
        var snapKept = keptSamples;
        if (!Hop(top, 0)) return false;
        var l = LandingSample();
        sim = snap;
        events.RemoveRange(snapEvents, events.Count - snapEvents);
        keptSamples = snapKept;
        const double distance = 8, period = 8;
        var yaw = Norm(l.Heading);
        var a = yaw * Math.PI / 180;
        double ax = Math.Cos(a), az = -Math.Sin(a);
        var (cx, cz) = Along(l, 0.3);
        var offset = new SimCarrier(0, 0, top, yaw, distance, period).Offset(l.Step);
        var carrier = new SimCarrier(cx - ax * offset, cz - az * offset, top, yaw, distance, period);
        sim.Carriers.Add(carrier);
        if (!Hop(top, 0)) return false;
        var land = LandingSample();
        var (px, pz) = carrier.Centre(land.Step);
        if (Math.Abs((land.X - px) * ax + (land.Z - pz) * az) > 2 - Margin * 0.8) return false;
        // Keep the whole sweep clear of blocks.
        var y = (int)Math.Round(top - 0.5);
        double fx = Math.Sin(a), fz = Math.Cos(a);
        for (var s = -2.5; s <= distance + 2.5; s += 0.5)
            for (var w = -2.5; w <= 2.5; w += 0.5)
            {
                var x = (int)Math.Round(carrier.Ox + ax * s + fx * w);
                var z = (int)Math.Round(carrier.Oz + az * s + fz * w);
                for (var yy = y - 1; yy <= y + 1; yy++)
                {
                    if (blocks.ContainsKey((x, yy, z))) return false;
                    keep.Add((x, yy, z));
                }
            }
        props.Add(Prop("MovingPlatform_4x4", Math.Round(carrier.Ox, 2), top - 0.25, Math.Round(carrier.Oz, 2), yaw));
        return HopTo(top, 0, ExtraEnd + 1);
    }

    private bool Checkpoint()
    {
        var top = sim.LandTop;
        if (!Hop(top, 0)) return false;
        var l = LandingSample();
        if (!PadAt(l, 2.0, 5.0, 2.5, theme.Rest, rest: true)) return false;
        var (gx, gz) = Along(l, 2.5);
        props.Add(Prop("Checkpoint_Gate", Math.Round(gx, 2), top + 2, Math.Round(gz, 2), Norm(l.Heading), 32));
        return true;
    }

    // ---- the run ----

    /// <summary>
    /// Flies one hop from where the player stands (jump held) to a landing on the given top, turning by
    /// <paramref name="turn"/> degrees on the way. False when it never comes down there or runs into the course.
    /// </summary>
    private bool Hop(double top, double turn, Action<int>? onFrame = null)
    {
        sim.LandTop = top;
        var landings = sim.Landings;
        var remaining = turn;
        var begin = sim.Frame;
        var rate = TurnRate;
        for (var i = 0; i < 400; i++)
        {
            sim.StepFrame(() =>
            {
                onFrame?.Invoke(sim.Frame);
                if (remaining == 0 || sim.Frame < begin + 2) return;
                var step = Math.Clamp(remaining, -rate, rate);
                // The script turns by mouse counts: ten counts a degree.
                var counts = Math.Round(step * 10);
                if (counts == 0) { remaining = 0; return; }
                Key(sim.Frame, "look " + counts.ToString(CultureInfo.InvariantCulture) + " 0");
                sim.Heading = Norm(sim.Heading + counts / 10.0);
                remaining -= counts / 10.0;
                if (Math.Abs(remaining) < 0.05) remaining = 0;
            });
            if (sim.Landings > landings && remaining == 0) break;
            if (sim.Landings > landings && remaining != 0) return false;
            if (sim.Feet < top - 6) return false;
        }
        if (sim.Landings <= landings) return false;
        if (!SamplesClear()) return false;
        KeepSamples();
        return true;
    }

    /// <summary>The sample at which the last hop came down.</summary>
    private SimSample LandingSample()
    {
        for (var i = sim.Samples.Count - 1; i > 0; i--)
            if (sim.Samples[i].Grounded && !sim.Samples[i - 1].Grounded) return sim.Samples[i];
        return sim.Samples[^1];
    }

    /// <summary>Whether the body of every new sample stays out of the blocks and solid props laid so far.</summary>
    private bool SamplesClear()
    {
        for (var i = keptSamples; i < sim.Samples.Count; i++)
        {
            var s = sim.Samples[i];
            foreach (var c in BodyCells(s))
                if (blocks.ContainsKey(c)) return false;
            foreach (var b in solids)
            {
                // The capsule's round ends matter: one resting on a slider's rim hangs below its top without entering it.
                var (lx, ly, lz) = b.Local(s.X, s.Feet + RunSim.HalfHeight, s.Z);
                var ox = Math.Max(0, Math.Abs(lx) - b.Hx);
                var oz = Math.Max(0, Math.Abs(lz) - b.Hz);
                var oy = Math.Max(0, Math.Abs(ly) - b.Hy - (RunSim.HalfHeight - RunSim.Radius));
                if (ox * ox + oy * oy + oz * oz < (RunSim.Radius - 0.02) * (RunSim.Radius - 0.02)) return false;
            }
            foreach (var z in zones)
                if (z.TouchesCapsule(s.X, s.Feet, s.Z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Where a prop acts on a player who comes near, with some room: triggers and hazards by their box; for a stretch of
    /// the run laid before it also run walls (by the reach of the wall test), sliders and a moving platform's sweep,
    /// which the replay knows only from their own section on. Null for props that do nothing to the player.
    /// </summary>
    private static SimBox? Reach(PropData p, bool earlier)
    {
        var def = ItemCatalogue.AllProps.First(d => d.Name == p.id);
        const double room = 0.3;
        double hx = def.Size.X / 2 + room, hy = def.Size.Y / 2 + room, hz = def.Size.Z / 2 + room;
        switch (def.Kind)
        {
            case PropKind.JumpBox or PropKind.Booster or PropKind.Portal or PropKind.Hazard:
                return new SimBox(p.x, p.y, p.z, hx, hy, hz, p.ry);
            case PropKind.RunWall when earlier:
                return new SimBox(p.x, p.y, p.z, hx + 1.0, hy, hz + 1.0, p.ry);
            case PropKind.Slider when earlier:
                return new SimBox(p.x, p.y, p.z, hx, hy, hz, p.ry);
            case PropKind.MovingPlatform when earlier:
            {
                // It sweeps its own length along its local x from where it stands.
                const double sweep = 8;
                var a = p.ry * Math.PI / 180;
                return new SimBox(p.x + Math.Cos(a) * sweep / 2, p.y, p.z - Math.Sin(a) * sweep / 2, hx + sweep / 2, hy, hz, p.ry);
            }
            default:
                return null;
        }
    }

    private void KeepSamples()
    {
        for (var i = keptSamples; i < sim.Samples.Count; i++)
            foreach (var c in BodyCells(sim.Samples[i])) keep.Add(c);
        keptSamples = sim.Samples.Count;
    }

    /// <summary>The block cells the player's body (with a little room) passes through at a sample.</summary>
    private static IEnumerable<(int, int, int)> BodyCells(SimSample s)
    {
        const double side = RunSim.Radius + 0.15;
        var bottom = s.Feet + 0.03;
        var head = s.Feet + 2 * RunSim.HalfHeight + 0.35;
        for (var x = (int)Math.Ceiling(s.X - side - 0.5); x <= (int)Math.Floor(s.X + side + 0.5); x++)
            for (var z = (int)Math.Ceiling(s.Z - side - 0.5); z <= (int)Math.Floor(s.Z + side + 0.5); z++)
                for (var y = (int)Math.Ceiling(bottom - 0.5); y <= (int)Math.Floor(head + 0.5); y++)
                    if (x - 0.5 < s.X + side && x + 0.5 > s.X - side && z - 0.5 < s.Z + side && z + 0.5 > s.Z - side && y - 0.5 < head && y + 0.5 > bottom)
                        yield return (x, y, z);
    }

    // ---- placing ----

    private static (double x, double z) Along(SimSample s, double dist)
    {
        var a = s.Heading * Math.PI / 180;
        return (s.X + Math.Sin(a) * dist, s.Z + Math.Cos(a) * dist);
    }

    private static double Dist(SimSample s, double x, double z) => Math.Sqrt((s.X - x) * (s.X - x) + (s.Z - z) * (s.Z - z));

    private static double Norm(double deg)
    {
        deg %= 360;
        if (deg < 0) deg += 360;
        return Math.Round(deg, 3);
    }

    /// <summary>
    /// A pad round a landing: <paramref name="back"/> before it and <paramref name="fwd"/> after it along the
    /// heading, beyond the margin, and as wide as asked. Cells the run passes through are left out; false when that
    /// leaves the landing or the next takeoff without footing.
    /// </summary>
    private bool PadAt(SimSample l, double back, double fwd, double halfWidth, int block, bool rest, (double x, double z)? at = null)
    {
        var m = Margin;
        var (cx, cz) = at ?? (l.X, l.Z);
        var a = MotionHeading(l) * Math.PI / 180;
        double fx = Math.Sin(a), fz = Math.Cos(a), rx = Math.Cos(a), rz = -Math.Sin(a);
        var y = (int)Math.Round(l.Feet - 0.5);
        var hw = Math.Max(halfWidth, m);
        var reach = back + fwd + m + hw + 2;
        var cells = new List<(int x, int z)>();
        for (var x = (int)Math.Floor(cx - reach); x <= (int)Math.Ceiling(cx + reach); x++)
            for (var z = (int)Math.Floor(cz - reach); z <= (int)Math.Ceiling(cz + reach); z++)
            {
                var along = (x - cx) * fx + (z - cz) * fz;
                var across = (x - cx) * rx + (z - cz) * rz;
                if (along < -back - m - 0.6 || along > fwd + m + 0.6 || Math.Abs(across) > hw + 0.6) continue;
                cells.Add((x, z));
            }
        foreach (var (x, z) in cells)
        {
            if (keep.Contains((x, y, z))) continue;
            Put(x, y, z, block);
            if (rest || ((x + z) & 1) == 0 || hw > 1.5) Put(x, y - 1, z, theme.Under);
        }
        // Footing where the player comes down and takes off again, with the margin round it.
        if (at is null)
            foreach (var (px, pz) in new[] { (l.X, l.Z), (l.X + fx * 0.3, l.Z + fz * 0.3) })
                for (var k = 0; k < 8; k++)
                {
                    var ang = k * Math.PI / 4;
                    var qx = px + Math.Cos(ang) * m * 0.8;
                    var qz = pz + Math.Sin(ang) * m * 0.8;
                    if (!Supported(qx, qz, y)) return false;
                }
        pads.Add(new Pad(l.X, l.Z, l.Feet, l.Heading, hw, rest));
        return true;
    }

    /// <summary>The way the player was moving at a sample (the facing, unless sidestepping turned the motion).</summary>
    private double MotionHeading(SimSample l)
    {
        var i = sim.Samples.IndexOf(l);
        if (i <= 0) return l.Heading;
        var p = sim.Samples[i - 1];
        double dx = l.X - p.X, dz = l.Z - p.Z;
        return dx * dx + dz * dz < 1e-8 ? l.Heading : Math.Atan2(dx, dz) * 180 / Math.PI;
    }

    private void PadUnder(SimBox box, int y, int block)
    {
        for (var lx = -box.Hx + 0.5; lx <= box.Hx - 0.5; lx += 1)
            for (var lz = -box.Hz + 0.5; lz <= box.Hz - 0.5; lz += 1)
            {
                var a = box.Yaw * Math.PI / 180;
                var x = (int)Math.Round(box.X + lx * Math.Cos(a) + lz * Math.Sin(a));
                var z = (int)Math.Round(box.Z - lx * Math.Sin(a) + lz * Math.Cos(a));
                if (!keep.Contains((x, y, z))) Put(x, y, z, block);
            }
    }

    private bool Supported(double x, double z, int y) => blocks.ContainsKey(((int)Math.Round(x), y, (int)Math.Round(z)));

    /// <summary>Lays a block, unless one is there or the run's body has passed through the cell (a deck laid later over a stretch of the run must not cut into it).</summary>
    private void Put(int x, int y, int z, int block)
    {
        if (blocks.ContainsKey((x, y, z)) || keep.Contains((x, y, z))) return;
        blocks[(x, y, z)] = block;
        blockOrder.Add((x, y, z));
    }

    private static PropData Prop(string id, double x, double y, double z, double ry, params int[] colors)
    {
        var def = ItemCatalogue.AllProps.First(p => p.Name == id);
        var c = colors.Length > 0 ? colors.ToList() : new List<int>();
        while (c.Count < def.ColorSlots.Length) c.Add(Palette.Neutral);
        if (c.Count > def.ColorSlots.Length) c.RemoveRange(def.ColorSlots.Length, c.Count - def.ColorSlots.Length);
        return new PropData { x = Math.Round(x, 2), y = Math.Round(y, 2), z = Math.Round(z, 2), ry = Norm(ry), id = id, c = c, t = new() { 0 } };
    }

    private void Key(int frame, string action) => events.Add((frame, action));

    // ---- scenery ----

    /// <summary>Scenery beside the pads and small islands off the line, never where the run passes.</summary>
    public void Decorate(Random rng)
    {
        var set = theme.Scenery;
        foreach (var pad in pads.ToList())
        {
            if (rng.Next(3) == 0) continue;
            var id = set[rng.Next(set.Length)];
            var def = ItemCatalogue.AllProps.First(p => p.Name == id);
            var side = rng.Next(2) == 0 ? -1 : 1;
            var a = pad.Heading * Math.PI / 180;
            double rx = Math.Cos(a), rz = -Math.Sin(a), fx = Math.Sin(a), fz = Math.Cos(a);
            var off = pad.HalfWidth + 1.5 + rng.NextDouble() * 2;
            var along = rng.NextDouble() * 2 - 1;
            var x = (int)Math.Round(pad.X + rx * off * side + fx * along);
            var z = (int)Math.Round(pad.Z + rz * off * side + fz * along);
            var y = (int)Math.Round(pad.Top - 0.5);
            if (!SceneryFits(x, y, z, def)) continue;
            Put(x, y, z, theme.Rest);
            Put(x, y - 1, z, theme.Under);
            var color = theme.SceneryColors[rng.Next(theme.SceneryColors.Length)];
            props.Add(Prop(id, x, y + 0.5 + def.Size.Y / 2, z, rng.Next(8) * 45, SceneryColors(def, color)));
        }
        // Islands further out, a little below the line.
        var count = 0;
        foreach (var pad in pads.Where((_, i) => i % 3 == 1).ToList())
        {
            var side = rng.Next(2) == 0 ? -1 : 1;
            var a = pad.Heading * Math.PI / 180;
            double rx = Math.Cos(a), rz = -Math.Sin(a);
            var off = pad.HalfWidth + 6 + rng.Next(6);
            var cx = (int)Math.Round(pad.X + rx * off * side);
            var cz = (int)Math.Round(pad.Z + rz * off * side);
            var y = (int)Math.Round(pad.Top - 0.5) - 2 - rng.Next(4);
            var r = 1 + rng.Next(2);
            var ok = true;
            for (var x = cx - r; x <= cx + r && ok; x++)
                for (var z = cz - r; z <= cz + r && ok; z++)
                    for (var yy = y - 1; yy <= y + 6 && ok; yy++)
                        if (keep.Contains((x, yy, z)) || blocks.ContainsKey((x, yy, z))) ok = false;
            if (!ok) continue;
            for (var x = cx - r; x <= cx + r; x++)
                for (var z = cz - r; z <= cz + r; z++)
                {
                    if (Math.Abs(x - cx) == r && Math.Abs(z - cz) == r) continue;
                    Put(x, y, z, theme.Deck);
                    Put(x, y - 1, z, theme.Under);
                }
            var id = set[rng.Next(set.Length)];
            var def = ItemCatalogue.AllProps.First(p => p.Name == id);
            props.Add(Prop(id, cx, y + 0.5 + def.Size.Y / 2, cz, rng.Next(8) * 45, SceneryColors(def, theme.SceneryColors[rng.Next(theme.SceneryColors.Length)])));
            count++;
        }
    }

    private static int[] SceneryColors(PropDef def, int color) => def.Name switch
    {
        "Tree" => new[] { Palette.Brown, color },
        "Lamp" => new[] { Palette.Black, Palette.Hue("yellow", 6) },
        _ => Enumerable.Repeat(color, def.ColorSlots.Length).ToArray(),
    };

    private bool SceneryFits(int x, int y, int z, PropDef def)
    {
        var h = (int)Math.Ceiling(def.Size.Y) + 1;
        var r = (int)Math.Ceiling(Math.Max(def.Size.X, def.Size.Z) / 2);
        for (var xx = x - r; xx <= x + r; xx++)
            for (var zz = z - r; zz <= z + r; zz++)
                for (var yy = y; yy <= y + h; yy++)
                    if (keep.Contains((xx, yy, zz))) return false;
        for (var yy = y + 1; yy <= y + h; yy++)
            if (blocks.ContainsKey((x, yy, z))) return false;
        return !keep.Contains((x, y, z)) && !blocks.ContainsKey((x, y, z)) && !keep.Contains((x, y - 1, z));
    }

    // ---- output ----

    public MapData ToMap()
    {
        var map = new MapData { props = props, skyboxId = theme.Sky };
        foreach (var c in blockOrder) map.data.Add(new BlockData { x = c.x, y = c.y, z = c.z, i = blocks[c] });
        map.spawn = new SpawnBlockData { x = 0, y = 0.5 + 0.75, z = 0, r = 0 };
        map.cam = new CamData { x = 0, y = 8, z = -12, rx = 25, ry = 0, rz = 0 };
        map.miny = Math.Min(0, blockOrder.Min(b => b.y) - 0.5);
        return map;
    }

    public string ScriptBody()
    {
        var sb = new StringBuilder();
        foreach (var (frame, action) in events.OrderBy(e => e.frame))
            sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(':').Append(action).Append('\n');
        return sb.ToString();
    }
}
