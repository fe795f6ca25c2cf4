using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>The room service of this process: one namespace per application id and version, and the open connections.</summary>
public sealed class RoomServer(IRoomClock clock, RoomServiceSettings settings, IOptions<RoomServerOptions> options, WebHookForwarder forwarder, ILogger<RoomServer> logger,
    IRoomRefereeFactory? referees = null)
{
    private readonly ConcurrentDictionary<(string AppId, string AppVersion), RoomNamespace> _namespaces = new();
    private readonly ConcurrentDictionary<long, RoomConnection> _connections = new();
    private long _nextConnectionId;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    public RoomServerOptions Options => options.Value;

    public int ConnectionCount => _connections.Count;

    public int RoomCount => _namespaces.Values.Sum(n => n.RoomCount);

    public int LobbyCount => _namespaces.Values.Sum(n => n.LobbyCount);

    internal ILogger Logger => logger;

    internal long NextConnectionId() => Interlocked.Increment(ref _nextConnectionId);

    internal RoomNamespace Directory(string appId, string appVersion) =>
        _namespaces.GetOrAdd((appId, appVersion), key => new RoomNamespace(key.AppId, key.AppVersion, clock, settings, forwarder, logger, Math.Max(1, Options.RoomQueueLimit), referees));

    internal void Opened(RoomConnection connection) => _connections[connection.Id] = connection;

    internal void Closed(RoomConnection connection) => _connections.TryRemove(connection.Id, out _);

    public void Tick()
    {
        foreach (var space in _namespaces.Values) space.Tick();
    }

    /// <summary>Tells every client the server is going away and closes its connection.</summary>
    public void CloseAll()
    {
        foreach (var connection in _connections.Values) connection.Shutdown();
    }
}
