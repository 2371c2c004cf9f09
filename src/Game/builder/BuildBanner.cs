/*
 * Builds a text panel once through Create, which leaves it hidden, then reuses it for each
 * message. Show fills the texts, sets a deadline and activates the panel; Update compares that
 * deadline with unscaled time and calls Hide when it passes.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Builder;

/// <summary>A banner in the middle of the builder's screen: a title, a line and a hint, for a while or until hidden.</summary>
public sealed class BuildBanner : Component
{
    public UiText? title;
    public UiText? line;
    public UiText? hint;
    /// <summary>
    /// Deadline in unscaled time; any negative value means none, so Update leaves the banner up.
    /// </summary>
    private float until = -1f;

    public bool Shown => GameObject.ActiveSelf;

    /// <summary>Shows the banner; <paramref name="seconds"/> of real time, or until <see cref="Hide"/> when 0.</summary>
    public void Show(string titleText, string lineText, string hintText = "", float seconds = 0f)
    {
        if (title is not null) title.Value = titleText;
        if (line is not null) line.Value = lineText;
        if (hint is not null)
        {
            hint.Value = hintText;
            // An empty hint switches its object off, and the next non-empty one switches it back
            // on.
            hint.GameObject.SetActive(hintText.Length > 0);
        }
        // Replaces any earlier deadline: 8 seconds at time 20 gives 28, while 0 gives -1.
        until = seconds > 0 ? Time.UnscaledTime + seconds : -1f;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        until = -1f;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (until >= 0 && Time.UnscaledTime >= until) Hide();
    }

    public static BuildBanner Create(Component canvas, string name, Vector2 pos, Color color)
    {
        var panel = UiFactory.CreatePanel(name, canvas, TextAnchor.MiddleCenter, pos, new Vector2(900, 280), color);
        var b = panel.GameObject.AddComponent<BuildBanner>();
        // The rows stack without overlap inside the 280-high panel: 18 to 98, 98 to 214, 222 to
        // 266.
        b.title = UiFactory.CreateText(name + "TitleValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 18), new Vector2(860, 80), 56, Color.White, TextAnchor.MiddleCenter);
        b.title.FontStyle = FontStyle.Bold;
        b.line = UiFactory.CreateText(name + "LineValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 98), new Vector2(860, 116), 32, Color.White, TextAnchor.MiddleCenter);
        b.hint = UiFactory.CreateText(name + "HintValue", panel, "", TextAnchor.UpperCenter, new Vector2(0, 222), new Vector2(860, 44), 28, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleCenter);
        panel.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        return b;
    }
}
