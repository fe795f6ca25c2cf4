using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mavo.Bench.Window;

/// <summary>
/// Figures for the desktop window, measured on the built Mavo.Desktop (Release): the start of the
/// program to its first drawn frame, and the frame time, resident memory and drawing work (commands
/// recorded and redrawn, share of the window filled again) while it draws the engine's start screen
/// and the "Table" screen with bots, and the CPU an idle lobby takes. Needs a display; without one it runs the program under xvfb-run.
/// Every run gets a home folder and a local-server port of its own, so preferences and the local
/// server's data stay apart; the local server stops seconds after its window.
/// </summary>
public static partial class WindowBenchmark
{
    [GeneratedRegex(@"drew (\d+) frames: median ([\d.]+) ms, 95th percentile ([\d.]+) ms; resident (\d+) MB")]
    private static partial Regex FrameReport();

    [GeneratedRegex(@"drawing: ([\d.]+) commands a frame, ([\d.]+) redrawn; ([\d.]+) % of the window redrawn a frame(?:; (\d+) of \d+ frames shown)?")]
    private static partial Regex DrawingReport();

    /// <param name="args">[path to Mavo.Desktop.dll] [start runs] [frames]</param>
    public static int Run(string[] args)
    {
        var desktop = args.Length > 0 ? args[0] : Path.Combine("src", "Mavo.Desktop", "bin", "Release", "net10.0", "Mavo.Desktop.dll");
        var startRuns = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"{desktop} not found: build it first (dotnet build src/Mavo.Desktop -c Release)");
            return 2;
        }

        var shot = Path.Combine(Path.GetTempPath(), $"mavo-bench-{Environment.ProcessId}.png");
        var starts = new List<double>();
        for (var i = 0; i < startRuns; i++)
        {
            var clock = Stopwatch.StartNew();
            var (code, _) = Launch(desktop, "--screenshot", shot, "--frames", "1", "--log-level", "warning");
            if (code != 0) return Fail("the start run", code);
            starts.Add(clock.Elapsed.TotalMilliseconds);
        }
        File.Delete(shot);

        starts.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"start to first drawn frame: median {starts[starts.Count / 2]:0} ms (min {starts[0]:0}, max {starts[^1]:0}, {starts.Count} runs)"));
        var count = frames.ToString(CultureInfo.InvariantCulture);
        return FrameRun(desktop, "start screen", "--engine-demo", "--frames", count) == 0
               && FrameRun(desktop, "table screen with bots", "--table", "Venus", "--frames", count) == 0
               && IdleLobbyBench.Run(desktop, 20) == 0
            ? 0
            : 1;
    }

    static int FrameRun(string desktop, string what, params string[] args)
    {
        var (exit, output) = Launch(desktop, args);
        if (exit != 0) return Fail(what, exit);
        var report = FrameReport().Match(output);
        var drawing = DrawingReport().Match(output);
        if (!report.Success)
        {
            Console.Error.WriteLine($"no frame report in the output of {what}:\n" + output);
            return 1;
        }
        Console.WriteLine($"{what}, {report.Groups[1].Value} frames: median {report.Groups[2].Value} ms, " +
                          $"95th percentile {report.Groups[3].Value} ms, resident {report.Groups[4].Value} MB" +
                          (drawing.Success
                              ? $"; {drawing.Groups[1].Value} commands a frame, {drawing.Groups[2].Value} redrawn, {drawing.Groups[3].Value} % of the window redrawn" +
                                (drawing.Groups[4].Success ? $", {drawing.Groups[4].Value} frames shown" : "")
                              : ""));
        return 0;
    }

    static int Fail(string what, int code)
    {
        Console.Error.WriteLine($"{what} of Mavo.Desktop exited with {code}");
        return 1;
    }

    static (int Code, string Output) Launch(string desktop, params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("mavo-bench-home-").FullName;
        try
        {
            return LaunchIn(desktop, home, Rooms.RoomBench.FreePort(), args);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    internal static (int Code, string Output) LaunchIn(string desktop, string home, int port, params string[] args)
    {
        using var process = Process.Start(StartInfo(desktop, home, port, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The game on the display, or under xvfb-run without one, in <paramref name="home"/> with its local server on <paramref name="port"/>.</summary>
    internal static ProcessStartInfo StartInfo(string desktop, string home, int port, params string[] args)
    {
        var onDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(onDisplay ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!onDisplay)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x720x24");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(desktop);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["LocalServer__LingerSeconds"] = "3";
        return start;
    }
}
