using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

/// <summary>The table felt behind every screen: a lit centre falling off to dark edges, with a fine nap.</summary>
public sealed class FeltBackground : IDisposable
{
    const int Width = 640;
    const int Height = 360;
    readonly Texture2D texture;

    public FeltBackground()
    {
        var image = GenImageColor(Width, Height, Theme.FeltEdge);
        var nap = new Random(1234);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var dx = (x - Width * 0.5f) / (Width * 0.62f);
            var dy = (y - Height * 0.42f) / (Height * 0.75f);
            var light = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            light = light * light * (3 - 2 * light);
            var grain = (float)(nap.NextDouble() - 0.5) * 0.06f;
            ImageDrawPixel(ref image, x, y, Blend(Theme.FeltEdge, Theme.FeltCentre, light, grain));
        }
        texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public void Draw(Painter painter) =>
        painter.Texture(texture, new Rectangle(0, 0, Width, Height),
            new Rectangle(0, 0, Window.Letterbox.ReferenceWidth, Window.Letterbox.ReferenceHeight), Color.White);

    static Color Blend(Color edge, Color centre, float t, float grain)
    {
        byte Channel(byte a, byte b) => (byte)Math.Clamp((a + (b - a) * t) * (1 + grain), 0, 255);
        return new Color(Channel(edge.R, centre.R), Channel(edge.G, centre.G), Channel(edge.B, centre.B), (byte)255);
    }

    public void Dispose() => UnloadTexture(texture);
}
