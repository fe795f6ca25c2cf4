/*
 * Checks that a failed server start surfaces as an exception carrying the exit code and the
 * server's own error text, by making the server bind a port the test already holds.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

public class ServerStartTests
{
    [Fact]
    public async Task A_server_that_ends_at_start_is_reported_with_its_code_and_reason()
    {
        var folder = Directory.CreateTempSubdirectory("mavo-start-").FullName;
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        // The port is taken, and its number known, only once the listener has started; it stays
        // held until the test ends.
        holder.Start();
        try
        {
            var taken = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}";

            // This --urls follows the one StartAsync passes itself, and the last one wins.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(folder, arguments: ["--urls", taken]));

            // The runtime aborts on the unhandled bind failure; its stack names the address.
            Assert.Contains("code 134", failure.Message, StringComparison.Ordinal);
            Assert.Contains("address already in use", failure.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
