using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Builder;

/// <summary>
/// A diagnostic a prop may carry: when it starts it numbers its object and warns about the map objects that overlap
/// its boxes (anything inside 90 % of a box, so props that merely touch are not reported).
/// </summary>
public sealed class PropOverlapControl : Component
{
    public static int counter { get => counterLocal.Value; set => counterLocal.Value = value; }

    private static readonly RunValue<int> counterLocal = new(0);

    public const float InnerShare = 0.9f;

    protected override void Start()
    {
        GameObject.Name = GameObject.Name + " " + counter;
        counter++;
        foreach (var c in GetOverlapColliders(GameObject))
            if (Owner(c) is { } owner && owner != GameObject) Log.Warning(owner.Name);
    }

    /// <summary>Every collider inside 90 % of the bounds of each box collider of the object and its children.</summary>
    public static List<Collider> GetOverlapColliders(GameObject go)
    {
        var found = new List<Collider>();
        foreach (var box in go.GetComponentsInChildren<BoxCollider>())
        {
            var b = box.Bounds;
            foreach (var c in Physics.OverlapBox(b.Center, b.Extents * InnerShare, Quaternion.Identity))
                if (c != box && !found.Contains(c)) found.Add(c);
        }
        return found;
    }

    /// <summary>The map object a collider stands for: itself, its parent or grandparent if tagged "Buildable", else none.</summary>
    public static GameObject? Owner(Collider c) => BuildSystem.BuildableOf(c.GameObject);
}
