namespace Mavo.Engine;

/// <summary>How a text that does not fit its rectangle is handled; nothing is ever cut through a glyph.</summary>
public enum TextOverflow
{
    /// <summary>Break into lines at spaces (inside a word only when it alone is too wide).</summary>
    Wrap,

    /// <summary>Wrap, and lower the font size until every line fits.</summary>
    Shrink,

    /// <summary>One line per paragraph, running past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// A label. With <see cref="supportRichText"/> (the default) colour and style tags become coloured runs and are
/// never shown; switched off, the text is shown exactly as typed, so a player's name can never restyle a screen.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public TextOverflow overflow = TextOverflow.Wrap;
    public float lineSpacing = 1f;

    private TextLayoutResult? _cached;
    private (string text, int size, FontStyle style, TextAnchor align, bool rich, TextOverflow overflow, float spacing, float w, float h, Color color, ITextMeasurer m) _cacheKey;

    public Text() => color = Color.black;

    /// <summary>The text as runs: parsed markup when rich text is on, one run as typed when it is off.</summary>
    public List<TextRun> Runs() => supportRichText
        ? RichText.Parse(text ?? "", color, fontStyle)
        : new List<TextRun> { new(text ?? "", color, fontStyle) };

    /// <summary>The lines fitted to the current rectangle (cached until something changes).</summary>
    public TextLayoutResult Layout()
    {
        var r = transform.screenRect;
        var m = TextMeasure.Current;
        var key = (text ?? "", fontSize, fontStyle, alignment, supportRichText, overflow, lineSpacing, r.width, r.height, color, m);
        if (_cached != null && key == _cacheKey) return _cached;
        _cacheKey = key;
        _cached = TextLayout.Build(Runs(), r.width, r.height, fontSize, alignment, overflow, lineSpacing, m);
        return _cached;
    }

    /// <summary>The size the text needs at its font size: wrapped to <paramref name="width"/>, or on one line when infinite.</summary>
    public Vector2 PreferredSize(float width)
    {
        var m = TextMeasure.Current;
        var wrap = overflow == TextOverflow.Overflow ? TextOverflow.Overflow : TextOverflow.Wrap;
        var layout = TextLayout.Build(Runs(), width, float.PositiveInfinity, fontSize, TextAnchor.UpperLeft, wrap, lineSpacing, m);
        var widest = 0f;
        foreach (var line in layout.lines) widest = MathF.Max(widest, line.width);
        return new Vector2(widest, layout.lines.Count * layout.lineHeight);
    }

    /// <summary>What a reader sees: the text without its markup.</summary>
    public string shownText => supportRichText ? RichText.Strip(text ?? "") : text ?? "";

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _cached = null;
    }
}
