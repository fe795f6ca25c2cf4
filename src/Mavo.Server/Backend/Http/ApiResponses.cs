using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>Writes answers in the wire format: the contract on success, {code, message, status} otherwise.</summary>
public static class ApiResponses
{
    public static Task WriteAsync<T>(HttpContext http, BackendResult<T> result, JsonTypeInfo<T> type) =>
        result.IsSuccess ? WriteJsonAsync(http, 200, result.Value, type) : WriteErrorAsync(http, ToApi(result.Error!, SpeaksPortuguese(http)));

    /// <summary>The caller's game speaks Portuguese (its language header names it first).</summary>
    public static bool SpeaksPortuguese(HttpContext http) => BackendRoutes.IsPortuguese(http.Request.Headers[BackendRoutes.LanguageHeader].ToString());

    public static Task WriteErrorAsync(HttpContext http, ApiError error)
    {
        // A busy server is a moment's wait, not a failure: the client is told when to come back.
        if (error.Status == 503 && !http.Response.Headers.ContainsKey("Retry-After")) http.Response.Headers.RetryAfter = "1";
        return WriteJsonAsync(http, error.Status, error, BackendJson.Default.ApiError);
    }

    public static ApiError ToApi(BackendError error, bool portuguese = false) => new(error.Code, error.MessageIn(portuguese), error.Status);

    /// <summary>Tells the client when to try again (whole seconds, at least one) and passes the error on.</summary>
    public static BackendError RetryAfter(HttpContext http, TimeSpan wait, BackendError error)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return error;
    }

    public static ApiError InvalidParams(string message) => new(ApiErrorCodes.InvalidParams, message, 400);

    private static async Task WriteJsonAsync<T>(HttpContext http, int status, T value, JsonTypeInfo<T> type)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, value, type, http.RequestAborted);
    }
}
