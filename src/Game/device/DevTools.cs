using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Device;

/// <summary>
/// Device adaptation and developer tools in every scene with a window: a quality controller in each scene that
/// keeps the frame rate, F4 flies a free camera (the player stays where it is), F6 shows the world by its vertex
/// colours, and the F3 overlay gains physics and network figures.
/// </summary>
public sealed class DevTools : IEngineModule
{
    public int Order => 50;

    private bool installed;
    private Scene? adapted;

    public void BeginFrame(Runtime runtime)
    {
        var active = runtime.Scenes.Active;
        if (active is not null && !ReferenceEquals(active, adapted) && runtime.GetModule<GraphicsModule>() is { HasWindow: true })
        {
            adapted = active;
            new GameObject("Quality", active).AddComponent<QualityController>();
        }
        if (Engine.UI.UiSystem.Current is { } ui)
            foreach (var c in ui.Canvases) PanelAspect.Fit(c);
        if (!installed && runtime.GetModule<GraphicsModule>() is { } g)
        {
            installed = true;
            g.OverlayLines.Add(() =>
            {
                var scene = runtime.Scenes.Active;
                if (scene is null) return "physics: no scene";
                var w = PhysicsWorld.Of(scene);
                return $"physics colliders {w.ColliderCount}  bodies {w.RigidbodyCount}";
            });
            g.OverlayLines.Add(() => $"network {NetworkActivity.ReceivedPerSecond:0} msgs/s in  {NetworkActivity.SentPerSecond:0} out");
        }
    }

    public void EndFrame(Runtime runtime)
    {
        // Keys are read after the frame's updates so a scene's own handling of them has run.
        if (Input.GetKeyDown(Key.F4)) DebugCamera.Toggle(runtime);
        if (Input.GetKeyDown(Key.F6) && runtime.GetModule<GraphicsModule>() is { } g)
            g.DebugView = g.DebugView == DebugView.None ? DebugView.VertexColors : DebugView.None;
    }
}

/// <summary>
/// Panels are laid out for a 16:9 reference. A wider window scales them by its height and a narrower one (4:3, a
/// phone held upright) by its width, so the whole reference always fits and nothing is cut off at the sides.
/// </summary>
public static class PanelAspect
{
    public static void Fit(Engine.UI.Canvas canvas)
    {
        if (canvas.ScaleMode != Engine.UI.CanvasScaleMode.ScaleWithScreenSize) return;
        var r = canvas.ReferenceResolution;
        float w = Engine.Rendering.UiScreen.Width, h = Engine.Rendering.UiScreen.Height;
        if (w <= 0 || h <= 0 || r.X <= 0 || r.Y <= 0) return;
        canvas.MatchWidthOrHeight = w / h >= r.X / r.Y ? 1f : 0f;
    }
}

/// <summary>
/// Messages the game sends and receives, counted for the overlay: every web request and its answer, every room
/// event, and the messages any other network session reports here.
/// </summary>
public static class NetworkActivity
{
    private sealed class Counts
    {
        public long Received, Sent;
        public long WindowStart = Environment.TickCount64;
        public long WindowReceived, WindowSent;
        public float RateIn, RateOut;
    }

    private static readonly RunValue<Counts> counts = new(() => new Counts());

    public static void Received(int count = 1) => Interlocked.Add(ref counts.Value.Received, count);

    public static void Sent(int count = 1) => Interlocked.Add(ref counts.Value.Sent, count);

    public static long TotalReceived => Interlocked.Read(ref counts.Value.Received) + Http.ResponsesReceived + Net.SocketIoClient.EventsReceived;

    public static long TotalSent => Interlocked.Read(ref counts.Value.Sent) + Http.RequestsSent + Net.SocketIoClient.EventsSent;

    public static float ReceivedPerSecond => Roll().RateIn;

    public static float SentPerSecond => Roll().RateOut;

    private static Counts Roll()
    {
        var c = counts.Value;
        var now = Environment.TickCount64;
        var span = now - c.WindowStart;
        if (span < 1000) return c;
        var r = TotalReceived;
        var s = TotalSent;
        c.RateIn = (r - c.WindowReceived) * 1000f / span;
        c.RateOut = (s - c.WindowSent) * 1000f / span;
        c.WindowReceived = r;
        c.WindowSent = s;
        c.WindowStart = now;
        return c;
    }
}

