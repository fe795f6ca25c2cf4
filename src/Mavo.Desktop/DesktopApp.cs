using System.Diagnostics;
using Mavo.Desktop.LocalServer;
using Mavo.Engine;
using Mavo.Engine.Raylib.Window;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Screens;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop;

/// <summary>
/// Opens the window on the game's "Game" screen, against the named server or the shared local one,
/// and runs it until it is closed, a quit signal arrives or the frame limit is reached.
/// </summary>
public sealed class DesktopApp(DesktopOptions options, ILoggerFactory logging)
{
    readonly ILogger log = logging.CreateLogger("Mavo.Desktop");

    public static string AssetFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public int Run()
    {
        using var quit = new QuitSignals();
        // The local server starts while the window opens: neither waits for the other.
        var settings = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, ClientSettings.FileName));
        var address = options.Server ?? (Uri.TryCreate(settings.ServerUrl, UriKind.Absolute, out var configured) ? configured : null);
        var local = options.EngineDemo || address is not null ? null : LocalServerStarter.EnsureRunningAsync(options.Port, log, quit.Requested);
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
        var lease = StartGame(settings, address, local);
        try
        {
            var allocatedBefore = GC.GetTotalAllocatedBytes();
            var saved = host.Run(options.FrameLimit, options.ScreenshotPath, () =>
                log.LogInformation("first frame drawn {Milliseconds:0} ms after start",
                    (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds), quit.Requested);
            if (options.FrameLimit is not null)
                log.LogInformation("drew {Frames} frames: median {Median:0.00} ms, 95th percentile {P95:0.00} ms; resident {Resident} MB; {Allocated:0.0} KB allocated a frame",
                    host.Stats.Count, host.Stats.Percentile(0.5), host.Stats.Percentile(0.95), Environment.WorkingSet / (1024 * 1024),
                    (GC.GetTotalAllocatedBytes() - allocatedBefore) / 1024.0 / Math.Max(1, host.Stats.Count));
            return saved ? 0 : 1;
        }
        finally
        {
            lease?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Puts the game in front of its server; against the local server, the returned lease keeps it running.</summary>
    private LocalServerLease? StartGame(ClientSettings settings, Uri? address, Task<bool>? local)
    {
        if (options.EngineDemo)
        {
            Screens.Register(StartScreen.Name, StartScreen.Build);
            Screens.Load(StartScreen.Name);
            return null;
        }
        LocalServerLease? lease = null;
        if (local is not null)
        {
            // Without an answer yet the game opens all the same: it shows the disconnection and keeps trying.
            local.GetAwaiter().GetResult();
            lease = new LocalServerLease(options.Port, log);
            if (LocalServerFiles.HouseClubId() is { Length: > 0 } houseClub && settings.HouseClubId.Length == 0)
                settings = settings with { HouseClubId = houseClub };
        }
        Screens.Loaded += name => log.LogInformation("{Screen} screen open", name);
        if (options.Table is { } table) DevTableShortcut.Arm(PublicTables.IndexOf(table));
        if (options.LeagueTable is { } leagueTable) Mavo.Game.Clubs.DevLeagueShortcut.Arm(leagueTable);
        GameScreenStartup.Start(settings with { ServerUrl = (address ?? LocalServerFiles.Address(options.Port)).AbsoluteUri });
        return lease;
    }
}
