/*
 * Holds a colour as four floats and converts it to and from Vector4 and from hex text. The
 * arithmetic operators work on all four channels, alpha included, and don't clamp, so results can
 * leave the 0 to 1 range. The value default(Color) is all zeros and equals Clear.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour of floats, not premultiplied.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Moves each channel from x towards y by t after Clamp01: red 0.2 to 0.6 at t 0.25 gives 0.3.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too: White * 0.5f is a half-transparent grey. Follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length != 6 && h.Length != 8 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"not a colour: \"{hex}\" (expected #rrggbb or #rrggbbaa)");
        // Six digits get an opaque alpha byte, so both lengths unpack alike: #ff8000 becomes
        // 0xff8000ff, or red 1, green 0.502, blue 0, alpha 1.
        if (h.Length == 6) v = (v << 8) | 0xff;
        return new Color((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
    }

    /// <summary>
    /// Compares exactly, without a tolerance, so colours reached by different arithmetic can differ
    /// in the last bits.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
