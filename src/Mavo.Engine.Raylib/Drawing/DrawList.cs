namespace Mavo.Engine.Raylib.Drawing;

using Font = Raylib_cs.Font;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using WindowPoint = System.Numerics.Vector2;

/// <summary>
/// The drawing calls of one frame in window pixels, in order, each with the clip it is drawn under;
/// every call is also folded into the damage tiles it can touch.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> commands = new();
    PixelBox window;

    public DamageTiles Tiles { get; } = new();

    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>The scissor box later calls are drawn under; the whole window when nothing clips.</summary>
    public PixelBox Clip { get; set; }

    public PixelBox Window => window;

    public void Begin(int windowWidth, int windowHeight)
    {
        commands.Clear();
        window = new PixelBox(0, 0, windowWidth, windowHeight);
        Clip = window;
        Tiles.Begin(windowWidth, windowHeight);
    }

    public void ResetClip() => Clip = window;

    public void Clear(RColor colour) => Add(new DrawCommand { Kind = DrawKind.Clear, Colour = colour, Area = Clip });

    public void OpaqueTexture(Texture2D texture, Rectangle source, Rectangle target) =>
        Add(new DrawCommand { Kind = DrawKind.OpaqueTexture, Texture = texture, Source = source, Target = target, Colour = White, Area = PixelBox.Around(target) });

    public void Texture(Texture2D texture, Rectangle source, Rectangle target, RColor tint) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Source = source, Target = target, Colour = tint, Area = PixelBox.Around(target) });

    public void RoundTexture(Texture2D texture, Rectangle source, Rectangle target, RColor tint) =>
        Add(new DrawCommand { Kind = DrawKind.RoundTexture, Texture = texture, Source = source, Target = target, Colour = tint, Area = PixelBox.Around(target) });

    public void Rectangle(Rectangle target, RColor colour) =>
        Add(new DrawCommand { Kind = DrawKind.Rectangle, Target = target, Colour = colour, Area = PixelBox.Around(target) });

    /// <summary>The line lies outside <paramref name="target"/>, <paramref name="thickness"/> wide.</summary>
    public void RoundedOutline(Rectangle target, float roundness, float thickness, RColor colour) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.RoundedOutline, Target = target, From = roundness, Size = thickness, Colour = colour,
            Area = PixelBox.FromEdges(target.X - thickness - 1, target.Y - thickness - 1,
                target.X + target.Width + thickness + 1, target.Y + target.Height + thickness + 1),
        });

    public void Sector(WindowPoint centre, float radius, float fromDegrees, float toDegrees, RColor colour) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Sector, Target = new Rectangle(centre.X, centre.Y, 0, 0), Size = radius, From = fromDegrees, To = toDegrees,
            Colour = colour, Area = PixelBox.Around(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)),
        });

    /// <summary>The corners travel as the source's position and size and the target's position.</summary>
    public void Triangle(WindowPoint a, WindowPoint b, WindowPoint c, RColor colour)
    {
        var left = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var top = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var right = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var bottom = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        Add(new DrawCommand
        {
            Kind = DrawKind.Triangle, Source = new Rectangle(a.X, a.Y, b.X, b.Y), Target = new Rectangle(c.X, c.Y, 0, 0), Colour = colour,
            Area = PixelBox.FromEdges(left - 1, top - 1, right + 1, bottom + 1),
        });
    }

    /// <summary>A glyph drawn with its top-left at <paramref name="at"/>; its box reaches a little around the em square.</summary>
    public void Glyph(Font font, int codepoint, WindowPoint at, float pixelSize, RColor tint) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Glyph, Font = font, Codepoint = codepoint, Target = new Rectangle(at.X, at.Y, 0, 0), Size = pixelSize, Colour = tint,
            Area = PixelBox.FromEdges(at.X - pixelSize * 0.3f - 1, at.Y - pixelSize * 0.3f - 1, at.X + pixelSize * 1.6f + 1, at.Y + pixelSize * 1.6f + 1),
        });

    void Add(DrawCommand command)
    {
        var area = command.Area.Intersect(Clip);
        if (area.IsEmpty) return;
        command = command with { Area = area, Clip = Clip };
        Tiles.Add(area, command.Fingerprint());
        commands.Add(command);
    }

    static readonly RColor White = new(255, 255, 255, 255);
}
