using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Device;

/// <summary>
/// Keeps what the player does to the window outside the settings: F11 between windowed and borderless, and a window
/// resized by dragging its frame, stored as the settings would store them so the next start opens the same way.
/// Only changes made while the game runs count: the mode and size it was opened with (the command line's
/// <c>--window</c> included) are taken as seen, and scripted runs store nothing.
/// </summary>
public sealed class WindowMemory : IEngineModule
{
    /// <summary>Frames a new size must hold before it is stored: a drag resizes the window every frame.</summary>
    public const int SettleFrames = 30;

    public int Order => 60;

    private bool seen;
    private WindowMode mode;
    private (int W, int H) size;
    private (int W, int H) pending;
    private int pendingFrames;

    public void EndFrame(Runtime runtime)
    {
        if (!Graphics.HasWindow || State.KeyBindings.ScriptedDefaults) return;
        Observe(Graphics.WindowMode, (Screen.Width, Screen.Height));
    }

    /// <summary>One frame's look at the window.</summary>
    public void Observe(WindowMode nowMode, (int W, int H) nowSize)
    {
        if (!seen)
        {
            seen = true;
            mode = nowMode;
            size = pending = nowSize;
            return;
        }
        if (nowMode != mode)
        {
            mode = nowMode;
            // The setter applies as well; the window is in this mode already, so that changes nothing.
            if (PlayerOptions.WindowMode != nowMode) PlayerOptions.WindowMode = nowMode;
            size = pending = nowSize;
            pendingFrames = 0;
            return;
        }
        if (nowMode != WindowMode.Windowed || nowSize == size) { pendingFrames = 0; pending = size; return; }
        if (nowSize != pending) { pending = nowSize; pendingFrames = 0; return; }
        if (++pendingFrames < SettleFrames) return;
        size = nowSize;
        pendingFrames = 0;
        if (PlayerOptions.SizeAllowed(nowSize.W, nowSize.H) && PlayerOptions.WindowSize != nowSize) PlayerOptions.WindowSize = nowSize;
    }
}
