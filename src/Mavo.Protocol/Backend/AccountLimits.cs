namespace Mavo.Protocol.Backend;

/// <summary>The rules the backend holds account fields to, shared so a form can show and keep them before sending.</summary>
public static class AccountLimits
{
    public const int MinUserNameLength = 3;
    public const int MaxUserNameLength = 20;
    public const int MaxEmailLength = 254;
    public const int MaxDisplayNameLength = 64;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>A user name holds letters, digits, '_', '-' and '.'.</summary>
    public static bool IsUserNameCharacter(char c) => char.IsLetterOrDigit(c) || c is '_' or '-' or '.';
}
