using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Builder;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using EngineImage = Vantor.Engine.Imaging.Picture;

namespace Vantor.Game.Tests.World;

/// <summary>Surfaces and icons drawn in a real window (under Xvfb when no display is set).</summary>
[Collection(GameWindows.Name)]
public sealed class LooksWindowTests
{
    /// <summary>Runs the body on a thread of its own with a window module; skipped without a display.</summary>
    private static void InWindow(Action<TestEnv, Func<EngineImage>> body) => WindowThread.Run("gl-looks", () =>
    {
        using var display = VirtualDisplay.Ensure(640, 360, out var reason);
        if (display is null) return reason;
        using var env = new TestEnv();
        var graphics = RaylibWindow.TryOpen(new WindowOptions { Width = 640, Height = 360, Hidden = true, VSync = false, TargetFrameRate = 0 }, null);
        if (graphics is null) return "no window could be opened";
        env.H.Runtime.AddModule(graphics);
        env.H.Runtime.Scenes.Register("looks", s => { });
        env.H.Runtime.Scenes.Load("looks");
        var grab = new GameObject("grab").AddComponent<ScreenGrab>();
        EngineObject.DontDestroyOnLoad(grab.GameObject);
        EngineImage Shoot()
        {
            grab.Want = true;
            env.H.Step();
            return grab.Shot!;
        }
        body(env, Shoot);
        return null;
    });

