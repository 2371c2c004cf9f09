using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>
/// The structure round the route: bends that turn the course back round a tower, passages of the theme's set piece
/// that the route runs through, and the arches at the start, the checkpoints and the finish. All of it stands where
/// the replayed run never comes (outside every cell its body passed through), so it changes no run; it hides what
/// comes next behind walls and turns instead of showing the whole course from the start.
/// </summary>
internal sealed partial class Layout
{
    /// <summary>
    /// Hops that keep turning one way until the course has turned back on itself (100° to 180°), sometimes
    /// climbing a step a hop, round a tower of the theme's blocks on the inside of the turn.
    /// </summary>
    private bool Bend(Random rng)
    {
        var start = sim.Samples.Count;
        var sign = rng.Next(2) == 0 ? -1 : 1;
        var target = 100 + rng.Next(81);
        var per = MaxTurn * (0.7 + 0.3 * rng.NextDouble());
        var hops = Math.Clamp((int)Math.Ceiling(target / per), 2, 7);
        var climb = rng.Next(3) == 0;
        for (var k = 0; k < hops; k++)
        {
            var t = hops == 1 ? 1.0 : (double)k / (hops - 1);
            var extra = ExtraStart + (ExtraEnd - ExtraStart) * t;
            if (!HopTo(sim.LandTop + (climb && k > 0 ? 1 : 0), NoLook ? 0 : sign * per, extra)) return false;
        }
        if (!NoLook) Tower(start, sign);
        return true;
    }

    /// <summary>A few level hops, gently turning, through the theme's set piece built round them.</summary>
    private bool Passage(Random rng)
    {
        var start = sim.Samples.Count;
        var top = sim.LandTop;
        var hops = 3 + rng.Next(2);
        var sign = rng.Next(2) == 0 ? -1 : 1;
        for (var k = 0; k < hops; k++)
        {
            var t = (double)k / (hops - 1);
            var extra = ExtraStart + (ExtraEnd - ExtraStart) * t;
            if (!HopTo(top, NoLook ? 0 : sign * MaxTurn * 0.3 * rng.NextDouble(), extra)) return false;
        }
        return BuildPassage(start, top) > 0;
    }

    /// <summary>Whether a cell is free for structure: nothing there, and the run's body never came through it.</summary>
    private bool Free(int x, int y, int z) => !keep.Contains((x, y, z)) && !blocks.ContainsKey((x, y, z));

    /// <summary>
    /// Builds the set piece round the samples from <paramref name="start"/> on (a run over a floor at
    /// <paramref name="top"/>): walls a cell beyond the pads on both sides, and by the shape a roof, ribs or a lintel
    /// above the highest head of the run. Returns the blocks laid.
    /// </summary>
    private int BuildPassage(int start, double top)
    {
        var piece = theme.Piece;
        var run = sim.Samples.Skip(start).ToList();
        if (run.Count < 8) return 0;
        var along = new double[run.Count];
        for (var i = 1; i < run.Count; i++)
            along[i] = along[i - 1] + Math.Sqrt((run[i].X - run[i - 1].X) * (run[i].X - run[i - 1].X) + (run[i].Z - run[i - 1].Z) * (run[i].Z - run[i - 1].Z));
        var floor = (int)Math.Round(top - 0.5);
        var head = run.Max(s => s.Feet) + 2 * RunSim.HalfHeight + 0.35;
        var roof = (int)Math.Ceiling(head + 1.0);
        var inner = Math.Max(HalfWidth + 1.2, 2.4);
        var thick = piece.Shape == SetPieceShape.Gorge ? 2.0 : 1.0;
        var outer = inner + thick;
        double minX = run.Min(s => s.X) - outer - 1, maxX = run.Max(s => s.X) + outer + 1;
        double minZ = run.Min(s => s.Z) - outer - 1, maxZ = run.Max(s => s.Z) + outer + 1;
        var laid = 0;
        for (var x = (int)Math.Floor(minX); x <= (int)Math.Ceiling(maxX); x++)
            for (var z = (int)Math.Floor(minZ); z <= (int)Math.Ceiling(maxZ); z++)
            {
                var (dist, at) = Nearest(run, x, z);
                // Cells beyond either end (nearest to the first or last samples) would close the passage off.
                if (dist >= outer || at < 3 || at > run.Count - 4) continue;
                var wall = dist >= inner;
                var a = along[at];
                int lo, hi;
                switch (piece.Shape)
                {
                    case SetPieceShape.Tunnel:
                        // Walls up to the roof, the roof over the whole width; a window band of the roof block every few metres.
                        if (wall) { lo = floor; hi = roof; }
                        else { lo = roof; hi = roof; }
                        break;
                    case SetPieceShape.Ribs:
                        if (a % 4.0 >= 1.0) continue;
                        if (wall) { lo = floor; hi = roof; }
                        else { lo = roof; hi = roof; }
                        break;
                    case SetPieceShape.Gorge:
                        if (!wall) continue;
                        lo = floor - 2;
                        // The walls rise and fall a little along the way, like rock.
                        hi = roof + 1 + (int)Math.Round(1.5 + 1.5 * Math.Sin(a * 0.45 + x * 0.3));
                        break;
                    default: // colonnade: posts at intervals, a lintel along each side
                        if (!wall) continue;
                        if (a % 3.0 < 1.0) { lo = floor; hi = roof; }
                        else { lo = roof; hi = roof; }
                        break;
                }
                for (var y = lo; y <= hi; y++)
                {
                    if (!Free(x, y, z)) continue;
                    var block = y == roof || y == hi
                        ? (wall ? piece.Trim : piece.Roof)
                        : piece.Shape == SetPieceShape.Tunnel && wall && y > floor + 1 && a % 5.0 < 1.0 ? piece.Roof : piece.Wall;
                    Put(x, y, z, block);
                    laid++;
                }
            }
        if (laid > 0) Pieces++;
        return laid;
    }

