/*
 * Drives HttpBackend against local TCP listeners that misbehave in a chosen way, and checks the
 * failure its callback receives. The listeners stay silent, are closed before the call, or send
 * one canned HTTP answer, so no real backend is involved. FailsAsync turns the pair of callbacks
 * into an awaited error. ApiError.NoResponse marks the cases without an HTTP answer; otherwise the
 * failure carries the status that was received.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;
using Xunit;
using static Mavo.Testing.Backend.BackendCall;

namespace Mavo.Server.Tests.Backend;

/// <summary>A server that is slow, gone or broken gives the game a failure value, never an exception or a hang.</summary>
public sealed class HttpBackendFailureTests
{
    [Fact]
    public async Task A_server_that_never_answers_gives_a_time_out_failure()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The connection is accepted but never answered, so the call fails while waiting for a
        // response and not while connecting. The accepted socket is disposed only after the
        // assertion, because closing it earlier would end the wait with a different error.
        var accepting = silent.AcceptTcpClientAsync();
        using var client = new HttpBackend(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(300));

        var error = await FailsAsync<InventoryResult>((ok, fail) => client.GetInventory(ok, fail));

        Assert.Equal((ApiErrorCodes.Timeout, ApiError.NoResponse), (error.Code, error.Status));
        (await accepting).Dispose();
    }

    [Fact]
    public async Task An_absent_server_gives_a_connection_failure()
    {
        // Starting and stopping a listener yields a port number on which nothing listens any more,
        // so the connection is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        using var client = new HttpBackend(new Uri($"http://127.0.0.1:{port}/"));

        var error = await FailsAsync<LoginResult>((ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest("a@mavo.test", "pass-word-1"), ok, fail));

        Assert.Equal((ApiErrorCodes.ConnectionError, ApiError.NoResponse), (error.Code, error.Status));
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task A_client_already_disposed_still_answers_with_a_failure()
    {
        var client = new HttpBackend(new Uri("http://127.0.0.1:9/"));
        client.Dispose();

        var error = await FailsAsync<InventoryResult>((ok, fail) => client.GetInventory(ok, fail));

        // Only the status is fixed here; the code is left open.
        Assert.Equal(ApiError.NoResponse, error.Status);
    }

    /// <summary>
    /// In turn: text that is no JSON, JSON null, an object without the expected fields, an error
    /// without a body, and an error with an HTML body. The first three show that status 200 alone
    /// is no success. Each Content-Length matches the bytes sent (`&lt;h1&gt;x&lt;/h1` is nine), so
    /// the client fails on the content and not on a cut-off body.
    /// </summary>
    public static TheoryData<string, int> BrokenAnswers => new()
    {
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello", 200 },
        { "HTTP/1.1 200 OK\r\nContent-Length: 4\r\n\r\nnull", 200 },
        { "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}", 200 },
        { "HTTP/1.1 502 Bad Gateway\r\nContent-Length: 0\r\n\r\n", 502 },
        { "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 9\r\n\r\n<h1>x</h1", 500 },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task An_answer_that_cannot_be_read_gives_a_failure_with_its_status(string answer, int status)
    {
        using var broken = new TcpListener(IPAddress.Loopback, 0);
        broken.Start();
        var serving = ServeOnceAsync(broken, answer);
        using var client = new HttpBackend(new Uri($"http://127.0.0.1:{((IPEndPoint)broken.LocalEndpoint).Port}/"));

        var error = await FailsAsync<LoginResult>((ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest("a@mavo.test", "pass-word-1"), ok, fail));

        Assert.Equal(status, error.Status);
        // Any code will do as long as there is one, since the game needs something to tell
        // failures apart.
        Assert.False(string.IsNullOrEmpty(error.Code));
        Assert.False(client.IsSignedIn);
        // Awaiting the serving task brings up an exception on the listener's side that would
        // otherwise be lost.
        await serving;
    }

    /// <summary>
    /// Takes one connection, sends the answer byte for byte and closes the connection on return.
    /// </summary>
    private static async Task ServeOnceAsync(TcpListener listener, string answer)
    {
        using var connection = await listener.AcceptTcpClientAsync();
        var stream = connection.GetStream();
        var buffer = new byte[65536];
        var request = new StringBuilder();
        // The headers may arrive in several reads, so the gathered text is searched for the blank
        // line that ends them, not just the last piece. The request body is not waited for.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            request.Append(Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        await stream.FlushAsync();
    }
}
