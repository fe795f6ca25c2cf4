using Mavo.Protocol.Backend;
using Microsoft.AspNetCore.Diagnostics;

namespace Mavo.Server.Backend.Http;

/// <summary>What escapes a backend handler still answers in the wire format: 400 for an unreadable request, 500 for a fault.</summary>
public sealed class ApiExceptionHandling(ILogger<ApiExceptionHandling> log) : IExceptionHandler
{
    private static readonly string[] OwnPaths = ["/api", "/forms", "/account"];

    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancellation)
    {
        if (!OwnPaths.Any(path => http.Request.Path.StartsWithSegments(path)) || http.Response.HasStarted) return false;
        ApiError error;
        if (exception is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
            error = new ApiError(ApiErrorCodes.RequestBodyTooLarge, "The request body is larger than 64 KB.", 400);
        else if (exception is BadHttpRequestException or InvalidDataException)
            error = ApiResponses.InvalidParams("The request could not be read.");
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