    /// <summary>The distance on the ground plan from (x, z) to the nearest sample, and that sample's index.</summary>
    private static (double dist, int index) Nearest(List<SimSample> run, double x, double z)
    {
        var best = double.PositiveInfinity;
        var at = 0;
        for (var i = 0; i < run.Count; i++)
        {
            var d = (run[i].X - x) * (run[i].X - x) + (run[i].Z - z) * (run[i].Z - z);
            if (d < best) { best = d; at = i; }
        }
        return (Math.Sqrt(best), at);
    }

    /// <summary>
    /// A round tower on the inside of the bend laid since <paramref name="start"/>, as close to the route as it can
    /// stand clear of it, rising well above the run so the way on is out of sight until the player is round it.
    /// </summary>
    private void Tower(int start, int sign)
    {
        var piece = theme.Piece;
        var run = sim.Samples.Skip(start).ToList();
        if (run.Count < 8) return;
        var mid = run[run.Count / 2];
        var a = MotionHeading(mid) * Math.PI / 180;
        double rx = Math.Cos(a) * sign, rz = -Math.Sin(a) * sign;
        var floor = (int)Math.Round(run.Where(s => s.Grounded).DefaultIfEmpty(mid).Min(s => s.Feet) - 0.5);
        var highest = (int)Math.Round(run.Max(s => s.Feet) - 0.5);
        int bottom = floor - 4, top = highest + 8;
        for (var r = 4; r >= 1; r--)
        {
            var off = HalfWidth + 1.5 + r;
            var cx = (int)Math.Round(mid.X + rx * off);
            var cz = (int)Math.Round(mid.Z + rz * off);
            var cells = new List<(int x, int z, bool rim)>();
            for (var x = cx - r; x <= cx + r; x++)
                for (var z = cz - r; z <= cz + r; z++)
                {
                    var d = Math.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
                    if (d <= r + 0.3) cells.Add((x, z, d > r - 0.7));
                }
            // Clear of the run with a cell to spare all round, at every height it stands.
            var clear = true;
            foreach (var (x, z, _) in cells)
            {
                for (var y = bottom; y <= top + 1 && clear; y++)
                    for (var dx = -1; dx <= 1 && clear; dx++)
                        for (var dz = -1; dz <= 1 && clear; dz++)
                            if (keep.Contains((x + dx, y, z + dz))) clear = false;
                if (!clear) break;
            }
            if (!clear) continue;
            // Hollow (only its rim is seen), capped, with bands of the trim block every four layers.
            foreach (var (x, z, rim) in cells)
                for (var y = bottom; y <= top; y++)
                {
                    if (!rim && y != top && y != bottom) continue;
                    Put(x, y, z, y == top || (y - floor) % 4 == 3 ? piece.Trim : piece.Wall);
                }
            Pieces++;
            return;
        }
    }

    /// <summary>How many passages and towers the course has.</summary>
    public int Pieces { get; private set; }

    // ---- arches ----

