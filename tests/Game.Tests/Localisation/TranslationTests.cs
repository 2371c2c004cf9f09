/*
 * Tests how the interface texts get their language: choosing it at first start, keeping it in
 * Settings, switching it live, and covering each screen and character. The tests work on the
 * shared TranslateSO.i and on Settings, inside a TestEnv that xUnit creates anew for each test
 * along with the class instance. Languages are chosen by their index in the document, so the order
 * of the Languages array matters to several tests. The coverage test loads the scenes in turn and
 * compares the texts they build with the English entries.
 */
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Localisation;
using Vantor.Game.Frontend;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Localisation;

public class TranslationTests : IDisposable
{
    private readonly TestEnv env = new();

    /// <summary>
    /// Pins the device language, so that results do not depend on the machine; a test that needs
    /// another one sets it before calling Load.
    /// </summary>
    public TranslationTests() => TranslateSO.DeviceLocale = () => ("en", "GB");

    public void Dispose()
    {
        // The delegate is static and would otherwise carry over into tests that run later in the
        // same process.
        TranslateSO.DeviceLocale = null;
        env.Dispose();
    }

    /// <summary>
    /// The order is part of the rule: the position is what GameLangId stores, so de is 2, ja 4, ru
    /// 7 and tr 9.
    /// </summary>
    public static readonly string[] Languages = { "en", "fr", "de", "it", "ja", "ko", "pt", "ru", "es", "tr", "zh" };

    /// <summary>
    /// Chinese maps to zh for region CN but not for TW or Hant, which get English just as an
    /// unsupported or empty language does.
    /// </summary>
    [Theory]
    [InlineData("tr", "TR", "tr")]
    [InlineData("zh", "CN", "zh")]
    [InlineData("zh", "TW", "en")]
    [InlineData("zh", "Hant", "en")]
    [InlineData("pt", "BR", "pt")]
    [InlineData("nl", "NL", "en")]
    [InlineData("", "", "en")]
    public void DeviceLanguagesMapToTheDocumentsCodes(string lang, string region, string code)
        => Assert.Equal(code, TranslateSO.MapDeviceLanguage(lang, region));

    [Fact]
    public void FirstStartTakesTheDesktopLanguageAndKeepsIt()
    {
        TranslateSO.DeviceLocale = () => ("tr", "TR");
        var so = TranslateSO.i;
        so.Load();
        Assert.Equal(Languages, so.allLangs);
        Assert.Equal("tr", so.ActiveLang);
        Assert.Equal("tr", Settings.GetString("GameLang"));
        // tr stands at index 9 of Languages; code and index are stored together.
        Assert.Equal(9, Settings.GetInt("GameLangId"));
        // A later start on another desktop language keeps the choice.
        SharedAssets.ResetAll();
        TranslateSO.DeviceLocale = () => ("de", "DE");
        // The reset above leaves Settings alone, so the stored tr is found and the German locale
        // is not asked for a choice.
        var again = TranslateSO.i;
        again.Load();
        Assert.Equal("tr", again.ActiveLang);
    }

    [Fact]
    public void ALanguageTheDocumentLacksStoresNothingUntilOneIsChosen()
    {
        var so = TranslateSO.i;
        // This document has neither en, the device language set in the constructor, nor a stored
        // choice to fall back on, so Load stores nothing.
        so.xmlFile = "<language><fr><txtA>Bonjour</txtA></fr><de><txtA>Hallo</txtA><txtB>Zwei</txtB></de></language>";
        so.Load();
        Assert.False(Settings.HasKey("GameLang"));
        var a = UiFactory.CreateText("txtA", UiFactory.CreateCanvas("c"), "Hello", TextAnchor.UpperLeft, default, new(100, 40));
        var b = UiFactory.CreateText("txtB", a.Rect.ParentRect!, "Two", TextAnchor.UpperLeft, default, new(100, 40));
        so.TranslateTexts(new[] { a, b });
        // With no language chosen, the texts keep what they were built with.
        Assert.Equal(("Hello", "Two"), (a.Value, b.Value));
        // Index 0 means the first language of the loaded document, here fr, although 0 is en in
        // the full list.
        so.ChangeLang(0);
        so.TranslateTexts(new[] { a, b });
        Assert.Equal(("Bonjour", "Two"), (a.Value, b.Value)); // no French entry for txtB: it keeps its text
        Assert.Equal(("fr", 0), (Settings.GetString("GameLang"), Settings.GetInt("GameLangId")));
    }

