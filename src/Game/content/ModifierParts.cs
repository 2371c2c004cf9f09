using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Movement;

namespace Vantor.Game.Content;

/// <summary>
/// What the movement modifiers add to the prop templates: the jump box's and booster's components, and on moving
/// platforms the catcher that carries the player and the mover. Colliders and looks come from the world's parts;
/// hazards, finishes, checkpoints and portals need nothing here, their layer tells their role.
/// Also builds the scene's sound player.
/// </summary>
public static class ModifierParts
{
    private static bool installed;
    private static readonly object gate = new();

    public const float BoosterForwardForce = MovementTuning.BoosterForwardForce;

    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            lock (GameContent.PropParts) GameContent.PropParts.Add(AddPropParts);
        }
    }

    public static void AddPropParts(GameObject go, PropDef def)
    {
        switch (def.Kind)
        {
            case PropKind.JumpBox:
                var j = go.AddComponent<Jumpbox>();
                j.jumpForce = def.Size.X > 2f ? 14f : 10f;
                break;
            case PropKind.Booster:
                var b = go.AddComponent<Booster>();
                b.forwardForce = BoosterForwardForce;
                break;
            case PropKind.Scenery when def.Name == "Sign_Hint":
                go.AddComponent<HintSign>().size = def.Size;
                break;
            case PropKind.MovingPlatform:
                go.AddComponent<PlatformCatcher>();
                var m = go.AddComponent<PlatformMover>();
                go.AddComponent<InterpolatedTransform>();
                // Larger platforms travel further and slower, so both cross at a similar, catchable pace.
                m.distance = def.Size.X > 2f ? 8f : 6f;
                m.period = def.Size.X > 2f ? 8f : 6f;
                break;
        }
    }

    /// <summary>The scene's sound player with the movement effects.</summary>
    public static AudioSystem BuildAudioSystem(Scene scene)
    {
        var go = new GameObject("AudioSystem", scene);
        var audio = go.AddComponent<AudioSystem>();
        EffectSounds.AddTo(audio);
        return audio;
    }
}
