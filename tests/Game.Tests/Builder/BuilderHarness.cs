using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Scenes;
using Vantor.Game.Tests.Movement;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Builder;

/// <summary>The build scene in a headless runtime, opened on a map file, with handles on its parts.</summary>
public sealed class BuilderHarness : IDisposable
{
    public TestEnv Env { get; } = new();
    public TestInputBackend Keys { get; } = new();
    public BuildSystem Bs { get; }
    public PreviewSystem Preview { get; }
    public BuildSystemCamera Flight { get; }
    public Camera Cam { get; }
    public BuildCanvasController Ctl { get; }
    public BuildLimits Limits { get; }
    public BuildGrid Grid { get; }
    public TransformGizmo Gizmo { get; }
    public InputManager Manager { get; }
    public InputData Input { get; }

    /// <summary>Where the start box is moved unless told otherwise: out of the way of the props the tests place near the origin.</summary>
    public static readonly Vector3 StartAside = new(0, 0, -60);

    public BuilderHarness(string file = "1.json", MapData? existing = null, bool flight = false, bool startAside = true)
    {
        Env.H.Input.AddBackend(Keys);
        if (existing is not null) File.WriteAllText(Path.Combine(MapFolders.UserMaps, file), MapDocument.Encode(existing));
        Assert.True(BuildScene.OpenFile(file));
        Env.H.Runtime.Scenes.Register(SceneName.BuildScene, MapBuilderScene.Build);
        Env.H.Runtime.Scenes.Load(SceneName.BuildScene);
        Bs = One<BuildSystem>();
        Preview = One<PreviewSystem>();
        Flight = One<BuildSystemCamera>();
        Cam = Flight.GetComponent<Camera>()!;
        Ctl = One<BuildCanvasController>();
        Limits = One<BuildLimits>();
        Grid = One<BuildGrid>();
        Gizmo = One<TransformGizmo>();
        Manager = One<InputManager>();
        Input = One<InputData>();
        // The tests aim the camera themselves unless they are about the flight.
        Flight.Enabled = flight;
        Step(2);
        if (startAside && Vantor.Simulation.Movement.BaslangicKutu.Find() is { } box) box.Transform.Position = StartAside;
    }

    private static T One<T>() where T : class => EngineObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name);

    public void Step(int frames = 1) => Env.H.Step(frames);

    public static MapItemsConfigSO Items => MapItemsConfigSO.i;

    public static GameObject Template(string id) => Items.GetPropById(id)!;

    public void Select(string id) => Bs.SetSelectedItem(Template(id), MapItemType.Prop);

    /// <summary>Places the item with the preview standing at <paramref name="at"/>, bringing a hidden preview back first.</summary>
    public GameObject? PlaceAt(string id, Vector3 at, float yaw = 0f)
    {
        if (Bs.selectedItem?.Name != id) Select(id);
        if (!Preview.Enabled) Assert.Null(Bs.On_AddBlock());
        var t = Preview.previewItem!.Transform;
        t.Position = at;
        t.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return Bs.On_AddBlock();
    }

    public void Aim(Vector3 from, float pitch, float yaw)
    {
        Cam.Transform.Position = from;
        Cam.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0);
    }

    public static List<GameObject> Named(string name) => GameObject.FindGameObjectsWithTag("Buildable").Where(g => g.Name == name).ToList();

    public MapData Doc => ActiveMapSO.i.activeMapData!;

    public void Dispose() => Env.Dispose();
}
