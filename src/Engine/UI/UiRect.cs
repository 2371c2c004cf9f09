using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top-left, 1,1 bottom-right); the pivot is a fraction of the own rectangle; the anchored position is the
/// pivot's offset from the anchor point and the size delta is the size beyond the anchors' span. All values are
/// in canvas units (the canvas's reference pixels), y down.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Raised on the object that takes a press (the top-most widget under the pointer that handles it).</summary>
    public GameEvent<PointerEventData> PointerDown = new();

    /// <summary>Raised when that press ends (released anywhere, or taken over by a scroll drag).</summary>
    public GameEvent<PointerEventData> PointerUp = new();

    /// <summary>A press and release over the same object.</summary>
    public GameEvent<PointerEventData> PointerClick = new();

    public GameEvent<PointerEventData> PointerEnter = new();
    public GameEvent<PointerEventData> PointerExit = new();

    internal RectF rect;
    internal Canvas? canvas;
    internal int layoutStamp = -1;

    /// <summary>The rectangle in canvas units from the canvas's top-left, as of the last layout.</summary>
    public RectF Rect => rect;

    /// <summary>The rectangle in screen pixels, as of the last layout.</summary>
    public RectF ScreenRect => canvas is null ? rect : rect.Scaled(canvas.Scale);

    public Canvas? Canvas => canvas;

    public bool HasPointerListeners
        => PointerDown.ListenerCount > 0 || PointerUp.ListenerCount > 0 || PointerClick.ListenerCount > 0;

    /// <summary>The nearest ancestor's rectangle component.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<UiRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>Offset of the top-left corner from the anchor rectangle's top-left.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor rectangle's bottom-right.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Resolves the rectangle inside a parent rectangle (both in canvas units).</summary>
    public RectF ComputeIn(RectF parent)
    {
        var amin = parent.Min + parent.Size * AnchorMin;
        var amax = parent.Min + parent.Size * AnchorMax;
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Places the rectangle at <paramref name="local"/> (relative to the parent's top-left), keeping the pivot.</summary>
    public void SetRectInParent(RectF local)
    {
        AnchorMin = AnchorMax = Vector2.Zero;
        SizeDelta = local.Size;
        AnchoredPosition = local.Min + local.Size * Pivot;
    }

    /// <summary>Fills the parent, minus insets.</summary>
    public UiRect Stretch(UiInsets insets = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(insets.Left, insets.Top);
        OffsetMax = new Vector2(-insets.Right, -insets.Bottom);
        return this;
    }

    /// <summary>Anchors and pivots at one corner, edge middle or the centre of the parent, with a size and offset.</summary>
    public UiRect Place(TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var f = anchor.Fraction();
        AnchorMin = AnchorMax = Pivot = f;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height) given the parent's current size.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect?.rect.Size ?? Vector2.Zero;
        var span = (AnchorMax - AnchorMin) * parent;
        if (axis == 0) SizeDelta = new Vector2(size - span.X, SizeDelta.Y);
        else SizeDelta = new Vector2(SizeDelta.X, size - span.Y);
    }

    /// <summary>Whether a screen point lies in this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space root of interface objects. Canvases draw in ascending <see cref="SortingOrder"/> (equal orders
/// in the order they were switched on), so a higher order is on top and takes the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 follows the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ScaleFactor = 1f;

    /// <summary>Arrows, the d-pad and the left stick move a focus between this canvas's widgets (<see cref="UiNavigation"/>).</summary>
    public bool Navigable;

    /// <summary>The widget focused first when the canvas takes the focus; else the top-left one.</summary>
    public Selectable? FirstSelected;

    internal long order;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
            var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1;
            var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1;
            var lw = MathF.Log2(UiScreen.Width / rw);
            var lh = MathF.Log2(UiScreen.Height / rh);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            var s = MathF.Pow(2, lw + (lh - lw) * m);
            return float.IsFinite(s) && s > 0 ? s : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => new(UiScreen.Width / Scale, UiScreen.Height / Scale);

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }

    protected override void OnEnable() => UiSystem.Ensure().Register(this);

    protected override void OnDisable() => UiSystem.Current?.Unregister(this);

    /// <summary>Lays out every canvas now, so rectangles read right after a change are current.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current?.UpdateLayout();
}

/// <summary>Fades, disables or makes click-through a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer of its children to its rectangle (scroll views' viewports).</summary>
public sealed class RectMask : Component
{
    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }
}
