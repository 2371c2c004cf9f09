using System.Numerics;
using Vantor.Engine;

namespace Vantor.Art;

/// <summary>How a part's surface is drawn.</summary>
public enum Surface { Lit, Glow, Lava, Swirl }

/// <summary>
/// One drawn part of a prop: a unit mesh placed and sized in the prop's space, with its colour slot. A part
/// with <see cref="BuilderOnly"/> is a building aid (a portal's way-out arrow): tagged so play hides it.
/// </summary>
public readonly record struct Part(Mesh Mesh, Vector3 Center, Vector3 Size, int Slot, bool Glow = false, float Yaw = 0f, float Pitch = 0f,
    Surface Look = Surface.Lit, bool BuilderOnly = false)
{
    public Surface Drawn => Look != Surface.Lit ? Look : Glow ? Surface.Glow : Surface.Lit;
}
