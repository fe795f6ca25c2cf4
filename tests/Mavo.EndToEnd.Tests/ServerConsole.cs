using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Mavo.EndToEnd.Tests;

/// <summary>
/// The server executable's process and what it writes. The server takes a free port itself
/// ("--urls http://127.0.0.1:0") and says which: a port probed free here first could be taken by
/// another process before the server binds it, and the server would abort at start. A server that
/// ends before it answers is reported with its exit code and its last lines.
/// </summary>
internal sealed class ServerConsole
{
    private static readonly Regex ListeningLine = new(@"Now listening on: (http://127\.0\.0\.1:\d+)");

    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts the process; its standard output and error must be redirected.</summary>
    public ServerConsole(ProcessStartInfo start)
    {
        Process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        Process.OutputDataReceived += (_, line) => { if (line.Data is { } text) Read(text); };
        Process.ErrorDataReceived += (_, line) => { if (line.Data is { } text) _errors.Enqueue(text); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>The lines the server wrote to its standard output so far.</summary>
    public IReadOnlyCollection<string> Output => _output;

    private void Read(string line)
    {
        _output.Enqueue(line);
        if (!_listening.Task.IsCompleted && ListeningLine.Match(line) is { Success: true } match) _listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
    }

    /// <summary>The address the server listens on, once it answers /healthz there.</summary>
    public async Task<Uri> WaitUntilHealthyAsync()
    {
        // A busy machine may take long to start the process and answer; a minute or two is no fault.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        if (await Task.WhenAny(_listening.Task, Process.WaitForExitAsync(limit.Token)) != _listening.Task)
        {
            if (Process.HasExited) throw await EndedAsync("The server process ended before it listened");
            throw new TimeoutException("The server did not say where it listens." + Said());
        }
        var address = await _listening.Task;
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        while (!limit.IsCancellationRequested)
        {
            if (Process.HasExited) throw await EndedAsync("The server process ended during start");
            try
            {
                using var response = await http.GetAsync("healthz", limit.Token);
                if (response.IsSuccessStatusCode) return address;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not answering yet, or too busy starting to answer within the probe's timeout.
            }
            await Task.Delay(100, CancellationToken.None);
        }
        throw new TimeoutException("The server did not answer /healthz." + Said());
    }

    /// <summary>Why the server ended: its code (an unhandled exception ends it with 134) and what it wrote last.</summary>
    private async Task<Exception> EndedAsync(string what)
    {
        // Waiting for the exit also waits for the last lines of both streams.
        await Process.WaitForExitAsync();
        return new InvalidOperationException($"{what}, code {Process.ExitCode}." + Said());
    }

    private string Said() =>
        "\nStandard error:\n" + string.Join("\n", _errors.TakeLast(40)) + "\nLast output:\n" + string.Join("\n", _output.TakeLast(20));
}
