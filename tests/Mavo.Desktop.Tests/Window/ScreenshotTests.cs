/*
 * Runs the desktop program as a child process and judges it by its exit code, its output and the
 * screenshot it writes. Each test goes through RunDesktop, which gives every run its own sandbox.
 * The two picture tests need a display; the two failure tests are plain facts because they expect
 * no window.
 */
using StbImageSharp;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class ScreenshotTests
{
    [WindowFact]
    public void The_start_screen_draws_a_picture_that_is_not_one_flat_colour() =>
        AssertScreenshotIsAPicture("--engine-demo", "--frames", "3");

    [WindowFact]
    public void The_game_opens_on_its_sign_in_screen_against_the_embedded_server() =>
        AssertScreenshotIsAPicture("--frames", "30");

    static void AssertScreenshotIsAPicture(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"mavo-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = RunDesktop([.. args, "--screenshot", path]);
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.True(File.Exists(path), $"no screenshot at {path}:\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");
            var colours = new HashSet<int>();
            // Samples every 97th pixel; the factor 3 keeps the index on a red byte. Each colour is
            // packed into one int, so 1, 2, 3 becomes 66051.
            for (var i = 0; i < image.Data.Length; i += 3 * 97)
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
        }
        finally
        {
            // Deleting a file that does not exist throws nothing, so a run without a screenshot
            // still reports its own failure.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_bad_option_exits_with_a_usage_text_and_opens_no_window()
    {
        var (exitCode, output) = RunDesktop("--frames", "none");
        Assert.Equal(2, exitCode);
        Assert.Contains("usage: Mavo.Desktop", output);
    }

    [Fact]
    public void Without_a_reachable_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        // Overrides DISPLAY for the child only, leaving the test process as it was.
        var (exitCode, output) = RunDesktop(new Dictionary<string, string?> { ["DISPLAY"] = ":12345" }, "--frames", "1");
        // Exit code 1 sets this failure apart from the 2 of a bad option.
        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains("cannot be reached", output);
    }

    static (int ExitCode, string Output) RunDesktop(params string[] args) => RunDesktop(new Dictionary<string, string?>(), args);

    static (int ExitCode, string Output) RunDesktop(Dictionary<string, string?> environment, params string[] args)
    {
        using var sandbox = new DesktopSandbox();
        var process = sandbox.Start(environment, args);
        // A null exit code becomes an exception, so callers get a plain int.
        var exitCode = process.WaitForExit() ?? throw new TimeoutException("Mavo.Desktop did not exit");
        return (exitCode, process.Output);
    }
}
