using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Fonts;

namespace Mavo.Engine.Raylib.Rendering;

/// <summary>Draws a text as the engine laid it out: line by line, run by run, each run in its own colour.</summary>
public static class TextDrawer
{
    public static void Draw(Painter painter, Text text, Rect rect, float alpha)
    {
        var layout = text.Layout();
        var lead = (layout.lineHeight - layout.fontSize) / 2;
        foreach (var line in layout.lines)
        {
            var y = rect.y + line.y + lead;
            if (y > Screen.height || y + layout.lineHeight < 0) continue;
            foreach (var run in line.runs)
                painter.Glyphs(run.text, new Vector2(rect.x + run.x, y), layout.fontSize, RaylibTextMeasurer.IsBold(run.style),
                    Theme.Fade(run.color, alpha));
        }
    }
}
