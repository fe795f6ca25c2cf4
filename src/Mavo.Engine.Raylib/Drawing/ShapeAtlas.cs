using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;
using WindowPoint = System.Numerics.Vector2;

/// <summary>
/// Round shapes drawn from smooth-edged, mipmapped discs, so circles and rounded corners are
/// anti-aliased without multisampling (which software OpenGL pays for dearly). The hard disc and
/// the soft one share one texture, which plain shapes use too, so all of them go out in one batch.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    const int Size = 256;
    const float Half = Size / 2f;

    ShapeAtlas(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    /// <summary>A white disc with a one-texel soft rim.</summary>
    public static Rectangle Disc => new(0, 0, Size, Size);

    /// <summary>A white disc fading out over its outer half, for shadows and glows.</summary>
    public static Rectangle Glow => new(Size, 0, Size, Size);

    public static ShapeAtlas Create()
    {
        var image = GenImageColor(2 * Size, Size, new RColor(255, 255, 255, 0));
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var d = WindowPoint.Distance(new WindowPoint(x + 0.5f, y + 0.5f), new WindowPoint(Half, Half));
            var hard = Math.Clamp(Half - 1.5f - d, 0, 1);
            var t = Math.Clamp((d / Half - 0.5f) / 0.5f, 0, 1);
            var soft = (1 - t) * (1 - t);
            ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(hard * 255)));
            ImageDrawPixel(ref image, Size + x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(soft * 255)));
        }
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);
        // Nearest mip level, bilinear within it: as smooth here as trilinear, and cheaper for software GL.
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        // Rectangles, lines and triangles sample the disc's solid middle, so they batch with the discs.
        SetShapesTexture(texture, new Rectangle(Half - 2, Half - 2, 4, 4));
        return new ShapeAtlas(texture);
    }

    public void Circle(DrawList list, Rectangle source, Rectangle window, RColor colour) =>
        list.Texture(Texture, source, window, colour);

    /// <summary>
    /// A rectangle in window pixels with corners of <paramref name="radius"/> cut from the disc's
    /// quarters; the edges and middle stretch the disc's centre lines, so nothing is drawn twice.
    /// A <paramref name="hollow"/> one leaves out the middle (a shadow under something opaque).
    /// </summary>
    public void NineSlice(DrawList list, Rectangle source, Rectangle r, float radius, RColor colour, bool hollow = false)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        ReadOnlySpan<float> xs = [r.X, r.X + radius, r.X + r.Width - radius, r.X + r.Width];
        ReadOnlySpan<float> ys = [r.Y, r.Y + radius, r.Y + r.Height - radius, r.Y + r.Height];
        ReadOnlySpan<float> us = [source.X, source.X + Half - 1, source.X + Half + 1, source.X + Size];
        ReadOnlySpan<float> vs = [source.Y, source.Y + Half - 1, source.Y + Half + 1, source.Y + Size];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            var w = xs[column + 1] - xs[column];
            var h = ys[row + 1] - ys[row];
            if (w <= 0 || h <= 0 || hollow && row == 1 && column == 1) continue;
            var part = new Rectangle(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]);
            list.Texture(Texture, part, new Rectangle(xs[column], ys[row], w, h), colour);
        }
    }

    public void Dispose() => UnloadTexture(Texture);
}
