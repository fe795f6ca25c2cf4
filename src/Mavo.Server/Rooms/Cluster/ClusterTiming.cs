namespace Mavo.Server.Rooms.Cluster;

/// <summary>How often nodes refresh their observers and how long a grain waits for a node ("Rooms" section).</summary>
public sealed class ClusterTiming
{
    /// <summary>Each node refreshes its subscriptions this often; a grain forgets a node silent for ten of these.</summary>
    public int ClusterRefreshMs { get; set; } = 1000;

    /// <summary>A call between a node and a grain that takes longer counts as failed.</summary>
    public int ClusterCallTimeoutMs { get; set; } = 3000;

    public TimeSpan CallTimeout => TimeSpan.FromMilliseconds(Math.Max(1, ClusterCallTimeoutMs));

    public long NodeExpiryMs => 10L * Math.Max(1, ClusterRefreshMs);
}
