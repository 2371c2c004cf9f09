using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Testing;

/// <summary>Mouse and keyboard as a test drives them, written into the input at the start of each frame.</summary>
public sealed class FakeDevices : IInputBackend
{
    /// <summary>In interface pixels: origin top-left, y down (written into the input bottom-up, as a window does).</summary>
    public Vector2 Mouse;
    public bool Button;
    public string Typed = "";
    public Vector2 Scroll;
    public readonly HashSet<Key> Held = new();
    private readonly HashSet<Key> touched = new();

    public void Poll(InputState state, int frame)
    {
        state.MousePosition = new Vector2(Mouse.X, UiScreen.Height - Mouse.Y);
        state.SetKey(Key.Mouse0, Button);
        touched.UnionWith(Held);
        foreach (var k in touched) state.SetKey(k, Held.Contains(k));
        state.TypedText = Typed;
        Typed = "";
        state.Scroll = Scroll;
        Scroll = Vector2.Zero;
    }
}

/// <summary>A headless runtime with a screen size, fake devices and helpers to click, drag and type.</summary>
public sealed class UiHarness : IDisposable
{
    public Headless H { get; } = new();
    public FakeDevices Devices { get; } = new();

    public UiHarness(int width = 1280, int height = 720)
    {
        UiScreen.Set(width, height);
        H.Input.AddBackend(Devices);
    }

    public UiSystem Ui => UiSystem.Ensure();

    public void Step(int n = 1) => H.Step(n);

    public void Move(Vector2 p)
    {
        Devices.Mouse = p;
        Step();
    }

    public void Click(Vector2 p)
    {
        Devices.Mouse = p;
        Devices.Button = true;
        Step();
        Devices.Button = false;
        Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Devices.Mouse = from;
        Devices.Button = true;
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Devices.Mouse = Vector2.Lerp(from, to, i / (float)steps);
            Step();
        }
        Devices.Button = false;
        Step();
    }

    public void Tap(Key k)
    {
        Devices.Held.Add(k);
        Step();
        Devices.Held.Remove(k);
        Step();
    }

    public void Type(string s)
    {
        Devices.Typed = s;
        Step();
    }

    /// <summary>Lays out, draws and rasterises the frame's interface.</summary>
    public Picture Snapshot(Color? background = null)
        => SkiaUiRenderer.Rasterize(Ui.BuildDrawList(), background ?? Color.Black);

    public static Vector2 CenterOf(Component c)
    {
        Canvas.ForceUpdateCanvases();
        return c.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    public void Dispose()
    {
        H.Dispose();
        UiScreen.Set(1280, 720);
    }
}
