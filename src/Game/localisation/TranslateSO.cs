using System.Globalization;
using System.Reflection;
using System.Xml;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Localisation;

/// <summary>
/// The translation document and the active language. Interface texts are translated by the name of their object:
/// an element of the active language named like the text object replaces its text. The language is taken from the
/// desktop's locale at the first start and kept in "GameLang" / "GameLangId" once chosen.
/// </summary>
public sealed class TranslateSO : SharedAsset<TranslateSO>
{
    public const string KeyLang = "GameLang";
    public const string KeyLangId = "GameLangId";
    public const string ResourceName = "Vantor.Game.localisation.translations.xml";

    /// <summary>The document's text (built into the program).</summary>
    public string xmlFile = "";
    /// <summary>One flag per language, in the document's language order.</summary>
    public List<Sprite> flagImgs = new();
    public List<string> allLangs = new();
    public string langActive = "--";
    public XmlDocument? xmlDoc;
    public bool loaded;

    /// <summary>Raised after the active language changed (open screens translate themselves again).</summary>
    public readonly GameEvent LangChanged = new();

    private sealed class Locale
    {
        public Func<(string lang, string region)>? Read;
    }

    /// <summary>
    /// The device's language code and region as the running program sees them (a test gives its runtime its own);
    /// null reads the desktop's locale.
    /// </summary>
    internal static Func<(string lang, string region)>? DeviceLocale
    {
        get => Runtime.TryCurrent?.Store.Service<Locale>().Read;
        set
        {
            if (Runtime.TryCurrent is { } rt) rt.Store.Service<Locale>().Read = value;
        }
    }

    protected override void OnEnable()
    {
        if (xmlFile.Length == 0) xmlFile = BuiltInDocument();
    }

    public static string BuiltInDocument()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (s is null)
        {
            Log.Error("TranslateSO: the translation document is missing from the program");
            return "<language><en/></language>";
        }
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public string ActiveLang => langActive;

