namespace Mavo.Engine;

/// <summary>Pictures fetched from web addresses (profile pictures); results reach the game on the main thread.</summary>
public static class WebTexture
{
    /// <summary>Largest picture accepted, so a wrong address cannot fill memory.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Downloads and decodes a PNG/JPEG; exactly one of the callbacks runs, between frames. The task completes once
    /// the result has been posted. Only http and https addresses are fetched.
    /// </summary>
    public static async Task Fetch(string address, Action<Texture> onDone, Action<string> onError)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            MainThread.Post(() => onError("Only web addresses can be fetched."));
            return;
        }
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var status = (int)response.StatusCode;
                MainThread.Post(() => onError($"The picture server answered {status}."));
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                MainThread.Post(() => onError("The picture is too large."));
                return;
            }
            var bytes = await ReadCapped(response.Content).ConfigureAwait(false);
            var texture = bytes == null ? null : Texture.Decode(bytes);
            if (texture == null) MainThread.Post(() => onError(bytes == null ? "The picture is too large." : "The address did not give a picture."));
            else MainThread.Post(() => onDone(texture));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            var message = e.Message;
            MainThread.Post(() => onError(message));
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBytes) return null;
        }
        return buffer.ToArray();
    }
}
