using System.Globalization;
using System.Text;

namespace Vantor.Simulation.Content;

/// <summary>The steps a hand-designed course is written in: keys at frames, ground to run on, single jumps, signs.</summary>
internal sealed partial class Layout
{
    /// <summary>The start deck; forward goes down at frame 10, with run and jump held too when asked.</summary>
    public void StartPlain(bool run, bool jump)
    {
        for (var x = -2; x <= 2; x++)
            for (var z = -2; z <= 3; z++)
            {
                Put(x, 0, z, theme.Rest);
                Put(x, -1, z, theme.Under);
            }
        sim = new RunSim(0, 0.5, 0, 0);
        while (sim.Frame < 9) sim.StepFrame();
        var keys = new List<string> { "+W" };
        if (run) keys.Add("+LeftShift");
        if (jump) keys.Add("+Space");
        KeysNow(keys.ToArray());
        KeepSamples();
    }

    /// <summary>Advances one frame with these key changes (as the script writes them: "+W", "-Space", ...).</summary>
    public void KeysNow(params string[] keys)
    {
        sim.StepFrame(() =>
        {
            foreach (var k in keys)
            {
                Key(sim.Frame, k);
                var down = k[0] == '+';
                switch (k[1..])
                {
                    case "W": sim.Fwd = down; break;
                    case "LeftShift": sim.Run = down; break;
                    case "Space": sim.JumpHeld = down; break;
                    case "A": sim.Strafe = down ? -1 : 0; break;
                    case "D": sim.Strafe = down ? 1 : 0; break;
                }
            }
        });
    }

    public int SampleCount => sim.Samples.Count;

    /// <summary>The height of the feet now (the top of what the player stands on).</summary>
    public double Top => sim.LandTop;

    /// <summary>A checkpoint gate over the ground, <paramref name="ahead"/> units on along the run.</summary>
    public void GateHere(double ahead)
    {
        var s = sim.Samples[^1];
        var a = MotionHeading(s) * Math.PI / 180;
        props.Add(Prop("Checkpoint_Gate", s.X + Math.Sin(a) * ahead, s.Feet + 2, s.Z + Math.Cos(a) * ahead, MotionHeading(s), 32));
    }

