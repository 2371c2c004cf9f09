using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.State;

namespace Vantor.Simulation.Maps;

/// <summary>
/// On every prop template and placed prop: which catalogue item it is, its colours per slot and its textures, and how
/// it turns into a document record.
/// </summary>
public class Prop : Component
{
    /// <summary>Colour id per colour slot (the document's <c>c</c>).</summary>
    public List<int> colorIds = new();

    /// <summary>Texture ids (the document's <c>t</c>).</summary>
    public List<int> textureIds = new();

    public string id = "";

    /// <summary>Colour slot names in slot order; set on the template.</summary>
    public List<string> colorNames = new();

    public bool textureSupport = true;
    public bool rotatePreview;

    /// <summary>The prop's renderer is switched off while playing.</summary>
    public bool hideInPlayMode;

    /// <summary>Stores the values; the lists are held by reference, not copied.</summary>
    public void SetPropData(string id, List<int> colorIds, List<int> textureIds)
    {
        this.id = id;
        this.colorIds = colorIds;
        this.textureIds = textureIds;
    }

    /// <summary>The prop as a document record: position and turn to 2 decimals (ties to even), the same lists.</summary>
    public PropData GetPropData()
    {
        var p = Transform.Position;
        var rot = Transform.Rotation;
        Log.Info(Name + " rotation: " + rot);
        return new PropData
        {
            x = MapDocument.Round2(p.X),
            y = MapDocument.Round2(p.Y),
            z = MapDocument.Round2(p.Z),
            ry = MapDocument.RoundTurn(Transform.EulerAngles.Y),
            id = id,
            c = colorIds,
            t = textureIds,
        };
    }

    /// <summary>Grows the prop by a tiny amount derived from its colour, texture and place, so coincident props don't flicker.</summary>
    public void RandomizePosition()
    {
        double s = (colorIds.Count > 0 ? colorIds[0] : 0) + (textureIds.Count > 0 ? textureIds[0] : 0);
        var p = Transform.Position;
        var b = (float)((s + ((double)p.X + p.Y + p.Z)) % 1000.0 / 100000.0);
        Transform.LocalScale += new Vector3(b, b, b);
    }
}

/// <summary>Marks the finish prop of a map (the builder looks for it to tell whether a map has a finish).</summary>
public sealed class FinishProp : Component { }

/// <summary>Developer helper on a prop object in a scene: finds its catalogue id by name.</summary>
public sealed class PropFetchData : Component
{
    public MapItemsConfigSO? mapItems;

    [DeveloperCommand]
    public string? GetPropId()
    {
        var config = mapItems ?? MapItemsConfigSO.i;
        foreach (var item in config.AllProps())
        {
            var name = item.template?.Name;
            Log.Info(name ?? "");
            if (name == Name) return item.id;
        }
        return null;
    }
}

/// <summary>What a prop's drawing setup takes when the prop is placed: its colours and texture ids.</summary>
public interface IPropAppearance
{
    void SetAppearance(List<Vector4> colors, List<int> texIds);
}
