using System.Globalization;
using Mavo.Game.Core;

namespace Mavo.Game.Table.Rules;

/// <summary>The header's balance label and pick allowance.</summary>
public readonly record struct BalanceView(int Amount, string Label, int MaxChoose);

public static class HeaderBalance
{
    /// <summary>The balance less this turn's picks, and how many more stakes it covers.</summary>
    public static BalanceView Show(int amount, int picks, int stake, bool club, bool playPM)
    {
        // With amount 500, 3 picks and stake 100, left is 200: the label shows 200 and the
        // allowance is 2, while Amount in the result stays 500.
        var left = amount - picks * stake;
        return new BalanceView(amount, Label(left, club, playPM), Allowance(left, stake));
    }

    /// <summary>What a balance read from the backend makes of the header (picks are not deducted).</summary>
    public static BalanceView Read(IReadOnlyDictionary<string, int> balances, int stake, bool club, bool playPM, int promotionalMoney)
    {
        int a;
        if (club)
        {
            // A currency missing from the map counts as 0.
            a = balances.GetValueOrDefault(Money.ClubCoin);
            if (playPM) a += promotionalMoney;
        }
        else
        {
            a = balances.GetValueOrDefault(Money.PublicCoin);
        }
        return new BalanceView(a, Label(a, club, playPM), Allowance(a, stake));
    }

    public static string Label(int hundredths, bool club, bool playPM)
    {
        if (!club) return "Mavo: " + Money.Format(hundredths);
        var shown = Money.Format(hundredths);
        // The tag's colour is 213, 50, 74 in decimal, the same as the face of Sprites.ClubCoin.
        return "Club Mavo: " + (playPM ? "<color=#D5324A>" + shown + "</color>" : shown);
    }

    /// <summary>
    /// A zero stake gives 0 instead of a division error. The division drops the remainder, so 250
    /// at stake 100 allows 2.
    /// </summary>
    public static int Allowance(int hundredths, int stake) => stake == 0 ? 0 : hundredths / stake;

    /// <summary>The stake line under the table's name, in the player's language.</summary>
    public static string StakeText(int stake, bool portuguese) => (portuguese ? "de " : "of ") + Money.Format(stake) + " Mavo";

    public static string RakeNotice(int rake, bool portuguese, bool league, string leagueName)
    {
        var r = rake.ToString(CultureInfo.InvariantCulture);
        // The league wording is chosen before the language is looked at.
        if (league) return "Playing in " + leagueName + " for " + r + "% rake";
        return portuguese
            ? "Essa mesa retira " + r + "% de comissão do valor total do prêmio"
            : "This table takes " + r + "% of the prize";
    }
}
