/*
 * Checks that the player's stored language reaches the backend, both as a header on HTTP requests
 * and as an argument of the phone code request, and that a connection failure is worded in that
 * language. Each test replaces the static preferences with an empty in-memory store before setting
 * the language, so the order of those two calls matters. No network is used: a handler that throws
 * and a delegate with a canned reply stand in for it.
 */
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Xunit;
using static Mavo.Testing.Backend.BackendCall;

namespace Mavo.Game.Tests.Utilities;

/// <summary>The HTTP backend names the player's language with each request and words its own failures in it.</summary>
public sealed class BackendLanguageTests
{
    [Theory]
    [InlineData(1, "pt-BR", "Não foi possível falar com o servidor.")]
    [InlineData(0, "en", "The backend could not be reached.")]
    public async Task Each_request_carries_the_language_and_an_unreachable_backend_is_said_in_it(int lang, string header, string message)
    {
        Prefs.Use(PrefsStore.InMemory(Array.Empty<string>()));
        Prefs.SetInt(PrefKeys.Lang, lang);
        var handler = new Unreachable();
        using var backend = new HttpBackend(new Uri("http://127.0.0.1:9/"), handler: handler);

        var error = await FailsAsync<InventoryResult>((ok, fail) => backend.GetInventory(ok, fail));

        // The handler records the header before it throws, so it can be read even though the call
        // failed.
        Assert.Equal(header, handler.Language);
        Assert.Equal((ApiErrorCodes.ConnectionError, message), (error.Code, error.Message));
    }

    [Theory]
    [InlineData(1, "pt-BR")]
    [InlineData(0, "en")]
    public async Task A_phone_code_is_asked_for_in_the_players_language(int lang, string expected)
    {
        Prefs.Use(PrefsStore.InMemory(Array.Empty<string>()));
        Prefs.SetInt(PrefKeys.Lang, lang);
        var asked = new TaskCompletionSource<(string Route, string Language)>();
        // The delegate runs when the client sends its request; TrySetResult keeps the first one
        // and ignores a repeat instead of throwing.
        var phone = new PhoneVerificationClient((route, _, language, _) =>
        {
            asked.TrySetResult((route, language));
            return Task.FromResult(new WireResponse(503, []));
        }, () => "device", "mavo");

        phone.VerifyPhoneNumber("+5511987654321", 1000, null, new PhoneVerificationCallbacks(() => { }, _ => { }, (_, _) => { }));

        // The request is awaited through the completion source, and the limit turns one that is
        // never sent into a failure instead of a hang.
        Assert.Equal((BackendRoutes.PhoneSendCode, expected), await asked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        public string? Language { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // GetValues throws if the header is missing, and joining shows a doubled header as
            // "en,en", which fails the comparison.
            Language = string.Join(",", request.Headers.GetValues(BackendRoutes.LanguageHeader));
            throw new HttpRequestException("connection refused");
        }
    }
}
