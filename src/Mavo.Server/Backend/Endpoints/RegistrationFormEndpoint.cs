/*
 * Accepts the registration form by plain MapPost, since its body is URL-encoded and the JSON
 * helpers cannot read it. The handler therefore runs its own steps: throttle by client address,
 * read the form, flatten its fields, submit them and write the result.
 */
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>Receives the game's URL-encoded registration form; operators list what came in.</summary>
public static class RegistrationFormEndpoint
{
    public static void MapRegistrationFormEndpoint(this IEndpointRouteBuilder routes)
    {
        routes.MapPost(BackendRoutes.RegistrationForm, async (HttpContext http, RegistrationFormService forms, RegistrationThrottle throttle) =>
        {
            // Null means admitted; a value is the time to wait. Asking before the body is read
            // spares that work for refused requests.
            if (throttle.AdmitForm(LoginThrottle.AddressOf(http)) is { } wait)
            {
                await ApiResponses.WriteErrorAsync(http, ApiResponses.ToApi(ApiResponses.RetryAfter(http, wait, BackendErrors.TooManyForms()), ApiResponses.SpeaksPortuguese(http)));
                return;
            }
            var form = await FormBody.ReadAsync(http.Request);
            if (form is null)
            {
                await ApiResponses.WriteErrorAsync(http, ApiResponses.InvalidParams("A URL-encoded form of at most 64 KB is expected."));
                return;
            }
            // A repeated field is joined with commas, so a=1&a=2 is stored as "1,2".
            var fields = form.ToDictionary(field => field.Key, field => field.Value.ToString(), StringComparer.Ordinal);
            await ApiResponses.WriteAsync(http, (await forms.SubmitAsync(fields)).Map(_ => new EmptyResult()), BackendJson.Default.EmptyResult);
        });
    }
}
