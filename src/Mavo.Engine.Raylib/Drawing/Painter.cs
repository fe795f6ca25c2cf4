using Mavo.Engine.Raylib.Fonts;
using Mavo.Engine.Raylib.Window;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using WindowPoint = System.Numerics.Vector2;

/// <summary>
/// Drawing in reference units (1280×720): every call is mapped through the window's letterbox,
/// and clip rectangles nest (each one is cut to the one around it).
/// </summary>
public sealed class Painter(FontFamily regular, FontFamily bold, ShapeAtlas shapes)
{
    readonly Stack<Rectangle> clips = new();

    public Letterbox Box { get; private set; }

    public void BeginFrame(Letterbox box)
    {
        Box = box;
        clips.Clear();
    }

    public Rectangle ToWindow(Rect r) =>
        new(Box.OffsetX + r.x * Box.Scale, Box.OffsetY + r.y * Box.Scale, r.width * Box.Scale, r.height * Box.Scale);

    WindowPoint ToWindow(Vector2 p)
    {
        var w = Box.ToWindow(p);
        return new WindowPoint(w.x, w.y);
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Rect(Rect r, Color colour)
    {
        if (colour.a <= 0) return;
        DrawRectangleRec(ToWindow(r), ToRaylib(colour));
    }

    public void RoundedRect(Rect r, float radius, Color colour)
    {
        if (r.width <= 0 || r.height <= 0 || colour.a <= 0) return;
        if (radius <= 0) Rect(r, colour);
        else ShapeAtlas.NineSlice(shapes.Disc, ToWindow(r), radius * Box.Scale, ToRaylib(colour));
    }

    /// <summary>A soft shadow or glow around <paramref name="r"/>, fading out over <paramref name="spread"/>.</summary>
    public void SoftRect(Rect r, float radius, float spread, Color colour)
    {
        if (colour.a <= 0) return;
        var outer = new Rect(r.x - spread, r.y - spread, r.width + 2 * spread, r.height + 2 * spread);
        ShapeAtlas.NineSlice(shapes.Glow, ToWindow(outer), (radius + spread) * Box.Scale, ToRaylib(colour));
    }

    public void RoundedOutline(Rect r, float radius, float thickness, Color colour)
    {
        if (r.width <= 0 || r.height <= 0 || colour.a <= 0 || thickness <= 0) return;
        var roundness = Math.Clamp(radius * 2 / MathF.Min(r.width, r.height), 0, 1);
        DrawRectangleRoundedLinesEx(ToWindow(r), roundness, 0, thickness * Box.Scale, ToRaylib(colour));
    }

    /// <summary>An ellipse filling <paramref name="r"/> (a circle when it is square).</summary>
    public void Ellipse(Rect r, Color colour) => Disc(shapes.Disc, r, colour);

    public void SoftEllipse(Rect r, Color colour) => Disc(shapes.Glow, r, colour);

    void Disc(Texture2D texture, Rect r, Color colour)
    {
        if (colour.a <= 0 || r.width <= 0 || r.height <= 0) return;
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToWindow(r), WindowPoint.Zero, 0, ToRaylib(colour));
    }

    /// <summary>A pie from twelve o'clock, clockwise over <paramref name="share"/> of the turn.</summary>
    public void Pie(Rect r, float share, Color colour)
    {
        if (colour.a <= 0 || share <= 0) return;
        var w = ToWindow(r);
        DrawCircleSector(new WindowPoint(w.X + w.Width / 2, w.Y + w.Height / 2), MathF.Min(w.Width, w.Height) / 2,
            -90, -90 + 360 * Math.Clamp(share, 0, 1), 48, ToRaylib(colour));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color colour) =>
        DrawLineEx(ToWindow(from), ToWindow(to), thickness * Box.Scale, ToRaylib(colour));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) =>
        DrawTriangle(ToWindow(a), ToWindow(b), ToWindow(c), ToRaylib(colour));

    public void Texture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        DrawTexturePro(texture, new Rectangle(source.x, source.y, source.width, source.height), ToWindow(destination),
            WindowPoint.Zero, 0, ToRaylib(tint));

    /// <summary>
    /// One line of glyphs from <paramref name="origin"/> (top-left of the line), placed by the measuring
    /// metrics and drawn from the raster that suits the size on screen, so what is drawn matches what was measured.
    /// </summary>
    public void Glyphs(ReadOnlySpan<char> text, Vector2 origin, float size, bool boldFace, Color colour)
    {
        if (text.IsEmpty || colour.a <= 0) return;
        var family = boldFace ? bold : regular;
        var face = family.ForPixelSize(size * Box.Scale);
        var tint = ToRaylib(colour);
        var pixelSize = size * Box.Scale;
        var start = ToWindow(origin);
        var x = 0f;
        foreach (var c in text)
        {
            if (c != ' ')
                DrawTextCodepoint(face.Font, c, new WindowPoint(MathF.Round(start.X + x * Box.Scale), MathF.Round(start.Y)), pixelSize, tint);
            x += family.Metrics.Advance(c, size);
        }
    }

    public void PushClip(Rect r)
    {
        var w = ToWindow(r);
        if (clips.TryPeek(out var outer))
            w = Intersect(w, outer);
        clips.Push(w);
        ApplyClip(w);
    }

    public void PopClip()
    {
        clips.Pop();
        EndScissorMode();
        if (clips.TryPeek(out var outer))
            ApplyClip(outer);
    }

    static void ApplyClip(Rectangle w) =>
        BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }
}
