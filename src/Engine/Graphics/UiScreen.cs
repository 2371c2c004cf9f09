using Vantor.Engine.Core;
using Vantor.Engine.Platform;
namespace Vantor.Engine.Rendering;

/// <summary>The size of the window the interface is laid out for, set by the window layer every frame.</summary>
public static class UiScreen
{
    private sealed class Size
    {
        public int Width = 1280, Height = 720;
    }

    private static Size S => RunStore.Current.Service<Size>();

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }

    public static void Set(int width, int height)
    {
        var s = S;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
    }
}
