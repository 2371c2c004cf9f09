using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Scenes;

/// <summary>
/// A course along +z with every movement modifier in turn: a jump box up a ledge, a booster over a gap, a run wall
/// over a pit, a slider launch, a moving platform, a checkpoint, a lava strip, a portal up to a high platform and the
/// finish. Falling onto the kill plane or touching lava respawns at the checkpoint (or the start); the finish
/// restarts the course. Built from plain boxes that wear the props' textures, lava and portal surfaces.
/// A headless run through all of it (the clock is fixed there, so the frames line up):
/// --headless --frames 1500 --input "10:+W;10:+LeftShift;200:+A;208:-A;790:-W;950:+W;1000:-W;1195:+W;1205:+D;1213:-D;1248:+Space;1252:-Space"
/// </summary>
public static class ModifierCourseScene
{
    /// <summary>The start box; the player stands 0.2 above it.</summary>
    public static readonly Vector3 StartBox = new(0f, 0.75f, 2f);

    // Landmarks (floor tops at y 0 and 2, the high platform at 8.5).
    public const float JumpBoxZ = 8f, LedgeTop = 2f, BoosterZ = 17f, WallX = -2.25f, WallZ0 = 56f, WallZ1 = 76f;
    public const float SliderZ0 = 104f, SliderZ1 = 120f, PlatformZ = 172f, PlatformTravel = 15.5f, CheckpointZ = 194f;
    public const float LavaZ = 201.5f, PortalInZ = 210f, HighTop = 8.5f, FinishZ = 226f;
    public static readonly Vector3 PortalOut = new(30f, 9.6f, 200f);


