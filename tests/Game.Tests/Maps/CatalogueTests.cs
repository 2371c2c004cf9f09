/*
 * Tests the catalogue of blocks and props that maps are built from, and the palette that colours
 * them. Items and Colors are shared assets, read while a TestEnv made for each test is alive, so a
 * test may alter them. The first tests pin names, ids, tags, layers and components of the
 * templates; later ones cover lookups, template building, colour defaults with their overrides,
 * and atlas coordinates. Lookups that fail are checked through captured log lines, so the capture
 * has to start before the call.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Maps;

public class CatalogueTests : IDisposable
{
    private readonly TestEnv env = new();
    private MapItemsConfigSO Items => MapItemsConfigSO.i;
    private MapItemColorsSO Colors => MapItemColorsSO.i;

    public void Dispose() => env.Dispose();

    // Stored maps refer to these; a change here breaks existing maps and must be a conscious one.
    [Fact]
    public void Block_order_and_prop_names_are_frozen()
    {
        // A block's id is its position in this list, so inserting or moving a name would give the
        // later blocks other ids.
        Assert.Equal(new[]
        {
            "Block_Stone", "Block_Grass", "Block_Dirt", "Block_Sand", "Block_Wood", "Block_Brick", "Block_Snow",
            "Block_Metal", "Block_Concrete", "Block_Ice", "Block_Lava", "Block_Leaf", "Block_Glass", "Block_Portal",
            "Block_Finish", "Block_Checkpoint", "Block_Marker",
        }, Items.Blocks.Select(b => b.template!.Name));
        // Props are known by name rather than position; the comparison still pins their order
        // across the categories.
        Assert.Equal(new[]
        {
            "Wall_1x1", "Wall_2x1", "Wall_2x2", "Wall_4x2", "Wall_4x4", "Wall_8x4", "Wall_8x8", "Wall_Invisible_4x4",
            "Floor_1x1", "Floor_2x2", "Floor_4x4", "Floor_8x8", "Floor_2x8", "Floor_1x8",
            "Ramp_2x2", "Ramp_2x4", "Ramp_4x8", "Stairs_2x2", "Stairs_2x4", "Pillar_1x4", "Pillar_1x8", "Pillar_2x8",
            "Arrow_Forward", "Arrow_Left", "Arrow_Right", "Arrow_Up", "FinishProp", "Checkpoint_Gate", "Checkpoint_Pad",
            "Lava_2x2", "Lava_4x4", "Lava_8x8", "Spikes_2x2", "Portal1", "Portal2", "Portal3", "Portal4", "Portal5",
            "JumpBox", "JumpBox_Big", "Booster", "RunWall_4x4", "RunWall_8x4", "Slider_2x8", "Slider_4x8",
            "MovingPlatform_2x2", "MovingPlatform_4x4", "Tree", "Rock", "Crystal", "Lamp", "Sign", "Sign_Hint",
        }, Items.AllProps().Select(p => p.id));
    }

    [Fact]
    public void Ids_follow_the_rules_and_GenerateIDs_restores_them()
    {
        // Two rules: a block's id is its index as text ("0", "1" and so on), a prop's id is the
        // name of its template.
        for (var k = 0; k < Items.Blocks.Count; k++) Assert.Equal(k.ToString(), Items.Blocks[k].id);
        foreach (var p in Items.AllProps()) Assert.Equal(p.template!.Name, p.id);
        // Spoils one id of each kind; GenerateIDs must work them out again from index 3 and from
        // the template's name.
        Items.Blocks[3].id = "x";
        Items.PropCategories[0].items[0].id = "y";
        using var log = Log.Capture();
        Items.GenerateIDs();
        Assert.Equal("3", Items.Blocks[3].id);
        Assert.Equal("Wall_1x1", Items.PropCategories[0].items[0].id);
        Assert.True(log.Contains("Ids generated"));
    }

    [Fact]
    public void Prop_templates_carry_their_role()
    {
        foreach (var item in Items.AllProps())
        {
            var t = item.template!;
            Assert.Equal("Buildable", t.Tag);
            var prop = t.GetComponent<Prop>();
            Assert.NotNull(prop);
            Assert.NotEmpty(prop!.colorNames);
            Assert.Equal(item.id, prop.id);
        }
        // Reads the layer of the template's root object; the portals below are checked on a child
        // instead.
        string LayerOf(string id) => Items.GetPropById(id)!.LayerName;
        Assert.Equal("bitis", LayerOf("FinishProp"));
        Assert.NotNull(Items.GetPropById("FinishProp")!.GetComponent<FinishProp>());
        Assert.Equal("checkpoint", LayerOf("Checkpoint_Gate"));
        Assert.Equal("zemin", LayerOf("Lava_4x4"));
        Assert.Equal("runwall", LayerOf("RunWall_4x4"));
        Assert.Equal("slider", LayerOf("Slider_2x8"));
        for (var n = 1; n <= 5; n++)
        {
            var portal = Items.GetPropById("Portal" + n)!;
            // A portal's numbered layer sits on its first child, so the order of the children
            // matters.
            Assert.Equal("portal" + n, portal.Transform.GetChild(0).GameObject.LayerName);
        }
        // Single fails if the category is missing or occurs twice, so the check cannot pass on a
        // category that is not there.
        Assert.All(Items.PropCategories.Single(c => c.name == "walls").items, i => Assert.StartsWith("Wall", i.id));
        Assert.All(Items.PropCategories.Single(c => c.name == "arrows").items, i => Assert.StartsWith("Arrow", i.id));
        Assert.True(Items.GetPropById("Wall_Invisible_4x4")!.GetComponent<Prop>()!.hideInPlayMode);
    }

    [Fact]
    public void Block_templates_carry_cube_settings_except_object_only_items()
    {
        // A template without CreateQuads gives null instead of being left out, so positions here
        // equal positions in Blocks, which the layer check at the end relies on.
        var kinds = Items.Blocks.Select(b => b.template!.GetComponent<CreateQuads>()?.cubeType).ToList();
        Assert.Equal(CubeType.Normal, kinds[0]);
        Assert.Contains(CubeType.Lava, kinds);
        Assert.Contains(CubeType.Leaf, kinds);
        Assert.Contains(CubeType.Glass, kinds);
        Assert.Contains(CubeType.Portal, kinds);
        Assert.Contains(CubeType.GameEnd, kinds);
        Assert.Contains(CubeType.CheckPoint, kinds);
        // The last block, Block_Marker, is the one without cube settings.
        Assert.Null(kinds[^1]);
        Assert.Equal("zemin", Items.Blocks[kinds.IndexOf(CubeType.Lava)].template!.LayerName);
    }

    [Fact]
    public void Templates_stay_out_of_scene_searches_and_run_no_callbacks()
    {
        // Touches each template first, so that the empty searches below are made while the
        // templates exist.
        _ = Items.AllProps().Select(p => p.template).ToList();
        Assert.Empty(GameObject.FindGameObjectsWithTag("Buildable"));
        Assert.Empty(EngineObject.FindObjectsOfType<Prop>());
        var copy = EngineObject.Instantiate(Items.GetPropById("Wall_4x4")!);
        Assert.True(copy.ActiveInHierarchy);
        // Exactly one hit: the copy is found by its tag, and the template it came from still is
        // not.
        Assert.Single(GameObject.FindGameObjectsWithTag("Buildable"));
    }

    [Fact]
    public void GetPropById_takes_the_first_match_and_warns_about_unknown_ids()
    {
        // All three share a name, so only the object's identity can tell which one a lookup
        // returned.
        var a = TemplateStore.Create("Dup");
        var b = TemplateStore.Create("Dup");
        var c = TemplateStore.Create("Dup");
        var config = new MapItemsConfigSO();
        config.PropCategories.Add(new MapItemCategorySO { items = { new MapItem { id = "Other", template = c }, new MapItem { id = "Dup", template = a }, new MapItem { id = "Dup", template = c } } });
        config.PropCategories.Add(new MapItemCategorySO { items = { new MapItem { id = "Dup", template = b } } });
        // "Dup" occurs twice in the first category and once in the second; list order decides, so
        // a wins.
        Assert.Same(a, config.GetPropById("Dup"));
        // c is listed under "Other" and then under "Dup"; the reverse lookup takes the first entry
        // as well.
        Assert.Equal("Other", config.GetId(c));
        using var log = Log.Capture();
        Assert.Null(config.GetPropById("Nope"));
        Assert.True(log.Contains("prop not found: Nope", LogLevel.Warning));
        Assert.Null(config.GetId(TemplateStore.Create("Stray")));
        Assert.True(log.Contains("id not found: Stray", LogLevel.Warning));
    }

    [Fact]
    public void Template_parts_added_by_later_steps_reach_every_new_template()
    {
        var seen = new List<string>();
        // The list serves every run of the process: count only this test's templates.
        Action<GameObject, PropDef> part = (go, def) =>
        {
            // Templates built under another runtime also call this part, so only those of this
            // test's runtime are noted. The list is locked because such calls may come from other
            // threads.
            if (Runtime.TryCurrent == env.H.Runtime) lock (seen) seen.Add(def.Name + ":" + go.LayerName);
        };
        // PropParts is shared by the whole process, so it is changed only under its lock.
        lock (GameContent.PropParts) GameContent.PropParts.Add(part);
        try
        {
            var config = GameContent.CreateCatalogue();
            // Asking for one prop must build that template alone: a single entry is expected in
            // seen, though the catalogue holds many props.
            _ = config.GetPropById("Booster");
            Assert.Equal(new[] { "Booster:booster" }, seen);
        }
        finally
        {
            // Removed even when an assertion fails, or the part would go on running for later
            // tests.
            lock (GameContent.PropParts) GameContent.PropParts.Remove(part);
        }
    }

    [Fact]
    public void Every_slot_has_a_default_and_every_default_is_in_the_palette()
    {
        Assert.True(Colors.TryGetColor(70, out _));
        foreach (var item in Items.AllProps())
        {
            var names = item.template!.GetComponent<Prop>()!.colorNames;
            // GetColorIds leaves out slots without a default, so equal counts mean that each slot
            // of the prop has one.
            Assert.Equal(names.Count, Colors.GetColorIds(names).Count);
        }
        foreach (var d in Colors.defaultColors)
        {
            Assert.True(Colors.TryGetColor(d.colorId, out var c), d.colorName);
            // The stored preview is a second copy of the palette colour and has to agree with it.
            Assert.Equal(c, d.colorPreview);
        }
        Assert.Equal(Colors.colors.Count, Colors.colors.Select(c => c.id).Distinct().Count());
    }

    [Fact]
    public void Colour_ids_skip_unknown_slots_and_follow_overrides()
    {
        var wall = Colors.defaultColors.Single(d => d.colorName == "wall");
        // The unknown slot is dropped, not filled in, so the result can be shorter than the input.
        Assert.Equal(new[] { wall.colorId }, Colors.GetColorIds(new[] { "wall", "no_such_slot" }));
        using var log = Log.Capture();
        Colors.ChangeDefaultColor("wall", 5);
        Assert.True(log.Contains("wall changed to 5"));
        Assert.Equal(new[] { 5 }, Colors.GetColorIds(new[] { "wall" }));
        // Colour 0 is a real override; "no override" is -1, as the reset below shows. Testing for
        // a value above 0 would lose this choice.
        wall.ColorId = 0;
        Assert.Equal(0, wall.ColorId);
        Colors.ResetDefaultColors();
        Assert.Equal(-1, wall.runtimeColorId);
        // Without an override, ColorId falls back to the default colorId.
        Assert.Equal(wall.colorId, wall.ColorId);
    }

    [Fact]
    public void GetColors_keeps_order_and_shows_unknown_ids_in_the_neutral_colour()
    {
        Colors.TryGetColor(70, out var neutral);
        Colors.TryGetColor(3, out var three);
        using var log = Log.Capture();
        // Unlike GetColorIds, this keeps one result per input: 9999 is unknown and yields the
        // colour of id 70 in its own place.
        Assert.Equal(new[] { three, neutral, neutral }, Colors.GetColors(new[] { 3, 70, 9999 }));
        Assert.True(log.Contains("color not found: 9999", LogLevel.Warning));
    }

    [Fact]
    public void GetColorNames_and_FillDefaultColors()
    {
        var names = Colors.GetColorNames("");
        // Props share slots, yet each slot name may be returned only once.
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Equal("wall", names[0]);
        // Takes one default away to see FillDefaultColors put it back as a blank entry: colour 0,
        // no override (-1) and a zero preview.
        Colors.defaultColors.RemoveAll(d => d.colorName == "rock");
        Colors.FillDefaultColors();
        var rock = Colors.defaultColors.Single(d => d.colorName == "rock");
        Assert.Equal((0, -1, Vector4.Zero), (rock.colorId, rock.runtimeColorId, rock.colorPreview));
        using var log = Log.Capture();
        // Called for its log line only, which names a prop that uses the slot.
        Colors.GetColorNames("lava");
        Assert.True(log.Contains("Lava_2x2 color name = lava"));
    }

    [Fact]
    public void PropFetchData_finds_the_id_by_name()
    {
        // The id comes from the object's own name; a name that matches no prop gives null.
        var go = new GameObject("Tree");
        Assert.Equal("Tree", go.AddComponent<PropFetchData>().GetPropId());
        Assert.Null(new GameObject("Nothing").AddComponent<PropFetchData>().GetPropId());
    }

    [Fact]
    public void Atlas_tiles()
    {
        var q = new GameObject("q").AddComponent<CreateQuads>();
        var t0 = q.getUVCoord(0);
        // The atlas has 16 tiles a row, each 1/16 = 0.0625 wide, with tile 0 at the upper left.
        // Corner 0 is a tile's upper right, corner 1 its upper left and corner 2 its lower left.
        Assert.Equal(new Vector2(0.0625f, 1f), t0[0]);
        Assert.Equal(new Vector2(0f, 0.9375f), t0[2]);
        var t17 = q.getUVCoord(17);
        // 17 = 16 + 1 is the second tile of the second row, so its upper left corner is at u =
        // 0.0625 and v = 1 - 0.0625 = 0.9375.
        Assert.Equal(new Vector2(0.0625f, 0.9375f), t17[1]);
        Assert.Equal(Layers.GetMask("Default", "zemin"), q.cubes_mask);
    }
}
