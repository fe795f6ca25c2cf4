using System.Globalization;
using System.Security.Cryptography;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

public sealed record RewardedView(string ViewId, int Seconds);

public sealed record OfferClaim(int Offer, int Remaining, int Paid, int PromotionalBalance);

public sealed record WheelSpin(string Club, int Spins, int Rewards, int Paid, int PromotionalBalance);

public sealed record WheelProgress(string Club, int Progress, int Spins);

/// <summary>
/// The rewards a player earns by watching rewarded videos and by playing in clubs. A view is
/// opened with <see cref="StartViewAsync"/> and completed no sooner than the view lasts; a completed
/// view yields one signed receipt, and each receipt pays one offer step or one wheel spin. An
/// account has one open view at a time, so receipts come no faster than views last.
/// The counters live in the player's read-only data, where only the server writes.
/// </summary>
public sealed class RewardService(IBackendStore store, BackendOptions options, TimeProvider time)
{
    private readonly RewardReceipts _receipts = new(options.RewardReceiptKey is { Length: > 0 } key
        ? Convert.FromBase64String(key)
        : RandomNumberGenerator.GetBytes(32));

    /// <summary>Opens a view for the caller; an earlier view still open is given up.</summary>
    public Task<BackendResult<RewardedView>> StartViewAsync(Caller caller) =>
        store.WriteAsync<RewardedView>(async session =>
        {
            var now = time.Ms();
            await session.ExecuteAsync(
                "UPDATE reward_views SET voided = 1 WHERE account_id = @accountId AND completed_ms IS NULL AND voided = 0",
                new { accountId = caller.AccountId });
            var viewId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            await session.ExecuteAsync(
                "INSERT INTO reward_views (id, account_id, started_ms, voided) VALUES (@viewId, @accountId, @now, 0)",
                new { viewId, accountId = caller.AccountId, now });
            return new RewardedView(viewId, options.RewardedViewSeconds);
        });

    /// <summary>Completes the caller's open view once it has lasted its length, and signs its receipt.</summary>
    public Task<BackendResult<string>> CompleteViewAsync(Caller caller, string viewId)
    {
        if (string.IsNullOrEmpty(viewId) || viewId.Length > 64) return Task.FromResult<BackendResult<string>>(BackendErrors.InvalidParams("Not a view."));
        return store.WriteAsync<string>(async session =>
        {
            var started = await session.ExecuteScalarAsync<long?>(
                "SELECT started_ms FROM reward_views WHERE id = @viewId AND account_id = @accountId AND completed_ms IS NULL AND voided = 0",
                new { viewId, accountId = caller.AccountId });
            if (started is null) return BackendErrors.ViewNotOpen();
            var now = time.Ms();
            if (now - started.Value < options.RewardedViewSeconds * 1000L) return BackendErrors.ViewNotFinished();
            await session.ExecuteAsync("UPDATE reward_views SET completed_ms = @now WHERE id = @viewId", new { now, viewId });
            return _receipts.Issue(caller.AccountId, viewId);
        });
    }

    /// <summary>One view towards the offer: the counter goes down, and at its last view the offer pays and starts again.</summary>
    public Task<BackendResult<OfferClaim>> ClaimOfferAsync(Caller caller, int offerNumber, string receipt)
    {
        if (RewardRules.Offer(offerNumber) is not { } offer) return Task.FromResult<BackendResult<OfferClaim>>(BackendErrors.InvalidParams("The offer is 1, 2 or 3."));
        return store.WriteAsync<OfferClaim>(async session =>
        {
            var now = time.Ms();
            if (await SpendReceiptAsync(session, caller, receipt, now) is { } refused) return refused;
            var (remaining, paid) = RewardRules.AfterView(offer, await ReadCounterAsync(session, caller.AccountId, offer.CounterKey, offer.Views));
            await WriteCounterAsync(session, caller.AccountId, offer.CounterKey, remaining, now);
            var balance = await Ledger.ChangeAsync(session, caller.AccountId, CurrencyCodes.PromotionalMoney, paid,
                caller.AccountId, LedgerOperations.VideoOffer, null, null, now);
            return balance.Map(value => new OfferClaim(offer.Number, remaining, paid, value));
        });
    }

