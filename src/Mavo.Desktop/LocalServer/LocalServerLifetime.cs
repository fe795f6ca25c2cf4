using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;

namespace Mavo.Desktop.LocalServer;

/// <summary>
/// The local server shares the terminal of the window that started it, but not its life: Ctrl+C
/// there and the terminal closing are the window's business. A plain kill (SIGTERM) stops it.
/// </summary>
public sealed class LocalServerLifetime(IHostApplicationLifetime lifetime) : IHostLifetime, IDisposable
{
    PosixSignalRegistration[] registrations = [];

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                lifetime.StopApplication();
            }),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => signal.Cancel = true),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, signal => signal.Cancel = true),
        ];
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
