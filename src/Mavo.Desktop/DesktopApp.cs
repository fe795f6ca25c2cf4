using Mavo.Engine.Raylib.Audio;
using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Text;
using Mavo.Engine.Raylib.Window;
using System.Diagnostics;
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
        using var shapes = ShapeAtlas.Create();
        var painter = new Painter(regular, bold, shapes);
        var screen = new StartScreen();
        if (options.Profile is { } profile)
            log.LogInformation("profile {Profile}", profile);

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!window.CloseRequested)
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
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
            if (frames == 1)
                log.LogInformation("first frame drawn {Milliseconds:0} ms after start", (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
            stats.Add(clock.Elapsed.TotalMilliseconds - frameStart);
            if (last) break;
        }
        if (options.FrameLimit is not null)
            log.LogInformation("drew {Frames} frames: median {Median:0.00} ms, 95th percentile {P95:0.00} ms; resident {Resident} MB",
                stats.Count, stats.Percentile(0.5), stats.Percentile(0.95), Environment.WorkingSet / (1024 * 1024));
        return 0;
    }
}
