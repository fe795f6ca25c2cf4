using System.Globalization;
using System.Text.Json;
using Mavo.Backend.Storage;
using Mavo.Tables;
using Microsoft.Extensions.Logging;

namespace Mavo.Backend;

/// <summary>Work that belongs to a turn's settlement and runs in its transaction: the rewards wheel's draw counting, a club record's accumulation.</summary>
public interface ITurnSettlementHook
{
    /// <summary>Runs once per applied settlement, inside its transaction; a failure undoes the whole settlement.</summary>
    Task AppliedAsync(IStoreSession session, TurnSettlement settlement, long nowMs);
}

/// <summary>What one turn's settlement did: whether this call applied it, and the balances it left.</summary>
public sealed record SettledTurn(bool Applied, IReadOnlyList<SettledBalance> Balances);

public sealed record SettledBalance(string AccountId, string Currency, int Amount);

/// <summary>The audit of one turn: its commitment, number and salt, the frozen picks and every ledger row it wrote.</summary>
public sealed record TurnAudit(TurnSettlement Settlement, bool Verified, bool Settled, IReadOnlyList<TurnLedgerRow> Rows);

public sealed record TurnLedgerRow(string AccountId, string Currency, long Delta, long BalanceAfter, string Operation);

/// <summary>
/// Applies the referee's turn settlements. Each one is one transaction, applied at most once per
/// commitment: a retry, a restart or a second node settles nothing twice. A settlement is kept
/// from board close on, so one the server could not apply before it stopped is applied at the next start.
/// </summary>
public sealed class TableSettlementService(IBackendStore store, TimeProvider time, ILogger? logger = null) : ITurnSettler
{
    public const string Server = "server";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Runs in every applied settlement's transaction, in order.</summary>
    public List<ITurnSettlementHook> Hooks { get; } = [];

