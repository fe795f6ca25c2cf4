/*
 * Changes currency balances and records each change as a ledger row. OpenAccountAsync creates the
 * balance rows that ChangeAsync later updates, so it has to run first for an account. ChangeAsync
 * lets the database test the limits inside the update, and only when no row comes back does it
 * look up why and ask Refusal for the error. The methods work in the session they are given, and
 * the balance and its ledger row stay in step only if that session's work commits or rolls back as
 * one.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// The one way a balance changes: the update and its ledger row in the caller's transaction, so a
/// balance always equals the sum of its ledger.
/// </summary>
internal static class Ledger
{
    /// <summary>
    /// The limits sit in the WHERE clause, so test and change are one statement and no other writer
    /// can slip in between. A refused change and a missing balance row look alike here: no row is
    /// returned.
    /// </summary>
    private const string GuardedUpdate = """
        UPDATE balances SET amount = amount + @delta
        WHERE account_id = @accountId AND currency = @currency AND amount + @delta >= @floor AND amount + @delta <= @ceiling
        RETURNING amount
        """;

    /// <summary>
    /// Inserts a row for each known currency, with 0 where no deposit is set, because ChangeAsync
    /// only updates and would report a missing row as an unknown account. Deposits under a code
    /// outside CurrencyCodes.All are ignored. A zero deposit gets no ledger row, which leaves the
    /// sum unchanged.
    /// </summary>
    public static async Task OpenAccountAsync(IStoreSession session, string accountId, IReadOnlyDictionary<string, int> deposits, long nowMs)
    {
        foreach (var currency in CurrencyCodes.All)
        {
            var deposit = deposits.TryGetValue(currency, out var amount) ? amount : 0;
            await session.ExecuteAsync("INSERT INTO balances (account_id, currency, amount) VALUES (@accountId, @currency, @deposit)",
                new { accountId, currency, deposit = (long)deposit });
            if (deposit != 0)
                await InsertEntryAsync(session, accountId, currency, deposit, deposit, "server", LedgerOperations.InitialDeposit, null, null, nowMs, null);
        }
    }

    /// <summary>Applies <paramref name="delta"/>; with <paramref name="mustCover"/> a debit may not take the balance below zero.</summary>
    public static Task<BackendResult<int>> ChangeAsync(
        IStoreSession session, string accountId, string currency, long delta, string callerId, string operation,
        string? room, long? turn, long nowMs, bool mustCover = false) =>
        ChangeAsync(session, new BalanceChange(accountId, currency, delta, callerId, operation, room, turn, nowMs, mustCover));

    public static async Task<BackendResult<int>> ChangeAsync(IStoreSession session, BalanceChange change)
    {
        // Without MustCover a balance may go negative, down to the int range that callers receive.
        var floor = change.MustCover ? 0L : int.MinValue;
        var parameters = new
        {
            delta = change.Delta, accountId = change.AccountId, currency = change.Currency, floor, ceiling = (long)int.MaxValue,
            callerId = change.CallerId, operation = change.Operation, room = change.Room, turn = change.Turn, nowMs = change.AtMs, commitment = change.Commitment,
        };
        long? after;
        if (session.Dialect == StoreDialect.Postgres)
        {
            // One round trip for the update and its ledger row: a hot balance stays locked for less time.
            after = await session.ExecuteScalarAsync<long?>(
                $"""
                WITH changed AS ({GuardedUpdate})
                INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms, commitment)
                SELECT @accountId, @currency, @delta, amount, @callerId, @operation, @room, @turn, @nowMs, @commitment FROM changed
                RETURNING balance_after
                """,
                parameters);
        }
        else
        {
            after = await session.ExecuteScalarAsync<long?>(GuardedUpdate, parameters);
            // The ledger row is written only after an update that took effect; in the PostgreSQL
            // statement the empty "changed" set has the same effect.
            if (after is not null)
                await InsertEntryAsync(session, change.AccountId, change.Currency, change.Delta, after.Value, change.CallerId, change.Operation, change.Room, change.Turn, change.AtMs, change.Commitment);
        }
        if (after is null)
        {
            var exists = await session.ExecuteScalarAsync<long?>(
                "SELECT amount FROM balances WHERE account_id = @accountId AND currency = @currency", new { accountId = change.AccountId, currency = change.Currency });
            if (exists is null) return BackendErrors.AccountNotFound();
            // Refusal works on a balance read after the failed update, which may have changed
            // since and now allow the change. Nothing was applied, so the call must still end in
            // an error, and the fallback supplies it.
            return Refusal(exists.Value, change) ?? BackendErrors.CurrencyLimitExceeded();
        }
        return (int)after.Value;
    }

    /// <summary>Why <paramref name="change"/> may not apply to a balance of <paramref name="balance"/>, or null when it may.</summary>
    public static BackendError? Refusal(long balance, BalanceChange change)
    {
        // The sum is taken in long, so passing the int range is detected and does not wrap. A
        // balance of 300 with a delta of -500 gives -200: InsufficientFunds with MustCover,
        // allowed without it.
        var after = balance + change.Delta;
        if (change.MustCover && after < 0) return BackendErrors.InsufficientFunds();
        return after is < int.MinValue or > int.MaxValue ? BackendErrors.CurrencyLimitExceeded() : null;
    }

    private static Task InsertEntryAsync(
        IStoreSession session, string accountId, string currency, long delta, long balanceAfter,
        string callerId, string operation, string? room, long? turn, long nowMs, string? commitment) =>
        session.ExecuteAsync(
            """
            INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms, commitment)
            VALUES (@accountId, @currency, @delta, @balanceAfter, @callerId, @operation, @room, @turn, @nowMs, @commitment)
            """,
            new { accountId, currency, delta, balanceAfter, callerId, operation, room, turn, nowMs, commitment });

    public static async Task<IReadOnlyDictionary<string, int>> BalancesAsync(IStoreSession session, string accountId)
    {
        var rows = await session.QueryAsync<(string Currency, long Amount)>(
            "SELECT currency, amount FROM balances WHERE account_id = @accountId", new { accountId });
        // The cast to int loses nothing for amounts written here: deposits are ints and
        // ChangeAsync keeps results within the int range.
        return rows.ToDictionary(row => row.Currency, row => (int)row.Amount);
    }
}
