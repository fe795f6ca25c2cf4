using System.Globalization;

namespace Mavo.Game.Menus;

/// <summary>The outcome of the player-data checks: passed, or stopped with a message (null: stopped without one).</summary>
public sealed record PlayerDataCheck(bool Passed, string? Message)
{
    public static readonly PlayerDataCheck Pass = new(true, null);

    public static PlayerDataCheck Stop(string? message) => new(false, message);
}

/// <summary>The checks of the application form that need no backend.</summary>
public static class ApplyFormRules
{
    public const int ClubIdLength = 16;

    public static bool HasClubIdLength(string text) => text.Length == ClubIdLength;

    /// <summary>
    /// The player-data panel's checks in their order, the first failure wins. Only the day and the
    /// month are read as numbers; the year must merely be there.
    /// </summary>
    public static PlayerDataCheck CheckPlayerData(bool clubIdLengthRight, string codeText, bool codeAccepted, string email,
        string day, string month, string year, bool portuguese)
    {
        if (!clubIdLengthRight) return PlayerDataCheck.Stop(ApplyFormTexts.ClubIdLength);
        if (codeText.Length > 0 && !codeAccepted) return PlayerDataCheck.Stop(ApplyFormTexts.CodeInvalid);
        // The Portuguese form clears the line instead of asking in English.
        if (email.Length == 0) return PlayerDataCheck.Stop(portuguese ? "" : ApplyFormTexts.EmailMissing);
        if (day.Length == 0 || month.Length == 0 || year.Length == 0) return PlayerDataCheck.Stop(ApplyFormTexts.BirthMissing);
        if (!int.TryParse(day, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return PlayerDataCheck.Stop(null);
        if (d is < 1 or > 31) return PlayerDataCheck.Stop(ApplyFormTexts.DayOutOfRange);
        if (!int.TryParse(month, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) return PlayerDataCheck.Stop(null);
        if (m is < 1 or > 12) return PlayerDataCheck.Stop(ApplyFormTexts.MonthOutOfRange);
        return PlayerDataCheck.Pass;
    }

    /// <summary>The date of birth as stored: the three typed texts joined by " / ".</summary>
    public static string DateOfBirth(string day, string month, string year) => day + " / " + month + " / " + year;
}
