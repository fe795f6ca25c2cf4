/*
 * Sends JSON POSTs and GETs with an optional token to one server and hands each outcome to a
 * callback. Post and Get both pass their request to Run as an async function; Run awaits it, turns
 * the expected exceptions into one error text and posts the callback to the main thread. A refused
 * request takes its text from ErrorOf. Callers get no task back, so the callback is their one sign
 * of completion.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Engine;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>Calls to a sign-in provider over HTTP; answers come back on the main thread.</summary>
public sealed class ProviderHttp(Uri server, HttpMessageHandler? handler = null)
{
    private readonly HttpClient _http = new(handler ?? new HttpClientHandler()) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };

    public void Post<TRequest, TResult>(string route, TRequest request, JsonTypeInfo<TRequest> requestType, JsonTypeInfo<TResult> resultType, Action<TResult?, string?> onDone) =>
        _ = Run(async () =>
        {
            using var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, requestType));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await _http.PostAsync(route.TrimStart('/'), content).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // A JSON null body on a success status reaches the callback as a null result with a
            // null error, so callers have to test the result and not just the error.
            return answer.IsSuccessStatusCode ? (JsonSerializer.Deserialize(body, resultType), null) : (default(TResult), ErrorOf(body, (int)answer.StatusCode));
        }, onDone);

    /// <summary>A GET with a bearer token: the answer's bytes and content type.</summary>
    public void Get(string path, string? bearer, Action<(byte[] Body, string? Type)?, string?> onDone) =>
        _ = Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var answer = await _http.SendAsync(request).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return answer.IsSuccessStatusCode
                ? (((byte[], string?)?)(body, answer.Content.Headers.ContentType?.MediaType), (string?)null)
                : (null, ErrorOf(body, (int)answer.StatusCode));
        }, onDone);

    private static async Task Run<T>(Func<Task<(T Value, string? Error)>> call, Action<T, string?> onDone)
    {
        (T Value, string? Error) outcome;
        try
        {
            outcome = await call().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            outcome = (default!, "The sign-in provider could not be reached.");
        }
        // The awaits may resume on a pool thread, so the callback has to be queued for the main
        // thread.
        MainThread.Post(() => onDone(outcome.Value, outcome.Error));
    }

    /// <summary>
    /// An empty body, a JSON null or text that is not JSON ends in the status line, for example
    /// "The provider answered 502."; a parsed ApiError gives its code and message.
    /// </summary>
    private static string ErrorOf(byte[] body, int status)
    {
        try
        {
            if (body.Length > 0 && JsonSerializer.Deserialize(body, BackendJson.Default.ApiError) is { } error) return error.Code + ": " + error.Message;
        }
        catch (JsonException)
        {
        }
        return "The provider answered " + status + ".";
    }
}
