/*
 * Checks line breaking, shrinking, alignment and fitted heights of text against numbers that can
 * be worked out by hand. A fixed measurer replaces real fonts, so widths depend only on the number
 * of characters and the font size. Most tests go through Build, which parses the markup and lays
 * it out, and Lines, which turns the result back into plain strings. The last test runs the same
 * measurer through components and the layout pass.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph 10 wide, lines 20 high: easy to reason about.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// The 10 by 20 glyph holds at size 20. Both figures scale with the size, so at 16 a glyph
        /// is 8 wide; the style has no effect.
        /// </summary>
        public float MeasureWidth(string text, int fontSize, FontStyle style) => text.Length * fontSize / 2f;
        public float LineHeight(int fontSize) => fontSize;
    }

    private static readonly ITextMeasurer Measurer = new FixedMeasurer();

    private static List<string> Lines(TextLayoutResult r) =>
        r.lines.Select(l => string.Concat(l.runs.Select(x => x.text))).ToList();

    private static TextLayoutResult Build(string text, float width, float height, TextOverflow overflow, int size = 20) =>
        TextLayout.Build(RichText.Parse(text, Color.white), width, height, size, TextAnchor.UpperLeft, overflow, 1f, Measurer);

    [Fact]
    public void Wrap_breaks_at_spaces()
    {
        // "one two" is 70 wide and fits in 80, but adding "three" makes 130. The space at the
        // break belongs to neither line.
        var r = Build("one two three", 80, 100, TextOverflow.Wrap);
        Assert.Equal(new[] { "one two", "three" }, Lines(r));
    }

    [Fact]
    public void A_word_wider_than_the_line_breaks_between_glyphs_and_keeps_every_glyph()
    {
        // Three glyphs take 30 of the 35, and a fourth would need 40.
        var r = Build("abcdefghij", 35, 200, TextOverflow.Wrap);
        Assert.Equal(new[] { "abc", "def", "ghi", "j" }, Lines(r));
        Assert.All(r.lines, l => Assert.True(l.width <= 35));
    }

    [Fact]
    public void Shrink_lowers_the_size_until_everything_fits()
    {
        var r = Build("a long sentence here", 100, 20, TextOverflow.Shrink, size: 40);
        Assert.True(r.fontSize < 40);
        Assert.True(r.lines.Count * r.lineHeight <= 20.5f);
        // Joining the lines with spaces gives the input back only if no word was split and none
        // was lost.
        Assert.Equal("a long sentence here", string.Join(" ", Lines(r)));
    }

    [Fact]
    public void Shrink_keeps_a_word_whole_while_a_smaller_size_fits_it_on_one_line()
    {
        // At 16 the word is 72 wide; two split lines would fit the height, but a smaller size fits it whole.
        var r = Build("Jogadores", 62, 48, TextOverflow.Shrink, size: 16);
        // Nine glyphs at size 13 are 9 * 13 / 2 = 58.5 wide, which fits in 62, while size 14 would
        // need 63.
        Assert.Equal(new[] { "Jogadores" }, Lines(r));
        Assert.True(r.lines[0].width <= 62);
    }

    [Fact]
    public void Coloured_runs_keep_their_colour_across_a_line_break()
    {
        // "red words" is 90 wide and "plain" no longer fits in 100, so the line break falls where
        // the colour ends.
        var r = Build("<color=red>red words</color> plain", 100, 100, TextOverflow.Wrap);
        var runs = r.lines.SelectMany(l => l.runs).ToList();
        Assert.Equal(Color.FromBytes(255, 0, 0), runs.First(x => x.text.StartsWith("red", StringComparison.Ordinal)).color);
        Assert.Equal(Color.white, runs.Last().color);
    }

    [Fact]
    public void Centre_alignment_centres_each_line()
    {
        var r = TextLayout.Build(RichText.Parse("ab", Color.white), 100, 40, 20, TextAnchor.MiddleCenter, TextOverflow.Wrap, 1f, Measurer);
        // Two glyphs are 20 wide, so x is (100 - 20) / 2 = 40. One line is 20 high, so y is (40 -
        // 20) / 2 = 10.
        Assert.Equal(40f, r.lines[0].runs[0].x);
        Assert.Equal(10f, r.lines[0].y);
    }

    [Fact]
    public void A_fitted_text_grows_with_its_lines_and_pushes_the_next_row_down()
    {
        _ = new HeadlessHost();
        // Set before layout runs, so that the component measures with the fixed glyphs too.
        TextMeasure.Current = Measurer;
        var list = new GameObject("List");
        list.transform.PlaceTopLeft(0, 0, 100, 0);
        list.AddComponent<VerticalLayoutGroup>();
        list.AddComponent<ContentSizeFitter>();
        var message = new GameObject("Message", list);
        // The height starts at 0, so the 40 expected below can only come from the fitter.
        message.transform.sizeDelta = new Vector2(100, 0);
        var text = message.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "one two three four";
        message.AddComponent<ContentSizeFitter>();
        var next = new GameObject("Next", list);
        next.transform.sizeDelta = new Vector2(100, 30);

        EngineLoop.LayoutNow();

        // At width 100 the text breaks into "one two" and "three four", the second exactly 100
        // wide, giving 2 * 20 = 40. The next row starts there, and its 30 brings the list to 70.
        Assert.Equal(new Vector2(100, 40), text.PreferredSize(100));
        Assert.Equal(40f, message.transform.screenRect.height);
        Assert.Equal(40f, next.transform.screenRect.y);
        Assert.Equal(70f, list.transform.screenRect.height);
        // With no width limit, all 18 characters stay on one line of 180.
        Assert.Equal(new Vector2(180, 20), text.PreferredSize(float.PositiveInfinity));
    }
}
