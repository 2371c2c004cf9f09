using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Localisation;

/// <summary>
/// The interface fonts for every language of the document: DejaVu Sans (Debian's fonts-dejavu-core) draws Latin,
/// Cyrillic and Turkish letters; Noto Sans CJK (fonts-noto-cjk) draws Japanese, Korean and Chinese. The CJK
/// collection holds one face per region; the active language's face comes first, so a character shared by the
/// three scripts takes the shape its readers expect.
/// </summary>
public static class InterfaceFonts
{
    public static readonly string[] CjkFolders =
    {
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/noto-cjk",
        "/usr/share/fonts/google-noto-cjk",
        "/usr/share/fonts/OTF",
    };

    public const string CjkFile = "NotoSansCJK-Regular.ttc";

    // Face order inside Debian's collection: Japanese, Korean, simplified Chinese, traditional Chinese, Hong Kong.
    private static readonly IReadOnlyDictionary<string, int> faceOfLanguage = new Dictionary<string, int> { ["ja"] = 0, ["ko"] = 1, ["zh"] = 2 };

    private static string? applied;

    /// <summary>The CJK collection file found on this machine, or null (with a warning once).</summary>
    public static string? CjkPath
    {
        get
        {
            foreach (var dir in CjkFolders)
            {
                var p = Path.Combine(dir, CjkFile);
                if (File.Exists(p)) return p;
            }
            return null;
        }
    }

    private static bool warned;

    /// <summary>Orders the CJK faces for the language (the regional face first).</summary>
    public static void UseLanguage(string lang)
    {
        var first = faceOfLanguage.TryGetValue(lang ?? "", out var f) ? f : 0;
        var key = first.ToString();
        if (applied == key) return;
        var path = CjkPath;
        if (path is null)
        {
            if (!warned) Log.Warning($"Interface fonts: {CjkFile} not found (install fonts-noto-cjk); Japanese, Korean and Chinese use whatever the system has");
            warned = true;
            return;
        }
        var font = UiFont.Default;
        font.ClearFallbacks();
        font.AddFallback(path, first);
        foreach (var i in new[] { 0, 1, 2 })
            if (i != first) font.AddFallback(path, i);
        applied = key;
    }

    /// <summary>The characters of <paramref name="codePoints"/> that no interface face can draw.</summary>
    public static List<int> Missing(IEnumerable<int> codePoints)
    {
        var font = UiFont.Default;
        return codePoints.Where(cp => !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && !font.CanDraw(cp)).ToList();
    }
}
