using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Maps one JSON POST per backend call. Every call runs the same steps in the same order: who is
/// calling (401 before anything else), the body into its contract (400 on anything malformed), then
/// the handler, whose result is written in the wire format.
/// </summary>
public static class ApiEndpoints
{
    /// <summary>A call made by a signed-in player: the session ticket in <see cref="BackendRoutes.TicketHeader"/>.</summary>
    public static IEndpointConventionBuilder MapPlayerCall<TRequest, TResult>(
        this IEndpointRouteBuilder routes, string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType,
        Func<Caller, TRequest, HttpContext, Task<BackendResult<TResult>>> handler) where TRequest : class =>
        routes.MapPost(route, async (HttpContext http, PlayerAuthentication authentication) =>
        {
            var caller = await authentication.AuthenticateAsync(http);
            if (caller is null)
            {
                await ApiResponses.WriteErrorAsync(http, ApiResponses.ToApi(BackendErrors.NotAuthenticated(), ApiResponses.SpeaksPortuguese(http)));
                return;
            }
            await AnswerAsync(http, requestType, resultType, (request, context) => handler(caller, request, context));
        });

    /// <summary>A call made before sign-in (register, log-in, recovery).</summary>
    public static IEndpointConventionBuilder MapAnonymousCall<TRequest, TResult>(
        this IEndpointRouteBuilder routes, string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType,
        Func<TRequest, HttpContext, Task<BackendResult<TResult>>> handler) where TRequest : class =>
        routes.MapPost(route, async (HttpContext http) =>
        {
            await AnswerAsync(http, requestType, resultType, handler);
        });

    /// <summary>A call of the operator API: the server credential in <see cref="OperatorHeaders.ServerCredential"/>, compared in constant time.</summary>
    public static IEndpointConventionBuilder MapOperatorCall<TRequest, TResult>(
        this IEndpointRouteBuilder routes, string route, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType,
        Func<TRequest, HttpContext, Task<BackendResult<TResult>>> handler) where TRequest : class =>
        routes.MapPost(route, async (HttpContext http, BackendSettings settings) =>
        {
            if (!HoldsServerCredential(http, settings.ServerCredential))
            {
                await ApiResponses.WriteErrorAsync(http, new ApiError(ApiErrorCodes.NotAuthenticated, "The server credential is missing or wrong.", 401));
                return;
            }
            await AnswerAsync(http, requestType, resultType, handler);
        });

    /// <summary>The body into its contract (400 when it will not go), the handler, its result in the wire format.</summary>
    private static async Task AnswerAsync<TRequest, TResult>(
        HttpContext http, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType, Func<TRequest, HttpContext, Task<BackendResult<TResult>>> handler)
        where TRequest : class
    {
        var (request, error) = await RequestBody.ReadAsync(http.Request, requestType);
        if (error is not null) await ApiResponses.WriteErrorAsync(http, error);
        else await ApiResponses.WriteAsync(http, await handler(request!, http), resultType);
    }

    /// <summary>The request carries the server credential, in its own header or as a bearer token (what scrapers send).</summary>
    public static bool HoldsServerCredential(HttpContext http, string? expected)
    {
        if (expected is null) return false;
        var given = http.Request.Headers[OperatorHeaders.ServerCredential].ToString();
        if (given.Length == 0 && http.Request.Headers.Authorization.ToString() is { } authorization && authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            given = authorization["Bearer ".Length..].Trim();
        if (given.Length == 0) return false;
        // Hashing first gives both sides the same length, so the comparison time says nothing about the credential.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }
}
