/*
 * Carries out the operators' work on groups, title data, table settings, accounts and balances.
 * Methods normalize identifiers and check ranges first, then do their store work in a read or
 * write session or through ChangeBalanceAsync. Callers name accounts, but group roles and
 * applications belong to title players, so the group methods translate with TitlePlayerOfAsync
 * inside the session. Both title data setters end in SetTitleAsync, and the bot percentage is
 * written through SharedDataService's static helpers, which join the session opened here.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// What operators do outside the game. The host checks the server credential before it calls any
/// of these; the ledger records them as the operator's.
/// </summary>
public sealed class OperatorService(IBackendStore store, BackendOptions options, TimeProvider time)
{
    /// <summary>
    /// Stands where a player's account identifier would: as the one who accepts an application, as
    /// creator of a shared data group and as caller of a coin grant.
    /// </summary>
    public const string OperatorCaller = "operator";
    /// <summary>
    /// Upper bound of a listing's limit; RegistrationFormService uses it as well.
    /// </summary>
    public const int MaxListed = 500;

    /// <summary>A group with an optional first administrator.</summary>
    public async Task<BackendResult<GroupInfo>> CreateGroupAsync(string name, string? adminAccountId = null)
    {
        if (GroupQueries.CheckGroupName(name) is { } invalid) return invalid;
        string? admin = null;
        // Null means a group without an administrator, and admin then stays null. Text that is
        // given but malformed is an error and is not treated as absent.
        if (adminAccountId is not null && !Identifiers.TryNormalize(adminAccountId, out admin)) return BackendErrors.InvalidParams("Not an account identifier.");
        return await store.WriteAsync<GroupInfo>(async session =>
        {
            string? adminEntity = null;
            // The condition also assigns adminEntity. An unknown account is answered here, before
            // the group is created.
            if (admin is not null && (adminEntity = await GroupQueries.TitlePlayerOfAsync(session, admin)) is null) return BackendErrors.AccountNotFound();
            return await GroupQueries.CreateAsync(session, name, adminEntity, time.Ms());
        });
    }

    public async Task<BackendResult<Unit>> AddRoleMembersAsync(string groupId, string role, IReadOnlyList<string> accountIds)
    {
        if (!Identifiers.TryNormalize(groupId, out var group)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (!GroupRoles.IsKnown(role)) return BackendErrors.InvalidParams("A role is \"admins\", \"members\" or \"agents\".");
        // The null test must come first. Duplicates count toward the limit of 25.
        if (accountIds is null || accountIds.Count == 0 || accountIds.Count > InputRules.MaxIdsPerLookup)
            return BackendErrors.InvalidParams($"Name 1 to {InputRules.MaxIdsPerLookup} accounts.");
        // The whole list is normalized before the write session opens, so a malformed last
        // identifier is refused before the first role is added.
        var accounts = new List<string>();
        foreach (var text in accountIds)
        {
            if (!Identifiers.TryNormalize(text, out var id)) return BackendErrors.InvalidParams("Not an account identifier.");
            accounts.Add(id);
        }
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, group) is null) return BackendErrors.GroupNotFound();
            foreach (var account in accounts)
            {
                // Roles are stored for the title player, not the account. An identifier can be
                // well formed and still belong to no account, which only this lookup shows.
                if (await GroupQueries.TitlePlayerOfAsync(session, account) is not { } entity) return BackendErrors.AccountNotFound();
                await GroupQueries.AddRoleAsync(session, group, entity, role);
                // Every role holder is also a member, so membership lists show the group.
                await GroupQueries.AddRoleAsync(session, group, entity, GroupRoles.Members);
                // The entity is now a member, so a pending application would only linger in
                // ListApplicationsAsync. Deleting nothing is fine when there was none.
                await session.ExecuteAsync("DELETE FROM group_applications WHERE group_id = @group AND entity_id = @entity", new { group, entity });
            }
            return Unit.Value;
        });
    }

    public async Task<BackendResult<IReadOnlyList<GroupApplication>>> ListApplicationsAsync(string groupId)
    {
        if (!Identifiers.TryNormalize(groupId, out var group)) return BackendErrors.InvalidParams("Not a group identifier.");
        // The group is looked up first so that an unknown group gives an error, while a known
        // group without applicants gives an empty list.
        return await store.ReadAsync<BackendResult<IReadOnlyList<GroupApplication>>>(async session =>
            await GroupQueries.ByIdAsync(session, group) is null
                ? BackendErrors.GroupNotFound()
                : BackendResult<IReadOnlyList<GroupApplication>>.Success(await GroupService.ApplicationsOfAsync(session, group)));
    }

    public async Task<BackendResult<Unit>> AcceptApplicationAsync(string groupId, string applicantAccountId)
    {
        if (!Identifiers.TryNormalize(groupId, out var group)) return BackendErrors.InvalidParams("Not a group identifier.");
        if (!Identifiers.TryNormalize(applicantAccountId, out var applicant)) return BackendErrors.InvalidParams("Not an account identifier.");
        return await store.WriteAsync<Unit>(async session =>
        {
            if (await GroupQueries.ByIdAsync(session, group) is null) return BackendErrors.GroupNotFound();
            // Applications are kept by title player, so the applicant's account must be translated
            // before AcceptAsync can look for one. Its result, success or error, is the answer.
            if (await GroupQueries.TitlePlayerOfAsync(session, applicant) is not { } entity) return BackendErrors.AccountNotFound();
            return await GroupQueries.AcceptAsync(session, group, entity, OperatorCaller, time.Ms());
        });
    }

    /// <summary>Sets a title internal data key (the league list: league name → "/"-separated club group identifiers); null removes it.</summary>
    public Task<BackendResult<Unit>> SetTitleInternalDataAsync(string key, string? value) => SetTitleAsync(DataScopes.TitleInternal, key, value);

    /// <summary>Sets a title data key, which every player may read; null removes it.</summary>
    public Task<BackendResult<Unit>> SetTitleDataAsync(string key, string? value) => SetTitleAsync(DataScopes.Title, key, value);

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleInternalDataAsync() =>
        BackendResult<IReadOnlyDictionary<string, string>>.Success(await store.ReadAsync(session => DataScopes.ReadTitleAsync(session, DataScopes.TitleInternal, null)));

    /// <summary>Sets a table's "BWP", the bots' winning percentage, creating the table's shared data group when missing.</summary>
    public async Task<BackendResult<Unit>> SetTableBotWinPercentAsync(string tableName, int percent)
    {
        if (SharedDataService.CheckGroupId(tableName) is { } invalid) return invalid;
        // Both ends are allowed: 0 and 100 pass, -1 and 101 do not.
        if (percent is < 0 or > 100) return BackendErrors.InvalidParams("\"BWP\" is a percentage from 0 to 100.");
        return await store.WriteAsync<Unit>(async session =>
        {
            // One reading of the clock serves both rows, so a new group and its first value carry
            // the same time.
            var now = time.Ms();
            // The group row comes first because SharedDataService.GetAsync answers "not found"
            // without it, whatever data exists. The returned flag is ignored, since an existing
            // group is just as good.
            await SharedDataService.EnsureAsync(session, tableName, OperatorCaller, now);
            // Stored as culture-independent text, so 35 becomes "35". A former percentage is
            // overwritten.
            await SharedDataService.UpsertAsync(session, tableName, SharedDataService.BotWinPercent, percent.ToString(System.Globalization.CultureInfo.InvariantCulture), now);
            return Unit.Value;
        });
    }

    /// <summary>Credits club coin ("##") to an account; answers the new balance.</summary>
    public async Task<BackendResult<int>> GrantClubCoinAsync(string accountId, int amount)
    {
        if (!Identifiers.TryNormalize(accountId, out var account)) return BackendErrors.InvalidParams("Not an account identifier.");
        // Amounts are in hundredths, so 150 grants 1.50 coins. The cap itself is allowed; zero and
        // negative amounts are refused, so this method cannot take coins away.
        if (amount <= 0 || amount > options.CurrencyAmountCap)
            return BackendErrors.InvalidParams($"An amount is a whole number of hundredths from 1 to {options.CurrencyAmountCap}.");
        return await store.ChangeBalanceAsync(new BalanceChange(account, CurrencyCodes.ClubMavo, amount,
            OperatorCaller, LedgerOperations.OperatorGrant, null, null, time.Ms()));
    }

    public async Task<BackendResult<IReadOnlyList<AccountSummary>>> ListAccountsAsync(int offset = 0, int limit = 100)
    {
        // With offset 100 and limit 100 the answer holds the 101st to the 200th account. An offset
        // past the end gives an empty list.
        if (offset < 0 || limit is < 1 or > MaxListed) return BackendErrors.InvalidParams($"List 1 to {MaxListed} accounts from a non-negative offset.");
        // The hash column is filled with NULL to fit AccountRow without loading password hashes.
        // The id breaks ties between accounts created in the same millisecond; without it, pages
        // could repeat or skip some of them.
        var rows = await store.ReadAsync(session => session.QueryAsync<AccountService.AccountRow>(
            """
            SELECT id, title_player_id, user_name, email, display_name, contact_email, avatar_url, NULL AS password_hash, created_ms, last_login_ms
            FROM accounts ORDER BY created_ms, id LIMIT @limit OFFSET @offset
            """,
            new { limit = (long)limit, offset = (long)offset }));
        // ToList matters for the return type: a List converts implicitly to the result, but C#
        // applies no user-defined conversion to a value typed as an interface. An account that has
        // not logged in keeps a null LastLogin.
        return rows.Select(row => new AccountSummary(row.Id, row.TitlePlayerId, row.UserName, row.DisplayName, row.Email,
            StoredTime.At(row.CreatedMs), row.LastLoginMs is { } last ? StoredTime.At(last) : null)).ToList();
    }

    /// <summary>The newest ledger entries of one account and currency, newest first.</summary>
    public async Task<BackendResult<IReadOnlyList<LedgerEntry>>> GetLedgerAsync(string accountId, string currency, int limit = 100)
    {
        if (!Identifiers.TryNormalize(accountId, out var account)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (!CurrencyCodes.IsKnown(currency)) return BackendErrors.InvalidParams("Unknown currency code.");
        if (limit is < 1 or > MaxListed) return BackendErrors.InvalidParams($"List 1 to {MaxListed} entries.");
        // Sorting by id keeps a strict order even when entries share a millisecond. A well-formed
        // identifier of no account gives an empty list here, whereas AuditBalanceAsync answers an
        // error.
        var rows = await store.ReadAsync(session => session.QueryAsync<(long Id, string AccountId, string Currency, long Delta, long BalanceAfter, string CallerId, string Operation, string? Room, long? Turn, long AtMs)>(
            """
            SELECT id, account_id, currency, delta, balance_after, caller_id, operation, room, turn, at_ms
            FROM ledger WHERE account_id = @account AND currency = @currency ORDER BY id DESC LIMIT @limit
            """,
            new { account, currency, limit = (long)limit }));
        return rows.Select(row => new LedgerEntry(row.Id, row.AccountId, row.Currency, row.Delta, row.BalanceAfter, row.CallerId, row.Operation,
            row.Room, row.Turn, StoredTime.At(row.AtMs))).ToList();
    }

    /// <summary>The balance and the sum of its ledger, which are equal unless the store lost an update.</summary>
    public async Task<BackendResult<(long Balance, long LedgerSum)>> AuditBalanceAsync(string accountId, string currency)
    {
        if (!Identifiers.TryNormalize(accountId, out var account)) return BackendErrors.InvalidParams("Not an account identifier.");
        if (!CurrencyCodes.IsKnown(currency)) return BackendErrors.InvalidParams("Unknown currency code.");
        // Both figures are read in one session and returned as they are; comparing them is left to
        // the caller.
        return await store.ReadAsync<BackendResult<(long, long)>>(async session =>
        {
            // The nullable type tells a missing row from a balance of 0. Without a row for this
            // account and currency the answer is "account not found".
            var balance = await session.ExecuteScalarAsync<long?>("SELECT amount FROM balances WHERE account_id = @account AND currency = @currency", new { account, currency });
            if (balance is null) return BackendErrors.AccountNotFound();
            // COALESCE turns the sum of no entries into 0, so an untouched balance of 0 audits as
            // (0, 0). PostgreSQL sums BIGINT values as NUMERIC, and the cast brings the total back
            // to a type that reads as long.
            var sum = await session.ExecuteScalarAsync<long?>(
                "SELECT CAST(COALESCE(SUM(delta), 0) AS BIGINT) FROM ledger WHERE account_id = @account AND currency = @currency", new { account, currency }) ?? 0;
            return (balance.Value, sum);
        });
    }

    /// <summary>
    /// Null deletes the key, and deleting a missing key still succeeds. An empty string is a value
    /// like others and is stored. The key is checked in both cases, the value only when there is
    /// one.
    /// </summary>
    private async Task<BackendResult<Unit>> SetTitleAsync(string scope, string key, string? value)
    {
        if (InputRules.CheckKey(key) is { } badKey) return badKey;
        if (value is not null && InputRules.CheckValue(value) is { } badValue) return badValue;
        return await store.WriteAsync<Unit>(async session =>
        {
            if (value is null)
                await session.ExecuteAsync("DELETE FROM title_data WHERE scope = @scope AND data_key = @key", new { scope, key });
            else
                await session.ExecuteAsync(
                    "INSERT INTO title_data (scope, data_key, data_value) VALUES (@scope, @key, @value) ON CONFLICT (scope, data_key) DO UPDATE SET data_value = excluded.data_value",
                    new { scope, key, value });
            return Unit.Value;
        });
    }
}
