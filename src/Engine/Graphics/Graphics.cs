using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Inputs;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Rendering;

/// <summary>How the window is shown.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>The kind of graphics API a device draws with; <see cref="Null"/> when nothing draws.</summary>
public enum GraphicsDeviceType { Null, OpenGL2, OpenGLES2, OpenGLES3, OpenGLCore }

/// <summary>What the graphics context says of itself: its API, the renderer's and the vendor's names, instancing.</summary>
public sealed record GraphicsDeviceInfo(GraphicsDeviceType Type, string Name, string Vendor, bool SupportsInstancing)
{
    public static readonly GraphicsDeviceInfo None = new(GraphicsDeviceType.Null, "Null Device", "", false);
}

/// <summary>What draws: a window with a GPU context, or nothing at all (headless runs).</summary>
internal interface IGraphicsDevice
{
    bool HasWindow { get; }
    GraphicsDeviceInfo Info { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>The window was asked to close.</summary>
    bool CloseRequested { get; }
    bool Fullscreen { get; }
    void ToggleFullscreen();
    void SetTargetFrameRate(int fps);
    /// <summary>How the window is shown: in a frame at <paramref name="width"/> × <paramref name="height"/>, borderless over the monitor, or fullscreen.</summary>
    void SetWindow(WindowMode mode, int width, int height);
    WindowMode WindowMode { get; }
    void SetVSync(bool on);
    void BeginFrame();
    /// <summary>Draws one camera's list into <paramref name="target"/>, or the screen when null.</summary>
    void Draw(DrawList list, RenderTexture? target, ref RenderStats stats);
    /// <summary>The statistics overlay: text lines and a graph of recent frame times in milliseconds (oldest first).</summary>
    void DrawOverlay(IReadOnlyList<string> lines, ReadOnlySpan<float> frameTimes);
    /// <summary>Draws the interface over the frame (screen pixels, origin top-left, y down).</summary>
    void DrawUi(UiDrawList list);
    /// <summary>The screen's pixels as drawn so far this frame (top row first).</summary>
    Picture CaptureScreen();
    Picture ReadPixels(RenderTexture target);
    void Release(RenderTexture target);
    void Present();
    void Shutdown();
    /// <summary>Hands text to the desktop's clipboard; devices without a desktop keep nothing.</summary>
    void SetClipboardText(string text) { }
}

/// <summary>The device of headless runs: same calls, nothing drawn, blank pictures of the right size.</summary>
internal sealed class NullGraphicsDevice : IGraphicsDevice
{
    public static readonly NullGraphicsDevice Instance = new();

    public bool HasWindow => false;
    public GraphicsDeviceInfo Info => GraphicsDeviceInfo.None;
    public int Width => 1280;
    public int Height => 720;
    public bool CloseRequested => false;
    public bool Fullscreen => false;
    public void ToggleFullscreen() { }
    public void SetTargetFrameRate(int fps) { }
    public void SetWindow(WindowMode mode, int width, int height) { }
    public WindowMode WindowMode => WindowMode.Windowed;
    public void SetVSync(bool on) { }
    public void BeginFrame() { }

    public void Draw(DrawList list, RenderTexture? target, ref RenderStats stats)
    {
        // Count what a device would have drawn, so batching is observable without a GPU.
        foreach (var b in list.Opaque) Count(b, ref stats);
        foreach (var b in list.Transparent) Count(b, ref stats);
    }

    private static void Count(in DrawBatch b, ref RenderStats stats)
    {
        stats.DrawCalls++;
        stats.Instances += b.Count;
        stats.Vertices += b.Mesh.VertexCount * b.Count;
    }

