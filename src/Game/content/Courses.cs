using Vantor.Game.Maps;

namespace Vantor.Game.Content;

/// <summary>
/// The courses shipped with the game, written as code so they stay readable and easy to change: each builds a map
/// document. The files in content/maps are these documents as the game stores them (a test keeps them in step).
/// Block centres sit on whole coordinates, so a floor block at y 0 has its top at 0.5; courses run along +z.
/// </summary>
public static class Courses
{
    public static readonly string[] Names = { "tutorial", "bhop", "modifiers", "portals", "hazards", "marathon" };

    public static MapData Build(string name) => name switch
    {
        "tutorial" => Tutorial(),
        "bhop" => Bhop(),
        "modifiers" => Modifiers(),
        "portals" => Portals(),
        "hazards" => Hazards(),
        "marathon" => Marathon(),
        _ => throw new ArgumentException($"no course named '{name}'"),
    };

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

    /// <summary>The generator theme the course's look is closest to.</summary>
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

    /// <summary>The input script that plays the course to its finish (the text of its .input file).</summary>
    public static string Script(string name) => name switch
    {
        "tutorial" => """
# Walk, then run, then hold jump from just before the gap.
10:+W
60:+LeftShift
95:+Space
440:-Space
440:-LeftShift
440:-W
""",
        "bhop" => """
# Hold run and jump from the start: every landing is on an island.
10:+W
10:+LeftShift
10:+Space
600:-Space
600:-LeftShift
600:-W
""",
        "modifiers" => """
# The hop chain lands on the jump box, the booster and along the run wall.
10:+W
10:+LeftShift
10:+Space
940:-Space
940:-LeftShift
940:-W
""",
        "portals" => """
# Run into the portal; the far side carries on to the finish.
10:+W
10:+LeftShift
10:+Space
200:-Space
200:-LeftShift
200:-W
""",
        "hazards" => """
# Hop over the lava strips and across the platform.
10:+W
10:+LeftShift
10:+Space
650:-Space
650:-LeftShift
650:-W
""",
        "marathon" => """
# The long course at a steady hop.
10:+W
10:+LeftShift
10:+Space
1130:-Space
1130:-LeftShift
1130:-W
""",
        _ => throw new ArgumentException($"no course named '{name}'"),
    };

    // Block indices of the catalogue (frozen order).
    private const int Stone = 0, Grass = 1, Sand = 3, Wood = 4, Brick = 5, Snow = 6, Metal = 7, Concrete = 8, Ice = 9, Lava = 10, Glass = 12;

    /// <summary>Walk, run, jump a gap, climb a step, pass a checkpoint, reach the finish.</summary>
    private static MapData Tutorial()
    {
        var c = new CourseBuilder(sky: 0);
        c.Spawn(0, 0, 1);
        c.Floor(-2, 2, -2, 14, 0, Grass);
        c.Arrow(0, 0, 6);
        // A two-block gap to jump.
        c.Floor(-2, 2, 17, 30, 0, Grass);
        // A one-block step up, and the checkpoint on top of it.
        c.Floor(-2, 2, 31, 50, 1, Stone);
        c.Checkpoint(0, 1, 36);
        // A wider gap at the same height.
        c.Floor(-2, 2, 54, 70, 1, Stone);
        c.Finish(0, 1, 66);
        c.Scenery(-5, 0, 4, "Tree");
        c.Scenery(5, 0, 12, "Tree");
        c.Scenery(-5, 1, 44, "Lamp");
        return c.Build();
    }

    /// <summary>
    /// Islands over lava, one hop apart: held jump at run speed lands every 9.24 units, so each island sits where
    /// a steady hop chain from the start comes down.
    /// </summary>
    private static MapData Bhop()
    {
        var c = new CourseBuilder(sky: 2);
        c.Spawn(0, 0, 1);
        c.Floor(-2, 2, -2, 4, 0, Sand);
        c.Floor(-6, 6, 5, 100, -3, Lava);
        for (var k = 1; k <= 9; k++)
        {
            var z = (int)Math.Round(1 + HopLength * k);
            c.Floor(-1, 1, z - 1, z + 1, 0, k % 2 == 0 ? Wood : Sand);
        }
        var end = (int)Math.Round(1 + HopLength * 10);
        c.Floor(-2, 2, end - 1, end + 10, 0, Sand);
        c.Finish(0, 0, end + 6);
        return c.Build();
    }

