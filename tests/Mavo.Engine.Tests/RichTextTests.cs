/*
 * Checks how colour, bold and italic markup is turned into styled runs of text, and what is left
 * visible when a tag is not understood. Strip is tested for the plain text, Parse for the runs
 * with their colour and style, and the Text component for switching markup off.
 */
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class RichTextTests
{
    /// <summary>
    /// Pairs of markup and the text that should remain. An unknown colour, an unsupported tag or a
    /// closing tag with no opener is shown as typed, while a valid opening tag is hidden even if it
    /// is never closed.
    /// </summary>
    public static TheoryData<string, string> Shown => new()
    {
        { "plain", "plain" },
        { "<color=red>Won</color> 32.00", "Won 32.00" },
        { "<color=#D5324A>Verified</color>", "Verified" },
        { "<color=#00FF0080>half</color>", "half" },
        { "a<b>b</b><i>c</i>", "abc" },
        { "<color=nosuch>x</color>", "<color=nosuch>x</color>" },
        { "</color>stray", "</color>stray" },
        { "1 < 2 > 0", "1 < 2 > 0" },
        { "<color=red>unclosed", "unclosed" },
        { "<size=40>big</size>", "<size=40>big</size>" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Recognised_tags_are_never_shown(string markup, string shown) =>
        Assert.Equal(shown, RichText.Strip(markup));

    [Fact]
    public void Colours_nest_and_return_to_the_outer_colour()
    {
        // Each closing tag goes back to the colour around it: d is red again after the blue c, and
        // e has the white passed in as the base.
        var runs = RichText.Parse("a<color=red>b<color=#0000FF>c</color>d</color>e", Color.white);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, runs.Select(r => r.text));
        Assert.Equal(new[] { Color.white, Color.FromBytes(255, 0, 0), Color.FromBytes(0, 0, 255), Color.FromBytes(255, 0, 0), Color.white },
            runs.Select(r => r.color));
    }

    [Fact]
    public void Alpha_digits_are_read_and_bold_is_a_style()
    {
        var runs = RichText.Parse("<color=#11223380><b>x</b></color>", Color.white);
        var run = Assert.Single(runs);
        // The last two of eight digits are the alpha, here 0x80. Both tags enclose the same
        // letter, so one run carries colour and style together.
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33, 0x80), run.color);
        Assert.Equal(FontStyle.Bold, run.style);
    }

    [Fact]
    public void With_rich_text_off_a_typed_name_is_shown_exactly_as_typed()
    {
        _ = new HeadlessHost();
        var text = new GameObject("name").AddComponent<Text>();
        text.text = "<color=red>Ana</color>";
        text.supportRichText = false;
        Assert.Equal("<color=red>Ana</color>", text.shownText);
        Assert.Equal("<color=red>Ana</color>", Assert.Single(text.Runs()).text);
        // Only the switch changes, not the text, so the shown text must follow the setting by
        // itself.
        text.supportRichText = true;
        Assert.Equal("Ana", text.shownText);
    }
}
