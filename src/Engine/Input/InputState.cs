using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Inputs;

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

    /// <summary>The cursor in window pixels, origin at the bottom-left corner, +y up (as camera screen points).</summary>
    /// <summary>A script drives the pointer (position, buttons, wheel, look): the window's mouse is not read.</summary>
    public bool PointerScripted { get; set; }

    public Vector2 MousePosition;

    public Vector2 Scroll;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText = "";

    /// <summary>Whether the window has the keyboard focus (always, without a window).</summary>
    public bool WindowFocused = true;

    /// <summary>Gamepad sticks as the device reports them (-1..1; y grows downward) and triggers (0..1).</summary>
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public float LeftTrigger;
    public float RightTrigger;

    /// <summary>What the game asks of the cursor; the window's backend applies it.</summary>
    public CursorLockMode CursorLock;
    public bool CursorVisible = true;

    /// <summary>The named axes, computed after the backends have written the frame.</summary>
    public InputAxes Axes { get; } = new();

    private readonly List<Touch> touches = new();
    private readonly HashSet<int> touchedThisFrame = new();

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>A finger is down at <paramref name="position"/> (a new id begins a touch; a known one moves).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        touchedThisFrame.Add(fingerId);
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != fingerId) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) break;
            var delta = position - t.Position + (t.Phase == TouchPhase.Began ? Vector2.Zero : t.DeltaPosition);
            var phase = t.Phase == TouchPhase.Began && position == t.Position ? TouchPhase.Began
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[i] = new Touch(fingerId, position, delta, phase);
            return;
        }
        touches.RemoveAll(t => t.FingerId == fingerId);
        touches.Add(new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began));
    }

    /// <summary>The finger was lifted: it is reported once more with the phase Ended.</summary>
    public void EndTouch(int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                touches[i] = touches[i] with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
    }

    /// <summary>Called by the input module once every backend has written the frame.</summary>
    internal void EndPoll(float dt) => Axes.Update(this, dt);

    private void BeginTouches()
    {
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        touchedThisFrame.Clear();
    }

    /// <summary>Called by the input module at the start of a frame before backends write.</summary>
    internal void BeginFrame()
    {
        Array.Copy(held, prev, held.Length);
        Array.Clear(downEdge);
        Array.Clear(upEdge);
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        TypedText = "";
        BeginTouches();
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

    // Sticks, triggers and fingers stay where the script put them until it moves them again.
    private Vector2 heldLeft, heldRight;
    private float heldTrigger;
    private readonly SortedDictionary<int, Vector2> touching = new();

    public bool Finished => next >= entries.Count;

    public void Poll(InputState state, int frame)
    {
        PollEntries(state, frame);
        if (heldLeft != Vector2.Zero) state.LeftStick = heldLeft;
        if (heldRight != Vector2.Zero) state.RightStick = heldRight;
        if (heldTrigger != 0) state.RightTrigger = heldTrigger;
        foreach (var (id, p) in touching) state.SetTouch(id, p);
    }

    private void PollEntries(InputState state, int frame)
    {
        while (next < entries.Count && entries[next].Frame <= frame)
        {
            var e = entries[next++];
            switch (e.Action)
            {
                case ScriptAction.Press: state.SetKey(e.Key, true); break;
                case ScriptAction.Release: state.SetKey(e.Key, false); break;
                case ScriptAction.Look: state.MouseDelta += new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.Mouse: state.MousePosition = new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.Scroll: state.Scroll += new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.LeftStick: heldLeft = new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.RightStick: heldRight = new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.Trigger: heldTrigger = e.Dx; break;
                case ScriptAction.Touch: touching[e.Id] = new Vector2(e.Dx, e.Dy); break;
                case ScriptAction.Untouch:
                    touching.Remove(e.Id);
                    state.EndTouch(e.Id);
                    break;
                case ScriptAction.Type: state.TypedText += e.Text; break;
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
        State.EndPoll(runtime.Time.UnscaledDeltaTime);
        Sampled?.Invoke(State);
    }
}

/// <summary>Static access to the frame's input.</summary>
public static class Input
{
    /// <summary>The running program's input state (the run's empty one when no input module is installed).</summary>
    public static InputState State => Runtime.TryCurrent?.GetModule<InputModule>()?.State ?? RunStore.Current.Service<InputState>();

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static Vector2 MouseDelta => State.MouseDelta;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 Scroll => State.Scroll;

    public static string TypedText => State.TypedText;

    public static float GetAxis(string name) => State.Axes.Get(name);

    /// <summary>The axes here are raw or smoothed by name already; this reads the same values.</summary>
    public static float GetAxisRaw(string name) => State.Axes.Get(name);

    public static bool GetButton(string name) => State.Axes.ButtonKey(name) is var k && k != Key.None && State.GetKey(k);

    public static bool GetButtonDown(string name) => State.Axes.ButtonKey(name) is var k && k != Key.None && State.GetKeyDown(k);

    public static bool GetButtonUp(string name) => State.Axes.ButtonKey(name) is var k && k != Key.None && State.GetKeyUp(k);

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static bool GetMouseButton(int button) => State.GetKey(Key.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => State.GetKeyDown(Key.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => State.GetKeyUp(Key.Mouse0 + button);
}
