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
        // The rules' modifiers, in their order, then the figure and its animation.
        var rules = PlayerBody.AddModifiers(new PlayerBody.Parts(p, rig.Controller, rig.Capsule, rig.Input, rig.Camera.Transform));
        var (ff, ww, slide, speed, pcc) = (rules.FakeForce, rules.WallWalk, rules.Slide, rules.SpeedMonitor, rules.ColliderControl);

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
