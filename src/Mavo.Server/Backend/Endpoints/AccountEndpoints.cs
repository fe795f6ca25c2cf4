/*
 * Maps the account calls onto HTTP routes. Registration, e-mail log-in and the recovery mail are
 * anonymous calls; the rest are player calls, whose handlers also receive the caller they act for.
 * A handler runs its own checks first, then takes the service it needs from the request's
 * services, awaits it and uses Map to turn a successful value into its wire type, while an error
 * goes back as it is. Log-in and recovery share the title check and the LoginThrottle;
 * registration has a throttle of its own.
 */
using Mavo.Backend;
using Mavo.Backend.Auth;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;
using RegisterRequest = Mavo.Protocol.Backend.RegisterRequest;
using EntityTokenResult = Mavo.Protocol.Backend.EntityTokenResult;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>Sign-up, log-in, recovery, tokens and the account's own fields.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Mapping only registers the handlers. Each one resolves its services from
    /// http.RequestServices when a call arrives, so no service instance is captured here and kept
    /// across requests.
    /// </summary>
    public static void MapAccountEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;

        routes.MapAnonymousCall(BackendRoutes.Register, j.RegisterRequest, j.RegisterResult, async (request, http) =>
        {
            // Admit gives null when the registration may go ahead; a value is the wait to report
            // to the client. It runs before the account service is touched, so a throttled call
            // creates nothing.
            if (http.RequestServices.GetRequiredService<RegistrationThrottle>().Admit(LoginThrottle.AddressOf(http)) is { } wait)
                return ApiResponses.RetryAfter(http, wait, BackendErrors.TooManyRegistrations());
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            var result = await accounts.RegisterAsync(new Mavo.Backend.RegisterRequest(request.Username, request.DisplayName, request.Email, request.Password));
            // Only the account id is taken from the service's login value; the user name is echoed
            // from the request. A new player gets no session from this answer and has to log in
            // separately.
            return result.Map(login => new RegisterResult(login.AccountId, request.Username));
        });

        routes.MapAnonymousCall(BackendRoutes.LoginWithEmail, j.LoginWithEmailRequest, j.LoginResult, async (request, http) =>
        {
            // The title is checked before the throttle, so a call for another title uses up no
            // log-in attempt. The comparison is ordinal: with "MAVO" configured, "mavo" is
            // refused, while a request that sends no title id passes.
            if (CheckTitle(http, request.TitleId) is { } wrongTitle) return wrongTitle;
            var throttle = http.RequestServices.GetRequiredService<LoginThrottle>();
            var address = LoginThrottle.AddressOf(http);
            // Admission depends on both the client address and the e-mail, and must come before
            // the password is tried, so a refused attempt never reaches the account service.
            if (throttle.Admit(address, request.Email) is { } wait) return ApiResponses.RetryAfter(http, wait, BackendErrors.TooManyLoginAttempts());
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            var result = await accounts.LoginWithEmailAsync(request.Email, request.Password, request.Include.ToDomain());
            // The throttle hears only of successes, with the same address and e-mail pair that
            // Admit was given. Keep the two calls paired: without this one, it could not tell a
            // good log-in from a failed one.
            if (result.IsSuccess) throttle.Succeeded(address, request.Email);
            return result.Map(login => login.ToWire());
        });

        routes.MapAnonymousCall(BackendRoutes.SendRecoveryEmail, j.SendRecoveryEmailRequest, j.EmptyResult, async (request, http) =>
        {
            if (CheckTitle(http, request.TitleId) is { } wrongTitle) return wrongTitle;
            // Recovery goes through the same throttle as log-in. Unlike log-in, a refusal here is
            // returned as a plain error, with no wait passed to RetryAfter.
            if (!http.RequestServices.GetRequiredService<LoginThrottle>().TryAttempt(http, request.Email))
                return BackendErrors.TooManyLoginAttempts();
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            return (await accounts.SendRecoveryEmailAsync(request.Email, ApiResponses.SpeaksPortuguese(http))).Map(_ => new EmptyResult());
        });

        // Nothing is awaited or looked up: the answer is built from the caller alone, and
        // Task.FromResult only fits it to the asynchronous handler shape.
        routes.MapPlayerCall(BackendRoutes.EntityToken, j.EmptyResult, j.EntityTokenResult, (caller, _, _) =>
            Task.FromResult(BackendResult<EntityTokenResult>.Success(new EntityTokenResult(AccountService.GetEntityToken(caller).Entity.ToWire()))));

        routes.MapPlayerCall(BackendRoutes.RoomServiceToken, j.RoomServiceTokenRequest, j.RoomServiceTokenResult, async (caller, request, http) =>
        {
            if (WireChecks.ApplicationId(request.ApplicationId) is { } error) return error;
            var tokens = http.RequestServices.GetRequiredService<RoomServiceTokens>();
            // The account's current epoch is read at the time of issue and put into the token. An
            // account for which CurrentAsync gives null is issued a token with epoch 0.
            var epoch = await http.RequestServices.GetRequiredService<AccountService>().Epochs.CurrentAsync(caller.AccountId) ?? 0;
            return new RoomServiceTokenResult(tokens.Issue(caller.AccountId, request.ApplicationId, epoch));
        });

        routes.MapPlayerCall(BackendRoutes.GetAccountInfo, j.GetAccountInfoRequest, j.AccountInfoResult, async (caller, request, http) =>
        {
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            if (WireChecks.AccountOrUserName(request) is { } error) return error;
            // The user name wins: the account id is used only when no user name was sent.
            var result = request.Username is not null
                ? await accounts.GetAccountInfoByUserNameAsync(caller, request.Username)
                : await accounts.GetAccountInfoAsync(caller, request.AccountId);
            return result.Map(account => new AccountInfoResult(account.ToWire()));
        });

        routes.MapPlayerCall(BackendRoutes.TitlePlayersFromAccountIds, j.TitlePlayersFromAccountIdsRequest, j.TitlePlayersFromAccountIdsResult, async (caller, request, http) =>
        {
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            var result = await accounts.GetTitlePlayersAsync(caller, request.AccountIds);
            // Keys are compared ordinally, so ids that differ only in case stay separate entries.
            return result.Map(found => new TitlePlayersFromAccountIdsResult(
                found.ToDictionary(pair => pair.Key, pair => pair.Value.ToWire(), StringComparer.Ordinal)));
        });

        // The answer carries the name the service returns, not the text that was sent, so a client
        // should show the returned one.
        routes.MapPlayerCall(BackendRoutes.UpdateDisplayName, j.UpdateDisplayNameRequest, j.UpdateDisplayNameResult, async (caller, request, http) =>
            (await http.RequestServices.GetRequiredService<AccountService>().UpdateDisplayNameAsync(caller, request.DisplayName))
                .Map(name => new UpdateDisplayNameResult(name)));

        routes.MapPlayerCall(BackendRoutes.UpdateAvatarUrl, j.UpdateAvatarUrlRequest, j.EmptyResult, async (caller, request, http) =>
            (await http.RequestServices.GetRequiredService<AccountService>().UpdateAvatarUrlAsync(caller, request.AvatarUrl)).Map(_ => new EmptyResult()));

        routes.MapPlayerCall(BackendRoutes.UpdateContactEmail, j.UpdateContactEmailRequest, j.EmptyResult, async (caller, request, http) =>
            (await http.RequestServices.GetRequiredService<AccountService>().UpdateContactEmailAsync(caller, request.Email)).Map(_ => new EmptyResult()));

        routes.MapPlayerCall(BackendRoutes.AddUsernamePassword, j.AddUsernamePasswordRequest, j.AddUsernamePasswordResult, async (caller, request, http) =>
            (await http.RequestServices.GetRequiredService<AccountService>().AddUsernamePasswordAsync(caller, request.Username, request.Email, request.Password))
                .Map(name => new AddUsernamePasswordResult(name)));
    }

    /// <summary>A client of another title is told so instead of being served this title's accounts.</summary>
    private static BackendError? CheckTitle(HttpContext http, string? titleId) =>
        titleId is null || string.Equals(titleId, http.RequestServices.GetRequiredService<BackendSettings>().TitleId, StringComparison.Ordinal)
            ? null
            : BackendErrors.InvalidParams("Unknown title id.");
}
