/*
 * Plays one turn against a real server process, kills that process while DN is set and DS is not,
 * then starts the server twice more on the same data folder and audits the turn after each start.
 * The commitment read from the room before the kill is the fixed point: both audits must return
 * it, with one charge and at most one credit. A PostQueue shared with the client paces the live
 * half through RunUntilAsync, and the second half works over HTTP only. The folder outlives the
 * processes and is deleted last.
 */
using System.Net.Http.Json;
using Mavo.Engine;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Tables;
using Mavo.Testing.Rooms;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>The real server plays a turn at a public table; it is killed after the close, before the draw's commit.</summary>
public sealed class RefereeKillTests
{
    private static readonly RoomOptions PublicTable = new() { MaxPlayers = 20, PublishUserId = true, EmptyRoomTtlMs = 600 };

    [Fact]
    public async Task A_turn_fixed_at_the_close_is_settled_exactly_once_after_a_kill_and_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-e2e-referee-").FullName;
        try
        {
            var server = await ServerProcess.StartAsync(folder);
            string accountId, commitment;
            using (var http = server.Client())
            {
                (accountId, var ticket) = await server.NewPlayerAsync(http, "kept");
                using var tokenRequest = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.RoomServiceToken.TrimStart('/'))
                {
                    Content = JsonContent.Create(new RoomServiceTokenRequest("mavo"), BackendJson.Default.RoomServiceTokenRequest),
                };
                tokenRequest.Headers.Add(BackendRoutes.TicketHeader, ticket);
                // The ticket from sign-in only buys this token; the room client authenticates with
                // the account id and the token.
                var token = (await (await http.SendAsync(tokenRequest)).Content.ReadFromJsonAsync(BackendJson.Default.RoomServiceTokenResult))!.Token;

                var main = new PostQueue();
                var client = new WebSocketRoomClient(new SystemClock(), main.Post) { NickName = "kept" };
                client.SetAuthentication(accountId, token);
                client.ConnectUsingSettings(new RoomClientSettings(server.Address.ToString().TrimEnd('/'), "mavo", "1"));
                await main.RunUntilAsync(() => client.IsConnectedAndReady);
                client.JoinOrCreateRoom("Venus", PublicTable, LobbyId.DefaultLobby);
                await main.RunUntilAsync(() => client.InRoom);

                // The master starts the turn; the table commits to its number before the first pick.
                var turns = new TurnHelper(client) { TurnDuration = 30.9f };
                turns.Turn = 1;
                await main.RunUntilAsync(() => Room(client, RoomKeys.DH) is string);
                // Written by the handler below and read after the close. The ??= keeps the time
                // left when DN first arrived as an int, so later changes cannot overwrite it; the
                // subscription comes before the picks so that the first arrival is caught.
                float? leftWhenNumberCame = null;
                client.RoomPropertiesChanged += changed =>
                {
                    if (changed.ContainsKey(RoomKeys.DN) && changed[RoomKeys.DN] is int) leftWhenNumberCame ??= turns.RemainingSecondsInTurn;
                };
                commitment = (string)Room(client, RoomKeys.DH)!;
                // Takes the two lowest numbers from 1 to 35 without a mark: if only 1 were marked,
                // this gives 2 and 3. ToList fixes the choice now, since a lazy query would run
                // again after the marks below are set and give other numbers.
                var free = Enumerable.Range(1, 35).Where(n => Room(client, RoomKeys.Mark(n)) is null).Take(2).ToList();
                client.SetPlayerProperties(new Dictionary<string, object?> { [PlayerKeys.PN(0)] = free[0], [PlayerKeys.PN(1)] = free[1] });
                foreach (var n in free) client.SetRoomProperties(new Dictionary<string, object?> { [RoomKeys.Mark(n)] = 1 });

                // The board closes about 21 s after the start: the number is out, the draw and its commit 10 s away.
                await main.RunUntilAsync(() => Room(client, RoomKeys.DN) is int, TimeSpan.FromSeconds(40));
                // The master had no number before the close: it came with 10 s or less left on the shared clock.
                Assert.InRange(leftWhenNumberCame!.Value, 0f, 10.2f);
                // With DN present, a missing DS shows that the kill on the next line still falls
                // before the draw.
                Assert.Null(Room(client, RoomKeys.DS));
                await server.KillHardAsync();
                // The process has already exited, so this only releases its handle; the folder
                // stays for the restarts.
                await server.DisposeAsync();
            }

            // The first start has to finish the turn the kill cut short; the second shows that
            // starting again on a settled turn adds no further charge or credit.
            for (var start = 0; start < 2; start++)
            {
                await using var restarted = await ServerProcess.StartAsync(folder);
                using var http = restarted.Client();
                // There is no waiting or retrying here, so the turn must be settled by the time
                // this first audit is answered.
                var audit = await AuditTurnAsync(http, "Venus", 1);
                Assert.Equal(commitment, audit.Commitment);
                Assert.True(audit.Verified);
                Assert.True(audit.Settled);
                var mine = Assert.Single(audit.Picks);
                // The two picks set above cost 10 in total, and they must have survived the kill
                // under this account.
                Assert.Equal((accountId, 2, 10), (mine.AccountId, mine.Picks.Count, mine.Charge));
                // One charge, and one credit when a pick was drawn; never twice.
                Assert.Single(audit.Rows, r => r.Operation == "table_charge");
                Assert.Equal(mine.Picks.Contains(audit.Number) ? 1 : 0, audit.Rows.Count(r => r.Operation == "table_credit"));
                var balance = await restarted.AuditAsync(http, accountId, CurrencyCodes.Mavo);
                // A new account holds 10 000. With a Credit of 0 the balance must be 9 990; the
                // ledger sum below must agree with it.
                Assert.Equal(10_000 - 10 + mine.Credit, balance.Balance);
                Assert.Equal(balance.Balance, balance.LedgerSum);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Gives null when the client is in no room, when the key is missing and when its value is
    /// null, so callers can test with "is" at any moment.
    /// </summary>
    private static object? Room(IRoomClient client, string key) =>
        client.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value : null;

    /// <summary>
    /// Asks for the stored record of one turn, using the operator credential that StartAsync handed
    /// to the server. A refused call throws at the status check instead of being read as a result.
    /// </summary>
    private static async Task<OperatorAuditTurnResult> AuditTurnAsync(HttpClient http, string room, int turn)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.OperatorAuditTurn.TrimStart('/'))
        {
            Content = JsonContent.Create(new OperatorAuditTurnRequest(room, turn), BackendJson.Default.OperatorAuditTurnRequest),
        };
        request.Headers.Add(OperatorHeaders.ServerCredential, ServerProcess.Credential);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync(BackendJson.Default.OperatorAuditTurnResult))!;
    }
}