    /// <summary>
    /// Arches of the theme's colour: a low one over the front of the start deck, one round every checkpoint gate,
    /// and a tall one with lamps round the finish; the start deck widened into a plaza they stand on. An arch whose
    /// posts or beam would come where the run passes is left out.
    /// </summary>
    public void Dress()
    {
        // The start plaza: the deck a cell wider each side and at the back, in the accent block.
        for (var z = -3; z <= 3; z++)
            foreach (var x in new[] { -3, 3 })
                if (Free(x, 0, z)) { Put(x, 0, z, theme.Accent); Put(x, -1, z, theme.Under); }
        for (var x = -2; x <= 2; x++)
            if (Free(x, 0, -3)) { Put(x, 0, -3, theme.Accent); Put(x, -1, -3, theme.Under); }
        // Over the deck's front edge, or nearer the spawn where the first hop already turns away.
        if (!Arch(0, 0.5, 3.0, 0, tall: false)) Arch(0, 0.5, 1.6, 0, tall: false);
        foreach (var gate in props.Where(p => p.id == "Checkpoint_Gate").ToList())
            Arch(gate.x, gate.y - 2, gate.z, gate.ry, tall: false);
        foreach (var finish in props.Where(p => p.id == "FinishProp").ToList())
            Arch(finish.x, finish.y - 2, finish.z, finish.ry, tall: true);
    }

    private bool Arch(double x, double floorTop, double z, double heading, bool tall)
    {
        var a = heading * Math.PI / 180;
        double rx = Math.Cos(a), rz = -Math.Sin(a);
        var height = tall ? 8.0 : 4.0;
        var post = tall ? "Pillar_1x8" : "Pillar_1x4";
        var color = theme.Piece.ArchColor;
        // Where the run swerves near a post, the arch stands wider, a little to one side or a little before or after
        // the gate, under the same beam.
        double fx = Math.Sin(a), fz = Math.Cos(a);
        foreach (var (span, shift, along) in new[]
        {
            (2.6, 0.0, 0.0), (3.1, 0.0, 0.0), (2.6, 0.5, 0.0), (2.6, -0.5, 0.0), (3.1, 0.5, 0.0), (3.1, -0.5, 0.0),
            (2.6, 0.9, 0.0), (2.6, -0.9, 0.0), (3.5, 0.0, 0.0), (2.6, 0.0, -0.6), (3.1, 0.0, -0.6), (2.6, 0.0, 0.6),
        })
        {
            double cx = x + rx * shift + fx * along, cz = z + rz * shift + fz * along;
            var parts = new List<PropData>
            {
                Prop(post, cx - rx * span, floorTop + height / 2, cz - rz * span, heading, color),
                Prop(post, cx + rx * span, floorTop + height / 2, cz + rz * span, heading, color),
                // The beam lies across the way: the 8-long floor strip turned a quarter.
                Prop("Floor_1x8", cx, floorTop + height + 0.25, cz, heading + 90, color, theme.PropColor),
            };
            if (tall)
                foreach (var s in new[] { -1, 1 })
                    parts.Add(Prop("Lamp", cx + rx * span * s, floorTop + height + 0.5 + 1.5, cz + rz * span * s, 0, Palette.Black, Palette.Hue("yellow", 6)));
            if (!parts.All(PropClear)) continue;
            props.AddRange(parts);
            return true;
        }
        return false;
    }

    /// <summary>Whether a prop's box (turned by its yaw) keeps out of every cell the run's body passed through.</summary>
    private bool PropClear(PropData p)
    {
        var def = ItemCatalogue.AllProps.First(d => d.Name == p.id);
        var a = p.ry * Math.PI / 180;
        double hx = def.Size.X / 2 - 0.05, hy = def.Size.Y / 2 - 0.05, hz = def.Size.Z / 2 - 0.05;
        for (var lx = -hx; lx <= hx + 1e-9; lx += Math.Max(0.25, hx))
            for (var ly = -hy; ly <= hy + 1e-9; ly += Math.Max(0.25, Math.Min(0.5, hy)))
                for (var lz = -hz; lz <= hz + 1e-9; lz += Math.Max(0.25, Math.Min(0.5, hz)))
                {
                    var wx = p.x + lx * Math.Cos(a) + lz * Math.Sin(a);
                    var wz = p.z - lx * Math.Sin(a) + lz * Math.Cos(a);
                    if (keep.Contains(((int)Math.Round(wx), (int)Math.Round(p.y + ly), (int)Math.Round(wz)))) return false;
                }
        return true;
    }
}
