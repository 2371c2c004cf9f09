using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.State;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Builder;

/// <summary>
/// The preview: a copy of the selected item that sits where the crosshair points, on a grid plane, on top of a
/// floor, against a wall or floating ahead, snapped to the half-unit grid and turned to face the camera.
/// Switching this component switches the preview copy with it.
/// </summary>
public sealed class PreviewSystem : Component
{
    public const int MaxHits = 25;

    public string layer = GameLayers.PreviewItem;
    public Vector3 posOffset;
    public float zDistance = 25f;
    public float rayDistance = 250f;
    public BuildGrid? buildGrid;

    /// <summary>The preview is wanted (the add and remove commands switch it).</summary>
    public bool isActive;

    public GameObject? previewItem;
    public InstancingSetup? instancing;
    public Vector3 bcCenter;
    public Vector3 bcSize;
    public Vector3 hitNormal;
    public RaycastHit[] hits = new RaycastHit[MaxHits];
    public RaycastHit gridHit;
    public RaycastHit objectHit;
    public bool raycastMode;
    public bool gridMode;
    public bool rotatePreview;

    /// <summary>The camera the crosshair belongs to; the main camera when unset.</summary>
    public Camera? cam;

    public int rayMask;
    public Vector2 center;

    // The start box's volume is no surface: the crosshair passes through it to its pad or what lies behind.
    protected override void Awake() => rayMask = ~(1 << GameLayers.Index(layer)) & ~(1 << GameLayers.Index(GameLayers.Baslangic));

    protected override void Start()
    {
        buildGrid?.Show(true);
        isActive = true;
        cam ??= Camera.Main;
        center = ScreenCenter();
    }

    public static Vector2 ScreenCenter() => new(Screen.Width / 2, Screen.Height / 2);

    protected override void OnEnable() => previewItem?.SetActive(true);

    protected override void OnDisable()
    {
        if (previewItem is { IsDestroyed: false }) previewItem.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (previewItem is { IsDestroyed: false }) Destroy(previewItem);
    }

