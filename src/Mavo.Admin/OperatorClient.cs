/*
 * Posts a request as JSON to an operator route and folds the HTTP outcome into an OperatorAnswer.
 * A success status keeps the body unchanged, while other statuses go through DescribeError for a
 * readable line. Transport failures and cancellation are not caught here and reach the caller.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Mavo.Protocol.Backend;

namespace Mavo.Admin;

/// <summary>Calls the server's operator API with the server credential; the credential is sent, never printed.</summary>
public sealed class OperatorClient(HttpClient http, string credential)
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    public async Task<OperatorAnswer> PostAsync<TRequest>(string route, TRequest request, JsonTypeInfo<TRequest> requestType, CancellationToken cancellation)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'));
        message.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, requestType)) { Headers = { ContentType = Json } };
        message.Headers.TryAddWithoutValidation(OperatorHeaders.ServerCredential, credential);
        using var response = await http.SendAsync(message, cancellation);
        var body = await response.Content.ReadAsStringAsync(cancellation);
        if (response.IsSuccessStatusCode) return new OperatorAnswer(true, body);
        return new OperatorAnswer(false, DescribeError(body, (int)response.StatusCode));
    }

    /// <summary>
    /// Prefers the server's own error fields. A body that is not JSON, such as a proxy's HTML page,
    /// or a JSON null falls through to the bare status, for example "HTTP 502".
    /// </summary>
    private static string DescribeError(string body, int status)
    {
        try
        {
            var error = JsonSerializer.Deserialize(body, BackendJson.Default.ApiError);
            if (error is not null) return $"{error.Code} ({error.Status}): {error.Message}";
        }
        catch (JsonException)
        {
        }
        return "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Success with the server's JSON answer, or the failure text.</summary>
public sealed record OperatorAnswer(bool Succeeded, string Text);
