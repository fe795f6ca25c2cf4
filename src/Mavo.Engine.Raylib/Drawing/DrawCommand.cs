namespace Mavo.Engine.Raylib.Drawing;

using Font = Raylib_cs.Font;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

public enum DrawKind : byte
{
    /// <summary>Fills the clip with the colour, replacing what is there.</summary>
    Clear,
    /// <summary>A texture drawn without blending (something that covers everything under it).</summary>
    OpaqueTexture,
    Texture,
    Rectangle,
    RoundedOutline,
    Sector,
    Triangle,
    Glyph,
    RoundTexture,
}

/// <summary>A scissor box in window pixels.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelBox Intersect(PixelBox other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        return new PixelBox(left, top, Math.Min(Right, other.Right) - left, Math.Min(Bottom, other.Bottom) - top);
    }

    public bool Overlaps(PixelBox other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>The whole pixels any drawing inside <paramref name="r"/> can touch, with a pixel to spare for smoothing.</summary>
    public static PixelBox Around(Rectangle r) => FromEdges(r.X - 1, r.Y - 1, r.X + r.Width + 1, r.Y + r.Height + 1);

    public static PixelBox FromEdges(float left, float top, float right, float bottom)
    {
        var x = (int)MathF.Floor(left);
        var y = (int)MathF.Floor(top);
        return new PixelBox(x, y, (int)MathF.Ceiling(right) - x, (int)MathF.Ceiling(bottom) - y);
    }
}

/// <summary>
/// One drawing call of a frame, kept so that a later frame can tell what changed and redraw only there.
/// <see cref="Area"/> bounds every pixel it can touch, already cut to <see cref="Clip"/>.
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public Texture2D Texture { get; init; }
    public Font Font { get; init; }
    public Rectangle Source { get; init; }
    public Rectangle Target { get; init; }
    public RColor Colour { get; init; }
    /// <summary>Outline: thickness. Sector: radius. Glyph: pixel size.</summary>
    public float Size { get; init; }
    /// <summary>Outline: roundness. Sector: start angle.</summary>
    public float From { get; init; }
    /// <summary>Sector: end angle.</summary>
    public float To { get; init; }
    public int Codepoint { get; init; }
    public PixelBox Clip { get; init; }
    public PixelBox Area { get; init; }

    /// <summary>A fingerprint of everything that decides the pixels this command produces.</summary>
    public ulong Fingerprint()
    {
        var h = Mix(0xcbf29ce484222325UL, (ulong)Kind | (ulong)(uint)Codepoint << 8);
        h = Mix(h, Texture.Id | (ulong)Font.Texture.Id << 32);
        h = Mix(h, Source);
        h = Mix(h, Target);
        h = Mix(h, (ulong)Colour.R | (ulong)Colour.G << 8 | (ulong)Colour.B << 16 | (ulong)Colour.A << 24);
        h = Mix(h, Bits(Size) | (ulong)Bits(From) << 32);
        h = Mix(h, Bits(To));
        h = Mix(h, (ulong)(uint)Clip.X | (ulong)(uint)Clip.Y << 32);
        return Mix(h, (ulong)(uint)Clip.Width | (ulong)(uint)Clip.Height << 32);
    }

    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    static ulong Mix(ulong h, Rectangle r)
    {
        h = Mix(h, Bits(r.X) | (ulong)Bits(r.Y) << 32);
        return Mix(h, Bits(r.Width) | (ulong)Bits(r.Height) << 32);
    }

    public static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= 0xff51afd7ed558ccdUL;
        return h ^ (h >> 33);
    }
}
