using System.Diagnostics;
using System.Globalization;
using Mavo.Bench.Rooms;

namespace Mavo.Bench.Window;

/// <summary>
/// What a window costs while nobody touches it: a player signed in on the lobby ("Game" screen)
/// with nothing moving. Reports the CPU share of a core the game process uses, and the X server
/// beside it (under software OpenGL every shown frame is also copied through the X server).
/// </summary>
public static class IdleLobbyBench
{
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(10);

    public static int Run(string desktop, double seconds)
    {
        var home = Directory.CreateTempSubdirectory("mavo-bench-idle-").FullName;
        try
        {
            // A first run signs a development account in and keeps it, so the second opens on the lobby.
            // Both runs share one local server, as two runs of a player's game would.
            var port = RoomBench.FreePort();
            var (code, output) = WindowBenchmark.LaunchIn(desktop, home, port, "--table", "Venus", "--profile", "idle", "--frames", "300");
            if (code != 0)
            {
                Console.Error.WriteLine($"the sign-in run exited with {code}:\n{output}");
                return 1;
            }
            using var launcher = Process.Start(WindowBenchmark.StartInfo(desktop, home, port, "--profile", "idle"))!;
            launcher.OutputDataReceived += (_, _) => { };
            launcher.ErrorDataReceived += (_, _) => { };
            launcher.BeginOutputReadLine();
            launcher.BeginErrorReadLine();
            try
            {
                Thread.Sleep(Settle);
                var game = Descendants(launcher.Id).FirstOrDefault(p => CommandLine(p) is var line
                    && line.StartsWith("dotnet ", StringComparison.Ordinal) && line.Contains("Mavo.Desktop.dll") && !line.Contains("--local-server"));
                if (game == 0)
                {
                    Console.Error.WriteLine("the game process was not found");
                    return 1;
                }
                var display = Descendants(launcher.Id).FirstOrDefault(p => CommandLine(p).StartsWith("Xvfb", StringComparison.Ordinal));
                var gameFrom = RoomBench.CpuSeconds(game);
                var displayFrom = display == 0 ? 0 : RoomBench.CpuSeconds(display);
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var gameShare = (RoomBench.CpuSeconds(game) - gameFrom) / seconds;
                Console.WriteLine(FormattableString.Invariant($"idle lobby over {seconds:0} s: game {gameShare * 100:0.0} % of a core") +
                    (display == 0 ? "" : FormattableString.Invariant($", X server {(RoomBench.CpuSeconds(display) - displayFrom) / seconds * 100:0.0} %")));
                return 0;
            }
            finally
            {
                launcher.Kill(entireProcessTree: true);
                launcher.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>The process itself and everything it started, from /proc.</summary>
    static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The process ended while we looked.
            }
        }
        var found = new List<int> { root };
        for (var i = 0; i < found.Count; i++)
            found.AddRange(parents.Where(pair => pair.Value == found[i]).Select(pair => pair.Key));
        return found;
    }
}
