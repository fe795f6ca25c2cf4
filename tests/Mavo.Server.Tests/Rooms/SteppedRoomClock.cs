using Mavo.Rooms;

namespace Mavo.Server.Tests.Rooms;

/// <summary>A room clock the test moves by hand.</summary>
internal sealed class SteppedRoomClock : IRoomClock
{
    public long NowMs { get; set; }
}
