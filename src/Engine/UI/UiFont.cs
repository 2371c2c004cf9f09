using SkiaSharp;
using Vantor.Engine.Platform;

namespace Vantor.Engine.UI;

/// <summary>
/// A font family for texts: a regular face and, where the files exist, bold, italic and bold italic faces.
/// Missing styles are made from the regular face (thickened or slanted). Characters a face lacks are taken from
/// any system face that has them.
/// </summary>
public sealed class UiFont
{
    private static UiFont? defaultFont;
    private static readonly object gate = new();
    private readonly SKTypeface?[] faces = new SKTypeface?[4];
    private readonly Dictionary<int, SKTypeface?> fallbacks = new();

    private UiFont(string name, SKTypeface regular, bool builtIn)
    {
        Name = name;
        faces[0] = regular;
        IsBuiltIn = builtIn;
    }

    public string Name { get; }

    /// <summary>True when no TrueType file was found and the library's own face is used.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>Where the regular face was loaded from (empty for the built-in face).</summary>
    public string Path { get; private set; } = "";

    /// <summary>Folders searched for the interface font, in order.</summary>
    public static readonly List<string> SearchFolders = new()
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
        "/usr/share/fonts",
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        "/Library/Fonts",
        "/System/Library/Fonts/Supplemental",
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
    };

    /// <summary>The interface font: DejaVu Sans found on the system, else the built-in face (with a warning).</summary>
    public static UiFont Default
    {
        get
        {
            lock (gate) return defaultFont ??= FindDefault();
        }
        set { lock (gate) defaultFont = value; }
    }

    private static UiFont FindDefault()
    {
        var dirs = new List<string> { System.IO.Path.Combine(AppContext.BaseDirectory, "fonts") };
        dirs.AddRange(SearchFolders);
        foreach (var dir in dirs)
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var regular = System.IO.Path.Combine(dir, "DejaVuSans.ttf");
            if (!File.Exists(regular)) continue;
            var font = FromFiles("DejaVu Sans", regular,
                System.IO.Path.Combine(dir, "DejaVuSans-Bold.ttf"),
                System.IO.Path.Combine(dir, "DejaVuSans-Oblique.ttf"),
                System.IO.Path.Combine(dir, "DejaVuSans-BoldOblique.ttf"));
            if (font is not null)
            {
                Log.Info($"UI font: {font.Name} from {dir}");
                return font;
            }
        }
        Log.Warning("UI font: DejaVuSans.ttf not found (install fonts-dejavu-core); using the built-in font");
        return BuiltIn();
    }

    /// <summary>The library's own face, used when no font file is found.</summary>
    public static UiFont BuiltIn() => new("built-in", SKTypeface.Default, builtIn: true);

    /// <summary>Loads a family from files; style files that are missing are made from the regular face.</summary>
    public static UiFont? FromFiles(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
    {
        var r = Load(regular);
        if (r is null)
        {
            Log.Warning($"UI font '{name}': cannot load '{regular}'");
            return null;
        }
        var f = new UiFont(name, r, builtIn: false) { Path = regular };
        f.faces[1] = Load(bold);
        f.faces[2] = Load(italic);
        f.faces[3] = Load(boldItalic);
        return f;
    }

    private static SKTypeface? Load(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try { return SKTypeface.FromFile(path); }
        catch (Exception e)
        {
            Log.Warning($"UI font file '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The face for a style, and whether boldness or slant must be made up.</summary>
    internal (SKTypeface face, bool fakeBold, bool fakeItalic) Face(bool bold, bool italic)
    {
        var i = (bold ? 1 : 0) | (italic ? 2 : 0);
        if (faces[i] is { } exact) return (exact, false, false);
        if (bold && italic)
        {
            if (faces[1] is { } b) return (b, false, true);
            if (faces[2] is { } it) return (it, true, false);
        }
        return (faces[0]!, bold, italic);
    }

    /// <summary>Whether the regular face has a glyph for the character (fallback faces not counted).</summary>
    public bool HasGlyph(int codepoint) => Has(faces[0]!, codepoint);

    private readonly List<SKTypeface> ownFallbacks = new();

    /// <summary>
    /// Puts a face ahead of the system's fallback search for the characters the regular face lacks (a script's own
    /// face, so the choice does not depend on how the machine's font configuration ranks its faces).
    /// </summary>
    public bool AddFallback(string path, int index = 0, bool first = false)
    {
        SKTypeface? face;
        try { face = File.Exists(path) ? SKTypeface.FromFile(path, index) : null; }
        catch (Exception e)
        {
            Log.Warning($"UI font fallback '{path}' cannot be read: {e.Message}");
            return false;
        }
        if (face is null) return false;
        lock (fallbacks)
        {
            if (first) ownFallbacks.Insert(0, face);
            else ownFallbacks.Add(face);
            fallbacks.Clear();
        }
        return true;
    }

    /// <summary>Forgets the added fallback faces (a new order follows with <see cref="AddFallback"/>).</summary>
    public void ClearFallbacks()
    {
        lock (fallbacks)
        {
            ownFallbacks.Clear();
            fallbacks.Clear();
        }
    }

    /// <summary>The family names of the added fallback faces, in search order.</summary>
    public IReadOnlyList<string> FallbackNames
    {
        get { lock (fallbacks) return ownFallbacks.Select(f => f.FamilyName).ToList(); }
    }

    /// <summary>Whether the regular face or one of its fallbacks draws the character.</summary>
    public bool CanDraw(int codepoint) => HasGlyph(codepoint) || Fallback(codepoint) is not null;

    internal SKTypeface? Fallback(int codepoint)
    {
        lock (fallbacks)
        {
            if (fallbacks.TryGetValue(codepoint, out var f)) return f;
            foreach (var own in ownFallbacks)
                if (Has(own, codepoint)) return fallbacks[codepoint] = own;
            try { f = SKFontManager.Default.MatchCharacter(codepoint); }
            catch { f = null; }
            if (f is not null && !Has(f, codepoint)) f = null;
            fallbacks[codepoint] = f;
            return f;
        }
    }

    private static readonly Dictionary<SKTypeface, SKFont> probes = new();

    /// <summary>Whether a face has a glyph for the code point.</summary>
    internal static bool Has(SKTypeface face, int codepoint)
    {
        lock (probes)
        {
            if (!probes.TryGetValue(face, out var f)) probes[face] = f = new SKFont(face, 12);
            return f.ContainsGlyph(codepoint);
        }
    }

    public override string ToString() => Name;
}
