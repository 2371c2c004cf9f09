using Vantor.Engine.Core;
using Vantor.Engine.Platform;
using Vantor.Engine.Rendering;
namespace Vantor.Engine.UI;

/// <summary>
/// The system clipboard. With a window the text goes to the desktop's clipboard; without one (headless runs) it is
/// kept for the running program only, so what was copied can still be read back.
/// </summary>
public static class Clipboard
{
    private sealed class Kept
    {
        public string Text = "";
    }

    private static readonly RunValue<Kept> kept = new(() => new Kept());

    public static string Text
    {
        get => kept.Value.Text;
        set
        {
            kept.Value.Text = value ?? "";
            if (Graphics.Module is { HasWindow: true } module)
                try { module.Device.SetClipboardText(value ?? ""); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException) { Log.Warning("clipboard: " + e.Message); }
        }
    }
}
