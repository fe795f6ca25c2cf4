using System.Runtime.InteropServices;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// What waits in a grain for one node until its next delivery: frames in the order the room sent
/// them, a run of one broadcast's connections kept under its one frame. Its lists are kept from one
/// delivery to the next, so a batch costs its three arrays only.
/// </summary>
internal sealed class DeliveryOutbox
{
    private readonly List<byte[]> _frames = [];
    private readonly List<int> _counts = [];
    private readonly List<long> _connections = [];

    public bool IsEmpty => _frames.Count == 0;

    public void Add(byte[] frame, long connection)
    {
        if (_frames.Count > 0 && ReferenceEquals(_frames[^1], frame)) _counts[^1]++;
        else
        {
            _frames.Add(frame);
            _counts.Add(1);
        }
        _connections.Add(connection);
    }

    /// <summary>Hands everything over in order, as a batch would be, and empties the outbox: no batch is made.</summary>
    public void HandTo(Action<long, byte[]> send)
    {
        DeliveryBatch.HandOver(CollectionsMarshal.AsSpan(_frames), CollectionsMarshal.AsSpan(_counts), CollectionsMarshal.AsSpan(_connections), send);
        Clear();
    }

    public DeliveryBatch Take()
    {
        var batch = new DeliveryBatch { Frames = [.. _frames], Counts = [.. _counts], Connections = [.. _connections] };
        Clear();
        return batch;
    }

    public void Clear()
    {
        _frames.Clear();
        _counts.Clear();
        _connections.Clear();
    }
}
