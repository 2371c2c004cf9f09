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
        var graphics = RaylibWindow.TryOpen(new WindowOptions { TargetFrameRate = Graphics.TargetFrameRate }, input);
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
