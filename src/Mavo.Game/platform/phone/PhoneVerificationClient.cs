using System.Text.Json;
using Mavo.Game.Core;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The phone verification client over the wire format, whatever carries the bytes. The code's text
/// message is addressed to this device's push token, so a desktop without a phone gets it in its tray.
/// </summary>
/// <param name="send">Posts a body to a route, in the player's language, and brings back the answer.</param>
/// <param name="deviceToken">This device's push token, when it has one.</param>
public sealed class PhoneVerificationClient(Func<string, byte[], string, TimeSpan, Task<WireResponse>> send, Func<string?> deviceToken, string project) : IPhoneVerification
{
    // The text message goes out in the language the player has when asking for it.
    public void VerifyPhoneNumber(string phoneNumber, uint timeoutMs, string? resendToken, PhoneVerificationCallbacks callbacks) =>
        _ = VerifyAsync(new PhoneCodeRequest(project, phoneNumber, deviceToken()), LanguageNow(), TimeSpan.FromMilliseconds(timeoutMs), callbacks);

    private static string LanguageNow() => Language.IsPortuguese ? BackendRoutes.Portuguese : BackendRoutes.English;

    public PhoneCredential CredentialFrom(string verificationId, string code) => new(verificationId, code);

    public async Task<string> SignInWithCredential(PhoneCredential credential)
    {
        var language = LanguageNow();
        await Task.Yield();
        var answer = await send(BackendRoutes.PhoneConfirmCode,
            JsonSerializer.SerializeToUtf8Bytes(new PhoneConfirmRequest(credential.VerificationId, credential.Code), BackendJson.Default.PhoneConfirmRequest),
            language, TimeSpan.FromMilliseconds(60_000)).ConfigureAwait(false);
        return Read(answer, BackendJson.Default.PhoneConfirmResult).PhoneNumber;
    }

    private async Task VerifyAsync(PhoneCodeRequest request, string language, TimeSpan timeout, PhoneVerificationCallbacks callbacks)
    {
        PhoneCodeResult sent;
        try
        {
            await Task.Yield();
            var answer = await send(BackendRoutes.PhoneSendCode, JsonSerializer.SerializeToUtf8Bytes(request, BackendJson.Default.PhoneCodeRequest), language, timeout).ConfigureAwait(false);
            sent = Read(answer, BackendJson.Default.PhoneCodeResult);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            callbacks.VerificationFailed(e.Message);
            return;
        }
        if (sent.VerifiedAutomatically) callbacks.VerificationCompleted();
        else callbacks.CodeSent(sent.VerificationId, null);
    }

    private static T Read<T>(WireResponse answer, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        if (answer.Status == 200) return JsonSerializer.Deserialize(answer.Body, type) ?? throw new PhoneVerificationException("Unreadable", "The answer could not be read.");
        ApiError? error = null;
        try
        {
            error = answer.Body.Length == 0 ? null : JsonSerializer.Deserialize(answer.Body, BackendJson.Default.ApiError);
        }
        catch (JsonException)
        {
        }
        throw new PhoneVerificationException(error?.Code ?? "HttpError", error?.Message ?? "The service answered " + answer.Status + ".");
    }

    /// <summary>The transport to a server over HTTP.</summary>
    public static Func<string, byte[], string, TimeSpan, Task<WireResponse>> OverHttp(Uri server) => async (route, body, language, timeout) =>
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = timeout };
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'));
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation(BackendRoutes.LanguageHeader, language);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        return new WireResponse((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
    };
}
