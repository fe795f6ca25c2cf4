using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Data;

namespace Mavo.Game.Clubs;

/// <summary>
/// The applicant's "Lang" as its game had it when applying, kept in its public player data: the
/// referral reward push is sent later from an administrator's device, yet is worded by the applicant's language.
/// </summary>
public static class ApplicantLanguage
{
    public const string Key = "Lang";

    /// <summary>What the applying device records: its "Lang", a missing one read as 0 (English).</summary>
    public static string Recorded => Prefs.GetInt(PrefKeys.Lang, 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the reward push goes in Portuguese: "1" yes, "0" no, any other recorded value sends no push (null).
    /// An applicant that recorded nothing (an older game) is told in <paramref name="fallbackPortuguese"/>.
    /// </summary>
    public static bool? RewardPushInPortuguese(string? recorded, bool fallbackPortuguese) => recorded switch
    {
        null => fallbackPortuguese,
        "1" => true,
        "0" => false,
        _ => null,
    };
}
