using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// The cluster's room clock: Unix ms from the system clock, which every node keeps in step (NTP),
/// so a room that moves to another node keeps the same server time and its clients' estimates hold.
/// </summary>
internal sealed class WallRoomClock(TimeProvider time) : IRoomClock
{
    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}
