/*
 * Exercises the builder's panels, key bindings and drawn interface in the headless build scene.
 * Panel tests fill a panel, hand one of its elements to the click handler and check that the
 * choice reaches the build system, the preview and the bar. Key tests press a key and step frames,
 * as the input is read while they run. Two drawing tests turn the interface into a picture and
 * compare brightness, so they first fix the screen size and update the layout.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Builder;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Builder;

public class BuilderUiTests : IDisposable
{
    private readonly BuilderHarness b = new();

    public void Dispose() => b.Dispose();

    private BlocksCanvas Blocks => b.Ctl.CanvasBlocks!.GetComponent<BlocksCanvas>()!;

    /// <summary>
    /// Fills the panel first so that its elements exist, then expects exactly one for the id. The
    /// hover test holds two results at once, so a second Fill must leave earlier elements usable.
    /// </summary>
    private GameObject ItemElement(string id)
    {
        Blocks.Fill();
        return Blocks.elements.Single(e => e.GetComponent<BlocksCanvasItem>()!.item!.id == id);
    }

    [Fact]
    public void The_first_selection_uses_the_default_colours_and_choosing_an_item_sets_every_slot_to_70()
    {
        Assert.Equal("Wall_1x1", b.Bs.selectedItem!.Name);
        Assert.Equal(new[] { "wall" }, b.Bs.selectedColorNames);
        var wallDefault = MapItemColorsSO.i.GetColorIds(new[] { "wall" });
        Assert.Equal(wallDefault, b.Bs.selectedColorIds);
        // If the default were 70 as well, the later check for 70 in every slot would prove
        // nothing.
        Assert.NotEqual(70, wallDefault[0]);
        Assert.Equal(1, b.Ctl.CanvasColors!.ShownSlots);

        b.Ctl.On_ChangeBlock();
        Assert.True(b.Ctl.CanvasBlocks!.ActiveSelf);
        // While the panel is open the build system is off and the cursor is free, so a click
        // chooses an item and does not build; closing it must restore both.
        Assert.False(b.Bs.Enabled);
        Assert.False(CursorIsLocked());
        Blocks.On_BlockClicked(ItemElement("Floor_1x1"));
        Assert.False(b.Ctl.CanvasBlocks.ActiveSelf);
        Assert.True(b.Bs.Enabled);
        Assert.True(CursorIsLocked());
        Assert.Equal("Floor_1x1", b.Bs.selectedItem!.Name);
        Assert.Equal("Floor_1x1", b.Preview.previewItem!.Name);
        Assert.Equal(new[] { 70, 70 }, b.Bs.selectedColorIds);
        Assert.Equal(2, b.Ctl.CanvasColors.ShownSlots);
        // Floor_1x1 has two colour slots, so the first two of the five buttons show. The button is
        // the parent of the image, hence the step up.
        Assert.Equal(new[] { true, true, false, false, false }, b.Ctl.colorBtnImages.Select(i => i.Transform.Parent!.GameObject.ActiveSelf));
        Assert.True(b.Ctl.TextureCanvas!.goSelectTextureBtn!.ActiveSelf);
        Assert.NotNull(ItemIcons.Get(BuilderHarness.Items.AllProps().First(i => i.id == "Floor_1x1")));

        // A colour for slot 1, then a texture: the texture resets every slot to 70.
        b.Ctl.On_ChangeColor(1);
        var colors = b.Ctl.CanvasColors;
        colors.Fill();
        // Both slots already hold 70, so another colour is needed for the click to show an effect.
        var red = colors.elements.First(e => e.GetComponent<ColorsCanvasItem>()!.colorId != 70);
        colors.On_ColorClicked(red);
        // Slots count from zero, so slot 1 is the second one and the first keeps its 70.
        Assert.Equal(new[] { 70, red.GetComponent<ColorsCanvasItem>()!.colorId }, b.Bs.selectedColorIds);
        Assert.Equal(ColorsCanvas.ToUi(red.GetComponent<ColorsCanvasItem>()!.color), b.Ctl.colorBtnImages[1].Color);

        b.Ctl.On_ChangeTexture();
        var tex = b.Ctl.TextureCanvas;
        tex.Fill();
        tex.On_TextureClicked(tex.elements[3]);
        Assert.Equal(new[] { 3 }, b.Bs.selectedTextureIds);
        Assert.Equal(new[] { 70, 70 }, b.Bs.selectedColorIds);
        Assert.Same(tex.textureImages[3], b.Ctl.SelectedTextureImg!.Sprite);
        Assert.Equal(new[] { 3 }, b.Preview.instancing!.texIds);

        // A prop without texture support hides the texture button.
        Blocks.On_BlockClicked(ItemElement("FinishProp"));
        Assert.False(tex.goSelectTextureBtn!.ActiveSelf);
    }

    private static bool CursorIsLocked() => Cursor.LockState == CursorLockMode.Locked;

    [Fact]
    public void The_panels_hold_every_prop_colour_texture_and_sky_and_the_bar_shows_the_first_sky()
    {
        Blocks.Fill();
        Assert.Equal(BuilderHarness.Items.AllProps().Count(), Blocks.elements.Count);
        var colors = b.Ctl.CanvasColors!;
        colors.Fill();
        // Compared as sequences, so the panel has to keep the order of the configuration and not
        // just its contents.
        Assert.Equal(MapItemColorsSO.i.colors.Select(c => c.id), colors.elements.Select(e => e.GetComponent<ColorsCanvasItem>()!.colorId));
        var skies = b.Ctl.skyboxCanvas!;
        skies.Fill();
        Assert.Equal(Vantor.Art.GameSkies.All.Length, skies.elements.Count);
        Assert.Same(skies.skyboxImages[0], b.Ctl.selectedSkyboxImg!.Sprite);

        b.Ctl.On_ChangeSkybox();
        // Elements, pictures and sky numbers share one index, so the third element must give sky 2
        // and picture 2.
        skies.On_SkyboxClicked(skies.elements[2]);
        Assert.Equal(2, EngineObject.FindObjectOfType<SkyboxChanger>()!.skyboxIdx);
        Assert.Same(skies.skyboxImages[2], b.Ctl.selectedSkyboxImg.Sprite);
    }

    [Fact]
    public void Space_opens_the_items_panel_in_build_mode_only()
    {
        // Setting the field directly changes the mode without the rest of the switch that On_Mode
        // makes.
        b.Ctl.mode = BuildCanvasController.BuildMode.Play;
        b.Keys.Press(Key.Space);
        b.Step();
        Assert.False(b.Ctl.CanvasBlocks!.ActiveSelf);
        // The key has to come up for a frame, or the second press would not count as a new one.
        b.Keys.Release(Key.Space);
        b.Step();
        b.Ctl.mode = BuildCanvasController.BuildMode.Build;
        b.Keys.Press(Key.Space);
        b.Step();
        Assert.True(b.Ctl.CanvasBlocks.ActiveSelf);
        // The input is switched off a tenth of a second after a panel opens, and back on when it closes.
        b.Step(10);
        Assert.False(b.Manager.Enabled);
        Blocks.On_Close();
        Assert.True(b.Manager.Enabled);
    }

    [Fact]
    public void Desktop_bindings_add_and_remove()
    {
        b.Aim(new Vector3(0, 4, -8), 20, 0);
        b.Keys.Press(Key.F);
        b.Step();
        Assert.Single(BuilderHarness.Named("Wall_1x1"));
        b.Keys.Release(Key.F);
        b.Step();
        // Placing the wall hid the preview, so a single press removes it straight away; with the
        // preview showing, it would only have hidden that. The camera has not moved and still
        // points at the wall.
        b.Keys.Press(Key.R);
        b.Step();
        b.Step();
        Assert.Empty(BuilderHarness.Named("Wall_1x1"));
    }

    /// <summary>
    /// Halves go to the even number: 2.5 gives 2, 3.5 gives 4 and -0.5 gives 0. Headings go to the
    /// nearest quarter: 314 / 90 is about 3.49 and gives 270, while 316 / 90 is about 3.51 and
    /// gives 360, which is 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f, -0.5f, 100f, 2f, 4f, 0f, 90f)]
    [InlineData(-1.5f, 0.2f, 7.49f, 314f, -2f, 0f, 7f, 270f)]
    [InlineData(0f, 1f, 0f, 316f, 0f, 1f, 0f, 0f)]
    public void SpawnHere_rounds_the_position_to_even_and_the_heading_to_quarter_turns(float x, float y, float z, float heading, float ex, float ey, float ez, float eyaw)
    {
        b.Aim(new Vector3(x, y, z), 10, heading);
        var box = b.Ctl.On_SpawnHere()!;
        Assert.Equal(new Vector3(ex, ey, ez), box.Transform.Position);
        // Rounding -0.5 yields a negative zero, which compares equal to 0 in the line above, so
        // its sign is checked separately.
        Assert.False(float.IsNegative(box.Transform.Position.Z));
        Assert.Equal(eyaw, MathUtil.Repeat(MathF.Round(box.Transform.EulerAngles.Y, 2), 360f), 2);
        b.Step();
        Assert.Same(box, Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject);
        // A map has one start box, so moving the start must not leave an old one beside the new.
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Parent is null && t.GameObject.LayerName == "baslangic");

        // Sends the camera far away first, so the position checked next can only come from
        // On_SpawnMe.
        b.Aim(new Vector3(50, 50, 50), 30, 10);
        b.Ctl.On_SpawnMe();
        Assert.Equal(box.Transform.Position + new Vector3(0, 0.2f, 0), b.Cam.Transform.Position);
        Assert.Equal(eyaw, MathUtil.Repeat(MathF.Round(b.Cam.Transform.EulerAngles.Y, 2), 360f), 2);
    }

    /// <summary>
    /// Starts off the screen, so nothing is highlighted until a test moves it. Poll turns y over:
    /// on a screen 720 high, a point 10 from the top is reported as 710.
    /// </summary>
    private sealed class Pointer : IInputBackend
    {
        /// <summary>Interface pixels, origin top-left (written bottom-up, as a window reports it).</summary>
        public Vector2 At = new(-100, -100);

        public void Poll(InputState state, int frame) => state.MousePosition = new Vector2(At.X, UiScreen.Height - At.Y);
    }

    /// <summary>The element under the pointer lights up in the drawn panel; the others stay as they were.</summary>
    [Fact]
    public void An_item_under_the_pointer_is_highlighted()
    {
        UiScreen.Set(1280, 720);
        var pointer = new Pointer();
        b.Env.H.Input.AddBackend(pointer);
        b.Ctl.On_ChangeBlock();
        b.Step(3);
        var first = ItemElement("Floor_1x1").GetComponent<UiRect>()!;
        var second = ItemElement("Wall_1x1").GetComponent<UiRect>()!;
        Canvas.ForceUpdateCanvases();
        // Just inside each element's corner: its backing, clear of the picture and the label.
        Vector2 Corner(UiRect r) => new(r.ScreenRect.X + 4, r.ScreenRect.Y + 4);
        // Brightness from 0 for black to 255 for white, with green weighted most and blue least.
        int Luma(Picture img, Vector2 p)
        {
            var c = img.GetPixel((int)p.X, (int)p.Y);
            return (c.R * 3 + c.G * 6 + c.B) / 10;
        }
        Picture Shot() => SkiaUiRenderer.Rasterize(UiSystem.Ensure().BuildDrawList(), Color.Black);

        var rest = Shot();
        pointer.At = first.ScreenRect.Center;
        b.Step(2);
        var hover = Shot();
        // The pointer is at the centre and the sample at the corner, so the whole backing has to
        // light up, by more than 30 steps.
        Assert.True(Luma(hover, Corner(first)) > Luma(rest, Corner(first)) + 30, $"{Luma(rest, Corner(first))} -> {Luma(hover, Corner(first))}");
        Assert.Equal(Luma(rest, Corner(second)), Luma(hover, Corner(second)));
    }

    /// <summary>The key bindings at the top read over a bright sky as over a dark one.</summary>
    [Fact]
    public void The_key_bindings_stand_out_on_light_and_dark_backgrounds()
    {
        UiScreen.Set(1280, 720);
        b.Step(2);
        Canvas.ForceUpdateCanvases();
        var r = GameObject.Find("Bindings")!.GetComponent<UiRect>()!.ScreenRect;
        // Light text without a backing would vanish on white and dark text would vanish on black,
        // so both are tried.
        foreach (var back in new[] { Color.White, Color.Black })
        {
            var img = SkiaUiRenderer.Rasterize(UiSystem.Ensure().BuildDrawList(), back);
            var lumas = new List<int>();
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    var c = img.GetPixel(x, y);
                    lumas.Add((c.R * 3 + c.G * 6 + c.B) / 10);
                }
            lumas.Sort();
            // Takes the value a twentieth of the way up and the one a hundredth from the top: of
            // 10000 pixels, numbers 500 and 9899 in sorted order. A few stray pixels cannot pass
            // the check, yet thin letters covering little of the area still count as light.
            var (dark, light) = (lumas[lumas.Count / 20], lumas[lumas.Count - 1 - lumas.Count / 100]);
            Assert.True(light - dark > 128, $"on {back}: {dark}..{light}");
        }
    }

    /// <summary>A placed portal carries its way-out arrow along its forward: shown while building, hidden in test play.</summary>
    [Fact]
    public void A_placed_portal_shows_its_way_out_arrow_while_building_only()
    {
        var portal = b.PlaceAt("Portal1", new Vector3(10, 2, 10), 90f)!;
        var arrow = Assert.Single(portal.GetComponentsInChildren<Transform>(true), t => t.GameObject.Tag == BuildCanvasController.PortalArrowTag).GameObject;
        Assert.True(arrow.ActiveInHierarchy);
        // With no collider, the arrow cannot be hit by the rays that aim at blocks.
        Assert.Null(arrow.GetComponent<Collider>());
        // In front of the portal along its forward (+x after the quarter turn), on the ground.
        var offset = arrow.Transform.Position - portal.Transform.Position;
        Assert.True(offset.X > 1f && MathF.Abs(offset.Z) < 0.01f, offset.ToString());
        b.Ctl.On_Mode();
        Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
        Assert.False(arrow.ActiveInHierarchy);
        b.Ctl.On_Mode();
        Assert.True(arrow.ActiveInHierarchy);
    }

    [Fact]
    public void Portal_arrows_hidden_once_are_shown_again_from_the_cache()
    {
        var arrow = new GameObject("arrow") { Tag = BuildCanvasController.PortalArrowTag };
        b.Ctl.SetPortalArrowStatus(false);
        Assert.False(arrow.ActiveSelf);
        // The tag search skips inactive objects, so a hidden arrow cannot be found again this way.
        // Showing it depends on the list kept from when it was hidden.
        Assert.Empty(GameObject.FindGameObjectsWithTag(BuildCanvasController.PortalArrowTag));
        b.Ctl.SetPortalArrowStatus(true);
        Assert.True(arrow.ActiveSelf);
    }
}
