/*
 * Holds a colour as four floats for arithmetic and as four bytes for storage, and converts between
 * them. Floats become bytes only through ToByte, which rounds and clamps; bytes become floats by
 * dividing by 255. The arithmetic never clamps channels, so values above 1 last until that
 * conversion. Text is read by two hexadecimal parsers with different rules, and TryParse tries the
 * stricter one before the table of names.
 */
using System.Globalization;
using System.Numerics;

namespace Vantor.Engine.Imaging;

/// <summary>
/// The colour of the engine and the interface: float channels, normally 0..1 (above 1 for lighting), straight (not
/// premultiplied) alpha. <see cref="Color32"/> is its packed byte form in pixels and vertex data.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to opaque only when this constructor runs: default(Color) and new Color() are
    /// all zeros, equal to Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>
    /// Only t is limited to 0..1, not the channels. Colour and alpha move independently, so Red to
    /// Clear at 0.5 gives (0.5, 0, 0, 0.5): the colour darkens as it fades.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. Follow with WithAlpha to change
    /// brightness alone.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is summed as well, so two opaque colours give alpha 2, which stays until a byte
    /// conversion limits it to 255.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Rounds to the nearest byte, with ties going to the even number: 0.5 gives 127.5 and so 128.
    /// Clamping comes before the byte cast because a bare cast could wrap: 2.0 gives 510, stored as
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba32()
    {
        var (r, g, b, a) = ToBytes();
        // From 128 up, red reaches the sign bit of the int; the cast to uint keeps the bit
        // pattern. Opaque orange (255, 165, 0) packs to 0xFFA500FF.
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }

    public static Color FromRgba32(uint v) => FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // A failed parse leaves White here, whereas TryParseHex leaves transparent black.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8000
        // becomes 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (also the short "#RGB" and "#RGBA"), case-insensitive; the '#' is required.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        // Checked first because the HexNumber style also accepts surrounding white space, which
        // this format refuses.
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3 or 4:
                {
                    Span<byte> v = stackalloc byte[4];
                    v[3] = 255;
                    // Multiplying by 17 repeats the digit: 8 becomes 136 (0x88) and F becomes 255,
                    // so "#F80" equals "#FF8800".
                    for (var i = 0; i < hex.Length; i++) v[i] = (byte)(Convert.ToByte(hex[i].ToString(), 16) * 17);
                    color = FromBytes(v[0], v[1], v[2], v[3]);
                    return true;
                }
            case 6 or 8:
                {
                    var n = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    color = hex.Length == 6 ? FromRgba32(n << 8 | 0xFF) : FromRgba32(n);
                    return true;
                }
            default:
                return false;
        }
    }

    private static readonly IReadOnlyDictionary<string, Color> named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black, ["white"] = White, ["red"] = Red, ["green"] = Green, ["blue"] = Blue,
        ["yellow"] = Yellow, ["grey"] = Gray, ["gray"] = Gray, ["clear"] = Clear,
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["orange"] = FromBytes(255, 165, 0),
        ["purple"] = FromBytes(160, 32, 240), ["lime"] = FromBytes(0, 255, 0), ["brown"] = FromBytes(165, 42, 42),
        ["navy"] = FromBytes(0, 0, 128), ["teal"] = FromBytes(0, 128, 128), ["silver"] = FromBytes(192, 192, 192),
        ["maroon"] = FromBytes(128, 0, 0), ["olive"] = FromBytes(128, 128, 0), ["aqua"] = new(0, 1, 1),
        ["fuchsia"] = new(1, 0, 1), ["lightblue"] = FromBytes(173, 216, 230), ["darkblue"] = FromBytes(0, 0, 160),
    };

    /// <summary>A hexadecimal colour (<see cref="TryParseHex"/>) or one of the usual colour names (red, orange…).</summary>
    public static bool TryParse(string text, out Color color)
    {
        if (TryParseHex(text, out color)) return true;
        // Names match in any case but are not trimmed. An unknown one sets color to transparent
        // black.
        return named.TryGetValue(text, out color);
    }

    /// <summary>
    /// Exact comparison with no tolerance: 0.5 differs from the 128/255 it becomes after a trip
    /// through Color32.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>A <see cref="Color"/> packed into bytes, as stored in pictures and meshes.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// The declaration order is also the byte order in memory, the same R, G, B, A order as
    /// Picture's pixels.
    /// </summary>
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Implicit, so assigning a Color to a Color32 silently drops fractions and anything outside
    /// 0..1. The opposite direction loses nothing: each byte returns unchanged.
    /// </summary>
    public static implicit operator Color32(Color c) => c.ToColor32();

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;

    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
