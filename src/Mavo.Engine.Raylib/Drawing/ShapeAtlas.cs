using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Round shapes drawn from smooth-edged, mipmapped disc textures, so circles and rounded corners
/// are anti-aliased without multisampling (which software OpenGL pays for dearly).
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    const int Size = 256;
    const float Half = Size / 2f;

    ShapeAtlas(Texture2D disc, Texture2D glow)
    {
        Disc = disc;
        Glow = glow;
    }

    /// <summary>A white disc with a one-texel soft rim.</summary>
    public Texture2D Disc { get; }

    /// <summary>A white disc fading out over its outer half, for shadows and glows.</summary>
    public Texture2D Glow { get; }

    public static ShapeAtlas Create() => new(
        Make(d => Math.Clamp(Half - 1.5f - d, 0, 1)),
        Make(d =>
        {
            var t = Math.Clamp((d / Half - 0.5f) / 0.5f, 0, 1);
            return (1 - t) * (1 - t);
        }));

    static Texture2D Make(Func<float, float> alphaAtDistance)
    {
        var image = GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Half, Half));
            ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alphaAtDistance(d) * 255)));
        }
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// A rectangle in window pixels with corners of <paramref name="radius"/> cut from the disc's
    /// quarters; the edges and middle stretch the disc's centre lines, so nothing is drawn twice.
    /// </summary>
    public static void NineSlice(Texture2D texture, Rectangle r, float radius, Color colour)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var inner = Size / 2f - 1;
        float[] xs = [r.X, r.X + radius, r.X + r.Width - radius, r.X + r.Width];
        float[] ys = [r.Y, r.Y + radius, r.Y + r.Height - radius, r.Y + r.Height];
        float[] us = [0, inner, inner + 2, Size];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            var w = xs[column + 1] - xs[column];
            var h = ys[row + 1] - ys[row];
            if (w <= 0 || h <= 0) continue;
            var source = new Rectangle(us[column], us[row], us[column + 1] - us[column], us[row + 1] - us[row]);
            DrawTexturePro(texture, source, new Rectangle(xs[column], ys[row], w, h), Vector2.Zero, 0, colour);
        }
    }

    public void Dispose()
    {
        UnloadTexture(Disc);
        UnloadTexture(Glow);
    }
}