    public void DrawOverlay(IReadOnlyList<string> lines, ReadOnlySpan<float> frameTimes) { }
    public void DrawUi(UiDrawList list) { }
    public Picture CaptureScreen() => new(Width, Height);
    public Picture ReadPixels(RenderTexture target) => new(target.Width, target.Height);
    public void Release(RenderTexture target) { }
    public void Present() { }
    public void Shutdown() { }
}

/// <summary>
/// Draws the active and persistent scenes every frame through its device, handles the fullscreen key (F11), the
/// debug overlay (F3), screenshots and the window's close button. Headless runs install it with the null device.
/// </summary>
public sealed class GraphicsModule : IEngineModule
{
    private readonly RenderPipeline pipeline = new();
    private readonly DrawList list = new();
    private readonly CameraView view = new();
    private readonly List<Camera> cameras = new();
    private readonly List<(string path, Action<Picture>? done)> captures = new();
    private bool drawing;
    private double frameMs;

    private readonly bool ownsDevice;

    internal GraphicsModule(IGraphicsDevice device, bool ownsDevice = true)
    {
        Device = device;
        this.ownsDevice = ownsDevice;
    }

    /// <summary>A module that draws nothing (no window, no GPU).</summary>
    public static GraphicsModule CreateHeadless() => new(NullGraphicsDevice.Instance);

    internal IGraphicsDevice Device { get; }

    public bool HasWindow => Device.HasWindow;

    public int Order => 100;

    public RenderStats LastFrameStats { get; private set; }

    public double LastDrawMilliseconds => frameMs;

    public bool ShowOverlay { get; set; }

    /// <summary>Extra overlay lines from other layers (physics bodies, network messages), asked once per drawn overlay.</summary>
    public List<Func<string>> OverlayLines { get; } = new();

    /// <summary>
    /// Fraction of the window's size the world is drawn at (0.25 to 1); below 1 the world is drawn into a smaller
    /// target and stretched over the window, the interface stays sharp.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>What the world is drawn as: normally, or by its vertex colours alone (a debug view).</summary>
    public DebugView DebugView { get => pipeline.DebugView; set => pipeline.DebugView = value; }

    private float renderScale = 1f;
    private RenderTexture? scaled;
    private readonly float[] frameHistory = new float[120];
    private int frameHistoryNext;
    private readonly UiDrawList blit = new();

    /// <summary>Saves the last frame drawn as PNG here when the program ends (or at <see cref="ScreenshotFrame"/>).</summary>
    public string? ScreenshotPath { get; set; }

    public int? ScreenshotFrame { get; set; }

    internal bool Instancing { get => pipeline.Instancing; set => pipeline.Instancing = value; }

    public void BeginFrame(Runtime runtime)
    {
        UiScreen.Set(Device.Width, Device.Height);
        if (Device.CloseRequested)
        {
            Log.Info("Window closed");
            runtime.Quit();
        }
        if (!Device.HasWindow) return;
        if (Input.GetKeyDown(Key.F11)) Device.ToggleFullscreen();
        if (Input.GetKeyDown(Key.F3)) ShowOverlay = !ShowOverlay;
    }

