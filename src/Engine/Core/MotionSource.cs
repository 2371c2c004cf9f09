using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>A component that knows how its object moves (a character controller, a rigid body).</summary>
public interface IMotionSource
{
    Vector3 Velocity { get; }

    /// <summary>Whether the object stands on something; null when the source has no such notion.</summary>
    bool? IsGrounded { get; }
}
