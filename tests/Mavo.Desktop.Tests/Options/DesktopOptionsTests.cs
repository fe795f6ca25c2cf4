/*
 * Pins how DesktopOptions.TryParse turns command-line arguments into options or into a refusal
 * with a reason. Each test hands it one argument array; accepted arrays are checked through the
 * parsed properties, refused ones through the false result and a fragment of the error text. The
 * tests share no state, so their order does not matter.
 */
using Mavo.Desktop;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Mavo.Desktop.Tests.Options;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_run_until_the_window_is_closed()
    {
        Assert.True(DesktopOptions.TryParse([], out var options, out _));
        // Null stands for no limit here, as against the 1 a lone --screenshot gives.
        Assert.Null(options.FrameLimit);
        Assert.Null(options.Profile);
        Assert.Equal(LogLevel.Information, options.LogLevel);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The parser's own error is passed as the assertion message, so a failing run shows which
        // argument it refused.
        Assert.True(DesktopOptions.TryParse(
            ["--profile", "second_player-2", "--screenshot", "/tmp/a.png", "--frames", "3", "--log-level", "Debug"],
            out var options, out var error), error);
        Assert.Equal("second_player-2", options.Profile);
        Assert.Equal("/tmp/a.png", options.ScreenshotPath);
        Assert.Equal(3, options.FrameLimit);
        Assert.Equal(LogLevel.Debug, options.LogLevel);
    }

    [Fact]
    public void The_league_shortcut_names_a_league_table_from_1()
    {
        Assert.True(DesktopOptions.TryParse(["--league", "5"], out var options, out var error), error);
        // The argument counts from 1 and the property from 0: "5" is stored as 4.
        Assert.Equal(4, options.LeagueTable);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "x.png" }, 1)]
    [InlineData(new[] { "--frames", "5" }, 5)]
    [InlineData(new[] { "--frames", "2", "--screenshot", "x.png" }, 2)]
    public void A_screenshot_alone_draws_one_frame(string[] args, int frames)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out _));
        Assert.Equal(frames, options.FrameLimit);
    }

    /// <summary>
    /// The long profile name has 41 characters (26 + 10 + 5), all of them allowed ones, so only its
    /// length can refuse it. Log level "7" is refused although a plain enum parse accepts numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--volume" }, "unknown option")]
    [InlineData(new[] { "--profile" }, "needs a value")]
    [InlineData(new[] { "--profile", "../other" }, "profile name")]
    [InlineData(new[] { "--profile", "a/b" }, "profile name")]
    [InlineData(new[] { "--profile", "" }, "profile name")]
    [InlineData(new[] { "--profile", "abcdefghijklmnopqrstuvwxyz0123456789ABCDE" }, "profile name")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-2" }, "at least 1")]
    [InlineData(new[] { "--frames", "1.5" }, "at least 1")]
    [InlineData(new[] { "--log-level", "loud" }, "log level")]
    [InlineData(new[] { "--log-level", "7" }, "log level")]
    [InlineData(new[] { "--league", "-1" }, "from 1 to 7")]
    [InlineData(new[] { "--league", "8" }, "from 1 to 7")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }
}
