using Mavo.Engine;
using Mavo.Engine.Raylib.Fonts;
using Mavo.Engine.Raylib.Rendering;
using Xunit;

namespace Mavo.Desktop.Tests.Fonts;

public class TextMeasureTests
{
    // At base size 10 every glyph is 10 wide except 'i' (4) and the punctuation marks beyond Latin-1 (7);
    // the bold face is wider (12).
    static GlyphMetrics Face(float wide) =>
        new(10, GlyphMetrics.Codepoints.Select(cp => cp == 'i' ? 4f : cp > 255 ? 7f : wide).ToArray());

    readonly RaylibTextMeasurer measurer = new(Face(10), Face(12));

    [Theory]
    [InlineData("ab", 10, FontStyle.Normal, 20)]
    [InlineData("ab", 20, FontStyle.Normal, 40)]
    [InlineData("iii", 10, FontStyle.Normal, 12)]
    [InlineData("ab", 10, FontStyle.Bold, 24)]
    [InlineData("ab", 10, FontStyle.BoldAndItalic, 24)]
    [InlineData("ção", 10, FontStyle.Normal, 30)]
    [InlineData("a\u2014", 10, FontStyle.Normal, 17)]   // the dash is in the font
    [InlineData("a\u2713", 10, FontStyle.Normal, 20)]   // a check mark is not: drawn as '?', so measured as one
    public void Widths_come_from_the_face_advances_scaled_to_the_size(string text, int size, FontStyle style, float width)
    {
        Assert.Equal(width, measurer.MeasureWidth(text, size, style), 3);
    }

    [Fact]
    public void Advances_cover_exactly_latin1_and_the_punctuation_marks()
    {
        Assert.Throws<ArgumentException>(() => new GlyphMetrics(10, new float[10]));
    }

    [Theory]
    [InlineData(0, 100, 300, 0, 0, 0)]          // fits: placed by its alignment, left
    [InlineData(0, 100, 300, 0, 0.5f, -100)]    // fits: centred
    [InlineData(0, 500, 300, 500, 0, 202)]      // caret at the end of a long text: slid so it shows
    [InlineData(202, 500, 300, 100, 0, 100)]    // caret moved back left of the view: slid back to it
    [InlineData(150, 500, 300, 250, 0, 150)]    // caret already in view: no jump
    public void A_long_field_text_slides_to_keep_the_caret_in_view(float previous, float textWidth, float fieldWidth, float caretX,
        float alignment, float expected)
    {
        Assert.Equal(expected, FieldScroll.Offset(previous, textWidth, fieldWidth, caretX, alignment), 3);
    }
}
