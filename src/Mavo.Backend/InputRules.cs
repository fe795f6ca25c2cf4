/*
 * Checks request input against fixed limits before services touch the store. A Check method
 * answers null when the input passes and an "InvalidParams" error otherwise, so callers chain them
 * with ?? or return at the first error. Names and keys go through IsPlainText, which adds a ban on
 * control characters to IsStorableText; stored values need only the latter. EmailKey and
 * UserNameKey build the lower-case forms used for comparing, and nothing here keeps state.
 */
using System.Globalization;
using Mavo.Protocol.Backend;

namespace Mavo.Backend;

/// <summary>Limits every request is held to; breaking one answers "InvalidParams" before anything changes.</summary>
public static class InputRules
{
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    public const int MaxKeysPerUpdate = 64;
    public const int MaxEmailLength = AccountLimits.MaxEmailLength;
    public const int MinUserNameLength = AccountLimits.MinUserNameLength;
    public const int MaxUserNameLength = AccountLimits.MaxUserNameLength;
    public const int MaxDisplayNameLength = AccountLimits.MaxDisplayNameLength;
    public const int MinPasswordLength = AccountLimits.MinPasswordLength;
    public const int MaxPasswordLength = AccountLimits.MaxPasswordLength;
    public const int MaxUrlLength = 2_000;
    public const int MaxRoomNameLength = 64;
    public const int MaxIdsPerLookup = 25;

    /// <summary>
    /// The noun in "what" only shapes the message. Length counts UTF-16 units, so 64 pass and 65
    /// fail, and an emoji takes two.
    /// </summary>
    public static BackendError? CheckKey(string? key, string what = "key")
    {
        if (string.IsNullOrEmpty(key)) return BackendErrors.InvalidParams($"A {what} is empty.");
        if (key.Length > MaxKeyLength) return BackendErrors.InvalidParams($"A {what} is longer than {MaxKeyLength} characters.");
        if (!IsPlainText(key)) return BackendErrors.InvalidParams($"A {what} holds control characters.");
        return null;
    }

    /// <summary>
    /// Unlike a key, a value may be empty and may hold tabs or line breaks. The null arm must stay
    /// first, since the later arms read the text.
    /// </summary>
    public static BackendError? CheckValue(string? value) =>
        value is null ? BackendErrors.InvalidParams("A value is missing.")
        : value.Length > MaxValueLength ? BackendErrors.InvalidParams($"A value is longer than {MaxValueLength} characters.")
        : !IsStorableText(value) ? BackendErrors.InvalidParams("A value holds a NUL character or broken UTF-16.")
        : null;

    /// <summary>
    /// Null passes, because callers such as SharedDataService.GetAsync read it as "no filter". An
    /// empty list passes too, and duplicates count: 65 copies of one key are refused.
    /// </summary>
    public static BackendError? CheckKeyList(IReadOnlyCollection<string>? keys)
    {
        if (keys is null) return null;
        if (keys.Count > MaxKeysPerUpdate) return BackendErrors.InvalidParams($"More than {MaxKeysPerUpdate} keys.");
        foreach (var key in keys)
            if (CheckKey(key) is { } error) return error;
        return null;
    }

    public static BackendError? CheckEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email) || email.Length > MaxEmailLength || email.Any(char.IsWhiteSpace) || !IsPlainText(email))
            return InvalidEmail();
        // IndexOf gives -1 without an '@' and 0 for a leading one, so one test covers both.
        // "a@b@c" fails because the first (1) and last (3) positions differ, and "a@" because
        // nothing follows. "a@b" passes.
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1) return InvalidEmail();
        return null;
    }

    private static BackendError InvalidEmail() => BackendErrors.InvalidParams("The e-mail address is not valid.", "O endereço de e-mail não é válido.");

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    public static BackendError? CheckUserName(string? userName)
    {
        if (userName is null || userName.Length < MinUserNameLength || userName.Length > MaxUserNameLength)
            return BackendErrors.InvalidParams($"A user name has {MinUserNameLength} to {MaxUserNameLength} characters.",
                $"O nome de usuário tem de {MinUserNameLength} a {MaxUserNameLength} caracteres.");
        foreach (var c in userName)
            if (!AccountLimits.IsUserNameCharacter(c))
                return BackendErrors.InvalidParams("A user name holds only letters, digits, '_', '-' and '.'.",
                    "O nome de usuário tem só letras, números, '_', '-' e '.'.");
        return null;
    }

    /// <summary>
    /// DemoWorld finds accounts by comparing user_name_key with this result, so a change to the
    /// folding must also reach the stored keys.
    /// </summary>
    public static string UserNameKey(string userName) => userName.ToLowerInvariant();

    public static BackendError? CheckDisplayName(string? name) =>
        string.IsNullOrWhiteSpace(name) || name.Length > MaxDisplayNameLength || !IsPlainText(name)
            ? BackendErrors.InvalidParams($"A display name has 1 to {MaxDisplayNameLength} characters.",
                $"O nome de exibição tem de 1 a {MaxDisplayNameLength} caracteres.")
            : null;

    public static BackendError? CheckPassword(string? password) =>
        password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            ? BackendErrors.InvalidParams($"A password has {MinPasswordLength} to {MaxPasswordLength} characters.",
                $"A senha tem de {MinPasswordLength} a {MaxPasswordLength} caracteres.")
            : null;

    public static BackendError? CheckUrl(string? url) =>
        url is null || url.Length > MaxUrlLength || !IsPlainText(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            ? BackendErrors.InvalidParams("The address must be an absolute http or https address.")
            : null;

    /// <summary>
    /// Takes "-5" and "+5" but not " 5", "1,000" or "2147483648", which overflows; a refusal leaves
    /// value at 0.
    /// </summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Names, keys and subjects: no control characters and no broken UTF-16.</summary>
    public static bool IsPlainText(string text) => !text.Any(char.IsControl) && IsStorableText(text);

    /// <summary>
    /// Text either database keeps as given: no NUL (PostgreSQL refuses it) and no lone surrogate
    /// (it has no UTF-8 form, so one store would refuse it and the other would change it).
    /// </summary>
    public static bool IsStorableText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return false;
            // A valid pair advances i past its low half, which would otherwise look like a lone
            // surrogate on the next round. A high surrogate at the end of the text has no partner
            // and falls to the refusal below.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }
}
