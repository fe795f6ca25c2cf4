/*
 * Runs phone verification as two JSON posts through the injected send function: one requests a
 * code, the other trades the verification id and the typed code for the phone number. Both answers
 * pass through Read, which yields a typed result or throws. VerifyAsync turns a throw into the
 * failure callback, while SignInWithCredential lets it fault the returned task. The id handed to
 * CodeSent is needed for the credential of the second post.
 */
using System.Text.Json;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The phone verification client over the wire format, whatever carries the bytes. The code's text
/// message is addressed to this device's push token, so a desktop without a phone gets it in its tray.
/// </summary>
/// <param name="send">Posts a body to a route and brings back the answer.</param>
/// <param name="deviceToken">This device's push token, when it has one.</param>
public sealed class PhoneVerificationClient(Func<string, byte[], TimeSpan, Task<WireResponse>> send, Func<string?> deviceToken, string project) : IPhoneVerification
{
    /// <summary>
    /// The task is dropped, so request failures show up only through the callbacks. The device
    /// token is read here, on the caller's thread, before anything is sent.
    /// </summary>
    public void VerifyPhoneNumber(string phoneNumber, uint timeoutMs, string? resendToken, PhoneVerificationCallbacks callbacks) =>
        _ = VerifyAsync(new PhoneCodeRequest(project, phoneNumber, deviceToken()), TimeSpan.FromMilliseconds(timeoutMs), callbacks);

    public PhoneCredential CredentialFrom(string verificationId, string code) => new(verificationId, code);

    public async Task<string> SignInWithCredential(PhoneCredential credential)
    {
        // Hands the task back to the caller before any serializing or sending starts.
        await Task.Yield();
        var answer = await send(BackendRoutes.PhoneConfirmCode,
            JsonSerializer.SerializeToUtf8Bytes(new PhoneConfirmRequest(credential.VerificationId, credential.Code), BackendJson.Default.PhoneConfirmRequest),
            TimeSpan.FromMilliseconds(60_000)).ConfigureAwait(false);
        return Read(answer, BackendJson.Default.PhoneConfirmResult).PhoneNumber;
    }

    private async Task VerifyAsync(PhoneCodeRequest request, TimeSpan timeout, PhoneVerificationCallbacks callbacks)
    {
        PhoneCodeResult sent;
        try
        {
            await Task.Yield();
            var answer = await send(BackendRoutes.PhoneSendCode, JsonSerializer.SerializeToUtf8Bytes(request, BackendJson.Default.PhoneCodeRequest), timeout).ConfigureAwait(false);
            sent = Read(answer, BackendJson.Default.PhoneCodeResult);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            callbacks.VerificationFailed(e.Message);
            return;
        }
        // Stands outside the try, so a callback that throws does not set off VerificationFailed as
        // well.
        if (sent.VerifiedAutomatically) callbacks.VerificationCompleted();
        else callbacks.CodeSent(sent.VerificationId, null);
    }

    private static T Read<T>(WireResponse answer, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        // Only 200 counts as success, and a body holding JSON null is reported as Unreadable.
        if (answer.Status == 200) return JsonSerializer.Deserialize(answer.Body, type) ?? throw new PhoneVerificationException("Unreadable", "The answer could not be read.");
        ApiError? error = null;
        try
        {
            // An error body that is empty or not JSON still reports the status: a 502 with an HTML
            // page gives HttpError and "The service answered 502."
            error = answer.Body.Length == 0 ? null : JsonSerializer.Deserialize(answer.Body, BackendJson.Default.ApiError);
        }
        catch (JsonException)
        {
        }
        throw new PhoneVerificationException(error?.Code ?? "HttpError", error?.Message ?? "The service answered " + answer.Status + ".");
    }

    /// <summary>The transport to a server over HTTP.</summary>
    public static Func<string, byte[], TimeSpan, Task<WireResponse>> OverHttp(Uri server) => async (route, body, timeout) =>
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = timeout };
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // Without its leading slash the route resolves below the base address's path instead of
        // replacing it. Error statuses do not throw here; Read judges them.
        using var response = await http.PostAsync(route.TrimStart('/'), content).ConfigureAwait(false);
        return new WireResponse((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
    };
}
