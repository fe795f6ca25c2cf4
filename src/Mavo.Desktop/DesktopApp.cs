using Mavo.Engine.Raylib.Audio;
using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Text;
using Mavo.Engine.Raylib.Window;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop;

/// <summary>Opens the window and runs frames until it is closed or the frame limit is reached.</summary>
public sealed class DesktopApp(DesktopOptions options, ILoggerFactory logging)
{
    readonly ILogger log = logging.CreateLogger("Mavo.Desktop");

    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public int Run()
    {
        using var window = GameWindow.Open(new WindowOptions("Mavo", VSync: options.FrameLimit is null), logging.CreateLogger("Mavo.Window"));
        using var audio = RaylibAudio.Open(logging.CreateLogger("Mavo.Audio"));
        using var regular = FontFamily.Load(Path.Combine(AssetFolder, "Fonts", "DejaVuSans.ttf"));
        using var bold = FontFamily.Load(Path.Combine(AssetFolder, "Fonts", "DejaVuSans-Bold.ttf"));
        using var felt = new FeltBackground();
        var painter = new Painter(regular, bold);
        var screen = new StartScreen();
        if (options.Profile is { } profile)
            log.LogInformation("profile {Profile}", profile);

        var frames = 0;
        while (!window.CloseRequested)
        {
            var box = window.BeginFrame();
            painter.BeginFrame(box);
            felt.Draw(painter);
            screen.Draw(painter);
            frames++;
            var last = options.FrameLimit is { } limit && frames >= limit;
            if (last && options.ScreenshotPath is { } path && !window.SaveScreenshot(path))
            {
                window.EndFrame();
                return 1;
            }
            window.EndFrame();
            if (last) break;
        }
        return 0;
    }
}
