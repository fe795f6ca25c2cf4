using Mavo.Protocol.Backend;
using Microsoft.AspNetCore.Diagnostics;

namespace Mavo.Server.Backend.Http;

/// <summary>What escapes a handler still answers in the wire format: 400 for an unreadable request, 500 for a fault.</summary>
public sealed class ApiExceptionHandling(ILogger<ApiExceptionHandling> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancellation)
    {
        if (!http.Request.Path.StartsWithSegments("/api") || http.Response.HasStarted) return false;
        ApiError error;
        if (exception is BadHttpRequestException bad)
        {
            error = bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new ApiError(ApiErrorCodes.RequestBodyTooLarge, "The request body is larger than 64 KB.", 400)
                : ApiResponses.InvalidParams("The request could not be read.");
        }
        else
        {
            // The path says which call failed; headers and body stay out of the log (they may hold a ticket or a password).
            log.LogError(exception, "Backend call {Path} failed", http.Request.Path.Value);
            error = new ApiError(ApiErrorCodes.InternalError, "The server failed to handle the call.", 500);
        }
        await ApiResponses.WriteErrorAsync(http, error);
        return true;
    }
}
