/*
 * Paints the felt pixel by pixel once, in the constructor, and keeps it as a texture that Draw
 * stretches over the screen. The window must exist before construction, since the upload needs its
 * graphics context.
 */
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>The table felt behind every screen: a lit centre falling off to dark edges, with a fine nap.</summary>
public sealed class FeltBackground : IDisposable
{
    const int Width = 640;
    const int Height = 360;
    readonly Texture2D texture;

    public FeltBackground()
    {
        var image = GenImageColor(Width, Height, Painter.ToRaylib(Theme.FeltEdge));
        var nap = new System.Random(1234);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            // Distance from a centre at (320, 151.2), scaled per axis: at the left edge of that
            // row dx is about -0.81, leaving light near 0.19, while the corners pass 1 and clamp
            // to 0.
            var dx = (x - Width * 0.5f) / (Width * 0.62f);
            var dy = (y - Height * 0.42f) / (Height * 0.75f);
            var light = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            light = light * light * (3 - 2 * light);
            // Brightness varies from 0.97 to 1.03, and the fixed seed repeats the same pattern
            // every run.
            var grain = 1 + (float)(nap.NextDouble() - 0.5) * 0.06f;
            var c = Color.Lerp(Theme.FeltEdge, Theme.FeltCentre, light);
            ImageDrawPixel(ref image, x, y, Painter.ToRaylib(new Color(c.r * grain, c.g * grain, c.b * grain)));
        }
        texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    /// <summary>Covers the canvas; drawn without blending, as nothing lies under it.</summary>
    public void Draw(Painter painter) =>
        painter.OpaqueTexture(texture, new Rect(0, 0, Width, Height), new Rect(0, 0, Screen.width, Screen.height));

    public void Dispose() => UnloadTexture(texture);
}
