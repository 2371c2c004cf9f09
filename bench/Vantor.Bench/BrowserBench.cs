using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Services.Maps;
using Vantor.Testing;
using Vantor.Game.State;

namespace Vantor.Bench;

/// <summary>
/// The map browser in a 1280 × 720 window against the services on loopback holding 200 maps, each with its own
/// thumbnail: the time from opening the menu to the first page of 25 cards drawn with their names and authors, then
/// with their thumbnails, and the frame
/// times while the player scrolls through all 200 as pages and thumbnails arrive.
/// </summary>
public static class BrowserBench
{
    private const int Maps = 200;

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            Console.WriteLine($"browser: skipped ({reason})");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetPersistentDataPath(dir);
        Settings.Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        try
        {
            var host = ServicesHost.StartAsync(new ServicesOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(dir, "server"),
                Rooms = false,
                Seed = false,
                Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }).GetAwaiter().GetResult();
            using var stop = new Stop(host);
            Fill(host);

            using var rt = BenchWindow.Open(out _);
            if (rt is null)
            {
                Console.WriteLine("browser: skipped (no window)");
                return;
            }
            SharedAssets.RunInitializers(new[] { typeof(GameScenes).Assembly });
            ApiConfigSO.UseServices(host.BaseUrl);
            GameScenes.RegisterAll(rt.Scenes);

            // The game comes to the menu through its start-up scenes; the login scene stands for them here.
            rt.Scenes.Load(SceneName.LoginScene);
            for (var i = 0; i < 30; i++) rt.Step();
            // Frames unpaced (the login caps them at 60 a second), so the figures are the work each frame takes.
            Engine.Rendering.Graphics.TargetFrameRate = 0;
            var sw = Stopwatch.StartNew();
            rt.Scenes.Load(SceneName.MenuScene);
            rt.Step();
            var menuOpen = sw.Elapsed.TotalMilliseconds;
            var m = MenuScreens.Last!;
            m.InfoPop.SetActive(false);
            var asked = sw.Elapsed.TotalMilliseconds;
            m.TopButtons.On_NewMaps_Click();
            m.InfoPop.SetActive(false);
            var list = m.MapList;
            var limit = Stopwatch.StartNew();
            // Each time is taken at the end of the frame after the one that made the last card or thumbnail, which drew it.
            double? firstCards = null, firstPage = null;
            bool cardsMade = false, pageMade = false;
            while (firstPage is null && limit.Elapsed < TimeSpan.FromSeconds(30))
            {
                rt.Step();
                m.InfoPop.SetActive(false);
                if (cardsMade) firstCards ??= sw.Elapsed.TotalMilliseconds;
                if (pageMade) firstPage = sw.Elapsed.TotalMilliseconds;
                cardsMade = list.ElementCount >= 25;
                pageMade = cardsMade && list.ThumbnailsShown >= 25;
            }
            if (firstCards is null || firstPage is null)
            {
                Console.WriteLine($"browser: the first page did not arrive ({list.ElementCount} cards, {list.ThumbnailsShown} thumbnails)");
                return;
            }
            Console.WriteLine($"# load average {Report.LoadAverage()}; times from the menu's loading (its first frame, then the new maps asked for)");
            report.Add("menu_first_frame_ms", menuOpen, "ms");
            report.Add("first_cards_ms", firstCards.Value, "ms", "<= 150", firstCards <= 150);
            report.Add("first_page_ms", firstPage.Value, "ms", "<= 400", firstPage <= 400);
            // The list's own part: from the press of New, once the menu stands.
            report.Add("cards_after_asking_ms", firstCards.Value - asked, "ms");
            report.Add("page_after_asking_ms", firstPage.Value - asked, "ms");

            // Scroll steadily to the end, as a wheel held down would, while the next pages and their thumbnails come.
            var frames = new List<double>();
            var scroll = list.scroll!;
            limit.Restart();
            while (limit.Elapsed < TimeSpan.FromSeconds(60))
            {
                var f = Stopwatch.StartNew();
                scroll.ContentPosition = new Vector2(0, Math.Min(scroll.MaxPosition.Y, scroll.ContentPosition.Y + 30f));
                rt.Step();
                frames.Add(f.Elapsed.TotalMilliseconds);
                if (list.ElementCount >= Maps && list.ThumbnailsShown >= Maps && scroll.ContentPosition.Y >= scroll.MaxPosition.Y - 1) break;
            }
            report.Add("listed_maps", list.ElementCount, "maps");
            report.Add("thumbnails_shown", list.ThumbnailsShown, "pictures");
            var ms = frames.ToArray();
            Array.Sort(ms);
            report.Add("scroll_frames", ms.Length, "frames");
            report.Add("scroll_frame_ms_p50", ms[ms.Length / 2], "ms");
            var p99 = ms[(int)(ms.Length * 0.99)];
            report.Add("scroll_frame_ms_p99", p99, "ms", "<= 20", p99 <= 20);
            report.Add("scroll_frame_ms_max", ms[^1], "ms");
            Console.WriteLine($"# load average {Report.LoadAverage()} at the end");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private sealed class Stop(ServicesHost host) : IDisposable
    {
        public void Dispose() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>200 maps on the services, each with a thumbnail of its own drawn from one of the built-in courses.</summary>
    private static void Fill(ServicesHost host)
    {
        var catalogue = (MapCatalogue)host.Services.GetService(typeof(MapCatalogue))!;
        var courses = new[] { "tutorial", "bhop", "modifiers", "portals", "hazards", "marathon" }.Select(Courses.Build).ToArray();
        var docs = courses.Select(c => System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(c))).ToArray();
        var pictures = courses.Select(c => MapThumbnail.Render(c)).ToArray();
        for (var k = 0; k < Maps; k++)
            catalogue.SaveAsync(new NewMap
            {
                Name = $"Bench map {k:000}", Nick = "bench", Version = "1.5.1", Document = docs[k % docs.Length],
                Thumbnail = pictures[k % pictures.Length], Who = "bench",
            }, overrideOwner: true).GetAwaiter().GetResult();
    }
}
