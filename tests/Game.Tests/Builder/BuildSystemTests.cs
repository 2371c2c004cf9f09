/*
 * Drives placing and removing in the headless build scene and checks what each action leaves
 * behind: the lowest height, replaced duplicates, layer limits, the map's test status and the
 * portal refresh. xUnit makes a new instance of the class, and with it a new harness, for each
 * test case, so placed props do not carry over. Removal and the portal refresh take effect as
 * frames run, which is why a Step comes before those checks. A second class opens a map that
 * already holds props, to check how loaded ones are counted.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Builder;

public class BuildSystemTests : IDisposable
{
    private readonly BuilderHarness b = new();

    public void Dispose() => b.Dispose();

    /// <summary>
    /// Both halves go to the even neighbour: -2.5 lies between -3 and -2 and gives -2, while -3.5
    /// gives -4. The plain case 0.4 gives 0, and that too raises the event once.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, -2f)]
    [InlineData(-3.5f, -4f)]
    [InlineData(0.4f, 0f)]
    public void Placing_lowers_miny_to_the_rounded_height_with_ties_to_even(float height, float expected)
    {
        var raised = new List<float>();
        b.Bs.OnMinYChanged.AddListener(raised.Add);
        Assert.NotNull(b.PlaceAt("Floor_2x2", new Vector3(0, height, 0)));
        Assert.Equal(expected, b.Bs.miny);
        Assert.Equal(new[] { expected }, raised);
        // Only ever down.
        b.PlaceAt("Floor_2x2", new Vector3(10, 3, 0));
        Assert.Equal(expected, b.Bs.miny);
    }

    /// <summary>
    /// A floor's duplicate key leaves its turn out, so the floor turned by 90 replaces the first
    /// one. A wall's key includes the turn, so the walls at 0 and 90 stand together, and of the two
    /// equal ones at 90 a single one is left.
    /// </summary>
    [Fact]
    public void Same_prop_at_the_same_spot_is_replaced_whatever_its_turn_but_turned_walls_both_stay()
    {
        var first = b.PlaceAt("Floor_2x2", new Vector3(1, 0, 1));
        b.Step();
        b.PlaceAt("Floor_2x2", new Vector3(1, 0, 1), yaw: 90);
        b.Step();
        Assert.True(first!.IsDestroyed);
        Assert.Single(BuilderHarness.Named("Floor_2x2"));

        b.PlaceAt("Wall_2x2", new Vector3(4, 1, 0));
        b.PlaceAt("Wall_2x2", new Vector3(4, 1, 0), yaw: 90);
        b.PlaceAt("Wall_2x2", new Vector3(4, 1, 0), yaw: 90);
        b.Step();
        // Angles read back from a rotation can be slightly off, so they are rounded to whole
        // degrees, and the remainder makes a 360 count as 0.
        Assert.Equal(new[] { 0, 90 }, BuilderHarness.Named("Wall_2x2").Select(w => (int)MathF.Round(w.Transform.EulerAngles.Y) % 360).Order());
    }

    /// <summary>
    /// The dash is the separator, so y = -2 shows as a double dash. The z of -0.001 must print as
    /// 0.00 without a minus sign, and a turn of 359.9999 must become 0 and not 360; otherwise two
    /// props in the same place would get different keys.
    /// </summary>
    [Theory]
    [InlineData("Wall_4x4", 0f, "Wall_4x4_1.50--2.00-0.00-0")]
    [InlineData("Wall_4x4", 90f, "Wall_4x4_1.50--2.00-0.00-90")]
    [InlineData("Arrow_Left", 359.9999f, "Arrow_Left_1.50--2.00-0.00-0")]
    [InlineData("Floor_4x4", 90f, "Floor_4x4_1.50--2.00-0.00")]
    public void The_duplicate_key_holds_name_and_place_and_the_turn_of_walls_and_arrows(string name, float yaw, string key)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(1.5f, -2f, -0.001f);
        go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        Assert.Equal(key, BuildSystem.getPropKey(go));
    }

    [Fact]
    public void Placed_prop_carries_the_selection_and_a_loaded_equal_prop_is_not_replaced()
    {
        // The order matters: choosing a texture sets both colour slots back to 70, then slot 0 is
        // set to 12, which gives 12 and 70. PlaceAt selects the floor after that, and this
        // selection must leave the ids alone.
        b.Bs.selectedColorIds = new List<int> { 3, 4 };
        b.Bs.SetActiveTexture(5);
        b.Bs.selectedColorIds[0] = 12;
        var go = b.PlaceAt("Floor_1x1", new Vector3(2, 0, 2))!;
        var prop = go.GetComponent<Prop>()!;
        Assert.Equal("Floor_1x1", go.Name);
        Assert.Equal("Floor_1x1", prop.id);
        Assert.Equal(new[] { 12, 70 }, prop.colorIds);
        // The prop needs its own list, or the next colour choice would also change props that are
        // already placed.
        Assert.NotSame(b.Bs.selectedColorIds, prop.colorIds);
        Assert.Equal(new[] { 5 }, prop.textureIds);
        Assert.Equal(TestStatus.NeedsTestingAddedBlock, b.Doc.testStatus);
    }

    [Fact]
    public void After_a_placement_an_add_only_brings_the_preview_back_and_movement_does_too()
    {
        Assert.NotNull(b.PlaceAt("Floor_2x2", new Vector3(0, 0, 0)));
        Assert.False(b.Preview.Enabled);
        Assert.False(b.Preview.previewItem!.ActiveSelf);
        // With the preview hidden, an add places nothing and returns null. PlaceAt makes the same
        // extra call before it moves the preview into position.
        Assert.Null(b.Bs.On_AddBlock());
        Assert.True(b.Preview.Enabled && b.Preview.previewItem.ActiveSelf);
        Assert.NotNull(b.Bs.On_AddBlock());

        // The flight brings a wanted preview back at the first movement.
        b.Flight.Enabled = true;
        // A frame without input leaves the preview off, so switching the flight on is not enough
        // to bring it back.
        b.Step();
        Assert.False(b.Preview.Enabled);
        b.Keys.Press(Key.W);
        b.Step(2);
        Assert.True(b.Preview.Enabled);
    }

    [Fact]
    public void A_limit_of_three_refuses_the_fourth_with_the_panel_and_a_removal_allows_one_more()
    {
        b.Limits.SetLimits(new[] { (GameLayers.Checkpoint, 3) });
        // The pads stand at x = 0, 4 and 8, far enough apart that none replaces another and each
        // uses up one of the three.
        for (var k = 0; k < 3; k++) Assert.NotNull(b.PlaceAt("Checkpoint_Pad", new Vector3(k * 4, 0, 0)));
        Assert.Null(b.PlaceAt("Checkpoint_Pad", new Vector3(12, 0, 0)));
        Assert.True(b.Limits.maxLimitPanel!.ActiveSelf);
        // At 60 frames a second this is a little over two seconds, after which the panel has
        // closed by itself.
        b.Step(130);
        Assert.False(b.Limits.maxLimitPanel.ActiveSelf);
        Assert.Equal(3, BuilderHarness.Named("Checkpoint_Pad").Count);

        // Aim straight down at the second pad and remove it.
        b.Aim(new Vector3(4, 6, 0), 90, 0);
        b.Bs.On_RemoveBlock();
        b.Step();
        Assert.Equal(2, BuilderHarness.Named("Checkpoint_Pad").Count);
        Assert.Equal(TestStatus.NeedsTestingRemovedBlock, b.Doc.testStatus);
        // The removal lowered the count to two, so this pad fits and the next one meets the limit
        // again.
        Assert.NotNull(b.PlaceAt("Checkpoint_Pad", new Vector3(12, 0, 0)));
        Assert.Null(b.PlaceAt("Checkpoint_Pad", new Vector3(16, 0, 0)));
    }

    [Fact]
    public void Unlimited_layers_always_pass_and_an_unknown_layer_is_refused_quietly()
    {
        foreach (var l in new[] { "Default", "zemin", "bitis", "prop" }) Assert.True(b.Limits.BuildLimitControl(l));
        // A layer without a limit entry is turned down, but the panel stays closed because no
        // limit has been reached.
        Assert.False(b.Limits.BuildLimitControl("baslangic"));
        Assert.False(b.Limits.maxLimitPanel!.ActiveSelf);
    }

    [Fact]
    public void Remove_takes_the_tagged_parent_and_never_the_start_box_and_the_first_press_only_hides_the_preview()
    {
        var ramp = b.PlaceAt("Ramp_2x4", new Vector3(0, 1, 10))!;
        b.Bs.On_AddBlock(); // the preview back
        b.Step();
        // The ramp collides with a child slab: the ray hits the child, the ramp goes.
        b.Aim(new Vector3(0, 8, 10), 90, 0);
        b.Bs.On_RemoveBlock();
        Assert.False(b.Preview.Enabled);
        Assert.False(b.Preview.isActive);
        Assert.False(b.Grid.IsShown);
        b.Step();
        // The first press used itself up on the preview, so the ramp is still there a frame later
        // and the second press removes it.
        Assert.False(ramp.IsDestroyed);
        b.Bs.On_RemoveBlock();
        b.Step();
        Assert.True(ramp.IsDestroyed);

        // The start box gets the buildable tag and a collider, so the ray can hit it and the tag
        // alone would allow its removal. That it survives shows that the box is protected by more
        // than its tag.
        var start = Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject!;
        start.Tag = GameContent.BuildableTag;
        var box = start.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        b.Aim(start.Transform.Position + new Vector3(0, 5, 0), 90, 0);
        b.Bs.On_RemoveBlock();
        b.Step();
        Assert.False(start.IsDestroyed);
    }

    [Fact]
    public void Portal_refresh_runs_once_at_the_end_of_a_frame_with_changes()
    {
        var runs = 0;
        b.Bs.portalRefresh = () => runs++;
        b.PlaceAt("Portal1", new Vector3(0, 1, 0));
        b.PlaceAt("Portal1", new Vector3(6, 1, 0));
        Assert.Equal(0, runs);
        b.Step();
        // Two portals placed in the same frame share one refresh, and the following frame, with no
        // change, adds none.
        Assert.Equal(1, runs);
        b.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_finish_in_test_play_marks_the_map_tested_until_the_next_change()
    {
        b.PlaceAt("FinishProp", new Vector3(0, 2, 20));
        b.Bs.OnLavelComplete();
        Assert.Equal(TestStatus.FinishTestComplete, b.Doc.testStatus);
        // A finished run counts only for the map as it was then, so one more floor asks for a new
        // test.
        b.PlaceAt("Floor_2x2", new Vector3(0, 0, 0));
        Assert.Equal(TestStatus.NeedsTestingAddedBlock, b.Doc.testStatus);
    }

    [Fact]
    public void A_selected_item_without_a_prop_component_is_refused_with_an_error()
    {
        var t = TemplateStore.Create("NoProp");
        t.Tag = GameContent.BuildableTag;
        b.Bs.SetSelectedItem(t, MapItemType.Prop);
        // One add may only bring the preview back, so two calls make sure that a placement is
        // really attempted.
        b.Bs.On_AddBlock();
        b.Bs.On_AddBlock();
        b.Step();
        // The search covers inactive objects and leaves the template out. The one copy found is
        // switched off, and the status is unchanged because nothing counts as added.
        var copy = Assert.Single(GameObject.FindGameObjectsWithTag(GameContent.BuildableTag, includeInactive: true), g => g.Name == "NoProp" && !TemplateStore.IsTemplate(g));
        Assert.False(copy.ActiveSelf);
        Assert.Equal(TestStatus.NotTested, b.Doc.testStatus);
    }
}

/// <summary>
/// Builds its own harness inside the test, because the map file has to exist before the scene opens
/// it.
/// </summary>
public class BuildLimitCountTests
{
    [Fact]
    public void Limits_count_the_loaded_map_once_at_the_end_of_the_first_frame()
    {
        var doc = new MapData { props = new List<PropData>() };
        for (var k = 0; k < 2; k++) doc.props.Add(new PropData { id = "Checkpoint_Pad", x = k * 4, c = new() { 70 }, t = new() { 0 } });
        // The harness steps two frames while it is built, so the count at the end of the first
        // frame is already done here.
        using var loaded = new BuilderHarness("2.json", doc);
        Assert.Equal(2, loaded.Limits.CountOf(GameLayers.Checkpoint));
        // The loaded pads are not in the duplicate check: an equal new one stands beside them.
        loaded.PlaceAt("Checkpoint_Pad", new Vector3(0, 0, 0));
        loaded.Step();
        Assert.Equal(3, BuilderHarness.Named("Checkpoint_Pad").Count);
    }
}
