namespace Mavo.Engine;

/// <summary>Measures text for layout; the renderer installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, int fontSize, FontStyle style);

    float LineHeight(int fontSize);
}

/// <summary>A font-free estimate for headless runs: every glyph is a little over half the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, int fontSize, FontStyle style) =>
        text.Length * fontSize * (style is FontStyle.Bold or FontStyle.BoldAndItalic ? 0.6f : 0.55f);

    public float LineHeight(int fontSize) => fontSize * 1.2f;
}

public static class TextMeasure
{
    public static ITextMeasurer Current { get; set; } = new ApproximateTextMeasurer();
}
