/*
 * Edits a single line of text from keyboard and pointer input and draws the caret over it. Typed
 * characters pass from ProcessKeys to Insert and editing keys to Apply; both change the text
 * through SetText, which trims it, refreshes the display components and raises the change event.
 * Focus is held by UiSystem, not by the field. In a frame DrawBefore must run ahead of DrawAfter,
 * because it sets the scroll that the caret is then drawn with. Caret positions are UTF-16
 * indexes, turned into pixels through the first line of the text component's layout.
 */
using System.Numerics;
using System.Text;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Inputs;
using Vantor.Engine.Platform;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>
/// Decides which characters Insert accepts. Password accepts the same ones as Standard and differs
/// in Refresh, which masks them. Text assigned through Value is not filtered by type, only cut to
/// the character limit.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes typed characters, Backspace, Delete, the
/// arrows, Home and End; Return submits and Escape ends the editing. Only the focused field reads the keyboard.
/// </summary>
public sealed class InputField : Selectable, IUiDrawer
{
    [SerializeField] private string text = "";

    public Text? TextComponent;
    public Graphic? Placeholder;

    /// <summary>0: no limit.</summary>
    public int CharacterLimit;
    public ContentType ContentType = ContentType.Standard;
    public bool ReadOnly;
    public Color CaretColor = new(0.1f, 0.1f, 0.1f);
    public float CaretWidth = 2f;
    public float CaretBlinkRate = 1.7f;

    public GameEvent<string> OnValueChanged = new();
    public GameEvent<string> OnEndEdit = new();
    public GameEvent<string> OnSubmit = new();

    /// <summary>
    /// Can be out of range after the text changes, so readers go through CaretPosition, which
    /// clamps it.
    /// </summary>
    private int caret;
    /// <summary>
    /// Unscaled time of the last focus, press or edit. The blink is counted from it, so the caret
    /// shows at once after each of these.
    /// </summary>
    private double focusTime;
    /// <summary>
    /// The held key that repeats, or Key.None. When several keys go down in one frame, the last one
    /// in ProcessKeys' list is kept.
    /// </summary>
    private Key repeatKey;
    private float repeatTimer;

    public string Value
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public bool IsFocused => UiSystem.Current?.Focused == this;

    /// <summary>Caret index in the text (0..length).</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>
    /// The limit is applied before the comparison, so typing past a full field raises no event. The
    /// caret is clamped against the new text, and listeners run last, when text, caret and display
    /// already agree.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { Refresh(); return; }
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled field must not keep the keyboard, so it gives up the focus here.
        if (IsFocused) DeactivateInputField();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // Tags typed by the user have to appear as typed. Formatting them would also break the
            // match between caret indexes and drawn characters.
            TextComponent.RichText = false;
            // One asterisk per char keeps the masked layout as long as the real text, so the same
            // caret index works in both.
            TextComponent.Value = ContentType == ContentType.Password ? new string('*', text.Length) : text;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Gives the field the keyboard, caret at the end.</summary>
    public void ActivateInputField()
    {
        var ui = UiSystem.Ensure();
        if (ui.Focused == this) return;
        ui.SetFocus(this);
        // Set on gaining focus only; a field that already has it returned above and keeps its
        // caret.
        caret = text.Length;
        focusTime = Runtime.Current.Time.UnscaledTime;
    }

    /// <summary>Takes the keyboard away; raises the end-edit event.</summary>
    public void DeactivateInputField()
    {
        var ui = UiSystem.Current;
        if (ui is null || ui.Focused != this) return;
        ui.SetFocus(null);
    }

