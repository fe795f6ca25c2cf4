/*
 * Checks phone verification from sending a code to confirming it: single use, wording, expiry,
 * wrong tries, the limit per number, automatic verification and the accepted number format.
 * Service wires a PhoneVerificationService to the test's store and clock and to TextMessages,
 * which records messages instead of sending them. A test sends a code, reads it back from the last
 * recorded message and confirms it with the verification id that SendCodeAsync returned. Because
 * LastCode sees the newest message alone, it has to be read before the next code is sent.
 */
using System.Text.RegularExpressions;
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class PhoneVerificationTests
{
    private sealed class TextMessages : ISmsSender
    {
        public List<(string Number, string? Device, string Text)> Sent { get; } = [];

        public Task<BackendResult<Unit>> SendAsync(string phoneNumber, string? deviceToken, string text)
        {
            // The lock keeps the list whole if sends overlap, since List is not made for
            // concurrent writes.
            lock (Sent) Sent.Add((phoneNumber, deviceToken, text));
            return Task.FromResult(BackendResult<Unit>.Success(Unit.Value));
        }

        /// <summary>
        /// Takes the first run of exactly six digits, so the 5 in "(5 min)" cannot match. The
        /// result is empty when the message holds no code, and the index throws when nothing was
        /// sent.
        /// </summary>
        public string LastCode() => Regex.Match(Sent[^1].Text, @"\b\d{6}\b").Value;
    }

    /// <summary>
    /// The service runs on the test's clock, so test.Time.Advance is what ages codes and send
    /// limits. Options are changed before the service is built.
    /// </summary>
    private static (PhoneVerificationService Phone, TextMessages Texts) Service(TestBackend test, Action<PhoneOptions>? configure = null)
    {
        var options = new PhoneOptions();
        configure?.Invoke(options);
        var texts = new TextMessages();
        return (new PhoneVerificationService(test.Backend.Store, options, texts, test.Time), texts);
    }

    [StoreTest]
    public async Task A_code_confirms_the_number_it_was_sent_to_once(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var (phone, texts) = Service(test);
        var sent = (await phone.SendCodeAsync("+5511987654321", "dev-1")).Ok();
        Assert.False(sent.VerifiedAutomatically);
        Assert.Equal(("+5511987654321", "dev-1"), (texts.Sent[0].Number, texts.Sent[0].Device));
        var code = texts.LastCode();
        // Picks a guess that is sure to differ from the real code, even if that code happens to be
        // 000000.
        var wrong = code == "000000" ? "111111" : "000000";

        (await phone.ConfirmAsync(sent.VerificationId, wrong)).Fails("PhoneCodeInvalid");
        // One wrong try before this leaves the code usable. The successful confirmation spends it,
        // so the same code is refused afterwards.
        Assert.Equal("+5511987654321", (await phone.ConfirmAsync(sent.VerificationId, code)).Ok());
        (await phone.ConfirmAsync(sent.VerificationId, code)).Fails("PhoneCodeInvalid");
        (await phone.ConfirmAsync("no-such-id", code)).Fails("PhoneCodeInvalid");
    }

    [StoreTest]
    public async Task The_text_message_speaks_only_the_players_language(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var (phone, texts) = Service(test);
        (await phone.SendCodeAsync("+5511987654321", "dev-1", portuguese: true)).Ok();
        Assert.Equal("Mavo: " + texts.LastCode() + " é o seu código de verificação (5 min).", texts.Sent[^1].Text);
        (await phone.SendCodeAsync("+14155550100", "dev-1", portuguese: false)).Ok();
        Assert.Equal("Mavo: " + texts.LastCode() + " is your verification code (5 min).", texts.Sent[^1].Text);
    }

    [StoreTest]
    public async Task A_code_ends_after_five_minutes_or_five_wrong_tries(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var (phone, texts) = Service(test);
        var late = (await phone.SendCodeAsync("+14155550100", "dev-1")).Ok();
        var lateCode = texts.LastCode();
        var guessed = (await phone.SendCodeAsync("+14155550101", "dev-1")).Ok();
        var guessedCode = texts.LastCode();
        var wrong = guessedCode == "000000" ? "111111" : "000000";
        // The five wrong tries use up the allowance, so even the right code then answers
        // PhoneCodeLocked rather than PhoneCodeInvalid.
        for (var i = 0; i < 5; i++) (await phone.ConfirmAsync(guessed.VerificationId, wrong)).Fails("PhoneCodeInvalid");
        (await phone.ConfirmAsync(guessed.VerificationId, guessedCode)).Fails("PhoneCodeLocked");

        // The first code is 4.9 minutes old when the third is sent. Another 0.2 minutes makes it
        // 5.1 and expired, while the third is only 0.2 minutes old and still confirms.
        test.Time.Advance(TimeSpan.FromMinutes(4.9));
        var inTime = (await phone.SendCodeAsync("+14155550102", "dev-1")).Ok();
        var inTimeCode = texts.LastCode();
        test.Time.Advance(TimeSpan.FromMinutes(0.2));
        (await phone.ConfirmAsync(late.VerificationId, lateCode)).Fails("PhoneCodeExpired");
        Assert.Equal("+14155550102", (await phone.ConfirmAsync(inTime.VerificationId, inTimeCode)).Ok());
    }

    [StoreTest]
    public async Task A_number_gets_three_codes_in_ten_minutes(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var (phone, texts) = Service(test);
        for (var i = 0; i < 3; i++) (await phone.SendCodeAsync("+4930123456", "dev-1")).Ok();
        (await phone.SendCodeAsync("+4930123456", "dev-1")).Fails("PhoneCodeLimitExceeded");
        (await phone.SendCodeAsync("+4930123457", "dev-1")).Ok();
        // Exactly ten minutes after the three sends, the number may receive a code again.
        test.Time.Advance(TimeSpan.FromMinutes(10));
        (await phone.SendCodeAsync("+4930123456", "dev-1")).Ok();
        // Three codes, one to the neighbouring number and one after the wait make five. The
        // refused send leaves no message.
        Assert.Equal(5, texts.Sent.Count);
    }

    [StoreTest]
    public async Task A_service_that_verifies_by_itself_sends_no_code(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var (phone, texts) = Service(test, options => options.AutoVerify = true);
        Assert.True((await phone.SendCodeAsync("+41441234567", null)).Ok().VerifiedAutomatically);
        Assert.Empty(texts.Sent);
    }

    /// <summary>
    /// The rows reach both sides of the length rule: 7 digits pass, while 2 and 16 fail. The others
    /// break the form with a second plus, a missing plus, spaces or other characters.
    /// </summary>
    [Theory]
    [InlineData("+5511987654321", true)]
    [InlineData("+1415555", true)]
    [InlineData("+55", false)]
    [InlineData("+55+5511987654321", false)]
    [InlineData("5511987654321", false)]
    [InlineData("+55 11 98765", false)]
    [InlineData("+1234567890123456", false)]
    [InlineData("+55'; DROP TABLE x", false)]
    public void Only_a_plus_and_7_to_15_digits_is_a_number(string number, bool valid) =>
        Assert.Equal(valid, PhoneVerificationService.IsPhoneNumber(number));
}
