using System.Numerics;
using Mavo.Engine.Raylib.Text;
using Mavo.Engine.Raylib.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mavo.Engine.Raylib.Drawing;

/// <summary>
/// Drawing in reference units (1280×720): every call is mapped through the window's letterbox,
/// and clip rectangles nest (each one is cut to the one around it).
/// </summary>
public sealed class Painter
{
    readonly Stack<Rectangle> clips = new();

    readonly ShapeAtlas shapes;

    public Painter(FontFamily regular, FontFamily bold, ShapeAtlas shapes)
    {
        Regular = regular;
        Bold = bold;
        this.shapes = shapes;
    }

    public FontFamily Regular { get; }
    public FontFamily Bold { get; }
    public Letterbox Box { get; private set; }

    public void BeginFrame(Letterbox box)
    {
        Box = box;
        clips.Clear();
    }

    public Rectangle ToWindow(Rectangle r) =>
        new(Box.OffsetX + r.X * Box.Scale, Box.OffsetY + r.Y * Box.Scale, r.Width * Box.Scale, r.Height * Box.Scale);

    public void Rect(Rectangle r, Color colour) => DrawRectangleRec(ToWindow(r), colour);

    public void VerticalGradient(Rectangle r, Color top, Color bottom)
    {
        var w = ToWindow(r);
        DrawRectangleGradientV((int)MathF.Round(w.X), (int)MathF.Round(w.Y), (int)MathF.Round(w.Width), (int)MathF.Round(w.Height), top, bottom);
    }

    public void RoundedRect(Rectangle r, float radius, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        ShapeAtlas.NineSlice(shapes.Disc, ToWindow(r), radius * Box.Scale, colour);
    }

    /// <summary>A soft shadow or glow around <paramref name="r"/>, fading out over <paramref name="spread"/>.</summary>
    public void SoftRect(Rectangle r, float radius, float spread, Color colour)
    {
        if (colour.A == 0) return;
        var outer = new Rectangle(r.X - spread, r.Y - spread, r.Width + 2 * spread, r.Height + 2 * spread);
        ShapeAtlas.NineSlice(shapes.Glow, ToWindow(outer), (radius + spread) * Box.Scale, colour);
    }

    public void RoundedOutline(Rectangle r, float radius, float thickness, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        DrawRectangleRoundedLinesEx(ToWindow(r), Roundness(r, radius), 0, thickness * Box.Scale, colour);
    }

    public void Circle(Vector2 centre, float radius, Color colour)
    {
        if (colour.A == 0 || radius <= 0) return;
        var c = Box.ToWindow(centre);
        var r = radius * Box.Scale;
        DrawTexturePro(shapes.Disc, new Rectangle(0, 0, shapes.Disc.Width, shapes.Disc.Height),
            new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), Vector2.Zero, 0, colour);
    }

    public void SoftCircle(Vector2 centre, float radius, Color colour)
    {
        if (colour.A == 0 || radius <= 0) return;
        var c = Box.ToWindow(centre);
        var r = radius * Box.Scale;
        DrawTexturePro(shapes.Glow, new Rectangle(0, 0, shapes.Glow.Width, shapes.Glow.Height),
            new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), Vector2.Zero, 0, colour);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color colour) =>
        DrawLineEx(Box.ToWindow(from), Box.ToWindow(to), thickness * Box.Scale, colour);

    public void Texture(Texture2D texture, Rectangle source, Rectangle destination, Color tint) =>
        DrawTexturePro(texture, source, ToWindow(destination), Vector2.Zero, 0, tint);

    /// <summary>The face a text of <paramref name="size"/> reference units is drawn and measured with right now.</summary>
    public FontFace Face(bool bold, float size) => (bold ? Bold : Regular).ForPixelSize(size * Box.Scale);

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void Text(FontFace face, string text, Vector2 position, float size, Color colour)
    {
        if (text.Length == 0) return;
        var p = Box.ToWindow(position);
        DrawTextEx(face.Font, text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size * Box.Scale, 0, colour);
    }

    public void PushClip(Rectangle r)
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

    static float Roundness(Rectangle r, float radius) => Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0, 1);
}
