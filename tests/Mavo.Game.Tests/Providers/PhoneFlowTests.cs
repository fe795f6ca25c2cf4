/*
 * Checks how a phone number is put together and then verified in the application form. The theory
 * calls the number builder directly, while the two facts drive a running game, both starting from
 * SignedInWithTrayAsync. From there one test reads the code out of the text message in the tray
 * and types it in, and the other lets the service verify without a code. Both watch the static
 * numberVerified flag and count the tray's entries, so the sign-up push has to be in the tray
 * before a number is sent.
 */
using System.Text.RegularExpressions;
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Screens;
using Mavo.Game.Tests.GameScreen;
using Xunit;

namespace Mavo.Game.Tests.Providers;

public class PhoneFlowTests
{
    /// <summary>
    /// Trimming is the one change made to the typed text: a number that already starts with +55
    /// gets the code a second time, and index 9 yields +55 just as index 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, "  11987654321 ", "+5511987654321")]
    [InlineData(0, "+5511987654321", "+55+5511987654321")]
    [InlineData(1, "4155550100", "+14155550100")]
    [InlineData(2, "30123456", "+4930123456")]
    [InlineData(3, "441234567", "+41441234567")]
    [InlineData(4, "3001234567", "+923001234567")]
    [InlineData(9, "1", "+551")]
    public void The_full_number_is_the_calling_code_and_the_trimmed_text(int index, string typed, string expected) =>
        Assert.Equal(expected, PhoneCodes.FullNumber(index, typed));

    /// <summary>
    /// Returns with exactly one tray entry, the push confirmation, so a second entry later can be
    /// taken for the text message.
    /// </summary>
    private static async Task<GameScreenSession> SignedInWithTrayAsync(Action<Mavo.Backend.BackendOptions>? configure = null)
    {
        var game = await GameScreenSession.StartAsync(configure);
        game.Load();
        game.BuildTray();
        await game.SignUpAsync("ana", "ana@example.org", "secret123");
        await game.Until(() => NotificationTray.instance!.entries.Count == 1, "the push confirmation");
        await game.Until(() => game.Shown(GameScreenPaths.JoinGroupOption), "the apply option");
        game.Click(GameScreenPaths.JoinGroupOption);
        // The contact-number panel of the application form, where the verification lives.
        game.Find(GameScreenPaths.PlayerDataPanel).SetActive(false);
        game.Find(GameScreenPaths.PhonePanel).SetActive(true);
        return game;
    }

    [Fact]
    public async Task The_code_from_the_tray_verifies_the_number_it_was_sent_to()
    {
        await using var game = await SignedInWithTrayAsync();
        var tray = NotificationTray.instance!;
        game.Type(GameScreenPaths.PhoneNumber, " 11987654321 ");
        game.Click(GameScreenPaths.PhoneSend);
        var verified = game.Find(GameScreenPaths.PhoneVerified);
        // The text message and the service's answer are both awaited, as either may come first; a
        // single space is the label's text before an answer. The newest entry is at index 0.
        await game.Until(() => tray.entries.Count == 2 && verified.text != " ", "the text message and the service's answer");
        Assert.Equal(AccountAuthenticator.CodeSent.En, verified.text);
        Assert.Equal("SMS", tray.entries[0].Title);
        var code = Regex.Match(tray.entries[0].Body, @"\b\d{6}\b").Value;

        // Picks a well-formed code that is sure to be wrong, even if the one sent happens to be
        // 000000.
        game.Type(GameScreenPaths.PhoneCode, code == "000000" ? "111111" : "000000");
        game.Click(GameScreenPaths.PhoneVerifyButton);
        await game.Until(() => verified.text == AccountAuthenticator.CodeIncorrect, "the wrong code's message");
        Assert.True(game.Find(GameScreenPaths.PhoneVerifyButton).interactable);
        Assert.False(AccountAuthenticator.numberVerified);

        // The number changed after the code went out: the one written back is the one the code went to.
        game.Type(GameScreenPaths.PhoneNumber, "0");
        game.Find(GameScreenPaths.PhoneCode).text = "";
        game.Type(GameScreenPaths.PhoneCode, code);
        game.Click(GameScreenPaths.PhoneVerifyButton);
        await game.Until(() => AccountAuthenticator.numberVerified, "the verification");
        Assert.Equal(AccountAuthenticator.NumberVerified.En, verified.text);
        Assert.Equal("+5511987654321", game.Find(GameScreenPaths.PhoneNumber).text);
        Assert.False(game.Find(GameScreenPaths.PhoneVerifyButton).interactable);

        // Verification belongs to the exact number, so one more typed character withdraws it and
        // enables the button again.
        game.Type(GameScreenPaths.PhoneNumber, "9");
        Assert.False(AccountAuthenticator.numberVerified);
        Assert.True(game.Find(GameScreenPaths.PhoneVerifyButton).interactable);
    }

    [Fact]
    public async Task A_number_the_service_verifies_by_itself_ends_verified_without_a_code()
    {
        await using var game = await SignedInWithTrayAsync(options => options.Phone.AutoVerify = true);
        game.Type(GameScreenPaths.PhoneNumber, "4155550100");
        game.Find(GameScreenPaths.PhoneCountry).value = 1;
        game.Click(GameScreenPaths.PhoneSend);
        await game.Until(() => AccountAuthenticator.numberVerified, "the verification");
        Assert.Equal(AccountAuthenticator.NumberVerified.En, game.Find(GameScreenPaths.PhoneVerified).text);
        Assert.Equal("+14155550100", game.Find(GameScreenPaths.PhoneNumber).text);
        // The one entry is the sign-up confirmation, which shows that no text message went out.
        Assert.Single(NotificationTray.instance!.entries);
    }
}
