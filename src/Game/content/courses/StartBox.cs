using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// The start box every scene uses: the rules' start box (<see cref="StartPad"/>: trigger, start-box component, pad)
/// with the pad drawn and a marker shown only outside the play scene.
/// </summary>
public static class StartBox
{
    public const string TemplateName = StartPad.TemplateName;

    /// <summary>Height of the pad's top under the box's origin.</summary>
    public const float PadTop = StartPad.PadTop;

    public const float PadThickness = StartPad.PadThickness;

    /// <summary>The start box as a template, for the map loader and the builder to copy.</summary>
    public static GameObject Template() => TemplateStore.Shared("StartBox", () =>
    {
        var go = StartPad.Create();
        Dress(go);
        return go;
    });

    /// <summary>A start box standing in the active scene (the one being built).</summary>
    public static GameObject Build(Vector3 position, float yaw = 0f)
        => EngineObject.Instantiate(Template(), position, MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>The scene's start box (one way for everyone: by its component, ignoring boxes on their way out).</summary>
    public static BaslangicKutu? Find() => BaslangicKutu.Find();

    private static void Dress(GameObject go)
    {
        var box = go.GetComponent<BaslangicKutu>()!;
        var pad = go.Transform.Find(StartPad.PadName)!.GameObject;
        pad.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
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