    public void Render(Runtime runtime)
    {
        if (!Device.HasWindow) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Device.BeginFrame();
        drawing = true;
        var stats = new RenderStats();
        cameras.Clear();
        var all = runtime.Store.Service<RenderWorld>().Cameras;
        for (var i = 0; i < all.Count; i++) cameras.Add(all[i]);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        // Cameras with targets first, so a screen camera may show their pictures.
        foreach (var c in cameras)
            if (c.TargetTexture is { Released: false } t) DrawCamera(c, t, null, ref stats);
        var any = false;
        var screenTarget = ScaledTarget();
        foreach (var c in cameras)
            if (c.TargetTexture is null)
            {
                DrawCamera(c, screenTarget, null, ref stats);
                any = true;
            }
        if (!any) DrawEmpty();
        else if (screenTarget is not null)
        {
            blit.Clear();
            blit.ScreenWidth = Device.Width;
            blit.ScreenHeight = Device.Height;
            blit.AddTexture(new RectF(0, 0, Device.Width, Device.Height), screenTarget, new RectF(0, 0, screenTarget.Width, screenTarget.Height), Color.White);
            Device.DrawUi(blit);
        }
        if (runtime.GetModule<IScreenOverlay>() is { } ui) Device.DrawUi(ui.BuildDrawList());
        LastFrameStats = stats;
        var dt = runtime.Time.UnscaledDeltaTime * 1000f;
        frameHistory[frameHistoryNext] = float.IsFinite(dt) ? dt : 0f;
        frameHistoryNext = (frameHistoryNext + 1) % frameHistory.Length;
        if (ShowOverlay)
        {
            var s = Screen.Width + "x" + Screen.Height;
            var lines = new List<string>
            {
                $"frame {dt:F1} ms  ({(dt > 0 ? 1000 / dt : 0):F0} fps)  draw {frameMs:F1} ms  {s}" + (renderScale < 1f ? $"  scale {renderScale:0.##}" : ""),
                $"draw calls {stats.DrawCalls}  instances {stats.Instances}",
                $"vertices {stats.Vertices}  culled {stats.Culled}",
            };
            foreach (var source in OverlayLines)
            {
                try { lines.Add(source()); }
                catch (Exception e) { lines.Add("overlay: " + e.Message); }
            }
            Span<float> ordered = stackalloc float[frameHistory.Length];
            for (var i = 0; i < frameHistory.Length; i++) ordered[i] = frameHistory[(frameHistoryNext + i) % frameHistory.Length];
            Device.DrawOverlay(lines, ordered);
        }
        frameMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The smaller target the world is drawn into at a render scale below 1, resized with the window.</summary>
    private RenderTexture? ScaledTarget()
    {
        if (renderScale >= 0.999f)
        {
            if (scaled is not null)
            {
                Device.Release(scaled);
                scaled.Dispose();
                scaled = null;
            }
            return null;
        }
        var w = Math.Max(16, (int)(Device.Width * renderScale));
        var h = Math.Max(16, (int)(Device.Height * renderScale));
        if (scaled is null || scaled.Width != w || scaled.Height != h)
        {
            if (scaled is not null)
            {
                Device.Release(scaled);
                scaled.Dispose();
            }
            scaled = new RenderTexture(w, h) { Name = "scaled world" };
        }
        return scaled;
    }

    private void DrawEmpty()
    {
        list.Clear();
        list.ClearFlags = CameraClearFlags.SolidColor;
        list.Background = Color.Black;
        list.Width = Device.Width;
        list.Height = Device.Height;
        var none = new RenderStats();
        Device.Draw(list, null, ref none);
    }

    public void EndFrame(Runtime runtime)
    {
        if (!Device.HasWindow) return;
        var last = runtime.QuitRequested || (ScreenshotFrame is { } f && runtime.Time.FrameCount >= f);
        if (ScreenshotPath is { } path && last)
        {
            SaveScreenshot(path);
            ScreenshotPath = null;
        }
        foreach (var (p, done) in captures)
        {
            var img = Device.CaptureScreen();
            if (done is not null) done(img);
            else WritePng(p, img);
        }
        captures.Clear();
        Device.Present();
        drawing = false;
    }

    private void SaveScreenshot(string path)
    {
        var img = Device.CaptureScreen();
        WritePng(path, img);
    }

    private static void WritePng(string path, Picture img)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(img));
            Log.Info($"Screenshot saved to {path} ({img.Width}x{img.Height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not saved to {path}: {e.Message}");
        }
    }

    /// <summary>Reads the screen as drawn so far this frame; outside the drawing part of a frame it draws the main camera first.</summary>
    internal Picture CaptureNow()
    {
        if (!Device.HasWindow) return Device.CaptureScreen();
        if (drawing) return Device.CaptureScreen();
        // Between frames the back buffer holds nothing useful: draw the main view into a target of screen size.
        var cam = Camera.Main;
        if (cam is null) return new Picture(Screen.Width, Screen.Height);
        using var rt = new RenderTexture(Screen.Width, Screen.Height);
        var s = new RenderStats();
        DrawCamera(cam, rt, null, ref s);
        var img = Device.ReadPixels(rt);
        return img;
    }

    internal void QueueCapture(string path, Action<Picture>? done) => captures.Add((path, done));

    internal void DrawCamera(Camera cam, RenderTexture? target, IReadOnlyList<MeshRenderer>? only, ref RenderStats stats)
    {
        var w = target?.Width ?? Device.Width;
        var h = target?.Height ?? Device.Height;
        var aspect = h > 0 ? (float)w / h : 1f;
        var t = cam.Transform;
        view.View = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        view.Projection = Camera.Perspective(cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
        view.Position = t.Position;
        view.CullingMask = cam.CullingMask;
        view.Stats = default;
        var runtime = Runtime.Current;
        var world = runtime.Store.Service<RenderWorld>();
        pipeline.Build(list, view, world, only);
        Fill(list, cam, t, w, h, aspect, world, RenderSettings.Of(runtime.Scenes.Active));
        // Animated surfaces follow the unscaled clock (the manual one in scripted runs, so pictures repeat); kept
        // small so the shader's single-precision maths stays smooth in long sessions.
        list.Time = (float)(runtime.Time.UnscaledTime % 3600.0);
        var s = view.Stats;
        Device.Draw(list, target, ref s);
        stats.DrawCalls += s.DrawCalls;
        stats.Instances += s.Instances;
        stats.Vertices += s.Vertices;
        stats.Culled += s.Culled;
        stats.Cameras++;
    }

    private void Fill(DrawList l, Camera cam, Transform t, int w, int h, float aspect, RenderWorld world, RenderSettings look)
    {
        l.View = view.View;
        l.Projection = view.Projection;
        l.CameraPosition = t.Position;
        l.CameraRotation = t.Rotation;
        l.FieldOfView = cam.FieldOfView;
        l.Aspect = aspect;
        l.ClearFlags = cam.ClearFlags;
        l.Background = cam.BackgroundColor;
        l.Sky = look.Skybox;
        (l.SunDirection, l.SunColor) = look.ResolveSun(world);
        l.Ambient = look.AmbientTerm();
        (l.FogColor, l.FogStart, l.FogEnd) = look.ResolveFog(cam);
        l.Width = w;
        l.Height = h;
    }

    public void Shutdown(Runtime runtime)
    {
        if (ownsDevice) Device.Shutdown();
    }
}

