using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Builder;

/// <summary>
/// Keeps the builder's key strip naming the keys bound now: a binding changed in the settings shows at once, and
/// the text is only rebuilt when a key differs from the one last shown.
/// </summary>
public sealed class BoundKeysStrip : Component
{
    public Engine.UI.Text? text;

    private static readonly GameAction[] shown =
    {
        GameAction.BuildAdd, GameAction.BuildRemove, GameAction.Forward, GameAction.Left, GameAction.Back, GameAction.Right,
        GameAction.Up, GameAction.Down, GameAction.BuildItems, GameAction.BuildGrid, GameAction.BuildTestPlay, GameAction.BuildPicture,
    };

    private readonly Key[] last = new Key[shown.Length];
    private bool written;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (text is null) return;
        var changed = !written;
        for (var k = 0; k < shown.Length; k++)
        {
            var key = KeyBindings.Get(shown[k], BindDevice.Keyboard);
            if (key != last[k]) { last[k] = key; changed = true; }
        }
        if (!changed) return;
        written = true;
        text.Value = BuildUi.BindingsText(a => KeyBindings.Describe(KeyBindings.Get(a, BindDevice.Keyboard)));
    }
}
