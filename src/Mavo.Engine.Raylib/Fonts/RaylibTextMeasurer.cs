namespace Mavo.Engine.Raylib.Fonts;

/// <summary>The engine's text measure, backed by the shipped font's own advances (bold has its own).</summary>
public sealed class RaylibTextMeasurer(GlyphMetrics regular, GlyphMetrics bold) : ITextMeasurer
{
    public float MeasureWidth(string text, int fontSize, FontStyle style) =>
        (IsBold(style) ? bold : regular).Width(text, fontSize);

    public float LineHeight(int fontSize) => regular.LineHeight(fontSize);

    public static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;
}
