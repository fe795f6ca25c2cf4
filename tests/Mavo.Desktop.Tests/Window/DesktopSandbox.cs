using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Mavo.Desktop.LocalServer;

namespace Mavo.Desktop.Tests.Window;

/// <summary>
/// A home folder and a local-server port of their own for game processes started by a test, so
/// their preferences and the local server's data never touch the user's, and nothing is left
/// running afterwards: the windows are stopped and the local server they started is waited for.
/// </summary>
public sealed class DesktopSandbox : IDisposable
{
    /// <summary>A hang guard only: nothing here measures how long a step takes.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly List<DesktopProcess> started = [];

    public DesktopSandbox()
    {
        Home = Directory.CreateTempSubdirectory("mavo-desktop-home-").FullName;
        Port = FreePort();
    }

    public string Home { get; }
    public int Port { get; }
    public string ServerFolder => Path.Combine(Home, "data", "Mavo", "Server");

    public DesktopProcess Start(params string[] args) => Start(new Dictionary<string, string?>(), args);

    public DesktopProcess Start(Dictionary<string, string?> environment, params string[] args)
    {
        // A run started under nohup or in the background hands its children ignored quit signals,
        // which the game may not take back; the window under test gets them at their defaults.
        var start = new ProcessStartInfo("env")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--default-signal=HUP,INT,TERM");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mavo.Desktop.dll"));
        foreach (var arg in (string[])[.. args, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(arg);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        // The local server stops soon after the last window, so the test can see it go.
        start.Environment["LocalServer__LingerSeconds"] = "3";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var process = new DesktopProcess(Process.Start(start)!);
        started.Add(process);
        return process;
    }

    /// <summary>The local server's process id once it has written it, or null.</summary>
    public int? ServerProcessId()
    {
        var path = Path.Combine(ServerFolder, LocalServerFiles.PidFileName);
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path), out var id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Whether the local server stopped by itself after the last window left.</summary>
    public bool ServerStopsByItself()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Patience)
        {
            if (ServerProcessId() is not { } id || !IsAlive(id)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public static bool IsAlive(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var process in started)
            process.Dispose();
        if (!ServerStopsByItself() && ServerProcessId() is { } id)
            using (var server = Process.GetProcessById(id))
                server.Kill();
        Directory.Delete(Home, recursive: true);
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>One game process of a sandbox, with what it wrote so far.</summary>
public sealed class DesktopProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();

    public DesktopProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, line) => { if (line.Data is { } text) lines.Enqueue(text); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) lines.Enqueue(text); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public string Output => string.Join('\n', lines);

    /// <summary>Waits for a line holding <paramref name="text"/>; false when the process ended or the patience ran out first.</summary>
    public bool WaitForLine(string text)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < DesktopSandbox.Patience)
        {
            if (lines.Any(line => line.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) return lines.Any(line => line.Contains(text, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit code, or null when the process did not end within the patience.</summary>
    public int? WaitForExit()
    {
        if (!process.WaitForExit(DesktopSandbox.Patience)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Signal(PosixSignal signal)
    {
        var number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGHUP => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (kill(process.Id, number) != 0) throw new InvalidOperationException($"kill({process.Id}, {number}) failed");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
