using Vantor.Engine.Audio;
using Vantor.Engine.Inputs;
using Vantor.Engine.Rendering;
using Vantor.Engine.Platform;
namespace Vantor.Engine.RaylibBackend;

/// <summary>Opens the desktop window and wires its devices into the engine.</summary>
public static class RaylibWindow
{
    /// <summary>True when an X or Wayland display is there to open a window on.</summary>
    public static bool DisplayAvailable
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The graphics module drawing into a new window, with the window's devices added to <paramref name="input"/>; null (logged) when no window can be had.</summary>
    public static GraphicsModule? TryOpen(WindowOptions options, InputModule? input)
    {
        if (!DisplayAvailable)
        {
            Log.Warning("No display (DISPLAY is not set)");
            return null;
        }
        try
        {
            var device = RaylibDevice.Open(options);
            input?.AddBackend(new RaylibInputBackend());
            Log.Info($"Window {device.Width}x{device.Height} open ({device.WindowMode})");
            return new GraphicsModule(device);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Window not opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the sound device, or falls back to silence when there is none.</summary>
    public static AudioModule OpenAudio() => new((IAudioDevice?)RaylibAudioDevice.TryOpen() ?? NullAudioDevice.Instance);
}
