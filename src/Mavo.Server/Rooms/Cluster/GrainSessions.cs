using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The sessions of other nodes as one grain sees them. Each runs through its own
/// <see cref="RoomSessionRouter"/> here, so a room or lobby is driven exactly as on one machine;
/// what the room sends them gathers per node and goes out in one numbered delivery per turn,
/// which the turn does not wait for. A line of the grain's own node takes its deliveries directly:
/// <paramref name="local"/> finds it by node and line (null: another node's, or closed).
/// </summary>
internal sealed class GrainSessions(string grain, Func<IRoomSession, string, RoomSessionRouter> route, ILogger logger, Func<string, long, LinkDeliveries?> local)
{
    private readonly Dictionary<string, Node> _nodes = new(StringComparer.Ordinal);
    private readonly HashSet<long> _dropped = [];
    private const int MaxDeliveriesInFlight = 2;

    private readonly Queue<(string Node, long Link)> _failed = new();
    private bool _flushing;
    private bool _flushAgain;
    private long _nextSessionId;

    public int SessionCount => _nodes.Values.Sum(n => n.Sessions.Count);

    /// <summary>
    /// A line whose node this grain gave up (it did not take its deliveries, or went silent): its
    /// sessions were let go here, so the node must hear that its members lost the room.
    /// </summary>
    public bool WasDropped(long link) => _dropped.Contains(link);

    public void Subscribe(string node, long link, INodeObserver observer, long nowMs) => NodeOf(node, link, observer, nowMs);

    /// <summary>
    /// Applies one numbered call of a node's line. A node keeps several calls under way, so one may
    /// come before an earlier one: it waits here until the gap is filled, and every request runs in
    /// the order the node sent it.
    /// </summary>
    public void Apply(string node, long link, INodeObserver observer, long sequence, SessionCommand[] commands, long nowMs)
    {
        var entry = NodeOf(node, link, observer, nowMs);
        if (sequence < entry.NextCall) return;
        entry.Early[sequence] = commands;
        while (entry.Early.Remove(entry.NextCall, out var due))
        {
            entry.NextCall++;
            Run(entry, due);
        }
    }

    private void Run(Node entry, SessionCommand[] commands)
    {
        foreach (var command in commands)
        {
            if (command.Read() is not { } request)
            {
                if (entry.Sessions.Remove(command.Connection, out var gone)) gone.Router.Closed();
                continue;
            }
            if (!entry.Sessions.TryGetValue(command.Connection, out var session))
            {
                var remote = new RemoteSession(entry, ++_nextSessionId, command.Connection, command.UserId);
                entry.Sessions[command.Connection] = session = new Session(remote, route(remote, command.NickName));
            }
            session.Router.Handle(request);
            if (!command.Stays) entry.Sessions.Remove(command.Connection);
        }
    }

    public void Unsubscribe(string node, long link)
    {
        if (_nodes.TryGetValue(node, out var entry) && entry.Link == link && entry.Sessions.Count == 0) _nodes.Remove(node);
    }

    public static void Broadcast(IReadOnlyList<IRoomSession> sessions, ServerMessage message)
    {
        if (sessions.Count == 0) return;
        var frame = RoomWire.Encode(message);
        for (var i = 0; i < sessions.Count; i++) ((RemoteSession)sessions[i]).Queue(frame);
    }

    /// <summary>A node that stopped refreshing is taken for gone: its sessions leave as if their connections closed.</summary>
    public void Expire(long nowMs, long ttlMs)
    {
        foreach (var node in _nodes.Values.Where(n => nowMs - n.SeenMs > ttlMs).ToList()) Lost(node);
    }

