using System.Globalization;

namespace Mavo.Game.Core;

/// <summary>Money is an int count of hundredths of a Mavo; this is how it is shown.</summary>
public static class Money
{
    public const string PublicCoin = "$$";
    public const string ClubCoin = "##";
    public const string Promotional = "PM";

    /// <summary>"{0:0.00}" of hundredths / 100 in the invariant culture (decimal, so large balances stay exact).</summary>
    public static string Format(int hundredths) =>
        (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The amount in whole Mavos as a float, the form the prize travels in.</summary>
    public static float ToMavos(int hundredths) => hundredths / 100f;

    /// <summary>The currency of the table being played: club coin on club and league tables.</summary>
    public static string TableCurrency(bool club) => club ? ClubCoin : PublicCoin;
}
