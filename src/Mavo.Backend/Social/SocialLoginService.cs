/*
 * Turns a provider's proof of identity into a session on a local account. Both public methods
 * first have SocialProviders check the credential, then share LoginLinkedAsync, which finds or
 * creates the linked account, stamps the log-in time and opens a session in one write. The log-in
 * info is read only once that write has succeeded. An error result at one stage is returned as it
 * is, and the later stages do not run.
 */
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>A log-in through a sign-in provider, with the provider's view of the person.</summary>
public sealed record SocialLogin(LoginResult Login, string Provider, ProviderUser User);

/// <summary>
/// Log-ins with what a sign-in provider vouches for: a Facebook-style access token or a game-service
/// server auth code, each checked with the provider. An account is tied to one person per provider,
/// and made on the first log-in when the caller asks for it.
/// </summary>
public sealed class SocialLoginService(IBackendStore store, BackendOptions options, TimeProvider time, AccountService accounts, SocialProviders providers)
{
    public async Task<BackendResult<SocialLogin>> LoginWithFacebookAsync(string accessToken, bool createAccount, LoginInfoRequest info)
    {
        var user = await providers.VerifyAccessTokenAsync(accessToken);
        return user.IsSuccess ? await LoginLinkedAsync(SocialProviders.Facebook, user.Value, createAccount, info) : user.Error!;
    }

    public async Task<BackendResult<SocialLogin>> LoginWithGameServicesAsync(string serverAuthCode, bool createAccount, LoginInfoRequest info)
    {
        // Redeeming spends the code in a write of its own, so a later failure, such as no linked
        // account while createAccount is false, still costs the caller the code.
        var user = await providers.RedeemServerAuthCodeAsync(serverAuthCode);
        return user.IsSuccess ? await LoginLinkedAsync(SocialProviders.GameServices, user.Value, createAccount, info) : user.Error!;
    }

    private async Task<BackendResult<SocialLogin>> LoginLinkedAsync(string provider, ProviderUser user, bool createAccount, LoginInfoRequest info)
    {
        // The store may run this delegate again after a conflict, so ids and flags are made inside
        // it and leave only through the return value. A second run looks the link up afresh and
        // finds one that a concurrent log-in has committed meanwhile.
        var signedIn = await store.WriteAsync<(string AccountId, string TitlePlayerId, string Ticket, bool Created)>(async session =>
        {
            var now = time.Ms();
            var linked = await session.QuerySingleOrDefaultAsync<(string Id, string TitlePlayerId)?>(
                "SELECT a.id, a.title_player_id FROM social_links l JOIN accounts a ON a.id = l.account_id WHERE l.provider = @provider AND l.external_id = @id",
                new { provider, id = user.Id });
            var created = false;
            if (linked is not { } account)
            {
                if (!createAccount) return BackendErrors.AccountNotFound();
                account = (Identifiers.New(), Identifiers.New());
                await session.ExecuteAsync(
                    "INSERT INTO accounts (id, title_player_id, display_name, created_ms) VALUES (@id, @titlePlayerId, @name, @now)",
                    new { id = account.Id, titlePlayerId = account.TitlePlayerId, name = user.Name, now });
                await Ledger.OpenAccountAsync(session, account.Id, options.InitialDeposits, now);
                // The link shares a transaction with the account row and its opening deposits, so
                // a failure in one of these steps leaves none of them behind.
                await session.ExecuteAsync("INSERT INTO social_links (provider, external_id, account_id) VALUES (@provider, @externalId, @accountId)",
                    new { provider, externalId = user.Id, accountId = account.Id });
                created = true;
            }
            await session.ExecuteAsync("UPDATE accounts SET last_login_ms = @now WHERE id = @id", new { id = account.Id, now });
            return (account.Id, account.TitlePlayerId, await accounts.CreateSessionAsync(session, account.Id), created);
        });
        if (!signedIn.IsSuccess) return signedIn.Error!;
        var (accountId, titlePlayerId, ticket, newlyCreated) = signedIn.Value;
        // The write has committed by now: an exception while reading the info leaves the account
        // and its new session in place.
        var login = new LoginResult(accountId, ticket, new EntityKey(titlePlayerId, EntityTypes.TitlePlayerAccount), newlyCreated, null,
            await accounts.ReadLoginInfoAsync(accountId, info));
        return new SocialLogin(login, provider, user);
    }
}