    /// <summary>Parses the document once per program run and makes the first-start choice.</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        xmlDoc = new XmlDocument();
        try { xmlDoc.LoadXml(xmlFile); }
        catch (XmlException e)
        {
            Log.Error("TranslateSO: the translation document cannot be read: " + e.Message);
            xmlDoc.LoadXml("<language><en/></language>");
        }
        allLangs = new List<string>();
        foreach (XmlNode n in xmlDoc.DocumentElement!.ChildNodes)
            if (n.NodeType == XmlNodeType.Element) allLangs.Add(n.Name);
        if (flagImgs.Count == 0) flagImgs = allLangs.Select(LanguageFlags.Flag).ToList();
        if (!Settings.HasKey(KeyLang))
        {
            var device = DetectSystemLanguage();
            var idx = allLangs.IndexOf(device);
            if (idx >= 0)
            {
                Settings.SetString(KeyLang, device);
                Settings.SetInt(KeyLangId, idx);
            }
        }
        langActive = Settings.GetString(KeyLang, "");
        InterfaceFonts.UseLanguage(langActive);
        // Texts in the world draw from a font atlas: give it every character the document uses.
        WorldTextFont.AddCodepoints(CodePoints());
    }

    /// <summary>Makes language <paramref name="langIndex"/> of the document active and stores the choice.</summary>
    public void ChangeLang(int langIndex)
    {
        Load();
        if (langIndex < 0 || langIndex >= allLangs.Count)
        {
            Log.Warning($"ChangeLang: no language {langIndex}");
            return;
        }
        Settings.SetString(KeyLang, allLangs[langIndex]);
        Settings.SetInt(KeyLangId, langIndex);
        langActive = allLangs[langIndex];
        InterfaceFonts.UseLanguage(langActive);
        LangChanged.Invoke();
    }

    /// <summary>The flag of the chosen language (the first when none was chosen).</summary>
    public Sprite? GetFlagImage()
    {
        Load();
        if (flagImgs.Count == 0) return null;
        var i = Settings.GetInt(KeyLangId, 0);
        return flagImgs[i >= 0 && i < flagImgs.Count ? i : 0];
    }

    /// <summary>The device's own language code ("nl", "pt"…) from its locale, whether or not the game speaks it.</summary>
    public static string DeviceLanguageCode()
    {
        var (lang, _) = DeviceLocale?.Invoke() ?? (PlatformInfo.LanguageCode, "");
        return (lang ?? "").Trim().ToLowerInvariant();
    }

    /// <summary>The document's code for the device language; English for languages the game does not speak.</summary>
    public string DetectSystemLanguage()
    {
        var (lang, region) = DeviceLocale?.Invoke() ?? (PlatformInfo.LanguageCode, ScriptOrRegion());
        return MapDeviceLanguage(lang, region);
    }

    private static readonly IReadOnlyDictionary<string, string> deviceLanguages = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["fr"] = "fr", ["de"] = "de", ["it"] = "it", ["ja"] = "ja", ["ko"] = "ko", ["pt"] = "pt",
        ["ru"] = "ru", ["es"] = "es", ["tr"] = "tr", ["zh"] = "zh",
    };

    /// <summary>
    /// The document code for a device language and its region or script: Chinese counts as simplified unless the
    /// locale names traditional script or a region that writes it (Taiwan, Hong Kong, Macau).
    /// </summary>
    public static string MapDeviceLanguage(string? lang, string? regionOrScript)
    {
        lang = (lang ?? "").Trim().ToLowerInvariant();
        if (!deviceLanguages.TryGetValue(lang, out var code)) return "en";
        if (code == "zh" && (regionOrScript ?? "").ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT") return "en";
        return code;
    }

    // The region or script part of the desktop's locale ("zh_TW.UTF-8", "zh-Hant").
    private static string ScriptOrRegion()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
            var parts = s.Split('.', '@')[0].Split('_', '-');
            return parts.Length > 1 ? parts[1] : "";
        }
        var name = CultureInfo.CurrentUICulture.Name.Split('-');
        return name.Length > 1 ? name[^1] : "";
    }

    /// <summary>The name a text is found under: its object's name, or for the label of a button, toggle, panel
    /// title (objects named "Text", "Label" or "Title") the name of what it labels, and for a field's placeholder
    /// the field's name followed by "Ph".</summary>
    public static string KeyOf(Text t)
    {
        var name = t.GameObject.Name;
        if (name is "Text" or "Label" or "Title" && t.Transform.Parent is { } p) return p.GameObject.Name;
        // A field's placeholder is named by its field.
        if (name == "Placeholder")
            for (var up = t.Transform.Parent; up is not null; up = up.Parent)
                if (up.GameObject.GetComponent<InputField>() is not null) return up.GameObject.Name + "Ph";
        return name;
    }

    /// <summary>The active language's entry of that name, or null.</summary>
    public string? Lookup(string key)
    {
        Load();
        if (xmlDoc?.DocumentElement is not { } root || !IsXmlName(key)) return null;
        var lang = string.IsNullOrEmpty(langActive) || !IsXmlName(langActive) ? null : root[langActive];
        return lang?[key] is { } e ? EntryText(e) : null;
    }

    /// <summary>The entry of a language (tests and tools).</summary>
    public string? Lookup(string lang, string key)
    {
        Load();
        if (xmlDoc?.DocumentElement is not { } root || !IsXmlName(key) || !IsXmlName(lang)) return null;
        return root[lang]?[key] is { } e ? EntryText(e) : null;
    }

    /// <summary>Whether any language of the document has an entry of that name.</summary>
    public bool HasKey(string key)
    {
        Load();
        if (xmlDoc?.DocumentElement is not { } root || !IsXmlName(key)) return false;
        foreach (XmlNode lang in root.ChildNodes)
            if (lang[key] is not null) return true;
        return false;
    }

    /// <summary>Every entry name of a language, in document order.</summary>
    public IEnumerable<string> Keys(string lang)
    {
        Load();
        if (xmlDoc?.DocumentElement?[lang] is not { } l) yield break;
        foreach (XmlNode n in l.ChildNodes)
            if (n.NodeType == XmlNodeType.Element) yield return n.Name;
    }

    private static bool IsXmlName(string s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        try { XmlConvert.VerifyName(s); return true; }
        catch (XmlException) { return false; }
    }

    /// <summary>Translates the given texts into the active language; texts without an entry keep theirs.</summary>
    public void TranslateTexts(IEnumerable<Text> sceneTexts)
    {
        Load();
        Log.Info("TranslateTexts: " + langActive);
        var root = xmlDoc?.DocumentElement;
        var lang = root is null || string.IsNullOrEmpty(langActive) || !IsXmlName(langActive) ? null : root[langActive];
        if (lang is null) return;
        foreach (var t in sceneTexts)
        {
            // An empty text is an icon's label or one that code fills in: it has nothing to translate.
            if (string.IsNullOrEmpty(t.Value)) continue;
            var key = KeyOf(t);
            if (!IsXmlName(key)) continue;
            var entry = lang[key];
            if (entry is null) continue;
            t.Value = EntryText(entry).Trim();
            // The document's own tags (key names in bold) format; the document is the program's, not received text.
            if (entry.SelectSingleNode("*") is not null) t.RichText = true;
            TextFit.Attach(t);
        }
    }

    /// <summary>
    /// An entry as the interface shows it: its formatting tags kept as rich text, its characters unescaped (an
    /// "&amp;amp;" in the document is one "&amp;" on screen).
    /// </summary>
    public static string EntryText(XmlNode entry)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(XmlNode n)
        {
            foreach (XmlNode c in n.ChildNodes)
            {
                if (c is XmlElement el)
                {
                    sb.Append('<').Append(el.Name).Append('>');
                    Walk(el);
                    sb.Append("</").Append(el.Name).Append('>');
                }
                else if (c.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace) sb.Append(c.Value);
            }
        }
        Walk(entry);
        return sb.ToString();
    }

    /// <summary>The text of a key in the active language, or <paramref name="fallback"/>; for texts made by code.</summary>
    public static string Tr(string key, string fallback)
    {
        var so = TranslateSO.i;
        return so.Lookup(key)?.Trim() is { Length: > 0 } s ? s : fallback;
    }

    /// <summary>Every character the document uses (the interface fonts must draw them all).</summary>
    public IReadOnlyCollection<int> CodePoints()
    {
        Load();
        var set = new SortedSet<int>();
        var text = xmlDoc?.DocumentElement?.InnerText ?? "";
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i)) i++;
            if (cp >= 32) set.Add(cp);
        }
        return set;
    }
}
