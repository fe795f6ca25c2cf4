/*
 * Puts parallel load on the store's ChangeBalanceAsync and checks that no change is lost, mixed up
 * with another or applied twice. The tests build BalanceChange values, send them from many tasks
 * at once, and then compare the answers with the ledger rows or with AuditBalanceAsync, which
 * returns the stored balance beside the sum of the ledger.
 */
using Mavo.Backend.Storage;
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

/// <summary>Many callers changing one balance at once, straight on the store.</summary>
public sealed class BalanceChangeTests
{
    private const int Callers = 64;
    private const int ChangesPerCaller = 25;

    /// <summary>
    /// The player is also the caller of its own change. With mustCover set, a debit larger than the
    /// balance is refused instead of taking it below zero.
    /// </summary>
    private static BalanceChange Change(Caller player, long delta, bool mustCover = false) =>
        new(player.AccountId, "##", delta, player.AccountId, "test", "Saturn", 7, 0, mustCover);

    /// <summary>
    /// Ordering by id is essential: the running sum only works out if ids follow the order in which
    /// the changes were applied.
    /// </summary>
    private static Task<IReadOnlyList<(long Id, long Delta, long BalanceAfter)>> LedgerAsync(TestBackend test, Caller player) =>
        test.Backend.Store.ReadAsync(session => session.QueryAsync<(long Id, long Delta, long BalanceAfter)>(
            "SELECT id, delta, balance_after FROM ledger WHERE account_id = @id AND currency = '##' ORDER BY id", new { id = player.AccountId }));

    [StoreTest]
    public async Task Each_caller_gets_the_balance_after_its_own_change_and_the_ledger_chains_them_in_order(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var answers = await Task.WhenAll(Enumerable.Range(0, Callers).Select(caller => Task.Run(async () =>
        {
            // Seeding with the caller's index repeats each caller's amounts on every run. Only the
            // interleaving varies.
            var random = new Random(caller);
            var mine = new List<(BalanceChange Change, BackendResult<int> Result)>();
            for (var i = 0; i < ChangesPerCaller; i++)
            {
                // Covered debits big enough to be refused now and then, beside small credits.
                var change = random.Next(3) == 0 ? Change(ana, -random.Next(1, 3_000), mustCover: true) : Change(ana, random.Next(1, 1_000));
                mine.Add((change, await test.Backend.Store.ChangeBalanceAsync(change)));
            }
            return mine;
        })));
        var all = answers.SelectMany(mine => mine).ToList();

        var ledger = await LedgerAsync(test, ana);
        // Starts at zero because a new account holds no "##". Each row's balance must then equal
        // the sum of all deltas up to it.
        var running = 0L;
        foreach (var entry in ledger)
        {
            running += entry.Delta;
            Assert.Equal(running, entry.BalanceAfter);
            Assert.True(entry.BalanceAfter >= 0, "A covered debit overdrew the balance.");
        }
        var applied = all.Where(answer => answer.Result.IsSuccess).ToList();
        Assert.Equal(applied.Count, ledger.Count);
        // Pairs of delta and resulting balance are compared as sorted lists, since the answers
        // arrive in no common order. A caller given the balance after someone else's change would
        // break the match.
        Assert.Equal(
            applied.Select(answer => (answer.Change.Delta, (long)answer.Result.Value)).Order(),
            ledger.Select(entry => (entry.Delta, entry.BalanceAfter)).Order());
        Assert.All(all.Where(answer => !answer.Result.IsSuccess), answer => Assert.Equal("InsufficientFunds", answer.Result.Error!.Code));
        // Makes sure refusals really occurred. Of 1600 changes about a third are debits averaging
        // 1500, against credits averaging 500, so the balance keeps running short.
        Assert.Contains(all, answer => !answer.Result.IsSuccess);

        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(ana.AccountId, "##")).Ok();
        Assert.Equal(running, balance);
        Assert.Equal(balance, ledgerSum);
    }

    [StoreTest]
    public async Task A_change_the_database_refuses_fails_alone_while_the_changes_queued_beside_it_apply(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // A ledger row without a caller breaks a NOT NULL column: only that write can fail.
        var refused = Change(ana, 5) with { CallerId = null! };
        // The failing change is number 32 of 64, with good changes on both sides of it.
        var changes = Enumerable.Range(0, Callers).Select(i => i == Callers / 2 ? refused : Change(ana, 1)).ToList();

        // Only the refused change may throw. The exception filter lets a failure of any other
        // change through, which fails the test.
        var outcomes = await Task.WhenAll(changes.Select(change => Task.Run(async () =>
        {
            try
            {
                return (await test.Backend.Store.ChangeBalanceAsync(change)).IsSuccess;
            }
            catch (Exception) when (ReferenceEquals(change, refused))
            {
                return false;
            }
        })));

        Assert.Equal(Callers - 1, outcomes.Count(succeeded => succeeded));
        Assert.False(outcomes[Callers / 2]);
        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(ana.AccountId, "##")).Ok();
        // 63 credits of 1 leave 63: the failed change of 5 added nothing and took no neighbour
        // down with it.
        Assert.Equal(Callers - 1, balance);
        Assert.Equal(balance, ledgerSum);
    }

    [StoreTest]
    public async Task Changes_of_an_unknown_account_each_fail_with_account_not_found(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        // A well-formed account id that was never registered, so the failure comes from the
        // missing account and not from the format.
        var ghost = new BalanceChange("0123456789ABCDEF", "##", 1, "0123456789ABCDEF", "test", null, null, 0);
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => test.Backend.Store.ChangeBalanceAsync(ghost))));
        Assert.All(results, result => Assert.Equal("AccountNotFound", result.Error?.Code));
    }
}
