using Vantor.Engine.Core;

namespace Vantor.Engine.Dynamics;

/// <summary>A component told when a character controller or rigid body overlaps a trigger volume it shares an object with.</summary>
public interface ITriggerHandler
{
    /// <summary>An overlap with a trigger volume started; <paramref name="other"/> is the collider on the other side.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap with a trigger volume ended.</summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>A component told when the character controller of its object touches a collider during a move.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
