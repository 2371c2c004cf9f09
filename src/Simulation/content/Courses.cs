using Vantor.Simulation.Maps;
using CourseHints = Vantor.Simulation.Content.CourseHintIds;

namespace Vantor.Simulation.Content;

/// <summary>
/// The showcase courses shipped with the game, each designed step by step in code: the keys its run presses and
/// when, and the ground, pads, gadgets and signs laid under that run (with the course generator's layout, so each
/// comes with the scripts that finish it on a keyboard, a gamepad and a touch screen). The files in content/maps are
/// these documents and scripts as the game stores them (a test keeps them in step).
/// </summary>
public static class Courses
{
    public static readonly string[] Names = { "tutorial", "bhop", "modifiers", "portals", "hazards", "marathon" };

    /// <summary>The course the menu shows turning behind it.</summary>
    public const string MenuBackground = "bhop";

    /// <summary>The course's document, a fresh copy on every call (the play scene and the builder change what they get).</summary>
    public static MapData Build(string name) => MapDocument.Decode(Designed(name).Text).Map!;

    /// <summary>The input script that plays the course to its finish: device "keyboard", "pad" or "touch".</summary>
    public static string Script(string name, string device = "keyboard")
    {
        var d = Designed(name);
        return device switch
        {
            "keyboard" => d.Keyboard,
            "pad" => d.Pad,
            "touch" => d.Touch,
            _ => throw new ArgumentException($"no script for device '{device}'"),
        };
    }

    /// <summary>The course's title as the menu and the catalogue show it.</summary>
    public static string Title(string name) => name switch
    {
        "tutorial" => "First Steps",
        "bhop" => "Island Hopper",
        "modifiers" => "Gadget Works",
        "portals" => "Through the Gate",
        "hazards" => "Hot Floor",
        "marathon" => "The Long Way",
        _ => throw new ArgumentException($"no course named '{name}'"),
    };

    /// <summary>The theme of the course's look.</summary>
    public static string ThemeOf(string name) => name switch
    {
        "tutorial" => "meadow",
        "bhop" => "dunes",
        "modifiers" => "foundry",
        "portals" => "neon",
        "hazards" => "volcano",
        "marathon" => "glacier",
        _ => throw new ArgumentException($"no course named '{name}'"),
    };

    public static int DifficultyOf(string name) => name switch
    {
        "tutorial" => 1,
        "bhop" => 2,
        "modifiers" => 3,
        "portals" => 2,
        "hazards" => 3,
        "marathon" => 4,
        _ => throw new ArgumentException($"no course named '{name}'"),
    };

    private static readonly string[] descriptions =
    {
        "Walk, run, jump a gap, jump up a step, pass a checkpoint, hop with jump held, finish; a sign before each idea.",
        "Islands over a lava sea, one held-jump hop apart, sidestepping left and right, the gaps widening.",
        "A jump box up, a booster across, a run wall along a chasm and a slider that throws you on.",
        "Three portals, each further up and facing a new way.",
        "Lava lanes, spikes under the hops and moving platforms to catch.",
        "A long course of every gadget, climbing and dropping, with checkpoints between.",
    };

    /// <summary>What the course is, in a line.</summary>
    public static string Description(string name) => descriptions[Array.IndexOf(Names, name) is var i and >= 0 ? i : throw new ArgumentException($"no course named '{name}'")];

    private sealed record Design(string Text, string Keyboard, string Pad, string Touch);

    private static readonly Dictionary<string, Design> designs = new();
    private static readonly object gate = new();

    private static Design Designed(string name)
    {
        lock (gate)
        {
            if (designs.TryGetValue(name, out var d)) return d;
            d = Lay(name);
            designs[name] = d;
            return d;
        }
    }

