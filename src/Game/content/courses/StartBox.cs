using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// The start box every scene uses: a trigger on the layer "baslangic" with the start-box component, a solid pad the
/// player stands on and a marker shown only outside the play scene. The player is placed 0.2 above the box's origin,
/// so the pad's top sits just under the capsule's foot there; a spawn written on a block top (0.75 above it) puts the
/// pad a hair above that block, so it neither sinks into the floor nor flickers with it.
/// </summary>
public static class StartBox
{
    public const string TemplateName = "BaslangicKutu";

    /// <summary>Height of the pad's top under the box's origin.</summary>
    public const float PadTop = -0.73f;

    public const float PadThickness = 0.1f;

    /// <summary>Size of the trigger volume, centred on the origin.</summary>
    public static readonly Vector3 TriggerSize = new(2f, 2f, 2f);

    public static readonly Vector3 PadSize = new(2f, PadThickness, 2f);

    /// <summary>The start box as a template, for the map loader and the builder to copy.</summary>
    public static GameObject Template() => TemplateStore.Shared("StartBox", () =>
    {
        var go = TemplateStore.Create(TemplateName);
        Fill(go);
        return go;
    });

    /// <summary>A start box standing in the active scene (the one being built).</summary>
    public static GameObject Build(Vector3 position, float yaw = 0f)
        => EngineObject.Instantiate(Template(), position, MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>The scene's start box (one way for everyone: by its component, ignoring boxes on their way out).</summary>
    public static BaslangicKutu? Find() => BaslangicKutu.Find();

    private static void Fill(GameObject go)
    {
        go.Layer = GameLayers.Index(GameLayers.Baslangic);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = TriggerSize;
        trigger.IsTrigger = true;
        var box = go.AddComponent<BaslangicKutu>();
        box.baslangicKutu = go;

        // The pad stays on the default layer so the capsule collides with it like with any floor.
        var pad = GameObject.Create("Pad", go.Transform, new Vector3(0f, PadTop - PadThickness / 2f, 0f));
        pad.Transform.LocalScale = PadSize;
        pad.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        pad.AddComponent<BoxCollider>().Size = Vector3.One;
        var r = pad.AddComponent<MeshRenderer>();
        r.SharedMaterial = WorldMaterials.PropGlow;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.2f, 0.8f, 0.4f));
        r.SetPropertyBlock(block);

        var ok = GameObject.Create("Ok", go.Transform, new Vector3(0f, PadTop + 0.15f, 0f));
        ok.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        ok.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        var okr = ok.AddComponent<MeshRenderer>();
        okr.SharedMaterial = WorldMaterials.PropGlow;
        var okBlock = new MaterialPropertyBlock();
        okBlock.SetColor("_Color", new Color(1f, 0.9f, 0.2f));
        okr.SetPropertyBlock(okBlock);
        box.goOk = ok;
    }
}
