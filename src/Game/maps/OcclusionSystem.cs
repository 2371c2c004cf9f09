using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>What the visibility system keeps per map object.</summary>
public sealed class OccData
{
    /// <summary>The object's own renderer (null when only its children draw).</summary>
    public MeshRenderer? rend;

    /// <summary>Every renderer of the object and its children that was switched on when it was registered.</summary>
    public List<MeshRenderer> renderers = new();

    /// <summary>Seconds it stays drawn; -1 when registered.</summary>
    public float displayTime = -1f;

    internal bool shown = true;
}

/// <summary>
/// Switches off the renderers of map objects the camera has not seen for a while. Every frame it casts batches of
/// rays from the camera through random viewport points; an object hit stays drawn for <see cref="stayTime"/>
/// seconds. More batches follow in the same frame only while they keep finding new objects (at most 25).
/// Objects created after registration are not under its control and stay drawn; the merged block meshes are not
/// map objects and are left to the renderer's frustum culling.
/// </summary>
public sealed class OcclusionSystem : Component
{
    public int rayAmount = 1500;
    public int rayDist = 300;
    public float stayTime = 5f;
    public Camera? cam;

    public readonly Dictionary<GameObject, OccData> objs = new();

    public const int MaxBatches = 25;
    public const float RegisterDelay = 0.1f;

    private readonly List<OccData> list = new();

    /// <summary>Map objects nothing is seen on (invisible walls, props hidden in play): rays go on through them.</summary>
    private readonly HashSet<GameObject> passThrough = new();

    /// <summary>How many see-through objects and trigger volumes one ray may pass before it gives up.</summary>
    public const int MaxPassThrough = 8;

    /// <summary>True once the map objects are registered.</summary>
    public bool Registered { get; private set; }

    protected override void Start() => Invoke(Register, RegisterDelay);

    /// <summary>Takes every object tagged "Buildable" with at least one switched-on renderer under control.</summary>
    public void Register()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.BuildableTag))
        {
            if (objs.ContainsKey(go) || passThrough.Contains(go)) continue;
            if (go.GetComponent<Prop>() is { hideInPlayMode: true })
            {
                passThrough.Add(go);
                continue;
            }
            var data = new OccData { rend = go.GetComponent<MeshRenderer>() };
            // Renderers switched off on purpose (hidden blocks, hidden-in-play props) are none of this system's business.
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled) data.renderers.Add(r);
            if (data.renderers.Count == 0)
            {
                passThrough.Add(go);
                continue;
            }
            objs[go] = data;
            list.Add(data);
        }
        Registered = true;
        Log.Info($"OcclusionSystem: {objs.Count} objects registered");
    }

    protected override void Update()
    {
        if (!Registered) return;
        var camera = cam ?? Camera.Main;
        if (camera is not null) CastBatches(camera);
        var d = Time.DeltaTime;
        foreach (var o in list)
        {
            var show = o.displayTime > 0;
            if (show) o.displayTime -= d;
            if (show == o.shown) continue;
            o.shown = show;
            foreach (var r in o.renderers)
                if (!r.IsDestroyed) r.Enabled = show;
        }
    }

    private void CastBatches(Camera camera)
    {
        var perBatch = Math.Max(1, rayAmount / 10);
        for (var batch = 0; batch < MaxBatches; batch++)
        {
            var seen = 0;
            for (var k = 0; k < perBatch; k++)
            {
                var (origin, dir) = camera.ViewportPointToRay(new Vector2(Rand.Value, Rand.Value));
                seen += Trace(origin, dir);
            }
            if (seen == 0) break;
            Log.Info("OcclusionSystem newly seen: " + seen);
            if (batch >= 1) Log.Warning("boost: " + batch);
        }
    }

    /// <summary>
    /// Marks what a ray sees and returns how many of those were unseen. Trigger volumes (checkpoint gates, portals,
    /// finishes) are seen but hide nothing, and invisible objects are not even seen, so the ray goes on through
    /// both; the first solid object stops it, seen if it is a map object.
    /// </summary>
    private int Trace(Vector3 origin, Vector3 dir)
    {
        var fresh = 0;
        float left = rayDist;
        for (var pass = 0; pass <= MaxPassThrough; pass++)
        {
            if (!Physics.Raycast(origin, dir, out var hit, left, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide) || hit.Collider is null) return fresh;
            var (data, through) = Owner(hit.Collider.GameObject);
            if (data is not null)
            {
                if (data.displayTime < 0) fresh++;
                data.displayTime = stayTime;
            }
            if (!through && !hit.Collider.IsTrigger) return fresh;
            // Just past the hit, so the same face is not found again.
            var step = hit.Distance + 0.01f;
            origin += dir * step;
            left -= step;
            if (left <= 0) return fresh;
        }
        return fresh;
    }

    // A hit on a child collider counts for the map object above it.
    private (OccData? data, bool through) Owner(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (objs.TryGetValue(t.GameObject, out var o)) return (o, false);
            if (passThrough.Contains(t.GameObject)) return (null, true);
        }
        return (null, false);
    }
}
