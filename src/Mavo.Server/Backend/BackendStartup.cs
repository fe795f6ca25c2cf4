using Mavo.Backend;
using Mavo.Backend.Auth;

namespace Mavo.Server.Backend;

/// <summary>Opens the store and reads the signing key before the server takes calls, so a bad setting stops the start, and seeds the demo world when asked.</summary>
public sealed class BackendStartup(IServiceProvider services, BackendSettings settings, ILogger<BackendStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var store = services.GetRequiredService<MavoBackend>().Store;
        // A bad signing key stops the start here rather than at the first sign-in.
        services.GetRequiredService<RoomServiceTokens>();
        log.LogInformation("Backend store ready: {Dialect}, data folder {DataFolder}", store.Dialect, settings.DataFolder);
        if (settings.SeedDemo) await services.GetRequiredService<DemoSeeding>().SeedAsync();
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
