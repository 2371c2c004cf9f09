using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The game's character: a figure of boxes (hips, torso, head, two arms, two legs) with an animator and the pose
/// driver that reads it. The player's own model, the ghosts and the room's avatars are all this figure; only the
/// parameters they set differ. The figure stands with its feet at its root, 1.8 units tall like the player's capsule.
/// </summary>
public static class CharacterFigure
{
    public sealed record Parts(GameObject Root, Animator Animator, FigurePoser Poser);

    public const float Height = 1.8f;
    public const float HipHeight = 0.9f;

    private static readonly RunValue<Dictionary<Color, Material>> materials = new(() => new());
    private static readonly RunValue<Mesh?> cube = new(() => null);

    private static Material MaterialOf(Color c)
    {
        Material? m;
        lock (materials.Value)
            if (!materials.Value.TryGetValue(c, out m))
                materials.Value[c] = m = new Material(Shader.Standard) { Name = "figure", Color = c };
        return m;
    }

    /// <summary>
    /// Builds the figure under <paramref name="parent"/> with its feet at <paramref name="localFeet"/>.
    /// <paramref name="firstPerson"/> leaves the figure undrawn: the eye sits inside its head, and its chest and arms
    /// would cover the bottom of the view. It is still posed, so its animator state is there for whoever reads it.
    /// </summary>
    public static Parts Build(Transform parent, Vector3 localFeet, Color body, bool firstPerson = false)
    {
        cube.Value ??= Primitives.Cube("figure box");
        var limbs = new Color(body.R * 0.55f, body.G * 0.55f, body.B * 0.55f);
        var skin = new Color(0.95f, 0.8f, 0.65f);

        var root = GameObject.Create("Figure", parent, localFeet);
        var hips = GameObject.Create("Hips", root.Transform, new Vector3(0f, HipHeight, 0f));
        Box(hips.Transform, "Pelvis", new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.16f, 0.24f), limbs);
        var torso = GameObject.Create("Torso", hips.Transform, Vector3.Zero);
        Box(torso.Transform, "Chest", new Vector3(0f, 0.32f, 0f), new Vector3(0.46f, 0.56f, 0.26f), body);
        var head = GameObject.Create("Head", torso.Transform, new Vector3(0f, 0.62f, 0f));
        if (!firstPerson)
        {
            Box(head.Transform, "Face", new Vector3(0f, 0.15f, 0f), new Vector3(0.3f, 0.3f, 0.3f), skin);
            Box(head.Transform, "Visor", new Vector3(0f, 0.18f, 0.14f), new Vector3(0.24f, 0.08f, 0.04f), limbs);
        }
        var armL = Limb(torso.Transform, "ArmL", new Vector3(-0.3f, 0.56f, 0f), new Vector3(0.13f, 0.6f, 0.13f), body);
        var armR = Limb(torso.Transform, "ArmR", new Vector3(0.3f, 0.56f, 0f), new Vector3(0.13f, 0.6f, 0.13f), body);
        var legL = Limb(hips.Transform, "LegL", new Vector3(-0.12f, -0.02f, 0f), new Vector3(0.17f, 0.86f, 0.17f), limbs);
        var legR = Limb(hips.Transform, "LegR", new Vector3(0.12f, -0.02f, 0f), new Vector3(0.17f, 0.86f, 0.17f), limbs);

        var animator = root.AddComponent<Animator>();
        var poser = root.AddComponent<FigurePoser>();
        poser.animator = animator;
        poser.hips = hips.Transform;
        poser.torso = torso.Transform;
        poser.head = head.Transform;
        poser.armL = armL;
        poser.armR = armR;
        poser.legL = legL;
        poser.legR = legR;
        if (firstPerson)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        return new Parts(root, animator, poser);
    }

    private static void Box(Transform parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var go = GameObject.Create(name, parent, center);
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = cube.Value;
        go.AddComponent<MeshRenderer>().SharedMaterial = MaterialOf(color);
    }

    /// <summary>A joint at <paramref name="joint"/> with a box hanging down from it.</summary>
    private static Transform Limb(Transform parent, string name, Vector3 joint, Vector3 size, Color color)
    {
        var j = GameObject.Create(name, parent, joint);
        Box(j.Transform, name + "Box", new Vector3(0f, -size.Y / 2f, 0f), size, color);
        return j.Transform;
    }
}

