using Mavo.Engine;
using Mavo.Game.Data;

namespace Mavo.Game.Core;

/// <summary>Every message the player sees comes as an English and a Portuguese text; "Lang" = 1 picks Portuguese.</summary>
public static class Language
{
    public const int PortugueseValue = 1;

    /// <summary>Portuguese exactly when "Lang" is 1; absent or any other value means English.</summary>
    public static bool IsPortuguese => IsPortugueseReadingAbsentAs(0);

    /// <summary>The same rule for readers that treat a missing "Lang" as <paramref name="absentValue"/>.</summary>
    public static bool IsPortugueseReadingAbsentAs(int absentValue) => Prefs.GetInt(PrefKeys.Lang, absentValue) == PortugueseValue;

    public static string Pick(string english, string portuguese) => IsPortuguese ? portuguese : english;
}
