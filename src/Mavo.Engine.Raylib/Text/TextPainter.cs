/*
 * Places text in two steps: TextLayout breaks the runs into lines using the metrics of a font
 * face, then each line is aligned in the box and its segments go to the painter. The string
 * overload wraps its text in a single run without a colour and takes the same path. The returned
 * block carries the font size and height that were really used.
 */
using System.Numerics;
using Mavo.Engine.Raylib.Drawing;
using Raylib_cs;

namespace Mavo.Engine.Raylib.Text;

public enum HorizontalPlacement { Left, Centre, Right }
public enum VerticalPlacement { Top, Middle, Bottom }

/// <summary>Lays coloured runs into a box and draws them line by line.</summary>
public static class TextPainter
{
    public static TextBlock Draw(Painter painter, IReadOnlyList<StyledRun> runs, Rectangle box, TextFit fit, Color colour,
        bool bold = false, HorizontalPlacement horizontal = HorizontalPlacement.Left, VerticalPlacement vertical = VerticalPlacement.Top)
    {
        var face = painter.Face(bold, fit.FontSize);
        var block = TextLayout.Lay(runs, box.Width, box.Height, fit, face.Metrics);
        // A shrinking fit may settle on a smaller size than requested, so the face is fetched
        // again to match the size drawn.
        if (block.FontSize != fit.FontSize)
            face = painter.Face(bold, block.FontSize);

        // A block taller than the box is not clipped here: with height 120 in a box of 100, Middle
        // starts 10 above the box and Bottom 20 above.
        var top = vertical switch
        {
            VerticalPlacement.Middle => box.Y + (box.Height - block.Height) / 2,
            VerticalPlacement.Bottom => box.Y + box.Height - block.Height,
            _ => box.Y,
        };
        // The font's own line box is taller than its glyphs; centre the glyphs in the line height.
        var lead = (block.LineHeight - block.FontSize) / 2;
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var line = block.Lines[i];
            // The layout leaves trailing spaces out of the line's width, so they do not shift
            // centred or right-aligned text.
            var left = horizontal switch
            {
                HorizontalPlacement.Centre => box.X + (box.Width - line.Width) / 2,
                HorizontalPlacement.Right => box.X + box.Width - line.Width,
                _ => box.X,
            };
            var y = top + i * block.LineHeight + lead;
            foreach (var segment in line.Segments)
            {
                var tint = segment.Colour is { } rgba ? Theme.FromRgba(rgba) : colour;
                tint = new Color(tint.R, tint.G, tint.B, (byte)(tint.A * colour.A / 255));
                painter.Text(face, segment.Text, new Vector2(left + segment.X, y), block.FontSize, tint);
            }
        }
        return block;
    }

    public static TextBlock Draw(Painter painter, string text, Rectangle box, TextFit fit, Color colour,
        bool bold = false, HorizontalPlacement horizontal = HorizontalPlacement.Left, VerticalPlacement vertical = VerticalPlacement.Top) =>
        Draw(painter, [new StyledRun(text, null)], box, fit, colour, bold, horizontal, vertical);
}
