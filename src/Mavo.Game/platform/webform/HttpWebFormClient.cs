using Mavo.Engine;

namespace Mavo.Game.Platform;

/// <summary>The web form client over HTTP: every field is sent, in order, even when empty.</summary>
public sealed class HttpWebFormClient(HttpMessageHandler? handler = null) : IWebFormClient
{
    private readonly HttpClient _http = new(handler ?? new HttpClientHandler()) { Timeout = TimeSpan.FromSeconds(15) };

    public void Post(string address, IReadOnlyList<KeyValuePair<string, string>> fields, Action<int> onAnswered) => _ = PostAsync(address, fields, onAnswered);

    private async Task PostAsync(string address, IReadOnlyList<KeyValuePair<string, string>> fields, Action<int> onAnswered)
    {
        var status = 0;
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var answer = await _http.PostAsync(address, content).ConfigureAwait(false);
            status = (int)answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The form has no failure the player sees; the debug log says what happened.
        }
        MainThread.Post(() => onAnswered(status));
    }
}
