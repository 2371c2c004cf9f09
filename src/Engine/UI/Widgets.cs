using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>One pointer's event: position in screen pixels (y down), movement since the last event, the press.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the touch's id otherwise.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Scroll { get; internal set; }

    /// <summary>The top-most object under the pointer that draws something taking the pointer.</summary>
    public GameObject? Hit { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True on a release that is not a click (the press was taken over by a scroll drag).</summary>
    public bool Cancelled { get; internal set; }
}

/// <summary>Components that take presses. Each method is optional.</summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEventData e) { }
    void OnPointerExit(PointerEventData e) { }
    void OnPointerDown(PointerEventData e) { }
    void OnPointerUp(PointerEventData e) { }
    void OnPointerClick(PointerEventData e) { }
}

/// <summary>Components that follow a dragged pointer (sliders, scroll views).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e) { }
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e) { }
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A widget that can be hovered, pressed and switched off, shown by tinting its target graphic.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    [SerializeField] private bool interactable = true;

    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Shows a state regardless of the pointer (the widget gallery uses it).</summary>
    public SelectionState? ForcedState;

    internal bool hovered;
    internal bool pressed;
    internal bool selected;

    /// <summary>Keyboard and gamepad focus may land here.</summary>
    public bool Navigable = true;

    /// <summary>Has the keyboard and gamepad focus (<see cref="UiNavigation"/>).</summary>
    public bool IsSelected => selected;

    /// <summary>Hovered by a pointer.</summary>
    public bool IsHovered => hovered;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Interactable itself and inside no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (ForcedState is { } f) return f;
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed && hovered) return SelectionState.Pressed;
            if (hovered || pressed || selected) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    internal void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.stateTint = CurrentState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;

    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    public virtual void OnPointerDown(PointerEventData e) => pressed = true;

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    public virtual void OnPointerClick(PointerEventData e) { }

    protected override void OnDisable()
    {
        hovered = pressed = selected = false;
        if (TargetGraphic is not null) TargetGraphic.stateTint = Color.White;
    }
}

/// <summary>Raises <see cref="OnClick"/> on a press and release over it while interactable.</summary>
public sealed class Button : Selectable
{
    public GameEvent OnClick = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (the same checks as a pointer click).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void TurnedOn(Toggle t)
    {
        foreach (var o in toggles.ToArray())
            if (o != t && o.IsOn) o.SetIsOn(false, notify: true);
    }

    public bool AnyOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    [SerializeField] private bool isOn;
    [SerializeField] private ToggleGroup? group;

    public Graphic? Graphic;
    public GameEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => SetIsOn(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.toggles.Remove(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.toggles.Add(this);
        }
    }

    /// <summary>Sets the state; without <paramref name="notify"/> no change event is raised.</summary>
    public void SetIsOn(bool value, bool notify)
    {
        if (isOn == value) { Refresh(); return; }
        isOn = value;
        Refresh();
        if (value) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false);

    private void Refresh()
    {
        if (Graphic is not null) Graphic.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        if (group is not null && !group.toggles.Contains(this)) group.toggles.Add(this);
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.toggles.Remove(this);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (isOn && group is not null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A value in a range, set by pressing or dragging along the slider.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private float value;
    [SerializeField] private bool wholeNumbers;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public UiRect? FillRect;

    /// <summary>Placed at the value; its parent is the area the handle moves in.</summary>
    public UiRect? HandleRect;

    public GameEvent<float> OnValueChanged = new();

    /// <summary>How far one arrow press moves the value (0: a twentieth of the range).</summary>
    public float NavigationStep;

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = minValue;
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    internal void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    protected override void OnEnable() => UpdateVisuals();

    /// <summary>The track the value runs along, in screen pixels.</summary>
    private RectF Track()
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Rect;
        return area.ScreenRect;
    }

    private void SetFromPointer(Vector2 screen)
    {
        var t = Track();
        float n = Vertical
            ? (t.Height > 0 ? (screen.Y - t.Y) / t.Height : 0)
            : (t.Width > 0 ? (screen.X - t.X) / t.Width : 0);
        n = Math.Clamp(n, 0f, 1f);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }
}
