using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Scenes;

/// <summary>
/// A big map seen from the player's height: 10,000 blocks and 1,000 props of a generated course (or the map held in
/// <see cref="ActiveMapSO"/>), loaded by the play scene's indexed loader, with the visibility system and the sky.
/// The camera turns slowly round the spawn so a run shows the map from every side.
/// </summary>
public static class WorldCheckScene
{
    /// <summary>How the scene is built, set by the running program (a benchmark) before it loads the scene.</summary>
    public sealed class Options
    {
        /// <summary>Use the builder's loader (every block its own instanced object) instead of the indexed load.</summary>
        public bool EditorMode { get; set; }

        /// <summary>Turn the camera (off for measurements that need a still view).</summary>
        public bool Turn { get; set; } = true;

        /// <summary>Run the visibility system (off: every object drawn, culled by the frustum only).</summary>
        public bool Occlusion { get; set; } = true;

        /// <summary>The sky to show (negative: the map's own).</summary>
        public int Sky { get; set; }

        /// <summary>Dress the map with its sky's scenery, as the play scene does.</summary>
        public bool Scenery { get; set; }

        /// <summary>The camera's draw distance.</summary>
        public float FarClip { get; set; } = 300f;
    }

    /// <summary>The running program's options for the scene.</summary>
    public static Options Setup => Runtime.Current.Store.Service<Options>();

    public static void Build(Scene scene)
    {
        var (editorMode, turn, occlusion, skyIndex, scenery, far) = (Setup.EditorMode, Setup.Turn, Setup.Occlusion, Setup.Sky, Setup.Scenery, Setup.FarClip);
        GameContent.Register();
        var active = ActiveMapSO.i;
        active.activeMapData ??= SampleMaps.Course();
        if (skyIndex >= 0) active.activeMapData.skyboxId = skyIndex;

        var env = new GameObject("World", scene);
        var sky = LightingRig.MapSky(scene, env);

        var camGo = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.FarClipPlane = far;
        var spawn = active.activeMapData.spawn ?? new SpawnBlockData();
        camGo.Transform.Position = new Vector3((float)spawn.x, (float)spawn.y + 1.2f, (float)spawn.z);
        camGo.Transform.Rotation = MathUtil.FromEuler(12f, (float)spawn.r, 0f);
        if (turn) camGo.AddComponent<TurnAround>();

        var extra = new GameObject("MapExtra", scene);
        var loader = env.AddComponent<MapLoadSave>();
        loader.mapEditorMode = editorMode;
        loader.skyboxChanger = sky;
        loader.goMapExtra = extra;
        loader.spawnCube = StartBox.Template();
        loader.mainCamera = editorMode ? null : camGo.Transform;

        if (scenery) GamePlayScene.SceneryOnLoad(scene, loader);
        if (occlusion) env.AddComponent<OcclusionSystem>().cam = cam;
    }

    /// <summary>Turns the camera about the vertical axis, a full turn in a minute.</summary>
    private sealed class TurnAround : Component
    {
        protected override void Update()
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y + 6f * Time.DeltaTime, 0f);
        }
    }
}
