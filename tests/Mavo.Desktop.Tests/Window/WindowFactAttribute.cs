using Xunit;

namespace Mavo.Desktop.Tests.Window;

/// <summary>A test that needs a display (and maybe a tool); skipped, saying so, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run under a virtual display (xvfb-run -a) to open the window";
    }

    /// <summary>A program the test runs, which must be on the PATH.</summary>
    public string? Tool
    {
        get => null;
        init
        {
            if (Skip is null && value is not null && !OnPath(value))
                Skip = $"{value} is not installed (scripts/test.sh installs it)";
        }
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program)));
}
