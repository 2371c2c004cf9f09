using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Content;

/// <summary>A box in the world turned about the vertical axis: centre, half sizes along its own axes, turn in degrees.</summary>
internal readonly record struct SimBox(double X, double Y, double Z, double Hx, double Hy, double Hz, double Yaw)
{
    /// <summary>A point in the box's own frame (x along its length, z across).</summary>
    public (double x, double y, double z) Local(double px, double py, double pz)
    {
        var a = Yaw * Math.PI / 180;
        double dx = px - X, dz = pz - Z;
        // The box's local x axis points to (cos a, -sin a) and its local z to (sin a, cos a), as a turn about y gives.
        return (dx * Math.Cos(a) - dz * Math.Sin(a), py - Y, dx * Math.Sin(a) + dz * Math.Cos(a));
    }

    /// <summary>Whether the player's capsule, as a box round its centre, overlaps this box.</summary>
    public bool TouchesCapsule(double x, double feet, double z)
    {
        var (lx, ly, lz) = Local(x, feet + RunSim.HalfHeight, z);
        return Math.Abs(lx) <= Hx + RunSim.Radius && Math.Abs(lz) <= Hz + RunSim.Radius && Math.Abs(ly) <= Hy + RunSim.HalfHeight;
    }

    /// <summary>Distance along a horizontal ray from a point to this box, or infinity when it misses within the length.</summary>
    public double RayDistance(double px, double py, double pz, double dx, double dz, double length)
    {
        var (lx, ly, lz) = Local(px, py, pz);
        if (Math.Abs(ly) > Hy) return double.PositiveInfinity;
        var a = Yaw * Math.PI / 180;
        var ldx = dx * Math.Cos(a) - dz * Math.Sin(a);
        var ldz = dx * Math.Sin(a) + dz * Math.Cos(a);
        double t0 = 0, t1 = length;
        if (!Slab(lx, ldx, Hx, ref t0, ref t1) || !Slab(lz, ldz, Hz, ref t0, ref t1)) return double.PositiveInfinity;
        return t0;
    }

    private static bool Slab(double p, double d, double h, ref double t0, ref double t1)
    {
        if (Math.Abs(d) < 1e-12) return Math.Abs(p) <= h;
        var a = (-h - p) / d;
        var b = (h - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>One physics step of the simulated run: where the feet were and whether the player stood.</summary>
internal readonly record struct SimSample(int Frame, int Step, double X, double Feet, double Z, double Heading, bool Grounded);

/// <summary>A moving platform: where the map put it, the way it sweeps (its local x) and how far and how often.</summary>
internal sealed record SimCarrier(double Ox, double Oz, double Top, double Yaw, double Distance, double Period)
{
    /// <summary>The sweep offset after a number of physics steps since the scene began.</summary>
    public double Offset(int step)
    {
        var t = step * RunSim.Dt % Period;
        return Distance * 0.5 * (1 - Math.Cos(2 * Math.PI * t / Period));
    }

    public (double x, double z) Centre(int step)
    {
        var a = Yaw * Math.PI / 180;
        var o = Offset(step);
        return (Ox + Math.Cos(a) * o, Oz - Math.Sin(a) * o);
    }
}

internal enum SimTriggerKind { JumpBox, BigJumpBox, Booster, Portal, Checkpoint, Finish }

internal sealed class SimTrigger
{
    public required SimTriggerKind Kind;
    public required SimBox Box;
    /// <summary>Where a portal sends the player (its partner's centre) and the way it faces.</summary>
    public double ToX, ToY, ToZ, ToHeading;
    public bool Inside;
    public int FiredStep = -1;
}

/// <summary>
/// The movement controller's arithmetic replayed without the engine, so a course can be laid out under the path
/// the player takes: the frame and physics-step order of the runtime (60 frames, 50 steps a second: input is read per
/// frame, every rule runs in the steps), the held-input latch, hops, gravity and the modifiers (jump boxes, booster push, run walls, sliders, portals). Horizontal speed
/// has no inertia, so where the player is on the ground plan follows from the input alone; what the course decides
/// is the height of each landing.
/// </summary>
internal sealed class RunSim
{
    public const double Dt = 0.02;
    public const double Radius = MovementTuning.CapsuleRadius;
    public const double HalfHeight = MovementTuning.CapsuleHeight / 2.0;
    private const double Gravity = 9.81;
    private static readonly float frameStep = (float)(1.0 / 60.0);

    public int Frame { get; private set; }
    public int Step { get; private set; }
    private double acc;

    public double X, Feet, Z, Vy;
    public bool Grounded = true;
    private bool prevGrounded = true, jumping, latch, cancelGround, jumpHeldOff;
    /// <summary>Facing, degrees clockwise from +z seen from above.</summary>
    public double Heading;
    public bool Fwd, Run, JumpHeld;
    /// <summary>Sidestep held: -1 left, 1 right.</summary>
    public int Strafe;
    public double GravityMul = MovementTuning.GravityMultiplier, Stick = MovementTuning.StickToGroundForce;
    private bool forceZ;
    private double forceZSpeed = 1;

    /// <summary>Height of the surface the player comes down on next.</summary>
    public double LandTop;

    /// <summary>
    /// When set, the surface at <see cref="LandTop"/> is only this box's top, not an endless floor: past its edges the
    /// capsule's round bottom still rests on the rim for as far as the step's drop lets it reach, then it falls.
    /// </summary>
    public SimBox? Ground;
    // How far the feet hang below LandTop while the capsule rests on the rim of Ground.
    private double sunk;
    /// <summary>In the last step, how near the capsule's axis was to the point where the rim of <see cref="Ground"/> stops holding it.</summary>
    public double RimMargin { get; private set; } = double.PositiveInfinity;

    private List<SimTrigger> triggers = new();
    private List<SimBox> walls = new();
    private List<SimBox> sliders = new();
    private List<SimCarrier> carriers = new();
    public List<SimCarrier> Carriers => carriers;
    public List<SimTrigger> Triggers => triggers;
    public List<SimBox> Walls => walls;
    public List<SimBox> Sliders => sliders;
    private bool wallL, wallR, wallWalking, onSlider;
    private double push;
    private int pushWait = -1;
    private int pendingTurnFrame = -1;
    private double pendingHeading;

    private List<SimSample> samples = new();
    public List<SimSample> Samples => samples;
    public int Landings { get; private set; }
    public int Deaths { get; private set; }
    public bool Finished { get; private set; }
    public int FinishFrame { get; private set; } = -1;
    public int WallLaunches { get; private set; }

    public RunSim(double x, double feet, double z, double heading)
    {
        X = x;
        Feet = feet;
        Z = z;
        Heading = heading;
        LandTop = feet;
    }

    public RunSim Clone()
    {
        var c = (RunSim)MemberwiseClone();
        c.triggers = triggers.Select(t => new SimTrigger { Kind = t.Kind, Box = t.Box, ToX = t.ToX, ToY = t.ToY, ToZ = t.ToZ, ToHeading = t.ToHeading, Inside = t.Inside, FiredStep = t.FiredStep }).ToList();
        c.walls = new(walls);
        c.sliders = new(sliders);
        c.carriers = new(carriers);
        c.samples = new(samples);
        return c;
    }

    public double Speed => Run ? MovementTuning.RunSpeed : MovementTuning.WalkSpeed;

    /// <summary>One frame: the physics steps it owes, then the frame's input (keys, look) as the update applies it.</summary>
    public void StepFrame(Action? input = null)
    {
        Frame++;
        acc += frameStep;
        while (acc + 1e-7 >= (float)Dt)
        {
            acc -= (float)Dt;
            PhysicsStep();
        }
        if (pendingTurnFrame >= 0 && pendingTurnFrame <= Frame)
        {
            Heading = pendingHeading;
            pendingTurnFrame = -1;
        }
        input?.Invoke();
    }

    // One physics step as the game runs it: the input latch, the move, the triggers, then the step's outcome
    // (landing, walls, slider, the booster's push) — nothing of the rules waits for a drawn frame.
    private void PhysicsStep()
    {
        Step++;
        latch = JumpHeld && !jumpHeldOff;
        jumpHeldOff = false;
        var dirZ = Fwd || forceZ ? 1.0 : 0.0;
        var a = Heading * Math.PI / 180;
        // Forward plus sidestep, not normalised, as the controller adds them.
        var vx = (Math.Sin(a) * dirZ + Math.Cos(a) * Strafe) * Speed;
        var vz = (Math.Cos(a) * dirZ - Math.Sin(a) * Strafe) * Speed * (forceZ ? forceZSpeed : 1);
        if (Grounded)
        {
            if (!cancelGround) Vy = -Stick;
            if (latch)
            {
                BeginJump(MovementTuning.JumpSpeed);
                EndPush();
            }
        }
        else Vy -= Gravity * GravityMul * Dt;

        X += vx * Dt;
        Z += vz * Dt;
        var next = Feet + Vy * Dt;
        // The capsule stops its skin width short of what it lands on, so a step that ends within it has landed.
        var rim = RimDistance();
        var reach = RimReach(Feet - next);
        var rests = rim <= reach;
        RimMargin = Ground is null ? double.PositiveInfinity : Math.Abs(rim - reach);
        if (Vy <= 0 && Feet + sunk >= LandTop - 1e-6 && next <= LandTop + MovementTuning.SkinWidth && rests)
        {
            if (!Grounded) Landings++;
            // Off the flat top the bottom sphere sits on the rim, lower by how far its curve falls away there.
            sunk = rim > 0 ? Radius - Math.Sqrt(Radius * Radius - rim * rim) : 0;
            Feet = LandTop - sunk;
            Grounded = true;
        }
        else
        {
            Feet = next;
            Grounded = false;
            sunk = 0;
        }
        cancelGround = false;
        // A platform carries the player while the capsule is in the volume over its deck.
        foreach (var c in carriers)
        {
            var (px, pz) = c.Centre(Step);
            if (!new SimBox(px, c.Top + 0.25, pz, 2, 0.25, 2, c.Yaw).TouchesCapsule(X, Feet, Z)) continue;
            var d = c.Offset(Step) - c.Offset(Step - 1);
            var ya = c.Yaw * Math.PI / 180;
            X += Math.Cos(ya) * d;
            Z -= Math.Sin(ya) * d;
        }
        Samples.Add(new SimSample(Frame, Step, X, Feet, Z, Heading, Grounded));
        Triggered();

        if (!prevGrounded && Grounded)
        {
            Vy = 0;
            jumping = false;
        }
        if (!Grounded && !jumping && prevGrounded) Vy = 0;
        prevGrounded = Grounded;
        if (Grounded)
        {
            forceZ = false;
            forceZSpeed = 1;
        }
        LateChecks();
        Push();
    }

    /// <summary>How far the capsule's axis is outside the top of <see cref="Ground"/>, on the ground plan (0 on it or without one).</summary>
    private double RimDistance()
    {
        if (Ground is not { } g) return 0;
        var (lx, _, lz) = g.Local(X, Feet, Z);
        var ox = Math.Max(0, Math.Abs(lx) - g.Hx);
        var oz = Math.Max(0, Math.Abs(lz) - g.Hz);
        return Math.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>
    /// How far past an edge the bottom sphere still touches it in a step that drops the feet by <paramref name="drop"/>:
    /// the controller's downward sweep and its short ground probe together reach one skin width beyond the drop,
    /// and an edge touched that way is stood on.
    /// </summary>
    private static double RimReach(double drop)
    {
        var h = Radius - Math.Max(0, drop) - MovementTuning.SkinWidth;
        return h <= 0 ? Radius : Math.Sqrt(Radius * Radius - h * h);
    }

    private void BeginJump(double speed)
    {
        Vy = speed;
        latch = false;
        jumping = true;
        cancelGround = true;
    }

    private void EndPush()
    {
        forceZ = false;
        push = 0;
        pushWait = -1;
    }

    private void Triggered()
    {
        foreach (var t in Triggers)
        {
            var inside = t.Box.TouchesCapsule(X, Feet, Z);
            if (inside && !t.Inside)
            {
                t.FiredStep = Step;
                switch (t.Kind)
                {
                    case SimTriggerKind.JumpBox:
                    case SimTriggerKind.BigJumpBox:
                        Feet += 0.1;
                        Grounded = false;
                        BeginJump(t.Kind == SimTriggerKind.BigJumpBox ? 14 : 10);
                        break;
                    case SimTriggerKind.Booster:
                        Feet += 0.1;
                        Grounded = false;
                        BeginJump(15);
                        push = MovementTuning.BoosterForwardForce;
                        pushWait = 0;
                        break;
                    case SimTriggerKind.Portal:
                        X = t.ToX;
                        Feet = t.ToY - HalfHeight;
                        Z = t.ToZ;
                        // The facing is written to the look targets and reaches the body at the frame's update.
                        pendingHeading = t.ToHeading;
                        pendingTurnFrame = Frame;
                        Grounded = false;
                        break;
                    case SimTriggerKind.Finish:
                        if (!Finished)
                        {
                            Finished = true;
                            FinishFrame = Frame;
                        }
                        break;
                }
            }
            t.Inside = inside;
        }
    }

    private void LateChecks()
    {
        var a = Heading * Math.PI / 180;
        double rx = Math.Cos(a), rz = -Math.Sin(a);
        var cy = Feet + HalfHeight;
        bool Hit(double dx, double dz) => Walls.Any(w => w.RayDistance(X, cy, Z, dx, dz, 1.0) <= 1.0);
        var right = Hit(rx, rz);
        var left = Hit(-rx, -rz);
        if (right && !wallR) Attach();
        else if (!right && wallR) Detach();
        if (left && !wallL) Attach();
        else if (!left && wallL) Detach();
        wallR = right;
        wallL = left;
        if (wallWalking) GravityMul = Vy < 0 ? 0.1 : MovementTuning.GravityMultiplier;

        var on = Sliders.Any(s =>
        {
            var (lx, _, lz) = s.Local(X, cy, Z);
            var top = s.Y + s.Hy;
            return Math.Abs(lx) <= s.Hx && Math.Abs(lz) <= s.Hz && cy - top >= -1e-9 && cy - top <= 1.0;
        });
        if (!on && onSlider)
        {
            BeginJump(15);
            jumpHeldOff = true;
        }
        onSlider = on;
        if (on)
        {
            forceZ = true;
            forceZSpeed = 2;
        }
    }

    private void Attach()
    {
        if (Vy <= 0) Vy = 0;
        wallWalking = true;
        Stick = 0;
        forceZ = true;
    }

    private void Detach()
    {
        wallWalking = false;
        BeginJump(15);
        jumpHeldOff = true;
        // The play scene's wall walker hands the controller its resting values back.
        Stick = MovementTuning.StickToGroundForce;
        GravityMul = MovementTuning.GravityMultiplier;
        WallLaunches++;
    }

    private void Push()
    {
        if (pushWait < 0) return;
        if (pushWait > 0)
        {
            pushWait--;
            return;
        }
        if (push > 0.1 && !Grounded)
        {
            var a = Heading * Math.PI / 180;
            X += Math.Sin(a) * push * Dt;
            Z += Math.Cos(a) * push * Dt;
            forceZ = true;
        }
        else
        {
            forceZ = false;
            push = 0;
            pushWait = -1;
        }
    }

    public bool OnWall => wallWalking;
    public bool OnSlider => onSlider;
}
