using System.Runtime.InteropServices;

namespace Mavo.Desktop;

/// <summary>
/// Ctrl+C, a plain kill and the terminal closing ask the window to close as its close button does:
/// the frame loop ends, the window gives its lease back and the process exits 0. A second signal
/// while closing is left to its default, so a stuck close can still be interrupted.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly CancellationTokenSource requested = new();
    readonly PosixSignalRegistration[] registrations;

    public QuitSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, Handle))];
    }

    public CancellationToken Requested => requested.Token;

    void Handle(PosixSignalContext signal)
    {
        if (requested.IsCancellationRequested) return;
        signal.Cancel = true;
        requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
        requested.Dispose();
    }
}
