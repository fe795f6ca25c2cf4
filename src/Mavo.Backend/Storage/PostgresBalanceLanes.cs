using System.Collections.Concurrent;
using Npgsql;

namespace Mavo.Backend.Storage;

/// <summary>
/// Changes of one balance queue in a lane of their own. Every transaction on a balance waits for its
/// row lock, so many callers on one account would wait in turn; instead, what queued while the last
/// transaction ran is committed together: the row locked once, one update, all ledger rows, each
/// caller answered with the balance after its own change, in queue order. Different balances run in
/// parallel. A change alone in its lane runs as a plain write.
/// </summary>
internal sealed class PostgresBalanceLanes(NpgsqlDataSource source, Func<BalanceChange, Task<BackendResult<int>>> writeAlone)
{
    private const int MaxBatch = 256;

    private readonly ConcurrentDictionary<(string Account, string Currency), Lane> _lanes = new();

    public async Task<BackendResult<int>> ChangeAsync(BalanceChange change)
    {
        var queued = new QueuedChange(change);
        var key = (change.AccountId, change.Currency);
        while (true)
        {
            var lane = _lanes.GetOrAdd(key, _ => new Lane());
            bool leads;
            lock (lane)
            {
                // A lane that emptied has left the table; join the one that replaced it.
                if (lane.Retired) continue;
                lane.Queue.Enqueue(queued);
                leads = !lane.Running;
                lane.Running = true;
            }
            // The caller that finds its lane idle runs the first batch itself, sparing a hop to the
            // thread pool; later batches run on a task of their own so no caller waits for others' turns.
            if (leads && await RunBatchAsync(key, lane).ConfigureAwait(false)) _ = Task.Run(() => DrainAsync(key, lane));
            return await queued.Completion.Task.ConfigureAwait(false);
        }
    }

    private async Task DrainAsync((string, string) key, Lane lane)
    {
        while (await RunBatchAsync(key, lane).ConfigureAwait(false))
        {
        }
    }

    /// <summary>Runs what is queued; answers whether more has queued meanwhile (otherwise the lane has retired).</summary>
    private async Task<bool> RunBatchAsync((string, string) key, Lane lane)
    {
        var batch = new List<QueuedChange>();
        lock (lane)
            while (batch.Count < MaxBatch && lane.Queue.TryDequeue(out var next)) batch.Add(next);

        if (batch.Count == 1) await RunAloneAsync(batch[0]).ConfigureAwait(false);
        else await RunTogetherAsync(batch).ConfigureAwait(false);

        lock (lane)
        {
            if (lane.Queue.Count > 0) return true;
            lane.Running = false;
            lane.Retired = true;
            _lanes.TryRemove(new KeyValuePair<(string, string), Lane>(key, lane));
            return false;
        }
    }

    private async Task RunAloneAsync(QueuedChange queued)
    {
        try
        {
            queued.Completion.TrySetResult(await writeAlone(queued.Change).ConfigureAwait(false));
        }
        catch (Exception error)
        {
            queued.Completion.TrySetException(error);
        }
    }

    private async Task RunTogetherAsync(List<QueuedChange> batch)
    {
        IReadOnlyList<BackendResult<int>> results;
        try
        {
            results = await CommitTogetherAsync(batch.Select(queued => queued.Change).ToList()).ConfigureAwait(false);
        }
        catch (PostgresException)
        {
            // The database refused the transaction and undid it whole: run each change on its own, so a
            // change that cannot commit fails alone and the others still apply, in their order.
            foreach (var queued in batch) await RunAloneAsync(queued).ConfigureAwait(false);
            return;
        }
        catch (Exception error)
        {
            // Whether it committed is unknown (the connection broke): running the changes again could apply them twice.
            foreach (var queued in batch) queued.Completion.TrySetException(error);
            return;
        }
        for (var i = 0; i < batch.Count; i++) batch[i].Completion.TrySetResult(results[i]);
    }

    private async Task<IReadOnlyList<BackendResult<int>>> CommitTogetherAsync(IReadOnlyList<BalanceChange> changes)
    {
        var first = changes[0];
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);

        long? locked;
        await using (var select = new NpgsqlCommand("SELECT amount FROM balances WHERE account_id = @account AND currency = @currency FOR UPDATE", connection, transaction))
        {
            select.Parameters.AddWithValue("account", first.AccountId);
            select.Parameters.AddWithValue("currency", first.Currency);
            locked = await select.ExecuteScalarAsync().ConfigureAwait(false) is long amount ? amount : null;
        }
        if (locked is not { } balance)
        {
            await transaction.RollbackAsync().ConfigureAwait(false);
            return changes.Select(_ => BackendResult<int>.Failure(BackendErrors.AccountNotFound())).ToList();
        }

        var results = new List<BackendResult<int>>(changes.Count);
        var applied = new List<(BalanceChange Change, long After)>(changes.Count);
        foreach (var change in changes)
        {
            if (Ledger.Refusal(balance, change) is { } refused)
            {
                results.Add(refused);
                continue;
            }
            balance += change.Delta;
            applied.Add((change, balance));
            results.Add((int)balance);
        }
        if (applied.Count == 0)
        {
            await transaction.RollbackAsync().ConfigureAwait(false);
            return results;
        }

        await using (var write = new NpgsqlCommand(
            """
            WITH changed AS (UPDATE balances SET amount = @balance WHERE account_id = @account AND currency = @currency)
            INSERT INTO ledger (account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms)
            SELECT @account, @currency, entry.delta, entry.balance_after, entry.caller_id, entry.operation, entry.room, entry.turn, entry.at_ms
            FROM unnest(@deltas, @afters, @callers, @operations, @rooms, @turns, @ats)
                WITH ORDINALITY AS entry (delta, balance_after, caller_id, operation, room, turn, at_ms, position)
            ORDER BY entry.position
            """, connection, transaction))
        {
            write.Parameters.AddWithValue("balance", balance);
            write.Parameters.AddWithValue("account", first.AccountId);
            write.Parameters.AddWithValue("currency", first.Currency);
            write.Parameters.AddWithValue("deltas", applied.Select(entry => entry.Change.Delta).ToArray());
            write.Parameters.AddWithValue("afters", applied.Select(entry => entry.After).ToArray());
            write.Parameters.AddWithValue("callers", applied.Select(entry => entry.Change.CallerId).ToArray());
            write.Parameters.AddWithValue("operations", applied.Select(entry => entry.Change.Operation).ToArray());
            write.Parameters.AddWithValue("rooms", applied.Select(entry => entry.Change.Room).ToArray());
            write.Parameters.AddWithValue("turns", applied.Select(entry => entry.Change.Turn).ToArray());
            write.Parameters.AddWithValue("ats", applied.Select(entry => entry.Change.AtMs).ToArray());
            await write.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return results;
    }

    private sealed class Lane
    {
        public Queue<QueuedChange> Queue { get; } = new();
        public bool Running { get; set; }
        public bool Retired { get; set; }
    }

    private sealed class QueuedChange(BalanceChange change)
    {
        public BalanceChange Change { get; } = change;
        public TaskCompletionSource<BackendResult<int>> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
