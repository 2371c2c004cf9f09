/*
 * Opens the process's one raylib window and owns its OpenGL resources from creation to shutdown.
 * Open builds the device under a lock; its constructor creates the window first and then the
 * shaders and font, which need the context. Each frame runs from BeginFrame to Present, with
 * drawing in between, and the frame counter also triggers a periodic Sweep. Shutdown releases the
 * GPU objects, closes the window and clears the static reference so that another device can be
 * opened.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Vantor.Engine.Rendering;
using Mesh = Vantor.Engine.Rendering.Mesh;

namespace Vantor.Engine.RaylibBackend;

/// <summary>Settings of the window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Vantor";
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Not shown on screen (tests draw into targets only).</summary>
    public bool Hidden { get; init; }
    public int TargetFrameRate { get; init; } = 60;
    public WindowMode Mode { get; init; } = WindowMode.Windowed;
}

/// <summary>
/// The window and its OpenGL context through raylib. Meshes and the prop shader go straight to rlgl: vertex arrays
/// with 16-bit indices and one shared instance buffer whose per-instance attributes advance once per instance.
/// </summary>
internal sealed unsafe partial class RaylibDevice : IGraphicsDevice
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int TexMag = 0x2800, TexMin = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
    private const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;

    /// <summary>
    /// Holds the live device, or null. It is assigned only after the constructor succeeds and
    /// cleared at the end of Shutdown, both under gate.
    /// </summary>
    private static RaylibDevice? open;
    private static readonly object gate = new();

    private readonly MeshProgram instanced;
    private readonly MeshProgram single;
    private readonly SkyProgram sky;
    private readonly uint emptyVao;
    private uint instanceVbo;
    /// <summary>
    /// Counted in instances, not bytes; UploadInstances multiplies by the instance size.
    /// </summary>
    private int instanceCapacity;
    /// <summary>
    /// The caches compare keys by reference, so two meshes or textures with equal contents still
    /// get separate GPU copies, and changing an object does not lose its entry.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTexture> targets = new(ReferenceEqualityComparer.Instance);
    private Font font;
    /// <summary>
    /// True only for a font built by LoadFont; the built-in font must not be unloaded.
    /// </summary>
    private bool ownFont;
    /// <summary>
    /// The WorldTextFont.Version the current atlas was built from. DrawTexts compares it and
    /// rebuilds on a difference.
    /// </summary>
    private int fontVersion;
    /// <summary>
    /// A raw Stopwatch timestamp in ticks, not seconds; divide differences by Stopwatch.Frequency.
    /// </summary>
    private readonly double started = System.Diagnostics.Stopwatch.GetTimestamp();
    private int frame;
    private bool inDrawing;
    private bool closed;

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint[] Vbos = Array.Empty<uint>();
        public int IndexCount;
        public int Version;
        /// <summary>
        /// When this or HasUV2 is false, DrawBatches supplies a constant attribute in place of the
        /// missing stream.
        /// </summary>
        public bool HasColors;
        public bool HasUV2;
        public int LastUsed;
    }

    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public int Width, Height;
        public int LastUsed;
    }

    /// <summary>
    /// The order matters: configuration flags are read when the window is created, and everything
    /// after InitWindow needs the context it makes.
    /// </summary>
    private RaylibDevice(WindowOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape belongs to the game (it frees the cursor); only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.TargetFrameRate);
        // Applied after creation through the same path as a later mode change, so both behave
        // alike.
        if (o.Mode != WindowMode.Windowed) SetWindow(o.Mode, o.Width, o.Height);
        try
        {
            instanced = new MeshProgram("#define INSTANCED\n");
            single = new MeshProgram("");
            sky = new SkyProgram();
        }
        catch
        {
            // Without this a failed shader build would leave a window that nobody holds a
            // reference to. Since Open has not yet stored the device, a new attempt remains
            // possible.
            Raylib.CloseWindow();
            throw;
        }
        emptyVao = Rlgl.LoadVertexArray();
        Rlgl.DisableVertexArray();
        (font, ownFont) = LoadFont();
        // Recorded so the first DrawTexts does not rebuild an atlas that is already current.
        fontVersion = WorldTextFont.Version;
        Info = ReadInfo();
    }

    public GraphicsDeviceInfo Info { get; }

    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01;

    // The context's API from rlgl, the renderer's and vendor's names from the GL loader raylib carries. Instanced
    // drawing needs per-instance attributes: OpenGL 3.3 core or OpenGL ES 3.
    private static GraphicsDeviceInfo ReadInfo()
    {
        var type = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 or GlVersion.OpenGl21 => GraphicsDeviceType.OpenGL2,
            GlVersion.OpenGlEs20 => GraphicsDeviceType.OpenGLES2,
            // 3.3 and 4.3, the desktop builds of raylib.
            _ => GraphicsDeviceType.OpenGLCore,
        };
        var instancing = type is GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.OpenGLES3;
        return new GraphicsDeviceInfo(type, GlString(GlRenderer), GlString(GlVendor), instancing);
    }

    /// <summary>
    /// Asks the driver for a string through the function pointer raylib's own loader has resolved.
    /// A missing library, export or pointer gives an empty string, so device information never
    /// stops the window from opening for those reasons. It needs a current context.
    /// </summary>
    private static string GlString(uint name)
    {
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot))
                return "";
            // The export is a variable holding the function's address, not the function itself, so
            // it is dereferenced once before the call.
            var fn = (delegate* unmanaged<uint, byte*>)*(nint*)slot;
            if (fn == null) return "";
            var text = fn(name);
            return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }

    /// <summary>Opens the one window of the process, or throws with the reason.</summary>
    public static RaylibDevice Open(WindowOptions options)
    {
        // Two threads opening at once would both reach the window library, which does not survive it.
        lock (gate)
        {
            if (open is not null) throw new InvalidOperationException("a window is already open");
            // If the constructor throws, the assignment does not happen and IsOpen stays false.
            open = new RaylibDevice(options);
            return open;
        }
    }

    public static bool IsOpen => open is not null;

    public bool HasWindow => !closed;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    /// <summary>
    /// The closed check comes first so that raylib is not asked about a window that Shutdown has
    /// already closed.
    /// </summary>
    public bool CloseRequested => !closed && Raylib.WindowShouldClose();
    /// <summary>
    /// Borderless counts as fullscreen here, which matches ToggleFullscreen, as that switches the
    /// borderless mode.
    /// </summary>
    public bool Fullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowMode WindowMode => Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;

    /// <summary>
    /// Moves the window to the given mode, doing nothing for a mode that is already active. Width
    /// and height matter only for Windowed; the monitor modes ignore them.
    /// </summary>
    public void SetWindow(WindowMode mode, int width, int height)
    {
        // One of the two monitor modes at a time: leave the current one before entering another.
        if (mode != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (mode != WindowMode.Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                // Zero or negative sizes mean keeping the current size, and an unchanged size is
                // not set again.
                if (width > 0 && height > 0 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)) Raylib.SetWindowSize(width, height);
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                if (!Raylib.IsWindowFullscreen())
                {
                    // Fullscreen takes the window's size as the video mode: the monitor's own.
                    var monitor = Raylib.GetCurrentMonitor();
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                    Raylib.ToggleFullscreen();
                }
                break;
        }
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void ToggleFullscreen()
    {
        // Fullscreen at the monitor's size; back in a window at the size it had.
        Raylib.ToggleBorderlessWindowed();
    }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>
    /// Starts a frame that Present must end.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        Raylib.BeginDrawing();
        inDrawing = true;
        // Runs the sweep on every 600th frame, about every 10 seconds at 60 frames per second,
        // rather than paying for it each frame.
        if (frame % 600 == 0) Sweep();
    }

    /// <summary>
    /// Does nothing when no frame is open, so Shutdown and the frame loop may both call it. The
    /// flush sends the last batched vertices before the buffers are swapped.
    /// </summary>
    public void Present()
    {
        if (!inDrawing) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        inDrawing = false;
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    /// <summary>
    /// Ends an open frame, then frees everything while the context still exists. A second call
    /// returns at once.
    /// </summary>
    public void Shutdown()
    {
        if (closed) return;
        // Set before any work, so HasWindow and CloseRequested already report false while
        // resources are being released.
        closed = true;
        if (inDrawing) Present();
        foreach (var gm in meshes.Values) Free(gm);
        meshes.Clear();
        foreach (var gt in textures.Values) Rlgl.UnloadTexture(gt.Id);
        foreach (var gt in uiTextures.Values) Rlgl.UnloadTexture(gt.Id);
        uiTextures.Clear();
        textures.Clear();
        // Loops over a copy, which lets Release take entries out of the set without breaking the
        // enumeration.
        foreach (var t in targets.ToArray()) Release(t);
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Rlgl.UnloadVertexArray(emptyVao);
        instanced.Unload();
        single.Unload();
        sky.Unload();
        if (ownFont) Raylib.UnloadFont(font);
        // Takes the OpenGL context with it, so no GPU object may be unloaded after this point.
        Raylib.CloseWindow();
        // Last, so that Open cannot create a new window until the old one is gone.
        lock (gate) open = null;
    }
}
