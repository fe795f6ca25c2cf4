using System.Net.Http.Headers;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>The backend over HTTP/JSON. I/O runs on the thread pool; answers reach the game through the main thread.</summary>
public sealed class HttpBackend : WireBackend, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly MediaTypeHeaderValue Json = new("application/json");
    private readonly HttpClient _http;

    /// <param name="serverAddress">Base address of the server, e.g. http://127.0.0.1:5180/.</param>
    /// <param name="timeout">After this long without an answer a call fails with "RequestTimeout".</param>
    public HttpBackend(Uri serverAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = serverAddress;
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    protected override async Task<WireResponse> SendAsync(string route, string? ticket, string language, byte[] body, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'));
        request.Content = new ByteArrayContent(body) { Headers = { ContentType = Json } };
        request.Headers.TryAddWithoutValidation(BackendRoutes.LanguageHeader, language);
        if (ticket is not null) request.Headers.TryAddWithoutValidation(BackendRoutes.TicketHeader, ticket);
        using var response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
        var answer = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
        return new WireResponse((int)response.StatusCode, answer);
    }

    public void Dispose() => _http.Dispose();
}