    /// <summary>Runs on for some frames (on the ground, or hopping when jump is held).</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) sim.StepFrame();
        KeepSamples();
    }

    /// <summary>Ground under every sample since <paramref name="from"/> at which the player stood, as wide as asked.</summary>
    public void Ground(int from, double halfWidth, int block, double extendFwd = 0)
    {
        var pts = new List<(double x, double z, double top)>();
        SimSample? last = null;
        for (var i = from; i < sim.Samples.Count; i++)
        {
            var s = sim.Samples[i];
            if (!s.Grounded) continue;
            pts.Add((s.X, s.Z, s.Feet));
            // Places for scenery beside the ground every few steps.
            if (pts.Count % 30 == 15) pads.Add(new Pad(s.X, s.Z, s.Feet, MotionHeading(s), halfWidth, false));
            last = s;
        }
        if (last is { } l)
        {
            var a = MotionHeading(l) * Math.PI / 180;
            for (var e = 0.5; e <= extendFwd; e += 0.5) pts.Add((l.X + Math.Sin(a) * e, l.Z + Math.Cos(a) * e, l.Feet));
        }
        Fill(pts, halfWidth, block);
    }

    private void Fill(List<(double x, double z, double top)> pts, double r, int block)
    {
        var seen = new HashSet<(int, int, int)>();
        foreach (var (px, pz, top) in pts)
        {
            var y = (int)Math.Round(top - 0.5);
            for (var x = (int)Math.Floor(px - r); x <= (int)Math.Ceiling(px + r); x++)
                for (var z = (int)Math.Floor(pz - r); z <= (int)Math.Ceiling(pz + r); z++)
                {
                    if ((x - px) * (x - px) + (z - pz) * (z - pz) > r * r || !seen.Add((x, y, z)) || keep.Contains((x, y, z))) continue;
                    Put(x, y, z, block);
                    Put(x, y - 1, z, theme.Under);
                }
        }
    }

    /// <summary>
    /// One jump from the ground (jump pressed for a few frames, then let go) to ground at <paramref name="top"/>;
    /// the ground reaches <paramref name="before"/> past the takeoff and <paramref name="after"/> before the landing,
    /// the rest is the gap.
    /// </summary>
    public bool JumpOnce(double top, double before, double after, double halfWidth, int block)
    {
        var start = sim.Samples.Count;
        var from = sim.Samples[^1];
        var landings = sim.Landings;
        KeysNow("+Space");
        sim.StepFrame();
        // Only once off the ground does the next surface count (standing below it would drop through).
        sim.LandTop = top;
        for (var i = 0; i < 3; i++) sim.StepFrame();
        KeysNow("-Space");
        for (var i = 0; i < 200 && sim.Landings == landings; i++) sim.StepFrame();
        if (sim.Landings == landings || !SamplesClear()) return false;
        KeepSamples();
        var land = LandingSample();
        var a = MotionHeading(land) * Math.PI / 180;
        var pts = new List<(double, double, double)>();
        for (var e = 0.0; e <= before; e += 0.5) pts.Add((from.X + Math.Sin(a) * e, from.Z + Math.Cos(a) * e, from.Feet));
        Fill(pts, halfWidth, block);
        pts.Clear();
        for (var e = 0.0; e <= after; e += 0.5) pts.Add((land.X - Math.Sin(a) * e, land.Z - Math.Cos(a) * e, land.Feet));
        Fill(pts, halfWidth, block);
        _ = start;
        return true;
    }

    /// <summary>A hint sign beside the path, <paramref name="ahead"/> units on from where the player is, facing him.</summary>
    public void Sign(int hint, double ahead, int side = 1, double offset = 3.6)
    {
        var s = sim.Samples[^1];
        var a = MotionHeading(s) * Math.PI / 180;
        double fx = Math.Sin(a), fz = Math.Cos(a), rx = Math.Cos(a), rz = -Math.Sin(a);
        var x = s.X + fx * ahead + rx * offset * side;
        var z = s.Z + fz * ahead + rz * offset * side;
        var top = Math.Round(s.Feet - 0.5) + 0.5;
        var y = (int)Math.Round(top - 0.5);
        for (var k = -1; k <= 1; k++)
        {
            var bx = (int)Math.Round(x + rx * k);
            var bz = (int)Math.Round(z + rz * k);
            if (keep.Contains((bx, y, bz))) continue;
            Put(bx, y, bz, theme.Rest);
            Put(bx, y - 1, bz, theme.Under);
        }
        var p = Prop("Sign_Hint", x, top + 1.2, z, MotionHeading(s), Palette.Tan, Palette.DarkGrey);
        p.t = new() { hint };
        props.Add(p);
    }

    /// <summary>Hops with jump held, each to a pad of its own; a sidestep held for some of them turns the line.</summary>
    public bool Hops(int count, int dy, double extraStart, double extraEnd, int strafe = 0)
    {
        if (strafe != 0) KeysNow(strafe < 0 ? "+A" : "+D");
        for (var k = 0; k < count; k++)
        {
            var t = count == 1 ? 1.0 : (double)k / (count - 1);
            if (!HopTo(sim.LandTop + dy, 0, extraStart + (extraEnd - extraStart) * t)) return false;
        }
        if (strafe != 0) KeysNow(strafe < 0 ? "-A" : "-D");
        return true;
    }

    /// <summary>A sea of lava well below the course, under and round every pad (a fall shows where it goes).</summary>
    public void LavaBelow(int depth, double reach)
    {
        var low = pads.Min(p => p.Top);
        var y = (int)Math.Round(low - 0.5) - depth;
        var pts = pads.Select(p => (p.X, p.Z, y + 0.5)).ToList();
        Fill(pts, reach, CourseThemes.Lava);
    }

    public bool Finish(Random rng) => FinishLine(rng);
}

