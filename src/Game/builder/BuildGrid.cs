using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Builder;

/// <summary>
/// The grid planes around the build camera: thin boxes tagged "grid" on the layer "grid" that give the crosshair
/// ray something to land on in empty space. They travel with the camera; only the plane in use is drawn.
/// </summary>
public sealed class BuildGrid : Component
{
    public const string GridTag = "grid";

    public List<GameObject> grids = new();

    /// <summary>Parent of the planes; switching it is switching the grid.</summary>
    public GameObject? gridParent;

    public Transform? buildCam;
    public GameObject? activeGrid;
    public RaycastHit activeHit;

    /// <summary>Among the first <paramref name="count"/> hits: the hit on the plane in use, else the first grid hit (which becomes the plane in use).</summary>
    public RaycastHit SetActiveGrid(RaycastHit[] hits, int count)
    {
        var kept = false;
        for (var i = 0; i < count; i++)
            if (activeGrid is not null && hits[i].GameObject == activeGrid)
            {
                activeHit = hits[i];
                kept = true;
                break;
            }
        if (!kept)
            for (var i = 0; i < count; i++)
                if (hits[i].GameObject is { } go && go.CompareTag(GridTag))
                {
                    activeGrid = go;
                    activeHit = hits[i];
                    break;
                }
        foreach (var g in grids)
            foreach (var r in g.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                r.Enabled = g == activeGrid;
        return activeHit;
    }

    /// <summary>Developer command: puts every plane at the given distance from the camera along its own axis.</summary>
    [Simulation.State.DeveloperCommand]
    public void SetGridDistance(float distance)
    {
        foreach (var g in grids)
        {
            var p = g.Transform.LocalPosition;
            g.Transform.LocalPosition = new Vector3(MathF.Sign(p.X), MathF.Sign(p.Y), MathF.Sign(p.Z)) * distance;
        }
    }

    public bool IsShown => gridParent is { ActiveSelf: true };

    public void Show(bool shown) => gridParent?.SetActive(shown);

    protected override void LateUpdate()
    {
        if (gridParent is null || buildCam is null) return;
        gridParent.Transform.Position = buildCam.Position;
        // The planes follow the camera exactly, but their lines stay on the world's whole units.
        foreach (var g in grids)
        {
            if (g.Transform.ChildCount == 0) continue;
            var lines = g.Transform.GetChild(0);
            var p = g.Transform.Position;
            var n = g.Transform.LocalPosition;
            lines.Position = new Vector3(
                n.X != 0 ? p.X : MathF.Round(p.X),
                n.Y != 0 ? p.Y : MathF.Round(p.Y),
                n.Z != 0 ? p.Z : MathF.Round(p.Z));
        }
    }

    /// <summary>
    /// Makes the six planes of a cube of half size <paramref name="distance"/> round the camera under a new parent
    /// object, each with a line mesh of whole-unit lines.
    /// </summary>
    public static BuildGrid Create(Scene scene, Transform buildCam, float distance = 8f, int halfLines = 12)
    {
        var go = new GameObject("BuildGrid", scene);
        var grid = go.AddComponent<BuildGrid>();
        var parent = new GameObject("GridPlanes", scene);
        grid.gridParent = parent;
        grid.buildCam = buildCam;
        var layer = GameLayers.Index(GameLayers.Grid);
        var material = new Material(Shader.Find(Shader.TransparentName)!) { Name = "grid lines", Color = new Color(1f, 1f, 1f, 0.35f) };
        var mesh = LineMesh(halfLines);
        var dirs = new[] { -Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var d in dirs)
        {
            var plane = GameObject.Create("Grid" + PlaneName(d), parent.Transform, d * distance);
            plane.Tag = GridTag;
            plane.Layer = layer;
            // The line mesh lies in x-z; turn it so its normal runs along d.
            var turn = d.Y != 0 ? Quaternion.Identity : d.X != 0 ? MathUtil.FromEuler(0, 0, 90) : MathUtil.FromEuler(90, 0, 0);
            var box = plane.AddComponent<BoxCollider>();
            var size = 400f;
            box.Size = d.Y != 0 ? new Vector3(size, 0.02f, size) : d.X != 0 ? new Vector3(0.02f, size, size) : new Vector3(size, size, 0.02f);
            box.IsTrigger = true;
            var lines = GameObject.Create("Lines", plane.Transform);
            lines.Layer = layer;
            lines.Transform.LocalRotation = turn;
            lines.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = lines.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.Enabled = false;
            grid.grids.Add(plane);
        }
        return grid;
    }

    private static string PlaneName(Vector3 d) => d.Y < 0 ? "Bottom" : d.Y > 0 ? "Top" : d.X > 0 ? "Right" : d.X < 0 ? "Left" : d.Z > 0 ? "Front" : "Back";

    private static Mesh LineMesh(int half)
    {
        var b = new MeshBuilder("grid lines");
        const float w = 0.025f;
        var up = Vector3.UnitY;
        Vector3[] n = { up, up, up, up };
        Vector2[] uv = { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY };
        var white = new Color32(255, 255, 255);
        for (var k = -half; k <= half; k++)
        {
            // Quads facing both ways, so the plane shows from above and below.
            Line(new Vector3(k - w, 0, -half), new Vector3(k + w, 0, -half), new Vector3(k + w, 0, half), new Vector3(k - w, 0, half));
            Line(new Vector3(-half, 0, k - w), new Vector3(half, 0, k - w), new Vector3(half, 0, k + w), new Vector3(-half, 0, k + w));
        }
        return b.Build()[0];

        void Line(Vector3 a, Vector3 c, Vector3 d, Vector3 e)
        {
            b.Add(new[] { a, e, d, c }, n, uv, new[] { 0, 1, 2, 0, 2, 3 }, white);
            b.Add(new[] { a, c, d, e }, n, uv, new[] { 0, 1, 2, 0, 2, 3 }, white);
        }
    }
}
