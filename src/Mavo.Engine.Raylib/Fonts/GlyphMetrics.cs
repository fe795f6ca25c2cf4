namespace Mavo.Engine.Raylib.Fonts;

/// <summary>
/// Advance widths of the glyphs of one font face at its base size — Latin-1 and the typographic
/// punctuation texts tend to contain — and the line height, so text can be measured at any size
/// without touching the window.
/// </summary>
public sealed class GlyphMetrics
{
    public const int FirstCodepoint = 32;
    public const int LastCodepoint = 255;

    /// <summary>Beyond Latin-1: dashes, curly quotes, bullet, ellipsis, euro sign.</summary>
    public static readonly char[] Punctuation = ['\u2013', '\u2014', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2026', '\u20AC'];

    readonly float[] advances;
    readonly Dictionary<char, float> punctuation;

    /// <param name="advances">One per codepoint 32..255, then one per <see cref="Punctuation"/> mark.</param>
    public GlyphMetrics(int baseSize, float[] advances)
    {
        const int latin1 = LastCodepoint - FirstCodepoint + 1;
        if (advances.Length != latin1 + Punctuation.Length)
            throw new ArgumentException("one advance per codepoint 32..255 and per punctuation mark is needed", nameof(advances));
        BaseSize = baseSize;
        this.advances = advances[..latin1];
        punctuation = Punctuation.Select((c, i) => (c, advances[latin1 + i])).ToDictionary(p => p.c, p => p.Item2);
    }

    /// <summary>Every codepoint the font is rasterised with.</summary>
    public static int[] Codepoints =>
        [.. Enumerable.Range(FirstCodepoint, LastCodepoint - FirstCodepoint + 1), .. Punctuation.Select(c => (int)c)];

    public int BaseSize { get; }

    /// <summary>Anything else is drawn as '?' by the font, so it measures as '?'.</summary>
    public float Advance(char c, float size)
    {
        var advance = c is >= (char)FirstCodepoint and <= (char)LastCodepoint ? advances[c - FirstCodepoint]
            : punctuation.TryGetValue(c, out var mark) ? mark
            : advances['?' - FirstCodepoint];
        return advance * size / BaseSize;
    }

    public float Width(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var c in text)
            width += Advance(c, size);
        return width;
    }

    public float LineHeight(float size) => size * 1.2f;
}
