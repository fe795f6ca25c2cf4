using Mavo.Engine.Raylib.Fonts;
using Mavo.Engine.Raylib.Window;

namespace Mavo.Engine.Raylib.Drawing;

using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using WindowPoint = System.Numerics.Vector2;

/// <summary>
/// Drawing in reference units (1280×720): every call is mapped through the window's letterbox,
/// and clip rectangles nest (each one is cut to the one around it, the outermost to the canvas).
/// Glyphs are held back and drawn together until a shape would cover one of them, a clip changes
/// or the frame ends: a screen of labels on buttons then costs a few batches instead of one per label.
/// Nothing is drawn here: the calls are recorded in a <see cref="DrawList"/> for the frame cache.
/// </summary>
public sealed class Painter(FontFamily regular, FontFamily bold, ShapeAtlas shapes, DrawList list)
{
    readonly record struct PendingGlyph(FontFace Face, int Codepoint, WindowPoint At, float Size, RColor Tint);

    readonly Stack<Rectangle> clips = new();
    readonly List<PendingGlyph> glyphs = new();
    readonly List<Rectangle> glyphAreas = new();
    readonly List<FontFace> faces = new();

    public Letterbox Box { get; private set; }

    public void BeginFrame(Letterbox box, int windowWidth, int windowHeight)
    {
        Box = box;
        list.Begin(windowWidth, windowHeight);
        clips.Clear();
        glyphs.Clear();
        glyphAreas.Clear();
        // Nothing of the picture reaches into the bars: a shadow or a frame at the canvas edge is cut there.
        var canvas = ToWindow(new Rect(0, 0, Screen.width, Screen.height));
        clips.Push(canvas);
        ApplyClip(canvas);
    }

    /// <summary>Draws the glyphs still held back; call before the frame is shown or saved.</summary>
    public void Flush()
    {
        if (glyphs.Count == 0) return;
        // Raster by raster, in order within each, so each raster's glyphs go out in one batch.
        faces.Clear();
        foreach (var g in glyphs)
            if (!faces.Contains(g.Face))
                faces.Add(g.Face);
        foreach (var face in faces)
            foreach (var g in glyphs)
                if (g.Face == face)
                    list.Glyph(face.Font, g.Codepoint, g.At, g.Size, g.Tint);
        glyphs.Clear();
        glyphAreas.Clear();
    }

    void Covering(Rectangle w)
    {
        if (glyphAreas.Count == 0) return;
        foreach (var area in glyphAreas)
        {
            if (w.X < area.X + area.Width && area.X < w.X + w.Width && w.Y < area.Y + area.Height && area.Y < w.Y + w.Height)
            {
                Flush();
                return;
            }
        }
    }

