using Xunit;

namespace Mavo.Desktop.Tests.Window;

/// <summary>A table of cases that needs a display; skipped, saying so, where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run under a virtual display (xvfb-run -a) to open the window";
    }
}