    /// <summary>Keeps a settlement fixed at board close until it is applied.</summary>
    public Task<BackendResult<Unit>> JournalAsync(TurnSettlement settlement) =>
        store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(
                """
                INSERT INTO table_turns (commitment, room, turn, body, journaled_ms, settled_ms)
                VALUES (@commitment, @room, @turn, @body, @now, NULL) ON CONFLICT (commitment) DO NOTHING
                """,
                new { commitment = settlement.Commitment, room = settlement.Room, turn = (long)settlement.Turn, body = JsonSerializer.Serialize(settlement, Json), now = time.Ms() });
            return Unit.Value;
        });

    public Task<BackendResult<SettledTurn>> SettleAsync(TurnSettlement settlement) =>
        store.WriteAsync<SettledTurn>(async session =>
        {
            var now = time.Ms();
            var claimed = await session.ExecuteAsync(
                "UPDATE table_turns SET settled_ms = @now WHERE commitment = @commitment AND settled_ms IS NULL",
                new { now, commitment = settlement.Commitment });
            if (claimed == 0)
            {
                claimed = await session.ExecuteAsync(
                    """
                    INSERT INTO table_turns (commitment, room, turn, body, journaled_ms, settled_ms)
                    VALUES (@commitment, @room, @turn, @body, @now, @now) ON CONFLICT (commitment) DO NOTHING
                    """,
                    new { commitment = settlement.Commitment, room = settlement.Room, turn = (long)settlement.Turn, body = JsonSerializer.Serialize(settlement, Json), now });
                if (claimed == 0) return new SettledTurn(false, []);
            }
            var balances = new List<SettledBalance>();
            foreach (var entry in settlement.Players)
                if (await DataScopes.AccountExistsAsync(session, entry.AccountId))
                    await ApplyAsync(session, settlement, entry, now, balances);
            await RecordTableAsync(session, settlement, now);
            foreach (var hook in Hooks) await hook.AppliedAsync(session, settlement, now);
            return new SettledTurn(true, balances);
        });

    void ITurnSettler.Prepared(TurnSettlement settlement, Action kept) => _ = KeepAsync(settlement, kept);

    void ITurnSettler.Settle(TurnSettlement settlement, Action committed) => _ = SettleThenAsync(settlement, committed);

    /// <summary>Applies every settlement kept at a board close more than <paramref name="olderThanMs"/> ago and not applied since (a stopped server's, a failed commit's).</summary>
    public async Task<int> SettleKeptAsync(long olderThanMs)
    {
        var applied = 0;
        foreach (var settlement in await PendingAsync(olderThanMs))
        {
            var result = await SettleAsync(settlement);
            if (result is { IsSuccess: true, Value.Applied: true }) applied++;
        }
        return applied;
    }

    private async Task KeepAsync(TurnSettlement settlement, Action then)
    {
        try
        {
            var kept = await JournalAsync(settlement).ConfigureAwait(false);
            if (!kept.IsSuccess) logger?.LogError("Turn {Turn} of {Room} not kept: {Error}", settlement.Turn, settlement.Room, kept.Error!.Message);
        }
        catch (Exception e)
        {
            logger?.LogError(e, "Turn {Turn} of {Room} not kept", settlement.Turn, settlement.Room);
        }
        then();
    }

    private async Task SettleThenAsync(TurnSettlement settlement, Action committed)
    {
        try
        {
            var result = await SettleAsync(settlement).ConfigureAwait(false);
            if (result.IsSuccess) committed();
            else logger?.LogError("Turn {Turn} of {Room} not settled: {Error}", settlement.Turn, settlement.Room, result.Error!.Message);
        }
        catch (Exception e)
        {
            // It stays kept; the next sweep applies it.
            logger?.LogError(e, "Turn {Turn} of {Room} not settled", settlement.Turn, settlement.Room);
        }
    }

    /// <summary>Settlements kept at board close and not applied since <paramref name="olderThanMs"/> ago.</summary>
    public async Task<IReadOnlyList<TurnSettlement>> PendingAsync(long olderThanMs)
    {
        var before = time.Ms() - olderThanMs;
        var bodies = await store.ReadAsync(session => session.QueryAsync<string>(
            "SELECT body FROM table_turns WHERE settled_ms IS NULL AND journaled_ms <= @before ORDER BY journaled_ms", new { before }));
        return bodies.Select(body => JsonSerializer.Deserialize<TurnSettlement>(body, Json)!).ToList();
    }

    /// <summary>The latest turn of that number at that room, or null.</summary>
    public Task<TurnAudit?> AuditAsync(string room, int turn) =>
        store.ReadAsync(async session =>
        {
            var row = await session.QuerySingleOrDefaultAsync<(string Body, long? SettledMs)>(
                "SELECT body, settled_ms FROM table_turns WHERE room = @room AND turn = @turn ORDER BY journaled_ms DESC LIMIT 1",
                new { room, turn = (long)turn });
            if (row.Body is null) return null;
            var settlement = JsonSerializer.Deserialize<TurnSettlement>(row.Body, Json)!;
            var rows = await session.QueryAsync<TurnLedgerRow>(
                "SELECT account_id, currency, delta, balance_after, operation FROM ledger WHERE commitment = @commitment ORDER BY id",
                new { commitment = settlement.Commitment });
            return new TurnAudit(settlement, DrawCommitment.Verify(settlement.Commitment, settlement.Number, settlement.Salt), row.SettledMs is not null, rows);
        });

    private static async Task ApplyAsync(IStoreSession session, TurnSettlement s, SettlementEntry entry, long now, List<SettledBalance> balances)
    {
        var coin = s.Kind == TableKind.Public ? CurrencyCodes.Mavo : CurrencyCodes.ClubMavo;
        var charge = entry.Charge;
        if (s.Kind != TableKind.Public && charge > 0)
        {
            // Promotional money is spent first.
            var promotional = await session.ExecuteScalarAsync<long?>(
                "SELECT amount FROM balances WHERE account_id = @accountId AND currency = @currency",
                new { accountId = entry.AccountId, currency = CurrencyCodes.PromotionalMoney }) ?? 0;
            var fromPromotional = (int)Math.Clamp(promotional, 0, charge);
            if (fromPromotional > 0)
            {
                var left = await ChangeAsync(session, s, entry, CurrencyCodes.PromotionalMoney, -fromPromotional, LedgerOperations.TableCharge, now);
                balances.Add(new SettledBalance(entry.AccountId, CurrencyCodes.PromotionalMoney, left));
                charge -= fromPromotional;
            }
        }
        if (charge > 0) balances.Add(new SettledBalance(entry.AccountId, coin, await ChangeAsync(session, s, entry, coin, -charge, LedgerOperations.TableCharge, now)));
        if (entry.Credit > 0) balances.Add(new SettledBalance(entry.AccountId, coin, await ChangeAsync(session, s, entry, coin, entry.Credit, LedgerOperations.TableCredit, now)));
        if (entry.RaiseWins)
            await session.ExecuteAsync(
                """
                INSERT INTO player_statistics (account_id, name, stat_value) VALUES (@accountId, @name, 1)
                ON CONFLICT (account_id, name) DO UPDATE SET stat_value = player_statistics.stat_value + 1
                """,
                new { accountId = entry.AccountId, name = PlayerDataService.WinsStatistic });
        if (entry.AgentRake is { } rake && await TableCatalog.ClubOfPlayerAsync(session, s, entry.AccountId) is { } club)
            await AddAgentRakeAsync(session, entry.AccountId + "/" + club, rake, now);
    }

    private static async Task<int> ChangeAsync(IStoreSession session, TurnSettlement s, SettlementEntry entry, string currency, long delta, string operation, long now)
    {
        var result = await Ledger.ChangeAsync(session, new BalanceChange(entry.AccountId, currency, delta, Server, operation, s.Room, s.Turn, now, Commitment: s.Commitment));
        // A balance at its limit cannot take the change: the whole settlement waits and is tried again.
        return result.IsSuccess ? result.Value : throw new InvalidOperationException($"Settlement of {s.Room} turn {s.Turn}: {result.Error!.Code}");
    }

    /// <summary>The rake tally the player's agent holds for it in that club, when the player is registered under one.</summary>
    private static async Task AddAgentRakeAsync(IStoreSession session, string key, float rake, long now)
    {
        var tally = await session.QuerySingleOrDefaultAsync<(string AccountId, string Value)>(
            "SELECT account_id, data_value FROM player_data WHERE scope = @scope AND data_key = @key LIMIT 1",
            new { scope = DataScopes.ReadOnly, key });
        if (tally.AccountId is null) return;
        var held = float.TryParse(tally.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
        await DataScopes.UpsertAsync(session, tally.AccountId, DataScopes.ReadOnly, key, (held + rake).ToString(CultureInfo.InvariantCulture), DataPermission.Public, now);
    }

    /// <summary>The table's shared data: the last draws, the last winner and, when a bot's pick was drawn on a club table, the bot box.</summary>
    private static async Task RecordTableAsync(IStoreSession session, TurnSettlement s, long now)
    {
        await SharedDataService.EnsureAsync(session, s.Room, Server, now);
        var held = (await session.QueryAsync<(string Key, string Value)>(
            "SELECT data_key, data_value FROM shared_data WHERE group_id = @room", new { room = s.Room })).ToDictionary(r => r.Key, r => r.Value);
        await SharedDataService.UpsertAsync(session, s.Room, SharedDataService.LastDraws, DrawHistory.Append(held.GetValueOrDefault(SharedDataService.LastDraws), s.Number), now);
        if (s.LastWinner is { } winner) await SharedDataService.UpsertAsync(session, s.Room, SharedDataService.LastWinner, winner, now);
        if (s.BotBoxHumanPicks is { } human
            && Settlement.BotBoxAfterBotWin(s.Accumulation, human, s.Stake, s.Rake, held.GetValueOrDefault(SharedDataService.BotBox)) is { } box)
            await SharedDataService.UpsertAsync(session, s.Room, SharedDataService.BotBox, box.ToString(CultureInfo.InvariantCulture), now);
    }
}
