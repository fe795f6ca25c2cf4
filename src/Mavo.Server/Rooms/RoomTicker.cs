namespace Mavo.Server.Rooms;

/// <summary>Moves the rooms' times to live and the lobbies' list updates on.</summary>
internal sealed class RoomTicker(RoomServer server) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(1, server.Options.TickMs)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) server.Tick();
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
