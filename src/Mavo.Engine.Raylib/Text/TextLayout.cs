using System.Text;

namespace Mavo.Engine.Raylib.Text;

/// <summary>A piece of text in one colour; a null colour means the text's own colour.</summary>
public readonly record struct StyledRun(string Text, uint? Colour);

/// <summary>Consecutive glyphs of one line in one colour, starting <see cref="X"/> from the line's start.</summary>
public readonly record struct LineSegment(string Text, uint? Colour, float X, float Width);

public sealed record LaidOutLine(IReadOnlyList<LineSegment> Segments, float Width);

public sealed record TextBlock(IReadOnlyList<LaidOutLine> Lines, float FontSize, float LineHeight)
{
    public float Height => Lines.Count * LineHeight;
}

/// <summary>How a text is fitted into its box.</summary>
public readonly record struct TextFit(bool Wrap, float FontSize, float MinFontSize = 0)
{
    public bool Shrinks => MinFontSize > 0 && MinFontSize < FontSize;
}

/// <summary>
/// Breaks coloured runs into lines that fit a width: at spaces where it can, between glyphs of a
/// word that is wider than the box on its own, never inside a glyph; a shrinking text first tries
/// smaller sizes until every word fits whole and the lines fit the box's height.
/// </summary>
public static class TextLayout
{
    readonly record struct Glyph(char Char, uint? Colour);

    public static TextBlock Lay(IReadOnlyList<StyledRun> runs, float width, float height, TextFit fit, GlyphMetrics metrics)
    {
        var glyphs = Flatten(runs);
        if (!fit.Shrinks)
            return Lay(glyphs, width, fit.Wrap, fit.FontSize, metrics, out _);

        for (var size = fit.FontSize; size > fit.MinFontSize; size -= 1)
        {
            var block = Lay(glyphs, width, fit.Wrap, size, metrics, out var brokeWord);
            if (!brokeWord && block.Height <= height + 0.01f && block.Lines.All(l => l.Width <= width + 0.01f))
                return block;
        }
        return Lay(glyphs, width, fit.Wrap, fit.MinFontSize, metrics, out _);
    }

    static List<Glyph> Flatten(IReadOnlyList<StyledRun> runs)
    {
        var glyphs = new List<Glyph>();
        foreach (var run in runs)
            foreach (var c in run.Text)
                if (c != '\r')
                    glyphs.Add(new Glyph(c, run.Colour));
        return glyphs;
    }

    static TextBlock Lay(List<Glyph> glyphs, float width, bool wrap, float size, GlyphMetrics metrics, out bool brokeWord)
    {
        brokeWord = false;
        var lines = new List<LaidOutLine>();
        var line = new List<Glyph>();
        var lineWidth = 0f;
        var i = 0;
        while (i < glyphs.Count)
        {
            var c = glyphs[i].Char;
            if (c == '\n')
            {
                lines.Add(Build(line, size, metrics));
                line.Clear();
                lineWidth = 0;
                i++;
                continue;
            }
            if (c == ' ')
            {
                line.Add(glyphs[i]);
                lineWidth += metrics.Advance(' ', size);
                i++;
                continue;
            }

            var end = i;
            var wordWidth = 0f;
            while (end < glyphs.Count && glyphs[end].Char is not (' ' or '\n'))
                wordWidth += metrics.Advance(glyphs[end++].Char, size);

            if (!wrap || lineWidth + wordWidth <= width)
            {
                line.AddRange(glyphs.GetRange(i, end - i));
                lineWidth += wordWidth;
                i = end;
                continue;
            }
            if (HasGlyphs(line))
            {
                lines.Add(Build(line, size, metrics));
                line.Clear();
                lineWidth = 0;
                continue;
            }

            // A word wider than the whole line: as many whole glyphs as fit, at least one.
            line.Clear();
            lineWidth = 0;
            var taken = 0;
            while (i + taken < end)
            {
                var advance = metrics.Advance(glyphs[i + taken].Char, size);
                if (taken > 0 && lineWidth + advance > width) break;
                line.Add(glyphs[i + taken]);
                lineWidth += advance;
                taken++;
            }
            i += taken;
            if (i < end)
            {
                brokeWord = true;
                lines.Add(Build(line, size, metrics));
                line.Clear();
                lineWidth = 0;
            }
        }
        if (line.Count > 0 || lines.Count == 0 || glyphs.Count > 0 && glyphs[^1].Char == '\n')
            lines.Add(Build(line, size, metrics));
        return new TextBlock(lines, size, metrics.LineHeight(size));
    }

    static bool HasGlyphs(List<Glyph> line) => line.Exists(g => g.Char != ' ');

    static LaidOutLine Build(List<Glyph> line, float size, GlyphMetrics metrics)
    {
        var count = line.Count;
        while (count > 0 && line[count - 1].Char == ' ')
            count--;

        var segments = new List<LineSegment>();
        var x = 0f;
        var start = 0;
        while (start < count)
        {
            var colour = line[start].Colour;
            var text = new StringBuilder();
            var segmentWidth = 0f;
            var k = start;
            while (k < count && line[k].Colour == colour)
            {
                text.Append(line[k].Char);
                segmentWidth += metrics.Advance(line[k].Char, size);
                k++;
            }
            segments.Add(new LineSegment(text.ToString(), colour, x, segmentWidth));
            x += segmentWidth;
            start = k;
        }
        return new LaidOutLine(segments, x);
    }
}
