using System.Globalization;
using System.Text.RegularExpressions;
using Mavo.Game.Core;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

/// <summary>The agent panel's pure rules: the registrations it lists, the texts it shows and the amount an agent may send.</summary>
public static partial class AgentRules
{
    public const string TotalLabel = "Total Rake: ";
    public const string TallyUnit = " Mavo";

    public static readonly Phrase AmountBad = new("Type an amount above 0 with at most 2 decimals, like 5.00 or 5,00",
        "Digite um valor maior que 0, com até 2 casas decimais, como 5,00 ou 5.00");
    public static readonly Phrase NotSufficient = new("Not Sufficient Amount to send", "Saldo insuficiente para enviar");
    public static readonly Phrase SendFailed = new("The credit could not be sent. Check your balance before you try again.",
        "Não foi possível enviar o crédito. Confira seu saldo antes de tentar de novo.");

    /// <summary>One player registered under the agent in one club, with the rake tally it has produced (hundredths).</summary>
    public readonly record struct Registration(string PlayerId, string Club, decimal Tally);

    /// <summary>
    /// The agent's read-only data as rows, in the order given: every key that is a player's
    /// identifier, "/" and a club name. A tally that is not a number counts as 0 so the player is still listed.
    /// </summary>
    public static IReadOnlyList<Registration> Registrations(IEnumerable<KeyValuePair<string, string>> data)
    {
        var rows = new List<Registration>();
        foreach (var (key, value) in data)
        {
            var cut = key.IndexOf('/', StringComparison.Ordinal);
            if (cut < 0 || cut == key.Length - 1 || !PlayerIdPattern().IsMatch(key[..cut])) continue;
            var tally = decimal.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0m;
            rows.Add(new Registration(key[..cut], key[(cut + 1)..], tally));
        }
        return rows;
    }

    [GeneratedRegex("^[0-9A-Fa-f]{16}$")]
    private static partial Regex PlayerIdPattern();

    /// <summary>A tally of hundredths in Mavos with four decimals and the unit: 75.5 gives "0.7550 Mavo".</summary>
    public static string TallyText(decimal hundredths) => Mavos(hundredths) + TallyUnit;

    public static string TotalText(decimal hundredths) => TotalLabel + Mavos(hundredths);

    private static string Mavos(decimal hundredths) => (hundredths / 100m).ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>The units an agent typed, or null: a number above 0 with "." or "," and at most two decimals, no signs or thousands separators.</summary>
    public static decimal? ParseAmount(string? typed)
    {
        var text = (typed ?? "").Trim();
        if (!AmountPattern().IsMatch(text)) return null;
        var mavos = decimal.Parse(text.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        var units = decimal.Round(mavos * 100m);
        return units > 0 ? units : null;
    }

    [GeneratedRegex(@"^[0-9]{1,15}([.,][0-9]{1,2})?$")]
    private static partial Regex AmountPattern();

    /// <summary>The units to send, or why not: the amount must parse and the agent's club balance (hundredths) must cover it.</summary>
    public static (int Units, Phrase? Refusal) CheckAmount(string? typed, int balance) =>
        ParseAmount(typed) switch
        {
            null => (0, AmountBad),
            var units when units > balance => (0, NotSufficient),
            var units => ((int)units, null),
        };

    /// <summary>The server's refusal as the agent reads it.</summary>
    public static Phrase Failure(string code) => code == ApiErrorCodes.InsufficientFunds ? NotSufficient : SendFailed;

    /// <summary>An amount as plain decimal text: 500 units give "5", 250 give "2.5".</summary>
    public static string AmountText(int units) => (units / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>What the player is told, in the sending agent's language.</summary>
    public static string PushText(bool portuguese, string agentName, int units) =>
        portuguese
            ? "Agente " + agentName + " acabou de te enviar " + AmountText(units) + " Mavos para jogar no Clube!"
            : "You have received " + AmountText(units) + " mavos from Agent " + agentName;

    public static readonly Phrase SentHeading = new("Credit sent", "Crédito enviado");

    /// <summary>The confirmation: the amount with two decimals and the player's name (its identifier while the name is unknown).</summary>
    public static string SentText(bool portuguese, int units, string name) =>
        portuguese
            ? ClubMavos(units) + " Mavos enviados para " + name + "."
            : ClubMavos(units) + " Mavos sent to " + name + ".";

    private static string ClubMavos(int units) => Money.Format(units);
}