    /// <summary>
    /// Sends every node its deliveries without waiting for them: the numbers keep their order at the
    /// node. While a node has <see cref="MaxDeliveriesInFlight"/> unanswered, what follows gathers and
    /// goes in one delivery when one is answered. A node that failed to take earlier ones is let go
    /// first, and the departures of its sessions go out with the rest.
    /// </summary>
    public void Flush(TimeSpan timeout)
    {
        // A delivery answered at once comes back here from inside the loop: the loop goes round again instead.
        if (_flushing)
        {
            _flushAgain = true;
            return;
        }
        _flushing = true;
        try
        {
            do
            {
                _flushAgain = false;
                while (_failed.TryDequeue(out var failed))
                    if (_nodes.TryGetValue(failed.Node, out var node) && node.Link == failed.Link) Lost(node);
                foreach (var node in _nodes.Values)
                    if (!node.Outbox.IsEmpty && node.InFlight < MaxDeliveriesInFlight) Send(node, timeout);
            } while (_flushAgain);
        }
        finally
        {
            _flushing = false;
        }
    }

    private void Send(Node node, TimeSpan timeout)
    {
        // This node's own line: no call, nothing to wait for, no batch made.
        if (local(node.Name, node.Link) is { } here)
        {
            here.Deliver(node.Outbox);
            return;
        }
        var batch = node.Outbox.Take();
        node.InFlight++;
        Task delivered;
        try
        {
            delivered = node.Observer.Deliver(node.Link, ++node.Sequence, batch);
        }
        catch (Exception e)
        {
            delivered = Task.FromException(e);
        }
        _ = WatchAsync(node, node.Link, delivered, timeout);
    }

    // Resumes on the grain's own turns, like the rest of its work.
    private async Task WatchAsync(Node node, long link, Task delivered, TimeSpan timeout)
    {
        try
        {
            await delivered.WaitAsync(timeout).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            logger.LogWarning("Node {Node} did not take the deliveries of {Grain}: {Error}", node.Name, grain, e.Message);
            _failed.Enqueue((node.Name, link));
        }
        node.InFlight--;
        Flush(timeout);
    }

    private void Lost(Node node)
    {
        if (!_nodes.Remove(node.Name)) return;
        _dropped.Add(node.Link);
        foreach (var session in node.Sessions.Values) session.Router.Closed();
        node.Outbox.Clear();
    }

    private Node NodeOf(string name, long link, INodeObserver observer, long nowMs)
    {
        if (!_nodes.TryGetValue(name, out var node)) _nodes[name] = node = new Node(name, observer);
        if (node.Link != link)
        {
            // The node gave up its earlier line to this grain: the sessions it carried are gone.
            foreach (var session in node.Sessions.Values) session.Router.Closed();
            node.Sessions.Clear();
            node.Early.Clear();
            (node.Link, node.Sequence, node.NextCall) = (link, 0, 1);
        }
        node.Observer = observer;
        node.SeenMs = nowMs;
        return node;
    }

    private sealed record Session(RemoteSession Remote, RoomSessionRouter Router);

    private sealed class Node(string name, INodeObserver observer)
    {
        public string Name { get; } = name;
        public INodeObserver Observer { get; set; } = observer;
        public long SeenMs { get; set; }
        public long Link { get; set; }
        public long Sequence { get; set; }
        public int InFlight { get; set; }

        /// <summary>The number of the node's next call to apply, and calls that came before it.</summary>
        public long NextCall { get; set; } = 1;
        public Dictionary<long, SessionCommand[]> Early { get; } = [];
        public Dictionary<long, Session> Sessions { get; } = [];
        public DeliveryOutbox Outbox { get; } = new();
    }

    /// <summary>A connection of another node; its id is this grain's own, so connections of two nodes never look alike.</summary>
    private sealed class RemoteSession(Node node, long id, long connection, string userId) : IRoomSession
    {
        public long Id { get; } = id;

        public string UserId { get; } = userId;

        public void Send(ServerMessage message) => Queue(RoomWire.Encode(message));

        // One broadcast is one frame: the connections of a node that share it share one delivery.
        public void Queue(byte[] frame) => node.Outbox.Add(frame, connection);
    }
}
