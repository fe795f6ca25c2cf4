namespace Mavo.Server.Rooms.Cluster;

/// <summary>Where a grain's batches for a node go.</summary>
internal interface IDeliveryRoutes
{
    /// <summary>The line's deliveries when the node is the grain's own, to hand a batch over without a call; otherwise null.</summary>
    LinkDeliveries? Local(string node, long link);

    /// <summary>Sends a batch to another node's inbox; the task is its answer, failed when the node does not answer within the call timeout.</summary>
    Task Send(string node, INodeObserver inbox, DeliveryBatch batch);
}