    private static Design Lay(string name)
    {
        var theme = CourseThemes.Get(ThemeOf(name));
        var lay = new Layout(theme, DifficultyOf(name)) { NoLook = true };
        var rng = new Random(Array.IndexOf(Names, name) + 1);
        lay = name switch
        {
            "tutorial" => Tutorial(lay, theme),
            "bhop" => Bhop(lay),
            "modifiers" => Sections(lay, rng, SectionKind.Hops, SectionKind.JumpBox, SectionKind.Checkpoint, SectionKind.Booster, SectionKind.Hops,
                SectionKind.RunWall, SectionKind.Checkpoint, SectionKind.Slider, SectionKind.JumpBox),
            "portals" => Sections(lay, rng, SectionKind.Hops, SectionKind.Portal, SectionKind.Hops, SectionKind.Checkpoint, SectionKind.Portal,
                SectionKind.Hops, SectionKind.Portal, SectionKind.Hops),
            "hazards" => Sections(lay, rng, SectionKind.LavaLane, SectionKind.Spikes, SectionKind.Checkpoint, SectionKind.Platform, SectionKind.LavaLane,
                SectionKind.Checkpoint, SectionKind.Platform, SectionKind.Spikes),
            "marathon" => Sections(lay, rng, SectionKind.Hops, SectionKind.Climb, SectionKind.JumpBox, SectionKind.Checkpoint, SectionKind.Booster,
                SectionKind.LavaLane, SectionKind.Portal, SectionKind.Checkpoint, SectionKind.RunWall, SectionKind.Drop, SectionKind.Checkpoint,
                SectionKind.Slider, SectionKind.Platform, SectionKind.Checkpoint, SectionKind.Spikes, SectionKind.Climb),
            _ => throw new ArgumentException($"no course named '{name}'"),
        };
        Must(lay.Finish(rng), name + "'s finish");
        lay.Dress();
        lay.Decorate(rng);
        var keyboard = $"# {Title(name)}: {Description(name)}\n" + lay.ScriptBody();
        var comment = $"{Title(name)}: {Description(name)}";
        return new Design(MapDocument.Encode(lay.ToMap()), keyboard, DeviceScripts.Pad(keyboard, comment), DeviceScripts.Touch(keyboard, comment));
    }

    /// <summary>A course of these sections in order; a section that does not fit is tried again with the next choices.</summary>
    private static Layout Sections(Layout lay, Random rng, params SectionKind[] kinds)
    {
        lay.Start();
        for (var i = 0; i < kinds.Length; i++)
        {
            Layout? next = null;
            for (var attempt = 0; attempt < 8 && next is null; attempt++)
            {
                var trial = lay.Clone();
                if (trial.Section(kinds[i], rng)) next = trial;
            }
            lay = next ?? throw new InvalidOperationException($"the course does not lay out at section {i + 1} ({kinds[i]})");
        }
        return lay;
    }

    private static void Must(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException($"the course does not lay out at {what}");
    }

    /// <summary>One idea at a time, each with its sign: walk, run, jump a gap, jump up a step, a checkpoint, hold-jump hops, the finish.</summary>
    private static Layout Tutorial(Layout c, CourseTheme theme)
    {
        const double hw = 2.5;
        c.StartPlain(run: false, jump: false);
        c.Sign(CourseHints.Walk, 6, side: 1);
        var from = c.SampleCount;
        c.Frames(110);
        c.KeysNow("+LeftShift");
        c.Sign(CourseHints.Run, 5, side: -1);
        c.Frames(75);
        c.Sign(CourseHints.Jump, 7, side: 1);
        c.Frames(40);
        c.Ground(from, hw, theme.Deck);
        Must(c.JumpOnce(c.Top, before: 2.5, after: 2.5, hw, theme.Deck), "the gap");
        from = c.SampleCount;
        c.Frames(55);
        c.Sign(CourseHints.Step, 7, side: -1);
        c.Frames(35);
        c.Ground(from, hw, theme.Deck);
        Must(c.JumpOnce(c.Top + 1, before: 3.5, after: 6, hw, theme.Rest), "the step");
        from = c.SampleCount;
        c.Frames(10);
        c.Sign(CourseHints.Checkpoint, 7, side: 1);
        c.GateHere(8);
        c.Frames(60);
        c.Sign(CourseHints.Hop, 8, side: -1);
        c.Frames(30);
        c.Ground(from, hw, theme.Rest, extendFwd: 2);
        c.KeysNow("+Space");
        Must(c.Hops(4, 0, extraStart: 4.5, extraEnd: 2.0), "the hops");
        c.Sign(CourseHints.Fall, 3, side: 1);
        Must(c.Hops(2, 0, extraStart: 2.5, extraEnd: 2.5), "the last hops");
        c.Sign(CourseHints.Finish, 6, side: -1);
        return c;
    }

