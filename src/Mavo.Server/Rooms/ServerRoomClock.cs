using System.Diagnostics;
using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>The room service's clock: ms since the server started, from the monotonic timer.</summary>
public sealed class ServerRoomClock : IRoomClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long NowMs => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