/// <summary>What the figure is doing, chosen from the animator's parameters (most specific first).</summary>
public enum FigurePose
{
    Idle,
    Run,
    WallRun,
    Surf,
    Boost,
    InputJump,
    JumpboxJump,
    WallJump,
    PortalJump,
    Fall,
}

/// <summary>
/// Poses the figure every frame from its animator: a run cycle whose stride follows "speed" (1 is the run speed),
/// leaning into a wall while wall running, a low stance on sliders, a dive under a booster push, a pose for each kind
/// of jump and arms flailing in a fall. Joints ease towards the pose, so changes blend.
/// </summary>
public sealed class FigurePoser : Component
{
    public Animator? animator;
    public Transform? hips, torso, head, armL, armR, legL, legR;
    /// <summary>Strides per second at speed 1.</summary>
    public float strideRate = 1.7f;
    /// <summary>How fast joints follow the pose (per second).</summary>
    public float blendRate = 14f;

    public FigurePose Pose { get; private set; }

    private float phase;
    private float time;
    // Current joint state: (swing forward, spread out) in degrees for each limb; torso lean, roll; hip drop.
    private Vector2 aL, aR, lL, lR;
    private float lean, roll, drop;

    public static FigurePose Choose(Animator a)
    {
        if (a.GetBool("isFalling")) return FigurePose.Fall;
        if (a.GetBool("isPortalJumping")) return FigurePose.PortalJump;
        if (a.GetBool("isJumpboxJumping")) return FigurePose.JumpboxJump;
        if (a.GetBool("isWallWalkJumping")) return FigurePose.WallJump;
        if (a.GetBool("isFakeForcing")) return FigurePose.Boost;
        if (a.GetBool("isInputJumping")) return FigurePose.InputJump;
        if (a.GetBool("wallWalking")) return FigurePose.WallRun;
        if (a.GetBool("isSurfing")) return FigurePose.Surf;
        return a.GetFloat("speed") > 0.05f ? FigurePose.Run : FigurePose.Idle;
    }

