/*
 * Scrapes the metrics endpoint of a running backend with no credential, a wrong one and the right
 * one, and then looks for the expected metric names in the text. The names are what dashboards and
 * alerts would refer to, so renaming a metric must show up here. Only the names are checked, not
 * their values.
 */
using System.Net;
using System.Net.Http.Headers;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

public sealed class MetricsTests
{
    [Fact]
    public async Task Operators_with_the_server_credential_scrape_the_metrics_and_nobody_else_does()
    {
        await using var server = await BackendServer.StartAsync();
        // The registration that follows gives the hashing, store and request metrics something to
        // record, since a histogram may not be listed before its first value.
        using var http = server.CreateClient();
        (await http.PostAsync(BackendRoutes.Register.TrimStart('/'), BadInputServer.Json("""{"username":"seen","displayName":"S","email":"seen@mavo.test","password":"seen-pass-1"}"""))).EnsureSuccessStatusCode();

        var anonymous = await http.GetAsync("metrics");
        // The credential travels as a bearer token here, unlike the operator calls, which use a
        // header of their own.
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "metrics") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", "not-it") } };
        var guessed = await http.SendAsync(wrong);
        using var right = new HttpRequestMessage(HttpMethod.Get, "metrics") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", BackendServer.Credential) } };
        var scraped = await http.SendAsync(right);
        var text = await scraped.Content.ReadAsStringAsync();

        // All three statuses are compared at once, so a failure shows the whole picture.
        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK), (anonymous.StatusCode, guessed.StatusCode, scraped.StatusCode));
        foreach (var name in new[]
        {
            "mavo_rooms_connections", "mavo_rooms_rooms", "mavo_rooms_lobby_members", "mavo_rooms_deliveries", "mavo_rooms_outbound_queued",
            "mavo_auth_hashing_pending", "mavo_auth_hashing_completed", "mavo_auth_login_throttled", "mavo_store_write_duration_seconds_count",
            "http_server_request_duration_seconds",
        })
            Assert.Contains(name, text, StringComparison.Ordinal);
    }
}
