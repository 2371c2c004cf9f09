using System.Numerics;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>What a prop does in play; the drawing and physics parts build on it.</summary>
public enum PropKind
{
    /// <summary>Walls, floors, ramps, stairs, pillars: solid geometry to run on.</summary>
    Solid,
    /// <summary>Arrows and other markings: drawn, solid, never limited.</summary>
    Marking,
    Finish,
    Checkpoint,
    Hazard,
    Portal,
    JumpBox,
    Booster,
    RunWall,
    Slider,
    MovingPlatform,
    Scenery,
}

/// <summary>
/// One prop item: its frozen name (the id stored in maps), label, role, layer, box size and colour slots.
/// <see cref="Size"/> is the box collider's size, centred on the prop's origin.
/// </summary>
public sealed record PropDef(
    string Name,
    string Label,
    PropKind Kind,
    string Layer,
    Vector3 Size,
    string[] ColorSlots,
    bool TextureSupport = true,
    bool RotatePreview = true,
    bool HideInPlayMode = false,
    int PortalPair = 0)
{
    /// <summary>The box collider's centre relative to the origin.</summary>
    public Vector3 Center => Vector3.Zero;

    /// <summary>Whether the box is a trigger volume (entered, not stood on).</summary>
    public bool IsTrigger => Kind is PropKind.Finish or PropKind.Checkpoint or PropKind.JumpBox or PropKind.Booster;
}

/// <summary>One block item: its frozen name, label, cube settings (none for <see cref="CubeType.Undef"/>) and layer.</summary>
public sealed record BlockDef(string Name, string Label, CubeType Kind, int Tex1, int Tex2, string Layer)
{
    /// <summary>Items of the kind Undef carry no cube settings.</summary>
    public bool HasCubeSettings => Kind != CubeType.Undef;
}

/// <summary>One prop category in builder order.</summary>
public sealed record PropCategoryDef(string Name, string Label, PropDef[] Items);
