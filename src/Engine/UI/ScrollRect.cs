using System.Numerics;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by wheel and drag, clamped to the content. The position is how far
/// the content's top-left lies left of and above the viewport's top-left, in canvas units: (0, 0) shows the start,
/// and scrolling down a list makes <see cref="ContentPosition"/>.Y grow.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public UiRect? Content;

    /// <summary>The visible area (its own rectangle when not set); it clips the content.</summary>
    public UiRect? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity = 40f;

    public bool Inertia = true;

    /// <summary>Fraction of the release speed left after one second.</summary>
    public float DecelerationRate = 0.135f;

    public GameEvent<Vector2> OnValueChanged = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2? pending;

    public UiRect ViewRect => Viewport ?? GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }

    /// <summary>How far the content is scrolled, in canvas units (as of the last layout, or as last set).</summary>
    public Vector2 ContentPosition
    {
        get
        {
            if (pending is { } p) return p;
            if (Content is null) return Vector2.Zero;
            return ViewRect.Rect.Min - Content.Rect.Min;
        }
        set
        {
            pending = value;
            velocity = Vector2.Zero;
        }
    }

    /// <summary>How far the content can be scrolled (content size minus viewport size, at least zero).</summary>
    public Vector2 MaxPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var d = Content.Rect.Size - ViewRect.Rect.Size;
            return Vector2.Max(Vector2.Zero, d);
        }
    }

    /// <summary>0..1 of the scrollable distance on each axis (0 = start: left, top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxPosition;
            var p = ContentPosition;
            return new Vector2(max.X > 0 ? p.X / max.X : 0, max.Y > 0 ? p.Y / max.Y : 0);
        }
        set => ContentPosition = value * MaxPosition;
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public void StopMovement() => velocity = Vector2.Zero;

    private void MoveBy(Vector2 delta)
    {
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        pending = ContentPosition + delta;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var scale = ViewRect.Canvas?.Scale ?? 1f;
        var d = -e.Delta / scale;
        MoveBy(d);
        var dt = Runtime.Current.Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (!Inertia) velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        // Wheel up (positive) moves towards the start; a horizontal-only view scrolls sideways with the wheel.
        var s = e.Scroll;
        Vector2 d = Vertical ? new Vector2(-s.X, -s.Y) : new Vector2(-s.Y - s.X, 0);
        velocity = Vector2.Zero;
        MoveBy(d * ScrollSensitivity);
    }

    /// <summary>Inertia after a drag; called once per frame before the pointer is routed.</summary>
    internal void Tick(float dt)
    {
        if (dragging || !Inertia || dt <= 0) return;
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        MoveBy(velocity * dt);
        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
    }

    /// <summary>After a layout: applies a pending position, clamped. True when the content moved.</summary>
    internal bool Apply()
    {
        // The viewport always clips: content outside it neither shows nor takes the pointer.
        var view = ViewRect;
        if (view.GetComponent<RectMask>() is null) view.GameObject.AddComponent<RectMask>();
        if (Content is null) { pending = null; return false; }
        var max = MaxPosition;
        var current = ViewRect.Rect.Min - Content.Rect.Min;
        var target = pending ?? current;
        pending = null;
        target = Vector2.Clamp(target, Vector2.Zero, max);
        if (!Horizontal) target.X = Math.Clamp(current.X, 0, max.X);
        if (!Vertical) target.Y = Math.Clamp(current.Y, 0, max.Y);
        var delta = target - current;
        if (MathF.Abs(delta.X) < 1e-4f && MathF.Abs(delta.Y) < 1e-4f) return false;
        if ((target.X <= 0 || target.X >= max.X) && delta.X != 0) velocity.X = 0;
        if ((target.Y <= 0 || target.Y >= max.Y) && delta.Y != 0) velocity.Y = 0;
        Content.AnchoredPosition -= delta;
        OnValueChanged.Invoke(NormalizedAt(target, max));
        return true;
    }

    private static Vector2 NormalizedAt(Vector2 p, Vector2 max) => new(max.X > 0 ? p.X / max.X : 0, max.Y > 0 ? p.Y / max.Y : 0);
}
