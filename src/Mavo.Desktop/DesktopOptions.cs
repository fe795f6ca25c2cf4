/*
 * Turns the command line into an immutable set of options that DesktopApp reads to choose the
 * server, the screen and how long to run. TryParse walks the arguments once, replacing the record
 * with a changed copy for each option, and stops at the first bad argument with a message. Checks
 * on form and range happen there, while the init properties accept any value, so an instance built
 * in code skips them. Options that were not given keep the property defaults, and FrameLimit is
 * worked out from two of them.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop;

/// <summary>The desktop game's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The port shown is literal text and does not follow LocalServerFiles.DefaultPort, so a change
    /// of either needs the other changed too.
    /// </summary>
    public const string Usage = """
        usage: Mavo.Desktop [options]
          --profile NAME       use a separate preference store (letters, digits, '-' and '_')
          --server URL         play against this server (default: the shared local server on 127.0.0.1)
          --port N             the shared local server's port (default 5180)
          --local-server       run only the shared local server (windows start it by themselves)
          --table NAME         development: sign in with a development account and sit at that public table
          --league N           development: sign in with a development account, enter its first club, that club's league and league table N (1 to 7; 0 stays on the league screen)
          --engine-demo        open the engine's start screen instead of the game (no server)
          --screenshot PATH    save the last drawn frame as a PNG and exit
          --frames N           draw N frames, then exit (with --screenshot: 1 when not given)
          --log-level LEVEL    trace, debug, information, warning, error, critical or none
          --help               show this text
        """;

    public string? Profile { get; init; }
    /// <summary>
    /// When null, DesktopApp tries the server URL from the client settings and only then falls back
    /// to the local server.
    /// </summary>
    public Uri? Server { get; init; }
    /// <summary>
    /// Serves both to start the local server and to form its address; DesktopApp ignores it once a
    /// server address is known.
    /// </summary>
    public int Port { get; init; } = LocalServer.LocalServerFiles.DefaultPort;
    public bool LocalServerOnly { get; init; }
    public string? Table { get; init; }

    /// <summary>The league table (0 to 6) the development shortcut sits at, -1 for none, or null without the shortcut.</summary>
    public int? LeagueTable { get; init; }
    /// <summary>
    /// Takes precedence in DesktopApp: no local server is started, and the table shortcuts are not
    /// armed.
    /// </summary>
    public bool EngineDemo { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Stays null when not given, which lets FrameLimit tell "draw one frame for the screenshot"
    /// from an explicit count.
    /// </summary>
    public int? Frames { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public bool ShowHelp { get; init; }

    /// <summary>How many frames to draw before exiting, or null to run until the window is closed.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : 1);

    /// <summary>
    /// On false, options still holds whatever was parsed before the bad argument, so callers must
    /// check the result first. A repeated option is no error: the last value wins.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                // Parsing goes on after the flag, so "--help --bogus" still fails with an unknown
                // option.
                options = options with { ShowHelp = true };
                continue;
            }
            if (name == "--engine-demo")
            {
                options = options with { EngineDemo = true };
                continue;
            }
            if (name == "--local-server")
            {
                options = options with { LocalServerOnly = true };
                continue;
            }
            // This list must match the cases of the switch below: a name only here would swallow
            // its value without effect, and a name only there would be rejected as unknown.
            if (name is not ("--profile" or "--server" or "--port" or "--table" or "--league" or "--screenshot" or "--frames" or "--log-level"))
            {
                error = $"unknown option '{name}'";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }
            // Steps onto the value so that the loop's own increment moves past it. The value is
            // taken whatever it looks like: "--screenshot --frames" makes "--frames" the path.
            var value = args[++i];
            switch (name)
            {
                case "--profile":
                    if (!IsProfileName(value))
                    {
                        error = $"profile name '{value}' must be 1 to 40 letters, digits, '-' or '_'";
                        return false;
                    }
                    options = options with { Profile = value };
                    break;
                case "--server":
                    // An absolute URI may have another scheme, such as file or ftp, so the scheme
                    // is checked as well.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                    {
                        error = $"--server needs an http or https address, not '{value}'";
                        return false;
                    }
                    options = options with { Server = server };
                    break;
                case "--port":
                    // NumberStyles.None admits digits only, so "+80", "-1" and " 80" all fail to
                    // parse.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                    {
                        error = $"--port needs a port number from 1 to 65535, not '{value}'";
                        return false;
                    }
                    options = options with { Port = port };
                    break;
                case "--table":
                    if (Mavo.Game.Lobby.PublicTables.IndexOf(value) < 0)
                    {
                        error = $"no public table is named '{value}' (tables: {string.Join(", ", Mavo.Game.Lobby.PublicTables.AppTables)})";
                        return false;
                    }
                    options = options with { Table = value };
                    break;
                case "--league":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 0 or > 7)
                    {
                        error = $"--league needs a league table number from 1 to 7 (0: none), not '{value}'";
                        return false;
                    }
                    // Shifts the typed number to a zero-based index: 1 becomes 0, 7 becomes 6, and
                    // 0 becomes -1, which arms the shortcut without a table.
                    options = options with { LeagueTable = number - 1 };
                    break;
                case "--screenshot":
                    if (value.Length == 0)
                    {
                        error = "--screenshot needs a file path";
                        return false;
                    }
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--log-level":
                    // Enum.TryParse also accepts numbers, so "2" would pass as Information; the
                    // last test turns numeric text away and leaves only names, in any letter case.
                    if (!Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(value, out _))
                    {
                        error = $"unknown log level '{value}'";
                        return false;
                    }
                    options = options with { LogLevel = level };
                    break;
            }
        }
        return true;
    }

    // The profile names a folder of its own, so it must never reach outside it.
    static bool IsProfileName(string value) => Mavo.Engine.ProfileFolder.IsValidName(value);
}
