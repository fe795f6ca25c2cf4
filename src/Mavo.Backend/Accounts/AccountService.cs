/*
 * Creates accounts, signs players in, checks their session tickets, and reads or changes account
 * details, with all lasting state in the backend store. Expected failures come back as
 * BackendResult errors, and input is checked before the store or the hasher is used. Methods that
 * set or check a password run the hashing through the shared Hashing pool and outside a store
 * write, then repeat inside the write any check that may have gone stale meanwhile. Tickets and
 * reset tokens are stored only as hashes, so the plain value exists just in the reply or the mail.
 * Epochs is told of an account's session epoch whenever a ticket is checked or a password reset.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>Accounts, log-ins, session tickets and password recovery.</summary>
public sealed class AccountService
{
    private readonly IBackendStore _store;
    private readonly BackendOptions _options;
    private readonly PasswordHasher _hasher;
    private readonly IMailSender _mail;
    private readonly TimeProvider _time;
    /// <summary>
    /// Its value is first asked for inside a pooled hashing job, so making it counts against the
    /// pool too. Lazy keeps the one result for later log-ins, even when several threads ask at
    /// once.
    /// </summary>
    private readonly Lazy<string> _decoyHash;

    public AccountService(IBackendStore store, BackendOptions options, IMailSender mail, TimeProvider time, SessionEpochs epochs)
    {
        _store = store;
        Epochs = epochs;
        _options = options;
        _hasher = new PasswordHasher(options.PasswordIterations);
        // Zero or a negative concurrency selects the pool's default; the queue limit is passed on
        // as configured.
        Hashing = new HashingPool(options.HashingConcurrency > 0 ? options.HashingConcurrency : HashingPool.DefaultConcurrency, options.HashingQueueLimit);
        _mail = mail;
        _time = time;
        // An unknown address costs the same hashing as a wrong password, so timing does not tell them apart.
        _decoyHash = new Lazy<string>(() => _hasher.Hash(SecretTokens.New()));
    }

    public SessionEpochs Epochs { get; }

    /// <summary>
    /// RunAsync can return a failure instead of a hash. Callers here pass that error on before they
    /// write anything.
    /// </summary>
    public HashingPool Hashing { get; }

    /// <summary>
    /// One row of the accounts table as selected through AccountColumns. The nullable texts are
    /// what an account may lack, such as the log-in fields of a social sign-in.
    /// </summary>
    internal sealed class AccountRow
    {
        public string Id { get; set; } = "";
        public string TitlePlayerId { get; set; } = "";
        public string? UserName { get; set; }
        public string? Email { get; set; }
        public string? DisplayName { get; set; }
        public string? ContactEmail { get; set; }
        public string? AvatarUrl { get; set; }
        /// <summary>
        /// Null means that no password log-in is possible: LoginWithEmailAsync refuses such an
        /// account and AddUsernamePasswordAsync may fill it.
        /// </summary>
        public string? PasswordHash { get; set; }
        public long CreatedMs { get; set; }
        /// <summary>
        /// CreateAccountAsync leaves this unset and LoginWithEmailAsync sets it, so a first e-mail
        /// log-in after sign-up still finds null.
        /// </summary>
        public long? LastLoginMs { get; set; }
    }

    /// <summary>
    /// The one select list for AccountRow; a new property needs its column here as well. The
    /// normalized email_key and user_name_key are left out because they serve only for look-ups.
    /// </summary>
    private const string AccountColumns = "id, title_player_id, user_name, email, display_name, contact_email, avatar_url, password_hash, created_ms, last_login_ms";

    /// <summary>
    /// Checks the input, hashes the password, then creates the account and its first session in a
    /// single write. The login info is read afterwards, so it already includes the opening
    /// balances.
    /// </summary>
    public async Task<BackendResult<LoginResult>> RegisterAsync(RegisterRequest request, LoginInfoRequest? info = null)
    {
        if (request is null) return BackendErrors.InvalidParams("The request is missing.");
        // The ?? chain stops at the first rule that fails, so the caller gets one error, in the
        // order user name, display name, e-mail, password.
        if ((InputRules.CheckUserName(request.UserName) ?? InputRules.CheckDisplayName(request.DisplayName)
            ?? InputRules.CheckEmail(request.Email) ?? InputRules.CheckPassword(request.Password)) is { } invalid)
            return invalid;
        // A name or address already taken is told without the cost of a hash; the write checks again.
        if (await _store.ReadAsync(session => TakenAsync(session, request.UserName, request.Email)) is { } taken) return taken;
        // Hashing is slow on purpose, so it is done before the write begins rather than while the
        // write session is held.
        var hash = await Hashing.RunAsync(() => _hasher.Hash(request.Password));
        if (!hash.IsSuccess) return hash.Error!;
        var created = await _store.WriteAsync(async session =>
        {
            var account = await CreateAccountAsync(session, request.UserName, request.DisplayName, request.Email, hash.Value);
            // A name or address taken since the early look-up ends here, before a session is made
            // for an account that does not exist.
            if (!account.IsSuccess) return BackendResult<(string, string, string)>.Failure(account.Error!);
            var ticket = await CreateSessionAsync(session, account.Value.AccountId);
            return BackendResult<(string, string, string)>.Success((account.Value.AccountId, account.Value.TitlePlayerId, ticket));
        });
        if (!created.IsSuccess) return created.Error!;
        var (accountId, titlePlayerId, sessionTicket) = created.Value;
        // The true and null say that the account is new and has no earlier log-in.
        return new LoginResult(accountId, sessionTicket, new EntityKey(titlePlayerId, EntityTypes.TitlePlayerAccount), true, null,
            await ReadLoginInfoAsync(accountId, info ?? new LoginInfoRequest()));
    }

    /// <summary>
    /// Looks the account up by normalized address, verifies the password in the pool, then opens a
    /// new session in a write. A missing account, an account without a password and a wrong
    /// password all give the same error.
    /// </summary>
    public async Task<BackendResult<LoginResult>> LoginWithEmailAsync(string email, string password, LoginInfoRequest? info = null)
    {
        if (InputRules.CheckEmail(email) is { } invalid) return invalid;
        // An over-long password cannot belong to an account that passed the password rules, so it
        // gets the ordinary wrong-password answer without costing a hash.
        if (string.IsNullOrEmpty(password) || password.Length > InputRules.MaxPasswordLength) return BackendErrors.InvalidEmailOrPassword();
        var emailKey = InputRules.EmailKey(email);
        var account = await _store.ReadAsync(session => session.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE email_key = @emailKey", new { emailKey }));
        var verified = await Hashing.RunAsync(() => _hasher.Verify(password, account?.PasswordHash ?? _decoyHash.Value));
        if (!verified.IsSuccess) return verified.Error!;
        // The null test is needed even when verification succeeds: without a stored hash the
        // comparison ran against the decoy, which must not sign anyone in.
        if (!verified.Value || account?.PasswordHash is null) return BackendErrors.InvalidEmailOrPassword();

        var ticket = await _store.WriteAsync(async session =>
        {
            var now = _time.Ms();
            // Clears only this account's expired tickets. Live ones stay, so signing in on a
            // second device does not sign the first one out.
            await session.ExecuteAsync("DELETE FROM sessions WHERE account_id = @id AND expires_ms <= @now", new { id = account.Id, now });
            await session.ExecuteAsync("UPDATE accounts SET last_login_ms = @now WHERE id = @id", new { id = account.Id, now });
            return BackendResult<string>.Success(await CreateSessionAsync(session, account.Id));
        });
        if (!ticket.IsSuccess) return ticket.Error!;
        // The row was read before the update above, so LastLoginMs is still the previous log-in,
        // not this one.
        return new LoginResult(account.Id, ticket.Value, new EntityKey(account.TitlePlayerId, EntityTypes.TitlePlayerAccount), false,
            account.LastLoginMs is { } last ? StoredTime.At(last) : null, await ReadLoginInfoAsync(account.Id, info ?? new LoginInfoRequest()));
    }

    /// <summary>The caller a session ticket stands for, while the ticket has not expired.</summary>
    public async Task<BackendResult<Caller>> AuthenticateTicketAsync(string? ticket) => (await CheckTicketAsync(ticket)).Map(check => check.Caller);

    /// <summary>The caller a live ticket stands for, with when the ticket expires and the session epoch it belongs to.</summary>
    public async Task<BackendResult<TicketCheck>> CheckTicketAsync(string? ticket)
    {
        // The length limit comes before hashing, so an oversized string costs neither a hash nor a
        // query.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > SecretTokens.MaxLength) return BackendErrors.NotAuthenticated();
        var ticketHash = SecretTokens.HashOf(ticket);
        var now = _time.Ms();
        // The nullable tuple tells "no row" from a row of default values. Expiry is strict: a
        // ticket whose expires_ms equals now is already refused.
        var found = await _store.ReadAsync(session => session.QuerySingleOrDefaultAsync<(string AccountId, string TitlePlayerId, long ExpiresMs, long Epoch)?>(
            """
            SELECT a.id, a.title_player_id, s.expires_ms, a.session_epoch FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.ticket_hash = @ticketHash AND s.expires_ms > @now
            """,
            new { ticketHash, now }));
        if (found is not { } row) return BackendErrors.NotAuthenticated();
        // Passes on the epoch just read from the store, so this instance also learns of a change
        // that was written elsewhere.
        Epochs.Observe(row.AccountId, row.Epoch);
        return new TicketCheck(new Caller(row.AccountId, row.TitlePlayerId), row.ExpiresMs, row.Epoch);
    }

    /// <summary>Mails a single-use reset link that expires after <see cref="BackendOptions.PasswordResetLifetime"/>, in the player's language; an unknown address gets no mail and the same answer.</summary>
    public async Task<BackendResult<Unit>> SendRecoveryEmailAsync(string email, bool portuguese = false)
    {
        if (InputRules.CheckEmail(email) is { } invalid) return invalid;
        var emailKey = InputRules.EmailKey(email);
        // The plain token lives only in this method and in the mailed link; the table gets its
        // hash. It is made even for an unknown address, where it is simply dropped.
        var token = SecretTokens.New();
        // The result has three outcomes: an error, a null value for an unknown address, and the
        // stored address to write to. The mail goes to that stored address, not to the text the
        // caller typed.
        var stored = await _store.WriteAsync<string?>(async session =>
        {
            var account = await session.QuerySingleOrDefaultAsync<AccountRow>(
                $"SELECT {AccountColumns} FROM accounts WHERE email_key = @emailKey", new { emailKey });
            // An unknown address gets the same answer as a known one, so the form does not tell who is registered.
            if (account?.Email is null) return (string?)null;
            // Earlier unused links stay valid beside the new one until they expire or
            // ResetPasswordAsync spends them all.
            await session.ExecuteAsync(
                "INSERT INTO password_resets (token_hash, account_id, expires_ms, used) VALUES (@hash, @id, @expires, 0)",
                new { hash = SecretTokens.HashOf(token), id = account.Id, expires = _time.Ms() + (long)_options.PasswordResetLifetime.TotalMilliseconds });
            return account.Email;
        });
        if (!stored.IsSuccess) return stored.Error!;
        if (stored.Value is null) return Unit.Value;
        // Keeps a query that the configured page already has: ".../reset" gets "?token=..." and
        // ".../reset?lang=pt" gets "&token=...". Escaping keeps the token whole inside the query.
        var link = _options.Mail.ResetPageAddress + (_options.Mail.ResetPageAddress.Contains('?') ? "&" : "?") + "token=" + Uri.EscapeDataString(token);
        try
        {
            // Sent after the write has ended, so a slow mail server does not hold the store. If
            // sending fails, the reset row remains until it expires, and a new request makes a
            // fresh token.
            await _mail.SendAsync(RecoveryMail(stored.Value, link, portuguese));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or MailKit.ProtocolException or MailKit.Net.Smtp.SmtpCommandException or System.Net.Sockets.SocketException)
        {
            return new BackendError("MailNotSent", "The recovery mail could not be sent.", 503) { PortugueseMessage = "O e-mail de recuperação não pôde ser enviado." };
        }
        return Unit.Value;
    }

    private MailMessage RecoveryMail(string to, string link, bool portuguese)
    {
        // Whole minutes, rounded: a lifetime of 100 seconds is 1.67 minutes and reads as "2".
        var minutes = _options.PasswordResetLifetime.TotalMinutes.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return portuguese
            ? new MailMessage(to, "Recuperação da conta Mavo",
                $"Alguém pediu para trocar a senha da sua conta Mavo.\r\nPara escolher uma nova senha, abra:\r\n{link}\r\n\r\nO link vale uma vez e expira em {minutes} minutos. Se você não pediu, ignore este e-mail.")
            : new MailMessage(to, "Mavo account recovery",
                $"Someone asked to reset the password of your Mavo account.\r\nTo choose a new password, open:\r\n{link}\r\n\r\nThe link works once and expires in {minutes} minutes. If you did not ask for it, ignore this mail.");
    }

    /// <summary>
    /// Sets a new password from a reset token. The token and every other reset link of the account
    /// are spent, every session ends and the room tokens issued before are no longer accepted.
    /// </summary>
    public async Task<BackendResult<Unit>> ResetPasswordAsync(string? token, string newPassword)
    {
        // Missing or over-long tokens get the same error as unknown, used and expired ones.
        if (string.IsNullOrEmpty(token) || token.Length > SecretTokens.MaxLength) return BackendErrors.InvalidResetToken();
        if (InputRules.CheckPassword(newPassword) is { } invalid) return invalid;
        var tokenHash = SecretTokens.HashOf(token);
        // The cheap look-up first: a made-up token costs no hash. The write below spends it for good.
        var live = await _store.ReadAsync(session => session.ExecuteScalarAsync<string?>(
            "SELECT account_id FROM password_resets WHERE token_hash = @tokenHash AND used = 0 AND expires_ms > @now", new { tokenHash, now = _time.Ms() }));
        if (live is null) return BackendErrors.InvalidResetToken();
        // Time passes while the hash is made, and another request may use the token or it may
        // expire. The look-up above is therefore only a filter, and the write decides.
        var hashed = await Hashing.RunAsync(() => _hasher.Hash(newPassword));
        if (!hashed.IsSuccess) return hashed.Error!;
        var hash = hashed.Value;
        var revoked = await _store.WriteAsync<(string AccountId, long Epoch)>(async session =>
        {
            var now = _time.Ms();
            // Checks and claims the token in one statement. Of two requests with the same token,
            // the first gets the account id back; the second matches no row with used = 0, gets
            // null and changes nothing.
            var accountId = await session.ExecuteScalarAsync<string?>(
                "UPDATE password_resets SET used = 1 WHERE token_hash = @tokenHash AND used = 0 AND expires_ms > @now RETURNING account_id",
                new { tokenHash, now });
            if (accountId is null) return BackendErrors.InvalidResetToken();
            // Spends the account's other links too, so an older mail cannot change the password
            // again.
            await session.ExecuteAsync("UPDATE password_resets SET used = 1 WHERE account_id = @accountId", new { accountId });
            await session.ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @accountId", new { hash, accountId });
            // Revoking belongs to the same write as the new password, so the two changes are not
            // made in separate steps.
            return (accountId, await SessionEpochs.RevokeAsync(session, accountId));
        });
        if (!revoked.IsSuccess) return revoked.Error!;
        // Done only once the write has succeeded, so Epochs is not told of an epoch that the store
        // did not keep.
        Epochs.Observe(revoked.Value.AccountId, revoked.Value.Epoch);
        return Unit.Value;
    }

    public static EntityTokenResult GetEntityToken(Caller caller) => new(caller.Entity);

    /// <summary>
    /// A null accountId means the caller's own account. Other accounts can be read too, but InfoOf
    /// blanks their addresses.
    /// </summary>
    public async Task<BackendResult<AccountInfo>> GetAccountInfoAsync(Caller caller, string? accountId)
    {
        var target = caller.AccountId;
        // TryNormalize overwrites target with the normalized form, so the query below compares
        // like with like.
        if (accountId is not null && !Identifiers.TryNormalize(accountId, out target)) return BackendErrors.InvalidParams("Not an account identifier.");
        var row = await _store.ReadAsync(session => session.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE id = @target", new { target }));
        return row is null ? BackendErrors.AccountNotFound() : InfoOf(row, caller.AccountId);
    }

    /// <summary>
    /// A name that breaks the rules cannot belong to an account created under them, so it is
    /// answered as not found rather than as bad input. The look-up uses the normalized key, not the
    /// spelling given.
    /// </summary>
    public async Task<BackendResult<AccountInfo>> GetAccountInfoByUserNameAsync(Caller caller, string userName)
    {
        if (InputRules.CheckUserName(userName) is not null) return BackendErrors.AccountNotFound();
        var key = InputRules.UserNameKey(userName);
        var row = await _store.ReadAsync(session => session.QuerySingleOrDefaultAsync<AccountRow>(
            $"SELECT {AccountColumns} FROM accounts WHERE user_name_key = @key", new { key }));
        return row is null ? BackendErrors.AccountNotFound() : InfoOf(row, caller.AccountId);
    }

    /// <summary>The title player entity of each known master account identifier; unknown ones are left out.</summary>
    public async Task<BackendResult<IReadOnlyDictionary<string, EntityKey>>> GetTitlePlayersAsync(Caller caller, IReadOnlyList<string>? accountIds)
    {
        // The upper limit matters because each distinct identifier costs a query of its own below.
        if (accountIds is null || accountIds.Count == 0 || accountIds.Count > InputRules.MaxIdsPerLookup)
            return BackendErrors.InvalidParams($"Give 1 to {InputRules.MaxIdsPerLookup} account identifiers.");
        var ids = new List<string>();
        foreach (var text in accountIds)
        {
            // One malformed identifier fails the whole request, whereas a well-formed but unknown
            // one is just left out of the answer.
            if (!Identifiers.TryNormalize(text, out var id)) return BackendErrors.InvalidParams("Not an account identifier.");
            ids.Add(id);
        }
        var rows = await _store.ReadAsync(async session =>
        {
            var found = new Dictionary<string, EntityKey>(StringComparer.Ordinal);
            // Duplicates are dropped after normalizing, so two spellings of one identifier cost
            // one query. For [A, A, B] with B unknown, two queries run and the answer holds only
            // A, under its normalized form.
            foreach (var id in ids.Distinct())
            {
                var titlePlayerId = await session.ExecuteScalarAsync<string?>("SELECT title_player_id FROM accounts WHERE id = @id", new { id });
                if (titlePlayerId is not null) found[id] = new EntityKey(titlePlayerId, EntityTypes.TitlePlayerAccount);
            }
            return found;
        });
        return rows;
    }

    public async Task<BackendResult<string>> UpdateDisplayNameAsync(Caller caller, string displayName)
    {
        if (InputRules.CheckDisplayName(displayName) is { } invalid) return invalid;
        // The update itself yields only Unit; Map puts the accepted name in its place and lets an
        // error through unchanged.
        return (await UpdateColumnAsync(caller, "display_name", displayName)).Map(_ => displayName);
    }

    public async Task<BackendResult<Unit>> UpdateAvatarUrlAsync(Caller caller, string url)
    {
        if (InputRules.CheckUrl(url) is { } invalid) return invalid;
        return await UpdateColumnAsync(caller, "avatar_url", url);
    }

    /// <summary>
    /// Changes only the contact address. The e-mail used for log-in and recovery, and its key, stay
    /// as they are.
    /// </summary>
    public async Task<BackendResult<Unit>> UpdateContactEmailAsync(Caller caller, string email)
    {
        if (InputRules.CheckEmail(email) is { } invalid) return invalid;
        return await UpdateColumnAsync(caller, "contact_email", email);
    }

    /// <summary>Gives an account without log-in credentials (a social sign-in) a user name, e-mail and password.</summary>
    public async Task<BackendResult<string>> AddUsernamePasswordAsync(Caller caller, string userName, string email, string password)
    {
        if ((InputRules.CheckUserName(userName) ?? InputRules.CheckEmail(email) ?? InputRules.CheckPassword(password)) is { } invalid) return invalid;
        // Hashed before the account is examined, so the write stays short; the price is a wasted
        // hash when the account turns out to be linked already.
        var hashed = await Hashing.RunAsync(() => _hasher.Hash(password));
        if (!hashed.IsSuccess) return hashed.Error!;
        var hash = hashed.Value;
        return await _store.WriteAsync<string>(async session =>
        {
            var account = await session.QuerySingleOrDefaultAsync<AccountRow>($"SELECT {AccountColumns} FROM accounts WHERE id = @id", new { id = caller.AccountId });
            if (account is null) return BackendErrors.AccountNotFound();
            // Either field is enough to refuse, so this method cannot replace an existing user
            // name or password.
            if (account.UserName is not null || account.PasswordHash is not null) return BackendErrors.AccountAlreadyLinked();
            // Runs in the same write as the update, so the check and the claim of the name and
            // address see the same session.
            if (await TakenAsync(session, userName, email) is { } taken) return taken;
            // Each key column must be written together with its text: look-ups and the uniqueness
            // check read only the keys, so a stale key would hide the account or block a free
            // name.
            await session.ExecuteAsync(
                "UPDATE accounts SET user_name = @userName, user_name_key = @userKey, email = @email, email_key = @emailKey, password_hash = @hash WHERE id = @id",
                new { userName, userKey = InputRules.UserNameKey(userName), email, emailKey = InputRules.EmailKey(email), hash, id = caller.AccountId });
            return userName;
        });
    }

    /// <summary>
    /// Works in the caller's write session so that the caller can add more to the same write, as
    /// RegisterAsync does with the session. It expects input that already passed InputRules and a
    /// finished hash, and checks only whether the name and address are free.
    /// </summary>
    internal async Task<BackendResult<(string AccountId, string TitlePlayerId)>> CreateAccountAsync(
        IStoreSession session, string userName, string displayName, string email, string passwordHash)
    {
        if (await TakenAsync(session, userName, email) is { } taken) return taken;
        // Two separate identifiers: this one is the row's key and owns sessions and ledger
        // entries, the other names the title player entity shown to callers.
        var accountId = Identifiers.New();
        var titlePlayerId = Identifiers.New();
        var now = _time.Ms();
        await session.ExecuteAsync(
            """
            INSERT INTO accounts (id, title_player_id, user_name, user_name_key, email, email_key, display_name, password_hash, created_ms)
            VALUES (@accountId, @titlePlayerId, @userName, @userKey, @email, @emailKey, @displayName, @passwordHash, @now)
            """,
            new { accountId, titlePlayerId, userName, userKey = InputRules.UserNameKey(userName), email, emailKey = InputRules.EmailKey(email), displayName, passwordHash, now });
        // The ledger is opened in the same session and with the same timestamp as the account, so
        // a new account does not wait for a later step to get its initial deposits.
        await Ledger.OpenAccountAsync(session, accountId, _options.InitialDeposits, now);
        return (accountId, titlePlayerId);
    }

    /// <summary>
    /// Hashes directly on the calling thread, outside the Hashing pool and its limits.
    /// </summary>
    internal string HashPassword(string password) => _hasher.Hash(password);

    /// <summary>
    /// Null means that both are free. The address is tested first, so when both are taken the
    /// caller hears about the e-mail. The answer holds only for the given session, which is why
    /// writers call it again.
    /// </summary>
    private static async Task<BackendError?> TakenAsync(IStoreSession session, string userName, string email)
    {
        if (await session.ExecuteScalarAsync<long?>("SELECT 1 FROM accounts WHERE email_key = @key", new { key = InputRules.EmailKey(email) }) is not null)
            return BackendErrors.EmailAddressNotAvailable();
        if (await session.ExecuteScalarAsync<long?>("SELECT 1 FROM accounts WHERE user_name_key = @key", new { key = InputRules.UserNameKey(userName) }) is not null)
            return BackendErrors.UsernameNotAvailable();
        return null;
    }

    /// <summary>
    /// Returns the plain ticket, which cannot be read back later because only its hash is stored.
    /// The expiry is an absolute time in milliseconds: a lifetime of one hour adds 3,600,000 to
    /// now.
    /// </summary>
    internal async Task<string> CreateSessionAsync(IStoreSession session, string accountId)
    {
        var ticket = SecretTokens.New();
        await session.ExecuteAsync("INSERT INTO sessions (ticket_hash, account_id, expires_ms) VALUES (@hash, @accountId, @expires)",
            new { hash = SecretTokens.HashOf(ticket), accountId, expires = _time.Ms() + (long)_options.SessionTicketLifetime.TotalMilliseconds });
        return ticket;
    }

    private Task<BackendResult<Unit>> UpdateColumnAsync(Caller caller, string column, string value) =>
        // The column name is one of this class's constants, never outside input.
        _store.WriteAsync<Unit>(async session =>
            await session.ExecuteAsync($"UPDATE accounts SET {column} = @value WHERE id = @id", new { value, id = caller.AccountId }) == 1
                ? Unit.Value
                : BackendErrors.AccountNotFound());

    /// <summary>The addresses are shown to the account's owner only.</summary>
    private static AccountInfo InfoOf(AccountRow row, string viewerAccountId)
    {
        var own = row.Id == viewerAccountId;
        return new AccountInfo(row.Id, new EntityKey(row.TitlePlayerId, EntityTypes.TitlePlayerAccount), row.UserName, row.DisplayName, row.AvatarUrl,
            StoredTime.At(row.CreatedMs), own ? row.Email : null, own ? row.ContactEmail : null);
    }

    /// <summary>
    /// Gathers the parts that were asked for within one read session. A part that was not requested
    /// stays null, so null is not the same as an empty collection.
    /// </summary>
    internal Task<LoginInfo> ReadLoginInfoAsync(string accountId, LoginInfoRequest want) => _store.ReadAsync(async session =>
    {
        // One row serves both the profile and the account info, and no query runs when neither is
        // wanted.
        AccountRow? account = want.Profile || want.AccountInfo
            ? await session.QuerySingleOrDefaultAsync<AccountRow>($"SELECT {AccountColumns} FROM accounts WHERE id = @accountId", new { accountId })
            : null;
        // Inventory and VirtualCurrency share this single read, so both show the same balances.
        var balances = want.Inventory || want.VirtualCurrency ? await Ledger.BalancesAsync(session, accountId) : null;
        return new LoginInfo(
            want.Profile && account is not null ? new PlayerProfile(account.Id, account.DisplayName, account.AvatarUrl) : null,
            want.AccountInfo && account is not null ? InfoOf(account, accountId) : null,
            want.UserData ? await DataScopes.ReadAsync(session, accountId, DataScopes.User, null, publicOnly: false) : null,
            want.ReadOnlyData ? await DataScopes.ReadAsync(session, accountId, DataScopes.ReadOnly, null, publicOnly: false) : null,
            want.Statistics ? await PlayerDataService.ReadStatisticsAsync(session, accountId, null) : null,
            want.TitleData ? await DataScopes.ReadTitleAsync(session, DataScopes.Title, null) : null,
            want.Inventory && balances is not null ? new Inventory(balances) : null,
            want.VirtualCurrency ? balances : null);
    });
}
