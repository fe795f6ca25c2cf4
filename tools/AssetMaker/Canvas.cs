/*
 * Provides the small software rasterizer behind the avatars. Shapes returns point tests that can
 * be combined with And, Or and Not; Canvas.Fill samples such a test over the pixels and blends an
 * Rgb colour by the share covered. The canvas keeps floating-point channels until ToRgba turns
 * them into bytes, so repeated fills do not add byte rounding.
 */
namespace Mavo.AssetMaker;

public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb FromHex(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
    /// <summary>
    /// Clamping lets callers brighten with factors above 1; a channel that reaches 1 stays there.
    /// </summary>
    public Rgb Scale(float f) => new(Math.Clamp(R * f, 0, 1), Math.Clamp(G * f, 0, 1), Math.Clamp(B * f, 0, 1));
    public Rgb Mix(Rgb other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);
}

/// <summary>
/// A square RGBA picture painted shape by shape; every shape is a point test sampled 4×4 per
/// pixel so edges come out smooth. Coordinates are in 0..1 of the picture's side.
/// </summary>
public sealed class Canvas
{
    const int SamplesPerSide = 4;
    /// <summary>
    /// Row by row, and starting fully transparent. The colour channels hold values already
    /// multiplied by alpha, which Fill maintains and ToRgba undoes.
    /// </summary>
    readonly float[] red, green, blue, alpha;

    public Canvas(int size)
    {
        Size = size;
        red = new float[size * size];
        green = new float[size * size];
        blue = new float[size * size];
        alpha = new float[size * size];
    }

    public int Size { get; }

    public void Fill(Func<float, float, bool> inside, Func<float, float, Rgb> colour, float opacity = 1f)
    {
        var step = 1f / (Size * SamplesPerSide);
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < SamplesPerSide; sy++)
            for (var sx = 0; sx < SamplesPerSide; sx++)
            {
                // The half step puts samples at the centres of the sub-cells: a one-pixel canvas
                // is tested at 0.125, 0.375, 0.625 and 0.875.
                var x = (px * SamplesPerSide + sx + 0.5f) * step;
                var y = (py * SamplesPerSide + sy + 0.5f) * step;
                if (inside(x, y)) hits++;
            }
            if (hits == 0) continue;
            // Opacity is expected in 0..1. With 8 of 16 samples inside and opacity 0.25, coverage
            // is 0.125.
            var coverage = opacity * hits / (SamplesPerSide * SamplesPerSide);
            // The colour is asked for once, at the pixel's centre, which can lie just outside the
            // shape on an edge pixel.
            var c = colour((px + 0.5f) / Size, (py + 0.5f) / Size);
            var i = py * Size + px;
            red[i] = red[i] * (1 - coverage) + c.R * coverage;
            green[i] = green[i] * (1 - coverage) + c.G * coverage;
            blue[i] = blue[i] * (1 - coverage) + c.B * coverage;
            alpha[i] = alpha[i] * (1 - coverage) + coverage;
        }
    }

    public void Fill(Func<float, float, bool> inside, Rgb colour, float opacity = 1f) =>
        Fill(inside, (_, _) => colour, opacity);

    /// <summary>Straight (not premultiplied) RGBA bytes, as PNG stores them.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            var a = alpha[i];
            // Full red at coverage 0.5 is stored as 0.5 and divided back to 1, giving 255. The
            // test on a avoids 0 / 0 for untouched pixels.
            bytes[i * 4 + 0] = ToByte(a > 0 ? red[i] / a : 0);
            bytes[i * 4 + 1] = ToByte(a > 0 ? green[i] / a : 0);
            bytes[i * 4 + 2] = ToByte(a > 0 ? blue[i] / a : 0);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// The clamp comes before the cast because an unchecked cast would wrap 256 to 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Point tests for the shapes the avatars are made of.</summary>
public static class Shapes
{
    public static Func<float, float, bool> Circle(float cx, float cy, float r) =>
        (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>
    /// Both radii must be non-zero, as they are divisors.
    /// </summary>
    public static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;

    /// <summary>
    /// With y down, top is the smaller number; swapped sides give an empty shape.
    /// </summary>
    public static Func<float, float, bool> Rect(float left, float top, float right, float bottom) =>
        (x, y) => x >= left && x <= right && y >= top && y <= bottom;

    public static Func<float, float, bool> Ring(float cx, float cy, float inner, float outer) =>
        (x, y) =>
        {
            var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= outer * outer && d >= inner * inner;
        };

    /// <summary>The lower part of a ring between two angles measured from straight down.</summary>
    public static Func<float, float, bool> Arc(float cx, float cy, float r, float thickness, float halfAngle) =>
        (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (MathF.Abs(d - r) > thickness / 2) return false;
            // Passing dx first makes the angle 0 straight down and grow equally to both sides, so
            // one limit in radians trims both ends.
            return MathF.Abs(MathF.Atan2(dx, dy)) <= halfAngle;
        };

    /// <summary>
    /// The second test runs only where the first holds, so a cheap or small shape is best put
    /// first.
    /// </summary>
    public static Func<float, float, bool> And(this Func<float, float, bool> a, Func<float, float, bool> b) =>
        (x, y) => a(x, y) && b(x, y);

    public static Func<float, float, bool> Or(this Func<float, float, bool> a, Func<float, float, bool> b) =>
        (x, y) => a(x, y) || b(x, y);

    public static Func<float, float, bool> Not(this Func<float, float, bool> a) => (x, y) => !a(x, y);
}
