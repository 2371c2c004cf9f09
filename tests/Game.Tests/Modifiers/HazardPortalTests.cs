/*
 * Checks what happens when the player falls, touches a trigger volume, goes through a portal or
 * respawns at the start box. PlayerColliderControl turns heights and contacts into events;
 * PortalManager and the start box act on the results. Most tests use ModifierHarness, which builds
 * floor, player and portal manager, and then step frames so that contacts register. Several
 * results hinge on time guards, so the step counts matter: 60 frames make one second.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Modifiers;

public class HazardPortalTests
{
    /// <summary>
    /// The line stays at -25 unless the map reaches deep enough: -40 moves it to -50, ten below the
    /// lowest point, while -5 and 10 leave it alone.
    /// </summary>
    [Theory]
    [InlineData(-5.0, -25.0)]
    [InlineData(-40.0, -50.0)]
    [InlineData(10.0, -25.0)]
    public void FallLineOnlyGoesDown(double miny, double line)
    {
        using var env = new TestEnv();
        var pcc = new GameObject("P").AddComponent<PlayerColliderControl>();
        pcc.SetResetY(miny);
        Assert.Equal(line, pcc.resetY);
        // A much higher map bottom must not lift a line that has already been set.
        pcc.SetResetY(100);
        Assert.Equal(line, pcc.resetY);
    }

    [Fact]
    public void BelowTheLineIsReportedAtOnceAndAgainEverySecond()
    {
        using var env = new TestEnv();
        var go = new GameObject("P");
        go.Transform.Position = new Vector3(0f, -30f, 0f);
        var pcc = go.AddComponent<PlayerColliderControl>();
        var downs = new List<double>();
        pcc.OnPlayerDown.AddListener(() => downs.Add(Time.GameTimeAsDouble));
        using var log = Log.Capture();
        // The object stays at -30, under the starting line of -25, so reports come at about 0, 1
        // and 2 seconds: three in all.
        env.H.Step(150); // 2.5 s
        Assert.Equal(3, downs.Count);
        Assert.True(log.Contains("OnPlayerDown.Invoke(); resetControl: -30 -25"));
        go.Transform.Position = Vector3.Zero;
        // Two seconds above the line would show two more reports if they had not stopped.
        env.H.Step(120);
        Assert.Equal(3, downs.Count);
    }

    /// <summary>Drops a trigger box around the standing player and returns the events raised, in order.</summary>
    private static List<string> Touch(ModifierHarness h, string layer, string? tag)
    {
        var events = new List<string>();
        var pcc = h.Mods.ColliderControl;
        pcc.OnPlayerDown.AddListener(() => events.Add("down"));
        pcc.OnLavelComplete.AddListener(() => events.Add("complete"));
        pcc.OnCheckpointSave.AddListener((_, _) => events.Add("checkpoint"));
        // Records the layer name, so the expected string also shows which portal pair was
        // reported.
        pcc.OnPortalTeleport.AddListener((_, l) => events.Add(l));
        h.Box("Volume", h.Position, new Vector3(3f, 3f, 3f), layer, trigger: true, tag: tag);
        h.Step(3);
        return events;
    }

    /// <summary>
    /// Either the layer or the tag is enough for a fall. The tag does not hide the layer's own
    /// role: a finish volume tagged zemin raises both events, the fall first. Layers without a role
    /// here, such as the booster, raise nothing.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Zemin, null, "down")]
    [InlineData(GameLayers.Default, "zemin", "down")]
    [InlineData(GameLayers.Bitis, "zemin", "down,complete")]
    [InlineData(GameLayers.Bitis, null, "complete")]
    [InlineData(GameLayers.Checkpoint, null, "checkpoint")]
    [InlineData("portal3", null, "portal3")]
    [InlineData(GameLayers.Default, null, "")]
    [InlineData(GameLayers.Booster, null, "")]
    public void TriggerRolesComeFromLayerAndTagInOrder(string layer, string? tag, string expected)
    {
        using var h = new ModifierHarness();
        Assert.Equal(expected, string.Join(",", Touch(h, layer, tag)));
    }

    [Fact]
    public void CheckpointPassesItsPositionAndThePlayersRotation()
    {
        using var h = new ModifierHarness();
        h.Place(h.Position, 30f);
        h.Step(2);
        (Vector3 pos, Quaternion rot)? got = null;
        h.Mods.ColliderControl.OnCheckpointSave.AddListener((p, r) => got = (p, r));
        // The box is raised by 0.5 and turned to 90 degrees while the player faces 30, so position
        // and rotation each reveal whose value was passed.
        var cp = h.Box("Checkpoint", h.Position + new Vector3(0f, 0.5f, 0f), new Vector3(3f, 3f, 3f), GameLayers.Checkpoint, trigger: true);
        cp.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        h.Step(2);
        Assert.NotNull(got);
        Assert.Equal(cp.Transform.Position, got!.Value.pos);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0f, 30f, 0f), got.Value.rot) < 0.1f);
    }

    [Fact]
    public void PortalEventsWithinFiveFramesCountOnce()
    {
        using var h = new ModifierHarness();
        var layers = new List<string>();
        h.Mods.ColliderControl.OnPortalTeleport.AddListener((_, l) => layers.Add(l));
        var a = h.Box("A", h.Position, new Vector3(3f, 3f, 3f), "portal1", trigger: true);
        h.Step(2);
        // B is entered within the guard, so its event is dropped. It stays around the player to
        // the end and is not reported later either.
        h.Box("B", h.Position, new Vector3(3f, 3f, 3f), "portal2", trigger: true);
        h.Step(2);
        Assert.Equal(new[] { "portal1" }, layers);
        // Out and back in once six frames have passed: a new event.
        a.SetActive(false);
        h.Step(6);
        a.SetActive(true);
        h.Step(2);
        Assert.Equal(new[] { "portal1", "portal1" }, layers);
    }

    [Fact]
    public void TeleportsToThePartnerWithItsFacingAndRefusesASecondWithinTheTimeGuard()
    {
        using var h = new ModifierHarness();
        var inP = h.Portal(1, new Vector3(0f, 1.5f, 10f));
        var outP = h.Portal(1, new Vector3(12f, 1.5f, 30f), 90f);
        // The scan has to come after the portals are placed; it lists one name per portal, so a
        // pair shows its layer twice.
        h.Portals.ScanPortals();
        Assert.Equal(new[] { "portal1", "portal1" }, h.Portals.scenePortalNames);
        h.Step(20); // clear of any earlier teleport's guard
        // The position passed in tells the manager which portal was entered, so that it can choose
        // the other one on the layer.
        h.Portals.Olay_PortalTeleport(inP.Transform.GetChild(0).Position, "portal1");
        Assert.Equal(outP.Transform.Position, h.Position);
        Assert.True(MathUtil.Angle(outP.Transform.Rotation, h.Fpc.m_MouseLook.m_CharacterTargetRot) < 0.1f);
        Assert.Equal(Quaternion.Identity, h.Fpc.m_MouseLook.m_CameraTargetRot);
        // Six frames are 0.1 s, inside the guard. The refused attempt still plays the sound, hence
        // two plays for one move. The 20 frames after it add 0.33 s, enough to pass the guard.
        h.Step(6);
        h.Portals.Olay_PortalTeleport(outP.Transform.GetChild(0).Position, "portal1");
        Assert.True(Vector3.Distance(outP.Transform.Position, h.Position) < 1f, "refused within 0.3 s");
        Assert.Equal(2, h.Played.Count(p => p == "portal"));
        h.Step(20);
        h.Portals.Olay_PortalTeleport(outP.Transform.GetChild(0).Position, "portal1");
        Assert.True(Vector3.Distance(inP.Transform.Position, h.Position) < 0.01f, "allowed after the guard");
    }

    [Fact]
    public void ThreePortalsOnOneLayerLandOnTheFirstOtherOne()
    {
        using var h = new ModifierHarness();
        var a = h.Portal(2, new Vector3(0f, 1.5f, 10f));
        var b = h.Portal(2, new Vector3(10f, 1.5f, 20f));
        h.Portal(2, new Vector3(-10f, 1.5f, 30f));
        h.Portal(1, new Vector3(5f, 1.5f, 40f));
        h.Portals.ScanPortals();
        h.Step(20);
        // Entered at the first portal, so the second is the first match that is not the entrance.
        // The portal on layer 1 is not a candidate.
        h.Portals.Olay_PortalTeleport(a.Transform.Position, "portal2");
        Assert.Equal(b.Transform.Position, h.Position);
        // The third match found the guard closed; its sound still played.
        Assert.Equal(2, h.Played.Count(p => p == "portal"));
    }

    [Fact]
    public void EnteringAPortalMovesThePlayerThroughTheSceneWiring()
    {
        using var h = new ModifierHarness();
        // The harness builds both parts without this link, so the test connects them.
        h.Mods.ColliderControl.OnPortalTeleport.AddListener(h.Portals.Olay_PortalTeleport);
        h.Portal(4, new Vector3(0f, 1.5f, 6f));
        var exit = h.Portal(4, new Vector3(15f, 1.5f, 20f));
        h.Step(20); // the scan at the end of a frame; the shared guard long past
        h.Portals.ScanPortals();
        h.Keys.Press(Key.W);
        // Walking straight ahead keeps x near 0; passing 10 is possible only through the exit at x
        // 15.
        Assert.True(h.StepUntil(() => h.Position.X > 10f, 120), "came out of the exit");
        h.Step(30);
        // Walked on out of the exit without being thrown back.
        Assert.True(h.Position.X > 14f && h.Position.Z > exit.Transform.Position.Z + 1f, $"at {h.Position}");
    }

    [Fact]
    public void TwoStartBoxesLeaveOneAndRespawnUsesIt()
    {
        using var h = new ModifierHarness();
        StartBox.Build(new Vector3(3f, 1f, 3f), 90f);
        StartBox.Build(new Vector3(-3f, 1f, 3f));
        h.Step(2);
        var boxes = EngineObject.FindObjectsOfType<BaslangicKutu>();
        Assert.Single(boxes);
        // Reads the surviving box instead of assuming which of the two it is.
        var box = boxes[0].Transform;
        // Leftover forced movement that Respawn must clear, or the player would be pushed on from
        // the start box.
        h.Fpc.forceInputZ = true;
        h.Fpc.forceZSpeed = 2f;
        h.Mods.FakeForce.fakeForceActive = true;
        h.Mods.ColliderControl.Respawn();
        Assert.Equal(box.Position + new Vector3(0f, 0.2f, 0f), h.Position);
        Assert.Equal((false, 1f, false), (h.Fpc.forceInputZ, h.Fpc.forceZSpeed, h.Mods.FakeForce.fakeForceActive));
        Assert.Equal(box.Rotation, h.Fpc.m_MouseLook.m_CharacterTargetRot);
    }

    private sealed class Avatar : Component, IRemoteAvatar
    {
        /// <summary>
        /// The default equals the text that the start box must not list as a death.
        /// </summary>
        public string nick = "nickname";
        public string NickText => nick;
    }

    private sealed class Deaths : Component, IDeathList
    {
        public readonly List<string> Names = new();
        public void AddDeath(string name) => Names.Add(name);
    }

    [Fact]
    public void StartBoxListsARemoteAvatarWithANickAsADeath()
    {
        using var h = new ModifierHarness();
        var deaths = new GameObject("DeathPanel", h.Scene).AddComponent<Deaths>();
        var box = StartBox.Build(new Vector3(10f, 1f, 10f));
        h.Step(2);
        Assert.True(box.GetComponent<BaslangicKutu>()!.goOk!.ActiveSelf, "the marker is hidden only in the play scene");
        foreach (var nick in new[] { "nickname", "ayse" })
        {
            var av = new GameObject("Avatar", h.Scene);
            // Begins four units above the box and is moved in afterwards, so the nick is set
            // before contact.
            av.Transform.Position = new Vector3(10f, 5f, 10f);
            av.AddComponent<Avatar>().nick = nick;
            var body = av.AddComponent<Rigidbody>();
            // Kinematic, so gravity does not drop it into the box early.
            body.IsKinematic = true;
            av.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
            h.Step(2);
            av.Transform.Position = new Vector3(10f, 1f, 10f);
            h.Step(3);
        }
        // The first avatar is still inside while the second enters, and its default nick stays
        // unlisted.
        Assert.Equal(new[] { "ayse" }, deaths.Names);
    }
}
