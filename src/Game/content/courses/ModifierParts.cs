using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Content.Courses;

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
        ItemBehaviours.Add(go, def);
        if (def.Kind == PropKind.Scenery && def.Name == "Sign_Hint") go.AddComponent<HintSign>().size = def.Size;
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
