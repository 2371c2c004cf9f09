using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.State;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>The ghost side of the play scene: the recorder, the spawner and the service client on one object, and the ghost figure template.</summary>
public static class GhostRig
{
    public sealed record Parts(GameObject Root, GhostRecorder Recorder, GhostSpawner Spawner, GhostApi Api, GameObject Template);

    /// <summary>How much of a ghost shows: enough to read its pose, little enough to never be taken for a player.</summary>
    public const float Opacity = 0.45f;

    private static readonly RunValue<Material[]?> skins = new(() => null);

    /// <summary>The ghost skins: the figure colours, see-through.</summary>
    public static Material[] Skins => skins.Value ??= FigureSkins.Colours
        .Select((c, i) => new Material(Shader.Find(Shader.TransparentName) ?? Shader.Standard) { Name = "ghost skin " + i, Color = new Color(c.R, c.G, c.B, Opacity) })
        .ToArray();

    public static Parts Build(Scene scene, Transform player, DeathControlPanel? deaths)
    {
        var root = new GameObject("Ghosts", scene);
        var api = root.AddComponent<GhostApi>();
        api.apiConfigSO = ApiConfigSO.i;
        api.adminSo = AdminSO.i;
        var template = BuildTemplate(scene, deaths);

        var spawner = root.AddComponent<GhostSpawner>();
        spawner.ghostsSO = GhostsSO.i;
        spawner.lastMapSo = LastMapSO.i;
        spawner.so = GhostSpawnerSO.i;
        spawner.ghostPlayer = template;
        spawner.ghostApi = api;

        var recorder = root.AddComponent<GhostRecorder>();
        recorder.so = GhostRecorderSO.i;
        recorder.Prefs = PrefsSO.i;
        recorder.ghostsSO = spawner.ghostsSO;
        recorder.lastMapSO = LastMapSO.i;
        recorder.ghostSpawnerSO = spawner.so;
        recorder.ghostSpawner = spawner;
        recorder.ghostApi = api;
        recorder.player = player;
        return new Parts(root, recorder, spawner, api, template);
    }

    /// <summary>The figure every replayed ghost is copied from; inactive, so it never shows itself.</summary>
    public static GameObject BuildTemplate(Scene scene, DeathControlPanel? deaths)
    {
        var go = new GameObject("GhostPlayer", scene);
        go.SetActive(false);
        // The root stands where the player's capsule centre was recorded; the figure's feet are half a body lower.
        var lean = GameObject.Create("Lean", go.Transform, Vector3.Zero);
        var figure = CharacterFigure.Build(lean.Transform, new Vector3(0f, -CharacterFigure.Height / 2f, 0f), FigureSkins.Colours[0]);
        var tag = NameTag.Build(go.Transform, CharacterFigure.Height / 2f + 0.45f);
        var ghost = go.AddComponent<GhostPlayer>();
        ghost.anim = figure.Animator;
        ghost.leanPivot = lean.Transform;
        ghost.txtNick = tag.Nick;
        ghost.ghostLevelText = tag.Level;
        ghost.ghostLevelImage = tag.Badge;
        ghost.deathPanel = deaths;
        ghost.playerRankSO = PlayerRanksSO.i;
        ghost.matsCubePlayer = Skins;
        ghost.meshCubePlayer = figure.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        foreach (var r in ghost.meshCubePlayer) r.SharedMaterial = Skins[0];
        BlobShadow.AddTo(go, new Vector3(0f, -CharacterFigure.Height / 2f, 0f), Opacity);
        var fade = go.AddComponent<NearFade>();
        fade.renderers = ghost.meshCubePlayer;
        return go;
    }
}
