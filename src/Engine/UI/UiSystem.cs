using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.Rendering;
using Vantor.Engine.Platform;

namespace Vantor.Engine.UI;

/// <summary>One pointer's state in a frame, as a pointer source reports it.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Held, bool PressedThisFrame, bool ReleasedThisFrame, Vector2 Scroll);

/// <summary>Turns a device's input into pointer samples (the mouse; touches add their own source).</summary>
public interface IPointerSource
{
    void Collect(InputState input, List<PointerSample> into);
}

/// <summary>The mouse as pointer -1: left button presses, wheel scrolls.</summary>
public sealed class MousePointerSource : IPointerSource
{
    // The input's mouse position counts from the bottom-left corner (as cameras' screen points do); the interface
    // counts from the top-left.
    public void Collect(InputState input, List<PointerSample> into)
        => into.Add(new PointerSample(-1, new Vector2(input.MousePosition.X, UiScreen.Height - input.MousePosition.Y),
            input.GetKey(Key.Mouse0), input.GetKeyDown(Key.Mouse0), input.GetKeyUp(Key.Mouse0), input.Scroll));
}

/// <summary>Each finger on the screen as a pointer of its own (its finger id): down while it touches, up when lifted.</summary>
public sealed class TouchPointerSource : IPointerSource
{
    // Touches count from the bottom-left corner like the mouse; the interface counts from the top-left.
    public void Collect(InputState input, List<PointerSample> into)
    {
        foreach (var t in input.Touches)
        {
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            into.Add(new PointerSample(t.FingerId, new Vector2(t.Position.X, UiScreen.Height - t.Position.Y),
                !ended, t.Phase == TouchPhase.Began, ended, Vector2.Zero));
        }
    }
}

/// <summary>
/// The interface's frame work, installed with the first canvas: layout, pointer routing and keyboard focus at the
/// start of each frame (before updates), and the draw list when drawing.
/// </summary>
public sealed class UiSystem : IScreenOverlay
{
    private readonly List<Canvas> canvases = new();
    private readonly List<ScrollRect> scrollRects = new();
    private readonly List<HitEntry> hits = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<PointerSample> samples = new();
    private long canvasCounter;
    private int layoutStamp;
    private InputField? focused;

    private readonly record struct HitEntry(Graphic Graphic, RectF Rect, RectF? Clip);

    private sealed class PointerState
    {
        public GameObject? Hover;
        public GameObject? Press;
        public GameObject? Drag;
        public bool Dragging;
        public bool PressCancelled;
        public bool Down;
        public bool OverUi;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
        public readonly PointerEventData Data = new();
    }

    /// <summary>Right after input is sampled.</summary>
    public int Order => -900;

    /// <summary>Screen pixels a press must move before a scroll view takes it over.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where pointers come from; the mouse by default. Touch input adds a source here.</summary>
    public List<IPointerSource> PointerSources { get; } = new() { new MousePointerSource(), new TouchPointerSource() };

    /// <summary>Drawers of the frame's interface, called when the frame is drawn.</summary>
    public List<IUiRenderer> Renderers { get; } = new();

    /// <summary>The last list built (by drawing or <see cref="BuildDrawList"/>).</summary>
    public UiDrawList DrawList { get; } = new();

    public InputField? Focused => focused;

    /// <summary>True when the mouse is over a widget that takes the pointer, or a press that began on one is held.</summary>
    public bool PointerOverUi => IsPointerOverUi(-1);

    /// <summary>A field had the keyboard during this frame's key handling (also true on the frame it let go).</summary>
    public bool KeyboardCaptured { get; private set; }

    /// <summary>Set while a screen waits for "press a key": every key and button is its, none reaches the rest.</summary>
    public bool HoldKeys { get; set; }