    public static void Build(Scene scene)
    {
        LightingRig.Day(scene);

        var grey = new Color(0.72f, 0.74f, 0.78f);
        var dark = new Color(0.5f, 0.53f, 0.6f);
        // Ground and ledges (solid).
        Solid(scene, "Floor", new Vector3(0, -0.25f, 4), new Vector3(8, 0.5f, 12), grey, slice: FloorSlice);
        Solid(scene, "LedgeA", Ledge(10, 22), new Vector3(8, 2.5f, 12), dark);
        Solid(scene, "LedgeB", Ledge(36, 60), new Vector3(8, 2.5f, 24), grey);
        Solid(scene, "LedgeC", Ledge(78, 104), new Vector3(8, 2.5f, 26), dark);
        Solid(scene, "LedgeD", Ledge(128, 170), new Vector3(8, 2.5f, 42), grey);
        Solid(scene, "LedgeE", Ledge(190, 218), new Vector3(8, 2.5f, 28), dark);
        Solid(scene, "High", new Vector3(30, HighTop - 0.25f, 212), new Vector3(8, 0.5f, 32), new Color(0.55f, 0.7f, 0.9f));

        // Jump box: a pad on the floor, its trigger a unit high.
        var jb = Trigger(scene, "JumpBox", new Vector3(0, 0.5f, JumpBoxZ), new Vector3(2, 1, 2), GameLayers.Jumper);
        Visual(jb.Transform, new Vector3(0, -0.4f, 0), new Vector3(2, 0.2f, 2), new Color(1f, 0.85f, 0.1f), PadSlice);
        jb.AddComponent<Jumpbox>();

        var bo = Trigger(scene, "Booster", new Vector3(0, LedgeTop + 0.5f, BoosterZ), new Vector3(2, 1, 4), GameLayers.Booster);
        Visual(bo.Transform, new Vector3(0, -0.45f, 0), new Vector3(2, 0.1f, 4), new Color(1f, 0.45f, 0.1f), PadSlice);
        Visual(bo.Transform, new Vector3(0, -0.38f, 0.8f), new Vector3(0.6f, 0.06f, 1.6f), new Color(1f, 0.9f, 0.6f));
        bo.AddComponent<Booster>().forwardForce = ModifierParts.BoosterForwardForce;

        // Run wall over the pit between ledges B and C, on the left.
        Solid(scene, "RunWall", new Vector3(WallX, 2f, (WallZ0 + WallZ1) / 2f), new Vector3(0.5f, 8f, WallZ1 - WallZ0), new Color(0.6f, 0.35f, 0.85f), GameLayers.RunWall, WallSlice);

        Solid(scene, "Slider", new Vector3(0, LedgeTop - 0.25f, (SliderZ0 + SliderZ1) / 2f), new Vector3(6, 0.5f, SliderZ1 - SliderZ0), new Color(0.3f, 0.85f, 0.95f), GameLayers.Slider, WallSlice);

        // Moving platform: turned so that its own x runs along +z, ferrying across the gap before ledge E.
        var plat = Solid(scene, "MovingPlatform", new Vector3(0, LedgeTop - 0.25f, PlatformZ), new Vector3(4, 0.5f, 4), new Color(0.95f, 0.6f, 0.7f), GameLayers.Platform, PadSlice);
        plat.Transform.Rotation = MathUtil.FromEuler(0f, -90f, 0f);
        var catcher = plat.AddComponent<BoxCollider>();
        catcher.Center = new Vector3(0, 0.5f, 0);
        catcher.Size = new Vector3(4, 0.5f, 4);
        catcher.IsTrigger = true;
        plat.AddComponent<PlatformCatcher>();
        var mover = plat.AddComponent<PlatformMover>();
        plat.AddComponent<InterpolatedTransform>(); // moved in physics steps, drawn between them
        mover.distance = PlatformTravel;
        mover.period = 8f;

        var cp = Trigger(scene, "Checkpoint", new Vector3(0, LedgeTop + 2f, CheckpointZ), new Vector3(8, 4, 1), GameLayers.Checkpoint);
        Gate(cp.Transform, new Color(0.2f, 0.9f, 0.4f));

        var lava = Trigger(scene, "Lava", new Vector3(0, LedgeTop + 0.1f, LavaZ), new Vector3(8, 0.2f, 3), GameLayers.Zemin);
        Visual(lava.Transform, Vector3.Zero, Vector3.One, new Color(1f, 0.25f, 0.05f), look: Surface.Lava);

        // Portal pair 1: props tagged "Buildable" whose first child is the trigger on the pair's layer.
        Portal(scene, "Portal1", new Vector3(0, LedgeTop + 1.5f, PortalInZ), 0f);
        Portal(scene, "Portal1", PortalOut, 0f);

        var fin = Trigger(scene, "FinishProp", new Vector3(30, HighTop + 2f, FinishZ), new Vector3(8, 4, 1), GameLayers.Bitis);
        Gate(fin.Transform, new Color(1f, 1f, 1f));

        // The kill plane under everything: tagged as a hazard, on no hazard layer.
        var kill = new GameObject("KillPlane", scene) { Tag = PlayerColliderControl.ZeminName };
        kill.Transform.Position = new Vector3(10, -8f, 120);
        var kb = kill.AddComponent<BoxCollider>();
        kb.Size = new Vector3(120, 2, 300);
        kb.IsTrigger = true;

        Content.Courses.StartBox.Build(StartBox);
        var audio = ModifierParts.BuildAudioSystem(scene);
        var rig = PlayerRig.Build(scene, StartBox + new Vector3(0, 0.2f, 0));
        var mods = PlayerModifiersRig.AddTo(rig);
        var pm = new GameObject("PortalManager", scene).AddComponent<PortalManager>();
        pm.audioSystem = audio;
        var run = rig.Player.AddComponent<CourseRun>();
        run.Wire(mods.ColliderControl, pm, rig.Controller, mods.FakeForce);
        mods.ColliderControl.SetResetY(-2);
    }

    private static Vector3 Ledge(float z0, float z1) => new(0, 0.75f, (z0 + z1) / 2f);

    /// <summary>The prop texture each part of the course wears (by its colour's role), so it reads like a built map.</summary>
    public const int FloorSlice = 6, LedgeSlice = 2, WallSlice = 4, PadSlice = 3;

    // Boxes wear the props' world-aligned textures in their colour; lava is drawn as lava, glowing parts unlit.
    private static void Visual(Transform parent, Vector3 center, Vector3 size, Color c, int slice = LedgeSlice, Surface look = Surface.Lit)
    {
        var v = GameObject.Create("Look", parent, center);
        v.Transform.LocalScale = size;
        v.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        var r = v.AddComponent<MeshRenderer>();
        r.SharedMaterial = WorldParts.MaterialOf(look);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", c);
        block.SetFloat("_SliceRange", slice);
        block.SetFloat("_tiling", 1f);
        r.SetPropertyBlock(block);
    }

