using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;

namespace Vantor.Game.Builder;

/// <summary>Which handle of the gizmo.</summary>
public enum GizmoHandle { None, MoveX, MoveY, MoveZ, TurnY }

/// <summary>
/// The builder's runtime transform gizmo: three move arrows along the world axes and a ring that turns about the
/// vertical axis, drawn over the scene by a camera of its own, dragged with the mouse while the cursor is free.
/// Moves snap the dragged axis to the half-unit grid, turns to <see cref="turnStep"/> degrees. It handles one
/// object at a time.
/// </summary>
public sealed class TransformGizmo : Component
{
    public const string LayerName = "gizmo";
    public const int LayerIndex = 24;

    public readonly List<Transform> targets = new();

    /// <summary>True while the player drags a handle.</summary>
    public bool isTransforming;

    /// <summary>The camera the gizmo is seen and dragged through; the main camera when unset.</summary>
    public Camera? cam;

    /// <summary>Handle length as a share of the distance to the camera, so the gizmo keeps its size on screen.</summary>
    public float screenSize = 0.16f;

    /// <summary>How near (in pixels) the mouse must be to take a handle.</summary>
    public float pickPixels = 12f;

    public float turnStep = 15f;

    public GizmoHandle hovered;
    public GizmoHandle dragged;

    /// <summary>Raised when a drag ends with the target moved or turned.</summary>
    public readonly GameEvent<Transform> OnTransformed = new();

    private Vector3 dragStartPos;
    private float dragStartYaw;
    private Vector2 dragStartMouse;
    private float dragStartAngle;
    private GameObject? visuals;
    private readonly Dictionary<GizmoHandle, List<MeshRenderer>> parts = new();
    private readonly Dictionary<GizmoHandle, Material> materials = new();
    private Camera? overlay;

    private const int RingSegments = 32;

    public Transform? Target => targets.Count > 0 && targets[0] is { IsDestroyed: false } t ? t : null;

    public static int Layer
    {
        get
        {
            if (Layers.LayerToName(LayerIndex) != LayerName) Layers.Define(LayerIndex, LayerName);
            return LayerIndex;
        }
    }

    /// <summary>Makes this object the only one handled.</summary>
    public void ClearAndAddTarget(Transform target)
    {
        EndDrag(false);
        targets.Clear();
        targets.Add(target);
    }

    /// <summary>Handles nothing; with <paramref name="endDrag"/> a drag in progress ends where it is.</summary>
    public void ClearTargets(bool endDrag)
    {
        if (endDrag) EndDrag(true);
        else
        {
            isTransforming = false;
            dragged = GizmoHandle.None;
        }
        targets.Clear();
    }

    protected override void Awake() => _ = Layer;

    protected override void OnEnable() => visuals?.SetActive(Target is not null);

    protected override void OnDisable()
    {
        EndDrag(true);
        hovered = GizmoHandle.None;
        if (visuals is { IsDestroyed: false }) visuals.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (visuals is { IsDestroyed: false }) Destroy(visuals);
    }

    private Camera? ViewCamera => cam is { IsDestroyed: false, Enabled: true } c ? c : Camera.Main;

    /// <summary>Handle length at the target's distance.</summary>
    public float HandleLength(Vector3 at, Camera c) => MathF.Max(0.5f, Vector3.Distance(at, c.Transform.Position) * screenSize);

    protected override void Update()
    {
        var t = Target;
        var c = ViewCamera;
        if (t is null || c is null)
        {
            if (targets.Count > 0 && Target is null) ClearTargets(false);
            hovered = GizmoHandle.None;
            return;
        }
        // Handles are taken with a free cursor; with a locked one the mouse looks around.
        if (Cursor.LockState == CursorLockMode.Locked && !isTransforming)
        {
            hovered = GizmoHandle.None;
            return;
        }
        var mouse = Input.MousePosition;
        if (!isTransforming)
        {
            hovered = Pick(mouse, t, c);
            if (hovered != GizmoHandle.None && Input.GetMouseButtonDown(0) && !UiInput.IsOverUi(ToUi(mouse))) BeginDrag(hovered, mouse, t, c);
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            EndDrag(true);
            return;
        }
        Drag(mouse, t, c);
    }

    private static Vector2 ToUi(Vector2 mouse) => new(mouse.X, Screen.Height - mouse.Y);