    /// <summary>A key capture held the keys during this frame's key handling.</summary>
    public bool KeysHeld { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    public static UiSystem? Current => Runtime.TryCurrent?.GetModule<UiSystem>();

    /// <summary>The running program's interface system, installed if missing.</summary>
    public static UiSystem Ensure()
    {
        var rt = Runtime.Current;
        var ui = rt.GetModule<UiSystem>();
        if (ui is null)
        {
            ui = new UiSystem();
            rt.AddModule(ui);
        }
        return ui;
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.order = canvasCounter++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public bool IsPointerOverUi(int pointerId)
        => pointers.TryGetValue(pointerId, out var p) && (p.OverUi || (p.Down && p.Press is not null) || p.Dragging);

    /// <summary>Whether a screen point lies on a widget that takes the pointer (as of the last layout).</summary>
    public bool IsOverUi(Vector2 screen) => HitTest(screen) is not null;

    internal void SetFocus(InputField? field)
    {
        if (focused == field) return;
        var old = focused;
        focused = field;
        old?.Blurred();
    }

    // ---- frame ----

    public void BeginFrame(Runtime runtime)
    {
        var dt = runtime.Time.UnscaledDeltaTime;
        foreach (var s in scrollRects.ToArray())
            if (s.IsActiveAndEnabled) s.Tick(dt);
        UpdateLayout();
        RoutePointers(Input.State);
        var captured = focused is not null;
        ProcessKeyboard(Input.State, dt);
        pointers.TryGetValue(-1, out var mouse);
        Navigation.Process(RootCanvases(), Input.State, dt, captured || KeyboardCaptured, mouse?.Hover);
    }

    /// <summary>Keyboard and gamepad focus over navigable canvases.</summary>
    public UiNavigation Navigation { get; } = new();

    public void Render(Runtime runtime)
    {
        if (Renderers.Count == 0) return;
        var list = BuildDrawList();
        foreach (var r in Renderers)
        {
            try { r.Draw(list); }
            catch (Exception e) { Log.Exception(e, "interface renderer"); }
        }
    }

    public void Shutdown(Runtime runtime)
    {
        canvases.Clear();
        pointers.Clear();
        focused = null;
    }

    private List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var nested = false;
            for (var t = c.Transform.Parent; t is not null && !nested; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } outer && outer.IsActiveAndEnabled) nested = true;
            if (!nested) list.Add(c);
        }
        list.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.order.CompareTo(b.order));
        return list;
    }

    // ---- layout ----

    /// <summary>Resolves every rectangle of every canvas (layout groups and size fitters included).</summary>
    public void UpdateLayout()
    {
        var roots = RootCanvases();
        for (var pass = 0; pass < 3; pass++)
        {
            layoutStamp++;
            scrollRects.Clear();
            foreach (var c in roots) ResolveCanvas(c);
            var moved = false;
            foreach (var s in scrollRects)
                if (s.Apply()) moved = true;
            if (!moved) break;
        }
    }

    private void ResolveCanvas(Canvas c)
    {
        var r = c.Rect;
        var size = c.Size;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = size;
        r.rect = new RectF(0, 0, size.X, size.Y);
        r.canvas = c;
        r.layoutStamp = layoutStamp;
        foreach (var child in r.Transform.Children) ResolveObject(child.GameObject, r.rect, c);
    }

    private void ResolveObject(GameObject go, RectF parent, Canvas canvas)
    {
        if (!go.ActiveInHierarchy) return;
        var r = go.GetComponent<UiRect>();
        if (r is null)
        {
            foreach (var child in go.Transform.Children) ResolveObject(child.GameObject, parent, canvas);
            return;
        }
        if (go.GetComponent<ContentSizeFitter>() is { } fit && fit.IsActiveAndEnabled) fit.Fit(r, parent);
        r.rect = r.ComputeIn(parent);
        r.canvas = canvas;
        r.layoutStamp = layoutStamp;
        if (go.GetComponent<LayoutGroup>() is { } g && g.IsActiveAndEnabled) g.Arrange(r);
        if (go.GetComponent<ScrollRect>() is { } s && s.IsActiveAndEnabled) scrollRects.Add(s);
        foreach (var child in go.Transform.Children) ResolveObject(child.GameObject, r.rect, canvas);
    }

    // ---- drawing and hit lists ----

    /// <summary>Lays out and builds the frame's draw list (text bitmaps are made here).</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        var list = DrawList;
        list.Clear();
        list.ScreenWidth = UiScreen.Width;
        list.ScreenHeight = UiScreen.Height;
        hits.Clear();
        foreach (var c in RootCanvases()) Visit(c.GameObject, c, list, 1f, true, null);
        return list;
    }

    private void BuildHits()
    {
        hits.Clear();
        foreach (var c in RootCanvases()) Visit(c.GameObject, c, null, 1f, true, null);
    }

    private void Visit(GameObject go, Canvas canvas, UiDrawList? list, float alpha, bool blocks, RectF? clip)
    {
        if (!go.ActiveInHierarchy) return;
        var r = go.GetComponent<UiRect>();
        if (go.GetComponent<CanvasGroup>() is { } grp && grp.IsActiveAndEnabled)
        {
            alpha *= Math.Clamp(grp.Alpha, 0f, 1f);
            blocks &= grp.BlocksRaycasts;
        }
        var pushed = false;
        UiDrawContext ctx = default;
        if (r is not null)
        {
            var scale = canvas.Scale;
            var screen = r.rect.Scaled(scale);
            ctx = new UiDrawContext(list ?? DrawList, screen, scale, alpha, list is not null);
            // Wholly outside the mask it sits in (a card scrolled out of a list): nothing of it can show or be hit.
            if (clip is { } cl && (screen.XMax < cl.X || screen.X > cl.XMax || screen.YMax < cl.Y || screen.Y > cl.YMax))
            {
                // Its own mask would hide all of its children too; without one they may still reach into view.
                if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true }) return;
                foreach (var child in go.Transform.Children) Visit(child.GameObject, canvas, list, alpha, blocks, clip);
                return;
            }
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable sel && sel.IsActiveAndEnabled) sel.ApplyTint();
            for (var i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (!comp.IsActiveAndEnabled) continue;
                if (comp is Graphic g)
                {
                    if (list is not null && alpha > 0) g.Populate(ctx);
                    if (g.RaycastTarget && blocks) hits.Add(new HitEntry(g, screen, clip));
                }
                if (comp is IUiDrawer d && list is not null) d.DrawBefore(ctx);
            }
            if (go.GetComponent<RectMask>() is { } mask && mask.IsActiveAndEnabled)
            {
                clip = clip is { } c ? c.Intersect(screen) : screen;
                list?.PushClip(screen);
                pushed = true;
            }
        }
        foreach (var child in go.Transform.Children) Visit(child.GameObject, canvas, list, alpha, blocks, clip);
        if (r is not null && list is not null)
        {
            foreach (var comp in go.Components)
                if (comp is IUiDrawer d && comp.IsActiveAndEnabled) d.DrawAfter(ctx);
        }
        if (pushed) list?.PopClip();
    }

    /// <summary>The top-most graphic taking the pointer at a screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Rect.Contains(screen)) continue;
            if (h.Clip is { } c && !c.Contains(screen)) continue;
            if (h.Graphic.destroyed || !h.Graphic.IsActiveAndEnabled) continue;
            return h.Graphic;
        }
        return null;
    }

    // ---- pointers ----

    private static GameObject? PressTargetOf(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<UiRect>() is { HasPointerListeners: true }) return go;
            foreach (var c in go.Components)
                if (c is IPointerHandler && c.IsActiveAndEnabled) return go;
            if (go.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private static T? FindUp<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T h && c.IsActiveAndEnabled) return h;
            if (t.GameObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private static void Send(GameObject? target, PointerEventData e, Action<IPointerHandler, PointerEventData> call, Func<UiRect, GameEvent<PointerEventData>>? evt)
    {
        if (target is null || target.destroyed) return;
        foreach (var c in target.Components.ToArray())
            if (c is IPointerHandler h && c.IsActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex, c); }
            }
        if (evt is not null && target.GetComponent<UiRect>() is { } r) evt(r).Invoke(e);
    }

    private void RoutePointers(InputState input)
    {
        BuildHits();
        samples.Clear();
        foreach (var src in PointerSources)
        {
            try { src.Collect(input, samples); }
            catch (Exception e) { Log.Exception(e, "pointer source"); }
        }
        var seen = new HashSet<int>();
        foreach (var s in samples)
        {
            seen.Add(s.Id);
            if (!pointers.TryGetValue(s.Id, out var p))
            {
                p = new PointerState { LastPosition = s.Position };
                pointers[s.Id] = p;
            }
            Route(p, s);
        }
        // Pointers that vanished (a lifted touch whose release was missed) end their press.
        foreach (var id in pointers.Keys.ToArray())
        {
            if (seen.Contains(id)) continue;
            var p = pointers[id];
            if (p.Down) Route(p, new PointerSample(id, p.LastPosition, false, false, true, Vector2.Zero));
            Send(p.Hover, p.Data, static (h, e) => h.OnPointerExit(e), static r => r.PointerExit);
            pointers.Remove(id);
        }
    }

    private void Route(PointerState p, PointerSample s)
    {
        var e = p.Data;
        var hitGraphic = HitTest(s.Position);
        var hit = hitGraphic?.GameObject;
        e.PointerId = s.Id;
        e.Delta = s.Position - p.LastPosition;
        e.Position = s.Position;
        e.Hit = hit;
        e.Scroll = Vector2.Zero;
        e.Cancelled = false;
        p.OverUi = hit is not null;

        var hover = PressTargetOf(hit);
        if (hover != p.Hover)
        {
            Send(p.Hover, e, static (h, ev) => h.OnPointerExit(ev), static r => r.PointerExit);
            p.Hover = hover;
            Send(hover, e, static (h, ev) => h.OnPointerEnter(ev), static r => r.PointerEnter);
        }

        if (s.PressedThisFrame && !p.Down)
        {
            p.Down = true;
            p.Press = hover;
            p.PressCancelled = false;
            p.Dragging = false;
            p.PressPosition = s.Position;
            var dragHandler = FindUp<IDragHandler>(hit);
            p.Drag = (dragHandler as Component)?.GameObject;
            e.PressPosition = s.Position;
            e.PressTarget = hover;
            e.Dragging = false;
            // A press anywhere but on the focused field takes its focus away.
            if (focused is not null && (hover is null || hover.GetComponent<InputField>() != focused)) SetFocus(null);
            Send(hover, e, static (h, ev) => h.OnPointerDown(ev), static r => r.PointerDown);
        }

        if (p.Down && p.Drag is { } dragGo && !dragGo.destroyed)
        {
            var handlerOnPress = dragGo == p.Press;
            if (!p.Dragging && (s.Position != p.PressPosition || e.Delta != Vector2.Zero)
                && (handlerOnPress || Vector2.Distance(s.Position, p.PressPosition) >= DragThreshold))
            {
                p.Dragging = true;
                e.Dragging = true;
                foreach (var c in dragGo.Components)
                    if (c is IDragHandler d && c.IsActiveAndEnabled) d.OnBeginDrag(e);
                if (!handlerOnPress && p.Press is not null)
                {
                    // The scroll view takes the press over: the pressed widget is released without a click.
                    e.Cancelled = true;
                    Send(p.Press, e, static (h, ev) => h.OnPointerUp(ev), static r => r.PointerUp);
                    e.Cancelled = false;
                    p.PressCancelled = true;
                }
            }
            if (p.Dragging && e.Delta != Vector2.Zero)
                foreach (var c in dragGo.Components)
                    if (c is IDragHandler d && c.IsActiveAndEnabled) d.OnDrag(e);
        }

        if (s.ReleasedThisFrame && p.Down)
        {
            p.Down = false;
            if (p.Dragging && p.Drag is { } dg && !dg.destroyed)
                foreach (var c in dg.Components)
                    if (c is IDragHandler d && c.IsActiveAndEnabled) d.OnEndDrag(e);
            if (!p.PressCancelled)
            {
                Send(p.Press, e, static (h, ev) => h.OnPointerUp(ev), static r => r.PointerUp);
                if (p.Press is not null && p.Press == hover)
                    Send(p.Press, e, static (h, ev) => h.OnPointerClick(ev), static r => r.PointerClick);
            }
            p.Press = null;
            p.Drag = null;
            p.Dragging = false;
            e.Dragging = false;
        }

        if (s.Scroll != Vector2.Zero && hit is not null)
        {
            e.Scroll = s.Scroll;
            FindUp<IScrollHandler>(hit)?.OnScroll(e);
        }
        p.LastPosition = s.Position;
    }

    // ---- keyboard ----

    private void ProcessKeyboard(InputState input, float dt)
    {
        if (focused is not null && (focused.destroyed || !focused.IsActiveAndEnabled)) SetFocus(null);
        KeysHeld = HoldKeys;
        KeyboardCaptured = focused is not null || KeysHeld;
        focused?.ProcessKeys(input, dt);
    }
}

/// <summary>Static access to the interface's hold on the pointer and keyboard, for the game's own input.</summary>
public static class UiInput
{
    /// <summary>The mouse is over a widget that takes the pointer, or holds a press that began on one.</summary>
    public static bool PointerOverUi => UiSystem.Current?.PointerOverUi ?? false;

    /// <summary>The same for one pointer (-1 the mouse, else a touch id).</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1) => UiSystem.Current?.IsPointerOverUi(pointerId) ?? false;

    /// <summary>Whether a screen point lies on a widget that takes the pointer.</summary>
    public static bool IsOverUi(Vector2 screen) => UiSystem.Current?.IsOverUi(screen) ?? false;

    /// <summary>A text field holds the keyboard this frame: game keys should do nothing.</summary>
    public static bool KeyboardCaptured => UiSystem.Current?.KeyboardCaptured ?? false;

    /// <summary>A "press a key" capture has every key this frame (the game's own keys stay still).</summary>
    public static bool KeysHeld => UiSystem.Current?.KeysHeld ?? false;

    public static InputField? FocusedField => UiSystem.Current?.Focused;
}