    private static GameObject Solid(Scene scene, string name, Vector3 center, Vector3 size, Color c, string layer = GameLayers.Default, int slice = LedgeSlice)
    {
        var go = new GameObject(name, scene) { Layer = GameLayers.Index(layer) };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        Visual(go.Transform, Vector3.Zero, size, c, slice);
        return go;
    }

    private static GameObject Trigger(Scene scene, string name, Vector3 center, Vector3 size, string layer)
    {
        var go = new GameObject(name, scene) { Layer = GameLayers.Index(layer), Tag = GameContent.BuildableTag };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    /// <summary>Two posts and a bar around an 8 × 4 trigger.</summary>
    private static void Gate(Transform t, Color c)
    {
        Visual(t, new Vector3(-3.8f, 0, 0), new Vector3(0.4f, 4, 0.4f), c);
        Visual(t, new Vector3(3.8f, 0, 0), new Vector3(0.4f, 4, 0.4f), c);
        Visual(t, new Vector3(0, 1.8f, 0), new Vector3(8, 0.4f, 0.4f), c);
    }

    private static void Portal(Scene scene, string name, Vector3 at, float yaw)
    {
        var go = new GameObject(name, scene) { Tag = GameContent.BuildableTag };
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var trigger = GameObject.Create(GameContent.PortalTriggerName, go.Transform);
        trigger.Layer = GameLayers.Index(GameLayers.Portal(1));
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 3, 0.5f);
        box.IsTrigger = true;
        Visual(go.Transform, new Vector3(-1.1f, 0, 0), new Vector3(0.2f, 3.2f, 0.3f), new Color(0.3f, 0.3f, 0.35f));
        Visual(go.Transform, new Vector3(1.1f, 0, 0), new Vector3(0.2f, 3.2f, 0.3f), new Color(0.3f, 0.3f, 0.35f));
        Visual(go.Transform, new Vector3(0, 1.6f, 0), new Vector3(2.4f, 0.2f, 0.3f), new Color(0.3f, 0.3f, 0.35f));
        Visual(go.Transform, Vector3.Zero, new Vector3(2f, 3f, 0.05f), new Color(0.55f, 0.3f, 1f), look: Surface.Swirl);
    }

    /// <summary>
    /// The course's own small session: respawn at the last checkpoint (or the start) when down, back to the start at
    /// the finish, portals through the manager.
    /// </summary>
    public sealed class CourseRun : Component
    {
        private PlayerColliderControl? pcc;
        private FirstPersonController? fpc;
        private PlayerFakeForce? ff;
        public Vector3? checkpoint;
        public Quaternion checkpointRot = Quaternion.Identity;
        public int deaths, finishes;

        public void Wire(PlayerColliderControl pcc, PortalManager pm, FirstPersonController fpc, PlayerFakeForce ff)
        {
            this.pcc = pcc;
            this.fpc = fpc;
            this.ff = ff;
            pcc.OnPortalTeleport.AddListener(pm.Olay_PortalTeleport);
            pcc.OnCheckpointSave.AddListener((pos, rot) =>
            {
                checkpoint = pos + new Vector3(0, 2, 0);
                checkpointRot = rot;
            });
            pcc.OnPlayerDown.AddListener(Down);
            pcc.OnLavelComplete.AddListener(() =>
            {
                finishes++;
                Log.Info("course finished");
                checkpoint = null;
                pcc.Respawn();
            });
        }

        private void Down()
        {
            deaths++;
            if (checkpoint is not { } at)
            {
                pcc!.Respawn();
                return;
            }
            if (Transform.Parent is not null) Transform.SetParent(null, true);
            Transform.Position = at;
            Transform.LocalRotation = checkpointRot;
            fpc!.ResetSpeed();
            fpc.forceInputZ = false;
            fpc.forceZSpeed = 1f;
            ff?.Reset();
            fpc.m_MouseLook.SetLook(checkpointRot, Quaternion.Identity);
        }
    }
}
