using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// The input of one frame as the game reads it. Backends (the window's devices, a script) write into it at the
/// start of each frame; <see cref="Input"/> reads it.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[KeyNames.Count];
    private readonly bool[] prev = new bool[KeyNames.Count];
    // Presses and releases that came and went within one frame still count as pressed/released that frame.
    private readonly bool[] downEdge = new bool[KeyNames.Count];
    private readonly bool[] upEdge = new bool[KeyNames.Count];

    /// <summary>Mouse (or look) movement of this frame in pixels; +x right, +y down.</summary>
    public Vector2 MouseDelta;

    public Vector2 MousePosition;

    public Vector2 Scroll;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText = "";

    /// <summary>Called by the input module at the start of a frame before backends write.</summary>
    internal void BeginFrame()
    {
        Array.Copy(held, prev, held.Length);
        Array.Clear(downEdge);
        Array.Clear(upEdge);
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        TypedText = "";
    }

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (held[i] == down) return;
        held[i] = down;
        if (down) downEdge[i] = true;
        else upEdge[i] = true;
    }

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => downEdge[(int)key] || (held[(int)key] && !prev[(int)key]);

    public bool GetKeyUp(Key key) => upEdge[(int)key] || (!held[(int)key] && prev[(int)key]);

    public bool AnyKey
    {
        get
        {
            foreach (var h in held) if (h) return true;
            return false;
        }
    }

    public void ReleaseAll()
    {
        for (var i = 0; i < held.Length; i++) SetKey((Key)i, false);
    }
}

/// <summary>A source of input written into the frame's state (window devices, a script, a test).</summary>
public interface IInputBackend
{
    void Poll(InputState state, int frame);
}

/// <summary>Plays a parsed input script: entries of frame N apply at the start of frame N.</summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly IReadOnlyList<ScriptEntry> entries;
    private int next;

    public ScriptedInputBackend(IReadOnlyList<ScriptEntry> entries) => this.entries = entries;

    public bool Finished => next >= entries.Count;

    public void Poll(InputState state, int frame)
    {
        while (next < entries.Count && entries[next].Frame <= frame)
        {
            var e = entries[next++];
            switch (e.Action)
            {
                case ScriptAction.Press: state.SetKey(e.Key, true); break;
                case ScriptAction.Release: state.SetKey(e.Key, false); break;
                case ScriptAction.Look: state.MouseDelta += new Vector2(e.Dx, e.Dy); break;
            }
        }
    }
}

/// <summary>Samples every backend into the shared input state at the start of each frame.</summary>
public sealed class InputModule : IEngineModule
{
    private readonly List<IInputBackend> backends = new();

    public InputState State { get; } = new();

    public int Order => -1000;

    public void AddBackend(IInputBackend backend) => backends.Add(backend);

    public IReadOnlyList<IInputBackend> Backends => backends;

    /// <summary>Raised after the backends have written the frame's input (axes and derived values hook in here).</summary>
    public event Action<InputState>? Sampled;

    public void BeginFrame(Runtime runtime)
    {
        State.BeginFrame();
        foreach (var b in backends) b.Poll(State, runtime.Time.FrameCount);
        Sampled?.Invoke(State);
    }
}

/// <summary>Static access to the frame's input.</summary>
public static class Input
{
    private static InputState? fallback;

    /// <summary>The running program's input state (an empty one when no input module is installed).</summary>
    public static InputState State => Runtime.TryCurrent?.GetModule<InputModule>()?.State ?? (fallback ??= new InputState());

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static Vector2 MouseDelta => State.MouseDelta;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 Scroll => State.Scroll;

    public static string TypedText => State.TypedText;

    public static bool GetMouseButton(int button) => State.GetKey(Key.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => State.GetKeyDown(Key.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => State.GetKeyUp(Key.Mouse0 + button);
}
