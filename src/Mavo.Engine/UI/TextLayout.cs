/*
 * Turns styled runs into positioned lines. Build picks the font size, Break cuts the runs into
 * tokens, Place puts each token on the current line or a new one, and Align trims trailing spaces
 * and shifts the lines to the anchor. With Shrink, Build repeats the breaking one size smaller
 * until the text fits or the size floor is reached. No state is kept between calls, and x counts
 * from the line's start until Align adds the offset.
 */
namespace Mavo.Engine;

/// <summary>A run placed on a line, x relative to the text's rectangle.</summary>
public readonly record struct PlacedRun(string text, Color color, FontStyle style, float x);

/// <summary>
/// y counts down from the rectangle's top and is negative when centred or bottom-aligned text is
/// taller than the rectangle.
/// </summary>
public sealed record TextLine(float y, float width, IReadOnlyList<PlacedRun> runs);

/// <summary>The lines of a text fitted into its rectangle, at the font size actually used.</summary>
public sealed record TextLayoutResult(int fontSize, float lineHeight, IReadOnlyList<TextLine> lines);

/// <summary>Breaks runs into lines at spaces (inside a word only when it alone is too wide, never mid-glyph) and aligns them.</summary>
public static class TextLayout
{
    /// <summary>
    /// Shrinking stops here even if the text still does not fit; a requested size from 1 up to this
    /// one is used as it stands.
    /// </summary>
    public const int MinShrinkSize = 8;

    public static TextLayoutResult Build(IReadOnlyList<TextRun> runs, float width, float height, int fontSize, TextAnchor alignment,
        TextOverflow overflow, float lineSpacing, ITextMeasurer measurer)
    {
        var size = Math.Max(1, fontSize);
        while (true)
        {
            var lines = Break(runs, overflow == TextOverflow.Overflow ? float.PositiveInfinity : width, size, measurer);
            var lineHeight = measurer.LineHeight(size) * lineSpacing;
            var total = lines.Count * lineHeight;
            // Half a pixel of slack absorbs rounding. With a line height of 1.2 times the size,
            // one line in a height of 24 rejects size 21 (25.2) and accepts 20 (24), if the widths
            // fit too.
            var fits = total <= height + 0.5f && lines.TrueForAll(l => l.width <= width + 0.5f)
                // Shrinking goes on while a single word would have to be split across lines.
                && (overflow != TextOverflow.Shrink || WidestWord(runs, size, measurer) <= width);
            if (overflow != TextOverflow.Shrink || fits || size <= MinShrinkSize)
                return Align(lines, width, height, size, lineHeight, alignment, measurer);
            size--;
        }
    }

    private static float WidestWord(IReadOnlyList<TextRun> runs, int size, ITextMeasurer m)
    {
        var widest = 0f;
        foreach (var run in runs)
            foreach (var part in run.text.Split('\n'))
                foreach (var token in Tokens(part))
                    widest = Math.Max(widest, m.MeasureWidth(token.TrimEnd(' '), size, run.style));
        return widest;
    }

    private sealed class RawLine
    {
        public readonly List<PlacedRun> Runs = new();
        public float width;
    }

