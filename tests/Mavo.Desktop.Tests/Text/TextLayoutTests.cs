/*
 * Checks how TextLayout.Lay breaks styled text into lines, places coloured segments and shrinks
 * the font to fit a box. Most tests go through Lay, which wraps one uncoloured run, and compare
 * the text of the resulting lines. The made-up glyph widths in Metrics scale with the font size,
 * so each expected break can be worked out by hand.
 */
using Mavo.Engine.Raylib.Text;
using Xunit;

namespace Mavo.Desktop.Tests.Text;

public class TextLayoutTests
{
    // Every glyph is 10 units wide at size 10 ('i' is 4, a space 5), so widths can be worked out by eye.
    static readonly GlyphMetrics Metrics = new(10, Enumerable.Range(32, 224).Select(cp => cp switch
    {
        ' ' => 5f,
        'i' => 4f,
        _ => 10f,
    }).ToArray());

    /// <summary>
    /// With min left at 0 the text keeps its size and long words are broken instead; a test that
    /// wants shrinking passes a smallest size.
    /// </summary>
    static TextBlock Lay(string text, float width, bool wrap = true, float size = 10, float min = 0, float height = 1000) =>
        TextLayout.Lay([new StyledRun(text, null)], width, height, new TextFit(wrap, size, min), Metrics);

    /// <summary>
    /// Joins the segments of each line, so a comparison sees only where lines break and not where
    /// colours change.
    /// </summary>
    static string[] Lines(TextBlock block) =>
        block.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToArray();

    /// <summary>
    /// The space at a break is dropped from both lines. At width 35 three glyphs take 30 and a
    /// fourth would need 40, hence "abc". A newline at the end opens one more, empty line.
    /// </summary>
    [Theory]
    [InlineData("ab cd ef", 100, new[] { "ab cd ef" })]
    [InlineData("ab cd ef", 50, new[] { "ab cd", "ef" })]          // "ab cd" is 45 wide
    [InlineData("ab cd ef", 44, new[] { "ab", "cd", "ef" })]
    [InlineData("abcdefgh", 35, new[] { "abc", "def", "gh" })]     // a word wider than the box breaks between glyphs
    [InlineData("ab\ncd", 100, new[] { "ab", "cd" })]
    [InlineData("ab\n", 100, new[] { "ab", "" })]
    [InlineData("", 100, new[] { "" })]
    [InlineData("a", 3, new[] { "a" })]                             // one glyph always goes on its line whole
    public void Lines_break_at_spaces_then_between_glyphs(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void No_line_is_wider_than_the_box_and_no_glyph_is_lost()
    {
        const string text = "Bem-vindo à mesa, escolha até quatro números por rodada";
        var block = Lay(text, 120);
        Assert.All(block.Lines, line => Assert.True(line.Width <= 120, $"line of {line.Width}"));
        // Spaces are removed from both sides because those at line breaks do not survive the
        // layout.
        Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(block)).Replace(" ", ""));
    }

    [Fact]
    public void A_text_that_does_not_wrap_stays_on_one_line()
    {
        Assert.Equal(["ab cd ef"], Lines(Lay("ab cd ef", 20, wrap: false)));
    }

    [Fact]
    public void Colours_follow_their_glyphs_across_line_breaks()
    {
        // "ef" and "gh" touch without a space, so they form one word across two runs. "ab cd"
        // takes 45 of the 50 units, and "efgh" moves down whole.
        var block = TextLayout.Lay(
            [new StyledRun("ab ", null), new StyledRun("cd ef", 0xFF0000FF), new StyledRun("gh", null)],
            width: 50, height: 100, new TextFit(true, 10), Metrics);

        Assert.Equal(2, block.Lines.Count);
        Assert.Equal([("ab ", (uint?)null), ("cd", 0xFF0000FF)], block.Lines[0].Segments.Select(s => (s.Text, s.Colour)));
        Assert.Equal([("ef", (uint?)0xFF0000FF), ("gh", null)], block.Lines[1].Segments.Select(s => (s.Text, s.Colour)));
        // Two glyphs and the space that stays in the first segment come before "cd": 20 + 5 = 25.
        // On the second line only "ef" comes before "gh", hence 20.
        Assert.Equal(25, block.Lines[0].Segments[1].X);
        Assert.Equal(20, block.Lines[1].Segments[1].X);
    }

    [Fact]
    public void A_shrinking_text_takes_the_largest_size_at_which_every_word_fits_whole()
    {
        // "abcdefgh" is 8 glyphs: 80 wide at size 10, so a 60-wide box needs size 7.
        var block = Lay("abcdefgh", 60, size: 10, min: 4, height: 50);
        Assert.Equal(7, block.FontSize);
        Assert.Equal(["abcdefgh"], Lines(block));
    }

    [Fact]
    public void A_shrinking_text_also_fits_its_lines_into_the_height()
    {
        // At size 10 this wraps into three lines of 12 high; at size 9 "ab cd" fits one line and two lines fit 30.
        var block = Lay("ab cd ef", 44, size: 10, min: 4, height: 30);
        Assert.True(block.Height <= 30, $"height {block.Height}");
        // At size 9 "ab cd" is 45 * 0.9 = 40.5 wide and fits into 44, which size 10 does not
        // allow.
        Assert.Equal(9, block.FontSize);
        Assert.Equal(["ab cd", "ef"], Lines(block));
    }

    [Fact]
    public void A_shrinking_text_that_cannot_fit_stops_at_its_smallest_size()
    {
        // Even at size 6 the word is about 56 wide in a box of 10, so shrinking stops at the
        // minimum and the word is broken between glyphs.
        var block = Lay("abcdefghij", 10, size: 10, min: 6, height: 12);
        Assert.Equal(6, block.FontSize);
        Assert.All(Lines(block), line => Assert.NotEmpty(line));
    }

    [Fact]
    public void Glyphs_outside_latin1_measure_as_the_question_mark_the_font_draws()
    {
        // Metrics holds widths for code points 32 to 255 only, and the dash lies beyond them.
        Assert.Equal(Metrics.Advance('?', 10), Metrics.Advance('\u2014', 10));
        Assert.Equal(4f, Metrics.Advance('i', 10));
        Assert.Equal(8f, Metrics.Advance('i', 20));
    }
}
