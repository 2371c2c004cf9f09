using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>An event with a position and a rotation (a checkpoint reached: its position and the player's rotation).</summary>
public sealed class MyVector3Event : GameEvent<Vector3, Quaternion> { }

/// <summary>An event with a position and a text (a portal entered: its position and its layer name).</summary>
public sealed class PortalEvent : GameEvent<Vector3, string> { }

/// <summary>What the controller reads of the player's preferences.</summary>
public interface ILookPrefs
{
    float Sensitivity { get; }
}

/// <summary>The scene's named sound effects as the modifiers trigger them; a scene without sound has none.</summary>
public interface IEffectSounds
{
    void Play(string name);
}

/// <summary>What the start box needs of the play scene's list of recent deaths.</summary>
public interface IDeathList
{
    void AddDeath(string name);
}

/// <summary>A remote player's avatar as the start box sees it: the nick shown over it.</summary>
public interface IRemoteAvatar
{
    string NickText { get; }
}
