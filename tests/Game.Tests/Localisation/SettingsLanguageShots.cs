/*
 * Checks that the settings panel of the play scene can be shown in Japanese and Russian, once
 * inside the test process and once in the real program. The first test stores a language, loads
 * the scene and asks the default font about each character of the panel's texts. The second starts
 * the app as a child process per locale, lets it take the language from its environment, and
 * compares the pixels of the two screenshots. Both skip when the CJK font is not installed, and
 * the second also when no display can be had.
 */
using System.Diagnostics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Localisation;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Localisation;

/// <summary>The settings panel of the play scene in Japanese and in Russian: every character drawable, and on screen.</summary>
[Collection(GameWindows.Name)]
public class SettingsLanguageShots
{
    /// <summary>
    /// The index is the language's place in the document's list, counted from 0 (ja is 4, ru is 7),
    /// and must move with that list.
    /// </summary>
    [SkippableTheory]
    [InlineData("ja", 4)]
    [InlineData("ru", 7)]
    public void EveryCharacterOfTheSettingsPanelHasAGlyph(string lang, int index)
    {
        Skip.If(InterfaceFonts.CjkPath is null, "fonts-noto-cjk is not installed");
        using var env = new TestEnv();
        // Code and index are stored as a pair before the scene loads, so that its texts start out
        // in this language.
        Settings.SetString(TranslateSO.KeyLang, lang);
        Settings.SetInt(TranslateSO.KeyLangId, index);
        GameScenes.RegisterAll(env.H.Runtime.Scenes);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(3);
        var panel = EngineObject.FindObjectsOfType<SettingsCanvas>(true).Single();
        var texts = panel.GetComponentsInChildren<Text>(true).Where(t => t.Value.Length > 0).ToList();
        // Proves that the panel really was translated; English texts would pass the glyph check
        // below without testing anything.
        Assert.Contains(texts, t => TranslateSO.KeyOf(t) == "txtSettingsTitle" && t.Value == (lang == "ja" ? "設定" : "Настройки"));
        var font = UiFont.Default;
        foreach (var t in texts)
        {
            // A question mark is itself drawable, so the glyph check would let it through; it is
            // refused here.
            Assert.DoesNotContain('?', t.Value);
            // Goes by runes, not chars, so that a surrogate pair counts as one code point. Spaces
            // and control characters such as line breaks need no glyph.
            foreach (var rune in t.Value.EnumerateRunes())
                Assert.True(rune.Value <= ' ' || font.CanDraw(rune.Value), $"{TranslateSO.KeyOf(t)}: no glyph for U+{rune.Value:X4} in \"{t.Value}\"");
        }
    }

    /// <summary>The real program under a virtual display, started with the desktop's language, Escape pressed.</summary>
    [SkippableFact]
    public void ScreenshotsOfTheSettingsPanelInJapaneseAndRussian()
    {
        Skip.If(InterfaceFonts.CjkPath is null, "fonts-noto-cjk is not installed");
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        Skip.If(display is null, reason ?? "no display");
        // A folder of this run's own: two checkouts testing at once must not share the game's data folders.
        var dir = Path.Combine(Path.GetTempPath(), "vantor-lang-shots", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shots = new Dictionary<string, SKBitmap>();
        foreach (var locale in new[] { "ja_JP.UTF-8", "ru_RU.UTF-8" })
        {
            // The first two letters of the locale ("ja" from "ja_JP.UTF-8") name the files, key
            // the dictionary and are the code expected in the settings.
            var shot = Path.Combine(dir, "settings-" + locale[..2] + ".png");
            File.Delete(shot);
            var data = Path.Combine(dir, "data-" + locale[..2]);
            // The data folder must be empty: a language stored by an earlier start would win over
            // the locale set below.
            if (Directory.Exists(data)) Directory.Delete(data, true);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
                     {
                         "exec", typeof(Vantor.App.AppHost).Assembly.Location, "--scene", "GameScene", "--data-dir", data,
                         "--input", "20:+Escape;22:-Escape", "--frames", "60", "--screenshot", shot,
                     })
                psi.ArgumentList.Add(a);
            // LANG counts only where LC_ALL and LC_MESSAGES are unset, so inherited values of
            // those two are removed.
            psi.Environment["LANG"] = locale;
            psi.Environment.Remove("LC_ALL");
            psi.Environment.Remove("LC_MESSAGES");
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a full pipe that nobody reads would
            // block the child until the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                // Kills the child's own children as well, so that none of them outlives the test.
                p.Kill(true);
                Assert.Fail(locale + ": the game did not end");
            }
            Assert.True(p.ExitCode == 0 && File.Exists(shot), $"{locale}: exit {p.ExitCode} {stderr.Result}");
            // The first start took the desktop's language and kept it.
            var stored = File.ReadAllText(Path.Combine(data, "settings.json"));
            // The closing quote after GameLang keeps GameLangId from matching, and the class
            // without comma or brace keeps the match inside this one entry.
            Assert.Matches("\"GameLang\"[^,}]*\"" + locale[..2] + "\"", stored);
            shots[locale[..2]] = SKBitmap.Decode(shot);
        }
        // The panel is drawn (light text on a dark panel in the middle), and the two languages draw differently there.
        var ja = shots["ja"];
        var ru = shots["ru"];
        // Samples every second pixel both ways: the 820 by 560 region gives 410 * 280 = 114,800
        // samples, so the 500 asked for below is under half a percent of them.
        int Bright(SKBitmap b, int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y += 2)
                for (var x = x0; x < x1; x += 2)
                    if (b.GetPixel(x, y).Red > 200 && b.GetPixel(x, y).Green > 200) n++;
            return n;
        }
        Assert.True(Bright(ja, 240, 80, 1060, 640) > 500, "the Japanese panel shows hardly any text");
        Assert.True(Bright(ru, 240, 80, 1060, 640) > 500, "the Russian panel shows hardly any text");
        var differing = 0;
        // Walks the same grid as Bright. Only a red difference above 80 counts, so slight shading
        // does not pass for another text.
        for (var y = 80; y < 640; y += 2)
            for (var x = 240; x < 1060; x += 2)
                if (Math.Abs(ja.GetPixel(x, y).Red - ru.GetPixel(x, y).Red) > 80) differing++;
        Assert.True(differing > 2000, "the two languages look the same");
        foreach (var b in shots.Values) b.Dispose();
    }
}