/// <summary>
/// A free-flying camera for looking around a scene: W A S D to move, Q and E down and up, Shift for speed, the
/// mouse to look. While it flies, the scene's own cameras are switched off and the player's input object too, so
/// the player stays exactly where it was; turning it off gives both back.
/// </summary>
public sealed class DebugCamera : Component
{
    public float speed = 12f;
    public float fastSpeed = 45f;
    public float lookSpeed = 0.15f;

    private readonly List<Camera> paused = new();
    private readonly List<GameObject> pausedInput = new();
    private readonly List<GameObject> markers = new();
    private float yaw, pitch;

    public static DebugCamera? Active { get => ActiveLocal.Value; private set => ActiveLocal.Value = value; }

    private static readonly RunValue<DebugCamera?> ActiveLocal = new((DebugCamera?)null);

    public static void Toggle(Runtime runtime)
    {
        if (Active is { IsDestroyed: false } a)
        {
            a.Leave();
            return;
        }
        var scene = runtime.Scenes.Active;
        if (scene is null) return;
        var from = Camera.Main;
        var go = new GameObject("DebugCamera", scene);
        if (from is not null)
        {
            go.Transform.Position = from.Transform.Position;
            go.Transform.Rotation = from.Transform.Rotation;
        }
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = from?.FieldOfView ?? 70f;
        cam.FarClipPlane = Math.Max(from?.FarClipPlane ?? 600f, 900f);
        cam.NearClipPlane = 0.05f;
        var dbg = go.AddComponent<DebugCamera>();
        dbg.Enter();
        Active = dbg;
    }

    private void Enter()
    {
        var euler = MathUtil.ToEuler(Transform.Rotation);
        pitch = euler.X;
        yaw = euler.Y;
        foreach (var c in FindObjectsOfType<Camera>())
            if (c.GameObject != GameObject && c.TargetTexture is null && c.Enabled)
            {
                c.Enabled = false;
                paused.Add(c);
            }
        foreach (var input in GameObject.FindObjectsOfType<Vantor.Simulation.Movement.InputData>())
            if (input.GameObject.ActiveSelf)
            {
                input.ResetInput();
                input.GameObject.SetActive(false);
                pausedInput.Add(input.GameObject);
            }
        // The player is seen from inside and has no drawn body: while the camera flies it stands as a figure.
        foreach (var player in FindObjectsOfType<Vantor.Simulation.Movement.FirstPersonController>())
            markers.Add(Content.Art.CharacterFigure.Build(player.Transform, new Vector3(0f, -Vantor.Simulation.Movement.MovementTuning.CapsuleHeight / 2f, 0f), new Color(1f, 0.55f, 0.1f)).Root);
        Log.Info("debug camera on (F4 to leave)");
    }

    public void Leave()
    {
        foreach (var c in paused)
            if (!c.IsDestroyed) c.Enabled = true;
        foreach (var go in pausedInput)
            if (!go.IsDestroyed) go.SetActive(true);
        foreach (var m in markers)
            if (!m.IsDestroyed) Destroy(m);
        paused.Clear();
        pausedInput.Clear();
        markers.Clear();
        if (Active == this) Active = null;
        Destroy(GameObject);
        Log.Info("debug camera off");
    }

    protected override void OnDestroy()
    {
        if (Active == this) Active = null;
    }

    protected override void Update()
    {
        var md = Input.MouseDelta;
        yaw += md.X * lookSpeed;
        // Mouse y grows upwards; a positive pitch about x looks down.
        pitch = Math.Clamp(pitch - md.Y * lookSpeed, -89f, 89f);
        Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += Transform.Forward;
        if (Input.GetKey(Key.S)) move -= Transform.Forward;
        if (Input.GetKey(Key.D)) move += Transform.Right;
        if (Input.GetKey(Key.A)) move -= Transform.Right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move != Vector3.Zero)
        {
            var v = Input.GetKey(Key.LeftShift) ? fastSpeed : speed;
            Transform.Position += Vector3.Normalize(move) * v * Time.UnscaledDeltaTime;
        }
    }
}
