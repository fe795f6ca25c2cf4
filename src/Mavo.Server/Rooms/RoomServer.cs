using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms.Cluster;

namespace Mavo.Server.Rooms;

/// <summary>The room service of this process: one namespace per application id and version, and the open connections.</summary>
public sealed class RoomServer(IRoomClock clock, RoomServiceSettings settings, IOptions<RoomServerOptions> options, WebHookForwarder forwarder, ILogger<RoomServer> logger,
    IRoomRefereeFactory? referees = null)
{
    private readonly ConcurrentDictionary<(string AppId, string AppVersion), RoomNamespace> _namespaces = new();
    private readonly ConcurrentDictionary<long, RoomConnection> _connections = new();
    private readonly ConcurrentDictionary<string, int> _perUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _dropped = new(StringComparer.Ordinal);
    private long _deliveries;
    private long _tickVisits;
    private long _nextConnectionId;
    private ClusterNode? _cluster;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    public RoomServerOptions Options => options.Value;

    /// <summary>Sends what waits for the clients, once a tick.</summary>
    internal OutboundFlusher Flusher { get; } = new();

    public int ConnectionCount => _connections.Count;

    public int RoomCount => _namespaces.Values.Sum(n => n.RoomCount);

    public int LobbyCount => _namespaces.Values.Sum(n => n.LobbyCount);

    public int LobbyMemberCount => _namespaces.Values.Sum(n => n.LobbyMemberCount);

    /// <summary>Messages handed to clients' queues since the start.</summary>
    public long Deliveries => Interlocked.Read(ref _deliveries);

    /// <summary>Rooms the tick has visited since the start.</summary>
    public long TickVisits => Interlocked.Read(ref _tickVisits);

    /// <summary>Connections dropped or refused since the start, by the reason they were given.</summary>
    public IReadOnlyDictionary<string, long> Dropped => _dropped;

    /// <summary>Messages and bytes waiting in every client's queue.</summary>
    public (long Messages, long Bytes) Queued()
    {
        var (messages, bytes) = (0L, 0L);
        foreach (var connection in _connections.Values)
        {
            var queued = connection.Queued;
            messages += queued.Messages;
            bytes += queued.Bytes;
        }
        return (messages, bytes);
    }

    internal void CountDeliveries(int count) => Interlocked.Add(ref _deliveries, count);

    internal void CountDropped(string reason) => _dropped.AddOrUpdate(reason, 1, (_, count) => count + 1);

    internal ILogger Logger => logger;

    internal long NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    internal RoomNamespace Directory(string appId, string appVersion) =>
        _namespaces.GetOrAdd((appId, appVersion), key => new RoomNamespace(key.AppId, key.AppVersion, clock, settings, forwarder, logger, Math.Max(1, Options.RoomQueueLimit), CountDeliveries, referees));

    /// <summary>From now on connections reach rooms and lobbies on the cluster's grains.</summary>
    internal void UseCluster(ClusterNode node) => _cluster = node;

    internal IClientRouter Route(RoomConnection connection, string appId, string appVersion, string nickName)
    {
        if (_cluster is not { } node) return new RoomSessionRouter(connection, Directory(appId, appVersion).For(connection), nickName);
        var local = new RoomSessionRouter(connection, new UnservedDirectory(clock, settings), nickName);
        return new ClusterSessionRouter(connection, node, appId, appVersion, nickName, settings.MaxNameLength, local);
    }

    internal RoomConnection? Connection(long id) => _connections.GetValueOrDefault(id);

    internal void Opened(RoomConnection connection) => _connections[connection.Id] = connection;

    internal void Closed(RoomConnection connection)
    {
        _connections.TryRemove(connection.Id, out _);
        if (connection.CountedAsUser) LeftUser(connection.UserId);
    }

    /// <summary>Counts one more connection of the user; false (and nothing counted) when it already holds <see cref="RoomServerOptions.MaxConnectionsPerUser"/>.</summary>
    internal bool TryEnterUser(string userId)
    {
        while (true)
        {
            var held = _perUser.GetValueOrDefault(userId);
            if (held >= Options.MaxConnectionsPerUser) return false;
            if (held == 0 ? _perUser.TryAdd(userId, 1) : _perUser.TryUpdate(userId, held + 1, held)) return true;
        }
    }

    private void LeftUser(string userId)
    {
        while (true)
        {
            var held = _perUser.GetValueOrDefault(userId);
            if (held <= 1 ? _perUser.TryRemove(KeyValuePair.Create(userId, held)) : _perUser.TryUpdate(userId, held - 1, held)) return;
        }
    }

    /// <summary>Lets time pass in the rooms that have a time to live due and in every lobby; returns the rooms visited.</summary>
    public int Tick()
    {
        var visited = 0;
        foreach (var space in _namespaces.Values) visited += space.Tick();
        Interlocked.Add(ref _tickVisits, visited);
        return visited;
    }

    /// <summary>Tells every client the server is going away and closes its connection.</summary>
    public void CloseAll()
    {
        foreach (var connection in _connections.Values) connection.Shutdown();
    }
}
