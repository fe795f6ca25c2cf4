using System.Globalization;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Bench.Rooms;

/// <summary>
/// The table rooms of the table-shaped load: even-numbered rooms are public-style tables (a
/// planet's terms, the default lobby), odd ones club-style tables of a few bench clubs (their SQL
/// lobby, rake, accumulation and a shorter draw). The server's referees and the load clients read
/// the same terms, so the clients know when the board is open.
/// </summary>
internal static class BenchTables
{
    private const int Clubs = 10;
    private const string PublicPrefix = "table-";
    private const string ClubPrefix = "Mesa ";

    public static string RoomName(int number) =>
        IsPublic(number) ? PublicPrefix + Text(number) : $"{ClubPrefix}{Text(number)}/{ClubId(number)}";

    public static LobbyId Lobby(int number) => IsPublic(number) ? LobbyId.DefaultLobby : new LobbyId(ClubId(number), LobbyKind.Sql);

    public static RoomOptions Options(int number, int maxPlayers) => IsPublic(number)
        ? new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true, EmptyRoomTtlMs = 600 }
        : new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true };

    public static TableTerms Terms(int number) => IsPublic(number)
        ? PublicTableList.TermsFor(PublicTableList.Names[number / 2 % PublicTableList.Names.Count])!
        : new TableTerms(TableKind.Club, Stake: 100, Rake: 10, DrawSeconds: 20, Bots: 5, Accumulation: 500,
            GroupId: ClubId(number), ClubName: ClubId(number), TableName: ClubPrefix + Text(number));

    /// <summary>The room number of a bench table's name, or -1.</summary>
    public static int NumberOf(string roomName)
    {
        var digits = roomName.StartsWith(PublicPrefix, StringComparison.Ordinal) ? roomName[PublicPrefix.Length..]
            : roomName.StartsWith(ClubPrefix, StringComparison.Ordinal) && roomName.IndexOf('/') is > 0 and var slash ? roomName[ClubPrefix.Length..slash]
            : "";
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    private static bool IsPublic(int number) => number % 2 == 0;

    private static string ClubId(int number) => "BENCHC1UB" + (number / 2 % Clubs).ToString("X7", CultureInfo.InvariantCulture);

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The house referee on every bench table, settling at once: the room service's share of the work alone.</summary>
internal sealed class BenchReferees : IRoomRefereeFactory
{
    private readonly InstantSettler _settler = new();

    public IRoomReferee? For(string appId, string appVersion, string roomName) =>
        BenchTables.NumberOf(roomName) is var n and >= 0 ? new TableReferee(BenchTables.Terms(n), CryptoDrawSource.Instance, _settler) : null;

    private sealed class InstantSettler : ITurnSettler
    {
        public void Prepared(TurnSettlement settlement, Action kept) => kept();

        public void Settle(TurnSettlement settlement, Action committed) => committed();
    }
}
