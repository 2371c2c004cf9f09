using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>The player's input of this frame, shared by the controller, the modifiers and the play scene.</summary>
public sealed class InputData : Component
{
    public bool left;
    public bool right;
    public bool fwd;
    public bool bck;
    public bool jump;
    public bool run;
    public bool up;
    public bool down;
    /// <summary>Yaw input of this frame; positive turns right.</summary>
    public float look_x;
    /// <summary>Pitch input of this frame; positive looks up.</summary>
    public float look_y;
    /// <summary>x right, y up, z forward; the unnormalised sum of held directions, or the gamepad stick.</summary>
    public Vector3 direction;

    /// <summary>Any button held, or a positive look value (negative look does not count).</summary>
    public bool hasInput => left || right || fwd || bck || jump || run || up || down || look_x > 0 || look_y > 0;

    /// <summary>Clears the eight buttons and both look values, not the direction.</summary>
    public void ResetInput()
    {
        ResetButtons();
        look_x = 0;
        look_y = 0;
    }

    public void ResetButtons()
    {
        left = right = fwd = bck = jump = run = up = down = false;
    }
}

/// <summary>Where a physics step's input comes from: the live input (recorded as it is used) or a recorded run.</summary>
public interface IStepInput
{
    /// <summary>Before the controller moves: read or replace the input record and the body's turn (degrees).</summary>
    void BeforeStep(FirstPersonController controller, ref float yaw);
}
