using System.Globalization;
using Mavo.Game.Table.Rules;

namespace Mavo.Game.Menus;

/// <summary>The texts of the account refresh on the main menu.</summary>
public static class AccountTexts
{
    public const string LoadingText = "Loading..";

    public const string BalanceUnavailable = "Mavo: not loaded, try again later";

    public static string Balance(int hundredths) => "Mavo: " + FormatMavo(hundredths);

    public static string PlayerId(string id) => "Player ID: " + id;

    public static readonly Phrase NameSaved = new("Name saved.", "Nome salvo.");

    public static readonly Phrase NameNotSaved = new("Name not saved: ", "Nome não salvo: ");

    public static string Wins(string value, bool portuguese) => (portuguese ? "Suas Vitórias: " : "Your Wins: ") + value;

    /// <summary>Hundredths shown as Mavos with two decimals, exact for every int.</summary>
    public static string FormatMavo(int hundredths) =>
        (hundredths / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}
