using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Movement;

/// <summary>
/// Names the key the player bound to restart in the corner hint: the translated hint begins with the default "R",
/// which is put in the bound key's place whenever the two differ (a translation rewrites the hint at any time).
/// </summary>
public sealed class RestartKeyHint : Component
{
    public Engine.UI.Text? text;
    private string baseText = "";
    private string? shown;

    protected override void LateUpdate()
    {
        if (text is null) return;
        var now = text.Value;
        if (now != shown) baseText = now;
        var key = KeyBindings.Get(GameAction.Restart, BindDevice.Keyboard);
        var want = key != Key.R && baseText.StartsWith("R ", StringComparison.Ordinal) ? KeyBindings.Describe(key) + baseText[1..] : baseText;
        if (want != now) text.Value = want;
        shown = want;
    }
}
