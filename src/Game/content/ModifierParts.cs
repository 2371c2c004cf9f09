using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Movement;

namespace Vantor.Game.Content;

/// <summary>
/// What the movement modifiers add to the prop templates: the jump box's and booster's components, and on moving
/// platforms the catcher that carries the player and the mover. Colliders and looks come from the world's parts;
/// hazards, finishes, checkpoints and portals need nothing here, their layer tells their role.
/// Also builds the start box and the scene's sound player.
/// </summary>
public static class ModifierParts
{
    private static bool installed;
    private static readonly object gate = new();

    /// <summary>Booster push along the facing direction, units per second (on top of the run speed).</summary>
    public const float BoosterForwardForce = 6f;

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
            case PropKind.MovingPlatform:
                go.AddComponent<PlatformCatcher>();
                var m = go.AddComponent<PlatformMover>();
                // Larger platforms travel further and slower, so both cross at a similar, catchable pace.
                m.distance = def.Size.X > 2f ? 8f : 6f;
                m.period = def.Size.X > 2f ? 8f : 6f;
                break;
        }
    }

    /// <summary>
    /// A start box in a scene: a trigger on the layer "baslangic" with the start-box component, a pad marking where
    /// the player stands and a marker shown only outside the play scene. The player is placed 0.2 above its position.
    /// </summary>
    public static GameObject BuildStartBox(Scene scene, Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("Baslangic", scene);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        FillStartBox(go);
        return go;
    }

    /// <summary>The same start box as a template (for the map loader's spawn).</summary>
    public static GameObject StartBoxTemplate()
    {
        var go = Maps.TemplateStore.Create("Baslangic");
        FillStartBox(go);
        return go;
    }

    private static void FillStartBox(GameObject go)
    {
        go.Layer = GameLayers.Index(GameLayers.Baslangic);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var box = go.AddComponent<BaslangicKutu>();
        box.baslangicKutu = go;
        var cube = Primitives.Cube("start pad");
        var pad = GameObject.Create("Pad", go.Transform, new Vector3(0f, -0.72f, 0f));
        pad.Transform.LocalScale = new Vector3(2f, 0.04f, 2f);
        pad.AddComponent<MeshFilter>().SharedMesh = cube;
        pad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "start pad", Color = new Color(0.3f, 0.85f, 0.45f) };
        var ok = GameObject.Create("Ok", go.Transform, new Vector3(0f, -0.6f, 0f));
        ok.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        ok.AddComponent<MeshFilter>().SharedMesh = cube;
        ok.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "start marker", Color = new Color(1f, 0.9f, 0.2f) };
        box.goOk = ok;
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