    /// <summary>
    /// Raises the end-edit event when focus is lost. DeactivateInputField only clears the focus and
    /// raises nothing itself.
    /// </summary>
    internal void Blurred() => OnEndEdit.Invoke(text);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        // Must follow the activation, which puts the caret at the end of a newly focused field.
        caret = CaretFromScreen(e.Position);
        focusTime = Runtime.Current.Time.UnscaledTime;
    }

    /// <summary>
    /// Finds the caret stop nearest to a screen position. Without a text component, a canvas or a
    /// laid-out line it answers the end of the text.
    /// </summary>
    private int CaretFromScreen(Vector2 screen)
    {
        if (TextComponent is null || TextComponent.Rect.Canvas is not { } cv) return text.Length;
        var lay = TextComponent.GetLayout(cv.Scale);
        if (lay.Lines.Count == 0) return text.Length;
        var line = lay.Lines[0];
        // Moves the press into the line's own pixels: the scroll is in canvas units, so it is
        // scaled before it is added back.
        var x = screen.X - TextComponent.Rect.ScreenRect.X + TextComponent.scrollX * cv.Scale - line.X;
        var best = 0;
        // With stops at 0, 10 and 20 and x = 14 the distances are 14, 4 and 6, so stop 1 wins. A
        // tie keeps the earlier stop.
        for (var i = 1; i < line.CaretX.Length; i++)
            if (MathF.Abs(line.CaretX[i] - x) < MathF.Abs(line.CaretX[best] - x)) best = i;
        return Math.Clamp(line.Start + best, 0, text.Length);
    }

    /// <summary>Applies the frame's keyboard to the focused field.</summary>
    internal void ProcessKeys(InputState input, float dt)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (input.GetKeyDown(Key.Return))
        {
            // Submit comes before the focus is released, so its listeners run while the field is
            // still focused.
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        var typed = input.TypedText;
        // Typed text goes in before the editing keys, so a Backspace in the same frame removes the
        // character just typed.
        if (!ReadOnly && !string.IsNullOrEmpty(typed)) Insert(typed);

        foreach (var k in new[] { Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End })
        {
            if (input.GetKeyDown(k))
            {
                Apply(k);
                repeatKey = k;
                // The first repeat waits 0.45 s, later ones 0.04 s. The timer is reset rather than
                // accumulated, so a slow frame gives one repeat, not several.
                repeatTimer = 0.45f;
            }
        }
        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey)) repeatKey = Key.None;
            else if ((repeatTimer -= dt) <= 0)
            {
                Apply(repeatKey);
                repeatTimer = 0.04f;
            }
        }
    }

    private void Apply(Key k)
    {
        caret = CaretPosition;
        switch (k)
        {
            case Key.Backspace when !ReadOnly && caret > 0:
                {
                    // A surrogate pair is removed whole. With one letter followed by a pair and
                    // the caret at 3, n is 2, the caret moves to 1 and the letter remains.
                    var n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                    caret -= n;
                    SetText(text.Remove(caret, n), notify: true);
                    break;
                }
            case Key.Delete when !ReadOnly && caret < text.Length:
                {
                    var n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
                    // The caret stays put, since the text closes up from behind it.
                    SetText(text.Remove(caret, n), notify: true);
                    break;
                }
            case Key.LeftArrow: caret = Math.Max(0, caret - 1); break;
            case Key.RightArrow: caret = Math.Min(text.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
        }
        focusTime = Runtime.Current.Time.UnscaledTime;
    }

    /// <summary>Inserts typed characters at the caret, keeping only those the content type allows.</summary>
    public void Insert(string typed)
    {
        // Works on a copy and raises one change event for the whole input, or none if no character
        // was accepted. ReadOnly is checked by ProcessKeys, not here.
        caret = CaretPosition;
        var sb = new StringBuilder(text);
        var pos = caret;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            // Tested against the text built so far, so pasting "1.2.3" into an empty decimal field
            // gives "1.23".
            if (!Allowed(sb, pos, ch)) continue;
            sb.Insert(pos++, ch);
        }
        if (pos == caret) return;
        caret = pos;
        SetText(sb.ToString(), notify: true);
        focusTime = Runtime.Current.Time.UnscaledTime;
    }

    /// <summary>
    /// Tells whether a character may go in at this position of the partly built text.
    /// </summary>
    private bool Allowed(StringBuilder current, int pos, char ch)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // No digit may go in front of a leading minus: with "-5" and the caret at 0, "3"
                // is refused.
                if (ch is >= '0' and <= '9') return !(pos == 0 && current.Length > 0 && current[0] == '-');
                return ch == '-' && pos == 0 && (current.Length == 0 || current[0] != '-');
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return !(pos == 0 && current.Length > 0 && current[0] == '-');
                if (ch == '-') return pos == 0 && (current.Length == 0 || current[0] != '-');
                return ch == '.' && !current.ToString().Contains('.');
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    void IUiDrawer.DrawBefore(in UiDrawContext ctx)
    {
        // Keep the caret inside the text area by shifting a long text.
        if (TextComponent is null) return;
        if (!IsFocused) { TextComponent.scrollX = 0; return; }
        var lay = TextComponent.GetLayout(ctx.Scale);
        if (lay.Lines.Count == 0) { TextComponent.scrollX = 0; return; }
        var line = lay.Lines[0];
        // The caret's place in canvas units, the unit of scrollX and of the width below.
        var cx = (line.X + line.CaretX[Math.Clamp(CaretPosition, 0, line.CaretX.Length - 1)]) / ctx.Scale;
        var w = TextComponent.Rect.Rect.Width;
        var s = TextComponent.scrollX;
        // With a width of 100, a caret width of 2 and the caret at 150, the scroll becomes 52 and
        // the caret shows at 98. Moving it back to 30 then sets the scroll to 30.
        if (cx - s > w - CaretWidth) s = cx - w + CaretWidth;
        if (cx - s < 0) s = cx;
        // A line that fits needs no scroll, even if an earlier, longer text left one.
        if (line.Width / ctx.Scale <= w) s = 0;
        TextComponent.scrollX = MathF.Max(0, s);
    }

    void IUiDrawer.DrawAfter(in UiDrawContext ctx)
    {
        if (!IsFocused || TextComponent is null) return;
        var t = Runtime.Current.Time.UnscaledTime - focusTime;
        // Odd half-periods are hidden. At a rate of 1.7 each half lasts about 0.29 s; a rate of
        // zero or less keeps the caret lit.
        if (CaretBlinkRate > 0 && (int)(t * CaretBlinkRate * 2) % 2 == 1) return;
        var tr = TextComponent.Rect.ScreenRect;
        var lay = TextComponent.GetLayout(ctx.Scale);
        float x, top, h;
        if (lay.Lines.Count == 0)
        {
            // An empty text has no line to measure, so the caret is placed by the alignment, with
            // 1.2 times the font size as its height.
            var frac = TextComponent.Alignment.Fraction();
            h = TextComponent.FontSize * 1.2f * ctx.Scale;
            x = tr.X + tr.Width * frac.X;
            top = tr.Y + (tr.Height - h) * frac.Y;
        }
        else
        {
            var line = lay.Lines[0];
            x = tr.X + line.X + line.CaretX[Math.Clamp(CaretPosition, 0, line.CaretX.Length - 1)] - TextComponent.scrollX * ctx.Scale;
            top = tr.Y + line.Top;
            h = line.Height;
        }
        var w = MathF.Max(1, CaretWidth * ctx.Scale * 0.5f);
        // Clips the caret to the field's own rectangle; the pop below must match this push.
        ctx.List.PushClip(ctx.ScreenRect);
        ctx.List.AddRect(new RectF(MathF.Round(x), top, w, h), CaretColor with { A = CaretColor.A * ctx.Alpha }, Name + ":caret");
        ctx.List.PopClip();
    }
}
