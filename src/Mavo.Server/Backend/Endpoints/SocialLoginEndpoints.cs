/*
 * Lets players log in with a credential from Facebook or Google. These are anonymous calls, as no
 * session exists yet: each handler checks the title id, then has SocialLoginService log the player
 * in and maps the login to the wire contract.
 */
using Mavo.Backend;
using Mavo.Backend.Wire;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>Log-ins with what a sign-in provider vouches for.</summary>
public static class SocialLoginEndpoints
{
    public static void MapSocialLoginEndpoints(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;
        // The right side of ?? runs only when WrongTitle returns null, so a request for another
        // title never reaches the log-in service.
        routes.MapAnonymousCall(BackendRoutes.LoginWithFacebook, j.LoginWithFacebookRequest, j.LoginResult, async (request, http) =>
            WrongTitle(http, request.TitleId) ?? (await Logins(http).LoginWithFacebookAsync(request.AccessToken, request.CreateAccount, request.Include.ToDomain())).Map(login => login.ToWire()));
        routes.MapAnonymousCall(BackendRoutes.LoginWithGoogle, j.LoginWithGoogleRequest, j.LoginResult, async (request, http) =>
            WrongTitle(http, request.TitleId) ?? (await Logins(http).LoginWithGameServicesAsync(request.ServerAuthCode, request.CreateAccount, request.Include.ToDomain())).Map(login => login.ToWire()));
    }

    /// <summary>
    /// Null means carry on. The id is optional but must match exactly when sent: with a title
    /// "AB12", no id passes and "ab12" is refused.
    /// </summary>
    private static BackendResult<Mavo.Protocol.Backend.LoginResult>? WrongTitle(HttpContext http, string? titleId) =>
        titleId is not null && titleId != http.RequestServices.GetRequiredService<BackendSettings>().TitleId
            ? BackendResult<Mavo.Protocol.Backend.LoginResult>.Failure(BackendErrors.InvalidParams("Unknown title id."))
            : (BackendResult<Mavo.Protocol.Backend.LoginResult>?)null;

    private static SocialLoginService Logins(HttpContext http) => http.RequestServices.GetRequiredService<SocialLoginService>();
}
