using System.Globalization;
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Red = new(1, 0, 0);
    public static readonly UiColor Green = new(0, 1, 0);
    public static readonly UiColor Blue = new(0, 0, 1);
    public static readonly UiColor Yellow = new(1, 0.92f, 0.016f);
    public static readonly UiColor Grey = new(0.5f, 0.5f, 0.5f);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UiColor WithAlpha(float a) => this with { A = a };

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public uint ToRgba32()
    {
        var (r, g, b, a) = ToBytes();
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }

    public static UiColor FromRgba32(uint v) => FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (also the short "#RGB" and "#RGBA"), case-insensitive.</summary>
    public static bool TryParseHex(string text, out UiColor color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3 or 4:
                {
                    Span<byte> v = stackalloc byte[4];
                    v[3] = 255;
                    for (var i = 0; i < hex.Length; i++)
                    {
                        var n = Convert.ToByte(hex[i].ToString(), 16);
                        v[i] = (byte)(n * 17);
                    }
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

    private static readonly Dictionary<string, UiColor> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black, ["white"] = White, ["red"] = Red, ["green"] = Green, ["blue"] = Blue,
        ["yellow"] = Yellow, ["grey"] = Grey, ["gray"] = Grey, ["clear"] = Clear,
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["orange"] = FromBytes(255, 165, 0),
        ["purple"] = FromBytes(160, 32, 240), ["lime"] = FromBytes(0, 255, 0), ["brown"] = FromBytes(165, 42, 42),
        ["navy"] = FromBytes(0, 0, 128), ["teal"] = FromBytes(0, 128, 128), ["silver"] = FromBytes(192, 192, 192),
        ["maroon"] = FromBytes(128, 0, 0), ["olive"] = FromBytes(128, 128, 0), ["aqua"] = new(0, 1, 1),
        ["fuchsia"] = new(1, 0, 1), ["lightblue"] = FromBytes(173, 216, 230), ["darkblue"] = FromBytes(0, 0, 160),
    };

    /// <summary>A hexadecimal colour or one of the usual colour names (red, green, blue, yellow, orange…).</summary>
    public static bool TryParse(string text, out UiColor color)
    {
        if (TryParseHex(text, out color)) return true;
        return named.TryGetValue(text, out color);
    }

    public override string ToString() => $"#{ToRgba32():X8}";
}

/// <summary>An axis-aligned rectangle; in screen space x grows right and y grows down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Half-open: the left and top edges are inside, the right and bottom are not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public RectF Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public RectF Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>Insets of a rectangle (padding of layout groups, borders of sliced sprites).</summary>
public readonly record struct UiInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly UiInsets Zero = new(0, 0, 0, 0);

    public UiInsets(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

public static class TextAnchorExt
{
    /// <summary>0, 0.5 or 1 along x (left to right) and y (top to bottom).</summary>
    public static Vector2 Fraction(this TextAnchor a)
    {
        var i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