/// <summary>Static access to drawing: the device, statistics, instancing, render-to-picture helpers.</summary>
public static class Graphics
{
    private sealed class Pace
    {
        public int TargetFrameRate = 60;
    }

    private static Pace P => RunStore.Current.Service<Pace>();

    internal static GraphicsModule? Module => Runtime.TryCurrent?.GetModule<GraphicsModule>();

    internal static IGraphicsDevice Device => Module?.Device ?? NullGraphicsDevice.Instance;

    internal static IGraphicsDevice? DeviceOrNull => Module?.Device;

    /// <summary>True when a window with a GPU context draws the frames.</summary>
    public static bool HasWindow => Device.HasWindow;

    /// <summary>The graphics context's own account of itself (the null device's when nothing draws).</summary>
    public static GraphicsDeviceInfo DeviceInfo => Device.Info;

    /// <summary>Draw calls and instances of the last frame.</summary>
    public static RenderStats Stats => Module?.LastFrameStats ?? default;

    /// <summary>How long drawing the last frame took, without waiting for the display.</summary>
    public static float LastDrawMilliseconds => (float)(Module?.LastDrawMilliseconds ?? 0);

    /// <summary>The world's render scale (see <see cref="GraphicsModule.RenderScale"/>); 1 without a window.</summary>
    public static float RenderScale
    {
        get => Module?.RenderScale ?? 1f;
        set
        {
            if (Module is { } m) m.RenderScale = value;
        }
    }