    /// <summary>The handle under a screen point (pixels, origin bottom-left), nearest first.</summary>
    public GizmoHandle Pick(Vector2 mouse, Transform t, Camera c)
    {
        var p = t.Position;
        var len = HandleLength(p, c);
        var s0 = c.WorldToScreenPoint(p);
        if (s0.Z <= 0) return GizmoHandle.None;
        var best = GizmoHandle.None;
        var bestD = pickPixels;
        foreach (var (h, axis) in Axes)
        {
            var s1 = c.WorldToScreenPoint(p + axis * len);
            if (s1.Z <= 0) continue;
            var d = SegmentDistance(mouse, new Vector2(s0.X, s0.Y), new Vector2(s1.X, s1.Y));
            if (d < bestD) { bestD = d; best = h; }
        }
        var r = len * 0.8f;
        Vector3? prev = null;
        for (var k = 0; k <= RingSegments; k++)
        {
            var a = k * MathF.Tau / RingSegments;
            var s = c.WorldToScreenPoint(p + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
            if (prev is { } q && q.Z > 0 && s.Z > 0)
            {
                var d = SegmentDistance(mouse, new Vector2(q.X, q.Y), new Vector2(s.X, s.Y));
                if (d < bestD) { bestD = d; best = GizmoHandle.TurnY; }
            }
            prev = s;
        }
        return best;
    }

    private static readonly (GizmoHandle h, Vector3 axis)[] Axes =
    {
        (GizmoHandle.MoveX, Vector3.UnitX), (GizmoHandle.MoveY, Vector3.UnitY), (GizmoHandle.MoveZ, Vector3.UnitZ),
    };

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l = ab.LengthSquared();
        var u = l > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * u);
    }

    public void BeginDrag(GizmoHandle handle, Vector2 mouse, Transform t, Camera c)
    {
        dragged = handle;
        isTransforming = true;
        dragStartPos = t.Position;
        dragStartYaw = t.EulerAngles.Y;
        dragStartMouse = mouse;
        dragStartAngle = PlaneAngle(mouse, t.Position, c) ?? 0f;
    }

    /// <summary>Moves or turns the target for the mouse at <paramref name="mouse"/>, from where the drag began.</summary>
    public void Drag(Vector2 mouse, Transform t, Camera c)
    {
        if (dragged == GizmoHandle.TurnY)
        {
            if (PlaneAngle(mouse, dragStartPos, c) is not { } a) return;
            var delta = MathUtil.DeltaAngle(dragStartAngle, a);
            var yaw = MathF.Round((dragStartYaw + delta) / turnStep, MidpointRounding.ToEven) * turnStep;
            t.Rotation = MathUtil.FromEuler(0, MathUtil.Repeat(yaw, 360f), 0);
            return;
        }
        var axis = dragged switch { GizmoHandle.MoveX => Vector3.UnitX, GizmoHandle.MoveY => Vector3.UnitY, _ => Vector3.UnitZ };
        var len = HandleLength(dragStartPos, c);
        var s0 = c.WorldToScreenPoint(dragStartPos);
        var s1 = c.WorldToScreenPoint(dragStartPos + axis * len);
        var u = new Vector2(s1.X - s0.X, s1.Y - s0.Y);
        var pixels = u.Length();
        if (pixels < 1e-3f) return;
        var units = Vector2.Dot(mouse - dragStartMouse, u / pixels) / (pixels / len);
        var moved = dragStartPos + axis * units;
        // Only the dragged axis snaps; the others keep where the placement put them.
        t.Position = BuildBounds.Clamp(dragged switch
        {
            GizmoHandle.MoveX => moved with { X = ExtensionMath.Snap(moved.X, 1, 2) },
            GizmoHandle.MoveY => moved with { Y = ExtensionMath.Snap(moved.Y, 1, 2) },
            _ => moved with { Z = ExtensionMath.Snap(moved.Z, 1, 2) },
        });
    }

    /// <summary>The heading (degrees) of the point where the mouse ray meets the horizontal plane through <paramref name="center"/>.</summary>
    private static float? PlaneAngle(Vector2 mouse, Vector3 center, Camera c)
    {
        var (o, d) = c.ScreenPointToRay(mouse);
        if (MathF.Abs(d.Y) < 1e-4f) return null;
        var k = (center.Y - o.Y) / d.Y;
        if (k <= 0) return null;
        var hit = o + d * k - center;
        if (hit.X * hit.X + hit.Z * hit.Z < 1e-6f) return null;
        return MathF.Atan2(hit.X, hit.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Ends a drag where it is (the mouse button released).</summary>
    public void EndDrag() => EndDrag(true);

    private void EndDrag(bool notify)
    {
        if (!isTransforming) return;
        isTransforming = false;
        dragged = GizmoHandle.None;
        if (notify && Target is { } t && (t.Position != dragStartPos || MathF.Abs(MathUtil.DeltaAngle(t.EulerAngles.Y, dragStartYaw)) > 0.01f))
            OnTransformed.Invoke(t);
    }

    // ---- drawing ----

    protected override void LateUpdate()
    {
        var t = Target;
        var c = ViewCamera;
        if (t is null || c is null)
        {
            if (visuals is { ActiveSelf: true }) visuals.SetActive(false);
            return;
        }
        if (visuals is null || visuals.IsDestroyed) BuildVisuals();
        EnsureOverlay(c);
        if (!visuals!.ActiveSelf) visuals.SetActive(true);
        visuals.Transform.Position = t.Position;
        var len = HandleLength(t.Position, c);
        visuals.Transform.LocalScale = new Vector3(len);
        foreach (var (h, list) in parts)
        {
            var lit = h == dragged || (dragged == GizmoHandle.None && h == hovered);
            materials[h].Color = lit ? new Color(1f, 0.95f, 0.4f) : BaseColor(h);
        }
    }

    private static Color BaseColor(GizmoHandle h) => h switch
    {
        GizmoHandle.MoveX => new Color(0.95f, 0.2f, 0.2f),
        GizmoHandle.MoveY => new Color(0.3f, 0.9f, 0.25f),
        GizmoHandle.MoveZ => new Color(0.25f, 0.45f, 1f),
        _ => new Color(1f, 0.65f, 0.1f),
    };

    /// <summary>A camera that follows the view camera and draws only the gizmo, over everything else.</summary>
    private void EnsureOverlay(Camera c)
    {
        c.CullingMask &= ~(1 << Layer);
        if (overlay is null || overlay.IsDestroyed)
        {
            var go = new GameObject("GizmoCamera", GameObject.Scene);
            overlay = go.AddComponent<Camera>();
            overlay.ClearFlags = CameraClearFlags.Depth;
            overlay.CullingMask = 1 << Layer;
        }
        overlay.Depth = c.Depth + 1;
        overlay.FieldOfView = c.FieldOfView;
        overlay.NearClipPlane = c.NearClipPlane;
        overlay.FarClipPlane = c.FarClipPlane;
        overlay.Transform.Position = c.Transform.Position;
        overlay.Transform.Rotation = c.Transform.Rotation;
    }

    private void BuildVisuals()
    {
        visuals = new GameObject("GizmoHandles", GameObject.Scene);
        visuals.Layer = Layer;
        parts.Clear();
        materials.Clear();
        var cube = Primitives.Cube("gizmo");
        foreach (var (h, axis) in Axes)
        {
            var list = new List<MeshRenderer>();
            var m = Material(h);
            list.Add(Part(cube, axis * 0.5f, Vector3.One * 0.04f + axis * 0.96f, m));
            list.Add(Part(cube, axis * 0.95f, new Vector3(0.14f), m));
            parts[h] = list;
        }
        var ring = new List<MeshRenderer>();
        var rm = Material(GizmoHandle.TurnY);
        for (var k = 0; k < RingSegments; k++)
        {
            var a = (k + 0.5f) * MathF.Tau / RingSegments;
            var seg = Part(cube, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.8f, new Vector3(0.16f, 0.04f, 0.04f), rm);
            seg.Transform.LocalRotation = MathUtil.FromEuler(0, a * MathUtil.Rad2Deg + 90f, 0);
            ring.Add(seg);
        }
        parts[GizmoHandle.TurnY] = ring;
        visuals.SetActive(false);
    }

    private Material Material(GizmoHandle h)
    {
        var m = new Material(Shader.Find(Shader.UnlitName)!) { Name = "gizmo " + h, Color = BaseColor(h) };
        materials[h] = m;
        return m;
    }

    private MeshRenderer Part(Mesh mesh, Vector3 at, Vector3 size, Material m)
    {
        var go = GameObject.Create("Handle", visuals!.Transform, at);
        go.Layer = Layer;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }
}