    protected override void LateUpdate()
    {
        if (animator is null) return;
        var dt = Time.DeltaTime;
        time += dt;
        var speed = Math.Clamp(animator.GetFloat("speed"), 0f, 2f);
        Pose = Choose(animator);
        phase += dt * strideRate * 2f * MathF.PI * MathF.Max(speed, 0.6f);
        var s = MathF.Sin(phase);

        // Targets: arms and legs as (swing, spread).
        Vector2 tAL, tAR, tLL, tLR;
        float tLean = 0f, tRoll = 0f, tDrop = 0f;
        var stride = 38f * MathF.Min(speed, 1.3f);
        switch (Pose)
        {
            case FigurePose.Run:
            case FigurePose.WallRun:
                tAL = new(stride * s, 8f);
                tAR = new(-stride * s, 8f);
                tLL = new(-stride * 1.1f * s, 2f);
                tLR = new(stride * 1.1f * s, 2f);
                tLean = 10f * MathF.Min(speed, 1f);
                if (Pose == FigurePose.WallRun)
                {
                    // Lean into the wall, the wall-side arm reaching for it.
                    var side = animator.GetBool("isWallLeft") ? -1f : animator.GetBool("isWallRight") ? 1f : 0f;
                    tRoll = 22f * side;
                    if (side < 0) tAL = new(20f, 70f);
                    else if (side > 0) tAR = new(20f, 70f);
                }
                break;
            case FigurePose.Surf:
                tAL = new(10f, 65f);
                tAR = new(-10f, 65f);
                tLL = new(25f, 14f);
                tLR = new(-15f, 14f);
                tDrop = 0.22f;
                tLean = 12f;
                break;
            case FigurePose.Boost:
                tAL = new(-35f, 20f);
                tAR = new(-35f, 20f);
                tLL = new(-25f, 6f);
                tLR = new(-15f, 6f);
                tLean = 45f;
                break;
            case FigurePose.InputJump:
                tAL = new(30f, 35f);
                tAR = new(30f, 35f);
                tLL = new(45f, 4f);
                tLR = new(-10f, 4f);
                break;
            case FigurePose.JumpboxJump:
                tAL = new(0f, 165f);
                tAR = new(0f, 165f);
                tLL = new(5f, 3f);
                tLR = new(5f, 3f);
                break;
            case FigurePose.WallJump:
                tAL = new(40f, 80f);
                tAR = new(40f, 80f);
                tLL = new(35f, 10f);
                tLR = new(-20f, 10f);
                tLean = -8f;
                break;
            case FigurePose.PortalJump:
                tAL = new(85f, 10f);
                tAR = new(85f, 10f);
                tLL = new(15f, 6f);
                tLR = new(15f, 6f);
                break;
            case FigurePose.Fall:
                var f = MathF.Sin(time * 11f) * 22f;
                tAL = new(f, 125f);
                tAR = new(-f, 125f);
                tLL = new(-f * 0.8f, 18f);
                tLR = new(f * 0.8f, 18f);
                tLean = -6f;
                break;
            default:
                var b = MathF.Sin(time * 2f) * 2f;
                tAL = new(b, 7f);
                tAR = new(-b, 7f);
                tLL = new(0f, 3f);
                tLR = new(0f, 3f);
                break;
        }

        var k = 1f - MathF.Exp(-blendRate * dt);
        aL = Vector2.Lerp(aL, tAL, k);
        aR = Vector2.Lerp(aR, tAR, k);
        lL = Vector2.Lerp(lL, tLL, k);
        lR = Vector2.Lerp(lR, tLR, k);
        lean += (tLean - lean) * k;
        roll += (tRoll - roll) * k;
        drop += (tDrop - drop) * k;

        if (armL is not null) armL.LocalRotation = Hang(aL, -1f);
        if (armR is not null) armR.LocalRotation = Hang(aR, 1f);
        if (legL is not null) legL.LocalRotation = Hang(lL, -1f);
        if (legR is not null) legR.LocalRotation = Hang(lR, 1f);
        if (torso is not null) torso.LocalRotation = Tilt(lean, roll);
        if (hips is not null) hips.LocalPosition = new Vector3(0f, CharacterFigure.HipHeight - drop, 0f);
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>Turns a limb hanging straight down to swing forward and spread out to its side.</summary>
    private static Quaternion Hang(Vector2 swingSpread, float side)
    {
        var sw = Rad(swingSpread.X);
        var sp = Rad(swingSpread.Y);
        var dir = new Vector3(side * MathF.Sin(sp), -MathF.Cos(sp) * MathF.Cos(sw), MathF.Cos(sp) * MathF.Sin(sw));
        return MathUtil.FromToRotation(-Vector3.UnitY, Vector3.Normalize(dir));
    }

    /// <summary>Tilts the torso's up direction forward by <paramref name="leanDeg"/> and sideways by <paramref name="rollDeg"/>.</summary>
    private static Quaternion Tilt(float leanDeg, float rollDeg)
    {
        var up = new Vector3(MathF.Sin(Rad(rollDeg)), MathF.Cos(Rad(leanDeg)) * MathF.Cos(Rad(rollDeg)), MathF.Sin(Rad(leanDeg)));
        return MathUtil.FromToRotation(Vector3.UnitY, Vector3.Normalize(up));
    }
}
