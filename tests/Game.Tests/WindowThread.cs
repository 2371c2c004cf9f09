using Vantor.Engine;

namespace Vantor.Game.Tests;

/// <summary>
/// Window tests run their body on a thread of their own: a window and its GPU context belong to the thread that
/// opened them. The body answers a reason to skip (no display, no window) or null; what it throws is thrown here.
/// </summary>
public static class WindowThread
{
    public static void Run(string name, Func<string?> body)
    {
        Exception? error = null;
        string? skip = null;
        var t = new Thread(() =>
        {
            try { skip = body(); }
            catch (Exception e) { error = e; }
        }) { Name = name };
        t.Start();
        t.Join();
        Skip.If(skip is not null, skip);
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }
}

/// <summary>Takes the screen as drawn at the end of the frame it is asked for in.</summary>
public sealed class ScreenGrab : Component
{
    public Vantor.Engine.Imaging.Picture? Shot;
    public bool Want;

    protected override void OnEndOfFrame()
    {
        if (!Want) return;
        Want = false;
        Shot = ScreenCapture.CaptureScreenshotAsImage();
    }
}