    /// <summary>How far one hop of a held-jump chain at run speed carries the player (jump 8, gravity 2 × 9.81, run 11).</summary>
    public const double HopLength = 9.24;

    /// <summary>A jump box up onto a ledge, a booster, a run wall along a chasm and a slider launching to the finish.</summary>
    private static MapData Modifiers()
    {
        var c = new CourseBuilder(sky: 5);
        c.Spawn(0, 0, 1);
        c.Floor(-3, 3, -2, 16, 0, Concrete);
        // The first landing of a hop chain comes down on the jump box, which throws the player up onto the ledge.
        c.Prop("JumpBox", 0, 1.0, 10);
        c.Floor(-3, 3, 17, 66, 3, Metal);
        // Where the chain lands on the ledge: the booster pushes it on.
        c.Prop("Booster", 0, 3.75, 35);
        // A chasm with a run wall on the right to cross it along.
        for (var z = 70; z <= 94; z += 8) c.Prop("RunWall_8x4", 1.0, 3.5 + 2, z, 90);
        c.Floor(-3, 3, 99, 180, 3, Metal);
        // A slider: leaving it launches the player high, over a row of spikes.
        c.Prop("Slider_4x8", 0, 3.5 + 0.25, 122);
        for (var x = -2; x <= 2; x += 2) c.Prop("Spikes_2x2", x, 3.5 + 0.5, 134);
        c.Finish(0, 3, 170);
        return c.Build();
    }

    /// <summary>A portal across a chasm to a far island.</summary>
    private static MapData Portals()
    {
        var c = new CourseBuilder(sky: 3);
        c.Spawn(0, 0, 1);
        c.Floor(-3, 3, -2, 14, 0, Brick);
        c.Prop("Portal1", 0, 0.5 + 1.5, 12);
        c.Floor(-3, 3, 60, 80, 4, Glass);
        c.Prop("Portal1", 0, 4.5 + 1.5, 62);
        c.Finish(0, 4, 76);
        return c.Build();
    }

    /// <summary>Lava strips between the landings of a hop chain, then a lava pit to clear.</summary>
    private static MapData Hazards()
    {
        var c = new CourseBuilder(sky: 1);
        c.Spawn(0, 0, 1);
        c.Floor(-2, 2, -2, 48, 0, Stone);
        for (var k = 1; k <= 4; k++)
        {
            // Halfway between two landings, where the chain is in the air.
            var z = (int)Math.Round(1 + HopLength * (k + 0.5));
            c.Floor(-2, 2, z - 1, z, 0, Lava);
        }
        c.Checkpoint(0, 0, 44);
        c.Floor(-4, 4, 49, 54, -2, Lava);
        c.Floor(-2, 2, 55, 76, 0, Stone);
        // A wide lava chasm with a moving platform to hop on halfway.
        c.Floor(-6, 6, 77, 91, -2, Lava);
        c.Prop("MovingPlatform_4x4", 0, 0.25, 84, 90);
        c.Floor(-2, 2, 92, 112, 0, Stone);
        c.Finish(0, 0, 108);
        return c.Build();
    }

    /// <summary>A long course of everything above, with three checkpoints.</summary>
    private static MapData Marathon()
    {
        var c = new CourseBuilder(sky: 4);
        c.Spawn(0, 0, 1);
        c.Floor(-2, 2, -2, 30, 0, Snow);
        c.Floor(-2, 2, 33, 60, 0, Ice);
        c.Checkpoint(0, 0, 40);
        for (var z = 64; z < 120; z += 9) c.Floor(-1, 1, z, z + 4, 0, Wood);
        c.Floor(-6, 6, 60, 126, -3, Lava);
        c.Floor(-2, 2, 127, 150, 0, Snow);
        c.Checkpoint(0, 0, 132);
        c.Floor(-2, 2, 151, 170, 1, Stone);
        for (var z = 154; z < 166; z += 6) c.Floor(-2, 2, z, z, 1, Lava);
        c.Checkpoint(0, 1, 168);
        c.Floor(-2, 2, 173, 200, 1, Stone);
        c.Finish(0, 1, 195);
        return c.Build();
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
