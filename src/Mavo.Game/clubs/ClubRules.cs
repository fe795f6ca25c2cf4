using System.Globalization;
using System.Text.RegularExpressions;
using Mavo.Game.Core;
using Mavo.Game.Lobby;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

/// <summary>The club screen's pure rules: agent key, table form checks, texts of balances, counts and history.</summary>
public static partial class ClubRules
{
    public const int MinNameLength = 5;
    public const int HistoryLength = 5;
    public const string PromotionalStar = "<color=#D5324A> * </color>";
    public const string LeagueMarker = "League";

    /// <summary>A group whose name holds "League" is a league, never listed as a club.</summary>
    public static bool IsLeague(string groupName) => groupName.Contains(LeagueMarker, StringComparison.Ordinal);

    /// <summary>
    /// The player's agent in the club: the identifier of the last key that is exactly 16 hex digits,
    /// "/" and the club name, or null when none is (a "WinHist/" + name key never qualifies).
    /// </summary>
    public static string? AgentFrom(IEnumerable<string> keys, string clubName)
    {
        string? agent = null;
        foreach (var key in keys)
            if (key.Length == 17 + clubName.Length && key.EndsWith("/" + clubName, StringComparison.Ordinal) && AgentIdPattern().IsMatch(key[..16]))
                agent = key[..16];
        return agent;
    }

    [GeneratedRegex("^[0-9A-Fa-f]{16}$")]
    private static partial Regex AgentIdPattern();

    /// <summary>A table form's verdict: the record to store, or the message for `error`.</summary>
    public sealed record FormVerdict(ClubTableRecord? Record, Phrase? Refusal);

    public static readonly Phrase NameEmpty = new("table name can not be empty", "o nome da mesa não pode ficar vazio");
    public static readonly Phrase NameShort = new("table name can not be this short", "o nome da mesa é curto demais");
    public static readonly Phrase NameTaken = new("table name is taken", "este nome de mesa já existe");
    public static readonly Phrase NameSigns = new("table name can not contain / or ?", "o nome da mesa não pode ter / ou ?");
    public static readonly Phrase StakeBad = new("stake must be above 0 with at most 2 decimals", "a aposta deve ser maior que 0, com até 2 casas decimais");
    public static readonly Phrase RakeBad = new("rake must be a whole number from 0 to 100", "o rake deve ser um número inteiro de 0 a 100");
    public static readonly Phrase DrawTimeShort = new("Draw Time cannot be less 15 seconds", "o tempo de sorteio não pode ser menor que 15 segundos");

    /// <summary>
    /// Checks a create or edit form in order: the name (trimmed) — empty, short, a public table's, with
    /// "/" or "?", another table's of this club — then stake, rake and draw time. The stake is stored
    /// with "." and two decimals; a new record starts with accumulation <paramref name="acc"/>. An
    /// edit that keeps the table's name (<paramref name="keptName"/>) is not held to the name rules,
    /// so the default "beta" stays editable.
    /// </summary>
    public static FormVerdict CheckForm(string name, string stake, string rake, string drawTime, IEnumerable<string> otherNames,
        string acc = "0", string? keptName = null)
    {
        var trimmed = name.Trim();
        Phrase? refusal =
            trimmed == keptName ? CheckNumbers(stake, rake, drawTime)
            : trimmed.Length == 0 ? NameEmpty
            : trimmed.Length < MinNameLength ? NameShort
            : PublicTables.AppTables.Contains(trimmed) ? NameTaken
            : trimmed.IndexOfAny(['/', '?']) >= 0 ? NameSigns
            : otherNames.Contains(trimmed, StringComparer.Ordinal) ? NameTaken
            : CheckNumbers(stake, rake, drawTime);
        if (refusal is not null) return new FormVerdict(null, refusal);
        var record = new ClubTableRecord(trimmed, ClubTableRecord.FormatStake(ClubTableRecord.ParseStake(stake)!.Value),
            ClubTableRecord.ParseRake(rake)!.Value.ToString(CultureInfo.InvariantCulture), drawTime.Trim(), acc);
        return new FormVerdict(record, null);
    }

    private static Phrase? CheckNumbers(string stake, string rake, string drawTime) =>
        ClubTableRecord.ParseStake(stake) is null ? StakeBad
        : ClubTableRecord.ParseRake(rake) is null ? RakeBad
        : !int.TryParse(drawTime.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds < ClubTableRecord.MinDrawTime ? DrawTimeShort
        : null;

    /// <summary>The live count text of a table button: humans in its room plus its bots, or the bots alone.</summary>
    public static string CountText(int? playersInRoom, int bots, bool portuguese) =>
        playersInRoom is int players
            ? (players + bots).ToString(CultureInfo.InvariantCulture) + (portuguese ? " Jogadores na mesa" : " Players - Now")
            : bots.ToString(CultureInfo.InvariantCulture) + (portuguese ? " Jogadores na mesa" : " players online");

    /// <summary>The accumulation badge of a table button, in the player's language.</summary>
    public static string AccumulationText(int hundredths, bool portuguese) =>
        (portuguese ? "Acumulado: " : "Accumulation: ") + Money.Format(hundredths) + " Mavos";

    /// <summary>The three balance texts of the club screen; a star marks promotional money in them.</summary>
    public sealed record BalanceTexts(string Club, string CashOut, string? Promotional);

    public static BalanceTexts Balances(int clubCoin, int promotional, bool portuguese)
    {
        var star = promotional > 0 ? PromotionalStar : "";
        var note = promotional > 0
            ? "* R$" + (promotional / 100m).ToString(CultureInfo.InvariantCulture) + (portuguese ? " esse dinheiro é promocional" : " is promotional money")
            : null;
        return new BalanceTexts("Club Mavo: " + Money.Format(clubCoin + promotional) + star, Money.Format(clubCoin) + star, note);
    }

    /// <summary>Whether a stake can be played: the club coin or the promotional money covers it.</summary>
    public static bool CanJoin(int stake, int clubCoin, int promotional) => stake <= clubCoin || stake <= promotional;

    /// <summary>The player plays with promotional money exactly when it covers the stake.</summary>
    public static bool PlaysPromotional(int promotional, int stake) => promotional >= stake;

    /// <summary>A win history entry: table name, "?", prize, "?/".</summary>
    public static string Entry(string table, string prize) => table + "?" + prize + "?/";

    /// <summary>The stored history with one more win, keeping the last five.</summary>
    public static string AddWin(string? history, string table, string prize)
    {
        var entries = (history ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries).Select(e => e + "/").ToList();
        entries.Add(Entry(table, prize));
        return string.Concat(entries.Skip(Math.Max(0, entries.Count - HistoryLength)));
    }

    /// <summary>The rows of a stored history, newest first; an entry without a name and a numeric prize is left out.</summary>
    public static IReadOnlyList<(string Table, string Prize)> HistoryRows(string history)
    {
        var rows = new List<(string, string)>();
        foreach (var entry in history.Split('/', StringSplitOptions.RemoveEmptyEntries).Reverse())
        {
            var parts = entry.Split('?');
            if (parts.Length < 2 || parts[0].Length == 0) continue;
            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var prize) || !float.IsFinite(prize)) continue;
            rows.Add((parts[0], prize.ToString("0.00", CultureInfo.InvariantCulture) + " Mavos"));
        }
        return rows;
    }
}
