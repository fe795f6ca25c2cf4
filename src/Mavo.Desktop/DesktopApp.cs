using System.Diagnostics;
using Mavo.Engine;
using Mavo.Engine.Raylib.Window;
using Mavo.Game.Data;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop;

/// <summary>Opens the window on the start screen and runs it until it is closed or the frame limit is reached.</summary>
public sealed class DesktopApp(DesktopOptions options, ILoggerFactory logging)
{
    readonly ILogger log = logging.CreateLogger("Mavo.Desktop");

    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public int Run()
    {
        RaylibHost host;
        try
        {
            host = RaylibHost.Open(new HostOptions("Mavo", Path.Combine(AssetFolder, "Fonts"), VSync: options.FrameLimit is null), logging);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            log.LogError("the window could not be opened: {Reason}", e.Message);
            return 1;
        }
        using var _ = host;
        Prefs.Use(PrefKeys.OpenProfileStore(options.Profile));
        Resources.AddFolder(AssetFolder);
        Screens.Register(StartScreen.Name, StartScreen.Build);
        Screens.Load(StartScreen.Name);

        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var saved = host.Run(options.FrameLimit, options.ScreenshotPath, () =>
            log.LogInformation("first frame drawn {Milliseconds:0} ms after start",
                (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds));
        if (options.FrameLimit is not null)
            log.LogInformation("drew {Frames} frames: median {Median:0.00} ms, 95th percentile {P95:0.00} ms; resident {Resident} MB; {Allocated:0.0} KB allocated a frame",
                host.Stats.Count, host.Stats.Percentile(0.5), host.Stats.Percentile(0.95), Environment.WorkingSet / (1024 * 1024),
                (GC.GetTotalAllocatedBytes() - allocatedBefore) / 1024.0 / Math.Max(1, host.Stats.Count));
        return saved ? 0 : 1;
    }
}
