using System.Numerics;
using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Content.Courses;
using Vantor.Game.Maps;

namespace Vantor.Game.Frontend;

/// <summary>
/// Builds the course behind the menu without holding up the menu's first frames: the course's document, its block
/// meshes and its scenery are worked out on workers, and the objects placed a slice of each frame, while the menu
/// is drawn over a veil. The veil fades once the whole view stands, so the course never appears piece by piece.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public const string Course = Courses.MenuBackground;

    /// <summary>
    /// Where the menu camera stands: above and behind the start, looking down over the course's first stretch (the
    /// middle of its nearest blocks), so the view shows the course winding away rather than the start pad up close.
    /// </summary>
    public static (Vector3 Eye, float Pitch, float Yaw) BackdropView(MapData map)
    {
        var spawn = map.spawn ?? new SpawnBlockData();
        var start = new Vector3((float)spawn.x, (float)spawn.y, (float)spawn.z);
        var near = map.data.Where(b => b is not null && double.IsFinite(b.x + b.y + b.z))
            .Select(b => new Vector3((float)b.x, (float)b.y, (float)b.z))
            .OrderBy(p => Vector3.DistanceSquared(p, start)).Take(200).ToList();
        var aim = near.Count > 0 ? near.Aggregate(Vector3.Zero, (a, p) => a + p) / near.Count : start + new Vector3(0, 0, 10);
        var flat = new Vector3(aim.X - start.X, 0, aim.Z - start.Z);
        if (flat.LengthSquared() < 1f) flat = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, (float)spawn.r, 0f));
        flat = Vector3.Normalize(flat);
        var eye = start - flat * 14f + new Vector3(0, 9f, 0);
        var to = aim - eye;
        var yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        // The navigation covers the left of the screen: turn a little left so the course sits in the open part.
        return (eye, Math.Clamp(pitch, 6f, 16f), yaw - 8f);
    }

    public string course = Course;
    public Camera? cam;
    public ISkyboxSelector? sky;
    public BackdropVeil? veil;

    /// <summary>The loader of the course, once its document has come.</summary>
    public MapLoadSave? Loader { get; private set; }

    /// <summary>True once the course and its scenery stand.</summary>
    public bool Ready { get; private set; }

    /// <summary>Raised once when the course and its scenery stand.</summary>
    public readonly GameEvent Built = new();

    protected override void Start() => StartCoroutine(Building());

    private IEnumerator Building()
    {
        var took = System.Diagnostics.Stopwatch.StartNew();
        var name = course;
        var job = Task.Run(() =>
        {
            var map = Courses.Build(name);
            return (map, view: BackdropView(map));
        });
        while (!job.IsCompleted) yield return null;
        if (!job.IsCompletedSuccessfully)
        {
            Log.Error("menu course not built: " + job.Exception?.GetBaseException().Message);
            Finish();
            yield break;
        }
        var (map, (eye, pitch, yaw)) = job.Result;
        if (cam is not null)
        {
            cam.Transform.Position = eye;
            cam.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0f);
            // The sway starts from the designed view, once there is something to look at.
            cam.GameObject.AddComponent<RotateMenuCamera>();
        }

        var loader = GameObject.AddComponent<MapLoadSave>();
        loader.activeMap = new ActiveMapSO { activeMapData = map, activeMapFileName = name + ".json", activeMapFilePath = "-" };
        loader.mapEditorMode = false;
        loader.loadInBackground = true;
        // Nothing moves through the course behind the menu: its blocks are drawn, not collided.
        loader.blockColliders = false;
        loader.skyboxChanger = sky;
        loader.goMapExtra = new GameObject("MapExtra", GameObject.Scene);
        loader.spawnCube = StartBox.Template();
        loader.mainCamera = cam?.Transform;
        var loaded = false;
        loader.OnMapLoaded.AddListener(() => loaded = true);
        Loader = loader;
        while (!loaded)
        {
            if (loader.IsDestroyed) yield break;
            yield return null;
        }

        // The course's objects came after the occlusion system first looked: it takes them now.
        GameObject.GetComponent<OcclusionSystem>()?.Register();

        // The scenery reads the lowest height the load found.
        var lowest = loader.data.miny;
        var scenery = Task.Run(() => CourseScenery.Plan(map, lowest));
        while (!scenery.IsCompleted) yield return null;
        if (scenery.IsCompletedSuccessfully && scenery.Result is { } plan) CourseScenery.Place(GameObject.Scene, plan);
        else if (!scenery.IsCompletedSuccessfully) Log.Error("menu scenery not built: " + scenery.Exception?.GetBaseException().Message);
        Log.Info($"menu course standing after {took.ElapsedMilliseconds} ms");
        Finish();
    }

    private void Finish()
    {
        Ready = true;
        veil?.Reveal();
        Built.Invoke();
    }
}

/// <summary>
/// An opaque cover over the 3D view (beneath the menu's panels) while the course behind the menu is built; it fades
/// out when told the view stands.
/// </summary>
public sealed class BackdropVeil : Component
{
    /// <summary>Seconds the fade takes.</summary>
    public const float FadeSeconds = 0.35f;

    private Image? image;
    private float alpha0 = 1f;
    private float fading = -1f;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        alpha0 = image?.Color.A ?? 1f;
    }

    public void Reveal()
    {
        if (fading < 0f) fading = 0f;
    }

    protected override void Update()
    {
        if (fading < 0f || image is null) return;
        fading += Time.UnscaledDeltaTime;
        var t = Math.Clamp(fading / FadeSeconds, 0f, 1f);
        var c = image.Color;
        c.A = alpha0 * (1f - t);
        image.Color = c;
        if (t >= 1f) GameObject.SetActive(false);
    }
}