    /// <summary>One spin of the wheel in the club: takes a spin the player earned there and pays the wheel's prize.</summary>
    public Task<BackendResult<WheelSpin>> SpinWheelAsync(Caller caller, string club, string receipt)
    {
        if (CheckClub(club) is { } badClub) return Task.FromResult<BackendResult<WheelSpin>>(badClub);
        return store.WriteAsync<WheelSpin>(async session =>
        {
            var now = time.Ms();
            await LockRewardsAsync(session, caller.AccountId);
            var spins = await ReadCounterAsync(session, caller.AccountId, RewardRules.SpinsKey(club), 0);
            if (spins <= 0) return BackendErrors.NoSpinLeft();
            if (await SpendReceiptAsync(session, caller, receipt, now) is { } refused) return refused;
            var rewards = await ReadCounterAsync(session, caller.AccountId, RewardRules.RewardsKey(club), 0) + 1;
            await WriteCounterAsync(session, caller.AccountId, RewardRules.SpinsKey(club), spins - 1, now);
            await WriteCounterAsync(session, caller.AccountId, RewardRules.RewardsKey(club), rewards, now);
            var balance = await Ledger.ChangeAsync(session, caller.AccountId, CurrencyCodes.PromotionalMoney, RewardRules.WheelPrize,
                caller.AccountId, LedgerOperations.WheelSpin, null, null, now);
            return balance.Map(value => new WheelSpin(club, spins - 1, rewards, RewardRules.WheelPrize, value));
        });
    }

    /// <summary>A settled club or league draw in which the player had picks, as a write of its own.</summary>
    public Task<BackendResult<WheelProgress>> RecordClubDrawWithPicksAsync(string accountId, string club) =>
        store.WriteAsync(session => RecordClubDrawWithPicksAsync(session, accountId, club, time.Ms()));

    /// <summary>
    /// Counts a settled club or league draw in which the player had picks towards the wheel of the
    /// club (its group name), inside the caller's transaction: the settlement calls it once per
    /// player with picks, so the count moves with the draw's money or not at all.
    /// </summary>
    public static async Task<BackendResult<WheelProgress>> RecordClubDrawWithPicksAsync(IStoreSession session, string accountId, string club, long nowMs)
    {
        if (CheckClub(club) is { } badClub) return badClub;
        if (!await DataScopes.AccountExistsAsync(session, accountId)) return BackendErrors.AccountNotFound();
        await LockRewardsAsync(session, accountId);
        var (progress, spins) = RewardRules.AfterDraw(
            await ReadCounterAsync(session, accountId, RewardRules.ProgressKey(club), 0),
            await ReadCounterAsync(session, accountId, RewardRules.SpinsKey(club), 0));
        await WriteCounterAsync(session, accountId, RewardRules.ProgressKey(club), progress, nowMs);
        await WriteCounterAsync(session, accountId, RewardRules.SpinsKey(club), spins, nowMs);
        return new WheelProgress(club, progress, spins);
    }

    /// <summary>Marks the receipt's view claimed; null when it was the caller's, completed and not claimed before.</summary>
    private async Task<BackendError?> SpendReceiptAsync(IStoreSession session, Caller caller, string receipt, long now)
    {
        if (_receipts.ViewOf(caller.AccountId, receipt) is not { } viewId) return BackendErrors.InvalidReceipt();
        var claimed = await session.ExecuteAsync(
            "UPDATE reward_views SET claimed_ms = @now WHERE id = @viewId AND account_id = @accountId AND completed_ms IS NOT NULL AND claimed_ms IS NULL",
            new { now, viewId, accountId = caller.AccountId });
        return claimed == 1 ? null : BackendErrors.InvalidReceipt();
    }

    // The player's promotional balance row stands for all its reward counters: changes of one player's counters take turns.
    private static async Task LockRewardsAsync(IStoreSession session, string accountId)
    {
        if (session.Dialect == StoreDialect.Postgres)
            await session.ExecuteAsync("SELECT 1 FROM balances WHERE account_id = @accountId AND currency = @currency FOR UPDATE",
                new { accountId, currency = CurrencyCodes.PromotionalMoney });
    }

    private static async Task<int> ReadCounterAsync(IStoreSession session, string accountId, string key, int absent)
    {
        var text = await session.ExecuteScalarAsync<string?>(
            "SELECT data_value FROM player_data WHERE account_id = @accountId AND scope = @scope AND data_key = @key",
            new { accountId, scope = DataScopes.ReadOnly, key });
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : absent;
    }

    private static Task WriteCounterAsync(IStoreSession session, string accountId, string key, int value, long nowMs) =>
        DataScopes.UpsertAsync(session, accountId, DataScopes.ReadOnly, key, value.ToString(CultureInfo.InvariantCulture), DataPermission.Private, nowMs);

    private static BackendError? CheckClub(string? club) =>
        string.IsNullOrEmpty(club) ? BackendErrors.InvalidParams("The wheel belongs to a club: name it.")
        : InputRules.CheckKey(RewardRules.SpinsKey(club), "club name");
}
