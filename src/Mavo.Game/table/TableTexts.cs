/*
 * Gathers the table's wording: phrases that hold an English and a Portuguese text, fixed strings
 * with a single wording, and methods that join words with amounts or counts. The portuguese flag
 * passed by the caller picks the language. Amounts go through Money.Format, and player counts add
 * the bots and are written in the invariant culture.
 */
using System.Globalization;
using Mavo.Game.Core;
using Mavo.Game.Table.Rules;
using Mavo.Tables;

namespace Mavo.Game.Table;

/// <summary>Every message the table shows, in both languages.</summary>
public static class TableTexts
{
    /// <summary>
    /// English comes first and Portuguese second; both are strings, so a swapped pair would still
    /// compile. The texts differ in content too: only the Portuguese one tells the player to buy
    /// credits.
    /// </summary>
    public static readonly Phrase NoCredit = new(
        "You do not have credit to bet more numbers",
        "Você não tem crédito para escolher esse número! Compre créditos para apostar novamente!");

    public static readonly Phrase MaximumPicks = new(
        "You Have Chosen Maximum Numbers",
        "Você já escolheu o máximo de números!");

    /// <summary>
    /// Both texts end in a space because Won appends the amount straight after them.
    /// </summary>
    public static readonly Phrase WonPrefix = new(
        "Wow congratulations you won ",
        "Wow Você Ganhou - Uau Parabéns continue assim! ");

    public static readonly Phrase NoPicks = new(
        "You have not chosen any number. Try it in next draw!!",
        "Psiu, você não escolheu seu número, escolha no próxima vez para continuar na mesa!");

    public static readonly Phrase Lost = new(
        "Do not be discouraged choose your number again and good luck",
        "Não Ganhou dessa vez, tente de novo e boa sorte");

    public static readonly Phrase Drawing = new("Drawing table... ", "Sorteando a Mesa");

    /// <summary>
    /// This and the constants below are plain strings, not phrases, so they read the same in either
    /// language.
    /// </summary>
    public const string DrawingPrevious = "Drawing Previous Round..";
    public const string Ready = "Ready..";
    public const string Go = "Go!!";
    public const string WaitWinner = "Wait..";
    /// <summary>
    /// A single space, not an empty string, so string.IsNullOrEmpty is false for it.
    /// </summary>
    public const string Blank = " ";

    /// <summary>
    /// Only the prefix follows the language; the amount, in hundredths, and the " mavo" ending do
    /// not.
    /// </summary>
    public static string Won(int shown, bool portuguese) => WonPrefix.In(portuguese) + Money.Format(shown) + " mavo";

    public static string Mavos(int hundredths) => Money.Format(hundredths) + " Mavos";

    /// <summary>The player count always counts the bots and is shown against 20.</summary>
    public static string PlayerCount(int playersInRoom, int bots, bool portuguese) =>
        (portuguese ? "Jogadores: " : "Players: ") + (playersInRoom + bots).ToString(CultureInfo.InvariantCulture) + "/20";

    /// <summary>The player's own entry in the players list.</summary>
    public static string Me(string nickName, bool portuguese) => nickName + (portuguese ? " (você)" : " (you)");

    /// <summary>A public table's lobby label: players seen in its room plus its bots.</summary>
    public static string LobbyLabel(int playersInRoom, int bots, bool portuguese) =>
        (playersInRoom + bots).ToString(CultureInfo.InvariantCulture) + (portuguese ? " Jogadores na mesa" : " Players - Now");
}