    Rectangle ToWindow(Rect r) =>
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
        var w = ToWindow(r);
        Covering(w);
        list.Rectangle(w, ToRaylib(colour));
    }

    /// <summary>Fills the whole window, bars included, replacing what is there.</summary>
    public void ClearWindow(Color colour)
    {
        list.ResetClip();
        list.Clear(ToRaylib(colour));
        ApplyClip(clips.Peek());
    }

    /// <summary>A picture drawn without blending: for something opaque that covers all under it.</summary>
    public void OpaqueTexture(Texture2D texture, Rect source, Rect destination) =>
        list.OpaqueTexture(texture, new Rectangle(source.x, source.y, source.width, source.height), ToWindow(destination));

    public void RoundedRect(Rect r, float radius, Color colour)
    {
        if (r.width <= 0 || r.height <= 0 || colour.a <= 0) return;
        if (radius <= 0)
        {
            Rect(r, colour);
            return;
        }
        var w = ToWindow(r);
        Covering(w);
        shapes.NineSlice(list, ShapeAtlas.Disc, w, radius * Box.Scale, ToRaylib(colour));
    }

    /// <summary>
    /// A soft shadow or glow around <paramref name="r"/>, fading out over <paramref name="spread"/>;
    /// <paramref name="hollow"/> when something opaque will cover its middle anyway.
    /// </summary>
    public void SoftRect(Rect r, float radius, float spread, Color colour, bool hollow = false)
    {
        if (colour.a <= 0) return;
        var outer = ToWindow(new Rect(r.x - spread, r.y - spread, r.width + 2 * spread, r.height + 2 * spread));
        Covering(outer);
        shapes.NineSlice(list, ShapeAtlas.Glow, outer, (radius + spread) * Box.Scale, ToRaylib(colour), hollow);
    }

    public void RoundedOutline(Rect r, float radius, float thickness, Color colour)
    {
        if (r.width <= 0 || r.height <= 0 || colour.a <= 0 || thickness <= 0) return;
        var roundness = Math.Clamp(radius * 2 / MathF.Min(r.width, r.height), 0, 1);
        var w = ToWindow(r);
        Covering(w);
        list.RoundedOutline(w, roundness, thickness * Box.Scale, ToRaylib(colour));
    }

    /// <summary>An ellipse filling <paramref name="r"/> (a circle when it is square).</summary>
    public void Ellipse(Rect r, Color colour) => Disc(ShapeAtlas.Disc, r, colour);

    public void SoftEllipse(Rect r, Color colour) => Disc(ShapeAtlas.Glow, r, colour);

    void Disc(Rectangle source, Rect r, Color colour)
    {
        if (colour.a <= 0 || r.width <= 0 || r.height <= 0) return;
        var w = ToWindow(r);
        Covering(w);
        shapes.Circle(list, source, w, ToRaylib(colour));
    }

    /// <summary>A pie clockwise over <paramref name="share"/> of the turn, from <paramref name="startDegrees"/> clockwise past twelve o'clock.</summary>
    public void Pie(Rect r, float share, Color colour, float startDegrees = 0)
    {
        if (colour.a <= 0 || share <= 0) return;
        var w = ToWindow(r);
        Covering(w);
        list.Sector(new WindowPoint(w.X + w.Width / 2, w.Y + w.Height / 2), MathF.Min(w.Width, w.Height) / 2,
            -90 + startDegrees, -90 + startDegrees + 360 * Math.Clamp(share, 0, 1), ToRaylib(colour));
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        var left = MathF.Min(a.x, MathF.Min(b.x, c.x));
        var top = MathF.Min(a.y, MathF.Min(b.y, c.y));
        Covering(ToWindow(new Rect(left, top, MathF.Max(a.x, MathF.Max(b.x, c.x)) - left, MathF.Max(a.y, MathF.Max(b.y, c.y)) - top)));
        list.Triangle(ToWindow(a), ToWindow(b), ToWindow(c), ToRaylib(colour));
    }

    public void Texture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        var w = ToWindow(destination);
        Covering(w);
        list.Texture(texture, new Rectangle(source.x, source.y, source.width, source.height), w, ToRaylib(tint));
    }

    /// <summary>A picture cut to the ellipse of <paramref name="destination"/>.</summary>
    public void RoundTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        var w = ToWindow(destination);
        Covering(w);
        list.RoundTexture(texture, new Rectangle(source.x, source.y, source.width, source.height), w, ToRaylib(tint));
    }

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
                glyphs.Add(new PendingGlyph(face, c, new WindowPoint(MathF.Round(start.X + x * Box.Scale), MathF.Round(start.Y)), pixelSize, tint));
            x += family.Metrics.Advance(c, size);
        }
        glyphAreas.Add(new Rectangle(start.X, start.Y, x * Box.Scale, pixelSize * 1.3f));
    }

    /// <summary>Whether anything drawn inside <paramref name="r"/> could show: inside the canvas and the current clip.</summary>
    public bool IsVisible(Rect r)
    {
        var w = ToWindow(r);
        var bounds = clips.Peek();
        return w.X < bounds.X + bounds.Width && bounds.X < w.X + w.Width && w.Y < bounds.Y + bounds.Height && bounds.Y < w.Y + w.Height;
    }

    public void PushClip(Rect r)
    {
        Flush();
        var w = ToWindow(r);
        if (clips.TryPeek(out var outer))
            w = Intersect(w, outer);
        clips.Push(w);
        ApplyClip(w);
    }

    public void PopClip()
    {
        Flush();
        clips.Pop();
        ApplyClip(clips.Peek());
    }

    void ApplyClip(Rectangle w) =>
        list.Clip = new PixelBox((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
    }
}
