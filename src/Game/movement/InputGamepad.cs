using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Movement;

/// <summary>Reads the gamepad's named axes and buttons once per frame.</summary>
public sealed class InputGamepad : Component
{
    public float horizontal;
    public float vertical;
    public float rightStickX;
    public float rightStickY;
    public bool btn_gamepadA;
    public bool btn_gamepadB;
    public bool btn_gamepadX;
    public bool btn_gamepadY;
    public bool btn_RT;
    public bool btn_gamepadRB;
    public Vector3 movement;
    public float axis3;
    /// <summary>Left bumper held: run while it is down.</summary>
    public bool btn_gamepadLB;

    protected override void Update() => Read();

    /// <summary>Samples the axes and buttons (also called by the input manager so it sees this frame's values).</summary>
    public void Read()
    {
        horizontal = Input.GetAxisRaw("Horizontal");
        vertical = Input.GetAxisRaw("Vertical");
        rightStickX = Input.GetAxis("RightStickHorizontal") * 2.5f;
        rightStickY = Input.GetAxis("RightStickVertical") * 2.5f;
        movement = horizontal != 0f || vertical != 0f ? new Vector3(horizontal, 0f, vertical) : Vector3.Zero;
        btn_gamepadA = Input.GetButtonDown("Fire1");
        btn_gamepadB = Input.GetButtonDown("Fire2");
        btn_gamepadX = Input.GetButtonDown("Fire3");
        btn_gamepadY = Input.GetButtonDown("Fire4");
        btn_gamepadRB = Input.GetButtonDown("Gamepad_RB");
        axis3 = Input.GetAxisRaw("Axis3");
        btn_RT = axis3 > 0f;
        btn_gamepadLB = Input.GetButton("Gamepad_LB");
    }
}
