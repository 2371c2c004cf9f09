using Vantor.Engine;
using Vantor.Engine.RaylibBackend;

namespace Vantor.App;

/// <summary>The window, its input and the sound device for a desktop run; their silent stand-ins when headless.</summary>
internal static class PlatformModules
{
    public static void Install(Runtime runtime, InputModule input, LaunchOptions options)
    {
        if (options.Headless)
        {
            runtime.AddModule(GraphicsModule.CreateHeadless());
            runtime.AddModule(AudioModule.CreateSilent());
            if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; no picture is saved in a headless run");
            return;
        }
        // The window opens as the settings keep it; --window asks for a framed window of its size for this run.
        var (w, h) = options.WindowSize ?? Vantor.Game.State.PlayerOptions.WindowSize;
        var window = new WindowOptions
        {
            Width = w,
            Height = h,
            VSync = Vantor.Game.State.PlayerOptions.VSync,
            Mode = options.WindowSize is null ? Vantor.Game.State.PlayerOptions.WindowMode : WindowMode.Windowed,
            TargetFrameRate = Vantor.Game.State.PlayerOptions.FrameCap,
        };
        var graphics = RaylibWindow.TryOpen(window, input);
        if (graphics is null)
        {
            Log.Warning("No window could be opened; running headless");
            runtime.AddModule(GraphicsModule.CreateHeadless());
            runtime.AddModule(AudioModule.CreateSilent());
            return;
        }
        graphics.ScreenshotPath = options.ScreenshotPath;
        graphics.ScreenshotFrame = options.Frames;
        runtime.AddModule(graphics);
        runtime.AddModule(RaylibWindow.OpenAudio());
    }
}