    /// <summary>Replaces the preview copy by a copy of <paramref name="template"/> on the preview layer.</summary>
    public void SetPreviewItem(GameObject template)
    {
        if (previewItem is { IsDestroyed: false }) DestroyImmediate(previewItem);
        var copy = Instantiate(template);
        copy.Name = template.Name;
        // The copy is no part of the map: searches for map objects must not find it.
        copy.Tag = "Untagged";
        previewItem = copy;
        instancing = copy.GetComponent<InstancingSetup>();
        var l = GameLayers.Index(layer);
        foreach (var t in copy.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = l;
        if (copy.GetComponent<BoxCollider>() is { } bc)
        {
            bcCenter = bc.Center;
            bcSize = bc.Size;
            copy.SetActive(true);
        }
        else
        {
            bcCenter = Vector3.Zero;
            bcSize = Vector3.Zero;
            Log.Info("bc null");
        }
        isFloor = template.Name.StartsWith("Floor_", StringComparison.Ordinal);
        if (template.GetComponent<Prop>() is { } prop) rotatePreview = prop.rotatePreview;
        else
        {
            rotatePreview = false;
            Log.Warning(template.Name + " prop null");
        }
        // A switched-off preview keeps its copy hidden until it is switched on again.
        copy.SetActive(IsActiveAndEnabled);
    }

    protected override void LateUpdate()
    {
        if (previewItem is null || previewItem.IsDestroyed) return;
        cam ??= Camera.Main;
        if (cam is null) return;
        center = ScreenCenter();
        Place(cam.Transform);
    }

    /// <summary>The three steps of a frame: the crosshair ray, then the free or the hit placement.</summary>
    public void Place(Transform camT)
    {
        var (origin, dir) = cam is not null ? cam.ScreenPointToRay(center) : (camT.Position, camT.Forward);
        CastCrosshair(origin, dir);
        var t = previewItem!.Transform;
        if (!raycastMode)
        {
            t.Position = ExtensionMath.Snap(camT.Position + camT.Forward * zDistance + posOffset - bcCenter, 1, 2);
            t.Rotation = MathUtil.FromEuler(0, FacingTurn(camT.EulerAngles.Y, rotatePreview), 0);
        }
        else if (gridMode)
        {
            t.Position = ExtensionMath.Snap(gridHit.Point, 1, 2);
            // A side plane of the grid crosses the air at eye height: a floor there is a wall no one can jump onto. A
            // floor aimed at any plane but the one below lies with its top at the level of what is below the crosshair
            // point, or of the start pad; aimed at the plane below, it lies on that plane as any item does.
            var onPlaneBelow = MathF.Abs(gridHit.Normal.Y) > 0.5f && gridHit.Point.Y < camT.Position.Y;
            if (isFloor && !onPlaneBelow) t.Position = t.Position with { Y = ExtensionMath.Snap(FloorLevel(gridHit.Point) - (bcCenter.Y + bcSize.Y * 0.5f), 1, 20) };
            t.Rotation = MathUtil.FromEuler(0, FacingTurn(camT.EulerAngles.Y, rotatePreview), 0);
        }
        else if (MathF.Abs(hitNormal.Y) > 1e-3f)
        {
            t.Rotation = MathUtil.FromEuler(0, FacingTurn(camT.EulerAngles.Y, rotatePreview), 0);
            var p = objectHit.Point + Vector3.UnitY * (bcSize.Y * 0.5f * hitNormal.Y) - Vector3.UnitY * (bcCenter.Y * 0.5f * hitNormal.Y);
            t.Position = new Vector3(ExtensionMath.Snap(p.X, 1, 2), ExtensionMath.Snap(p.Y, 1, 20), ExtensionMath.Snap(p.Z, 1, 2));
        }
        else
        {
            var n = new Vector3(hitNormal.X, 0, hitNormal.Z);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ;
            var turn = MathUtil.FromToRotation(Vector3.UnitZ, n);
            t.Rotation = MathUtil.LookRotation(n, Vector3.UnitY);
            var p = objectHit.Point + 0.5f * Vector3.Transform(new Vector3(0, 0, bcSize.Z), turn) + 0.5f * Vector3.Transform(new Vector3(0, 0, bcCenter.Z), turn);
            t.Position = ExtensionMath.Snap(p, 1, 2);
        }
        t.Position = BuildBounds.Clamp(t.Position);
        instancing?.UpdateInstancing();
    }

    private bool isFloor;
    private readonly RaycastHit[] downHits = new RaycastHit[25];

    /// <summary>The top of the nearest solid map object straight below <paramref name="point"/>, else the start pad's level.</summary>
    public float FloorLevel(Vector3 point)
    {
        var n = Physics.RaycastNonAlloc(new Ray(point + Vector3.UnitY * 0.05f, -Vector3.UnitY), downHits, 1000f, rayMask);
        var best = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var h = downHits[i];
            if (h.GameObject is not { } go || go.CompareTag(BuildGrid.GridTag) || h.Collider is { IsTrigger: true }) continue;
            if (h.Normal.Y > 0.5f && h.Point.Y > best) best = h.Point.Y;
        }
        if (float.IsFinite(best)) return best;
        return StartBox.Find() is { } box ? box.Transform.Position.Y + StartBox.PadTop : 0f;
    }

    /// <summary>The crosshair ray: the nearest hit that is no grid plane or is the plane the grid chose.</summary>
    public void CastCrosshair(Vector3 origin, Vector3 dir)
    {
        var n = Physics.RaycastNonAlloc(new Ray(origin, dir), hits, rayDistance, rayMask);
        gridMode = false;
        if (n == 0)
        {
            raycastMode = false;
            return;
        }
        var gridChosen = false;
        var found = false;
        RaycastHit best = default;
        for (var i = 0; i < n; i++)
        {
            var h = hits[i];
            var isGrid = h.GameObject is { } go && go.CompareTag(BuildGrid.GridTag);
            if (isGrid && !gridChosen && buildGrid is not null)
            {
                gridHit = buildGrid.SetActiveGrid(hits, n);
                gridChosen = true;
            }
            var counts = !isGrid || (gridChosen && h.Collider == gridHit.Collider);
            if (!counts) continue;
            if (!found || h.Distance < best.Distance)
            {
                best = h;
                found = true;
                if (!isGrid) objectHit = h;
            }
        }
        if (!found)
        {
            raycastMode = false;
            return;
        }
        raycastMode = true;
        hitNormal = best.Normal;
        gridMode = best.GameObject is { } w && w.CompareTag(BuildGrid.GridTag);
    }

    /// <summary>
    /// Quarter turns facing the camera: heading in [45, 135] gives 270, [135, 225] gives 0, [225, 315] gives 90,
    /// otherwise 180; a further 180 for props that turn their preview.
    /// </summary>
    public static float FacingTurn(float heading, bool rotatePreview)
    {
        var a = MathUtil.Repeat(heading, 360f);
        float r = a >= 45 && a <= 135 ? 270 : a >= 135 && a <= 225 ? 0 : a >= 225 && a <= 315 ? 90 : 180;
        if (rotatePreview) r += 180;
        return r % 360f;
    }
}
