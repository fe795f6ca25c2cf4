namespace Mavo.Engine.Raylib.Fonts;

/// <summary>
/// Advance widths of the Latin-1 glyphs of one font face at its base size, and the line height,
/// so text can be measured at any size without touching the window.
/// </summary>
public sealed class GlyphMetrics
{
    public const int FirstCodepoint = 32;
    public const int LastCodepoint = 255;

    readonly float[] advances;

    public GlyphMetrics(int baseSize, float[] advancesFrom32To255)
    {
        if (advancesFrom32To255.Length != LastCodepoint - FirstCodepoint + 1)
            throw new ArgumentException("one advance per codepoint 32..255 is needed", nameof(advancesFrom32To255));
        BaseSize = baseSize;
        advances = advancesFrom32To255;
    }

    public int BaseSize { get; }

    /// <summary>Codepoints outside Latin-1 are drawn as '?' by the font, so they measure as '?'.</summary>
    public float Advance(char c, float size)
    {
        var index = c is >= (char)FirstCodepoint and <= (char)LastCodepoint ? c - FirstCodepoint : '?' - FirstCodepoint;
        return advances[index] * size / BaseSize;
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
