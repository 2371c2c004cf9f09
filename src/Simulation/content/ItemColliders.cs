using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>
/// The colliders of the item templates: what a block or a prop is to the player in play (solid, trigger, deadly
/// with its touch volume, ramp slab, stair steps, a platform's carrying volume). The drawing is added apart.
/// </summary>
public static class ItemColliders
{
    /// <summary>How far a deadly or touch volume reaches past the solid box it belongs to.</summary>
    public const float TouchMargin = 0.1f;

    public const string SlopeName = "Slope";
    public const string SolidName = "Solid";
    public const float SlopeThickness = 0.25f;

    /// <summary>Highest rise of one stair step: within the player's step offset, so stairs are walked up.</summary>
    public const float MaxStepRise = 0.25f;

    /// <summary>How many steps stairs of this height have, none higher than <see cref="MaxStepRise"/>.</summary>
    public static int StairSteps(float height) => Math.Max(1, (int)MathF.Ceiling(height / MaxStepRise - 1e-4f));

    /// <summary>Step <paramref name="s"/> of <paramref name="steps"/> in the unit box: from its front edge to the back, floor to its top.</summary>
    public static (Vector3 center, Vector3 size) StairStep(int s, int steps)
    {
        var z0 = -.5f + s / (float)steps;
        var top = -.5f + (s + 1) / (float)steps;
        return (new Vector3(0, (top - .5f) / 2f, (z0 + .5f) / 2f), new Vector3(1, top + .5f, .5f - z0));
    }

    /// <summary>The colliders of a block item's template.</summary>
    public static void AddBlock(GameObject go, BlockDef def)
    {
        switch (def.Kind)
        {
            case CubeType.Portal:
                // Walked into, not stood on: the trigger of the pair is the first child.
                if (go.Transform.ChildCount > 0) Box(go.Transform.GetChild(0).GameObject, Vector3.Zero, Vector3.One, true);
                break;
            case CubeType.Lava or CubeType.GameEnd or CubeType.CheckPoint:
                Box(go, Vector3.Zero, Vector3.One, false);
                Touch(go, Vector3.Zero, Vector3.One);
                break;
            default:
                Box(go, Vector3.Zero, Vector3.One, false);
                break;
        }
    }

    /// <summary>The colliders of a prop item's template, on its object (and children for ramps and stairs).</summary>
    public static void AddProp(GameObject go, PropDef def)
    {
        var size = def.Size;
        switch (def.Kind)
        {
            case PropKind.Portal:
                if (go.Transform.ChildCount > 0) Box(go.Transform.GetChild(0).GameObject, def.Center, size, true);
                break;
            case PropKind.Hazard:
                Box(go, def.Center, size, false);
                Touch(go, def.Center, size);
                break;
            case PropKind.Solid when def.Name.StartsWith("Ramp", StringComparison.Ordinal):
                Ramp(go, def.Center, size);
                break;
            case PropKind.Solid when def.Name.StartsWith("Stairs", StringComparison.Ordinal):
                Stairs(go, def.Center, size);
                break;
            case PropKind.MovingPlatform:
                Box(go, def.Center, size, false);
                // The volume over the deck that carries the player along.
                Box(go, def.Center + new Vector3(0, size.Y / 2f + 0.25f, 0), new Vector3(size.X, 0.5f, size.Z), true);
                break;
            default:
                Box(go, def.Center, size, def.IsTrigger);
                break;
        }
    }

    private static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A trigger a little larger than the solid box: standing on it or running into it is touching it.</summary>
    private static void Touch(GameObject go, Vector3 center, Vector3 size)
        => Box(go, center + new Vector3(0, TouchMargin / 2f, 0), size + new Vector3(TouchMargin * 0.4f, TouchMargin, TouchMargin * 0.4f), true);

    /// <summary>
    /// A ramp is run up on a slab lying in its slope (rising along +z from the front bottom edge to the back top
    /// edge), on a child of the item's layer. Under the slab, boxes stepping up with the slope fill the wedge, so that
    /// its sides and back are as solid as they look; they stay below the slab, clear of the surface walked on.
    /// </summary>
    private static void Ramp(GameObject go, Vector3 center, Vector3 size)
    {
        var length = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var angle = MathF.Atan2(size.Y, size.Z);
        var inward = new Vector3(0, -MathF.Cos(angle), MathF.Sin(angle));
        var slope = GameObject.Create(SlopeName, go.Transform);
        slope.Layer = go.Layer;
        slope.Transform.LocalPosition = center + inward * (SlopeThickness / 2f);
        slope.Transform.LocalRotation = MathUtil.FromEuler(-angle * 180f / MathF.PI, 0f, 0f);
        Box(slope, Vector3.Zero, new Vector3(size.X, SlopeThickness, length), false);

        var fill = Solid(go);
        var under = SlopeThickness / MathF.Cos(angle) + 0.02f; // the slab's depth measured straight down, and a gap
        var n = Math.Clamp((int)MathF.Ceiling(size.Y / MaxStepRise), 2, 16);
        for (var k = 1; k < n; k++)
        {
            var z0 = -size.Z / 2f + size.Z * k / n;
            var top = -size.Y / 2f + size.Y * k / n - under;
            var height = top + size.Y / 2f;
            if (height <= 0.01f) continue;
            Box(fill, center + new Vector3(0, -size.Y / 2f + height / 2f, (z0 + size.Z / 2f) / 2f), new Vector3(size.X, height, size.Z / 2f - z0), false);
        }
    }

    /// <summary>Stairs collide step by step exactly as they are drawn; each rise is within the step offset.</summary>
    private static void Stairs(GameObject go, Vector3 center, Vector3 size)
    {
        var solid = Solid(go);
        var steps = StairSteps(size.Y);
        for (var s = 0; s < steps; s++)
        {
            var (c, unit) = StairStep(s, steps);
            Box(solid, center + c * size, unit * size, false);
        }
    }

    // The prop's own object keeps at most the one box the builder and the texture offsets read; extra solids sit on a child.
    private static GameObject Solid(GameObject go)
    {
        var child = GameObject.Create(SolidName, go.Transform);
        child.Layer = go.Layer;
        return child;
    }
}
