using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

public sealed record PhoneCodeSent(string VerificationId, bool VerifiedAutomatically);

/// <summary>
/// The phone verification service: a six-digit code per request, sent by text message, kept only as
/// its hash; a code lasts <see cref="PhoneOptions.CodeLifetime"/>, is used once and ends after
/// <see cref="PhoneOptions.MaxWrongTries"/> wrong tries; a number gets at most
/// <see cref="PhoneOptions.MaxCodesPerNumber"/> codes per <see cref="PhoneOptions.CodeWindow"/>.
/// </summary>
public sealed class PhoneVerificationService(IBackendStore store, PhoneOptions options, ISmsSender sms, TimeProvider time)
{
    public const int MaxPhoneNumberLength = 16;

    /// <param name="portuguese">The text message is worded in Portuguese, else in English.</param>
    public async Task<BackendResult<PhoneCodeSent>> SendCodeAsync(string phoneNumber, string? deviceToken, bool portuguese = false)
    {
        if (!IsPhoneNumber(phoneNumber)) return BackendErrors.InvalidParams("A phone number is \"+\" and 7 to 15 digits.");
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var id = SecretTokens.New();
        var stored = await store.WriteAsync<Unit>(async session =>
        {
            var now = time.Ms();
            // One writer at a time per number, so two requests at once cannot both take the last code.
            if (session.Dialect == StoreDialect.Postgres)
                await session.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtext(@phoneNumber))", new { phoneNumber });
            var recent = await session.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM phone_codes WHERE phone_number = @phoneNumber AND sent_ms > @since",
                new { phoneNumber, since = now - (long)options.CodeWindow.TotalMilliseconds });
            if (recent >= options.MaxCodesPerNumber) return BackendErrors.TooManyPhoneCodes();
            await session.ExecuteAsync(
                """
                INSERT INTO phone_codes (id, phone_number, code_hash, sent_ms, expires_ms, wrong_tries, used)
                VALUES (@id, @phoneNumber, @codeHash, @now, @expires, 0, @used)
                """,
                new { id, phoneNumber, codeHash = HashOf(id, code), now, expires = now + (long)options.CodeLifetime.TotalMilliseconds, used = options.AutoVerify ? 1L : 0L });
            return Unit.Value;
        });
        if (!stored.IsSuccess) return stored.Error!;
        if (options.AutoVerify) return new PhoneCodeSent(id, true);
        var sent = await sms.SendAsync(phoneNumber, deviceToken, Text(code, portuguese));
        return sent.IsSuccess ? new PhoneCodeSent(id, false) : sent.Error!;
    }

    /// <summary>The number the code was sent to, once the code typed is right; every wrong try counts.</summary>
    public async Task<BackendResult<string>> ConfirmAsync(string verificationId, string code)
    {
        if (string.IsNullOrEmpty(verificationId) || verificationId.Length > SecretTokens.MaxLength || code is null || code.Length > 16)
            return BackendErrors.PhoneCodeInvalid();
        // Every outcome commits, so a wrong try is counted even though the answer is a failure.
        var outcome = await store.WriteAsync<(string? Number, BackendError? Refused)>(async session =>
        {
            var row = await session.QuerySingleOrDefaultAsync<(string PhoneNumber, string CodeHash, long ExpiresMs, long WrongTries, long Used)?>(
                "SELECT phone_number, code_hash, expires_ms, wrong_tries, used FROM phone_codes WHERE id = @verificationId", new { verificationId });
            if (row is not { } found || found.Used != 0) return (null, BackendErrors.PhoneCodeInvalid());
            if (found.ExpiresMs <= time.Ms()) return (null, BackendErrors.PhoneCodeExpired());
            if (found.WrongTries >= options.MaxWrongTries) return (null, BackendErrors.PhoneCodeLocked());
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(found.CodeHash), Encoding.ASCII.GetBytes(HashOf(verificationId, code))))
            {
                await session.ExecuteAsync("UPDATE phone_codes SET wrong_tries = wrong_tries + 1 WHERE id = @verificationId", new { verificationId });
                return (null, BackendErrors.PhoneCodeInvalid());
            }
            var claimed = await session.ExecuteAsync("UPDATE phone_codes SET used = 1 WHERE id = @verificationId AND used = 0", new { verificationId });
            return claimed == 1 ? (found.PhoneNumber, null) : (null, BackendErrors.PhoneCodeInvalid());
        });
        if (!outcome.IsSuccess) return outcome.Error!;
        return outcome.Value.Refused is { } refused ? refused : outcome.Value.Number!;
    }

    public static bool IsPhoneNumber(string? number) =>
        number is { Length: >= 8 and <= MaxPhoneNumberLength } && number[0] == '+' && number.Skip(1).All(char.IsAsciiDigit);

    private static string Text(string code, bool portuguese) =>
        portuguese ? "Mavo: " + code + " é o seu código de verificação (5 min)." : "Mavo: " + code + " is your verification code (5 min).";

    private static string HashOf(string verificationId, string code) => SecretTokens.HashOf(verificationId + ":" + code);
}

/// <summary>Deployment settings of the phone verification service.</summary>
public sealed class PhoneOptions
{
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public int MaxWrongTries { get; set; } = 5;

    public int MaxCodesPerNumber { get; set; } = 3;

    public TimeSpan CodeWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The service verifies every number by itself, with no code to type (a test deployment's choice).</summary>
    public bool AutoVerify { get; set; }
}
