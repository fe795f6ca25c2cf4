using System.Globalization;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

public sealed record ClubCreditResult(int AgentBalance, int Amount);

/// <summary>Whether the daily reward was credited, the balance then, and the ms until the next one.</summary>
public sealed record DailyRewardClaim(bool Credited, int Balance, long MsLeft);
/// <summary>What an acceptance paid: the applicant's reward and, when one was due, the referrer's.</summary>
public sealed record AcceptanceRewards(int ApplicantAmount, string? ReferrerAccountId, int ReferrerAmount);

/// <summary>
/// Operations that act on another player's account or on data outside the caller's own. Each
/// checks the caller's right to it first and only then acts under the server's authority.
/// Pushes go through the push service, which hears of every push queued.
/// </summary>
public sealed class ServerFunctions(IBackendStore store, BackendOptions options, TimeProvider time, SessionEpochs epochs, PushService push)
{
    public const string PlayerSessionKey = "PlayerSession";
    public const string ReferrerKey = "REFF";
    public const string LeagueMarker = "League";
    public const int MaxRakeTextLength = 32;

    private readonly AttemptLimiter _pushes = new(options.PushRateLimit, options.PushRateWindow, time);

    /// <summary>
    /// Promotional money for a player whose application an administrator of the group accepted,
    /// once per (group, player) ever: leaving and being accepted again pays nothing more. With it,
    /// when the group is the house club and the player's "REFF" names another member of it, that
    /// referrer's reward, once per referred player: paid at acceptance, so registrations that
    /// nobody accepts earn nothing. Right: the caller administers the group and the player was accepted.
    /// </summary>
    public async Task<BackendResult<AcceptanceRewards>> GrantAcceptanceRewardAsync(Caller caller, string groupId, string applicantAccountId)
    {
        if (!Identifiers.TryNormalize(groupId, out var group)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (!Identifiers.TryNormalize(applicantAccountId, out var applicant)) return BackendErrors.InvalidParams("Not an account identifier.");
        return await store.WriteAsync<AcceptanceRewards>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, group) is not { } info) return BackendErrors.GroupNotFound();
            if (!await GroupQueries.HasRoleAsync(session, group, caller.TitlePlayerId, GroupRoles.Admins))
                return BackendErrors.NotAuthorized("Only the group's administrators reward an accepted application.");
            var rewarded = await session.ExecuteScalarAsync<long?>(
                "SELECT 1 FROM group_acceptances WHERE group_id = @group AND applicant_account_id = @applicant AND reward_granted = 1 LIMIT 1", new { group, applicant });
            if (rewarded is not null) return BackendErrors.AlreadyGranted("This player has had the acceptance reward of this group.");
            var claimed = await session.ExecuteAsync(
                """
                UPDATE group_acceptances SET reward_granted = 1
                WHERE reward_granted = 0 AND id = (SELECT id FROM group_acceptances
                    WHERE group_id = @group AND applicant_account_id = @applicant AND reward_granted = 0 ORDER BY accepted_ms, id LIMIT 1)
                """,
                new { group, applicant });
            if (claimed == 0) return BackendErrors.NotAuthorized("That player's application to this group has not been accepted.");
            var now = time.Ms();
            var paid = await Ledger.ChangeAsync(session, applicant, CurrencyCodes.PromotionalMoney, options.AcceptanceReward,
                caller.AccountId, LedgerOperations.AcceptanceReward, null, null, now);
            if (!paid.IsSuccess) return paid.Error!;
            var referrer = info.Name == options.HouseClubName ? await RewardReferrerAsync(session, group, applicant, caller.AccountId, now) : null;
            return new AcceptanceRewards(options.AcceptanceReward, referrer, referrer is null ? 0 : options.ReferralReward);
        });
    }

    // The referrer the accepted player named, when it is another member of the house club and this
    // player has not yet earned anyone a reward.
    private async Task<string?> RewardReferrerAsync(IStoreSession session, string house, string applicant, string acceptedBy, long now)
    {
        var named = await session.ExecuteScalarAsync<string?>(
            "SELECT data_value FROM player_data WHERE account_id = @accountId AND scope = @scope AND data_key = @key",
            new { accountId = applicant, scope = DataScopes.User, key = ReferrerKey });
        if (!Identifiers.TryNormalize(named, out var referrer) || referrer == applicant) return null;
        if (await GroupQueries.TitlePlayerOfAsync(session, referrer) is not { } referrerEntity
            || !await GroupQueries.HasRoleAsync(session, house, referrerEntity)) return null;
        var first = await session.ExecuteAsync(
            "INSERT INTO referral_rewards (referred_account_id, referrer_account_id, at_ms) VALUES (@applicant, @referrer, @now) ON CONFLICT (referred_account_id) DO NOTHING",
            new { applicant, referrer, now });
        if (first == 0) return null;
        var paid = await Ledger.ChangeAsync(session, referrer, CurrencyCodes.PromotionalMoney, options.ReferralReward,
            acceptedBy, LedgerOperations.ReferralReward, null, null, now);
        return paid.IsSuccess ? referrer : null;
    }

    /// <summary>
    /// The first-time promotional money, once per account: never again once granted, and not for a
    /// player who already has "REFF" (a referred player). "REFF" = "1" is written with it.
    /// </summary>
    public async Task<BackendResult<int>> GrantFirstPromotionAsync(Caller caller)
    {
        return await store.WriteAsync<int>(async session =>
        {
            var now = time.Ms();
            var first = await session.ExecuteAsync(
                "INSERT INTO first_promotions (account_id, at_ms) VALUES (@accountId, @now) ON CONFLICT (account_id) DO NOTHING",
                new { accountId = caller.AccountId, now });
            if (first == 0) return BackendErrors.AlreadyGranted("The first-time promotional money has been granted.");
            var marked = await session.ExecuteAsync(
                """
                INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms)
                VALUES (@accountId, @scope, @key, '1', 1, @now) ON CONFLICT (account_id, scope, data_key) DO NOTHING
                """,
                new { accountId = caller.AccountId, scope = DataScopes.User, key = ReferrerKey, now });
            if (marked == 0) return BackendErrors.AlreadyGranted("A referred player has no first-time promotional money.");
            return await Ledger.ChangeAsync(session, caller.AccountId, CurrencyCodes.PromotionalMoney, options.FirstPromotion,
                caller.AccountId, LedgerOperations.FirstPromotion, null, null, now);
        });
    }

    /// <summary>
    /// Moves club coin from the calling agent to one of its players in one transaction, so no
    /// failure can lose the amount. Right: the caller holds the "agents" role of a club in which the
    /// player is registered under it (a rake entry of the player in the caller's read-only data).
    /// The agent's balance must cover the amount.
    /// </summary>
    public async Task<BackendResult<ClubCreditResult>> SendClubCreditAsync(Caller caller, string playerAccountId, int amount)
    {
        if (!Identifiers.TryNormalize(playerAccountId, out var player)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (amount <= 0 || amount > options.CurrencyAmountCap)
            return BackendErrors.InvalidParams($"An amount is a whole number of hundredths from 1 to {options.CurrencyAmountCap}.");
        if (player == caller.AccountId) return BackendErrors.NotAuthorized("An agent cannot send credit to itself.");
        return await store.WriteAsync<ClubCreditResult>(async session =>
        {
            if (!await DataScopes.AccountExistsAsync(session, player)) return BackendErrors.AccountNotFound();
            if (!await IsAgentOfAsync(session, caller, player))
                return BackendErrors.NotAuthorized("The player is not registered under this agent.");
            var now = time.Ms();
            // Both rows are locked in identifier order, so two opposite transfers cannot deadlock.
            BackendResult<int> debit, credit;
            if (string.CompareOrdinal(caller.AccountId, player) < 0)
            {
                debit = await DebitAsync();
                if (!debit.IsSuccess) return debit.Error!;
                credit = await CreditAsync();
            }
            else
            {
                credit = await CreditAsync();
                if (!credit.IsSuccess) return credit.Error!;
                debit = await DebitAsync();
            }
            if (!debit.IsSuccess) return debit.Error!;
            if (!credit.IsSuccess) return credit.Error!;
            return new ClubCreditResult(debit.Value, amount);

            Task<BackendResult<int>> DebitAsync() => Ledger.ChangeAsync(session, caller.AccountId, CurrencyCodes.ClubMavo, -amount,
                caller.AccountId, LedgerOperations.ClubCreditSent, null, null, now, mustCover: true);
            Task<BackendResult<int>> CreditAsync() => Ledger.ChangeAsync(session, player, CurrencyCodes.ClubMavo, amount,
                caller.AccountId, LedgerOperations.ClubCreditReceived, null, null, now);
        });
    }

    /// <summary>
    /// Registers the caller under an agent: its rake entry, at "0", in the agent's read-only data
    /// (public). Right: the key is the caller's own identifier, "/" and a club name; the target holds
    /// the "agents" role of that club; the caller applied to or belongs to it; and it has no entry
    /// there yet. The tally itself only the tables' settlement moves.
    /// </summary>
    public async Task<BackendResult<Unit>> RegisterUnderAgentAsync(Caller caller, string agentAccountId, string key, string value)
    {
        if (!Identifiers.TryNormalize(agentAccountId, out var agent)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (InputRules.CheckKey(key) is { } badKey) return badKey;
        var prefix = caller.AccountId + "/";
        if (!key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || key.Length == prefix.Length)
            return BackendErrors.NotAuthorized("A player registers only its own entry: its identifier, \"/\" and the club name.");
        if (value != "0") return BackendErrors.AgentRakeIsTheTables();
        var club = key[prefix.Length..];
        return await store.WriteAsync<Unit>(async session =>
        {
            var agentEntity = await GroupQueries.TitlePlayerOfAsync(session, agent);
            if (agentEntity is null) return BackendErrors.AccountNotFound();
            if (!await GroupQueries.HasRoleInNamedGroupAsync(session, club, agentEntity, GroupRoles.Agents))
                return BackendErrors.NotAuthorized("The target is not an agent of that club.");
            if (await GroupQueries.ByNameAsync(session, club) is not { } group) return BackendErrors.GroupNotFound();
            var applied = await session.ExecuteScalarAsync<long?>(
                "SELECT 1 FROM group_applications WHERE group_id = @group AND entity_id = @entity", new { group = group.GroupId, entity = caller.TitlePlayerId });
            if (applied is null && !await GroupQueries.HasRoleAsync(session, group.GroupId, caller.TitlePlayerId))
                return BackendErrors.NotAuthorized("Only a player who applied to the club registers under its agent.");
            var registered = await session.ExecuteScalarAsync<long?>(
                "SELECT 1 FROM player_data WHERE scope = @scope AND data_key = @key LIMIT 1", new { scope = DataScopes.ReadOnly, key = prefix + club });
            if (registered is not null) return BackendErrors.AlreadyGranted("The player is registered under an agent of that club.");
            await DataScopes.UpsertAsync(session, agent, DataScopes.ReadOnly, prefix + club, value, DataPermission.Public, time.Ms());
            return Unit.Value;
        });
    }

    /// <summary>
    /// The daily reward: credits the Mavos at most once per interval of the server's time per
    /// account; otherwise answers the time left. Right: any signed-in player, for itself.
    /// </summary>
    public async Task<BackendResult<DailyRewardClaim>> ClaimDailyRewardAsync(Caller caller)
    {
        var interval = (long)options.DailyRewardInterval.TotalMilliseconds;
        return await store.WriteAsync<DailyRewardClaim>(async session =>
        {
            var now = time.Ms();
            var claimed = await session.ExecuteAsync(
                """
                INSERT INTO daily_rewards (account_id, collected_ms) VALUES (@accountId, @now)
                ON CONFLICT (account_id) DO UPDATE SET collected_ms = excluded.collected_ms WHERE daily_rewards.collected_ms <= @due
                """,
                new { accountId = caller.AccountId, now, due = now - interval });
            if (claimed == 0)
            {
                var last = await session.ExecuteScalarAsync<long>("SELECT collected_ms FROM daily_rewards WHERE account_id = @accountId", new { accountId = caller.AccountId });
                return new DailyRewardClaim(false, 0, Math.Max(0, last + interval - now));
            }
            return (await Ledger.ChangeAsync(session, caller.AccountId, CurrencyCodes.Mavo, options.DailyReward,
                TableSettlementService.Server, LedgerOperations.DailyReward, null, null, now)).Map(balance => new DailyRewardClaim(true, balance, interval));
        });
    }

    /// <summary>
    /// The caller's own signed-in flag in its internal data: "1" after sign-in, "0" at log-out. Log-out
    /// also ends the account's sessions: its tickets and the room tokens issued before it.
    /// </summary>
    public async Task<BackendResult<Unit>> SetPlayerSessionAsync(Caller caller, string value)
    {
        if (value is not ("0" or "1")) return BackendErrors.InvalidParams("\"PlayerSession\" is \"0\" or \"1\".");
        var epoch = await store.WriteAsync<long?>(async session =>
        {
            await DataScopes.UpsertAsync(session, caller.AccountId, DataScopes.Internal, PlayerSessionKey, value, DataPermission.Private, time.Ms());
            return BackendResult<long?>.Success(value == "0" ? await SessionEpochs.RevokeAsync(session, caller.AccountId) : null);
        });
        if (!epoch.IsSuccess) return epoch.Error!;
        if (epoch.Value is { } revoked) epochs.Observe(caller.AccountId, revoked);
        return Unit.Value;
    }

    /// <summary>A push to another player, queued for each of its devices. Right: any signed-in player, within the length and rate limits.</summary>
    public async Task<BackendResult<Unit>> SendPushAsync(Caller caller, string recipientAccountId, string? subject, string message, IReadOnlyDictionary<string, string>? data = null)
    {
        if (!Identifiers.TryNormalize(recipientAccountId, out var recipient)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (subject is { } given && (given.Length > options.PushSubjectMaxLength || !InputRules.IsPlainText(given)))
            return BackendErrors.InvalidParams($"A push subject has at most {options.PushSubjectMaxLength} characters.");
        if (string.IsNullOrEmpty(message) || message.Length > options.PushMessageMaxLength || !InputRules.IsStorableText(message))
            return BackendErrors.InvalidParams($"A push message has 1 to {options.PushMessageMaxLength} characters.");
        if (PushService.CheckData(data) is { } badData) return badData;
        if (!_pushes.TryRecord(caller.AccountId)) return BackendErrors.PushRateLimited();
        var queued = await store.WriteAsync<IReadOnlyList<string>>(async session =>
        {
            if (!await DataScopes.AccountExistsAsync(session, recipient)) return BackendErrors.AccountNotFound();
            return BackendResult<IReadOnlyList<string>>.Success(await push.QueueForAccountAsync(
                session, recipient, caller.AccountId, string.IsNullOrEmpty(subject) ? null : subject, message, data, time.Ms()));
        });
        if (!queued.IsSuccess) return queued.Error!;
        push.NotifyQueued(queued.Value);
        return Unit.Value;
    }

    /// <summary>The league list: title internal data entries whose key, a league name, contains "League". Right: any signed-in player.</summary>
    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetLeagueListAsync(Caller caller)
    {
        var all = await store.ReadAsync(session => DataScopes.ReadTitleAsync(session, DataScopes.TitleInternal, null));
        return all.Where(entry => entry.Key.Contains(LeagueMarker, StringComparison.Ordinal))
            .ToDictionary(entry => entry.Key, entry => entry.Value, StringComparer.Ordinal);
    }

    private static async Task<bool> IsAgentOfAsync(IStoreSession session, Caller agent, string player)
    {
        var prefix = player + "/";
        var keys = await session.QueryAsync<string>(
            "SELECT data_key FROM player_data WHERE account_id = @accountId AND scope = @scope", new { accountId = agent.AccountId, scope = DataScopes.ReadOnly });
        foreach (var key in keys)
            if (key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && key.Length > prefix.Length
                && await GroupQueries.HasRoleInNamedGroupAsync(session, key[prefix.Length..], agent.TitlePlayerId, GroupRoles.Agents))
                return true;
        return false;
    }
}
