namespace Vantor.Engine.Rendering;

/// <summary>
/// What the world text's font atlas holds: the characters to load and the font files to take them from, in order
/// (each character from the first file that has it). The atlas is remade when the characters change, so a game can
/// add the characters of its texts (for example every character of a translation document) at any time.
/// </summary>
public static class WorldTextFont
{
    private static readonly object gate = new();
    private static readonly SortedSet<int> codepoints = new();
    private static int version;

    /// <summary>
    /// Font files in search order: Debian's DejaVu Sans (Latin, Cyrillic), then Noto Sans CJK (Japanese, Korean,
    /// Chinese; the first face of the collection).
    /// </summary>
    public static readonly List<string> Files = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    static WorldTextFont()
    {
        // Latin-1 and Latin Extended-A (Turkish letters among them) always.
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 0x180; c++) codepoints.Add(c);
    }

    /// <summary>Changes each time characters are added.</summary>
    public static int Version { get { lock (gate) return version; } }

    public static int[] Codepoints { get { lock (gate) return codepoints.ToArray(); } }

    /// <summary>Adds characters to the atlas (control characters are ignored).</summary>
    public static void AddCodepoints(IEnumerable<int> cps)
    {
        lock (gate)
        {
            var added = false;
            foreach (var c in cps)
                if (c >= 32 && c <= 0x10FFFF && codepoints.Add(c)) added = true;
            if (added) version++;
        }
    }

    /// <summary>Characters of the last atlas that no file had (they draw as '?').</summary>
    public static IReadOnlyList<int> Missing { get; internal set; } = Array.Empty<int>();

    /// <summary>
    /// The bytes of one face of a font collection (.ttc) as a file of its own, with the table offsets made
    /// relative to it: font loaders that read single fonts take it. A single font is returned as it is.
    /// </summary>
    public static byte[] SingleFace(byte[] data, int index = 0)
    {
        static uint U32(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
        static int U16(byte[] b, int o) => b[o] << 8 | b[o + 1];
        static void W32(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
        if (data.Length < 12 || U32(data, 0) != 0x74746366) return data; // not "ttcf"
        var count = (int)U32(data, 8);
        if (index < 0 || index >= count || 12 + 4 * count > data.Length) throw new InvalidDataException("no such face in the collection");
        var face = (int)U32(data, 12 + 4 * index);
        var tables = U16(data, face + 4);
        var headLen = 12 + 16 * tables;
        var size = headLen;
        for (var t = 0; t < tables; t++) size += ((int)U32(data, face + 12 + 16 * t + 12) + 3) & ~3;
        var outp = new byte[size];
        Array.Copy(data, face, outp, 0, headLen);
        var at = headLen;
        for (var t = 0; t < tables; t++)
        {
            var rec = face + 12 + 16 * t;
            var off = (int)U32(data, rec + 8);
            var len = (int)U32(data, rec + 12);
            if (off < 0 || len < 0 || off + len > data.Length) throw new InvalidDataException("a table lies outside the collection");
            Array.Copy(data, off, outp, at, len);
            W32(outp, 12 + 16 * t + 8, (uint)at);
            at += (len + 3) & ~3;
        }
        return outp;
    }
}
