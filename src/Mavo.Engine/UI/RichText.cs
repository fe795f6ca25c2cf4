namespace Mavo.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A stretch of text in one colour and style.</summary>
public readonly record struct TextRun(string text, Color color, FontStyle style);

/// <summary>
/// Turns markup such as &lt;color=red&gt;, &lt;color=#RRGGBB(AA)&gt;, &lt;b&gt; and &lt;i&gt; into runs. Tags are never
/// shown; a tag that is not one of these, or a closing tag with nothing open, is kept as typed.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color baseColor, FontStyle baseStyle = FontStyle.Normal)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int bold = 0, italic = 0;
        var current = new System.Text.StringBuilder();
        var color = baseColor;
        var style = baseStyle;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), color, style));
            current.Clear();
        }

        void Restyle()
        {
            color = colors.Count > 0 ? colors.Peek() : baseColor;
            var b = bold > 0 || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            var it = italic > 0 || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            style = b && it ? FontStyle.BoldAndItalic : b ? FontStyle.Bold : it ? FontStyle.Italic : FontStyle.Normal;
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref bold, ref italic))
                    {
                        Flush();
                        Restyle();
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with its recognised tags removed, as a reader sees it.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var run in Parse(text, Color.white)) sb.Append(run.text);
        return sb.ToString();
    }

    private static bool TryApply(string tag, Stack<Color> colors, ref int bold, ref int italic)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b" when bold > 0: bold--; return true;
            case "i": italic++; return true;
            case "/i" when italic > 0: italic--; return true;
            case "/color" when colors.Count > 0: colors.Pop(); return true;
        }
        if (!tag.StartsWith("color=", StringComparison.Ordinal)) return false;
        var value = tag["color=".Length..].Trim('"', '\'');
        if (!Color.TryParseHtml(value, out var c)) return false;
        colors.Push(c);
        return true;
    }
}