    /// <summary>
    /// The name is the file name, so a later run overwrites the earlier picture.
    /// </summary>
    private static void Save(EngineImage img, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-shots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(img));
    }

    /// <summary>
    /// Samples every second pixel in both directions, row by row, with the far edges excluded. A
    /// box of 60 by 60 inside the picture gives 900 samples. Since the order is fixed, zipping the
    /// same box of two equally large pictures pairs the same positions.
    /// </summary>
    private static IEnumerable<Color32> Pixels(EngineImage img, int x0, int y0, int x1, int y1)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y += 2)
            for (var x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x += 2)
                yield return img.GetPixel(x, y);
    }

    /// <summary>
    /// A brightness from 0 to 255 in whole numbers: the weights 3, 6 and 1 add up to 10, so white
    /// gives 2550 / 10 = 255.
    /// </summary>
    private static int Luma(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    // Lava's crust, glow and seams: red through orange to yellow.
    private static bool Orange(Color32 c) => c.R > 110 && c.R > c.G + 20 && c.B < 100;

    private static bool Bluish(Color32 c) => c.B > c.R + 40 && c.B > 90;

    private static GameObject Place(string id, Vector3 at, params int[] colours)
    {
        var go = EngineObject.Instantiate(MapItemsConfigSO.i.GetPropById(id)!, at, MathUtil.FromEuler(0f, 180f, 0f));
        go.GetComponent<InstancingSetup>()!.SetAppearance(MapItemColorsSO.i.GetColors(colours), new List<int> { 0 });
        return go;
    }

    // Top-left-origin pixel box around where a world point is drawn.
    private static (int x0, int y0, int x1, int y1) Around(Camera cam, Vector3 world, int half)
    {
        var p = cam.WorldToScreenPoint(world);
        var x = (int)p.X;
        // Screen points count y from the bottom and pictures from the top. With a height of 360, a
        // point at y 100 is in row 260, and a half size of 30 gives rows 230 to 289.
        var y = cam.PixelHeight - (int)p.Y;
        return (x - half, y - half, x + half, y + half);
    }

    /// <summary>
    /// A portal shows light and dark bands of its own colour that turn as time passes; lava props and lava blocks
    /// glow orange whatever colour they carry, and flow.
    /// </summary>
    [SkippableFact]
    public void Portals_swirl_in_their_colour_and_lava_glows_and_flows_everywhere()
    {
        InWindow((env, shoot) =>
        {
            LightingRig.Day(env.H.Runtime.Scenes.Active);
            var camGo = new GameObject("cam") { Tag = "MainCamera" };
            camGo.Transform.Position = new Vector3(0, 1.5f, -6);
            var cam = camGo.AddComponent<Camera>();
            var blue = Palette.Hue("blue", 4);
            var portal = Place("Portal1", new Vector3(-2.2f, 2f, 2), Palette.DarkGrey, blue);
            // Lava in the neutral colour a freshly chosen item gets: still lava.
            Place("Lava_2x2", new Vector3(2f, 0.25f, 0), Palette.Neutral);
            var lavaBlock = MapItemsConfigSO.i.Blocks.First(b => b.template!.Name == "Block_Lava").template!;
            EngineObject.Instantiate(lavaBlock, new Vector3(-0.5f, -0.5f, -1), Quaternion.Identity);
            env.H.Step(3);
            var a = shoot();
            env.H.Step(20);
            var b = shoot();
            Save(a, "looks-a");
            Save(b, "looks-b");

            var (px0, py0, px1, py1) = Around(cam, portal.Transform.Position + new Vector3(0, -0.15f, 0), 30);
            var surface = Pixels(a, px0, py0, px1, py1).ToList();
            Assert.True(surface.Count(Bluish) > surface.Count / 3, "the portal is blue");
            var lumas = surface.Where(Bluish).Select(Luma).ToList();
            Assert.True(lumas.Max() - lumas.Min() > 80, $"light and dark bands ({lumas.Min()}..{lumas.Max()})");
            var turned = Pixels(a, px0, py0, px1, py1).Zip(Pixels(b, px0, py0, px1, py1)).Count(p => Math.Abs(Luma(p.First) - Luma(p.Second)) > 20);
            Assert.True(turned > surface.Count / 10, $"the swirl turns ({turned} of {surface.Count} pixels changed)");

            foreach (var (what, at) in new[] { ("lava prop", new Vector3(2f, 0.5f, 0)), ("lava block", new Vector3(-0.5f, 0f, -1f)) })
            {
                var (x0, y0, x1, y1) = Around(cam, at, 14);
                var lava = Pixels(a, x0, y0, x1, y1).ToList();
                Assert.True(lava.Count(Orange) > lava.Count * 0.7, what + " glows orange");
                var flowed = Pixels(a, x0, y0, x1, y1).Zip(Pixels(b, x0, y0, x1, y1)).Count(p => !p.First.Equals(p.Second));
                Assert.True(flowed > lava.Count / 5, $"{what} flows ({flowed} of {lava.Count} pixels changed)");
            }
        });
    }

    /// <summary>The item panel's icons show the items in their default colours, not white.</summary>
    [SkippableFact]
    public void Item_icons_show_their_default_colours()
    {
        InWindow((env, shoot) =>
        {
            var items = MapItemsConfigSO.i;
            EngineImage Icon(string id) => ItemIcons.InDefaultColours(items.GetPropById(id)!);
            static List<Color32> Drawn(EngineImage img) => Pixels(img, 0, 0, img.Width, img.Height).Where(c => c.A > 200).ToList();
            var lava = Drawn(Icon("Lava_4x4"));
            Assert.True(lava.Count(Orange) > lava.Count / 2, "the lava icon is orange");
            var portal = Drawn(Icon("Portal1"));
            Assert.True(portal.Count(Bluish) > portal.Count / 10, "the portal icon shows its blue");
            var wall = Drawn(Icon("Wall_4x4"));
            Assert.True(wall.Count(c => c.R > 245 && c.G > 245 && c.B > 245) < wall.Count / 10, "the wall icon is not white");
            // The template is left as it was: copies still take the colours they are given.
            Assert.All(items.GetPropById("Lava_4x4")!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.HasPropertyBlock));
        });
    }

    /// <summary>The modifiers course wears textures: its floor in view is not one flat grey.</summary>
    [SkippableFact]
    public void The_modifiers_course_is_textured()
    {
        InWindow((env, shoot) =>
        {
            env.H.Runtime.Scenes.Register("course", ModifierCourseScene.Build);
            env.H.Runtime.Scenes.Load("course");
            env.H.Step(5);
            var img = shoot();
            Save(img, "modifier-course");
            // The floor straight ahead, under the jump box.
            var floor = Pixels(img, img.Width * 2 / 5, img.Height * 4 / 5, img.Width * 3 / 5, img.Height).Select(Luma).ToList();
            var mean = floor.Average();
            // The standard deviation of the brightness: a single flat colour gives 0, while a
            // textured floor spreads around its mean.
            var spread = Math.Sqrt(floor.Average(l => (l - mean) * (l - mean)));
            Assert.True(spread > 8, $"the floor is flat (spread {spread:F1})");
        });
    }
}
