/*
 * Checks the options that choose where the game plays: a server address, a public table and the
 * engine demo switch. Values go through DesktopOptions.TryParse, which either fills the options or
 * fails with a reason.
 */
using Mavo.Desktop;
using Xunit;

namespace Mavo.Desktop.Tests.Options;

public class ServerOptionsTests
{
    [Fact]
    public void Server_table_and_engine_demo_are_read()
    {
        Assert.True(DesktopOptions.TryParse(["--server", "https://play.example.org:8443/", "--table", "Venus", "--engine-demo"],
            out var options, out var error), error);
        Assert.Equal(new Uri("https://play.example.org:8443/"), options.Server);
        Assert.Equal("Venus", options.Table);
        Assert.True(options.EngineDemo);
    }

    [Theory]
    [InlineData("--server", "127.0.0.1:5180", "http or https")]
    [InlineData("--server", "file:///etc/passwd", "http or https")]
    [InlineData("--table", "Vulcan", "no public table")]
    [InlineData("--table", "venus", "no public table")]
    public void Bad_values_are_refused_with_the_reason(string name, string value, string reason)
    {
        Assert.False(DesktopOptions.TryParse([name, value], out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Without_a_server_the_embedded_one_is_used()
    {
        Assert.True(DesktopOptions.TryParse([], out var options, out _));
        // A null Server is how the options say that no address was given.
        Assert.Null(options.Server);
        Assert.Null(options.Table);
        Assert.False(options.EngineDemo);
    }
}
