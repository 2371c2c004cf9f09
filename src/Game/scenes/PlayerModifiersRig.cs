using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>
/// Adds to a built player what play needs beyond walking: the booster push, wall running, sliding, the speed
/// monitor, the collider control with its fall line, the animation with the player's own figure and the start-up
/// view fix.
/// </summary>
public static class PlayerModifiersRig
{
    public sealed record Parts(
        PlayerFakeForce FakeForce,
        PlayerWallWalk WallWalk,
        PlayerSlide Slide,
        SpeedMonitor SpeedMonitor,
        PlayerColliderControl ColliderControl,
        PlayerAnimation Animation,
        PlayerAnimFixTrick FixTrick,
        CharacterFigure.Parts Figure);

    /// <summary>The player's figure colour.</summary>
    public static readonly Color PlayerColor = new(0.2f, 0.55f, 0.95f);

    public static Parts AddTo(PlayerRig.Parts rig)
    {
        var p = rig.Player;
        var ww = p.AddComponent<PlayerWallWalk>();
        ww.fpsController = rig.Controller;
        // Detaching writes these into the controller: they must be its resting values, or jumps stay floaty.
        ww.stickForce = rig.Controller.m_StickToGroundForce;
        ww.gravityMultiplier = rig.Controller.m_GravityMultiplier;
        var slide = p.AddComponent<PlayerSlide>();
        slide.fpsController = rig.Controller;
        // After the wall walker and the slider: each physics step ends with their checks, then the push.
        var ff = p.AddComponent<PlayerFakeForce>();
        ff.cc = rig.Capsule;
        ff.fpsc = rig.Controller;
        var speed = p.AddComponent<SpeedMonitor>();
        var pcc = p.AddComponent<PlayerColliderControl>();
        pcc.fpsController = rig.Controller;

        var figure = CharacterFigure.Build(p.Transform, new Vector3(0f, -MovementTuning.CapsuleHeight / 2f, 0f), PlayerColor, firstPerson: true);
        BlobShadow.AddTo(p, new Vector3(0f, -MovementTuning.CapsuleHeight / 2f, 0f));
        var anim = p.AddComponent<PlayerAnimation>();
        anim.animator = figure.Animator;
        // "speed" 1 is the run speed, the scale the figure's stride is tuned to.
        anim.maxSpeed = MovementTuning.RunSpeed;
        anim.animMaxSpeed = 1f;
        var fix = p.AddComponent<PlayerAnimFixTrick>();
        fix.fpsc = rig.Controller;
        return new Parts(ff, ww, slide, speed, pcc, anim, fix, figure);
    }
}
