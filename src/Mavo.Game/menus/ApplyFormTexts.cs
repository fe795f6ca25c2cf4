namespace Mavo.Game.Menus;

/// <summary>The messages of the club application form; English only, as the operators wrote them.</summary>
public static class ApplyFormTexts
{
    public const string ClubIdLength = "Invalid Number of Letters in Club ID";
    public const string ClubIdInvalid = "Club ID Invalid";
    public const string CodeInvalid = "Invalid Agent/REFF ID";
    public const string NotAnAgent = "Not a agent ID";
    public const string NotAMember = "Not a member ID";
    public const string EmailMissing = "Please enter your email address";
    public const string BirthMissing = "Please fill your date of birth correctly";
    public const string DayOutOfRange = "Date is inappropriate";
    public const string MonthOutOfRange = "Month is inappropriate";
    public const string NumberMissing = "Please enter your contact number";
    public const string NumberNotVerified = "Please verify your contact number";

    /// <summary>The messages the code check writes; an accepted code takes them away again.</summary>
    public static readonly IReadOnlySet<string> CodeMessages = new HashSet<string> { CodeInvalid, NotAnAgent, NotAMember };
}