    /// <summary>Characters the document escapes reach the screen as themselves ("Save &amp; exit" reads "Save & exit").</summary>
    [Fact]
    public void EscapedCharactersOfTheDocumentAreShownUnescaped()
    {
        var t = TranslateSO.i;
        t.Load();
        Assert.Equal("Save & exit", t.Lookup("en", "BtnSaveExit"));
        // Looks through all languages for entities still visible after parsing, as an entry
        // escaped twice would leave them. A missing entry counts as an empty text.
        var escaped = t.allLangs.SelectMany(l => t.Keys(l).Select(k => (l, k, v: t.Lookup(l, k) ?? "")))
            .Where(e => Regex.IsMatch(e.v, "&(amp|lt|gt|quot|apos);")).Select(e => $"{e.l}/{e.k}: {e.v}").ToList();
        Assert.Empty(escaped);
    }

    [Fact]
    public void ThePlaySceneSpeaksTheChosenLanguageAndSwitchesLive()
    {
        // Index 2 is de; both values are stored before the scene loads.
        Settings.SetString("GameLang", "de");
        Settings.SetInt("GameLangId", 2);
        GameScenes.RegisterAll(env.H.Runtime.Scenes);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(3);
        // Searches inactive objects too, since texts such as the death message are not necessarily
        // on show, and takes the first one with that key.
        Text Find(string name) => EngineObject.FindObjectsOfType<Text>(true).First(t => TranslateSO.KeyOf(t) == name);
        Assert.Equal("GEFALLEN", Find("DeathText").Value);
        Assert.Equal("Hauptmenü", Find("btnMainMenu").Value);
        // Neither a scene load nor a step follows, so ChangeLang itself must update the texts
        // already built.
        TranslateSO.i.ChangeLang(7);
        Assert.Equal("ВЫ УПАЛИ", Find("DeathText").Value);
        Assert.Equal("Радио", Find("txtRadioTitle").Value);
    }

    // Texts the code fills while the game runs (times, names, counts, what a field holds) are not interface texts of the document.
    private static readonly Regex Dynamic = new(@"^(m_time|m_map|txtTime|txtSpeed|txtRanking|txtRank|nick|time|bestTime|txt_namedeath|RadioItemName|RadioItemDuration|txtNowPlayingTrack|LangSelfName|arrow_(fwd|bck|left|right)|BtnColor\d+|txtSensivity|txtNickPh|Code|levelText|nickText|barNextLevelText|oldLevelText|newLevelText|titleText|levelTextScoreboard|txtSeason|txtSeasonLine|txtCourseName|TextSeasonTitle|txtLoadingNext|txtNextMapNotice|vText|txtLogo|btnHome|txtAddress|txtQuality|Text Area|\w+Value)$");

