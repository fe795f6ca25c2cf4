/*
 * Holds a colour as four floats and offers blending, tinting, exact comparison and parsing from
 * text. Parsing goes through a table of names or through hex digits, and both routes build the
 * result with FromBytes. Channels are stored as given, so values outside 0 to 1 are kept.
 */
using System.Globalization;

namespace Mavo.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    /// <summary>
    /// The presets and the name table are separate sets: this green is 0.5, while "green" parses to
    /// 128 / 255, about 0.502, so the two do not compare equal. Yellow and grey differ in the same
    /// way.
    /// </summary>
    public static Color green => new(0, 0.5f, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two colours; t = 1.5 gives y.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so white leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = FromBytes(0, 255, 255), ["black"] = FromBytes(0, 0, 0), ["blue"] = FromBytes(0, 0, 255),
        ["brown"] = FromBytes(165, 42, 42), ["cyan"] = FromBytes(0, 255, 255), ["darkblue"] = FromBytes(0, 0, 160),
        ["fuchsia"] = FromBytes(255, 0, 255), ["green"] = FromBytes(0, 128, 0), ["grey"] = FromBytes(128, 128, 128),
        ["gray"] = FromBytes(128, 128, 128), ["lightblue"] = FromBytes(173, 216, 230), ["lime"] = FromBytes(0, 255, 0),
        ["magenta"] = FromBytes(255, 0, 255), ["maroon"] = FromBytes(128, 0, 0), ["navy"] = FromBytes(0, 0, 128),
        ["olive"] = FromBytes(128, 128, 0), ["orange"] = FromBytes(255, 165, 0), ["purple"] = FromBytes(128, 0, 128),
        ["red"] = FromBytes(255, 0, 0), ["silver"] = FromBytes(192, 192, 192), ["teal"] = FromBytes(0, 128, 128),
        ["white"] = FromBytes(255, 255, 255), ["yellow"] = FromBytes(255, 255, 0),
    };

    /// <summary>Reads a colour name or #RRGGBB / #RRGGBBAA; false for anything else.</summary>
    public static bool TryParseHtml(string value, out Color color)
    {
        // On failure the caller gets all channels at zero, which is transparent black.
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        // Names match in any letter case.
        if (value[0] != '#') return Named.TryGetValue(value, out color);
        var hex = value.AsSpan(1);
        // Short forms such as #RGB are rejected.
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get full opacity: FF8000 becomes
        // FF8000FF, read below as red 255, green 128, blue 0, alpha 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Compares exactly, without tolerance. float.Equals treats NaN as equal to NaN, and the ==
    /// operator follows it.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
