using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;

namespace Vantor.Engine.UI;

public enum NavDirection { Up, Down, Left, Right }

/// <summary>
/// Keyboard and gamepad focus for canvases marked <see cref="Canvas.Navigable"/>: arrows, the pad's d-pad or left
/// stick move the focus to the nearest widget in that direction, Enter or the pad's A presses it. Only the top-most
/// navigable canvas that has a widget to focus takes part, so an open dialog keeps the focus to itself. A slider in
/// focus takes left and right for its value. The pointer moving over a widget moves the focus there.
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    private const float StickThreshold = 0.5f;

    private Selectable? selected;
    private Canvas? scope;
    private NavDirection? heldDirection;
    private float heldFor;
    private float nextRepeat;
    private Vector2 lastMouse;

    /// <summary>The widget in focus, or null.</summary>
    public Selectable? Selected => selected is { } s && !s.destroyed && s.IsActiveAndEnabled ? s : null;

    /// <summary>Whether focus is being shown: a navigation key was used after the pointer last moved.</summary>
    public bool KeyboardMode { get; private set; }

    public void Select(Selectable? s)
    {
        if (selected == s) return;
        if (selected is not null) selected.selected = false;
        selected = s;
        if (s is not null) s.selected = true;
    }

    internal void Process(IReadOnlyList<Canvas> roots, InputState input, float dt, bool keyboardCaptured, GameObject? hovered)
    {
        var top = TopScope(roots);
        if (top != scope)
        {
            scope = top;
            Select(top is null ? null : Default(top));
        }
        if (top is null) return;
        if (Selected is null || !Selected.IsInteractable() || !IsUnder(Selected, top)) Select(Default(top));

        // The pointer takes the focus along when it moves over a widget.
        if (input.MousePosition != lastMouse)
        {
            lastMouse = input.MousePosition;
            KeyboardMode = false;
            if (hovered?.GetComponent<Selectable>() is { } h && h.IsInteractable() && IsUnder(h, top)) Select(h);
        }
        if (keyboardCaptured) { heldDirection = null; return; }

        var dir = ReadDirection(input);
        var fire = false;
        if (dir != heldDirection)
        {
            heldDirection = dir;
            heldFor = 0;
            nextRepeat = RepeatDelay;
            fire = dir is not null;
        }
        else if (dir is not null)
        {
            heldFor += dt;
            if (heldFor >= nextRepeat)
            {
                nextRepeat += RepeatInterval;
                fire = true;
            }
        }
        if (fire && dir is { } d)
        {
            KeyboardMode = true;
            if (Selected is Slider sl && d is NavDirection.Left or NavDirection.Right) Step(sl, d == NavDirection.Right ? 1 : -1);
            else if (Selected is null) Select(Default(top));
            else if (Find(top, Selected, d) is { } next)
            {
                Select(next);
                ScrollIntoView(next);
            }
        }

        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.GamepadA))
        {
            KeyboardMode = true;
            Submit(Selected);
        }
    }

    private static NavDirection? ReadDirection(InputState input)
    {
        if (input.GetKey(Key.UpArrow) || input.GetKey(Key.GamepadDPadUp) || input.LeftStick.Y < -StickThreshold) return NavDirection.Up;
        if (input.GetKey(Key.DownArrow) || input.GetKey(Key.GamepadDPadDown) || input.LeftStick.Y > StickThreshold) return NavDirection.Down;
        if (input.GetKey(Key.LeftArrow) || input.GetKey(Key.GamepadDPadLeft) || input.LeftStick.X < -StickThreshold) return NavDirection.Left;
        if (input.GetKey(Key.RightArrow) || input.GetKey(Key.GamepadDPadRight) || input.LeftStick.X > StickThreshold) return NavDirection.Right;
        return null;
    }

    /// <summary>Presses a widget as a click would: buttons click, toggles flip, fields take the keyboard.</summary>
    public static void Submit(Selectable? s)
    {
        if (s is null || !s.IsInteractable()) return;
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.OnPointerClick(new PointerEventData()); break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    private static void Step(Slider s, int sign)
    {
        var range = MathF.Abs(s.MaxValue - s.MinValue);
        var step = s.WholeNumbers ? 1f : (s.NavigationStep > 0 ? s.NavigationStep : range / 20f);
        s.Value += sign * step;
    }

    private static Canvas? TopScope(IReadOnlyList<Canvas> roots)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            if (!c.Navigable) continue;
            if (Default(c) is not null) return c;
        }
        return null;
    }

    private static bool IsUnder(Selectable s, Canvas c)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
            if (t == c.Transform) return true;
        return false;
    }

    private static List<Selectable> Candidates(Canvas c)
    {
        var list = new List<Selectable>();
        foreach (var s in c.GameObject.GetComponentsInChildren<Selectable>())
            if (s.IsInteractable() && s.Navigable && s.Rect.ScreenRect.Width > 0) list.Add(s);
        return list;
    }

    /// <summary>Scrolls the scroll views around a widget so that it is in their viewport.</summary>
    public static void ScrollIntoView(Selectable s)
    {
        for (var t = s.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is not { Content: not null } sr || !sr.IsActiveAndEnabled) continue;
            var view = sr.ViewRect.Rect;
            var r = s.Rect.Rect;
            var pos = sr.ContentPosition;
            if (sr.Vertical)
            {
                if (r.Y < view.Y) pos.Y -= view.Y - r.Y;
                else if (r.Y + r.Height > view.Y + view.Height) pos.Y += r.Y + r.Height - (view.Y + view.Height);
            }
            if (sr.Horizontal)
            {
                if (r.X < view.X) pos.X -= view.X - r.X;
                else if (r.X + r.Width > view.X + view.Width) pos.X += r.X + r.Width - (view.X + view.Width);
            }
            sr.ContentPosition = Vector2.Clamp(pos, Vector2.Zero, sr.MaxPosition);
        }
    }

    private static Selectable? Default(Canvas c)
    {
        if (c.FirstSelected is { } f && f.IsInteractable() && IsUnder(f, c)) return f;
        Selectable? best = null;
        var bestKey = float.MaxValue;
        foreach (var s in Candidates(c))
        {
            var r = s.Rect.ScreenRect;
            var key = r.Y * 4 + r.X;
            if (key < bestKey) { bestKey = key; best = s; }
        }
        return best;
    }

    /// <summary>The nearest widget in a direction: distance along it counts, distance across it counts double.</summary>
    private static Selectable? Find(Canvas c, Selectable from, NavDirection d)
    {
        var fr = from.Rect.ScreenRect;
        var o = new Vector2(fr.X + fr.Width / 2, fr.Y + fr.Height / 2);
        var axis = d switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in Candidates(c))
        {
            if (s == from) continue;
            var r = s.Rect.ScreenRect;
            // The nearest point of the target's rectangle, so wide rows and tall columns are reached straight on.
            var p = new Vector2(Math.Clamp(o.X, r.X, r.X + r.Width), Math.Clamp(o.Y, r.Y, r.Y + r.Height));
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var along = Vector2.Dot(centre - o, axis);
            if (along <= 1f) continue;
            var v = p - o;
            var a = Vector2.Dot(v, axis);
            var across = MathF.Abs(v.X * axis.Y - v.Y * axis.X);
            var score = MathF.Max(a, 0) + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
