using System.Globalization;
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Providers.Social;

/// <summary>The stand-in sign-in providers' own face: their dialogs' sign-in, the graph and the server auth codes.</summary>
public static class SocialProviderEndpoints
{
    public static void MapSocialProviders(this IEndpointRouteBuilder routes)
    {
        var j = BackendJson.Default;
        routes.MapAnonymousCall(BackendRoutes.FacebookSignIn, j.ProviderSignInRequest, j.ProviderSignInResult, async (request, http) =>
        {
            var providers = Providers(http);
            return (await providers.SignInAsync(SocialProviders.Facebook, request.IdentityKey, request.Name, request.Email))
                .Map(signedIn => new ProviderSignInResult(signedIn.User.Id, signedIn.User.Name, signedIn.IdentityKey, providers.IssueAccessToken(signedIn.User.Id)));
        });
        routes.MapAnonymousCall(BackendRoutes.GamesSignIn, j.ProviderSignInRequest, j.ProviderSignInResult, async (request, http) =>
            (await Providers(http).SignInAsync(SocialProviders.GameServices, request.IdentityKey, request.Name, null))
                .Map(signedIn => new ProviderSignInResult(signedIn.User.Id, signedIn.User.Name, signedIn.IdentityKey, null)));
        routes.MapAnonymousCall(BackendRoutes.GamesServerAuthCode, j.ServerAuthCodeRequest, j.ServerAuthCodeResult, async (request, http) =>
            (await Providers(http).IssueServerAuthCodeAsync(request.IdentityKey)).Map(code => new ServerAuthCodeResult(code)));

        // The graph: "/me?fields=email" and "/me/picture?…" for the token's person, "/{id}/picture?…" for anyone's picture.
        routes.MapGet(BackendRoutes.FacebookGraph + "/me", async (HttpContext http) =>
        {
            var user = await Providers(http).VerifyAccessTokenAsync(Bearer(http));
            await ApiResponses.WriteAsync(http, user.Map(person => new GraphMe(person.Id, person.Name, person.Email)), j.GraphMe);
        });
        routes.MapGet(BackendRoutes.FacebookGraph + "/me/picture", async (HttpContext http) =>
        {
            var user = await Providers(http).VerifyAccessTokenAsync(Bearer(http));
            if (!user.IsSuccess)
            {
                await ApiResponses.WriteErrorAsync(http, ApiResponses.ToApi(user.Error!));
                return;
            }
            await WritePictureAsync(http, user.Value.Id);
        });
        routes.MapGet(BackendRoutes.FacebookGraph + "/{id}/picture", async (HttpContext http, string id) =>
        {
            if (await Providers(http).UserAsync(SocialProviders.Facebook, id) is null)
            {
                await ApiResponses.WriteErrorAsync(http, ApiResponses.ToApi(BackendErrors.AccountNotFound()));
                return;
            }
            await WritePictureAsync(http, id);
        });
    }

    private static string? Bearer(HttpContext http)
    {
        var bearer = http.Request.Headers.Authorization.ToString();
        return bearer.StartsWith("Bearer ", StringComparison.Ordinal) ? bearer[7..] : null;
    }

    private static async Task WritePictureAsync(HttpContext http, string id)
    {
        var size = int.TryParse(http.Request.Query["width"], NumberStyles.None, CultureInfo.InvariantCulture, out var width) ? width : 128;
        http.Response.ContentType = "image/png";
        await http.Response.Body.WriteAsync(ProviderPicture.Png(id, size));
    }

    private static SocialProviders Providers(HttpContext http) => http.RequestServices.GetRequiredService<SocialProviders>();
}
