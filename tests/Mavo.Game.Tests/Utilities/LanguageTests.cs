/*
 * Checks how the stored Lang preference chooses between English and Portuguese, first through
 * Language.Pick and then through the LanguageChanger and WriteLanguage components. The Label and
 * Writer helpers build the text objects that the components work on. Prefs,
 * LanguageChanger.instance and WriteLanguage.thisOne are reached statically, so a test stores Lang
 * before it activates a component and reads the label afterwards.
 */
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.Utilities;

public sealed class LanguageTests
{
    /// <summary>
    /// xUnit constructs the class again for each case, so each case gets its own host. The null
    /// case and the test without Lang need the key to be absent when they start.
    /// </summary>
    private readonly HeadlessHost _host = new(PrefKeys.Protected);

    [Theory]
    [InlineData(null, "Hello")]
    [InlineData(0, "Hello")]
    [InlineData(1, "Olá")]
    [InlineData(2, "Hello")]
    [InlineData(-1, "Hello")]
    public void Portuguese_is_picked_exactly_when_lang_is_1(int? lang, string expected)
    {
        // Null leaves the key unset, which tests an absent preference separately from a stored 0.
        if (lang is { } v) Prefs.SetInt(PrefKeys.Lang, v);
        Assert.Equal(expected, Language.Pick("Hello", "Olá"));
        Assert.Equal(expected == "Olá", Language.IsPortuguese);
    }

    private static Text Label(string text, out GameObject go)
    {
        go = new GameObject("Label");
        var label = go.AddComponent<Text>();
        label.text = text;
        return label;
    }

    /// <summary>
    /// The match is on the whole string: a trailing space or a lower-case first letter leaves the
    /// label as it was, even with Lang at 1.
    /// </summary>
    [Theory]
    [InlineData(1, LanguageChanger.MaximumNumbersNotice, "Você escolheu o máximo de números")]
    [InlineData(1, LanguageChanger.MaximumNumbersNotice + " ", LanguageChanger.MaximumNumbersNotice + " ")]
    [InlineData(1, "you have chosen maximum numbers", "you have chosen maximum numbers")]
    [InlineData(0, LanguageChanger.MaximumNumbersNotice, LanguageChanger.MaximumNumbersNotice)]
    public void Language_changer_replaces_only_the_exact_notice_in_portuguese(int lang, string shown, string after)
    {
        Prefs.SetInt(PrefKeys.Lang, lang);
        var label = Label(shown, out var go);
        // The object stays inactive while the component is added, so Portugese is filled in before
        // the component is enabled.
        go.SetActive(false);
        var changer = go.AddComponent<LanguageChanger>();
        changer.Portugese = "Você escolheu o máximo de números";
        go.SetActive(true);
        Assert.Same(changer, LanguageChanger.instance);
        changer.Check();
        Assert.Equal(after, label.text);
    }

    private static WriteLanguage Writer(string english, string portuguese, out Text label)
    {
        label = Label(english, out var go);
        go.SetActive(false);
        var writer = go.AddComponent<WriteLanguage>();
        writer.Portugese = portuguese;
        go.SetActive(true);
        return writer;
    }

    [Fact]
    public void Write_language_shows_portuguese_with_no_lang_but_its_check_reads_absent_as_english()
    {
        Writer("Stake", "Aposta", out var label);
        Assert.Equal("Aposta", label.text);
        // Putting the English text back makes any write by Check visible; with Lang absent the
        // label must still read Stake afterwards.
        label.text = "Stake";
        WriteLanguage.Check();
        Assert.Equal("Stake", label.text);
        Assert.False(Prefs.HasKey(PrefKeys.Lang));
    }

    [Theory]
    [InlineData(0, "Stake", "Stake")]
    [InlineData(1, "Aposta", "Aposta")]
    public void Write_language_with_lang_set_follows_it(int lang, string onEnable, string afterCheck)
    {
        Prefs.SetInt(PrefKeys.Lang, lang);
        Writer("Stake", "Aposta", out var label);
        Assert.Equal(onEnable, label.text);
        label.text = "Stake";
        WriteLanguage.Check();
        Assert.Equal(afterCheck, label.text);
    }

    [Fact]
    public void Only_the_last_enabled_writer_answers_check_and_a_destroyed_one_is_ignored()
    {
        Prefs.SetInt(PrefKeys.Lang, 0);
        var first = Writer("One", "Um", out var firstLabel);
        var second = Writer("Two", "Dois", out var secondLabel);
        Assert.Same(second.gameObject, WriteLanguage.thisOne);
        // Both writers were enabled in English, so the label that changes now shows which one
        // Check reached: One stays, while Two becomes Dois.
        Prefs.SetInt(PrefKeys.Lang, 1);
        WriteLanguage.Check();
        Assert.Equal(("One", "Dois"), (firstLabel.text, secondLabel.text));

        Object.Destroy(second.gameObject);
        // The frame lets the destroy be carried out before Check runs again.
        _host.Frame();
        WriteLanguage.Check();
        Assert.Equal("One", firstLabel.text);
        _ = first;
    }
}
