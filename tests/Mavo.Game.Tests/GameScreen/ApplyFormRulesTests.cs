/*
 * Tables the outcomes of ApplyFormRules.CheckPlayerData, which takes plain values and returns a
 * verdict, so no screen or backend is started.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class ApplyFormRulesTests
{
    /// <summary>
    /// Day and month are ranged separately, so 31/2 passes, and the year may be text. An empty code
    /// is optional, but two spaces count as a code that was not accepted. A refusal can carry no
    /// message: "7x" gives null, while an empty email in Portuguese gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(true, "", false, "a@b.c", "7", "3", "1990", false, true, null)]
    [InlineData(true, "", false, "a@b.c", "31", "2", "1990", false, true, null)]
    [InlineData(true, "", false, "a@b.c", "7", "3", "abcd", false, true, null)]
    [InlineData(true, "", false, "a@b.c", "0", "3", "1990", false, false, ApplyFormTexts.DayOutOfRange)]
    [InlineData(true, "", false, "a@b.c", "32", "3", "1990", false, false, ApplyFormTexts.DayOutOfRange)]
    [InlineData(true, "", false, "a@b.c", "7", "13", "1990", false, false, ApplyFormTexts.MonthOutOfRange)]
    [InlineData(true, "", false, "a@b.c", "7", "", "1990", false, false, ApplyFormTexts.BirthMissing)]
    [InlineData(true, "", false, "a@b.c", "7x", "3", "1990", false, false, null)]
    [InlineData(true, "", false, "", "7", "3", "1990", false, false, ApplyFormTexts.EmailMissing)]
    [InlineData(true, "", false, "", "7", "3", "1990", true, false, "")]
    [InlineData(true, "  ", false, "a@b.c", "7", "3", "1990", false, false, ApplyFormTexts.CodeInvalid)]
    [InlineData(true, "mavoagent", true, "a@b.c", "7", "3", "1990", false, true, null)]
    [InlineData(false, "", false, "a@b.c", "7", "3", "1990", false, false, ApplyFormTexts.ClubIdLength)]
    public void The_player_data_checks_stop_at_the_first_failure_with_its_message(bool clubIdLength, string code, bool codeAccepted,
        string email, string day, string month, string year, bool portuguese, bool passed, string? message)
    {
        var verdict = ApplyFormRules.CheckPlayerData(clubIdLength, code, codeAccepted, email, day, month, year, portuguese);

        // Compared as a pair, so null and the empty string stay different results.
        Assert.Equal((passed, message), (verdict.Passed, verdict.Message));
    }
}
