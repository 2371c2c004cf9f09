/*
 * Checks how props look, collide, and are hidden when out of sight, together with the skies. The
 * appearance tests use either a hand-built prop from Setup or catalogue props from
 * MapLoadSave.InstantiateProp, and read the applied values back through BlockOf. The visibility
 * tests put a camera, a tagged wall and an OcclusionSystem in the scene, then step the engine so
 * that rays and timers run. A fresh TestEnv per test keeps one test's objects out of another's
 * scene-wide searches.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.World;

public class PropWorldTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Reads a renderer's own overrides into a new block. Per-prop values must be looked up here,
    /// because the material is shared between props.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(MeshRenderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    /// <summary>
    /// Builds the smallest prop that InstancingSetup can work on: one cube part in one group using
    /// colour slot 0 and texture slot 0. Without a collider size no collider is added, which leaves
    /// the position as the only input the offset tests vary.
    /// </summary>
    private static InstancingSetup Setup(Vector3 position, Vector3? colliderSize = null)
    {
        var go = new GameObject("prop") { Tag = GameContent.BuildableTag };
        // Kept inactive until the renderer group is filled in, so that anything run on activation
        // finds a complete prop.
        go.SetActive(false);
        go.Transform.Position = position;
        if (colliderSize is { } s) go.AddComponent<BoxCollider>().Size = s;
        var child = GameObject.Create("part", go.Transform);
        child.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        var r = child.AddComponent<MeshRenderer>();
        var setup = go.AddComponent<InstancingSetup>();
        setup.instancingRendererGroups.Add(new InstancingRendererGroup { material = WorldMaterials.PropOpaque, colorIdx = 0, texId = 0, renderers = { r } });
        go.SetActive(true);
        return setup;
    }

    [Theory]
    [InlineData(2.25f, -0.25f)]
    [InlineData(-2.25f, 0.25f)]
    [InlineData(3f, 0f)]
    public void Offsets_are_the_remainder_of_the_negated_position(float x, float expected)
    {
        var s = Setup(new Vector3(x, 0, 0));
        // The remainder keeps the sign of the negated position: 2.25 becomes -2.25, and dividing
        // by one leaves -0.25. Whole positions leave nothing.
        s.CalculateOffset();
        Assert.Equal(expected, s.xOffset, 5);
    }

    [Fact]
    public void Odd_collider_sizes_get_half_unit_base_offsets()
    {
        var s = Setup(Vector3.Zero, new Vector3(3, 2, 1));
        s.CalculateOffset();
        // Sizes 3 and 1 are odd and shift by half a unit; size 2 is even and does not.
        Assert.Equal((0.5f, 0f, 0.5f), (s.xBaseOffset, s.yBaseOffset, s.zBaseOffset));
    }

    [Fact]
    public void ApplyInstancing_shares_the_material_and_sets_the_block_per_renderer()
    {
        // Covers both parts of the offset at once: x and y have odd sizes and gain 0.5, while z
        // has size 2 and keeps only the remainder of its position.
        var s = Setup(new Vector3(1.25f, 0.5f, -0.75f), new Vector3(1, 1, 2));
        var colour = new Vector4(0.1f, 0.2f, 0.3f, 1f);
        s.SetAppearance(new List<Vector4> { colour }, new List<int> { 4 });
        var r = s.instancingRendererGroups[0].renderers[0];
        // Colour, texture slice and offsets go in the property block and the material object stays
        // the same one, which is what lets differently coloured props batch.
        Assert.Same(WorldMaterials.PropOpaque, r.SharedMaterial);
        var b = BlockOf(r);
        Assert.Equal(colour, b.GetVector("_Color"));
        Assert.Equal(4, b.GetInt("_SliceRange"));
        // x = 1.25 leaves -0.25 and the odd size adds 0.5, giving 0.25. On y the two parts cancel
        // to 0, and on z -0.75 leaves 0.75 with nothing added.
        Assert.Equal(-0.25f + 0.5f, b.GetFloat("_xOffset"), 5);
        Assert.Equal(-0.5f + 0.5f, b.GetFloat("_yOffset"), 5);
        Assert.Equal(0.75f, b.GetFloat("_zOffset"), 5);
        Assert.Equal(1f, b.GetFloat("_tiling"));

        // No texture ids: slice 0.
        s.SetAppearance(new List<Vector4> { colour }, new List<int>());
        Assert.Equal(0, BlockOf(r).GetInt("_SliceRange"));

        // UpdateInstancing re-applies only after a move.
        s.UpdateInstancing();
        // The last applied position is how UpdateInstancing notices a move. Going from x = 1.25 to
        // 1.75 changes the remainder to -0.75, so the new offset is -0.25.
        var moved = s.lastpos;
        s.Transform.Position += new Vector3(0.5f, 0, 0);
        s.UpdateInstancing();
        Assert.NotEqual(moved, s.lastpos);
        Assert.Equal(-0.75f + 0.5f, BlockOf(r).GetFloat("_xOffset"), 5);
    }

    [Fact]
    public void Placed_props_take_their_colours_and_texture_and_every_kind_has_parts_and_a_collider()
    {
        var loader = new GameObject("l").AddComponent<MapLoadSave>();
        var colors = MapItemColorsSO.i;
        foreach (var def in ItemCatalogue.AllProps)
        {
            // Gives the slots consecutive colour ids, 10, 11 and so on, so a group that reads the
            // wrong slot asks for a different id. A group with colorIdx 1 must show colour 11.
            var ids = def.ColorSlots.Select((_, k) => 10 + k).ToList();
            // Only one texture id is passed, and all of the prop's groups are expected to use it.
            var go = loader.InstantiateProp(new PropData { x = 5, y = 1, z = 5, id = def.Name, c = ids, t = new List<int> { 2 } })!;
            var setup = go.GetComponent<InstancingSetup>()!;
            Assert.NotEmpty(setup.instancingRendererGroups);
            Assert.NotNull(go.GetComponentInChildren<Collider>());
            foreach (var g in setup.instancingRendererGroups)
                foreach (var r in g.renderers)
                {
                    var b = BlockOf(r);
                    Assert.Equal(colors.GetColors(new[] { ids[g.colorIdx] })[0], b.GetVector("_Color"));
                    Assert.Equal(2, b.GetInt("_SliceRange"));
                }
        }
        // Props of one kind share mesh and material, so they batch.
        var walls = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SharedMaterial == WorldMaterials.PropOpaque).Select(r => r.CurrentMesh).Distinct().Count();
        // Counts distinct meshes over the opaque renderers in the whole scene. A prop kind that
        // builds its own mesh instead of reusing a shared one pushes the count past the limit.
        Assert.True(walls <= 5, $"{walls} meshes for opaque props");
    }

    [Fact]
    public void RandomizePosition_grows_by_the_example_amount()
    {
        var loader = new GameObject("l").AddComponent<MapLoadSave>();
        loader.propZFix = true;
        var go = loader.InstantiateProp(new PropData { x = 1, y = 2, z = 3, id = "Wall_1x1", c = new List<int> { 70 }, t = new List<int> { 3 } })!;
        // The growth is only 0.00079, so six decimals are compared; a coarser check would accept
        // an unscaled wall. X and Z must grow alike, and Y is not checked.
        Assert.Equal(1.00079f, go.Transform.LocalScale.X, 6);
        Assert.Equal(go.Transform.LocalScale.X, go.Transform.LocalScale.Z);
    }

    [Fact]
    public void Ramps_collide_as_their_slope()
    {
        var loader = new GameObject("l").AddComponent<MapLoadSave>();
        loader.InstantiateProp(new PropData { x = 0, y = 0.5, z = 0, id = "Ramp_2x2", c = new List<int> { 70 }, t = new List<int> { 0 } });
        // Halfway up (z = 0) the surface stands at the ramp's middle height, 0.5.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var mid, 10f));
        Assert.Equal(0.5f, mid.Point.Y, 2);
        // A second ray further along +z must land higher than the first. A plain box collider
        // would return the same height for both.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0.8f), -Vector3.UnitY, out var high, 10f));
        Assert.True(high.Point.Y > 0.8f);
    }

    // ---- skies ----

    [Fact]
    public void Skies_wrap_and_set_ambient_light()
    {
        var sky = new GameObject("sky").AddComponent<SkyboxChanger>();
        var n = sky.skyboxNames.Length;
        Assert.True(n >= 8);
        // Starts at the last sky so that one step forward must wrap to 0 and one step back must
        // wrap to the end again.
        sky.SkyboxDegistir(n - 1);
        sky.NextSkybox();
        Assert.Equal(0, sky.skyboxIdx);
        sky.PreviousSkyBox();
        Assert.Equal(n - 1, sky.skyboxIdx);
        sky.colorMultiplier = 0.5f;
        sky.SkyboxDegistir(2);
        var look = RenderSettings.Of(sky.GameObject.Scene);
        Assert.Same(SkyLibrary.Get("Skyboxes/" + sky.skyboxNames[2]), look.Skybox);
        var a = sky.ambientColors[2];
        // The multiplier scales the sky's ambient colour and is also stored as the intensity: 0.5
        // halves the red channel and gives an intensity of 0.5.
        Assert.Equal(a.X * 0.5f, look.AmbientLight.R, 5);
        Assert.Equal(0.5f, look.AmbientIntensity);
        // An index past the end is ignored and sky 2 stays selected. Wrapping it would have given
        // 3, so only the next and previous steps go round.
        sky.SkyboxDegistir(n + 3);
        Assert.Equal(2, sky.skyboxIdx);
        for (var k = 0; k < 20; k++)
        {
            sky.SkyboxDegistirRandom();
            Assert.InRange(sky.skyboxIdx, 0, n - 1);
        }
    }

    [Fact]
    public void Every_sky_has_a_distinct_preview_picture()
    {
        var pics = Enumerable.Range(0, GameSkies.All.Length).Select(i => GameSkies.Preview(i)).ToList();
        Assert.All(pics, p => Assert.Equal((96, 64), (p.Width, p.Height)));
        // Skies are told apart by a single pixel, at column 48 and row 2. A new sky needs a
        // different colour at that spot, even if the rest of its picture differs.
        var tops = pics.Select(p => p.GetPixel(48, 2)).Distinct().Count();
        Assert.Equal(pics.Count, tops);
    }

    // ---- visibility ----

    [Fact]
    public void Unseen_objects_are_switched_off_after_five_seconds_and_on_at_the_next_hit()
    {
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var target = new GameObject("wall") { Tag = GameContent.BuildableTag };
        target.Transform.Position = new Vector3(0, 0, 6);
        // Wide enough to fill the view from six units away, so the rays hit it for as long as the
        // camera faces it.
        target.AddComponent<BoxCollider>().Size = new Vector3(30, 30, 1);
        target.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        var rend = target.AddComponent<MeshRenderer>();
        rend.SharedMaterial = WorldMaterials.PropOpaque;
        var occ = new GameObject("occ").AddComponent<OcclusionSystem>();
        occ.cam = cam;

        // The system collects its objects while running, so steps must pass before Registered and
        // objs can be read.
        env.H.Step(10);
        Assert.True(occ.Registered);
        Assert.True(rend.Enabled);
        // An object in view has its timer kept at the full stay time; the countdown begins when
        // rays stop hitting it.
        Assert.Equal(occ.stayTime, occ.objs[target].displayTime, 1);

        // Created after registration: never switched off.
        var late = new GameObject("late") { Tag = GameContent.BuildableTag };
        late.Transform.Position = new Vector3(0, 0, -50);
        late.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        var lateRend = late.AddComponent<MeshRenderer>();

        camGo.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        // At 60 steps a second this is four seconds out of view, still within the stay time. The
        // 70 steps that follow bring it to about 5.2 seconds, just past the limit.
        env.H.Step(60 * 4);
        Assert.True(rend.Enabled);
        env.H.Step(70);
        Assert.False(rend.Enabled);
        Assert.True(lateRend.Enabled);

        camGo.Transform.Rotation = Quaternion.Identity;
        // One step must be enough, or a wall would appear late when the player turns round.
        env.H.Step(1);
        Assert.True(rend.Enabled);
    }

    /// <summary>
    /// A big wall behind a catalogue prop the camera looks through: trigger volumes and invisible walls hide nothing,
    /// so the wall is seen through them; a solid wall hides it. A prop that is drawn is itself seen, trigger or not.
    /// </summary>
    [Theory]
    [InlineData("Checkpoint_Gate", true)]
    [InlineData("FinishProp", true)]
    [InlineData("Portal1", true)]
    [InlineData("Wall_Invisible_4x4", true)]
    [InlineData("Wall_4x4", false)]
    public void Visibility_rays_pass_through_trigger_volumes_and_invisible_walls_only(string between, bool seen)
    {
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, 0);
        var cam = camGo.AddComponent<Camera>();
        // A narrow view keeps the rays on the prop: at five units, 20 degrees spans only about 0.9
        // units above and below the centre. With a wider view, rays could pass round Wall_4x4 and
        // reach the wall behind it.
        cam.FieldOfView = 20f;
        var template = MapItemsConfigSO.i.GetPropById(between)!;
        var prop = EngineObject.Instantiate(template, new Vector3(0, 2, 5), Quaternion.Identity);
        // As the play scene does with props hidden in play.
        if (prop.GetComponent<Prop>() is { hideInPlayMode: true })
            foreach (var r in prop.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var target = new GameObject("wall") { Tag = GameContent.BuildableTag };
        target.Transform.Position = new Vector3(0, 2, 12);
        target.AddComponent<BoxCollider>().Size = new Vector3(30, 30, 1);
        target.AddComponent<MeshFilter>().SharedMesh = PropVisuals.Cube;
        target.AddComponent<MeshRenderer>().SharedMaterial = WorldMaterials.PropOpaque;
        var occ = new GameObject("occ").AddComponent<OcclusionSystem>();
        occ.cam = cam;
        env.H.Step(30);
        Assert.True(occ.Registered);
        // A time above zero means that a ray reached the wall. Thirty steps are half a second, too
        // short for a hit to have run out again.
        Assert.Equal(seen, occ.objs[target].displayTime > 0);
        // A prop that is drawn must be tracked and seen itself. One missing from objs is accepted
        // only if it is hidden in play, as it has nothing to switch.
        if (occ.objs.TryGetValue(prop, out var own))
        {
            Assert.True(own.displayTime > 0, between + " itself is seen");
            Assert.All(own.renderers, r => Assert.True(r.Enabled));
        }
        else Assert.True(prop.GetComponent<Prop>()!.hideInPlayMode, between + " is under the system's control");
    }
}