    /// <summary>
    /// Every text of every scene has an entry in every language of the document. A new screen adds its texts to
    /// src/Game/localisation/translations.xml under each language, named like the text object (a button's label by
    /// the button's name).
    /// </summary>
    [Fact]
    public void EveryInterfaceTextOfEveryScreenIsInEveryLanguage()
    {
        var so = TranslateSO.i;
        // English is the reference: another language may neither lack one of its keys nor have one
        // more, and the message lists the differences both ways.
        var en = so.Keys("en").ToHashSet();
        foreach (var lang in Languages)
            Assert.True(en.SetEquals(so.Keys(lang)), $"{lang} has other entries than en: {string.Join(", ", en.Except(so.Keys(lang)).Concat(so.Keys(lang).Except(en)))}");
        var missing = new List<string>();
        var clashes = new List<string>();
        // The texts as the screens build them, untranslated, so that each can be held against its English entry.
        so.Load();
        // Set after Load, which picks the active language itself. No language has this code, so
        // the screens keep the texts they were built with.
        so.langActive = "untranslated";
        foreach (var scene in new[] { SceneName.PreInitScene, SceneName.InitScene, SceneName.LoginScene, SceneName.MenuScene, SceneName.GameScene, SceneName.BuildScene })
        {
            // The builder needs its file opened before its scene loads.
            if (scene == SceneName.BuildScene) Game.Builder.BuildScene.OpenFile("coverage.json");
            GameScenes.RegisterAll(env.H.Runtime.Scenes);
            env.H.Runtime.Scenes.Load(scene);
            env.H.Step(2);
            // Panels that scenes open on demand.
            Game.Online.ConnectionCheckCanvas.Build();
            // Reading the property is enough to have the settings panel built; the value is not
            // needed.
            if (scene == SceneName.MenuScene) _ = Game.Scenes.MenuScreens.Last!.Settings;
            foreach (var t in EngineObject.FindObjectsOfType<Text>(true))
            {
                var key = TranslateSO.KeyOf(t);
                // Dynamic is anchored at both ends and so must match the whole key: "BtnColor12"
                // is skipped, "BtnColor" is not.
                if (string.IsNullOrWhiteSpace(t.Value) || Dynamic.IsMatch(key)) continue;
                // Two texts sharing a name share an entry: the English one must be what both say.
                if (en.Contains(key))
                {
                    // The key exists, so only the wording is in question. A screen that says
                    // something else would change its text once translated.
                    if (so.Lookup("en", key) is { } english && english != t.Value) clashes.Add($"{scene}: {key} \"{t.Value}\" but the entry says \"{english}\"");
                    continue;
                }
                missing.Add($"{scene}: {key} \"{t.Value}\"");
            }
        }
        // Findings are gathered over all scenes and reported together, without repeats, instead of
        // stopping at the first.
        Assert.True(missing.Count == 0, "texts without an entry in translations.xml:\n" + string.Join("\n", missing.Distinct()));
        Assert.True(clashes.Count == 0, "texts whose entry says something else:\n" + string.Join("\n", clashes.Distinct()));
    }

    /// <summary>Japanese and Chinese break between any two characters: a sentence without spaces is no word too wide to keep.</summary>
    [SkippableFact]
    public void A_Japanese_hint_keeps_its_size_where_it_fits_on_its_lines()
    {
        const int lang = 4;
        Skip.If(InterfaceFonts.CjkPath is null, "fonts-noto-cjk is not installed");
        var so = TranslateSO.i;
        so.Load();
        so.ChangeLang(lang);
        var settings = SettingsScreen.Build(inPlayScene: false).Settings;
        new GameObject("TranslateSystem").AddComponent<TranslateSystem>();
        settings.GameObject.SetActive(true);
        env.H.Step(3);
        var hint = GameObject.Find("txtNickHint", true)!.GetComponent<Text>()!;
        // Makes sure the hint is in Japanese; the size check would prove nothing on a text with
        // spaces.
        Assert.True(hint.Value.Any(TextFit.IsCjk), hint.Value);
        // The limit is 19.8, so a slight shrink to 20 passes and 19 fails.
        Assert.True(hint.FontSize >= 22 * 0.9f, $"the hint shrank to {hint.FontSize}");
    }

    [SkippableFact]
    public void TheInterfaceFontsDrawEveryCharacterOfTheDocument()
    {
        Skip.If(InterfaceFonts.CjkPath is null, "fonts-noto-cjk is not installed");
        var so = TranslateSO.i;
        // The code points come from the whole document, whatever language is active. The language
        // decides which face comes first, because Japanese and Korean fonts draw the same Han code
        // points differently: index 4 must put JP first, index 5 KR.
        so.ChangeLang(4);
        var missing = InterfaceFonts.Missing(so.CodePoints());
        Assert.True(missing.Count == 0, "no face draws: " + string.Join(" ", missing.Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}")));
        Assert.Contains("Noto Sans CJK JP", Vantor.Engine.UI.UiFont.Default.FallbackNames[0]);
        so.ChangeLang(5);
        Assert.Contains("KR", Vantor.Engine.UI.UiFont.Default.FallbackNames[0]);
    }
}
