/*
 * Checks the limits on requests that come without a session: sign-ups, made-up reset tokens and
 * registration forms. Two of the tests lower a limit to 2 through settings, so that a third
 * request from the same client goes over it and gets 429 with a one-hour Retry-After. The reset
 * test reads a counter from the running server's AccountService, because hashing work does not
 * show in an HTTP answer.
 */
using System.Net;
using System.Net.Http.Json;
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>What a caller without a session can make the server do is bounded.</summary>
public sealed class WorkPerRequestTests
{
    [Fact]
    public async Task Sign_ups_per_address_are_limited_and_each_account_still_gets_its_starting_deposit()
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["RateLimit:RegistrationsPerAddressPerHour"] = "2" });
        using var http = server.CreateClient();

        var answers = new List<HttpResponseMessage>();
        // Each round has its own username and e-mail, so the third sign-up cannot be refused as a
        // duplicate: 0 and 1 fill the limit of 2, and 2 goes over it.
        for (var i = 0; i < 3; i++)
            answers.Add(await http.PostAsync(BackendRoutes.Register.TrimStart('/'), BadInputServer.Json($$"""{"username":"new{{i}}","displayName":"N","email":"new{{i}}@mavo.test","password":"new-pass-1"}""")));
        var login = await (await http.PostAsync(BackendRoutes.LoginWithEmail.TrimStart('/'), BadInputServer.Json("""{"email":"new0@mavo.test","password":"new-pass-1"}"""))).Content.ReadFromJsonAsync(BackendJson.Default.LoginResult);
        using var inventory = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.GetInventory.TrimStart('/')) { Content = BadInputServer.Json("{}") };
        inventory.Headers.Add(BackendRoutes.TicketHeader, login!.SessionTicket);
        var balances = await (await http.SendAsync(inventory)).Content.ReadFromJsonAsync(BackendJson.Default.InventoryResult);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers.Select(a => a.StatusCode));
        Assert.Equal(TimeSpan.FromHours(1), answers[2].Headers.RetryAfter?.Delta);
        // This test sets no deposit, so it expects the amount given without an override. new0
        // signed up within the limit and must have received it in full.
        Assert.Equal(10_000, balances!.VirtualCurrency[Mavo.Protocol.Backend.CurrencyCodes.Mavo]);
    }

    [Fact]
    public async Task A_made_up_reset_token_costs_no_password_hash()
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();
        var hashing = server.App.Services.GetRequiredService<AccountService>().Hashing;
        // Taken as a baseline, so that hashes done before this point do not matter; only the
        // difference over the five posts counts.
        var before = hashing.Completed;

        var answers = new List<HttpStatusCode>();
        // Both password fields match, so a mismatch cannot be the reason for the 400, and the
        // refusal must come before the new password is hashed.
        for (var i = 0; i < 5; i++)
            answers.Add((await ServerSecretsTests.PostFormAsync(http, "made-up-token-" + i, "new-pass-2", "new-pass-2")).StatusCode);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.BadRequest, status));
        Assert.Equal(before, hashing.Completed);
    }

    [Fact]
    public async Task Registration_forms_are_limited_per_address_and_in_size()
    {
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["RateLimit:RegistrationFormsPerAddressPerHour"] = "2" });
        using var http = server.CreateClient();
        static FormUrlEncodedContent Form() => new(new Dictionary<string, string>
        {
            ["name"] = "Ana", ["email"] = "ana@mavo.test", ["phone"] = "+55 11 5555", ["city"] = "Lisboa", ["club"] = "ClubeMavo", ["agent"] = "none",
        });

        // Each field within its own limit, the whole over the form's.
        var oversized = await http.PostAsync(BackendRoutes.RegistrationForm.TrimStart('/'),
            new FormUrlEncodedContent(Enumerable.Range(0, 6).ToDictionary(i => "field" + i, _ => new string('x', 900))));
        // The oversized form has already used one of the two places: oversized is 1, first is 2,
        // third is over. If refused forms were not counted, the last post would answer 200.
        var first = await http.PostAsync(BackendRoutes.RegistrationForm.TrimStart('/'), Form());
        var third = await http.PostAsync(BackendRoutes.RegistrationForm.TrimStart('/'), Form());

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.TooManyRequests), (oversized.StatusCode, first.StatusCode, third.StatusCode));
        Assert.Equal(TimeSpan.FromHours(1), third.Headers.RetryAfter?.Delta);
    }
}
