using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>The directory of a node's own router: it answers pings and refuses what needs a room, and reaches no room itself.</summary>
internal sealed class UnservedDirectory(IRoomClock clock, RoomServiceSettings settings) : IRoomDirectory
{
    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    public IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options) => UnservedRef.Instance;

    public IRoomRef? Find(string name) => UnservedRef.Instance;

    public ILobbyRef GetLobby(LobbyId lobby) => UnservedRef.Instance;
}
