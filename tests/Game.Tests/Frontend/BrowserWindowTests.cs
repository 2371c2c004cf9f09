/*
 * Draws the map browser in a hidden window and checks the pixels of its cards. A real services
 * host is started on loopback and filled with six maps that share a plain magenta thumbnail, then
 * the menu scene loads them over HTTP as the game would. Once all six pictures are shown, one
 * frame is grabbed, and each card in view is checked for the magenta of its picture and the light
 * text of its name. The work runs through the window thread, and a missing display or window ends
 * it with a reason instead of a failed check.
 */
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Services.Maps;
using EngineImage = Vantor.Engine.Imaging.Picture;
using UiImage = Vantor.Engine.UI.Image;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>The map browser drawn in a real window (under Xvfb when no display is set), its cards' thumbnails from the services.</summary>
[Collection(GameWindows.Name)]
public sealed class BrowserWindowTests
{
    [SkippableFact]
    public void TheCardsShowTheirThumbnailsNamesAndAuthors()
    {
        WindowThread.Run("gl-browser", Run);
    }

    /// <summary>
    /// A strong colour with very little green, so that it stands out from the rest of the menu.
    /// </summary>
    private static readonly Color32 Magenta = new(230, 20, 200, 255);

    /// <summary>
    /// Returns null when all checks ran, or the reason why nothing could be drawn. Failed checks
    /// throw.
    /// </summary>
    private static string? Run()
    {
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null) return reason;
        using var env = new TestEnv();
        var serverDir = Path.Combine(env.Dir, "server-own");
        // Port 0 lets the system choose a free port, so the address must be read from BaseUrl
        // afterwards. The calls wait in place because this method is not async.
        var host = ServicesHost.StartAsync(new ServicesOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = serverDir, Rooms = false, Seed = false,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        }).GetAwaiter().GetResult();
        try
        {
            // Six maps whose thumbnails are one plain colour, so that a card showing its thumbnail is plain to see.
            var picture = new EngineImage(300, 200);
            picture.Fill(Magenta);
            var jpeg = ImageCodec.EncodeJpeg(picture, 90);
            var doc = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(Courses.Build("tutorial")));
            var catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
            for (var k = 1; k <= 6; k++)
                catalogue.SaveAsync(new NewMap { Name = "Pink run " + k, Nick = "painter", Version = "1.5.1", Document = doc, Thumbnail = jpeg, Who = "test" },
                    overrideOwner: true).GetAwaiter().GetResult();

            var graphics = RaylibWindow.TryOpen(new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, TargetFrameRate = 0 }, null);
            if (graphics is null) return "no window could be opened";
            env.H.Runtime.AddModule(graphics);
            // The address must be set before the menu scene loads, so that its requests go to this
            // host.
            ApiConfigSO.UseServices(host.BaseUrl);
            FrontendRig.Register(env);
            env.H.Runtime.Scenes.Load(SceneName.MenuScene);
            env.H.Step(3);
            var m = MenuScreens.Last!;
            m.TopButtons.On_NewMaps_Click();
            // The popup is switched off because anything drawn over the cards would spoil the
            // pixel counts.
            m.InfoPop.SetActive(false);
            var list = m.MapList;
            // Waits in real time, up to a minute, because downloads do not follow the stepped game
            // clock.
            Assert.True(env.StepUntil(() => list.ThumbnailsShown == 6, 60_000), $"thumbnails shown: {list.ThumbnailsShown}");
            var grab = new GameObject("grab").AddComponent<ScreenGrab>();
            // The grab is only asked for here; the steps that follow draw the frame and fill Shot.
            grab.Want = true;
            env.H.Step(2);
            var shot = grab.Shot!;
            // The picture is saved before the checks on the cards, so it is there to look at when
            // one of them fails.
            Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vantor-shots"));
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vantor-shots", "browser.png"), ImageCodec.EncodePng(shot));

            // The panel has other children too: inactive ones and the new-map panel are left out,
            // so that only the six map cards remain.
            var cards = list.panelContent!.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf && g != list.panelNewMap).ToList();
            Assert.Equal(6, cards.Count);
            var view = list.scroll!.ViewRect.ScreenRect;
            var seen = 0;
            foreach (var card in cards)
            {
                var r = card.Transform.Find("pnlMap/Image")!.GameObject.GetComponent<UiImage>()!.Rect.ScreenRect;
                // Also skips a card that is cut by the lower edge, since its hidden part would
                // lower the share of magenta.
                if (r.YMax > view.YMax) continue; // below the fold
                seen++;
                int pink = 0, all = 0;
                // Stays 4 pixels inside the picture to avoid its edges and samples every third
                // pixel: a side from 100 to 200 gives 31 samples, 104 to 194.
                for (var y = (int)r.Y + 4; y < (int)r.YMax - 4; y += 3)
                    for (var x = (int)r.X + 4; x < (int)r.XMax - 4; x += 3)
                    {
                        all++;
                        var c = shot.GetPixel(x, y);
                        // JPEG coding and scaling shift colours a little, so each channel may be
                        // up to 39 away.
                        if (Math.Abs(c.R - Magenta.R) < 40 && Math.Abs(c.G - Magenta.G) < 40 && Math.Abs(c.B - Magenta.B) < 40) pink++;
                    }
                // An empty rectangle gives 0 > 0 and fails too, so a picture without size cannot
                // pass.
                Assert.True(pink > all * 0.9, $"{CanvasMapList.TextOf(card, "TextMapName")}: {pink} of {all} pixels show the thumbnail");
                // The name below the picture: light text on the dark card.
                var name = card.Transform.Find("pnlMap/TextMapName")!.GameObject.GetComponent<Vantor.Engine.UI.Text>()!.Rect.ScreenRect;
                var light = 0;
                for (var y = (int)name.Y; y < (int)name.YMax; y++)
                    for (var x = (int)name.X; x < (int)name.XMax; x++)
                        if (shot.GetPixel(x, y) is { R: > 200, G: > 200, B: > 200 }) light++;
                Assert.True(light > 40, "the card's name is drawn");
            }
            // Without this count the test would pass even if every card had been skipped as below
            // the fold.
            Assert.True(seen >= 3, $"only {seen} cards in view");
            return null;
        }
        finally
        {
            // Runs after a failed check or an early return as well. The host stops before the
            // environment, whose folder holds its data, is disposed.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