    /// <summary>
    /// Starts with one line, so empty text still yields a line. A new run carries on along the
    /// current line; only a newline opens another, so "a\n\nb" gives three lines with the middle
    /// one empty.
    /// </summary>
    private static List<(List<PlacedRun> runs, float width)> Break(IReadOnlyList<TextRun> runs, float maxWidth, int size, ITextMeasurer m)
    {
        var lines = new List<RawLine> { new() };
        foreach (var run in runs)
        {
            var parts = run.text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new RawLine());
                foreach (var token in Tokens(parts[p]))
                    Place(lines, token, run, maxWidth, size, m);
            }
        }
        return lines.ConvertAll(l => (l.Runs, l.width));
    }

    /// <summary>Words with their trailing spaces kept, so lines can break after a space.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        // A token ends at the last of a row of spaces: "ab  cd " yields "ab  " and "cd ". Joined
        // together, the tokens give the input back.
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == ' ' && (i + 1 == s.Length || s[i + 1] != ' '))
            {
                yield return s[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < s.Length) yield return s[start..];
    }

    private static void Place(List<RawLine> lines, string token, TextRun run, float maxWidth, int size, ITextMeasurer m)
    {
        var line = lines[^1];
        var w = m.MeasureWidth(token, size, run.style);
        // The fit is tested without trailing spaces, but the line grows by the full width. At 11
        // per character and a limit of 60, "hello " fits (55) and leaves the line at 66, so the
        // next word goes to a new line.
        var visible = m.MeasureWidth(token.TrimEnd(' '), size, run.style);
        if (line.width + visible <= maxWidth || line.width == 0 && visible <= maxWidth)
        {
            Append(line, token, run, w);
            return;
        }
        if (line.width > 0 && visible <= maxWidth)
        {
            line = new RawLine();
            lines.Add(line);
            Append(line, token, run, w);
            return;
        }
        // A word wider than a whole line: break it between glyphs (never through one).
        var rest = token;
        // The word first fills what is left of the current line. Each pass takes the longest
        // prefix of whole text elements that fits, so surrogate pairs and combining marks stay
        // together.
        while (rest.Length > 0)
        {
            var fitted = 0;
            while (fitted < rest.Length)
            {
                var next = fitted + System.Globalization.StringInfo.GetNextTextElementLength(rest, fitted);
                if (line.width + m.MeasureWidth(rest[..next], size, run.style) > maxWidth) break;
                fitted = next;
            }
            if (fitted == 0)
            {
                if (line.width > 0)
                {
                    line = new RawLine();
                    lines.Add(line);
                    continue;
                }
                // Not even one element fits on an empty line, so one is placed regardless;
                // otherwise rest would never get shorter and the loop would not end.
                fitted = System.Globalization.StringInfo.GetNextTextElementLength(rest, 0);
            }
            var piece = rest[..fitted];
            Append(line, piece, run, m.MeasureWidth(piece, size, run.style));
            rest = rest[fitted..];
            if (rest.Length > 0)
            {
                line = new RawLine();
                lines.Add(line);
            }
        }
    }

    private static void Append(RawLine line, string text, TextRun run, float w)
    {
        line.Runs.Add(new PlacedRun(text, run.color, run.style, line.width));
        line.width += w;
    }

    private static TextLayoutResult Align(List<(List<PlacedRun> runs, float width)> raw, float width, float height, int size, float lineHeight, TextAnchor alignment, ITextMeasurer m)
    {
        // The anchor's number is read as row * 3 + column: 5 gives row 1 and column 2, centred
        // vertically and aligned right.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var total = raw.Count * lineHeight;
        // An infinite height works only with the top row, which ignores it; Text.PreferredSize
        // passes UpperLeft for that reason.
        var top = row switch { 1 => (height - total) / 2, 2 => height - total, _ => 0 };
        var lines = new List<TextLine>(raw.Count);
        for (var i = 0; i < raw.Count; i++)
        {
            var (runs, lineWidth) = raw[i];
            var trimmed = TrimTrailingSpace(runs, ref lineWidth, size, m);
            var left = column switch { 1 => (width - lineWidth) / 2, 2 => width - lineWidth, _ => 0 };
            var placed = trimmed.ConvertAll(r => r with { x = r.x + left });
            lines.Add(new TextLine(top + i * lineHeight, lineWidth, placed));
        }
        return new TextLayoutResult(size, lineHeight, lines);
    }

    private static List<PlacedRun> TrimTrailingSpace(List<PlacedRun> runs, ref float lineWidth, int size, ITextMeasurer m)
    {
        if (runs.Count == 0) return runs;
        var last = runs[^1];
        var trimmedText = last.text.TrimEnd(' ');
        if (trimmedText.Length == last.text.Length) return runs;
        // The copy leaves the caller's list as it was. The line's width is recomputed so that
        // centring and right alignment ignore the removed spaces.
        var copy = new List<PlacedRun>(runs);
        lineWidth = last.x + m.MeasureWidth(trimmedText, size, last.style);
        copy[^1] = last with { text = trimmedText };
        return copy;
    }
}
