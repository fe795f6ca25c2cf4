using System.Diagnostics;
using StbImageSharp;
using Xunit;

namespace Mavo.Desktop.Tests.Window;

public class ScreenshotTests
{
    [WindowFact]
    public void The_start_screen_draws_a_picture_that_is_not_one_flat_colour()
    {
        var path = Path.Combine(Path.GetTempPath(), $"mavo-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = RunDesktop("--screenshot", path, "--frames", "3");
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            Assert.True(File.Exists(path), $"no screenshot at {path}:\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");
            var colours = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 3 * 97)
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
        }
        finally
        {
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
        var (exitCode, output) = RunDesktop(new Dictionary<string, string?> { ["DISPLAY"] = ":12345" }, "--frames", "1");
        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains("cannot be reached", output);
    }

    static (int ExitCode, string Output) RunDesktop(params string[] args) => RunDesktop(new Dictionary<string, string?>(), args);

    /// <summary>Runs the built game with its preferences in a throwaway config folder, not the user's.</summary>
    static (int ExitCode, string Output) RunDesktop(Dictionary<string, string?> environment, params string[] args)
    {
        var config = Directory.CreateTempSubdirectory("mavo-config-");
        try
        {
            environment["XDG_CONFIG_HOME"] = config.FullName;
            return Launch(environment, args);
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    static (int ExitCode, string Output) Launch(Dictionary<string, string?> environment, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mavo.Desktop.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Mavo.Desktop did not exit");
        }
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
