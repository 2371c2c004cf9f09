using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>
/// Draws an object moved in physics steps at its pose blended between the last two physics states, by the share of
/// a step the frame has left over, so motion is smooth when frames and physics steps do not line up. Game logic
/// keeps reading the physics pose: the blend is put in only while the frame is drawn. A pose set outside the
/// physics steps (a respawn, a teleport, a look that turns the body every frame) is drawn as it is.
/// </summary>
public sealed class InterpolatedTransform : Component
{
    /// <summary>Blend the turn too; off where the turn is set every frame (the player's look).</summary>
    public bool Rotation = true;

    /// <summary>A step longer than this is a jump (a teleport inside a physics step), drawn without a blend.</summary>
    public const float MaxBlendStep = 4f;

    internal Vector3 prevPos, curPos, savedPos;
    internal Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity, savedRot;
    internal Transform? parent;
    internal bool primed, swapped;

    protected override void OnEnable()
    {
        Snap();
        Runtime.Current.Interpolation.Add(this);
    }

    protected override void OnDisable() => Runtime.TryCurrent?.Interpolation.Remove(this);

    /// <summary>Forgets the previous state: the next frame draws the pose as it is.</summary>
    public void Snap()
    {
        var t = Transform;
        prevPos = curPos = t.LocalPosition;
        prevRot = curRot = t.LocalRotation;
        parent = t.Parent;
        primed = true;
    }

    internal void RecordStep()
    {
        var t = Transform;
        if (!primed || t.Parent != parent)
        {
            Snap();
            return;
        }
        prevPos = curPos;
        prevRot = curRot;
        curPos = t.LocalPosition;
        curRot = t.LocalRotation;
        if (Vector3.DistanceSquared(prevPos, curPos) > MaxBlendStep * MaxBlendStep) Snap();
    }

    internal void BeginDraw(float alpha)
    {
        var t = Transform;
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        // Moved since the last physics step by something else: that pose is the one to show.
        if (t.Parent != parent || pos != curPos)
        {
            Snap();
            return;
        }
        if (Rotation && rot != curRot) prevRot = curRot = rot;
        var drawnPos = Vector3.Lerp(prevPos, curPos, alpha);
        var drawnRot = Rotation ? Quaternion.Slerp(prevRot, curRot, alpha) : rot;
        if (drawnPos == pos && drawnRot == rot) return;
        savedPos = pos;
        savedRot = rot;
        swapped = true;
        t.SetDrawnPose(drawnPos, drawnRot);
    }

    internal void EndDraw()
    {
        if (!swapped) return;
        swapped = false;
        Transform.SetDrawnPose(savedPos, savedRot);
    }
}

/// <summary>The runtime's list of interpolated transforms and the drawn eye of the frame.</summary>
public sealed class InterpolationSet
{
    private readonly List<InterpolatedTransform> items = new();
    private bool drawing;

    /// <summary>Where the main camera was drawn in the last frame (its blended position), when there was one.</summary>
    public Vector3? DrawnEye { get; private set; }

    /// <summary>Where the frame is seen from (the rendering points it at the main camera once there is a camera).</summary>
    public Func<Vector3?> Eye { get; set; } = () => null;

    internal void Add(InterpolatedTransform t)
    {
        if (!items.Contains(t)) items.Add(t);
    }

    internal void Remove(InterpolatedTransform t)
    {
        if (drawing && t.swapped) t.EndDraw();
        items.Remove(t);
    }

    public int Count => items.Count;

    /// <summary>Every blended object drawn as it stands from the next frame on (after a replay jumped in time).</summary>
    public void SnapAll()
    {
        for (var i = 0; i < items.Count; i++) items[i].Snap();
    }

    internal void RecordStep()
    {
        for (var i = 0; i < items.Count; i++) items[i].RecordStep();
    }

    internal void BeginDraw(float alpha)
    {
        drawing = true;
        for (var i = 0; i < items.Count; i++) items[i].BeginDraw(alpha);
        DrawnEye = Eye();
    }

    internal void EndDraw()
    {
        // Children were set after their parents; putting them back in the same order is fine, local poses are independent.
        for (var i = 0; i < items.Count; i++) items[i].EndDraw();
        drawing = false;
    }
}
