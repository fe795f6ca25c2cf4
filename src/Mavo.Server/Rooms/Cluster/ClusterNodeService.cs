using Microsoft.Extensions.Options;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>Starts this node's side once the silo is up, then refreshes its subscriptions until it stops.</summary>
internal sealed class ClusterNodeService(ClusterNode node, RoomServer server, IOptions<ClusterTiming> timing) : BackgroundService
{
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        node.Start(server);
        server.UseCluster(node);
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(1, timing.Value.ClusterRefreshMs)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) await node.RefreshAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
