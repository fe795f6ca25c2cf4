/*
 * Answers HTTP requests from the game's clients inside the process, choosing the reply by method
 * and path. POST covers the registration form, the two provider sign-ins and the server auth code;
 * GET covers the profile and picture under the FacebookGraph path. Most branches call a backend
 * service and pass its result to Answer, which writes JSON, while the picture branch returns PNG
 * bytes. The access token issued at Facebook sign-in is what the profile and "me" picture requests
 * must send back.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Testing.Backend;

/// <summary>
/// The server's plain-HTTP faces over the in-process backend (the stand-in sign-in providers and the
/// registration form): the game's clients send real requests through it, answered by the server's own logic.
/// </summary>
public sealed class InProcessProviderHandler(MavoBackend backend) : HttpMessageHandler
{
    private SocialProviders Providers => backend.Providers;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        await Task.Yield();
        var path = request.RequestUri!.AbsolutePath;
        var j = BackendJson.Default;
        if (request.Method == HttpMethod.Post)
        {
            // Handled before the JSON routes because this body is URL-encoded form data, read as a
            // string and decoded into fields.
            if (path == BackendRoutes.RegistrationForm)
            {
                var fields = System.Web.HttpUtility.ParseQueryString(await request.Content!.ReadAsStringAsync(cancellationToken));
                var form = fields.AllKeys.ToDictionary(key => key!, key => fields[key] ?? "", StringComparer.Ordinal);
                return Answer((await backend.RegistrationForms.SubmitAsync(form)).Map(_ => new EmptyResult()), j.EmptyResult);
            }
            var body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
            if (path == BackendRoutes.FacebookSignIn)
            {
                var asked = JsonSerializer.Deserialize(body, j.ProviderSignInRequest)!;
                // Includes a fresh access token for the signed-in user, which the graph requests
                // below verify.
                return Answer((await Providers.SignInAsync(SocialProviders.Facebook, asked.IdentityKey, asked.Name, asked.Email))
                    .Map(signedIn => new ProviderSignInResult(signedIn.User.Id, signedIn.User.Name, signedIn.IdentityKey, Providers.IssueAccessToken(signedIn.User.Id))), j.ProviderSignInResult);
            }
            if (path == BackendRoutes.GamesSignIn)
            {
                var asked = JsonSerializer.Deserialize(body, j.ProviderSignInRequest)!;
                // Passes no email and returns no access token: this provider's clients ask for a
                // server auth code in a separate request with the identity key.
                return Answer((await Providers.SignInAsync(SocialProviders.GameServices, asked.IdentityKey, asked.Name, null))
                    .Map(signedIn => new ProviderSignInResult(signedIn.User.Id, signedIn.User.Name, signedIn.IdentityKey, null)), j.ProviderSignInResult);
            }
            if (path == BackendRoutes.GamesServerAuthCode)
            {
                var asked = JsonSerializer.Deserialize(body, j.ServerAuthCodeRequest)!;
                return Answer((await Providers.IssueServerAuthCodeAsync(asked.IdentityKey)).Map(code => new ServerAuthCodeResult(code)), j.ServerAuthCodeResult);
            }
        }
        if (request.Method == HttpMethod.Get && path == BackendRoutes.FacebookGraph + "/me")
            return Answer((await Providers.VerifyAccessTokenAsync(request.Headers.Authorization?.Parameter)).Map(user => new GraphMe(user.Id, user.Name, user.Email)), j.GraphMe);
        if (request.Method == HttpMethod.Get && path.StartsWith(BackendRoutes.FacebookGraph + "/", StringComparison.Ordinal) && path.EndsWith("/picture", StringComparison.Ordinal))
        {
            // Cuts out what lies between the graph prefix and the suffix: FacebookGraph +
            // "/42/picture" gives "42".
            var id = path[(BackendRoutes.FacebookGraph.Length + 1)..^"/picture".Length];
            // "me" stands for the owner of the access token, so it needs a valid one and gives 401
            // otherwise. Any other id needs no token, only an existing Facebook user, or the
            // answer is 404. Both replies have no JSON body.
            if (id == "me")
            {
                var me = await Providers.VerifyAccessTokenAsync(request.Headers.Authorization?.Parameter);
                if (!me.IsSuccess) return new HttpResponseMessage(HttpStatusCode.Unauthorized);
                id = me.Value.Id;
            }
            else if (await Providers.UserAsync(SocialProviders.Facebook, id) is null) return new HttpResponseMessage(HttpStatusCode.NotFound);
            var width = System.Web.HttpUtility.ParseQueryString(request.RequestUri.Query)["width"];
            // Only plain digits count as a width: "64" gives 64, while a missing value, "-1",
            // "+64" or a number too large for int falls back to 128.
            var png = new ByteArrayContent(ProviderPicture.Png(id, int.TryParse(width, NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : 128));
            png.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = png };
        }
        // Reached by any method and path not matched above, including a POST to an unknown path.
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Writes the value with 200, or an ApiError with the error's own status. The message is the
    /// error's default Message, as no language is read from the request.
    /// </summary>
    private static HttpResponseMessage Answer<T>(BackendResult<T> result, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        var answer = result.IsSuccess
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(result.Value, type)) }
            : new HttpResponseMessage((HttpStatusCode)result.Error!.Status)
            {
                Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(new ApiError(result.Error.Code, result.Error.Message, result.Error.Status), BackendJson.Default.ApiError)),
            };
        // Set for both outcomes, because ByteArrayContent has no content type of its own.
        answer.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return answer;
    }
}