    /// <summary>Frames per second the loop aims at (0: as fast as possible, or the display's rate with vsync).</summary>
    public static int TargetFrameRate
    {
        get => P.TargetFrameRate;
        set
        {
            var fps = Math.Max(0, value);
            P.TargetFrameRate = fps;
            Device.SetTargetFrameRate(fps);
        }
    }

    /// <summary>Shows the window in a frame at the given size, borderless over its monitor, or fullscreen (no window: nothing).</summary>
    public static void SetWindow(WindowMode mode, int width, int height) => Device.SetWindow(mode, width, height);

    public static WindowMode WindowMode => Device.WindowMode;

    /// <summary>Waits for the display's refresh before showing a frame.</summary>
    public static void SetVSync(bool on) => Device.SetVSync(on);

    /// <summary>Draw renderers that share mesh and material in one instanced call (on by default).</summary>
    public static bool Instancing
    {
        get => Module?.Instancing ?? true;
        set { if (Module is { } m) m.Instancing = value; }
    }

    /// <summary>Draws a camera into a target now (or only the listed renderers, switched on or not).</summary>
    public static RenderStats RenderCamera(Camera camera, RenderTexture target, IReadOnlyList<MeshRenderer>? only)
    {
        var stats = new RenderStats();
        if (Module is not { } m)
        {
            NullGraphicsDevice.Instance.Draw(new DrawList(), target, ref stats);
            return stats;
        }
        m.DrawCamera(camera, target, only, ref stats);
        return stats;
    }

    /// <summary>
    /// A picture of a template object (switched on or not) seen from the front-right and above on a transparent
    /// background, as the builder's item icons.
    /// </summary>
    public static Picture RenderPreview(GameObject template, int size = 64)
    {
        var renderers = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var bounds = default(Bounds);
        var first = true;
        foreach (var r in renderers)
        {
            if (r.CurrentMesh is null) continue;
            if (first) { bounds = r.Bounds; first = false; }
            else bounds.Encapsulate(r.Bounds);
        }
        using var rt = new RenderTexture(size, size);
        if (first) return new Picture(size, size);
        var holder = new GameObject("__preview_camera");
        try
        {
            var cam = holder.AddComponent<Camera>();
            cam.Enabled = false;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Clear;
            cam.FieldOfView = 30f;
            var radius = Math.Max(0.01f, bounds.Extents.Length());
            var dist = radius / MathF.Sin(cam.FieldOfView * MathF.PI / 360f) * 1.05f;
            var dir = Vector3.Normalize(new Vector3(-1f, -0.8f, 1f));
            holder.Transform.Position = bounds.Center - dir * dist;
            holder.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            cam.NearClipPlane = Math.Max(0.01f, dist - radius * 2f);
            cam.FarClipPlane = dist + radius * 2f;
            RenderCamera(cam, rt, renderers);
            return rt.ReadPixels();
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }
}

/// <summary>The window's size and pixel density.</summary>
public static class Screen
{
    public static int Width => Graphics.Device.Width;

    public static int Height => Graphics.Device.Height;

    /// <summary>Dots per inch; desktop screens report no reliable value here, so the usual 96.</summary>
    public static float Dpi => 96f;

    public static bool FullScreen
    {
        get => Graphics.Device.Fullscreen;
        set { if (value != Graphics.Device.Fullscreen) Graphics.Device.ToggleFullscreen(); }
    }
}

/// <summary>Pictures of the screen.</summary>
public static class ScreenCapture
{
    /// <summary>The screen as an image: what has been drawn this frame (call it at the end of a frame), else the main camera's view.</summary>
    public static Picture CaptureScreenshotAsImage()
        => Graphics.Module?.CaptureNow() ?? NullGraphicsDevice.Instance.CaptureScreen();

    /// <summary>Writes the screen as PNG when this frame has been drawn.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (Graphics.Module is { HasWindow: true } m) m.QueueCapture(path, null);
        else
            try { AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(NullGraphicsDevice.Instance.CaptureScreen())); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Screenshot not saved to {path}: {e.Message}"); }
    }
}
