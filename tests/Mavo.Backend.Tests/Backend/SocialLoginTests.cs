/*
 * Checks both social sign-in paths from provider to game account. Providers first remembers a
 * person and issues a credential, then SocialLogins exchanges it for a login, creating the account
 * only when its second argument is true. A Facebook token can be used again until it expires,
 * whereas a server auth code works once. Time moves only through the test's clock, so the expiry
 * limits are exact.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class SocialLoginTests
{
    [StoreTest]
    public async Task A_Facebook_token_logs_in_while_its_signature_holds_and_it_has_not_expired(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var providers = test.Backend.Providers;
        var ana = (await providers.SignInAsync(SocialProviders.Facebook, null, "Ana", "ana@example.test")).Ok();
        var token = providers.IssueAccessToken(ana.User.Id);

        (await test.Backend.SocialLogins.LoginWithFacebookAsync(token, false, new LoginInfoRequest())).Fails("AccountNotFound");
        // The refused attempt above did not spend the token, so the same one can now create the
        // account.
        var first = (await test.Backend.SocialLogins.LoginWithFacebookAsync(token, true, new LoginInfoRequest(AccountInfo: true))).Ok();
        Assert.True(first.Login.NewlyCreated);
        Assert.Equal("Ana", first.Login.Info.AccountInfo!.DisplayName);
        var again = (await test.Backend.SocialLogins.LoginWithFacebookAsync(token, true, new LoginInfoRequest())).Ok();
        Assert.Equal((first.Login.AccountId, false), (again.Login.AccountId, again.Login.NewlyCreated));

        var parts = token.Split('.');
        // Each variant breaks one thing: the first part, the number in the middle, the tail, then
        // an empty token and one with two parts instead of three.
        foreach (var forged in new[] { parts[0] + "1." + parts[1] + "." + parts[2], parts[0] + "." + (long.Parse(parts[1]) + 1) + "." + parts[2], token + "x", "", "a.b" })
            (await test.Backend.SocialLogins.LoginWithFacebookAsync(forged, true, new LoginInfoRequest())).Fails("ProviderSignInRefused");
        // The clock has not moved since the token was issued, so it must already be refused at
        // exactly one hour.
        test.Time.Advance(TimeSpan.FromHours(1));
        (await test.Backend.SocialLogins.LoginWithFacebookAsync(token, true, new LoginInfoRequest())).Fails("ProviderSignInRefused");
    }

    [StoreTest]
    public async Task A_server_auth_code_logs_in_once_and_only_while_fresh(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var providers = test.Backend.Providers;
        var bia = (await providers.SignInAsync(SocialProviders.GameServices, null, "Bia", null)).Ok();
        var code = (await providers.IssueServerAuthCodeAsync(bia.IdentityKey)).Ok();

        // This login spends the code, which is why the same code is refused just below.
        var login = (await test.Backend.SocialLogins.LoginWithGameServicesAsync(code, true, new LoginInfoRequest(AccountInfo: true))).Ok();
        Assert.Equal(("Bia", bia.User.Id), (login.Login.Info.AccountInfo!.DisplayName, login.User.Id));
        (await test.Backend.SocialLogins.LoginWithGameServicesAsync(code, true, new LoginInfoRequest())).Fails("ProviderSignInRefused");

        var late = (await providers.IssueServerAuthCodeAsync(bia.IdentityKey)).Ok();
        // Unlike the first code, this one was never used, so only its age of exactly five minutes
        // can refuse it.
        test.Time.Advance(TimeSpan.FromMinutes(5));
        (await test.Backend.SocialLogins.LoginWithGameServicesAsync(late, true, new LoginInfoRequest())).Fails("ProviderSignInRefused");
        (await providers.IssueServerAuthCodeAsync("not-a-remembered-person")).Fails("ProviderSignInRefused");
        var fresh = (await providers.IssueServerAuthCodeAsync(bia.IdentityKey)).Ok();
        // Passing false forbids a new account, so success means that the code found the account
        // made above.
        Assert.Equal(login.Login.AccountId, (await test.Backend.SocialLogins.LoginWithGameServicesAsync(fresh, false, new LoginInfoRequest())).Ok().Login.AccountId);
    }
}
