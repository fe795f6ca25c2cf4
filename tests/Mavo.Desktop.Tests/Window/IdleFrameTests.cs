/*
 * Runs the desktop demo for 120 frames in its own process and reads from its printed report how
 * many of them were shown.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public partial class IdleFrameTests
{
    [GeneratedRegex(@"(\d+) of (\d+) frames shown")]
    private static partial Regex ShownReport();

    [WindowFact]
    public void A_still_screen_is_not_shown_again_every_frame()
    {
        using var sandbox = new DesktopSandbox();
        var window = sandbox.Start("--engine-demo", "--frames", "120");
        Assert.Equal(0, window.WaitForExit());

        var report = ShownReport().Match(window.Output);
        Assert.True(report.Success, window.Output);
        var shown = int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(120, int.Parse(report.Groups[2].Value, CultureInfo.InvariantCulture));
        // Zero would mean nothing was ever drawn; 60 is half of the 120 frames.
        Assert.InRange(shown, 1, 60);
    }
}
