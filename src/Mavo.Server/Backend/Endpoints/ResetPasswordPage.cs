/*
 * Serves the browser side of password recovery, answering in HTML where the API answers in JSON.
 * GET puts the link's token into a hidden field; the form has no action, so the browser posts it
 * back to the same address, where the token and new password go to AccountService. Both handlers
 * build their answers, errors included, through Page, which adds the shared layout and the
 * protective headers.
 */
using System.Net;
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Backend.Endpoints;

/// <summary>The small page the recovery mail links to: a form for the new password, and its answer.</summary>
public static class ResetPasswordPage
{
    public static void MapResetPasswordPage(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(BackendRoutes.ResetPasswordPage, (HttpContext http) =>
        {
            // A missing token reads as an empty string, not null, so the length check covers both
            // cases.
            var token = http.Request.Query["token"].ToString();
            return token.Length == 0
                ? Page(http, 400, "<p>This reset link is incomplete. Ask for a new recovery mail in the game.</p>")
                : Page(http, 200, $"""
                    <form method="post">
                      <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
                      <p><label>New password <input type="password" name="password" minlength="{InputRules.MinPasswordLength}" maxlength="{InputRules.MaxPasswordLength}" required autocomplete="new-password"></label></p>
                      <p><label>Repeat it <input type="password" name="confirm" required autocomplete="new-password"></label></p>
                      <p><button type="submit">Set password</button></p>
                    </form>
                    """);
        });

        routes.MapPost(BackendRoutes.ResetPasswordPage, async (HttpContext http, AccountService accounts) =>
        {
            var form = await FormBody.ReadAsync(http.Request);
            if (form is null) return Page(http, 400, "<p>The form could not be read.</p>");
            var password = form["password"].ToString();
            // The comparison is exact, case included, and comes before the service call, so a
            // typing slip leaves the token unspent.
            if (password != form["confirm"].ToString()) return Page(http, 400, "<p>The two passwords differ. Go back and type them again.</p>");
            var result = await accounts.ResetPasswordAsync(form["token"].ToString(), password);
            // A refusal keeps the status the service chose. Its message is encoded because Page
            // inserts the body as it stands.
            return result.IsSuccess
                ? Page(http, 200, "<p>Your password has been changed. Log in to the game with the new password.</p>")
                : Page(http, result.Error!.Status, $"<p>{WebUtility.HtmlEncode(result.Error.Message)}</p>");
        });
    }

    /// <summary>
    /// The body is written as raw HTML: callers must encode whatever part of it comes from a
    /// request or an error.
    /// </summary>
    private static IResult Page(HttpContext http, int status, string body)
    {
        // The page carries a reset token: keep it out of caches and referrers, and run nothing on it.
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        // The inline style element below needs 'unsafe-inline', and the reset form needs
        // form-action 'self'; tightening either breaks the page.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        // Two dollar signs make {{body}} the placeholder and leave the single braces of the CSS as
        // text.
        return Results.Content($$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Mavo password reset</title>
            <style>body{font-family:sans-serif;max-width:28em;margin:3em auto}</style></head>
            <body><h1>Mavo password reset</h1>
            {{body}}
            </body></html>
            """, "text/html; charset=utf-8", statusCode: status);
    }
}