    /// <summary>Islands over lava, sidestepping right, then left, then right again, the gaps widening as it goes.</summary>
    private static Layout Bhop(Layout c)
    {
        c.Start();
        Must(c.Hops(4, 0, 3.0, 1.8), "the first hops");
        Must(c.Hops(3, 0, 1.6, 1.2, strafe: 1), "the first sidestep");
        Must(c.Hops(2, 1, 1.4, 1.4), "the climb");
        Must(c.Hops(3, 0, 1.4, 0.8, strafe: -1), "the second sidestep");
        Must(c.Section(SectionKind.Checkpoint, new Random(2)), "the checkpoint");
        Must(c.Hops(3, -1, 1.2, 0.6), "the drop");
        Must(c.Hops(3, 0, 1.0, 0.4, strafe: 1), "the third sidestep");
        Must(c.Hops(2, 0, 0.8, 0.4), "the last hops");
        c.LavaBelow(4, 7);
        return c;
    }
}

/// <summary>Puts a course together: floors of blocks, props standing on block tops, the spawn and the camera.</summary>
public sealed class CourseBuilder
{
    private readonly MapData map;
    private readonly HashSet<(int, int, int)> taken = new();

    public CourseBuilder(int sky)
    {
        map = new MapData { props = new(), skyboxId = sky, cam = new CamData { x = 0, y = 8, z = -10, rx = 25, ry = 0, rz = 0 } };
    }

    /// <summary>The start box on the block top at height <paramref name="topY"/> (its centre stands 0.75 above it).</summary>
    public void Spawn(double x, int blockY, double z, double heading = 0)
        => map.spawn = new SpawnBlockData { x = x, y = blockY + 0.5 + 0.75, z = z, r = heading };

    public void Block(int x, int y, int z, int index)
    {
        if (!taken.Add((x, y, z))) return;
        map.data.Add(new BlockData { x = x, y = y, z = z, i = index });
    }

    public void Floor(int x0, int x1, int z0, int z1, int y, int index)
    {
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) Block(x, y, z, index);
    }

    /// <summary>A prop with its centre at the given point, in the neutral colour on every slot.</summary>
    public void Prop(string id, double x, double y, double z, double ry = 0, params int[] colors)
        => map.props!.Add(new PropData { x = x, y = y, z = z, ry = ry, id = id, c = colors.Length > 0 ? colors.ToList() : new List<int> { 70, 70 }, t = new() });

    /// <summary>The finish gate standing on the block top of <paramref name="blockY"/>.</summary>
    public void Finish(double x, int blockY, double z) => Prop("FinishProp", x, blockY + 0.5 + 2, z, 0, 22, 70);

    public void Checkpoint(double x, int blockY, double z) => Prop("Checkpoint_Gate", x, blockY + 0.5 + 2, z, 0, 32);

    public void Arrow(double x, int blockY, double z) => Prop("Arrow_Forward", x, blockY + 0.5 + 0.05, z, 0, 12);

    public void Scenery(double x, int blockY, double z, string id) => Prop(id, x, blockY + 0.5 + SceneryHalfHeight(id), z);

    private static double SceneryHalfHeight(string id) => id switch { "Tree" => 2, "Lamp" => 1.5, "Crystal" => 1, _ => 0.5 };

    public MapData Build()
    {
        map.miny = map.data.Count == 0 ? 0 : Math.Min(0, map.data.Min(b => b.y) - 0.5);
        return map;
    }
}
