using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.Scenes;
using Vantor.Game.Tests.Movement;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Modifiers;

/// <summary>
/// A flat floor (top at y 0, x −20..20, z −20..60) with the full player (movement and modifiers), the scene's sound
/// player and a portal manager; tests add the objects under test as plain boxes.
/// </summary>
public sealed class ModifierHarness : IDisposable
{
    public const string SceneName = "ModifierTest";

    /// <summary>Capsule centre of a player standing on the floor.</summary>
    public static readonly Vector3 Standing = new(0f, MovementTuning.CapsuleHeight / 2f + 0.02f, 0f);

    public TestEnv Env { get; } = new();
    public TestInputBackend Keys { get; } = new();
    public PlayerRig.Parts Rig { get; private set; } = null!;
    public PlayerModifiersRig.Parts Mods { get; private set; } = null!;
    public AudioSystem Audio { get; private set; } = null!;
    public PortalManager Portals { get; private set; } = null!;
    public Scene Scene => Env.H.Runtime.Scenes.Active;
    public readonly List<string> Played = new();

    public ModifierHarness()
    {
        Env.H.Input.AddBackend(Keys);
        Env.H.Runtime.Scenes.Register(SceneName, Build);
        Env.H.Runtime.Scenes.Load(SceneName);
        Audio.Played += Played.Add;
        Step(5);
    }

    private void Build(Scene scene)
    {
        Box("Floor", new Vector3(0f, -0.25f, 20f), new Vector3(40f, 0.5f, 80f));
        Audio = ModifierParts.BuildAudioSystem(scene);
        Rig = PlayerRig.Build(scene, Standing);
        Mods = PlayerModifiersRig.AddTo(Rig);
        Mods.FixTrick.FixOnStart = false;
        Portals = new GameObject("PortalManager", scene).AddComponent<PortalManager>();
        Portals.audioSystem = Audio;
    }

    public FirstPersonController Fpc => Rig.Controller;
    public CharacterController Cc => Rig.Capsule;
    public Transform Player => Rig.Player.Transform;
    public Vector3 Position => Player.Position;
    public Animator Animator => Mods.Figure.Animator;

    public void Step(int frames = 1) => Env.H.Step(frames);

    public bool StepUntil(Func<bool> done, int maxFrames = 600) => Env.H.StepUntil(done, maxFrames);

    /// <summary>Places the player's capsule centre and faces it along a yaw, at rest.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        Player.Position = at;
        Fpc.m_MouseLook.SetLook(MathUtil.FromEuler(0, yaw, 0), Quaternion.Identity);
        Fpc.ResetSpeed();
    }

    public GameObject Box(string name, Vector3 center, Vector3 size, string layer = GameLayers.Default, bool trigger = false, string? tag = null)
    {
        var go = new GameObject(name, Scene) { Layer = GameLayers.Index(layer) };
        if (tag is not null) go.Tag = tag;
        go.Transform.Position = center;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    /// <summary>A placed portal: a "Buildable" object whose first child is the trigger on the pair's layer.</summary>
    public GameObject Portal(int pair, Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Portal" + pair, Scene) { Tag = GameContent.BuildableTag };
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var t = GameObject.Create(GameContent.PortalTriggerName, go.Transform);
        t.Layer = GameLayers.Index(GameLayers.Portal(pair));
        var b = t.AddComponent<BoxCollider>();
        b.Size = new Vector3(2f, 3f, 0.5f);
        b.IsTrigger = true;
        return go;
    }

    public void Dispose() => Env.Dispose();
}