/// <summary>A course's script for the gamepad and for a touch screen, made from its keyboard script.</summary>
internal static class DeviceScripts
{
    /// <summary>The tilt that walks: short of a full tilt, which runs.</summary>
    private const double WalkTilt = 0.85;

    /// <summary>
    /// The pad: the left stick tilted fully (which also runs) with sideways for A and D, A on the pad for Space.
    /// A walk is the stick part-way forward, slower than walking by key, so it is held longer to cover the same
    /// ground and everything after it comes that much later (nothing in a course that walks depends on the clock).
    /// </summary>
    public static string Pad(string keyboard, string comment)
    {
        var sb = new StringBuilder("# ").Append(comment).Append(" On a gamepad: the left stick tilted fully runs (and sidesteps), A held keeps hopping.\n");
        bool w = false, a = false, d = false, run = false;
        string? lastStick = null;
        var shift = 0;
        var walkFrom = -1;
        foreach (var (frame, action) in Entries(keyboard))
        {
            var walking = w && !run;
            switch (action)
            {
                case "+W": w = true; break;
                case "-W": w = false; break;
                case "+A": a = true; break;
                case "-A": a = false; break;
                case "+D": d = true; break;
                case "-D": d = false; break;
                case "+LeftShift": run = true; break;
                case "-LeftShift": run = false; break;
                case "+Space" or "-Space": break;
                default: throw new InvalidOperationException($"no pad form for '{action}'");
            }
            if (walking && !(w && !run))
                shift += (int)Math.Round((frame - walkFrom) * (1 / WalkTilt - 1));
            if (!walking && w && !run) walkFrom = frame;
            var at = frame + shift;
            if (action is "+Space" or "-Space")
            {
                sb.Append(at).Append(action[0] == '+' ? ":+GamepadA\n" : ":-GamepadA\n");
                continue;
            }
            var x = (d ? 1 : 0) - (a ? 1 : 0);
            var y = !w ? "0" : run ? "-1" : (-WalkTilt).ToString(CultureInfo.InvariantCulture);
            var stick = $"stick left {x} {y}";
            if (stick == lastStick) continue;
            sb.Append(at).Append(':').Append(stick).Append('\n');
            lastStick = stick;
        }
        return sb.ToString();
    }

    // Finger positions on a 1280 × 720 screen, measured from the bottom left, of the on-screen buttons.
    private const string Fwd = "183 223", Left = "97 157", Right = "270 157", RunButton = "1036 96", JumpButton = "1170 96";

    /// <summary>The touch screen: a finger on each button the keys hold (RUN also moves forward).</summary>
    public static string Touch(string keyboard, string comment)
    {
        var sb = new StringBuilder("# ").Append(comment).Append(" On a 1280×720 touch screen (from the bottom left): a finger on each button.\n");
        foreach (var (frame, action) in Entries(keyboard))
        {
            var (id, pos) = action[1..] switch
            {
                "W" => (1, Fwd),
                "LeftShift" => (2, RunButton),
                "Space" => (3, JumpButton),
                "A" => (4, Left),
                "D" => (5, Right),
                _ => throw new InvalidOperationException($"no touch form for '{action}'"),
            };
            sb.Append(frame).Append(':').Append(action[0] == '+' ? $"touch {id} {pos}" : $"untouch {id}").Append('\n');
        }
        return sb.ToString();
    }

    private static IEnumerable<(int frame, string action)> Entries(string script)
    {
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var colon = line.IndexOf(':');
            yield return (int.Parse(line[..colon], CultureInfo.InvariantCulture), line[(colon + 1)..].Trim());
        }
    }
}
