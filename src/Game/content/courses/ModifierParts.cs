using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// What the play scene adds to the prop templates beyond the rules' behaviours (<see cref="ItemTemplates"/>: jump
/// boxes, boosters, moving platforms): the hint sign's text.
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
