using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Content;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Play;

/// <summary>
/// The player as the rules of play see it: the capsule, the input it reads, the eye it turns and the movement
/// controller, then the modifiers in the order every host adds them (wall running, sliding, the push, the speed
/// monitor, the collider control with its fall line). The game adds the camera, sounds, figure and input devices on
/// top; a re-simulation uses these parts alone.
/// </summary>
public static class PlayerBody
{
    public sealed record Parts(GameObject Player, FirstPersonController Controller, CharacterController Capsule, InputData Input, Transform Eye);

    public sealed record Modifiers(PlayerFakeForce FakeForce, PlayerWallWalk WallWalk, PlayerSlide Slide, SpeedMonitor SpeedMonitor, PlayerColliderControl ColliderControl);

    public const string InputName = "PlayerInput";
    public const string EyeName = "Main Camera";

    /// <summary>
    /// The body at <paramref name="position"/> turned by <paramref name="yaw"/>. <paramref name="devices"/> runs once
    /// the input and the eye exist and before the controller is added (player, input, eye): what it adds there updates
    /// before the controller in every frame, so the input a device writes is read in the same frame.
    /// </summary>
    public static Parts Build(Scene scene, Vector3 position, float yaw = 0f, Action<GameObject, InputData, GameObject>? devices = null)
    {
        var player = new GameObject("Player", scene) { Tag = "Player" };
        if (Layers.NameToLayer(GameLayers.Player) is var l && l >= 0) player.Layer = l;
        player.Transform.Position = position;
        player.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);

        var capsule = player.AddComponent<CharacterController>();
        capsule.Radius = MovementTuning.CapsuleRadius;
        capsule.Height = MovementTuning.CapsuleHeight;
        capsule.SlopeLimit = MovementTuning.SlopeLimit;
        capsule.StepOffset = MovementTuning.StepOffset;
        capsule.SkinWidth = MovementTuning.SkinWidth;

        // The input lives on a child so the play scene can switch input off between attempts without touching the body.
        var inputGo = GameObject.Create(InputName, player.Transform);
        var input = inputGo.AddComponent<InputData>();
        var eye = GameObject.Create(EyeName, player.Transform, new Vector3(0f, MovementTuning.EyeHeight, 0f));
        devices?.Invoke(player, input, eye);

        var fpc = player.AddComponent<FirstPersonController>();
        fpc.input = input;
        fpc.m_IsWalking = true;
        fpc.m_WalkSpeed = MovementTuning.WalkSpeed;
        fpc.m_RunSpeed = MovementTuning.RunSpeed;
        fpc.m_RunstepLenghten = MovementTuning.RunstepLenghten;
        fpc.m_JumpSpeed = MovementTuning.JumpSpeed;
        fpc.m_StickToGroundForce = MovementTuning.StickToGroundForce;
        fpc.m_GravityMultiplier = MovementTuning.GravityMultiplier;
        fpc.m_StepInterval = MovementTuning.StepInterval;
        return new Parts(player, fpc, capsule, input, eye.Transform);
    }

    public static Modifiers AddModifiers(Parts body)
    {
        var p = body.Player;
        var ww = p.AddComponent<PlayerWallWalk>();
        ww.fpsController = body.Controller;
        // Detaching writes these into the controller: they must be its resting values, or jumps stay floaty.
        ww.stickForce = body.Controller.m_StickToGroundForce;
        ww.gravityMultiplier = body.Controller.m_GravityMultiplier;
        var slide = p.AddComponent<PlayerSlide>();
        slide.fpsController = body.Controller;
        // After the wall walker and the slider: each physics step ends with their checks, then the push.
        var ff = p.AddComponent<PlayerFakeForce>();
        ff.cc = body.Capsule;
        ff.fpsc = body.Controller;
        var speed = p.AddComponent<SpeedMonitor>();
        var pcc = p.AddComponent<PlayerColliderControl>();
        pcc.fpsController = body.Controller;
        return new Modifiers(ff, ww, slide, speed, pcc);
    }
}
