/*
 * Runs account registration, log-in, session tickets, password recovery, profile changes and
 * hashing against a real backend, once per StoreKind wherever a store is involved. Each store test
 * opens its own backend, gets players from RegisterAsync or the NewAsync helper, and unwraps
 * answers with Ok(), which hands back the value, or Fails(code), which hands back the error.
 * Expiry is reached by moving the backend's clock with Time.Advance, never by waiting, and
 * recovery mail is read from Mail.Sent. The two hasher tests need neither store nor backend.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class AccountTests
{
    [StoreTest]
    public async Task A_registered_player_logs_in_and_the_ticket_names_it(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var accounts = test.Backend.Accounts;
        var registered = (await accounts.RegisterAsync(new RegisterRequest("ana", "Ana", "Ana@Example.test", Players.Password))).Ok();
        Assert.Equal(EntityTypes.TitlePlayerAccount, registered.Entity.Type);
        // The anchors make this exactly 16 upper-case hex digits. The entity id has the same
        // shape.
        Assert.Matches("^[0-9A-F]{16}$", registered.AccountId);
        Assert.Matches("^[0-9A-F]{16}$", registered.Entity.Id);

        var login = (await accounts.LoginWithEmailAsync("ana@example.TEST", Players.Password)).Ok();
        Assert.Equal(registered.AccountId, login.AccountId);
        // A log-in issues a ticket of its own instead of handing back the one from the
        // registration.
        Assert.NotEqual(registered.SessionTicket, login.SessionTicket);
        var caller = (await accounts.AuthenticateTicketAsync(login.SessionTicket)).Ok();
        // The ticket alone is enough to recover both ids: the account's and the title player's.
        Assert.Equal(new Caller(registered.AccountId, registered.Entity.Id), caller);
        Assert.Equal(registered.Entity, AccountService.GetEntityToken(caller).Entity);
    }

    /// <summary>
    /// The rows leave out the StoreKind, which StoreTest supplies. The first row has a registered
    /// address with a wrong password, the second an address nobody registered. Both must give the
    /// same code and status 401, so the answer does not tell which addresses exist.
    /// </summary>
    [StoreTest]
    [InlineData("ana@example.test", "wrongpass1")]
    [InlineData("nobody@example.test", "secret123")]
    public async Task A_wrong_password_and_an_unknown_address_fail_alike(StoreKind store, string email, string password)
    {
        await using var test = await TestBackend.OpenAsync(store);
        await test.Backend.NewAsync("ana");
        var error = (await test.Backend.Accounts.LoginWithEmailAsync(email, password)).Fails("InvalidEmailOrPassword");
        Assert.Equal(401, error.Status);
    }

    /// <summary>
    /// Each row collides in one field and leaves the other free, so the code shows which check
    /// refused it: the same user name, the user name in capitals, then the address in another case
    /// beside the free name "bob".
    /// </summary>
    [StoreTest]
    [InlineData("ana", "bob@example.test", "UsernameNotAvailable")]
    [InlineData("ANA", "bob@example.test", "UsernameNotAvailable")]
    [InlineData("bob", "ANA@example.test", "EmailAddressNotAvailable")]
    public async Task Taken_names_and_addresses_are_refused(StoreKind store, string userName, string email, string code)
    {
        await using var test = await TestBackend.OpenAsync(store);
        await test.Backend.NewAsync("ana");
        (await test.Backend.Accounts.RegisterAsync(new RegisterRequest(userName, userName, email, Players.Password))).Fails(code);
        // Only the first "ana" is listed, so the refused registration left no account behind.
        Assert.Single((await test.Backend.Operator.ListAccountsAsync()).Ok());
    }

    /// <summary>
    /// Looking the address up before inserting would not be enough here, since many callers can
    /// find it free at the same moment. The decision has to be made where the row is written.
    /// </summary>
    [StoreTest]
    public async Task Registrations_racing_for_one_address_let_exactly_one_through(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        // The user names differ ("racer0" to "racer31"), so the shared address is the only thing
        // that can collide. WhenAll enumerates the whole sequence first, which starts all 32 calls
        // before any is awaited.
        var results = await Task.WhenAll(Enumerable.Range(0, 32).Select(i =>
            test.Backend.Accounts.RegisterAsync(new RegisterRequest("racer" + i, "Racer", "race@example.test", Players.Password))));
        Assert.Single(results, result => result.IsSuccess);
        // The 31 losers must get the ordinary refusal. An exception from the store would instead
        // surface at the WhenAll above.
        Assert.All(results.Where(result => !result.IsSuccess), result => Assert.Equal("EmailAddressNotAvailable", result.Error!.Code));
        Assert.Single((await test.Backend.Operator.ListAccountsAsync()).Ok());
    }

    /// <summary>
    /// Each row spoils one field: an empty user name, a space in it, an empty display name, an
    /// address without an at sign, a password of 6 characters and a user name of 25.
    /// </summary>
    [StoreTest]
    [InlineData("", "Ana", "ana@example.test", "secret123")]
    [InlineData("a b", "Ana", "ana@example.test", "secret123")]
    [InlineData("ana", "", "ana@example.test", "secret123")]
    [InlineData("ana", "Ana", "not-an-address", "secret123")]
    [InlineData("ana", "Ana", "ana@example.test", "short1")]
    [InlineData("averyveryverylongusername", "Ana", "ana@example.test", "secret123")]
    public async Task Bad_sign_up_input_is_invalid_params_and_creates_nothing(StoreKind store, string userName, string displayName, string email, string password)
    {
        await using var test = await TestBackend.OpenAsync(store);
        (await test.Backend.Accounts.RegisterAsync(new RegisterRequest(userName, displayName, email, password))).Fails("InvalidParams");
        // Validation has to finish before anything is written, so the account list is still empty.
        Assert.Empty((await test.Backend.Operator.ListAccountsAsync()).Ok());
    }

    [StoreTest]
    public async Task A_ticket_expires_after_its_lifetime(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store, options => options.SessionTicketLifetime = TimeSpan.FromHours(2));
        var ticket = (await test.Backend.Accounts.RegisterAsync(new RegisterRequest("ana", "Ana", "ana@example.test", Players.Password))).Ok().SessionTicket;
        // With a lifetime of 2 h the ticket still works at 1:59:59 and is refused at exactly
        // 2:00:00, so the end of the lifetime is exclusive. The successful check at 1:59:59 does
        // not extend it either.
        test.Time.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        (await test.Backend.Accounts.AuthenticateTicketAsync(ticket)).Ok();
        test.Time.Advance(TimeSpan.FromSeconds(1));
        (await test.Backend.Accounts.AuthenticateTicketAsync(ticket)).Fails("NotAuthenticated");
    }

    /// <summary>
    /// A null, an empty and an unknown ticket all come back as an ordinary failure with status 401,
    /// not as an exception, so callers can pass on whatever they received.
    /// </summary>
    [StoreTest]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-ticket")]
    public async Task Missing_or_unknown_tickets_are_not_authenticated(StoreKind store, string? ticket)
    {
        await using var test = await TestBackend.OpenAsync(store);
        Assert.Equal(401, (await test.Backend.Accounts.AuthenticateTicketAsync(ticket)).Fails("NotAuthenticated").Status);
    }

    [StoreTest]
    public async Task Neither_the_password_nor_the_ticket_is_stored_in_the_clear(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var login = (await test.Backend.Accounts.RegisterAsync(new RegisterRequest("ana", "Ana", "ana@example.test", Players.Password))).Ok();
        // Reads the hash columns with plain SQL, past the account service, so the checks see what
        // the tables really hold.
        var stored = await test.Backend.Store.ReadAsync(async session =>
            string.Join("|", await session.QueryAsync<string>("SELECT password_hash FROM accounts"))
            + string.Join("|", await session.QueryAsync<string>("SELECT ticket_hash FROM sessions")));
        Assert.DoesNotContain(Players.Password, stored);
        Assert.DoesNotContain(login.SessionTicket, stored);
        // The password hash comes first in the joined text, which is why a prefix check is enough.
        // The test backend hashes with 1000 iterations, where the hasher's default is 600000.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
    }

    /// <summary>
    /// Covers the text these objects give when printed, for instance into a log. A new secret
    /// member on one of them belongs in the list of secrets checked at the end.
    /// </summary>
    [StoreTest]
    public async Task Printing_sign_ups_and_sessions_leaves_the_secrets_out(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var request = new RegisterRequest("ana", "Ana", "ana@example.test", Players.Password);
        var result = await test.Backend.Accounts.RegisterAsync(request);
        var demo = new DemoWorldRequest("admin@mavo.test", "adminpass1", "agent@mavo.test", "agentpass2");
        var printed = string.Join("\n", request.ToString(), result.ToString(), result.Value.ToString(), demo.ToString());
        // The address and account id must still appear. Without these two checks, printing nothing
        // at all would pass.
        Assert.Contains("ana@example.test", printed);
        Assert.Contains(result.Value.AccountId, printed);
        foreach (var secret in new[] { Players.Password, result.Value.SessionTicket, "adminpass1", "agentpass2" })
            Assert.DoesNotContain(secret, printed);
    }

    [Fact]
    public void The_default_hash_uses_600000_iterations_and_verifies_only_the_same_password()
    {
        var hasher = new PasswordHasher(PasswordHasher.DefaultIterations);
        var hash = hasher.Hash("secret123");
        // The iteration count is part of the stored text, between the first two dollar signs.
        Assert.StartsWith("pbkdf2-sha256$600000$", hash);
        Assert.True(hasher.Verify("secret123", hash));
        Assert.False(hasher.Verify("secret124", hash));
        // Hashing the same password twice gives different texts, so a password can only be checked
        // with Verify, not by hashing it again and comparing.
        Assert.NotEqual(hash, hasher.Hash("secret123"));
    }

    /// <summary>
    /// Verify must take the count from the stored hash (7) and not from its own hasher (5). This is
    /// what keeps existing passwords working when the configured count changes.
    /// </summary>
    [Fact]
    public void A_hash_made_with_another_iteration_count_still_verifies() =>
        Assert.True(new PasswordHasher(5).Verify("secret123", new PasswordHasher(7).Hash("secret123")));

    /// <summary>
    /// The order matters: the first reset must succeed before the second use of the token can show
    /// that it is spent. Afterwards the ticket issued before the reset and the old password are
    /// both refused, and only the new password logs in.
    /// </summary>
    [StoreTest]
    public async Task A_recovery_link_sets_a_new_password_once_and_ends_the_old_sessions(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var accounts = test.Backend.Accounts;
        var oldTicket = (await accounts.RegisterAsync(new RegisterRequest("ana", "Ana", "ana@example.test", Players.Password))).Ok().SessionTicket;
        (await accounts.SendRecoveryEmailAsync("ANA@example.test")).Ok();
        var mail = Assert.Single(test.Mail.Sent);
        Assert.Equal("ana@example.test", mail.To);
        // The token sits in the link as a URL-escaped query value. The pattern takes it up to the
        // next space or ampersand, and it must be unescaped before use, or an escaped character
        // would make it a different token.
        var token = Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(mail.Body, @"token=([^\s&]+)").Groups[1].Value);

        (await accounts.ResetPasswordAsync(token, "newsecret1")).Ok();
        (await accounts.ResetPasswordAsync(token, "another22")).Fails("InvalidPasswordResetToken");
        (await accounts.AuthenticateTicketAsync(oldTicket)).Fails("NotAuthenticated");
        (await accounts.LoginWithEmailAsync("ana@example.test", Players.Password)).Fails("InvalidEmailOrPassword");
        (await accounts.LoginWithEmailAsync("ana@example.test", "newsecret1")).Ok();
    }

    [StoreTest]
    public async Task A_recovery_link_expires(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store, options => options.PasswordResetLifetime = TimeSpan.FromMinutes(30));
        await test.Backend.NewAsync("ana");
        (await test.Backend.Accounts.SendRecoveryEmailAsync("ana@example.test")).Ok();
        var token = Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(test.Mail.Sent[0].Body, @"token=([^\s&]+)").Groups[1].Value);
        // Exactly 30 minutes after the request the link is already refused, the same exclusive end
        // as for session tickets.
        test.Time.Advance(TimeSpan.FromMinutes(30));
        (await test.Backend.Accounts.ResetPasswordAsync(token, "newsecret1")).Fails("InvalidPasswordResetToken");
    }

    /// <summary>
    /// The call answers Ok even though there is no such account. Only the empty mailbox shows the
    /// difference, and the caller cannot see that.
    /// </summary>
    [StoreTest]
    public async Task Recovery_for_an_unknown_address_sends_nothing_and_answers_as_for_a_known_one(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        (await test.Backend.Accounts.SendRecoveryEmailAsync("nobody@example.test")).Ok();
        Assert.Empty(test.Mail.Sent);
    }

    [StoreTest]
    public async Task Account_info_shows_addresses_only_to_their_owner(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var bob = await test.Backend.NewAsync("bob");
        (await test.Backend.Accounts.UpdateContactEmailAsync(ana, "contact@example.test")).Ok();

        // A null account id asks for the caller's own account, the one case here in which the
        // addresses are filled in.
        var own = (await test.Backend.Accounts.GetAccountInfoAsync(ana, null)).Ok();
        Assert.Equal(("ana@example.test", "contact@example.test"), (own.Email, own.ContactEmail));
        // The user name is found in any case and comes back as it was registered, "ana". Both
        // addresses are null because Bob is not their owner.
        var seen = (await test.Backend.Accounts.GetAccountInfoByUserNameAsync(bob, "ANA")).Ok();
        Assert.Equal((ana.AccountId, "ana", (string?)null, (string?)null), (seen.AccountId, seen.UserName, seen.Email, seen.ContactEmail));
        (await test.Backend.Accounts.GetAccountInfoAsync(bob, "0000000000000000")).Fails("AccountNotFound");
    }

    [StoreTest]
    public async Task Title_players_are_found_for_known_master_accounts_only(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // A lower-case id still matches, and a well-formed id without an account is left out of
        // the answer without failing the call. A malformed id such as "xyz" fails the whole call.
        var found = (await test.Backend.Accounts.GetTitlePlayersAsync(ana, [ana.AccountId.ToLowerInvariant(), "0000000000000000"])).Ok();
        Assert.Equal(ana.Entity, Assert.Single(found).Value);
        (await test.Backend.Accounts.GetTitlePlayersAsync(ana, ["xyz"])).Fails("InvalidParams");
    }

    [StoreTest]
    public async Task Profile_fields_change_and_come_back_with_the_log_in(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        Assert.Equal("Ana Maria", (await test.Backend.Accounts.UpdateDisplayNameAsync(ana, "Ana Maria")).Ok());
        (await test.Backend.Accounts.UpdateAvatarUrlAsync(ana, "https://pictures.example.test/ana.png")).Ok();
        (await test.Backend.Accounts.UpdateAvatarUrlAsync(ana, "file:///etc/passwd")).Fails("InvalidParams");

        // The log-in returns only the sections asked for: profile and currency are filled, while
        // user data and statistics stay null.
        var info = (await test.Backend.Accounts.LoginWithEmailAsync("ana@example.test", Players.Password,
            new LoginInfoRequest(Profile: true, VirtualCurrency: true))).Ok().Info;
        // The avatar is still the https address, so the refused file address did not overwrite it.
        Assert.Equal(new PlayerProfile(ana.AccountId, "Ana Maria", "https://pictures.example.test/ana.png"), info.Profile);
        Assert.Equal(10_000, info.VirtualCurrency![CurrencyCodes.Mavo]);
        Assert.Null(info.UserData);
        Assert.Null(info.Statistics);
    }

    [StoreTest]
    public async Task A_user_name_and_password_are_added_once_to_an_account_without_them(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        (await test.Backend.Accounts.AddUsernamePasswordAsync(ana, "ana2", "ana2@example.test", "longsecret12345678")).Fails("AccountAlreadyLinked");

        // Ana already has a user name and is refused with AccountAlreadyLinked, so the remaining
        // cases need an account without one.
        var bare = await CreateBareAccountAsync(test);
        (await test.Backend.Accounts.AddUsernamePasswordAsync(bare, "ANA", "x@example.test", "longsecret12345678")).Fails("UsernameNotAvailable");
        Assert.Equal("referrer1", (await test.Backend.Accounts.AddUsernamePasswordAsync(bare, "referrer1", "x@example.test", "longsecret12345678")).Ok());
        Assert.Equal(bare.AccountId, (await test.Backend.Accounts.GetAccountInfoByUserNameAsync(ana, "referrer1")).Ok().AccountId);
    }

    /// <summary>An account as a social sign-in leaves it: no user name, address or password.</summary>
    private static async Task<Caller> CreateBareAccountAsync(TestBackend test)
    {
        var ana = await test.Backend.NewAsync("bare");
        await test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            // No service call leads to this state, so the row is edited directly. The name and
            // address are cleared together with their key columns and the password hash.
            await session.ExecuteAsync("UPDATE accounts SET user_name = NULL, user_name_key = NULL, email = NULL, email_key = NULL, password_hash = NULL WHERE id = @id", new { id = ana.AccountId });
            return Unit.Value;
        });
        // The caller stays usable because the update leaves the account's id alone.
        return ana;
    }
}
